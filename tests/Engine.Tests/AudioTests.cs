/*
 * Checks the software mixer behind AudioSource by reading the samples it produces and the
 * statistics it keeps. Some tests pull audio directly through MixLeft for sample-exact checks;
 * others step a HeadlessHost, which pulls each frame's worth of sound. Voices, start log and
 * output totals are static in AudioMixer, so a test first creates a host, which resets them, and
 * only then its sources. The clip helpers make constant or sine signals whose level, length and
 * frequency can be worked out by hand. A second class checks that the start log does not keep an
 * unloaded scene alive.
 */
using System.Buffers.Binary;

namespace MotoCircuit.Engine.Tests;

public class AudioTests
{
    /// <summary>
    /// Has to be a compile-time constant, because the InlineData attributes use it.
    /// </summary>
    const int Rate = AudioMixer.OutputRate;

    /// <summary>
    /// A constant signal turns each output sample into the plain sum of the gains, so overlaps and
    /// end points can be checked exactly.
    /// </summary>
    static AudioClip Constant(float value, int samples, string name = "dc") =>
        AudioClip.Create(name, Enumerable.Repeat(value, samples).ToArray());

    /// <summary>
    /// The length in samples depends on the clip's own rate: 0.5 s at 22050 gives 11025 samples.
    /// The name carries the frequency, and the start log test compares it, as in "sine220".
    /// </summary>
    static AudioClip Sine(float hz, float seconds, float amplitude = 0.5f, int rate = Rate) =>
        AudioClip.Create($"sine{hz}", Enumerable.Range(0, (int)(seconds * rate))
            .Select(i => amplitude * MathF.Sin(2f * MathF.PI * hz * i / rate)).ToArray(), rate);

    static AudioSource NewSource(string name = "speaker")
    {
        var src = new GameObject(name).AddComponent<AudioSource>();
        // Switched off so that only explicit calls start voices; the tests count voices and
        // starts.
        src.playOnAwake = false;
        return src;
    }

    /// <summary>Mixes <paramref name="frames"/> frames and returns the left channel, checking the right one matches.</summary>
    static float[] MixLeft(int frames)
    {
        // Frames are interleaved left, right. Mixing moves the voices on, so successive calls
        // return successive stretches of sound.
        var buffer = new float[2 * frames];
        AudioMixer.Mix(buffer);
        var left = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            left[i] = buffer[2 * i];
            Assert.Equal(buffer[2 * i], buffer[2 * i + 1]);
        }
        return left;
    }

    static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0f;
        foreach (var x in s) p = MathF.Max(p, MathF.Abs(x));
        return p;
    }

    [Fact]
    public void OverlappingOneShotsAddUpEachAtSourceVolumeTimesScale()
    {
        using var host = new HeadlessHost();
        var src = NewSource();
        src.volume = 0.5f;
        src.PlayOneShot(Constant(0.4f, 100), 1f);
        src.PlayOneShot(Constant(0.4f, 300), 0.5f);

        // The first voice gives 0.4 * 0.5 = 0.2 for 100 frames and the second 0.4 * 0.5 * 0.5 =
        // 0.1 for 300, so the sum steps from 0.3 to 0.1 to exact silence.
        var outL = MixLeft(400);

        Assert.All(outL[..100], s => Assert.Equal(0.4f * 0.5f + 0.4f * 0.25f, s, 5));
        Assert.All(outL[100..300], s => Assert.Equal(0.4f * 0.25f, s, 5));
        Assert.All(outL[300..], s => Assert.Equal(0f, s));
        Assert.Equal(0, AudioMixer.VoiceCount);
    }

    [Fact]
    public void ALoopingVoiceWrapsWithoutAGapWhileAOneShotEnds()
    {
        using var host = new HeadlessHost();
        // 1000 samples holding exactly ten periods: a seamless loop if the wrap is right.
        var clip = AudioClip.Create("tone", Enumerable.Range(0, 1000).Select(i => 0.5f * MathF.Sin(2f * MathF.PI * i / 100f)).ToArray());
        var looping = NewSource("looper");
        looping.clip = clip;
        looping.loop = true;
        looping.Play();

        // Three whole passes and half of a fourth, which is why the time read below is 500
        // samples.
        var outL = MixLeft(3500);
        // Compares with the samples the clip hands back, since storing them rounds the values it
        // was made from.
        var data = clip.GetSamples();
        for (int i = 0; i < outL.Length; i++) Assert.Equal(data[i % 1000], outL[i], 5);
        Assert.True(looping.isPlaying);
        Assert.Equal(500f / Rate, looping.time, 6);

        // Clearing loop must reach the voice already sounding: it plays the 500 samples left of
        // this pass and then ends.
        looping.loop = false;
        var tail = MixLeft(1000);
        Assert.Equal(0f, Peak(tail.AsSpan(500)));
        Assert.False(looping.isPlaying);
        Assert.Equal(0, AudioMixer.VoiceCount);
        // Single also proves that wrapping around does not log a new start.
        Assert.True(AudioMixer.Starts.Single().ended);
    }

    [Theory]
    [InlineData(Rate, 1f)]
    [InlineData(Rate, 2f)]
    [InlineData(Rate, 0.5f)]
    [InlineData(22050, 1f)] // a clip at half the output rate is stretched to its true length
    [InlineData(22050, 2f)]
    public void PitchScalesDurationAndFrequencyOfWhatIsHeard(int clipRate, float pitch)
    {
        using var host = new HeadlessHost(1f / 60f);
        var src = NewSource();
        src.pitch = pitch;
        src.PlayOneShot(Sine(441f, 0.5f, 0.5f, clipRate));
        // Two seconds, twice the longest case: the half-second clip at pitch 0.5 lasts one second.
        host.Step(120);

        var heard = AudioMixer.RecentOutput(2 * Rate);
        // The last sample above the threshold marks the end of the sound; the silence after it
        // must not count towards the duration.
        int last = Array.FindLastIndex(heard, s => MathF.Abs(s) > 1e-4f);
        float duration = (last + 1) / (float)Rate;
        // A sine crosses zero upwards once per period, so crossings divided by duration give the
        // frequency. At pitch 2 the clip's roughly 220 periods fit into 0.25 s, about 882 Hz.
        int upward = 0;
        for (int i = 1; i <= last; i++)
            if (heard[i - 1] < 0f && heard[i] >= 0f) upward++;

        Assert.Equal(0.5f / pitch, duration, 2);
        Assert.InRange(upward / duration, 441f * pitch * 0.97f, 441f * pitch * 1.03f);
        Assert.Equal(0, AudioMixer.VoiceCount);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    public void ListenerVolumeScalesTheWholeOutput(float listener, float expectedRatio)
    {
        using var host = new HeadlessHost();
        var src = NewSource();
        src.clip = Sine(300f, 1f, 0.6f);
        src.loop = true;
        src.Play();
        NewSource("other").PlayOneShot(Sine(700f, 1f, 0.2f));
        AudioListener.volume = listener;
        host.Step(30);

        // What the two voices add up to at full volume over that half second.
        var a = src.clip.GetSamples();
        var b = Sine(700f, 0.5f, 0.2f).GetSamples();
        float fullPeak = 0f;
        // The peaks of 0.6 and 0.2 need not coincide, so the expected peak is found sample by
        // sample instead of being taken as 0.8.
        for (int i = 0; i < b.Length; i++) fullPeak = MathF.Max(fullPeak, MathF.Abs(a[i] + b[i]));
        Assert.Equal(expectedRatio * fullPeak, AudioMixer.OutputStats.peak, 3);
        if (listener == 0f) Assert.Equal(0.0, AudioMixer.OutputStats.energy);
        Assert.True(src.isPlaying); // muted, not stopped
    }

    [Fact]
    public void AOneShotAtScaleZeroIsRecordedButPutsSilenceIntoTheOutput()
    {
        using var host = new HeadlessHost();
        var src = NewSource();
        var quiet = Sine(500f, 0.3f);
        var loud = Sine(800f, 0.3f);
        src.PlayOneShot(quiet, 0f);
        // Half a second outlasts the 0.3 s clip, so the silent voice has also ended by the time
        // its record is read.
        host.Step(30);
        // Checked before the loud clip plays, because the output totals accumulate.
        Assert.Equal(0.0, AudioMixer.OutputStats.energy);

        src.PlayOneShot(loud, 1f);
        host.Step(30);

        var starts = AudioMixer.Starts;
        Assert.Equal(2, starts.Count);
        Assert.Equal((quiet, 0f), (starts[0].clip, starts[0].volume));
        Assert.Equal(0f, starts[0].mixed.peak);
        Assert.True(starts[0].ended);
        Assert.Equal(0f, AudioMixer.ClipStats(quiet).peak);
        Assert.Equal(0.5f, starts[1].mixed.peak, 2);
        Assert.Equal(0.5f, AudioMixer.ClipStats(loud).peak, 2);
        // The root mean square of a sine is its amplitude over the square root of two, here about
        // 0.354.
        Assert.Equal(0.5 / Math.Sqrt(2), starts[1].mixed.rms, 2);
    }

    [Fact]
    public void VolumeAndPitchChangesReachVoicesAlreadySounding()
    {
        using var host = new HeadlessHost();
        var src = NewSource();
        // One second of constant signal, so the voice lasts through each block below and its last
        // sample shows the gain in force.
        src.PlayOneShot(Constant(0.5f, Rate));
        Assert.Equal(0.5f, MixLeft(100)[^1], 5);
        src.volume = 0.2f;
        Assert.Equal(0.1f, MixLeft(100)[^1], 5);
        // Muting silences the voice without holding it: the muted block uses up its 100 samples
        // like the others, hence the 300 taken off below.
        src.mute = true;
        Assert.Equal(0f, MixLeft(100)[^1]);
        src.mute = false;

        // Pitch 4 eats the remaining 44100 - 300 samples four times as fast.
        src.pitch = 4f;
        var rest = MixLeft(Rate / 2);
        int sounding = rest.Count(s => s != 0f);
        // 43800 samples at four per frame last 10950 frames, well inside the half-second buffer;
        // the slack of 2 covers rounding at the end.
        Assert.InRange(sounding, (Rate - 300) / 4 - 2, (Rate - 300) / 4 + 2);
    }

    public enum Silencer { DestroyObject, DeactivateObject, DisableSource, DestroySource, Stop }

    [Theory]
    [InlineData(Silencer.DestroyObject)]
    [InlineData(Silencer.DeactivateObject)]
    [InlineData(Silencer.DisableSource)]
    [InlineData(Silencer.DestroySource)]
    [InlineData(Silencer.Stop)]
    public void SilencingASourceEndsAllItsVoicesButNoOthers(Silencer how)
    {
        using var host = new HeadlessHost();
        var src = NewSource();
        src.clip = Sine(200f, 1f);
        src.loop = true;
        src.Play();
        // Gives the source a looping voice and a one-shot at the same time, as silencing has to
        // end both.
        src.PlayOneShot(Sine(900f, 2f));
        var bystander = NewSource("bystander");
        bystander.clip = Sine(400f, 1f, 0.3f);
        bystander.loop = true;
        bystander.Play();
        host.Step(5);
        Assert.Equal(3, AudioMixer.VoiceCount);

        switch (how)
        {
            case Silencer.DestroyObject: GameObject.Destroy(src.gameObject); break;
            case Silencer.DeactivateObject: src.gameObject.SetActive(false); break;
            case Silencer.DisableSource: src.enabled = false; break;
            case Silencer.DestroySource: Component.Destroy(src); break;
            case Silencer.Stop: src.Stop(); break;
        }
        // One step lets the silencing take effect; clearing the record afterwards leaves only
        // later sound in the totals, so anything still heard from the source would show.
        host.Step(1);
        AudioMixer.ClearRecord();
        host.Step(10);

        Assert.Equal(1, AudioMixer.VoiceCount);
        Assert.False(src.isPlaying);
        // Only the bystander's amplitude remains, which shows that its voice was neither stopped
        // nor joined by another.
        Assert.Equal(0.3f, AudioMixer.OutputStats.peak, 2);
        Assert.Equal(0.0, AudioMixer.ClipStats(src.clip).energy);
    }

    [Fact]
    public void TheRecordShowsEachStartWithEffectiveVolumePitchTimeAndFrame()
    {
        using var host = new HeadlessHost(0.02f);
        var music = NewSource("service");
        music.clip = Sine(220f, 1f);
        music.loop = true;
        music.volume = 0.2f;
        var fx = NewSource("effects");
        var blip = Sine(1000f, 0.1f);
        music.Play();
        // Twenty-five steps of 0.02 s put the next two starts at time 0.5 and frame 25.
        host.Step(25);
        fx.volume = 0.8f;
        fx.pitch = 2.5f;
        fx.PlayOneShot(blip, 0.5f);
        // Changed after the first shot to show that a log entry keeps the pitch from the moment of
        // its start. Its volume is source volume times scale, 0.8 * 0.5 = 0.4.
        fx.pitch = 1f;
        fx.PlayOneShot(blip);

        var r = AudioMixer.Starts.Select(s => (s.clip.name, s.sourceName, s.oneShot, s.volume, s.pitch, s.time, s.frame)).ToArray();
        Assert.Equal(new[]
        {
            ("sine220", "service", false, 0.2f, 1f, 0f, 0),
            ("sine1000", "effects", true, 0.4f, 2.5f, 0.5f, 25),
            ("sine1000", "effects", true, 0.8f, 1f, 0.5f, 25),
        }, r);
        Assert.Same(fx, AudioMixer.Starts[1].source);
        Assert.Equal(2, AudioMixer.Starts.Of(blip).Count);
    }

    [Fact]
    public void TheHeadlessHostPullsTheFramesWallTimeWithoutDrift()
    {
        using var host = new HeadlessHost(1f / 60f);
        host.Step(600);
        // Each step is worth 735 frames. Losing even one frame per step would add up to 600 here,
        // far beyond the tolerance of 1.
        Assert.InRange(AudioMixer.OutputStats.frames, 10 * Rate - 1, 10 * Rate + 1);

        // A paused game still plays sound: the pull follows wall time, not the time scale.
        Time.timeScale = 0f;
        AudioMixer.ClearRecord();
        var blip = Sine(300f, 0.5f);
        NewSource().PlayOneShot(blip);
        host.Step(60);
        Assert.Equal(0, AudioMixer.VoiceCount);
        Assert.InRange(AudioMixer.ClipStats(blip).frames, Rate / 2 - 1, Rate / 2 + 1);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 1.5f)]
    [InlineData(true, 0.5f)]
    public void AClipKeptForItsLengthPlaysSilenceForAsLongAsItsSamplesWould(bool loop, float pitch)
    {
        // The same clip with and without its samples, on a host that mixes: the voices end and
        // wrap at the same moments; the one without samples adds nothing to the output.
        (bool playing, float time, float peak) Run(AudioClip clip)
        {
            // A fresh host per run resets the mixer, so the peak belongs to this run alone; the
            // return values are read before the host is disposed.
            using var host = new HeadlessHost(0.02f) { mixAudio = true };
            var src = NewSource();
            src.clip = clip;
            src.loop = loop;
            src.pitch = pitch;
            src.Play();
            var shot = NewSource("shot");
            shot.PlayOneShot(clip, 1f);
            // After 0.18 s even the shortest case, 0.3 s at pitch 1.5, has 0.02 s left to play.
            host.Step(9);
            Assert.True(src.isPlaying);
            // At 0.42 s in total the unlooped voice has ended. The loop at pitch 1.5 has played
            // 0.63 s of clip, two wraps and 0.03 s, while the one at pitch 0.5 has not wrapped
            // yet.
            host.Step(12);
            return (src.isPlaying, src.time, AudioMixer.OutputStats.peak);
        }

        var full = Sine(300f, 0.3f);
        // Takes over only the sample count, so length and timing match the full clip although
        // there is nothing to read back.
        var bare = AudioClip.LengthOnly("bare", full.samples);
        Assert.False(bare.hasSamples);
        Assert.True(full.hasSamples);
        Assert.Equal(full.length, bare.length);
        Assert.Empty(bare.GetSamples());

        var heard = Run(full);
        var silent = Run(bare);
        Assert.Equal(loop, silent.playing);
        Assert.Equal(heard.playing, silent.playing);
        Assert.Equal(heard.time, silent.time, 4);
        Assert.True(heard.peak > 0.1f);
        Assert.Equal(0f, silent.peak);
    }

    [Fact]
    public void AnUnheardHostEndsAndLoopsSoundsOnTimeWithoutMixingThem()
    {
        // The same sounds on a host that mixes and on one nobody listens to: voices end and loops
        // wrap at the same moments, but the unheard output stays silent.
        (bool oneShotPlaying, bool mainPlaying, float loopTime, long outFrames, float outPeak) Run(bool mix)
        {
            using var host = new HeadlessHost(0.02f) { mixAudio = mix };
            var src = NewSource();
            src.clip = Sine(200f, 0.25f);
            src.loop = true;
            src.pitch = 2f;
            src.Play();
            var shot = NewSource("shot");
            shot.clip = Sine(400f, 0.3f);
            shot.Play();
            host.Step(10); // 0.2 s: the short clip still sounds
            Assert.True(shot.isPlaying);
            // Now at 0.4 s, past the 0.3 s of the second clip, so its voice must have ended even
            // when nothing was mixed.
            host.Step(10);
            return (shot.isPlaying, src.isPlaying, src.time, AudioMixer.OutputStats.frames, AudioMixer.OutputStats.peak);
        }

        var heard = Run(mix: true);
        var unheard = Run(mix: false);
        Assert.False(unheard.oneShotPlaying);
        Assert.True(unheard.mainPlaying);
        // At pitch 2 the 0.25 s loop has played 0.8 s of clip in 0.4 s: three wraps and 0.05 s.
        Assert.Equal(0.05f, unheard.loopTime, 2);
        Assert.Equal((heard.oneShotPlaying, heard.mainPlaying), (unheard.oneShotPlaying, unheard.mainPlaying));
        Assert.Equal(heard.loopTime, unheard.loopTime, 4);
        Assert.True(heard.outPeak > 0.1f);
        // No frames are counted at all without mixing, which differs from mixing silence: that
        // would count frames with a peak of 0.
        Assert.Equal((0L, 0f), (unheard.outFrames, unheard.outPeak));
    }

    [Fact]
    public void PauseHoldsEveryVoiceOfTheSourceAndPlayRestarts()
    {
        using var host = new HeadlessHost();
        var src = NewSource();
        src.clip = Sine(300f, 2f);
        src.Play();
        MixLeft(Rate / 2);
        src.Pause();
        Assert.False(src.isPlaying);
        // A full second is pulled while paused, yet the position below is still 0.5 s.
        Assert.Equal(0f, Peak(MixLeft(Rate)));
        Assert.Equal(0.5f, src.time, 3);
        src.UnPause();
        MixLeft(Rate / 4);
        Assert.Equal(0.75f, src.time, 3);
        src.Play();
        Assert.Equal(0f, src.time);
        // Play replaces the source's earlier voice; a second one beside it would make the count 2.
        Assert.Equal(1, AudioMixer.VoiceCount);

        // The listener's pause holds the position as well as silencing the output, unlike mute,
        // under which a voice runs on.
        AudioListener.pause = true;
        Assert.Equal(0f, Peak(MixLeft(Rate / 2)));
        Assert.Equal(0f, src.time);
    }

    [Fact]
    public void PlayOnAwakeStartsWhenTheSourceWakesInABuiltScene()
    {
        using var host = new HeadlessHost();
        AudioSource? src = null;
        var clip = Sine(300f, 1f);
        host.Scene("Room", 0, () =>
        {
            var go = new GameObject("music");
            src = go.AddComponent<AudioSource>();
            // The clip is set after the component is added and still plays, because the source
            // wakes once the scene is built.
            src.clip = clip;
            src.loop = true;
        });
        host.LoadScene("Room");
        Assert.True(src!.isPlaying);

        src.gameObject.SetActive(false);
        Assert.False(src.isPlaying);
        // Waking again starts the clip anew, hence the two log entries for it.
        src.gameObject.SetActive(true);
        Assert.True(src.isPlaying);
        Assert.Equal(2, AudioMixer.Starts.Of(clip).Count);
    }

    [Fact]
    public void Without_the_recent_output_kept_the_totals_still_count_and_nothing_is_read_back()
    {
        using var host = new HeadlessHost();
        try
        {
            // The switch is static, so the finally block puts it back for later tests.
            AudioMixer.keepRecentOutput = false;
            NewSource().PlayOneShot(Constant(0.5f, 1000));
            MixLeft(600);
            Assert.Empty(AudioMixer.RecentOutput(600));
            Assert.Equal((600L, 0.5f), (AudioMixer.OutputStats.frames, AudioMixer.OutputStats.peak));
            AudioMixer.keepRecentOutput = true;
            // 400 of the clip's 1000 samples are left, so these 300 frames are still full signal.
            MixLeft(300);
            Assert.Equal(Enumerable.Repeat(0.5f, 300), AudioMixer.RecentOutput(300).Select(x => MathF.Round(x, 5)));
        }
        finally { AudioMixer.keepRecentOutput = true; }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.01f)] // a quiet clip gets finer steps: played louder, it stays as fine as 16 bits at full scale
    public void A_clip_keeps_its_samples_to_16_steps_of_its_own_loudest_and_clips_beyond_full_scale(float loudest)
    {
        // A fixed seed makes the noise the same on each run.
        var rng = new System.Random(5);
        var made = Enumerable.Range(0, 4000).Select(_ => loudest * (float)(rng.NextDouble() * 2.0 - 1.0)).ToArray();
        // Pins the loudest value, on which the step size depends. NaN is stored as 0. The value
        // beyond full scale goes in only when loudest is 1, as in the quiet clip it would itself
        // be the loudest and coarsen the steps.
        made[0] = loudest;
        made[1] = float.NaN;
        if (loudest == 1f) made[2] = -1.5f;
        var back = AudioClip.Create("noise", made).GetSamples();
        // Rounding to the nearest step errs by at most half of one, about 1.5e-7 for the quiet
        // clip. The 1.01 used below leaves room for float rounding.
        float halfStep = 0.5f * loudest / 32767f;
        Assert.Equal(loudest, back[0], 6);
        Assert.Equal(0f, back[1]);
        if (loudest == 1f) Assert.Equal(-1f, back[2], 6);
        for (int i = 3; i < made.Length; i++) Assert.InRange(back[i] - made[i], -1.01f * halfStep, 1.01f * halfStep);
    }

    [Fact]
    public void LoudSumsBendBelowOneWhileQuietOnesPassUnchanged()
    {
        using var host = new HeadlessHost();
        var src = NewSource();
        for (int i = 0; i < 6; i++) src.PlayOneShot(Constant(0.5f, 100));
        src.PlayOneShot(Constant(0.3f, 200));
        var outL = MixLeft(200);
        // Six voices at 0.5 and one at 0.3 add up to 3.3, which the limiter bends to just under 1.
        // After 100 samples only the 0.3 is left and must come through unaltered.
        Assert.InRange(outL[0], 0.95f, 1f);
        Assert.Equal(0.3f, outL[150], 6);
        // The curve keeps rising beyond full scale, so louder sums stay distinguishable instead of
        // being cut flat.
        Assert.True(AudioMixer.Limit(2f) > AudioMixer.Limit(1.2f) && AudioMixer.Limit(-5f) >= -1f);
    }

    [Fact]
    public void ANewEngineStartsWithSilenceAndAnEmptyRecord()
    {
        var host = new HeadlessHost();
        var src = NewSource();
        src.clip = Sine(300f, 1f);
        src.loop = true;
        src.Play();
        AudioListener.volume = 0.3f;
        AudioListener.pause = true;
        host.Step(3);

        // The first host is still undisposed, so creating the second must itself clear the voices,
        // the log and the listener's settings, and stop a source that belongs to the old engine.
        host = new HeadlessHost();
        Assert.Equal((0, 0, 1f, false), (AudioMixer.VoiceCount, AudioMixer.Starts.Count, AudioListener.volume, AudioListener.pause));
        Assert.Equal(0L, AudioMixer.OutputStats.frames);
        Assert.False(src.isPlaying);
        host.Dispose();
    }

    [Fact]
    public void MixingAllocatesNothingOnceRunning()
    {
        using var host = new HeadlessHost();
        var clips = Enumerable.Range(0, 8).Select(i => Sine(200f + 50f * i, 0.05f)).ToArray();
        var src = NewSource();
        src.clip = Sine(100f, 0.3f);
        src.loop = true;
        src.Play();
        var buffer = new float[2 * 512];
        // A round mixes 5855 frames, more than the 2205 samples of each short clip, so the
        // one-shots end within it and voices do not pile up from round to round.
        void Round()
        {
            foreach (var c in clips) src.PlayOneShot(c, 0.5f);
            for (int i = 0; i < 10; i++) AudioMixer.Mix(buffer);
            AudioMixer.MixToNullSink(735);
        }
        // Warm-up rounds let buffers grow and first-call costs fall before the measurement begins.
        for (int i = 0; i < 3; i++) Round();

        // The counter covers this thread alone, so allocations on other threads do not disturb it.
        // The 50 rounds measured include starting 400 one-shots as well as mixing them.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Round();
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AWavFileHoldsTheClipAs16BitMonoPcm()
    {
        var clip = AudioClip.Create("w", new[] { 0f, 0.5f, -1f, 1f, 2f, -0.25f }, 22050);
        var b = WavFile.Encode(clip);

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(b, 8, 8));
        // The RIFF size leaves out its own four bytes and the four-byte tag before it.
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        // In order: PCM format, one channel, sample rate, bytes per second (22050 * 2), bytes per
        // frame and bits per sample.
        Assert.Equal((1, 1, 22050, 44100, 2, 16), (
            BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)), BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)),
            BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)), BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(28)),
            BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(32)), BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34))));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(b, 36, 4));
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)));
        var pcm = Enumerable.Range(0, 6).Select(i => BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i))).ToArray();
        // Samples are scaled by 32767 and rounded: 0.5 gives 16383.5 and so 16384, -0.25 gives
        // -8192. The 2 is clipped to full scale, and -1 maps to -32767, which keeps the range
        // symmetric.
        Assert.Equal(new short[] { 0, 16384, -32767, 32767, 32767, -8192 }, pcm);
    }
}

public class AudioStartLogTests
{
    [Fact]
    public void TheStartLogLetsGoOfAnUnloadedScenesSourcesAndKeepsTheirNames()
    {
        using var host = new HeadlessHost();
        var clip = AudioClip.Create("beep", new float[4410]);
        host.Scene("race", 0, () =>
        {
            var go = new GameObject("engine");
            var src = go.AddComponent<AudioSource>();
            src.clip = clip;
            src.Play();
        });
        host.Scene("menu", 1, () => { });
        host.LoadScene("race");
        // The clip is 0.1 s long and twenty steps take about a third of a second, so the voice
        // ends before the scene is unloaded.
        host.Step(20);
        Assert.Same(clip, AudioMixer.Starts[^1].clip);
        Assert.True(AudioMixer.Starts[^1].ended);

        host.LoadScene("menu");
        host.Step();
        var record = AudioMixer.Starts[^1];
        // The name is still readable after the record has let go of the source, so the log can say
        // what played without keeping the scene in memory.
        Assert.Equal("engine", record.sourceName);
        // The record no longer holds the unloaded scene (through the source's object and its scene graph).
        Assert.Null(record.source);
    }
}
