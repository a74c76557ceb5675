/*
 * Checks how stored settings, buttons, tilt, keys and triggers turn into steering, throttle,
 * gears, rider clips and turn signs. Most tests build a BikeControlsRig, bring the bike to a known
 * state (often with RideOff), write an input, step the host and compare bike fields and clip
 * states with values worked out by hand. Timing is counted in fixed steps of 0.02 s, so many
 * checks hold for one exact step. The lean test near the end builds its own scene around animTest,
 * and the last test repeats a whole ride to measure allocations.
 */
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.bike;
using MotoCircuit.Game.race;
using MotoCircuit.Game.scenes;
using MotoCircuit.Game.state;
using Clip = MotoCircuit.Game.bike.BikeControl.Clip;

namespace MotoCircuit.Game.Tests;

/// <summary>The player's control refresh and the rider-on-bike clip cues, on the live bike.</summary>
public class BikeControlsTests
{
    /// <summary>
    /// Covers a missing, a valid and an unknown stored value. The style is read when the bike
    /// starts, so one step has to pass before the checks.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("Tilt", true)]
    [InlineData("Buttons", false)]
    [InlineData("tilt", true)] // not a known value: taken as tilt and written back
    public void SteeringStyleComesFromTheProfile_AnythingButButtonsIsTiltAndIsStoredSo(string? stored, bool tilt)
    {
        using var rig = new BikeControlsRig(style: stored);
        var b = rig.bike;
        rig.host.Step(); // the bike starts
        Assert.Equal(tilt, b.tiltControl);
        Assert.Equal(tilt ? "Tilt" : "Buttons", Prefs.GetString(PrefKeys.BikeControl));
        Assert.Equal(!tilt, rig.leftSteer.activeSelf);
        Assert.Equal(!tilt, rig.rightSteer.activeSelf);
        // Each style has its own place for the brake button.
        Assert.Equal(tilt ? b.tiltBreakPos : b.buttonsBreakPos, rig.brakeButton.transform.localPosition);
        Assert.Equal(5f, b.tilt1);
        Assert.Same(rig.anim, b.myAnim);
        foreach (var lean in new[] { b.leanLeft!, b.leanRight! })
        {
            // Speed 0 keeps the lean clips from advancing by themselves; the controls set their
            // time directly. The additive blend on layer 11 lays the lean over the riding clip
            // instead of replacing it.
            Assert.Equal((11, AnimationBlendMode.Additive, WrapMode.ClampForever, 0f), (lean.layer, lean.blendMode, lean.wrapMode, lean.speed));
            // Only tilt steering plays them (the standing pose at rest may be fading them out).
            Assert.Equal(tilt, lean.enabled);
        }
        Assert.Same(rig[Clip.LeftTilt], b.leanLeft);
        Assert.Same(rig[Clip.RightTilt], b.leanRight);
    }

    /// <summary>
    /// Toggles twice: tilt to buttons, then back to tilt. The stored preference has to stay "Tilt"
    /// throughout.
    /// </summary>
    [Fact]
    public void TiltOrButtonSwapsTheStyleForThisRaceOnly()
    {
        using var rig = new BikeControlsRig(style: "Tilt");
        var b = rig.bike;
        rig.RideOff();
        // A leftover steer amount that the switch must clear, or the bike would keep turning with
        // no button held.
        b.steerAmount = 0.6f;

        b.tiltOrButton();
        Assert.False(b.tiltControl);
        Assert.True(rig.leftSteer.activeSelf && rig.rightSteer.activeSelf);
        Assert.Equal(0f, b.steerAmount);
        var right = b.leanRight!;
        // Leaving tilt puts the lean clip back to plain settings (layer 0, normal blend, play
        // once, speed 1) and switches it off.
        Assert.Equal((0, AnimationBlendMode.Blend, WrapMode.Once, 1f, false), (right.layer, right.blendMode, right.wrapMode, right.speed, right.enabled));
        Assert.Equal("Tilt", Prefs.GetString(PrefKeys.BikeControl));
        // The toggle does not move the brake button; it keeps the place given at the start.
        Assert.Equal(b.tiltBreakPos, rig.brakeButton.transform.localPosition);
        rig.Run(0.5f);
        Assert.False(rig.Playing(Clip.RightTilt)); // the riding loop no longer switches them back on

        b.tiltOrButton();
        Assert.True(b.tiltControl);
        Assert.False(rig.leftSteer.activeSelf || rig.rightSteer.activeSelf);
        // Switching back restores the additive setup and enables the clip at once, with no step in
        // between.
        Assert.Equal((11, AnimationBlendMode.Additive, WrapMode.ClampForever, 0f, true), (right.layer, right.blendMode, right.wrapMode, right.speed, right.enabled));
    }

    /// <summary>
    /// The second number is the lean target: the reading clamped to 0.2 either way and rounded to
    /// hundredths. So 0.5 gives 0.2, and 0.004 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.2f)]     // clamped
    [InlineData(0.1f, 0.1f)]
    [InlineData(0.125f, 0.12f)]  // 12.5 rounds to the even 12
    [InlineData(-0.125f, -0.12f)]
    [InlineData(-0.9f, -0.2f)]
    [InlineData(0.004f, 0f)]
    public void TiltSteersByATenthPerStepAndDrivesTheLeanPoseToTheRoundedClampedReading(float tilt, float lean)
    {
        using var rig = new BikeControlsRig(style: "Tilt");
        var b = rig.bike;
        rig.RideOff();
        Assert.True(rig.Playing(Clip.RightTilt) && rig.Playing(Clip.LeftTilt)); // the riding loop switched the lean layer back on
        // Both values must start at zero, since the expected series below are built up from there.
        Assert.Equal((0f, 0f), (b.steer, b.leanRight!.normalizedTime));

        Input.Feed.Tilt(tilt);
        float expectedSteer = 0f, expectedLean = 0f;
        for (int i = 1; i <= 40; i++)
        {
            rig.host.Step();
            // The bars follow the raw reading, not the clamped one: a tilt of 0.5 is reached after
            // five steps of 0.1, while the lean stops at 0.2.
            expectedSteer = Mathf.MoveTowards(expectedSteer, tilt, 0.1f);
            // Each step closes a tenth of the remaining gap. Towards 0.2 the lean goes 0.02,
            // 0.038, 0.0542 and so on.
            expectedLean += (lean - expectedLean) * 0.1f; // step time x tilt1 = 0.02 x 5
            Assert.Equal(expectedSteer, b.steer, 5);
            Assert.Equal(expectedLean, b.leanRight.normalizedTime, 4);
            // The left pose mirrors the right one by taking the same time with a negative sign.
            Assert.Equal(-b.leanRight.normalizedTime, b.leanLeft!.normalizedTime, 6);
            Assert.Equal((b.tempLean1, b.tempLean2), (b.leanRight.normalizedTime, b.leanLeft.normalizedTime));
        }
        // After 40 steps 0.9^40, about 1.5 %, of the gap is left. For a target of 0.2 that is
        // 0.003, which vanishes at two decimals.
        Assert.Equal(lean, b.leanRight.normalizedTime, 2);
        Assert.Equal(lean, BikeRiderControls.TiltLeanTarget(tilt));
    }

    /// <summary>
    /// Runs the same sequence for both sides; the sign of side picks the clips, the handlers and
    /// the steer amount.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void AHeldSteerButtonReachesFullLockAfter15Steps_LeansFromTheFirstAndPutsTheKneeDownOnlyAtExactlyFullLock(float side)
    {
        using var rig = new BikeControlsRig(style: "Buttons");
        var b = rig.bike;
        rig.RideOff();
        string lean = side > 0f ? Clip.RightLean : Clip.LeftLean, knee = side > 0f ? Clip.RightKnee : Clip.LeftKnee;
        string otherLean = side > 0f ? Clip.LeftLean : Clip.RightLean;

        // Two inputs are needed: the handler marks the side as held for the lean cue, and
        // steerAmount turns the bars.
        if (side > 0f) b.isRightDown(); else b.isLeftDown();
        b.steerAmount = side;
        for (int i = 1; i <= 15; i++)
        {
            rig.host.Step();
            // The lean has to play from step 1 to 14. At step 15 the knee-down takes over, so
            // either state of the lean passes there.
            Assert.True(rig.Playing(lean) || i == 15, $"step {i}");
            // An exact comparison on purpose: a steer value just short of 1 must not count as full
            // lock.
            Assert.Equal(i == 15, MathF.Abs(b.steer) == 1f);
            Assert.Equal(i == 15, rig.Playing(knee));
        }
        Assert.False(rig.Playing(otherLean));
        rig.Run(0.5f);
        Assert.True(rig.Playing(knee));
        Assert.False(rig.Playing(lean)); // faded out under the knee-down

        // Let go: the lean comes back in at 30 % and plays out backwards, then the riding loop returns.
        if (side > 0f) b.isRightUp(); else b.isLeftUp();
        b.steerAmount = 0f;
        rig.host.Step();
        Assert.True(rig.Playing(lean));
        Assert.Equal(-1f, rig[lean].speed);
        // One step backwards moves the 0.5 s clip by 0.02 / 0.5 = 0.04, so a start at 0.3 reads
        // about 0.26 here.
        Assert.InRange(rig[lean].normalizedTime, 0.25f, 0.3f);
        rig.RunUntil(() => !rig.Playing(knee), 0.5f, "knee-down fades out");
        rig.RunUntil(() => !rig.Playing(lean), 1f, "lean played out");
        rig.RunUntil(() => rig.Playing(Clip.SlowRun) && rig[Clip.SlowRun].weight == 1f, 1f, "riding loop back");
    }

    /// <summary>
    /// A clip that clamps forever keeps counting time past its end. Played backwards from there, it
    /// would hold the last pose for seconds before the rider moved.
    /// </summary>
    [Fact]
    public void ALeanHeldPastItsEndPlaysOutFromItsEnd()
    {
        using var rig = new BikeControlsRig(style: "Buttons");
        var b = rig.bike;
        rig.RideOff();
        // Half a button: the lean runs on past its end (it holds its last pose) and never reaches the knee-down.
        b.isRightDown();
        b.steerAmount = 0.5f;
        rig.Run(3f);
        Assert.True(rig.Playing(Clip.RightLean));
        // Three seconds on a 0.5 s clip bring the normalized time to around 6, well past the end
        // at 1.
        Assert.True(rig[Clip.RightLean].normalizedTime > 2f);

        b.isRightUp();
        b.steerAmount = 0f;
        rig.host.Step();
        // The time is set back to the end before the clip reverses, so after one step it reads
        // about 0.96.
        Assert.InRange(rig[Clip.RightLean].normalizedTime, 0.9f, 1f);
        rig.RunUntil(() => !rig.Playing(Clip.RightLean), BikeControlsRig.LeanLength + 0.3f, "lean played out within its length");
    }

    /// <summary>
    /// Changes sides with no step between letting go of one button and pressing the other, so the
    /// clips of both sides overlap. None of them may be left running afterwards.
    /// </summary>
    [Fact]
    public void RightThenStraightIntoLeftEndsBackInTheRidingLoopAndTheStandingPose()
    {
        using var rig = new BikeControlsRig(style: "Buttons");
        var b = rig.bike;
        rig.RideOff();
        b.isRightDown();
        b.steerAmount = 1f;
        // 25 steps, more than the 15 to full lock, so the right side is fully down before the
        // change.
        rig.Run(0.5f);
        b.isRightUp();
        b.isLeftDown();
        b.steerAmount = -1f;
        // In these 30 steps the bars have to swing from +1 to -1, since the knee-down needs exact
        // full lock.
        rig.Run(0.6f);
        Assert.True(rig.Playing(Clip.LeftKnee));
        b.isLeftUp();
        b.steerAmount = 0f;
        rig.Run(1.5f);
        foreach (var lean in new[] { Clip.LeftLean, Clip.RightLean, Clip.LeftKnee, Clip.RightKnee })
            Assert.False(rig.Playing(lean), lean);
        Assert.True(rig.Playing(Clip.SlowRun));
        // Full weight shows that no lean clip still takes a share of the pose.
        Assert.Equal(1f, rig[Clip.SlowRun].weight);

        rig.Hold(back: -1f);
        rig.RunUntil(() => b.isStanded, 10f, "standing");
        // Leaves time for the standing pose to fade in fully, as isStanded can be set before the
        // fade is over.
        rig.Run(0.3f);
        Assert.Equal(1f, rig[Clip.Stand].weight);
    }

    /// <summary>
    /// Both backing-up clips must block the lean and the knee-down, while the bars still reach full
    /// lock.
    /// </summary>
    [Theory]
    [InlineData(Clip.Back)]
    [InlineData(Clip.Back2)]
    public void NoLeanWhileBackingUp(string backClip)
    {
        using var rig = new BikeControlsRig(style: "Buttons");
        var b = rig.bike;
        rig.RideOff();
        // The clip is started by hand and stops the others, so the bike need not really roll
        // backwards.
        rig.anim.CrossFade(backClip, BikeControl.ClipFade, PlayMode.StopAll);
        b.isRightDown();
        b.steerAmount = 1f;
        rig.Run(0.5f);
        Assert.Equal(1f, b.steer);
        Assert.True(rig.Playing(backClip));
        Assert.False(rig.Playing(Clip.RightLean) || rig.Playing(Clip.RightKnee));
    }

    /// <summary>
    /// While the rider stands, the button handlers refuse to mark a side as held. Without a brake
    /// light the rider never gets into that state, so the same presses count.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AtRestTheRiderStandsAndTheSteerButtonsStartNoLean_OnlyOnABikeWithBrakeLights(bool brakeLight)
    {
        using var rig = new BikeControlsRig(style: "Buttons", brakeLight: brakeLight);
        var b = rig.bike;
        rig.Run(0.5f);
        Assert.Equal(brakeLight, rig.Playing(Clip.Stand));
        Assert.Equal(brakeLight, b.isStanded);

        b.isRightDown();
        b.isLeftDown();
        Assert.Equal(!brakeLight, b.isRight);
        Assert.Equal(!brakeLight, b.isLeft);
        // Lets the left side go, so that where presses count only the right one is held for the
        // knee-down check.
        b.isLeftUp();
        b.steerAmount = 1f;
        rig.Run(0.5f);
        Assert.Equal(1f, b.steer); // the bars still turn
        Assert.Equal(!brakeLight, rig.Playing(Clip.RightKnee));
        // Says nothing about the lean on a bike without a brake light, where it may still be
        // fading under the knee-down.
        Assert.False(rig.Playing(Clip.RightLean) && brakeLight);
    }

    /// <summary>
    /// Follows the ride-off cue through one full cycle: start from rest, rolling with the throttle
    /// off and on, and a stop that makes the cue available again.
    /// </summary>
    [Fact]
    public void ThrottleFromRestPlaysTheRideOffOnceAtTripleSpeedThenTheRidingLoop()
    {
        using var rig = new BikeControlsRig(style: "Tilt");
        var b = rig.bike;
        rig.Run(0.5f);
        Assert.True(b.isStanded);

        rig.Hold(throttle: 1f);
        rig.host.Step();
        Assert.True(rig.Playing(Clip.RideOff));
        Assert.Equal(3f, rig[Clip.RideOff].speed);
        Assert.True(b.isStarted);
        Assert.Equal(1f, b.accel);
        // The riding loop is due a quarter of the clip's length later (0.3 s); the idle fallback
        // may bring it sooner, once the standing pose has faded out under the ride-off.
        Assert.True(b.IsInvoking(b.SlowRunCall));
        // Nine steps, or 0.18 s, after the throttle opened: too early for the riding loop, and the
        // rider still counts as standing.
        rig.Run(0.16f);
        Assert.False(rig.Playing(Clip.SlowRun));
        Assert.True(b.isStanded);
        // Now 0.34 s in, past the 0.3 s at which the delayed call is due.
        rig.Run(0.16f);
        Assert.True(rig.Playing(Clip.SlowRun));
        Assert.False(b.isStanded);
        Assert.False(b.IsInvoking(b.SlowRunCall));
        rig.Run(0.5f);
        Assert.False(rig.Playing(Clip.RideOff)); // once, at triple speed: over after 0.4 s

        // Off the throttle and on again while rolling: no second ride-off.
        rig.Hold(back: -0.2f);
        rig.host.Step();
        Assert.Equal(-0.2f, b.accel);
        rig.Hold(throttle: 1f);
        rig.Run(0.3f);
        Assert.False(rig.Playing(Clip.RideOff));
        Assert.True(b.speed > 1f);

        // A stop clears it: the next ride-off plays again.
        rig.Hold(back: -1f);
        rig.RunUntil(() => b.isStanded, 10f, "standing after braking");
        // isStarted is what holds back a second ride-off while rolling; standing still resets it.
        Assert.False(b.isStarted);
        rig.Hold(throttle: 1f);
        rig.host.Step();
        Assert.True(rig.Playing(Clip.RideOff));
    }

    /// <summary>
    /// Follows the wheelie through its three phases: the lift, the looping hold while nitro lasts,
    /// and the lift clip played backwards to come down.
    /// </summary>
    [Fact]
    public void NitroFromTheRidingLoopLiftsTheFrontWheelHoldsItUpAndPutsItDownBackwards()
    {
        using var rig = new BikeControlsRig(style: "Tilt");
        var b = rig.bike;
        rig.RideOff();
        // Speed 60 leaves a margin over the 50 the hold needs, and shifmotor has to be set, as the
        // hold is refused without it.
        rig.RunUntil(() => b.speed > 60f && b.currentGear > 1 && b.shifmotor, 20f, "speed 60");
        Assert.True(rig.Playing(Clip.SlowRun));

        rig.Hold(throttle: 1f, nitro: true);
        rig.host.Step();
        Assert.True(b.shifting);
        Assert.True(rig.Playing(Clip.OneWheel));
        Assert.Equal(1f, rig[Clip.OneWheel].speed);
        // Held up before the lift ends, and not before 0.3 s ahead of its end.
        float t = BikeControlsRig.Step;
        while (!rig.Playing(Clip.StayOneWheel))
        {
            Assert.True(rig.Playing(Clip.OneWheel), $"lift over at {t:0.00} s with no hold");
            rig.host.Step();
            t += BikeControlsRig.Step;
        }
        // The lift lasts 1 s, so the hold may start from 0.7 s on. The small tolerance absorbs the
        // rounding error of the summed steps.
        Assert.True(t >= BikeControlsRig.OneWheelLength - 0.3f - 1e-4f, $"hold at {t:0.00} s");
        rig.Run(1f);
        Assert.True(rig.Playing(Clip.StayOneWheel));
        Assert.False(rig.Playing(Clip.SlowRun)); // no riding loop while the wheel is up

        rig.Hold(throttle: 1f);
        rig.host.Step();
        Assert.False(rig.Playing(Clip.StayOneWheel));
        Assert.True(rig.Playing(Clip.OneWheel));
        Assert.Equal(-1f, rig[Clip.OneWheel].speed);
        // The lift clip restarts from its end and has gone back one step, so it reads about 0.98.
        Assert.InRange(rig[Clip.OneWheel].normalizedTime, 0.9f, 1f);
        rig.RunUntil(() => !rig.Playing(Clip.OneWheel), BikeControlsRig.OneWheelLength + 0.1f, "wheel down");
        rig.RunUntil(() => rig.Playing(Clip.SlowRun), 0.1f, "riding loop back");
        // The lean layer is checked one step after the riding loop has returned.
        rig.host.Step();
        Assert.True(rig.Playing(Clip.RightTilt) && rig.Playing(Clip.LeftTilt)); // and the lean layer with it
    }

    /// <summary>
    /// The first row meets all three conditions and the others break one each. The speed limit is
    /// strict: 51 holds the wheel up, 50 does not.
    /// </summary>
    [Theory]
    [InlineData(true, 51f, true, true)]
    [InlineData(false, 51f, true, false)] // nitro let go
    [InlineData(true, 50f, true, false)]  // too slow
    [InlineData(true, 80f, false, false)] // tank empty
    public void TheWheelIsHeldUpOnlyWithNitroStillOnAboveSpeed50(bool shift, float speed, bool armed, bool holds)
    {
        using var rig = new BikeControlsRig();
        var b = rig.bike;
        // One step lets the bike start and set up its clips. After that it is disabled, or its own
        // update would overwrite the values.
        rig.host.Step();
        b.enabled = false; // keep the values written here
        (b.shift, b.speed, b.shifmotor) = (shift, speed, armed);
        b.playStayOneWheel();
        Assert.Equal(holds, rig.Playing(Clip.StayOneWheel));
    }

    /// <summary>
    /// The axis values build up over several steps, so each step is compared with the current axis
    /// reading rather than with a fixed number.
    /// </summary>
    [Fact]
    public void SimpleModeReadsTheKeyboardAxesAndKeys()
    {
        using var rig = new BikeControlsRig(mode: ControlMode.simple);
        var b = rig.bike;
        rig.host.KeyDown(KeyCode.RightArrow);
        rig.host.KeyDown(KeyCode.UpArrow);
        rig.host.KeyDown(KeyCode.Space);
        rig.host.KeyDown(KeyCode.RightShift);
        for (int i = 0; i < 10; i++)
        {
            // Kept from before the step, because steering moves at most 0.1 from its previous
            // value towards the axis.
            float before = b.steer;
            rig.host.Step();
            Assert.Equal(Mathf.MoveTowards(before, Input.GetAxis("Horizontal"), 0.1f), b.steer);
            Assert.Equal(Input.GetAxis("Vertical"), b.accel);
            Assert.True(b.brake && b.shift);
        }
        Assert.True(b.steer > 0.5f && b.accel > 0.5f);

        rig.host.KeyUp(KeyCode.Space);
        rig.host.KeyUp(KeyCode.RightShift);
        // The arrow keys stay down, so the zeros for steering and throttle come from the crash.
        // Steering drops from above 0.5 to 0 in one step, not by 0.1. Brake and nitro are off
        // because their keys were released.
        b.crash = true;
        rig.host.Step();
        Assert.Equal((0f, 0f, false, false), (b.steer, b.accel, b.brake, b.shift));
    }

    [Theory]
    [InlineData(false, true, 1)]
    [InlineData(true, true, 0)]   // the automatic box ignores the keys
    [InlineData(false, false, 0)] // so does a bike whose controls are off
    public void PageKeysShiftAManualGearbox(bool automatic, bool active, int gearAfterUp)
    {
        using var rig = new BikeControlsRig(setup: RaceBikeSetup.Default with { AutomaticGear = automatic });
        var b = rig.bike;
        b.activeControl = active;
        rig.Run(0.2f);
        Assert.Equal(0, b.currentGear);
        rig.host.Tap(KeyCode.PageUp);
        Assert.Equal(gearAfterUp, b.currentGear);
        // Where the up key had no effect there is no gear to shift down from.
        if (gearAfterUp == 0) return;
        rig.Run(1.1f);
        rig.host.Tap(KeyCode.PageDown);
        // Shifting down from first ends in gear 0 with the neutral flag set.
        Assert.Equal((0, true), (b.currentGear, b.NeutralGear));
    }

    /// <summary>
    /// A sign is chosen when its key occurs in the trigger's name. With several keys, the fixed
    /// order right90, left90, left45, right45, then zigzag and the U-turns decides, not the place
    /// in the name: "left90_right90" shows right90. A null picture means the sign stays hidden.
    /// </summary>
    [Theory]
    [InlineData("sign_right90_3", "right90")]
    [InlineData("left90", "left90")]
    [InlineData("left45", "left45")]
    [InlineData("right45", "right45")]
    [InlineData("zigzag_7", "zigzag")]
    [InlineData("uturnRight", "uturnRight")] // case-sensitive: not the right90 row
    [InlineData("uturnLeft", "uturnLeft")]
    [InlineData("left90_uturnLeft", "left90")] // the earlier row wins
    [InlineData("uturnLeft_right45", "right45")]
    [InlineData("zigzag_left45", "left45")]
    [InlineData("right45_left45", "left45")]
    [InlineData("left90_right90", "right90")]
    [InlineData("Right90", null)]
    [InlineData("finishLine", null)]
    public void TurnSignTriggersShowTheFirstMatchingSign(string trigger, string? picture)
    {
        using var rig = new BikeControlsRig(signs: true);
        rig.host.Step();
        // Calls the handler directly, so the result depends on the name alone and not on physics.
        rig.bike.OnTriggerEnter(Trigger(trigger));
        var sign = rig.host.Get("turnGuider");
        Assert.Equal(picture != null, sign.activeSelf);
        if (picture != null) Assert.Equal(picture, sign.GetComponent<Image>()!.sprite?.name);
    }

    static Collider Trigger(string name)
    {
        var box = new GameObject(name).AddComponent<BoxCollider>();
        box.isTrigger = true;
        return box;
    }

    [Theory]
    [InlineData(true, false)]  // riding the wrong way
    [InlineData(false, true)]  // no tracker in the scene
    public void TurnSignsAreSkippedTheWrongWayOrWithoutATracker(bool wrongWay, bool noTracker)
    {
        using var rig = new BikeControlsRig(signs: true);
        rig.host.Step();
        // Written while the tracker still exists, as the next line may remove it.
        BikeAutoMove.instance!.isWrongWay = wrongWay;
        if (noTracker) DestroyNow(BikeAutoMove.instance.gameObject, rig.host);
        rig.bike.OnTriggerEnter(Trigger("right90"));
        Assert.False(rig.host.Get("turnGuider").activeSelf);
    }

    /// <summary>
    /// Destroy takes effect only when the frame ends, so one step must pass before the object is
    /// gone.
    /// </summary>
    static void DestroyNow(GameObject go, HeadlessHost host)
    {
        GameObject.Destroy(go);
        host.Step();
    }

    /// <summary>
    /// Sends a real collision through physics, where the tests above call the handler themselves.
    /// </summary>
    [Fact]
    public void ABikeRidingIntoASignTriggerShowsItsSign()
    {
        using var rig = new BikeControlsRig(signs: true, extra: r =>
        {
            var box = new GameObject("sign_left45_0").AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(10f, 4f, 2f);
            // With a depth of 2 the box spans 19 to 21 ahead of the start, and its width of 10
            // catches a bike that drifts a little.
            box.transform.position = new Vector3(0f, 1f, 20f);
        });
        rig.RideOff();
        rig.RunUntil(() => rig.host.Get("turnGuider").activeSelf, 10f, "sign shown");
        Assert.Equal("left45", rig.host.Get("turnGuider").GetComponent<Image>()!.sprite?.name);
    }

    /// <summary>
    /// Uses its own scene, because animTest sits on a bare model and needs only three clips and no
    /// bike.
    /// </summary>
    [Fact]
    public void TheLeanTestFollowsTheHorizontalAxisToTheTenth()
    {
        using var host = new HeadlessHost(BikeControlsRig.Step);
        animTest test = null!;
        host.Scene("LeanTest", 0, () =>
        {
            var model = new GameObject("Heavybike");
            new GameObject("probe").transform.SetParent(model.transform, false);
            var anim = model.AddComponent<Animation>();
            anim.playAutomatically = false;
            foreach (var name in new[] { Clip.SlowRun, Clip.LeftLean, Clip.RightLean })
            {
                var clip = new AnimationClip(name);
                clip.AddKey("probe", AnimProperty.PositionX, 0f, 0f);
                clip.AddKey("probe", AnimProperty.PositionX, 0.5f, 1f);
                anim.AddClip(clip);
            }
            test = model.AddComponent<animTest>();
        });
        host.LoadScene("LeanTest");
        host.KeyDown(KeyCode.RightArrow);
        // The first step starts the component and already eases the lean once, so the loop below
        // compares before it steps.
        host.Step();
        var anim = test.myAnim!;
        Assert.Equal(1f, test.tilt1);
        Assert.True(anim.IsPlaying(Clip.SlowRun));
        Assert.Equal(WrapMode.Loop, anim[Clip.SlowRun]!.wrapMode);
        foreach (var lean in new[] { test.leanLeft!, test.leanRight! })
            Assert.Equal((10, AnimationBlendMode.Additive, WrapMode.ClampForever, true, 1f, 0f),
                (lean.layer, lean.blendMode, lean.wrapMode, lean.enabled, lean.weight, lean.speed));

        float right = 0f;
        for (int i = 0; i < 60; i++)
        {
            // The axis is rounded to tenths, so the target moves in jumps of 0.1 while the axis
            // builds up.
            float b = Mathf.Round(Input.GetAxis("Horizontal") * 10f) / 10f;
            right += (b - right) * 0.02f; // frame time x tilt1
            // The left pose takes one more easing on top of the new right value and then the
            // opposite sign. From 0 with a target of 1, right becomes 0.02 and left -0.0396. This
            // extra easing is not carried into the next step.
            float left = -(right + (b - right) * 0.02f);
            Assert.Equal(right, test.leanRight!.normalizedTime, 5);
            Assert.Equal(left, test.leanLeft!.normalizedTime, 5);
            host.Step();
        }
        Assert.Equal(1f, Input.GetAxis("Horizontal"));
        host.KeyUp(KeyCode.RightArrow);
    }

    /// <summary>
    /// Rides the same lap twice and counts the bytes of the second one, for both control styles.
    /// </summary>
    [Theory]
    [InlineData("Tilt")]
    [InlineData("Buttons")]
    public void RidingWithTheControlsAndClipCuesAllocatesNothing(string style)
    {
        using var rig = new BikeControlsRig(style: style);
        var b = rig.bike;
        bool lifted = false, stood = false;
        // From rest: ride off, lean both ways, nitro wheelie, brake to a stop.
        void Lap()
        {
            rig.Hold(throttle: 1f);
            rig.Run(1f);
            // The lap feeds tilt and buttons together, so the same code serves both styles.
            Input.Feed.Tilt(0.4f);
            b.isRightDown();
            b.steerAmount = 1f;
            rig.Run(0.6f);
            b.isRightUp();
            b.isLeftDown();
            b.steerAmount = -1f;
            Input.Feed.Tilt(-0.4f);
            rig.Run(0.6f);
            b.isLeftUp();
            b.steerAmount = 0f;
            Input.Feed.Tilt(0f);
            rig.Run(1.5f);
            rig.Hold(throttle: 1f, nitro: true);
            rig.Run(1.5f);
            // Only recorded here and asserted after the measurement, since building the assert
            // message would itself allocate.
            lifted = rig.Playing(Clip.StayOneWheel);
            rig.Hold(throttle: 1f);
            rig.Run(1f);
            rig.Hold(back: -1f);
            rig.Run(5f);
            stood = rig.Playing(Clip.Stand);
            // Lets all controls go so the next lap starts from rest, like the first.
            rig.Hold();
            rig.Run(0.5f);
        }
        Lap(); // warm-up: first cues, first timed calls
        long before = GC.GetAllocatedBytesForCurrentThread();
        Lap();
        // Taken before the asserts, so that their strings do not count. The counter covers this
        // thread alone.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Proves that the lap really reached the wheelie and the stop; a lap that skipped those
        // cues could show zero bytes without testing them.
        Assert.True(lifted && stood, $"lifted {lifted}, stood {stood}");
        Assert.Equal(0, bytes);
    }
}
