using System.Runtime.CompilerServices;

namespace MotoCircuit.Desktop.Tests;

/// <summary>The games these tests start keep their content cache in a folder of the test run, not the player's.</summary>
internal static class TestContentCache
{
    public static readonly string Folder = Path.Combine(Path.GetTempPath(), "mc-desktop-cache-" + Environment.ProcessId);

    [ModuleInitializer]
    internal static void UseTemporaryFolder()
    {
        Environment.SetEnvironmentVariable("MOTOCIRCUIT_CACHE", Folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { if (Directory.Exists(Folder)) Directory.Delete(Folder, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        };
    }
}

public sealed class ContentCacheRunTests : IDisposable
{
    readonly string cache = DesktopRun.TempDir(), data = DesktopRun.TempDir();

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("MOTOCIRCUIT_CACHE", TestContentCache.Folder);
        foreach (var d in new[] { cache, data })
            try { Directory.Delete(d, true); } catch (IOException) { }
    }

    string Launch(params string[] more)
    {
        Environment.SetEnvironmentVariable("MOTOCIRCUIT_CACHE", cache);
        var r = DesktopRun.Run(["--data-dir", data, "--mute", "--frames", "2", .. more]);
        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        return r.StdOut + r.StdErr;
    }

    /// <summary>
    /// The splash plays the music, so every launch has it: the first makes and stores it, the next
    /// reads it back unchanged, and a damaged copy is refused, made again and stored whole.
    /// </summary>
    [DisplayFact]
    public void A_launch_reads_what_the_last_one_stored_and_remakes_a_damaged_entry()
    {
        string first = Launch();
        Assert.Contains(": 0 read,", first);
        string music = Path.Combine(cache, "music.samples");
        Assert.True(File.Exists(music), first);
        var stored = File.ReadAllBytes(music);

        string second = Launch();
        Assert.DoesNotContain(": 0 read,", second);
        Assert.Equal(stored, File.ReadAllBytes(music));

        var bad = (byte[])stored.Clone();
        bad[bad.Length / 2] ^= 0x40;
        File.WriteAllBytes(music, bad);
        string third = Launch();
        Assert.Contains("content cache: music not used (checksum does not match); made again", third);
        Assert.Equal(stored, File.ReadAllBytes(music));
    }

    /// <summary>
    /// Each launch leaves the runtime's record of what it compiled beside the content; a launch
    /// straight into a scene keeps its own, so it does not replace the record of a normal start.
    /// </summary>
    [DisplayFact]
    public void A_launch_leaves_its_compile_record_and_a_scene_launch_keeps_a_separate_one()
    {
        Launch();
        string normal = Path.Combine(cache, "startup.jitprofile");
        Assert.True(File.Exists(normal));
        var before = File.ReadAllBytes(normal);
        Assert.True(before.Length > 1000, $"{before.Length} bytes");
        Launch("--scene", "MainMenu");
        Assert.True(File.Exists(Path.Combine(cache, "scene-MainMenu.jitprofile")));
        Assert.Equal(before, File.ReadAllBytes(normal));
    }
}
