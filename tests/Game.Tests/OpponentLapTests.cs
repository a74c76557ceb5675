using MotoCircuit.Game.opponents;
using MotoCircuit.Game.state;
using static MotoCircuit.Game.Tests.OpponentFixture;

namespace MotoCircuit.Game.Tests;

public class OpponentLapTests
{
    static OpponentsBikeAI? rider;
    const string Name = "Kestrom";

    static HeadlessHost OneRider(string mode, int laps) => Host(() =>
    {
        Ground();
        rider = Rider(Name, WaypointRing(), StartAngle);
    }, mode, GameValues.Hard, laps);

    [Theory]
    // mode, stored record (-1: none), lap just completed, laps of the race -> record kept (-1: none), finish lines added
    [InlineData(GameValues.QuickRace, -1f, 1, 3, 30f, 0)]
    [InlineData(GameValues.QuickRace, 25f, 1, 3, 25f, 0)]
    [InlineData(GameValues.QuickRace, 50f, 2, 3, 30f, 0)]
    [InlineData(GameValues.QuickRace, 0f, 3, 3, 30f, 0)]
    [InlineData(GameValues.QuickRace, 50f, 4, 3, 50f, 0)]
    [InlineData(GameValues.TimeAttack, -1f, 1, 5, -1f, 0)]
    [InlineData(GameValues.ChampionShip, -1f, 2, 3, 30f, 1)]
    [InlineData(GameValues.ChampionShip, 40f, 4, 3, 40f, 0)]
    public void ALapEndKeepsTheFastestLapOfTheRaceAndCountsChampionshipLaps(string mode, float stored, int lap, int laps, float kept, int added)
    {
        using var host = OneRider(mode, laps);
        host.Step();
        var ai = rider!;
        string key = PrefKeys.LapRecord(Name, mode, RaceScene);
        string finish = PrefKeys.FinishLineCrossed(Name);
        if (stored >= 0f) Prefs.SetFloat(key, stored);
        Prefs.SetInt(finish, 4);
        // Let go at 10 s on its clock, lap done at 40 s: a 30 s lap.
        ai.timer = 10f;
        ai.playSlowRun();
        ai.timer = 40f;
        ai.curr_lap = lap;
        ai.checkTime();
        if (kept < 0f) Assert.False(Prefs.HasKey(key));
        else Assert.Equal(kept, Prefs.GetFloat(key), 3);
        Assert.Equal(4 + added, Prefs.GetInt(finish));
        // The next lap is timed from this lap end, however the lap went.
        Assert.Equal(40f, ai.lapStartTime);
    }

    [Fact]
    public void AChampionshipRiderRecordsItsFastestLapAndOneFinishLinePerLapOfTheRace()
    {
        using var host = OneRider(GameValues.ChampionShip, 3);
        var ai = rider!;
        host.StepSeconds(2f); // the countdown: not part of any lap
        ai.playSlowRun();
        float letGo = ai.timer;
        var ends = new List<float>();
        int lastLap = ai.curr_lap;
        host.AfterFrame += () =>
        {
            if (ai.curr_lap != lastLap) { ends.Add(ai.timer); lastLap = ai.curr_lap; }
        };
        // A knock-down on the second lap makes it the slowest.
        host.StepSeconds(25f);
        ai.On_Death();
        host.StepSeconds(60f);

        Assert.True(ends.Count >= 4, $"only {ends.Count} laps");
        var laps = new List<float> { ends[0] - letGo, ends[1] - ends[0], ends[2] - ends[1] };
        float record = Prefs.GetFloat(PrefKeys.LapRecord(ai.gameObject.name, GameValues.ChampionShip, RaceScene));
        Assert.Equal(laps.Min(), record, 1);
        Assert.True(record < ends[0], "the record is a lap time, not a clock reading");
        Assert.Equal(3, Prefs.GetInt(PrefKeys.FinishLineCrossed(Name)));
        // Riders go on lapping after the race.
        Assert.True(ai.curr_lap > 4);
    }
}
