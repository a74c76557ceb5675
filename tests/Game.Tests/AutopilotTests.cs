/*
 * Lets the autopilot ride whole circuits in an AutopilotFixture, where its input passes through
 * the on-screen controls, and checks progress, pace and recovery. A test steps the host and then
 * reads the fixture's laps, game seconds and time off the road, along with the pilot's counts of
 * back-ups and resets. LapsRidden adds forward and subtracts backward movement along the line, so
 * riding the wrong way cannot pass as progress. Further tests start against a wall, on the bike's
 * back or on the grass, hide or cover the controls, and measure allocation.
 */
using MotoCircuit.Game.content.Tracks;
using MotoCircuit.Game.race;
using Xunit.Abstractions;

namespace MotoCircuit.Game.Tests;

public class AutopilotTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("First")]
    [InlineData("Second")]
    [InlineData("Three")]
    [InlineData("Four")]
    [InlineData("Five")]
    public void RidesALapOfEachCircuitOnTheRoad(string track)
    {
        using var f = new AutopilotFixture(track);
        float top = 0f;
        // The time limit ends the loop for a stuck bike, so the asserts below report it instead of
        // the test hanging.
        while (f.LapsRidden < 1f && f.seconds < 240f)
        {
            f.host.Step();
            top = MathF.Max(top, f.bike.speed);
        }
        output.WriteLine($"{track}: {f.model.length:0} u in {f.seconds:0.0} s, top {top:0}, longest off the road {f.longestOffRoad:0.00} s, backed up {f.pilot.backUps}");
        Assert.True(f.LapsRidden >= 1f, $"{track}: {f.LapsRidden:0.00} laps in {f.seconds:0} s");
        // Looks at the longest single stretch, not the sum, so several short runs wide are
        // allowed.
        Assert.True(f.longestOffRoad < 1f, $"{track}: off the road for {f.longestOffRoad:0.00} s");
        Assert.Equal(0, f.pilot.backUps);
        // A lap at racing pace, not a crawl: the circuits are 1.7 to 2.7 km.
        Assert.True(f.seconds < 90f, $"{track}: lap took {f.seconds:0} s");
    }

    [Fact]
    public void ItRidesThroughTheWidgetsOnly()
    {
        using var f = new AutopilotFixture("Second");
        // A full-window panel over the controls takes the presses: the bike stays on the grid.
        f.hud.pausePanel.SetActive(true);
        f.host.StepSeconds(2f);
        Assert.True(f.bike.speed < 1f);
        Assert.Equal(0f, f.bike.accelFwd);

        f.hud.pausePanel.SetActive(false);
        // Hiding the controls makes the pilot lift its fingers, so once they return it presses the
        // uncovered throttle afresh.
        f.hud.control.SetActive(false);
        f.host.Step();
        f.hud.control.SetActive(true);
        f.host.StepSeconds(3f);
        Assert.Equal(1f, f.bike.accelFwd);
        Assert.True(f.bike.speed > 50f);
        // Its fingers are pointers on the throttle widget, like a person's.
        Assert.Contains(Enumerable.Range(0, Input.touchCount).Select(Input.GetTouch),
            t => t.fingerId == Autopilot.FirstPointer + (int)Autopilot.Control.Throttle && t.position == f.host.WidgetCenter("throttleBtn"));
    }

    [Fact]
    public void HiddenControlsLiftEveryFingerAndShowingThemAgainRidesOn()
    {
        using var f = new AutopilotFixture("Four");
        f.host.StepSeconds(4f);
        Assert.True(f.bike.speed > 50f);

        f.hud.control.SetActive(false);
        f.host.Step(3);
        Assert.Equal(0, Input.touchCount);
        Assert.Equal(0f, f.bike.accelFwd);
        Assert.Equal(0f, f.bike.steerAmount);
        // Six seconds without throttle let the bike coast down from over 50 to below 5.
        f.host.StepSeconds(6f);
        Assert.True(f.bike.speed < 5f, $"still at {f.bike.speed:0}");

        f.hud.control.SetActive(true);
        float before = f.LapsRidden;
        f.host.StepSeconds(6f);
        Assert.True(f.bike.speed > 50f);
        Assert.True(f.LapsRidden > before + 0.05f);
        Assert.True(f.longestOffRoad < 1f);
    }

    [Fact]
    public void NoseAgainstTheWallItBacksUpAndRidesOn()
    {
        var model = TrackModel.Get("First");
        int at = model.line.IndexAt(300f);
        // Places the bike 1.3 short of the right edge; the heading turned by 90 degrees points it
        // straight at that side.
        Vector3 start = model.Across(at, model.rightEdge[at] - 1.3f);
        using var f = new AutopilotFixture("First", start: (start, model.line.Heading(at) + 90f));
        while (f.seconds < 30f && f.LapsRidden < 0.1f) f.host.Step();
        output.WriteLine($"backed up {f.pilot.backUps} times; {f.LapsRidden:0.00} laps in {f.seconds:0.0} s");
        Assert.True(f.pilot.backUps >= 1);
        Assert.True(f.LapsRidden >= 0.1f, $"{f.LapsRidden:0.00} laps in {f.seconds:0} s");
        // offRoadFor is the current stretch and drops to zero on the road, so this asks only where
        // the bike ends up.
        Assert.Equal(0f, f.offRoadFor);
    }

    [Fact]
    public void OnItsBackTheBikeIsResetWithTheResetKeyAndRidesOn()
    {
        using var f = new AutopilotFixture("Second", roll: 180f);
        f.host.StepSeconds(3f);
        Assert.True(f.pilot.resets >= 1);
        // A dot product above 0.9 means the bike leans less than about 26 degrees from upright.
        Assert.True(Vector3.Dot(f.bike.transform.up, Vector3.UnitY) > 0.9f);
        while (f.seconds < 30f && f.LapsRidden < 0.1f) f.host.Step();
        Assert.True(f.LapsRidden >= 0.1f, $"{f.LapsRidden:0.00} laps in {f.seconds:0} s");
        // The pilot must let go of the key once the reset is done.
        Assert.False(Input.GetKey(Autopilot.ResetKey));
    }

    [Fact]
    public void FromTheGrassFacingBackwardsItFindsTheRoadAndRidesTheRightWay()
    {
        var model = TrackModel.Get("Three");
        int at = model.line.IndexAt(400f);
        // Half the road plus the kerb is where the fixture starts counting off the road; 4 more
        // puts the bike clearly on the grass.
        float side = model.roadWidth * 0.5f + TrackModel.KerbWidth + 4f;
        // The negative offset selects the left side, as offsets grow along the line's right
        // vector.
        Vector3 start = model.Across(at, -side);
        using var f = new AutopilotFixture("Three", start: (start, model.line.Heading(at) + 180f));
        while (f.seconds < 30f && f.LapsRidden < 0.1f) f.host.Step();
        output.WriteLine($"{f.LapsRidden:0.00} laps in {f.seconds:0.0} s; off the road {f.longestOffRoad:0.0} s");
        Assert.True(f.LapsRidden >= 0.1f, $"{f.LapsRidden:0.00} laps in {f.seconds:0} s");
        Assert.True(f.offRoadFor == 0f);
    }

    [Fact]
    public void ARidingFrameAllocatesNothing()
    {
        using var f = new AutopilotFixture("Five");
        // The first lap sizes the physics' pair sets for every contact and trigger on the way.
        while (f.LapsRidden < 1.02f) f.host.Step();
        // Counts only what this thread allocates, so work handed to another thread would not show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.host.StepSeconds(20f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Makes sure the measured frames were spent riding; a standing bike could pass the zero
        // check without proving it.
        Assert.True(f.bike.speed > 30f);
        Assert.Equal(0, bytes);
    }
}
