using System.Diagnostics;

namespace MotoCircuit.Bench;

/// <summary>Benchmarks and the headless race tools; each subcommand prints its figures, last line fixed.</summary>
public static class Program
{
    static readonly Dictionary<string, (string help, Func<string[], int> run)> commands = new()
    {
        ["frame-loop"] = ("10,000 behaviours with empty Update and FixedUpdate: time and allocation per frame", FrameLoop.Run),
        ["render-race"] = ("race scene in the desktop renderer at 1280x720 against a bare raylib loop drawing the same meshes", RenderRace.Run),
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" || !commands.TryGetValue(args[0], out var cmd))
        {
            Console.Error.WriteLine("usage: dotnet run --project bench -c Release -- <command> [options]");
            foreach (var (name, (help, _)) in commands) Console.Error.WriteLine($"  {name,-12} {help}");
            return args.Length == 0 || args[0] is "-h" or "--help" ? 0 : 2;
        }
        return cmd.run(args[1..]);
    }
}

/// <summary>The engine's own overhead: one fixed step and one frame for 10,000 idle behaviours.</summary>
static class FrameLoop
{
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
        double median = samples[frames / 2];
        Console.WriteLine($"behaviours {count}, frames {frames} (one fixed step each), p10 {samples[frames / 10]:0.0} us, p90 {samples[frames * 9 / 10]:0.0} us");
        Console.WriteLine($"frame-loop: {median:0.0} us/frame, {bytes / (double)frames:0.##} B/frame");
        return 0;
    }
}
