/*
 * Runs races on a small fixture to check who takes part, in what order they lie, and what the
 * place texts, head tags and stored series values say. The roster is built as the race starts from
 * the mode, the opponent count, the country and the knockout marks, with the player last. From
 * then on the order comes from the waypoints covered, which the tests set directly on the riders
 * before stepping frames. PosCalculator.playerPos is static and outlives a race, and series values
 * pass from one race to the next through Prefs.
 */
using MotoCircuit.Game.opponents;
using MotoCircuit.Game.race;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

public class RacePositionTests
{
    /// <summary>
    /// Names in the order of allRaceBikes: the roster order at the start, the running order once
    /// places are counted.
    /// </summary>
    static string[] Names(RaceFixture f) => f.pos.allRaceBikes.Select(b => b.name).ToArray();

    /// <summary>
    /// Single throws if the name is missing or appears twice, so a misspelt rider fails here and
    /// not in a later check.
    /// </summary>
    static OpponentsBikeAI Ai(RaceFixture f, string name) => f.riders.Single(r => r.name == name).GetComponent<OpponentsBikeAI>()!;

    [Fact]
    public void ATestRideRacesThePlayerAloneWhateverTheStoreSays()
    {
        // Five opponents are asked for and six riders stand ready, yet the mode must win: the
        // field is one and no rider is switched on.
        using var f = RaceFixture.Start(GameValues.TestRide, opponents: 5, riders: 6);
        f.ToRacing();
        f.Ride(1, 5);
        Assert.Equal(new[] { "Guest" }, Names(f));
        Assert.All(f.riders, r => Assert.False(r.activeSelf));
        Assert.Equal("1/1", f.hud.posShow.text);
        Assert.Equal("1/1", f.hud.compPos.text);
        Assert.Equal("1/1", f.hud.failPos.text);
        Assert.Equal(1, PosCalculator.playerPos);
    }

    [Fact]
    public void BeforeAnyPlaceIsShownTheTextsReadLastPlaceAndTheLastRacesPlaceIsKept()
    {
        using var f = RaceFixture.Start(GameValues.QuickRace, opponents: 9, riders: 12);
        // Written after the fixture has started, so the check below shows that the three seconds
        // before racing leave the static alone while the texts already read last place.
        PosCalculator.playerPos = 4; // from an earlier race
        f.Seconds(3f);
        // Nine opponents and the player make ten, and last place is 10 of 10.
        Assert.Equal("10/10", f.hud.posShow.text);
        Assert.Equal("10/10", f.hud.compPos.text);
        Assert.Equal("10/10", f.hud.failPos.text);
        Assert.Equal(4, PosCalculator.playerPos);
        Assert.Equal("Guest", f.player.name);
        Assert.Same(f.player, f.pos.allRaceBikes[^1]);
    }

    /// <summary>
    /// The six riders stand in the order Corvane, Medrin, Jun-tai, Kestrom, Velmont, Pellari, and
    /// the country is an index that leaves out the rider at the same place: 0 drops Corvane, 1
    /// Medrin, 2 Jun-tai, while 12 drops none of them. In the knockout row both Jun-tai (country)
    /// and Medrin (mark) go, so the three places fall to Corvane, Kestrom and Velmont.
    /// </summary>
    public static TheoryData<string, int, int, string[], string[]> Rosters => new()
    {
        // mode, opponents, country, knocked out, expected roster (player last)
        { GameValues.QuickRace, 3, 12, [], ["Corvane", "Medrin", "Jun-tai", "Guest"] },
        { GameValues.QuickRace, 3, 1, [], ["Corvane", "Jun-tai", "Kestrom", "Guest"] },
        { GameValues.QuickRace, 3, 0, [], ["Medrin", "Jun-tai", "Kestrom", "Guest"] },
        // Marks count only in a knockout.
        { GameValues.QuickRace, 3, 12, ["Medrin"], ["Corvane", "Medrin", "Jun-tai", "Guest"] },
        { GameValues.KnockOut, 3, 2, ["Medrin"], ["Corvane", "Kestrom", "Velmont", "Guest"] },
        // Too few riders left: the race runs with those there are.
        { GameValues.QuickRace, 9, 0, [], ["Medrin", "Jun-tai", "Kestrom", "Velmont", "Pellari", "Guest"] },
        // A stored country past the flags is the last flag.
        { GameValues.QuickRace, 5, 99, [], ["Corvane", "Medrin", "Jun-tai", "Kestrom", "Velmont", "Guest"] },
    };

    [Theory]
    [MemberData(nameof(Rosters))]
    public void TheRosterTakesTheFirstEligibleRidersInListOrder(string mode, int opponents, int country, string[] knocked, string[] roster)
    {
        using var f = new RaceFixture(new RaceFixture.Options
        {
            Mode = mode, Opponents = opponents, Riders = 6, Country = country,
            Profile = () => { foreach (var k in knocked) Prefs.SetString(k, GameValues.KnockedOut); },
        });
        f.Step();
        Assert.Equal(roster, Names(f));
        // enemy_count leaves out the player. It is the number really racing and not the number
        // asked for: nine wanted with five eligible gives 5.
        Assert.Equal(roster.Length - 1, f.pos.enemy_count);
        // Riders outside the roster must be inactive, or they would still stand in the scene
        // without a place.
        foreach (var r in f.riders) Assert.Equal(roster.Contains(r.name), r.activeSelf);
        string last = roster.Length + "/" + roster.Length;
        Assert.Equal(last, f.hud.posShow.text);
    }

    [Fact]
    public void ARiderAlreadyInTheSceneIsSkipped()
    {
        using var f = new RaceFixture(new RaceFixture.Options
        {
            Mode = GameValues.QuickRace, Opponents = 2, Riders = 4, ActiveRiders = [0],
        });
        f.Step();
        // Corvane, at index 0, is active beforehand and is passed over without using up a place,
        // so the two opponents are the next two in the list.
        Assert.Equal(new[] { "Medrin", "Jun-tai", "Guest" }, Names(f));
    }

    [Fact]
    public void AKnockOutRaceStartsWithTheLastKnockedOutRacerGone()
    {
        using var f = new RaceFixture(new RaceFixture.Options
        {
            Mode = GameValues.KnockOut, Opponents = 4, Riders = 6,
            Profile = () => Prefs.SetInt(PrefKeys.knockOutNo, 1),
        });
        f.Step();
        // One pending knockout turns four opponents into three. The new count is stored and the
        // pending number goes back to 0, so the next race does not take the same racer off again.
        Assert.Equal(3, f.pos.enemy_count);
        Assert.Equal(3, Prefs.GetInt(PrefKeys.Opponents(GameValues.KnockOut)));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.knockOutNo));
    }

    [Fact]
    public void AKnockOutWithTooFewRidersLetsTheSeriesCountFollow()
    {
        using var f = RaceFixture.Start(GameValues.KnockOut, opponents: 5, riders: 3);
        f.Step();
        Assert.Equal(3, f.pos.enemy_count);
        // Five were stored but only three riders exist. The stored count drops to 3 so that later
        // races of the series work with the real field.
        Assert.Equal(3, Prefs.GetInt(PrefKeys.Opponents(GameValues.KnockOut)));
    }

    [Fact]
    public void TheOrderFollowsWaypointsAndTiesKeepTheLastStepsOrder()
    {
        using var f = RaceFixture.Start(GameValues.QuickRace, opponents: 3, riders: 3);
        f.ToRacing();
        Ai(f, "Corvane").wps_covered = 3;
        Ai(f, "Medrin").wps_covered = 5;
        Ai(f, "Jun-tai").wps_covered = 1;
        f.At(2); // the player: 2, and places are shown from now on
        Assert.Equal(new[] { "Medrin", "Corvane", "Guest", "Jun-tai" }, Names(f));
        // tempWps is sorted along with the bikes, so index i in both lists means the same racer.
        Assert.Equal(new[] { 5, 3, 2, 1 }, f.pos.tempWps);

        // Corvane draws level with Medrin: no swap either way.
        Ai(f, "Corvane").wps_covered = 5;
        f.Step(3);
        Assert.Equal(new[] { "Medrin", "Corvane", "Guest", "Jun-tai" }, Names(f));
        Ai(f, "Corvane").wps_covered = 6;
        // This step is needed before Medrin is raised: it lets Corvane pass at 6 to 5. If both
        // reached 6 in the same step, the tie would leave Medrin in front.
        f.Step();
        Ai(f, "Medrin").wps_covered = 6;
        f.Step(3);
        Assert.Equal(new[] { "Corvane", "Medrin", "Guest", "Jun-tai" }, Names(f));
        Assert.Equal("3/4", f.hud.posShow.text);
        Assert.Equal(3, PosCalculator.playerPos);

        // The player passes everyone.
        f.At(10);
        // With 10 against 6, 6 and 1 the player moves from third to first in a single step, not
        // one place at a time.
        f.Step();
        Assert.Equal("1/4", f.hud.compPos.text);
        Assert.Equal(1, PosCalculator.playerPos);
    }

    [Fact]
    public void TheTwoRidersJustAheadShowTheirTagsWhenClose()
    {
        using var f = RaceFixture.Start(GameValues.QuickRace, opponents: 3, riders: 3);
        f.ToRacing();
        Ai(f, "Corvane").wps_covered = 9;
        Ai(f, "Medrin").wps_covered = 8;
        Ai(f, "Jun-tai").wps_covered = 7;
        f.At(2);
        // The riders are placed relative to the player, so only the offsets matter. Indexes 0, 1
        // and 2 are Corvane, Medrin and Jun-tai.
        var here = f.player.transform.position;
        // Order: Corvane, Medrin, Jun-tai, player. Medrin is close, Jun-tai far, Corvane two ahead and close.
        f.riders[0].transform.position = here + new Vector3(0f, 0f, 20f);
        f.riders[1].transform.position = here + new Vector3(0f, 0f, 10f);
        f.riders[2].transform.position = here + new Vector3(0f, 0f, 30f);
        f.Step(2);
        showHeadInfo Tag(int i) => f.riders[i].GetComponentInChildren<showHeadInfo>(true)!;
        Assert.False(Tag(0).isShowinfo); // three ahead
        Assert.True(Tag(1).isShowinfo);
        // myPosIs is the place in the race counted from 1, not the distance in places to the
        // player.
        Assert.Equal(2, Tag(1).myPosIs);
        Assert.False(Tag(2).isShowinfo); // just ahead but 30 units away

        // Only the distance changes here, from 30 to 5 units, so the tag must follow it within one
        // step with the order untouched.
        f.riders[2].transform.position = here + new Vector3(0f, 0f, 5f);
        f.Step();
        Assert.True(Tag(2).isShowinfo);
        Assert.Equal(3, Tag(2).myPosIs);
    }

    [Fact]
    public void TimeAttackEliminationsTakeTheLastRacerAndCountDownTheField()
    {
        using var f = RaceFixture.Start(GameValues.TimeAttack, laps: 5, opponents: 9, riders: 9);
        f.ToRacing();
        // Seven riders ahead of the player, Tremagli and Ryomaki behind.
        for (int i = 0; i < 9; i++) Ai(f, GameValues.RiderNames[i]).wps_covered = i < 7 ? 20 - i : 8 - i;
        // The loop gives the first seven riders 20 down to 14, Tremagli 1 and Ryomaki 0, so 3 puts
        // the player eighth of ten.
        f.At(3);
        f.Step();
        Assert.Equal("8/10", f.hud.posShow.text);
        Assert.Equal("Ryomaki", f.pos.EliminateLastBiker());
        // No frame runs between the two calls, so each elimination must shorten the field itself;
        // otherwise this call would name Ryomaki again.
        Assert.Equal("Tremagli", f.pos.EliminateLastBiker());
        f.Step(2);
        Assert.Equal("8/8", f.hud.posShow.text);
        Assert.False(f.riders[7].activeSelf);
        Assert.False(f.riders[8].activeSelf);
        // An eliminated rider's waypoints are cleared as well, so the old progress cannot count in
        // the order.
        Assert.Equal(0, Ai(f, "Tremagli").wps_covered);

        // The player is the last one still in: out, and the failure panel two seconds later.
        Assert.Equal(PosCalculator.YouAre, f.pos.EliminateLastBiker());
        f.Step(2);
        // The place stays where the player went out (counting on would read "8/7").
        Assert.Equal("8/8", f.hud.failPos.text);
        // Brackets the delay: the panel is still closed after 1.86 seconds and open at 1.86 + 0.15
        // = 2.01, with the two single steps above adding slightly to both.
        f.Seconds(1.86f);
        Assert.False(f.hud.failPanel.activeSelf);
        f.Seconds(0.15f);
        Assert.True(f.hud.failPanel.activeSelf);
        Assert.False(f.hud.compPanel.activeSelf);
    }

    [Fact]
    public void ChampionshipTotalsAndMarkersStartAfreshOnlyInTheFirstRace()
    {
        // Leaves the totals and the finished-track markers that an earlier championship would have
        // stored.
        void Stale()
        {
            Prefs.SetFloat("CorvanetotalPos", 7f);
            Prefs.SetFloat("GuesttotalPos", 3f);
            foreach (var s in GameValues.RaceScenes) Prefs.SetString(s, GameValues.Done);
        }
        // Stale sets no track number, so this counts as the first race. The block disposes this
        // fixture before the next one is built, since both use the same Prefs.
        using (var first = new RaceFixture(new RaceFixture.Options { Mode = GameValues.ChampionShip, Opponents = 2, Riders = 2, Profile = Stale }))
        {
            first.Step();
            // The fallback of -1 tells a stored zero from a missing key: the totals must be
            // written as 0, not just deleted.
            Assert.Equal(0f, Prefs.GetFloat("CorvanetotalPos", -1f));
            Assert.Equal(0f, Prefs.GetFloat("GuesttotalPos", -1f));
            Assert.All(GameValues.RaceScenes, s => Assert.Equal("", Prefs.GetString(s)));
        }
        using var later = new RaceFixture(new RaceFixture.Options
        {
            Mode = GameValues.ChampionShip, Opponents = 2, Riders = 2,
            Profile = () => { Stale(); Prefs.SetInt(PrefKeys.champTrackNo, 2); },
        });
        // With champTrackNo at 2 the series is under way, so the same stale values are now real
        // results and must survive the start.
        later.Step();
        Assert.Equal(7f, Prefs.GetFloat("CorvanetotalPos"));
        Assert.All(GameValues.RaceScenes, s => Assert.Equal(GameValues.Done, Prefs.GetString(s)));
    }
}
