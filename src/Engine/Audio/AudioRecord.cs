namespace MotoCircuit.Engine;

/// <summary>What actually reached the output: loudest sample, sum of squares and frames mixed.</summary>
public struct AudioMixStats
{
    public float peak { get; internal set; }
    public double energy { get; internal set; }
    public long frames { get; internal set; }

    public readonly double rms => frames > 0 ? Math.Sqrt(energy / frames) : 0.0;

    internal void Add(float peakIn, double energyIn, long framesIn)
    {
        if (peakIn > peak) peak = peakIn;
        energy += energyIn;
        frames += framesIn;
    }
}

/// <summary>One voice the mixer was asked to start, and what it has contributed to the output since.</summary>
public struct AudioVoiceRecord
{
    public AudioClip clip { get; internal set; }
    public AudioSource source { get; internal set; }

    /// <summary>Name of the source's object when the voice started.</summary>
    public string sourceName { get; internal set; }

    public bool oneShot { get; internal set; }

    /// <summary>Source volume × one-shot scale at the start.</summary>
    public float volume { get; internal set; }

    public float pitch { get; internal set; }

    /// <summary>Game time (Time.time) and frame of the start.</summary>
    public float time { get; internal set; }
    public int frame { get; internal set; }

    /// <summary>This voice's share of the output (before the final limiter), with every gain applied.</summary>
    public AudioMixStats mixed { get; internal set; }

    /// <summary>True once the voice has ended or been stopped.</summary>
    public bool ended { get; internal set; }

    public override readonly string ToString() =>
        $"{clip?.name} on '{sourceName}' vol {volume:0.###} pitch {pitch:0.###} at {time:0.###}s (frame {frame}), peak {mixed.peak:0.###}";
}

/// <summary>
/// The last voice starts, oldest first, in a fixed ring (no allocation once running);
/// <see cref="Total"/> counts every start since the last clear.
/// </summary>
public sealed class AudioVoiceLog : IReadOnlyList<AudioVoiceRecord>
{
    readonly AudioVoiceRecord[] ring;
    long total;

    internal AudioVoiceLog(int capacity) => ring = new AudioVoiceRecord[capacity];

    public int Capacity => ring.Length;
    public long Total => total;
    public int Count => (int)Math.Min(total, ring.Length);

    public AudioVoiceRecord this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return ring[(total - Count + index) % ring.Length];
        }
    }

    /// <summary>Every kept start of <paramref name="clip"/>, oldest first (tests).</summary>
    public List<AudioVoiceRecord> Of(AudioClip clip)
    {
        var list = new List<AudioVoiceRecord>();
        foreach (var r in this)
            if (ReferenceEquals(r.clip, clip)) list.Add(r);
        return list;
    }

    internal long Add(in AudioVoiceRecord record)
    {
        ring[total % ring.Length] = record;
        return total++;
    }

    /// <summary>The record of start number <paramref name="serial"/>, or a null ref once it has been overwritten.</summary>
    internal ref AudioVoiceRecord At(long serial, out bool kept)
    {
        kept = serial >= 0 && serial < total && serial >= total - ring.Length;
        return ref ring[kept ? serial % ring.Length : 0];
    }

    /// <summary>
    /// Drops the sources of records whose object is gone (their names stay): a kept reference
    /// would hold a whole unloaded scene alive until the ring comes round again.
    /// </summary>
    internal void ForgetGoneSources()
    {
        for (int i = 0; i < ring.Length; i++)
            if (ring[i].source is { } s && !s.gameObject.IsAlive) ring[i].source = null!;
    }

    internal void Clear()
    {
        Array.Clear(ring);
        total = 0;
    }

    public IEnumerator<AudioVoiceRecord> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return this[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
