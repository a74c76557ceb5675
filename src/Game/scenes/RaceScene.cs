using MotoCircuit.Game.ads;
using MotoCircuit.Game.bike;
using MotoCircuit.Game.content;
using MotoCircuit.Game.content.Models;
using MotoCircuit.Game.content.Tracks;
using MotoCircuit.Game.opponents;
using MotoCircuit.Game.race;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.scenes;

/// <summary>The values the race scenes give their cameras, mini-map and cues.</summary>
public sealed record RaceSceneSetup
{
    /// <summary>The first race scene's build index; the other four follow it.</summary>
    public int FirstBuildIndex { get; init; } = 3;

    /// <summary>Drawn scenery and the bike models sit on these layers, which the mini-map leaves out.</summary>
    public int SceneryLayer { get; init; } = 8;
    public int BikeLayer { get; init; } = 10;

    public int MiniMapSize { get; init; } = 256;
    /// <summary>The mini-map camera hangs this far over the circuit's highest point.</summary>
    public float MiniMapHeight { get; init; } = 120f;
    /// <summary>Clear: the map shows the road alone over the race behind it.</summary>
    public Color MiniMapBackground { get; init; } = new(0.06f, 0.08f, 0.1f, 0f);
    /// <summary>Map dots, in world units: wide enough to read on a map of a whole circuit.</summary>
    public float MarkerSize { get; init; } = 26f;
    /// <summary>The player's dot is this much larger than a rider's, in a white ring.</summary>
    public float PlayerMarkerScale { get; init; } = 1.6f;
    public Color PlayerMarker { get; init; } = new(1f, 0.85f, 0.2f);
    public Color RiderMarker { get; init; } = new(0.95f, 0.25f, 0.2f);

    /// <summary>Chase camera: field of view at rest (the camera widens it with speed).</summary>
    public float ChaseFieldOfView { get; init; } = 60f;
    /// <summary>Where the chase camera's lens sits in the chase frame (right, up, back is -Z).</summary>
    public Vector3 ChaseLensOffset { get; init; } = new(0f, 1.1f, -4.4f);
    /// <summary>Extra downward look of the lens, degrees, so the bike rides above the dashboard.</summary>
    public float ChaseLensPitch { get; init; } = 10f;

    /// <summary>Real seconds each resume stage ("3", "2", "1", "GO") stays up.</summary>
    public float ResumeStepTime { get; init; } = 0.7f;

    /// <summary>Bike blob shadows: half width and length over width.</summary>
    public float ShadowRadius { get; init; } = 0.45f;
    public float ShadowStretch { get; init; } = 2.4f;

    /// <summary>Computer riders farther than this from the camera are drawn as one baked mesh.</summary>
    public float FarModelDistance { get; init; } = 14f;

    /// <summary>The display copy's orbit camera.</summary>
    public float CopyCamDistance { get; init; } = 12f;

    public static readonly RaceSceneSetup Default = new();
}

/// <summary>What a built race scene holds, for the callers that build one directly (tests, benchmarks).</summary>
public sealed record RaceSceneObjects
{
    public required TrackModel model { get; init; }
    public required TrackObjects track { get; init; }
    public required RaceHudObjects hud { get; init; }
    public required BikeControl bike { get; init; }
    public required BikeParts bikeParts { get; init; }
    public required RiderParts riderParts { get; init; }
    /// <summary>The bike-and-rider clip player on the bike model.</summary>
    public required Animation bikeAnim { get; init; }
    public required BikeAutoMove tracker { get; init; }
    public required BikeCamera chaseCamera { get; init; }
    public required startCamSetting startCams { get; init; }
    public required Camera miniMapCam { get; init; }
    /// <summary>The thirteen riders in flag order, all inactive until the roster picks them.</summary>
    public required OpponentsBikeAI[] riders { get; init; }
    public required OpponentsBikeAI playerCopy { get; init; }
    /// <summary>Dresses the player's models in the stored colour and costume when the race starts.</summary>
    public required MotoCircuit.Game.frontend.playerCostume costume { get; init; }
    public required Camera copyCam { get; init; }
    public required GameController gc { get; init; }
    public required PosCalculator pos { get; init; }
    public required CompFailSet results { get; init; }
    public required bikersStandings standings { get; init; }
    public required RaceKeys keys { get; init; }
}

/// <summary>
/// Builds the five race scenes ("GamePlay" .. "GamePlay 4", one per circuit): the circuit, the
/// player's bike with its model, rider and clips, the chase, start, mini-map and display-copy
/// cameras, the HUD with every control bound, the race rules, the thirteen computer riders, the
/// riding cues, the audio service and the ad hook. Creation order is start order, so the race
/// rules come after the objects they read.
/// </summary>
public static partial class RaceScene
{
    public const string ChaseCameraName = "playerCamera", MiniMapCameraName = "miniMapCam", CopyCameraName = "copyCam";
    /// <summary>The display copy's object name; lower case, as the riders' engine sound tells a copy by it.</summary>
    public const string CopyName = "playercopy";

    /// <summary>Registers the five race scenes after the main menu.</summary>
    public static void RegisterAll(RaceSceneSetup? setup = null)
    {
        var s = setup ?? RaceSceneSetup.Default;
        for (int i = 0; i < GameValues.RaceScenes.Count; i++)
        {
            string track = GameValues.Tracks[i];
            SceneManager.Register(GameValues.RaceScenes[i], s.FirstBuildIndex + i, () => Build(track, s));
        }
    }

    public static RaceSceneObjects Build(string trackName, RaceSceneSetup? setup = null)
    {
        var s = setup ?? RaceSceneSetup.Default;
        var phases = new LoadPhases(trackName);
        // The first race of a launch notes the cached pictures it reads; the next launch reads them ahead.
        bool first = !raceBuilt;
        if (first) ContentCache.StartNoting();
        DevelopmentDefaults();

        AudioServiceObject.Build();
        new GameObject("AdManager").AddComponent<AdManager>();
        phases.Mark("services");

        var model = TrackModel.Get(trackName);
        phases.Mark("circuit");
        var track = TrackBuilder.Build(model);
        LayerMask.SetLayerName(s.SceneryLayer, "Scenery");
        LayerMask.SetLayerName(s.BikeLayer, "Bikes");
        MarkScenery(track, s);
        phases.Mark("track objects");
        NavMesh.active = Navigation(trackName, model);
        phases.Mark("navigation");

        var hud = RaceHud.Build();
        var flags = Flags.All();
        phases.Mark("hud");

        var player = BuildPlayer(model, track, hud, s);
        phases.Mark("player");
        var cameras = BuildCameras(model, track, player, hud, s);
        var riders = BuildRiders(track, hud, flags, s);
        phases.Mark("riders");
        var copy = BuildCopy(model, track, player, flags, s);
        var costume = PlayerCostume(player, copy);
        phases.Mark("display copy");
        BuildEffects(model, player, cameras, s);
        BuildCues(hud, s);
        phases.Mark("effects");

        var gc = RaceWiring.AddController(hud, player.bike.gameObject, cameras.chase.gameObject, copy.ai.gameObject,
            copy.cam.gameObject, cameras.miniMap.gameObject);
        var riderObjects = new GameObject[riders.Length];
        for (int i = 0; i < riders.Length; i++) riderObjects[i] = riders[i].gameObject;
        var pos = RaceWiring.AddPositions(hud, player.bike.gameObject, riderObjects);
        var results = RaceWiring.AddResults(hud);

        var standings = bikersStandings.Attach(hud, pos.gameObject, flags);

        // After the roster: the riders it picks go to the grid behind the player.
        var grid = new GameObject("RaceGrid").AddComponent<RaceGrid>();
        grid.roster = pos;
        grid.slots = new Transform[track.gridSlots.Length];
        for (int i = 0; i < grid.slots.Length; i++) grid.slots[i] = track.gridSlots[i].transform;

        var keys = new GameObject("RaceKeys").AddComponent<RaceKeys>();
        keys.Bind(hud);
        BindHud(hud, cameras.chase, player.bike, gc, keys);
        RidingControlsView.Attach(keys.gameObject, hud.throttleButton, hud.backButton, hud.leftSteerButton, hud.rightSteerButton,
            hud.handBrakeButton, hud.nitroButton);
        phases.Mark("rules");
        phases.Report();
        if (first) ContentCache.StopNoting(ReadsName(trackName));
        raceBuilt = true;

        return new RaceSceneObjects
        {
            model = model,
            track = track,
            hud = hud,
            bike = player.bike,
            bikeParts = player.parts,
            riderParts = player.rider,
            bikeAnim = player.anim,
            tracker = player.tracker,
            chaseCamera = cameras.chase,
            startCams = cameras.start,
            miniMapCam = cameras.miniMap,
            riders = riders,
            playerCopy = copy.ai,
            copyCam = copy.cam,
            gc = gc,
            pos = pos,
            results = results,
            standings = standings,
            keys = keys,
            costume = costume,
        };
    }

    /// <summary>
    /// A race scene started directly (development, a fresh profile) rides a one-lap Test Ride
    /// as a guest; stored settings are never overwritten.
    /// </summary>
    static void DevelopmentDefaults()
    {
        if (Prefs.HasKey(PrefKeys.ModeSel)) return;
        string mode = RaceModes.Default.name;
        Prefs.SetString(PrefKeys.ModeSel, mode);
        if (!Prefs.HasKey(PrefKeys.Laps(mode))) Prefs.SetInt(PrefKeys.Laps(mode), 1);
        if (!Prefs.HasKey(PrefKeys.DifficultySel)) Prefs.SetString(PrefKeys.DifficultySel, GameValues.Easy);
        if (Prefs.GetString(PrefKeys.playerNamee).Length == 0) Prefs.SetString(PrefKeys.playerNamee, GameValues.Guest);
    }

    /// <summary>Everything drawn but the road sections goes on the scenery layer, so the mini-map draws the road alone.</summary>
    static void MarkScenery(TrackObjects track, RaceSceneSetup s)
    {
        var drawn = track.root.transform.Find("Drawn");
        if (drawn == null) return;
        for (int i = 0; i < drawn.childCount; i++)
        {
            var part = drawn.GetChild(i).gameObject;
            if (!part.name.StartsWith("Section", StringComparison.Ordinal)) part.layer = s.SceneryLayer;
        }
    }

    static readonly Dictionary<string, NavMesh> navMeshes = new(StringComparer.Ordinal);

    /// <summary>The circuit's navigation mesh, built once per circuit: its triangles never change.</summary>
    static NavMesh Navigation(string trackName, TrackModel model)
    {
        // Held while building: a load that asks while a worker builds waits for that mesh.
        lock (navMeshes)
        {
            if (!navMeshes.TryGetValue(trackName, out var mesh))
            {
                mesh = NavMesh.Build(model.navigation.vertices, model.navigation.triangles);
                navMeshes[trackName] = mesh;
            }
            return mesh;
        }
    }

    /// <summary>Whether the navigation mesh of a circuit is built (for tests of what is built ahead).</summary>
    internal static bool HasNavigation(string trackName)
    {
        lock (navMeshes) return navMeshes.ContainsKey(trackName);
    }

    /// <summary>
    /// Builds a race scene's circuit model and navigation mesh on a worker (they make no scene
    /// objects), so the load that follows finds them made: while the loading screen waits, or
    /// while the window opens for a launch straight into a race. Other scenes are ignored.
    /// </summary>
    public static Task? WarmUpInBackground(string sceneName)
    {
        int i = -1;
        for (int k = 0; k < GameValues.RaceScenes.Count; k++)
            if (GameValues.RaceScenes[k] == sceneName) i = k;
        if (i < 0) return null;
        string track = GameValues.Tracks[i];
        bool readAhead = !raceBuilt;
        return Task.Run(() =>
        {
            try
            {
                Navigation(track, TrackModel.Get(track));
                // Later races find the pictures in memory.
                if (readAhead) ContentCache.ReadAhead(ReadsName(track));
            }
            catch (Exception e) { Log.Exception($"building circuit '{track}' ahead", e); }
        });
    }

    static bool raceBuilt;

    static string ReadsName(string track)
    {
        var name = new System.Text.StringBuilder("reads-");
        foreach (char c in track) name.Append(char.IsAsciiLetterOrDigit(c) ? c : '_');
        return name.ToString();
    }

    static BlobShadow Shadow(GameObject on, RaceSceneSetup s, float groundOffset)
    {
        var shadow = on.AddComponent<BlobShadow>();
        shadow.radius = s.ShadowRadius;
        shadow.stretch = s.ShadowStretch;
        shadow.groundOffset = groundOffset;
        return shadow;
    }

}
