namespace MotoCircuit.Game.content.Models;

/// <summary>
/// Where things are on the bike, in the space of <c>MainBody</c> (metres; origin on the ground
/// midway between the tyre contacts, +Z forward, +Y up), so the physics set-up, cameras and
/// clips can agree with the meshes.
/// </summary>
public static class BikeGeometry
{
    public const float WheelRadius = 0.31f;
    public const float Wheelbase = 1.4f;
    /// <summary>Suspension travel either way from the rest position of an axle.</summary>
    public const float SuspensionTravel = 0.2f;
    /// <summary>Steering head angle from the vertical, degrees.</summary>
    public const float Rake = 24f;
    /// <summary>From the steering pivot down the fork axis to the front axle.</summary>
    public const float ForkLength = 0.62f;

    public static readonly Vector3 FrontAxle = new(0f, WheelRadius, Wheelbase * 0.5f);
    public static readonly Vector3 RearAxle = new(0f, WheelRadius, -Wheelbase * 0.5f);
    /// <summary>The rest rotation of <c>bikeSteer</c>: its Y axis is the steering axis, leaning back by the rake.</summary>
    public static readonly Quaternion SteerRest = Quaternion.Euler(-Rake, 0f, 0f);
    public static readonly Vector3 SteerPivot = FrontAxle + Vector3.Transform(new Vector3(0f, ForkLength, 0f), SteerRest);
    public static readonly Vector3 SwingArmPivot = new(0f, 0.42f, -0.2f);
    /// <summary>The rider's hip joint when seated.</summary>
    public static readonly Vector3 Seat = new(0f, 0.92f, -0.3f);
    /// <summary>Centre of the right grip in <c>bikeSteer</c> space (the left one mirrors it).</summary>
    public static readonly Vector3 RightGripOnBars = new(0.29f, -0.002f, -0.04f);
    /// <summary>Centre of the right foot peg (the left one mirrors it).</summary>
    public static readonly Vector3 RightPeg = new(0.19f, 0.37f, -0.31f);

    public static Vector3 Mirror(Vector3 p) => new(-p.X, p.Y, p.Z);

    /// <summary>A grip centre in MainBody space with the bars straight.</summary>
    public static Vector3 Grip(bool right) => SteerPivot + Vector3.Transform(right ? RightGripOnBars : Mirror(RightGripOnBars), SteerRest);

    public static Vector3 Peg(bool right) => right ? RightPeg : Mirror(RightPeg);
}

/// <summary>
/// A built bike and the transforms later code moves. Pose points:
/// <list type="bullet">
/// <item><c>MainBody</c>: the sprung body with everything on it, rider included; lean and wheelie clips rotate it (its origin is on the ground between the contacts; a wheelie clip also raises it).</item>
/// <item><c>bikeSteer</c>: the bars, top clamp and forks; its rest rotation leans back by the rake, and steering multiplies a turn about its own Y onto that.</item>
/// <item><c>AxleFront</c> (under <c>bikeSteer</c>, so it slides along the forks) and <c>AxleBack</c> (under <c>MainBody</c>): suspension moves their local Y only.</item>
/// <item><c>wheelFront</c>, <c>wheelBack</c>: spin is their local rotation about X; they sit at their axle's origin.</item>
/// <item><c>swingArm</c>: follows <c>AxleBack</c> by itself (<see cref="SwingArmFollow"/>).</item>
/// <item><c>brakeLight</c>: switched through <see cref="SetBrakeLight"/>; a light component, if wanted, goes on the same object.</item>
/// <item><c>exhaust1</c>, <c>exhaust2</c>: the can's outlets, forward pointing out of the pipe (nitro flames); <c>dustFront</c>, <c>dustBack</c>: the tyre contacts (wheel dust); <c>eventPoint</c>: the nose, forward ahead (crash ray).</item>
/// <item><c>rightHand</c>, <c>leftHand</c> (under <c>bikeSteer</c>) and <c>rightFoot</c>, <c>leftFoot</c> (under <c>MainBody</c>): IK goals, each where the rider's wrist or ankle bone sits in the riding pose, turned as that bone.</item>
/// </list>
/// </summary>
public sealed record BikeParts
{
    public required GameObject Heavybike { get; init; }
    public required Transform MainBody { get; init; }
    public required Transform bikeSteer { get; init; }
    public required Transform AxleFront { get; init; }
    public required Transform AxleBack { get; init; }
    public required Transform wheelFront { get; init; }
    public required Transform wheelBack { get; init; }
    public required Transform swingArm { get; init; }
    public required GameObject brakeLight { get; init; }
    public required Transform exhaust1 { get; init; }
    public required Transform exhaust2 { get; init; }
    public required Transform dustFront { get; init; }
    public required Transform dustBack { get; init; }
    public required Transform eventPoint { get; init; }
    public required Transform rightHand { get; init; }
    public required Transform leftHand { get; init; }
    public required Transform rightFoot { get; init; }
    public required Transform leftFoot { get; init; }
    /// <summary>The bodywork, which wears the colour (the garage's bike renderer).</summary>
    public required MeshRenderer bodyRenderer { get; init; }
    /// <summary>This bike's materials by <see cref="BikeSlot"/>, shared by all its renderers.</summary>
    public required Material[] materials { get; init; }
    public required Material brakeLightMaterial { get; init; }
    public BikeLook look { get; private set; } = null!;

    internal static readonly Color BrakeOff = new(0.28f, 0.02f, 0.02f), BrakeGlow = new(1f, 0.08f, 0.05f);

    /// <summary>Brake light from 0 (off) to 1 (full glow); values between fade.</summary>
    public void SetBrakeLight(float level)
    {
        float t = Mathf.Clamp01(level);
        brakeLightMaterial.emissionColor = new Color(BrakeGlow.r * t, BrakeGlow.g * t, BrakeGlow.b * t);
        brakeLightMaterial.color = Color.Lerp(BrakeOff, BrakeGlow, t);
    }

    /// <summary>Repaints this bike.</summary>
    public void Apply(BikeLook newLook)
    {
        look = newLook;
        materials[(int)BikeSlot.Paint].color = newLook.paint;
        materials[(int)BikeSlot.Accent].color = newLook.accent;
        materials[(int)BikeSlot.Frame].color = newLook.frame;
        materials[(int)BikeSlot.Rims].color = newLook.rims;
    }
}

/// <summary>Material slots (submeshes) of the bike's meshes.</summary>
public enum BikeSlot { Paint, Accent, Frame, Dark, Metal, Seat, Screen, Lamp, Rubber, Rims }

/// <summary>The animated bike model: a sports bike of about 2.1 units with its moving parts as separate transforms.</summary>
public static class BikeModel
{
    public const int SlotCount = 10;
    static Mesh? body, steer, lowers, swing, front, rear, lamp;

    public static BikeParts Build(BikeLook look, string name = "Heavybike")
    {
        var mats = Materials();
        var root = new GameObject(name);
        var main = Child("MainBody", root.transform, Vector3.Zero);
        var bodyRenderer = Show(main, body ??= BodyMesh(), mats);

        var swingArm = Child("swingArm", main, BikeGeometry.SwingArmPivot);
        Show(swingArm, swing ??= SwingArmMesh(), mats);
        var axleBack = Child("AxleBack", main, BikeGeometry.RearAxle);
        var wheelBack = Child("wheelBack", axleBack, Vector3.Zero);
        Show(wheelBack, rear ??= WheelMesh(false), mats);
        swingArm.gameObject.AddComponent<SwingArmFollow>().Follow(axleBack);

        var bikeSteer = Child("bikeSteer", main, BikeGeometry.SteerPivot);
        bikeSteer.localRotation = BikeGeometry.SteerRest;
        Show(bikeSteer, steer ??= SteerMesh(), mats);
        var axleFront = Child("AxleFront", bikeSteer, new Vector3(0f, -BikeGeometry.ForkLength, 0f));
        Show(Child("forkLowers", axleFront, Vector3.Zero), lowers ??= LowersMesh(), mats);
        var wheelFront = Child("wheelFront", axleFront, Vector3.Zero);
        Show(wheelFront, front ??= WheelMesh(true), mats);

        var brake = Child("brakeLight", main, new Vector3(0f, 0.865f, -0.885f));
        var brakeMat = new Material("brakeLight") { color = BikeParts.BrakeOff };
        brake.gameObject.AddComponent<MeshFilter>().sharedMesh = lamp ??= LampMesh();
        brake.gameObject.AddComponent<MeshRenderer>().sharedMaterial = brakeMat;

        // The can ends at ExhaustEnd and points back along ExhaustAxis.
        var e1 = Child("exhaust1", main, ExhaustEnd + new Vector3(0.018f, 0f, 0f));
        var e2 = Child("exhaust2", main, ExhaustEnd - new Vector3(0.018f, 0f, 0f));
        e1.rotation = e2.rotation = Quaternion.LookRotation(ExhaustAxis, Vector3.UnitY);
        var dustFront = Child("dustFront", main, new Vector3(0f, 0f, BikeGeometry.FrontAxle.Z));
        var dustBack = Child("dustBack", main, new Vector3(0f, 0f, BikeGeometry.RearAxle.Z));
        var eventPoint = Child("eventPoint", main, new Vector3(0f, 0.55f, 1.03f));

        // IK goals: placed in MainBody space with the bars straight, then hung on the part that carries them.
        var rightHand = Goal("rightHand", bikeSteer, RidingPose.Hand(true));
        var leftHand = Goal("leftHand", bikeSteer, RidingPose.Hand(false));
        var rightFoot = Goal("rightFoot", main, RidingPose.Foot(true));
        var leftFoot = Goal("leftFoot", main, RidingPose.Foot(false));

        var parts = new BikeParts
        {
            Heavybike = root,
            MainBody = main,
            bikeSteer = bikeSteer,
            AxleFront = axleFront,
            AxleBack = axleBack,
            wheelFront = wheelFront,
            wheelBack = wheelBack,
            swingArm = swingArm,
            brakeLight = brake.gameObject,
            exhaust1 = e1,
            exhaust2 = e2,
            dustFront = dustFront,
            dustBack = dustBack,
            eventPoint = eventPoint,
            rightHand = rightHand,
            leftHand = leftHand,
            rightFoot = rightFoot,
            leftFoot = leftFoot,
            bodyRenderer = bodyRenderer,
            materials = mats,
            brakeLightMaterial = brakeMat,
        };
        parts.Apply(look);
        parts.SetBrakeLight(0f);
        return parts;
    }

    static Transform Child(string name, Transform parent, Vector3 localPosition)
    {
        var t = new GameObject(name).transform;
        t.SetParent(parent, false);
        t.localPosition = localPosition;
        return t;
    }

    static Transform Goal(string name, Transform parent, (Vector3 position, Quaternion rotation) inMainBody)
    {
        // The model is built at the origin, so MainBody space is world space here.
        var t = new GameObject(name).transform;
        t.SetParent(parent, false);
        t.position = parent.root.TransformPoint(inMainBody.position);
        t.rotation = parent.root.rotation * inMainBody.rotation;
        return t;
    }

    static MeshRenderer Show(Transform t, Mesh mesh, Material[] mats)
    {
        t.gameObject.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = t.gameObject.AddComponent<MeshRenderer>();
        r.sharedMaterials = mats;
        return r;
    }

    static Material[] Materials()
    {
        var m = new Material[SlotCount];
        for (int i = 0; i < SlotCount; i++) m[i] = new Material(((BikeSlot)i).ToString());
        m[(int)BikeSlot.Dark].color = new Color(0.07f, 0.07f, 0.08f);
        m[(int)BikeSlot.Metal].color = new Color(0.72f, 0.73f, 0.76f);
        m[(int)BikeSlot.Seat].color = new Color(0.05f, 0.05f, 0.055f);
        m[(int)BikeSlot.Screen].color = new Color(0.4f, 0.5f, 0.6f, 0.55f);
        m[(int)BikeSlot.Screen].renderMode = RenderMode.Transparent;
        m[(int)BikeSlot.Lamp].color = new Color(0.85f, 0.88f, 0.92f);
        m[(int)BikeSlot.Lamp].emissionColor = new Color(0.35f, 0.36f, 0.38f);
        m[(int)BikeSlot.Rubber].color = new Color(0.05f, 0.05f, 0.05f);
        return m;
    }

    static readonly Vector3 ExhaustStart = new(0.18f, 0.35f, -0.4f), ExhaustTip = new(0.19f, 0.52f, -0.82f);
    static Vector3 ExhaustAxis => Vector3.Normalize(ExhaustTip - ExhaustStart);
    static Vector3 ExhaustEnd => ExhaustTip + ExhaustAxis * 0.012f;

    /// <summary>Everything rigid on MainBody: bodywork, tank, seat, frame, engine, exhaust, pegs.</summary>
    static Mesh BodyMesh()
    {
        var k = new MeshKit(SlotCount);
        const int P = (int)BikeSlot.Paint, A = (int)BikeSlot.Accent, F = (int)BikeSlot.Frame, D = (int)BikeSlot.Dark, M = (int)BikeSlot.Metal;

        // Fairing from its back edge to a pointed nose.
        k.slot = P;
        k.Loft([
            Ring.AlongZ(-0.18f, 0.46f, 0.13f, 0.16f, 3f),
            Ring.AlongZ(0f, 0.52f, 0.2f, 0.245f, 3f),
            Ring.AlongZ(0.25f, 0.6f, 0.225f, 0.27f, 3f),
            Ring.AlongZ(0.45f, 0.7f, 0.19f, 0.19f, 2.6f),
            Ring.AlongZ(0.62f, 0.76f, 0.13f, 0.115f, 2.4f),
            Ring.AlongZ(0.74f, 0.775f, 0.075f, 0.065f, 2.2f),
            Ring.AlongZ(0.83f, 0.77f, 0.02f, 0.02f),
        ], 12);
        // Belly pan under the engine.
        k.slot = A;
        k.Loft([
            Ring.AlongZ(-0.16f, 0.3f, 0.1f, 0.07f, 3f),
            Ring.AlongZ(0.05f, 0.28f, 0.15f, 0.09f, 3f),
            Ring.AlongZ(0.3f, 0.33f, 0.13f, 0.08f, 3f),
        ], 8);
        // Tank.
        k.Loft([
            Ring.AlongZ(-0.12f, 0.84f, 0.13f, 0.06f, 2.4f),
            Ring.AlongZ(0.02f, 0.9f, 0.18f, 0.09f, 2.4f),
            Ring.AlongZ(0.2f, 0.92f, 0.19f, 0.09f, 2.4f),
            Ring.AlongZ(0.36f, 0.89f, 0.15f, 0.07f, 2.4f),
        ], 8);
        // Tail, rising to a blunt point, with a stripe.
        k.slot = P;
        k.Loft([
            Ring.AlongZ(-0.12f, 0.7f, 0.14f, 0.09f, 2.6f),
            Ring.AlongZ(-0.4f, 0.77f, 0.135f, 0.08f, 2.6f),
            Ring.AlongZ(-0.58f, 0.815f, 0.115f, 0.075f, 2.6f),
            Ring.AlongZ(-0.76f, 0.86f, 0.08f, 0.06f, 2.6f),
            Ring.AlongZ(-0.88f, 0.88f, 0.05f, 0.04f, 2.4f),
        ], 10, bandSlots: [P, A, P, P]);
        // Seat.
        k.slot = (int)BikeSlot.Seat;
        k.Loft([
            Ring.AlongZ(-0.1f, 0.8f, 0.12f, 0.035f, 3f),
            Ring.AlongZ(-0.3f, 0.81f, 0.13f, 0.04f, 3f),
            Ring.AlongZ(-0.46f, 0.85f, 0.1f, 0.035f, 3f),
        ], 8);
        // Screen: a thin curved plate from the nose up towards the rider.
        k.slot = (int)BikeSlot.Screen;
        var n = Vector3.Normalize(new Vector3(0f, 0.7f, 0.72f));
        k.Loft([
            new Ring(new Vector3(0f, 0.87f, 0.64f), Vector3.UnitX, n, 0.1f, 0.008f, 3f),
            new Ring(new Vector3(0f, 0.975f, 0.545f) + n * 0.015f, Vector3.UnitX, n, 0.135f, 0.008f, 3f),
            new Ring(new Vector3(0f, 1.06f, 0.45f), Vector3.UnitX, n, 0.12f, 0.008f, 3f),
        ], 8);
        // Headlights.
        k.slot = (int)BikeSlot.Lamp;
        k.Box(new Vector3(0.055f, 0.79f, 0.705f), new Vector3(0.065f, 0.03f, 0.05f));
        k.Box(new Vector3(-0.055f, 0.79f, 0.705f), new Vector3(0.065f, 0.03f, 0.05f));

        // Engine, mostly behind the fairing; seen under it and behind it.
        k.slot = D;
        k.Box(new Vector3(0f, 0.36f, 0.02f), new Vector3(0.3f, 0.2f, 0.4f));
        k.Box(new Vector3(0f, 0.41f, -0.12f), new Vector3(0.26f, 0.22f, 0.16f));
        k.Box(new Vector3(0f, 0.93f, 0.41f), new Vector3(0.15f, 0.04f, 0.09f)); // dash

        // Exhaust on the right: link pipe, can, dark end cap.
        k.slot = M;
        k.Tube([new Vector3(0.1f, 0.24f, 0.1f), new Vector3(0.14f, 0.25f, -0.12f), new Vector3(0.17f, 0.3f, -0.3f), ExhaustStart + ExhaustAxis * 0.03f], 0.028f, 8);
        Vector3 ax = ExhaustAxis;
        k.Loft([
            Ring.Across(ExhaustStart, ax, 0.045f, 0.045f),
            Ring.Across(ExhaustStart + ax * 0.04f, ax, 0.055f, 0.052f, 2.4f),
            Ring.Across(ExhaustTip - ax * 0.04f, ax, 0.052f, 0.05f, 2.4f),
            Ring.Across(ExhaustTip, ax, 0.047f, 0.045f, 2.4f),
        ], 8);
        k.slot = D;
        k.Loft([Ring.Across(ExhaustTip - ax * 0.005f, ax, 0.043f, 0.041f, 2.4f), Ring.Across(ExhaustEnd, ax, 0.03f, 0.028f)], 8);

        for (int side = -1; side <= 1; side += 2)
        {
            float s = side;
            // Twin-spar frame from the steering head to the swing arm pivot.
            k.slot = F;
            Vector3 a = new(s * 0.06f, 0.86f, 0.42f), b = new(s * 0.15f, 0.8f, 0.25f), c = new(s * 0.155f, 0.66f, -0.05f), d = new(s * 0.14f, 0.47f, -0.2f);
            k.Loft([Ring.Across(a, b - a, 0.025f, 0.05f), Ring.Across(b, c - a, 0.025f, 0.055f), Ring.Across(c, d - b, 0.025f, 0.05f), Ring.Across(d, d - c, 0.025f, 0.045f)], 6);
            k.Box(new Vector3(s * 0.14f, 0.45f, -0.2f), new Vector3(0.03f, 0.14f, 0.12f));
            // Subframe under the tail.
            k.Tube([new Vector3(s * 0.1f, 0.6f, -0.15f), new Vector3(s * 0.085f, 0.74f, -0.56f)], 0.014f, 6);
            // Peg hangers and pegs.
            Vector3 peg = BikeGeometry.Peg(side > 0);
            k.Box(new Vector3(s * 0.145f, 0.44f, peg.Z - 0.03f), new Vector3(0.025f, 0.16f, 0.07f));
            k.slot = M;
            k.Tube([new Vector3(s * 0.15f, peg.Y, peg.Z), new Vector3(s * 0.235f, peg.Y, peg.Z)], 0.012f, 6);
            // Mirrors on the fairing.
            k.slot = D;
            k.Box(new Vector3(s * 0.235f, 0.965f, 0.47f), new Vector3(0.09f, 0.045f, 0.025f));
        }
        return k.ToMesh("bikeBody");
    }

    /// <summary>The swing arm in its own space (origin at the pivot), reaching the rear axle at rest.</summary>
    static Mesh SwingArmMesh()
    {
        var k = new MeshKit(SlotCount) { slot = (int)BikeSlot.Frame };
        Vector3 toAxle = BikeGeometry.RearAxle - BikeGeometry.SwingArmPivot;
        for (int side = -1; side <= 1; side += 2)
        {
            Vector3 a = new(side * 0.105f, 0f, 0f), b = new(side * 0.1f, toAxle.Y, toAxle.Z);
            k.Loft([Ring.Across(a, b - a, 0.022f, 0.05f, 4f), Ring.Across(Vector3.Lerp(a, b, 0.4f), b - a, 0.022f, 0.055f, 4f), Ring.Across(b + Vector3.Normalize(b - a) * 0.03f, b - a, 0.02f, 0.032f, 4f)], 8);
        }
        k.Tube([new Vector3(-0.13f, 0f, 0f), new Vector3(0.13f, 0f, 0f)], 0.028f, 8);
        return k.ToMesh("swingArm");
    }

    /// <summary>Bars, clamps and fork tubes in <c>bikeSteer</c> space (Y up the steering axis).</summary>
    static Mesh SteerMesh()
    {
        var k = new MeshKit(SlotCount);
        k.slot = (int)BikeSlot.Frame;
        k.Box(new Vector3(0f, 0.045f, 0f), new Vector3(0.25f, 0.03f, 0.07f));
        k.Box(new Vector3(0f, -0.12f, 0f), new Vector3(0.25f, 0.035f, 0.08f));
        Vector3 grip = BikeGeometry.RightGripOnBars;
        for (int side = -1; side <= 1; side += 2)
        {
            float s = side;
            k.slot = (int)BikeSlot.Metal;
            k.Tube([new Vector3(s * 0.1f, 0.065f, 0f), new Vector3(s * 0.1f, -0.58f, 0f)], 0.021f, 6);
            k.Tube([new Vector3(s * 0.1f, 0f, 0f), new Vector3(s * 0.23f, -0.004f, -0.03f)], 0.012f, 6);
            k.slot = (int)BikeSlot.Rubber;
            k.Tube([new Vector3(s * (grip.X - 0.065f), grip.Y, grip.Z + 0.01f), new Vector3(s * (grip.X + 0.055f), grip.Y + 0.002f, grip.Z - 0.008f)], 0.019f, 8);
        }
        return k.ToMesh("bikeSteer");
    }

    /// <summary>What moves with the front axle but does not spin: fork lowers, calipers, mudguard.</summary>
    static Mesh LowersMesh()
    {
        var k = new MeshKit(SlotCount);
        for (int side = -1; side <= 1; side += 2)
        {
            float s = side;
            k.slot = (int)BikeSlot.Dark;
            k.Tube([new Vector3(s * 0.1f, -0.03f, 0f), new Vector3(s * 0.1f, 0.3f, 0f)], 0.028f, 6);
            k.Box(new Vector3(s * 0.082f, 0.09f, -0.11f), new Vector3(0.02f, 0.1f, 0.05f));
        }
        k.slot = (int)BikeSlot.Metal;
        k.Tube([new Vector3(-0.13f, 0f, 0f), new Vector3(0.13f, 0f, 0f)], 0.012f, 6);
        // The axle frame leans back with the forks: the wheel's top is 24 degrees forward of its Y.
        k.slot = (int)BikeSlot.Paint;
        Span<Ring> arc = stackalloc Ring[6];
        for (int i = 0; i < arc.Length; i++)
        {
            float phi = (-6f + 65f * i / (arc.Length - 1)) * Mathf.Deg2Rad;
            var radial = new Vector3(0f, MathF.Cos(phi), MathF.Sin(phi));
            arc[i] = new Ring(radial * 0.35f, Vector3.UnitX, radial, 0.07f, 0.008f, 3f);
        }
        k.Loft(arc, 6);
        return k.ToMesh("forkLowers");
    }

    /// <summary>A wheel round its X axis: tyre, rim, five spokes, hub and discs (sprocket on the rear).</summary>
    static Mesh WheelMesh(bool isFront)
    {
        var k = new MeshKit(SlotCount);
        float half = isFront ? 0.062f : 0.075f, rim = half - 0.01f;
        Span<Vector2> tyre = stackalloc Vector2[6];
        for (int i = 0; i < tyre.Length; i++)
        {
            // Starting a quarter step round puts outline points on the tread and the bead.
            float a = MathF.Tau * (i + 0.5f) / tyre.Length;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            tyre[i] = new Vector2(half * MathF.CopySign(MathF.Pow(MathF.Abs(c), 2f / 2.4f), c),
                0.262f + 0.048f * MathF.CopySign(MathF.Pow(MathF.Abs(s), 2f / 2.4f), s));
        }
        k.slot = (int)BikeSlot.Rubber;
        k.Revolve(tyre, 14, 0f, true);
        // Rim and hub as wedge sections: their outer parts hide in the tyre and the discs.
        k.slot = (int)BikeSlot.Rims;
        k.Revolve([new(-rim, 0.195f), new(0f, 0.225f), new(rim, 0.195f)], 14, 0f, false);
        k.Revolve([new(-half, 0.045f), new(half, 0.045f), new(0f, 0.002f)], 8, 0f, false);
        for (int i = 0; i < 5; i++)
        {
            k.transform = Matrix4x4.CreateRotationX(MathF.Tau * i / 5f);
            k.Box(new Vector3(0f, 0.12f, 0f), new Vector3(0.022f, 0.16f, 0.028f));
        }
        k.transform = Matrix4x4.Identity;
        k.slot = (int)BikeSlot.Metal;
        if (isFront)
        {
            Disc(k, 0.064f, 0.09f, 0.155f);
            Disc(k, -0.064f, 0.09f, 0.155f);
        }
        else
        {
            Disc(k, 0.072f, 0.06f, 0.11f);
            k.slot = (int)BikeSlot.Dark;
            Disc(k, -0.072f, 0.03f, 0.1f);
        }
        return k.ToMesh(isFront ? "wheelFront" : "wheelBack");
    }

    static void Disc(MeshKit k, float x, float inner, float outer) =>
        k.Revolve([new(x - 0.003f, inner), new(x, outer), new(x + 0.003f, inner)], 12, x, false);

    static Mesh LampMesh()
    {
        var k = new MeshKit(1);
        k.Box(Vector3.Zero, new Vector3(0.09f, 0.035f, 0.025f));
        return k.ToMesh("brakeLight");
    }
}

/// <summary>Keeps the swing arm pointing at the rear axle as the suspension moves it (a turn about the pivot's X axis).</summary>
[PictureOnly]
public sealed class SwingArmFollow : Behaviour
{
    Transform? axle;
    float restAngle;

    /// <summary>Starts following <paramref name="rearAxle"/>, a sibling of this object; the current layout is the rest pose.</summary>
    public void Follow(Transform rearAxle)
    {
        axle = rearAxle;
        restAngle = AngleTo(rearAxle);
    }

    float AngleTo(Transform a)
    {
        Vector3 v = a.localPosition - transform.localPosition;
        return MathF.Atan2(v.Z, v.Y);
    }

    public override void LateUpdate()
    {
        if (axle == null) return;
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, AngleTo(axle) - restAngle);
    }
}
