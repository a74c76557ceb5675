/*
 * Checks the selection screen, where mode, difficulty, laps and opponents are chosen and written
 * to the profile for the race to read. Each test may prepare a profile, loads the scene, presses
 * the controller's methods as the buttons would, then compares panels, labels and stored values.
 * Laps and opponents are stored separately for each mode, so a check must use the key of the right
 * mode.
 */
using MotoCircuit.Game.frontend;
using MotoCircuit.Game.scenes;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

public class SelectionTests
{
    sealed class Scene : IDisposable
    {
        public readonly HeadlessHost host = new(1f / 60f);
        public Scene(Action? profile = null)
        {
            GameScenes.RegisterAll(new GameOptions { NoAds = true });
            // The profile must be filled before the scene loads, because the screen reads and
            // rewrites it as it starts.
            profile?.Invoke();
            host.LoadScene(GameValues.SelectionScene);
            host.Step();
        }
        public selController sel => host.FindComponent<selController>()!;
        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void StartingWritesTheDefaultsUnderThePreviousModeThenSwitchesToQuickRace()
    {
        using var s = new Scene(() => Prefs.SetString(PrefKeys.ModeSel, GameValues.TimeAttack));
        // The defaults land under Time Attack, the mode stored when the screen opened, and only
        // then does the stored mode become Quick Race.
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Laps(GameValues.TimeAttack)));
        Assert.Equal(9, Prefs.GetInt(PrefKeys.Opponents(GameValues.TimeAttack)));
        Assert.Equal(GameValues.QuickRace, Prefs.GetString(PrefKeys.ModeSel));
        Assert.Equal(GameValues.Easy, Prefs.GetString(PrefKeys.DifficultySel));
        Assert.Equal("Quick Race", s.sel.modeText!.text);
        Assert.Equal("1", s.sel.lapsText!.text);
        Assert.Equal("9", s.sel.oppText!.text);
        Assert.Equal(2, SceneManager.GetActiveScene().buildIndex);
    }

    [Theory]
    [InlineData(GameValues.ChampionShip)]
    [InlineData(GameValues.KnockOut)]
    public void ASeriesUnderWayIsLeftUntouched(string mode)
    {
        using var s = new Scene(() =>
        {
            Prefs.SetString(PrefKeys.ModeSel, mode);
            // Both series markers are set, whichever mode is tested. Three laps differ from the
            // default of 1, so a reset to the defaults would show.
            Prefs.SetInt(PrefKeys.champTrackNo, 2);
            Prefs.SetString(PrefKeys.isKnockOut, GameValues.@continue);
            Prefs.SetInt(PrefKeys.Laps(mode), 3);
            Prefs.SetInt(PrefKeys.Opponents(mode), mode == GameValues.KnockOut ? 6 : 11);
        });
        Assert.Equal(3, Prefs.GetInt(PrefKeys.Laps(mode)));
        Assert.Equal(mode == GameValues.KnockOut ? 6 : 11, Prefs.GetInt(PrefKeys.Opponents(mode)));
        // Stepping onto the series shows its own values, and its options do not move them.
        while (s.sel.mode != mode) s.sel.modePlus();
        Assert.Equal("3", s.sel.lapsText!.text);
        s.sel.nextAfterMode();
        // These presses would give 4 laps and one opponent fewer if the series did not lock its
        // options.
        s.sel.lapsPlus();
        s.sel.OppMinus();
        s.sel.LoadGamePlay();
        Assert.Equal(3, Prefs.GetInt(PrefKeys.Laps(mode)));
        Assert.Equal(mode == GameValues.KnockOut ? 6 : 11, Prefs.GetInt(PrefKeys.Opponents(mode)));
        Assert.Equal(mode, Prefs.GetString(PrefKeys.ModeSel));
    }

    [Fact]
    public void WithNoSeriesAKnockOutSelectionWritesItsDefaultsFirst()
    {
        // Neither series marker is set here, so the stored Knock Out mode counts as no series and
        // gets 1 lap and 9 opponents.
        using var s = new Scene(() => Prefs.SetString(PrefKeys.ModeSel, GameValues.KnockOut));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Laps(GameValues.KnockOut)));
        Assert.Equal(9, Prefs.GetInt(PrefKeys.Opponents(GameValues.KnockOut)));
        Assert.Equal(GameValues.QuickRace, Prefs.GetString(PrefKeys.ModeSel));
    }

    [Fact]
    public void TheModeAndDifficultyCycleWithoutWrappingAndTheRaceGetsWhatWasShown()
    {
        using var s = new Scene();
        var sel = s.sel;
        // More presses than there are modes below Quick Race: the extra ones stay at the first
        // mode, whose minus button is hidden. The six presses up test the other end in the same
        // way.
        for (int i = 0; i < 4; i++) sel.modeMinus();
        Assert.Equal(GameValues.TestRide, sel.mode);
        Assert.False(s.host.Get("modeMinus").activeSelf);
        for (int i = 0; i < 6; i++) sel.modePlus();
        Assert.Equal(GameValues.KnockOut, Prefs.GetString(PrefKeys.ModeSel));
        Assert.False(s.host.Get("modePlus").activeSelf);
        sel.modeMinus();
        sel.modeMinus();
        Assert.Equal(GameValues.QuickRace, sel.mode);
        for (int i = 0; i < 4; i++) sel.difficultyPlus();
        Assert.Equal(GameValues.Hard, Prefs.GetString(PrefKeys.DifficultySel));
        Assert.False(s.host.Get("difficultyPlus").activeSelf);

        sel.nextAfterMode();
        Assert.True(s.host.Get("LapsPanel").activeSelf);
        Assert.True(s.host.Get("OppPanel").activeSelf);
        Assert.False(s.host.Get("modePanel").activeSelf);
        sel.lapsPlus();
        sel.lapsPlus();
        sel.OppMinus();
        // From the defaults, 1 + 2 = 3 laps and 9 - 1 = 8 opponents. They are stored already,
        // before the race is loaded.
        Assert.Equal(3, Prefs.GetInt(PrefKeys.Laps(GameValues.QuickRace)));
        Assert.Equal(8, Prefs.GetInt(PrefKeys.Opponents(GameValues.QuickRace)));
        sel.backToMode();
        Assert.True(s.host.Get("modePanel").activeSelf);
        Assert.False(s.host.Get("LapsPanel").activeSelf);
        // Going back and forward again must not reset the options: the race still gets 3 laps.
        sel.nextAfterMode();
        sel.LoadGamePlay();
        s.host.Step();
        Assert.Equal("GamePlay", SceneManager.GetActiveScene().name);
        Assert.Equal(3, Prefs.GetInt(PrefKeys.Laps(GameValues.QuickRace)));
        Assert.Equal(GameValues.QuickRace, Prefs.GetString(PrefKeys.ModeSel));
    }

    [Theory]
    [InlineData(GameValues.TestRide, true, false, false, 0)]
    [InlineData(GameValues.ChampionShip, true, true, false, 11)]
    [InlineData(GameValues.TimeAttack, true, true, true, 9)]
    public void TheOptionsStepShowsWhatTheModeAllows(string mode, bool laps, bool diff, bool opp, int opponents)
    {
        using var s = new Scene();
        // Steps towards the wanted mode by its place in Modes, since it may lie on either side of
        // the starting mode.
        while (s.sel.mode != mode) { if (GameValues.Modes.ToList().IndexOf(mode) < GameValues.Modes.ToList().IndexOf(s.sel.mode)) s.sel.modeMinus(); else s.sel.modePlus(); }
        s.sel.nextAfterMode();
        Assert.Equal(laps, s.host.Get("LapsPanel").activeSelf);
        Assert.Equal(diff, s.host.Get("diffPanel").activeSelf);
        Assert.Equal(opp, s.host.Get("OppPanel").activeSelf);
        Assert.True(s.host.Get("LoadGamePlay").activeSelf);
        Assert.False(s.host.Get("nextAfterMode").activeSelf);
        // Test Ride stores 0 opponents and ChampionShip 11 although neither shows the opponents
        // panel: there the mode sets the number, not the player.
        if (mode != GameValues.TimeAttack) Assert.Equal(opponents, Prefs.GetInt(PrefKeys.Opponents(mode)));
    }
}
