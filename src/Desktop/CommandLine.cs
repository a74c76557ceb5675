using System.Globalization;
using MotoCircuit.Game.race;
using MotoCircuit.Game.state;

namespace MotoCircuit.Desktop;

/// <summary>A PNG to save at a frame of the fixed-step run (frames count from 1).</summary>
internal readonly record struct Shot(string File, int Frame);

/// <summary>An on-screen button to press by its object name at a frame; it is released the frame after.</summary>
internal readonly record struct Click(string Widget, int Frame);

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
    /// <summary>Run this many frames of a fixed 1/60 s each, then stop (with <see cref="Screenshot"/>: save the last one). Set by the last of <see cref="Shots"/> when not given.</summary>
    public int? Frames { get; init; }
    /// <summary>Frame-rate cap when vsync is off or not working; 0 for none.</summary>
    public int Fps { get; init; } = 60;
    public bool EraseProfile { get; init; }
    /// <summary>Play on a copy of the profile that is thrown away at exit (also while another copy of the game has it).</summary>
    public bool ThrowawayProfile { get; init; }
    /// <summary>Test mode: random input for this many seconds, then a report (exit 6 when something broke).</summary>
    public int? MonkeySeconds { get; init; }
    /// <summary>Demo mode: the autopilot rides the player's bike in every race scene.</summary>
    public bool Autopilot { get; init; }
    /// <summary>No ad provider: no banner, card or reel, and the watch buttons grant nothing.</summary>
    public bool NoAds { get; init; }
    /// <summary>Draw the race without particles, skid marks, lamp glows and pools, and shadows (for comparison).</summary>
    public bool NoEffects { get; init; }
    /// <summary>Every PNG to save, in frame order (the --screenshot one included).</summary>
    public IReadOnlyList<Shot> Shots { get; init; } = [];
    public IReadOnlyList<Click> Clicks { get; init; } = [];
    /// <summary>Race set-up to store before the first scene, as the front end would: null leaves the stored value.</summary>
    public string? Mode { get; init; }
    public int? Laps { get; init; }
    public int? Opponents { get; init; }
    public string? Difficulty { get; init; }
    public bool Help { get; init; }
    /// <summary>The options given (their "--name"), so a stored setting gives way only to one that was.</summary>
    public IReadOnlySet<string> Given { get; init; } = new HashSet<string>();

    public bool HasRaceSetup => Mode != null || Laps != null || Opponents != null || Difficulty != null;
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
          --throwaway-profile  play on a copy of the profile that is thrown away at exit
          --monkey SECONDS   test: random keys, clicks, drags and resizes, then a report (exit 6 on a fault)
          --shots F:N,F:N..  save frame N as the PNG F, for each pair, and quit after the last
          --click NAME@N     press the on-screen button NAME at frame N (may be repeated)
          --autopilot        demo: the autopilot rides the bike in every race
          --no-ads           no house ads: no banner, card or reel; watch buttons offer no video
          --no-effects       no particles, skid marks, lamp glows or shadows (for comparison)
          --mode M           race mode: "Test Ride", "Time Attack", "Quick Race", "ChampionShip", "KnockOut"
          --laps N           laps of a race in that mode, 1 to 10 (needs --mode)
          --opponents N      computer riders in that mode, 0 to 11 (needs --mode)
          --difficulty D     "Easy", "Medium" or "Hard"
          --help             show this help

        scenes (for --scene; the game itself opens on the splash and is played from the menu):
          Splash             the title, then the main menu after 2 s
          MainMenu           the menu: modes, track and options, garages, profile, settings, help
          Selection          a one-screen race set-up that leads to the first circuit
          GamePlay, GamePlay 1, GamePlay 2, GamePlay 3, GamePlay 4
                             the races on the circuits First, Second, Three, Four and Five
          development views: "TrackView <track>" (also "... bend", "... top", "... ride"),
          HudView, "HudView <state>", ModelView, TestGround, "ClipView <clip>", DesktopCheck
        """;

    /// <summary>Reads the arguments; on a mistake returns null and says why in <paramref name="error"/>.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new DesktopOptions();
        string? problem = null;
        var shots = new List<Shot>();
        var clicks = new List<Click>();
        var given = new HashSet<string>(StringComparer.Ordinal);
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

            bool Choice(string name, IReadOnlyList<string> allowed, out string value)
            {
                value = "";
                string? v = Value();
                // Case is forgiven; the stored text is always the game's own spelling.
                foreach (var c in allowed)
                    if (string.Equals(c, v, StringComparison.OrdinalIgnoreCase)) { value = c; return true; }
                problem = $"{name} is one of {string.Join(", ", allowed.Select(c => $"\"{c}\""))}" + (v == null ? "" : $", not '{v}'");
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
                case "--throwaway-profile": if (ok = NoValue(a)) o = o with { ThrowawayProfile = true }; break;
                case "--autopilot": if (ok = NoValue(a)) o = o with { Autopilot = true }; break;
                case "--no-ads": if (ok = NoValue(a)) o = o with { NoAds = true }; break;
                case "--no-effects": if (ok = NoValue(a)) o = o with { NoEffects = true }; break;
                case "--width": { if (ok = Int(a, 1, 16384, out int v)) o = o with { Width = v }; break; }
                case "--height": { if (ok = Int(a, 1, 16384, out int v)) o = o with { Height = v }; break; }
                case "--seed": { if (ok = Int(a, int.MinValue, int.MaxValue, out int v)) o = o with { Seed = v }; break; }
                case "--frames": { if (ok = Int(a, 1, int.MaxValue, out int v)) o = o with { Frames = v }; break; }
                case "--monkey": { if (ok = Int(a, 1, 7 * 24 * 3600, out int v)) o = o with { MonkeySeconds = v }; break; }
                case "--fps": { if (ok = Int(a, 0, 1000, out int v)) o = o with { Fps = v }; break; }
                case "--data-dir": { if (ok = Text(a, out string v)) o = o with { DataDir = v }; break; }
                case "--scene": { if (ok = Text(a, out string v)) o = o with { Scene = v }; break; }
                case "--screenshot": { if (ok = Text(a, out string v)) o = o with { Screenshot = v }; break; }
                case "--shots": { ok = Text(a, out string v) && ParseShots(v, shots, out problem); break; }
                case "--click": { ok = Text(a, out string v) && ParseClick(v, clicks, out problem); break; }
                case "--mode": { if (ok = Choice(a, GameValues.Modes, out string v)) o = o with { Mode = v }; break; }
                case "--difficulty": { if (ok = Choice(a, GameValues.Difficulties, out string v)) o = o with { Difficulty = v }; break; }
                case "--laps": { if (ok = Int(a, 1, RaceStore.MaxLaps, out int v)) o = o with { Laps = v }; break; }
                case "--opponents": { if (ok = Int(a, 0, RaceStore.MaxOpponents, out int v)) o = o with { Opponents = v }; break; }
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
            given.Add(a);
        }
        o = o with { Given = given };
        error = Check(ref o, shots, clicks);
        return error == null ? o : null;
    }

    /// <summary>The rules between options, and the frame count the shots imply.</summary>
    static string? Check(ref DesktopOptions o, List<Shot> shots, List<Click> clicks)
    {
        if ((o.Laps != null || o.Opponents != null) && o.Mode == null)
            return "--laps and --opponents are kept per mode: give --mode too";
        if (o.Mode == GameValues.TestRide && o.Opponents > 0)
            return "a Test Ride has no opponents (--opponents 0, or another --mode)";
        if (o.EraseProfile && o.HasRaceSetup)
            return "--erase-profile would erase the race set-up of --mode, --laps, --opponents and --difficulty";

        int lastShot = shots.Count == 0 ? 0 : shots.Max(s => s.Frame);
        // A screenshot alone waits a moment for the scene to settle; with --shots it comes with the last of them.
        int frames = o.Frames ?? (lastShot > 0 ? lastShot : o.Screenshot != null ? 30 : 0);
        if (o.Frames is { } f && lastShot > f)
            return $"--shots asks for frame {lastShot}, after the last of --frames {f}";
        if (o.Screenshot != null) shots.Add(new Shot(o.Screenshot, frames));
        if (frames > 0 && clicks.Count > 0 && clicks.Max(c => c.Frame) > frames)
            return $"--click at frame {clicks.Max(c => c.Frame)} comes after the last frame ({frames})";
        o = o with
        {
            Frames = frames > 0 ? frames : null,
            Shots = shots.OrderBy(s => s.Frame).ToArray(),
            Clicks = clicks.OrderBy(c => c.Frame).ToArray(),
        };
        return null;
    }

    /// <summary>"a.png:30,b.png:600": the frame follows the last colon, so a path may hold colons itself.</summary>
    static bool ParseShots(string text, List<Shot> shots, out string? problem)
    {
        foreach (string part in text.Split(','))
        {
            if (!NameAndFrame(part, ':', out string file, out int frame))
            {
                problem = $"--shots takes FILE:FRAME pairs with frames from 1, separated by commas, not '{part}'";
                return false;
            }
            shots.Add(new Shot(file, frame));
        }
        problem = null;
        return true;
    }

    /// <summary>"statStartBtn@150": the frame follows the last '@'.</summary>
    static bool ParseClick(string text, List<Click> clicks, out string? problem)
    {
        if (!NameAndFrame(text, '@', out string name, out int frame))
        {
            problem = $"--click takes NAME@FRAME with a frame from 1, not '{text}'";
            return false;
        }
        clicks.Add(new Click(name, frame));
        problem = null;
        return true;
    }

    /// <summary>A non-empty name, then <paramref name="separator"/> (the last one), then a frame from 1.</summary>
    static bool NameAndFrame(string text, char separator, out string name, out int frame)
    {
        int at = text.LastIndexOf(separator);
        name = at > 0 ? text[..at] : "";
        frame = 0;
        return at > 0 && int.TryParse(text.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out frame) && frame >= 1;
    }
}

/// <summary>
/// Stores the race set-up of the command line the way the track selection does, so a race
/// scene started directly runs it. Only the front end's own keys are written: with
/// --data-dir this is the player's real profile.
/// </summary>
internal static class RaceSetupOptions
{
    public static void Write(DesktopOptions o)
    {
        if (!o.HasRaceSetup) return;
        if (o.Mode is { } mode)
        {
            // The selection screen writes its defaults first; a value already stored stands for the player's last choice.
            var (laps, opponents) = GameValues.SelectionDefaults(mode);
            AutopilotRace.Choose(new AutopilotRaceSetup
            {
                Mode = mode,
                Laps = o.Laps ?? (Prefs.HasKey(PrefKeys.Laps(mode)) ? null : laps),
                Opponents = o.Opponents ?? (Prefs.HasKey(PrefKeys.Opponents(mode)) ? null : opponents),
                Difficulty = o.Difficulty,
            });
        }
        else if (o.Difficulty is { } d) Prefs.SetString(PrefKeys.DifficultySel, d);
        // The profile screen names an unnamed player "Guest"; a race needs a name for its keys.
        if (Prefs.GetString(PrefKeys.playerNamee).Length == 0) Prefs.SetString(PrefKeys.playerNamee, GameValues.Guest);
    }
}
