namespace MotoCircuit.Game.content.Tracks;

/// <summary>The scene objects of a built circuit.</summary>
public sealed record TrackObjects(
    GameObject root,
    GameObject waypointParent,
    GameObject finishLine,
    GameObject[] gridSlots,
    GameObject[] signs,
    GameObject[] surfaces,
    Light sun);

/// <summary>Makes the scene objects of a circuit from its model.</summary>
public static class TrackBuilder
{
    public const string WaypointParentName = "Waypoints";

    public static TrackObjects Build(TrackModel model)
    {
        var root = new GameObject("Track " + model.def.name);

        var drawn = Child(root, "Drawn");
        foreach (var part in model.meshes)
        {
            var go = Child(drawn, part.name);
            go.AddComponent<MeshFilter>().sharedMesh = part.mesh;
            go.AddComponent<MeshRenderer>().sharedMaterials = part.materials;
        }

        var surfaceParent = Child(root, "Colliders");
        var surfaces = new GameObject[model.colliders.Count];
        for (int i = 0; i < surfaces.Length; i++)
        {
            var c = model.colliders[i];
            var go = Child(surfaceParent, c.name);
            go.tag = c.tag;
            // Static and never moved, so the library lets the whole mesh sleep.
            go.AddComponent<MeshCollider>().sharedMesh = c.mesh;
            surfaces[i] = go;
        }

        // Children in lap order: the trackers count waypoints by child index.
        var waypointParent = Child(root, WaypointParentName);
        foreach (var w in model.waypoints) Child(waypointParent, w.name).transform.position = w.position;

        var signParent = Child(root, "TurnSigns");
        var signs = new GameObject[model.signs.Length];
        for (int i = 0; i < signs.Length; i++) signs[i] = Volume(signParent, model.signs[i].trigger);

        // Hidden until the last lap: the lap tracker shows it.
        var finish = Volume(root, model.finishLine);
        var banner = Child(finish, "finishBanner");
        banner.AddComponent<MeshFilter>().sharedMesh = FinishBanner(model);
        banner.AddComponent<MeshRenderer>().sharedMaterial = model.materials[TrackMaterials.Chequer];
        // Its trigger goes into the physics world now, while shown, so showing it again on the
        // last lap makes nothing new.
        Physics.SyncTransforms();
        finish.SetActive(false);

        var gridParent = Child(root, "StartGrid");
        var slots = new GameObject[model.grid.Length];
        for (int i = 0; i < slots.Length; i++)
        {
            slots[i] = Child(gridParent, "GridSlot" + i);
            slots[i].transform.SetPositionAndRotation(model.grid[i].position, model.grid[i].rotation);
        }

        var sun = Child(root, "Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.transform.rotation = model.sunRotation;
        sun.color = model.def.atmosphere.sunColor;
        sun.intensity = model.def.atmosphere.sunIntensity;

        ApplyAtmosphere(model.def.atmosphere);
        return new TrackObjects(root, waypointParent, finish, slots, signs, surfaces, sun);
    }

    /// <summary>Sky, ambient light and fog of the circuit's time of day (scene-wide).</summary>
    public static void ApplyAtmosphere(Atmosphere a)
    {
        RenderSettings.skyTopColor = a.skyTop;
        RenderSettings.skyHorizonColor = a.skyHorizon;
        RenderSettings.ambientLight = a.ambient;
        RenderSettings.fog = a.fogDensity > 0f;
        RenderSettings.fogMode = FogMode.ExponentialSquared;
        RenderSettings.fogDensity = a.fogDensity;
        RenderSettings.fogColor = a.fogColor;
    }

    /// <summary>Settings a camera on this circuit wants: the sky behind it and a far plane past the hills.</summary>
    public static void SetUpCamera(Camera cam, TrackModel model)
    {
        cam.clearFlags = CameraClearFlags.Skybox;
        cam.backgroundColor = model.def.atmosphere.skyHorizon;
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = MathF.Max(1500f, model.overviewHalfSize * 2f + 900f);
    }

    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    static GameObject Volume(GameObject parent, TriggerVolume v)
    {
        var go = Child(parent, v.name);
        go.transform.SetPositionAndRotation(v.center, v.rotation);
        var box = go.AddComponent<BoxCollider>();
        box.size = v.size;
        box.isTrigger = true;
        return go;
    }

    /// <summary>A chequered banner under the gantry beam, in the finish object's own space.</summary>
    static Mesh FinishBanner(TrackModel model)
    {
        float hw = model.def.roadWidth * 0.5f;
        // The finish object sits 3 units over the road; the banner hangs from 5.2 to 6.6 over it.
        var mb = new MeshBatch(1);
        Vector3 a = new(-hw, 2.2f, 0f), b = new(-hw, 3.6f, 0f), c = new(hw, 3.6f, 0f), d = new(hw, 2.2f, 0f);
        mb.Face(0, a, b, c, d, -Vector3.UnitZ, new Color32(255, 255, 255), 1f, 0.5f);
        return mb.ToMesh("finish banner", out _);
    }
}
