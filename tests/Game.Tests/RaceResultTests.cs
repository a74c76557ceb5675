/*
 * Checks what happens when a race ends: the completion panel, the continue button and the upgrades
 * button. Each test builds a RaceFixture whose profile is filled before the race starts, steps it
 * so the scene's objects have run, then calls the results or the race controller directly and
 * reads the hud, the loaded scene and the stored Prefs. Continue chains such races, moving the
 * fixture on to the newly loaded scene so that a whole series can be walked through. Progress of a
 * championship or knock-out lives only in Prefs keys, which is why the tests both seed and inspect
 * them.
 */
using MotoCircuit.Game.content;
using MotoCircuit.Game.race;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

public class RaceResultTests
{
    /// <summary>
    /// Counts the recorded clip starts that belong to the completion sounds. The record keeps
    /// growing until it is cleared, so a caller clears it just before the call it wants to measure.
    /// </summary>
    static int CompletionCues() => AudioMixer.Starts.Count(r => Sounds.completeSound.Contains(r.clip));

    [Theory]
    // mode, place, place shown, record shown, restart and menu shown, message
    [InlineData(GameValues.KnockOut, 5, true, true, false, CompFailSet.WellPlayed)]
    [InlineData(GameValues.ChampionShip, 6, true, true, false, CompFailSet.BetterLuck)]
    [InlineData(GameValues.QuickRace, 2, true, false, true, CompFailSet.WellPlayed)]
    [InlineData(GameValues.QuickRace, 9, true, false, true, CompFailSet.BetterLuck)]
    [InlineData(GameValues.TimeAttack, 8, false, false, true, CompFailSet.WellPlayed)]
    [InlineData(GameValues.TestRide, 7, false, false, true, CompFailSet.WellPlayed)]
    public void TheCompletionPanelShowsWhatTheModeAsksWithTheMessageByPlace(string mode, int place, bool posShown, bool recordShown, bool buttons, string message)
    {
        using var f = new RaceFixture(new RaceFixture.Options { Mode = mode, Opponents = 1, Riders = 1, PlayerName = "Rin" });
        f.Step();
        Assert.Equal("Rin", f.hud.playerNameCd.text);
        Assert.Equal("Rin", f.hud.playerNameFd.text);
        // The place is written by hand after the step, so the row decides it and not the positions
        // on the track. Clearing the audio record next leaves only the cues started by compFtnCall
        // to be counted.
        PosCalculator.playerPos = place;
        AudioMixer.ClearRecord();
        f.results.compFtnCall();
        Assert.Equal(posShown, f.hud.compPosShow.activeSelf);
        Assert.Equal(recordShown, f.hud.compRecordShow.activeSelf);
        Assert.Equal(buttons, f.hud.compRestartBtn.activeSelf);
        Assert.Equal(buttons, f.hud.compMenuBtn.activeSelf);
        Assert.True(f.hud.compMsgShow.activeSelf);
        Assert.Equal(message, f.Text(f.hud.compMsgShow));
        // The same text must reach the fail message object as well, whatever the place.
        Assert.Equal(message, f.Text(f.hud.failMsgShow));
        // The cue goes by place in every mode.
        Assert.Equal(place <= 5 ? 1 : 0, CompletionCues());
    }

    /// <summary>Continues from the scene now loaded and lets the next one start.</summary>
    static string Continue(RaceFixture f)
    {
        // The fixture's gc belongs to the scene it is attached to, so after the load it has to be
        // reattached before the next call can press continue on the new race. The menu has no race
        // to attach to and is left alone.
        f.gc.continueBtnFtn();
        f.Step(2);
        if (f.Scene != GameValues.MainMenuScene) f.Reattach();
        return f.Scene;
    }

    [Fact]
    public void AChampionshipStartedOnTheThirdTrackVisitsTheOthersInTurnThenTheMenu()
    {
        using var f = new RaceFixture(new RaceFixture.Options
        {
            Mode = GameValues.ChampionShip, Scene = "GamePlay 2", Opponents = 2, Riders = 2,
            // Markers left by an earlier championship are cleared by this one's first race.
            Profile = () => { foreach (var s in GameValues.RaceScenes) Prefs.SetString(s, GameValues.Done); },
        });
        f.Step();
        // Starting at the third track, the order wraps round: index 2 goes to 3, 4, 0 and 1, and
        // the fifth continue leads to the menu. The track count is then back at 0.
        var visited = new List<string>();
        for (int i = 0; i < 5; i++) visited.Add(Continue(f));
        Assert.Equal(new[] { "GamePlay 3", "GamePlay 4", "GamePlay", "GamePlay 1", GameValues.MainMenuScene }, visited);
        Assert.Equal(0, Prefs.GetInt(PrefKeys.champTrackNo));
        foreach (var s in new[] { "GamePlay 2", "GamePlay 3", "GamePlay 4", "GamePlay" })
            Assert.Equal(GameValues.Done, Prefs.GetString(s));
        // The last circuit ridden is left without the marker, because its continue ends the
        // championship and goes to the menu.
        Assert.NotEqual(GameValues.Done, Prefs.GetString("GamePlay 1"));
    }

    [Fact]
    public void WithEveryTrackMarkedAChampionshipUnderWayGoesToTheFirstTrack()
    {
        using var f = new RaceFixture(new RaceFixture.Options
        {
            Mode = GameValues.ChampionShip, Scene = "GamePlay 3", Opponents = 2, Riders = 2,
            Profile = () =>
            {
                // A count of 2 marks the championship as under way, so the markers seeded here
                // stay, unlike at a first race. With no unmarked track left, continue falls back
                // to the first scene and still raises the count from 2 to 3.
                Prefs.SetInt(PrefKeys.champTrackNo, 2);
                foreach (var s in GameValues.RaceScenes) Prefs.SetString(s, GameValues.Done);
            },
        });
        f.Step();
        Assert.Equal("GamePlay", Continue(f));
        Assert.Equal(3, Prefs.GetInt(PrefKeys.champTrackNo));
    }

    [Fact]
    public void AChampionshipContinueOutsideTheFiveTracksDoesNothing()
    {
        using var f = new RaceFixture(new RaceFixture.Options
        {
            Mode = GameValues.ChampionShip, Scene = RaceFixture.OtherScene, Opponents = 2, Riders = 2,
            Profile = () => Prefs.SetInt(PrefKeys.champTrackNo, 1),
        });
        f.Step();
        f.gc.continueBtnFtn();
        f.Step(2);
        // Neither the scene, the count nor a marker changes: the count stays at the seeded 1 and
        // no key named after this scene is created.
        Assert.Equal(RaceFixture.OtherScene, f.Scene);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.champTrackNo));
        Assert.False(Prefs.HasKey(RaceFixture.OtherScene));
    }

    /// <summary>
    /// The rows give the two reasons for an end and the case with neither: one opponent left, the
    /// player out with three opponents, and the player still in with three opponents, where the
    /// same track is ridden again.
    /// </summary>
    [Theory]
    [InlineData(1, false, true)]
    [InlineData(3, true, true)]
    [InlineData(3, false, false)]
    public void AKnockOutSeriesEndsWhenThePlayerIsOutOrASingleOpponentRaceIsOver(int opponents, bool playerOut, bool ends)
    {
        using var f = new RaceFixture(new RaceFixture.Options
        {
            Mode = GameValues.KnockOut, Scene = "GamePlay 4", Opponents = opponents, Riders = 4,
            Profile = () =>
            {
                // A rider's name is itself the Prefs key that holds the knocked-out state, and the
                // player's name, here Guest, is used the same way.
                Prefs.SetString("Kestrom", GameValues.KnockedOut);
                if (playerOut) Prefs.SetString("Guest", GameValues.KnockedOut);
            },
        });
        f.Seconds(2.1f);
        // The series must already be flagged as continuing before the button is pressed, so the
        // reset seen below is the work of the continue call.
        Assert.Equal(GameValues.@continue, Prefs.GetString(PrefKeys.isKnockOut));
        string next = Continue(f);
        if (ends)
        {
            Assert.Equal(GameValues.MainMenuScene, next);
            Assert.Equal(GameValues.reset, Prefs.GetString(PrefKeys.isKnockOut));
            Assert.Equal(0, Prefs.GetInt(PrefKeys.knockOutNo));
            Assert.All(GameValues.RiderNames, r => Assert.Equal(GameValues.nothing, Prefs.GetString(r)));
            Assert.Equal(GameValues.nothing, Prefs.GetString("Guest"));
        }
        else
        {
            Assert.Equal("GamePlay 4", next);
            // While the series goes on, earlier knock-outs have to survive the scene load, or the
            // rider would come back in the next race.
            Assert.Equal(GameValues.KnockedOut, Prefs.GetString("Kestrom"));
        }
    }

    [Fact]
    public void TheKnockOutResetLeavesAFixedKeyThatIsAlsoThePlayersNameAlone()
    {
        // Player names double as Prefs keys, so a player named like the cash key would have the
        // cash cleared by a reset that blanks the name. The 4321 must survive, while the reset
        // flag shows that the reset did run.
        using var f = new RaceFixture(new RaceFixture.Options
        {
            Mode = GameValues.KnockOut, PlayerName = PrefKeys.TotalCash,
            Profile = () => Prefs.SetInt(PrefKeys.TotalCash, 4321),
        });
        f.Step();
        f.gc.resetKnockOutFtn();
        Assert.Equal(4321, Prefs.GetInt(PrefKeys.TotalCash));
        Assert.Equal(GameValues.reset, Prefs.GetString(PrefKeys.isKnockOut));
    }

    [Theory]
    [InlineData(GameValues.QuickRace)]
    [InlineData(GameValues.TimeAttack)]
    [InlineData(GameValues.TestRide)]
    public void TheSingleRaceModesContinueToTheMenu(string mode)
    {
        using var f = new RaceFixture(new RaceFixture.Options { Mode = mode, Opponents = 1, Riders = 1 });
        f.Step();
        Assert.Equal(GameValues.MainMenuScene, Continue(f));
        // The menu is to open on its normal page here; only the upgrades path below expects this
        // flag to be set.
        Assert.False(RaceExit.isForUpgrades);
    }

    [Fact]
    public void TheUpgradesButtonOpensTheMenuOnTheGarage()
    {
        using var f = RaceFixture.Start(GameValues.QuickRace, opponents: 1, riders: 1);
        f.Step();
        f.gc.upgradesBtnFtn();
        f.Step();
        Assert.Equal(GameValues.MainMenuScene, f.Scene);
        Assert.True(RaceExit.isForUpgrades);
    }

    /// <summary>
    /// The first three rows map a track name to the scene at the same position, so Three gives the
    /// scene numbered 2. An unknown name and an empty one both give the first scene.
    /// </summary>
    [Theory]
    [InlineData("First", "GamePlay")]
    [InlineData("Three", "GamePlay 2")]
    [InlineData("Five", "GamePlay 4")]
    [InlineData("Sixth", "GamePlay")]
    [InlineData("", "GamePlay")]
    public void AStoredTrackLoadsItsSceneAndAnUnknownOneTheFirst(string track, string scene) =>
        Assert.Equal(scene, RaceStore.SceneOfTrack(track));
}
