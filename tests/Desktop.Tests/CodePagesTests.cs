/*
 * Checks how CodePages reads the kernel's map of the process and how it lets go of library code
 * already in memory. The header tests feed single lines to IsMappingHeader. The last test works on
 * the live process: Resident measures libc's code before and after CodePages.Drop. Resident finds
 * its mappings through that same IsMappingHeader, so a parsing mistake can also upset the
 * measurement.
 */
using MotoCircuit.Desktop.Platform;

namespace MotoCircuit.Desktop.Tests;

public class CodePagesTests
{
    /// <summary>
    /// The cases differ in the permission field: only r-xp counts, so a writable (rwxp) or shared
    /// (r-xs) mapping is no code although it is executable. The path must come back without its
    /// padding, and empty for an anonymous mapping.
    /// </summary>
    [Theory]
    [InlineData("7f3839800000-7f383ff7c000 r-xp 00a00000 08:01 1234                       /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", true, "/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1")]
    [InlineData("7f3839800000-7f383ff7c000 r--p 00000000 08:01 1234 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", false, "/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1")]
    [InlineData("7f3839800000-7f383ff7c000 rw-p 06000000 08:01 1234 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", false, "/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1")]
    [InlineData("7f3839800000-7f383ff7c000 rwxp 00000000 00:00 0 ", false, "")]
    [InlineData("7f3839800000-7f383ff7c000 r-xs 00000000 08:01 99 /dev/shm/x", false, "/dev/shm/x")]
    public void A_mapping_counts_as_code_only_when_it_is_private_and_never_written(string line, bool code, string file)
    {
        Assert.True(CodePages.IsMappingHeader(line, out nint start, out nint end, out bool isCode, out string path));
        Assert.Equal((0x7f3839800000L, 0x7f383ff7c000L, code, file), ((long)start, (long)end, isCode, path));
    }

    [Theory]
    [InlineData("Rss:                1234 kB")]
    [InlineData("VmFlags: rd ex mr mw me sd")]
    [InlineData("")]
    public void Other_lines_are_not_mappings(string line) => Assert.False(CodePages.IsMappingHeader(line, out _, out _, out _, out _));

    [Fact]
    public void Letting_go_of_a_library_s_code_takes_it_out_of_the_resident_set_and_it_still_runs()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The C library's code is surely resident, and the next call into it faults its pages back in.
        long before = Resident("libc.so");
        // Without this, a measurement of zero would let the half-of-before check below pass with
        // nothing dropped.
        Assert.True(before > 0, "libc's code is not resident");
        long dropped = CodePages.Drop("libc.so");
        long after = Resident("libc.so");
        Assert.True(dropped >= before / 2, $"let go of {dropped} kB of {before}");
        Assert.True(after < before, $"{after} kB resident after letting go of {dropped} of {before}");
        // A name that matches no mapped file must give 0 kB rather than fail.
        Assert.Equal(0, CodePages.Drop("no-such-library-"));
    }

    /// <summary>Kilobytes resident in the executable mappings of files whose names start with <paramref name="library"/>.</summary>
    static long Resident(string library)
    {
        long kb = 0;
        bool code = false;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            // A header line decides whether the detail lines after it count, until the next
            // header. "Rss:   1234 kB" splits into three parts, of which the second, 1234, is
            // added.
            if (CodePages.IsMappingHeader(line, out _, out _, out bool isCode, out string file))
                code = isCode && Path.GetFileName(file).StartsWith(library, StringComparison.Ordinal);
            else if (code && line.StartsWith("Rss:", StringComparison.Ordinal))
                kb += long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
        }
        return kb;
    }
}
