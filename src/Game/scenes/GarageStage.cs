using MotoCircuit.Game.content.Models;
using MotoCircuit.Game.frontend;

namespace MotoCircuit.Game.scenes;

/// <summary>Where the stand, its lamps and its camera sit.</summary>
public sealed record GarageStageLayout
{
    public static readonly GarageStageLayout Default = new();
    /// <summary>The stand's centre: the menu scene builds nothing else in 3D, so any place will do.</summary>
    public Vector3 stand { get; init; } = Vector3.Zero;
    public Vector3 eye { get; init; } = new(0.6f, 1.7f, 5.4f);
    public Vector3 lookAt { get; init; } = new(1.35f, 0.55f, 0f);
    public float fieldOfView { get; init; } = 38f;
    /// <summary>Over the menu's screen camera (which clears the screen) and under every canvas.</summary>
    public float cameraDepth { get; init; } = 5f;
    public Color floor { get; init; } = new(0.16f, 0.17f, 0.21f);
    public Color disc { get; init; } = new(0.28f, 0.29f, 0.34f);
    public Color rim { get; init; } = new(0.32f, 0.22f, 0.1f);
    public Color back { get; init; } = new(0.07f, 0.08f, 0.14f);
}

/// <summary>
/// The garages' stage "garageObjs": a lit turning stand with the bike garage's bike and the
/// rider garage's rider on a bike of his own, filmed by a camera of its own that draws over the
/// menu's screen camera and under the panels. Shown by the switcher on both garages.
/// </summary>
public static class GarageStage
{
    public const string Name = "garageObjs";

    public static GameObject Build(GarageStageLayout? layout = null)
    {
        var l = layout ?? GarageStageLayout.Default;
        var root = new GameObject(Name);
        root.transform.position = l.stand;
        var stand = root.AddComponent<GarageStand>();

        var floor = Primitives.CreateObject(PrimitiveType.Plane, "garageFloor", new Material(l.floor));
        floor.transform.SetParent(root.transform, false);
        floor.transform.localScale = new Vector3(3f, 1f, 3f);
        var rim = Primitives.CreateObject(PrimitiveType.Cylinder, "garageRim", new Material(l.rim) { emissionColor = l.rim * 0.25f });
        rim.transform.SetParent(root.transform, false);
        rim.transform.localScale = new Vector3(3.5f, 0.02f, 3.5f);

        var turn = new GameObject("garageTurntable");
        turn.transform.SetParent(root.transform, false);
        turn.AddComponent<GarageTurntable>();
        var disc = Primitives.CreateObject(PrimitiveType.Cylinder, "garageDisc", new Material(l.disc));
        disc.transform.SetParent(turn.transform, false);
        disc.transform.localScale = new Vector3(3.3f, 0.04f, 3.3f);

        stand.bike = BikeModel.Build(BikeLook.PlayerColours[0], "garageBikeModel");
        Lift(stand.bike, turn.transform);
        stand.riderBike = BikeModel.Build(BikeLook.PlayerColours[0], "garageRiderModel");
        Lift(stand.riderBike, turn.transform);
        stand.rider = RiderModel.Build(RiderLook.Costumes[1], stand.riderBike);
        stand.bike.Heavybike.SetActive(false);
        stand.riderBike.Heavybike.SetActive(false);

        // A key light, a warm fill from the other side, and a rim light behind.
        Lamp(root.transform, "garageKey", new Vector3(1.5f, 3.5f, 4f), new Color(1f, 0.97f, 0.92f), 3.2f, 16f);
        Lamp(root.transform, "garageFill", new Vector3(-3.5f, 2.5f, 2.5f), new Color(1f, 0.8f, 0.6f), 2f, 14f);
        Lamp(root.transform, "garageRimLight", new Vector3(0f, 3f, -4f), new Color(0.5f, 0.65f, 1f), 1.5f, 12f);

        var camObject = new GameObject("garageCamera");
        camObject.transform.SetParent(root.transform, false);
        camObject.transform.localPosition = l.eye;
        camObject.transform.LookAt(root.transform.TransformPoint(l.lookAt));
        var cam = camObject.AddComponent<Camera>();
        cam.depth = l.cameraDepth;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = l.back;
        cam.fieldOfView = l.fieldOfView;
        cam.allowFog = false;
        cam.farClipPlane = 60f;
        stand.stageCamera = cam;

        root.SetActive(false);
        return root;
    }

    /// <summary>The bike's wheels stand on the disc's top.</summary>
    static void Lift(BikeParts bike, Transform turn)
    {
        bike.Heavybike.transform.SetParent(turn, false);
        bike.Heavybike.transform.localPosition = new Vector3(0f, 0.04f, 0f);
    }

    static void Lamp(Transform parent, string name, Vector3 at, Color colour, float intensity, float range)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        var light = go.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = colour;
        light.intensity = intensity;
        light.range = range;
    }
}
