/*
 * Follows the two series modes through stored preferences. Championship totals gain each racer's
 * finishing place, and the lowest total after the fifth race is the champion; a knockout marks the
 * last racer out and shrinks the field until the player is out or the single opponent has been
 * raced. The tests seed the preferences before the scene loads, race through ToRacing and Finish,
 * then read the stored values and the panel. Preferences outlive a scene load, while the objects
 * held by StandingsRace are rebuilt.
 */
using MotoCircuit.Game.race;
using MotoCircuit.Game.state;
using static MotoCircuit.Game.state.GameValues;

namespace MotoCircuit.Game.Tests;

/// <summary>Championship points, the table and the champion banner; the knockout roster; the two resets.</summary>
public class StandingsSeriesTests
{
    static readonly Color Red = new(1f, 0f, 0f, 1f);

    static float Total(string racer) => Prefs.GetFloat(PrefKeys.TotalPos(racer));

    /// <summary>Totals and championship laps as a championship under way might hold them.</summary>
    static void ChampionshipProfile(int champTrackNo, Func<int, float> total, Func<int, int> laps)
    {
        // This count of races run decides what the scene does with the rest of the profile: 0
        // starts a new championship, a later number such as 2 carries the totals on, and 4 makes
        // the coming race the fifth.
        Prefs.SetInt(PrefKeys.champTrackNo, champTrackNo);
        for (int i = 0; i < 12; i++)
        {
            // Eleven opponents and the player make a field of twelve: index 0 to 10 are the first
            // riders in flag order, 11 is the player under the default name.
            string name = i < 11 ? RiderNames[i] : "Guest";
            Prefs.SetFloat(PrefKeys.TotalPos(name), total(i));
            Prefs.SetInt(PrefKeys.FinishLineCrossed(name), laps(i));
        }
    }

    [Fact]
    public void EachPlaceIsBookedOnceAndTheTableIsSortedGreatestFirst()
    {
        // The totals run 0, 3, 6 up to 33 and the laps 0 to 11, so no two racers hold the same
        // value and a mix-up between them shows.
        using var race = new StandingsRace(ChampionShip, 11, profile: () => ChampionshipProfile(2, i => 3f * i, i => i));
        race.ToRacing();
        var r = race.Riders;
        var before = race.Roster.ToDictionary(x => x.name, x => Total(x.name));
        // The player wins; the riders follow in reverse.
        GameObject[] order = [race.player, .. r.Reverse()];
        race.Finish(order);

        // The place counted from zero is what gets added: a racer holding 9 that comes in fifth
        // ends on 13.
        for (int i = 0; i < 12; i++) Assert.Equal(before[order[i].name] + i, Total(order[i].name));
        race.Seconds(2f); // four more refreshes: nothing booked twice
        for (int i = 0; i < 12; i++) Assert.Equal(before[order[i].name] + i, Total(order[i].name));

        var s = race.standings;
        Assert.Equal(12, s.TotalTime.Length);
        for (int j = 0; j < 12; j++)
        {
            if (j > 0) Assert.True(s.TotalTime[j - 1] >= s.TotalTime[j]);
            // The names are sorted along with the totals, so the same index in both arrays belongs
            // to one racer.
            Assert.Equal(Total(s.racersTotalTime[j]), s.TotalTime[j]);
            // The lap counts stay in roster order.
            Assert.Equal(Prefs.GetInt(PrefKeys.FinishLineCrossed(race.Roster[j].name)), s.finish_L_Counter[j]);
        }
        Assert.False(race.hud.winnerText.activeSelf);

        race.host.Click("statStartBtn");
        Assert.True(race.hud.compPanel.activeSelf);
        Assert.False(race.gc.isComplete);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void AFirstRaceStartsTheTotalsAtZeroAndTheWinnerAddsNothingTheTwelfthEleven()
    {
        using var race = new StandingsRace(ChampionShip, 11, profile: () =>
        {
            // Leftovers of a finished championship: totals of 40 and every track marked. With the
            // count at 0, loading the scene has to discard the markers, which is checked before
            // the race begins.
            ChampionshipProfile(0, i => 40f, i => 0);
            foreach (var scene in RaceScenes) Prefs.SetString(scene, Done);
        });
        // The last championship's track markers are gone, so this one visits all five tracks.
        Assert.All(RaceScenes, scene => Assert.False(Prefs.HasKey(scene)));
        race.ToRacing();
        var order = race.Roster.Reverse().ToArray();
        race.Finish(order);
        // The winner at 0 proves the old 40 was dropped, as totals carried on would read 40 here
        // and 51 for the twelfth.
        Assert.Equal(0f, Total(order[0].name));
        Assert.Equal(11f, Total(order[11].name));
        Assert.Equal(Enumerable.Range(0, 12).Select(i => (float)i), order.Select(x => Total(x.name)));
    }

    [Fact]
    public void ALaterRaceKeepsTheTotalsAndTheTrackMarkers()
    {
        using var race = new StandingsRace(ChampionShip, 11, profile: () =>
        {
            ChampionshipProfile(2, i => 7f, i => 0);
            Prefs.SetString("GamePlay", Done);
        });
        Assert.Equal(Done, Prefs.GetString("GamePlay"));
        Assert.All(race.Roster, x => Assert.Equal(7f, Total(x.name)));
    }

    // champTrackNo, laps counted per racer: the champion is the lowest total after this race.
    [Theory]
    [InlineData(4, 5, true)]
    [InlineData(4, 0, true)]  // no racer with five laps: still the lowest total, not the highest
    [InlineData(3, 5, false)]
    public void TheChampionBannerEndsTheFifthRaceWithTheLowestTotal(int champTrackNo, int laps, bool banner)
    {
        // Corvane leads before this race (10), Medrin is next (11), the rest far behind.
        using var race = new StandingsRace(ChampionShip, 11,
            profile: () => ChampionshipProfile(champTrackNo, i => i switch { 0 => 10f, 1 => 11f, _ => 30f + i }, _ => laps));
        // Even with the count at 4 the banner has to wait for the finish, as this race's places
        // are not in the totals yet.
        race.Open();
        Assert.False(race.hud.winnerText.activeSelf);
        race.host.Click("statStartBtn");
        race.Seconds(4.2f);

        var r = race.Riders;
        var medrin = r.Single(x => x.name == "Medrin");
        var corvane = r.Single(x => x.name == "Corvane");
        var rest = race.Roster.Where(x => x != medrin && x != corvane).ToArray();
        // Medrin wins (11 + 0), Corvane is third (10 + 2).
        race.Finish([medrin, rest[0], corvane, .. rest[1..]]);

        // The places turn the lead round: Corvane had 10 against 11 but ends on 12, so a champion
        // picked from the totals before booking would be wrong. The nearest of the rest has over
        // 30.
        var label = race.hud.winnerText.transform.GetChild(0).GetComponent<Engine.UI.Text>()!;
        Assert.Equal(banner, race.hud.winnerText.activeSelf);
        if (banner) Assert.Equal("ChampionShip \nEnded. \nWinner is \n Medrin", label.text);
        race.Seconds(1.1f);
        Assert.Equal(banner, race.hud.winnerText.activeSelf);
        if (banner) Assert.Equal("ChampionShip \nEnded. \nWinner is \n Medrin", label.text);
        Assert.Equal(11, race.standings.tempk);
    }

    [Fact]
    public void AKnockOutSeriesMarksTheLastRacerEachRaceUntilThePlayerIsOut()
    {
        using var race = new StandingsRace(KnockOut, 3);
        race.ToRacing();
        Assert.Equal(@continue, Prefs.GetString(PrefKeys.isKnockOut));
        var r = race.Riders;
        race.Finish(r[0], race.player, r[1], r[2]);

        // The mark is stored under the racer's own name, and the count tells that one racer went
        // out in this race.
        Assert.Equal(KnockedOut, Prefs.GetString(r[2].name));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.knockOutNo));
        Assert.NotEqual(KnockedOut, Prefs.GetString("Guest"));
        for (int pass = 0; pass < 2; pass++)
        {
            // The panel puts the mark in place of the name and colours the row red; the first pass
            // sees the refresh that marks the racer, the second a later one.
            Assert.Equal([r[0].name, "Guest", r[1].name, KnockedOut], Enumerable.Range(0, 4).Select(race.Name));
            Assert.Equal(Red, race.RowColor(3));
            Assert.All(Enumerable.Range(0, 3), i => Assert.NotEqual(Red, race.RowColor(i)));
            race.Seconds(1.1f); // later refreshes find the mark and show it the same way
        }
        race.host.Click("statStartBtn");
        Assert.True(race.hud.compPanel.activeSelf);
        Assert.False(race.hud.failPanel.activeSelf);

        // The next race: one opponent fewer, without the racer knocked out.
        string gone = r[2].name;
        // The reload builds new riders, so the name is kept as text and the array taken from the
        // old scene is not used again. The step after it lets the load take effect.
        race.gc.continueBtnFtn();
        race.host.Step();
        Assert.Equal(StandingsRace.Scene, SceneManager.GetActiveScene().name);
        race.Open();
        // The knockout has been taken off the field: opponents 3 becomes 2, and the count goes
        // back to 0 so that it is not taken off twice.
        Assert.Equal(2, Prefs.GetInt(PrefKeys.Opponents(KnockOut)));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.knockOutNo));
        Assert.Equal(3, race.Roster.Length);
        Assert.DoesNotContain(gone, race.Roster.Select(x => x.name));
        Assert.Equal([true, true, true, false], Enumerable.Range(0, 4).Select(i => race.hud.totalRacers[i].activeSelf));
        Assert.All(Enumerable.Range(0, 3), i => Assert.NotEqual(KnockedOut, race.Name(i)));

        race.host.Click("statStartBtn");
        race.Seconds(4.2f);
        var r2 = race.Riders;
        race.Finish(r2[1], r2[0], race.player);
        Assert.Equal(KnockedOut, Prefs.GetString("Guest"));
        Assert.Equal(KnockedOut, race.Name(2));
        Assert.Equal(Red, race.RowColor(2));
        race.host.Click("statStartBtn");
        Assert.True(race.hud.failPanel.activeSelf);
        Assert.False(race.hud.compPanel.activeSelf);

        // The player out ends the series: everyone back in, and the menu.
        race.gc.continueBtnFtn();
        race.host.Step();
        Assert.Equal(MainMenuScene, SceneManager.GetActiveScene().name);
        Assert.Equal(nothing, Prefs.GetString("Guest"));
        Assert.Equal(nothing, Prefs.GetString(gone));
        Assert.Equal(reset, Prefs.GetString(PrefKeys.isKnockOut));
    }

    [Fact]
    public void TheSingleOpponentRaceEndsTheSeriesWhoeverIsLast()
    {
        // Medrin is already out, so the one opponent has to be drawn from the riders without a
        // mark.
        using var race = new StandingsRace(KnockOut, 1, profile: () => Prefs.SetString("Medrin", KnockedOut));
        race.ToRacing();
        var rider = race.Riders.Single();
        Assert.NotEqual("Medrin", rider.name);
        race.Finish(race.player, rider);
        Assert.Equal(KnockedOut, Prefs.GetString(rider.name));
        Assert.Equal(KnockedOut, race.Name(1));
        race.host.Click("statStartBtn");
        Assert.True(race.hud.compPanel.activeSelf);
        // The player won, yet with the only opponent out there is no field left to race, so
        // continuing goes to the menu and clears the marks, Medrin's included.
        race.gc.continueBtnFtn();
        race.host.Step();
        Assert.Equal(MainMenuScene, SceneManager.GetActiveScene().name);
        Assert.All(RiderNames, n => Assert.Equal(nothing, Prefs.GetString(n)));
    }

    [Theory]
    [InlineData("standings", "Guest")]
    [InlineData("race scene", "Guest")]
    [InlineData("standings", "Medrin")]
    public void TheKnockOutResetClearsEveryMarkAndLeavesTheRestAlone(string entry, string playerName)
    {
        using var race = new StandingsRace(KnockOut, 2, playerName, profile: () =>
        {
            foreach (var n in RiderNames) Prefs.SetString(n, KnockedOut);
            Prefs.SetString(playerName, KnockedOut);
            Prefs.SetInt(PrefKeys.knockOutNo, 1);
            Prefs.SetInt(PrefKeys.TotalCash, 4321);
            Prefs.SetInt(PrefKeys.champTrackNo, 3);
            Prefs.SetFloat(PrefKeys.TotalPos("Corvane"), 9f);
        });
        Prefs.SetString(PrefKeys.isKnockOut, @continue);
        int opponents = Prefs.GetInt(PrefKeys.Opponents(KnockOut));

        // Both ways in must give the same result. Named Medrin, the player shares a key with a
        // rider, and that mark must go too.
        if (entry == "standings") bikersStandings.KnockOutReset();
        else race.gc.resetKnockOutFtn();

        Assert.All(RiderNames, n => Assert.Equal(nothing, Prefs.GetString(n)));
        Assert.Equal(nothing, Prefs.GetString(playerName));
        Assert.Equal(reset, Prefs.GetString(PrefKeys.isKnockOut));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.knockOutNo));
        Assert.Equal(opponents, Prefs.GetInt(PrefKeys.Opponents(KnockOut)));
        Assert.Equal(4321, Prefs.GetInt(PrefKeys.TotalCash));
        Assert.Equal(3, Prefs.GetInt(PrefKeys.champTrackNo));
        Assert.Equal(9f, Total("Corvane"));
    }

    [Fact]
    public void TheChampionshipResetOnlyZeroesTheRaceCount()
    {
        using var race = new StandingsRace(ChampionShip, 11, profile: () =>
        {
            ChampionshipProfile(3, i => 5f + i, i => 6);
            Prefs.SetString("GamePlay 2", Done);
            Prefs.SetString("Corvane", KnockedOut);
        });
        // Zeroing the count is enough, because the next scene load sees a first race, which
        // discards the markers and starts the totals at zero. Knockout marks belong to the other
        // series.
        bikersStandings.ChampionShipReset();
        Assert.Equal(0, Prefs.GetInt(PrefKeys.champTrackNo));
        Assert.Equal(Done, Prefs.GetString("GamePlay 2"));
        Assert.Equal(5f, Total("Corvane"));
        Assert.Equal(6, Prefs.GetInt(PrefKeys.FinishLineCrossed("Guest")));
        Assert.Equal(KnockedOut, Prefs.GetString("Corvane"));
    }

    [Theory]
    [InlineData("TotalCash")]
    [InlineData("ModeSel")]
    public void APlayerNamedLikeAFixedKeyNeverWritesOverIt(string playerName)
    {
        // Knockout marks are stored under a racer's name, so a player's name that equals a fixed
        // key needs care: a mark stored under TotalCash would replace the 5000.
        using var race = new StandingsRace(KnockOut, 2, playerName, profile: () => Prefs.SetInt(PrefKeys.TotalCash, 5000));
        race.ToRacing();
        var r = race.Riders;
        race.Finish(r[0], r[1], race.player);
        Assert.Equal(KnockedOut, race.Name(2));
        Assert.Equal(5000, Prefs.GetInt(PrefKeys.TotalCash));
        Assert.Equal(KnockOut, Prefs.GetString(PrefKeys.ModeSel));
        bikersStandings.KnockOutReset();
        Assert.Equal(5000, Prefs.GetInt(PrefKeys.TotalCash));
        Assert.Equal(KnockOut, Prefs.GetString(PrefKeys.ModeSel));
    }

    [Fact]
    public void AStoredOpponentCountOutOfRangeShowsTheFieldThereIs()
    {
        using var race = new StandingsRace(QuickRace, 40);
        race.Open();
        // 40 is cut to the eleven opponents the panel has room for; with the player that fills the
        // twelve rows.
        Assert.Equal(12, race.Roster.Length);
        Assert.All(race.hud.totalRacers, row => Assert.True(row.activeSelf));
        Assert.Equal("Guest", race.Name(11));
    }
}
