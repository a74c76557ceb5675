/*
 * Drives the player object round each circuit and checks that three laps complete the race.
 * RideLaps moves it straight from waypoint to waypoint, running a frame after each move, and calls
 * back so that the test can watch the finish line while the race is on. The totals are checked
 * after the ride.
 */
using MotoCircuit.Game.race;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

public class RaceCircuitTests
{
    /// <summary>Moves the player along the waypoint chain at a steady pace, one frame per step.</summary>
    static void RideLaps(RaceFixture f, int laps, float unitsPerFrame, Action<int>? eachFrame = null)
    {
        var wps = f.waypointParent.transform;
        Vector3 at = f.player.transform.position;
        for (int lap = 0; lap < laps && !f.gc.isComplete; lap++)
            for (int i = 0; i < wps.childCount && !f.gc.isComplete; i++)
            {
                Vector3 target = wps.GetChild(i).position;
                // Ends within one step of the waypoint instead of landing on it, so the player
                // never overshoots and turns back.
                while (Vector3.Distance(at, target) > unitsPerFrame && !f.gc.isComplete)
                {
                    at += Vector3.Normalize(target - at) * unitsPerFrame;
                    f.player.transform.position = at;
                    f.Step();
                    eachFrame?.Invoke(lap);
                }
            }
        // A few more frames let the end of the race settle before the caller looks at the results.
        f.Step(3);
    }

    [Theory]
    [InlineData("First")]
    [InlineData("Second")]
    [InlineData("Three")]
    [InlineData("Four")]
    [InlineData("Five")]
    public void ThreeLapsOfEachCircuitFromTheGridCompleteTheRace(string track)
    {
        using var f = new RaceFixture(new RaceFixture.Options { Track = track, Laps = 3 });
        f.ToRacing();
        int total = f.tracker.total_wps;
        Assert.True(total > 50, $"{track}: {total} waypoints");
        bool finishBeforeLastLap = false, finishInLastLap = false;
        RideLaps(f, 3, 2f, lap =>
        {
            // The finish line must stay hidden until lap 3. Both sightings are noted as they
            // happen, because the state after the race could not show when it appeared.
            if (f.finishLine.activeSelf && f.tracker.curr_laps < 3) finishBeforeLastLap = true;
            if (f.finishLine.activeSelf && f.tracker.curr_laps == 3) finishInLastLap = true;
        });
        Assert.True(f.gc.isComplete, $"{track}: lap {f.tracker.curr_laps}, waypoint {f.tracker.cur_wp}/{total}");
        Assert.True(f.hud.compPanel.activeSelf);
        Assert.False(finishBeforeLastLap);
        Assert.True(finishInLastLap);
        Assert.False(f.hud.wrongWayObj.activeSelf);
        Assert.Equal(3 * total, f.tracker.wps_covered);
        // The reward grows by 4 for each waypoint covered: a circuit of 60 would give 599 + 4 ×
        // 180 = 1319.
        Assert.Equal(599 + 4 * 3 * total, Prefs.GetInt(PrefKeys.LastReward));
        Assert.Equal("3/3", f.hud.curr_lapsText.text);
    }
}
