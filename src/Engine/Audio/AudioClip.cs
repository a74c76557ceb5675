namespace MotoCircuit.Engine;

/// <summary>A sound asset: mono float PCM (-1..1) at its own sample rate, usually 44100 Hz.</summary>
public sealed class AudioClip
{
    internal readonly float[] data;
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

    AudioClip(string name, float[] data, int frames, int frequency)
    {
        this.name = name;
        this.data = data;
        this.frames = frames;
        this.frequency = frequency;
    }

    /// <summary>Makes a clip from a copy of <paramref name="data"/>.</summary>
    public static AudioClip Create(string name, float[] data, int frequency = 44100)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "sample rate must be positive");
        return new AudioClip(name, (float[])data.Clone(), data.Length, frequency);
    }

    /// <summary>
    /// A clip that keeps its length and none of its samples, for a process where nobody listens:
    /// its sources start, play and end on time, and mix as silence.
    /// </summary>
    public static AudioClip LengthOnly(string name, int samples, int frequency = 44100)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(samples);
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "sample rate must be positive");
        return new AudioClip(name, [], samples, frequency);
    }

    /// <summary>The samples, read only.</summary>
    public ReadOnlySpan<float> GetSamples() => data;

    /// <summary>Copies samples from <paramref name="offsetSamples"/> into <paramref name="destination"/>; false when out of range.</summary>
    public bool GetData(float[] destination, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples > data.Length) return false;
        int n = Math.Min(destination.Length, data.Length - offsetSamples);
        Array.Copy(data, offsetSamples, destination, 0, n);
        return true;
    }

    public override string ToString() => name;
}
