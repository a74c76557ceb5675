using System.Runtime.InteropServices;
using MotoCircuit.Desktop.Platform;
using MotoCircuit.Desktop.Rendering;

namespace MotoCircuit.Desktop.Tests;

/// <summary>The heap's arenas are shared by every thread: other tests allocating meanwhile would reuse the freed blocks.</summary>
[CollectionDefinition(nameof(NativeHeapTests), DisableParallelization = true)]
public sealed class NativeHeapCollection;

[Collection(nameof(NativeHeapTests))]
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

    [LibraryImport("libc.so.6", EntryPoint = "mincore")]
    private static unsafe partial int Mincore(void* addr, nuint length, byte* vec);

    /// <summary>
    /// Resident pages among the whole pages inside the given blocks: the blocks' own pages, so
    /// that what other test threads allocate meanwhile does not count.
    /// </summary>
    static unsafe long ResidentPagesInside(IntPtr[] blocks, int size)
    {
        long page = Environment.SystemPageSize, resident = 0;
        var vec = new byte[size / page + 1];
        foreach (var b in blocks)
        {
            long from = ((long)b + page - 1) / page * page, to = ((long)b + size) / page * page;
            if (to <= from) continue;
            fixed (byte* v = vec)
            {
                if (Mincore((void*)from, (nuint)(to - from), v) == 0)
                    for (long i = 0; i < (to - from) / page; i++) resident += vec[i] & 1;
                else
                    // Part of the range is no longer mapped (the heap shrank over it): page by page, unmapped is not resident.
                    for (long a = from; a < to; a += page)
                        if (Mincore((void*)a, (nuint)page, v) == 0) resident += v[0] & 1;
            }
        }
        return resident;
    }

    [Fact]
    public unsafe void Memory_freed_after_a_load_goes_back_to_the_kernel_when_asked()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(NativeHeap.KeepFreedMemory());
        // Blocks the heap keeps when freed (a load's scratch), all written; every other one is freed and
        // the ones between stay, as in a heap in use, so the freed space lies in its middle. Only a freed
        // block with its two live neighbours right beside it is sure to: small free chunks left by other
        // tests can take a block elsewhere, and one that met the heap's top merges into it when freed,
        // which a thread's own arena does not hand back.
        const int block = 256 << 10, blocks = 257;
        var all = new IntPtr[blocks];
        for (int i = 0; i < blocks; i++)
        {
            all[i] = (IntPtr)NativeMemory.Alloc(block);
            new Span<byte>((void*)all[i], block).Fill(1);
        }
        static bool Beside(IntPtr a, IntPtr b) => (long)b - (long)a is > block and <= block + 64;
        var freed = Enumerable.Range(0, blocks).Where(i => i % 2 == 1).ToArray();
        var inside = freed.Where(i => Beside(all[i - 1], all[i]) && Beside(all[i], all[i + 1])).Select(i => all[i]).ToArray();
        foreach (int i in freed) NativeMemory.Free((void*)all[i]);
        long kept = ResidentPagesInside(inside, block);
        Assert.True(NativeHeap.GiveBackFree());
        long left = ResidentPagesInside(inside, block);
        for (int i = 0; i < blocks; i += 2) NativeMemory.Free((void*)all[i]);
        long pages = (long)block * inside.Length / Environment.SystemPageSize;
        Assert.True(inside.Length >= freed.Length / 4, $"only {inside.Length} of {freed.Length} freed blocks lay between their neighbours");
        // Freed, the pages stay with the heap; asked, it hands (nearly) all of them back.
        Assert.True(kept > pages * 3 / 4, $"{kept} of {pages} freed pages were still resident before the ask");
        Assert.True(left < pages / 4, $"{left} of {pages} freed pages still resident after the ask");
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Memory_is_settled_once_a_while_after_each_scene_load_in_the_window_game(bool settle, int times)
    {
        using var gpu = new GpuResources { settleAfterLoad = settle };
        for (int load = 1; load <= 2; load++)
        {
            var old = OldGarbage();
            gpu.OnSceneLoaded();
            // The load's garbage goes with the next frame, old as it is; the settle that many frames after it.
            gpu.BeginFrame();
            Assert.Equal(times * load, gpu.LoadCollections);
            if (settle) Assert.False(old.IsAlive, "what the load dropped outlived its first frame");
            for (int i = 1; i < GpuResources.SettleFrames; i++) gpu.BeginFrame();
            Assert.Equal(times * (load - 1), gpu.Settled);
            gpu.BeginFrame();
            Assert.Equal(times * load, gpu.Settled);
            for (int i = 0; i < 3 * GpuResources.SettleFrames; i++) gpu.BeginFrame();
            Assert.Equal(times * load, gpu.Settled);
            Assert.Equal(times * load, gpu.LoadCollections);
        }
    }

    // A load's leftovers are old by the time it ends: the collections while it ran moved them up.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference OldGarbage()
    {
        var data = new byte[64 << 10];
        GC.Collect();
        GC.Collect();
        Assert.Equal(GC.MaxGeneration, GC.GetGeneration(data));
        return new WeakReference(data);
    }
}
