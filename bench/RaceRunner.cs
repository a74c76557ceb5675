using MotoCircuit.Game.race;

namespace MotoCircuit.Bench;

/// <summary>The headless race tools: one race, or a whole series, ridden by the autopilot; JSON on stdout.</summary>
static class RaceRunner
{
    public static int Race(string[] args) => Quiet(() => AutopilotRace.RaceCommand(Effects(Seen(args)), Console.Out, Console.Error));

    /// <summary>--no-effects: the same race without particles, skid marks, glows and shadows (it must come out the same).</summary>
    static string[] Effects(string[] args)
    {
        VisualEffects.enabled = !args.Contains("--no-effects");
        return args.Where(a => a != "--no-effects").ToArray();
    }

    /// <summary>Nobody sees a headless race: the work that only serves the picture is skipped unless --picture asks for it (the race comes out the same).</summary>
    static string[] Seen(string[] args)
    {
        Picture.seen = args.Contains("--picture");
        return args.Where(a => a != "--picture").ToArray();
    }

    public static int Series(string[] args) => Quiet(() => AutopilotRace.SeriesCommand(Seen(args), Console.Out, Console.Error));

    /// <summary>Game log lines go to stderr already; stdout carries only the JSON.</summary>
    static int Quiet(Func<int> run)
    {
        // Nor hears one: the sounds keep their lengths, not their samples; the pictures their sizes, not their pixels.
        MotoCircuit.Game.content.Sounds.keepSamples = false;
        Texture2D.keepPixels = false;
        Log.EchoToStderr = Environment.GetEnvironmentVariable("MOTOCIRCUIT_RACE_LOG") == "1";
        return run();
    }
}
