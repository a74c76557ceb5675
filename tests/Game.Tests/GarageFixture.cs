using MotoCircuit.Engine.UI;
using MotoCircuit.Game.ads;
using MotoCircuit.Game.frontend;
using MotoCircuit.Game.scenes;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

/// <summary>
/// The garages through the real panel switcher ("GarageView"), opened on the bike garage, with
/// the race scenes as empty stand-ins so the next button's load can be seen.
/// </summary>
sealed class GarageFixture : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly HeadlessHost host;
    public GarageView.Objects o = null!;
    public BikeSelection bike = null!;
    public playerSelection rider = null!;

    /// <summary>A rewarded video that is watched to the end at once (or refused), counting requests.</summary>
    public sealed class InstantVideos(bool watch = true) : IRewardedSource
    {
        public int requests;
        public void Play(Action watched)
        {
            requests++;
            if (watch) watched();
        }
    }

    /// <param name="videos">The rewarded-video source; null: none (the provider turned off).</param>
    public GarageFixture(Action? profile = null, IRewardedSource? videos = null, bool openOnGarage = true, bool houseAds = false)
    {
        AdManager.ResetForTests();
        mainSceneHandler.isForUpgrades = false;
        mainSceneHandler.isLodtracksShow = false;
        host = new HeadlessHost(Frame);
        host.Scene(GarageView.Name, GarageView.BuildIndex, () => o = GarageView.Build(openOnGarage));
        for (int i = 0; i < GameValues.RaceScenes.Count; i++)
            host.Scene(GameValues.RaceScenes[i], 3 + i, () => new GameObject("race"));
        Prefs.SetString(PrefKeys.once, GameValues.done);
        profile?.Invoke();
        if (houseAds) AdProvider.Choose(noAds: false);
        else RewardedVideo.source = videos;
        host.LoadScene(GarageView.Name);
        host.Step(2);
        bike = o.garageBike.GetComponent<BikeSelection>()!;
        rider = o.garagePlayer.GetComponent<playerSelection>()!;
    }

    public void Click(string widget) => host.Click(widget);

    public void Seconds(float s) => host.StepSeconds(s);

    /// <summary>Goes on to the rider garage with the bike garage's next button.</summary>
    public void ToRider()
    {
        Click("nextBtn");
        Assert.True(o.garagePlayer.activeSelf);
    }

    public bool Shown(GameObject? g) => g != null && g.activeInHierarchy;

    public string Scene => SceneManager.GetActiveScene().name;

    public int Cash => Prefs.GetInt(PrefKeys.TotalCash);

    public void Dispose()
    {
        host.Dispose();
        AdManager.ResetForTests();
        RewardedVideo.source = null;
        mainSceneHandler.isForUpgrades = false;
        Time.timeScale = 1f;
    }

    /// <summary>The upgrade row by its level key, from whichever garage has it.</summary>
    public GarageUpgrade Upgrade(string levelKey) => levelKey switch
    {
        PrefKeys.upgradeSpeed => bike.speed,
        PrefKeys.upgradeBraking => bike.braking,
        PrefKeys.upgradeHandling => bike.handling,
        PrefKeys.upgradeNitro => bike.nitro,
        PrefKeys.upgradeXp => rider.xp,
        PrefKeys.upgradeWin => rider.win,
        PrefKeys.upgradeSkill => rider.skill,
        _ => throw new ArgumentException(levelKey),
    };

    public static bool OnRider(string levelKey) => levelKey is PrefKeys.upgradeXp or PrefKeys.upgradeWin or PrefKeys.upgradeSkill;

    public static string Text(Text? t) => t?.text ?? "";
}
