/*
 * Checks how the race tracker turns the player's position into waypoint progress, laps, the finish
 * line, the wrong-way sign and prize money. Tests build a race through RaceFixture, place the bike
 * at numbered waypoints and let frames run before reading the tracker, the HUD or the stored
 * profile. The order of visits matters, so a jump between waypoints is itself a test input. The
 * fixture's usual track has 40 waypoints, and the lap ends at waypoint 40.
 */
using MotoCircuit.Game.race;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

public class RaceTrackerTests
{
    /// <summary>
    /// A jump to waypoint 40 ends the lap only after a visit inside the arming window. 10 and 15
    /// are the nearest misses on either side, so going from 15 to 40 leaves the HUD at 1/3.
    /// </summary>
    [Theory]
    [InlineData(10, false)]
    [InlineData(11, true)]
    [InlineData(14, true)]
    [InlineData(15, false)]
    public void OnlyWaypointsElevenToFourteenArmTheLap(int visited, bool completes)
    {
        using var f = RaceFixture.Start(GameValues.TestRide, laps: 3);
        f.ToRacing();
        f.At(visited);
        f.At(40);
        f.Step(2);
        Assert.Equal(completes ? 2 : 1, f.tracker.curr_laps);
        Assert.Equal(completes ? "2/3" : "1/3", f.hud.curr_lapsText.text);
    }

    [Fact]
    public void ATrackOfTenWaypointsNeverCompletesALap()
    {
        using var f = new RaceFixture(new RaceFixture.Options { Waypoints = 10 });
        f.ToRacing();
        // Three full rounds never reach waypoint 11, the first that can arm a lap, so the count
        // stays at 1.
        for (int i = 0; i < 3; i++) f.Ride(1, 10);
        f.Step(2);
        Assert.Equal(1, f.tracker.curr_laps);
        Assert.False(f.gc.isComplete);
    }

    [Fact]
    public void TheHighestWaypointInReachWinsAndALapJustEndedCountsOnceMore()
    {
        using var f = RaceFixture.Start(GameValues.TestRide, laps: 2);
        f.ToRacing();
        // Halfway between 3 and 4: both within 15 units.
        f.player.transform.position = (RaceFixture.WaypointPosition(3) + RaceFixture.WaypointPosition(4)) / 2f;
        f.Step();
        Assert.Equal(4, f.tracker.cur_wp);
        Assert.Equal(4, f.tracker.wps_covered);
        // Out of reach of everything: nothing changes.
        f.player.transform.position = RaceFixture.WaypointPosition(6) + new Vector3(15f, 0f, 0f);
        // A distance of exactly 15 is already out of reach, so waypoint 6 is not taken.
        f.Step();
        Assert.Equal(4, f.tracker.cur_wp);

        f.Ride(5, 40);
        f.Step();
        Assert.Equal(2, f.tracker.curr_laps);
        f.Step();
        // Still at the last waypoint, now counted in lap 2.
        Assert.Equal(80, f.tracker.wps_covered);
        f.At(2);
        // wps_covered is the finished laps times 40 plus the current waypoint: 40 + 40 = 80 above
        // and 40 + 2 = 42 here, so it can fall.
        Assert.Equal(42, f.tracker.wps_covered);
    }

    /// <summary>
    /// In the last lap the line shows while waypoints minus position is under 50 and over 20: 60 -
    /// 11 = 49 and 60 - 39 = 21 show it, 60 - 10 = 50 and 60 - 40 = 20 do not.
    /// </summary>
    [Theory]
    [InlineData(60, 1, 10, false)]
    [InlineData(60, 1, 11, true)]
    [InlineData(60, 1, 39, true)]
    [InlineData(60, 1, 40, false)]
    [InlineData(60, 2, 30, false)] // first of two laps
    [InlineData(40, 1, 1, true)]   // 50 or fewer: the window opens at 1
    [InlineData(21, 1, 1, false)]  // 21 or fewer: never
    public void TheFinishLineShowsOnlyInTheLastLapBetweenFiftyAndTwentyFromTheEnd(int waypoints, int laps, int at, bool shown)
    {
        using var f = new RaceFixture(new RaceFixture.Options { Waypoints = waypoints, Laps = laps });
        f.ToRacing();
        f.At(at);
        Assert.Equal(shown, f.finishLine.activeSelf);
    }

    /// <summary>Stands at <paramref name="n"/> long enough for a wrong-way check to take it as the last point.</summary>
    static void Settle(RaceFixture f, int n)
    {
        f.At(n);
        f.Seconds(1f);
    }

    /// <summary>
    /// With the sign down, a step of 1 to 5 back raises it; with it up, a step of 1 to 5 forward
    /// clears it. The other rows keep the present state: from 20, moving to 15 raises the sign and
    /// moving to 14 does not.
    /// </summary>
    [Theory]
    [InlineData(false, -1, true)]
    [InlineData(false, -5, true)]
    [InlineData(false, -6, false)]
    [InlineData(false, 0, false)]
    [InlineData(false, 3, false)]
    [InlineData(true, 1, false)]
    [InlineData(true, 5, false)]
    [InlineData(true, 6, true)]
    [InlineData(true, -2, true)]
    [InlineData(true, 0, true)]
    public void TheWrongWaySignFollowsSmallStepsBackAndForth(bool signUp, int step, bool after)
    {
        using var f = RaceFixture.Start(GameValues.TestRide, laps: 2);
        f.ToRacing();
        Settle(f, 20);
        if (signUp)
        {
            Settle(f, 19);
            Assert.True(f.hud.wrongWayObj.activeSelf);
        }
        Assert.Equal(signUp, f.tracker.isWrongWay);
        int from = f.tracker.currPoint;
        Settle(f, from + step);
        Assert.Equal(after, f.hud.wrongWayObj.activeSelf);
        Assert.Equal(after, f.tracker.isWrongWay);
    }

    [Fact]
    public void RidingTheWrongWayDisarmsTheLap()
    {
        using var f = RaceFixture.Start(GameValues.TestRide, laps: 2);
        f.ToRacing();
        f.Ride(1, 20);
        // lapChecker is false while the lap is armed; riding the wrong way sets it back to true.
        Assert.False(f.tracker.lapChecker);
        f.Seconds(1f);
        Settle(f, 19);
        Assert.True(f.tracker.isWrongWay);
        Assert.True(f.tracker.lapChecker);
        // Jumping straight to the end no longer completes the lap.
        f.At(40);
        f.Step(2);
        Assert.Equal(1, f.tracker.curr_laps);
    }

    [Theory]
    [InlineData(GameValues.TimeAttack, true)]
    [InlineData(GameValues.TestRide, false)]
    public void OnlyTimeAttackFreezesProgressWhileTheSignIsUp(string mode, bool frozen)
    {
        using var f = RaceFixture.Start(mode, laps: 2, opponents: 1, riders: 1);
        f.ToRacing();
        Settle(f, 8);
        Settle(f, 7);
        Assert.True(f.tracker.isWrongWay);
        // At rather than Settle, so that no full second passes in which the step from 7 to 9 could
        // clear the sign.
        f.At(9);
        Assert.Equal(frozen ? 7 : 9, f.tracker.cur_wp);
        Assert.Equal(frozen ? 7 : 9, f.tracker.wps_covered);
    }

    public enum Halt { Crashed, Standing, Complete }

    [Theory]
    [InlineData(Halt.Crashed)]
    [InlineData(Halt.Standing)]
    [InlineData(Halt.Complete)]
    public void NoProgressIsTakenWhileDownStandingOrAfterTheRace(Halt halt)
    {
        using var f = RaceFixture.Start(GameValues.TestRide, laps: 2);
        f.ToRacing();
        f.At(3);
        switch (halt)
        {
            case Halt.Crashed: f.bike.crash = true; break;
            case Halt.Standing: f.player.GetComponent<Animation>()!.Play(BikeAutoMove.StandingClip); break;
            case Halt.Complete: f.gc.isComplete = true; break;
        }
        f.At(5);
        Assert.Equal(3, f.tracker.cur_wp);
        // All three halts are lifted whichever was set, so reaching 5 now shows that the halt was
        // what held the tracker at 3.
        f.bike.crash = false;
        f.player.GetComponent<Animation>()!.Stop(BikeAutoMove.StandingClip);
        f.gc.isComplete = false;
        f.At(5);
        Assert.Equal(5, f.tracker.cur_wp);
    }

    /// <summary>
    /// The rows fit 600 - place + 4 per waypoint, plus 200 on Medium and 300 on Hard: 600 - 3 + 600
    /// + 300 = 1497. The lower-case "hard" earns no bonus: 600 - 4 + 4 = 600. Time Attack pays 100
    /// more into the total, but tempint and the stored last reward leave that out.
    /// </summary>
    [Theory]
    [InlineData(1, 0, GameValues.Easy, GameValues.TestRide, 599, 599)]
    [InlineData(3, 150, GameValues.Hard, GameValues.TestRide, 1497, 1497)]
    [InlineData(2, 5, GameValues.Medium, GameValues.TestRide, 818, 818)]
    [InlineData(0, 10, GameValues.Easy, GameValues.TestRide, 640, 640)]
    [InlineData(4, 1, "hard", GameValues.TestRide, 600, 600)]
    [InlineData(1, 0, GameValues.Easy, GameValues.TimeAttack, 599, 699)]
    public void TheRewardTable(int place, int wps, string difficulty, string mode, int reward, int paid)
    {
        using var f = new RaceFixture(new RaceFixture.Options
        {
            Mode = mode, Difficulty = difficulty, Opponents = 1, Riders = 1,
            Profile = () => Prefs.SetInt(PrefKeys.TotalCash, 50),
        });
        f.Step();
        PosCalculator.playerPos = place;
        f.tracker.wps_covered = wps;
        f.tracker.calcPlayerCash();
        Assert.Equal(reward, f.tracker.tempint);
        Assert.Equal(reward, Prefs.GetInt(PrefKeys.LastReward));
        Assert.Equal(50 + paid, Prefs.GetInt(PrefKeys.TotalCash));
        // Asked again in the same race, it pays nothing more.
        f.tracker.calcPlayerCash();
        Assert.Equal(50 + paid, Prefs.GetInt(PrefKeys.TotalCash));
    }

    /// <summary>
    /// Zero and negative counts become 1, and counts above 10 become 10.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 3)]
    [InlineData(99, 10)]
    [InlineData(-4, 1)]
    public void StoredLapsAreBroughtIntoRange(int stored, int laps)
    {
        using var f = RaceFixture.Start(GameValues.TestRide, laps: stored);
        f.Step();
        Assert.Equal(laps, f.tracker.total_laps);
        Assert.Equal("1/" + laps, f.hud.curr_lapsText.text);
    }
}
