using static MotoCircuit.Game.content.Synth;

namespace MotoCircuit.Game.content;

/// <summary>The interface and race effects, each built from oscillators, noise and filters.</summary>
internal static class Effects
{
    static ReadOnlySpan<float> BellRatios => [1f, 2.76f, 5.40f, 8.93f];
    static ReadOnlySpan<float> BellGains => [1f, 0.5f, 0.25f, 0.12f];

    /// <summary>Two bright blips stepping up, on a tiny noise tick: "yes".</summary>
    public static float[] ConfirmClick()
    {
        var b = Buffer(0.12);
        Sweep(b, 0.000, 0.035, 1400f, 2100f, 0.8f, 0.001f, 0.012f, 0.3f);
        Sweep(b, 0.032, 0.080, 2100f, 2800f, 1.0f, 0.001f, 0.020f, 0.3f);
        NoiseTick(b, 0.0, 0.002f, 4000f, 0.5f, 11);
        return Finish(b);
    }

    /// <summary>Two buzzy pulses stepping down: "nuh-uh".</summary>
    public static float[] RefuseClick()
    {
        var b = Buffer(0.32);
        Buzz(b, 0.00, 0.11, 330f, 300f, 1.0f);
        Buzz(b, 0.14, 0.14, 247f, 196f, 1.0f);
        return Finish(b, 0.75f);
    }

    static void Buzz(float[] b, double start, double length, float f0, float f1, float amp)
    {
        var osc = new Osc();
        var lp = new Svf();
        int s0 = Index(start), n = Index(length + 0.02);
        for (int i = 0; i < n && s0 + i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float u = MathF.Min(1f, t / (float)length);
            float f = f0 * MathF.Pow(f1 / f0, u);
            float s = lp.Low(osc.Pulse(f, 0.3), 1800f, 0.9f);
            b[s0 + i] += amp * Gate(t, (float)length, 0.004f, 0.02f) * s;
        }
    }

    /// <summary>A single very short tick.</summary>
    public static float[] ShortTick()
    {
        var b = Buffer(0.03);
        Sweep(b, 0.0, 0.025, 3200f, 3000f, 1.0f, 0.0005f, 0.004f);
        NoiseTick(b, 0.0, 0.002f, 5000f, 0.6f, 12);
        return Finish(b, 0.7f);
    }

    static void NoiseTick(float[] b, double start, float length, float highPass, float amp, uint seed)
    {
        var noise = new NoiseGen(seed);
        var hp = new Svf();
        int s0 = Index(start), n = Index(length * 4f);
        for (int i = 0; i < n && s0 + i < b.Length; i++)
        {
            float t = i / (float)Rate;
            b[s0 + i] += amp * Perc(t, 0.0002f, length) * hp.High(noise.Next(), highPass);
        }
    }

    /// <summary>
    /// Noise swelling through a rising band-pass. The game plays it at pitch 2.5, so it is
    /// authored 2.5 times too long and too low: heard, it is 0.44 s with the band near 0.6–2.3 kHz.
    /// </summary>
    public static float[] ArrowWoosh()
    {
        var b = Buffer(1.1);
        var noise = new NoiseGen(21);
        var bp = new Svf();
        var bp2 = new Svf();
        var body = new Svf();
        for (int i = 0; i < b.Length; i++)
        {
            float u = i / (float)b.Length;
            // Swell that peaks at 60% and tails off more gently than it rose.
            float env = u < 0.6f ? MathF.Pow(MathF.Sin(MathF.PI * 0.5f * u / 0.6f), 2f) : MathF.Pow(MathF.Cos(MathF.PI * 0.5f * (u - 0.6f) / 0.4f), 1.5f);
            float centre = 240f * MathF.Pow(900f / 240f, MathF.Min(1f, u / 0.7f)) * (u > 0.7f ? 1f - 0.4f * (u - 0.7f) / 0.3f : 1f);
            float x = noise.Next();
            // Two band-passes in a row: steep skirts, so the ear follows the band as it climbs.
            b[i] = env * (bp2.Band(bp.Band(x, centre, 2f), centre, 2f) + 0.1f * body.Low(x, centre * 0.5f, 0.7f));
        }
        return Finish(b);
    }

    /// <summary>
    /// A bar sliding: a narrow swipe of noise with faint detent ticks. Played at pitch 2.5, so
    /// authored at 0.5 s; heard it lasts 0.2 s.
    /// </summary>
    public static float[] SettingBar()
    {
        var b = Buffer(0.5);
        var noise = new NoiseGen(31);
        var bp = new Svf();
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float u = i / (float)b.Length;
            float env = MathF.Min(1f, t / 0.02f) * MathF.Pow(1f - u, 1.5f);
            float centre = 500f * MathF.Pow(3f, u);
            b[i] = env * bp.Band(noise.Next(), centre, 2.2f);
        }
        for (int k = 0; k < 7; k++) NoiseTick(b, 0.03 + k * 0.055, 0.0025f, 1800f, 0.35f * (1f - k / 8f), (uint)(40 + k));
        return Finish(b);
    }

    /// <summary>Soft two-note chime, a fourth up.</summary>
    public static float[] DialogChime()
    {
        var b = Buffer(0.95);
        Chime(b, 0.00, Midi(76), 0.8f);
        Chime(b, 0.13, Midi(81), 0.9f);
        return Finish(b, 0.7f);
    }

    static void Chime(float[] b, double start, float hz, float amp)
    {
        int s0 = Index(start);
        for (int i = 0; s0 + i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float w = 2f * MathF.PI * hz * t;
            float s = MathF.Sin(w) * Perc(t, 0.005f, 0.25f)
                    + 0.25f * MathF.Sin(2f * w) * Perc(t, 0.005f, 0.12f)
                    + 0.08f * MathF.Sin(2.76f * w) * Perc(t, 0.003f, 0.05f);
            b[s0 + i] += amp * s;
        }
    }

    /// <summary>Short beep of a count.</summary>
    public static float[] CountBeep()
    {
        var b = Buffer(0.2);
        Beep(b, 0.0, 0.15, 880f, 1f);
        return Finish(b);
    }

    /// <summary>The go signal: a longer major chord above the count beat.</summary>
    public static float[] GoSignal()
    {
        var b = Buffer(0.75);
        foreach (var (hz, amp) in new[] { (1108.73f, 1f), (1318.51f, 0.8f), (1760f, 0.7f), (2217.46f, 0.3f) })
            Beep(b, 0.0, 0.5, hz, amp, 0.15f, 0.005f, 0.2f);
        return Finish(b);
    }

    /// <summary>Coins: three quick bright clinks and a smaller fourth.</summary>
    public static float[] Coins()
    {
        var b = Buffer(0.65);
        Ping(b, 0.00, 2093f, 1.0f, 0.12f, BellRatios, BellGains);
        Ping(b, 0.07, 2637f, 0.9f, 0.12f, BellRatios, BellGains);
        Ping(b, 0.15, 3136f, 0.8f, 0.14f, BellRatios, BellGains);
        Ping(b, 0.24, 2637f, 0.4f, 0.10f, BellRatios, BellGains);
        NoiseTick(b, 0.00, 0.002f, 6000f, 0.4f, 51);
        NoiseTick(b, 0.07, 0.002f, 6000f, 0.3f, 52);
        return Finish(b);
    }

    /// <summary>Five urgent square beeps alternating high and low.</summary>
    public static float[] TimeAlarm()
    {
        var b = Buffer(0.8);
        var lp = new Svf();
        for (int k = 0; k < 5; k++)
        {
            var osc = new Osc();
            float hz = k % 2 == 0 ? 1320f : 990f;
            int s0 = Index(k * 0.15);
            int n = Index(0.095);
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)Rate;
                b[s0 + i] += Gate(t, 0.09f, 0.002f, 0.005f) * osc.Pulse(hz, 0.5);
            }
        }
        for (int i = 0; i < b.Length; i++) b[i] = lp.Low(b[i], 5000f);
        return Finish(b, 0.75f);
    }

    /// <summary>An opponent knocked down: body thud, then a gritty scrape along the road.</summary>
    public static float[] OpponentDown()
    {
        var b = Buffer(0.9);
        Sweep(b, 0.0, 0.35, 110f, 45f, 0.7f, 0.002f, 0.15f);
        NoiseBurst(b, 0.0, 0.06f, 600f, 0.6f, 61);
        Scrape(b, 0.08, 0.78, 2500f, 0.45f, 62);
        Scrape(b, 0.10, 0.70, 700f, 0.3f, 63);
        return Finish(b);
    }

    /// <summary>The rider crashing: a heavy thump, a broad noise burst and metal debris bouncing away.</summary>
    public static float[] RiderCrash()
    {
        var b = Buffer(1.8);
        Sweep(b, 0.0, 0.7, 80f, 30f, 1.6f, 0.002f, 0.35f);
        var noise = new NoiseGen(71);
        var lp = new Svf();
        for (int i = 0; i < Index(1.3); i++)
        {
            float t = i / (float)Rate;
            float cutoff = 1500f + 6500f * MathF.Exp(-t / 0.25f);
            float env = 0.8f * Perc(t, 0.003f, 0.25f) + 0.25f * Perc(t, 0.003f, 0.9f);
            b[i] += env * lp.Low(noise.Next(), cutoff);
        }
        var rng = new NoiseGen(72);
        ReadOnlySpan<float> ratios = [1f, 2.31f, 3.93f];
        ReadOnlySpan<float> gains = [1f, 0.6f, 0.3f];
        for (int k = 0; k < 14; k++)
        {
            float when = 0.05f + 1.35f * MathF.Pow(rng.Range(0f, 1f), 1.4f);
            float amp = 0.5f * (1f - when / 1.6f) * rng.Range(0.5f, 1f);
            Ping(b, when, rng.Range(1500f, 5000f), amp, rng.Range(0.04f, 0.15f), ratios, gains);
        }
        Scrape(b, 0.3, 1.3, 1800f, 0.3f, 73);
        return Finish(b, 0.85f);
    }

    static void NoiseBurst(float[] b, double start, float decay, float lowPass, float amp, uint seed)
    {
        var noise = new NoiseGen(seed);
        var lp = new Svf();
        int s0 = Index(start), n = Index(decay * 6f);
        for (int i = 0; i < n && s0 + i < b.Length; i++)
        {
            float t = i / (float)Rate;
            b[s0 + i] += amp * Perc(t, 0.001f, decay) * lp.Low(noise.Next(), lowPass);
        }
    }

    /// <summary>Band-passed noise whose level jitters every few milliseconds: grit dragging on asphalt.</summary>
    static void Scrape(float[] b, double start, double length, float centre, float amp, uint seed)
    {
        var noise = new NoiseGen(seed);
        var jitter = new NoiseGen(seed * 7919u);
        var bp = new Svf();
        int s0 = Index(start), n = Index(length);
        float level = 0f, target = 0f;
        int grain = Index(0.008);
        for (int i = 0; i < n && s0 + i < b.Length; i++)
        {
            if (i % grain == 0) target = 0.3f + 0.7f * MathF.Abs(jitter.Next());
            level += (target - level) * 0.01f;
            float u = i / (float)n;
            float env = MathF.Min(1f, u / 0.05f) * (1f - u);
            b[s0 + i] += amp * env * level * bp.Band(noise.Next(), centre, 1.5f);
        }
    }

    /// <summary>A grunt: a falling glottal buzz through the formants of a short "uh".</summary>
    public static float[] Hurt()
    {
        var b = Buffer(0.32);
        var osc = new Osc();
        var noise = new NoiseGen(81);
        var f1 = new Svf();
        var f2 = new Svf();
        var f3 = new Svf();
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float u = i / (float)b.Length;
            float pitch = 150f * MathF.Pow(105f / 150f, u);
            float src = osc.Saw(pitch) + 0.15f * noise.Next();
            float voice = f1.Band(src, 650f, 6f) + 0.6f * f2.Band(src, 1100f, 10f) + 0.3f * f3.Band(src, 2450f, 12f);
            b[i] = Perc(t, 0.015f, 0.09f) * voice;
        }
        return Finish(b, 0.8f);
    }

    /// <summary>"Come on!": two quick rising whistle notes.</summary>
    public static float[] Hurry()
    {
        var b = Buffer(0.4);
        Whistle(b, 0.00, 0.14, 1000f, 1500f, 0.9f, 91);
        Whistle(b, 0.18, 0.18, 1300f, 1900f, 1.0f, 92);
        return Finish(b);
    }

    static void Whistle(float[] b, double start, double length, float f0, float f1, float amp, uint seed)
    {
        var osc = new Osc();
        var noise = new NoiseGen(seed);
        var breath = new Svf();
        int s0 = Index(start), n = Index(length + 0.025);
        for (int i = 0; i < n && s0 + i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float u = MathF.Min(1f, t / (float)length);
            float glide = 1f - (1f - u) * (1f - u);
            float f = f0 + (f1 - f0) * glide;
            f *= 1f + 0.012f * MathF.Sin(2f * MathF.PI * 6f * t) * u;
            float tone = osc.Sine(f);
            float air = breath.Band(noise.Next(), f, 8f);
            b[s0 + i] += amp * Gate(t, (float)length, 0.01f, 0.025f) * (tone + 0.12f * tone * tone + 0.25f * air);
        }
    }

    /// <summary>
    /// The race countdown: three beeps and a higher, longer fourth. The game plays it at pitch 1.2
    /// under a countdown of 1 s stages, so the beeps are 1.2 s apart here and 1 s apart when heard.
    /// </summary>
    public static float[] Countdown()
    {
        const float pitch = 1.2f;
        var b = Buffer(3 * 1.2 + 0.75);
        for (int k = 0; k < 3; k++) Beep(b, k * 1.2, 0.24, 880f / pitch, 1f, 0.2f, 0.004f, 0.03f);
        Beep(b, 3 * 1.2, 0.6, 1760f / pitch, 1f, 0.2f, 0.004f, 0.1f);
        return Finish(b);
    }

    /// <summary>The player's bike hitting an opponent: a thud, a clank, a crunch and a slap.</summary>
    public static float[][] Impacts() =>
    [
        ImpactThud(),
        ImpactClank(),
        ImpactCrunch(),
        ImpactSlap(),
    ];

    static float[] ImpactThud()
    {
        var b = Buffer(0.3);
        Sweep(b, 0.0, 0.25, 140f, 60f, 1f, 0.002f, 0.08f);
        NoiseBurst(b, 0.0, 0.05f, 1200f, 0.6f, 101);
        return Finish(b);
    }

    static float[] ImpactClank()
    {
        var b = Buffer(0.4);
        ReadOnlySpan<float> ratios = [1f, 2.4f, 3.9f, 5.6f];
        ReadOnlySpan<float> gains = [1f, 0.7f, 0.45f, 0.3f];
        Ping(b, 0.0, 420f, 0.8f, 0.18f, ratios, gains);
        Ping(b, 0.03, 610f, 0.4f, 0.1f, ratios, gains);
        NoiseTick(b, 0.0, 0.004f, 2500f, 0.8f, 102);
        Sweep(b, 0.0, 0.15, 120f, 70f, 0.5f, 0.001f, 0.05f);
        return Finish(b);
    }

    static float[] ImpactCrunch()
    {
        var b = Buffer(0.3);
        Scrape(b, 0.0, 0.22, 1500f, 1.2f, 103);
        NoiseBurst(b, 0.0, 0.03f, 3000f, 0.7f, 104);
        Sweep(b, 0.0, 0.2, 90f, 55f, 0.8f, 0.002f, 0.06f);
        return Finish(b);
    }

    static float[] ImpactSlap()
    {
        var b = Buffer(0.25);
        var noise = new NoiseGen(105);
        var hp = new Svf();
        for (int i = 0; i < Index(0.2); i++)
        {
            float t = i / (float)Rate;
            b[i] += Perc(t, 0.0005f, 0.02f) * hp.High(noise.Next(), 800f);
        }
        Sweep(b, 0.0, 0.15, 220f, 150f, 0.7f, 0.001f, 0.04f);
        return Finish(b);
    }

    /// <summary>Cheerful completion jingles on a brassy voice.</summary>
    public static float[][] Jingles() =>
    [
        // Arpeggio up to a held top note over the chord.
        Jingle([(72, 0.0, 0.1), (76, 0.1, 0.1), (79, 0.2, 0.1), (84, 0.3, 0.65), (72, 0.3, 0.65), (76, 0.3, 0.65), (79, 0.3, 0.65)], 1.2),
        // "Ta-da": a short chord, then a long one a fourth higher.
        Jingle([(67, 0.0, 0.12), (71, 0.0, 0.12), (74, 0.0, 0.12), (72, 0.2, 0.7), (76, 0.2, 0.7), (79, 0.2, 0.7), (84, 0.2, 0.7)], 1.2),
        // A quick run up the scale, finishing with a sparkle on top.
        Jingle([(72, 0.0, 0.07), (74, 0.07, 0.07), (76, 0.14, 0.07), (79, 0.21, 0.07), (81, 0.28, 0.07), (84, 0.35, 0.6), (76, 0.35, 0.6), (79, 0.35, 0.6)], 1.2, sparkle: true),
    ];

    static float[] Jingle((int note, double start, double length)[] notes, double seconds, bool sparkle = false)
    {
        var b = Buffer(seconds);
        foreach (var (note, start, length) in notes) Brass(b, start, length, Midi(note));
        if (sparkle)
        {
            ReadOnlySpan<float> one = [1f, 2f];
            ReadOnlySpan<float> g = [1f, 0.3f];
            for (int k = 0; k < 5; k++) Ping(b, 0.4 + 0.08 * k, Midi(96 + (k % 2) * 4), 0.15f, 0.12f, one, g);
        }
        return Finish(b);
    }

    static void Brass(float[] b, double start, double length, float hz)
    {
        var a = new Osc();
        var c = new Osc { phase = 0.37 };
        var lp = new Svf();
        int s0 = Index(start), n = Index(length + 0.12);
        for (int i = 0; i < n && s0 + i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float env = Gate(t, (float)length, 0.015f, 0.12f) * (0.75f + 0.25f * MathF.Exp(-t / 0.08f));
            float cutoff = hz * (1.5f + 4f * MathF.Exp(-t / 0.15f));
            float s = 0.5f * (a.Saw(hz * 1.003) + c.Saw(hz * 0.997));
            b[s0 + i] += 0.5f * env * lp.Low(s, cutoff, 0.8f);
        }
    }

    /// <summary>
    /// A twin's steady drone for the computer riders' bikes, one second that loops without a seam:
    /// whole firing periods of a pulse train rich in harmonics, with the same grit in every period.
    /// The rider's code raises its pitch with speed.
    /// </summary>
    public static float[] EngineDrone()
    {
        const int fire = 45;                 // firing pulses a second: a whole number, so the second loops
        int period = Synth.Rate / fire;      // 980 samples
        var buf = new float[period * fire];
        var noise = new NoiseGen(77);
        var grit = new float[period];
        for (int i = 0; i < period; i++) grit[i] = noise.Next();
        for (int i = 0; i < buf.Length; i++)
        {
            float ph = (i % period) / (float)period;
            float v = 0f;
            // Harmonics of the firing rate, falling off: the bark of the exhaust.
            for (int h = 1; h <= 10; h++) v += MathF.Sin(2f * MathF.PI * h * ph) / (h * 0.8f + 0.4f);
            // The uneven twin: every other pulse a little weaker.
            if ((i / period) % 2 == 1) v *= 0.85f;
            // Grit on the pulse, fading through the period.
            v += 0.35f * grit[i % period] * MathF.Exp(-6f * ph);
            buf[i] = v;
        }
        return Synth.Normalise(buf, 0.6f);
    }
}
