namespace MotoCircuit.Game.content;

/// <summary>
/// Every sound of the game, synthesised on first use and cached. Names follow the clip fields of
/// the audio service, so a scene sets them one to one.
/// </summary>
public static class Sounds
{
    static AudioClip? click1, click2, clickShort, woosh, settingBar, dlg, count, go, coins, timeAlarm, oppDown, crash, hurt, hurry, countdown, loop;
    static AudioClip[]? impacts, jingles;

    static AudioClip Make(ref AudioClip? cache, string name, Func<float[]> synth) =>
        cache ??= AudioClip.Create(name, synth());

    static AudioClip[] MakeSet(ref AudioClip[]? cache, string name, Func<float[][]> synth)
    {
        if (cache != null) return cache;
        var parts = synth();
        var clips = new AudioClip[parts.Length];
        for (int i = 0; i < parts.Length; i++) clips[i] = AudioClip.Create($"{name}{i}", parts[i]);
        return cache = clips;
    }

    public static AudioClip buttonClick1 => Make(ref click1, nameof(buttonClick1), Effects.ConfirmClick);
    public static AudioClip buttonClick2 => Make(ref click2, nameof(buttonClick2), Effects.RefuseClick);
    public static AudioClip buttonShort => Make(ref clickShort, nameof(buttonShort), Effects.ShortTick);
    public static AudioClip arrowWoosh => Make(ref woosh, nameof(arrowWoosh), Effects.ArrowWoosh);
    public static AudioClip settingBarSound => Make(ref settingBar, nameof(settingBarSound), Effects.SettingBar);
    public static AudioClip dlgSound => Make(ref dlg, nameof(dlgSound), Effects.DialogChime);
    public static AudioClip countSound => Make(ref count, nameof(countSound), Effects.CountBeep);
    public static AudioClip goSound => Make(ref go, nameof(goSound), Effects.GoSignal);
    public static AudioClip coinPurSound => Make(ref coins, nameof(coinPurSound), Effects.Coins);
    public static AudioClip timeAttack => Make(ref timeAlarm, nameof(timeAttack), Effects.TimeAlarm);
    public static AudioClip oppDeath => Make(ref oppDown, nameof(oppDeath), Effects.OpponentDown);
    public static AudioClip playerDeath => Make(ref crash, nameof(playerDeath), Effects.RiderCrash);
    public static AudioClip getHurt => Make(ref hurt, nameof(getHurt), Effects.Hurt);
    public static AudioClip hurrySound => Make(ref hurry, nameof(hurrySound), Effects.Hurry);

    /// <summary>Authored for playback at pitch 1.2 (beeps 1.2 s apart in the clip, 1 s apart heard).</summary>
    public static AudioClip countDownSound => Make(ref countdown, nameof(countDownSound), Effects.Countdown);

    /// <summary>Impact variants; the service picks one at random. The array is shared: do not change it.</summary>
    public static AudioClip[] playerHitOpp => MakeSet(ref impacts, nameof(playerHitOpp), Effects.Impacts);

    /// <summary>Completion jingles; the service picks one at random. The array is shared: do not change it.</summary>
    public static AudioClip[] completeSound => MakeSet(ref jingles, nameof(completeSound), Effects.Jingles);

    /// <summary>The background music, a seamless loop of whole bars; play it with loop set.</summary>
    public static AudioClip music => Make(ref loop, "music", Music.Render);

    /// <summary>Every clip of the bank, music last (builds whatever is not built yet).</summary>
    public static IReadOnlyList<AudioClip> All()
    {
        var list = new List<AudioClip>
        {
            buttonClick1, buttonClick2, buttonShort, arrowWoosh, settingBarSound, dlgSound, countSound, goSound,
            coinPurSound, timeAttack, oppDeath, playerDeath, getHurt, hurrySound, countDownSound,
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
