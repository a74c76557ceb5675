/*
 * Exercises the panel where a mode's track, laps, opponents and difficulty are chosen, by clicking
 * the menu's own buttons through a MenuFixture. Entering a mode from the menu writes its defaults
 * to the preferences and decides which options respond; a press then moves a LodTrackSel value,
 * stores it and hides the button that would pass a bound. Where a button is hidden at its bound,
 * the tests call the LodTrackSel method directly.
 */
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.frontend;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

public class TrackPanelTests
{
    static MenuFixture Open(string modeButton, Action? profile = null)
    {
        // The profile is handed over before the mode button is pressed, so a test can set values
        // that entering the mode must replace. The caller disposes the fixture.
        var f = new MenuFixture(profile);
        f.Click(modeButton);
        return f;
    }

    /// <summary>
    /// Visible is asked first, so a hidden button counts as not responding without a look at its
    /// component; a button can also be shown and yet be disabled.
    /// </summary>
    static bool Responds(MenuFixture f, string button) =>
        f.Visible(button) && f.host.Get(button).GetComponent<Button>()!.IsInteractable();

    /// <summary>
    /// Per mode: the stored defaults, which groups show, which buttons respond, and the bounds
    /// reached by pressing past them.
    /// </summary>
    [Theory]
    [InlineData("testRide", "Test Ride", 1, 0, true, false, false)]
    [InlineData("timeTrial", "Time Attack", 5, 9, false, true, true)]
    [InlineData("quickRace", "Quick Race", 1, 9, true, true, true)]
    [InlineData("championShip", "ChampionShip", 1, 11, true, true, false)]
    [InlineData("knockOut", "KnockOut", 1, 9, true, true, true)]
    public void EachModeGetsItsDefaultsAndOnlyTheOptionsItAllows(string button, string mode, int laps, int opponents,
        bool lapsOpen, bool diffOpen, bool oppOpen)
    {
        // Hard is stored beforehand, so finding Easy below proves that entering the mode resets
        // the difficulty.
        using var f = Open(button, () => Prefs.SetString(PrefKeys.DifficultySel, GameValues.Hard));
        var sel = f.Get<LodTrackSel>();
        Assert.Equal(laps, Prefs.GetInt(PrefKeys.Laps(mode)));
        Assert.Equal(opponents, Prefs.GetInt(PrefKeys.Opponents(mode)));
        Assert.Equal(laps.ToString(), sel.lapsText!.text);
        Assert.Equal(opponents.ToString(), sel.oppText!.text);
        Assert.Equal(GameValues.Easy, Prefs.GetString(PrefKeys.DifficultySel));
        Assert.Equal("First", Prefs.GetString(PrefKeys.Tracks(mode)));
        Assert.Equal(mode != GameValues.TimeAttack, f.Shown("LapsPanel"));
        Assert.Equal(diffOpen, Responds(f, "mediumSel"));
        Assert.Equal(oppOpen, Responds(f, "OppPlus") || Responds(f, "OppMinus"));
        Assert.Equal(diffOpen, f.Shown("easySelct"));

        if (lapsOpen)
        {
            // Twelve tries are more than the nine presses from 1 to 10; the loop ends early when
            // the button disappears at the bound.
            for (int i = 0; i < 12 && f.Visible("lapsPlus"); i++) f.Click("lapsPlus");
            Assert.Equal(10, Prefs.GetInt(PrefKeys.Laps(mode)));
            Assert.False(f.Shown("lapsPlus"));
            Assert.True(f.Shown("lapsMinus"));
            for (int i = 0; i < 12 && f.Visible("lapsMinus"); i++) f.Click("lapsMinus");
            Assert.Equal(1, Prefs.GetInt(PrefKeys.Laps(mode)));
            Assert.False(f.Shown("lapsMinus"));
        }
        if (oppOpen)
        {
            // From 9 it takes two presses to reach 11, and then ten to come down to 1.
            for (int i = 0; i < 12 && f.Visible("OppPlus"); i++) f.Click("OppPlus");
            Assert.Equal(11, Prefs.GetInt(PrefKeys.Opponents(mode)));
            Assert.False(f.Shown("OppPlus"));
            for (int i = 0; i < 12 && f.Visible("OppMinus"); i++) f.Click("OppMinus");
            Assert.Equal(1, Prefs.GetInt(PrefKeys.Opponents(mode)));
            Assert.False(f.Shown("OppMinus"));
            Assert.True(f.Shown("OppPlus"));
        }
        else
        {
            // A press on a control that does not respond changes nothing.
            f.host.ClickAt(f.host.WidgetCenter("OppPlus"));
            Assert.Equal(opponents, Prefs.GetInt(PrefKeys.Opponents(mode)));
        }
    }

    [Fact]
    public void APressAtABoundStoresTheValueAgainAndClicks()
    {
        using var f = Open("quickRace");
        var sel = f.Get<LodTrackSel>();
        // At 10 the button is hidden, so the field is set and the method called by hand. With the
        // key deleted, the 10 read back can come only from this press.
        sel.laps = 10;
        Prefs.DeleteKey(PrefKeys.Laps(GameValues.QuickRace));
        f.ClearCues();
        sel.lapsPlus();
        Assert.Equal(10, Prefs.GetInt(PrefKeys.Laps(GameValues.QuickRace)));
        Assert.Equal(["yes"], f.Cues());
        sel.opponents = 1;
        sel.OppMinus();
        Assert.Equal(1, sel.opponents);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Opponents(GameValues.QuickRace)));
    }

    [Fact]
    public void TheTrackArrowsWalkTheFiveCardsAndStopAtTheEnds()
    {
        using var f = Open("quickRace");
        string key = PrefKeys.Tracks(GameValues.QuickRace);
        Assert.False(f.Shown("trackPrevFtn"));
        string[] names = ["First", "Second", "Three", "Four", "Five"];
        // Card 0 is showing at the start, so n is the index reached after n presses; the objects
        // count from one, which makes index 2 track3.
        for (int n = 1; n < 5; n++)
        {
            f.Click("trackNextFtn");
            Assert.Equal(names[n], Prefs.GetString(key));
            for (int c = 0; c < 5; c++) Assert.Equal(c == n, f.Shown("track" + (c + 1)));
            Assert.True(f.Shown("trackPrevFtn"));
        }
        Assert.False(f.Shown("trackNextFtn"));
        var sel = f.Get<LodTrackSel>();
        f.ClearCues();
        // The arrow is hidden on the last card, so the method is called directly: the track stays
        // at Five and the click still sounds.
        sel.trackNextFtn();
        Assert.Equal("Five", Prefs.GetString(key));
        Assert.Equal(["yes"], f.Cues());
        for (int n = 3; n >= 0; n--) f.Click("trackPrevFtn");
        Assert.Equal("First", Prefs.GetString(key));
        Assert.False(f.Shown("trackPrevFtn"));
        Assert.True(f.Shown("trackNextFtn"));
        Assert.True(f.Shown("track1"));
    }

    [Theory]
    [InlineData("easySel", "Easy")]
    [InlineData("mediumSel", "Medium")]
    [InlineData("hardSel", "Hard")]
    public void ADifficultyButtonStoresItselfAndMovesTheMark(string button, string value)
    {
        using var f = Open("quickRace");
        f.Click(button);
        Assert.Equal(value, Prefs.GetString(PrefKeys.DifficultySel));
        // The mark is named after its button with Sel turned into Selct, so easySel goes with
        // easySelct.
        foreach (var b in new[] { "easySel", "mediumSel", "hardSel" })
            Assert.Equal(b == button, f.Shown(b.Replace("Sel", "Selct")));
    }

    [Fact]
    public void ComingBackFromTheGarageKeepsTheChoicesAndTheMenuResetsThem()
    {
        using var f = Open("quickRace");
        // Second, 2 laps and Hard all differ from the defaults, so a reset on the way back would
        // show.
        f.Click("trackNextFtn");
        f.Click("lapsPlus");
        f.Click("hardSel");
        f.Click("playbtnFtn");
        Assert.True(f.Shown("garageBike"));
        f.Click("backBtn");
        Assert.True(f.Shown("lodtracksPanel"));
        Assert.Equal("Second", Prefs.GetString(PrefKeys.Tracks(GameValues.QuickRace)));
        Assert.Equal(2, Prefs.GetInt(PrefKeys.Laps(GameValues.QuickRace)));
        Assert.Equal(GameValues.Hard, Prefs.GetString(PrefKeys.DifficultySel));
        Assert.True(f.Shown("track2"));

        f.Click("activeMenu");
        f.Click("quickRace");
        Assert.Equal("First", Prefs.GetString(PrefKeys.Tracks(GameValues.QuickRace)));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Laps(GameValues.QuickRace)));
        Assert.Equal(GameValues.Easy, Prefs.GetString(PrefKeys.DifficultySel));
        Assert.True(f.Shown("track1"));
    }

    [Fact]
    public void AfterAResetToNineOpponentsTheStepDownShowsEvenIfItWasHiddenAtOne()
    {
        using var f = Open("quickRace");
        // Eight presses take the count from 9 to 1, where the button hides. The modes share this
        // button, so the hidden state would carry over into KnockOut unless entering it showed the
        // button again.
        for (int i = 0; i < 8; i++) f.Click("OppMinus");
        Assert.False(f.Shown("OppMinus"));
        f.Click("activeMenu");
        f.Click("knockOut");
        Assert.Equal(9, Prefs.GetInt(PrefKeys.Opponents(GameValues.KnockOut)));
        Assert.True(f.Shown("OppMinus"));
        f.Click("OppMinus");
        Assert.Equal(8, Prefs.GetInt(PrefKeys.Opponents(GameValues.KnockOut)));
    }

    [Theory]
    [InlineData("Medium", "Medium")]
    [InlineData("Hard", "Hard")]
    [InlineData("hard", "Easy")]
    [InlineData("", "Easy")]
    public void LodCheckerMarksTheStoredDifficultyAndRepairsAnythingElse(string stored, string marked)
    {
        using var f = Open("quickRace");
        // Written after the mode is entered, since entering it stores Easy. The match is exact to
        // the letter case, so hard is replaced by Easy.
        Prefs.SetString(PrefKeys.DifficultySel, stored);
        f.Get<LodTrackSel>().LodChecker();
        Assert.Equal(marked, Prefs.GetString(PrefKeys.DifficultySel));
        Assert.True(f.Shown(marked.ToLowerInvariant() + "Selct"));
    }

    [Fact]
    public void AnUnknownModeLeavesTheOptionsAlone()
    {
        using var f = Open("quickRace");
        var sel = f.Get<LodTrackSel>();
        // Two laps differ from the default of 1, so an unknown mode falling back to defaults would
        // be noticed.
        f.Click("lapsPlus");
        Prefs.SetString(PrefKeys.ModeSel, "Drift");
        sel.LodChecker();
        Assert.Equal(2, sel.laps);
        Assert.False(Prefs.HasKey(PrefKeys.Laps("Drift")));
    }
}
