using MotoCircuit.Game.state;
using Clip = MotoCircuit.Game.bike.BikeControl.Clip;

namespace MotoCircuit.Game.bike;

/// <summary>
/// The player's controls in a race: the steering style from the profile, the control values
/// refreshed each fixed step from the on-screen controls and tilt (touch mode) or the keyboard
/// (simple mode), and the rider-on-bike clip cues that follow what the bike does (ride-off,
/// standing, nitro wheelie, riding loop, turn leans). One per bike; it keeps no state of its own.
/// </summary>
public sealed class BikeRiderControls : IBikeControls
{
    /// <summary>How far steer follows its target per fixed step: tilt and keys, and the steer buttons.</summary>
    public const float TiltSteerStep = 0.1f, ButtonSteerStep = 0.07f;
    /// <summary>The furthest the tilt drives a lean pose (normalized time).</summary>
    public const float TiltLeanLimit = 0.2f;
    /// <summary>Speed the ride-off clip plays at.</summary>
    public const float RideOffSpeed = 3f;
    /// <summary>The front wheel is held up this long before the lift clip ends.</summary>
    public const float StayOneWheelLead = 0.3f;

    /// <summary>The lean pose time a tilt reading asks for: to the hundredth (halves to even), within ±<see cref="TiltLeanLimit"/>.</summary>
    public static float TiltLeanTarget(float tiltX) => Mathf.Clamp(Mathf.Round(tiltX * 100f) / 100f, -TiltLeanLimit, TiltLeanLimit);

    /// <summary>When the bike starts: the clip player, and the steering style stored in the profile ("Tilt" unless it says "Buttons").</summary>
    public void SetUp(BikeControl bike)
    {
        if (bike.myAnim == null || !bike.myAnim.IsAlive) bike.myAnim = bike.GetComponentInChildren<Animation>(true);

        string style = Prefs.GetString(PrefKeys.BikeControl);
        if (style == GameValues.Buttons)
        {
            bike.tiltControl = false;
            bike.SwitchToButtons();
            bike.ShowSteerButtons(true);
            bike.steerAmount = 0f;
            PlaceBrakeButton(bike, bike.buttonsBreakPos);
        }
        else
        {
            if (style != GameValues.Tilt) Prefs.SetString(PrefKeys.BikeControl, GameValues.Tilt);
            bike.tiltControl = true;
            bike.ShowSteerButtons(false);
            bike.SwitchToTilt();
            PlaceBrakeButton(bike, bike.tiltBreakPos);
        }
        bike.tilt1 = 5f;
        bike.PrepareTiltLeans();
    }

    static void PlaceBrakeButton(BikeControl bike, Vector3 at)
    {
        var button = bike.brakeButton;
        if (button != null && button.IsAlive) button.transform.localPosition = at;
    }

    public void RefreshControls(BikeControl bike)
    {
        switch (bike.controlMode)
        {
            case ControlMode.touch: TouchControls(bike); break;
            case ControlMode.simple: KeyControls(bike); break;
        }
    }

    static void TouchControls(BikeControl bike)
    {
        if (bike.accelFwd != 0f)
        {
            bike.accel = bike.accelFwd;
            if (!bike.isStarted) RideOff(bike);
        }
        else
        {
            bike.accel = bike.accelBack;
        }

        if (bike.tiltControl)
        {
            float x = Input.acceleration.X;
            bike.steer = Mathf.MoveTowards(bike.steer, x, TiltSteerStep);
            var right = bike.leanRight;
            var left = bike.leanLeft;
            if (right != null)
            {
                float c = TiltLeanTarget(x);
                float rate = Time.deltaTime * bike.tilt1;
                bike.tempLean1 = Mathf.Lerp(right.normalizedTime, c, rate);
                bike.tempLean2 = -Mathf.Lerp(right.normalizedTime, c, rate);
                right.normalizedTime = bike.tempLean1;
                if (left != null) left.normalizedTime = bike.tempLean2;
            }
        }
        else
        {
            bike.steer = Mathf.MoveTowards(bike.steer, bike.steerAmount, ButtonSteerStep);
        }
    }

    /// <summary>The ride-off clip at triple speed, then the riding loop a quarter of its length later.</summary>
    static void RideOff(BikeControl bike)
    {
        var anim = bike.myAnim;
        var ride = anim?[Clip.RideOff];
        if (anim == null || ride == null) return;
        if (anim.IsPlaying(Clip.RightLean) && anim.IsPlaying(Clip.LeftLean) && anim.IsPlaying(Clip.LeftTilt) && anim.IsPlaying(Clip.RightTilt))
            return;
        var slowRun = bike.SlowRunCall;
        bike.CancelInvoke(slowRun);
        ride.speed = RideOffSpeed;
        anim.CrossFade(Clip.RideOff, BikeControl.ClipFade, PlayMode.StopAll);
        bike.Invoke(slowRun, ride.length / 4f);
        bike.isStarted = true;
    }

    static void KeyControls(BikeControl bike)
    {
        bike.accel = 0f;
        bike.shift = false;
        bike.brake = false;
        if (bike.crash)
        {
            bike.steer = 0f;
            return;
        }
        bike.steer = Mathf.MoveTowards(bike.steer, Input.GetAxis("Horizontal"), TiltSteerStep);
        bike.accel = Input.GetAxis("Vertical");
        bike.brake = Input.GetButton("Jump");
        bike.shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
    }

    /// <summary>Braking or at rest: below speed 1 the rider puts a foot down (once per stop).</summary>
    public void StandingCue(BikeControl bike)
    {
        var anim = bike.myAnim;
        if (anim == null) return;
        if (!(bike.accel < 0f || bike.speed < 1f)) return;
        if (bike.speed < 1f && !bike.isStanded)
        {
            anim.CrossFade(Clip.Stand, BikeControl.ClipFade, PlayMode.StopAll);
            bike.isStarted = false;
            bike.isStanded = true;
        }
    }

    /// <summary>Nitro from the riding loop lifts the front wheel (and holds it up if the nitro lasts); nitro off plays the lift backwards.</summary>
    public void NitroWheelie(BikeControl bike, bool active)
    {
        var anim = bike.myAnim;
        var lift = anim?[Clip.OneWheel];
        if (anim == null || lift == null) return;
        if (active)
        {
            if (!anim.IsPlaying(Clip.SlowRun)) return;
            var stay = bike.StayOneWheelCall;
            bike.CancelInvoke(stay);
            lift.speed = 1f;
            anim.CrossFade(Clip.OneWheel, BikeControl.ClipFade, PlayMode.StopAll);
            bike.Invoke(stay, MathF.Max(0f, lift.length - StayOneWheelLead));
        }
        else if (lift.speed == 1f && (anim.IsPlaying(Clip.OneWheel) || anim.IsPlaying(Clip.StayOneWheel)))
        {
            if (anim.IsPlaying(Clip.StayOneWheel)) lift.normalizedTime = 1f;
            anim.Stop(Clip.StayOneWheel);
            lift.speed = -1f;
            anim.CrossFade(Clip.OneWheel, BikeControl.ClipFade, PlayMode.StopAll);
        }
    }

    /// <summary>Nothing else showing: back to the riding loop; with it playing in tilt steering the lean layer is switched back on.</summary>
    public void IdleAndLean(BikeControl bike)
    {
        var anim = bike.myAnim;
        if (anim == null) return;
        bool busy = anim.IsPlaying(Clip.LeftKnee) || anim.IsPlaying(Clip.RightKnee)
            || anim.IsPlaying(Clip.LeftLean) || anim.IsPlaying(Clip.RightLean)
            || anim.IsPlaying(Clip.Back) || anim.IsPlaying(Clip.Stand) || anim.IsPlaying(Clip.OneWheel)
            || anim.IsPlaying(Clip.Back2) || anim.IsPlaying(Clip.SlowRun)
            || anim.IsPlaying(Clip.RightTilt) || anim.IsPlaying(Clip.LeftTilt)
            || (anim.IsPlaying(Clip.StayOneWheel) && bike.shifting);
        if (!busy) bike.playSlowRun();
        if (anim.IsPlaying(Clip.SlowRun) && bike.tiltControl) bike.SwitchToTilt();
    }

    /// <summary>A manual gearbox shifts on the page keys.</summary>
    public void BeforeFrame(BikeControl bike)
    {
        if (!bike.activeControl || bike.bikeSetting.automaticGear) return;
        if (Input.GetKeyDown(KeyCode.PageUp)) bike.ShiftUp();
        if (Input.GetKeyDown(KeyCode.PageDown)) bike.ShiftDown();
    }

    /// <summary>The turn clips: lean while a steer button is held, play the lean out when it is let go.</summary>
    public void AfterFrame(BikeControl bike)
    {
        var anim = bike.myAnim;
        if (anim == null) return;

        if (bike.isRight)
        {
            bike.turnRight();
        }
        else if (anim.IsPlaying(Clip.RightKnee) || anim.IsPlaying(Clip.RightLean))
        {
            if (anim.IsPlaying(Clip.RightKnee) && anim[Clip.RightLean] is { } lean) lean.normalizedTime = BikeControl.KneeRecoverLean;
            bike.turnRightRecover();
        }

        if (bike.isLeft)
        {
            bike.turnLeft();
        }
        else if (anim.IsPlaying(Clip.LeftKnee) || anim.IsPlaying(Clip.LeftLean))
        {
            if (anim.IsPlaying(Clip.LeftKnee) && anim[Clip.LeftLean] is { } lean) lean.normalizedTime = BikeControl.KneeRecoverLean;
            bike.turnLeftRecover();
        }
    }
}
