/*
 * Measures the bytes the test's thread allocates during a lap of a running race, after a first lap
 * has warmed things up, and expects none.
 */
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

public class RaceAllocationTests
{
    [Theory]
    [InlineData(GameValues.QuickRace)]
    [InlineData(GameValues.TimeAttack)]
    public void ARunningRaceAllocatesNothingPerFrame(string mode)
    {
        using var f = RaceFixture.Start(mode, laps: 3, opponents: 3, riders: 3);
        f.ToRacing();
        var riders = f.pos.allRaceBikes.Select(b => b.GetComponent<MotoCircuit.Game.opponents.OpponentsBikeAI>()).Where(a => a != null).ToArray();
        // Warm up: the first lap makes its keys.
        for (int n = 1; n <= 40; n++) { riders[n % riders.Length]!.wps_covered = n; f.At(n); }
        f.Seconds(2f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // A lap, the pack reshuffling, the places and the clock.
        for (int n = 1; n <= 40; n++)
        {
            // Carries on from the 40 of the warm-up, so each rider's progress keeps rising and the
            // places change.
            riders[n % riders.Length]!.wps_covered = 40 + n;
            f.At(n);
            f.Step(4);
        }
        // Taken before the assertions, whose own allocations would count. Being on lap 3 then
        // proves that the measured lap was really completed.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(3, f.tracker.curr_laps);
        Assert.Equal(0, bytes);
    }
}
