namespace MotoCircuit.Desktop.Tests;

/// <summary>The garages from the window, by clicks alone, with and without the house ads.</summary>
public class GarageRunTests
{
    [Fact]
    public void No_ads_is_a_flag_without_a_value()
    {
        Assert.True(CommandLine.Parse(["--no-ads"], out _)!.NoAds);
        Assert.False(CommandLine.Parse([], out _)!.NoAds);
        Assert.Null(CommandLine.Parse(["--no-ads=yes"], out var error));
        Assert.Contains("--no-ads", error);
    }

    [DisplayFact]
    public void Clicks_lead_from_a_mode_button_through_both_garages_and_the_loading_screen_into_the_race()
    {
        var dir = DesktopRun.TempDir();
        // The autopilot only serves to say in the log which race scene loaded.
        var r = DesktopRun.Run(["--scene", "GarageView menu", "--mute", "--autopilot", "--data-dir", dir, "--frames", "300",
            "--click", "quickRace@20", "--click", "closeAd@90", "--click", "playbtnFtn@110", "--click", "nextBtn@130", "--click", "nextBtn@150"]);
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Contains("ads: house provider", r.StdErr);
        Assert.Contains("Interstitial ad full screen content closed.", r.StdErr);
        Assert.Contains("autopilot rides in 'GamePlay'", r.StdErr + r.StdOut);
    }

    [DisplayFact]
    public void With_no_ads_a_watch_button_shows_no_reel_and_grants_nothing()
    {
        var dir = DesktopRun.TempDir();
        var r = DesktopRun.Run(["--scene", "GarageView", "--mute", "--no-ads", "--data-dir", dir, "--frames", "60", "--click", "watchVideoSpeed@20"]);
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Contains("ads: turned off", r.StdErr);
        Assert.DoesNotContain("house reel watched", r.StdErr);
        // The same button with the ads on: the reel runs its ten seconds to the grant.
        var shown = DesktopRun.Run(["--scene", "GarageView", "--mute", "--data-dir", dir, "--frames", "640", "--click", "watchVideoSpeed@20"]);
        Assert.True(shown.ExitCode == 0, shown.StdErr);
        Assert.Contains("house reel watched to the end", shown.StdErr);
    }
}
