using System.Globalization;

namespace MotoCircuit.Desktop;

/// <summary>What the desktop run was asked for on the command line.</summary>
internal sealed record DesktopOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public bool VSync { get; init; }
    public bool Mute { get; init; }
    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    public string? Scene { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>Run this many frames of a fixed 1/60 s each, then stop (with <see cref="Screenshot"/>: save the last one).</summary>
    public int? Frames { get; init; }
    /// <summary>Frame-rate cap when vsync is off or not working; 0 for none.</summary>
    public int Fps { get; init; } = 60;
    public bool EraseProfile { get; init; }
    /// <summary>Demo mode: the autopilot rides the player's bike in every race scene.</summary>
    public bool Autopilot { get; init; }
    public bool Help { get; init; }
}

internal static class CommandLine
{
    public const string Usage = """
        usage: MotoCircuit [options]
          --width W          window width in pixels (default 1280)
          --height H         window height in pixels (default 720)
          --fullscreen       start in full screen
          --vsync            wait for the display's refresh
          --mute             no sound
          --data-dir DIR     where the profile and the log are kept
          --seed N           seed of the random generator (default: from the clock)
          --scene NAME       start this scene instead of the splash
          --screenshot FILE  save frame N of --frames (default 30) as a PNG and quit
          --frames N         run N frames of a fixed 1/60 s, then quit
          --fps N            frame-rate cap without vsync (default 60, 0 for none)
          --erase-profile    erase the stored profile (development)
          --autopilot        demo: the autopilot rides the bike in every race
          --help             show this help
        """;

    /// <summary>Reads the arguments; on a mistake returns null and says why in <paramref name="error"/>.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new DesktopOptions();
        string? problem = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // "--flag=value" is the same as "--flag value".
            string? inline = null;
            int eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = a[(eq + 1)..];
                a = a[..eq];
            }

            string? Value()
            {
                if (inline != null) return inline;
                // "--scene --frames 5" is a missing value, not a scene called "--frames".
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }

            bool Int(string name, int min, int max, out int value)
            {
                value = 0;
                string? v = Value();
                if (v != null && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min && value <= max) return true;
                problem = $"{name} needs a whole number from {min} to {max}" + (v == null ? "" : $", not '{v}'");
                return false;
            }

            bool Text(string name, out string value)
            {
                value = Value() ?? "";
                if (value.Length > 0) return true;
                problem = $"{name} needs a value";
                return false;
            }

            bool NoValue(string name)
            {
                if (inline == null) return true;
                problem = $"{name} takes no value";
                return false;
            }

            bool ok = true;
            switch (a)
            {
                case "--help" or "-h": if (ok = NoValue(a)) o = o with { Help = true }; break;
                case "--fullscreen": if (ok = NoValue(a)) o = o with { Fullscreen = true }; break;
                case "--vsync": if (ok = NoValue(a)) o = o with { VSync = true }; break;
                case "--mute": if (ok = NoValue(a)) o = o with { Mute = true }; break;
                case "--erase-profile": if (ok = NoValue(a)) o = o with { EraseProfile = true }; break;
                case "--autopilot": if (ok = NoValue(a)) o = o with { Autopilot = true }; break;
                case "--width": { if (ok = Int(a, 1, 16384, out int v)) o = o with { Width = v }; break; }
                case "--height": { if (ok = Int(a, 1, 16384, out int v)) o = o with { Height = v }; break; }
                case "--seed": { if (ok = Int(a, int.MinValue, int.MaxValue, out int v)) o = o with { Seed = v }; break; }
                case "--frames": { if (ok = Int(a, 1, int.MaxValue, out int v)) o = o with { Frames = v }; break; }
                case "--fps": { if (ok = Int(a, 0, 1000, out int v)) o = o with { Fps = v }; break; }
                case "--data-dir": { if (ok = Text(a, out string v)) o = o with { DataDir = v }; break; }
                case "--scene": { if (ok = Text(a, out string v)) o = o with { Scene = v }; break; }
                case "--screenshot": { if (ok = Text(a, out string v)) o = o with { Screenshot = v }; break; }
                default:
                    ok = false;
                    problem = $"unknown option '{args[i]}'";
                    break;
            }
            if (!ok)
            {
                error = problem;
                return null;
            }
        }
        error = null;
        // A screenshot alone waits a moment for the scene to settle.
        if (o.Screenshot != null && o.Frames == null) o = o with { Frames = 30 };
        return o;
    }
}
