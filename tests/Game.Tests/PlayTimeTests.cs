/*
 * Guards two long-running clocks against the rounding of single precision.
 */
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

public class PlayTimeTests
{
    [Fact]
    public void TimePlayedKeepsGrowingPastWhereAFloatSumStops()
    {
        using var f = new RaceFixture(new RaceFixture.Options
        {
            Mode = GameValues.QuickRace,
            Profile = () => Prefs.SetFloat(PrefKeys.totalTimePlayed, 600_000f),
        });
        f.Seconds(1f);
        float played = Prefs.GetFloat(PrefKeys.totalTimePlayed);
        // Near 600,000 neighbouring floats lie 0.0625 apart, so adding a frame of 0.02 s directly
        // would round back to the same number each time.
        Assert.InRange(played, 600_000.9f, 600_001.1f);
    }

    [Fact]
    public void TheCountUpClockKeepsToGameTime()
    {
        using var f = RaceFixture.Start(GameValues.QuickRace, laps: 3, opponents: 1, riders: 1);
        f.ToRacing();
        // Late in a long race the clock's own sum is where single precision drifts.
        f.gc.timer = 3000f;
        f.host.Step(60);
        double elapsed = 60 * (double)f.host.FrameTime;
        // Floats near 3000 lie about 0.00024 apart; sixty rounded additions could drift past this
        // tolerance of 0.001.
        Assert.Equal(3000.0 + elapsed, f.gc.timer, 0.001);
    }
}
