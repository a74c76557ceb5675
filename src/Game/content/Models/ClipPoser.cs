namespace MotoCircuit.Game.content.Models;

/// <summary>The torso's share of a pose: the riding crouch scaled, plus offsets (degrees; hips shift in seat space).</summary>
internal record struct TorsoPose()
{
    public float crouch = 1f;
    public Vector3 hipShift;
    /// <summary>Roll of the hips about the bike's forward axis (negative leans right, like the bike).</summary>
    public float hipRoll;
    public float hipPitch, hipYaw;
    /// <summary>Spread over spine and chest.</summary>
    public float spinePitch, spineRoll, spineYaw;
    /// <summary>Spread over neck and head.</summary>
    public float headPitch, headRoll, headYaw;
}

/// <summary>
/// Poses the real bike and rider and reads the result back as the local values clips key. Each
/// pose starts from the riding pose; limbs are put on their targets with a two-bone reach, so
/// hands stay on the grips and feet land where the pose says. Everything it touches is put back
/// by <see cref="Restore"/>.
/// </summary>
internal sealed class ClipPoser
{
    /// <summary>Half the tyre's width: leans roll about the tyre's crown, not its centre line, so the tread stays on the road.</summary>
    public const float CrownRadius = 0.07f;

    public readonly BikeParts bike;
    public readonly RiderParts rider;
    readonly Transform root, body, seat;

    /// <summary>MainBody, the rider's root, then the bones by <see cref="RiderBone"/>.</summary>
    public readonly Transform[] tracked;
    public readonly string[] paths;
    /// <summary>Which tracked transforms may have their position keyed (the rest only turn).</summary>
    public readonly bool[] movable;

    readonly (Vector3 p, Quaternion r)[] saved;
    readonly Quaternion steerSaved;
    readonly (Transform t, Vector3[] v)[] bikeMeshes, riderMeshes;
    readonly Dictionary<RiderBone, float> crouch = new();

    public const int Body = 0, Seat = 1, FirstBone = 2;
    public static int Index(RiderBone b) => FirstBone + (int)b;

    public ClipPoser(BikeParts bike, RiderParts rider)
    {
        this.bike = bike;
        this.rider = rider;
        root = bike.Heavybike.transform;
        body = bike.MainBody;
        seat = rider.root.transform;
        if (!seat.IsChildOf(body)) throw new ArgumentException("the rider must sit on this bike's MainBody", nameof(rider));

        tracked = new Transform[FirstBone + rider.bones.Length];
        tracked[Body] = body;
        tracked[Seat] = seat;
        for (int i = 0; i < rider.bones.Length; i++) tracked[FirstBone + i] = rider.bones[i];
        paths = new string[tracked.Length];
        movable = new bool[tracked.Length];
        saved = new (Vector3, Quaternion)[tracked.Length];
        for (int i = 0; i < tracked.Length; i++)
        {
            paths[i] = PathOf(tracked[i]);
            saved[i] = (tracked[i].localPosition, tracked[i].localRotation);
        }
        movable[Body] = movable[Seat] = movable[Index(RiderBone.Hips)] = true;
        steerSaved = bike.bikeSteer.localRotation;
        foreach (var (bone, pitch) in RidingPose.Crouch) crouch[bone] = pitch;

        var b = new List<(Transform, Vector3[])>();
        var r = new List<(Transform, Vector3[])>();
        foreach (var f in root.gameObject.GetComponentsInChildren<MeshFilter>())
        {
            if (f.sharedMesh == null) continue;
            (f.transform.IsChildOf(seat) ? r : b).Add((f.transform, f.sharedMesh.vertices));
        }
        bikeMeshes = b.ToArray();
        riderMeshes = r.ToArray();
    }

    string PathOf(Transform t)
    {
        var parts = new List<string>();
        for (var c = t; c != root; c = c.parent ?? throw new ArgumentException("not below the bike's root"))
            parts.Add(c.gameObject.name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    public void Restore()
    {
        for (int i = 0; i < tracked.Length; i++)
        {
            tracked[i].localPosition = saved[i].p;
            tracked[i].localRotation = saved[i].r;
        }
        bike.bikeSteer.localRotation = steerSaved;
    }

    /// <summary>The riding pose: bike level, rider seated in the crouch with hands and feet on the goals.</summary>
    public ClipPoser Reset()
    {
        body.localPosition = Vector3.Zero;
        body.localRotation = Quaternion.Identity;
        bike.bikeSteer.localRotation = BikeGeometry.SteerRest;
        seat.localPosition = BikeGeometry.Seat;
        seat.localRotation = Quaternion.Identity;
        rider[RiderBone.Hips].localPosition = Vector3.Zero;
        RiderModel.Pose(rider, bike);
        return this;
    }

    public (Vector3 p, Quaternion r)[] Snapshot()
    {
        var s = new (Vector3, Quaternion)[tracked.Length];
        for (int i = 0; i < tracked.Length; i++) s[i] = (tracked[i].localPosition, tracked[i].localRotation);
        return s;
    }

    /// <summary>The pose part way from <paramref name="a"/> to <paramref name="b"/>, part by part, with the rider lifted clear of the road if the mix sinks him into it.</summary>
    public (Vector3 p, Quaternion r)[] Between((Vector3 p, Quaternion r)[] a, (Vector3 p, Quaternion r)[] b, float f)
    {
        for (int i = 0; i < tracked.Length; i++)
        {
            tracked[i].localPosition = Vector3.Lerp(a[i].p, b[i].p, f);
            tracked[i].localRotation = Quaternion.Slerp(a[i].r, b[i].r, f);
        }
        if (RiderLowest() < 0.005f) GroundRider(0.03f);
        return Snapshot();
    }

    // --- the bike ---

    /// <summary>Rolls MainBody about the tyres' crown line; positive leans left.</summary>
    public ClipPoser Roll(float degrees) => Turn(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Mathf.Deg2Rad), new Vector3(0f, CrownRadius, 0f));

    /// <summary>Pitches the nose up about the rear axle, so the rear tyre keeps its contact.</summary>
    public ClipPoser Wheelie(float degrees) => Turn(Quaternion.CreateFromAxisAngle(Vector3.UnitX, -degrees * Mathf.Deg2Rad), BikeGeometry.RearAxle);

    ClipPoser Turn(Quaternion q, Vector3 pivot)
    {
        body.localRotation = q;
        body.localPosition = pivot - Vector3.Transform(pivot, q);
        return this;
    }

    /// <summary>Raises (or lowers) MainBody so its lowest point touches the ground: a bike lying on its side.</summary>
    public ClipPoser GroundBike()
    {
        body.localPosition += new Vector3(0f, -LowestPoint(bikeMeshes), 0f);
        return this;
    }

    // --- the rider ---

    public ClipPoser Torso(TorsoPose t)
    {
        var hips = rider[RiderBone.Hips];
        hips.localPosition = t.hipShift;
        hips.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, t.hipRoll * Mathf.Deg2Rad)
            * Quaternion.Euler(Crouch(RiderBone.Hips, t.crouch) + t.hipPitch, t.hipYaw, 0f);
        rider[RiderBone.Spine].localRotation = Quaternion.Euler(Crouch(RiderBone.Spine, t.crouch) + t.spinePitch * 0.5f, t.spineYaw * 0.5f, t.spineRoll * 0.5f);
        rider[RiderBone.Chest].localRotation = Quaternion.Euler(Crouch(RiderBone.Chest, t.crouch) + t.spinePitch * 0.5f, t.spineYaw * 0.5f, t.spineRoll * 0.5f);
        rider[RiderBone.Neck].localRotation = Quaternion.Euler(Crouch(RiderBone.Neck, t.crouch) + t.headPitch * 0.5f, t.headYaw * 0.5f, t.headRoll * 0.5f);
        rider[RiderBone.Head].localRotation = Quaternion.Euler(Crouch(RiderBone.Head, t.crouch) + t.headPitch * 0.5f, t.headYaw * 0.5f, t.headRoll * 0.5f);
        return this;
    }

    float Crouch(RiderBone b, float scale) => crouch.TryGetValue(b, out var p) ? p * scale : 0f;

    /// <summary>Sets bones' local rotations directly (Euler degrees), for poses off the bike.</summary>
    public ClipPoser Local(RiderBone b, float x, float y, float z)
    {
        rider[b].localRotation = Quaternion.Euler(x, y, z);
        return this;
    }

    /// <summary>Mirrored local rotation for a pair: the right side gets (x, y, z), the left (x, -y, -z).</summary>
    public ClipPoser Pair(RiderBone left, RiderBone right, float x, float y, float z) => Local(right, x, y, z).Local(left, x, -y, -z);

    /// <summary>Places the rider's root in the bike root's space (off the seat).</summary>
    public ClipPoser PlaceRider(Vector3 position, Quaternion rotation)
    {
        seat.position = root.TransformPoint(position);
        seat.rotation = root.rotation * rotation;
        return this;
    }

    /// <summary>Moves the rider's root up or down so the lowest point of the rider is <paramref name="clearance"/> above the ground.</summary>
    public ClipPoser GroundRider(float clearance = 0.005f)
    {
        seat.position += root.TransformVector(new Vector3(0f, clearance - LowestPoint(riderMeshes), 0f));
        return this;
    }

    public ClipPoser ArmsToGrips()
    {
        Arm(true, bike.rightHand.position, bike.rightHand.rotation, BodyDir(RidingPose.ElbowDirection(true)));
        Arm(false, bike.leftHand.position, bike.leftHand.rotation, BodyDir(RidingPose.ElbowDirection(false)));
        return this;
    }

    public ClipPoser LegToPeg(bool right, Vector3? kneeHint = null)
    {
        var goal = right ? bike.rightFoot : bike.leftFoot;
        Leg(right, goal.position, goal.rotation, BodyDir(kneeHint ?? RidingPose.KneeDirection(right)));
        return this;
    }

    public ClipPoser LegsToPegs() => LegToPeg(true).LegToPeg(false);

    /// <summary>Plants a foot flat on the ground with the ball of the foot at <paramref name="ball"/> (bike root space, y ignored), toes along <paramref name="heading"/> degrees.</summary>
    public ClipPoser FootDown(bool right, Vector3 ball, float heading, Vector3 kneeHintInRoot, float lift = 0f, float toeDown = 0f)
    {
        var rot = Quaternion.Euler(toeDown, heading, 0f);
        var ballAt = new Vector3(ball.X, 0f, ball.Z);
        Vector3 ankle = ballAt - Vector3.Transform(RidingPose.PegUnderFoot, rot);
        var foot = rider[right ? RiderBone.RightFoot : RiderBone.LeftFoot];
        var hint = root.TransformDirection(kneeHintInRoot);
        // Twice: the boot's sole is not exactly where the peg point says, so measure and correct.
        for (int i = 0; i < 2; i++)
        {
            Leg(right, root.TransformPoint(ankle), root.rotation * rot, hint);
            float low = LowestPoint([(foot, FootVertices(right))]);
            ankle.Y += lift - low;
        }
        Leg(right, root.TransformPoint(ankle), root.rotation * rot, hint);
        return this;
    }

    /// <summary>A foot off the ground at <paramref name="ankle"/> (bike root space).</summary>
    public ClipPoser FootAt(bool right, Vector3 ankle, float heading, Vector3 kneeHintInRoot, float toeDown = 0f)
    {
        Leg(right, root.TransformPoint(ankle), root.rotation * Quaternion.Euler(toeDown, heading, 0f), root.TransformDirection(kneeHintInRoot));
        return this;
    }

    /// <summary>A hand reaching to <paramref name="wrist"/> (bike root space), turned like the grip hand.</summary>
    public ClipPoser HandAt(bool right, Vector3 wrist, Vector3 elbowHintInRoot)
    {
        var bodyRot = body.rotation;
        Arm(right, root.TransformPoint(wrist), bodyRot * RidingPose.HandRotation(right), root.TransformDirection(elbowHintInRoot));
        return this;
    }

    Vector3[] FootVertices(bool right)
    {
        var foot = rider[right ? RiderBone.RightFoot : RiderBone.LeftFoot];
        foreach (var (t, v) in riderMeshes)
            if (t == foot) return v;
        return [];
    }

    Vector3 BodyDir(Vector3 inBody) => body.TransformDirection(inBody);

    public Vector3 ToRoot(Vector3 world) => root.InverseTransformPoint(world);

    /// <summary>Lowest point over meshes, as height above the bike root's ground plane.</summary>
    float LowestPoint((Transform t, Vector3[] v)[] meshes)
    {
        Matrix4x4.Invert(root.localToWorldMatrix, out var toRoot);
        float low = float.PositiveInfinity;
        foreach (var (t, verts) in meshes)
        {
            var m = t.localToWorldMatrix * toRoot;
            foreach (var v in verts) low = MathF.Min(low, Vector3.Transform(v, m).Y);
        }
        return float.IsFinite(low) ? low : 0f;
    }

    public float RiderLowest() => LowestPoint(riderMeshes);
    public float BikeLowest() => LowestPoint(bikeMeshes);

    void Arm(bool right, Vector3 goal, Quaternion rot, Vector3 bend) =>
        Reach(rider[right ? RiderBone.RightUpperArm : RiderBone.LeftUpperArm], rider[right ? RiderBone.RightForearm : RiderBone.LeftForearm],
            rider[right ? RiderBone.RightHand : RiderBone.LeftHand], goal, rot, bend, true);

    void Leg(bool right, Vector3 goal, Quaternion rot, Vector3 bend) =>
        Reach(rider[right ? RiderBone.RightThigh : RiderBone.LeftThigh], rider[right ? RiderBone.RightShin : RiderBone.LeftShin],
            rider[right ? RiderBone.RightFoot : RiderBone.LeftFoot], goal, rot, bend, false);

    /// <summary>
    /// Two-bone reach in world space: the middle joint goes off the root-to-goal line towards
    /// <paramref name="bend"/>; out of reach, the limb straightens towards the goal.
    /// </summary>
    static void Reach(Transform upper, Transform lower, Transform end, Vector3 goal, Quaternion endRotation, Vector3 bend, bool isArm)
    {
        float a = lower.localPosition.Length(), b = end.localPosition.Length();
        Vector3 start = upper.position;
        Vector3 line = goal - start;
        float d = Math.Clamp(line.Length(), MathF.Abs(a - b) + 1e-4f, a + b - 1e-4f);
        Vector3 dir = line.LengthSquared() > 1e-12f ? Vector3.Normalize(line) : Vector3.UnitZ;
        Vector3 off = bend - dir * Vector3.Dot(bend, dir);
        off = off.LengthSquared() > 1e-10f ? Vector3.Normalize(off) : Vector3.UnitZ;
        float along = (a * a - b * b + d * d) / (2f * d);
        Vector3 joint = start + dir * along + off * MathF.Sqrt(MathF.Max(a * a - along * along, 0f));
        // A knee's front is where it bends to; an elbow points away from it.
        Vector3 front = isArm ? -off : off;
        Aim(upper, joint - start, front);
        Aim(lower, start + dir * d - joint, front);
        end.rotation = endRotation;
    }

    static void Aim(Transform bone, Vector3 along, Vector3 front)
    {
        Vector3 u = Vector3.Normalize(along);
        Vector3 f = front - u * Vector3.Dot(front, u);
        f = f.LengthSquared() > 1e-10f ? Vector3.Normalize(f) : Vector3.UnitZ;
        bone.rotation = Quaternion.LookRotation(f, -u);
    }
}

/// <summary>
/// Turns timed snapshots of a <see cref="ClipPoser"/> into an <see cref="AnimationClip"/>:
/// rotations as Euler keys per axis that take the short way between neighbours, with extra keys
/// where the per-axis path would stray from the turn between two poses (near the Euler poles).
/// </summary>
internal sealed class ClipRecipe(string name, float length, WrapMode wrap, AnimationBlendMode mode = AnimationBlendMode.Blend)
{
    public readonly string name = name;
    public readonly float length = length;
    public readonly WrapMode wrap = wrap;
    public readonly AnimationBlendMode mode = mode;
    public readonly List<(float time, (Vector3 p, Quaternion r)[] pose)> keys = new();

    public const float MovedDegrees = 0.05f, MovedMetres = 1e-4f;
    /// <summary>How far the per-axis path may stray from the pose-to-pose turn before a key goes between.</summary>
    const float StrayDegrees = 2f;

    public ClipRecipe Key(float time, (Vector3, Quaternion)[] pose)
    {
        keys.Add((time, pose));
        return this;
    }

    /// <summary>
    /// The channels this clip moves away from <paramref name="reference"/>: index*2 for the
    /// position, index*2+1 for the rotation of tracked transform index.
    /// </summary>
    public void Moved(ClipPoser poser, (Vector3 p, Quaternion r)[] reference, HashSet<int> into)
    {
        foreach (var (_, pose) in keys)
            for (int i = 0; i < pose.Length; i++)
            {
                if (poser.movable[i] && Vector3.Distance(pose[i].p, reference[i].p) > MovedMetres) into.Add(i * 2);
                if (Quaternion.Angle(pose[i].r, reference[i].r) > MovedDegrees) into.Add(i * 2 + 1);
            }
    }

    /// <summary>Keys the given channels (all of them, moving or held, so a blend clip owns what its set moves).</summary>
    public AnimationClip Build(ClipPoser poser, HashSet<int> channels, TangentMode tangents = TangentMode.Smooth)
    {
        var clip = new AnimationClip(name) { wrapMode = wrap, length = length };
        keys.Sort((x, y) => x.time.CompareTo(y.time));
        for (int i = 0; i < poser.tracked.Length; i++)
        {
            string path = poser.paths[i];
            if (channels.Contains(i * 2)) KeyPosition(clip, path, i, tangents);
            if (channels.Contains(i * 2 + 1)) KeyRotation(clip, path, i, tangents);
        }
        return clip;
    }

    bool Held(int i, bool position)
    {
        var first = keys[0].pose[i];
        foreach (var (_, pose) in keys)
        {
            if (position ? Vector3.Distance(pose[i].p, first.p) > MovedMetres : Quaternion.Angle(pose[i].r, first.r) > MovedDegrees) return false;
        }
        return true;
    }

    void KeyPosition(AnimationClip clip, string path, int i, TangentMode tangents)
    {
        bool held = Held(i, true);
        foreach (var (t, pose) in keys)
        {
            clip.AddPositionKey(path, t, pose[i].p, tangents);
            if (held) break; // one key holds a value for the whole clip
        }
    }

    void KeyRotation(AnimationClip clip, string path, int i, TangentMode tangents)
    {
        bool held = Held(i, false);
        Vector3 previous = Signed(keys[0].pose[i].r.eulerAngles);
        var list = new List<(float t, Vector3 e, Quaternion q)>();
        foreach (var (t, pose) in keys)
        {
            var q = pose[i].r;
            var e = Near(q, list.Count > 0 ? list[^1].e : previous);
            if (list.Count > 0) Between(list[^1], (t, e, q), list, 0);
            list.Add((t, e, q));
            if (held) break;
        }
        foreach (var (t, e, _) in list) clip.AddRotationKey(path, t, e, tangents);
    }

    /// <summary>Adds keys between a and b while the halfway point of a per-axis blend is off the shortest turn.</summary>
    static void Between((float t, Vector3 e, Quaternion q) a, (float t, Vector3 e, Quaternion q) b, List<(float, Vector3, Quaternion)> list, int depth)
    {
        if (depth >= 4) return;
        var mid = Quaternion.Slerp(a.q, b.q, 0.5f);
        if (Quaternion.Angle(Quaternion.Euler((a.e + b.e) * 0.5f), mid) <= StrayDegrees) return;
        var m = (0.5f * (a.t + b.t), Near(mid, (a.e + b.e) * 0.5f), mid);
        Between(a, m, list, depth + 1);
        list.Add(m);
        Between(m, b, list, depth + 1);
    }

    static Vector3 Signed(Vector3 e) => new(Wrap(e.X, 0f), Wrap(e.Y, 0f), Wrap(e.Z, 0f));

    static float Wrap(float v, float near) => v - 360f * MathF.Round((v - near) / 360f);

    /// <summary>Of the two Euler triples of <paramref name="q"/>, each shifted by whole turns, the one nearest <paramref name="near"/>.</summary>
    internal static Vector3 Near(Quaternion q, Vector3 near)
    {
        Vector3 e = q.eulerAngles;
        Vector3 a = new(Wrap(e.X, near.X), Wrap(e.Y, near.Y), Wrap(e.Z, near.Z));
        Vector3 other = new(180f - e.X, e.Y + 180f, e.Z + 180f);
        Vector3 b = new(Wrap(other.X, near.X), Wrap(other.Y, near.Y), Wrap(other.Z, near.Z));
        float da = Cost(a - near), db = Cost(b - near);
        return db < da ? b : a;
    }

    static float Cost(Vector3 d) => MathF.Abs(d.X) + MathF.Abs(d.Y) + MathF.Abs(d.Z);
}
