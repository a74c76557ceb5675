using System.Numerics;
using System.Runtime.InteropServices;

namespace MotoCircuit.Engine;

/// <summary>
/// The one software mixer: sums every live voice into 44.1 kHz interleaved stereo. Main thread
/// only; nothing here allocates once the voice pool and the clip table have grown to the game's needs.
///
/// Hosts pull the output after each frame, and that pull is what advances the voices:
/// the desktop host calls <see cref="Mix"/> from its audio stream's refill on the main thread,
/// as many frames as the device asks for; without a device (and in the headless host) it calls
/// <see cref="MixToNullSink"/> with the frame's wall time × <see cref="OutputRate"/>, so voices
/// still advance and end in game-frame time.
///
/// For tests it keeps a record of what it received: every voice start (<see cref="Starts"/>),
/// with what each voice put into the output; per-clip totals (<see cref="ClipStats"/>); totals and
/// the last seconds of the output itself.
/// </summary>
public static class AudioMixer
{
    public const int OutputRate = 44100;
    public const int RecentOutputSeconds = 10;

    // Above this the output bends smoothly towards 1 instead of clipping hard.
    const float Knee = 0.9f;

    struct Voice
    {
        public AudioSource source;
        public AudioClip clip;
        public double position;
        public float scale;
        public bool main;
        public long record;
        /// <summary>Left and right gains the last buffer ended on (each buffer ramps from them); negative before the first.</summary>
        public float left, right;
    }

    /// <summary>Receives every mixed buffer (interleaved stereo, after the limiter): a recorder.</summary>
    public delegate void OutputTap(ReadOnlySpan<float> interleavedStereo);

    /// <summary>Called with each mixed buffer; for tools that write the race's sound to a file.</summary>
    public static OutputTap? tap;

    /// <summary>
    /// Whether the last <see cref="RecentOutputSeconds"/> of the output are kept for
    /// <see cref="RecentOutput"/> (1.8 MB of floats): tests and tools read them, the window game
    /// turns this off. Totals and the start record are kept either way.
    /// </summary>
    public static bool keepRecentOutput = true;

    /// <summary>Output samples (both channels) since the last clear, and how many of them the limiter bent.</summary>
    public static long OutputSamples { get; private set; }
    public static long LimitedSamples { get; private set; }

    static Vector3 ear, earRight = Vector3.UnitX;

    static Voice[] voices = new Voice[32];
    static int voiceCount;

    static readonly AudioVoiceLog startLog = new(1024);
    // Sized for every clip a game makes, so a clip first heard mid-race allocates nothing.
    static readonly Dictionary<AudioClip, AudioMixStats> clipStats = new(256, ReferenceEqualityComparer.Instance);
    static AudioMixStats outputStats;
    static float[]? recent;
    static int recentWrite;
    static float[]? nullSink;

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Install() => EngineLoop.ResetPhase += Reset;

    /// <summary>Voices sounding or paused now.</summary>
    public static int VoiceCount => voiceCount;

    /// <summary>Every voice start since the last reset or <see cref="ClearRecord"/>, oldest first.</summary>
    public static AudioVoiceLog Starts => startLog;

    /// <summary>What the voices of one clip have put into the output since the last clear.</summary>
    public static AudioMixStats ClipStats(AudioClip clip) => clipStats.TryGetValue(clip, out var s) ? s : default;

    /// <summary>The final output (after the limiter), left channel, since the last clear.</summary>
    public static AudioMixStats OutputStats => outputStats;

    /// <summary>The last <paramref name="frames"/> output frames (mono; both channels carry the same), oldest first. Allocates; for tests and tools.</summary>
    public static float[] RecentOutput(int frames)
    {
        var ring = recent;
        long have = Math.Min(outputStats.frames, ring?.Length ?? 0);
        frames = (int)Math.Clamp(frames, 0, have);
        var result = new float[frames];
        if (ring == null) return result;
        int start = recentWrite - frames;
        if (start < 0) start += ring.Length;
        for (int i = 0; i < frames; i++) result[i] = ring[(start + i) % ring.Length];
        return result;
    }

    /// <summary>Forgets the record (starts, clip totals, output) and keeps the voices playing.</summary>
    public static void ClearRecord()
    {
        startLog.Clear();
        clipStats.Clear();
        outputStats = default;
        OutputSamples = LimitedSamples = 0;
        recentWrite = 0;
        if (recent != null) Array.Clear(recent);
        for (int i = 0; i < voiceCount; i++) voices[i].record = -1;
    }

    /// <summary>
    /// Fills <paramref name="interleavedStereo"/> (left, right, left, ...) with the next frames of
    /// every live voice and advances them. The only call an audio device needs.
    /// </summary>
    public static void Mix(Span<float> interleavedStereo)
    {
        int frames = interleavedStereo.Length / 2;
        interleavedStereo.Clear();
        if (frames == 0) return;
        if (!AudioListener.pause)
        {
            PlaceEar();
            float master = AudioListener.volume;
            for (int v = 0; v < voiceCount;)
            {
                if (voices[v].source.paused) { v++; continue; }
                if (MixVoice(ref voices[v], interleavedStereo, frames, master)) v++;
                else RemoveAt(v);
            }
        }
        Finish(interleavedStereo, frames);
        tap?.Invoke(interleavedStereo);
    }

    static void PlaceEar()
    {
        var t = AudioListener.follow;
        if (t == null || !t.gameObject.IsAlive) t = Camera.topScreenCamera?.transform;
        if (t == null) return;
        ear = t.position;
        earRight = t.right;
    }

    /// <summary>
    /// A world sound's left and right gains at the ear: full up to its near distance, falling
    /// (as the square of what is left of the way) to nothing at its far distance, and panned by
    /// the side it is on (never quite all in one ear). A 2D source gets 1 and 1.
    /// </summary>
    internal static (float left, float right) Spatial(AudioSource src, Vector3 earPosition, Vector3 earRightAxis)
    {
        float blend = Math.Clamp(src.spatialBlend, 0f, 1f);
        if (blend <= 0f) return (1f, 1f);
        Vector3 d = src.transform.position - earPosition;
        float dist = d.Length();
        float near = MathF.Max(0f, src.minDistance), far = MathF.Max(near + 1e-3f, src.maxDistance);
        float k = Math.Clamp((far - dist) / (far - near), 0f, 1f);
        float att = k * k;
        float pan = dist > 1e-3f ? Vector3.Dot(d / dist, earRightAxis) * 0.7f : 0f;
        float l = att * MathF.Min(1f, 1f - pan), r = att * MathF.Min(1f, 1f + pan);
        return (1f + (l - 1f) * blend, 1f + (r - 1f) * blend);
    }

    /// <summary>Mixes <paramref name="frames"/> frames into nowhere: voices advance and the record fills as if a device played them.</summary>
    public static void MixToNullSink(int frames)
    {
        var buffer = nullSink ??= new float[2 * 2048];
        while (frames > 0)
        {
            int n = Math.Min(frames, buffer.Length / 2);
            Mix(buffer.AsSpan(0, 2 * n));
            frames -= n;
        }
    }

    /// <summary>Adds one voice into the buffer; false when it has ended.</summary>
    static bool MixVoice(ref Voice voice, Span<float> output, int frames, float master)
    {
        var src = voice.source;
        var clip = voice.clip;
        short[] data = clip.data;
        float unit = clip.step;
        int n = data.Length;
        if (clip.samples == 0) return false;
        // A clip kept for its length alone plays silence for as long as it lasts.
        if (n < clip.samples) return Advance(ref voice, frames);
        bool loop = voice.main && src.loop;
        double step = src.pitch * (double)clip.frequency / OutputRate;
        float gain = master * (src.mute ? 0f : src.volume * src.level) * voice.scale;
        var (sl, sr) = Spatial(src, ear, earRight);
        float toL = gain * sl, toR = gain * sr;
        // A fresh voice starts at its gains; later buffers ramp, so volume and pan changes do not click.
        float fromL = voice.left < 0f ? toL : voice.left, fromR = voice.right < 0f ? toR : voice.right;
        voice.left = toL;
        voice.right = toR;
        double pos = voice.position;
        bool alive = true;
        int mixedFrames = frames;

        // Silent voices still advance, so they end when they would have been heard ending.
        if (toL <= 0f && toR <= 0f && fromL <= 0f && fromR <= 0f) return Advance(ref voice, frames);

        float dl = (toL - fromL) / frames, dr = (toR - fromR) / frames;
        float peak = 0f;
        double energy = 0.0;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= n)
            {
                if (!loop) { alive = false; mixedFrames = f; break; }
                pos -= n;
                if (pos >= n) pos %= n;
            }
            int i = (int)pos;
            float frac = (float)(pos - i);
            float a = data[i] * unit;
            float b = (i + 1 < n ? data[i + 1] : loop ? data[0] : 0) * unit;
            float x = a + (b - a) * frac;
            float l = x * (fromL + dl * (f + 1)), r = x * (fromR + dr * (f + 1));
            output[2 * f] += l;
            output[2 * f + 1] += r;
            float s = 0.5f * (l + r);
            float mag = MathF.Abs(s);
            if (mag > peak) peak = mag;
            energy += s * s;
            pos += step;
        }
        voice.position = pos;
        Account(ref voice, peak, energy, mixedFrames, !alive);
        return alive;
    }

    /// <summary>Moves a voice on by <paramref name="frames"/> without adding it to any output; false when it has ended.</summary>
    static bool Advance(ref Voice voice, int frames)
    {
        voice.left = voice.right = 0f;
        var src = voice.source;
        int n = voice.clip.samples;
        if (n == 0) return false;
        bool loop = voice.main && src.loop;
        double step = src.pitch * (double)voice.clip.frequency / OutputRate;
        double pos = voice.position + step * frames;
        bool alive = true;
        int mixedFrames = frames;
        if (pos >= n)
        {
            if (loop) pos %= n;
            else { alive = false; mixedFrames = (int)Math.Clamp(Math.Ceiling((n - voice.position) / step), 0, frames); }
        }
        voice.position = pos;
        Account(ref voice, 0f, 0.0, mixedFrames, !alive);
        return alive;
    }

    /// <summary>
    /// A device nobody listens to: every voice advances by <paramref name="frames"/> and ends when
    /// it would have, as <see cref="MixToNullSink"/> does, but no sample is computed and the
    /// output record stays silent.
    /// </summary>
    public static void AdvanceUnheard(int frames)
    {
        if (frames <= 0 || AudioListener.pause) return;
        for (int v = 0; v < voiceCount;)
        {
            if (voices[v].source.paused) { v++; continue; }
            if (Advance(ref voices[v], frames)) v++;
            else RemoveAt(v);
        }
    }

    static void Account(ref Voice voice, float peak, double energy, long frames, bool ended)
    {
        ref var perClip = ref CollectionsMarshal.GetValueRefOrAddDefault(clipStats, voice.clip, out _);
        perClip.Add(peak, energy, frames);
        if (voice.record < 0) return;
        ref var rec = ref startLog.At(voice.record, out bool kept);
        if (!kept) return;
        var m = rec.mixed;
        m.Add(peak, energy, frames);
        rec.mixed = m;
        if (ended) rec.ended = true;
    }

    static void Finish(Span<float> output, int frames)
    {
        var ring = recent = keepRecentOutput ? recent ?? new float[RecentOutputSeconds * OutputRate] : null;
        float peak = 0f;
        double energy = 0.0;
        int w = recentWrite;
        long limited = 0;
        for (int f = 0; f < frames; f++)
        {
            float l = output[2 * f], r = output[2 * f + 1];
            if (MathF.Abs(l) > Knee) limited++;
            if (MathF.Abs(r) > Knee) limited++;
            float s = Limit(l);
            output[2 * f] = s;
            output[2 * f + 1] = Limit(r);
            float mag = MathF.Abs(s);
            if (mag > peak) peak = mag;
            energy += s * s;
            if (ring == null) continue;
            ring[w] = s;
            if (++w == ring.Length) w = 0;
        }
        recentWrite = w;
        outputStats.Add(peak, energy, frames);
        OutputSamples += 2L * frames;
        LimitedSamples += limited;
    }

    /// <summary>Identity up to the knee, then a smooth bend that never passes 1.</summary>
    internal static float Limit(float x)
    {
        float mag = MathF.Abs(x);
        if (mag <= Knee) return x;
        float bent = Knee + (1f - Knee) * MathF.Tanh((mag - Knee) / (1f - Knee));
        return x < 0f ? -bent : bent;
    }

    // --- voices, driven by AudioSource ---

    internal static void StartMain(AudioSource src, AudioClip clip)
    {
        if (src.mainSlot >= 0) RemoveAt(src.mainSlot);
        int slot = NewVoice(src, clip, 1f, main: true);
        src.mainSlot = slot;
    }

    internal static void StartOneShot(AudioSource src, AudioClip clip, float scale) => NewVoice(src, clip, scale, main: false);

    static int NewVoice(AudioSource src, AudioClip clip, float scale, bool main)
    {
        if (voiceCount == voices.Length) Array.Resize(ref voices, voices.Length * 2);
        long serial = startLog.Add(new AudioVoiceRecord
        {
            clip = clip,
            source = src,
            sourceName = src.gameObject.name,
            oneShot = !main,
            volume = src.volume * scale,
            pitch = src.pitch,
            time = Time.time,
            frame = Time.frameCount,
        });
        int slot = voiceCount++;
        voices[slot] = new Voice { source = src, clip = clip, position = 0.0, scale = scale, main = main, record = serial, left = -1f, right = -1f };
        return slot;
    }

    internal static void StopMain(AudioSource src)
    {
        if (src.mainSlot >= 0) RemoveAt(src.mainSlot);
    }

    internal static void StopSource(AudioSource src)
    {
        for (int v = voiceCount - 1; v >= 0; v--)
            if (ReferenceEquals(voices[v].source, src)) RemoveAt(v);
    }

    internal static float MainPosition(AudioSource src)
    {
        ref var v = ref voices[src.mainSlot];
        return (float)(v.position / v.clip.frequency);
    }

    internal static void SetMainPosition(AudioSource src, float seconds)
    {
        ref var v = ref voices[src.mainSlot];
        if (float.IsNaN(seconds)) seconds = 0f;
        v.position = Math.Clamp(seconds * (double)v.clip.frequency, 0.0, Math.Max(0, v.clip.samples - 1));
    }

    /// <summary>Drops a voice; the last voice moves into its slot.</summary>
    static void RemoveAt(int slot)
    {
        ref var gone = ref voices[slot];
        if (gone.main) gone.source.mainSlot = -1;
        if (gone.record >= 0)
        {
            ref var rec = ref startLog.At(gone.record, out bool kept);
            if (kept) rec.ended = true;
        }
        int last = --voiceCount;
        if (slot != last)
        {
            voices[slot] = voices[last];
            if (voices[slot].main) voices[slot].source.mainSlot = slot;
        }
        voices[last] = default;
    }

    /// <summary>A fresh mixer: no voices, listener at full volume, empty record.</summary>
    internal static void Reset()
    {
        for (int v = 0; v < voiceCount; v++)
        {
            if (voices[v].main) voices[v].source.mainSlot = -1;
            voices[v] = default;
        }
        voiceCount = 0;
        AudioListener.Reset();
        ClearRecord();
    }
}
