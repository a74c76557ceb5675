using System.Runtime;

namespace MotoCircuit.Desktop;

/// <summary>
/// The runtime records which methods a launch compiles and, on the next launch of the same build,
/// compiles them on spare cores before the main thread asks for them. Most of a cold start (the
/// first frame, the first race scene) is compiling our code; the record lives in the content cache.
/// </summary>
internal static class JitProfile
{
    /// <summary>
    /// Starts recording (and replaying the last record); a launch straight into a scene keeps a record
    /// of its own, so it neither replaces nor uses the one of a launch that opens on the splash.
    /// </summary>
    public static void Start(string? scene, string? folder)
    {
        if (folder == null) return;
        try
        {
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName(scene));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without it the game only starts as it did before.
        }
    }

    /// <summary>The content cache's folder (MOTOCIRCUIT_CACHE moves it); null when there is none.</summary>
    public static string? CacheFolder() =>
        Environment.GetEnvironmentVariable("MOTOCIRCUIT_CACHE") is { Length: > 0 } dir ? Path.GetFullPath(dir) : MotoCircuit.Game.content.ContentCache.DefaultFolder();

    internal static string FileName(string? scene)
    {
        if (scene == null) return "startup.jitprofile";
        var name = new System.Text.StringBuilder("scene-");
        foreach (char c in scene) name.Append(char.IsAsciiLetterOrDigit(c) ? c : '_');
        return name.Append(".jitprofile").ToString();
    }
}
