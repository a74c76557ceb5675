using System.Globalization;
using System.Runtime.InteropServices;

namespace MotoCircuit.Desktop.Platform;

/// <summary>
/// Unmaps the resident pages of a library's machine code that nothing runs any more. The
/// software renderer's shader compiler is a library of some 50 MB of code, touched while a
/// scene's shaders are built and then idle. Its code is read-only and backed by its file, so
/// the pages stay in the system's page cache and come back (a minor fault each) when the next
/// shader is compiled; only this process's resident count falls. Linux only.
/// </summary>
internal static partial class CodePages
{
    const int DontNeed = 4;

    [LibraryImport("libc.so.6", EntryPoint = "madvise")]
    private static partial int Madvise(nint address, nuint length, int advice);

    /// <summary>The shader compiler Mesa's software renderer loads.</summary>
    public const string ShaderCompiler = "libLLVM";

    /// <summary>
    /// Lets go of the resident pages of every executable, unwritten mapping of a file whose name
    /// starts with <paramref name="library"/>; returns the kilobytes that were resident there.
    /// A mapping holding a page of its own (written, so no longer the file's) is left alone.
    /// Reads the memory map and the page table of those mappings only: well under a millisecond.
    /// </summary>
    public static long Drop(string library)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        long dropped = 0;
        try
        {
            using var pages = File.OpenHandle("/proc/self/pagemap");
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                if (!IsMappingHeader(line, out nint start, out nint end, out bool code, out string file) || !code
                    || !Path.GetFileName(file).StartsWith(library, StringComparison.Ordinal))
                    continue;
                long resident = ResidentFilePages(pages, start, end);
                if (resident > 0 && Madvise(start, (nuint)(end - start), DontNeed) == 0) dropped += resident * (Environment.SystemPageSize / 1024);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException) { }
        return dropped;
    }

    // A page table entry in /proc/self/pagemap: present, swapped, a page of the mapped file (or shared).
    const ulong Present = 1UL << 63, Swapped = 1UL << 62, FilePage = 1UL << 61;

    /// <summary>The resident pages of a range, or 0 when any is not the file's own (written or swapped), which the file could not give back.</summary>
    static long ResidentFilePages(Microsoft.Win32.SafeHandles.SafeFileHandle pagemap, nint start, nint end)
    {
        int pageSize = Environment.SystemPageSize;
        long first = start / pageSize, count = (end - start) / pageSize, resident = 0;
        Span<ulong> entries = stackalloc ulong[512];
        for (long at = 0; at < count; at += entries.Length)
        {
            int n = (int)Math.Min(entries.Length, count - at);
            var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(entries[..n]);
            if (RandomAccess.Read(pagemap, bytes, (first + at) * 8) != bytes.Length) return 0;
            foreach (ulong e in entries[..n])
            {
                if ((e & Swapped) != 0 || ((e & Present) != 0 && (e & FilePage) == 0)) return 0;
                if ((e & Present) != 0) resident++;
            }
        }
        return resident;
    }

    /// <summary>A line such as "7f00-7f80 r-xp 00001000 08:01 1234  /usr/lib/x.so": its range, whether it is code never written, its file.</summary>
    internal static bool IsMappingHeader(string line, out nint start, out nint end, out bool code, out string file)
    {
        start = end = 0;
        code = false;
        file = "";
        int dash = line.IndexOf('-');
        int space = line.IndexOf(' ');
        if (dash <= 0 || space <= dash) return false;
        if (!long.TryParse(line.AsSpan(0, dash), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out long a)
            || !long.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out long b)
            || line.Length < space + 5)
            return false;
        start = (nint)a;
        end = (nint)b;
        var perms = line.AsSpan(space + 1, 4);
        code = perms.SequenceEqual("r-xp");
        int slash = line.IndexOf('/', space);
        file = slash < 0 ? "" : line[slash..];
        return true;
    }
}
