namespace MotoCircuit.Engine;

public enum AnimationBlendMode
{
    /// <summary>Mixed by weight with the other states of its layer; takes its share of what higher layers leave.</summary>
    Blend,
    /// <summary>Adds, by its weight, the difference between its pose now and its pose at time 0.</summary>
    Additive,
}

/// <summary>Which other states Play and CrossFade stop (or fade out).</summary>
public enum PlayMode
{
    StopSameLayer = 0,
    StopAll = 4,
}

/// <summary>A named clip on one player, with its own time, weight, speed and layer.</summary>
public sealed class AnimationState
{
    readonly Animation owner;
    WrapMode wrap;
    int layerV;
    float weightV = 1f;

    internal bool enabledV;
    internal float timeV;

    // Weight fade in progress: from fadeFrom to fadeTo over fadeDuration.
    internal bool fading, stopWhenFaded;
    internal float fadeFrom, fadeTo, fadeDuration, fadeElapsed;

    // Binding to the player's objects; rebuilt when the clip's curves change.
    internal ScalarBinding[] scalars = [];
    internal RotationBinding[] rotations = [];
    internal int boundVersion = -1;
    internal bool unresolved, retriedBind;

    // This frame: the time the pose is read at, and whether a once state ends after this frame.
    internal float sampleTime;
    internal bool endsThisFrame;

    internal AnimationState(Animation owner, AnimationClip clip, string name)
    {
        this.owner = owner;
        this.clip = clip;
        this.name = name;
    }

    public string name { get; }
    public AnimationClip clip { get; }

    /// <summary>Is it playing. Enabling neither rewinds it nor changes its weight.</summary>
    public bool enabled
    {
        get => enabledV;
        set
        {
            if (value && !enabledV) owner.OnStateEnabling(this);
            enabledV = value;
        }
    }

    /// <summary>Setting it ends any fade in progress.</summary>
    public float weight
    {
        get => weightV;
        set
        {
            weightV = float.IsNaN(value) ? 0f : value;
            fading = false;
        }
    }

    internal float rawWeight { get => weightV; set => weightV = value; }

    /// <summary>Seconds into the clip; a clamp-forever state's time may run past either end.</summary>
    public float time
    {
        get => timeV;
        set => timeV = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Time over length (0 for an empty clip); may be set beyond 0..1.</summary>
    public float normalizedTime
    {
        get { float l = length; return l > 0f ? timeV / l : 0f; }
        set => time = value * length;
    }

    /// <summary>Playback rate; negative plays backwards.</summary>
    public float speed { get; set; } = 1f;

    public float length => clip.length;

    /// <summary>Higher layers take their weight first.</summary>
    public int layer
    {
        get => layerV;
        set
        {
            if (layerV == value) return;
            layerV = value;
            owner.layersDirty = true;
        }
    }

    public AnimationBlendMode blendMode { get; set; } = AnimationBlendMode.Blend;

    /// <summary>Never reads Default: an unset mode is the clip's, and an unset clip mode is once.</summary>
    public WrapMode wrapMode
    {
        get => wrap != WrapMode.Default ? wrap : clip.wrapMode != WrapMode.Default ? clip.wrapMode : WrapMode.Once;
        set => wrap = value;
    }

    public override string ToString() => $"{name} (layer {layerV}, weight {weightV:0.###}, time {timeV:0.###}{(enabledV ? ", playing" : "")})";
}
