using MotoCircuit.Desktop.Rendering;
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.content.Tracks;

namespace MotoCircuit.Bench;

/// <summary>
/// Frame time of a race-like scene in the desktop renderer (a circuit, 12 bikes on the grid, a chase
/// camera on a mid-grid slot, HUD and mini-map) against a bare raylib loop drawing the same meshes with the same
/// shaders and matrices in the same process: the floor our renderer's own overhead sits on.
/// </summary>
static class RenderRace
{
    const int Width = 1280, Height = 720, Warmup = 120, Frames = 600;
    const string SceneName = "RenderRace";

    public static int Run(string[] args)
    {
        string track = "First";
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--track") track = args[i + 1];
        using var session = RenderSession.Open(Width, Height, hidden: false, out string? reason);
        if (session == null)
        {
            Console.Error.WriteLine("render-race: " + reason);
            return 1;
        }
        session.Load(SceneName, () => BuildScene(track));
        string? shot = null;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--screenshot") shot = args[i + 1];
        for (int i = 0; i < Warmup; i++) session.Frame(beforePresent: i == Warmup - 1 && shot != null ? () => Raylib_cs.Raylib.TakeScreenshot(shot) : null);

        var ours = RenderSession.TimeFrames(Frames, () => session.Frame(), out long bytes);
        var scene = session.scene;
        Console.WriteLine($"scene: track {track}, {Width}x{Height}, {scene.DrawCalls} draws, {scene.Triangles} triangles, {scene.ShadowsDrawn} shadows, {scene.SmallCulled} culled small");
        Console.WriteLine($"renderer: p10 {ours[Frames / 10]:0.00} ms, median {ours[Frames / 2]:0.00} ms, p90 {ours[Frames * 9 / 10]:0.00} ms, {bytes / (double)Frames:0.##} B/frame");

        // The main view's draws of one frame, repeated by a loop that knows nothing else.
        var draws = new List<SceneRenderer.RecordedDraw>();
        scene.record = draws;
        session.Frame();
        var cam = Camera.main!;
        var view = GlMath.ForRaylib(GlMath.View(cam.transform.position, cam.transform.rotation));
        var proj = GlMath.ForRaylib(GlMath.Projection(cam));
        for (int i = 0; i < Warmup; i++) session.DrawBare(draws, view, proj);
        var floor = RenderSession.TimeFrames(Frames, () => session.DrawBare(draws, view, proj), out _);
        Console.WriteLine($"floor: {draws.Count} draws, p10 {floor[Frames / 10]:0.00} ms, median {floor[Frames / 2]:0.00} ms, p90 {floor[Frames * 9 / 10]:0.00} ms");

        double median = ours[Frames / 2], floorMedian = floor[Frames / 2];
        Console.WriteLine($"render-race: {median:0.00} ms median, floor {floorMedian:0.00} ms, ratio {median / Math.Max(floorMedian, 1e-3):0.00}");
        return 0;
    }

    /// <summary>The circuit, the grid full of riders, the chase camera on a mid-grid slot, HUD and mini-map.</summary>
    static void BuildScene(string track)
    {
        var model = TrackModel.Get(track);
        var objects = TrackBuilder.Build(model);
        for (int i = 0; i < objects.gridSlots.Length; i++)
        {
            var slot = objects.gridSlots[i].transform;
            var rider = StandInRider("Rider" + i, i);
            rider.transform.SetPositionAndRotation(slot.position, slot.rotation);
        }

        // The player's view from the middle of the grid: riders ahead and beside in the picture, the gantry behind.
        var player = objects.gridSlots[5].transform;
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        TrackBuilder.SetUpCamera(cam, model);
        cam.fieldOfView = 60f;
        Vector3 eye = player.position - player.forward * 4.5f + Vector3.UnitY * 2.1f;
        cam.transform.SetPositionAndRotation(eye, Quaternion.LookRotation(player.position + player.forward * 8f + Vector3.UnitY * 0.8f - eye, Vector3.UnitY));

        var map = new GameObject("MapCamera").AddComponent<Camera>();
        map.orthographic = true;
        map.orthographicSize = model.overviewHalfSize;
        map.transform.SetPositionAndRotation(model.overviewCentre + Vector3.UnitY * 1200f, Quaternion.Euler(90f, 0f, 0f));
        map.nearClipPlane = 1f;
        map.farClipPlane = 2500f;
        map.depth = -1f;
        map.clearFlags = CameraClearFlags.SolidColor;
        map.backgroundColor = new Color(0.05f, 0.06f, 0.08f);
        map.targetTexture = new RenderTexture(256, 256, "minimap");

        Hud(map.targetTexture);
    }

    /// <summary>About thirty widgets where a race HUD has them: texts, panels, pedals, gauges, the mini-map.</summary>
    static void Hud(RenderTexture minimap)
    {
        var canvas = UIFactory.CreateCanvas("HUD").transform;
        var white = new Color(1f, 1f, 1f);
        var back = new Color(0f, 0f, 0f, 0.45f);
        UIFactory.CreateImage(canvas, "TopBar", new Vector2(0f, 320f), new Vector2(1280f, 80f), back);
        string[] labels = ["LAP 1/3", "0:00.00", "BEST 1:23.45", "POS 12/12", "RECORD 1:20.02"];
        for (int i = 0; i < labels.Length; i++)
            UIFactory.CreateText(canvas, "Top" + i, labels[i], new Vector2(-520f + i * 260f, 320f), new Vector2(240f, 50f), 30, white);
        var map = UIFactory.CreateRawImage(canvas, "Minimap", new Vector2(500f, 140f), new Vector2(256f, 256f), minimap);
        UIFactory.CreateText(canvas, "MapLabel", "MAP", new Vector2(500f, 0f), new Vector2(120f, 30f), 20, white);
        for (int i = 0; i < 4; i++)
        {
            var button = UIFactory.CreateImage(canvas, "Pedal" + i, new Vector2(i < 2 ? -560f + i * 150f : 420f + (i - 2) * 150f, -260f), new Vector2(130f, 130f), new Color(0.2f, 0.2f, 0.25f, 0.6f));
            UIFactory.CreateText(button.transform, "PedalLabel" + i, i switch { 0 => "<", 1 => ">", 2 => "BRAKE", _ => "GAS" }, Vector2.Zero, new Vector2(130f, 130f), 28, white);
        }
        var speedBack = UIFactory.CreateImage(canvas, "Dash", new Vector2(0f, -270f), new Vector2(220f, 140f), back);
        UIFactory.CreateText(speedBack.transform, "Speed", "187", new Vector2(0f, 15f), new Vector2(200f, 70f), 56, white);
        UIFactory.CreateText(speedBack.transform, "Unit", "km/h", new Vector2(0f, -40f), new Vector2(200f, 30f), 22, white);
        var rev = UIFactory.CreateImage(canvas, "Revs", new Vector2(-170f, -270f), new Vector2(110f, 110f), new Color(1f, 0.5f, 0.1f));
        rev.type = Engine.UI.Image.Type.Filled;
        rev.fillMethod = Engine.UI.Image.FillMethod.Radial360;
        rev.fillAmount = 0.65f;
        var nitro = UIFactory.CreateImage(canvas, "Nitro", new Vector2(170f, -270f), new Vector2(110f, 24f), new Color(0.2f, 0.7f, 1f));
        nitro.type = Engine.UI.Image.Type.Filled;
        nitro.fillMethod = Engine.UI.Image.FillMethod.Horizontal;
        nitro.fillAmount = 0.4f;
        UIFactory.CreateText(canvas, "Gear", "3", new Vector2(170f, -230f), new Vector2(60f, 40f), 34, white);
        for (int i = 0; i < 6; i++)
            UIFactory.CreateText(canvas, "Standing" + i, $"{i + 1}. Rider {i + 1}", new Vector2(-560f, 220f - i * 32f), new Vector2(200f, 30f), 20, white, TextAnchor.MiddleLeft);
        UIFactory.CreateImage(canvas, "WrongWay", new Vector2(0f, 150f), new Vector2(300f, 60f), new Color(0.8f, 0.1f, 0.1f, 0.0f));
        UIFactory.CreateText(canvas, "Countdown", "3", new Vector2(0f, 60f), new Vector2(200f, 120f), 96, white);
        _ = map;
    }

    /// <summary>
    /// A bike with its rider, about 3,000 triangles in nine parts, until the real model takes its
    /// place: the shape only has to cost what a rider model costs to draw.
    /// </summary>
    static GameObject StandInRider(string name, int index)
    {
        var root = new GameObject(name);
        var paint = new Material(Paint(index), name: "paint" + index);
        var dark = new Material(new Color(0.12f, 0.12f, 0.13f), name: "tyre");
        var suit = new Material(new Color(0.85f, 0.85f, 0.9f), name: "suit");
        Part(root, "wheelFront", StandIn.wheel, dark, new Vector3(0f, 0.33f, 0.72f), new Vector3(0f, 0f, 90f), new Vector3(0.66f, 0.14f, 0.66f));
        Part(root, "wheelRear", StandIn.wheel, dark, new Vector3(0f, 0.33f, -0.72f), new Vector3(0f, 0f, 90f), new Vector3(0.66f, 0.16f, 0.66f));
        Part(root, "MainBody", StandIn.body, paint, new Vector3(0f, 0.62f, 0f), Vector3.Zero, new Vector3(0.34f, 0.42f, 1.5f));
        Part(root, "tank", StandIn.tank, paint, new Vector3(0f, 0.86f, 0.22f), Vector3.Zero, new Vector3(0.3f, 0.22f, 0.5f));
        Part(root, "torso", StandIn.body, suit, new Vector3(0f, 1.16f, -0.08f), new Vector3(35f, 0f, 0f), new Vector3(0.38f, 0.62f, 0.3f));
        Part(root, "head", StandIn.head, paint, new Vector3(0f, 1.5f, 0.12f), Vector3.Zero, new Vector3(0.28f, 0.28f, 0.3f));
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            Part(root, "arm", StandIn.limb, suit, new Vector3(0.2f * side, 1.16f, 0.24f), new Vector3(60f, 0f, 0f), new Vector3(0.09f, 0.28f, 0.09f));
            Part(root, "leg", StandIn.limb, suit, new Vector3(0.2f * side, 0.72f, -0.18f), new Vector3(-20f, 0f, 0f), new Vector3(0.12f, 0.34f, 0.12f));
        }
        var shadow = root.AddComponent<BlobShadow>();
        shadow.radius = 0.45f;
        shadow.stretch = 2.4f;
        return root;
    }

    /// <summary>A different bright colour per grid slot.</summary>
    static Color Paint(int index)
    {
        float h = index / 12f * MathF.Tau;
        return new Color(0.55f + 0.4f * MathF.Cos(h), 0.55f + 0.4f * MathF.Cos(h - 2.094f), 0.55f + 0.4f * MathF.Cos(h + 2.094f));
    }

    static void Part(GameObject root, string name, Mesh mesh, Material material, Vector3 position, Vector3 euler, Vector3 scale)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root.transform, false);
        go.transform.localPosition = position;
        go.transform.localRotation = Quaternion.Euler(euler.X, euler.Y, euler.Z);
        go.transform.localScale = scale;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
    }

    /// <summary>Shared stand-in meshes, as a real model shares its meshes between riders.</summary>
    static class StandIn
    {
        public static readonly Mesh wheel = Primitives.Cylinder(0.5f, 1f, 48);
        public static readonly Mesh body = Primitives.Sphere(0.5f, 28, 18);
        public static readonly Mesh tank = Primitives.Sphere(0.5f, 20, 12);
        public static readonly Mesh head = Primitives.Sphere(0.5f, 24, 14);
        public static readonly Mesh limb = Primitives.Cylinder(0.5f, 1f, 16);
    }
}
