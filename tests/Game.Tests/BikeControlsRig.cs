/*
 * Builds a small headless scene around one bike so a test can drive it step by step and read back
 * its fields and clip states. The constructor stores the control style, registers Build as the
 * scene's content and loads it, so the fields are filled before the constructor returns. A test
 * then writes inputs through Hold or straight to the bike, advances time with Run, RunUntil or
 * RideOff, and looks at clips through the indexer and Playing. Dispose has to run at the end,
 * because the input feed is static and would carry held input into the next test.
 */
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.bike;
using MotoCircuit.Game.race;
using MotoCircuit.Game.scenes;
using MotoCircuit.Game.state;
using Clip = MotoCircuit.Game.bike.BikeControl.Clip;

namespace MotoCircuit.Game.Tests;

/// <summary>
/// The player's bike on a flat ground with the rider controls, a brake light, the steer and
/// brake buttons, and a clip player carrying every rider-on-bike clip (small clips that move
/// one probe object, with the lengths and wrap modes of the real ones). One frame is one fixed step.
/// </summary>
sealed class BikeControlsRig : IDisposable
{
    /// <summary>
    /// Seconds per step. Expected values in the tests build on it, for example 0.02 x 5 = 0.1 for
    /// the tilt easing, so a change here shifts them.
    /// </summary>
    public const float Step = 0.02f;
    /// <summary>
    /// Clip lengths in seconds, shared with tests that work out time windows from them. The
    /// ride-off at triple speed, for instance, lasts 1.2 / 3 = 0.4 s.
    /// </summary>
    public const float RideOffLength = 1.2f, OneWheelLength = 1f, LeanLength = 0.5f;

    public readonly HeadlessHost host;
    /// <summary>
    /// Filled by Build during the scene load in the constructor, hence the null-forgiving start
    /// values.
    /// </summary>
    public BikeControl bike = null!;
    public Animation anim = null!;
    public GameObject leftSteer = null!, rightSteer = null!, brakeButton = null!;

    /// <param name="style">The stored "BikeControl" value; null leaves it absent.</param>
    public BikeControlsRig(string? style = GameValues.Tilt, bool brakeLight = true, bool signs = false,
        ControlMode mode = ControlMode.touch, RaceBikeSetup? setup = null, Action<BikeControlsRig>? extra = null)
    {
        host = new HeadlessHost(Step);
        // Stored before the scene loads, because the bike reads the style when it starts.
        if (style != null) Prefs.SetString(PrefKeys.BikeControl, style);
        host.Scene("BikeControls", 0, () => Build(brakeLight, signs, mode, setup ?? RaceBikeSetup.Default, extra));
        host.LoadScene("BikeControls");
    }

    void Build(bool brakeLight, bool signs, ControlMode mode, RaceBikeSetup setup, Action<BikeControlsRig>? extra)
    {
        // The box is 1 high and centred at -0.5, so its top lies at height 0, where the bike is
        // placed.
        var ground = new GameObject("Ground") { tag = "street" };
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(2000f, 1f, 2000f);

        if (signs)
        {
            new GameObject("Tracker").AddComponent<BikeAutoMove>();
            var canvas = UIFactory.CreateCanvas("HUD");
            var panel = canvas.gameObject.AddComponent<TurnIndicators>();
            var sign = UIFactory.CreateImage(canvas.transform, "turnGuider", Vector2.Zero, new Vector2(128f, 128f), Color.white);
            // Hidden at first, so an active sign later means that a trigger has shown it.
            sign.gameObject.SetActive(false);
            panel.turnGuider = sign.gameObject;
            // Each picture carries the name of its field, which lets a test tell from the sprite's
            // name which one was chosen.
            panel.right90 = new(4, 4, "right90");
            panel.left90 = new(4, 4, "left90");
            panel.left45 = new(4, 4, "left45");
            panel.right45 = new(4, 4, "right45");
            panel.zigzag = new(4, 4, "zigzag");
            panel.uturnRight = new(4, 4, "uturnRight");
            panel.uturnLeft = new(4, 4, "uturnLeft");
        }

        var hud = UIFactory.CreateCanvas("Controls");
        leftSteer = UIFactory.CreateImage(hud.transform, "leftSteer", new Vector2(-560f, -250f), new Vector2(120f, 120f), Color.white).gameObject;
        rightSteer = UIFactory.CreateImage(hud.transform, "rightSteer", new Vector2(-400f, -250f), new Vector2(120f, 120f), Color.white).gameObject;
        brakeButton = UIFactory.CreateImage(hud.transform, "brakeButton", Vector2.Zero, new Vector2(120f, 120f), Color.white).gameObject;

        bike = RaceBike.Build(setup, Vector3.Zero, 0f);
        bike.controlMode = mode;
        bike.controlHooks = new BikeRiderControls();
        bike.leftSteer = leftSteer;
        bike.rightSteer = rightSteer;
        bike.brakeButton = brakeButton;
        // Without this light the rider does not take the standing pose at rest; one test relies on
        // that difference.
        if (brakeLight)
        {
            var light = new GameObject("BrakeLight");
            light.transform.SetParent(bike.transform, false);
            bike.bikeLights.brakeLights = [light.AddComponent<Light>()];
        }

        // The clips address their target by the name "probe", so it has to be a child of the
        // object that holds the Animation.
        var probe = new GameObject("probe");
        probe.transform.SetParent(bike.transform, false);
        anim = bike.gameObject.AddComponent<Animation>();
        anim.playAutomatically = false;
        foreach (var (name, length, wrap) in Clips) anim.AddClip(Probe(name, length, wrap));
        // Runs last, while the scene is still being built, so the callback can use the finished
        // bike, buttons and clips.
        extra?.Invoke(this);
    }

    static readonly (string, float, WrapMode)[] Clips =
    [
        (Clip.RideOff, RideOffLength, WrapMode.Once),
        (Clip.SlowRun, 2.4f, WrapMode.Loop),
        (Clip.Stand, 0.6f, WrapMode.ClampForever),
        (Clip.LeftLean, LeanLength, WrapMode.ClampForever),
        (Clip.RightLean, LeanLength, WrapMode.ClampForever),
        (Clip.LeftKnee, 0.4f, WrapMode.ClampForever),
        (Clip.RightKnee, 0.4f, WrapMode.ClampForever),
        (Clip.LeftTilt, 1f, WrapMode.ClampForever),
        (Clip.RightTilt, 1f, WrapMode.ClampForever),
        (Clip.OneWheel, OneWheelLength, WrapMode.Once),
        (Clip.StayOneWheel, 1.2f, WrapMode.Loop),
        (Clip.Back, 1.2f, WrapMode.Once),
        (Clip.Back2, 1.2f, WrapMode.Loop),
    ];

    /// <summary>
    /// Two keys move the probe from height 0 to 1 over the given length, so the clip has something
    /// to animate.
    /// </summary>
    static AnimationClip Probe(string name, float length, WrapMode wrap)
    {
        var clip = new AnimationClip(name) { wrapMode = wrap };
        clip.AddKey("probe", AnimProperty.PositionY, 0f, 0f);
        clip.AddKey("probe", AnimProperty.PositionY, length, 1f);
        clip.length = length;
        return clip;
    }

    public AnimationState this[string clip] => anim[clip]!;

    public bool Playing(string clip) => anim.IsPlaying(clip);

    /// <summary>Holds the on-screen controls as their handlers would write them.</summary>
    public void Hold(float throttle = 0f, float back = 0f, float steer = 0f, bool nitro = false)
    {
        // All four inputs are written each time, so an argument left out lets that control go:
        // Hold(throttle: 1f) also ends nitro and centres the steering.
        bike.accelFwd = throttle;
        bike.accelBack = back;
        bike.steerAmount = steer;
        bike.shift = nitro;
    }

    /// <summary>
    /// Rounds rather than truncates, so a quotient just under a whole number does not lose a step;
    /// 0.16 s gives 8 steps.
    /// </summary>
    public void Run(float seconds) => host.Step((int)MathF.Round(seconds / Step));

    /// <summary>Steps until <paramref name="until"/> holds; fails the test after <paramref name="maxSeconds"/>.</summary>
    public void RunUntil(Func<bool> until, float maxSeconds, string what)
    {
        // Steps before it checks, so at least one step passes even if the condition already holds.
        // A limit of 2 s allows 100 tries.
        for (int i = (int)MathF.Round(maxSeconds / Step); i > 0; i--)
        {
            host.Step();
            if (until()) return;
        }
        Assert.Fail($"not within {maxSeconds} s: {what}");
    }

    /// <summary>From rest: throttle until the ride-off is over and the riding loop plays alone.</summary>
    public void RideOff()
    {
        // Gives the bike ten steps to start and settle before the throttle opens.
        Run(0.2f);
        Hold(throttle: 1f);
        // Waits for full weight and for no pending SlowRunCall, so that neither a running fade nor
        // a late call disturbs what the test does next.
        RunUntil(() => Playing(Clip.SlowRun) && this[Clip.SlowRun].weight == 1f && !Playing(Clip.RideOff)
            && !Playing(Clip.Stand) && !bike.isStanded && !bike.IsInvoking(bike.SlowRunCall), 2f, "riding loop");
    }

    public void Dispose()
    {
        // Tilt and held input live in the static feed and outlast the host, so they are cleared
        // here.
        Input.Feed.Tilt(null);
        Input.Feed.ReleaseAll();
        host.Dispose();
    }
}
