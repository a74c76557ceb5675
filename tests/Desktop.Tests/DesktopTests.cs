namespace MotoCircuit.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Reads_every_flag_in_both_spellings()
    {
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
        Assert.Null(o.Frames);
    }

    [Theory]
    [InlineData("--width")]
    [InlineData("--width", "wide")]
    [InlineData("--width", "0")]
    [InlineData("--frames", "-1")]
    [InlineData("--scene", "--frames", "5")]
    [InlineData("--bogus")]
    public void Mistakes_are_refused_with_a_reason(params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}

public class DesktopProcessTests
{
    [Fact]
    public void Help_prints_the_flags_and_exits_0()
    {
        var r = DesktopRun.Run(["--help"], withDisplay: false);
        Assert.Equal(0, r.ExitCode);
        foreach (var flag in new[] { "--width", "--screenshot", "--frames", "--fps", "--data-dir", "--erase-profile" })
            Assert.Contains(flag, r.StdOut);
    }

    [Fact]
    public void Without_a_display_it_says_so_instead_of_crashing()
    {
        var r = DesktopRun.Run(["--frames", "1"], withDisplay: false);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("no display", r.StdErr);
    }

    [Fact]
    public void A_bad_flag_exits_2_with_the_usage()
    {
        var r = DesktopRun.Run(["--frames", "many"], withDisplay: false);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("usage:", r.StdErr);
    }

    [DisplayFact]
    public void An_unknown_scene_exits_2_and_lists_the_scenes()
    {
        var dir = DesktopRun.TempDir();
        var r = DesktopRun.Run(["--scene", "Nowhere", "--frames", "1", "--mute", "--data-dir", dir]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("MainMenu", r.StdErr);
    }

    [DisplayFact]
    public void Opens_on_the_splash_and_shows_the_menu_by_frame_180()
    {
        var dir = DesktopRun.TempDir();
        string early = Path.Combine(dir, "shots", "splash.png"), late = Path.Combine(dir, "shots", "menu.png");
        var a = DesktopRun.Run(["--screenshot", early, "--frames", "30", "--mute", "--data-dir", dir]);
        var b = DesktopRun.Run(["--screenshot", late, "--frames", "180", "--mute", "--data-dir", dir]);
        Assert.True(a.ExitCode == 0, a.StdErr);
        Assert.True(b.ExitCode == 0, b.StdErr);

        // The controls panel is a dark box in the middle of the menu; the splash has sky there.
        using var splash = new DesktopRun.Picture(early);
        using var menu = new DesktopRun.Picture(late);
        Assert.Equal((1280, 720), (menu.Width, menu.Height));
        var panel = menu.Mean(640, 460);
        var sky = splash.Mean(640, 460);
        Assert.True(panel.r + panel.g + panel.b < 100, $"menu panel {panel}");
        Assert.True(sky.r + sky.g + sky.b > panel.r + panel.g + panel.b + 60, $"splash sky {sky} vs panel {panel}");
        // The white title is drawn on both.
        Assert.True(BrightPixels(menu, 120, 100, 180) > 2000);

        // The run logs into the data directory, and the first frame came quickly.
        string log = File.ReadAllText(Path.Combine(dir, "log.txt"));
        Assert.Contains("first frame after", log);
        Assert.True(File.Exists(Path.Combine(dir, "log.1.txt")), "the earlier run's log is kept");
        Assert.True(File.Exists(Path.Combine(dir, "profile.db")));
    }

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
            camObj.transform.position = new Vector3(0f, 4f, -10f);
            camObj.transform.LookAt(new Vector3(0f, 1f, 0f));
            Screen.SetSize(1280, 720);
            var probes = new[] { (CheckScene.LeftProbe, CheckScene.LeftColor), (CheckScene.RightProbe, CheckScene.RightColor), (CheckScene.NorthProbe, CheckScene.NorthColor) };
            foreach (var (probe, colour) in probes)
            {
                var s = c.WorldToScreenPoint(probe);
                var seen = pic.Mean((int)s.X, 720 - (int)s.Y, 3);
                // Lighting changes a probe's brightness, not its hue: the nearest hue must be its own.
                var nearest = probes.MinBy(p => HueDistance(p.Item2.r, p.Item2.g, p.Item2.b, seen.r, seen.g, seen.b));
                Assert.True(nearest.Item1 == probe, $"{probe}: saw {seen}, expected the hue of {colour}");
            }

            // The world-space name tag's dark backing sits over the ball, between its text and its edge.
            var tagEdge = c.WorldToScreenPoint(new Vector3(-0.85f, 2.6f, 3f));
            var back = pic.Mean((int)tagEdge.X, 720 - (int)tagEdge.Y, 2);
            Assert.True(back.r + back.g + back.b < 250, $"name tag backing: {back}");
        }
        finally { EngineLoop.Reset(); }
    }

    static float HueDistance(float r1, float g1, float b1, float r2, float g2, float b2)
    {
        float m1 = MathF.Max(r1, MathF.Max(g1, b1)), m2 = MathF.Max(1e-3f, MathF.Max(r2, MathF.Max(g2, b2)));
        float dr = r1 / m1 - r2 / m2, dg = g1 / m1 - g2 / m2, db = b1 / m1 - b2 / m2;
        return dr * dr + dg * dg + db * db;
    }
}
