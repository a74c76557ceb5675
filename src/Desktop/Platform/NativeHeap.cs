using System.Runtime.InteropServices;

namespace MotoCircuit.Desktop.Platform;

/// <summary>
/// Keeps memory the C heap frees for the next malloc instead of handing it back to the kernel.
/// Mesa's software renderer mallocs and frees megabytes every frame (its bins, the picture it
/// presents); glibc gave them back at each free and the next frame faulted every page in again,
/// which was half of the drawing thread's time. It also keeps the heap to a few arenas: each of
/// the renderer's threads would otherwise get one of its own, each keeping what it freed (about
/// 15 MB more resident while racing). Elsewhere than glibc it does nothing.
/// </summary>
internal static partial class NativeHeap
{
    // glibc's mallopt parameters.
    const int TrimThreshold = -1, MmapThreshold = -3, ArenaMax = -8;

    /// <summary>Free space the heap may keep at its top, and the size from which a block gets pages of its own.</summary>
    public const int Keep = 256 << 20;

    /// <summary>Arenas the heap may make; threads beyond that share them.</summary>
    public const int Arenas = 2;

    static bool done;

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>Sets the heap up once per process, before the renderer starts; true when glibc took it.</summary>
    public static bool KeepFreedMemory()
    {
        if (done) return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            done = Mallopt(TrimThreshold, Keep) == 1 & Mallopt(MmapThreshold, Keep) == 1 & Mallopt(ArenaMax, Arenas) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has its own heap); nothing to set.
        }
        return done;
    }

    /// <summary>
    /// Hands the pages the heap holds free back to the kernel, once: what a scene load freed
    /// (the shader compiler's work, pictures on their way up) stays resident otherwise, as the
    /// heap keeps what it frees. What the frames after reuse is faulted in again as they need it.
    /// True when glibc did it.
    /// </summary>
    public static bool GiveBackFree()
    {
        if (!done) return false;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
        return true;
    }
}
