/*
 * Turns the first command-line word into a benchmark run and holds two of the benchmarks, the idle
 * frame loop and the navigation load. Main looks the word up in commands, lets BenchArgs check the
 * remaining words if the command has an entry in options, and returns the command's result as the
 * exit code. Both benchmarks follow one pattern: build a scene in a HeadlessHost, step it through
 * a warm-up, then time single steps and read the thread's allocation counter around the whole
 * loop.
 */
using System.Diagnostics;

namespace MotoCircuit.Bench;

/// <summary>Benchmarks and the headless race tools; each subcommand prints its figures, last line fixed.</summary>
public static class Program
{
    /// <summary>
    /// Each key is the exact word to type; the help text is printed in the usage list, and run
    /// receives the arguments after the command and returns the exit code. A new command that does
    /// not check its own arguments also needs an entry in options.
    /// </summary>
    static readonly Dictionary<string, (string help, Func<string[], int> run)> commands = new()
    {
        ["frame-loop"] = ("10,000 behaviours with empty Update and FixedUpdate: time and allocation per frame", FrameLoop.Run),
        ["nav"] = ("12 agents chasing waypoints round a 2.4 km loop: time and allocation per fixed step", NavBench.Run),
        ["bike-step"] = ("the player's bike and 11 moving boxes on a 20,000-triangle mesh: time and allocation per fixed step", BikeStep.Run),
        ["handling"] = ("the bike's handling envelope on the test ground: acceleration, top speed, stopping, turning circle", Handling.Run),
        ["render-race"] = ("race scene in the desktop renderer at 1280x720 against a bare raylib loop drawing the same meshes", RenderRace.Run),
        ["menu-frame"] = ("the \"MainMenu\" scene in the desktop renderer at 1280x720 once its panel is shown: median frame time and allocation [--screenshot F]", MenuFrame.Run),
        ["race"] = ("one race ridden by the autopilot: --scene S --mode M [--laps N] [--opponents N] [--difficulty D] [--seed N]; one JSON line", RaceRunner.Race),
        ["fx-shots"] = ("pictures of the bike effects on every circuit: --out DIR [--no-effects]", EffectShots.Run),
        ["mix"] = ("a seeded autopilot Quick Race's sound mixed headless: --scene S [--seconds N] [--out F.wav]; loudness, peak, limiter", Mix.Run),
        ["soak"] = ("many one-lap quick races in one process: --races N (from 21); the heap after race 20 and after the last", Soak.Run),
        ["startup"] = ("launches the desktop game under the current display: to its first frame, and with --scene S (default GamePlay) to a race's first drawn frame [--game PATH]", Startup.Run),
        ["series"] = ("a whole championship or knockout series: --mode ChampionShip|KnockOut [--seed N]; a JSON line per race and a summary", RaceRunner.Series),
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" || !commands.TryGetValue(args[0], out var cmd))
        {
            Console.Error.WriteLine("usage: dotnet run --project bench -c Release -- <command> [options]");
            foreach (var (name, (help, _)) in commands) Console.Error.WriteLine($"  {name,-12} {help}");
            // Asking for help, or giving no command, is a success; an unknown command exits with
            // 2.
            return args.Length == 0 || args[0] is "-h" or "--help" ? 0 : 2;
        }
        string[] rest = args[1..];
        // A command without an entry in options skips this check and gets its arguments as they
        // are. With one, "mix --sed 3" stops here with "mix: unknown option '--sed'" and exit code
        // 2, before any race is run.
        if (options.TryGetValue(args[0], out var allowed) && BenchArgs.Check(rest, allowed.valued, allowed.flags) is { } problem)
        {
            Console.Error.WriteLine($"{args[0]}: {problem}");
            return 2;
        }
        return cmd.run(rest);
    }

    /// <summary>The options of the commands that read their arguments loosely; the rest check their own.</summary>
    static readonly Dictionary<string, (string[] valued, string[] flags)> options = new()
    {
        ["frame-loop"] = ([], []),
        ["nav"] = ([], []),
        ["bike-step"] = ([], []),
        ["handling"] = ([], []),
        ["render-race"] = (["--scene", "--screenshot", "--ride"], ["--no-effects"]),
        ["mix"] = (["--scene", "--seconds", "--out", "--seed"], ["--clips"]),
        ["fx-shots"] = (["--out"], ["--no-effects"]),
        ["menu-frame"] = (["--screenshot"], []),
    };
}

/// <summary>Refuses what a command would otherwise ignore: unknown options, missing values, stray words.</summary>
static class BenchArgs
{
    /// <summary>
    /// Returns null when the arguments are acceptable, otherwise the message for the first problem.
    /// Valued options take the next word, flags stand alone; whether a value makes sense is left to
    /// the command.
    /// </summary>
    public static string? Check(string[] args, string[] valued, string[] flags)
    {
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (flags.Contains(a)) continue;
            if (!valued.Contains(a)) return $"unknown option '{a}'";
            // A following word that starts with "--" is taken for the next option and not for a
            // value, so "--out --clips" is refused while "--seed -1" passes.
            if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return $"{a} needs a value";
            // Steps over the value, which would otherwise be checked as an option itself.
            i++;
        }
        return null;
    }
}

/// <summary>The engine's own overhead: one fixed step and one frame for 10,000 idle behaviours.</summary>
static class FrameLoop
{
    /// <summary>
    /// The empty overrides give the engine something to call, so the time measured is that of
    /// reaching them.
    /// </summary>
    sealed class Idle : Behaviour
    {
        public override void FixedUpdate() { }
        public override void Update() { }
    }

    public static int Run(string[] args)
    {
        const int count = 10_000, warmup = 300, frames = 3000;
        using var host = new HeadlessHost(frameTime: 0.02f);
        host.Scene("Bench", 0, () =>
        {
            for (int i = 0; i < count; i++) new GameObject("idle").AddComponent<Idle>();
        });
        host.LoadScene("Bench");
        host.Step(warmup);

        // Allocated before the counter is read, so the array does not count towards the bytes per
        // frame; the printing comes after the second reading for the same reason.
        var samples = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(samples);
        // The samples are sorted by now, so positions stand for percentiles: index 1500 of 3000 is
        // the median and 2700 the 90th.
        double median = samples[frames / 2];
        Console.WriteLine($"behaviours {count}, frames {frames} (one fixed step each), p10 {samples[frames / 10]:0.0} us, p90 {samples[frames * 9 / 10]:0.0} us");
        Console.WriteLine($"frame-loop: {median:0.0} us/frame, {bytes / (double)frames:0.##} B/frame");
        return 0;
    }
}

/// <summary>Navigation cost in a race-like load: 12 agents re-targeted every step on a rolling loop of 6,000 triangles.</summary>
static class NavBench
{
    /// <summary>
    /// Steers one agent round the loop. The agent and waypoints must be filled in before the first
    /// fixed step; the array it starts with is empty and cannot be indexed.
    /// </summary>
    sealed class Chaser : Behaviour
    {
        public NavMeshAgent agent = null!;
        public Vector3[] waypoints = Array.Empty<Vector3>();
        public int current;
        public float top;

        public override void FixedUpdate()
        {
            // Moves to the next waypoint once within 15 units, wrapping from the last, 95, to 0.
            // The destination is set again below even when it has not changed, which is part of
            // the load.
            if (Vector3.Distance(transform.position, waypoints[current]) < 15f) current = (current + 1) % waypoints.Length;
            agent.SetDestination(waypoints[current]);
        }

        public override void Update() => agent.speed = top;
    }

    public static int Run(string[] args)
    {
        const int segments = 500, riders = 12, warmup = 500, steps = 5000;
        float[] across = { -16f, -8f, -4f, 0f, 4f, 8f, 16f };
        // A point on the loop at angle a, with offset pushing it outward from the centre. The
        // waves use whole multiples of a, so the loop closes on itself after a full turn. At(0, 4)
        // is (322, 0, 0).
        static Vector3 At(float a, float offset) =>
            new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (318f + 80f * MathF.Sin(3f * a) + 30f * MathF.Sin(7f * a) + offset)
            + new Vector3(0f, 12f * MathF.Sin(2f * a), 0f);
        var verts = new List<Vector3>();
        var idx = new List<int>();
        int w = across.Length;
        for (int s = 0; s < segments; s++)
            foreach (var o in across) verts.Add(At(2f * MathF.PI * s / segments, o));
        for (int s = 0; s < segments; s++)
        {
            // The modulo joins the last ring to the first: for s = 499, r0 is 3493 and r1 is 0.
            int r0 = s * w, r1 = (s + 1) % segments * w;
            // Two triangles for each of the 6 strips across the road, over 500 segments: 6,000 in
            // all.
            for (int k = 0; k < w - 1; k++) idx.AddRange(new[] { r0 + k, r1 + k, r1 + k + 1, r0 + k, r1 + k + 1, r0 + k + 1 });
        }
        long b0 = Stopwatch.GetTimestamp();
        var mesh = NavMesh.Build(verts.ToArray(), idx.ToArray());
        double buildMs = Stopwatch.GetElapsedTime(b0).TotalMilliseconds;
        var waypoints = new Vector3[96];
        // i + 1 puts the first waypoint ahead of the front row, which stands at angle 0, and the
        // last one at the full turn.
        for (int i = 0; i < waypoints.Length; i++) waypoints[i] = At(2f * MathF.PI * (i + 1) / waypoints.Length, 0f);

        using var host = new HeadlessHost(frameTime: 0.02f);
        NavMesh.active = mesh;
        for (int i = 0; i < riders; i++)
        {
            // Integer division puts the riders in rows of two, 0.018 radians apart: riders 0 and 1
            // at 0, riders 10 and 11 at -0.09.
            float a = -0.018f * (i / 2);
            var go = new GameObject("rider" + i);
            go.transform.position = At(a, i % 2 == 0 ? -3f : 3f);
            // The difference of two nearby points gives the direction of the road; its height is
            // ignored and the heading is measured from +Z.
            var t = At(a + 0.01f, 0f) - At(a, 0f);
            go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(t.X, t.Z));
            var agent = go.AddComponent<NavMeshAgent>();
            agent.acceleration = 12f;
            agent.autoBraking = false;
            agent.radius = 1.2f;
            var c = go.AddComponent<Chaser>();
            c.agent = agent;
            c.waypoints = waypoints;
            // Six top speeds from 40 to 55, each shared by two riders: rider 7 gets 40 + 1 * 3 =
            // 43. The spread makes the agents catch up with one another.
            c.top = 40f + i % 6 * 3f;
        }
        host.Step(warmup);
        var samples = new double[steps];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            // One call is one frame of 0.02 s, so the 5,000 timed steps cover 100 s of riding
            // after a 10 s warm-up.
            host.Step();
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(samples);
        Console.WriteLine($"mesh {mesh.triangleCount} triangles built in {buildMs:0} ms; agents {riders}, steps {steps}, p10 {samples[steps / 10]:0.0} us, p90 {samples[steps * 9 / 10]:0.0} us");
        Console.WriteLine($"nav: {samples[steps / 2]:0.0} us/step, {bytes / (double)steps:0.##} B/step");
        return 0;
    }
}
