using System.Runtime.InteropServices;
using MotoCircuit.Desktop.Platform;

namespace MotoCircuit.Desktop.Tests;

public partial class NativeHeapTests
{
    [LibraryImport("libc.so.6", EntryPoint = "getrusage")]
    private static partial int GetRusage(int who, Span<long> usage);

    /// <summary>Page faults taken by the calling thread so far (ru_minflt of RUSAGE_THREAD).</summary>
    static long ThreadFaults()
    {
        Span<long> usage = stackalloc long[18];
        Assert.Equal(0, GetRusage(1, usage));
        return usage[8];
    }

    [Fact]
    public unsafe void Megabytes_freed_and_malloced_again_every_frame_are_not_faulted_in_again()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(NativeHeap.KeepFreedMemory());
        const int block = 64 << 10, blocks = 64, frames = 20;
        var held = new IntPtr[blocks];
        // A renderer's frame: four megabytes of scratch in blocks too small for pages of their own, all written, all freed.
        void Frame()
        {
            for (int i = 0; i < blocks; i++)
            {
                held[i] = (IntPtr)NativeMemory.Alloc(block);
                new Span<byte>((void*)held[i], block).Fill(1);
            }
            for (int i = blocks - 1; i >= 0; i--) NativeMemory.Free((void*)held[i]);
        }
        Frame();
        long before = ThreadFaults();
        for (int i = 0; i < frames; i++) Frame();
        long faults = ThreadFaults() - before;
        // Given back at each free, every frame would fault all 1,024 pages in again.
        Assert.True(faults < block * blocks / 4096, $"{faults} page faults in {frames} frames");
    }
}
