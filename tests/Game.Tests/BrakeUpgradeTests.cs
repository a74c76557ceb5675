using MotoCircuit.Game.bike;
using MotoCircuit.Game.scenes;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

/// <summary>The braking upgrade is read by the race: each level above the first adds brake torque.</summary>
public class BrakeUpgradeTests
{
    static TestGroundRide Ride(int braking)
    {
        var ride = new TestGroundRide(profile: () => Prefs.SetInt(PrefKeys.upgradeBraking, braking));
        ride.Run(1f);
        return ride;
    }

    [Theory]
    [InlineData(0, 8000f)]
    [InlineData(1, 8000f)]
    [InlineData(5, 9600f)]
    [InlineData(10, 11600f)]
    [InlineData(64, 11600f)] // a damaged profile is held to the levels the garage sells
    public void EachLevelAboveTheFirstAddsBrakeTorque(int level, float torque)
    {
        using var ride = Ride(level);
        Assert.Equal(torque, ride.bike.bikeSetting.brakePower);
    }

    /// <summary>From speed 90 with the brake held, the distance until the bike is below speed 5.</summary>
    static float StoppingDistance(int level)
    {
        using var ride = Ride(level);
        var b = ride.bike;
        ride.Hold(throttle: 1f);
        Assert.False(float.IsNaN(ride.RunUntil(x => x.speed > 90f, 20f)));
        var from = b.transform.position;
        ride.Hold(back: -1f);
        Assert.False(float.IsNaN(ride.RunUntil(x => x.speed < 5f, 20f)));
        return Vector3.Distance(from, b.transform.position);
    }

    [Fact]
    public void ATopLevelBikeStopsShorter()
    {
        float one = StoppingDistance(1), ten = StoppingDistance(10);
        Assert.True(ten < one * 0.95f, $"stopping from 90: level 1 {one:0.0} u, level 10 {ten:0.0} u");
    }
}
