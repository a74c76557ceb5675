using System.Diagnostics;

namespace MotoCircuit.Engine;

/// <summary>
/// Where a frame's time and allocations go, for the headless tools: off by default, and while
/// off each probe is one field test. While on, the engine's phases (one after another, never
/// nested) and every behaviour type's lifecycle calls are timed and their bytes counted; the
/// tables are sized up front, so profiling itself allocates nothing.
/// </summary>
public static class FrameProfile
{
    public enum Phase
    {
        Pointer,
        FixedBehaviours,
        Navigation,
        PhysicsPrepare,
        Wheels,
        PhysicsSolve,
        PhysicsFinish,
        KinematicContacts,
        ContactReports,
        Routines,
        Update,
        TimedCalls,
        Animation,
        LateUpdate,
        EndOfFrame,
        AudioMix,
    }

    /// <summary>Sizes summed over the profiled fixed steps (divide by <see cref="Steps"/> for a mean).</summary>
    public enum Counter
    {
        BroadPhasePairs,
        MovedProxies,
        PairSlots,
    }

    public static bool enabled;

    internal static readonly string[] StepNames = Enum.GetNames<Runtime.Step>();

    // Explicit, so every table here is made at the first test of enabled (the first frame) and
    // not inside the first profiled step, where it would count as that step's allocation.
    static FrameProfile() => behaviourTicks.TryGetValue((typeof(FrameProfile), ""), out _); // makes the key comparers

    static readonly long[] counters = new long[Enum.GetValues<Counter>().Length];
    static long steps;

    internal static void Count(Counter c, int n)
    {
        if (enabled) counters[(int)c] += n;
    }

    internal static void CountStep()
    {
        if (enabled) steps++;
    }

    public static long Steps => steps;

    public static IEnumerable<(Counter counter, double mean)> Counters()
    {
        for (int i = 0; i < counters.Length; i++) yield return ((Counter)i, steps > 0 ? counters[i] / (double)steps : 0);
    }

    static readonly long[] phaseTicks = new long[Enum.GetValues<Phase>().Length];
    static readonly long[] phaseBytes = new long[phaseTicks.Length];
    static readonly Dictionary<(Type, string), (long ticks, long bytes)> behaviourTicks = new(512);
    // Sized up front so a type's first timed call allocates nothing: the profile also counts bytes.
    [ThreadStatic] static long startBytes;
    static long frames;

    internal static long Start()
    {
        if (!enabled) return 0;
        startBytes = GC.GetAllocatedBytesForCurrentThread();
        return Stopwatch.GetTimestamp();
    }

    internal static void Stop(Phase phase, long start)
    {
        if (!enabled) return;
        phaseTicks[(int)phase] += Stopwatch.GetTimestamp() - start;
        phaseBytes[(int)phase] += GC.GetAllocatedBytesForCurrentThread() - startBytes;
    }

    internal static void AddBehaviour(Type type, string step, long ticks, long bytes)
    {
        var key = (type, step);
        var (t, b) = behaviourTicks.GetValueOrDefault(key);
        behaviourTicks[key] = (t + ticks, b + bytes);
    }

    internal static void CountFrame()
    {
        if (enabled) frames++;
    }

    public static long Frames => frames;

    public static void Clear()
    {
        Array.Clear(phaseTicks);
        Array.Clear(phaseBytes);
        behaviourTicks.Clear();
        Array.Clear(counters);
        frames = steps = 0;
    }

    /// <summary>Seconds spent and bytes allocated in each phase since <see cref="Clear"/>.</summary>
    public static IEnumerable<(Phase phase, double seconds, long bytes)> Phases()
    {
        for (int i = 0; i < phaseTicks.Length; i++) yield return ((Phase)i, phaseTicks[i] / (double)Stopwatch.Frequency, phaseBytes[i]);
    }

    /// <summary>Seconds spent and bytes allocated in each behaviour type's calls of one lifecycle step, slowest first.</summary>
    public static IEnumerable<(string type, string step, double seconds, long bytes)> Behaviours() =>
        behaviourTicks.OrderByDescending(kv => kv.Value.ticks)
            .Select(kv => (kv.Key.Item1.Name, kv.Key.Item2, kv.Value.ticks / (double)Stopwatch.Frequency, kv.Value.bytes));
}
