using MotoCircuit.Game.race;

namespace MotoCircuit.Game.bike;

/// <summary>
/// The bike's public control operations: the steer-button presses, the steering style switch,
/// the rider-on-bike clip steps that on-screen controls, timed calls and the control refresh
/// (<see cref="BikeRiderControls"/>) call by name, and the turn-sign triggers.
/// Every clip step does nothing without a clip player, and a missing clip makes its own cue do
/// nothing.
/// </summary>
public sealed partial class BikeControl
{
    /// <summary>The clip names on <see cref="myAnim"/>.</summary>
    public static class Clip
    {
        public const string RideOff = "Ride_H", SlowRun = "slow_run", Stand = "Stand_H";
        public const string LeftLean = "Left_H_Down", RightLean = "Right_H_Down";
        public const string LeftKnee = "Left_Knee_Down", RightKnee = "Right_Knee_Down";
        public const string LeftTilt = "Left_H_DownT", RightTilt = "Right_H_DownT";
        public const string OneWheel = "OneWheel", StayOneWheel = "stayOneWheel";
        public const string Back = "Back_H", Back2 = "Back_H2";
    }

    /// <summary>Every cue cross-fades over this many seconds.</summary>
    public const float ClipFade = 0.2f;
    /// <summary>The layer the additive tilt lean poses play on.</summary>
    public const int TiltLeanLayer = 11;
    /// <summary>Where a lean coming back from the knee-down starts playing out (normalized time).</summary>
    public const float KneeRecoverLean = 0.3f;

    /// <summary>The parts of a turn-sign trigger's name, in the order they are looked for.</summary>
    public static readonly string[] TurnSignParts = ["right90", "left90", "left45", "right45", "zigzag", "uturnRight", "uturnLeft"];

    Action? slowRunCall, stayOneWheelCall;

    /// <summary>The cached timed call of <see cref="playSlowRun"/> (cancelled by the same delegate).</summary>
    internal Action SlowRunCall => slowRunCall ??= playSlowRun;
    internal Action StayOneWheelCall => stayOneWheelCall ??= playStayOneWheel;

    public void isRightDown()
    {
        if (!isStanded) isRight = true;
    }

    public void isRightUp() => isRight = false;

    public void isLeftDown()
    {
        if (!isStanded) isLeft = true;
    }

    public void isLeftUp() => isLeft = false;

    /// <summary>Swaps the steering style for this race only: neither the stored choice nor the brake button moves.</summary>
    public void tiltOrButton()
    {
        tiltControl = !tiltControl;
        if (tiltControl)
        {
            ShowSteerButtons(false);
            SwitchToTilt();
        }
        else
        {
            SwitchToButtons();
            ShowSteerButtons(true);
            steerAmount = 0f;
        }
    }

    /// <summary>The tilt lean poses on their additive layer, held still (code drives their time) and playing.</summary>
    public void SwitchToTilt()
    {
        tilt1 = 5f;
        PrepareTiltLeans();
        if (leanLeft != null) leanLeft.enabled = true;
        if (leanRight != null) leanRight.enabled = true;
    }

    /// <summary>The tilt lean poses back on the base layer as ordinary clips, switched off.</summary>
    public void SwitchToButtons()
    {
        FetchTiltLeans();
        AsPlainClip(leanLeft);
        AsPlainClip(leanRight);
    }

    static void AsPlainClip(AnimationState? s)
    {
        if (s == null) return;
        s.layer = 0;
        s.blendMode = AnimationBlendMode.Blend;
        s.wrapMode = WrapMode.Once;
        s.speed = 1f;
        s.enabled = false;
    }

    /// <summary>Fetches the tilt lean states and puts them on the lean layer: additive, clamp-forever, weight 1, speed 0. Their enabled flag is left alone.</summary>
    internal void PrepareTiltLeans()
    {
        FetchTiltLeans();
        AsLeanLayer(leanLeft);
        AsLeanLayer(leanRight);
    }

    static void AsLeanLayer(AnimationState? s)
    {
        if (s == null) return;
        s.layer = TiltLeanLayer;
        s.blendMode = AnimationBlendMode.Additive;
        s.wrapMode = WrapMode.ClampForever;
        s.weight = 1f;
        s.speed = 0f;
    }

    void FetchTiltLeans()
    {
        leanLeft = myAnim?[Clip.LeftTilt];
        leanRight = myAnim?[Clip.RightTilt];
    }

    internal void ShowSteerButtons(bool show)
    {
        if (leftSteer != null && leftSteer.IsAlive) leftSteer.SetActive(show);
        if (rightSteer != null && rightSteer.IsAlive) rightSteer.SetActive(show);
    }

    public void RestartGame() => SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex);

    /// <summary>The riding loop. In tilt steering only its own layer fades out, so the lean layer keeps playing.</summary>
    public void playSlowRun()
    {
        var anim = myAnim;
        if (anim == null) return;
        anim.CrossFade(Clip.SlowRun, ClipFade, tiltControl ? PlayMode.StopSameLayer : PlayMode.StopAll);
        isStanded = false;
    }

    /// <summary>Holds the front wheel up, if the nitro is still on at speed.</summary>
    public void playStayOneWheel()
    {
        if (shift && speed > 50f && shifmotor) myAnim?.CrossFade(Clip.StayOneWheel, ClipFade, PlayMode.StopAll);
    }

    public void playRightKnee() => myAnim?.CrossFade(Clip.RightKnee, ClipFade, PlayMode.StopAll);

    public void playLeftKnee() => myAnim?.CrossFade(Clip.LeftKnee, ClipFade, PlayMode.StopAll);

    /// <summary>The right lean while steering right, the knee down at full lock. Called each frame while the right button is held.</summary>
    public void turnRight()
    {
        var anim = myAnim;
        if (anim == null || Reversing(anim)) return;
        if (steer > 0f && steer < 1f)
        {
            if (anim.IsPlaying(Clip.RightLean)) return;
            var lean = anim[Clip.RightLean];
            if (lean == null) return;
            lean.speed = 1f;
            anim.CrossFade(Clip.RightLean, ClipFade, PlayMode.StopAll);
            if (lean.normalizedTime > 1f) lean.normalizedTime = 1f;
        }
        if (steer == 1f && !anim.IsPlaying(Clip.RightKnee)) anim.CrossFade(Clip.RightKnee, ClipFade, PlayMode.StopAll);
    }

    /// <summary>The left lean while steering left, the knee down at full lock. Called each frame while the left button is held.</summary>
    public void turnLeft()
    {
        var anim = myAnim;
        if (anim == null || Reversing(anim)) return;
        if (steer > -1f && steer < 0f)
        {
            var lean = anim[Clip.LeftLean];
            if (lean == null) return;
            lean.speed = 1f;
            anim.CrossFade(Clip.LeftLean, ClipFade, PlayMode.StopAll);
            if (lean.normalizedTime > 1f) lean.normalizedTime = 1f;
        }
        if (steer == -1f && !anim.IsPlaying(Clip.LeftKnee)) anim.CrossFade(Clip.LeftKnee, ClipFade, PlayMode.StopAll);
    }

    public void turnRightRecover() => Recover(Clip.RightLean);

    public void turnLeftRecover() => Recover(Clip.LeftLean);

    /// <summary>
    /// Plays a lean back out. The lean clips hold their pose (clamp-forever), so a lean held past
    /// its end first comes back to its end, and one played back to its start is stopped there.
    /// Otherwise it stays "playing" at its start for ever: the riding loop and the standing pose
    /// never come back, and after a turn each way the two leans' cross-fades undo each other
    /// every frame without end.
    /// </summary>
    void Recover(string name)
    {
        var anim = myAnim;
        var lean = anim?[name];
        if (anim == null || lean == null) return;
        if (lean.normalizedTime > 1f) lean.normalizedTime = 1f;
        lean.speed = -1f;
        anim.CrossFade(name, ClipFade, PlayMode.StopAll);
        if (lean.normalizedTime < 0f) lean.normalizedTime = 0f;
        if (lean.normalizedTime == 0f) anim.Stop(name);
    }

    static bool Reversing(Animation anim) =>
        anim.IsPlaying(Clip.Back2) || anim.IsPlaying(Clip.Back) || anim.IsPlaying(Clip.Stand);

    /// <summary>The first turn-sign part found in a trigger's name (case-sensitive, in <see cref="TurnSignParts"/> order), or -1.</summary>
    public static int TurnSignIndex(string triggerName)
    {
        for (int i = 0; i < TurnSignParts.Length; i++)
            if (triggerName.Contains(TurnSignParts[i], StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>A turn-sign trigger shows its sign, unless the rider is going the wrong way.</summary>
    public override void OnTriggerEnter(Collider other)
    {
        var tracker = BikeAutoMove.instance;
        var signs = TurnIndicators.instance;
        if (tracker == null || !tracker.IsAlive || signs == null || !signs.IsAlive) return;
        if (tracker.isWrongWay) return;
        switch (TurnSignIndex(other.gameObject.name))
        {
            case 0: signs.showRight90(); break;
            case 1: signs.showleft90(); break;
            case 2: signs.showleft45(); break;
            case 3: signs.showRight45(); break;
            case 4: signs.showzigzag(); break;
            case 5: signs.showRightUturn(); break;
            case 6: signs.showleftUturn(); break;
        }
    }
}
