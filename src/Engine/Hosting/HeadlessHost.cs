using System.Numerics;

namespace MotoCircuit.Engine;

/// <summary>
/// Runs the engine without a window: a fixed frame time and a seed, the same frame loop as
/// the desktop host. Tests and benchmarks load scenes, step frames, press keys and read objects.
/// </summary>
public sealed partial class HeadlessHost : IDisposable, IFrameHost
{
    public float FrameTime { get; set; }

    public HeadlessHost(float frameTime = 1f / 60f, int seed = 1)
    {
        EngineLoop.Reset();
        Application.runInHeadlessHost = true;
        Random.InitState(seed);
        FrameTime = frameTime;
    }

    /// <summary>Registers a scene (tests may build their own).</summary>
    public HeadlessHost Scene(string name, int buildIndex, Action build)
    {
        SceneManager.Register(name, buildIndex, build);
        return this;
    }

    public void LoadScene(string name) => EngineLoop.LoadSceneNow(name);

    /// <summary>Runs <paramref name="frames"/> whole frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            EngineLoop.RunFrame(FrameTime, this);
            AfterFrame?.Invoke();
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of wall time (frame time) have passed.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    // No picture; the sound is mixed into a null sink for the frame's time.
    void IFrameHost.Present() { }
    void IFrameHost.Audio(float unscaledDelta) => AfterFrameSystems();

    /// <summary>Engine subsystems' per-frame host work (the audio pull into the null sink), in their own partial files.</summary>
    partial void AfterFrameSystems();

    /// <summary>Called after each frame (recorders in tests).</summary>
    public event Action? AfterFrame;

    public void KeyDown(KeyCode key) => Input.Feed.Key(key, true);
    public void KeyUp(KeyCode key) => Input.Feed.Key(key, false);

    /// <summary>Presses a key for one frame and releases it in the next.</summary>
    public void Tap(KeyCode key)
    {
        KeyDown(key);
        Step();
        KeyUp(key);
        Step();
    }

    /// <summary>Holds a key for a number of frames, then releases it.</summary>
    public void Hold(KeyCode key, int frames)
    {
        KeyDown(key);
        Step(frames);
        KeyUp(key);
    }

    public void PointerDown(Vector2 screenPosition, int id = 0) => Input.Feed.Pointer(id, screenPosition, true);
    public void PointerUp(Vector2 screenPosition, int id = 0) => Input.Feed.Pointer(id, screenPosition, false);

    /// <summary>An object by name, inactive ones included; the first in creation order.</summary>
    public GameObject? Find(string name)
    {
        foreach (var o in EngineLoop.Objects)
            if (o.IsAlive && o.name == name) return o;
        return null;
    }

    public GameObject Get(string name) => Find(name) ?? throw new InvalidOperationException($"no object named '{name}'");

    public T? FindComponent<T>() where T : class
    {
        foreach (var o in EngineLoop.Objects)
        {
            if (!o.IsAlive) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var o in EngineLoop.Objects)
            if (o.IsAlive)
                foreach (var c in o.components)
                    if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        Application.runInHeadlessHost = false;
    }
}
