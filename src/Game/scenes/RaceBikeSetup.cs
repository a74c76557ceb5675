using MotoCircuit.Game.bike;
using MotoCircuit.Game.content.Models;

namespace MotoCircuit.Game.scenes;

/// <summary>
/// The race bike's set-up values: body, shapes, wheel places and the tuning the bike component
/// gets. One place for every number a scene gives the player's bike. Positions are local to the
/// bike's root, which carries the rigid body; +Z is forward.
/// </summary>
public sealed record RaceBikeSetup
{
    /// <summary>The bike's forces (10000 N air pull per wheel, 8000 N·m brakes, 1000 kg wheels) suppose a heavy body.</summary>
    public float Mass { get; init; } = 1000f;
    public float Drag { get; init; } = 0f;

    /// <summary>
    /// The body's box collider, clear of the road while riding. Its belly reaches below the
    /// wheel tops, so a body dropped onto the ground still leaves the suspension rays above it.
    /// </summary>
    public Vector3 BodySize { get; init; } = new(0.5f, 1.0f, 1.2f);
    public Vector3 BodyCentre { get; init; } = new(0f, -0.1f, 0f);

    /// <summary>Wheel centres as drawn at rest; the wheel colliders are made there.</summary>
    public Vector3 FrontWheel { get; init; } = new(0f, -0.55f, 0.72f);
    public Vector3 RearWheel { get; init; } = new(0f, -0.55f, -0.72f);

    /// <summary>Solid spheres on the wheel meshes, used instead of the suspension while crashed.</summary>
    public float SolidWheelRadius { get; init; } = 0.3f;

    /// <summary>How high above the ground the root stands when placed (the suspension settles from there).</summary>
    public float RideHeight { get; init; } = 0.95f;

    public float WheelRadius { get; init; } = 0.3f;
    public float WheelMass { get; init; } = 300f;
    public float SuspensionTravel { get; init; } = 0.2f;
    public float Springs { get; init; } = 35000f;
    public float Dampers { get; init; } = 4000f;

    /// <summary>Grip of both tyres; the rear is divided by the slip factor.</summary>
    public float Stiffness { get; init; } = 5f;
    public float BikePower { get; init; } = 120f;
    public float ShiftPower { get; init; } = 150f;
    public float BrakePower { get; init; } = 8000f;
    public Vector3 ShiftCentre { get; init; } = new(0f, -0.8f, 0f);
    public float LimitForwardSpeed { get; init; } = 220f;
    public float LimitBackwardSpeed { get; init; } = 60f;
    public bool AutomaticGear { get; init; } = true;

    public static readonly RaceBikeSetup Default = new();

    /// <summary>The surfaces the bike knows: road and grass (grass throws dust and holds the throttle).</summary>
    public BikeControl.HitGround[] Surfaces() =>
    [
        new() { tag = "street", grounded = false, brakeColor = new Color(0.55f, 0.55f, 0.55f, 0.6f) },
        new() { tag = "Grass", grounded = true, brakeColor = new Color(0.45f, 0.38f, 0.2f, 0.7f) },
    ];

    /// <summary>Tuning record for the bike component.</summary>
    public BikeControl.BikeSetting Setting() => new()
    {
        hitGround = Surfaces(),
        springs = Springs,
        dampers = Dampers,
        bikePower = BikePower,
        shiftPower = ShiftPower,
        brakePower = BrakePower,
        shiftCentre = ShiftCentre,
        stiffness = Stiffness,
        automaticGear = AutomaticGear,
        LimitForwardSpeed = LimitForwardSpeed,
        LimitBackwardSpeed = LimitBackwardSpeed,
    };

    public BikeControl.WheelSetting WheelSetting() => new() { Radius = WheelRadius, Weight = WheelMass, Distance = SuspensionTravel };
}

/// <summary>Builds the player's bike from its set-up: rigid body, shapes, simple meshes and the bike component.</summary>
public static class RaceBike
{
    /// <summary>The wheel dust template: the object the wheel effects will emit from.</summary>
    public static readonly Prefab WheelDust = new("WheelDust", () => new GameObject("WheelDust"));

    static readonly Material frame = new(new Color(0.85f, 0.12f, 0.1f), name: "bikeFrame");
    static readonly Material tyre = new(new Color(0.08f, 0.08f, 0.09f), name: "tyre");
    static readonly Material rim = new(new Color(0.75f, 0.75f, 0.78f), name: "rim");
    static readonly Material rider = new(new Color(0.1f, 0.2f, 0.55f), name: "riderSuit");
    static readonly Material helmet = new(new Color(0.95f, 0.95f, 0.95f), name: "helmet");
    static readonly Material chrome = new(new Color(0.6f, 0.6f, 0.62f), name: "chrome");

    /// <summary>
    /// Makes the bike standing on ground of height <paramref name="groundY"/> at <paramref name="position"/> (X, Z), heading <paramref name="yaw"/> degrees.
    /// With a <paramref name="model"/> (the animated bike model, rider and all) the bike wears it
    /// and moves its body, bars, axles and wheels; without one it gets simple block meshes.
    /// </summary>
    public static BikeControl Build(RaceBikeSetup setup, Vector3 position, float yaw, float groundY = 0f, BikeParts? model = null)
    {
        var root = new GameObject("Player") { tag = "Player" };
        root.transform.position = new Vector3(position.X, groundY + setup.RideHeight, position.Z);
        root.transform.rotation = Quaternion.Euler(0f, yaw, 0f);

        var body = root.AddComponent<Rigidbody>();
        body.mass = setup.Mass;
        body.drag = setup.Drag;
        body.angularDrag = 10f;
        body.centerOfMass = setup.ShiftCentre;
        body.constraints = RigidbodyConstraints.FreezeRotationZ;

        var box = root.AddComponent<BoxCollider>();
        box.center = setup.BodyCentre;
        box.size = setup.BodySize;

        if (model != null) return Wear(root, setup, model);

        var mainBody = Child(root.transform, "MainBody", Vector3.Zero);
        Part(mainBody, PrimitiveType.Cube, "Fairing", new Vector3(0f, 0.05f, 0.35f), new Vector3(0.42f, 0.45f, 0.8f), frame);
        Part(mainBody, PrimitiveType.Cube, "Seat", new Vector3(0f, 0.12f, -0.35f), new Vector3(0.32f, 0.18f, 0.7f), tyre);
        Part(mainBody, PrimitiveType.Cube, "Engine", new Vector3(0f, -0.28f, 0f), new Vector3(0.34f, 0.35f, 0.6f), chrome);
        Part(mainBody, PrimitiveType.Cube, "Tail", new Vector3(0f, 0.2f, -0.75f), new Vector3(0.26f, 0.16f, 0.35f), frame);
        Part(mainBody, PrimitiveType.Cube, "Torso", new Vector3(0f, 0.55f, -0.12f), new Vector3(0.38f, 0.55f, 0.3f), rider, Quaternion.Euler(35f, 0f, 0f));
        Part(mainBody, PrimitiveType.Sphere, "Helmet", new Vector3(0f, 0.82f, 0.12f), new Vector3(0.3f), helmet);

        var steer = Child(root.transform, "Handlebar", new Vector3(0f, 0.35f, 0.62f));
        Part(steer, PrimitiveType.Cube, "Bar", Vector3.Zero, new Vector3(0.62f, 0.04f, 0.04f), chrome);
        Part(steer, PrimitiveType.Cube, "Fork", new Vector3(0f, -0.45f, 0.05f), new Vector3(0.22f, 0.8f, 0.05f), chrome, Quaternion.Euler(-15f, 0f, 0f));

        var axleFront = Child(root.transform, "AxleFront", setup.FrontWheel);
        var axleBack = Child(root.transform, "AxleBack", setup.RearWheel);
        var wheelFront = Wheel(axleFront, "wheelFront", setup);
        var wheelBack = Wheel(axleBack, "wheelBack", setup);

        var bike = root.AddComponent<BikeControl>();
        bike.bikeSetting = setup.Setting();
        bike.bikeSetting.MainBody = mainBody;
        bike.bikeSetting.bikeSteer = steer;
        bike.bikeWheels = new BikeControl.BikeWheels
        {
            wheels = new BikeControl.ConnectWheel { wheelFront = wheelFront, wheelBack = wheelBack, AxleFront = axleFront, AxleBack = axleBack },
            setting = setup.WheelSetting(),
        };
        bike.bikeParticles.brakeParticlePrefab = WheelDust;
        return bike;
    }

    /// <summary>
    /// How far below the bike's root the model's origin (the ground under it) hangs, so that the
    /// model's wheels sit where the set-up puts the wheel colliders.
    /// </summary>
    public static float ModelDrop(RaceBikeSetup setup) => BikeGeometry.WheelRadius - setup.FrontWheel.Y;

    static BikeControl Wear(GameObject root, RaceBikeSetup setup, BikeParts model)
    {
        var t = model.Heavybike.transform;
        t.SetParent(root.transform, false);
        t.localPosition = new Vector3(0f, -ModelDrop(setup), 0f);
        t.localRotation = Quaternion.Identity;
        // Every part of the player's bike answers to the bike's tag.
        Retag(t, root.tag);

        foreach (var wheel in (ReadOnlySpan<Transform>)[model.wheelFront, model.wheelBack])
        {
            var solid = wheel.gameObject.AddComponent<SphereCollider>();
            solid.radius = setup.SolidWheelRadius;
            solid.enabled = false;
        }

        var bike = root.AddComponent<BikeControl>();
        bike.bikeSetting = setup.Setting();
        bike.bikeSetting.MainBody = model.MainBody;
        bike.bikeSetting.bikeSteer = model.bikeSteer;
        bike.bikeWheels = new BikeControl.BikeWheels
        {
            wheels = new BikeControl.ConnectWheel { wheelFront = model.wheelFront, wheelBack = model.wheelBack, AxleFront = model.AxleFront, AxleBack = model.AxleBack },
            setting = setup.WheelSetting(),
        };
        bike.bikeParticles.brakeParticlePrefab = WheelDust;
        return bike;
    }

    static void Retag(Transform t, string tag)
    {
        t.gameObject.tag = tag;
        for (int i = 0; i < t.childCount; i++) Retag(t.GetChild(i), tag);
    }

    static Transform Wheel(Transform axle, string name, RaceBikeSetup setup)
    {
        var wheel = Child(axle, name, Vector3.Zero);
        var solid = wheel.gameObject.AddComponent<SphereCollider>();
        solid.radius = setup.SolidWheelRadius;
        solid.enabled = false;
        // The mesh spins about the wheel's X axis, so the cylinder lies along X.
        float d = setup.WheelRadius * 2f;
        Part(wheel, PrimitiveType.Cylinder, "Tyre", Vector3.Zero, new Vector3(d, 0.07f, d), tyre, Quaternion.Euler(0f, 0f, 90f));
        Part(wheel, PrimitiveType.Cube, "Spoke", Vector3.Zero, new Vector3(0.16f, d * 0.8f, 0.05f), rim);
        return wheel;
    }

    static Transform Child(Transform parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name) { tag = parent.gameObject.tag };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        return go.transform;
    }

    static void Part(Transform parent, PrimitiveType type, string name, Vector3 localPosition, Vector3 scale, Material material, Quaternion? rotation = null)
    {
        var go = Primitives.CreateObject(type, name, material);
        go.tag = parent.gameObject.tag;
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        go.transform.localRotation = rotation ?? Quaternion.Identity;
        go.transform.localScale = scale;
    }
}
