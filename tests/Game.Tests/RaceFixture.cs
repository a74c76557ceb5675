using MotoCircuit.Engine.UI;
using MotoCircuit.Game.ads;
using MotoCircuit.Game.bike;
using MotoCircuit.Game.content.Tracks;
using MotoCircuit.Game.opponents;
using MotoCircuit.Game.race;
using MotoCircuit.Game.scenes;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

/// <summary>
/// A small race scene wired the way the race scenes wire it: the race HUD, a straight line of
/// waypoints, a player object the test moves by hand, the computer riders inactive until
/// chosen, the start cameras, the resume chain, the audio service and the ad hook. Registered
/// under all five race scene names, so restarts and the championship walk load it again.
/// </summary>
sealed class RaceFixture : IDisposable
{
    public const float Spacing = 20f;
    public const float Frame = 0.02f;
    /// <summary>The same race under a name that is none of the five circuits.</summary>
    public const string OtherScene = "TrackTest";

    public readonly HeadlessHost host;
    public readonly Options options;
    public readonly CountingAds ads = new();

    public RaceHudObjects hud = null!;
    public GameController gc = null!;
    public PosCalculator pos = null!;
    public BikeAutoMove tracker = null!;
    public CompFailSet results = null!;
    public BikeControl bike = null!;
    public GameObject player = null!;
    public GameObject waypointParent = null!, finishLine = null!;
    public GameObject playerCamera = null!, copyObj = null!, copyCam = null!, miniMapCam = null!;
    public GameObject[] startCams = [];
    public List<GameObject> riders = new();
    public int fixedSteps;

    public sealed record Options
    {
        public string Mode { get; init; } = GameValues.TestRide;
        public int Laps { get; init; } = 1;
        public int Opponents { get; init; }
        /// <summary>Riders placed in the scene, named after the first riders in flag order.</summary>
        public int Riders { get; init; }
        public int Waypoints { get; init; } = 40;
        /// <summary>A real circuit ("First" .. "Five") instead of the straight line of waypoints.</summary>
        public string? Track { get; init; }
        public string Scene { get; init; } = "GamePlay";
        public string PlayerName { get; init; } = "Guest";
        public string Difficulty { get; init; } = GameValues.Easy;
        /// <summary>The player's country; the rider at this index sits out. 12 is past the fixture's usual riders.</summary>
        public int Country { get; init; } = 12;
        /// <summary>Riders the scene leaves active (by list index): the roster passes over them.</summary>
        public int[] ActiveRiders { get; init; } = [];
        /// <summary>Anything else the profile holds before the scene loads.</summary>
        public Action? Profile { get; init; }
    }

    /// <summary>An ad network whose full-screen ad can always be shown; counts the requests that showed one.</summary>
    public sealed class CountingAds : IAdNetwork
    {
        public int shown;
        public void Initialize(Action onDone) => onDone();
        public IBannerView CreateBanner(string id, BannerPosition p) => new Banner();
        public void LoadInterstitial(string id, Action<IInterstitialAd?, string?> done) => done(new Ad(this), null);

        sealed class Ad(CountingAds owner) : IInterstitialAd
        {
            public AdEvents Events { get; } = new();
            public event Action<string>? FullScreenFailed { add { } remove { } }
            public string ResponseInfo => "test";
            public bool CanShow() => true;
            public void Show() => owner.shown++;
            public void Destroy() { }
        }

        sealed class Banner : IBannerView
        {
            public AdEvents Events { get; } = new();
            public event Action? Loaded { add { } remove { } }
            public event Action<string>? LoadFailed { add { } remove { } }
            public string ResponseInfo => "";
            public void Load() { }
            public void Show() { }
            public void Hide() { }
            public void Destroy() { }
        }
    }

    /// <summary>Counts fixed steps, to show that none run while game time is stopped.</summary>
    sealed class StepProbe : Behaviour
    {
        public RaceFixture? owner;
        public override void FixedUpdate() => owner!.fixedSteps++;
    }

    public RaceFixture(Options options)
    {
        this.options = options;
        AdManager.ResetForTests();
        AdManager.network = ads;
        PosCalculator.playerPos = 0;
        RaceExit.isForUpgrades = false;
        host = new HeadlessHost(Frame);
        foreach (var scene in GameValues.RaceScenes)
            host.Scene(scene, 3 + GameValues.RaceScenes.ToList().IndexOf(scene), Build);
        host.Scene(GameValues.MainMenuScene, 1, () => new GameObject("menu"));
        host.Scene(OtherScene, 20, Build);

        Prefs.SetString(PrefKeys.ModeSel, options.Mode);
        Prefs.SetInt(PrefKeys.Laps(options.Mode), options.Laps);
        Prefs.SetInt(PrefKeys.Opponents(options.Mode), options.Opponents);
        Prefs.SetString(PrefKeys.DifficultySel, options.Difficulty);
        Prefs.SetString(PrefKeys.playerNamee, options.PlayerName);
        Prefs.SetInt(PrefKeys.countryName, options.Country);
        options.Profile?.Invoke();
        host.LoadScene(options.Scene);
    }

    public static RaceFixture Start(string mode, int laps = 1, int opponents = 0, int riders = 0, int waypoints = 40, Action? profile = null) =>
        new(new Options { Mode = mode, Laps = laps, Opponents = opponents, Riders = riders, Waypoints = waypoints, Profile = profile });

    void Build()
    {
        AudioServiceObject.Build();
        new GameObject("AdManager").AddComponent<AdManager>();
        new GameObject("probe").AddComponent<StepProbe>().owner = this;
        hud = RaceHud.Build();

        Vector3 start = new(0f, 1f, -10f);
        if (options.Track != null)
        {
            var track = TrackBuilder.Build(TrackModel.Get(options.Track));
            waypointParent = track.waypointParent;
            finishLine = track.finishLine;
            start = track.gridSlots[0].transform.position;
        }
        else
        {
            waypointParent = new GameObject("Waypoints");
            for (int n = 1; n <= options.Waypoints; n++)
            {
                var wp = new GameObject(n == options.Waypoints ? "WaypointEnd" : "Waypoint");
                wp.transform.SetParent(waypointParent.transform, false);
                wp.transform.position = WaypointPosition(n);
            }
            finishLine = new GameObject("finishLine");
            finishLine.SetActive(false);
        }

        // The start cameras and the race camera.
        startCams = new GameObject[3];
        for (int i = 0; i < 3; i++) startCams[i] = new GameObject("startCam" + (i + 1));
        playerCamera = new GameObject("playerCamera") { tag = "MainCamera" };
        var cams = new GameObject("startCamSetting").AddComponent<startCamSetting>();
        cams.cam1 = startCams[0];
        cams.cam2 = startCams[1];
        cams.cam3 = startCams[2];
        cams.playerCam = playerCamera;
        copyObj = new GameObject("playerCopy");
        copyObj.SetActive(false);
        copyCam = new GameObject("copyCam");
        copyCam.SetActive(false);
        miniMapCam = new GameObject("miniMapCam");

        // The player: moved by the test. Its bike component has no wheels, so it stays off and only carries its flags.
        player = new GameObject("Player") { tag = "Player" };
        player.transform.position = start;
        var anim = player.AddComponent<Animation>();
        anim.AddClip(new AnimationClip(BikeAutoMove.StandingClip) { wrapMode = WrapMode.Loop, length = 1f });
        bike = player.AddComponent<BikeControl>();
        tracker = HudWiring.Bind(hud, player.AddComponent<BikeAutoMove>());
        tracker.waypoint_parent = waypointParent;
        tracker.finishLine = finishLine;

        // The riders, in flag order, inactive until the roster picks them.
        riders = new List<GameObject>();
        for (int i = 0; i < options.Riders; i++)
        {
            var rider = new GameObject(GameValues.RiderNames[i]);
            rider.AddComponent<OpponentsBikeAI>();
            var body = new GameObject("body") { tag = "OpponentBike" };
            body.transform.SetParent(rider.transform, false);
            var info = new GameObject(PosCalculator.NameTagObject);
            info.transform.SetParent(body.transform, false);
            var tag = info.AddComponent<showHeadInfo>();
            tag.myCanvas = new GameObject("tagCanvas");
            tag.myCanvas.transform.SetParent(info.transform, false);
            tag.myCanvas.SetActive(false);
            rider.transform.position = new Vector3(3f, 1f, -10f - i);
            rider.SetActive(options.ActiveRiders.Contains(i));
            riders.Add(rider);
        }

        // The resume chain steps itself on real time, as the paused game needs.
        var stages = hud.ResumeStages;
        for (int i = 0; i < stages.Length; i++)
        {
            var step = stages[i].AddComponent<ForAnim>();
            step.nextGo = i + 1 < stages.Length ? stages[i + 1] : null;
            step.stepTime = 0.25f;
        }

        gc = RaceWiring.AddController(hud, player, playerCamera, copyObj, copyCam, miniMapCam);
        pos = RaceWiring.AddPositions(hud, player, riders.ToArray());
        results = RaceWiring.AddResults(hud);
    }

    public static Vector3 WaypointPosition(int n) => new(0f, 1f, n * Spacing);

    // ---- driving the race ----

    public void Step(int frames = 1) => host.Step(frames);

    public void Seconds(float s) => host.Step((int)MathF.Round(s / Frame));

    /// <summary>Runs frames until <paramref name="until"/> holds (at most <paramref name="limit"/> seconds); returns the game time it took.</summary>
    public float RunUntil(Func<bool> until, float limit = 120f)
    {
        float t = 0f;
        while (!until())
        {
            if (t > limit) throw new TimeoutException($"not reached in {limit} s");
            host.Step();
            t += Frame;
        }
        return t;
    }

    /// <summary>Puts the player at waypoint <paramref name="n"/> (0: before the first) and runs one frame.</summary>
    public void At(int n, float offset = 0f)
    {
        player.transform.position = n == 0 ? new Vector3(0f, 1f, -10f) : WaypointPosition(n) + new Vector3(offset, 0f, 0f);
        host.Step();
    }

    /// <summary>Rides waypoints <paramref name="from"/> to <paramref name="to"/> one per frame.</summary>
    public void Ride(int from, int to)
    {
        int d = to >= from ? 1 : -1;
        for (int n = from; n != to + d; n += d) At(n);
    }

    /// <summary>Skips the start: standings (where shown) and the countdown, until control is given.</summary>
    public void ToRacing()
    {
        RunUntil(() => hud.statPanel.activeSelf || hud.Count[0].activeSelf, 5f);
        if (hud.statPanel.activeSelf)
        {
            // The standings button (its component comes later) does this before the race.
            hud.statPanel.SetActive(false);
            gc.StartCount();
        }
        RunUntil(() => hud.control.activeSelf, 6f);
    }

    /// <summary>A full lap from the start of it: arms at 11 and ends on the last waypoint.</summary>
    public void Lap()
    {
        Ride(1, options.Waypoints);
        Step(2);
    }

    public string Text(GameObject o) => o.GetComponent<Text>()!.text;

    public string Scene => SceneManager.GetActiveScene().name;

    /// <summary>After a scene load: the new scene's components.</summary>
    public void Reattach()
    {
        gc = host.FindComponent<GameController>()!;
        pos = host.FindComponent<PosCalculator>()!;
        tracker = host.FindComponent<BikeAutoMove>()!;
        results = host.FindComponent<CompFailSet>()!;
    }

    public void Dispose()
    {
        host.Dispose();
        AdManager.ResetForTests();
        Time.timeScale = 1f;
    }
}
