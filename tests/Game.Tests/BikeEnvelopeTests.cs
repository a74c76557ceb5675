/*
 * Checks the bike's overall performance by riding it on the test ground and judging what is
 * measured. Acceleration, stopping and circling are run by TestGroundTrials, which hands back the
 * numbers to judge; the other tests drive a TestGroundRide themselves. Those let the bike settle
 * with Run, set the inputs with Hold, then advance in steps of 0.02 s and read the bike back. A
 * Hold lasts until the next one and replaces the whole set of inputs, so an argument left out
 * counts as released.
 */
using MotoCircuit.Game.bike;
using MotoCircuit.Game.scenes;

namespace MotoCircuit.Game.Tests;

/// <summary>How the race bike rides as a whole: acceleration, top speed, brakes, turning, jumps, rest, and abuse.</summary>
public class BikeEnvelopeTests
{
    [Fact]
    public void FromRestSpeedHundredWithinSixSecondsAndTwoHundredWithinTwenty_NeverPastTheLimit()
    {
        var (t100, v20, top) = TestGroundTrials.Acceleration();
        Assert.InRange(t100, 0.5f, 6f);
        Assert.InRange(v20, 200f, 230f);
        // With no upgrades the limit is 220, so this ceiling is 225, stricter than the 230
        // accepted above.
        Assert.True(top <= RaceBikeSetup.Default.LimitForwardSpeed + 5f, $"top speed {top:0.0}");
    }

    [Fact]
    public void FullBrakeFromHundredFiftyStopsWithinSixtyUnitsUpright()
    {
        // Speed is 2.7 times units per second, so 150 is about 55.6 u/s, and stopping within 60
        // units needs a mean deceleration of about 26 u/s². The lower bound of 10 rejects a stop
        // too short to be real braking.
        var (distance, tipped) = TestGroundTrials.Stop(150f);
        Assert.InRange(distance, 10f, 60f);
        Assert.False(tipped);
    }

    [Theory]
    [InlineData(100f, 0f)]
    [InlineData(150f, 0f)]
    [InlineData(200f, 0f)]
    [InlineData(200f, -1f)]
    public void LettingGoOrBrakingAtSpeedKeepsItOnItsWheels(float from, float back)
    {
        using var ride = new TestGroundRide();
        ride.Run(1f);
        ride.Hold(throttle: 1f);
        // RunUntil gives NaN when the condition is not met in time, so this proves the starting
        // speed was reached before the throttle is dropped.
        Assert.False(float.IsNaN(ride.RunUntil(x => x.speed >= from, 30f)));
        ride.Hold(back: back);
        // At most 15 s. Tipping is checked on each step because a bike that fell and righted
        // itself would pass a check made only at the end.
        for (int i = 0; i < 750 && ride.bike.speed > 1f; i++)
        {
            ride.host.Step();
            Assert.False(ride.Tipped, $"tipped at speed {ride.bike.speed:0}");
        }
        // With the brake on it must have stopped; a bike left to coast may still be rolling when
        // the time runs out.
        Assert.True(ride.bike.speed < 1f || back == 0f);
        ride.Run(1f);
        Assert.True(ride.bike.grounded);
        Assert.False(ride.Tipped);
    }

    [Fact]
    public void FullSteerAtSixtyTurnsACircleInsideThirtyUnits()
    {
        var (radius, mean) = TestGroundTrials.Circle(60f);
        Assert.InRange(radius, 3f, 30f);
        Assert.InRange(mean, 50f, 70f);
    }

    [Fact]
    public void StandsStillAtRest()
    {
        using var ride = new TestGroundRide();
        ride.Run(2f);
        var p = ride.Position;
        ride.Run(5f);
        Assert.True(Vector3.Distance(p, ride.Position) < 0.01f, $"crept {Vector3.Distance(p, ride.Position):0.0000} u");
        Assert.True(ride.bike.grounded);
        // Resting on the wheels, body clear of the road.
        Assert.InRange(ride.Position.Y, 0.85f, 1.05f);
    }

    [Fact]
    public void JumpsTheRampAndLandsOnItsWheels()
    {
        using var ride = new TestGroundRide(start: new Vector3(TestGround.RampFoot.X, 0f, 0f));
        ride.Run(1f);
        var b = ride.bike;
        bool flew = false;
        float peak = 0f;
        for (int i = 0; i < 600 && ride.Position.Z < TestGround.RampFoot.Z + 120f; i++)
        {
            // Cutting the throttle from 90 up keeps the take-off speed near 90 instead of letting
            // it grow along the run-up.
            ride.Hold(throttle: b.speed < 90f ? 1f : 0f);
            ride.host.Step();
            peak = MathF.Max(peak, ride.Position.Y);
            // Both wheels must be off the ground, and beyond the foot of the ramp, so one wheel
            // lifting or a hop on the run-up does not count as the jump.
            if (!b.wheels[0].collider.isGrounded && !b.wheels[1].collider.isGrounded && ride.Position.Z > TestGround.RampFoot.Z) flew = true;
            Assert.False(ride.Tipped, $"tipped at z {ride.Position.Z:0.0}");
        }
        Assert.True(flew);
        Assert.True(peak > TestGround.RampHeight + 0.8f, $"peak {peak:0.00}");
        ride.Hold();
        ride.Run(1f);
        Assert.True(b.grounded);
        Assert.True(Vector3.Dot(b.transform.up, Vector3.UnitY) > 0.99f);
        Assert.True(b.speed > 40f);
    }

    [Fact]
    public void RidingIntoARivalBoxGivesTheHitCueAndTheSecondOneLater()
    {
        using var ride = new TestGroundRide(start: new Vector3(TestGround.OpponentBoxes[0].X, 0f, 0f));
        AudioServiceObject.Build();
        ride.Run(1f);
        var service = state.GameMusicSetter.instance!;
        // Sums over the whole set of hit clips, so the count holds whichever of them is played.
        int Hits() => service.playerHitOpp.Sum(c => AudioMixer.Starts.Of(c).Count);
        ride.Hold(throttle: 1f);
        Assert.False(float.IsNaN(ride.RunUntil(_ => AudioMixer.Starts.Of(service.oppDeath!).Count > 0, 10f)));
        ride.Hold();
        // The hit cue must come between 1.2 s and 1.4 s after the first one: none yet here,
        // exactly one after the next 0.2 s.
        ride.Run(1.2f);
        Assert.Equal(0, Hits());
        ride.Run(0.2f);
        Assert.Equal(1, Hits());
    }

    [Fact]
    public void TenMinutesOfRandomInputStayFiniteOnTheGroundAndUnderTheLimit()
    {
        using var ride = new TestGroundRide(seed: 7);
        var b = ride.bike;
        // The fixed seed makes the same inputs come up on each run, so a failing step number can
        // be reproduced.
        var rng = new System.Random(7);
        int steps = (int)(600f / TestGroundRide.Step), next = 0;
        float top = 0f, lowest = float.MaxValue, ridden = 0f;
        int tippedSteps = 0;
        Vector3 last = ride.Position;
        for (int i = 0; i < steps; i++)
        {
            if (i == next)
            {
                // One draw decides both throttle and brake, so they are never held together: 0.65
                // gives a part throttle, 0.8 coasts and 0.9 brakes.
                float r = (float)rng.NextDouble();
                ride.Hold(
                    throttle: r < 0.6f ? 1f : r < 0.7f ? (float)rng.NextDouble() : 0f,
                    back: r > 0.85f ? -1f : 0f,
                    steer: (float)(rng.NextDouble() * 2.0 - 1.0),
                    handBrake: rng.NextDouble() < 0.1,
                    nitro: rng.NextDouble() < 0.3);
                // Each set of inputs lasts 10 to 159 steps, about 0.2 to 3.2 s.
                next = i + 10 + rng.Next(150);
            }
            ride.host.Step();
            // A rider left upside down puts the bike back on its wheels, as the reset key does.
            tippedSteps = ride.Tipped ? tippedSteps + 1 : 0;
            if (tippedSteps > 100)
            {
                // Only the heading is kept; pitch and roll go to zero. The lift clears the ground
                // and the zero velocity stops the old tumble from carrying on.
                ride.Body.rotation = Quaternion.Euler(0f, b.transform.eulerAngles.Y, 0f);
                ride.Body.position += new Vector3(0f, 1f, 0f);
                ride.Body.velocity = Vector3.Zero;
                tippedSteps = 0;
            }
            var p = ride.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) && float.IsFinite(b.speed) && float.IsFinite(b.motorRPM), $"not finite at step {i}");
            top = MathF.Max(top, b.speed);
            lowest = MathF.Min(lowest, p.Y);
            ridden += Vector3.Distance(p, last);
            last = p;
        }
        Assert.True(top < 1000f, $"top speed {top:0}");
        Assert.True(top < b.bikeSetting.LimitForwardSpeed + 10f + 5f + 30f, $"top speed {top:0}"); // a ramp landing may add a little
        Assert.True(lowest > -0.5f, $"fell to {lowest:0.00}");
        // It really rode about, rather than sitting stuck somewhere.
        Assert.True(ridden > 3000f && top > 100f, $"rode {ridden:0} u, top speed {top:0}");
    }
}
