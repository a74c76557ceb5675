using MotoCircuit.Engine.UI;

namespace MotoCircuit.Game.opponents;

/// <summary>
/// The pose clips of a rider model, keyed by paths below the model root. Their wrap modes are
/// the clips' own: "slow_run" should loop, "death" and "back_to_bike" hold their last pose; the
/// two lean clips run from upright (time 0) to the full lean (their end) and are set to hold.
/// </summary>
public sealed record RiderPoseClips(
    AnimationClip slowRun,
    AnimationClip death,
    AnimationClip backToBike,
    AnimationClip leanLeft,
    AnimationClip leanRight);

/// <summary>The values a rider object is set up with in the race scenes.</summary>
public sealed record RiderSetup
{
    /// <summary>Local x of the bike model in the left and right lanes.</summary>
    public int extremeLeft { get; init; } = -2;
    public int extremeRight { get; init; } = 2;
    public float tilt1 { get; init; } = 5f;

    public Vector3 bodySize { get; init; } = new(1.2f, 1.6f, 2.4f);
    public Vector3 bodyCenter { get; init; } = new(0f, 0.8f, 0f);
    /// <summary>Rider bodies stay out of ray casts, so wheels and cameras never take a rider for ground.</summary>
    public int bodyLayer { get; init; } = 2;

    // Agent: quick enough to follow the set speed at 25-56 u/s and to turn round the tightest bends.
    public float agentAcceleration { get; init; } = 30f;
    public float agentAngularSpeed { get; init; } = 150f;
    public float agentRadius { get; init; } = 1.1f;

    public float tagHeight { get; init; } = 2.6f;
    /// <summary>The tag's canvas in plane units; 100 of them make one world unit.</summary>
    public Vector2 tagSize { get; init; } = new(260f, 64f);

    public Vector3 brakeLightOffset { get; init; } = new(0f, 0.9f, -1.2f);
    public Color brakeLightColor { get; init; } = new(1f, 0.08f, 0.05f);
    public float brakeLightRange { get; init; } = 2.2f;
}

/// <summary>
/// Builds one computer rider in the layout the race relies on:
/// <code>
/// rider (named after the rider): OpponentsBikeAI, NavMeshAgent, AudioSource (engine)
///   [0] collisionBody: BoxCollider, kinematic Rigidbody, OppCollisionDetection, tag "OpponentBike"
///         displayInfo: showHeadInfo
///           tagCanvas (world-space Canvas, hidden): place, flag, name
///   [1] the visible model (the AI's Bike): Animation with the five clips
///         brakeLight: Light
/// </code>
/// The caller places the rider (a grid slot) and activates it when it is chosen.
/// </summary>
public static class RiderObject
{
    public const string BodyName = "collisionBody", TagName = "displayInfo", CanvasName = "tagCanvas";
    public const string PlaceName = "tagPlace", NameName = "tagName", FlagName = "tagFlag", LightName = "brakeLight";

    public static OpponentsBikeAI Build(string riderName, GameObject model, RiderPoseClips clips, GameObject waypointParent,
        Texture2D?[] flags, AudioClip? engineLoop = null, RiderSetup? setup = null)
    {
        var s = setup ?? new RiderSetup();
        var root = new GameObject(riderName);

        var body = Child(root, BodyName);
        body.tag = OppCollisionDetection.OpponentTag;
        body.layer = s.bodyLayer;
        var box = body.AddComponent<BoxCollider>();
        box.size = s.bodySize;
        box.center = s.bodyCenter;
        var rb = body.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        body.AddComponent<OppCollisionDetection>();
        BuildTag(body, flags, s);

        model.transform.SetParent(root.transform, false);
        var anim = model.GetComponent<Animation>() ?? model.AddComponent<Animation>();
        anim.playAutomatically = false;
        anim.AddClip(clips.slowRun, OpponentsBikeAI.SlowRun);
        anim.AddClip(clips.death, OpponentsBikeAI.Death);
        anim.AddClip(clips.backToBike, OpponentsBikeAI.BackToBike);
        anim.AddClip(clips.leanLeft, OpponentsBikeAI.LeanLeftClip);
        anim.AddClip(clips.leanRight, OpponentsBikeAI.LeanRightClip);

        var lightGo = Child(model, LightName);
        lightGo.transform.localPosition = s.brakeLightOffset;
        var light = lightGo.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = s.brakeLightColor;
        light.range = s.brakeLightRange;
        light.intensity = 4f;

        // Speed 0 until the rider is let go: the AI gives it no speed while waiting on the grid.
        var agent = root.AddComponent<NavMeshAgent>();
        agent.speed = 0f;
        agent.acceleration = s.agentAcceleration;
        agent.angularSpeed = s.agentAngularSpeed;
        agent.radius = s.agentRadius;
        agent.autoBraking = false;
        agent.stoppingDistance = 0f;

        var sound = root.AddComponent<AudioSource>();
        sound.loop = true;
        sound.clip = engineLoop;
        sound.playOnAwake = engineLoop != null;
        sound.volume = 0f;

        var ai = root.AddComponent<OpponentsBikeAI>();
        ai.waypoint_parent = waypointParent;
        ai.level_wps = waypointParent.transform.childCount;
        ai.cur_wp = 0;
        ai.Bike = model;
        ai.navigator = agent;
        ai.brakeLight = light;
        ai.myAnim = anim;
        ai.myEngineSound = sound;
        ai.extreme_left = s.extremeLeft;
        ai.extreme_right = s.extremeRight;
        ai.tilt1 = s.tilt1;
        return ai;
    }

    static showHeadInfo BuildTag(GameObject body, Texture2D?[] flags, RiderSetup s)
    {
        var holder = Child(body, TagName);
        holder.transform.localPosition = new Vector3(0f, s.tagHeight, 0f);
        var info = holder.AddComponent<showHeadInfo>();

        var canvas = UIFactory.CreateCanvas(CanvasName, 0, CanvasRenderMode.WorldSpace);
        var rt = (RectTransform)canvas.transform;
        rt.SetParent(holder.transform, false);
        rt.sizeDelta = s.tagSize;
        rt.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        // The holder's forward points at the camera; the plane is read from behind its own forward.
        rt.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

        float w = s.tagSize.X, h = s.tagSize.Y;
        var back = UIFactory.CreatePanel(rt, "tagBack", new Color(0.06f, 0.07f, 0.12f, 0.78f));
        back.raycastTarget = false;
        var place = UIFactory.CreateText(rt, PlaceName, "", new Vector2(-w * 0.5f + 24f, 0f), new Vector2(44f, h), 40, new Color(1f, 0.75f, 0.2f));
        place.bold = true;
        var flag = UIFactory.CreateImage(rt, FlagName, new Vector2(-w * 0.5f + 80f, 0f), new Vector2(54f, 36f), Color.white);
        flag.raycastTarget = false;
        flag.preserveAspect = true;
        var name = UIFactory.CreateText(rt, NameName, "", new Vector2(-w * 0.5f + 112f + (w - 120f) * 0.5f, 0f), new Vector2(w - 120f, h), 34, Color.white, TextAnchor.MiddleLeft);
        name.bold = true;
        // A long name is drawn smaller rather than running off the tag.
        name.wrap = false;
        name.shrinkToFit = true;

        info.myCanvas = canvas.gameObject;
        info.myPos = place;
        info.myName = name;
        info.myflag = flag;
        info.flagSprite = flags;
        canvas.gameObject.SetActive(false);
        return info;
    }

    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }
}
