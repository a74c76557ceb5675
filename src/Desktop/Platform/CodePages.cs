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
    /// A mapping with pages of its own (written, not the file's) is left alone.
    /// </summary>
    public static long Drop(string library)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        long dropped = 0;
        try
        {
            using var smaps = new StreamReader("/proc/self/smaps");
            (nint start, nint end)? candidate = null;
            long rss = 0;
            string? line;
            while ((line = smaps.ReadLine()) != null)
            {
                if (IsMappingHeader(line, out nint start, out nint end, out bool code, out string file))
                {
                    candidate = code && Path.GetFileName(file).StartsWith(library, StringComparison.Ordinal) ? (start, end) : null;
                    rss = 0;
                }
                else if (candidate != null && line.StartsWith("Rss:", StringComparison.Ordinal)) rss = Kilobytes(line);
                else if (candidate is { } m && line.StartsWith("Private_Dirty:", StringComparison.Ordinal))
                {
                    // Only pages that are the file's own can be read again from it.
                    if (Kilobytes(line) == 0 && rss > 0 && Madvise(m.start, (nuint)(m.end - m.start), DontNeed) == 0) dropped += rss;
                    candidate = null;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException) { }
        return dropped;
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

    static long Kilobytes(string line)
    {
        int colon = line.IndexOf(':');
        var digits = line.AsSpan(colon + 1).Trim();
        int sp = digits.IndexOf(' ');
        if (sp > 0) digits = digits[..sp];
        return long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out long k) ? k : 0;
    }
}
