namespace MotoCircuit.Game.content.Tracks;

/// <summary>Where the development view of a circuit looks from.</summary>
public enum TrackViewMode { Grid, Bend, Top, Ride }

/// <summary>
/// A development scene per circuit and view ("TrackView First", "TrackView Four top", ...):
/// the circuit alone with a camera, to look at it. Keys 1-4 switch between the grid, the
/// sharpest bend, the top view and a ride along the racing line.
/// </summary>
public static class TrackView
{
    public const string Prefix = "TrackView ";
    /// <summary>Far past the game's own build indices and the desktop check scene.</summary>
    const int FirstBuildIndex = 200;

    public static string SceneName(string track, TrackViewMode mode) =>
        Prefix + track + mode switch
        {
            TrackViewMode.Grid => "",
            TrackViewMode.Bend => " bend",
            TrackViewMode.Top => " top",
            _ => " ride",
        };

    public static void RegisterAll()
    {
        for (int t = 0; t < TrackDefs.Names.Length; t++)
        {
            string track = TrackDefs.Names[t];
            foreach (var mode in Enum.GetValues<TrackViewMode>())
                SceneManager.Register(SceneName(track, mode), FirstBuildIndex + t * 10 + (int)mode, () => Build(track, mode));
        }
    }

    public static void Build(string track, TrackViewMode mode)
    {
        var model = TrackModel.Get(track);
        var objects = TrackBuilder.Build(model);
        // The finish banner is normally shown on the last lap only; here it is part of the look.
        objects.finishLine.SetActive(true);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        TrackBuilder.SetUpCamera(cam, model);
        var view = cam.gameObject.AddComponent<TrackViewCamera>();
        view.model = model;
        view.mode = mode;
    }
}

/// <summary>Puts the development camera where its mode says; in ride mode it travels the racing line.</summary>
public sealed class TrackViewCamera : Behaviour
{
    public TrackModel? model;
    public TrackViewMode mode;
    /// <summary>Ride speed in units per second.</summary>
    public float speed = 40f;
    float travelled;
    bool fog;

    public override void Start()
    {
        fog = RenderSettings.fog;
        Apply();
    }

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Alpha1)) Switch(TrackViewMode.Grid);
        if (Input.GetKeyDown(KeyCode.Alpha2)) Switch(TrackViewMode.Bend);
        if (Input.GetKeyDown(KeyCode.Alpha3)) Switch(TrackViewMode.Top);
        if (Input.GetKeyDown(KeyCode.Alpha4)) Switch(TrackViewMode.Ride);
        if (mode == TrackViewMode.Ride)
        {
            travelled += speed * Time.deltaTime;
            Apply();
        }
    }

    void Switch(TrackViewMode next)
    {
        mode = next;
        travelled = 0f;
        Apply();
    }

    void Apply()
    {
        if (model == null) return;
        var cam = GetComponent<Camera>()!;
        var t = transform;
        cam.orthographic = mode == TrackViewMode.Top;
        // From high above the fog would swallow everything.
        RenderSettings.fog = fog && mode != TrackViewMode.Top;
        switch (mode)
        {
            case TrackViewMode.Grid:
                t.SetPositionAndRotation(model.gridCamera.position, model.gridCamera.rotation);
                break;
            case TrackViewMode.Bend:
                t.SetPositionAndRotation(model.bendCamera.position, model.bendCamera.rotation);
                break;
            case TrackViewMode.Top:
                cam.orthographicSize = model.overviewHalfSize;
                t.SetPositionAndRotation(model.overviewCentre + Vector3.UnitY * 1200f, Quaternion.Euler(90f, 0f, 0f));
                break;
            default:
                var line = model.racingLine;
                float step = model.line.step;
                float s = travelled + 20f;
                int i = (int)(s / step) % line.Length;
                int ahead = (i + (int)(25f / step)) % line.Length;
                Vector3 eye = line[i] + Vector3.UnitY * 2.2f;
                t.SetPositionAndRotation(eye, Quaternion.LookRotation(line[ahead] + Vector3.UnitY * 1.2f - eye, Vector3.UnitY));
                break;
        }
    }
}
