using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace MotoCircuit.Bench;

/// <summary>
/// Launches the real desktop game twice under the current display, each time with a fresh data
/// directory and muted: once as a player starts it (the splash, then the menu), once straight into
/// a race with --scene (default "GamePlay"). Both figures are the game's own log line "first frame
/// after <ms> ms", counted from the process's start: the first is the first frame drawn at all, the
/// second the race's first drawn frame. By default the game's own build copied into game/ beside the
/// bench (a bench of an older layout: the game next to it); --game times another build (a published one).
/// </summary>
static class Startup
{
    static readonly Regex FirstFrame = new(@"first frame after (\d+) ms", RegexOptions.CultureInvariant);

    public static int Run(string[] args)
    {
        string scene = "GamePlay";
        string exe = OperatingSystem.IsWindows() ? "MotoCircuit.exe" : "MotoCircuit";
        string game = Path.Combine(AppContext.BaseDirectory, "game", exe);
        if (!File.Exists(game)) game = Path.Combine(AppContext.BaseDirectory, exe);
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--scene" && i + 1 < args.Length) { scene = args[++i]; continue; }
            if (args[i] == "--game" && i + 1 < args.Length) { game = Path.GetFullPath(args[++i]); continue; }
            Console.Error.WriteLine($"startup: unknown option '{args[i]}'");
            Console.Error.WriteLine("usage: startup [--scene S] [--game PATH/TO/MotoCircuit]");
            return 2;
        }
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"startup: the desktop game is not next to the bench ({game})");
            return 1;
        }
        int? first = Launch(game, ["--frames", "30"]);
        int? race = first == null ? null : Launch(game, ["--scene", scene, "--frames", "3"]);
        if (first == null || race == null) return 1;
        Console.WriteLine($"startup: first frame {first} ms, race drawn {race} ms");
        return 0;
    }

    /// <summary>One launch of the game; the "first frame after" figure it logged, or null after saying why.</summary>
    static int? Launch(string game, string[] args)
    {
        string data = Path.Combine(Path.GetTempPath(), "motocircuit-startup-" + Guid.NewGuid().ToString("N"));
        try
        {
            var psi = new ProcessStartInfo(game) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in (string[])["--data-dir", data, "--mute", .. args]) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("the game did not start");
            var err = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(120_000)) { p.Kill(true); Console.Error.WriteLine("startup: the game ran for two minutes; stopped"); return null; }
            string all = output + err.Result;
            var m = FirstFrame.Match(all);
            if (p.ExitCode != 0 || !m.Success)
            {
                Console.Error.WriteLine($"startup: {string.Join(' ', args)}: exit {p.ExitCode}, no first frame logged");
                Console.Error.Write(all);
                return null;
            }
            return int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        }
        finally
        {
            try { if (Directory.Exists(data)) Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
