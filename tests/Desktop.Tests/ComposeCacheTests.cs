using System.Runtime.InteropServices;
using MotoCircuit.Desktop.Platform;

namespace MotoCircuit.Desktop.Tests;

/// <summary>
/// The compose table's parsed copy goes to a folder of the content cache. libX11 reads the C
/// environment, so that is where the name must land (the runtime's own copy of the environment
/// never reaches it); a folder the player chose stays, and without a content cache nothing is set.
/// </summary>
public partial class ComposeCacheTests
{
    [LibraryImport("libc.so.6", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc.so.6", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);

    [Theory]
    [InlineData(true, null)]
    [InlineData(false, null)]
    [InlineData(true, "/tmp/the-players-own")]
    public void The_parsed_table_goes_to_the_content_cache_unless_the_player_chose(bool hasContentCache, string? playersOwn)
    {
        if (!OperatingSystem.IsLinux()) return;
        string? before = ComposeCache.Current();
        string content = Path.Combine(Path.GetTempPath(), "compose-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            UnsetEnv(ComposeCache.Variable);
            if (playersOwn != null) SetEnv(ComposeCache.Variable, playersOwn, 1);

            string? used = ComposeCache.Use(hasContentCache ? content : null);

            string? expected = playersOwn ?? (hasContentCache ? Path.Combine(content, "compose") : null);
            Assert.Equal(expected, used);
            Assert.Equal(expected, ComposeCache.Current());
            Assert.Equal(hasContentCache && playersOwn == null, Directory.Exists(Path.Combine(content, "compose")));
        }
        finally
        {
            UnsetEnv(ComposeCache.Variable);
            if (before != null) SetEnv(ComposeCache.Variable, before, 1);
            try { Directory.Delete(content, true); } catch (DirectoryNotFoundException) { }
        }
    }
}
