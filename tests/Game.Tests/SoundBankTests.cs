using MotoCircuit.Game.content;

namespace MotoCircuit.Game.Tests;

public class SoundBankTests
{
    const int Rate = 44100;

    public static TheoryData<string> ClipNames()
    {
        var data = new TheoryData<string>();
        foreach (var c in Sounds.All()) data.Add(c.name);
        return data;
    }

    static AudioClip Clip(string name) => Sounds.All().Single(c => c.name == name);

    static float[] Cut(AudioClip clip, double from, double to)
    {
        var s = clip.GetSamples();
        int a = (int)(from * clip.frequency), b = Math.Min(s.Length, (int)(to * clip.frequency));
        return s[a..b].ToArray();
    }

    static double Rms(ReadOnlySpan<float> s)
    {
        double e = 0;
        foreach (var x in s) e += x * x;
        return s.Length > 0 ? Math.Sqrt(e / s.Length) : 0;
    }

    const int Window = 220; // samples: about 5 ms
    const double WindowSeconds = Window / (double)Rate;

    /// <summary>Loudness in windows of about 5 ms.</summary>
    static double[] Envelope(ReadOnlySpan<float> s, int window = Window)
    {
        var env = new double[s.Length / window];
        for (int w = 0; w < env.Length; w++) env[w] = Rms(s.Slice(w * window, window));
        return env;
    }

    /// <summary>Times (s) where the sound jumps up in level: new notes, beats or clinks.</summary>
    static List<double> Onsets(ReadOnlySpan<float> s)
    {
        // On the sample-to-sample difference: low notes make short windows ripple, and a rise
        // in the top of the spectrum is what marks a new strike anyway.
        var diff = new float[s.Length];
        for (int i = 1; i < s.Length; i++) diff[i] = s[i] - s[i - 1];
        var env = Envelope(diff);
        double max = env.Max();
        var onsets = new List<double>();
        double last = -1;
        for (int w = 0; w < env.Length; w++)
        {
            double before = w >= 2 ? env[w - 2] : 0;
            double t = w * WindowSeconds;
            if (env[w] > 0.1 * max && env[w] > 1.6 * before + 1e-6 && t - last > 0.04)
            {
                onsets.Add(t);
                last = t;
            }
        }
        return onsets;
    }

    /// <summary>Fundamental by normalised autocorrelation: the shortest lag within 10% of the best peak.</summary>
    static double PitchHz(float[] s, double lowHz = 60, double highHz = 5000)
    {
        int minLag = (int)(Rate / highHz), maxLag = Math.Min(s.Length / 2, (int)(Rate / lowHz));
        var r = new double[maxLag + 1];
        for (int lag = minLag; lag <= maxLag; lag++)
        {
            double xy = 0, xx = 0, yy = 0;
            for (int i = 0; i + lag < s.Length; i++)
            {
                xy += s[i] * s[i + lag];
                xx += s[i] * s[i];
                yy += s[i + lag] * s[i + lag];
            }
            r[lag] = xy / Math.Sqrt(xx * yy + 1e-12);
        }
        // Skip the lags where neighbouring samples still look alike, up to the first dip below zero.
        int from = minLag;
        while (from < maxLag && r[from] > 0) from++;
        double best = r[from..].Max();
        for (int lag = from; lag <= maxLag; lag++)
        {
            // Take the top of the first peak that reaches the mark.
            if (r[lag] < 0.9 * best) continue;
            while (lag < maxLag && r[lag + 1] > r[lag]) lag++;
            return Rate / (double)lag;
        }
        return 0;
    }

    /// <summary>Upward zero crossings per second: a rough measure of how bright noise is.</summary>
    static double CrossingRate(float[] s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++)
            if (s[i - 1] < 0f && s[i] >= 0f) n++;
        return n * (double)Rate / s.Length;
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void EveryClipIsAudibleFiniteUnclippedAndCentred(string name)
    {
        var clip = Clip(name);
        var s = clip.GetSamples();

        Assert.Equal(Rate, clip.frequency);
        Assert.True(s.Length > Rate / 100, $"{name} is only {s.Length} samples");
        double sum = 0;
        float peak = 0;
        foreach (var x in s)
        {
            Assert.True(float.IsFinite(x), $"{name} holds {x}");
            sum += x;
            peak = MathF.Max(peak, MathF.Abs(x));
        }
        Assert.InRange(peak, 0.05f, 1f);
        Assert.True(Math.Abs(sum / s.Length) < 0.005 * peak, $"{name} has a DC offset of {sum / s.Length}");
        if (Sounds.IsLoop(clip))
        {
            // Loops run on from their last sample to their first without a jump.
            float step = MathF.Abs(s[0] - s[^1]);
            float typical = 0f;
            for (int i = 1; i < s.Length; i++) typical = MathF.Max(typical, MathF.Abs(s[i] - s[i - 1]));
            Assert.True(step <= typical, $"{name} jumps {step} at its seam (largest step inside {typical})");
        }
        else
        {
            // Effects start and stop on silence, so they do not click.
            Assert.True(MathF.Abs(s[0]) < 0.02f && MathF.Abs(s[^1]) < 0.02f, $"{name} begins at {s[0]} and ends at {s[^1]}");
        }
    }

    [Fact]
    public void ClipsAreMadeOnceAndTheVariantSetsHoldDifferentSounds()
    {
        Assert.Same(Sounds.buttonClick1, Sounds.buttonClick1);
        Assert.Same(Sounds.music, Sounds.music);
        foreach (var set in new[] { Sounds.playerHitOpp, Sounds.completeSound })
        {
            Assert.True(set.Length >= 3);
            for (int i = 0; i < set.Length; i++)
                for (int j = i + 1; j < set.Length; j++)
                    Assert.False(set[i].GetSamples().SequenceEqual(set[j].GetSamples()), $"{set[i].name} and {set[j].name} are the same sound");
        }
    }

    [Fact]
    public void TheMusicLoopsSeamlesslyOverWholeBarsAtASteadyBeat()
    {
        var music = Sounds.music;
        var s = music.GetSamples();
        Assert.True(music.length >= 30f, $"music lasts {music.length} s");
        // A process that keeps no samples makes the music's clip from this length alone.
        Assert.Equal(s.Length, Synth.Index(Music.LoopSeconds));

        // The jump from the last sample back to the first is no bigger than the steps just before
        // it: a tail cut at the end, or a note missing its start, would stand out as a click.
        float seam = MathF.Abs(s[0] - s[^1]);
        float before = 0;
        for (int i = s.Length - Rate / 100; i < s.Length; i++) before = MathF.Max(before, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(seam <= before, $"seam step {seam} vs {before} just before it");
        // ...and the level carries on across it: no fade-out, no fade-in.
        double end = Rms(s[^(Rate / 2)..]), start = Rms(s[..(Rate / 2)]), whole = Rms(s);
        Assert.InRange(end / whole, 0.5, 2.0);
        Assert.InRange(start / whole, 0.5, 2.0);

        // A steady beat: the hits fall on a grid of one interval, the loudness curve repeats with
        // a period made of whole grid steps, and the loop holds a whole number of those periods.
        var hits = Onsets(s);
        double OnGrid(double g) => hits.Count(t => Math.Abs(t / g - Math.Round(t / g)) * g < 0.008) / (double)hits.Count;
        double grid = Enumerable.Range(0, 1001).Select(i => 0.1 + i * 0.0005).MaxBy(OnGrid);
        Assert.True(OnGrid(grid) > 0.85, $"{OnGrid(grid):P0} of {hits.Count} hits on the best grid, {grid} s");

        // 10 ms windows divide the second exactly, so a period measured in windows is not rounded off.
        var env = Envelope(s, Rate / 100);
        double mean = env.Average();
        double Corr(int lag)
        {
            double c = 0;
            for (int i = 0; i < env.Length; i++) c += (env[i] - mean) * (env[(i + lag) % env.Length] - mean);
            return c;
        }
        int period = Enumerable.Range(30, 91).MaxBy(Corr); // 0.3 .. 1.2 s
        Assert.True(Corr(period) > 0.3 * Corr(0), "no clear periodicity");
        double p = period / 100.0;
        Assert.True(Math.Abs(p / grid - Math.Round(p / grid)) < 0.1, $"period {p} s is not whole steps of {grid} s");
        double cycles = music.length / p;
        Assert.True(Math.Abs(cycles - Math.Round(cycles)) < 0.05, $"{cycles} periods of {p} s in the loop");

        // Kick and bass at the bottom, hats and cymbals at the top, the rest in between.
        double low = 0, high = 0, total = 0;
        float lp = 0, hpState = 0, prev = 0;
        foreach (var x in s)
        {
            lp += 0.02f * (x - lp);                 // below ~140 Hz
            hpState = 0.45f * (hpState + x - prev); // above ~9 kHz
            prev = x;
            low += lp * lp;
            high += hpState * hpState;
            total += x * x;
        }
        Assert.InRange(low / total, 0.1, 0.9);
        Assert.InRange(high / total, 0.002, 0.3);
    }

    [Fact]
    public void TheConfirmingClickIsHigherAndRisesWhileTheRefusingClickIsLowerAndFalls()
    {
        var yes = Sounds.buttonClick1;
        var no = Sounds.buttonClick2;
        double yes1 = PitchHz(Cut(yes, 0.008, 0.030)), yes2 = PitchHz(Cut(yes, 0.045, 0.100));
        double no1 = PitchHz(Cut(no, 0.01, 0.10)), no2 = PitchHz(Cut(no, 0.16, 0.27));

        Assert.True(yes2 > yes1 * 1.2, $"confirm {yes1:0} -> {yes2:0} Hz");
        Assert.True(no2 < no1 / 1.2, $"refuse {no1:0} -> {no2:0} Hz");
        Assert.True(Math.Min(yes1, yes2) > 3 * Math.Max(no1, no2));
        Assert.True(Sounds.buttonShort.length < yes.length && yes.length < no.length);
    }

    [Theory]
    [InlineData("timeAttack", 5, 5)]
    [InlineData("coinPurSound", 3, 4)]
    [InlineData("dlgSound", 2, 2)]
    [InlineData("hurrySound", 2, 2)]
    [InlineData("countDownSound", 4, 4)]
    [InlineData("countSound", 1, 1)]
    [InlineData("goSound", 1, 1)]
    public void CuesMadeOfSeparateStrikesHaveThatManyOnsets(string name, int min, int max)
    {
        var onsets = Onsets(Clip(name).GetSamples());
        Assert.InRange(onsets.Count, min, max);
    }

    [Fact]
    public void TheCountdownAtPitchOnePointTwoBeepsOnEachOneSecondStageWithAHigherLastBeep()
    {
        using var host = new HeadlessHost(1f / 60f);
        var src = new GameObject("effects").AddComponent<AudioSource>();
        src.pitch = 1.2f;
        src.PlayOneShot(Sounds.countDownSound);
        host.StepSeconds(5f);

        var heard = AudioMixer.RecentOutput(5 * Rate);
        var onsets = Onsets(heard);
        Assert.Equal(4, onsets.Count);
        for (int k = 0; k < 4; k++) Assert.InRange(onsets[k], k - 0.02, k + 0.02);

        float[] At(double t, double length) => heard[(int)(t * Rate)..(int)((t + length) * Rate)];
        double first = PitchHz(At(0.02, 0.1)), last = PitchHz(At(3.02, 0.1));
        Assert.InRange(last / first, 1.5, 2.5);
        Assert.InRange(first, 600, 1200);
        // The last beep holds longer than the others.
        Assert.True(Rms(At(3.3, 0.1)) > 4 * Rms(At(0.3, 0.1)));
    }

    [Fact]
    public void TheGoSignalIsLongerAndHigherThanACountBeat()
    {
        var count = Sounds.countSound;
        var go = Sounds.goSound;
        Assert.True(go.length > 2 * count.length);
        double goRate = CrossingRate(Cut(go, 0.05, 0.4)), countRate = CrossingRate(Cut(count, 0.02, 0.12));
        Assert.True(goRate > 1.2 * countRate, $"go {goRate:0} vs count {countRate:0} crossings/s");
    }

    [Fact]
    public void TheArrowWhooshSwellsAndBrightensAsItGoes()
    {
        var w = Sounds.arrowWoosh;
        double len = w.length;
        var early = Cut(w, 0.05 * len, 0.25 * len);
        var mid = Cut(w, 0.45 * len, 0.65 * len);
        Assert.True(Rms(mid) > 2 * Rms(early), "no swell");
        Assert.True(Rms(Cut(w, 0.0, 0.05 * len)) < 0.3 * Rms(mid), "starts at full level");
        Assert.True(CrossingRate(mid) > 1.3 * CrossingRate(early), "band does not rise");
    }

    [Fact]
    public void TheRidersEngineIsALowDroneOfWholeFiringPeriods()
    {
        var clip = Sounds.riderEngine;
        Assert.Equal(Rate, clip.samples); // one second: 45 whole periods of 980 samples
        Assert.InRange(PitchHz(Cut(clip, 0.1, 0.6), 30, 400), 40, 100);
    }

    [Fact]
    public void TheHurtGruntIsLowAndTheCrashIsTheLongestHeaviestEffect()
    {
        double grunt = PitchHz(Cut(Sounds.getHurt, 0.03, 0.2), 60, 400);
        Assert.InRange(grunt, 90, 170);

        var crash = Sounds.playerDeath;
        var effects = Sounds.All().Where(c => c.name != "countDownSound" && !Sounds.IsLoop(c)).ToArray();
        Assert.Equal(crash, effects.MaxBy(c => c.length));
        Assert.Equal(crash, effects.MaxBy(LowEnergy));
    }

    /// <summary>Energy below about 140 Hz: the weight of a thump.</summary>
    static double LowEnergy(AudioClip clip)
    {
        double e = 0;
        float lp = 0;
        foreach (var x in clip.GetSamples())
        {
            lp += 0.02f * (x - lp);
            e += lp * lp;
        }
        return e;
    }

    [Theory]
    // The bike's pitch runs from 1.2 at idle revs to about 2.65 at the limiter.
    [InlineData("engineLow")]
    [InlineData("engineHigh")]
    public void TheBikesEngineLayersSitWhereSmallSpeakersPlayThem(string name)
    {
        var clip = Clip(name);
        double f0 = PitchHz(Cut(clip, 0.1, 0.6), 20, 400);
        Assert.InRange(f0 * 1.2, 45, 150);
        Assert.InRange(f0 * 2.65, 45, 150);
        Assert.InRange(PitchHz(Cut(Sounds.engineIdle, 0.1, 0.6), 20, 400), 45, 150);
    }
}
