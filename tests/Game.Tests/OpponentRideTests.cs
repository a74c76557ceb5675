/*
 * Checks how a let-go rider chases waypoints and how speed, lean, brake light, lane and engine
 * sound change frame by frame. OneRider builds a race scene with one rider on the waypoint ring
 * and stores him in a static field, and playSlowRun lets him go. Most tests then overwrite some of
 * his state, step the host by a known number of 1/60 s frames and compare with the easing worked
 * out by hand. Order matters, because playSlowRun sets the current speed to 2 and draws a top
 * speed, so values planted earlier can be lost.
 */
using MotoCircuit.Game.opponents;
using MotoCircuit.Game.state;
using static MotoCircuit.Game.Tests.OpponentFixture;

namespace MotoCircuit.Game.Tests;

public class OpponentRideTests
{
    static OpponentsBikeAI? rider;

    /// <summary>
    /// With names left null the ring has its default names: WaypointStart, fourteen right_turn and
    /// WaypointEnd.
    /// </summary>
    static HeadlessHost OneRider(Func<int, string>? names = null, string difficulty = GameValues.Hard, string mode = GameValues.QuickRace, int laps = 3, string tag = "Untagged") =>
        Host(() =>
        {
            Ground();
            rider = Rider("Corvane", WaypointRing(names), StartAngle, tag);
        }, mode, difficulty, laps);

    [Fact]
    public void ARiderWaitsOnTheGridUntilLetGoThenChasesTheWaypointsLapAfterLap()
    {
        using var host = OneRider();
        var ai = rider!;
        Vector3 grid = ai.transform.position;
        host.StepSeconds(3f);
        Assert.Equal(grid, ai.transform.position);
        Assert.Equal(0, ai.wps_covered);
        Assert.Equal("WaypointStart", ai.curr_waypoint!.name);
        Assert.False(ai.myAnim!.IsPlaying(OpponentsBikeAI.SlowRun));

        ai.playSlowRun();
        Assert.Equal(2f, ai.currSpeed);
        Assert.InRange(ai.maxSpeed, 55f, 56f);
        var seen = new List<(int wp, float distance)>();
        int lastCovered = 0;
        host.AfterFrame += () =>
        {
            // Every advance happens within the arrival distance of the waypoint just reached.
            if (ai.wps_covered == lastCovered) return;
            Assert.Equal(lastCovered + 1, ai.wps_covered);
            // wps_covered runs on across laps while the ring has 16 children, so 16 covered means
            // child 15 was just reached and 17 means child 0 again.
            int reached = (ai.wps_covered - 1) % Waypoints;
            var w = ai.waypoint_parent!.transform.GetChild(reached).position;
            seen.Add((reached, Vector3.Distance(ai.transform.position, w)));
            lastCovered = ai.wps_covered;
        };
        host.StepSeconds(45f);

        Assert.True(ai.curr_lap >= 3, $"only on lap {ai.curr_lap}");
        // Laps count from 1. On lap 3 with cur_wp at 5, for example, 2 * 16 + 5 = 37 waypoints are
        // covered.
        Assert.Equal((ai.curr_lap - 1) * Waypoints + ai.cur_wp, ai.wps_covered);
        // The distance is read at the end of the frame, and at 56 units a second a rider moves
        // about 0.93 units per frame; the extra 1.5 leaves room for that.
        Assert.All(seen, s => Assert.True(s.distance < OpponentsBikeAI.ArriveDistance + 1.5f, $"waypoint {s.wp} taken at {s.distance:0.0}"));
        Assert.Contains(seen, s => s.wp == Waypoints - 1);
        Assert.Contains(seen, s => s.wp == 0);
        Assert.Equal(ai.navigator!.speed, ai.currSpeed);
    }

    [Theory]
    [InlineData(GameValues.Easy, 25, 46)]
    [InlineData(GameValues.Medium, 50, 51)]
    [InlineData(GameValues.Hard, 55, 56)]
    public void TopSpeedsAreDrawnFromTheDifficultysRange(string difficulty, int low, int high)
    {
        using var host = OneRider(difficulty: difficulty);
        host.Step();
        var drawn = new HashSet<float>();
        // Easy has the widest range, 25 to 46, which is 22 values; 600 draws are plenty for each
        // of them to turn up. Both ends of the range count.
        for (int i = 0; i < 600; i++)
        {
            rider!.playSlowRun();
            drawn.Add(rider.maxSpeed);
        }
        // Every whole number of the range, and nothing else.
        Assert.Equal(Enumerable.Range(low, high - low + 1).Select(v => (float)v).ToHashSet(), drawn);
    }

    [Fact]
    public void AnUnknownDifficultyLeavesTheTopSpeedAsItWas()
    {
        using var host = OneRider(difficulty: "Insane");
        host.Step();
        // The name matches no range, so the draw must leave this planted value in place.
        rider!.maxSpeed = 33f;
        rider.playSlowRun();
        Assert.Equal(33f, rider.maxSpeed);
    }

    [Theory]
    [InlineData("Waypoint", 1f, 0f, 4f)]
    [InlineData("WaypointEnd", 1f, 0f, 4f)]
    [InlineData("left_turn", 0.5f, -0.2f, 8f)]
    [InlineData("right_turn", 0.5f, 0.2f, 8f)]
    public void TheNextWaypointsKindSetsSpeedLeanAndBrakeLight(string kind, float speedShare, float lean, float light)
    {
        // Giving the whole ring one kind keeps the targets the same while the rider passes from
        // waypoint to waypoint.
        using var host = OneRider(names: _ => kind);
        var ai = rider!;
        host.Step();
        ai.playSlowRun();
        // Set after playSlowRun, which would put the speed back to 2.
        ai.currSpeed = 30f;
        ai.brakeLight!.intensity = 6f;
        host.Step();
        // One frame of each easing, exactly as the rates say.
        float dt = 1f / 60f;
        // Speed closes half of its gap per second. With left_turn and a top speed of 56 the goal
        // is 28, so one frame takes 30 to about 29.983.
        Assert.Equal(30f + (speedShare * ai.maxSpeed - 30f) * 0.5f * dt, ai.currSpeed, 3);
        // The light closes a quarter of its gap each frame, whatever the frame time: 6 goes to 6.5
        // when the goal is 8.
        Assert.Equal(6f + (light - 6f) * 0.25f, ai.brakeLight.intensity, 4);
        Assert.Equal(lean * dt * ai.tilt1, ai.leanRight!.normalizedTime, 4);

        host.StepSeconds(3f);
        Assert.Equal(lean, ai.lean);
        Assert.Equal(light, ai.brakeLight.intensity, 2);
        Assert.Equal(lean, ai.leanRight.normalizedTime, 2);
        // The two lean clips run in opposite directions, so one is at the negative of the other's
        // time.
        Assert.Equal(-lean, ai.leanLeft!.normalizedTime, 2);
        Assert.Equal(ai.tempLean1, -ai.tempLean2);
        float goal = speedShare * ai.maxSpeed;
        // Each frame multiplies the gap by 1 - 0.5 / 60. The single step above and the 180 frames
        // of these 3 seconds make 181, which leaves about 22 percent of the first gap.
        Assert.Equal(goal + (30f - goal) * MathF.Pow(1f - 0.5f * dt, 181), ai.currSpeed, 2);

        // The lean shows on the rider: only the clip running forwards bends him, by its share of 35 degrees.
        float roll = ai.Bike!.transform.Find("Rider")!.localEulerAngles.Z;
        // Turns 353 degrees into -7, the roll expected for a lean of 0.2.
        float signed = roll > 180f ? roll - 360f : roll;
        Assert.Equal(-35f * lean, signed, 0);
    }

    [Fact]
    public void AWaypointOfAnotherNameLeavesSpeedLeanAndLightAlone()
    {
        // None of the ring's names is a kind the rider reacts to, so the values planted below must
        // survive a full second.
        using var host = OneRider(names: _ => "Checkpoint");
        var ai = rider!;
        host.Step();
        ai.playSlowRun();
        ai.currSpeed = 20f;
        ai.lean = 0.2f;
        ai.brakeLight!.intensity = 6f;
        host.StepSeconds(1f);
        Assert.Equal(20f, ai.currSpeed);
        Assert.Equal(0.2f, ai.lean);
        Assert.Equal(6f, ai.brakeLight.intensity);
        // The kept speed must still be handed to the navigator.
        Assert.Equal(20f, ai.navigator!.speed);
        // The lean still eases towards the kept target.
        Assert.True(ai.leanRight!.normalizedTime > 0.1f);
    }

    [Fact]
    public void ANewLaneIsDrawnFourSecondsInAndThenEveryTenSeconds()
    {
        using var host = OneRider();
        var ai = rider!;
        const int sentinel = 99;
        var changes = new List<float>();
        float t = 0f;
        host.AfterFrame += () =>
        {
            t += host.FrameTime;
            if (ai.driveLane == sentinel || ai.driveLane == 5) return;
            Assert.InRange(ai.driveLane, 0, 2);
            changes.Add(t);
            // A draw may repeat the previous lane, so the lane is reset to a value no draw gives
            // and each draw shows up as a change. The 5 skipped above is the lane before the first
            // draw.
            ai.driveLane = sentinel;
        };
        host.StepSeconds(35f);
        // Draws at 4, 14, 24 and 34 seconds fit into 35. The rider is never let go here, so lanes
        // are drawn on the grid too.
        Assert.Equal(4, changes.Count);
        for (int i = 0; i < changes.Count; i++) Assert.Equal(4f + 10f * i, changes[i], 1);
    }

    [Theory]
    [InlineData(0, -2f)]
    [InlineData(1, 2f)]
    [InlineData(2, 0f)]
    public void TheBikeEasesSidewaysTowardsItsLaneKeepingHeightAndLength(int lane, float goal)
    {
        using var host = OneRider();
        var ai = rider!;
        host.Step();
        ai.playSlowRun();
        var bike = ai.Bike!.transform;
        bike.localPosition = new Vector3(1f, 0.25f, 0.5f);
        ai.driveLane = lane;
        // These 2 seconds end before the first lane draw at 4 seconds, which would overwrite the
        // planted lane.
        host.Step(120);
        // 120 easing steps of 0.08 x frame time each.
        float expected = goal + (1f - goal) * MathF.Pow(1f - 0.08f / 60f, 120);
        Assert.Equal(expected, bike.localPosition.X, 3);
        Assert.Equal(0.25f, bike.localPosition.Y);
        Assert.Equal(0.5f, bike.localPosition.Z);
        // The collision body goes along, so the player hits what he sees.
        Assert.Equal(bike.localPosition.X, ai.transform.GetChild(0).localPosition.X, 4);
    }

    [Fact]
    public void ALaneOutsideTheThreeKeepsTheBikeWhereItIs()
    {
        using var host = OneRider();
        var ai = rider!;
        host.Step();
        ai.playSlowRun();
        ai.Bike!.transform.localPosition = new Vector3(1.5f, 0f, 0f);
        host.StepSeconds(3.5f); // before the first lane draw
        // 5 is the lane before any draw and has no sideways goal, so the bike's offset must stay
        // exactly as planted.
        Assert.Equal(5, ai.driveLane);
        Assert.Equal(1.5f, ai.Bike.transform.localPosition.X);
    }

    [Theory]
    // sounds, current, top, rider name, down -> pitch, volume
    [InlineData(1f, 20f, 50f, "Corvane", false, 0.4f, 0.3f)]
    [InlineData(1f, 5f, 50f, "Corvane", false, 0.2f, 0.1f)]
    [InlineData(1f, 50f, 50f, "Corvane", false, 0.8f, 0.3f)]
    [InlineData(1f, 20f, 50f, "the playercopy", false, 0.4f, 0.05f)]
    [InlineData(0f, 20f, 50f, "Corvane", false, 0f, 0f)]
    [InlineData(1f, 20f, 50f, "Corvane", true, 0f, 0f)]
    [InlineData(1f, 0f, 0f, "Corvane", false, 0f, 0f)]
    [InlineData(1f, 2f, 0f, "Corvane", false, 0f, 0f)]
    public void TheEngineSoundFollowsTheShareOfTopSpeed(float sounds, float current, float top, string name, bool down, float pitch, float volume)
    {
        using var host = OneRider();
        host.Step();
        // Changed after the first frame, so the rows with sounds at 0 also show that the setting
        // is picked up during the race.
        Prefs.SetFloat(PrefKeys.GameSounds, sounds);
        var ai = rider!;
        ai.gameObject.name = name;
        ai.currSpeed = current;
        ai.maxSpeed = top;
        ai.isDeath = down;
        // Neither 0.5 is an expected result, so a value the frame fails to write shows up. The
        // pitch is current over top speed, held between 0.2 and 0.8: 20 / 50 gives 0.4, and 5 / 50
        // gives 0.2. A top speed of 0 must give silence, not a NaN or infinite pitch.
        ai.myEngineSound!.pitch = 0.5f;
        ai.myEngineSound.volume = 0.5f;
        float clock = ai.timer;
        host.Step();
        Assert.Equal(pitch, ai.myEngineSound.pitch, 4);
        Assert.Equal(volume, ai.myEngineSound.volume, 4);
        Assert.True(float.IsFinite(ai.myEngineSound.pitch));
        // The rider's clock runs on in every row, also when he is down or muted.
        Assert.Equal(clock + host.FrameTime, ai.timer, 5);
    }

    [Fact]
    public void APlayerCopyRidesOffByItselfAndRecordsNoTimes()
    {
        using var host = OneRider(tag: OpponentsBikeAI.PlayerCopyTag, laps: 5);
        var ai = rider!;
        host.Step();
        // Nothing has called playSlowRun from here; the tag alone sets him off within the first
        // frame.
        Assert.True(ai.myAnim!.IsPlaying(OpponentsBikeAI.SlowRun));
        Assert.Equal("WaypointStart", ai.curr_waypoint!.name);
        Assert.True(ai.currSpeed > 29f);
        host.StepSeconds(30f);
        // At least one lap end must have passed, or the missing record below would prove nothing.
        Assert.True(ai.curr_lap >= 2);
        Assert.False(Prefs.HasKey(PrefKeys.LapRecord("Corvane", GameValues.QuickRace, RaceScene)));
    }

    [Fact]
    public void RidingRidersAllocateNothingPerFrame()
    {
        var riders = new List<OpponentsBikeAI>();
        using var host = Host(() =>
        {
            Ground();
            // Mixing the kinds takes the riders through straight, left and right handling while
            // memory is measured.
            var wps = WaypointRing(k => k % 4 == 0 ? "Waypoint" : k % 4 == 1 ? "left_turn" : "right_turn");
            // 0.12 radians on a ring of radius 80 puts the riders about 9.6 units apart.
            for (int i = 0; i < 6; i++) riders.Add(Rider("R" + i, wps, StartAngle - 0.12f * i));
            var cam = new GameObject("cam") { tag = "MainCamera" };
            cam.transform.position = new Vector3(0f, 30f, 0f);
        });
        host.Step();
        foreach (var r in riders) r.playSlowRun();
        host.StepSeconds(5f);
        // Warm-up includes one knock-down and come-back each: riders that touch knock each other
        // down, and a rider's first fall binds its fall and get-up clips.
        foreach (var r in riders) r.On_Death();
        host.StepSeconds(11f);
        foreach (var r in riders) r.transform.GetChild(0).GetChild(0).GetComponent<showHeadInfo>()!.showInfoFtn(2);
        host.Step(30);
        // The counter covers this thread only, so work on other threads does not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            // The place switches between 3 and 4 each frame, so the tag's text really changes and
            // that update must not allocate either.
            foreach (var r in riders) r.transform.GetChild(0).GetChild(0).GetComponent<showHeadInfo>()!.showInfoFtn(3 + i % 2);
            host.Step();
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
    }
}
