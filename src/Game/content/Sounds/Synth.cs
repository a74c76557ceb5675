namespace MotoCircuit.Game.content;

/// <summary>Seeded white noise (xorshift32), so every generated sound is the same on every run.</summary>
internal struct NoiseGen(uint seed)
{
    uint state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>-1..1.</summary>
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (2f / 16777216f) - 1f;
    }

    public float Range(float a, float b) => a + (b - a) * (Next() * 0.5f + 0.5f);
}

/// <summary>
/// State-variable filter in trapezoidal form: stays stable while its cutoff sweeps every sample,
/// which the whooshes and the filter envelopes need.
/// </summary>
internal struct Svf
{
    float ic1, ic2;
    float lastCutoff, lastQ, a1, a2, a3, k;
    public float low, band, high;

    public void Run(float x, float cutoff, float q)
    {
        // The coefficients cost a tangent: recompute only when the cutoff or Q moves.
        if (cutoff != lastCutoff || q != lastQ)
        {
            lastCutoff = cutoff;
            lastQ = q;
            float fc = Math.Clamp(cutoff, 10f, Synth.Rate * 0.45f);
            float g = MathF.Tan(MathF.PI * fc / Synth.Rate);
            k = 1f / MathF.Max(q, 0.05f);
            a1 = 1f / (1f + g * (g + k));
            a2 = g * a1;
            a3 = g * a2;
        }
        float v3 = x - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2f * v1 - ic1;
        ic2 = 2f * v2 - ic2;
        low = v2;
        band = v1;
        high = x - k * v1 - v2;
    }

    public float Low(float x, float cutoff, float q = 0.707f) { Run(x, cutoff, q); return low; }
    /// <summary>Band-pass scaled to a gain of 1 at the centre, whatever the Q.</summary>
    public float Band(float x, float cutoff, float q) { Run(x, cutoff, q); return band / MathF.Max(q, 0.05f); }
    public float High(float x, float cutoff, float q = 0.707f) { Run(x, cutoff, q); return high; }
}

/// <summary>Band-limited oscillator with its own phase (cycles, 0..1).</summary>
internal struct Osc
{
    public double phase;

    public float Sine(double hz)
    {
        float s = MathF.Sin((float)(2.0 * Math.PI * phase));
        Advance(hz);
        return s;
    }

    /// <summary>Sawtooth with polyBLEP edges, so high notes do not alias into hiss.</summary>
    public float Saw(double hz)
    {
        double dt = hz / Synth.Rate;
        float s = (float)(2.0 * phase - 1.0) - Blep(phase, dt);
        Advance(hz);
        return s;
    }

    /// <summary>Pulse wave of the given duty cycle with polyBLEP edges.</summary>
    public float Pulse(double hz, double duty)
    {
        double dt = hz / Synth.Rate;
        float s = phase < duty ? 1f : -1f;
        s += Blep(phase, dt);
        double down = phase - duty;
        if (down < 0) down += 1.0;
        s -= Blep(down, dt);
        Advance(hz);
        // Remove the pulse's own DC so a narrow duty does not shift the waveform.
        return s - (float)(2.0 * duty - 1.0);
    }

    void Advance(double hz)
    {
        phase += hz / Synth.Rate;
        phase -= Math.Floor(phase);
    }

    static float Blep(double t, double dt)
    {
        if (dt <= 0) return 0f;
        if (t < dt) { t /= dt; return (float)(t + t - t * t - 1.0); }
        if (t > 1.0 - dt) { t = (t - 1.0) / dt; return (float)(t * t + t + t + 1.0); }
        return 0f;
    }
}

/// <summary>Small building blocks shared by the effects and the music.</summary>
internal static class Synth
{
    public const int Rate = 44100;

    public static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * Rate)];

    public static int Index(double seconds) => (int)Math.Round(seconds * Rate);

    public static float Midi(double note) => 440f * MathF.Pow(2f, (float)(note - 69.0) / 12f);

    /// <summary>Linear attack, then exponential decay with time constant <paramref name="decay"/>.</summary>
    public static float Perc(float t, float attack, float decay)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / decay);
    }

    /// <summary>Attack, hold to the end of <paramref name="length"/>, then a linear release after it.</summary>
    public static float Gate(float t, float length, float attack, float release)
    {
        if (t < 0f || t > length + release) return 0f;
        float a = attack > 0f ? MathF.Min(1f, t / attack) : 1f;
        float r = t <= length ? 1f : 1f - (t - length) / release;
        return a * r;
    }

    /// <summary>A sine sweep from <paramref name="f0"/> to <paramref name="f1"/> (exponential glide) under a percussive envelope.</summary>
    public static void Sweep(float[] buf, double start, double length, float f0, float f1, float amp, float attack, float decay, float harmonic2 = 0f)
    {
        int s0 = Index(start), n = Index(length);
        double phase = 0;
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float u = i / (float)n;
            double f = f0 * Math.Pow(f1 / f0, u);
            float w = (float)(2.0 * Math.PI * phase);
            float s = MathF.Sin(w) + harmonic2 * MathF.Sin(2f * w);
            float tail = u > 0.9f ? (1f - u) / 0.1f : 1f; // always land on zero
            buf[s0 + i] += amp * Perc(t, attack, decay) * tail * s;
            phase += f / Rate;
        }
    }

    /// <summary>A struck metal object: inharmonic partials, each dying faster the higher it is.</summary>
    public static void Ping(float[] buf, double start, float f0, float amp, float decay, ReadOnlySpan<float> ratios, ReadOnlySpan<float> gains)
    {
        int s0 = Index(start);
        int n = Index(decay * 7f);
        for (int p = 0; p < ratios.Length; p++)
        {
            double f = f0 * ratios[p];
            if (f > Rate * 0.45) continue;
            float d = decay / (1f + 0.7f * p);
            for (int i = 0; i < n && s0 + i < buf.Length; i++)
            {
                float t = i / (float)Rate;
                buf[s0 + i] += amp * gains[p] * Perc(t, 0.0004f, d) * MathF.Sin((float)(2.0 * Math.PI * f * t));
            }
        }
    }

    /// <summary>A tone with a few harmonics, held for <paramref name="length"/> and released.</summary>
    public static void Beep(float[] buf, double start, double length, float hz, float amp, float third = 0.2f, float attack = 0.003f, float release = 0.02f)
    {
        int s0 = Index(start), n = Index(length + release);
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float w = 2f * MathF.PI * hz * t;
            float s = MathF.Sin(w) + third * MathF.Sin(3f * w) + 0.5f * third * MathF.Sin(2f * w);
            buf[s0 + i] += amp * Gate(t, (float)length, attack, release) * s;
        }
    }

    /// <summary>
    /// Last pass of every effect: remove DC with a gentle high-pass, fade the very ends so the
    /// clip starts and stops on zero, and scale to <paramref name="peak"/>.
    /// </summary>
    public static float[] Finish(float[] buf, float peak = 0.8f)
    {
        const float cutoff = 20f;
        float r = 1f - 2f * MathF.PI * cutoff / Rate;
        float xPrev = 0f, y = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float x = buf[i];
            y = x - xPrev + r * y;
            xPrev = x;
            buf[i] = y;
        }
        int fadeIn = Math.Min(buf.Length / 4, Rate / 2000);
        for (int i = 0; i < fadeIn; i++) buf[i] *= i / (float)fadeIn;
        int fadeOut = Math.Min(buf.Length / 4, Rate / 100);
        for (int i = 0; i < fadeOut; i++) buf[buf.Length - 1 - i] *= i / (float)fadeOut;
        return Normalise(buf, peak);
    }

    public static float[] Normalise(float[] buf, float peak)
    {
        float max = 0f;
        foreach (var x in buf) max = MathF.Max(max, MathF.Abs(x));
        if (max > 0f)
        {
            float k = peak / max;
            for (int i = 0; i < buf.Length; i++) buf[i] *= k;
        }
        return buf;
    }
}
