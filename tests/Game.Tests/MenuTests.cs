/*
 * Tests the main menu on its real scene: panel switching, fades, settings, the back key, mode
 * buttons and hover. Nearly every test builds its own MenuFixture, which writes the given
 * preferences or static flags before the scene loads, then acts through a button or the switcher
 * and reads back panels, preferences and cues. Time moves solely when the host is stepped, so
 * waits are exact and their lengths matter. ClearCues usually stands between the set-up and the
 * action, to keep the sounds of opening a dialog out of the result.
 */
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.frontend;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

public class MenuPanelTests
{
    /// <summary>
    /// The order is that of the characters in each row's states string: character i speaks for
    /// Panels[i].
    /// </summary>
    static readonly string[] Panels = ["mainMenu", "garageBike", "garagePlayer", "lodtracksPanel", "garageObjs", "askPanel", "helpDlg"];

    /// <summary>
    /// One row per switch: each panel's state after it ("+" shown, "-" hidden, "=" left as it was),
    /// the backdrop, whether a fade starts, and the cues heard within half a second.
    /// </summary>
    [Theory]
    [InlineData("activeMenu", "+-----=", true, true, "dlg")]
    [InlineData("activeLodtracks", "---+-==", true, true, "dlg")]
    [InlineData("activeGarageBike", "-+--+==", false, true, "dlg")]
    [InlineData("activeGaragePlayer", "--+-+==", false, true, "dlg")]
    [InlineData("activeAskPanel", "-----+=", true, false, "dlg")]
    [InlineData("helpDlgOpen", "-----=+", true, true, "yes dlg")]
    [InlineData("helpDlgClose", "+------", true, true, "dlg")]
    public void EachSwitchShowsItsPanelsFadesAndSounds(string op, string states, bool backdrop, bool fades, string cues)
    {
        // Runs from all panels shown and from all hidden. From one start alone, a panel the switch
        // forgot could happen to be in the expected state, and "=" could not be told from "+" or
        // "-".
        foreach (bool before in new[] { true, false })
        {
            using var f = new MenuFixture();
            foreach (var p in Panels) f.host.Get(p).SetActive(before);
            // Starts the backdrop at the opposite of what is expected, so the switch has to set
            // it.
            f.Switcher.backImg!.enabled = !backdrop;
            var fade = fadeInOut.instance!;
            Assert.False(fade.FadeImage!.enabled); // the opening fade is over
            // The method is found by its name as text, so a rename in mainSceneHandler shows up
            // here when the test runs, not when it compiles.
            typeof(mainSceneHandler).GetMethod(op)!.Invoke(f.Switcher, null);

            for (int i = 0; i < Panels.Length; i++)
            {
                // For activeGarageBike, "-+--+==" means garageBike and garageObjs shown, the ask
                // panel and help as they were, and the rest hidden.
                bool expected = states[i] switch { '+' => true, '-' => false, _ => before };
                Assert.True(expected == f.Shown(Panels[i]), $"{op}: {Panels[i]} should be {(expected ? "shown" : "hidden")} (before: {before})");
            }
            Assert.Equal(backdrop, f.Switcher.backImg.enabled);
            Assert.Equal(fades, fade.FadeImage.enabled);
            // No frame has run since the switch, so the fade is still fully opaque.
            if (fades) Assert.Equal(1f, fade.FadeImage.color.a);
            f.Seconds(0.5f);
            Assert.Equal(cues, string.Join(' ', f.Cues()));
        }
    }

    [Fact]
    public void TheCashDialogAndTheNoVideoMessage()
    {
        using var f = new MenuFixture();
        f.Switcher.inappDlgOpen();
        Assert.True(f.Shown("inappDlg"));
        f.Seconds(0.5f);
        Assert.Equal(["yes", "dlg"], f.Cues());
        f.ClearCues();
        f.Click("inappDlgClose");
        Assert.False(f.Shown("inappDlg"));
        Assert.Equal(["yes"], f.Cues());

        // Repeated calls keep the message up until 1.5 s after the last.
        f.Switcher.noVideoFtn();
        f.Seconds(1f);
        f.Switcher.noVideoFtn();
        // Now 2.2 s after the first call but 1.2 s after the second, so the message is still up.
        // The next 0.4 s brings it to 1.6 s and past the limit.
        f.Seconds(1.2f);
        Assert.True(f.Shown("noVideoMsg"));
        f.Seconds(0.4f);
        Assert.False(f.Shown("noVideoMsg"));
    }

    [Fact]
    public void TheUpgradesFlagOpensTheBikeGarageAndTheNextTrackPanelResetsTheOptions()
    {
        using var f = new MenuFixture(() =>
        {
            // The flag is static and read as the menu starts, so it has to be set in the callback
            // that runs before the scene loads.
            mainSceneHandler.isForUpgrades = true;
            Prefs.SetString(PrefKeys.ModeSel, GameValues.QuickRace);
            Prefs.SetString(PrefKeys.DifficultySel, GameValues.Hard);
            Prefs.SetString(PrefKeys.Tracks(GameValues.QuickRace), "Four");
            Prefs.SetInt(PrefKeys.Laps(GameValues.QuickRace), 6);
        });
        // The menu clears the flag once it has acted on it.
        Assert.False(mainSceneHandler.isForUpgrades);
        Assert.True(f.Shown("garageBike"));
        Assert.False(f.Shown("mainMenu"));
        // Still true in the garage; the track panel reached by the back button resets the options
        // and then this flag is false.
        Assert.True(f.Switcher.isFromMainMenu);
        f.Click("backBtn");
        Assert.True(f.Shown("lodtracksPanel"));
        // Hard, "Four" and 6 laps were stored, so these defaults can come from nothing but the
        // reset.
        Assert.Equal(GameValues.Easy, Prefs.GetString(PrefKeys.DifficultySel));
        Assert.Equal("First", Prefs.GetString(PrefKeys.Tracks(GameValues.QuickRace)));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Laps(GameValues.QuickRace)));
        Assert.False(f.Switcher.isFromMainMenu);
    }

    [Fact]
    public void TheTrackFlagOpensTheTrackPanelKeepingTheOptions()
    {
        using var f = new MenuFixture(() =>
        {
            mainSceneHandler.isLodtracksShow = true;
            Prefs.SetString(PrefKeys.ModeSel, GameValues.QuickRace);
            Prefs.SetInt(PrefKeys.Laps(GameValues.QuickRace), 6);
        });
        Assert.False(mainSceneHandler.isLodtracksShow);
        Assert.True(f.Shown("lodtracksPanel"));
        Assert.False(f.Shown("mainMenu"));
        // Opened through this flag, the track panel keeps the 6 laps, where the way through the
        // garage puts them back to 1.
        Assert.Equal(6, Prefs.GetInt(PrefKeys.Laps(GameValues.QuickRace)));
    }

    [Fact]
    public void TheSwitcherStartsGameTimeAndSound()
    {
        // Both values start at zero and settling is off, so they are read right after the menu's
        // first frame.
        using var f = new MenuFixture(() => { Time.timeScale = 0f; AudioListener.volume = 0f; }, settle: false);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1f, AudioListener.volume);
    }
}

/// <summary>
/// Checks the fade frame by frame, so a change of its step or its end condition shows here.
/// </summary>
public class FadeTests
{
    [Fact]
    public void AFadeInStepsTwentyFramesEndsOnTheTwentyFirstAndARestartBeginsOpaque()
    {
        using var f = new MenuFixture();
        var fade = fadeInOut.instance!;
        fade.FadeIn();
        Assert.True(fade.FadeImage!.enabled);
        Assert.Equal(1f, fade.fadeColor.a);
        for (int frame = 1; frame <= 20; frame++)
        {
            f.host.Step();
            // The alpha falls by 0.05 a frame, so frame 10 gives 0.5 and frame 20 gives 0 to four
            // places.
            Assert.Equal(1f - 0.05f * frame, fade.FadeImage.color.a, 4);
            Assert.True(fade.FadeImage.enabled, $"frame {frame}");
        }
        // Float rounding takes the twentieth step just below zero. The image is still up at that
        // point and goes on the next frame.
        Assert.True(fade.FadeImage.color.a < 0f);
        f.host.Step();
        Assert.False(fade.FadeImage.enabled);
        Assert.False(fade.fadein);

        // A fade-in during a running one starts again from opaque.
        fade.FadeIn();
        // Ten frames bring the alpha to about 0.5, so the 1 read after the restart is not left
        // over from the first fade.
        f.host.Step(10);
        fade.FadeIn();
        Assert.Equal(1f, fade.FadeImage.color.a);
        f.host.Step(20);
        Assert.True(fade.FadeImage.enabled);
        f.host.Step();
        Assert.False(fade.FadeImage.enabled);
    }

    [Fact]
    public void AFadeOutEndsOpaqueAndStaysUp()
    {
        using var f = new MenuFixture();
        var fade = fadeInOut.instance!;
        fade.FadeOut();
        f.host.Step(25);
        Assert.True(fade.FadeImage!.enabled);
        // Allows for the rounding of the added-up steps, as the end value need not be exactly 1.
        Assert.True(fade.FadeImage.color.a > 1f - 1e-4f);
        Assert.False(fade.fadein || fade.fadeout);
    }
}

/// <summary>
/// Covers the settings bar and its dialogs: volume, steering, links and quitting.
/// </summary>
public class MenuSettingsTests
{
    [Theory]
    [InlineData(0.25f, 2)]
    [InlineData(0.35f, 4)]
    [InlineData(0.2f, 2)]
    [InlineData(1f, 10)]
    [InlineData(0f, 0)]
    [InlineData(0.45f, 4)]
    public void StoredVolumesShowAsBarsRoundingHalvesToEven(float stored, int bars)
    {
        using var f = new MenuFixture(() =>
        {
            Prefs.SetString(PrefKeys.once, GameValues.done);
            Prefs.SetFloat(PrefKeys.GameSounds, stored);
            Prefs.SetFloat(PrefKeys.GameMusic, stored);
        });
        // The level is the stored volume times ten, rounded: 0.25 gives 2.5 and shows 2, 0.35
        // gives 3.5 and shows 4, 0.45 gives 4.5 and shows 4.
        Assert.Equal(bars, f.Menu.soundVal);
        Assert.Equal(bars, f.Menu.soundBars.Count(b => b.activeSelf));
        Assert.Equal(bars, f.Menu.musicBars.Count(b => b.activeSelf));
        // The count alone would accept any bars; this asks for the lit ones to be the first,
        // without gaps.
        for (int i = 0; i < 10; i++) Assert.Equal(i < bars, f.Menu.soundBars[i].activeSelf);
    }

    /// <summary>Each press through the dialog's button: the level after, the stored value, the cue.</summary>
    [Theory]
    [InlineData("soundInc", 10, 10, 1f, "no")]
    [InlineData("soundDec", 0, 0, 0f, "")]
    [InlineData("musicDec", 0, 0, 0f, "no")]
    [InlineData("musicInc", 10, 10, 1f, "no")]
    [InlineData("musicInc", 5, 6, 0.6f, "yes")]
    [InlineData("soundDec", 3, 2, 0.2f, "yes")]
    public void VolumeStepsStayInBoundsAndStoreEveryPress(string button, int from, int to, float stored, string cue)
    {
        string key = button.StartsWith("sound") ? PrefKeys.GameSounds : PrefKeys.GameMusic;
        using var f = new MenuFixture(() =>
        {
            Prefs.SetString(PrefKeys.once, GameValues.done);
            Prefs.SetFloat(PrefKeys.GameSounds, 0.5f);
            Prefs.SetFloat(PrefKeys.GameMusic, 0.5f);
            // Comes last so that it replaces the 0.5 of the volume under test, while the other
            // keeps it.
            Prefs.SetFloat(key, from / 10f);
        });
        f.Menu.soundDlgOpen();
        f.Seconds(0.5f);
        f.ClearCues();
        // The menu has read the level by now. With the key gone, a value found later was written
        // by the press, even at a limit where the level does not change: 10 stays 10 and stores 1.
        // Had nothing been written, the read below would give -1.
        Prefs.DeleteKey(key);
        f.Click(button);
        var bars = key == PrefKeys.GameSounds ? f.Menu.soundBars : f.Menu.musicBars;
        Assert.Equal(to, bars.Count(b => b.activeSelf));
        Assert.Equal(stored, Prefs.GetFloat(key, -1f), 5);
        // A step that changes the level clicks "yes". At a limit the cue is "no", except for
        // soundDec at 0, which is silent.
        Assert.Equal(cue, string.Join(' ', f.Cues()));
    }

    [Fact]
    public void AMusicStepIsShownAgainWhenTheMenuOpensNextTime()
    {
        using (var f = new MenuFixture(() => { Prefs.SetString(PrefKeys.once, GameValues.done); Prefs.SetFloat(PrefKeys.GameMusic, 0.5f); }))
        {
            f.Menu.soundDlgOpen();
            f.Click("musicInc");
            // Loads the menu afresh, so the six bars (0.5 stored, one step up) have to come from
            // the stored value.
            f.host.LoadScene(GameValues.MainMenuScene);
            f.host.Step();
            Assert.Equal(6, MainMenu.instance!.musicBars.Count(b => b.activeSelf));
        }
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("Tilt", true)]
    [InlineData("Buttons", false)]
    [InlineData("tilt", true)]
    public void TheSteeringHighlightFollowsTheStoredChoiceAndAnythingElseBecomesTilt(string? stored, bool tilt)
    {
        // With null the key stays absent, as on a first run.
        using var f = new MenuFixture(() => { if (stored != null) Prefs.SetString(PrefKeys.BikeControl, stored); });
        Assert.Equal(tilt, f.Menu.tiltGlow!.activeSelf);
        Assert.Equal(!tilt, f.Menu.buttonsGlow!.activeSelf);
        // The stored text is put right as well as the highlight: "tilt" in lower case is not a
        // known choice and ends up as "Tilt".
        Assert.Equal(tilt ? GameValues.Tilt : GameValues.Buttons, Prefs.GetString(PrefKeys.BikeControl));

        f.Menu.controlDlgOpen();
        f.Click("ButtonsSel");
        Assert.Equal(GameValues.Buttons, Prefs.GetString(PrefKeys.BikeControl));
        Assert.True(f.Menu.buttonsGlow.activeSelf);
        Assert.False(f.Menu.tiltGlow.activeSelf);
        f.Click("tiltSel");
        Assert.Equal(GameValues.Tilt, Prefs.GetString(PrefKeys.BikeControl));
        Assert.True(f.Menu.tiltGlow.activeSelf);
    }

    [Fact]
    public void TheSettingsBarTucksAwayASecondAfterTheMenuShowsAndTheCogBringsItBack()
    {
        // Unsettled, because the fixture's usual wait would run past the moment the bar tucks
        // itself away.
        using var f = new MenuFixture(settle: false);
        var bar = (RectTransform)f.host.Get("settingBar").transform;
        float shownX = bar.anchoredPosition.X;
        Assert.True(f.Menu.isSettingShow);
        f.Seconds(1.5f);
        Assert.False(f.Menu.isSettingShow);
        Assert.True(bar.anchoredPosition.X < shownX - 100f, "the bar slid in under the cog");
        // The host refuses to click a button the player could not reach, which shows that the bar
        // is really out of the way.
        Assert.Throws<InvalidOperationException>(() => f.Click("soundDlgOpen"));
        f.ClearCues();
        f.Click("settingOpenClose");
        Assert.Equal(["short", "bar"], f.Cues());
        // The slide takes time, so position and button are checked after it.
        f.Seconds(0.4f);
        Assert.True(f.Menu.isSettingShow);
        Assert.Equal(shownX, bar.anchoredPosition.X, 1);
        f.Click("soundDlgOpen");
        Assert.True(f.Shown("soundPanel"));
    }

    [Theory]
    [InlineData("RateUsBtn", "https://motocircuit.example/store")]
    [InlineData("QuorvexAdBtn", "https://motocircuit.example/more-games")]
    [InlineData("MarlipoAdBtn", "https://motocircuit.example/more-games")]
    [InlineData("tryIt", null)]
    [InlineData("shareBtnFtn", null)]
    public void TheMoreDialogsLinksOpenTheirPagesAndEveryButtonClicks(string button, string? url)
    {
        using var f = new MenuFixture();
        f.Menu.moreDlgShow();
        // Lets the dialog's own opening sound start before the cues are cleared.
        f.Seconds(0.5f);
        f.ClearCues();
        f.Click(button);
        // A null url stands for a button that opens no page, so the list must then be empty.
        Assert.Equal(url == null ? [] : [url], Application.openedUrls);
        Assert.Equal(["yes"], f.Cues());
    }

    [Fact]
    public void QuitYesEndsTheGameAndQuitNoStays()
    {
        using var f = new MenuFixture();
        // The dialog is opened twice, since "no" closes it and the "yes" button can be clicked in
        // an open dialog alone.
        f.Click("quitDlgOpen");
        Assert.True(f.Shown("quitPanel"));
        f.Click("quitNo");
        Assert.False(f.Shown("quitPanel"));
        Assert.False(Application.isQuitting);
        f.Click("quitDlgOpen");
        f.Click("quitYes");
        Assert.True(Application.isQuitting);
    }
}

/// <summary>
/// Covers what the back key does, first with dialogs over the main menu, then from the other
/// screens.
/// </summary>
public class MenuBackKeyTests
{
    /// <summary>The dialogs shown before one back-key release; what is shown after; the cues.</summary>
    [Theory]
    [InlineData("", "quitPanel", "dlg yes")]
    [InlineData("quitPanel", "", "yes")]
    [InlineData("quitPanel soundPanel", "soundPanel", "yes")]
    [InlineData("soundPanel", "", "yes")]
    [InlineData("controlPanel soundPanel", "soundPanel", "yes")]
    [InlineData("morePanel controlPanel", "controlPanel", "yes")]
    [InlineData("profilePanel soundPanel", "soundPanel", "")]
    [InlineData("profilePanel", "", "")]
    public void OneReleaseClosesTheTopDialogOrOpensTheQuitDialog(string before, string after, string cues)
    {
        string[] dialogs = ["quitPanel", "profilePanel", "morePanel", "controlPanel", "soundPanel"];
        using var f = new MenuFixture();
        // Shown directly and not through their buttons, so the cues read below come from the back
        // key.
        foreach (var d in before.Split(' ', StringSplitOptions.RemoveEmptyEntries)) f.host.Get(d).SetActive(true);
        f.Back();
        // One release closes one dialog. With morePanel and controlPanel up, morePanel goes and
        // controlPanel stays; with none up, the quit dialog opens. An empty after matches no name,
        // so all must be hidden.
        foreach (var d in dialogs) Assert.True(after.Contains(d) == f.Shown(d), $"{d} after the back key");
        Assert.Equal(cues, string.Join(' ', f.Cues()));
        Assert.True(f.Shown("mainMenu"));
    }

    /// <summary>The screen shown; the one the back key leads to.</summary>
    [Theory]
    [InlineData("activeAskPanel", "mainMenu")]
    [InlineData("helpDlgOpen", "mainMenu")]
    [InlineData("activeLodtracks", "mainMenu")]
    [InlineData("activeGarageBike", "lodtracksPanel")]
    [InlineData("activeGaragePlayer", "garageBike")]
    public void TheBackKeyGoesBackOneScreen(string open, string to)
    {
        // The track and lap preferences are kept by mode, so the screens beyond the menu need one
        // stored.
        using var f = new MenuFixture(() => Prefs.SetString(PrefKeys.ModeSel, GameValues.QuickRace));
        typeof(mainSceneHandler).GetMethod(open)!.Invoke(f.Switcher, null);
        f.host.Step();
        f.Back();
        Assert.True(f.Shown(to), $"{to} after the back key on {open}");
        Assert.False(f.Shown("quitPanel"));
        Assert.False(f.Shown("helpDlg") && to != "helpDlg");
    }
}

/// <summary>
/// Covers the mode buttons and the choice to continue or restart a series.
/// </summary>
public class ModeButtonTests
{
    /// <summary>The button, the stored series state, the mode written and whether the ask panel opens.</summary>
    [Theory]
    [InlineData("testRide", 0, "", "Test Ride", false)]
    [InlineData("quickRace", 3, "continue", "Quick Race", false)]
    [InlineData("timeTrial", 0, "", "Time Attack", false)]
    [InlineData("championShip", 0, "", "ChampionShip", false)]
    [InlineData("championShip", 1, "", "ChampionShip", true)]
    [InlineData("championShip", 4, "", "ChampionShip", true)]
    [InlineData("championShip", 5, "", "ChampionShip", false)]
    [InlineData("knockOut", 2, "reset", "KnockOut", false)]
    [InlineData("knockOut", 0, "", "KnockOut", false)]
    [InlineData("knockOut", 0, "continue", "KnockOut", true)]
    public void EachModeStoresItsNameAsksAboutASeriesUnderWayAndRequestsAnAd(string button, int champ, string knock, string mode, bool asks)
    {
        using var f = new MenuFixture(() =>
        {
            Prefs.SetInt(PrefKeys.champTrackNo, champ);
            // An empty knock leaves the key absent, which is not the same as storing an empty
            // text.
            if (knock.Length > 0) Prefs.SetString(PrefKeys.isKnockOut, knock);
        });
        f.Click(button);
        Assert.Equal(mode, Prefs.GetString(PrefKeys.ModeSel));
        // A championship asks at a count of 1 to 4, not at 0 or at 5, when it is finished. A
        // knockout asks when its state is "continue", whatever the count. A quick race ignores
        // both.
        Assert.Equal(asks, f.Shown("askPanel"));
        Assert.Equal(!asks, f.Shown("lodtracksPanel"));
        Assert.False(f.Shown("mainMenu"));
        // Counted from log lines written after the fixture settled, so start-up requests are left
        // out.
        Assert.Equal(1, f.AdRequests);
        Assert.Equal("yes", f.Cues()[0]);
    }

    [Theory]
    [InlineData(GameValues.ChampionShip)]
    [InlineData(GameValues.KnockOut)]
    public void ContinueLeadsToTheGarageLeavingTheSeriesAlone(string mode)
    {
        // Both series are under way, so the test also sees whether continuing one disturbs the
        // other.
        using var f = SeriesUnderWay();
        f.Click(mode == GameValues.KnockOut ? "knockOut" : "championShip");
        f.Click("continueBtnFtn");
        Assert.True(f.Shown("garageBike"));
        Assert.False(f.Shown("askPanel"));
        Assert.Equal(3, Prefs.GetInt(PrefKeys.champTrackNo));
        Assert.Equal(GameValues.@continue, Prefs.GetString(PrefKeys.isKnockOut));
        Assert.Equal(GameValues.KnockedOut, Prefs.GetString("Medrin"));
    }

    [Fact]
    public void RestartingAKnockoutClearsEveryMarkAndTheSeries()
    {
        using var f = SeriesUnderWay();
        f.Click("knockOut");
        f.Click("restartBtnFtn");
        Assert.True(f.Shown("lodtracksPanel"));
        Assert.False(f.Shown("askPanel"));
        Assert.All(GameValues.RiderNames, r => Assert.Equal(GameValues.nothing, Prefs.GetString(r)));
        // The player's mark is stored under the player's own name, which RiderNames need not hold,
        // so it is checked apart.
        Assert.Equal(GameValues.nothing, Prefs.GetString("Ana"));
        Assert.Equal(GameValues.reset, Prefs.GetString(PrefKeys.isKnockOut));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.knockOutNo));
        // The championship count is left alone by a knockout restart.
        Assert.Equal(3, Prefs.GetInt(PrefKeys.champTrackNo));
    }

    [Fact]
    public void RestartingAChampionshipOnlyStartsItsCountAgain()
    {
        using var f = SeriesUnderWay();
        f.Click("championShip");
        f.Click("restartBtnFtn");
        Assert.True(f.Shown("lodtracksPanel"));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.champTrackNo));
        // The reverse of the knockout case: the marks, the state and the count of the knockout all
        // stay.
        Assert.Equal(GameValues.KnockedOut, Prefs.GetString("Medrin"));
        Assert.Equal(GameValues.@continue, Prefs.GetString(PrefKeys.isKnockOut));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.knockOutNo));
    }

    /// <summary>
    /// A menu with a championship at 3 and a knockout under way, in which the player "Ana" and the
    /// rider "Medrin" are out. The caller disposes it.
    /// </summary>
    static MenuFixture SeriesUnderWay() => new(() =>
    {
        Prefs.SetString(PrefKeys.playerNamee, "Ana");
        Prefs.SetString("Ana", GameValues.KnockedOut);
        Prefs.SetInt(PrefKeys.champTrackNo, 3);
        Prefs.SetString(PrefKeys.isKnockOut, GameValues.@continue);
        Prefs.SetInt(PrefKeys.knockOutNo, 1);
        Prefs.SetString("Medrin", GameValues.KnockedOut);
    });
}

/// <summary>
/// Covers coming back to the main menu from another screen without a scene load.
/// </summary>
public class MenuReturnTests
{
    [Fact]
    public void ShownAgainTheMenuBringsTheBarOutAndTucksItAwayASecondLater()
    {
        using var f = new MenuFixture(() => Prefs.SetString(PrefKeys.ModeSel, GameValues.QuickRace));
        Assert.False(f.Menu.isSettingShow);
        f.Click("quickRace");
        f.Click("activeMenu");
        Assert.True(f.Menu.isSettingShow);
        Assert.True(f.Switcher.isFromMainMenu);
        // Lets the bar slide out, as its buttons cannot be clicked while it is tucked away.
        f.Seconds(0.4f);
        f.Click("soundDlgOpen");
        f.Click("soundDlgClose");
        // 1.4 s after the return, so the bar has gone in again although a dialog was opened and
        // closed in between.
        f.Seconds(1f);
        Assert.False(f.Menu.isSettingShow);
        Assert.Throws<InvalidOperationException>(() => f.Click("soundDlgOpen"));
    }
}

/// <summary>
/// Checks the hover colours through real pointer moves.
/// </summary>
public class MenuHoverTests
{
    [Fact]
    public void TheButtonUnderTheMouseLightsUpAndGoesBackWhenTheMouseLeaves()
    {
        using var f = new MenuFixture();
        var quick = f.host.Get("quickRace").GetComponent<Button>()!;
        var test = f.host.Get("testRide").GetComponent<Button>()!;
        Assert.Equal(MotoCircuit.Game.scenes.Menu.MenuKit.Rest, quick.normalColor);
        Input.Feed.PointerMove(0, f.host.WidgetCenter("quickRace"));
        // The colour changes in the frame after the move, so a step has to follow each one.
        f.host.Step();
        Assert.Equal(MotoCircuit.Game.scenes.Menu.MenuKit.Hover, quick.normalColor);
        Input.Feed.PointerMove(0, f.host.WidgetCenter("testRide"));
        f.host.Step();
        Assert.Equal(MotoCircuit.Game.scenes.Menu.MenuKit.Rest, quick.normalColor);
        Assert.Equal(MotoCircuit.Game.scenes.Menu.MenuKit.Hover, test.normalColor);
        // A point away from testRide, so no hover keeps it lit.
        Input.Feed.PointerMove(0, new Vector2(640f, 700f));
        f.host.Step();
        Assert.Equal(MotoCircuit.Game.scenes.Menu.MenuKit.Rest, test.normalColor);
    }
}
