/*
 * Measures how loud the game sounds and what mixing it costs. Run either rates each clip alone or
 * plays a seeded race with a tap on the mixer that collects its output, then hands those samples
 * to Loudness, works out peak and limiter share, and may write them to a file. MixCost runs after
 * the race while its voices still exist, and changes them, so it must stay behind the recording
 * and the clip statistics. Loudness works on interleaved stereo and keeps no state between calls.
 */
using System.Globalization;
using MotoCircuit.Game.race;
using MotoCircuit.Game.state;

namespace MotoCircuit.Bench;

/// <summary>
/// The sound of a seeded autopilot Quick Race of eleven riders, mixed headless for a number of
/// game seconds and measured as loudness (ITU-R BS.1770: K-weighting, 400 ms blocks, gated), peak
/// and the share of samples the mixer's limiter bent. Optionally written as a WAV file.
/// </summary>
static class Mix
{
    public static int Run(string[] args)
    {
        string scene = GameValues.RaceScenes[0];
        float seconds = 60f;
        string? outFile = null;
        int seed = 1;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--scene") scene = args[i + 1];
            if (args[i] == "--seconds") seconds = float.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--out") outFile = args[i + 1];
            if (args[i] == "--seed") seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        if (args.Contains("--clips"))
        {
            // Each clip alone at full volume, in both ears: the loudness a cue brings.
            foreach (var clip in MotoCircuit.Game.content.Sounds.All())
            {
                var data = clip.GetSamples();
                var st = new float[data.Length * 2];
                // The single channel goes to both sides. The channels' powers are added in
                // Loudness, so this reads about 3 dB above the same clip in one ear.
                for (int i = 0; i < data.Length; i++) st[2 * i] = st[2 * i + 1] = data[i];
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{clip.name,-16} {clip.length,6:0.00} s {Loudness.Integrated(st, clip.frequency),7:0.0} LUFS"));
            }
            return 0;
        }
        if (!GameValues.RaceScenes.Contains(scene))
        {
            Console.Error.WriteLine($"mix: no race scene '{scene}'");
            return 2;
        }

        var samples = new List<float>(1 << 22);
        using var race = new AutopilotRace(seed);
        race.Host.mixAudio = true;
        AutopilotRace.Choose(new AutopilotRaceSetup { Scene = scene, Mode = GameValues.QuickRace, Laps = 3, Opponents = 11, Difficulty = GameValues.Easy });
        // The samples are copied out one by one, so the list does not depend on the mixer's buffer
        // afterwards.
        AudioMixer.tap = buffer =>
        {
            foreach (float s in buffer) samples.Add(s);
        };
        long limited0 = 0, total0 = 0;
        try
        {
            AudioMixer.ClearRecord();
            // Starting values of the counters, subtracted after the race so that only samples
            // mixed during it count.
            limited0 = AudioMixer.LimitedSamples;
            total0 = AudioMixer.OutputSamples;
            race.Race(scene, timeLimit: seconds, clickContinue: false);
        }
        finally
        {
            // The tap is static. Clearing it here detaches it even when the race throws, and keeps
            // the mixing in MixCost out of the recording.
            AudioMixer.tap = null;
        }
        long limited = AudioMixer.LimitedSamples - limited0, total = AudioMixer.OutputSamples - total0;

        var pcm = samples.ToArray();
        // Where the energy came from: each clip's share of the whole, as dB under the total.
        double totalEnergy = 0.0;
        var perClip = new List<(string name, double energy)>();
        foreach (var clip in MotoCircuit.Game.content.Sounds.All())
        {
            double e = AudioMixer.ClipStats(clip).energy;
            // Silent clips are left out, which also keeps zero away from the logarithm below. A
            // clip with half the total energy shows as 10 * log10(0.5), or -3.0 dB.
            if (e > 0) { perClip.Add((clip.name, e)); totalEnergy += e; }
        }
        perClip.Sort((a, b) => b.energy.CompareTo(a.energy));
        Console.WriteLine("energy by clip: " + string.Join(", ", perClip.Take(8).Select(c => string.Create(CultureInfo.InvariantCulture, $"{c.name} {10 * Math.Log10(c.energy / totalEnergy):0.0} dB"))));
        double lufs = Loudness.Integrated(pcm, AudioMixer.OutputRate);
        float peak = 0f;
        foreach (float s in pcm) peak = MathF.Max(peak, MathF.Abs(s));
        // Full scale is 1.0, so a peak of 0.5 gives -6.0 dBFS; silence has no logarithm and is
        // reported as minus infinity.
        double peakDb = peak > 0f ? 20.0 * Math.Log10(peak) : double.NegativeInfinity;
        double pct = total > 0 ? 100.0 * limited / total : 0.0;
        if (outFile != null) WriteWav(outFile, pcm, AudioMixer.OutputRate);
        Console.WriteLine($"scene: {scene}, {pcm.Length / 2 / (double)AudioMixer.OutputRate:0.0} s of sound, seed {seed}{(outFile != null ? ", written to " + outFile : "")}");
        Console.WriteLine(MixCost());
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"mix: {lufs:0.0} LUFS, peak {peakDb:0.0} dBFS, limited {pct:0.000} %"));
        return 0;
    }

    /// <summary>
    /// The mixer's share of one core for the race's voices as they stand at the end, and with every
    /// rider's engine made audible wherever it is (the worst case: twelve bikes all mixed).
    /// </summary>
    static string MixCost()
    {
        const int Seconds = 10;
        // Mixes one buffer untimed, then times enough 1024-frame stereo buffers to cover the
        // request, rounding up: 2,500 frames take three. Seconds taken, divided by seconds of
        // sound, is the share of a core.
        double Time(int frames)
        {
            var buffer = new float[2 * 1024];
            AudioMixer.Mix(buffer);
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            for (int done = 0; done < frames; done += 1024) AudioMixer.Mix(buffer);
            return System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds;
        }
        int voices = AudioMixer.VoiceCount;
        double heard = Time(Seconds * AudioMixer.OutputRate) / Seconds;
        int engines = 0;
        var roster = GameObject.FindObjectOfType<PosCalculator>();
        foreach (var racer in roster?.allRaceBikes ?? [])
            if (racer?.GetComponent<MotoCircuit.Game.opponents.OpponentsBikeAI>()?.myEngineSound is { } src)
            {
                // A blend of 0 takes the rider's distance out of the sound, and the volume is
                // raised to at least 0.3. This alters the scene's sources, so the "as heard"
                // figure is taken first.
                src.spatialBlend = 0f;
                src.volume = MathF.Max(src.volume, 0.3f);
                if (!src.isPlaying && src.isActiveAndEnabled) src.Play();
                engines++;
            }
        double all = Time(Seconds * AudioMixer.OutputRate) / Seconds;
        return string.Create(CultureInfo.InvariantCulture, $"mix cost: {100 * heard:0.00} % of a core for {voices} voices as heard, {100 * all:0.00} % with all {engines} riders' engines audible");
    }

    /// <summary>16-bit stereo PCM.</summary>
    static void WriteWav(string path, float[] interleaved, int rate)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = interleaved.Length * 2;
        w.Write("RIFF"u8);
        // The size field leaves out its own four bytes and the four before it: 44 bytes of header
        // less 8, plus the data.
        w.Write(36 + bytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)2);
        w.Write(rate);
        // Bytes per second: two channels of two bytes for each frame.
        w.Write(rate * 4);
        w.Write((short)4);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        // Samples beyond full scale are clamped, not wrapped: 1.0 becomes 32767, and -1.2 would be
        // -39320 but is written as -32768.
        foreach (float s in interleaved) w.Write((short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767));
    }
}

/// <summary>Integrated loudness of interleaved stereo after ITU-R BS.1770-4.</summary>
static class Loudness
{
    /// <summary>A biquad in direct form I.</summary>
    struct Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        /// <summary>
        /// The last two inputs and outputs, zero at the start. They live in a mutable struct, so
        /// Run must be called on the same variable throughout; a copy would carry its own history.
        /// </summary>
        double x1, x2, y1, y2;

        public double Run(double x)
        {
            // Uses the old history, so it must come before the shifts below. The leading feedback
            // coefficient is taken as 1, which is why the designs divide by a0.
            double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x;
            y2 = y1; y1 = y;
            return y;
        }
    }

    // The K-weighting's two stages, designed for any rate from their analogue prototypes:
    // a high shelf of about +4 dB above 1.7 kHz (the head) and a high-pass at 38 Hz.
    static Biquad Shelf(int rate)
    {
        // With these coefficients a constant signal passes at gain 1, and the top of the band is
        // raised by vh, about 1.58.
        double f0 = 1681.974450955533, g = 3.999843853973347, q = 0.7071752369554196;
        double k = Math.Tan(Math.PI * f0 / rate);
        double vh = Math.Pow(10.0, g / 20.0), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1.0 + k / q + k * k;
        return new Biquad((vh + vb * k / q + k * k) / a0, 2.0 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2.0 * (k * k - 1.0) / a0, (1.0 - k / q + k * k) / a0);
    }

    static Biquad HighPass(int rate)
    {
        double f0 = 38.13547087602444, q = 0.5003270373238773;
        double k = Math.Tan(Math.PI * f0 / rate);
        double a0 = 1.0 + k / q + k * k;
        // The numerator 1, -2, 1 sums to zero, so a constant offset is removed entirely.
        return new Biquad(1.0, -2.0, 1.0, 2.0 * (k * k - 1.0) / a0, (1.0 - k / q + k * k) / a0);
    }

    /// <summary>
    /// Filters each channel, squares it, averages over blocks and drops quiet blocks in two passes.
    /// Returns minus infinity when no block is left, as for silence or input shorter than one
    /// block.
    /// </summary>
    public static double Integrated(float[] interleaved, int rate)
    {
        int frames = interleaved.Length / 2;
        var weighted = new double[2][];
        for (int ch = 0; ch < 2; ch++)
        {
            // New filters for each channel, so the left one's history does not leak into the
            // right.
            var shelf = Shelf(rate);
            var hp = HighPass(rate);
            var w = new double[frames];
            for (int i = 0; i < frames; i++)
            {
                double x = hp.Run(shelf.Run(interleaved[2 * i + ch]));
                w[i] = x * x;
            }
            weighted[ch] = w;
        }
        // 400 ms blocks, 75 % overlap.
        int block = (int)(0.4 * rate), hop = block / 4;
        var blocks = new List<double>();
        // Only whole blocks count. At 48,000 Hz a block is 19,200 frames and the hop 4,800, so one
        // second gives 7 blocks.
        for (int start = 0; start + block <= frames; start += hop)
        {
            double sum = 0.0;
            for (int ch = 0; ch < 2; ch++)
            {
                var w = weighted[ch];
                double s = 0.0;
                for (int i = start; i < start + block; i++) s += w[i];
                sum += s / block;
            }
            blocks.Add(sum);
        }
        static double Lk(double z) => -0.691 + 10.0 * Math.Log10(z);
        var loud = blocks.Where(z => z > 0 && Lk(z) > -70.0).ToList();
        if (loud.Count == 0) return double.NegativeInfinity;
        // The second threshold lies 10 below the loudness of the blocks that passed -70, averaging
        // power and not decibels. Blocks of 0.1 and 0.001 average 0.0505, or -13.7, so the limit
        // is -23.7: the second, at -30.7, is dropped and the result is -10.7.
        double relative = Lk(loud.Average()) - 10.0;
        var gated = loud.Where(z => Lk(z) > relative).ToList();
        return gated.Count == 0 ? double.NegativeInfinity : Lk(gated.Average());
    }
}
