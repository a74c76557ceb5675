using MotoCircuit.Engine.UI;
using MotoCircuit.Game.ads;
using MotoCircuit.Game.frontend;
using MotoCircuit.Game.scenes;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

/// <summary>The real "MainMenu" scene on the headless host, settled past its start-up timers, with the cue log cleared.</summary>
sealed class MenuFixture : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly HeadlessHost host;
    readonly List<string> log = new();

    /// <param name="profile">What the profile holds before the scene loads.</param>
    /// <param name="firstRun">Leave "login" absent, so the profile dialog opens by itself.</param>
    public MenuFixture(Action? profile = null, bool firstRun = false, bool settle = true)
    {
        AdManager.ResetForTests();
        host = new HeadlessHost(Frame);
        GameScenes.RegisterAll(new GameOptions { NoAds = true });
        if (!firstRun) Prefs.SetString(PrefKeys.login, GameValues.done);
        profile?.Invoke();
        Log.LineWritten += log.Add;
        host.LoadScene(GameValues.MainMenuScene);
        host.Step();
        // Past the settings bar's and the profile's one-second calls and the first fade.
        if (settle) host.StepSeconds(1.6f);
        AudioMixer.ClearRecord();
        log.Clear();
    }

    public mainSceneHandler Switcher => mainSceneHandler.instance!;
    public MainMenu Menu => MainMenu.instance!;
    public T Get<T>() where T : class => host.FindComponent<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name);

    /// <summary>Shown by its own flag (the switcher's sense of shown).</summary>
    public bool Shown(string name) => host.Get(name).activeSelf;

    /// <summary>Visible on screen: it and all its parents shown.</summary>
    public bool Visible(string name) => host.Get(name).activeInHierarchy;

    public void Click(string name) => host.Click(name);

    public void Back() => host.Tap(KeyCode.Escape);

    public void Seconds(float s) => host.StepSeconds(s);

    /// <summary>The interface cues started since the last clear, by the audio service's clip names.</summary>
    public List<string> Cues()
    {
        var s = GameMusicSetter.instance!;
        var names = new List<string>();
        foreach (var v in AudioMixer.Starts)
        {
            var c = v.clip;
            names.Add(c == s.buttonClick1 ? "yes" : c == s.buttonClick2 ? "no" : c == s.buttonShort ? "short"
                : c == s.settingBarSound ? "bar" : c == s.dlgSound ? "dlg" : c == s.coinPurSound ? "coin" : c.name);
        }
        return names;
    }

    public void ClearCues() => AudioMixer.ClearRecord();

    /// <summary>Log lines written since the fixture settled.</summary>
    public IReadOnlyList<string> LogLines => log;

    public int AdRequests => log.Count(l => l.Contains("Loading interstitial ad.") || l.Contains("Showing interstitial ad."));

    public void Dispose()
    {
        Log.LineWritten -= log.Add;
        host.Dispose();
        AdManager.ResetForTests();
        mainSceneHandler.isLodtracksShow = false;
        mainSceneHandler.isForUpgrades = false;
        Time.timeScale = 1f;
    }
}
