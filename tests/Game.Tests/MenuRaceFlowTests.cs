/*
 * Walks from the menu into a race and back by pressing the real buttons, and measures what shown
 * menu panels allocate. The way in starts from MenuFixture, goes through the track or ask panel
 * and both garages, and ends at the scene that gets loaded. The way back starts from Race, which
 * loads a race directly. Stored preferences carry the state between scenes, so what a scene reads
 * as it loads must be written before it is loaded.
 */
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.ads;
using MotoCircuit.Game.frontend;
using MotoCircuit.Game.race;
using MotoCircuit.Game.scenes;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

/// <summary>From the menu into a race and back, through the real scenes and their buttons.</summary>
public class MenuRaceFlowTests
{
    static string Scene => SceneManager.GetActiveScene().name;

    /// <summary>Through the garages' steps: the race scene the front end loads, by mode and stored state.</summary>
    [Theory]
    [InlineData("quickRace", "Four", 0, "", "GamePlay 3")]
    [InlineData("quickRace", "Nowhere", 0, "", "GamePlay")]
    [InlineData("championShip", "Three", 0, "", "GamePlay 2")]
    [InlineData("championShip", "Three", 2, "GamePlay GamePlay 1", "GamePlay 2")]
    [InlineData("championShip", "Three", 3, "GamePlay GamePlay 1 GamePlay 2 GamePlay 3", "GamePlay 4")]
    [InlineData("championShip", "Three", 4, "GamePlay GamePlay 1 GamePlay 2 GamePlay 3 GamePlay 4", "GamePlay")]
    public void NextInTheRiderGarageShowsTheLoadingScreenThenLoadsTheRace(string mode, string track, int champ, string done, string scene)
    {
        using var f = new MenuFixture(() => Prefs.SetInt(PrefKeys.champTrackNo, champ));
        // Marks the listed races as done, each under its scene name as the key.
        foreach (var s in Split(done)) Prefs.SetString(s, GameValues.Done);
        f.Click(mode);
        // A championship with a count of 2, 3 or 4 is under way and asks first; the other rows go
        // straight to the track panel.
        if (f.Shown("askPanel")) f.Click("continueBtnFtn");
        else f.Click("playbtnFtn");
        // Written after the mode button, which stores the mode this key is built from, and after
        // the track panel, which can put the choice back to "First".
        Prefs.SetString(PrefKeys.Tracks(Prefs.GetString(PrefKeys.ModeSel)), track);
        Assert.True(f.Shown("garageBike"));
        f.Click("nextBtn");
        Assert.True(f.Shown("garagePlayer"));
        f.Click("nextBtn");
        Assert.True(f.Visible("loading"));
        Assert.False(f.Shown("garageObjs"));
        // Back and next are ignored while it loads.
        f.Back();
        // Calls the handler itself, so the check does not hang on whether the button can still be
        // clicked.
        f.Get<playerSelection>().nextBtn();
        Assert.True(f.Shown("garagePlayer"));
        // Brackets the moment of loading: still the menu after 1.7 s, the race after 0.4 s more.
        f.Seconds(1.7f);
        Assert.Equal(GameValues.MainMenuScene, Scene);
        f.Seconds(0.4f);
        // "Four" gives "GamePlay 3", as the first track's scene has no number, and an unknown name
        // gives "GamePlay". A championship with four races done goes to "GamePlay 4", and with all
        // five done to "GamePlay" again.
        Assert.Equal(scene, Scene);
    }

    /// <summary>"GamePlay 1" and the like, from a space-separated list of race scene names.</summary>
    static IEnumerable<string> Split(string list)
    {
        var parts = list.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < parts.Length; i++)
        {
            // A number belongs to the word before it. "GamePlay GamePlay 1" gives "GamePlay",
            // since the next part is no number, then "GamePlay 1", and the extra i++ skips the
            // "1".
            if (i + 1 < parts.Length && int.TryParse(parts[i + 1], out _)) { yield return parts[i] + " " + parts[i + 1]; i++; }
            else yield return parts[i];
        }
    }

    /// <summary>
    /// Starts the first race with one lap and one opponent, without passing through the menu. The
    /// preferences go in before the scene loads; the caller disposes the host.
    /// </summary>
    static HeadlessHost Race(string mode)
    {
        AdManager.ResetForTests();
        var host = new HeadlessHost(1f / 60f, seed: 3);
        GameScenes.RegisterAll(new GameOptions { NoAds = true });
        Prefs.SetString(PrefKeys.once, GameValues.done);
        Prefs.SetString(PrefKeys.login, GameValues.done);
        Prefs.SetString(PrefKeys.ModeSel, mode);
        Prefs.SetInt(PrefKeys.Laps(mode), 1);
        Prefs.SetInt(PrefKeys.Opponents(mode), 1);
        host.LoadScene("GamePlay");
        host.Step();
        return host;
    }

    [Fact]
    public void TheRacesUpgradesButtonOpensTheMenuOnTheBikeGarage()
    {
        using var host = Race(GameValues.QuickRace);
        var gc = host.FindComponent<GameController>()!;
        // Shows the result panel by hand, so its buttons can be clicked without riding the race to
        // its end.
        gc.compPanel!.SetActive(true);
        host.Click("compUpgradesBtn");
        host.Step();
        Assert.Equal(GameValues.MainMenuScene, Scene);
        Assert.True(host.Get("garageBike").activeSelf);
        Assert.False(host.Get("mainMenu").activeSelf);
        // The flag is used up by the menu that opened on it, so the next menu starts normally.
        Assert.False(mainSceneHandler.isForUpgrades);
        // Its back step leads to the track panel with the options reset.
        host.Click("backBtn");
        Assert.True(host.Get("lodtracksPanel").activeSelf);
        AdManager.ResetForTests();
    }

    [Fact]
    public void TheRacesContinueButtonComesBackToTheMainMenu()
    {
        using var host = Race(GameValues.QuickRace);
        var gc = host.FindComponent<GameController>()!;
        gc.compPanel!.SetActive(true);
        host.Click("compContinueBtn");
        host.Step();
        Assert.Equal(GameValues.MainMenuScene, Scene);
        Assert.True(host.Get("mainMenu").activeSelf);
        host.Click("quickRace");
        Assert.True(host.Get("lodtracksPanel").activeSelf);
        AdManager.ResetForTests();
    }

    [Fact]
    public void TheResultPanelsShowTheProfilePictureTheMenuCarried()
    {
        var picture = new Texture2D(4, 4, "mine");
        using var f = new MenuFixture();
        // A texture made in this test, so finding the same reference in the race proves it was
        // carried over the scene change.
        f.host.Get("menuImg").GetComponent<RawImage>()!.texture = picture;
        f.Seconds(1.1f);
        Prefs.SetString(PrefKeys.ModeSel, GameValues.QuickRace);
        SceneManager.LoadScene("GamePlay");
        f.host.Step(3);
        Assert.Equal("GamePlay", Scene);
        Assert.Same(picture, f.host.Get("compDlgPic").GetComponent<RawImage>()!.texture);
        Assert.Same(picture, f.host.Get("failDlgPic").GetComponent<RawImage>()!.texture);
        Assert.Single(f.host.FindComponents<carryPic>());
    }
}

/// <summary>
/// Holds shown menu panels to zero managed allocation per frame.
/// </summary>
public class MenuAllocationTests
{
    [Theory]
    [InlineData("mainMenu")]
    [InlineData("quickRace")]
    [InlineData("helpDlgOpen")]
    public void AShownPanelAllocatesNothingPerFrame(string open)
    {
        using var f = new MenuFixture();
        if (open == "helpDlgOpen") f.Switcher.helpDlgOpen();
        else if (open != "mainMenu") f.Click(open);
        // Lets the fade and the help screen's opening scroll finish, so their work stays out of
        // the count.
        f.Seconds(2f);
        // The mouse resting over a button, as a player's would.
        Input.Feed.PointerMove(0, f.host.WidgetCenter(open == "quickRace" ? "playbtnFtn" : open == "helpDlgOpen" ? "helpDlgClose" : "quickRace"));
        f.host.Step(5);
        // Counted after the five frames with the mouse in place, which take up what the first
        // hover may allocate. The counter covers this thread alone; 180 frames are three seconds.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.host.Step(180);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
