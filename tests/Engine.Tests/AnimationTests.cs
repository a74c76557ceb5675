/*
 * Steps the clip player frame by frame in a headless host and checks the resulting poses, state
 * times, weights and playing flags. Rig builds a root with the player and a child named Bone,
 * while Ramp, Hold and Turn build clips whose values are easy to work out by hand. A typical test
 * adds clips, sets layers and weights on the states, starts them, steps the host and reads the
 * bone. Starting and stopping show on the states at once, but times, fades and poses move when the
 * host steps. The samplePoses and timeScale settings are static, so they reach past a single rig.
 */
using MotoCircuit.Engine.UI;

namespace MotoCircuit.Engine.Tests;

public sealed class AnimationTests : IDisposable
{
    // 0.1 s frames keep clip times round; the fade tests switch to 1/60 s.
    readonly HeadlessHost host = new(0.1f);
    public void Dispose() => host.Dispose();

    /// <summary>
    /// The bone hangs directly under the player's object, so the clip path "Bone" finds it. It
    /// starts at local position zero, which the tests rely on when they expect an untouched axis to
    /// read 0.
    /// </summary>
    static (Animation anim, Transform bone) Rig()
    {
        var root = new GameObject("Rig");
        var bone = new GameObject("Bone");
        bone.transform.SetParent(root.transform, false);
        return (root.AddComponent<Animation>(), bone.transform);
    }

    /// <summary>A straight run of one property from <paramref name="from"/> to <paramref name="to"/> over <paramref name="length"/> seconds.</summary>
    static AnimationClip Ramp(string name, float from = 0f, float to = 10f, float length = 1f, WrapMode wrap = WrapMode.Once,
        AnimProperty property = AnimProperty.PositionX, string path = "Bone")
    {
        var c = new AnimationClip(name) { wrapMode = wrap };
        // The line is straight, so the value at time t is from + (to - from) x t / length. With
        // the defaults that is ten times the seconds played.
        c.SetCurve(path, property, AnimationCurve.Linear(0f, from, length, to));
        return c;
    }

    /// <summary>
    /// Both ends of the ramp are equal, so the pose is the same at any clip time. A test using this
    /// clip sees the effect of weights and layers alone, however many frames have run.
    /// </summary>
    static AnimationClip Hold(string name, float value, AnimProperty property = AnimProperty.PositionX, string path = "Bone") =>
        Ramp(name, value, value, 1f, WrapMode.Loop, property, path);

    static AnimationClip Turn(string name, Vector3 euler, string path = "Bone")
    {
        // The only key sits at time 0, so the one second of length is set by hand.
        var c = new AnimationClip(name) { wrapMode = WrapMode.Loop, length = 1f };
        c.AddRotationKey(path, 0f, euler);
        return c;
    }

    /// <summary>
    /// Compares the angle between the two rotations, not their Euler numbers, because several Euler
    /// triples can describe one rotation.
    /// </summary>
    static void AssertRotation(Vector3 expectedEuler, Quaternion actual) =>
        Assert.True(Quaternion.Angle(Quaternion.Euler(expectedEuler), actual) < 0.01f,
            $"expected {expectedEuler}, got {actual.eulerAngles}");

    /// <summary>
    /// The clip is 1 s long, so time and normalized time are the same number and the value is ten
    /// times it, held at the ends. Looping at speed 2 from 0.5 for five 0.1 s frames reaches 1.5
    /// and wraps to 0.5; looping backwards from 0 for three frames reaches -0.3 and wraps to 0.7.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, 1f, 0f, 5, 0.5f, 5f, true)]
    // the frame that passes the end still shows the end, then the state is stopped and rewound
    [InlineData(WrapMode.Once, 1f, 0f, 11, 0f, 10f, false)]
    [InlineData(WrapMode.Once, -1f, 1f, 3, 0.7f, 7f, true)]
    [InlineData(WrapMode.Once, -1f, 1f, 11, 0f, 0f, false)]
    [InlineData(WrapMode.Once, -1f, 0f, 1, 0f, 0f, false)]
    [InlineData(WrapMode.Loop, 1f, 0f, 12, 0.2f, 2f, true)]
    [InlineData(WrapMode.Loop, -1f, 0f, 3, 0.7f, 7f, true)]
    [InlineData(WrapMode.Loop, 2f, 0.5f, 5, 0.5f, 5f, true)]
    // clamp-forever: the time runs on past either end while the pose holds that end
    [InlineData(WrapMode.ClampForever, 1f, 0f, 15, 1.5f, 10f, true)]
    [InlineData(WrapMode.ClampForever, -1f, 0f, 4, -0.4f, 0f, true)]
    [InlineData(WrapMode.ClampForever, -1f, 1.5f, 7, 0.8f, 8f, true)]
    public void WrapModesAndSpeed(WrapMode wrap, float speed, float startNormalized, int frames, float time, float value, bool playing)
    {
        var (anim, bone) = Rig();
        anim.AddClip(Ramp("Lean", wrap: wrap), "Lean");
        var s = anim["Lean"]!;
        s.speed = speed;
        // Set before Play, and Play must keep it: the row that starts at 1 with speed -1 stands at
        // 0.7 after three frames, which a rewind to 0 would not allow.
        s.normalizedTime = startNormalized;
        anim.Play("Lean");

        host.Step(frames);

        Assert.Equal(time, s.time, 4);
        Assert.Equal(time, s.normalizedTime, 4);
        Assert.Equal(value, bone.localPosition.X, 3);
        Assert.Equal(playing, anim.IsPlaying("Lean"));
        Assert.Equal(playing, s.enabled);
    }

    /// <summary>
    /// Three 0.1 s frames carry the 0.25 s clip past its end. The last pose is exactly 10, and from
    /// then on the player writes nothing, so the 42 set by code survives further frames.
    /// </summary>
    [Fact]
    public void AFinishedOnceClipLeavesItsPoseAndThePropertyToCode()
    {
        var (anim, bone) = Rig();
        anim.AddClip(Ramp("Slide", length: 0.25f), "Slide");
        anim.Play("Slide");
        host.Step(3);
        Assert.False(anim.isPlaying);
        Assert.Equal(10f, bone.localPosition.X);

        bone.localPosition = new Vector3(42f, 0f, 0f);
        host.Step(2);
        Assert.Equal(42f, bone.localPosition.X);
    }

    [Fact]
    public void WithoutPoseSamplingStatesStillRunAndEndButNothingIsPosed()
    {
        var (anim, bone) = Rig();
        anim.AddClip(Ramp("Slide", length: 0.25f), "Slide");
        // The flag is static and would carry over into other tests, so it is put back in the
        // finally block even when an assertion throws.
        Animation.samplePoses = false;
        try
        {
            anim.Play("Slide");
            host.Step(2);
            Assert.True(anim.IsPlaying("Slide"));
            Assert.Equal(0.2f, anim["Slide"]!.time, 4);
            Assert.Equal(0f, bone.localPosition.X);
            // Four frames make 0.4 s, past the 0.25 s end: the state finishes by time alone, with
            // no pose written on the way.
            host.Step(2);
            Assert.False(anim.isPlaying);
            Assert.Equal(0f, bone.localPosition.X);
        }
        finally { Animation.samplePoses = true; }
    }

    [Fact]
    public void LengthAndWrapModeComeFromTheClipUnlessSet()
    {
        var (anim, bone) = Rig();
        var clip = Ramp("Tuck", length: 0.5f);
        // The curve stops at 0.5 s but the clip now lasts 1 s. At 0.7 s the state still plays and
        // the bone holds the curve's last value, 10; eleven frames in all end it.
        clip.length = 1f;
        anim.AddClip(clip, "Tuck");
        anim.AddClip(clip, "Held");
        // Two states share one clip. Setting the wrap mode on this one must not reach the clip or
        // the other state, which is why "Tuck" is then checked to be Once still.
        anim["Held"]!.wrapMode = WrapMode.ClampForever;
        Assert.Equal(WrapMode.Once, anim["Tuck"]!.wrapMode);

        anim.Play("Tuck");
        host.Step(7);
        Assert.True(anim.IsPlaying("Tuck"), "plays on to the clip's set length");
        Assert.Equal(10f, bone.localPosition.X);
        host.Step(4);
        Assert.False(anim.IsPlaying("Tuck"));

        anim.Play("Held");
        host.Step(15);
        Assert.True(anim.IsPlaying("Held"));
        Assert.Equal(1.5f, anim["Held"]!.normalizedTime, 4);
    }

    /// <summary>
    /// At 60 frames a second the 0.2 s fade takes 12 frames, so 6 frames bring both weights to 0.5
    /// and the bone to (0 x 0.5 + 10 x 0.5) = 5. The repeating rows make the same call each frame
    /// and expect the same numbers, so a repeated call must not restart the fade or rewind the
    /// clip.
    /// </summary>
    [Theory]
    [InlineData(PlayMode.StopSameLayer, false)]
    [InlineData(PlayMode.StopAll, false)]
    [InlineData(PlayMode.StopSameLayer, true)]
    [InlineData(PlayMode.StopAll, true)]
    public void CrossFadeMovesTheWeightsOverTheFadeAndStopsWhatFadedOut(PlayMode mode, bool repeatEveryFrame)
    {
        host.FrameTime = 1f / 60f;
        var (anim, bone) = Rig();
        anim.AddClip(Hold("Ride", 0f), "Ride");
        anim.AddClip(Hold("Stand", 10f), "Stand");
        anim.AddClip(Hold("Lights", 3f, AnimProperty.PositionY), "Lights");
        // The layer has to be set before Play. Play stops the other states on its own layer, so on
        // layer 0 "Lights" would end "Ride".
        anim["Lights"]!.layer = 1;
        anim.Play("Ride");
        anim.Play("Lights");
        host.Step(3);
        var ride = anim["Ride"]!;
        var stand = anim["Stand"]!;
        var lights = anim["Lights"]!;
        float rideTime = ride.time;
        bool started = false;

        // The started flag lives outside this function, so without repetition the second run of
        // six frames continues the first fade instead of asking for a new one.
        void Fade(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                if (repeatEveryFrame || !started) anim.CrossFade("Stand", 0.2f, mode);
                started = true;
                host.Step();
            }
        }

        Fade(6);
        Assert.Equal(0.5f, ride.weight, 3);
        Assert.Equal(0.5f, stand.weight, 3);
        Assert.True(anim.IsPlaying("Ride"), "a state fading out is still playing");
        Assert.True(ride.time > rideTime, "a state fading out keeps its time running");
        Assert.Equal(5f, bone.localPosition.X, 2);

        Fade(6);
        Assert.False(anim.IsPlaying("Ride"));
        // A state that has faded out is stopped, and stopping rewinds it. "Stand" has run since
        // the first call, hence 12 / 60 s on its clock below.
        Assert.Equal(0f, ride.time);
        Assert.Equal(1f, stand.weight);
        Assert.Equal(12f / 60f, stand.time, 4);
        Assert.Equal(10f, bone.localPosition.X, 4);
        // only an all-layer fade reaches the other layer
        Assert.Equal(mode == PlayMode.StopSameLayer, lights.enabled);
    }

    [Fact]
    public void CrossFadingBackToAFadingStatePicksItUpWhereItIs()
    {
        host.FrameTime = 1f / 60f;
        var (anim, _) = Rig();
        anim.AddClip(Hold("A", 0f), "A");
        anim.AddClip(Hold("B", 10f), "B");
        anim.Play("A");
        host.Step(6);
        // Six of the fade's twelve frames run before the way back is asked for, so "A" is then at
        // about half weight.
        anim.CrossFade("B", 0.2f);
        host.Step(6);
        var a = anim["A"]!;
        float t = a.time;

        anim.CrossFade("A", 0.2f);
        host.Step(1);
        Assert.True(a.time > t, "not rewound");
        // One frame after turning back, the weight is just above one half. A fade that began again
        // from 0, or jumped to 1, would fall outside this range.
        Assert.True(a.weight > 0.5f && a.weight < 0.6f, $"weight {a.weight}");
        host.Step(12);
        Assert.Equal(1f, a.weight);
        Assert.False(anim.IsPlaying("B"));
    }

    [Fact]
    public void PlayStopsItsLayerOrAllButNeverRewindsAPlayingState()
    {
        var (anim, _) = Rig();
        anim.AddClip(Ramp("A", wrap: WrapMode.Loop), "A");
        anim.AddClip(Ramp("B", wrap: WrapMode.Loop), "B");
        anim.AddClip(Ramp("Top", wrap: WrapMode.Loop, property: AnimProperty.PositionY), "Top");
        anim["Top"]!.layer = 2;
        anim.Play("A");
        anim.Play("Top");
        host.Step(3);

        // "A" is already playing at 0.3 s, so this call leaves its clock alone and the next frame
        // shows 0.4 s, not 0.1 s.
        anim.Play("A");
        host.Step();
        Assert.Equal(0.4f, anim["A"]!.time, 4);

        // Checked without a step in between: the stop and the rewind happen inside the call. "Top"
        // is on layer 2, and the default mode leaves it running.
        anim.Play("B");
        Assert.False(anim.IsPlaying("A"));
        Assert.Equal(0f, anim["A"]!.time);
        Assert.True(anim.IsPlaying("Top"));

        // "B" is already playing, yet the call still has work to do: it stops the states on other
        // layers while "B" itself goes on.
        anim.Play("B", PlayMode.StopAll);
        Assert.False(anim.IsPlaying("Top"));
        Assert.Equal(0f, anim["Top"]!.time);
        Assert.True(anim.IsPlaying("B"));

        host.Step(2);
        anim.Stop("B");
        Assert.False(anim.isPlaying);
        Assert.Equal(0f, anim["B"]!.time);

        anim.Play("A");
        anim.Play("Top");
        host.Step();
        anim.Stop();
        Assert.False(anim.isPlaying);
        Assert.All(anim.states, s => Assert.Equal(0f, s.time));
    }

    [Fact]
    public void BlendMovesOneWeightAndTouchesNoOtherState()
    {
        var (anim, bone) = Rig();
        anim.AddClip(Hold("Base", 0f), "Base");
        anim.AddClip(Hold("Extra", 10f), "Extra");
        anim.Play("Base");
        host.Step();

        // Blend fades "Extra" in from 0, so one 0.1 s frame of the 0.2 s fade gives 0.25 and two
        // give 0.5. Unlike CrossFade it lowers nothing else, and the layer's total grows to 1.5.
        anim.Blend("Extra", 0.5f, 0.2f);
        host.Step();
        Assert.Equal(0.25f, anim["Extra"]!.weight, 4);
        host.Step();
        var b = anim["Base"]!;
        Assert.Equal(0.5f, anim["Extra"]!.weight, 4);
        Assert.Equal(1f, b.weight);
        Assert.True(b.enabled);
        // one layer over a total of 1 is normalised: (0 x 1 + 10 x 0.5) / 1.5
        Assert.Equal(10f / 3f, bone.localPosition.X, 3);

        anim.Blend("Extra", 0f, 0.2f);
        host.Step(2);
        Assert.Equal(0f, anim["Extra"]!.weight);
        Assert.Equal(1f, b.weight);
        Assert.Equal(0f, bone.localPosition.X, 4);
    }

    /// <summary>
    /// A layer takes its weight, at most 1, from what the layers above left over, and states within
    /// a layer share by weight. Row four: "High" gives 0.5 x 10 = 5, layer 0 averages (3 x 0 + 1 x
    /// 20) / 4 = 5 and gets the other half, so 7.5. Last row: 0.5 x 0 + 0.25 x 20 = 5, plus the
    /// unused 0.25 x 4 from the bone, makes 6.
    /// </summary>
    [Theory]
    // higher layer weight, then (weight, value) pairs of two states in layer 0; the bone starts at 4
    [InlineData(0.7f, 1f, 0f, 0f, 0f, 7f)]
    [InlineData(1f, 1f, 0f, 0f, 0f, 10f)]
    [InlineData(0.7f, 1f, 0f, 1f, 20f, 10f)]
    [InlineData(0.5f, 3f, 0f, 1f, 20f, 7.5f)]
    // nothing above; layer 0 totals 0.75, so a quarter stays with the value the bone had
    [InlineData(0f, 0.5f, 0f, 0.25f, 20f, 6f)]
    public void LayersTakeTheirWeightFromTheTopDown(float highWeight, float w1, float v1, float w2, float v2, float expected)
    {
        var (anim, bone) = Rig();
        bone.localPosition = new Vector3(4f, 0f, 0f);
        anim.AddClip(Hold("High", 10f), "High");
        anim.AddClip(Hold("Low1", v1), "Low1");
        anim.AddClip(Hold("Low2", v2), "Low2");
        anim["High"]!.layer = 1;
        foreach (var (n, w) in new[] { ("High", highWeight), ("Low1", w1), ("Low2", w2) })
        {
            anim[n]!.weight = w;
            // States are enabled directly because Play would stop the other state on layer 0, and
            // the rows need both low states at once.
            anim[n]!.enabled = true;
        }
        host.Step();
        Assert.Equal(expected, bone.localPosition.X, 4);
    }

    [Fact]
    public void AHigherLayerTakesWeightOnlyFromWhatItKeys()
    {
        var (anim, bone) = Rig();
        anim.AddClip(Hold("Arms", 5f, AnimProperty.PositionY), "Arms");
        anim.AddClip(Hold("Body", 2f), "Body");
        // "Arms" has full weight on a higher layer but keys Y alone. The weight left over is
        // counted for each property, so "Body" still gets all of X.
        anim["Arms"]!.layer = 3;
        anim.Play("Arms");
        anim.Play("Body");
        host.Step();
        Assert.Equal(new Vector3(2f, 5f, 0f), bone.localPosition);
    }

    [Fact]
    public void RotationsMixAsQuaternionsAndUnkeyedAxesKeepTheRestPose()
    {
        var (anim, bone) = Rig();
        // This pose is set before the player first runs, and it supplies the axes that a clip
        // leaves out.
        bone.localRotation = Quaternion.Euler(10f, 0f, 0f);
        anim.AddClip(Turn("Left", new Vector3(10f, 0f, 0f)), "Left");
        anim.AddClip(Turn("Right", new Vector3(10f, 90f, 0f)), "Right");
        var roll = new AnimationClip("Roll") { wrapMode = WrapMode.Loop };
        roll.SetCurve("Bone", AnimProperty.RotationZ, AnimationCurve.Constant(0f, 1f, -20f));
        anim.AddClip(roll, "Roll");
        anim["Roll"]!.layer = 1;

        anim["Left"]!.enabled = true;
        anim["Right"]!.enabled = true;
        host.Step();
        // Both states have equal weight, so the mix lies halfway: the shared 10 on X stays and Y
        // is 45.
        AssertRotation(new Vector3(10f, 45f, 0f), bone.localRotation);

        anim.Play("Roll");
        host.Step();
        // "Roll" covers layer 0 with full weight but keys Z alone. X comes back as 10 and Y as 0
        // although the bone stood at Y 45 a frame earlier, so the missing axes come from the rest
        // pose and not from the last frame.
        AssertRotation(new Vector3(10f, 0f, -20f), bone.localRotation);
    }

    /// <summary>
    /// The clip runs from 2 to 5, so halfway its pose is 3.5 and its change from the first frame
    /// 1.5. At full weight that gives 1 + 1.5 = 2.5, at half weight 1.75. A time of 3 holds the
    /// end, a change of 3, and gives 4.
    /// </summary>
    [Theory]
    // normalized time, additive weight, expected: base 1 plus weight x (pose - pose at 0)
    [InlineData(0f, 1f, 1f)]
    [InlineData(0.5f, 1f, 2.5f)]
    [InlineData(0.5f, 0.5f, 1.75f)]
    [InlineData(1f, 1f, 4f)]
    [InlineData(3f, 1f, 4f)]
    // held below 0 at the first frame: adds nothing
    [InlineData(-0.2f, 1f, 1f)]
    public void AdditiveStatesAddTheirChangeFromTheFirstFrame(float normalized, float weight, float expected)
    {
        var (anim, bone) = Rig();
        anim.AddClip(Hold("Ride", 1f), "Ride");
        anim.AddClip(Ramp("Lean", 2f, 5f, wrap: WrapMode.ClampForever), "Lean");
        var lean = anim["Lean"]!;
        lean.layer = 11;
        lean.blendMode = AnimationBlendMode.Additive;
        // With speed 0 the step does not move the clock, so the normalized time set below is the
        // one that gets sampled.
        lean.speed = 0f;
        lean.weight = weight;
        lean.enabled = true;
        lean.normalizedTime = normalized;
        anim.Play("Ride");
        host.Step();
        Assert.Equal(expected, bone.localPosition.X, 4);
        Assert.True(lean.enabled);
    }

    [Fact]
    public void AnAdditiveRotationTurnsOnTopAndAtItsFirstFrameChangesNothing()
    {
        var (anim, bone) = Rig();
        anim.AddClip(Turn("Ride", new Vector3(0f, 30f, 0f)), "Ride");
        var clip = new AnimationClip("Lean") { wrapMode = WrapMode.ClampForever };
        clip.AddRotationKey("Bone", 0f, Vector3.Zero);
        clip.AddRotationKey("Bone", 1f, new Vector3(0f, 0f, -20f));
        anim.AddClip(clip, "Lean");
        var lean = anim["Lean"]!;
        lean.layer = 11;
        lean.blendMode = AnimationBlendMode.Additive;
        // The clip stands still at its first frame until the test moves it, so each step samples a
        // known time.
        lean.speed = 0f;
        anim.Play("Ride");
        host.Step();
        Quaternion plain = bone.localRotation;

        lean.enabled = true;
        host.Step();
        // An exact comparison, with no tolerance: an additive state at its first frame must not
        // disturb the rotation even by rounding.
        Assert.Equal(plain, bone.localRotation);

        lean.normalizedTime = 1f;
        host.Step();
        AssertRotation(new Vector3(0f, 30f, -20f), bone.localRotation);
        // Half the weight gives half the turn, -10 in place of -20, while the 30 from "Ride" is
        // untouched.
        lean.weight = 0.5f;
        host.Step();
        AssertRotation(new Vector3(0f, 30f, -10f), bone.localRotation);
    }

    [Fact]
    public void AnAdditiveAloneOffsetsWhatCodeSetWithoutDriftAndTakesItBackWhenStopped()
    {
        var (anim, bone) = Rig();
        bone.localPosition = new Vector3(4f, 0f, 0f);
        anim.AddClip(Ramp("Nod", 0f, 2f, wrap: WrapMode.ClampForever), "Nod");
        var nod = anim["Nod"]!;
        nod.blendMode = AnimationBlendMode.Additive;
        nod.speed = 0f;
        nod.normalizedTime = 0.5f;
        anim.Play("Nod");
        // Halfway, the clip adds 1 to the 4 set by code. Ten frames still give 5: the offset is
        // added to a remembered base each time and not to the previous result, which would climb
        // by 1 a frame.
        host.Step(10);
        Assert.Equal(5f, bone.localPosition.X, 4);

        // code moves the base while the offset plays: the offset rides on the new value
        bone.localPosition = new Vector3(-3f, 0f, 0f);
        host.Step(5);
        Assert.Equal(-2f, bone.localPosition.X, 4);

        anim.Stop("Nod");
        host.Step();
        // The bone returns to the value code wrote last, -3, and not to the 4 it had when the
        // state began.
        Assert.Equal(-3f, bone.localPosition.X, 4);
    }

    [Theory]
    [InlineData(AnimProperty.ColorA, 0f, 1f)]
    [InlineData(AnimProperty.FillAmount, 1f, 0f)]
    [InlineData(AnimProperty.GroupAlpha, 0f, 1f)]
    [InlineData(AnimProperty.AnchoredPositionX, -600f, 0f)]
    [InlineData(AnimProperty.SizeDeltaY, 0f, 80f)]
    [InlineData(AnimProperty.ScaleX, 0.2f, 1f)]
    public void PanelClipsAnimateWidgetProperties(AnimProperty property, float from, float to)
    {
        var hud = new GameObject("Hud");
        // The object is created with a RectTransform as its transform, which the cast below
        // depends on. The player sits on the parent, so the clip path is "Panel".
        var panel = GameObject.CreateWith<RectTransform>("Panel");
        panel.transform.SetParent(hud.transform, false);
        var rt = (RectTransform)panel.transform;
        rt.anchoredPosition = new Vector2(5f, 7f);
        var image = panel.AddComponent<Image>();
        image.color = new Color(1f, 0f, 0f, 1f);
        var group = panel.AddComponent<CanvasGroup>();
        var anim = hud.AddComponent<Animation>();
        anim.AddClip(Ramp("Show", from, to, 0.5f, property: property, path: "Panel"), "Show");

        // Reads back the one property the row animates; ScaleX is what falls through to the last
        // arm.
        float Read() => property switch
        {
            AnimProperty.ColorA => image.color.a,
            AnimProperty.FillAmount => image.fillAmount,
            AnimProperty.GroupAlpha => group.alpha,
            AnimProperty.AnchoredPositionX => rt.anchoredPosition.X,
            AnimProperty.SizeDeltaY => rt.sizeDelta.Y,
            _ => rt.localScale.X,
        };

        anim.Play("Show");
        host.Step(2);
        // Two 0.1 s frames are 0.4 of the 0.5 s clip, so the row from -600 to 0 reads -360 here.
        // Four more frames pass the end, where the value must match exactly.
        Assert.Equal(from + (to - from) * 0.4f, Read(), 3);
        host.Step(4);
        Assert.Equal(to, Read());
        Assert.False(anim.isPlaying);
        // what the clip does not key is left alone
        Assert.Equal(new Color(1f, 0f, 0f, property == AnimProperty.ColorA ? to : 1f), image.color);
        Assert.Equal(7f, rt.anchoredPosition.Y);
    }

    /// <summary>Writes the bone in Update and reads it in LateUpdate, around the clip player's turn.</summary>
    sealed class Poker : Behaviour
    {
        public Transform? bone;
        public float seenInUpdate, seenInLate;

        public override void Update()
        {
            seenInUpdate = bone!.localPosition.X;
            // Spoils X on purpose. If the player did not write between Update and LateUpdate,
            // LateUpdate would read 100.
            bone.localPosition = new Vector3(100f, bone.localPosition.Y, 0f);
        }

        public override void LateUpdate() => seenInLate = bone!.localPosition.X;
    }

    [Fact]
    public void ClipsApplyAfterUpdateAndBeforeLateUpdateOnScaledTime()
    {
        var (anim, bone) = Rig();
        var poker = anim.gameObject.AddComponent<Poker>();
        poker.bone = bone;
        // Ten units over ten seconds makes the bone's X equal to the seconds played, so positions
        // and times can be compared directly.
        anim.AddClip(Ramp("Run", 0f, 10f, 10f, WrapMode.Loop), "Run");
        anim.Play("Run");

        host.Step(3);
        Assert.Equal(0.3f, poker.seenInLate, 4);
        // Update runs before the player, so in the third frame it still sees the second frame's
        // result.
        Assert.Equal(0.2f, poker.seenInUpdate, 4);

        // At half scale two 0.1 s frames add 0.1 s in total, taking the clock from 0.3 to 0.4. At
        // scale 0 it stops there.
        Time.timeScale = 0.5f;
        host.Step(2);
        Assert.Equal(0.4f, anim["Run"]!.time, 4);
        Assert.Equal(0.4f, poker.seenInLate, 4);

        Time.timeScale = 0f;
        host.Step(2);
        Assert.Equal(0.4f, anim["Run"]!.time, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APlayerThatIsOffOrOnAnInactiveObjectIsNotEvaluated(bool deactivateObject)
    {
        var (anim, bone) = Rig();
        anim.AddClip(Ramp("Run", wrap: WrapMode.Loop), "Run");
        anim.Play("Run");
        host.Step(2);

        if (deactivateObject) anim.gameObject.SetActive(false);
        else anim.enabled = false;
        // Written while the player is off, so a pose applied by mistake would replace the -1.
        bone.localPosition = new Vector3(-1f, 0f, 0f);
        host.Step(3);
        Assert.Equal(0.2f, anim["Run"]!.time, 4);
        Assert.Equal(-1f, bone.localPosition.X);

        if (deactivateObject) anim.gameObject.SetActive(true);
        else anim.enabled = true;
        host.Step();
        // The clock picks up from 0.2 s: the three frames spent off are neither counted nor made
        // up for, and the state need not be played again.
        Assert.Equal(0.3f, anim["Run"]!.time, 4);
        Assert.Equal(3f, bone.localPosition.X, 3);
    }

    [Fact]
    public void PropertiesNoPlayingStateKeysKeepWhatCodeGivesThem()
    {
        var (anim, bone) = Rig();
        anim.AddClip(Ramp("Run", wrap: WrapMode.Loop), "Run");
        anim.Play("Run");
        for (int i = 0; i < 4; i++)
        {
            // X is written back as it was read, so the clip's own result is not disturbed, while
            // Y, Z and the rotation are set by code. The player must leave those as it finds them.
            bone.localPosition = new Vector3(bone.localPosition.X, 7f, -2f);
            bone.localRotation = Quaternion.Euler(0f, 15f, 0f);
            host.Step();
        }
        Assert.Equal(new Vector3(4f, 7f, -2f), bone.localPosition, new ToleranceComparer(1e-4f));
        AssertRotation(new Vector3(0f, 15f, 0f), bone.localRotation);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheDefaultClipPlaysAtStartWhenAskedTo(bool playAutomatically)
    {
        Animation? anim = null;
        // The scene's builder assigns the player, so the variable is read after the load. Clip and
        // flag are set after AddComponent, so automatic play has to be decided later than that
        // call.
        host.Scene("Test", 0, () =>
        {
            var root = new GameObject("Rig");
            new GameObject("Bone").transform.SetParent(root.transform, false);
            anim = root.AddComponent<Animation>();
            anim.clip = Ramp("Idle", wrap: WrapMode.Loop);
            anim.playAutomatically = playAutomatically;
        });
        host.LoadScene("Test");
        host.Step(2);
        // The default clip is listed under its own name in both rows; the flag decides whether it
        // starts.
        Assert.NotNull(anim!["Idle"]);
        Assert.Equal(playAutomatically, anim.IsPlaying("Idle"));
        Assert.Equal(playAutomatically ? 2f : 0f, anim.transform.Find("Bone")!.localPosition.X, 3);
    }

    [Fact]
    public void MissingNamesDoNothingAndLateObjectsAndCurvesAreBoundWhenPlayed()
    {
        var (anim, _) = Rig();
        // No clip has been added yet, so each of these calls meets an unknown name. Play reports
        // it by returning false and the indexer by returning null.
        anim.CrossFade("Nothing", 0.2f);
        anim.Blend("Nothing");
        anim.Stop("Nothing");
        Assert.False(anim.Play("Nothing"));
        Assert.False(anim.IsPlaying("Nothing"));
        Assert.Null(anim["Nothing"]);

        // the clip names an object that does not exist yet
        var clip = Ramp("Wave", path: "Arm/Hand", wrap: WrapMode.Loop);
        anim.AddClip(clip, "Wave");
        var arm = new GameObject("Arm");
        arm.transform.SetParent(anim.transform, false);
        var hand = new GameObject("Hand");
        hand.transform.SetParent(arm.transform, false);
        // The objects were made after AddClip but before this call, and the path "Arm/Hand" is
        // still found.
        anim.Play("Wave");
        host.Step(2);
        Assert.Equal(2f, hand.transform.localPosition.X, 3);

        // a curve added to a clip in use
        clip.SetCurve("Arm", AnimProperty.ScaleY, AnimationCurve.Constant(0f, 1f, 3f));
        // The new curve takes effect on the next frame without another Play.
        host.Step();
        Assert.Equal(3f, arm.transform.localScale.Y);
    }

    [Fact]
    public void PosesBuildClipsThatMoveBetweenThem()
    {
        var (anim, bone) = Rig();
        var rest = new ClipPose().Rotate("Bone", 0f, 0f, 0f).Move("Bone", new Vector3(0f, 1f, 0f));
        var lean = new ClipPose().Rotate("Bone", 0f, 0f, -30f).Move("Bone", new Vector3(0.2f, 0.8f, 0f));
        var clip = new AnimationClip("Lean") { wrapMode = WrapMode.ClampForever };
        clip.AddPose(0f, rest);
        clip.AddPose(0.5f, lean);
        clip.AddPose(1f, rest);
        // The clip takes its length from the last pose, so 0.5 s, five frames, lands on the lean
        // pose.
        Assert.Equal(1f, clip.length);
        anim.AddClip(clip, "Lean");
        anim.Play("Lean");

        host.Step(5);
        AssertRotation(new Vector3(0f, 0f, -30f), bone.localRotation);
        Assert.Equal(new Vector3(0.2f, 0.8f, 0f), bone.localPosition, new ToleranceComparer(1e-4f));
        anim["Lean"]!.normalizedTime = 0.25f;
        // Sample applies the pose at once, without a frame passing. A quarter of the way lies
        // midway between rest and lean, so the roll is -15.
        anim.Sample();
        AssertRotation(new Vector3(0f, 0f, -15f), bone.localRotation);
    }

    /// <summary>Plays the bike's kind of cues every frame: cross-fades, a set lean time, a looping panel.</summary>
    sealed class Cues : Behaviour
    {
        public Animation? anim;
        public AnimationState? lean;
        int n;

        public override void Update()
        {
            n++;
            // Asked for on every frame, with the target changing every 20 frames, so repeated
            // calls and reversals are both exercised.
            anim!.CrossFade((n / 20) % 2 == 0 ? "Ride" : "Stand", 0.2f, PlayMode.StopSameLayer);
            if (n % 45 == 0) anim.CrossFade("Wheelie", 0.2f, PlayMode.StopAll);
            lean!.normalizedTime = Mathf.Lerp(lean.normalizedTime, (n % 30) / 150f, 0.1f);
            // The all-layer fade to "Wheelie" also fades "Lean" out. Once it has stopped, it is
            // enabled again and its weight, which the fade took to 0, is set back to 1.
            if (!anim.IsPlaying("Lean")) { lean.enabled = true; lean.weight = 1f; }
        }
    }

    [Fact]
    public void EvaluationAllocatesNothingOnceBound()
    {
        host.FrameTime = 1f / 60f;
        var root = new GameObject("Rider");
        var anim = root.AddComponent<Animation>();
        // Parents come before their children, because each bone's parent is looked up by path as
        // the bone is made. "Hips/Spine/Head" is cut at its last slash into the parent
        // "Hips/Spine" and the name "Head".
        string[] bones = ["Hips", "Hips/Spine", "Hips/Spine/Head", "Hips/ThighL", "Hips/ThighR", "Hips/Spine/ArmL", "Hips/Spine/ArmR"];
        foreach (var path in bones)
        {
            int cut = path.LastIndexOf('/');
            var parent = cut < 0 ? root.transform : root.transform.Find(path[..cut])!;
            new GameObject(path[(cut + 1)..]).transform.SetParent(parent, false);
        }
        var panel = GameObject.CreateWith<RectTransform>("Panel");
        panel.transform.SetParent(root.transform, false);
        panel.AddComponent<Image>();

        AnimationClip Pose(string name, float angle, WrapMode wrap)
        {
            var c = new AnimationClip(name) { wrapMode = wrap };
            for (int k = 0; k < bones.Length; k++)
            {
                c.AddPose(0f, new ClipPose().Rotate(bones[k], 0f, 0f, 0f).Move(bones[k], Vector3.Zero));
                // Each bone gets a pose of its own at the same two times, and the clip has to
                // gather them. Using k as the Y angle gives the bones different rotations.
                c.AddPose(1f, new ClipPose().Rotate(bones[k], angle, k, -angle).Move(bones[k], new Vector3(0f, angle / 100f, 0f)));
            }
            return c;
        }
        anim.AddClip(Pose("Ride", 10f, WrapMode.Loop), "Ride");
        anim.AddClip(Pose("Stand", -15f, WrapMode.Loop), "Stand");
        anim.AddClip(Pose("Wheelie", 25f, WrapMode.Once), "Wheelie");
        anim.AddClip(Pose("Lean", -40f, WrapMode.ClampForever), "Lean");
        anim.AddClip(Ramp("Blink", 0f, 1f, 0.5f, WrapMode.Loop, AnimProperty.ColorA, "Panel"), "Blink");
        var lean = anim["Lean"]!;
        lean.layer = 11;
        lean.blendMode = AnimationBlendMode.Additive;
        lean.speed = 0f;
        anim["Blink"]!.layer = 5;
        anim.Play("Blink");
        var cues = root.AddComponent<Cues>();
        cues.anim = anim;
        cues.lean = lean;

        // These frames let one-time work such as binding finish. They include two "Wheelie" cues,
        // at frames 45 and 90, and several switches between "Ride" and "Stand".
        host.Step(120);
        // The counter covers this thread alone, so the check relies on the host running its frames
        // on the calling thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(300);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        // Guards against an empty success: allocating nothing would prove little if no bone had
        // been posed.
        Assert.NotEqual(Quaternion.Identity, root.transform.Find("Hips/Spine/Head")!.localRotation);
    }

    sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Equality within a tolerance cannot be matched by a hash of the components, since two
        /// nearly equal vectors would hash differently. One constant keeps equal values on equal
        /// hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
