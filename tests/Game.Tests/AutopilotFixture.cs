using MotoCircuit.Game.bike;
using MotoCircuit.Game.content.Tracks;
using MotoCircuit.Game.race;
using MotoCircuit.Game.scenes;

namespace MotoCircuit.Game.Tests;

/// <summary>
/// A circuit, the player's bike on pole and the race HUD with its hold controls bound to the
/// chase camera's handlers, as a race scene binds them; the controls shown from the start.
/// The autopilot rides it through the widgets. Records how long the bike stays off the road.
/// </summary>
sealed class AutopilotFixture : IDisposable
{
    public const float Frame = 0.02f;
    public readonly HeadlessHost host;
    public readonly TrackModel model;
    public BikeControl bike = null!;
    public Autopilot pilot = null!;
    public RaceHudObjects hud = null!;

    /// <summary>Distance ridden along the line, in line samples (wrapping counted), and game time.</summary>
    public int samplesRidden;
    public float seconds, offRoadFor, longestOffRoad;
    int lastIndex = -1;

    /// <summary>Where the bike starts instead of pole: position on the ground and heading.</summary>
    public readonly (Vector3 at, float yaw)? start;
    /// <summary>Roll of the bike when it is placed, degrees (180: on its back).</summary>
    public readonly float roll;
    /// <summary>More scene objects (obstacles), built after the track.</summary>
    public readonly Action<TrackModel>? extra;

    public AutopilotFixture(string track, bool attach = true, (Vector3 at, float yaw)? start = null, Action<TrackModel>? extra = null, float roll = 0f)
    {
        this.roll = roll;
        model = TrackModel.Get(track);
        this.start = start;
        this.extra = extra;
        host = new HeadlessHost(Frame);
        host.Scene("AutopilotTrack", 30, () => Build(attach));
        host.LoadScene("AutopilotTrack");
        host.AfterFrame += Measure;
    }

    void Build(bool attach)
    {
        var objects = TrackBuilder.Build(model);
        hud = RaceHud.Build();
        extra?.Invoke(model);
        var pole = objects.gridSlots[0].transform;
        var (at, yaw) = start ?? (pole.position, pole.eulerAngles.Y);
        bike = RaceBike.Build(RaceBikeSetup.Default, at, yaw, at.Y);
        if (roll != 0f) bike.transform.rotation = Quaternion.Euler(0f, yaw, roll);
        bike.controlHooks = new TestGroundControls { readKeys = false };

        var cam = new GameObject("playerCamera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var chase = cam.AddComponent<BikeCamera>();
        chase.target = bike.transform;
        Bind(hud.throttleButton, () => chase.BikeAccelForward(1f), () => chase.BikeAccelForward(0f));
        Bind(hud.backButton, () => chase.BikeAccelBack(-1f), () => chase.BikeAccelBack(0f));
        Bind(hud.leftSteerButton, () => chase.BikeSteer(-1f), () => chase.BikeSteer(0f));
        Bind(hud.rightSteerButton, () => chase.BikeSteer(1f), () => chase.BikeSteer(0f));
        Bind(hud.nitroButton, () => chase.BikeShift(true), () => chase.BikeShift(false));
        hud.control.SetActive(true);

        if (attach) pilot = Autopilot.Attach(model.racingLine)!;
    }

    static void Bind(MotoCircuit.Engine.UI.Button b, Action press, Action release)
    {
        b.onPress.AddListener(press);
        b.onRelease.AddListener(release);
    }

    /// <summary>Off the road = the bike's centre past the kerbs.</summary>
    public float Lateral(out int index)
    {
        Vector3 p = bike.transform.position;
        var line = model.line;
        index = 0;
        float best = float.MaxValue;
        for (int i = 0; i < line.count; i++)
        {
            Vector3 d = line.points[i] - p;
            float dd = d.X * d.X + d.Z * d.Z;
            if (dd < best) { best = dd; index = i; }
        }
        return Vector3.Dot(p - line.points[index], line.rights[index]);
    }

    void Measure()
    {
        seconds += Frame;
        float lateral = Lateral(out int index);
        bool off = MathF.Abs(lateral) > model.roadWidth * 0.5f + TrackModel.KerbWidth;
        offRoadFor = off ? offRoadFor + Frame : 0f;
        longestOffRoad = MathF.Max(longestOffRoad, offRoadFor);
        if (lastIndex >= 0)
        {
            int n = model.line.count, step = index - lastIndex;
            if (step > n / 2) step -= n;
            else if (step < -n / 2) step += n;
            samplesRidden += step;
        }
        lastIndex = index;
    }

    public float LapsRidden => samplesRidden / (float)model.line.count;

    public void Dispose() => host.Dispose();
}
