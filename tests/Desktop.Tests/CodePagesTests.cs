using MotoCircuit.Desktop.Platform;

namespace MotoCircuit.Desktop.Tests;

public class CodePagesTests
{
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
        Assert.True(before > 0, "libc's code is not resident");
        long dropped = CodePages.Drop("libc.so");
        long after = Resident("libc.so");
        Assert.True(dropped >= before / 2, $"let go of {dropped} kB of {before}");
        Assert.True(after < before, $"{after} kB resident after letting go of {dropped} of {before}");
        Assert.Equal(0, CodePages.Drop("no-such-library-"));
    }

    /// <summary>Kilobytes resident in the executable mappings of files whose names start with <paramref name="library"/>.</summary>
    static long Resident(string library)
    {
        long kb = 0;
        bool code = false;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            if (CodePages.IsMappingHeader(line, out _, out _, out bool isCode, out string file))
                code = isCode && Path.GetFileName(file).StartsWith(library, StringComparison.Ordinal);
            else if (code && line.StartsWith("Rss:", StringComparison.Ordinal))
                kb += long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
        }
        return kb;
    }
}

public partial class CodePagesWrittenTests
{
    const int Read = 1, Write = 2, Exec = 4, Private = 2;

    [System.Runtime.InteropServices.LibraryImport("libc.so.6", EntryPoint = "mmap")]
    private static partial nint Mmap(nint address, nuint length, int protection, int flags, int fd, nint offset);

    [System.Runtime.InteropServices.LibraryImport("libc.so.6", EntryPoint = "mprotect")]
    private static partial int Mprotect(nint address, nuint length, int protection);

    [System.Runtime.InteropServices.LibraryImport("libc.so.6", EntryPoint = "munmap")]
    private static partial int Munmap(nint address, nuint length);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public unsafe void Code_mapped_from_a_file_is_let_go_unless_a_page_of_it_was_written(bool written)
    {
        if (!OperatingSystem.IsLinux()) return;
        string name = "mc-code-" + Guid.NewGuid().ToString("N");
        string path = Path.Combine(Path.GetTempPath(), name);
        int page = Environment.SystemPageSize;
        var bytes = new byte[4 * page];
        bytes.AsSpan().Fill(0x5A);
        File.WriteAllBytes(path, bytes);
        using var file = File.OpenHandle(path);
        nint at = Mmap(0, (nuint)bytes.Length, Read | Write, Private, (int)file.DangerousGetHandle(), 0);
        Assert.NotEqual(-1, at);
        try
        {
            var view = new Span<byte>((void*)at, bytes.Length);
            // Every page read, so all four are resident.
            for (int k = 0; k < 4; k++) Assert.Equal(0x5A, view[k * page]);
            if (written) view[page] = 0x11;
            // Now code, as a library's is: readable and executable, never written again.
            Assert.Equal(0, Mprotect(at, (nuint)bytes.Length, Read | Exec));
            long dropped = CodePages.Drop(name);
            if (written)
            {
                Assert.Equal(0, dropped);
                Assert.Equal(0x11, view[page]);
            }
            else
            {
                Assert.Equal(4 * page / 1024, dropped);
                Assert.Equal(0x5A, view[page]);
            }
        }
        finally
        {
            Munmap(at, (nuint)bytes.Length);
            File.Delete(path);
        }
    }
}
