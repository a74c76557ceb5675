namespace MotoCircuit.Game.content.Models;

/// <summary>The rider's bones; each is a transform named like this, jointed at its origin.</summary>
public enum RiderBone
{
    Hips, Spine, Chest, Neck, Head,
    LeftUpperArm, LeftForearm, LeftHand, RightUpperArm, RightForearm, RightHand,
    LeftThigh, LeftShin, LeftFoot, RightThigh, RightShin, RightFoot,
}

/// <summary>
/// One bone of the skeleton in the standing bind pose (every local rotation identity): where its
/// joint sits on its parent, and the capsule from the joint to <see cref="tip"/> that a ragdoll
/// body for it should use. Limbs hang along their -Y with +Z to the front of the limb; the
/// torso chain rises along +Y; feet point along +Z.
/// </summary>
public readonly record struct BoneInfo(RiderBone bone, RiderBone parent, Vector3 joint, Vector3 tip, float radius)
{
    public bool isRoot => bone == parent;
}

/// <summary>A built rider: its root, its bones by <see cref="RiderBone"/>, and its materials.</summary>
public sealed record RiderParts
{
    public required GameObject root { get; init; }
    public required Transform[] bones { get; init; }
    /// <summary>The rider's materials by <see cref="RiderSlot"/>, shared by all its bones.</summary>
    public required Material[] materials { get; init; }
    /// <summary>Built as the crash ragdoll: the same skeleton, meant to get a body per bone.</summary>
    public required bool isRagdoll { get; init; }
    public RiderLook look { get; private set; } = null!;

    public Transform this[RiderBone b] => bones[(int)b];

    public void Apply(RiderLook newLook)
    {
        look = newLook;
        materials[(int)RiderSlot.Suit].color = newLook.suit;
        materials[(int)RiderSlot.SuitAccent].color = newLook.suitAccent;
        materials[(int)RiderSlot.Helmet].color = newLook.helmet;
        materials[(int)RiderSlot.HelmetStripe].color = newLook.helmetStripe;
        materials[(int)RiderSlot.Visor].color = newLook.visor;
        materials[(int)RiderSlot.Gloves].color = newLook.gloves;
        materials[(int)RiderSlot.Boots].color = newLook.boots;
    }

    /// <summary>Where the bar grip sits in a hand, in world space.</summary>
    public Vector3 GripPoint(bool right) => this[right ? RiderBone.RightHand : RiderBone.LeftHand].TransformPoint(RidingPose.GripInHand(right));

    /// <summary>Where the foot rests on the peg, in world space.</summary>
    public Vector3 PegPoint(bool right) => this[right ? RiderBone.RightFoot : RiderBone.LeftFoot].TransformPoint(RidingPose.PegUnderFoot);
}

/// <summary>Material slots (submeshes) of the rider's meshes.</summary>
public enum RiderSlot { Suit, SuitAccent, Helmet, HelmetStripe, Visor, Gloves, Boots }

/// <summary>
/// The riding pose shared by the bike (its IK goals) and the rider (who is posed onto them), in
/// MainBody space with the bars straight. A goal is where the wrist or ankle bone sits, turned as
/// that bone, so pinning a limb to its goal leaves the default pose as it is.
/// </summary>
public static class RidingPose
{
    /// <summary>The grip's centre in hand space: in the palm, below the knuckles.</summary>
    public static Vector3 GripInHand(bool right) => new(right ? -0.025f : 0.025f, -0.085f, 0f);

    /// <summary>The peg's centre in foot space: under the ball of the foot, below the sole.</summary>
    public static readonly Vector3 PegUnderFoot = new(0f, -0.1f, 0.11f);

    /// <summary>Fingers forward and down over the grip, thumb pointing in along the bar.</summary>
    public static Quaternion HandRotation(bool right)
    {
        var fingers = Vector3.Normalize(new Vector3(right ? 0.05f : -0.05f, -0.55f, 0.85f));
        var thumb = new Vector3(right ? -1f : 1f, 0f, 0f);
        thumb = Vector3.Normalize(thumb - fingers * Vector3.Dot(thumb, fingers));
        return Quaternion.LookRotation(thumb, -fingers);
    }

    /// <summary>Toes forward, a little down and out.</summary>
    public static Quaternion FootRotation(bool right) =>
        Quaternion.LookRotation(Vector3.Normalize(new Vector3(right ? 0.12f : -0.12f, -0.3f, 1f)), Vector3.UnitY);

    public static (Vector3 position, Quaternion rotation) Hand(bool right)
    {
        var r = HandRotation(right);
        return (BikeGeometry.Grip(right) - Vector3.Transform(GripInHand(right), r), r);
    }

    public static (Vector3 position, Quaternion rotation) Foot(bool right)
    {
        var r = FootRotation(right);
        return (BikeGeometry.Peg(right) - Vector3.Transform(PegUnderFoot, r), r);
    }

    /// <summary>Torso and head bends of the crouch, degrees about each bone's X (forward is positive).</summary>
    public static readonly (RiderBone bone, float pitch)[] Crouch =
    {
        (RiderBone.Hips, 32f), (RiderBone.Spine, 18f), (RiderBone.Chest, 18f), (RiderBone.Neck, -28f), (RiderBone.Head, -28f),
    };

    /// <summary>Which way elbows and knees point while riding (out and back, out and forward).</summary>
    public static Vector3 ElbowDirection(bool right) => new(right ? 0.7f : -0.7f, -0.5f, -0.3f);
    public static Vector3 KneeDirection(bool right) => new(right ? 0.55f : -0.55f, 0.1f, 1f);
}

/// <summary>The rider: a skeleton of named bones, each with its own lean mesh.</summary>
public static class RiderModel
{
    public const int SlotCount = 7;

    /// <summary>The skeleton, parents before children.</summary>
    public static readonly IReadOnlyList<BoneInfo> Skeleton = MakeSkeleton();

    static BoneInfo[] MakeSkeleton()
    {
        var list = new List<BoneInfo>
        {
            new(RiderBone.Hips, RiderBone.Hips, Vector3.Zero, new(0f, 0.1f, 0f), 0.15f),
            new(RiderBone.Spine, RiderBone.Hips, new(0f, 0.1f, 0f), new(0f, 0.22f, 0f), 0.14f),
            new(RiderBone.Chest, RiderBone.Spine, new(0f, 0.22f, 0f), new(0f, 0.27f, 0f), 0.16f),
            new(RiderBone.Neck, RiderBone.Chest, new(0f, 0.27f, 0f), new(0f, 0.09f, 0f), 0.05f),
            new(RiderBone.Head, RiderBone.Neck, new(0f, 0.09f, 0f), new(0f, 0.26f, 0f), 0.15f),
        };
        for (int side = -1; side <= 1; side += 2)
        {
            bool right = side > 0;
            RiderBone B(RiderBone left, RiderBone rightBone) => right ? rightBone : left;
            list.Add(new(B(RiderBone.LeftUpperArm, RiderBone.RightUpperArm), RiderBone.Chest, new(side * 0.19f, 0.215f, 0f), new(0f, -0.3f, 0f), 0.055f));
            list.Add(new(B(RiderBone.LeftForearm, RiderBone.RightForearm), B(RiderBone.LeftUpperArm, RiderBone.RightUpperArm), new(0f, -0.3f, 0f), new(0f, -0.26f, 0f), 0.045f));
            list.Add(new(B(RiderBone.LeftHand, RiderBone.RightHand), B(RiderBone.LeftForearm, RiderBone.RightForearm), new(0f, -0.26f, 0f), new(0f, -0.16f, 0f), 0.04f));
            list.Add(new(B(RiderBone.LeftThigh, RiderBone.RightThigh), RiderBone.Hips, new(side * 0.1f, -0.03f, 0f), new(0f, -0.44f, 0f), 0.08f));
            list.Add(new(B(RiderBone.LeftShin, RiderBone.RightShin), B(RiderBone.LeftThigh, RiderBone.RightThigh), new(0f, -0.44f, 0f), new(0f, -0.42f, 0f), 0.055f));
            list.Add(new(B(RiderBone.LeftFoot, RiderBone.RightFoot), B(RiderBone.LeftShin, RiderBone.RightShin), new(0f, -0.42f, 0f), new(0f, -0.07f, 0.2f), 0.05f));
        }
        // Built parents first, which Build relies on.
        return list.ToArray();
    }

    public static BoneInfo Info(RiderBone b)
    {
        foreach (var i in Skeleton)
            if (i.bone == b) return i;
        throw new ArgumentOutOfRangeException(nameof(b));
    }

    static Mesh?[]? meshes;

    /// <summary>
    /// Builds a rider in the riding crouch. With a bike, the rider sits on its <c>MainBody</c>
    /// with hands and feet on the bike's IK goals; without one, the root is placed where the
    /// seat would be, posed onto the goals of a bike at the origin. A ragdoll is the same
    /// skeleton under a root named "RagdollObj" (unless named otherwise).
    /// </summary>
    public static RiderParts Build(RiderLook look, BikeParts? bike = null, bool ragdoll = false, string? name = null)
    {
        meshes ??= BoneMeshes();
        var mats = new Material[SlotCount];
        for (int i = 0; i < SlotCount; i++) mats[i] = new Material(((RiderSlot)i).ToString());

        var root = new GameObject(name ?? (ragdoll ? "RagdollObj" : "HeavyPlayer"));
        var bones = new Transform[Skeleton.Count];
        foreach (var info in Skeleton)
        {
            var t = new GameObject(info.bone.ToString()).transform;
            t.SetParent(info.isRoot ? root.transform : bones[(int)info.parent], false);
            t.localPosition = info.joint;
            t.gameObject.AddComponent<MeshFilter>().sharedMesh = meshes[(int)info.bone];
            t.gameObject.AddComponent<MeshRenderer>().sharedMaterials = mats;
            bones[(int)info.bone] = t;
        }
        var parts = new RiderParts { root = root, bones = bones, materials = mats, isRagdoll = ragdoll };
        parts.Apply(look);

        if (bike != null) root.transform.SetParent(bike.MainBody, false);
        root.transform.localPosition = BikeGeometry.Seat;
        root.transform.localRotation = Quaternion.Identity;
        Pose(parts, bike);
        return parts;
    }

    /// <summary>Puts the rider in the crouch: torso bends, then each limb onto its goal.</summary>
    public static void Pose(RiderParts rider, BikeParts? bike)
    {
        foreach (var (bone, pitch) in RidingPose.Crouch) rider[bone].localRotation = Quaternion.Euler(pitch, 0f, 0f);
        // Goals come from the bike when there is one; otherwise from the pose itself, for a bike
        // whose MainBody is the rider's parent space.
        var frame = rider.root.transform.parent;
        (Vector3, Quaternion) Goal(Transform? goal, (Vector3 p, Quaternion r) local) =>
            goal != null ? (goal.position, goal.rotation)
            : frame != null ? (frame.TransformPoint(local.p), frame.rotation * local.r) : local;
        for (int side = 0; side < 2; side++)
        {
            bool right = side == 1;
            var hand = Goal(right ? bike?.rightHand : bike?.leftHand, RidingPose.Hand(right));
            var foot = Goal(right ? bike?.rightFoot : bike?.leftFoot, RidingPose.Foot(right));
            Vector3 up = frame?.up ?? Vector3.UnitY;
            var frameRot = frame?.rotation ?? Quaternion.Identity;
            Limb(rider[right ? RiderBone.RightUpperArm : RiderBone.LeftUpperArm], rider[right ? RiderBone.RightForearm : RiderBone.LeftForearm],
                rider[right ? RiderBone.RightHand : RiderBone.LeftHand], hand, Vector3.Transform(RidingPose.ElbowDirection(right), frameRot), true);
            Limb(rider[right ? RiderBone.RightThigh : RiderBone.LeftThigh], rider[right ? RiderBone.RightShin : RiderBone.LeftShin],
                rider[right ? RiderBone.RightFoot : RiderBone.LeftFoot], foot, Vector3.Transform(RidingPose.KneeDirection(right), frameRot), false);
        }
    }

    /// <summary>
    /// Two-bone reach: bends the limb in the plane of <paramref name="bend"/> (where the elbow or
    /// knee goes) so the end bone lands on the goal, then turns the end bone as the goal.
    /// </summary>
    static void Limb(Transform upper, Transform lower, Transform end, (Vector3 position, Quaternion rotation) goal, Vector3 bend, bool isArm)
    {
        float l1 = lower.localPosition.Length(), l2 = end.localPosition.Length();
        Vector3 a = upper.position;
        Vector3 toGoal = goal.position - a;
        float d = Math.Clamp(toGoal.Length(), MathF.Abs(l1 - l2) + 1e-4f, l1 + l2 - 1e-4f);
        Vector3 dir = Vector3.Normalize(toGoal);
        Vector3 side = bend - dir * Vector3.Dot(bend, dir);
        side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) : Vector3.UnitZ;
        float cosA = Math.Clamp((l1 * l1 + d * d - l2 * l2) / (2f * l1 * d), -1f, 1f);
        Vector3 joint = a + dir * (l1 * cosA) + side * (l1 * MathF.Sqrt(1f - cosA * cosA));
        // Knees face where they bend; an elbow's point is the back of the arm.
        Vector3 front = isArm ? -side : side;
        Aim(upper, joint - a, front);
        Aim(lower, a + dir * d - joint, front);
        end.rotation = goal.rotation;
    }

    /// <summary>Turns a limb bone so its -Y runs along <paramref name="along"/> with its +Z towards <paramref name="front"/>.</summary>
    static void Aim(Transform bone, Vector3 along, Vector3 front)
    {
        Vector3 u = Vector3.Normalize(along);
        Vector3 f = front - u * Vector3.Dot(front, u);
        f = f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.UnitZ;
        bone.rotation = Quaternion.LookRotation(f, -u);
    }

    static Mesh?[] BoneMeshes()
    {
        var m = new Mesh?[Skeleton.Count];
        foreach (var info in Skeleton) m[(int)info.bone] = BoneMesh(info.bone);
        return m;
    }

    const int S = (int)RiderSlot.Suit, SA = (int)RiderSlot.SuitAccent, G = (int)RiderSlot.Gloves, Bt = (int)RiderSlot.Boots;

    static Mesh BoneMesh(RiderBone bone)
    {
        var k = new MeshKit(SlotCount);
        bool right = bone.ToString().StartsWith("Right", StringComparison.Ordinal);
        // Left parts are built as right ones seen in a mirror.
        if (!right && bone is not (RiderBone.Hips or RiderBone.Spine or RiderBone.Chest or RiderBone.Neck or RiderBone.Head)) k.transform = MeshKit.MirrorX;
        switch (bone)
        {
            case RiderBone.Hips:
                k.slot = SA;
                k.Loft([Ring.AlongY(-0.09f, 0.14f, 0.1f), Ring.AlongY(0f, 0.17f, 0.12f), Ring.AlongY(0.11f, 0.155f, 0.11f)], 10);
                break;
            case RiderBone.Spine:
                k.slot = S;
                k.Loft([Ring.AlongY(-0.01f, 0.15f, 0.1f), Ring.AlongY(0.23f, 0.17f, 0.11f)], 10);
                break;
            case RiderBone.Chest:
                k.slot = S;
                k.Loft([Ring.AlongY(-0.01f, 0.17f, 0.115f), Ring.AlongY(0.14f, 0.2f, 0.13f), Ring.AlongY(0.24f, 0.19f, 0.115f), Ring.AlongY(0.29f, 0.1f, 0.08f)], 10);
                // The aero hump behind the neck.
                k.slot = SA;
                k.Loft([Ring.AlongY(0.1f, 0.05f, 0.03f, 2f, -0.1f), Ring.AlongY(0.22f, 0.085f, 0.06f, 2f, -0.1f), Ring.AlongY(0.33f, 0.05f, 0.045f, 2f, -0.07f)], 8);
                break;
            case RiderBone.Neck:
                k.slot = S;
                k.Loft([Ring.AlongY(-0.01f, 0.055f, 0.055f), Ring.AlongY(0.1f, 0.055f, 0.055f)], 8);
                break;
            case RiderBone.Head:
                // Full-face helmet with a stripe band round the crown and a visor across the front.
                k.slot = (int)RiderSlot.Helmet;
                k.transform = Matrix4x4.CreateScale(0.9f);
                k.Loft([
                    Ring.AlongY(-0.03f, 0.1f, 0.12f, 2f, 0.02f),
                    Ring.AlongY(0.02f, 0.135f, 0.16f, 2f, 0.015f),
                    Ring.AlongY(0.1f, 0.15f, 0.175f, 2f, 0.015f),
                    Ring.AlongY(0.18f, 0.14f, 0.165f, 2f, 0.01f),
                    Ring.AlongY(0.24f, 0.1f, 0.125f, 2f, 0f),
                    Ring.AlongY(0.28f, 0.04f, 0.05f, 2f, -0.005f),
                ], 12, bandSlots: [(int)RiderSlot.Helmet, (int)RiderSlot.Helmet, (int)RiderSlot.Helmet, (int)RiderSlot.HelmetStripe, (int)RiderSlot.Helmet]);
                k.slot = (int)RiderSlot.Visor;
                k.Loft([Ring.AlongY(0.065f, 0.13f, 0.15f, 2.5f, 0.045f), Ring.AlongY(0.115f, 0.145f, 0.165f, 2.5f, 0.04f), Ring.AlongY(0.165f, 0.13f, 0.15f, 2.5f, 0.035f)], 12);
                break;
            case RiderBone.LeftUpperArm or RiderBone.RightUpperArm:
                k.slot = SA;
                k.Loft([Ring.AlongY(0.055f, 0.03f, 0.03f), Ring.AlongY(0.02f, 0.064f, 0.064f), Ring.AlongY(-0.15f, 0.056f, 0.058f), Ring.AlongY(-0.31f, 0.047f, 0.049f)], 8);
                break;
            case RiderBone.LeftForearm or RiderBone.RightForearm:
                k.Loft([Ring.AlongY(0.015f, 0.05f, 0.05f), Ring.AlongY(-0.19f, 0.042f, 0.045f), Ring.AlongY(-0.27f, 0.042f, 0.042f)], 8, bandSlots: [S, G]);
                break;
            case RiderBone.LeftHand or RiderBone.RightHand:
                k.slot = G;
                k.Loft([Ring.AlongY(0.01f, 0.026f, 0.04f, 2.5f), Ring.AlongY(-0.08f, 0.024f, 0.047f, 2.5f), Ring.AlongY(-0.16f, 0.016f, 0.038f, 2.5f)], 8);
                k.Tube([new Vector3(-0.005f, -0.03f, 0.035f), new Vector3(-0.02f, -0.085f, 0.06f)], 0.014f, 6);
                break;
            case RiderBone.LeftThigh or RiderBone.RightThigh:
                k.slot = S;
                k.Loft([Ring.AlongY(0.04f, 0.08f, 0.085f), Ring.AlongY(-0.2f, 0.075f, 0.08f), Ring.AlongY(-0.45f, 0.055f, 0.06f)], 8);
                // Knee slider on the outside.
                k.slot = SA;
                k.Box(new Vector3(0.055f, -0.42f, 0.02f), new Vector3(0.02f, 0.07f, 0.06f));
                break;
            case RiderBone.LeftShin or RiderBone.RightShin:
                k.Loft([Ring.AlongY(0.02f, 0.055f, 0.06f), Ring.AlongY(-0.18f, 0.05f, 0.055f), Ring.AlongY(-0.2f, 0.056f, 0.062f), Ring.AlongY(-0.43f, 0.045f, 0.05f)], 8, bandSlots: [S, Bt, Bt]);
                break;
            case RiderBone.LeftFoot or RiderBone.RightFoot:
                k.slot = Bt;
                k.Loft([
                    Ring.AlongZ(-0.065f, -0.035f, 0.045f, 0.055f, 3f),
                    Ring.AlongZ(0.05f, -0.045f, 0.048f, 0.045f, 3f),
                    Ring.AlongZ(0.16f, -0.06f, 0.04f, 0.03f, 3f),
                    Ring.AlongZ(0.205f, -0.065f, 0.02f, 0.02f, 2.4f),
                ], 8);
                break;
        }
        return k.ToMesh(bone.ToString());
    }
}
