using System.Diagnostics;
using System.Globalization;
using MotoCircuit.Game.state;
using MotoCircuit.Game.race;

namespace MotoCircuit.Bench;

/// <summary>
/// Many races in one process, as an hour-long session plays them: one-lap quick races against four riders on each
/// circuit in turn, ridden by the autopilot. The heap after a full collection is taken after
/// race 20 (everything warmed up and cached) and after the last; a scene load that leaves
/// anything alive shows as growth.
/// </summary>
static class Soak
{
    public static int Run(string[] args)
    {
        int races = 200;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--races" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out races) && races >= 21) { i++; continue; }
            Console.Error.WriteLine(args[i] == "--races" ? "soak: --races needs a whole number from 21" : $"soak: unknown option '{args[i]}'");
            Console.Error.WriteLine("usage: soak --races N");
            return 2;
        }
        Log.EchoToStderr = Environment.GetEnvironmentVariable("MOTOCIRCUIT_RACE_LOG") == "1";
        int exceptions = 0;
        // Exceptions, not the ad provider's "no ad network in this build" errors.
        Log.LineWritten += line => { if (line.StartsWith("error:", StringComparison.Ordinal) && line.Contains("Exception", StringComparison.Ordinal)) exceptions++; };

        double heap20 = 0, rss20 = 0;
        int handles20 = 0, unfinished = 0;
        var wall = Stopwatch.StartNew();
        using var run = new AutopilotRace(16);
        AutopilotRace.Choose(new AutopilotRaceSetup { Mode = GameValues.QuickRace, Laps = 1, Opponents = 4 });
        for (int r = 1; r <= races; r++)
        {
            var result = run.Race(GameValues.RaceScenes[(r - 1) % GameValues.RaceScenes.Count], timeLimit: 300f);
            if (!result.finished) unfinished++;
            if (r == 20) (heap20, rss20, handles20) = Measure();
            if (r % 20 == 0)
            {
                using var self = Process.GetCurrentProcess();
                Console.Error.WriteLine($"soak: race {r}, {wall.Elapsed.TotalSeconds:0} s, rss {self.WorkingSet64 / 1048576.0:0} MB, heap {GC.GetTotalMemory(false) / 1048576.0:0} MB (before collection)");
            }
        }
        var (heap, rss, handles) = Measure();
        double growth = (heap - heap20) / heap20 * 100.0;
        Console.WriteLine($"rss {rss20:0} MB after race 20, {rss:0} MB after race {races}; open handles {handles20} -> {handles}; {unfinished} race(s) unfinished, {exceptions} exception(s), {wall.Elapsed.TotalSeconds:0} s");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak: {races} races, heap {heap20:0.0} MB after race 20, {heap:0.0} MB after race {races}, growth {growth:0.0} %"));
        return unfinished == 0 && exceptions == 0 ? 0 : 1;
    }

    static (double heapMb, double rssMb, int handles) Measure()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        double heap = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
        using var p = Process.GetCurrentProcess();
        int handles = OperatingSystem.IsLinux() && Directory.Exists("/proc/self/fd") ? Directory.GetFiles("/proc/self/fd").Length : p.HandleCount;
        return (heap, p.WorkingSet64 / 1048576.0, handles);
    }
}
