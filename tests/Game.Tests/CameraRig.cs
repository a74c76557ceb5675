using MotoCircuit.Engine.UI;
using MotoCircuit.Game.bike;
using MotoCircuit.Game.scenes;

namespace MotoCircuit.Game.Tests;

/// <summary>
/// A small race-like scene for the camera tests: a static ground, the player's bike on it, a
/// chase camera with its dashboard, and the bike's reverse clips. Objects are reached through
/// the fields once the scene is loaded.
/// </summary>
sealed class CameraRig
{
    public const string SceneName = "CameraRig";
    public const float BackLength = 0.6f;

    public BikeControl bike = null!;
    public BikeCamera cam = null!;
    public Camera view = null!;
    public Text speedText = null!, gearText = null!;
    public Image needle = null!, nitroBar = null!;
    public Animation clips = null!;

    /// <summary>Builds the scene; <paramref name="extra"/> runs at the end of the build (walls, viewpoints, audio service).</summary>
    public static (HeadlessHost host, CameraRig rig) Load(float bikeYaw = 0f, bool liveBike = false, Action<CameraRig>? extra = null, float frameTime = 1f / 60f)
    {
        var rig = new CameraRig();
        var host = new HeadlessHost(frameTime);
        host.Scene(SceneName, 0, () => rig.Build(bikeYaw, liveBike, extra));
        host.LoadScene(SceneName);
        return (host, rig);
    }

    void Build(float bikeYaw, bool liveBike, Action<CameraRig>? extra)
    {
        var ground = new GameObject("Ground") { tag = "street" };
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);

        bike = RaceBike.Build(RaceBikeSetup.Default, Vector3.Zero, bikeYaw);
        // A switched-off bike keeps the speed, gear and RPM a test writes into it.
        bike.enabled = liveBike;
        clips = BikeClips(bike.transform);

        var camObject = new GameObject("PlayerCamera") { tag = "MainCamera" };
        camObject.transform.position = new Vector3(0f, 3f, -6f);
        view = camObject.AddComponent<Camera>();
        cam = camObject.AddComponent<BikeCamera>();
        cam.target = bike.transform;
        cam.BikerMan = bike.transform.Find("MainBody");

        var canvas = UIFactory.CreateCanvas("Dashboard");
        speedText = UIFactory.CreateText(canvas.transform, "speedText", "", new Vector2(500f, -300f), new Vector2(120f, 50f));
        gearText = UIFactory.CreateText(canvas.transform, "GearText", "", new Vector2(560f, -300f), new Vector2(50f, 50f));
        needle = UIFactory.CreateImage(canvas.transform, "tachometerNeedle", new Vector2(500f, -220f), new Vector2(8f, 90f), Color.red);
        nitroBar = UIFactory.CreateImage(canvas.transform, "barShiftGUI", new Vector2(-500f, 300f), new Vector2(280f, 20f), Color.cyan);
        cam.BikeUI = new BikeCamera.BikeUIClass { speedText = speedText, GearText = gearText, tachometerNeedle = needle, barShiftGUI = nitroBar };

        extra?.Invoke(this);
    }

    /// <summary>A clip player on a child model with the clips the dashboard drives; each keys the model's pitch.</summary>
    static Animation BikeClips(Transform bikeRoot)
    {
        var model = new GameObject("Heavybike");
        model.transform.SetParent(bikeRoot, false);
        var pose = new GameObject("pose");
        pose.transform.SetParent(model.transform, false);
        var anim = model.AddComponent<Animation>();
        anim.playAutomatically = false;
        // The backing-up pose holds at its end, so the second clip can blend in over it.
        anim.AddClip(Clip("Back_H", BackLength, WrapMode.ClampForever, 10f));
        anim.AddClip(Clip("Back_H2", 0.8f, WrapMode.Loop, -10f));
        anim.AddClip(Clip("slow_run", 1f, WrapMode.Loop, 5f));
        // On a layer of its own, so a test can start the riding loop without stopping the back clip.
        anim["slow_run"]!.layer = 1;
        return anim;
    }

    static AnimationClip Clip(string name, float length, WrapMode wrap, float pitch)
    {
        var clip = new AnimationClip(name) { wrapMode = wrap };
        clip.AddRotationKey("pose", 0f, Vector3.Zero);
        clip.AddRotationKey("pose", length, new Vector3(pitch, 0f, 0f));
        return clip;
    }

    /// <summary>A static wall across the line behind the bike, on <paramref name="layer"/>.</summary>
    public static GameObject Wall(Vector3 centre, int layer, bool trigger = false)
    {
        var wall = new GameObject("Wall") { layer = layer };
        wall.transform.position = centre;
        var box = wall.AddComponent<BoxCollider>();
        box.size = new Vector3(20f, 20f, 0.5f);
        box.isTrigger = trigger;
        return wall;
    }

    /// <summary>The point the chase camera looks from: above the bike by the camera's height.</summary>
    public Vector3 LookPoint => bike.transform.position + new Vector3(0f, cam.height, 0f);
}
