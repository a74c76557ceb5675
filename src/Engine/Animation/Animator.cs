using System.Numerics;

namespace MotoCircuit.Engine;

/// <summary>
/// The humanoid animator: runs an <see cref="AnimatorController"/> on the transforms below its
/// object from parameter values, then the IK pass. Each frame, after the clip players: the layers
/// take their transitions and advance, their poses are laid over the pose the frame already has
/// (override layers by weight, additive layers by their change from the pose the transforms had
/// when the controller was bound, the reference pose), the IK goals are
/// cleared to weight 0, <see cref="Behaviour.OnAnimatorIK"/> runs on the behaviours of this
/// object (where goals get their weights, positions and rotations), and the two-bone limbs are
/// bent onto their goals. A disabled animator does none of it.
/// </summary>
/// <remarks>
/// The pose it lays over is whatever the transforms hold when it runs; a transform nobody else
/// wrote since the animator last did is taken from the pose under the animator's last write, so
/// its layers never pile up frame on frame. Binding happens when the controller is set (and
/// with <see cref="Rebind"/>); after that a frame allocates nothing.
/// </remarks>
public sealed class Animator : Behaviour, IRegistered
{
    static readonly Registry<Animator> registry = new();
    static readonly Action runAll = RunAll;

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Install()
    {
        EngineLoop.IKPhase += runAll;
        EngineLoop.ResetPhase += registry.Clear;
    }

    int IRegistered.RegistryIndex { get; set; } = -1;
    internal override void OnAttached() => registry.Add(this);
    internal override void OnRemoved() => registry.Remove(this);

    AnimatorController? controller;
    public float speed = 1f;
    /// <summary>The IK pass runs (goals are solved) while set.</summary>
    public bool ikPass = true;

    readonly Transform?[] bones = new Transform?[12];

    // Parameters.
    readonly Dictionary<string, int> paramIndex = new();
    float[] values = [];
    AnimatorControllerParameterType[] types = [];

    // Layers at run time.
    sealed class LayerRun
    {
        public required AnimatorControllerLayer layer;
        public float weight;
        public int current, next = -1;
        public float time, nextTime, fadeElapsed, fadeDuration;
        public MotionBinding[] motions = [];
    }

    /// <summary>A state's clips bound to transforms (a blend tree has one per child).</summary>
    sealed class MotionBinding
    {
        public AnimatorCurveSet[][] clips = [];
        public float[] thresholds = [];
    }

    LayerRun[] layers = [];

    // Pose tracking: every transform the animator or IK writes.
    Transform[] touched = [];
    Vector3[] basePos = [], lastPos = [];
    Quaternion[] baseRot = [], lastRot = [];
    readonly Dictionary<Transform, int> touchedIndex = new();

    // IK goals.
    readonly Vector3[] ikPosition = new Vector3[4];
    readonly Quaternion[] ikRotation = new Quaternion[4];
    readonly float[] ikPositionWeight = new float[4], ikRotationWeight = new float[4];
    readonly Vector3[] hintPosition = new Vector3[4];
    readonly float[] hintWeight = new float[4];

    public AnimatorController? runtimeAnimatorController
    {
        get => controller;
        set
        {
            controller = value;
            Rebind();
        }
    }

    public bool isHuman => bones[(int)HumanBodyBones.LeftUpperLeg] != null || bones[(int)HumanBodyBones.LeftUpperArm] != null;

    public void SetBoneTransform(HumanBodyBones bone, Transform? t)
    {
        bones[(int)bone] = t;
        Rebind();
    }

    public Transform? GetBoneTransform(HumanBodyBones bone) => bones[(int)bone];

    // ---- parameters ----

    int Index(string name, AnimatorControllerParameterType type)
    {
        if (!paramIndex.TryGetValue(name, out int i)) return -1;
        // A trigger is set and read as a bool.
        var t = types[i];
        bool ok = t == type || (type == AnimatorControllerParameterType.Bool && t == AnimatorControllerParameterType.Trigger);
        return ok ? i : -1;
    }

    /// <summary>Unknown names (or a name of another type) are ignored, as a missing parameter is.</summary>
    public void SetFloat(string name, float value)
    {
        int i = Index(name, AnimatorControllerParameterType.Float);
        if (i >= 0 && float.IsFinite(value)) values[i] = value;
    }

    public float GetFloat(string name) => Index(name, AnimatorControllerParameterType.Float) is int i and >= 0 ? values[i] : 0f;

    public void SetBool(string name, bool value)
    {
        int i = Index(name, AnimatorControllerParameterType.Bool);
        if (i >= 0) values[i] = value ? 1f : 0f;
    }

    public bool GetBool(string name) => Index(name, AnimatorControllerParameterType.Bool) is int i and >= 0 && values[i] != 0f;

    public void SetInteger(string name, int value)
    {
        int i = Index(name, AnimatorControllerParameterType.Int);
        if (i >= 0) values[i] = value;
    }

    public int GetInteger(string name) => Index(name, AnimatorControllerParameterType.Int) is int i and >= 0 ? (int)values[i] : 0;

    public void SetTrigger(string name)
    {
        if (paramIndex.TryGetValue(name, out int i) && types[i] == AnimatorControllerParameterType.Trigger) values[i] = 1f;
    }

    public void ResetTrigger(string name)
    {
        if (paramIndex.TryGetValue(name, out int i) && types[i] == AnimatorControllerParameterType.Trigger) values[i] = 0f;
    }

    // ---- layers and states ----

    public int layerCount => layers.Length;

    public float GetLayerWeight(int layer) => layer >= 0 && layer < layers.Length ? layers[layer].weight : 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if (layer >= 0 && layer < layers.Length) layers[layer].weight = Mathf.Clamp01(weight);
    }

    /// <summary>The name of the layer's current state (the one being left while a transition runs).</summary>
    public string? GetCurrentStateName(int layer) =>
        layer >= 0 && layer < layers.Length && layers[layer].layer.states.Count > 0 ? layers[layer].layer.states[layers[layer].current].name : null;

    /// <summary>The state a running transition goes to, or null.</summary>
    public string? GetNextStateName(int layer) =>
        layer >= 0 && layer < layers.Length && layers[layer].next >= 0 ? layers[layer].layer.states[layers[layer].next].name : null;

    public bool IsInTransition(int layer) => layer >= 0 && layer < layers.Length && layers[layer].next >= 0;

    /// <summary>The current state's time over its length (it counts on past 1 in a looping motion).</summary>
    public float GetCurrentNormalizedTime(int layer)
    {
        if (layer < 0 || layer >= layers.Length || layers[layer].layer.states.Count == 0) return 0f;
        var r = layers[layer];
        float len = r.layer.states[r.current].Length;
        return len > 0f ? r.time / len : 0f;
    }

    /// <summary>Jumps a layer to a state at once (no cross-fade).</summary>
    public void Play(string stateName, int layer = 0)
    {
        if (layer < 0 || layer >= layers.Length) return;
        var r = layers[layer];
        int s = r.layer.states.FindIndex(x => x.name == stateName);
        if (s < 0) return;
        r.current = s;
        r.time = 0f;
        r.next = -1;
    }

    // ---- IK ----

    public void SetIKPositionWeight(AvatarIKGoal goal, float value) => ikPositionWeight[(int)goal] = Mathf.Clamp01(value);
    public void SetIKRotationWeight(AvatarIKGoal goal, float value) => ikRotationWeight[(int)goal] = Mathf.Clamp01(value);
    public float GetIKPositionWeight(AvatarIKGoal goal) => ikPositionWeight[(int)goal];
    public float GetIKRotationWeight(AvatarIKGoal goal) => ikRotationWeight[(int)goal];

    public void SetIKPosition(AvatarIKGoal goal, Vector3 position)
    {
        if (float.IsFinite(position.X) && float.IsFinite(position.Y) && float.IsFinite(position.Z)) ikPosition[(int)goal] = position;
    }

    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation)
    {
        if (float.IsFinite(rotation.X) && float.IsFinite(rotation.W) && rotation.LengthSquared() > 1e-8f) ikRotation[(int)goal] = Quaternion.Normalize(rotation);
    }

    /// <summary>Until set in this pass, a goal sits where the animation put the limb's end.</summary>
    public Vector3 GetIKPosition(AvatarIKGoal goal) => ikPosition[(int)goal];
    public Quaternion GetIKRotation(AvatarIKGoal goal) => ikRotation[(int)goal];

    /// <summary>Where the knee or elbow of a goal's limb should point to, with a weight; by default each bends its natural way.</summary>
    public void SetIKHintPosition(AvatarIKGoal goal, Vector3 position) => hintPosition[(int)goal] = position;
    public void SetIKHintPositionWeight(AvatarIKGoal goal, float value) => hintWeight[(int)goal] = Mathf.Clamp01(value);

    // ---- binding ----

    /// <summary>Binds the controller's clips to the transforms below this object afresh.</summary>
    public void Rebind()
    {
        paramIndex.Clear();
        touchedIndex.Clear();
        var touchList = new List<Transform>();
        if (controller == null)
        {
            values = [];
            types = [];
            layers = [];
        }
        else
        {
            var ps = controller.parameters;
            values = new float[ps.Count];
            types = new AnimatorControllerParameterType[ps.Count];
            for (int i = 0; i < ps.Count; i++)
            {
                paramIndex[ps[i].name] = i;
                types[i] = ps[i].type;
                values[i] = ps[i].type switch
                {
                    AnimatorControllerParameterType.Float => ps[i].defaultFloat,
                    AnimatorControllerParameterType.Int => ps[i].defaultInt,
                    _ => ps[i].defaultBool ? 1f : 0f,
                };
            }
            layers = new LayerRun[controller.layers.Count];
            for (int l = 0; l < layers.Length; l++)
            {
                var layer = controller.layers[l];
                var run = new LayerRun
                {
                    layer = layer,
                    weight = l == 0 ? 1f : layer.defaultWeight,
                    current = Math.Max(0, layer.defaultState != null ? layer.states.IndexOf(layer.defaultState) : 0),
                    motions = new MotionBinding[layer.states.Count],
                };
                for (int s = 0; s < layer.states.Count; s++) run.motions[s] = BindState(layer.states[s], touchList);
                layers[l] = run;
            }
        }
        foreach (var b in bones)
            if (b != null) Touch(b, touchList);
        touched = touchList.ToArray();
        basePos = new Vector3[touched.Length];
        lastPos = new Vector3[touched.Length];
        baseRot = new Quaternion[touched.Length];
        lastRot = new Quaternion[touched.Length];
        for (int i = 0; i < touched.Length; i++)
        {
            basePos[i] = lastPos[i] = touched[i].localPosition;
            baseRot[i] = lastRot[i] = touched[i].localRotation;
        }
    }

    void Touch(Transform t, List<Transform> list)
    {
        if (touchedIndex.ContainsKey(t)) return;
        touchedIndex[t] = list.Count;
        list.Add(t);
    }

    MotionBinding BindState(AnimatorState s, List<Transform> touchList)
    {
        var clips = new List<AnimationClip>();
        var thresholds = new List<float>();
        if (s.motion != null) { clips.Add(s.motion); thresholds.Add(0f); }
        else if (s.blendTree != null)
            foreach (var (th, c) in s.blendTree.children) { clips.Add(c); thresholds.Add(th); }
        var m = new MotionBinding { clips = new AnimatorCurveSet[clips.Count][], thresholds = thresholds.ToArray() };
        for (int i = 0; i < clips.Count; i++) m.clips[i] = BindClip(clips[i], touchList);
        return m;
    }

    AnimatorCurveSet[] BindClip(AnimationClip clip, List<Transform> touchList)
    {
        var sets = new Dictionary<Transform, AnimatorCurveSet>();
        var order = new List<AnimatorCurveSet>();
        foreach (var c in clip.curves)
        {
            Transform? t = c.path.Length == 0 ? transform : transform.Find(c.path);
            if (t == null) continue;
            if (!sets.TryGetValue(t, out var set))
            {
                set = new AnimatorCurveSet { target = t, restEuler = t.localEulerAngles, restPosition = t.localPosition, restRotation = t.localRotation };
                sets[t] = set;
                order.Add(set);
                Touch(t, touchList);
            }
            switch (c.property)
            {
                case AnimProperty.RotationX: set.rx = c.curve; break;
                case AnimProperty.RotationY: set.ry = c.curve; break;
                case AnimProperty.RotationZ: set.rz = c.curve; break;
                case AnimProperty.PositionX: set.px = c.curve; break;
                case AnimProperty.PositionY: set.py = c.curve; break;
                case AnimProperty.PositionZ: set.pz = c.curve; break;
            }
        }
        return order.ToArray();
    }

    // ---- the frame ----

    static void RunAll()
    {
        float dt = Time.deltaTime;
        var span = registry.Span;
        for (int i = 0; i < span.Length; i++)
        {
            var a = span[i];
            if (!a.enabledSelf || a.destroyed || !a.awoken) continue;
            var go = a.owner;
            if (go == null || !go.alive || !go.activeInHierarchyFlag) continue;
            try { a.Frame(dt * a.speed); }
            catch (Exception e) { Log.Exception($"Animator on '{go.name}'", e); }
        }
    }

    internal void Frame(float dt)
    {
        bool pose = Animation.samplePoses;
        if (pose) TakeBase();
        for (int l = 0; l < layers.Length; l++) Advance(layers[l], dt);
        // Without poses the IK pass has nothing to pull: its goals are only ever read by the solve.
        if (!pose) return;
        for (int l = 0; l < layers.Length; l++) ApplyLayer(layers[l]);

        for (int g = 0; g < 4; g++)
        {
            ikPositionWeight[g] = ikRotationWeight[g] = hintWeight[g] = 0f;
            if (Chain(g, out var limb))
            {
                ikPosition[g] = limb.c;
                ikRotation[g] = limb.qE;
            }
            else
            {
                var end = bones[EndBone(g)];
                ikPosition[g] = end != null ? end.position : Vector3.Zero;
                ikRotation[g] = end != null ? end.rotation : Quaternion.Identity;
            }
        }
        CallIK();
        if (ikPass)
            for (int g = 0; g < 4; g++) Solve(g);
        RecordWritten();
    }

    void TakeBase()
    {
        for (int i = 0; i < touched.Length; i++)
        {
            var t = touched[i];
            Vector3 p = t.localPosition;
            Quaternion r = t.localRotation;
            // Somebody else wrote it since our last write: that is the new base.
            if (p != lastPos[i] || r != lastRot[i])
            {
                basePos[i] = p;
                baseRot[i] = r;
            }
            else
            {
                t.localPosition = basePos[i];
                t.localRotation = baseRot[i];
            }
        }
    }

    void RecordWritten()
    {
        for (int i = 0; i < touched.Length; i++)
        {
            lastPos[i] = touched[i].localPosition;
            lastRot[i] = touched[i].localRotation;
        }
    }

    void CallIK()
    {
        var list = gameObject.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b == this) continue;
            if ((b.steps & StepMask.AnimatorIK) == 0 || !b.started || !b.enabledSelf || b.destroyed) continue;
            try { b.OnAnimatorIK(0); }
            catch (Exception e) { Log.Exception($"{b.GetType().Name} on '{name}' OnAnimatorIK", e); }
        }
    }

    bool Holds(AnimatorCondition c)
    {
        if (!paramIndex.TryGetValue(c.parameter, out int i)) return false;
        float v = values[i];
        return c.mode switch
        {
            AnimatorConditionMode.If => v != 0f,
            AnimatorConditionMode.IfNot => v == 0f,
            AnimatorConditionMode.Greater => v > c.threshold,
            AnimatorConditionMode.Less => v < c.threshold,
            AnimatorConditionMode.Equals => v == c.threshold,
            AnimatorConditionMode.NotEqual => v != c.threshold,
            _ => false,
        };
    }

    /// <summary>The first transition whose conditions all hold (any-state ones first); triggers it uses are used up.</summary>
    int Pick(LayerRun r, List<AnimatorStateTransition> list, float normalized, bool fromAny, out float duration)
    {
        duration = 0f;
        for (int k = 0; k < list.Count; k++)
        {
            var t = list[k];
            int dest = r.layer.states.IndexOf(t.destinationState);
            if (dest < 0) continue;
            // An any-state transition does not restart the state it leads to.
            if (fromAny && dest == (r.next >= 0 ? r.next : r.current)) continue;
            if (t.hasExitTime && normalized < t.exitTime) continue;
            bool all = true;
            for (int c = 0; c < t.conditions.Count && all; c++) all = Holds(t.conditions[c]);
            if (!all) continue;
            for (int c = 0; c < t.conditions.Count; c++)
                if (paramIndex.TryGetValue(t.conditions[c].parameter, out int pi) && types[pi] == AnimatorControllerParameterType.Trigger) values[pi] = 0f;
            duration = t.duration;
            return dest;
        }
        return -1;
    }

    void Advance(LayerRun r, float dt)
    {
        var states = r.layer.states;
        if (states.Count == 0) return;
        if (r.next >= 0)
        {
            r.fadeElapsed += dt;
            r.nextTime += dt * states[r.next].speed;
            r.time += dt * states[r.current].speed;
            if (r.fadeElapsed >= r.fadeDuration - (float)Time.DueTolerance)
            {
                r.current = r.next;
                r.time = r.nextTime;
                r.next = -1;
            }
        }
        else r.time += dt * states[r.current].speed;

        // Transitions are looked for from the state the layer is in (or going to).
        int from = r.next >= 0 ? r.next : r.current;
        float len = states[from].Length;
        float norm = len > 0f ? (r.next >= 0 ? r.nextTime : r.time) / len : 1f;
        int dest = Pick(r, r.layer.anyStateTransitions, norm, true, out float d);
        if (dest < 0) dest = Pick(r, states[from].transitions, norm, false, out d);
        if (dest < 0) return;
        if (r.next >= 0)
        {
            // A new transition interrupts the running one from where it stands.
            r.current = r.next;
            r.time = r.nextTime;
        }
        if (d <= 0f)
        {
            r.current = dest;
            r.time = 0f;
            r.next = -1;
        }
        else
        {
            r.next = dest;
            r.nextTime = 0f;
            r.fadeElapsed = 0f;
            r.fadeDuration = d;
        }
    }

    static float Wrap(float t, float len) => len > 0f ? Mathf.Repeat(t, len) : 0f;

    void ApplyLayer(LayerRun r)
    {
        if (!(r.weight > 0f) || r.layer.states.Count == 0) return;
        bool additive = r.layer.blendingMode == AnimatorLayerBlendingMode.Additive;
        if (r.next < 0)
        {
            ApplyState(r, r.current, r.time, r.weight, additive);
            return;
        }
        float f = r.fadeDuration > 0f ? Mathf.Clamp01(r.fadeElapsed / r.fadeDuration) : 1f;
        if (additive)
        {
            ApplyState(r, r.current, r.time, r.weight * (1f - f), true);
            ApplyState(r, r.next, r.nextTime, r.weight * f, true);
        }
        else
        {
            // Out-going state first at full layer weight, then the in-coming one over it by the fade.
            ApplyState(r, r.current, r.time, r.weight, false);
            ApplyState(r, r.next, r.nextTime, r.weight * f, false);
        }
    }

    void ApplyState(LayerRun r, int s, float time, float weight, bool additive)
    {
        if (!(weight > 0f)) return;
        var state = r.layer.states[s];
        var m = r.motions[s];
        if (m.clips.Length == 0) return;
        if (m.clips.Length == 1 || state.blendTree == null)
        {
            ApplyClip(m.clips[0], Wrap(time, state.Length), weight, additive);
            return;
        }
        // One-dimensional blend: the two children round the parameter, by how near each is.
        float v = paramIndex.TryGetValue(state.blendTree.blendParameter, out int pi) ? values[pi] : 0f;
        var th = m.thresholds;
        int hi = 0;
        while (hi < th.Length && th[hi] < v) hi++;
        float t = Wrap(time, state.Length);
        if (hi == 0) { ApplyClip(m.clips[0], t, weight, additive); return; }
        if (hi == th.Length) { ApplyClip(m.clips[^1], t, weight, additive); return; }
        float span = th[hi] - th[hi - 1];
        float k = span > 0f ? (v - th[hi - 1]) / span : 1f;
        if (additive)
        {
            ApplyClip(m.clips[hi - 1], t, weight * (1f - k), true);
            ApplyClip(m.clips[hi], t, weight * k, true);
        }
        else
        {
            ApplyClip(m.clips[hi - 1], t, weight, false);
            ApplyClip(m.clips[hi], t, weight * k, false);
        }
    }

    static void ApplyClip(AnimatorCurveSet[] sets, float t, float w, bool additive)
    {
        if (!(w > 0f)) return;
        for (int i = 0; i < sets.Length; i++)
        {
            var s = sets[i];
            var tr = s.target;
            if (s.HasRotation)
            {
                Quaternion q = s.Rotation(t);
                if (additive)
                {
                    Quaternion delta = Quaternion.Inverse(s.restRotation) * q;
                    tr.localRotation = tr.localRotation * Quaternion.Slerp(Quaternion.Identity, delta, w);
                }
                else tr.localRotation = w >= 1f ? q : Quaternion.Slerp(tr.localRotation, q, w);
            }
            if (s.HasPosition)
            {
                Vector3 p = s.Position(t);
                tr.localPosition = additive ? tr.localPosition + (p - s.restPosition) * w : Vector3.Lerp(tr.localPosition, p, w);
            }
        }
    }

    // ---- two-bone IK ----

    static int EndBone(int goal) => goal switch
    {
        (int)AvatarIKGoal.LeftFoot => (int)HumanBodyBones.LeftFoot,
        (int)AvatarIKGoal.RightFoot => (int)HumanBodyBones.RightFoot,
        (int)AvatarIKGoal.LeftHand => (int)HumanBodyBones.LeftHand,
        _ => (int)HumanBodyBones.RightHand,
    };

    static int UpperBone(int goal) => goal switch
    {
        (int)AvatarIKGoal.LeftFoot => (int)HumanBodyBones.LeftUpperLeg,
        (int)AvatarIKGoal.RightFoot => (int)HumanBodyBones.RightUpperLeg,
        (int)AvatarIKGoal.LeftHand => (int)HumanBodyBones.LeftUpperArm,
        _ => (int)HumanBodyBones.RightUpperArm,
    };

    static int LowerBone(int goal) => goal switch
    {
        (int)AvatarIKGoal.LeftFoot => (int)HumanBodyBones.LeftLowerLeg,
        (int)AvatarIKGoal.RightFoot => (int)HumanBodyBones.RightLowerLeg,
        (int)AvatarIKGoal.LeftHand => (int)HumanBodyBones.LeftLowerArm,
        _ => (int)HumanBodyBones.RightLowerArm,
    };

    /// <summary>A limb's world pose worked out from its bones' local values and the upper bone's parent (one world look-up).</summary>
    struct Limb
    {
        public Transform upper, lower, end;
        public Quaternion qP, qU, qL, qE;
        public Vector3 a, b, c;
    }

    bool Chain(int g, out Limb limb)
    {
        limb = default;
        var upper = bones[UpperBone(g)];
        var lower = bones[LowerBone(g)];
        var end = bones[EndBone(g)];
        // Limbs without scale, each bone the child of the one before: the pose follows from local values.
        if (upper == null || lower == null || end == null || lower.parent != upper || end.parent != lower) return false;
        var parent = upper.parent;
        Vector3 pP = parent != null ? parent.position : Vector3.Zero;
        limb.qP = parent != null ? parent.rotation : Quaternion.Identity;
        limb.upper = upper;
        limb.lower = lower;
        limb.end = end;
        limb.a = pP + Vector3.Transform(upper.localPosition, limb.qP);
        limb.qU = limb.qP * upper.localRotation;
        limb.b = limb.a + Vector3.Transform(lower.localPosition, limb.qU);
        limb.qL = limb.qU * lower.localRotation;
        limb.c = limb.b + Vector3.Transform(end.localPosition, limb.qL);
        limb.qE = limb.qL * end.localRotation;
        return true;
    }

    void Solve(int g)
    {
        float wp = ikPositionWeight[g], wr = ikRotationWeight[g];
        if (!(wp > 0f) && !(wr > 0f)) return;
        if (!Chain(g, out var limb)) return;
        bool leg = g <= (int)AvatarIKGoal.RightFoot;
        if (wp > 0f)
        {
            Vector3 target = Vector3.Lerp(limb.c, ikPosition[g], wp);
            Vector3 hint = hintWeight[g] > 0f ? hintPosition[g] : Vector3.Zero;
            SolveTwoBone(ref limb, target, NaturalBend(limb.qU, leg), hintWeight[g], hint);
        }
        if (wr > 0f)
        {
            Quaternion want = Quaternion.Slerp(limb.qE, ikRotation[g], wr);
            limb.end.localRotation = Quaternion.Normalize(Quaternion.Inverse(limb.qL) * want);
        }
    }

    /// <summary>
    /// The way a limb's middle joint bends when the pose gives no clear bend: a knee to the front
    /// of the thigh (its +Z), an elbow to the back of the upper arm (its -Z).
    /// </summary>
    static Vector3 NaturalBend(Quaternion upperRotation, bool leg) =>
        Vector3.Transform(leg ? Vector3.UnitZ : -Vector3.UnitZ, upperRotation);

    /// <summary>
    /// Turns the upper and lower bones so the end lands on <paramref name="target"/> (or as near
    /// as the limb reaches). The bend keeps the side the pose bends to, unless that is the wrong
    /// way or the limb is straight; then it bends towards <paramref name="natural"/>. Writes local
    /// rotations only, and keeps <paramref name="limb"/>'s world values up to date.
    /// </summary>
    static void SolveTwoBone(ref Limb limb, Vector3 target, Vector3 natural, float hintWeight, Vector3 hint)
    {
        Vector3 a = limb.a, b = limb.b, c = limb.c;
        float l1 = Vector3.Distance(a, b), l2 = Vector3.Distance(b, c);
        if (l1 < 1e-6f || l2 < 1e-6f) return;
        Vector3 toTarget = target - a;
        float dist = toTarget.Length();
        if (dist < 1e-6f) return;
        Vector3 dir = toTarget / dist;
        float d = Math.Clamp(dist, MathF.Abs(l1 - l2) + 1e-4f, l1 + l2 - 1e-4f);

        Vector3 Side(Vector3 v)
        {
            Vector3 s = v - dir * Vector3.Dot(v, dir);
            return s.LengthSquared() > 1e-10f ? Vector3.Normalize(s) : Vector3.Zero;
        }
        Vector3 nat = Side(natural);
        Vector3 side = Side(b - a);
        // The pose's own bend, kept when it is clear and on the natural side.
        float bent = Vector3.Cross(Vector3.Normalize(b - a), Vector3.Normalize(c - b)).Length();
        if (side == Vector3.Zero || bent < 0.05f || (nat != Vector3.Zero && Vector3.Dot(side, nat) < 0f)) side = nat;
        if (hintWeight > 0f)
        {
            Vector3 h = Side(hint - a);
            if (h != Vector3.Zero)
            {
                Vector3 m = Side(Vector3.Lerp(side, h, hintWeight));
                if (m != Vector3.Zero) side = m;
            }
        }
        if (side == Vector3.Zero)
        {
            side = Side(Vector3.UnitY);
            if (side == Vector3.Zero) side = Side(Vector3.UnitX);
        }

        float cosA = Math.Clamp((l1 * l1 + d * d - l2 * l2) / (2f * l1 * d), -1f, 1f);
        Vector3 joint = a + dir * (l1 * cosA) + side * (l1 * MathF.Sqrt(1f - cosA * cosA));
        Quaternion qU = Quaternion.Normalize(FromTo(b - a, joint - a) * limb.qU);
        limb.upper.localRotation = Quaternion.Normalize(Quaternion.Inverse(limb.qP) * qU);
        Vector3 b2 = a + Vector3.Transform(limb.lower.localPosition, qU);
        Quaternion qL = qU * limb.lower.localRotation;
        Vector3 c2 = b2 + Vector3.Transform(limb.end.localPosition, qL);
        Quaternion qL2 = Quaternion.Normalize(FromTo(c2 - b2, a + dir * d - b2) * qL);
        limb.lower.localRotation = Quaternion.Normalize(Quaternion.Inverse(qU) * qL2);
        limb.qU = qU;
        limb.b = b2;
        limb.qL = qL2;
        limb.c = b2 + Vector3.Transform(limb.end.localPosition, qL2);
        limb.qE = qL2 * limb.end.localRotation;
    }

    /// <summary>The shortest rotation taking direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    internal static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        Vector3 f = Vector3.Normalize(from), t = Vector3.Normalize(to);
        float dot = Vector3.Dot(f, t);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            Vector3 axis = Vector3.Cross(f, Vector3.UnitX);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(f, Vector3.UnitY);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        Vector3 cross = Vector3.Cross(f, t);
        return Quaternion.Normalize(new Quaternion(cross, 1f + dot));
    }
}
