/*
 * Checks the audio service by what reaches the mixer, whose start records carry clip, time, pitch,
 * volume and mixed peak. Host registers two scenes that each build the service, runs the caller's
 * preference set-up, loads scene A and then clears the record, so a test sees only the starts it
 * caused. Cues are called on the live service and the host is stepped to let them sound. Several
 * tests change Time.timeScale to tell game time from frames.
 */
using MotoCircuit.Game;
using MotoCircuit.Game.content;
using MotoCircuit.Game.scenes;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

public class AudioServiceTests
{
    /// <summary>A host with two scenes that each hold the audio service, like the splash and the menu.</summary>
    static HeadlessHost Host(Action? beforeLoad = null)
    {
        var host = new HeadlessHost(0.02f);
        host.Scene("A", 0, () => AudioServiceObject.Build());
        host.Scene("B", 1, () => { AudioServiceObject.Build(); new GameObject("b-content"); });
        // Preferences have to be in place before the load, because the service looks at them as it
        // starts.
        beforeLoad?.Invoke();
        host.LoadScene("A");
        host.Step();
        // Drops the starts made while loading, among them the first service's own music, which
        // would upset the counts and the silent-copy check.
        AudioMixer.ClearRecord();
        return host;
    }

    /// <summary>
    /// Looked up at each use, since another host brings another instance; valid only once a host
    /// has loaded its scene.
    /// </summary>
    static GameMusicSetter Service => GameMusicSetter.instance!;

    [Fact]
    public void AFirstStartWritesTheVolumeDefaultsAndALaterStartLeavesThemAlone()
    {
        using (Host())
        {
            Assert.Equal(0.2f, Prefs.GetFloat(PrefKeys.GameMusic));
            Assert.Equal(1f, Prefs.GetFloat(PrefKeys.GameSounds));
            Assert.Equal("done", Prefs.GetString(PrefKeys.once));
        }
        // With the marker already "done", start-up must leave 0.55 and 0 as they are; without it
        // they would become 0.2 and 1.
        using (Host(() =>
        {
            Prefs.SetString(PrefKeys.once, "done");
            Prefs.SetFloat(PrefKeys.GameMusic, 0.55f);
            Prefs.SetFloat(PrefKeys.GameSounds, 0f);
        }))
        {
            Assert.Equal(0.55f, Prefs.GetFloat(PrefKeys.GameMusic));
            Assert.Equal(0f, Prefs.GetFloat(PrefKeys.GameSounds));
        }
        // "Done" is not "done": the defaults are written over it.
        using (Host(() => { Prefs.SetString(PrefKeys.once, "Done"); Prefs.SetFloat(PrefKeys.GameMusic, 0.9f); }))
            Assert.Equal(0.2f, Prefs.GetFloat(PrefKeys.GameMusic));
    }

    /// <summary>
    /// Calls 17 cues once, all in the same frame. A cue added here also changes the count expected
    /// by the silence test.
    /// </summary>
    static void EveryCue(GameMusicSetter s)
    {
        s.buttonClickYes(); s.buttonClickNo(); s.buttonClickShort(); s.arrowWooshPlay(); s.settingBarPlay();
        s.dlgSoundPlay(); s.CountSoundPlay(1.3f); s.goSoundPlay(); s.coinPurPlay(); s.timeAttackPlay();
        s.countDownPlay(1.2f); s.playerDeathPlay(); s.oppDeathPlay(); s.playeHurtPlay(); s.playerHurryPlay();
        s.hitOppPlay(); s.playerCompPlay();
    }

    [Fact]
    public void WithSoundsOffEveryCueIsSilentAndTheFullVolumeCuesPlayNothing()
    {
        // The "done" marker matters here: without it start-up would write the default volumes over
        // these zeros.
        using var host = Host(() => { Prefs.SetString(PrefKeys.once, "done"); Prefs.SetFloat(PrefKeys.GameSounds, 0f); Prefs.SetFloat(PrefKeys.GameMusic, 0f); });
        EveryCue(Service);
        host.Step(150); // the hurry repeat and the longest cue have run
        var cues = AudioMixer.Starts.Where(r => r.oneShot).ToList();
        Assert.Equal(16, cues.Count); // 17 cues, less the two full-volume ones, plus the hurry repeat
        Assert.All(cues, r => Assert.Equal(0f, r.volume));
        Assert.All(cues, r => Assert.Equal(0f, r.mixed.peak));
        Assert.DoesNotContain(cues, r => Sounds.playerHitOpp.Contains(r.clip) || Sounds.completeSound.Contains(r.clip));
        // Holds only because the music setting is zero as well; running music would lift the
        // output peak.
        Assert.Equal(0f, AudioMixer.OutputStats.peak);
    }

    [Fact]
    public void AtALowSoundSettingTheFullVolumeCuesStillPlayAtFullVolume()
    {
        using var host = Host(() => { Prefs.SetString(PrefKeys.once, "done"); Prefs.SetFloat(PrefKeys.GameSounds, 0.1f); });
        Service.hitOppPlay();
        Service.playerCompPlay();
        Service.coinPurPlay();
        host.Step(5);
        // This cue and the completion cue are matched against a set of clips, the coin cue against
        // a single one.
        var hit = Assert.Single(AudioMixer.Starts, r => Sounds.playerHitOpp.Contains(r.clip));
        var comp = Assert.Single(AudioMixer.Starts, r => Sounds.completeSound.Contains(r.clip));
        var coin = Assert.Single(AudioMixer.Starts.Of(Sounds.coinPurSound));
        Assert.Equal(1f, hit.volume);
        Assert.Equal(1f, comp.volume);
        Assert.Equal(0.1f, coin.volume, 5);
        Assert.True(hit.mixed.peak > 0.05f);
        // Both signals must be audible, with the coin quieter: the 0.1 setting scales it but not
        // the hit.
        Assert.True(coin.mixed.peak > 0f && coin.mixed.peak < hit.mixed.peak);
    }

    [Fact]
    public void TheHurryCueSoundsTwiceOneSecondApartInGameTime()
    {
        using var host = Host();
        Service.playerHurryPlay();
        // 25 frames are 0.5 s, halfway to the repeat. The 100 paused frames add no game time, and
        // 30 more bring it to 1.1 s, just past the second start.
        host.Step(25);
        Time.timeScale = 0f; // a pause holds the second call back
        host.Step(100);
        Assert.Single(AudioMixer.Starts.Of(Sounds.hurrySound));
        Time.timeScale = 1f;
        host.Step(30);
        var starts = AudioMixer.Starts.Of(Sounds.hurrySound);
        Assert.Equal(2, starts.Count);
        Assert.Equal(1f, starts[1].time - starts[0].time, 2);
        Assert.All(starts, r => Assert.Equal(1f, r.pitch));
    }

    [Fact]
    public void TheShortClickKeepsTheButtonSourcesLastPitch()
    {
        using var host = Host();
        // The first short click inherits 1.7. buttonClickNo then sets the shared source back to 1,
        // which the second short click inherits.
        Service.buttonSound!.pitch = 1.7f;
        Service.buttonClickShort();
        Service.buttonClickNo();
        Service.buttonClickShort();
        host.Step();
        var shorts = AudioMixer.Starts.Of(Sounds.buttonShort);
        Assert.Equal(new[] { 1.7f, 1f }, shorts.Select(r => r.pitch));
        // Cues with their own pitch set it on their source.
        Service.arrowWooshPlay();
        Service.countDownPlay(1.2f);
        host.Step();
        Assert.Equal(2.5f, AudioMixer.Starts.Of(Sounds.arrowWoosh)[0].pitch);
        Assert.Equal(1.2f, AudioMixer.Starts.Of(Sounds.countDownSound)[0].pitch, 5);
    }

    [Fact]
    public void ASceneWithASecondCopyLeavesOneServiceAndTheMusicRunsOn()
    {
        using var host = Host();
        var first = Service;
        // 100 frames of 0.02 s are 2 s of music, so a restart after the scene change would show as
        // a smaller time.
        host.Step(100);
        float before = first.myAudio!.time;
        Assert.True(before > 1.9f);
        SceneManager.LoadScene("B");
        host.Step(10);
        Assert.Same(first, GameMusicSetter.instance);
        Assert.True(first.IsAlive);
        Assert.Single(host.FindComponents<GameMusicSetter>());
        // Proves that scene B really loaded; otherwise a single service would prove nothing.
        Assert.NotNull(host.Find("b-content"));
        Assert.True(first.myAudio.time > before, "the music went on from where it was");
        // The copy's music source never reached the output.
        var musicStarts = AudioMixer.Starts.Of(Sounds.music);
        // Passes on an empty list too, so the copy may start its music silently or not at all.
        Assert.All(musicStarts, r => Assert.Equal(0f, r.mixed.peak));
        Assert.True(first.myAudio.isPlaying);
    }

    [Fact]
    public void TheMusicVolumeFollowsTheSettingEachFixedStepButNotWhileTimeStands()
    {
        using var host = Host();
        Assert.Equal(0.2f, Service.myAudio!.volume);
        Prefs.SetFloat(PrefKeys.GameMusic, 0.7f);
        // A time scale of zero stops the fixed steps, so the new 0.7 goes unread until time runs
        // again.
        Time.timeScale = 0f;
        host.Step(5);
        Assert.Equal(0.2f, Service.myAudio.volume);
        Time.timeScale = 1f;
        host.Step();
        Assert.Equal(0.7f, Service.myAudio.volume);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
    }

    [Fact]
    public void TheEraseSwitchIsOffByDefaultAndErasesTheProfileWhileOn()
    {
        Assert.False(new GameOptions().EraseProfile);
        using var host = Host();
        Prefs.SetInt(PrefKeys.TotalCash, 500);
        // A frame with the switch off comes first, to show that ordinary running keeps the cash.
        host.Step();
        Assert.Equal(500, Prefs.GetInt(PrefKeys.TotalCash));
        Service.deletePrefs = true;
        host.Step();
        Assert.False(Prefs.HasKey(PrefKeys.TotalCash));
    }
}
