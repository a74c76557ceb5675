namespace MotoCircuit.Game.content;

/// <summary>
/// Every sound of the game, synthesised on first use and cached. Names follow the clip fields of
/// the audio service, so a scene sets them one to one.
/// </summary>
public static class Sounds
{
    // Thread-safe so the desktop host can synthesise the bank in the background while the
    // window opens; a scene that asks first simply waits for its clip.
    // With a cache folder set, a clip synthesised by an earlier run of this build is read back instead.
    static Lazy<AudioClip> Make(string name, Func<float[]> synth, float gain = 1f) =>
        new(() => Clip(name, ContentCache.Samples(name, () => AudioClip.ToPcm16(Scaled(synth(), gain)))), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// False in a process where nobody hears anything (the headless race tools): each clip is
    /// still made, for its length, but keeps no samples. Set before the first clip is asked for.
    /// </summary>
    public static bool keepSamples = true;

    // The clip keeps the array the cache gave: nothing else holds it.
    static AudioClip Clip(string name, (short[] pcm, float step) data) =>
        keepSamples ? AudioClip.FromPcm16(name, data.pcm, data.step) : AudioClip.LengthOnly(name, data.pcm.Length);

    static float[] Scaled(float[] data, float gain)
    {
        if (gain != 1f)
            for (int i = 0; i < data.Length; i++) data[i] *= gain;
        return data;
    }

    // The race's loudest cues, brought down to about 10 LU over the music (measured with bench mix --clips).
    const float AlarmGain = 0.3f, CountdownGain = 0.35f, GoGain = 0.45f;

    static Lazy<AudioClip[]> MakeSet(string name, Func<float[][]> synth) => new(() =>
    {
        var parts = ContentCache.SampleSets(name, () => Array.ConvertAll(synth(), part => AudioClip.ToPcm16(part)));
        var clips = new AudioClip[parts.Length];
        for (int i = 0; i < parts.Length; i++) clips[i] = Clip($"{name}{i}", parts[i]);
        return clips;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    static readonly Lazy<AudioClip> click1Clip = Make(nameof(buttonClick1), Effects.ConfirmClick);
    public static AudioClip buttonClick1 => click1Clip.Value;
    static readonly Lazy<AudioClip> click2Clip = Make(nameof(buttonClick2), Effects.RefuseClick);
    public static AudioClip buttonClick2 => click2Clip.Value;
    static readonly Lazy<AudioClip> clickShortClip = Make(nameof(buttonShort), Effects.ShortTick);
    public static AudioClip buttonShort => clickShortClip.Value;
    static readonly Lazy<AudioClip> wooshClip = Make(nameof(arrowWoosh), Effects.ArrowWoosh);
    public static AudioClip arrowWoosh => wooshClip.Value;
    static readonly Lazy<AudioClip> settingBarClip = Make(nameof(settingBarSound), Effects.SettingBar);
    public static AudioClip settingBarSound => settingBarClip.Value;
    static readonly Lazy<AudioClip> dlgClip = Make(nameof(dlgSound), Effects.DialogChime);
    public static AudioClip dlgSound => dlgClip.Value;
    static readonly Lazy<AudioClip> countClip = Make(nameof(countSound), Effects.CountBeep);
    public static AudioClip countSound => countClip.Value;
    static readonly Lazy<AudioClip> goClip = Make(nameof(goSound), Effects.GoSignal, GoGain);
    public static AudioClip goSound => goClip.Value;
    static readonly Lazy<AudioClip> coinsClip = Make(nameof(coinPurSound), Effects.Coins);
    public static AudioClip coinPurSound => coinsClip.Value;
    static readonly Lazy<AudioClip> timeAlarmClip = Make(nameof(timeAttack), Effects.TimeAlarm, AlarmGain);
    public static AudioClip timeAttack => timeAlarmClip.Value;
    static readonly Lazy<AudioClip> oppDownClip = Make(nameof(oppDeath), Effects.OpponentDown);
    public static AudioClip oppDeath => oppDownClip.Value;
    static readonly Lazy<AudioClip> crashClip = Make(nameof(playerDeath), Effects.RiderCrash);
    public static AudioClip playerDeath => crashClip.Value;
    static readonly Lazy<AudioClip> hurtClip = Make(nameof(getHurt), Effects.Hurt);
    public static AudioClip getHurt => hurtClip.Value;
    static readonly Lazy<AudioClip> hurryClip = Make(nameof(hurrySound), Effects.Hurry, AlarmGain);
    public static AudioClip hurrySound => hurryClip.Value;

    /// <summary>Authored for playback at pitch 1.2 (beeps 1.2 s apart in the clip, 1 s apart heard).</summary>
    static readonly Lazy<AudioClip> countdownClip = Make(nameof(countDownSound), Effects.Countdown, CountdownGain);
    public static AudioClip countDownSound => countdownClip.Value;

    /// <summary>Impact variants; the service picks one at random. The array is shared: do not change it.</summary>
    static readonly Lazy<AudioClip[]> impactsClips = MakeSet(nameof(playerHitOpp), Effects.Impacts);
    public static AudioClip[] playerHitOpp => impactsClips.Value;

    /// <summary>Completion jingles; the service picks one at random. The array is shared: do not change it.</summary>
    static readonly Lazy<AudioClip[]> jinglesClips = MakeSet(nameof(completeSound), Effects.Jingles);
    public static AudioClip[] completeSound => jinglesClips.Value;

    /// <summary>The background music, a seamless loop of whole bars; play it with loop set.</summary>
    static readonly Lazy<AudioClip> droneClip = Make("riderEngine", Effects.EngineDrone);
    /// <summary>The computer riders' engine: one second that loops seamlessly; play it with loop set.</summary>
    public static AudioClip riderEngine => droneClip.Value;

    static readonly Lazy<AudioClip> idleClip = Make(nameof(engineIdle), BikeSoundSynth.EngineIdle);
    /// <summary>The player's engine layers: loops, played with loop set; the bike sets their pitch and volume.</summary>
    public static AudioClip engineIdle => idleClip.Value;
    static readonly Lazy<AudioClip> lowClip = Make(nameof(engineLow), BikeSoundSynth.EngineLow);
    public static AudioClip engineLow => lowClip.Value;
    static readonly Lazy<AudioClip> highClip = Make(nameof(engineHigh), BikeSoundSynth.EngineHigh);
    public static AudioClip engineHigh => highClip.Value;
    static readonly Lazy<AudioClip> nitroClip = Make(nameof(nitroHiss), BikeSoundSynth.NitroHiss);
    public static AudioClip nitroHiss => nitroClip.Value;
    static readonly Lazy<AudioClip> roadRollClip = Make(nameof(roadRoll), BikeSoundSynth.RoadRoll);
    /// <summary>Surface loops: rolling and sliding on the road and on grass.</summary>
    public static AudioClip roadRoll => roadRollClip.Value;
    static readonly Lazy<AudioClip> roadSkidClip = Make(nameof(roadSkid), BikeSoundSynth.RoadSkid);
    public static AudioClip roadSkid => roadSkidClip.Value;
    static readonly Lazy<AudioClip> grassRollClip = Make(nameof(grassRoll), BikeSoundSynth.GrassRoll);
    public static AudioClip grassRoll => grassRollClip.Value;
    static readonly Lazy<AudioClip> grassSkidClip = Make(nameof(grassSkid), BikeSoundSynth.GrassSkid);
    public static AudioClip grassSkid => grassSkidClip.Value;
    static readonly Lazy<AudioClip> gearClip = Make(nameof(gearClick), BikeSoundSynth.GearClick);
    public static AudioClip gearClick => gearClip.Value;
    static readonly Lazy<AudioClip> thudClip = Make(nameof(bodyThud), BikeSoundSynth.BodyThud);
    public static AudioClip bodyThud => thudClip.Value;

    // The longest clip by far; its length is known without rendering it.
    static readonly Lazy<AudioClip> loopClip = new(() => keepSamples ? Clip("music", ContentCache.Samples("music", () => AudioClip.ToPcm16(Music.Render()))) : AudioClip.LengthOnly("music", Synth.Index(Music.LoopSeconds)),
        LazyThreadSafetyMode.ExecutionAndPublication);
    public static AudioClip music => loopClip.Value;

    /// <summary>The clips made to be played with loop set: they run from their last sample into their first without a seam.</summary>
    public static bool IsLoop(AudioClip clip) => clip.name is "music" or "riderEngine" or nameof(engineIdle) or nameof(engineLow)
        or nameof(engineHigh) or nameof(nitroHiss) or nameof(roadRoll) or nameof(roadSkid) or nameof(grassRoll) or nameof(grassSkid);

    /// <summary>Starts synthesising every clip on the thread pool, the music first (it takes longest).</summary>
    public static void WarmUpInBackground()
    {
        Task.Run(() => loopClip.Value);
        Task.Run(() => { _ = All(); });
    }

    /// <summary>Every clip of the bank, music last (builds whatever is not built yet).</summary>
    public static IReadOnlyList<AudioClip> All()
    {
        var list = new List<AudioClip>
        {
            buttonClick1, buttonClick2, buttonShort, arrowWoosh, settingBarSound, dlgSound, countSound, goSound,
            coinPurSound, timeAttack, oppDeath, playerDeath, getHurt, hurrySound, countDownSound, riderEngine,
            engineIdle, engineLow, engineHigh, nitroHiss, roadRoll, roadSkid, grassRoll, grassSkid, gearClick, bodyThud,
        };
        list.AddRange(playerHitOpp);
        list.AddRange(completeSound);
        list.Add(music);
        return list;
    }

    /// <summary>Writes every clip as a WAV file into <paramref name="folder"/> (for listening and inspection).</summary>
    public static void ExportWav(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var clip in All()) WavFile.Write(clip, Path.Combine(folder, clip.name + ".wav"));
    }
}
