/*
 * Builds small scenes in a headless host, steps them frame by frame and reads back state names,
 * bone transforms and IK weights to check the humanoid animator. Host runs a build action as a
 * scene; the action creates a Leg, a jointed limb with its animator, and often a FootPin, whose
 * callback the animator runs in its IK pass. A test then sets parameters and steps, because
 * transitions and poses are worked out during a step. Bone object names double as clip paths, so
 * Leg and the clips must agree on them. Animation.samplePoses is static and has to be put back
 * after use.
 */
namespace MotoCircuit.Engine.Tests;

/// <summary>The humanoid animator: parameters, transitions, layers, the IK pass and its two-bone solve.</summary>
public class AnimatorTests
{
    /// <summary>
    /// A leg hanging from a hip: thigh and shin of 0.4 each along -Y, +Z the front of the limb; an
    /// animator on the root with "speed" (float), "air" (bool) and "kick" (trigger).
    /// </summary>
    sealed class Leg
    {
        public readonly GameObject root;
        public readonly Transform hip, thigh, shin, foot;
        public readonly Animator animator;

        /// <summary>
        /// The local offsets put hip and thigh at y = 1, the shin at 0.6 and the foot at 0.2, so
        /// the limb reaches 0.8 from the hip. The hip is not mapped as a human bone: clips turn it,
        /// while the three mapped bones below it serve the IK solve.
        /// </summary>
        public Leg(AnimatorController? controller = null, Action<Animator>? extra = null)
        {
            root = new GameObject("rider");
            hip = Child("Hip", root.transform, new Vector3(0f, 1f, 0f));
            thigh = Child("Thigh", hip, Vector3.Zero);
            shin = Child("Shin", thigh, new Vector3(0f, -0.4f, 0f));
            foot = Child("Foot", shin, new Vector3(0f, -0.4f, 0f));
            animator = root.AddComponent<Animator>();
            animator.SetBoneTransform(HumanBodyBones.RightUpperLeg, thigh);
            animator.SetBoneTransform(HumanBodyBones.RightLowerLeg, shin);
            animator.SetBoneTransform(HumanBodyBones.RightFoot, foot);
            animator.runtimeAnimatorController = controller ?? Controller();
            extra?.Invoke(animator);
        }

        static Transform Child(string name, Transform parent, Vector3 local)
        {
            // The name matters: a clip addresses a bone by its path of names below the animator's
            // object, as in "Hip/Thigh/Shin".
            var t = new GameObject(name).transform;
            t.SetParent(parent, false);
            t.localPosition = local;
            return t;
        }
    }

    /// <summary>Layer "Body": "Idle" -> "Run" when speed > 10, "Run" -> "Idle" below 5, any state -> "Jump" on air; each state holds the hip's pitch at 0, 20 or 40 degrees.</summary>
    static AnimatorController Controller()
    {
        static AnimationClip Pitch(string name, float deg)
        {
            // A single key at time 0 gives the same pitch however long the state has run, so the
            // angle alone tells which state is playing or how far a fade has come.
            var c = new AnimationClip(name);
            c.AddRotationKey("Hip", 0f, new Vector3(deg, 0f, 0f), TangentMode.Linear);
            return c;
        }
        var ac = new AnimatorController();
        ac.AddParameter("speed", AnimatorControllerParameterType.Float);
        ac.AddParameter("air", AnimatorControllerParameterType.Bool);
        ac.AddParameter("kick", AnimatorControllerParameterType.Trigger);
        var body = ac.AddLayer("Body");
        var idle = body.AddState("Idle", Pitch("idle", 0f));
        var run = body.AddState("Run", Pitch("run", 20f));
        var jump = body.AddState("Jump", Pitch("jump", 40f));
        idle.AddTransition(run, 0.2f).AddCondition(AnimatorConditionMode.Greater, 10f, "speed");
        run.AddTransition(idle, 0.2f).AddCondition(AnimatorConditionMode.Less, 5f, "speed");
        // A duration of 0 makes this a cut, unlike the 0.2 s fades between Idle and Run: one step
        // after air turns true the pose is fully the jump's 40 degrees.
        body.AddAnyStateTransition(jump, 0f).AddCondition(AnimatorConditionMode.If, 0f, "air");
        jump.AddTransition(idle, 0f).AddCondition(AnimatorConditionMode.IfNot, 0f, "air");
        // With air still true the way back to Idle is blocked, so the kick trigger can be tested
        // as a separate way out of Jump.
        jump.AddTransition(run, 0f).AddCondition(AnimatorConditionMode.If, 0f, "kick");
        return ac;
    }

    static HeadlessHost Host(Action build)
    {
        // Steps are 0.02 s, so a 0.2 s fade spans ten of them. The build action has run by the
        // time this returns, which lets callers use the objects it assigned to their locals; the
        // caller disposes the host.
        var host = new HeadlessHost(0.02f);
        host.Scene("Anim", 0, build);
        host.LoadScene("Anim");
        return host;
    }

    /// <summary>A leg whose foot is pinned to a goal by its animator's IK pass.</summary>
    static HeadlessHost PinnedLeg(out Leg leg, out FootPin pin)
    {
        // A lambda cannot capture out parameters, so the objects go through locals and are copied
        // out once the scene is built.
        Leg? l = null;
        FootPin? p = null;
        var host = Host(() =>
        {
            l = new Leg();
            p = l.root.AddComponent<FootPin>();
            p.animator = l.animator;
            // About 0.62 from the hip, within the limb's reach of 0.8, so the foot can land
            // exactly on it.
            p.goal = new Vector3(0.2f, 0.5f, 0.3f);
        });
        (leg, pin) = (l!, p!);
        return host;
    }

    /// <summary>
    /// Euler angles may come back as 0 to 360; angles above 180 are moved down by a full turn, so
    /// 350 reads as -10 and a range check around a small pitch works.
    /// </summary>
    static float HipPitch(Leg l) => l.hip.localEulerAngles.X is var x && x > 180f ? x - 360f : l.hip.localEulerAngles.X;

    [Fact]
    public void ParametersGoByNameAndTypeAndUnknownOnesAreIgnored()
    {
        Leg leg = null!;
        using var host = Host(() => leg = new Leg());
        var a = leg.animator;
        a.SetFloat("speed", 12.5f);
        a.SetBool("air", true);
        a.SetFloat("nothing", 3f);
        a.SetBool("speed", true); // wrong type: ignored
        // NaN must be dropped too: the 12.5 set earlier has to survive both this call and the
        // wrongly typed one before it.
        a.SetFloat("speed", float.NaN);
        Assert.Equal(12.5f, a.GetFloat("speed"));
        Assert.True(a.GetBool("air"));
        Assert.Equal(0f, a.GetFloat("nothing"));
        a.SetTrigger("kick");
        // A trigger reads as a bool until a transition uses it up; no step has run here, so it is
        // still set.
        Assert.True(a.GetBool("kick"));
    }

    [Fact]
    public void TransitionsCrossFadeOnTheirConditionsAndTriggersAreUsedUp()
    {
        Leg leg = null!;
        using var host = Host(() => leg = new Leg());
        var a = leg.animator;
        host.Step();
        Assert.Equal("Idle", a.GetCurrentStateName(0));
        Assert.Equal(0f, HipPitch(leg), 2);

        a.SetFloat("speed", 10f); // not above 10
        host.Step(3);
        Assert.False(a.IsInTransition(0));
        a.SetFloat("speed", 11f);
        // The fade starts within the step that first sees 11, while the current state is still
        // Idle and Run is the next one.
        host.Step();
        Assert.True(a.IsInTransition(0));
        Assert.Equal("Run", a.GetNextStateName(0));
        host.Step(4); // half the 0.2 s fade
        // The midpoint would be 10 degrees; the wide range leaves open whether the step that
        // started the fade already counts towards it.
        Assert.InRange(HipPitch(leg), 5f, 15f);
        // Eleven steps, 0.22 s, have now passed since the condition held, enough to finish the 0.2
        // s fade.
        host.Step(6);
        Assert.Equal("Run", a.GetCurrentStateName(0));
        Assert.Equal(20f, HipPitch(leg), 1);

        a.SetBool("air", true);
        host.Step();
        Assert.Equal("Jump", a.GetCurrentStateName(0));
        Assert.Equal(40f, HipPitch(leg), 1);
        // Held in the air the any-state transition does not restart the state it leads to.
        host.Step(5);
        Assert.Equal("Jump", a.GetCurrentStateName(0));

        a.SetTrigger("kick");
        // Exactly one step: air is still true, so the any-state condition holds in Run as well and
        // a longer wait would not isolate the kick.
        host.Step();
        Assert.Equal("Run", a.GetCurrentStateName(0));
        Assert.False(a.GetBool("kick"));
    }

    [Fact]
    public void WithoutPosesTheStatesStillChangeButNoBoneMovesAndNoIKPassRuns()
    {
        using var host = PinnedLeg(out var leg, out var pin);
        host.Step();
        // Taken as a baseline after one normal step, so the later checks measure only what happens
        // while poses are off.
        int calls = pin.calls;
        Vector3 foot = leg.foot.position;
        // The switch is static and outlives this host, hence the finally block: left off, it would
        // freeze the bones in tests that run later.
        Animation.samplePoses = false;
        try
        {
            leg.animator.SetFloat("speed", 11f);
            // Twelve steps are 0.24 s, past the end of the 0.2 s fade, so Run must be the settled
            // state.
            host.Step(12);
            Assert.Equal("Run", leg.animator.GetCurrentStateName(0));
            Assert.False(leg.animator.IsInTransition(0));
            Assert.Equal(calls, pin.calls);
            Assert.Equal(foot, leg.foot.position);
        }
        finally { Animation.samplePoses = true; }
        // With poses back on, one step applies the state reached meanwhile. The pin moves only
        // bones below the hip, so the hip still shows Run's 20 degrees.
        host.Step();
        Assert.Equal(calls + 1, pin.calls);
        Assert.Equal(20f, HipPitch(leg), 1);
    }

    [Fact]
    public void LayersOverrideByWeightAndAdditiveLayersAddTheirChangeFromTheBoundPose()
    {
        Leg leg = null!;
        using var host = Host(() =>
        {
            var ac = new AnimatorController();
            var low = new AnimationClip("low");
            low.AddRotationKey("Hip", 0f, new Vector3(30f, 0f, 0f), TangentMode.Linear);
            var look = new AnimationClip("look");
            look.AddRotationKey("Hip", 0f, new Vector3(0f, 10f, 0f), TangentMode.Linear);
            ac.AddLayer("Base").AddState("Low", low);
            // The second layer's changes are multiplied onto the first layer's result; the yaw is
            // on another axis than the base pitch, so the two contributions can be told apart.
            var top = ac.AddLayer("Look", AnimatorLayerBlendingMode.Additive);
            top.AddState("Look", look);
            leg = new Leg(ac);
        });
        host.Step();
        // Base pitch 30, then the look's change (a yaw of 10 from the bound pose, identity) on top.
        var expected = Quaternion.Euler(30f, 0f, 0f) * Quaternion.Euler(0f, 10f, 0f);
        Assert.True(Quaternion.Angle(expected, leg.hip.localRotation) < 0.1f);
        // Half weight on the base layer blends from the bound identity to 30 degrees, giving 15;
        // half of the additive yaw of 10 gives 5.
        leg.animator.SetLayerWeight(1, 0.5f);
        leg.animator.SetLayerWeight(0, 0.5f);
        host.Step();
        expected = Quaternion.Euler(15f, 0f, 0f) * Quaternion.Euler(0f, 5f, 0f);
        Assert.True(Quaternion.Angle(expected, leg.hip.localRotation) < 0.3f, $"{leg.hip.localEulerAngles}");
        // Frame after frame the additive layer does not pile up on its own last write.
        host.Step(30);
        Assert.True(Quaternion.Angle(expected, leg.hip.localRotation) < 0.3f, $"{leg.hip.localEulerAngles}");
    }

    /// <summary>Records what the IK pass saw and pins the foot to a goal.</summary>
    sealed class FootPin : Behaviour
    {
        public Animator animator = null!;
        public Vector3 goal;
        public float weight = 1f;
        public int calls;
        /// <summary>
        /// Starts as NaN so that a pass that did not run, or ran without a hip to read, cannot
        /// match an expected angle.
        /// </summary>
        public float pitchSeen = float.NaN;
        public Transform? hip;
        public override void OnAnimatorIK(int layerIndex)
        {
            calls++;
            if (hip != null) pitchSeen = hip.localEulerAngles.X;
            // Weight and goal are set on each call because they do not carry over: a pass in which
            // nobody sets them has weight zero.
            animator.SetIKPositionWeight(AvatarIKGoal.RightFoot, weight);
            animator.SetIKPosition(AvatarIKGoal.RightFoot, goal);
        }
    }

    /// <summary>
    /// Sits on an object without the animator, so its count must stay at 0 while the FootPin beside
    /// the animator is called.
    /// </summary>
    sealed class Elsewhere : Behaviour
    {
        public int calls;
        public override void OnAnimatorIK(int layerIndex) => calls++;
    }

    [Fact]
    public void TheIKPassRunsAfterTheLayersOnTheAnimatorsObjectOnlyAndNotWhileDisabled()
    {
        Leg leg = null!;
        FootPin pin = null!;
        Elsewhere other = null!;
        using var host = Host(() =>
        {
            leg = new Leg();
            pin = leg.root.AddComponent<FootPin>();
            pin.animator = leg.animator;
            pin.hip = leg.hip;
            pin.goal = new Vector3(0f, 0.4f, 0.3f);
            other = new GameObject("other").AddComponent<Elsewhere>();
        });
        // Set before the first step so that the old and new poses differ: a pass run ahead of the
        // layers would see a pitch other than 40.
        leg.animator.SetBool("air", true);
        host.Step();
        Assert.Equal(1, pin.calls);
        Assert.Equal(0, other.calls);
        // The pose the IK pass saw was this frame's (the Jump state's 40 degrees).
        Assert.Equal(40f, pin.pitchSeen, 1);

        leg.animator.enabled = false;
        float pitch = HipPitch(leg);
        // This would normally cut from Jump to Idle and bring the pitch to 0; five steps with the
        // animator disabled must leave pose and call count alone.
        leg.animator.SetBool("air", false);
        host.Step(5);
        Assert.Equal(1, pin.calls);
        Assert.Equal(pitch, HipPitch(leg), 3);
    }

    [Fact]
    public void GoalsNotSetInAPassHaveWeightZeroAndLeaveTheLimbAsAnimated()
    {
        using var host = PinnedLeg(out var leg, out var pin);
        host.Step();
        Assert.True(Vector3.Distance(leg.foot.position, pin.goal) < 1e-3f);
        // A disabled behaviour gets no callback, so the next pass starts with no goals and nobody
        // adds one.
        pin.enabled = false;
        host.Step();
        Assert.Equal(0f, leg.animator.GetIKPositionWeight(AvatarIKGoal.RightFoot));
        Assert.Equal(0f, leg.animator.GetIKPositionWeight(AvatarIKGoal.LeftHand));
        // Back where the animation has the foot: straight below the hip.
        Assert.True(Vector3.Distance(leg.foot.position, leg.hip.position - new Vector3(0f, 0.8f, 0f)) < 1e-3f);
    }

    [Theory]
    // goal, the knee bends forward (+Z) whatever the pose bends to
    [InlineData(0f, 0.5f, 0.1f, 0f)]   // straight pose, goal just below the hip
    [InlineData(0f, 0.4f, 0.3f, 0f)]   // goal ahead
    [InlineData(0.2f, 0.6f, -0.1f, 0f)] // goal behind and to the side
    [InlineData(0f, 0.5f, 0.1f, -60f)] // the pose bends the knee backwards
    public void TwoBoneIKReachesTheGoalWithTheKneeBendingForward(float x, float y, float z, float kneeInPose)
    {
        // All the goals lie within 0.8 of the hip, the farthest about 0.67 away, so the foot must
        // reach each one. In the straight pose hip, knee and foot are in line and give no bending
        // plane, so the forward direction has to come from the solver.
        Leg leg = null!;
        FootPin pin = null!;
        using var host = Host(() =>
        {
            var ac = new AnimatorController();
            var bent = new AnimationClip("bent");
            bent.AddRotationKey("Hip/Thigh/Shin", 0f, new Vector3(kneeInPose, 0f, 0f), TangentMode.Linear);
            ac.AddLayer("Base").AddState("Bent", bent);
            leg = new Leg(ac);
            pin = leg.root.AddComponent<FootPin>();
            pin.animator = leg.animator;
            pin.goal = new Vector3(x, y, z);
        });
        host.Step();
        Assert.True(Vector3.Distance(leg.foot.position, pin.goal) < 1e-3f, $"foot at {leg.foot.position}");
        // The knee is ahead of the line from hip to foot.
        Vector3 hip = leg.thigh.position, knee = leg.shin.position, foot = leg.foot.position;
        Vector3 line = Vector3.Normalize(foot - hip);
        // Removing the part of hip-to-knee that runs along hip-to-foot leaves the sideways offset
        // of the knee, whose Z tells which way it bends. For the first goal that offset is about
        // 0.31 long.
        Vector3 off = (knee - hip) - line * Vector3.Dot(knee - hip, line);
        Assert.True(off.Z > 0.01f, $"knee off the line by {off}");
        // Bones keep their lengths.
        Assert.Equal(0.4f, Vector3.Distance(hip, knee), 3);
        Assert.Equal(0.4f, Vector3.Distance(knee, foot), 3);
    }

    [Fact]
    public void AGoalOutOfReachStretchesTheLimbTowardsItAndHalfWeightGoesHalfWay()
    {
        Leg leg = null!;
        FootPin pin = null!;
        using var host = Host(() =>
        {
            leg = new Leg();
            pin = leg.root.AddComponent<FootPin>();
            pin.animator = leg.animator;
            // Two units straight ahead of the hip against a reach of 0.8, so the foot should stop
            // at (0, 1, 0.8).
            pin.goal = new Vector3(0f, 1f, 2f);
        });
        host.Step();
        Vector3 dir = Vector3.Normalize(pin.goal - leg.thigh.position);
        Assert.True(Vector3.Distance(leg.foot.position, leg.thigh.position + dir * 0.8f) < 2e-3f);

        pin.goal = new Vector3(0f, 0.6f, 0.3f);
        pin.weight = 0.5f;
        host.Step();
        // The blend starts from the animated foot at (0, 0.2, 0), not from last frame's stretched
        // leg. Half way to (0, 0.6, 0.3) is (0, 0.4, 0.15).
        Vector3 animated = leg.hip.position - new Vector3(0f, 0.8f, 0f);
        Assert.True(Vector3.Distance(leg.foot.position, Vector3.Lerp(animated, pin.goal, 0.5f)) < 1e-3f);
    }
}
