using static MotoCircuit.Game.content.Synth;

namespace MotoCircuit.Game.content;

/// <summary>
/// The player's bike: three engine layers, the nitro hiss, tyre and surface loops, the gear click
/// and the collision thud. The loops are one second of whole periods, so they repeat without a
/// seam at any playback pitch. The engine's firing rate sits low enough that the bike's pitch
/// (1.2 at idle revs, 2.2 at the shift point) puts its fundamental at about 50–110 Hz, with
/// the harmonics that small speakers play at 100 Hz–1.5 kHz.
/// </summary>
internal static class BikeSoundSynth
{
    /// <summary>Firing pulses a second of the low and high layers at pitch 1.</summary>
    public const int LayerFiring = 42;
    /// <summary>Firing pulses a second of the idle layer (played at pitch 1).</summary>
    public const int IdleFiring = 50;

    /// <summary>One second of a twin's firing: harmonics of the firing rate falling off as 1/h^<paramref name="tilt"/>, up to <paramref name="harmonics"/>, with grit.</summary>
    static float[] Firing(int fire, int harmonics, float tilt, float grit, uint seed, float peak)
    {
        int period = Rate / fire;
        var buf = new float[period * fire];
        var noise = new NoiseGen(seed);
        var rasp = new float[period];
        for (int i = 0; i < period; i++) rasp[i] = noise.Next();
        // Phases fixed per harmonic so the wave is not one sharp click per period.
        var phases = new float[harmonics + 1];
        for (int h = 1; h <= harmonics; h++) phases[h] = noise.Range(0f, 2f * MathF.PI);
        for (int i = 0; i < buf.Length; i++)
        {
            float ph = (i % period) / (float)period;
            float v = 0f;
            for (int h = 1; h <= harmonics; h++) v += MathF.Sin(2f * MathF.PI * h * ph + phases[h]) / MathF.Pow(h, tilt);
            // The half-order of a twin: every other pulse weaker, so a sub-harmonic rumbles under it.
            if ((i / period) % 2 == 1) v *= 0.8f;
            v += grit * rasp[i % period] * MathF.Exp(-5f * ph);
            buf[i] = v;
        }
        return Normalise(buf, peak);
    }

    /// <summary>Idle: a soft, round burble.</summary>
    public static float[] EngineIdle() => Firing(IdleFiring, 8, 1.3f, 0.15f, 101, 0.3f);

    /// <summary>Low layer: full and mellow, for coasting and the shift hold.</summary>
    public static float[] EngineLow() => Firing(LayerFiring, 14, 1.1f, 0.25f, 102, 0.45f);

    /// <summary>High layer: bright and rasping, for pulling under throttle.</summary>
    public static float[] EngineHigh() => Firing(LayerFiring, 28, 0.75f, 0.6f, 103, 0.8f);

    /// <summary>Noise shaped by a band-pass, one second; loops as noise does, without a seam heard.</summary>
    static float[] NoiseLoop(float centre, float q, float low, uint seed, float peak, float wobble = 0f, float wobbleHz = 0f)
    {
        var buf = Buffer(1.0);
        var noise = new NoiseGen(seed);
        var band = new Svf();
        var lp = new Svf();
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float c = centre * (1f + wobble * MathF.Sin(2f * MathF.PI * wobbleHz * t));
            float n = noise.Next();
            buf[i] = band.Band(n, c, q) + low * lp.Low(n, 180f);
        }
        // Cross-fade the last tenth into the start, so the loop point does not click.
        int fade = buf.Length / 10;
        for (int i = 0; i < fade; i++)
        {
            float k = i / (float)fade;
            buf[i] = buf[i] * k + buf[buf.Length - fade + i] * (1f - k);
        }
        Array.Resize(ref buf, buf.Length - fade);
        double mean = 0.0;
        foreach (float x in buf) mean += x;
        mean /= buf.Length;
        for (int i = 0; i < buf.Length; i++) buf[i] -= (float)mean;
        return Normalise(buf, peak);
    }

    /// <summary>The nitro: a pressurised hiss with a roar under it.</summary>
    public static float[] NitroHiss() => NoiseLoop(3200f, 0.7f, 0.6f, 111, 0.25f, 0.05f, 3f);

    /// <summary>Tyres rolling on tarmac: a low, even roar.</summary>
    public static float[] RoadRoll() => NoiseLoop(400f, 0.5f, 1.2f, 121, 0.5f);

    /// <summary>A tyre sliding on tarmac: a wavering squeal.</summary>
    public static float[] RoadSkid()
    {
        var buf = NoiseLoop(1500f, 6f, 0.1f, 122, 0.5f, 0.06f, 5f);
        // A tone in the squeal, in whole cycles of the 0.9 s loop (810 of the tone, 5 of its wobble).
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            buf[i] += 0.25f * MathF.Sin(2f * MathF.PI * 900f * t + 0.6f * MathF.Sin(2f * MathF.PI * (5f / 0.9f) * t));
        }
        return Normalise(buf, 0.55f);
    }

    /// <summary>Rolling on grass: a soft rumble with a rustle.</summary>
    public static float[] GrassRoll() => NoiseLoop(900f, 0.6f, 1.5f, 131, 0.5f, 0.2f, 2f);

    /// <summary>Sliding on grass and earth: a broad scrape.</summary>
    public static float[] GrassSkid() => NoiseLoop(2000f, 0.5f, 0.8f, 132, 0.55f, 0.15f, 7f);

    /// <summary>A gear change: a short mechanical click and clunk.</summary>
    public static float[] GearClick()
    {
        var b = Buffer(0.12);
        Sweep(b, 0.0, 0.08, 260f, 140f, 0.8f, 0.001f, 0.025f, 0.4f);
        var noise = new NoiseGen(141);
        var hp = new Svf();
        for (int i = 0; i < Index(0.01); i++) b[i] += 0.6f * MathF.Exp(-i / (float)Index(0.002)) * hp.High(noise.Next(), 2500f);
        return Finish(b, 0.6f);
    }

    /// <summary>The bike hitting something: a low thud with a rattle.</summary>
    public static float[] BodyThud()
    {
        var b = Buffer(0.45);
        Sweep(b, 0.0, 0.3, 95f, 45f, 1.2f, 0.002f, 0.09f);
        var noise = new NoiseGen(151);
        var lp = new Svf();
        for (int i = 0; i < Index(0.2); i++) b[i] += 0.5f * MathF.Exp(-i / (float)Index(0.04)) * lp.Low(noise.Next(), 1800f);
        return Finish(b, 0.8f);
    }
}
