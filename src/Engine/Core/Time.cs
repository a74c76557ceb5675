namespace MotoCircuit.Engine;

/// <summary>Game time. Scaled time stands still at a time scale of 0; inside a fixed step, deltaTime is the fixed step.</summary>
public static class Time
{
    /// <summary>
    /// Game-time tolerance for "is it due": delays and frame times arrive as floats, so fifty
    /// frames of 0.02 s add up a hair short of 1 s; anything due within 10 µs counts as due.
    /// </summary>
    internal const double DueTolerance = 1e-5;

    static float scale = 1f;
    internal static double gameTime, fixedGameTime, unscaledGameTime, levelLoadTime, realStart;
    internal static float frameDelta, frameUnscaledDelta;

    /// <summary>0 stops game time (no fixed steps, timed calls wait); 1 is normal speed. Survives scene loads.</summary>
    public static float timeScale
    {
        get => scale;
        set => scale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    public static float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The longest frame that game time advances by; a longer hitch is cut to this.</summary>
    public static float maximumDeltaTime { get; set; } = 0.1f;

    public static bool inFixedTimeStep { get; internal set; }

    public static float deltaTime => inFixedTimeStep ? fixedDeltaTime : frameDelta;
    public static float unscaledDeltaTime => frameUnscaledDelta;
    public static float fixedUnscaledDeltaTime => fixedDeltaTime;

    public static float time => (float)(inFixedTimeStep ? fixedGameTime : gameTime);
    public static float fixedTime => (float)fixedGameTime;
    public static float unscaledTime => (float)unscaledGameTime;
    public static float timeSinceLevelLoad => (float)((inFixedTimeStep ? fixedGameTime : gameTime) - levelLoadTime);
    public static int frameCount { get; internal set; }

    /// <summary>Wall-clock seconds since the engine started (or was reset).</summary>
    public static float realtimeSinceStartup => (float)(System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency - realStart);

    internal static void Reset()
    {
        scale = 1f;
        gameTime = fixedGameTime = unscaledGameTime = levelLoadTime = 0;
        frameDelta = frameUnscaledDelta = 0;
        frameCount = 0;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 0.1f;
        inFixedTimeStep = false;
        realStart = System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
    }
}
