/*
 * Covers the game's start from the outside in. CommandLineTests parses arguments in-process, and
 * RaceSetupOptionsTests writes the parsed race options into an in-memory profile.
 * DesktopProcessTests launches the built game, mostly through DesktopRun, and judges it by its
 * exit code, its output and what it leaves in its data folder: log, profile and screenshots. Prefs
 * is static and shared by the process, so the tests that open it clear or close it afterwards.
 */
using System.Diagnostics;

namespace MotoCircuit.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Reads_every_flag_in_both_spellings()
    {
        // The flags mix "--name value" with "--name=value". The seed shows that a value may begin
        // with a dash: -5 is taken as a number and not as another flag.
        var o = CommandLine.Parse(
            ["--width", "800", "--height=600", "--fullscreen", "--vsync", "--mute", "--data-dir", "/tmp/x", "--seed", "-5",
             "--scene", "GamePlay 2", "--screenshot", "a.png", "--frames", "9", "--fps=0", "--erase-profile"], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal((800, 600, true, true, true), (o.Width, o.Height, o.Fullscreen, o.VSync, o.Mute));
        Assert.Equal(("/tmp/x", -5, "GamePlay 2", "a.png", 9, 0, true), (o.DataDir, o.Seed, o.Scene, o.Screenshot, o.Frames, o.Fps, o.EraseProfile));
    }

    [Fact]
    public void Defaults_are_a_1280x720_window_at_60_fps_keeping_the_profile()
    {
        var o = CommandLine.Parse([], out _)!;
        Assert.Equal((1280, 720, 60, false, false), (o.Width, o.Height, o.Fps, o.EraseProfile, o.Fullscreen));
        // A null frame count means no limit, so a plain start runs until the player leaves.
        Assert.Null(o.Frames);
    }

    /// <summary>
    /// Besides bad values, these cases pin rules between options: laps or opponents need a mode, a
    /// Test Ride takes no opponents, and race options do not go with --erase-profile. A shot or
    /// click must also fall within the run: with --frames 60, or a last shot at 60, a click at
    /// frame 70 would never happen.
    /// </summary>
    [Theory]
    [InlineData("--width")]
    [InlineData("--width", "wide")]
    [InlineData("--width", "0")]
    [InlineData("--frames", "-1")]
    [InlineData("--scene", "--frames", "5")]
    [InlineData("--bogus")]
    [InlineData("--mode", "Sprint")]
    [InlineData("--mode")]
    [InlineData("--difficulty", "Insane")]
    [InlineData("--mode", "Quick Race", "--laps", "0")]
    [InlineData("--mode", "Quick Race", "--laps", "11")]
    [InlineData("--mode", "Quick Race", "--opponents", "12")]
    [InlineData("--mode", "Quick Race", "--opponents", "-1")]
    [InlineData("--laps", "3")]
    [InlineData("--opponents", "5")]
    [InlineData("--mode", "Test Ride", "--opponents", "3")]
    [InlineData("--mode", "KnockOut", "--erase-profile")]
    [InlineData("--shots", "a.png")]
    [InlineData("--shots", "a.png:0")]
    [InlineData("--shots", "a.png:10,:20")]
    [InlineData("--shots", "a.png:10,")]
    [InlineData("--shots", "a.png:x")]
    [InlineData("--shots", "a.png:90", "--frames", "60")]
    [InlineData("--click", "statStartBtn")]
    [InlineData("--click", "@40")]
    [InlineData("--click", "statStartBtn@0")]
    [InlineData("--click", "b@70", "--frames", "60")]
    [InlineData("--click", "b@70", "--shots", "a.png:60")]
    public void Mistakes_are_refused_with_a_reason(params string[] args)
    {
        // A refusal is a null result together with a text, which the process tests below expect to
        // see on the error stream.
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Race_set_up_takes_the_games_spelling_whatever_the_case()
    {
        // Ten laps and eleven opponents are the highest values accepted, one below the refused 11
        // and 12 above. The result carries the game's own spelling because the profile keys are
        // built from it, as in "LapsQuick Race".
        var o = CommandLine.Parse(["--mode", "quick race", "--laps", "10", "--opponents=11", "--difficulty", "HARD"], out var error)!;
        Assert.Null(error);
        Assert.Equal(("Quick Race", 10, 11, "Hard"), (o.Mode, o.Laps, o.Opponents, o.Difficulty));
        // Zero opponents is the one count a Test Ride accepts.
        Assert.Equal(0, CommandLine.Parse(["--mode", "Test Ride", "--opponents", "0"], out _)!.Opponents);
        Assert.False(CommandLine.Parse([], out _)!.HasRaceSetup);
    }

    [Fact]
    public void Shots_are_kept_in_frame_order_and_the_run_ends_with_the_last()
    {
        // The frame number follows the last colon, so the one in "C:\" stays in the path. Sorting
        // by frame keeps the given order among equals: early.png and also.png both ask for 30 and
        // come out as they were written.
        var o = CommandLine.Parse(["--shots", "late.png:600,C:\\shots\\early.png:30,also.png:30"], out var error)!;
        Assert.Null(error);
        Assert.Equal(600, o.Frames);
        Assert.Equal([new Shot("C:\\shots\\early.png", 30), new Shot("also.png", 30), new Shot("late.png", 600)], o.Shots);

        // --screenshot keeps its meaning: the last frame, 30 when not given.
        Assert.Equal([new Shot("one.png", 30)], CommandLine.Parse(["--screenshot", "one.png"], out _)!.Shots);
        Assert.Equal([new Shot("one.png", 90)], CommandLine.Parse(["--screenshot", "one.png", "--frames", "90"], out _)!.Shots);
        // The two options combine: --screenshot adds its shot at the final frame, here 80, after
        // the one --shots asked for at 40.
        var both = CommandLine.Parse(["--screenshot", "end.png", "--shots", "mid.png:40", "--frames", "80"], out _)!;
        Assert.Equal([new Shot("mid.png", 40), new Shot("end.png", 80)], both.Shots);
        Assert.Null(CommandLine.Parse([], out _)!.Frames);
    }

    [Fact]
    public void Clicks_may_be_repeated_and_name_anything_before_the_last_at()
    {
        // Splitting at the last @ turns "a@b@5" into the name "a@b" and frame 5. The clicks come
        // back sorted by frame (5, 160, 900), not in the order given.
        var o = CommandLine.Parse(["--click", "compContinueBtn@900", "--click=statStartBtn@160", "--click", "a@b@5"], out var error)!;
        Assert.Null(error);
        Assert.Equal([new Click("a@b", 5), new Click("statStartBtn", 160), new Click("compContinueBtn", 900)], o.Clicks);
        // Clicks alone run in real time, without a frame limit.
        Assert.Null(o.Frames);
    }
}

/// <summary>The race set-up options write the profile the way the track selection does, and nothing more.</summary>
public class RaceSetupOptionsTests : IDisposable
{
    // Every key of the profile that is not a lap record or a championship count: what "nothing else" is checked against.
    static readonly string[] KnownKeys = [.. MotoCircuit.Game.state.PrefKeys.FixedKeys, .. MotoCircuit.Game.state.GameValues.RiderNames];

    /// <summary>
    /// xUnit makes a new instance for each case, so every row of the table starts from an empty
    /// profile in memory and never reaches one on disk.
    /// </summary>
    public RaceSetupOptionsTests()
    {
        Prefs.OpenInMemory();
        Prefs.DeleteAll();
    }

    public void Dispose() => Prefs.DeleteAll();

    /// <summary>
    /// Stores the given values first, as an earlier session would have, then parses and applies the
    /// arguments, and returns every known key that is now set. Keys outside KnownKeys are not
    /// looked at.
    /// </summary>
    static Dictionary<string, string> Write(string[] args, params (string key, object value)[] stored)
    {
        foreach (var (key, value) in stored)
            if (value is int i) Prefs.SetInt(key, i); else Prefs.SetString(key, (string)value);
        var o = CommandLine.Parse(args, out var error);
        Assert.True(o != null, error);
        RaceSetupOptions.Write(o);
        var seen = new Dictionary<string, string>();
        // Number keys are recognised by their empty text and read again as integers, so a stored 2
        // shows up as "2" beside the text values.
        foreach (var k in KnownKeys)
            if (Prefs.HasKey(k)) seen[k] = Prefs.GetString(k) is { Length: > 0 } s ? s : Prefs.GetInt(k).ToString();
        return seen;
    }

    /// <summary>
    /// Each row holds the arguments, what the profile contained before, and the whole expected
    /// profile as "key=value" pairs. In the KnockOut row, --laps 2 replaces the stored 4, while the
    /// 3 opponents and Medium difficulty stay.
    /// </summary>
    public static TheoryData<string[], (string, object)[], string> Cases => new()
    {
        // A fresh profile gets what the selection screen writes: its defaults, then the choices.
        { ["--mode", "Quick Race", "--opponents", "11", "--difficulty", "Hard"], [],
          "DifficultySel=Hard LapsQuick Race=1 ModeSel=Quick Race OpponentsQuick Race=11 playerNamee=Guest" },
        { ["--mode", "Time Attack"], [],
          "DifficultySel=Easy LapsTime Attack=5 ModeSel=Time Attack OpponentsTime Attack=9 playerNamee=Guest" },
        { ["--mode", "Test Ride", "--laps", "3"], [],
          "DifficultySel=Easy LapsTest Ride=3 ModeSel=Test Ride OpponentsTest Ride=0 playerNamee=Guest" },
        // Stored choices stand unless an option replaces them; the player's name is never touched.
        { ["--mode", "KnockOut", "--laps", "2"],
          [("LapsKnockOut", 4), ("OpponentsKnockOut", 3), ("DifficultySel", "Medium"), ("playerNamee", "Ana"), ("ModeSel", "Quick Race")],
          "DifficultySel=Medium LapsKnockOut=2 ModeSel=KnockOut OpponentsKnockOut=3 playerNamee=Ana" },
        { ["--difficulty", "Hard"], [("ModeSel", "ChampionShip"), ("playerNamee", "Ana")],
          "DifficultySel=Hard ModeSel=ChampionShip playerNamee=Ana" },
        // Without race options the profile is left alone, even a fresh one.
        { ["--scene", "GamePlay 2"], [], "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Writes_the_selection_keys_and_nothing_else(string[] args, (string, object)[] stored, string expected)
    {
        var seen = Write(args, stored);
        // Ordinal order makes the text comparable whatever order the keys were read in. It puts
        // capitals before small letters, which is why playerNamee ends each expected line.
        Assert.Equal(expected, string.Join(' ', seen.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}")));
    }
}

/// <summary>
/// The exit codes pinned here are 0 for success, 1 for no display, 2 for a refused command line or
/// scene, 4 for a click that found no button and 5 for a profile in use. Scripts can tell the cases
/// apart by them, so a changed code breaks a test.
/// </summary>
public class DesktopProcessTests
{
    [Fact]
    public void Help_prints_the_flags_and_exits_0()
    {
        // Help is asked for with the display variables removed, so it must be answered before the
        // game tries to open a window.
        var r = DesktopRun.Run(["--help"], withDisplay: false);
        Assert.Equal(0, r.ExitCode);
        foreach (var flag in new[] { "--width", "--screenshot", "--frames", "--fps", "--data-dir", "--erase-profile", "--shots", "--click", "--mode", "--laps", "--opponents", "--difficulty" })
            Assert.Contains(flag, r.StdOut);
    }

    [Fact]
    public void Without_a_display_it_says_so_instead_of_crashing()
    {
        var r = DesktopRun.Run(["--frames", "1"], withDisplay: false);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("no display", r.StdErr);
    }

    [Theory]
    [InlineData("'many'", "--frames", "many")]
    [InlineData("'Sprint'", "--mode", "Sprint")]
    [InlineData("Test Ride", "--mode", "Test Ride", "--opponents", "4")]
    public void A_bad_flag_exits_2_with_the_reason_and_the_usage(string reason, params string[] args)
    {
        // The display is taken away here too: exit code 2 instead of 1 shows that the arguments
        // are judged before the display is looked for.
        var r = DesktopRun.Run(args, withDisplay: false);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(reason, r.StdErr);
        Assert.Contains("usage:", r.StdErr);
    }

    [DisplayFact]
    public void An_unknown_scene_exits_2_and_lists_the_scenes()
    {
        var dir = DesktopRun.TempDir();
        // A log planted beforehand shows whether the refused start touched it; a rotation would
        // have moved it to log.1.txt.
        File.WriteAllText(Path.Combine(dir, "log.txt"), "the last real run");
        var r = DesktopRun.Run(["--scene", "Nowhere", "--frames", "1", "--mute", "--data-dir", dir]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("MainMenu", r.StdErr);
        // A refused start leaves the last run's log where it was.
        Assert.Equal("the last real run", File.ReadAllText(Path.Combine(dir, "log.txt")));
        Assert.False(File.Exists(Path.Combine(dir, "log.1.txt")));
    }

    [DisplayFact]
    public void A_second_copy_on_the_same_profile_exits_5_and_the_first_plays_on_with_its_log()
    {
        var dir = DesktopRun.TempDir();
        string dll = Path.Combine(AppContext.BaseDirectory, "MotoCircuit.dll");
        // Started by hand because DesktopRun.Run waits for the exit, and this copy must keep
        // running while the others are tried. It has no --frames, so only the kill below ends it.
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { dll, "--scene", CheckScene.Name, "--mode", "Quick Race", "--opponents", "7", "--mute", "--data-dir", dir })
            psi.ArgumentList.Add(a);
        using var first = Process.Start(psi)!;
        // Both streams are drained in the background; otherwise a full pipe could block the first
        // copy in the middle of a write.
        _ = first.StandardOutput.ReadToEndAsync();
        _ = first.StandardError.ReadToEndAsync();
        try
        {
            string log = Path.Combine(dir, "log.txt");
            // The second copy may start only once the first has drawn a frame, since its log then
            // shows that it is up and holds the profile.
            Assert.True(SpinWait.SpinUntil(() => File.Exists(log) && ReadShared(log).Contains("first frame after"), 60_000), "the first copy never drew");

            var second = DesktopRun.Run(["--scene", CheckScene.Name, "--frames", "2", "--mute", "--data-dir", dir]);
            Assert.Equal(5, second.ExitCode);
            Assert.Contains("in use by another copy", second.StdErr);
            Assert.Contains("--throwaway-profile", second.StdErr);
            Assert.False(File.Exists(Path.Combine(dir, "log.1.txt")), "the refused copy rotated the first one's log");

            // Asked for, it plays on a copy: the player's settings are there, and its changes are not kept.
            var copy = DesktopRun.Run(["--scene", CheckScene.Name, "--mode", "Time Attack", "--frames", "2", "--mute", "--throwaway-profile", "--data-dir", dir]);
            Assert.True(copy.ExitCode == 0, copy.StdErr);
            Assert.False(File.Exists(Path.Combine(dir, "log.1.txt")));
            // If the first copy had ended by now, the checks above would not have shown two copies
            // side by side.
            Assert.False(first.HasExited);
        }
        finally
        {
            first.Kill();
            // Waiting matters: until the killed process is gone it may still hold the profile that
            // is opened next.
            first.WaitForExit();
        }
        // The first copy's progress is whole (killed, it loses at most its last frames).
        try
        {
            Prefs.Open(dir);
            // Quick Race with 7 opponents is what the first copy was started with. Finding Time
            // Attack here would mean that the throwaway copy had written to the real profile.
            Assert.Equal(("Quick Race", 7), (Prefs.GetString("ModeSel"), Prefs.GetInt("OpponentsQuick Race")));
        }
        finally { Prefs.Close(); }
    }

    [DisplayFact]
    public void Forty_seconds_of_random_input_over_the_screens_break_nothing()
    {
        var dir = DesktopRun.TempDir();
        // The fixed seed goes with the random input, and the limit of 120 seconds leaves room for
        // start and shutdown around the 40 seconds of play.
        var r = DesktopRun.Run(["--monkey", "40", "--seed", "16", "--mute", "--data-dir", dir], timeoutMs: 120_000);
        string log = File.ReadAllText(Path.Combine(dir, "log.txt"));
        // The log is read before the exit code is checked so that the summary can go into the
        // failure message. The last line that starts with "monkey: " and counts frames is taken as
        // that summary.
        string report = log.Split('\n').Last(l => l.StartsWith("monkey: ", StringComparison.Ordinal) && l.Contains(" frames, "));
        Assert.True(r.ExitCode == 0, report + "\n" + r.StdErr);
        Assert.Contains("0 exceptions, profile and window sound", report);
        // It went past the title screens, and did all it does.
        Assert.Matches(@"screens seen: (.*, ){2,}", report);
        // [1-9]\d* accepts 12 but not 0, so each kind of input must have happened at least once. A
        // run that did nothing would otherwise count as sound.
        Assert.Matches(@" [1-9]\d* keys, [1-9]\d* drags, [1-9]\d* resizes", report);
        Assert.Matches(@" [1-9]\d* button presses \([1-9]\d* inside a frame\)", report);
        Assert.DoesNotContain("Exception", log);
    }

    /// <summary>
    /// Reads a log that a running game may still have open for writing. The sharing flags allow
    /// that writer to go on, and allow a rename or delete, where a plain read could be refused.
    /// </summary>
    static string ReadShared(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(f).ReadToEnd();
    }

    [DisplayFact]
    public void A_fresh_player_reaches_a_race_from_the_menu_by_clicks_alone()
    {
        var dir = DesktopRun.TempDir();
        // The profile opens by itself on the first visit; then a mode (and the house card it
        // brings, closed once it lets itself be), the track panel, both garages.
        var r = DesktopRun.Run(["--mute", "--data-dir", dir, "--frames", "500",
            "--click", "crossBtn@200", "--click", "quickRace@215", "--click", "closeAd@285", "--click", "trackNextFtn@300",
            "--click", "playbtnFtn@315", "--click", "nextBtn@335", "--click", "nextBtn@355"], timeoutMs: 120_000);
        Assert.True(r.ExitCode == 0, r.StdErr);
        string log = File.ReadAllText(Path.Combine(dir, "log.txt"));
        Assert.Matches(@"scene MainMenu loaded in \d+ ms", log);
        Assert.Matches(@"scene GamePlay 1 loaded in \d+ ms", log);
    }

    [DisplayFact]
    public void Opens_on_the_splash_and_shows_the_menu_by_frame_180()
    {
        // Both runs share one data folder, so the second must move the first one's log to
        // log.1.txt, which is checked at the end. The "shots" subfolder is not made here: the game
        // has to create it for the pictures to be readable.
        var dir = DesktopRun.TempDir();
        string early = Path.Combine(dir, "shots", "splash.png"), late = Path.Combine(dir, "shots", "menu.png");
        var a = DesktopRun.Run(["--screenshot", early, "--frames", "30", "--mute", "--data-dir", dir]);
        var b = DesktopRun.Run(["--screenshot", late, "--frames", "180", "--mute", "--data-dir", dir]);
        Assert.True(a.ExitCode == 0, a.StdErr);
        Assert.True(b.ExitCode == 0, b.StdErr);

        // The menu's orange Quick Race card stands in the middle; the splash has sky there.
        using var splash = new DesktopRun.Picture(early);
        using var menu = new DesktopRun.Picture(late);
        Assert.Equal((1280, 720), (menu.Width, menu.Height));
        // Mean averages a square of 9 x 9 pixels, so a single odd pixel does not decide the
        // result. The same spot is read in both pictures, and the difference checked below shows
        // that the menu was not already up at frame 30.
        var card = menu.Mean(640, 460);
        var sky = splash.Mean(640, 460);
        Assert.True(card.r > 180 && card.b < 80, $"menu card {card}");
        Assert.True(Math.Abs(sky.r - card.r) + Math.Abs(sky.b - card.b) > 60, $"splash sky {sky} vs card {card}");
        // The white title is drawn on both.
        Assert.True(BrightPixels(menu, 120, 100, 180) > 2000);

        // The run logs into the data directory, and the first frame came quickly.
        string log = File.ReadAllText(Path.Combine(dir, "log.txt"));
        Assert.Contains("first frame after", log);
        Assert.True(File.Exists(Path.Combine(dir, "log.1.txt")), "the earlier run's log is kept");
        Assert.True(File.Exists(Path.Combine(dir, "profile.db")));
    }

    [DisplayFact]
    public void A_race_set_up_from_the_command_line_opens_on_the_standings_and_a_click_starts_it()
    {
        var dir = DesktopRun.TempDir();
        string before = Path.Combine(dir, "standings.png"), after = Path.Combine(dir, "countdown.png");
        // The click at frame 160 falls between the two shots, so 150 shows the standings and 200
        // what follows. No --frames is needed, as the last shot ends the run.
        var r = DesktopRun.Run(["--scene", "GamePlay 3", "--mode", "Quick Race", "--opponents", "11", "--difficulty", "Hard", "--seed", "3",
            "--shots", $"{before}:150,{after}:200", "--click", "statStartBtn@160", "--mute", "--data-dir", dir], timeoutMs: 120_000);
        Assert.True(r.ExitCode == 0, r.StdErr);

        // The standings' orange start button at the bottom centre, gone once it is pressed.
        using var a = new DesktopRun.Picture(before);
        using var b = new DesktopRun.Picture(after);
        Assert.True(IsOrange(a.Mean(530, 641)), $"start button before the click: {a.Mean(530, 641)}");
        Assert.False(IsOrange(b.Mean(530, 641)), $"start button after the click: {b.Mean(530, 641)}");

        // The set-up went into the profile the game keeps in the data folder.
        try
        {
            Prefs.Open(dir);
            Assert.Equal(("Quick Race", 11, "Hard"), (Prefs.GetString("ModeSel"), Prefs.GetInt("OpponentsQuick Race"), Prefs.GetString("DifficultySel")));
        }
        finally { Prefs.Close(); }
    }

    /// <summary>
    /// Orange here means strong red, middling green and little blue: (255, 140, 0) passes, while
    /// white fails on both green and blue.
    /// </summary>
    static bool IsOrange((float r, float g, float b) c) => c.r > 200 && c.g is > 90 and < 190 && c.b < 90;

    [DisplayFact]
    public void A_click_on_a_button_that_is_not_there_exits_4_and_says_which()
    {
        var dir = DesktopRun.TempDir();
        // The missing button is looked for at frame 2, inside a run of 4 frames, so the exit code
        // comes from the click and not from a refused command line.
        var r = DesktopRun.Run(["--scene", CheckScene.Name, "--click", "noSuchBtn@2", "--frames", "4", "--mute", "--data-dir", dir]);
        Assert.Equal(4, r.ExitCode);
        Assert.Contains("noSuchBtn", r.StdErr);
    }

    /// <summary>
    /// Counts pixels whose three channels all exceed the threshold, in rows from bottom up to but
    /// not including top, taking every second column. Rows count downwards from the picture's upper
    /// edge, so "bottom" is the smaller number: the menu check reads rows 100 to 119, or 12,800
    /// samples at a width of 1280.
    /// </summary>
    static int BrightPixels(DesktopRun.Picture p, int top, int bottom, int threshold)
    {
        int n = 0;
        for (int y = bottom; y < top; y += 1)
            for (int x = 0; x < p.Width; x += 2)
            {
                var c = p.At(x, y);
                if (c.r > threshold && c.g > threshold && c.b > threshold) n++;
            }
        return n;
    }

    [DisplayFact]
    public void The_renderer_draws_each_probe_where_the_camera_puts_it()
    {
        var dir = DesktopRun.TempDir();
        string shot = Path.Combine(dir, "check.png");
        var r = DesktopRun.Run(["--scene", CheckScene.Name, "--screenshot", shot, "--frames", "3", "--mute", "--data-dir", dir]);
        Assert.True(r.ExitCode == 0, r.StdErr);
        using var pic = new DesktopRun.Picture(shot);

        // Where the engine's camera maths says the probes are (the check scene's camera).
        var camObj = new GameObject("cam");
        try
        {
            var c = camObj.AddComponent<Camera>();
            // This camera must stand and look exactly as the check scene's does, and the screen
            // size must equal the picture's; if either drifts, the projected points miss their
            // probes.
            camObj.transform.position = new Vector3(0f, 4f, -10f);
            camObj.transform.LookAt(new Vector3(0f, 1f, 0f));
            Screen.SetSize(1280, 720);
            var probes = new[] { (CheckScene.LeftProbe, CheckScene.LeftColor), (CheckScene.RightProbe, CheckScene.RightColor), (CheckScene.NorthProbe, CheckScene.NorthColor) };
            foreach (var (probe, colour) in probes)
            {
                var s = c.WorldToScreenPoint(probe);
                // Screen points count y from the bottom and picture rows from the top, hence the
                // subtraction: a point at y 500 is read at row 220.
                var seen = pic.Mean((int)s.X, 720 - (int)s.Y, 3);
                // Lighting changes a probe's brightness, not its hue: the nearest hue must be its own.
                var nearest = probes.MinBy(p => HueDistance(p.Item2.r, p.Item2.g, p.Item2.b, seen.r, seen.g, seen.b));
                // Probes are compared by position. One drawn in the wrong place, mirrored or
                // missing puts another hue under the point, and the match fails.
                Assert.True(nearest.Item1 == probe, $"{probe}: saw {seen}, expected the hue of {colour}");
            }

            // The world-space name tag's dark backing sits over the ball, between its text and its edge.
            var tagEdge = c.WorldToScreenPoint(new Vector3(-0.85f, 2.6f, 3f));
            // The sum of three channels below 250 means an average under about 83 of 255, dark
            // enough to tell the backing from the ball behind it.
            var back = pic.Mean((int)tagEdge.X, 720 - (int)tagEdge.Y, 2);
            Assert.True(back.r + back.g + back.b < 250, $"name tag backing: {back}");
        }
        finally { EngineLoop.Reset(); }
    }

    /// <summary>
    /// Divides each colour by its own largest channel before comparing, so brightness and scale
    /// cancel out: (1, 0.5, 0) and a dimly lit (100, 50, 0) both become (1, 0.5, 0), at distance 0.
    /// That lets engine colours be held against 0 to 255 pixel readings.
    /// </summary>
    static float HueDistance(float r1, float g1, float b1, float r2, float g2, float b2)
    {
        // The small floor keeps a black pixel from dividing by zero; its channels then simply
        // count as 0.
        float m1 = MathF.Max(r1, MathF.Max(g1, b1)), m2 = MathF.Max(1e-3f, MathF.Max(r2, MathF.Max(g2, b2)));
        float dr = r1 / m1 - r2 / m2, dg = g1 / m1 - g2 / m2, db = b1 / m1 - b2 / m2;
        // The square root is left out because the caller only looks for the smallest distance, and
        // squaring keeps that order.
        return dr * dr + dg * dg + db * db;
    }
}
