/*
 * Checks the bike's rules one at a time: shifting, limits, steering, upgrades, nitro, grass,
 * suspension, roll, crash and effect hooks. Most tests take a bike from Settled, put it in the
 * wanted state through Hold, Launch or direct writes to its fields and body, then step the host
 * and read the result. The order matters, because a written speed or engine value is only a
 * starting point that the next step changes. Steps last 0.02 s, and bike speed is 2.7 times units
 * per second. Each ride belongs to the test that asked for it, which disposes it.
 */
using MotoCircuit.Game.bike;
using MotoCircuit.Game.scenes;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

/// <summary>The bike's rules, ridden through the real physics on the test ground.</summary>
public class BikeTests
{
    /// <summary>
    /// A copy of the standard setup that differs only in the gearbox. It settles in neutral, while
    /// the automatic settles in gear 0 with NeutralGear false, which is reverse.
    /// </summary>
    static readonly RaceBikeSetup Manual = RaceBikeSetup.Default with { AutomaticGear = false };

    /// <summary>
    /// The second of riding without input lets the suspension come to rest, so tests start with
    /// both wheels on the ground. Upgrade levels go in through the profile callback, because by the
    /// time the ride is returned the bike is already set up.
    /// </summary>
    static TestGroundRide Settled(RaceBikeSetup? setup = null, Vector3? start = null, Action? profile = null)
    {
        var ride = new TestGroundRide(setup, start: start, profile: profile);
        ride.Run(1f);
        return ride;
    }

    /// <summary>Sets the body moving straight ahead at a bike speed.</summary>
    static void Launch(TestGroundRide ride, float speed) => ride.Body.velocity = ride.bike.transform.forward * (speed / 2.7f);

    [Fact]
    public void ShiftLocksOneSecondAfterAnUpShiftAndATenthAfterADownShift_ManualPassesThroughNeutralAndReverse()
    {
        using var ride = Settled(Manual);
        var b = ride.bike;
        Assert.Equal((0, true), (b.currentGear, b.NeutralGear));

        b.ShiftUp();
        Assert.Equal((1, false, 1f), (b.currentGear, b.NeutralGear, b.shiftTime));
        // Still inside the one-second lock, so both calls below must be ignored; two more steps
        // make 1.02 s and the next shift is taken.
        ride.host.Step(49); // 0.98 s
        b.ShiftUp();
        b.ShiftDown();
        Assert.Equal(1, b.currentGear);
        ride.host.Step(2);
        b.ShiftUp();
        Assert.Equal(2, b.currentGear);

        ride.host.Step(51);
        b.ShiftDown();
        Assert.Equal(1, b.currentGear);
        Assert.True(b.shiftTime > 1.5f); // 2, less the decay of the steps since
        ride.host.Step(3);
        b.ShiftDown();
        Assert.Equal((1, false), (b.currentGear, b.NeutralGear));
        // The lock runs from the last accepted shift. Had the refused call three steps earlier
        // restarted it, only 0.06 s would have passed and this one would be refused as well.
        ride.host.Step(3); // 0.12 s after the last accepted shift
        b.ShiftDown();
        Assert.Equal((0, true), (b.currentGear, b.NeutralGear));
        ride.host.Step(6);
        b.ShiftDown();
        Assert.Equal((0, false), (b.currentGear, b.NeutralGear)); // reverse engaged
        ride.host.Step(6);
        b.ShiftDown();
        Assert.Equal((0, false), (b.currentGear, b.NeutralGear)); // nothing below reverse
        // Accepted at once, because the call refused at the bottom of the range started no new
        // lock. This up shift does start one, hence the 51 steps before the next.
        b.ShiftUp();
        Assert.Equal((0, true), (b.currentGear, b.NeutralGear));
        ride.host.Step(51);
        b.ShiftUp();
        Assert.Equal((1, false), (b.currentGear, b.NeutralGear));
    }

    [Theory]
    [InlineData(0f, 1)]   // at rest the throttle engages first gear
    [InlineData(4.5f, 1)]
    [InlineData(6f, 0)]   // rolling at 5 or more it does not
    public void AutomaticLeavesReverseOnlyBelowSpeedFive(float speed, int gear)
    {
        // The automatic is in reverse at rest, so a result of 0 means it stayed there and 1 means
        // the throttle moved it to first. One step is enough to decide, before the launch speed
        // has changed much.
        using var ride = Settled();
        Assert.Equal((0, false), (ride.bike.currentGear, ride.bike.NeutralGear));
        Launch(ride, speed);
        ride.Hold(throttle: 1f);
        ride.host.Step();
        Assert.Equal(gear, ride.bike.currentGear);
    }

    [Fact]
    public void BackFromRestEngagesReverseAndBacksUpToTheReverseLimit_TheThrottleThenBrakes()
    {
        using var ride = Settled();
        var b = ride.bike;
        ride.Hold(throttle: 1f);
        ride.Run(1.5f);
        Assert.True(b.currentGear >= 1);
        ride.Hold(back: -1f);
        // Brakes down to a stop in first, then drops to reverse below speed 1.
        Assert.False(float.IsNaN(ride.RunUntil(x => x.currentGear == 0, 10f)));
        Assert.True(b.speed < 1f);

        float top = 0f;
        // Five seconds of backing up, long enough to get close to the reverse limit.
        for (int i = 0; i < 250; i++)
        {
            ride.host.Step();
            top = MathF.Max(top, b.speed);
            Assert.True(b.Backward);
        }
        // Speed carries no sign, so the direction has to come from the velocity along the bike's
        // nose; the bound is about -3.7 u/s.
        float along = Vector3.Dot(ride.Body.velocity, b.transform.forward);
        Assert.True(along < -10f / 2.7f, $"backing up at {along:0.00} u/s");
        Assert.InRange(top, 30f, b.bikeSetting.LimitBackwardSpeed + 5f);

        ride.Hold(throttle: 1f);
        ride.Run(0.5f);
        Assert.True(b.speed < top - 10f, $"throttle in reverse brakes: {top:0} -> {b.speed:0}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OverTheLimitTheDrivenWheelIsBraked_NitroLiftsTheLimitByTen(bool nitro)
    {
        using var ride = Settled();
        var b = ride.bike;
        Assert.True(b.shifmotor);
        var rear = b.wheels[1].collider;
        // Gear and revs are written by hand because Launch changes only the body's velocity and
        // would leave the engine as it was at rest.
        b.currentGear = 5;
        b.wantedRPM = 5500f;
        ride.Hold(throttle: 1f, nitro: nitro);
        // Six over lies between the two limits: with the plain limit of 220, 226 is too fast, but
        // it is inside the 230 that nitro allows.
        Launch(ride, b.bikeSetting.LimitForwardSpeed + 6f);
        ride.host.Step(); // nitro starts here; the boost follows in the frame step
        // Launched again so that the second step, the first to see the boost, also starts at
        // exactly six over.
        Launch(ride, b.bikeSetting.LimitForwardSpeed + 6f);
        ride.host.Step();
        Assert.Equal(nitro, b.shifting);
        Assert.Equal(nitro ? 10f : 0f, b.boostSpeed);
        if (nitro)
        {
            Assert.True(rear.motorTorque > 0f);
            Assert.Equal(0f, rear.brakeTorque);
        }
        else
        {
            Assert.Equal(0f, rear.motorTorque);
            Assert.Equal(2000f, rear.brakeTorque);
        }
    }

    /// <summary>
    /// The rows fit 30 degrees divided by speed / 30, held between 1 and 30. Speed 90 gives 30 / 3
    /// = 10, speed 20 would give 45 and is held to 30, and 1200 would give 0.75 and is held to 1.
    /// </summary>
    [Theory]
    [InlineData(20f, 30f)]
    [InlineData(90f, 10f)]
    [InlineData(1200f, 1f)]
    public void SteerAngleFallsWithSpeed(float speed, float fullLock)
    {
        using var ride = Settled();
        var b = ride.bike;
        // Both values are written so the full lock applies in the very next step, with no time
        // spent turning the bars.
        b.steer = b.steerAmount = 1f;
        Launch(ride, speed);
        ride.host.Step();
        Assert.Equal(fullLock, b.wheels[0].collider.steerAngle, 2);
        Assert.Equal(0f, b.wheels[1].collider.steerAngle);
        b.steer = b.steerAmount = -0.5f;
        // The step before has altered the speed, and the angle depends on it, so it is set again.
        Launch(ride, speed);
        ride.host.Step();
        Assert.Equal(-0.5f * fullLock, b.wheels[0].collider.steerAngle, 2);
    }

    /// <summary>
    /// Each pair of levels is averaged in whole numbers, so a single odd level adds nothing.
    /// Handling 3 and skill 4 give 7 / 2 = 3 steps of 3 degrees, 30 + 9 = 39. In the last row 99 is
    /// held to 10 and -5 to 0, giving 5 steps and 45 degrees.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 30f, 220f)]
    [InlineData(3, 4, 2, 3, 39f, 240f)] // (2 + 3) / 2 = 2 steps of 10
    [InlineData(0, 1, 1, 0, 30f, 220f)]
    [InlineData(10, 10, 10, 10, 60f, 320f)]
    [InlineData(99, -5, 40, 40, 45f, 320f)] // stored nonsense is held to the levels the garage sells
    public void UpgradesSetTheSteerAngleAndRaiseTheLimit(int handling, int skill, int speedLevel, int win, float steerAngle, float limit)
    {
        using var ride = Settled(profile: () =>
        {
            Prefs.SetInt(PrefKeys.upgradeHandling, handling);
            Prefs.SetInt(PrefKeys.upgradeSkill, skill);
            Prefs.SetInt(PrefKeys.upgradeSpeed, speedLevel);
            Prefs.SetInt(PrefKeys.upgradeWin, win);
        });
        var b = ride.bike;
        Assert.Equal(steerAngle, b.bikeSetting.maxSteerAngle);
        Assert.Equal(steerAngle, b.wheels[0].maxSteer);
        Assert.Equal(limit, b.bikeSetting.LimitForwardSpeed);
        b.steer = b.steerAmount = 1f;
        Launch(ride, 10f);
        ride.host.Step();
        Assert.Equal(steerAngle, b.wheels[0].collider.steerAngle, 2);
    }

    /// <summary>Full throttle with nitro held from rest until nitro runs; false if it never did.</summary>
    static bool RideToNitro(TestGroundRide ride)
    {
        // Nitro does not start from a standstill, so this waits up to 15 s for it. The inputs stay
        // held on return, and callers rely on that to keep it running.
        ride.Hold(throttle: 1f, nitro: true);
        return !float.IsNaN(ride.RunUntil(b => b.shifting, 15f));
    }

    /// <summary>
    /// Without upgrades a step takes 0.4 from the tank, 20 a second. The rows fit 20 / 12, about
    /// 1.67, less for each averaged level: one level leaves 18.33 and ten leave 3.33.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 20f)]
    [InlineData(1, 1, 18.33f)]
    [InlineData(10, 10, 3.33f)]
    public void NitroDrainsTwiceATurnRateEachStep_UpgradesSlowIt(int nitroLevel, int xp, float perSecond)
    {
        using var ride = Settled(profile: () =>
        {
            Prefs.SetInt(PrefKeys.upgradeNitro, nitroLevel);
            Prefs.SetInt(PrefKeys.upgradeXp, xp);
        });
        var b = ride.bike;
        Assert.True(RideToNitro(ride));
        float before = b.powerShift;
        ride.Run(1f);
        // Nitro must still be running after the second, or part of it would have been spent
        // refilling and the measured drain would be too small.
        Assert.True(b.shifting);
        Assert.Equal(perSecond, before - b.powerShift, 1);
        Assert.Equal(b.bikeSetting.shiftPower, b.curTorque);
    }

    [Fact]
    public void AFullTankLastsFiveSecondsRefillsInTenAndReArmsOnlyPastTwenty()
    {
        using var ride = Settled();
        var b = ride.bike;
        Assert.True(RideToNitro(ride));
        // A full 100 at 20 a second lasts 5 s. The exact comparison works because the tank stops
        // at 0, as it stops at 100 below.
        float lasted = ride.RunUntil(x => x.powerShift == 0f, 10f);
        Assert.InRange(lasted, 4.9f, 5.1f);
        ride.host.Step(2);
        Assert.False(b.shifmotor);
        Assert.False(b.shifting);
        Assert.Equal(b.bikeSetting.bikePower, b.curTorque);

        // Still holding the button: nothing until the tank passes 20 (2 s at 10 a second).
        float rearmed = ride.RunUntil(x => x.shifting, 5f);
        Assert.InRange(rearmed, 1.9f, 2.1f);

        // Nitro is let go just as it re-arms, with the tank near 20, so the remaining 80 at 10 a
        // second take 8 s. With the 2 s before, that makes the ten of a whole refill.
        ride.Hold(throttle: 1f);
        ride.host.Step();
        float refill = ride.RunUntil(x => x.powerShift == 100f, 15f);
        float expected = (100f - 20f) / 10f;
        Assert.InRange(refill, expected - 0.2f, expected + 0.2f);
    }

    [Fact]
    public void OnGrassTheThrottleHoldsTheBikeNearTwentyFive()
    {
        var onGrass = new Vector3((TestGround.GrassFromX + TestGround.GrassToX) / 2f, 0f, 0f);
        using var ride = Settled(start: onGrass);
        var b = ride.bike;
        ride.Hold(throttle: 1f);
        ride.Run(4f);
        Assert.True(b.isOnGrass);
        // The speed swings about 25 rather than settling on it. The two ranges meet at 25, so over
        // these 8 s the bike must be found on both sides of it or exactly at it.
        float low = float.MaxValue, high = 0f;
        for (int i = 0; i < 400; i++)
        {
            ride.host.Step();
            low = MathF.Min(low, b.speed);
            high = MathF.Max(high, b.speed);
        }
        Assert.InRange(low, 18f, 25f);
        Assert.InRange(high, 25f, 32f);
    }

    [Theory]
    [InlineData(false, false)] // the road
    [InlineData(true, true)]   // grass without the dust template: no surface matching, so no grass rule
    public void WithoutTheGrassRuleTheSameThrottleRunsFarPastIt(bool grass, bool dropDustTemplate)
    {
        var start = grass ? new Vector3((TestGround.GrassFromX + TestGround.GrassToX) / 2f, 0f, 0f) : TestGround.Start;
        using var ride = new TestGroundRide(start: start);
        // Must happen before the first step, which is why this test builds the ride itself:
        // Settled would already have run a second with the template in place.
        if (dropDustTemplate) ride.bike.bikeParticles.brakeParticlePrefab = null;
        ride.Run(1f);
        ride.Hold(throttle: 1f);
        ride.Run(5f);
        Assert.False(ride.bike.isOnGrass);
        Assert.True(ride.bike.speed > 60f);
    }

    [Fact]
    public void TouchingWheelsGetTheirDustObjectsAndShowTheSuspension()
    {
        using var ride = Settled();
        var b = ride.bike;
        for (int j = 0; j < 2; j++)
        {
            var dust = b.Particle[j];
            Assert.NotNull(dust);
            Assert.Equal("WheelParticle", dust!.name);
            Assert.Same(b.transform, dust.transform.parent);
            Assert.NotNull(dust.GetComponent<AudioSource>());
            // At rest the suspension sits at half its travel, and the axle mesh shows it.
            var w = b.wheels[j];
            Assert.InRange(w.axle!.localPosition.Y - (w.startPos.Y - b.bikeWheels.setting.Distance * 0.5f), -0.02f, 0.02f);
        }
        Assert.Null(b.Particle[2]);
        Assert.Null(b.Particle[3]);

        ride.Hold(throttle: 1f, steer: 1f);
        ride.Run(0.5f);
        var rear = b.wheels[1];
        Assert.True(rear.rotation is > 0f and < 360f);
        Assert.Equal(0f, Quaternion.Angle(rear.wheel!.localRotation, Quaternion.Euler(rear.rotation, 0f, 0f)), 1);
        Assert.Equal(0f, Quaternion.Angle(b.bikeSetting.bikeSteer!.localRotation,
            b.SteerRotation * Quaternion.Euler(0f, b.wheels[0].collider.steerAngle, 0f)), 1);
        // Shows that the bars were really turned, so the comparison above was not made at zero
        // steering.
        Assert.True(b.wheels[0].collider.steerAngle > 5f);
    }

    [Fact]
    public void AFrontWheelInAWheelieCountsAsAirborneButTheRearKeepsTheBikeGrounded()
    {
        using var ride = Settled();
        var b = ride.bike;
        var front = b.wheels[0];
        // The wheelie value alone marks the front wheel as airborne. Its collider still reports
        // contact, but the axle is drawn at full droop, the whole suspension travel below its
        // start.
        b.Wheelie = 20f;
        ride.host.Step();
        Assert.True(front.collider.isGrounded);
        Assert.Equal(front.startPos.Y - b.bikeWheels.setting.Distance, front.axle!.localPosition.Y, 3);
        Assert.True(b.grounded);
        // No pull-down while the rear wheel is on the ground.
        Assert.Equal(b.bikeSetting.shiftCentre, ride.Body.centerOfMass);
        Assert.InRange(ride.Body.velocity.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void BothWheelsInTheAirPullTheBikeDownTwentyThousandNewtonsMore()
    {
        using var ride = Settled();
        var b = ride.bike;
        var body = ride.Body;
        body.position = new Vector3(0f, 4f, 0f);
        body.velocity = Vector3.Zero;
        // Contact is known from the previous physics step, so the first step may still act as if
        // grounded. The speed is sampled after it and the pull measured over the second step
        // alone.
        ride.host.Step();
        float v0 = body.velocity.Y;
        ride.host.Step();
        float accel = (body.velocity.Y - v0) / TestGroundRide.Step;
        Assert.False(b.grounded);
        // Gravity plus 10000 N for each of the two wheels, divided by the mass.
        Assert.Equal(-(9.81f + 2f * 10000f / body.mass), accel, 1);
        Assert.Equal(new Vector3(0f, 0.2f, 0f), body.centerOfMass);
        Assert.Equal(1f, body.angularDrag);

        // Back on the ground: no pull, the set-up centre of mass and the ground drag.
        ride.Run(3f);
        Assert.True(b.grounded);
        Assert.Equal(b.bikeSetting.shiftCentre, body.centerOfMass);
        Assert.Equal(10f, body.angularDrag);
    }

    /// <summary>
    /// The rows place the changeover between 80 and 100 degrees and again between 250 and 300;
    /// between those the bike is held upside down, elsewhere upright.
    /// </summary>
    [Theory]
    [InlineData(20f, 0f)]
    [InlineData(80f, 0f)]
    [InlineData(100f, 180f)]
    [InlineData(160f, 180f)]
    [InlineData(250f, 180f)]
    [InlineData(300f, 0f)]
    public void RollIsPinnedToUprightOrUpsideDown(float roll, float held)
    {
        using var ride = Settled();
        var body = ride.Body;
        // High enough that the bike touches nothing during the three steps, so the roll comes from
        // the pinning and not from a landing.
        body.position = new Vector3(0f, 8f, 0f);
        body.rotation = Quaternion.Euler(0f, 30f, roll);
        body.velocity = Vector3.Zero;
        ride.host.Step(3);
        Assert.Equal(held, ride.bike.flipRotate);
        // DeltaAngle goes the short way round, so a roll of 359.8 counts as 0.2 from upright.
        Assert.InRange(MathF.Abs(Mathf.DeltaAngle(ride.bike.transform.eulerAngles.Z, held)), 0f, 0.5f);
    }

    [Fact]
    public void AnUpsideDownBikeComesToRestHeldAtOneEighty()
    {
        using var ride = Settled();
        var body = ride.Body;
        body.position = new Vector3(0f, 2f, 0f);
        body.rotation = Quaternion.Euler(0f, 0f, 180f);
        ride.Run(4f);
        Assert.True(body.velocity.Length() < 0.1f);
        Assert.Equal(180f, ride.bike.flipRotate);
        Assert.InRange(MathF.Abs(Mathf.DeltaAngle(ride.bike.transform.eulerAngles.Z, 180f)), 0f, 0.5f);
    }

    [Fact]
    public void FullSteerAtSpeedKeepsTheBikeLevel()
    {
        using var ride = Settled();
        ride.Hold(throttle: 1f);
        ride.RunUntil(b => b.speed > 80f, 10f);
        ride.Hold(throttle: 1f, steer: -1f);
        float worst = 0f;
        for (int i = 0; i < 200; i++)
        {
            ride.host.Step();
            worst = MathF.Max(worst, MathF.Abs(ride.Roll));
        }
        Assert.True(worst < 0.5f, $"roll reached {worst:0.00} degrees");
        Assert.True(ride.bike.grounded);
    }

    [Theory]
    [InlineData(5490f, 5200f)] // crossing 5500 drops back to 5200 in the same step
    [InlineData(5000f, 5450f)]
    public void TheLimiterCutsAt5500(float before, float after)
    {
        // The manual gearbox is needed to be in neutral, where the throttle revs the engine
        // without driving the bike.
        using var ride = Settled(Manual);
        var b = ride.bike;
        Assert.True(b.NeutralGear);
        ride.Hold(throttle: 1f);
        // One step adds 450 to 5000, which stays under the cut. From 5490 a gain of just over 10
        // crosses 5500, so the limiter acts.
        b.motorRPM = before;
        ride.host.Step();
        // In neutral the sample is twice idle times the throttle, times the reverse ratio of 10.
        Assert.Equal(after, b.motorRPM, 1);
    }

    [Fact]
    public void HandBrakeWithThrottleLoosensTheRearAndReleasingItGripsAgain()
    {
        using var ride = Settled();
        var b = ride.bike;
        ride.Hold(throttle: 1f);
        ride.Run(3f);
        // Rear grip under plain throttle, taken as the baseline for the loss under the hand brake.
        float grip = b.wheels[1].collider.forwardFriction.stiffness;
        ride.Hold(throttle: 1f, handBrake: true);
        ride.Run(3f);
        Assert.True(b.slip > 1.5f, $"slip {b.slip:0.00}");
        // Grip is the set stiffness divided by slip, so a slip of 1.5 leaves two thirds of it;
        // only the rear wheel is loosened.
        Assert.Equal(b.bikeSetting.stiffness / b.slip, b.wheels[1].collider.sidewaysFriction.stiffness, 3);
        Assert.True(b.wheels[1].collider.forwardFriction.stiffness < grip * 0.7f);
        Assert.Equal(b.bikeSetting.stiffness, b.wheels[0].collider.forwardFriction.stiffness);
        Assert.Equal(b.bikeSetting.brakePower, b.wheels[1].collider.brakeTorque);
        ride.Hold(throttle: 1f);
        ride.Run(2f);
        // Slip near 1 means the division no longer takes anything off, so full grip is back.
        Assert.InRange(b.slip, 0.9f, 1.1f);
    }

    [Fact]
    public void ACrashedBikeTumblesOnItsSolidWheels()
    {
        using var ride = Settled();
        var b = ride.bike;
        b.crash = true;
        // One step makes the whole exchange: the roll lock goes, the wheel colliders switch off
        // and the solid colliders on the wheel meshes take over. Clearing the flag reverses it,
        // and the two seconds let the bike settle again.
        ride.host.Step();
        Assert.Equal(RigidbodyConstraints.None, ride.Body.constraints);
        Assert.All(b.wheels, w => Assert.False(w.collider.enabled));
        Assert.All(b.wheels, w => Assert.True(w.wheel!.GetComponent<Collider>()!.enabled));
        Assert.Equal(0f, b.Wheelie);
        b.crash = false;
        ride.Run(2f);
        Assert.Equal(RigidbodyConstraints.FreezeRotationZ, ride.Body.constraints);
        Assert.All(b.wheels, w => Assert.True(w.collider.enabled));
        Assert.All(b.wheels, w => Assert.False(w.wheel!.GetComponent<Collider>()!.enabled));
        Assert.True(b.grounded);
    }

    [Fact]
    public void RidingAllocatesNothingOnceWarm()
    {
        using var ride = Settled();
        // Covers nitro, the hand brake in a turn, braking and a drop. The first lap pays for what
        // is created once; the second, identical one must allocate nothing on this thread.
        void Lap()
        {
            ride.Hold(throttle: 1f, nitro: true);
            ride.Run(3f);
            ride.Hold(throttle: 1f, steer: 1f, handBrake: true);
            ride.Run(1f);
            ride.Hold(back: -1f, steer: -1f);
            ride.Run(1f);
            ride.Body.position += new Vector3(0f, 1f, 0f); // a drop, both wheels in the air
            ride.Hold();
            ride.Run(3f);
        }
        Lap();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Lap();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    sealed class EffectCalls : IBikeEffects
    {
        public int lights, engine, nitroOn, nitroFade, dust, dustOff;
        /// <summary>
        /// Kept in call order, so the test also checks that the front wheel is handled before the
        /// rear.
        /// </summary>
        public readonly List<(int slot, string tag)> surfaces = new();
        public void BrakeLights(BikeControl bike) => lights++;
        public void EngineSounds(BikeControl bike) => engine++;
        public void NitroActive(BikeControl bike) => nitroOn++;
        public void NitroFade(BikeControl bike) => nitroFade++;
        public void SurfaceMatched(BikeControl bike, int slot, BikeControl.HitGround ground, in WheelHit hit) => surfaces.Add((slot, ground.tag));
        public void WheelDust(BikeControl bike, int slot, in WheelHit hit) => dust++;
        public void WheelDustOff(BikeControl bike, int slot) => dustOff++;
    }

    [Fact]
    public void TheEffectHooksAreCalledOncePerStepAndOncePerWheelTurn()
    {
        using var ride = Settled();
        var calls = new EffectCalls();
        // Put in after settling, so the counts cover exactly the one step that follows.
        ride.bike.effectHooks = calls;
        ride.host.Step();
        // Lights and engine are called once a step, while dust and the nitro fade are called once
        // for each of the two wheels.
        Assert.Equal((1, 1, 0, 2, 2, 0), (calls.lights, calls.engine, calls.nitroOn, calls.nitroFade, calls.dust, calls.dustOff));
        Assert.Equal(new[] { (0, "street"), (1, "street") }, calls.surfaces);

        // Contact is what the last physics step saw, so the lift shows one step later.
        ride.Body.position += new Vector3(0f, 3f, 0f);
        ride.host.Step(2);
        Assert.Equal(2, calls.dustOff);
    }

    [Fact]
    public void ABadControlValueIsTakenAsZero()
    {
        using var ride = Settled();
        var b = ride.bike;
        ride.Hold(throttle: float.NaN, steer: float.PositiveInfinity);
        ride.Run(1f);
        Assert.Equal(0f, b.accel);
        Assert.True(float.IsFinite(b.steer));
        Assert.True(float.IsFinite(ride.Position.X));
        // A NaN speed would fail this comparison too, so it also shows that the bad throttle did
        // not spread into the physics.
        Assert.True(b.speed < 1f);
    }
}
