/*
 * Builds the whole background track in memory as one array of samples. Render first makes the drum
 * takes, then walks the bars and lets Place add drums, bass and pad into the mix, creating pitched
 * notes through a cache as they come up. The melody goes into a buffer of its own, so that only it
 * gets the echo, and is then folded into the mix. One generator with a fixed seed picks takes and
 * hat levels, so adding, removing or reordering a draw changes the choices after it.
 */
using static MotoCircuit.Game.content.Synth;

namespace MotoCircuit.Game.content;

/// <summary>
/// The background loop: 16 bars of 4/4 at 120 beats a minute (32 s) in A minor — drums, bass,
/// a pad on the chords and a lead melody with an echo. Every note is written modulo the loop
/// length, so tails that ring past the end land at the start and the loop has no seam.
/// </summary>
internal static class Music
{
    const double Bpm = 120.0;
    const double Beat = 60.0 / Bpm;
    /// <summary>
    /// Render indexes Chords and BassRoots by bar, so both need an entry for each bar, and Melody
    /// needs lines that fill the same count.
    /// </summary>
    const int Bars = 16;
    const int BeatsPerBar = 4;
    /// <summary>
    /// 64 beats of 0.5 s give 32 s. Sounds uses this value to state the clip's length without
    /// rendering, so it has to stay the length Render really produces.
    /// </summary>
    public const double LoopSeconds = Bars * BeatsPerBar * Beat;

    // One chord per bar: A section twice round Am F C G, B section F G Em Am F G E E back to Am.
    static readonly int[][] Chords =
    [
        [57, 60, 64], [53, 57, 60], [55, 60, 64], [55, 59, 62],
        [57, 60, 64], [53, 57, 60], [55, 60, 64], [55, 59, 62],
        [53, 57, 60], [55, 59, 62], [52, 55, 59], [57, 60, 64],
        [53, 57, 60], [55, 59, 62], [52, 56, 59], [52, 56, 59],
    ];

    /// <summary>
    /// The bass supplies the root where a chord is voiced without it at the bottom: bar 2 stacks
    /// 55, 60, 64 over bass note 48.
    /// </summary>
    static readonly int[] BassRoots = [45, 41, 48, 43, 45, 41, 48, 43, 41, 43, 40, 45, 41, 43, 40, 40];

    // The tune, a bar per line: note:beats, "r" a rest.
    const string Melody = """
        69:.5 72:.5 76:1 74:.5 72:.5 76:1
        77:1.5 76:.5 72:1 69:1
        67:.5 72:.5 76:1 79:1 76:1
        74:1.5 71:.5 74:1 r:1
        69:.5 72:.5 76:1 74:.5 72:.5 81:1
        81:1 79:.5 77:.5 76:1 72:1
        76:1 74:.5 72:.5 74:1 76:1
        74:2 71:1 r:1
        81:1 79:1 77:1 76:1
        74:1 79:1 71:.5 74:.5 79:1
        76:1.5 71:.5 79:1 76:1
        81:2 76:1 72:1
        77:.5 76:.5 77:.5 81:.5 84:1 81:1
        83:1 79:1 74:1 79:1
        80:1.5 76:.5 71:1 68:1
        76:2 68:.5 71:.5 r:1
        """;

    public static float[] Render()
    {
        int loop = Index(LoopSeconds);
        var mix = new float[loop];
        var lead = new float[loop];
        var rng = new NoiseGen(1234);

        // Each distinct sound is rendered once and then placed wherever it plays: the drums
        // come in a few takes (different noise) so repeats do not sound stamped.
        var kick = Kick();
        var snares = new[] { Snare(11), Snare(12), Snare(13) };
        var hats = new[] { Hat(0.03f, 21), Hat(0.03f, 22), Hat(0.03f, 23), Hat(0.03f, 24) };
        var openHat = Hat(0.16f, 25);
        var crash = Crash(31);
        var notes = new Dictionary<(char, int, int), float[]>();
        // Keyed by kind, note and length in samples, so the bass and lead never share a sound at
        // the same pitch. Repeats get the same array back, which works because Place only reads
        // it.
        float[] Cached(char kind, int note, double length, Func<float[]> render)
        {
            var key = (kind, note, Index(length));
            if (!notes.TryGetValue(key, out var t)) notes[key] = t = render();
            return t;
        }
        // The 0.999 limit keeps the truncated index in range: with 4 takes the largest product is
        // 3.996, which gives 3.
        float[] Any(float[][] takes) => takes[(int)(rng.Range(0f, 0.999f) * takes.Length)];

        for (int bar = 0; bar < Bars; bar++)
        {
            double t0 = bar * BeatsPerBar * Beat;
            // True for the second half, bars 8 to 15, which gets the busier drums and bass.
            bool b = bar >= 8;
            // Bars 7 and 15 close the two halves with a snare fill.
            bool fill = bar % 8 == 7;

            if (bar % 8 == 0) Place(mix, t0, crash, 0.22f);
            for (int beat = 0; beat < BeatsPerBar; beat++)
            {
                if (b || beat % 2 == 0) Place(mix, t0 + beat * Beat, kick, beat == 0 ? 0.9f : 0.8f);
                // In a fill bar the snare on the last beat is left out, because the four rising
                // sixteenths below start at that same moment.
                if (beat % 2 == 1 && !(fill && beat == 3)) Place(mix, t0 + beat * Beat, Any(snares), 0.5f);
            }
            if (!b && bar % 2 == 1) Place(mix, t0 + 2.5 * Beat, kick, 0.6f);
            if (fill)
                for (int k = 0; k < 4; k++) Place(mix, t0 + (3 + 0.25 * k) * Beat, Any(snares), 0.3f + 0.08f * k);

            int steps = b ? 16 : 8;
            for (int k = 0; k < steps; k++)
            {
                // Steps are 0.25 s apart in the first half and 0.125 s in the second, so the
                // off-beat test differs but picks the same eighths.
                double at = t0 + k * (BeatsPerBar * Beat / steps);
                bool offbeat = b ? k % 4 == 2 : k % 2 == 1;
                // The second-to-last step of every fourth bar: step 6 of 8 falls on the last beat,
                // step 14 of 16 half a beat later.
                bool open = bar % 4 == 3 && k == steps - 2;
                Place(mix, at, open ? openHat : Any(hats), (offbeat ? 0.16f : 0.09f) * (0.85f + 0.15f * rng.Next()));
            }

            for (int k = 0; k < 8; k++)
            {
                // Steps 3 and 7 jump an octave; in the second half step 6 plays a fifth above the
                // root.
                int note = BassRoots[bar] + (k % 4 == 3 ? 12 : 0) + (b && k == 6 ? 7 : 0);
                const double length = Beat / 2 * 0.85;
                Place(mix, t0 + k * Beat / 2, Cached('b', note, length, () => Bass(length, Midi(note))), k % 2 == 0 ? 0.32f : 0.26f);
            }

            // The note stops 0.05 s short of the bar, but Pad adds a 0.4 s tail, so neighbouring
            // chords overlap by 0.35 s.
            const double padLength = BeatsPerBar * Beat - 0.05;
            foreach (var n in Chords[bar]) Place(mix, t0, Cached('p', n, padLength, () => Pad(padLength, Midi(n))), 0.07f);
        }

        // Runs on across the lines without realigning to bars, so a line that does not add up to 4
        // beats shifts all the notes after it.
        double when = 0;
        foreach (var line in Melody.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            foreach (var token in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = token.Split(':');
                double beats = double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
                if (parts[0] != "r")
                {
                    int note = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
                    // One beat sounds for 0.46 s of its 0.5 s; the 0.06 s tail from Lead then just
                    // overlaps the next note.
                    double length = beats * Beat * 0.92;
                    Place(lead, when, Cached('l', note, length, () => Lead(length, Midi(note))), 0.22f);
                }
                when += beats * Beat;
            }

        // The lead's echo, a dotted eighth behind and wrapped like everything else.
        int d1 = Index(0.75 * Beat), d2 = 2 * d1;
        // Both echoes read the dry lead, so they do not feed back. Adding loop before the
        // remainder keeps the index from going negative: sample 0 takes its echo from the loop's
        // end.
        for (int i = 0; i < loop; i++)
            mix[i] += lead[i] + 0.28f * lead[(i - d1 + loop) % loop] + 0.1f * lead[(i - d2 + loop) % loop];

        // Subtracts the average so the wave is centred on zero before Normalise; a constant shift
        // leaves the seam intact. The sum is a double to limit rounding over so many samples.
        double mean = 0;
        foreach (var x in mix) mean += x;
        mean /= loop;
        for (int i = 0; i < loop; i++) mix[i] -= (float)mean;
        return Normalise(mix, 0.8f);
    }

    /// <summary>Adds a rendered sound into the loop at <paramref name="start"/> seconds, wrapping past the end.</summary>
    static void Place(float[] loop, double start, float[] sound, float amp)
    {
        // The start must not be negative, as the remainder would be negative too. Sounds add to
        // what is already there, so the order of placing hardly matters.
        int at = Index(start) % loop.Length;
        for (int i = 0; i < sound.Length; i++)
        {
            loop[at] += amp * sound[i];
            if (++at == loop.Length) at = 0;
        }
    }

    static float[] Kick()
    {
        var buf = Buffer(0.45);
        // Phase counts cycles and is accumulated because the pitch falls from 158 Hz towards 48
        // Hz; multiplying the current pitch by the time would bend the sweep wrongly.
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            double f = 48.0 + 110.0 * Math.Exp(-t / 0.035);
            // The exponential alone would still be at about 0.13 when the buffer ends; the linear
            // factor brings it to zero and avoids a click.
            float env = MathF.Min(1f, t / 0.0015f) * MathF.Exp(-t / 0.22f) * (1f - i / (float)buf.Length);
            buf[i] = env * MathF.Sin((float)(2.0 * Math.PI * phase));
            phase += f / Rate;
        }
        return buf;
    }

    static float[] Snare(uint seed)
    {
        var noise = new NoiseGen(seed);
        var bp = new Svf();
        var buf = Buffer(0.3);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float fall = 1f - i / (float)buf.Length;
            float rattle = bp.Band(noise.Next(), 2200f, 0.6f) * MathF.Exp(-t / 0.11f);
            // The bracket is the integral of a pitch of 185 - 80t Hz, so the tone sinks slightly,
            // to about 181 Hz after 0.05 s.
            float body = MathF.Sin(2f * MathF.PI * (185f * t - 40f * t * t)) * MathF.Exp(-t / 0.05f);
            buf[i] = MathF.Min(1f, t / 0.001f) * fall * (rattle * 0.9f + 0.6f * body);
        }
        return buf;
    }

    static float[] Hat(float decay, uint seed)
    {
        var noise = new NoiseGen(seed);
        var hp = new Svf();
        // Six decay times: 0.18 s for the closed hats, 0.96 s for the open one.
        var buf = Buffer(decay * 6f);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, t / 0.0008f) * MathF.Exp(-t / decay) * (1f - i / (float)buf.Length);
            buf[i] = env * hp.High(noise.Next(), 7500f, 1.2f);
        }
        return buf;
    }

    static float[] Crash(uint seed)
    {
        var noise = new NoiseGen(seed);
        var hp = new Svf();
        var buf = Buffer(2.0);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, t / 0.002f) * MathF.Exp(-t / 0.55f) * (1f - i / (float)buf.Length);
            buf[i] = env * hp.High(noise.Next(), 4500f, 0.9f);
        }
        return buf;
    }

    static float[] Bass(double length, float hz)
    {
        var osc = new Osc();
        var sub = new Osc();
        var lp = new Svf();
        float cutoff = 0f;
        var buf = Buffer(length + 0.03);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            // Updated once in 32 samples to save exponentials; sample 0 sets it, so the initial 0
            // never reaches the filter. It falls from 1520 Hz towards 220 Hz.
            if (i % 32 == 0) cutoff = 220f + 1300f * MathF.Exp(-t / 0.06f);
            // The sine bypasses the filter, so the fundamental keeps its weight as the cutoff
            // drops.
            float s = lp.Low(osc.Saw(hz), cutoff, 1.3f) + 0.6f * sub.Sine(hz);
            buf[i] = Gate(t, (float)length, 0.004f, 0.03f) * s;
        }
        return buf;
    }

    static float[] Pad(double length, float hz)
    {
        var a = new Osc();
        var b = new Osc { phase = 0.5 };
        var lp = new Svf();
        var buf = Buffer(length + 0.4);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float env = Gate(t, (float)length, 0.15f, 0.4f);
            // Detuned 0.35% each way, the two saws beat slowly: at 220 Hz they lie about 1.5 Hz
            // apart.
            float s = 0.5f * (a.Saw(hz * 1.0035) + b.Saw(hz * 0.9965));
            buf[i] = env * lp.Low(s, 1100f, 0.7f);
        }
        return buf;
    }

    static float[] Lead(double length, float hz)
    {
        var osc = new Osc();
        var lp = new Svf();
        float cutoff = 0f;
        var buf = Buffer(length + 0.06);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            // Vibrato waits 0.12 s and reaches its full 0.6% at 0.27 s, so short notes stay nearly
            // straight while held ones waver.
            float vib = 1f + 0.006f * MathF.Sin(2f * MathF.PI * 5.5f * t) * MathF.Min(1f, MathF.Max(0f, t - 0.12f) / 0.15f);
            float env = Gate(t, (float)length, 0.01f, 0.06f) * (0.75f + 0.25f * MathF.Exp(-t / 0.1f));
            if (i % 32 == 0) cutoff = 2600f + 2000f * MathF.Exp(-t / 0.08f);
            buf[i] = env * lp.Low(osc.Pulse(hz * vib, 0.3), cutoff, 0.8f);
        }
        return buf;
    }
}
