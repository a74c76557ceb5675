using MotoCircuit.Game.ads;
using MotoCircuit.Game.race;
using MotoCircuit.Game.scenes;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

/// <summary>The real race scenes on the headless host, with the profile set before the scene loads.</summary>
sealed class RaceSceneFixture : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly HeadlessHost host;

    /// <param name="profile">What the profile holds before the scene loads; null leaves it empty (the development entry).</param>
    public RaceSceneFixture(string scene, Action? profile = null)
    {
        AdManager.ResetForTests();
        PosCalculator.playerPos = 0;
        host = new HeadlessHost(Frame, seed: 3);
        host.Scene(GameValues.MainMenuScene, 1, () => new GameObject("menu"));
        RaceScene.RegisterAll();
        Prefs.SetString(PrefKeys.once, GameValues.done);
        profile?.Invoke();
        host.LoadScene(scene);
        host.Step(); // its first frame: everything has started
    }

    public static Action Race(string mode, int laps = 1, int opponents = 0, int country = 12) => () =>
    {
        Prefs.SetString(PrefKeys.ModeSel, mode);
        Prefs.SetInt(PrefKeys.Laps(mode), laps);
        Prefs.SetInt(PrefKeys.Opponents(mode), opponents);
        Prefs.SetString(PrefKeys.DifficultySel, GameValues.Easy);
        Prefs.SetString(PrefKeys.playerNamee, "Tester");
        Prefs.SetInt(PrefKeys.countryName, country);
    };

    public T Get<T>() where T : class => host.FindComponent<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name);

    public void Seconds(float s) => host.StepSeconds(s);

    /// <summary>Steps until control is given (at most <paramref name="limit"/> seconds); returns the time since load.</summary>
    public float UntilControl(float limit = 10f)
    {
        var gc = Get<GameController>();
        for (int i = 0; i < limit / Frame && !(gc.control?.activeSelf ?? false); i++) host.Step();
        Assert.True(gc.control!.activeSelf, "control was not given");
        return Time.timeSinceLevelLoad;
    }

    public void Dispose()
    {
        host.Dispose();
        AdManager.ResetForTests();
        Time.timeScale = 1f;
    }
}
