/*
 * Drives the standings panel through a StandingsRace: its rows, flags and best lap times before
 * the race, its ticks and its button, and its frozen order after the finish. A test writes the
 * stored profile through the constructor, then calls Open to bring the panel up, or ToRacing to go
 * on through the countdown, and Finish to set the finishing order and complete the race. Game time
 * passes by stepping the host, so the waits are exact frame counts.
 */
using MotoCircuit.Game.content;
using MotoCircuit.Game.opponents;
using MotoCircuit.Game.race;
using MotoCircuit.Game.state;
using static MotoCircuit.Game.state.GameValues;

namespace MotoCircuit.Game.Tests;

/// <summary>The standings before the race, its ticks and its button, and the panel after a quick race.</summary>
public class StandingsPanelTests
{
    [Theory]
    [InlineData(QuickRace, 9)]
    [InlineData(KnockOut, 3)]
    [InlineData(ChampionShip, 11)]
    public void BeforeTheRaceThePanelListsTheFieldWithBestLapsAndFlags(string mode, int opponents)
    {
        // The profile callback runs before the scene loads, so these records are in place when the
        // panel first reads them.
        using var race = new StandingsRace(mode, opponents, profile: () =>
        {
            // Fractions of a second are dropped, so 83.7 s reads 01:23. 3725.9 s is 1 h 2 min 5 s,
            // and the hour is dropped too, which leaves 02:05.
            Prefs.SetFloat(PrefKeys.LapRecord("Medrin", mode, StandingsRace.Scene), 83.7f);
            Prefs.SetFloat(PrefKeys.LapRecord("Guest", mode, StandingsRace.Scene), 3725.9f);
            // Another track's record is not this one's.
            Prefs.SetFloat(PrefKeys.LapRecord("Corvane", mode, "GamePlay"), 50f);
        });
        race.Open();

        var roster = race.Roster;
        Assert.Equal(opponents + 1, roster.Length);
        for (int i = 0; i < 12; i++)
        {
            // The roster is the opponents plus the player, so the row numbered like the opponent
            // count is still shown: with 3 opponents, rows 0 to 3 are active and 4 to 11 hidden.
            bool shown = i <= opponents;
            Assert.Equal(shown, race.hud.totalRacers[i].activeSelf);
            Assert.Equal(shown, race.hud.flagImg[i].gameObject.activeSelf);
            if (!shown) continue;
            Assert.Equal(roster[i].name, race.Name(i));
            // The riders in flag order (the player's country, 12, sits out), the player last.
            int flag = i < opponents ? i : 12;
            Assert.Same(race.flags[flag], race.hud.flagImg[i].sprite);
            Assert.Equal(Color.white, race.hud.flagImg[i].color);
            // A racer with no lap here shows no time rather than a lap of nothing.
            string best = roster[i].name switch { "Medrin" => "01:23", "Guest" => "02:05", _ => bikersStandings.NoLapTime };
            Assert.Equal(best, race.hud.bestTimeText[i].text);
        }
        Assert.Equal("Guest", race.Name(opponents));
        Assert.False(race.hud.winnerText.activeSelf);
        Assert.Same(race.standings, bikersStandings.instance);
    }

    [Theory]
    [InlineData("Guest", 5, 5)]
    [InlineData("Medrin", 5, 1)]    // named like a rider: that rider's flag
    [InlineData("Brannoc", 0, 12)]
    [InlineData("Guest", 40, 12)]   // a damaged country index is clamped
    [InlineData("Guest", -3, 0)]
    public void ThePlayersFlagComesFromTheRiderNameOrTheCountry(string playerName, int country, int flag)
    {
        using var race = new StandingsRace(QuickRace, 2, playerName, country);
        race.Open();
        // Found by object and not by name, because the player may be called Medrin or Brannoc like
        // a rider.
        int row = Array.IndexOf(race.Roster, race.player);
        Assert.Same(race.flags[flag], race.hud.flagImg[row].sprite);
        Assert.Equal(playerName, race.Name(row));
    }

    [Fact]
    public void ARacerNobodyKnowsKeepsTheFlagItsCellShows()
    {
        using var race = new StandingsRace(QuickRace, 2);
        race.Open();
        var stranger = race.Riders[1];
        var before = race.hud.flagImg[1].sprite;
        stranger.name = "Stranger";
        // The panel refreshes about every half second, so 0.6 s takes in at least one refresh
        // after the renaming.
        race.Seconds(0.6f);
        Assert.Equal("Stranger", race.Name(1));
        Assert.Same(before, race.hud.flagImg[1].sprite);
        Assert.Equal(-1, bikersStandings.FlagIndex("Stranger", isPlayer: false));
    }

    [Theory]
    [InlineData(9, 1f, 10)]
    [InlineData(3, 0.4f, 4)]
    [InlineData(9, 0f, 0)]
    public void TheShownPanelTicksOncePerRowFiftyMillisecondsApart(int opponents, float sounds, int ticks)
    {
        using var race = new StandingsRace(QuickRace, opponents, sounds: sounds);
        race.Open();
        float opened = race.openedAt;
        race.Seconds(1.5f);
        var starts = AudioMixer.Starts.Of(Sounds.buttonShort);
        Assert.Equal(ticks, starts.Count);
        for (int i = 0; i < starts.Count; i++)
        {
            // Tick i is due 0.05 s times i + 1 after opening and may fall up to one frame late:
            // the first lies between 0.05 and 0.06 s, with 1 ms of slack for rounding.
            Assert.InRange(starts[i].time - opened, 0.05f * (i + 1) - 0.001f, 0.05f * (i + 1) + StandingsRace.Frame + 0.001f);
            Assert.Equal(sounds, starts[i].volume, 5);
        }
    }

    [Fact]
    public void ThePanelsButtonBeforeTheRaceStartsTheCountdown()
    {
        using var race = new StandingsRace(QuickRace, 3);
        race.Open();
        // The panel waits for its button.
        race.Seconds(3f);
        Assert.False(race.hud.Count[0].activeSelf);
        Assert.True(race.hud.statPanel.activeSelf);

        AudioMixer.ClearRecord();
        race.host.Click("statStartBtn");
        Assert.False(race.hud.statPanel.activeSelf);
        Assert.True(race.hud.Count[0].activeSelf);
        Assert.Single(AudioMixer.Starts.Of(Sounds.buttonClick1));
        Assert.True(race.pos.enabled, "the order is not frozen before the race");
        // Control comes between 3.9 and 4.1 s after the press, which is why tests that skip
        // ToRacing wait 4.2 s.
        race.Seconds(3.9f);
        Assert.False(race.hud.control.activeSelf);
        race.Seconds(0.2f);
        Assert.True(race.hud.control.activeSelf);
        Assert.False(race.hud.compPanel.activeSelf);
    }

    [Fact]
    public void AfterAQuickRaceTheFinalOrderIsFrozenAndTheButtonStopsTheGameForTheResults()
    {
        using var race = new StandingsRace(QuickRace, 4);
        race.ToRacing();
        // Riders reads the live roster, which the sort reorders, so the list is taken once before
        // the finish is arranged.
        var r = race.Riders;
        AudioMixer.ClearRecord();
        race.Finish(r[2], race.player, r[0], r[3], r[1]);

        Assert.True(race.hud.statPanel.activeSelf);
        Assert.False(race.pos.enabled);
        string[] final = [r[2].name, "Guest", r[0].name, r[3].name, r[1].name];
        Assert.Equal(final, Enumerable.Range(0, 5).Select(race.Name));

        // Riders ride on, but the standings no longer move.
        r[1].GetComponent<OpponentsBikeAI>()!.wps_covered = 500;
        // With 500 against 1, a live sort would put the rider in front and the player last.
        race.tracker.wps_covered = 1;
        race.Seconds(1.2f);
        Assert.Equal(final, race.Roster.Select(x => x.name));
        Assert.Equal(final, Enumerable.Range(0, 5).Select(race.Name));
        Assert.Equal(5, AudioMixer.Starts.Of(Sounds.buttonShort).Count);

        race.host.Click("statStartBtn");
        Assert.False(race.gc.isComplete);
        Assert.False(race.hud.statPanel.activeSelf);
        Assert.True(race.hud.compPanel.activeSelf);
        Assert.False(race.hud.failPanel.activeSelf);
        // The quick race halts game time for its results, unlike the championship. The scale is
        // static, so StandingsRace.Dispose sets it back to 1 for the next test.
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(0f, AudioListener.volume);
    }

    [Theory]
    [InlineData(ChampionShip, 11)]
    [InlineData(KnockOut, 5)]
    [InlineData(QuickRace, 9)]
    public void TheShownPanelRefreshesWithoutAllocating(string mode, int opponents)
    {
        using var race = new StandingsRace(mode, opponents);
        race.Open();
        // The first second lets the opening ticks and one-time allocations finish before the bytes
        // are counted.
        race.Seconds(1f);
        // Counted for the calling thread over 200 frames of the whole scene, so an allocation
        // there by another component fails the test as well.
        long before = GC.GetAllocatedBytesForCurrentThread();
        race.Seconds(2f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        race.host.Click("statStartBtn");
        race.Seconds(4.2f);
        race.Finish(race.Roster.Reverse().ToArray());
        race.Seconds(1f);
        before = GC.GetAllocatedBytesForCurrentThread();
        race.Seconds(2f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
