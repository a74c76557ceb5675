namespace MotoCircuit.Engine;

/// <summary>
/// A sound asset: mono PCM at its own sample rate, usually 44100 Hz, kept as 16-bit steps of its
/// own size (<see cref="step"/>: its loudest sample over 32767), at half the memory of floats. A
/// quiet clip gets finer steps, so a clip played louder than it was made (the music, the
/// player's engine) is not heard coarser than 16 bits. The mixer turns each sample into a float
/// (-1..1) as it reads it.
/// </summary>
public sealed class AudioClip
{
    internal readonly short[] data;
    /// <summary>The float value of one 16-bit step of this clip.</summary>
    internal readonly float step;
    readonly int frames;

    public string name { get; }
    public int frequency { get; }
    public int channels => 1;

    /// <summary>Number of sample frames.</summary>
    public int samples => frames;

    /// <summary>Duration in seconds at pitch 1.</summary>
    public float length => frames / (float)frequency;

    /// <summary>False for a clip made with <see cref="LengthOnly"/>: it plays for its length, silently.</summary>
    public bool hasSamples => data.Length == frames;

    AudioClip(string name, short[] data, float step, int frames, int frequency)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "sample rate must be positive");
        if (!(step > 0f) || float.IsInfinity(step)) throw new ArgumentOutOfRangeException(nameof(step), "the step must be a positive number");
        this.name = name;
        this.data = data;
        this.step = step;
        this.frames = frames;
        this.frequency = frequency;
    }

    /// <summary>Makes a clip from float samples (-1..1; beyond is clipped), rounded to 16 bits.</summary>
    public static AudioClip Create(string name, float[] data, int frequency = 44100)
    {
        ArgumentNullException.ThrowIfNull(data);
        var (pcm, step) = ToPcm16(data);
        return new AudioClip(name, pcm, step, data.Length, frequency);
    }

    /// <summary>Makes a clip of 16-bit samples of <paramref name="step"/> each; it keeps <paramref name="pcm"/> itself, so nothing may change it afterwards.</summary>
    public static AudioClip FromPcm16(string name, short[] pcm, float step, int frequency = 44100)
    {
        ArgumentNullException.ThrowIfNull(pcm);
        return new AudioClip(name, pcm, step, pcm.Length, frequency);
    }

    /// <summary>
    /// A clip that keeps its length and none of its samples, for a process where nobody listens:
    /// its sources start, play and end on time, and mix as silence.
    /// </summary>
    public static AudioClip LengthOnly(string name, int samples, int frequency = 44100)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(samples);
        return new AudioClip(name, [], 1f / 32767f, samples, frequency);
    }

    /// <summary>
    /// Float samples as a clip keeps them: clipped to -1..1 (NaN as 0) and rounded to steps of the
    /// loudest one over 32767 (a silent clip gets steps of 1/32767).
    /// </summary>
    public static (short[] pcm, float step) ToPcm16(ReadOnlySpan<float> samples)
    {
        float peak = 0f;
        foreach (float x in samples)
            if (MathF.Abs(x) > peak) peak = MathF.Abs(x);
        peak = peak > 0f ? MathF.Min(peak, 1f) : 1f;
        float step = peak / 32767f, inverse = 32767f / peak;
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float x = samples[i];
            pcm[i] = float.IsNaN(x) ? (short)0 : (short)Math.Clamp(MathF.Round(x * inverse), -32767f, 32767f);
        }
        return (pcm, step);
    }

    /// <summary>The float value of one 16-bit step of <see cref="GetPcm16"/>.</summary>
    public float pcmStep => step;

    /// <summary>The 16-bit samples, read only.</summary>
    public ReadOnlySpan<short> GetPcm16() => data;

    /// <summary>The samples as floats, in a new array; for tools and tests.</summary>
    public float[] GetSamples()
    {
        var result = new float[data.Length];
        for (int i = 0; i < data.Length; i++) result[i] = data[i] * step;
        return result;
    }

    /// <summary>Copies samples (as floats) from <paramref name="offsetSamples"/> into <paramref name="destination"/>; false when out of range.</summary>
    public bool GetData(float[] destination, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples > data.Length) return false;
        int n = Math.Min(destination.Length, data.Length - offsetSamples);
        for (int i = 0; i < n; i++) destination[i] = data[offsetSamples + i] * step;
        return true;
    }

    public override string ToString() => name;
}
