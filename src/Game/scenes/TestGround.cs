using MotoCircuit.Game.bike;

namespace MotoCircuit.Game.scenes;

/// <summary>
/// A development ground to feel the bike before the circuits exist: a long flat road tagged
/// "street", a ramp 2 m high, a wall across a side lane, a grass field beside the road tagged
/// "Grass", a few boxes tagged "OpponentBike", a follow camera and the keyboard on the bike.
/// </summary>
public static class TestGround
{
    public const string Name = "TestGround";
    /// <summary>Clear of the game's own build indices.</summary>
    public const int BuildIndex = 20;

    /// <summary>The road: X from -RoadHalfWidth to RoadHalfWidth, Z from RoadStart to RoadEnd, top at Y = 0.</summary>
    public const float RoadHalfWidth = 100f, RoadStart = -150f, RoadEnd = 3000f;
    /// <summary>The grass field beside the road, on the +X side, flush with it and as long.</summary>
    public const float GrassFromX = RoadHalfWidth, GrassToX = 300f, GrassFromZ = RoadStart, GrassToZ = RoadEnd;
    public static readonly Vector3 Start = new(0f, 0f, 0f);
    /// <summary>Foot of the ramp; it climbs along +Z to <see cref="RampHeight"/> over <see cref="RampLength"/>.</summary>
    public static readonly Vector3 RampFoot = new(-40f, 0f, 60f);
    public const float RampHeight = 2f, RampLength = 14f, RampWidth = 6f;
    public static readonly Vector3 WallCentre = new(-40f, 1.5f, 260f);
    public static readonly Vector3[] OpponentBoxes = [new(14f, 0f, 50f), new(20f, 0f, 80f), new(12f, 0f, 120f)];

    public static void Register() => SceneManager.Register(Name, BuildIndex, Build);

    public static void Build() => BuildWith(RaceBikeSetup.Default, readKeys: true);

    /// <summary>The ground with a bike of the given set-up; tests and benchmarks drive it through the control fields.</summary>
    public static BikeControl BuildWith(RaceBikeSetup setup, bool readKeys, Vector3? start = null, float heading = 0f)
    {
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogStartDistance = 80f;
        RenderSettings.fogEndDistance = 450f;
        RenderSettings.fogColor = RenderSettings.skyHorizonColor;

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quaternion.Euler(50f, -30f, 0f);
        sun.intensity = 0.95f;

        var asphalt = new Material(new Color(0.3f, 0.31f, 0.33f), name: "asphalt");
        var grass = new Material(new Color(0.28f, 0.55f, 0.22f), name: "grass");
        var paint = new Material(new Color(0.95f, 0.95f, 0.9f), name: "paint");
        var concrete = new Material(new Color(0.7f, 0.68f, 0.62f), name: "concrete");
        var rival = new Material(new Color(0.95f, 0.75f, 0.1f), name: "rivalBox");

        float roadLength = RoadEnd - RoadStart;
        Slab("Road", "street", new Vector3(0f, -1f, RoadStart + roadLength / 2f), new Vector3(RoadHalfWidth * 2f, 2f, roadLength), Quaternion.Identity, asphalt);
        Slab("Grass", "Grass", new Vector3((GrassFromX + GrassToX) / 2f, -1f, (GrassFromZ + GrassToZ) / 2f),
            new Vector3(GrassToX - GrassFromX, 2f, GrassToZ - GrassFromZ), Quaternion.Identity, grass);

        // Centre line dashes and edge posts, so speed can be seen.
        for (float z = RoadStart + 5f; z < 1500f; z += 20f)
            Decor(PrimitiveType.Cube, "Dash", new Vector3(0f, 0.01f, z), new Vector3(0.25f, 0.02f, 8f), paint);
        for (float z = RoadStart + 10f; z < 1500f; z += 50f)
        {
            Decor(PrimitiveType.Cylinder, "Post", new Vector3(-RoadHalfWidth + 1f, 0.6f, z), new Vector3(0.2f, 0.6f, 0.2f), paint);
            Decor(PrimitiveType.Cylinder, "Post", new Vector3(RoadHalfWidth - 1f, 0.6f, z), new Vector3(0.2f, 0.6f, 0.2f), paint);
        }

        // The ramp: a slab tilted nose-up whose top runs from the road to RampHeight.
        float pitch = MathF.Asin(RampHeight / RampLength);
        const float thickness = 0.6f;
        var rampRot = Quaternion.Euler(-pitch * Mathf.Rad2Deg, 0f, 0f);
        Vector3 topCentre = RampFoot + new Vector3(0f, RampHeight / 2f, MathF.Cos(pitch) * RampLength / 2f);
        Vector3 rampCentre = topCentre - Vector3.Transform(Vector3.UnitY, rampRot) * (thickness / 2f);
        Slab("Ramp", "street", rampCentre, new Vector3(RampWidth, thickness, RampLength), rampRot, concrete);
        // A block under the high end, so the ramp is not a blade to ride into from behind.
        float blockZ = RampFoot.Z + MathF.Cos(pitch) * RampLength - 1f;
        Slab("RampBlock", "street", new Vector3(RampFoot.X, RampHeight / 2f - 0.3f, blockZ), new Vector3(RampWidth, RampHeight - 0.6f, 2f), Quaternion.Identity, concrete);

        // A fence all round, so nobody rides off the edge of the world.
        const float fenceH = 2f;
        float midX = (-RoadHalfWidth + GrassToX) / 2f, spanX = GrassToX + RoadHalfWidth, midZ = (RoadStart + RoadEnd) / 2f;
        Slab("Fence", "Untagged", new Vector3(-RoadHalfWidth - 0.5f, fenceH / 2f, midZ), new Vector3(1f, fenceH, roadLength), Quaternion.Identity, concrete);
        Slab("Fence", "Untagged", new Vector3(GrassToX + 0.5f, fenceH / 2f, midZ), new Vector3(1f, fenceH, roadLength), Quaternion.Identity, concrete);
        Slab("Fence", "Untagged", new Vector3(midX, fenceH / 2f, RoadStart - 0.5f), new Vector3(spanX, fenceH, 1f), Quaternion.Identity, concrete);
        Slab("Fence", "Untagged", new Vector3(midX, fenceH / 2f, RoadEnd + 0.5f), new Vector3(spanX, fenceH, 1f), Quaternion.Identity, concrete);

        Slab("Wall", "Untagged", WallCentre, new Vector3(16f, 3f, 1f), Quaternion.Identity, concrete);

        foreach (var p in OpponentBoxes)
            Slab("OpponentBox", "OpponentBike", p + new Vector3(0f, 0.6f, 0f), new Vector3(0.6f, 1.2f, 1.8f), Quaternion.Identity, rival);

        var bike = RaceBike.Build(setup, start ?? Start, heading);
        var keys = new TestGroundControls { readKeys = readKeys };
        bike.controlHooks = keys;

        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.farClipPlane = 600f;
        cam.gameObject.AddComponent<TestGroundCamera>().target = bike.transform;
        return bike;
    }

    /// <summary>A static box: its collider on an unscaled object, its mesh on a scaled child.</summary>
    static GameObject Slab(string name, string tag, Vector3 centre, Vector3 size, Quaternion rotation, Material material)
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = centre;
        go.transform.rotation = rotation;
        go.AddComponent<BoxCollider>().size = size;
        var mesh = Primitives.CreateObject(PrimitiveType.Cube, name + "Mesh", material);
        mesh.tag = tag;
        mesh.transform.SetParent(go.transform, false);
        mesh.transform.localScale = size;
        return go;
    }

    static void Decor(PrimitiveType type, string name, Vector3 position, Vector3 scale, Material material)
    {
        var go = Primitives.CreateObject(type, name, material);
        go.transform.position = position;
        go.transform.localScale = scale;
    }
}
