/*
 * Maps names and build indexes to builder callbacks and swaps one scene for another. LoadScene
 * only records the entry in pending; ProcessPendingLoad or the internal LoadNow(string) does the
 * swap, and both end in LoadNow(Entry). That method destroys the old scene's objects, runs the
 * builder between BeginBuild and EndBuild, then raises sceneLoaded.
 */
namespace MotoCircuit.Engine;

public readonly record struct Scene(string name, int buildIndex)
{
    public bool IsValid => buildIndex >= 0;
}

/// <summary>Scenes by name and build index. A load asked for during a frame happens at its end.</summary>
public static class SceneManager
{
    sealed record Entry(string Name, int BuildIndex, Action Build);

    static readonly List<Entry> scenes = new();
    static Entry? pending;

    /// <summary>Raised after a scene has been built and woken.</summary>
    public static event Action<Scene>? sceneLoaded;

    /// <summary>Registers a scene builder; the builder creates the scene's objects and sets their values.</summary>
    public static void Register(string name, int buildIndex, Action build)
    {
        // Names and indexes both stay unique, so one call can drop two entries: with (A, 0) and
        // (B, 1) present, registering (A, 1) removes both.
        scenes.RemoveAll(e => e.Name == name || e.BuildIndex == buildIndex);
        scenes.Add(new Entry(name, buildIndex, build));
    }

    public static bool IsRegistered(string name) => scenes.Exists(e => e.Name == name);

    public static IEnumerable<Scene> RegisteredScenes()
    {
        foreach (var e in scenes.OrderBy(s => s.BuildIndex)) yield return new Scene(e.Name, e.BuildIndex);
    }

    public static int sceneCountInBuildSettings => scenes.Count;

    public static Scene GetActiveScene() => Runtime.ActiveScene;

    public static void LoadScene(string name)
    {
        var e = scenes.Find(s => s.Name == name);
        if (e == null) { Log.Error($"scene '{name}' is not registered"); return; }
        // The last valid request in a frame wins; an unknown name returns above and leaves an
        // earlier request standing.
        pending = e;
    }

    public static void LoadScene(int buildIndex)
    {
        var e = scenes.Find(s => s.BuildIndex == buildIndex);
        if (e == null) { Log.Error($"no scene has build index {buildIndex}"); return; }
        pending = e;
    }

    public static bool IsLoadPending => pending != null;

    /// <summary>End of frame: swaps the scene if one was asked for.</summary>
    internal static void ProcessPendingLoad()
    {
        if (pending == null) return;
        var e = pending;
        // Cleared before the load, so a LoadScene call made by the builder or a sceneLoaded
        // handler survives until the next call.
        pending = null;
        LoadNow(e);
    }

    internal static void LoadNow(string name)
    {
        var e = scenes.Find(s => s.Name == name) ?? throw new ArgumentException($"scene '{name}' is not registered");
        // An immediate load cancels a waiting one, which would otherwise replace this scene later.
        pending = null;
        LoadNow(e);
    }

    static void LoadNow(Entry e)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        Runtime.DestroySceneObjects();
        AudioMixer.Starts.ForgetGoneSources();
        Time.levelLoadTime = Time.gameTime;
        // Set before the builder runs, so GetActiveScene already names the new scene there.
        Runtime.ActiveScene = new Scene(e.Name, e.BuildIndex);
        Runtime.BeginBuild();
        // A builder that throws is logged only: EndBuild still runs and sceneLoaded is still
        // raised.
        try { e.Build(); }
        catch (Exception ex) { Log.Exception($"building scene '{e.Name}'", ex); }
        finally { Runtime.EndBuild(); }
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        Log.Info($"scene {e.Name} loaded in {ms:0} ms");
        sceneLoaded?.Invoke(Runtime.ActiveScene);
    }

    internal static void Reset()
    {
        scenes.Clear();
        pending = null;
        sceneLoaded = null;
    }
}
