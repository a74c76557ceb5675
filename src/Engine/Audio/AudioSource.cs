namespace MotoCircuit.Engine;

/// <summary>
/// Plays clips into the mixer: one main voice (<see cref="Play"/>, may loop) and any number of
/// overlapping one-shots. Volume, pitch and mute are read live at mix time, so a change reaches
/// voices already sounding, one-shots included. Disabling or destroying the source silences it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    AudioClip? clipRef;
    float gain = 1f, rate = 1f;
    internal int mainSlot = -1;
    internal bool paused;

    public bool loop;
    public bool mute;

    /// <summary>
    /// A fixed gain on top of <see cref="volume"/>, set where the scene is mixed: what the
    /// source's clip needs to sit at its loudness in the mix. May exceed 1; never below 0.
    /// </summary>
    public float level
    {
        get => makeUp;
        set => makeUp = float.IsFinite(value) ? MathF.Max(0f, value) : 1f;
    }

    float makeUp = 1f;

    /// <summary>0: heard the same everywhere (the player's own bike, the interface); 1: a sound in the world, fading with distance from the listener and panned to its side.</summary>
    public float spatialBlend;
    /// <summary>Full volume up to this distance; silent from <see cref="maxDistance"/> on.</summary>
    public float minDistance = 3f, maxDistance = 60f;

    /// <summary>Starts the clip whenever the source is enabled on an active object (set it while building the scene).</summary>
    public bool playOnAwake = true;

    public AudioClip? clip
    {
        get => clipRef;
        set
        {
            if (ReferenceEquals(clipRef, value)) return;
            clipRef = value;
            // The main voice belongs to the clip it was started with.
            if (mainSlot >= 0) AudioMixer.StopMain(this);
        }
    }

    /// <summary>0..1.</summary>
    public float volume
    {
        get => gain;
        set => gain = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed and pitch factor; 2 plays an octave up in half the time. No reverse play: below 0 reads 0.</summary>
    public float pitch
    {
        get => rate;
        set => rate = float.IsNaN(value) || value < 0f ? 0f : value;
    }

    /// <summary>True while the main voice sounds (not paused, not ended); one-shots do not count.</summary>
    public bool isPlaying => mainSlot >= 0 && !paused;

    /// <summary>Position of the main voice in seconds; 0 without one.</summary>
    public float time
    {
        get => mainSlot >= 0 ? AudioMixer.MainPosition(this) : 0f;
        set { if (mainSlot >= 0) AudioMixer.SetMainPosition(this, value); }
    }

    /// <summary>Restarts the clip from its beginning on the main voice.</summary>
    public void Play()
    {
        if (clipRef == null || !CanPlay()) return;
        paused = false;
        AudioMixer.StartMain(this, clipRef);
    }

    /// <summary>Plays a clip once over whatever else this source plays, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !CanPlay()) return;
        if (float.IsNaN(volumeScale) || volumeScale < 0f) volumeScale = 0f;
        AudioMixer.StartOneShot(this, oneShot, volumeScale);
    }

    /// <summary>Stops every voice of this source, one-shots included.</summary>
    public void Stop()
    {
        paused = false;
        AudioMixer.StopSource(this);
    }

    /// <summary>Holds every voice of this source where it is.</summary>
    public void Pause() => paused = true;

    public void UnPause() => paused = false;

    bool CanPlay()
    {
        if (isActiveAndEnabled) return true;
        Log.Warning($"audio source on '{name}' cannot play while it is disabled or its object inactive");
        return false;
    }

    public override void OnEnable()
    {
        if (playOnAwake && clipRef != null) Play();
    }

    public override void OnDisable()
    {
        paused = false;
        AudioMixer.StopSource(this);
    }

    internal override void OnRemoved()
    {
        paused = false;
        AudioMixer.StopSource(this);
    }
}
