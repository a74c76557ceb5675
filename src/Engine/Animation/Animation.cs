using System.Numerics;

namespace MotoCircuit.Engine;

/// <summary>
/// The clip player: named states of clips that key objects below it. Evaluated once a frame
/// on scaled time, after Update and the timed calls and before LateUpdate, only while enabled
/// on an active object. Properties no playing state touches keep whatever code gives them;
/// the rest get the weighted mix of the states (higher layers first, lower layers share what
/// is left, weights over 1 in a layer normalised, additive states on top), with any weight
/// left unused filled by the value the property had before the clips took it over.
/// </summary>
/// <remarks>
/// Curves bind to objects when a clip is added (paths missing then are tried again when the
/// state first plays); call <see cref="Rebind"/> after rebuilding the hierarchy. Once bound,
/// evaluation allocates nothing.
/// </remarks>
public sealed class Animation : Behaviour, IRegistered
{
    static readonly Registry<Animation> registry = new();
    static readonly Action evaluateAll = EvaluateAll;

    readonly List<AnimationState> stateList = new();
    readonly Dictionary<string, AnimationState> byName = new();
    readonly List<ScalarChannel> scalarChannels = new();
    readonly List<RotationChannel> rotationChannels = new();
    readonly Dictionary<(Component, AnimProperty), ScalarChannel> scalarByTarget = new();
    readonly Dictionary<Transform, RotationChannel> rotationByTarget = new();
    AnimationState[] sorted = [];
    internal bool layersDirty;
    int frame, layerCounter;

    /// <summary>The default clip: added when the player wakes and played at start when <see cref="playAutomatically"/> is set.</summary>
    public AnimationClip? clip;

    public bool playAutomatically = true;

    int IRegistered.RegistryIndex { get; set; } = -1;

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Install()
    {
        EngineLoop.AnimationPhase += evaluateAll;
        EngineLoop.ResetPhase += registry.Clear;
    }

    internal override void OnAttached() => registry.Add(this);
    internal override void OnRemoved() => registry.Remove(this);

    public override void Awake() => DefaultState();

    public override void Start()
    {
        if (playAutomatically && DefaultState() is { } s) Play(s.name);
    }

    /// <summary>The state of <see cref="clip"/>, added under the clip's name if it is not there yet.</summary>
    AnimationState? DefaultState()
    {
        if (clip == null) return null;
        var s = StateOf(clip);
        if (s == null)
        {
            AddClip(clip, clip.name);
            s = this[clip.name];
        }
        return s;
    }

    /// <summary>The state of that name, or null when there is none (a missing clip's cue does nothing).</summary>
    public AnimationState? this[string name] => byName.TryGetValue(name, out var s) ? s : null;

    public IReadOnlyList<AnimationState> states => stateList;

    public int GetClipCount() => stateList.Count;

    public AnimationClip? GetClip(string name) => this[name]?.clip;

    /// <summary>Any state playing (fading out counts).</summary>
    public bool isPlaying
    {
        get
        {
            for (int i = 0; i < stateList.Count; i++)
                if (stateList[i].enabledV) return true;
            return false;
        }
    }

    public void AddClip(AnimationClip clip) => AddClip(clip, clip.name);

    /// <summary>Adds a state named <paramref name="newName"/>; an existing state of that name is replaced.</summary>
    public void AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (byName.TryGetValue(newName, out var old)) stateList.Remove(old);
        var s = new AnimationState(this, clip, newName);
        stateList.Add(s);
        byName[newName] = s;
        layersDirty = true;
        Bind(s);
    }

    public void RemoveClip(string name)
    {
        if (!byName.Remove(name, out var s)) return;
        stateList.Remove(s);
        layersDirty = true;
    }

    /// <summary>Binds every state's curves afresh (after the objects below the player were rebuilt).</summary>
    public void Rebind()
    {
        scalarChannels.Clear();
        rotationChannels.Clear();
        scalarByTarget.Clear();
        rotationByTarget.Clear();
        foreach (var s in stateList) Bind(s);
    }

    /// <summary>Plays the default <see cref="clip"/>.</summary>
    public bool Play(PlayMode mode = PlayMode.StopSameLayer) => DefaultState() is { } s && Play(s.name, mode);

    /// <summary>Plays at weight 1 and stops the others of its layer (or all); a state already playing is not rewound.</summary>
    public bool Play(string name, PlayMode mode = PlayMode.StopSameLayer)
    {
        var s = this[name];
        if (s == null) return false;
        for (int i = 0; i < stateList.Count; i++)
        {
            var o = stateList[i];
            if (o != s && o.enabledV && (mode == PlayMode.StopAll || o.layer == s.layer)) StopState(o);
        }
        s.enabled = true;
        s.weight = 1f;
        return true;
    }

    /// <summary>
    /// Fades the state in to weight 1 over <paramref name="fadeLength"/> seconds and the others
    /// of its layer (or all) out; those stop and rewind when they reach 0. A state already
    /// playing is not rewound, and repeating the call while the fades run changes nothing.
    /// </summary>
    public void CrossFade(string name, float fadeLength = 0.3f, PlayMode mode = PlayMode.StopSameLayer)
    {
        var s = this[name];
        if (s == null) return;
        if (!(fadeLength > 0f))
        {
            Play(name, mode);
            return;
        }
        for (int i = 0; i < stateList.Count; i++)
        {
            var o = stateList[i];
            if (o != s && o.enabledV && (mode == PlayMode.StopAll || o.layer == s.layer)) FadeTo(o, 0f, fadeLength, true);
        }
        if (!s.enabledV)
        {
            s.rawWeight = 0f;
            s.fading = false;
            s.enabled = true;
        }
        FadeTo(s, 1f, fadeLength, false);
    }

    /// <summary>Moves one state's weight towards <paramref name="targetWeight"/> over <paramref name="fadeLength"/> seconds, starting it if need be; no other state is touched, and it is not stopped at 0.</summary>
    public void Blend(string name, float targetWeight = 1f, float fadeLength = 0.3f)
    {
        var s = this[name];
        if (s == null) return;
        if (!s.enabledV)
        {
            if (!(targetWeight > 0f)) return;
            s.rawWeight = 0f;
            s.fading = false;
            s.enabled = true;
        }
        if (!(fadeLength > 0f)) s.weight = targetWeight;
        else FadeTo(s, targetWeight, fadeLength, false);
    }

    /// <summary>Stops and rewinds.</summary>
    public void Stop(string name)
    {
        if (this[name] is { } s) StopState(s);
    }

    public void Stop()
    {
        for (int i = 0; i < stateList.Count; i++) StopState(stateList[i]);
    }

    public bool IsPlaying(string name) => byName.TryGetValue(name, out var s) && s.enabledV;

    /// <summary>Applies the playing states' poses at their current times now, without advancing them.</summary>
    public void Sample() => Evaluate(0f, false);

    AnimationState? StateOf(AnimationClip c)
    {
        for (int i = 0; i < stateList.Count; i++)
            if (stateList[i].clip == c) return stateList[i];
        return null;
    }

    static void StopState(AnimationState s)
    {
        s.enabledV = false;
        s.timeV = 0f;
        s.fading = false;
        s.endsThisFrame = false;
    }

    static void FadeTo(AnimationState s, float target, float duration, bool stopAtEnd)
    {
        s.stopWhenFaded = stopAtEnd;
        if (s.fading && s.fadeTo == target) return; // the same fade again: let it run on
        s.fading = true;
        s.fadeFrom = s.rawWeight;
        s.fadeTo = target;
        // Already there: done at the next evaluation (a state at weight 0 stops then, not a fade later).
        s.fadeDuration = s.rawWeight == target ? 0f : duration;
        s.fadeElapsed = 0f;
    }

    /// <summary>A state being switched on whose paths did not all resolve when bound gets one more try.</summary>
    internal void OnStateEnabling(AnimationState s)
    {
        if (s.unresolved && !s.retriedBind)
        {
            s.retriedBind = true;
            Bind(s);
        }
    }

    /// <summary>
    /// Off in headless runs that nobody watches: clip states still advance, fade and stop, so
    /// code that asks what is playing sees the same answers, but no pose is written. Poses are
    /// only looked at, never read by the game's rules.
    /// </summary>
    public static bool samplePoses = true;

    static void EvaluateAll()
    {
        float dt = Time.deltaTime;
        var span = registry.Span;
        for (int i = 0; i < span.Length; i++)
        {
            var a = span[i];
            if (!a.enabledSelf || a.destroyed || !a.awoken) continue;
            var go = a.owner;
            if (go == null || !go.alive || !go.activeInHierarchyFlag) continue;
            try { a.Evaluate(dt, true); }
            catch (Exception e) { Log.Exception($"Animation on '{go.name}'", e); }
        }
    }

    internal void Evaluate(float dt, bool advance)
    {
        if (layersDirty) SortStates();
        var states = sorted;

        for (int i = 0; i < states.Length; i++)
        {
            var s = states[i];
            if (!s.enabledV) continue;
            if (s.boundVersion != s.clip.version) Bind(s);
            if (advance) Advance(s, dt);
            else s.sampleTime = SampleTimeOf(s);
        }

        if (!samplePoses && advance)
        {
            // States run on (times, weights, ends) but nothing is posed.
            for (int i = 0; i < states.Length; i++)
                if (states[i].endsThisFrame) StopState(states[i]);
            return;
        }

        frame++;
        int lastLayer = int.MinValue, layerId = 0;
        for (int i = 0; i < states.Length; i++)
        {
            var s = states[i];
            if (!s.enabledV || !(s.rawWeight > 0f)) continue;
            if (s.blendMode == AnimationBlendMode.Additive)
            {
                MixAdditive(s);
                continue;
            }
            if (s.layer != lastLayer)
            {
                lastLayer = s.layer;
                layerId = ++layerCounter;
            }
            MixBlend(s, layerId);
        }

        for (int i = 0; i < scalarChannels.Count; i++)
        {
            var c = scalarChannels[i];
            if (c.frameStamp == frame) { if (c.TargetAlive) c.Apply(); }
            else if (c.ownedLastFrame && c.TargetAlive) c.Release();
        }
        for (int i = 0; i < rotationChannels.Count; i++)
        {
            var c = rotationChannels[i];
            if (c.frameStamp == frame) { if (c.TargetAlive) c.Apply(); }
            else if (c.ownedLastFrame && c.TargetAlive) c.Release();
        }

        if (!advance) return;
        for (int i = 0; i < states.Length; i++)
            if (states[i].endsThisFrame) StopState(states[i]);
    }

    static void Advance(AnimationState s, float dt)
    {
        if (s.fading)
        {
            s.fadeElapsed += dt;
            // Frame times are floats: twelve frames of 1/60 s may sum a hair short of 0.2 s.
            if (s.fadeElapsed >= s.fadeDuration - (float)Time.DueTolerance)
            {
                s.rawWeight = s.fadeTo;
                s.fading = false;
                if (s.stopWhenFaded && s.fadeTo <= 0f)
                {
                    StopState(s);
                    return;
                }
            }
            else s.rawWeight = s.fadeFrom + (s.fadeTo - s.fadeFrom) * (s.fadeElapsed / s.fadeDuration);
        }

        s.timeV += dt * s.speed;
        float len = s.length;
        s.endsThisFrame = false;
        switch (s.wrapMode)
        {
            case WrapMode.Loop:
                if (len > 0f)
                {
                    if (s.timeV >= len || s.timeV < 0f) s.timeV = Mathf.Repeat(s.timeV, len);
                    if (s.timeV >= len) s.timeV = 0f;
                }
                else s.timeV = 0f;
                s.sampleTime = s.timeV;
                break;
            case WrapMode.ClampForever:
                s.sampleTime = Mathf.Clamp(s.timeV, 0f, len);
                break;
            default:
                // Once: the frame that passes an end still shows that end, then the state stops.
                if (s.timeV > len || s.timeV < 0f) s.endsThisFrame = true;
                s.sampleTime = Mathf.Clamp(s.timeV, 0f, len);
                break;
        }
    }

    static float SampleTimeOf(AnimationState s)
    {
        float len = s.length;
        if (s.wrapMode == WrapMode.Loop && len > 0f) return Mathf.Repeat(s.timeV, len) % len;
        return Mathf.Clamp(s.timeV, 0f, len);
    }

    void MixBlend(AnimationState s, int layerId)
    {
        float w = s.rawWeight, t = s.sampleTime;
        var scalars = s.scalars;
        for (int i = 0; i < scalars.Length; i++)
        {
            ref readonly var b = ref scalars[i];
            b.channel.AddBlend(frame, layerId, w, b.curve.Evaluate(t));
        }
        var rotations = s.rotations;
        for (int i = 0; i < rotations.Length; i++)
        {
            ref readonly var b = ref rotations[i];
            b.channel.AddBlend(frame, layerId, w, Quaternion.Euler(b.EulerAt(t)));
        }
    }

    void MixAdditive(AnimationState s)
    {
        float w = s.rawWeight, t = s.sampleTime;
        var scalars = s.scalars;
        for (int i = 0; i < scalars.Length; i++)
        {
            ref readonly var b = ref scalars[i];
            b.channel.AddAdditive(frame, w, b.curve.Evaluate(t) - b.valueAtZero);
        }
        var rotations = s.rotations;
        for (int i = 0; i < rotations.Length; i++)
        {
            ref readonly var b = ref rotations[i];
            Vector3 e = b.EulerAt(t);
            // Exactly the reference pose adds exactly nothing (no rounding drift from the quaternion maths).
            Quaternion delta = e == b.eulerAtZero
                ? Quaternion.Identity
                : Quaternion.Inverse(Quaternion.Euler(b.eulerAtZero)) * Quaternion.Euler(e);
            b.channel.AddAdditive(frame, w, delta);
        }
    }

    void SortStates()
    {
        layersDirty = false;
        if (sorted.Length != stateList.Count) sorted = new AnimationState[stateList.Count];
        // Stable insertion sort, highest layer first: runs only when layers or states change.
        for (int i = 0; i < stateList.Count; i++)
        {
            var s = stateList[i];
            int j = i;
            while (j > 0 && sorted[j - 1].layer < s.layer)
            {
                sorted[j] = sorted[j - 1];
                j--;
            }
            sorted[j] = s;
        }
    }

    void Bind(AnimationState s)
    {
        s.boundVersion = s.clip.version;
        s.unresolved = false;
        var scalars = new List<ScalarBinding>();
        var rotationTargets = new List<Transform>();
        var rx = new List<AnimationCurve?>();
        var ry = new List<AnimationCurve?>();
        var rz = new List<AnimationCurve?>();
        foreach (var c in s.clip.curves)
        {
            Transform? t = c.path.Length == 0 ? transform : transform.Find(c.path);
            if (t == null)
            {
                s.unresolved = true;
                continue;
            }
            if (c.property is AnimProperty.RotationX or AnimProperty.RotationY or AnimProperty.RotationZ)
            {
                int k = rotationTargets.IndexOf(t);
                if (k < 0)
                {
                    k = rotationTargets.Count;
                    rotationTargets.Add(t);
                    rx.Add(null); ry.Add(null); rz.Add(null);
                }
                if (c.property == AnimProperty.RotationX) rx[k] = c.curve;
                else if (c.property == AnimProperty.RotationY) ry[k] = c.curve;
                else rz[k] = c.curve;
                continue;
            }
            var channel = ScalarChannelFor(t, c.property);
            if (channel == null)
            {
                Log.Warning($"clip '{s.clip.name}' keys {c.property} of '{c.path}', which has no such property");
                continue;
            }
            scalars.Add(new ScalarBinding(c.curve, channel, c.curve.Evaluate(0f)));
        }
        var rotations = new RotationBinding[rotationTargets.Count];
        for (int k = 0; k < rotations.Length; k++)
            rotations[k] = new RotationBinding(RotationChannelFor(rotationTargets[k]), rx[k], ry[k], rz[k]);
        s.scalars = scalars.ToArray();
        s.rotations = rotations;
    }

    ScalarChannel? ScalarChannelFor(Transform t, AnimProperty property)
    {
        var probe = ScalarChannel.Create(t, property);
        if (probe == null) return null;
        var key = (probe.Target, property);
        if (scalarByTarget.TryGetValue(key, out var existing)) return existing;
        scalarByTarget[key] = probe;
        scalarChannels.Add(probe);
        return probe;
    }

    RotationChannel RotationChannelFor(Transform t)
    {
        if (rotationByTarget.TryGetValue(t, out var existing)) return existing;
        var c = new RotationChannel(t);
        rotationByTarget[t] = c;
        rotationChannels.Add(c);
        return c;
    }
}
