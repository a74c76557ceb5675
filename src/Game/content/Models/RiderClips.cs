namespace MotoCircuit.Game.content.Models;

/// <summary>Clips by name, ready to be added to a clip player on the bike's root.</summary>
public sealed class ClipSet
{
    readonly Dictionary<string, AnimationClip> byName = new();

    public ClipSet(IEnumerable<AnimationClip> clips)
    {
        all = clips.ToArray();
        foreach (var c in all) byName[c.name] = c;
    }

    public IReadOnlyList<AnimationClip> all { get; }

    public AnimationClip this[string name] => byName[name];

    public bool Contains(string name) => byName.ContainsKey(name);

    /// <summary>Adds every clip under its own name.</summary>
    public void AddTo(Animation player)
    {
        foreach (var c in all) player.AddClip(c, c.name);
    }
}

/// <summary>A computer rider's five clips, in the order its rider object takes them.</summary>
public sealed record OpponentClips(AnimationClip slowRun, AnimationClip death, AnimationClip backToBike, AnimationClip leanLeft, AnimationClip leanRight)
{
    public IReadOnlyList<AnimationClip> all => [slowRun, death, backToBike, leanLeft, leanRight];
}

/// <summary>
/// The rider-on-bike clips, posed on the real bike and rider models. Paths are relative to the
/// bike's root (the object carrying the clip player). Every blend clip of a set keys every
/// transform any clip of that set moves, so a cross-fade always hands each part from one clip
/// to the next instead of leaving the last few percent of a faded pose behind. The lean poses
/// for tilt steering and the computer riders are additive and key only what they move.
/// </summary>
public static class RiderClips
{
    public const string RideOff = "Ride_H", SlowRun = "slow_run", Stand = "Stand_H";
    public const string LeftLean = "Left_H_Down", RightLean = "Right_H_Down", LeftKnee = "Left_Knee_Down", RightKnee = "Right_Knee_Down";
    public const string LeftTilt = "Left_H_DownT", RightTilt = "Right_H_DownT";
    public const string OneWheel = "OneWheel", StayOneWheel = "stayOneWheel", Back = "Back_H", Back2 = "Back_H2";
    public const string Death = "death", BackToBike = "back_to_bike";

    /// <summary>Lean of the button-steering clips at their end, and of the knee-down.</summary>
    public const float LeanDegrees = 40f, MaxKneeDownDegrees = 52f;
    /// <summary>How far the lowest point of the rider (the knee slider) stays above the road in the knee-down.</summary>
    public const float KneeClearance = 0.015f;
    /// <summary>The tilt lean clips reach <see cref="TiltTurnDegrees"/> at a fifth of their length, as far as steering drives them, and <see cref="LeanDegrees"/> + 5 at their end.</summary>
    public const float TiltTurnDegrees = 30f, TiltTurnTime = 0.2f;
    /// <summary>Nose-up pitch at the top of the wheelie: the front axle some 0.5 up.</summary>
    public const float WheelieDegrees = 21f;
    /// <summary>"Back_H2" is only ever shown at this weight over the riding pose; it is authored so that weight shows the paddling pose.</summary>
    public const float Back2Weight = 0.5f;

    public static ClipSet ForPlayer(BikeParts bike, RiderParts rider)
    {
        var p = new ClipPoser(bike, rider);
        try
        {
            var rest = p.Reset().Snapshot();
            var blend = new List<ClipRecipe>
            {
                RideOffClip(p), SlowRunClip(p), StandClip(p),
                LeanClip(p, LeftLean, -1f), LeanClip(p, RightLean, 1f),
                KneeClip(p, LeftKnee, -1f), KneeClip(p, RightKnee, 1f),
                OneWheelClip(p), StayOneWheelClip(p), BackClip(p), Back2Clip(p, rest),
            };
            var clips = BuildBlendSet(p, rest, blend);
            clips.Add(Additive(p, TiltClip(p, LeftTilt, -1f)));
            clips.Add(Additive(p, TiltClip(p, RightTilt, 1f)));
            return new ClipSet(clips);
        }
        finally { p.Restore(); }
    }

    public static OpponentClips ForOpponent(BikeParts bike, RiderParts rider)
    {
        var p = new ClipPoser(bike, rider);
        try
        {
            var rest = p.Reset().Snapshot();
            var set = BuildBlendSet(p, rest, [SlowRunClip(p), DeathClip(p), BackToBikeClip(p)]);
            return new OpponentClips(set[0], set[1], set[2], Additive(p, TiltClip(p, LeftTilt, -1f)), Additive(p, TiltClip(p, RightTilt, 1f)));
        }
        finally { p.Restore(); }
    }

    static List<AnimationClip> BuildBlendSet(ClipPoser p, (Vector3, Quaternion)[] rest, List<ClipRecipe> recipes)
    {
        var union = new HashSet<int>();
        foreach (var r in recipes) r.Moved(p, rest, union);
        var clips = new List<AnimationClip>();
        foreach (var r in recipes) clips.Add(r.Build(p, union));
        return clips;
    }

    static AnimationClip Additive(ClipPoser p, ClipRecipe r)
    {
        var moved = new HashSet<int>();
        r.Moved(p, r.keys[0].pose, moved);
        // Straight lines: steering code sets the time, so the pose should follow it evenly.
        return r.Build(p, moved, TangentMode.Linear);
    }

    // --- poses ---

    static (Vector3, Quaternion)[] Riding(ClipPoser p) => p.Reset().Snapshot();

    /// <summary>The riding crouch a little deeper or higher, head turned a touch: the riding loop's life.</summary>
    static (Vector3, Quaternion)[] Tuck(ClipPoser p, float tuck, float look) =>
        p.Reset().Torso(new TorsoPose { hipPitch = tuck * 0.4f, spinePitch = tuck, headPitch = -tuck * 1.2f, headYaw = look, headRoll = -look * 0.3f })
            .ArmsToGrips().LegsToPegs().Snapshot();

    /// <summary>Leaning into a turn: side +1 right, -1 left; hang 0..1 how far the rider hangs off; knee 0..1 how far the inside knee goes out.</summary>
    static ClipPoser Lean(ClipPoser p, float side, float degrees, float hang, float knee = 0f)
    {
        p.Reset().Roll(-side * degrees);
        p.Torso(new TorsoPose
        {
            hipShift = new Vector3(side * 0.1f * hang, -0.015f * hang, 0f),
            hipRoll = -side * 8f * hang,
            spineRoll = -side * 10f * hang,
            spinePitch = 4f * hang,
            // Eyes stay nearer the horizon than the bike, looking through the turn.
            headRoll = side * degrees * 0.45f,
            headYaw = side * 12f * hang,
        }).ArmsToGrips();
        bool inside = side > 0f;
        p.LegToPeg(!inside);
        p.LegToPeg(inside, KneeHint(side, hang, knee));
        return p;
    }

    static Vector3 KneeHint(float side, float hang, float knee)
    {
        Vector3 riding = RidingPose.KneeDirection(side > 0f);
        Vector3 open = Vector3.Lerp(riding, new Vector3(side, -0.2f, 0.55f), Mathf.Clamp01(hang) * 0.7f);
        return Vector3.Lerp(open, new Vector3(side, -0.9f, 0.15f), knee);
    }

    static ClipRecipe LeanClip(ClipPoser p, string name, float side) =>
        new ClipRecipe(name, 0.5f, WrapMode.ClampForever)
            .Key(0f, Riding(p))
            .Key(0.25f, Lean(p, side, LeanDegrees * 0.5f, 0.5f).Snapshot())
            .Key(0.5f, Lean(p, side, LeanDegrees, 1f).Snapshot());

    /// <summary>From the full lean down onto the knee: leaned over until the knee slider just clears the road.</summary>
    static ClipRecipe KneeClip(ClipPoser p, string name, float side)
    {
        float lo = LeanDegrees, hi = MaxKneeDownDegrees;
        for (int i = 0; i < 12; i++)
        {
            float mid = 0.5f * (lo + hi);
            if (KneeDown(p, side, mid).RiderLowest() > KneeClearance) lo = mid; else hi = mid;
        }
        return new ClipRecipe(name, 0.4f, WrapMode.ClampForever)
            .Key(0f, Lean(p, side, LeanDegrees, 1f).Snapshot())
            .Key(0.4f, KneeDown(p, side, lo).Snapshot());
    }

    static ClipPoser KneeDown(ClipPoser p, float side, float degrees) => Lean(p, side, degrees, 1.3f, 0.6f);

    /// <summary>
    /// Additive lean for tilt steering and the computer riders: nothing at time 0, a turn's lean at
    /// a fifth of the clip (as far as steering drives it), the full lean at its end.
    /// </summary>
    static ClipRecipe TiltClip(ClipPoser p, string name, float side) =>
        new ClipRecipe(name, 1f, WrapMode.ClampForever, AnimationBlendMode.Additive)
            .Key(0f, Riding(p))
            .Key(TiltTurnTime, Lean(p, side, TiltTurnDegrees, 0.7f).Snapshot())
            .Key(1f, Lean(p, side, LeanDegrees + 5f, 1f).Snapshot());

    static ClipRecipe SlowRunClip(ClipPoser p) =>
        new ClipRecipe(SlowRun, 2.4f, WrapMode.Loop)
            .Key(0f, Riding(p))
            .Key(0.8f, Tuck(p, 4f, 4f))
            .Key(1.6f, Tuck(p, 1.5f, -3f))
            .Key(2.4f, Riding(p));

    /// <summary>At rest: the bike tips a little onto the left foot, which is on the ground; the rider sits up.</summary>
    static ClipPoser Standing(ClipPoser p, float f)
    {
        p.Reset().Roll(6f * f).Torso(new TorsoPose { crouch = 1f - 0.25f * f, hipShift = new Vector3(-0.03f * f, 0f, 0f), headPitch = 6f * f })
            .ArmsToGrips().LegToPeg(true);
        return p;
    }

    static readonly Vector3 StandBall = new(-0.37f, 0f, -0.16f);
    static readonly Vector3 LeftKneeOut = new(-0.45f, 0.1f, 1f);

    static ClipRecipe StandClip(ClipPoser p) =>
        new ClipRecipe(Stand, 0.6f, WrapMode.ClampForever)
            .Key(0f, Riding(p))
            .Key(0.3f, Standing(p, 0.5f).FootAt(false, new Vector3(-0.3f, 0.3f, -0.3f), -8f, LeftKneeOut, 15f).Snapshot())
            .Key(0.6f, Standing(p, 1f).FootDown(false, StandBall, -12f, LeftKneeOut).Snapshot());

    /// <summary>Riding off: from the foot down, the bike comes upright and the foot goes up onto its peg.</summary>
    static ClipRecipe RideOffClip(ClipPoser p) =>
        new ClipRecipe(RideOff, 1.2f, WrapMode.Once)
            .Key(0f, Standing(p, 1f).FootDown(false, StandBall, -12f, LeftKneeOut).Snapshot())
            .Key(0.45f, Standing(p, 0.5f).FootAt(false, new Vector3(-0.34f, 0.17f, -0.1f), -10f, LeftKneeOut, 10f).Snapshot())
            .Key(0.85f, Standing(p, 0.12f).FootAt(false, new Vector3(-0.25f, 0.42f, -0.36f), -6f, LeftKneeOut, 20f).Snapshot())
            .Key(1.2f, Riding(p));

    static (Vector3, Quaternion)[] WheeliePose(ClipPoser p, float degrees, float f) =>
        p.Reset().Wheelie(degrees).Torso(new TorsoPose { hipPitch = 10f * f, spinePitch = 12f * f, headPitch = -16f * f })
            .ArmsToGrips().LegsToPegs().Snapshot();

    static ClipRecipe OneWheelClip(ClipPoser p) =>
        new ClipRecipe(OneWheel, 1f, WrapMode.Once)
            .Key(0f, Riding(p))
            .Key(0.5f, WheeliePose(p, WheelieDegrees * 0.45f, 0.5f))
            .Key(1f, WheeliePose(p, WheelieDegrees, 1f));

    static ClipRecipe StayOneWheelClip(ClipPoser p) =>
        new ClipRecipe(StayOneWheel, 1.2f, WrapMode.Loop)
            .Key(0f, WheeliePose(p, WheelieDegrees, 1f))
            .Key(0.6f, WheeliePose(p, WheelieDegrees - 2f, 0.8f))
            .Key(1.2f, WheeliePose(p, WheelieDegrees, 1f));

    /// <summary>One foot's part in paddling backwards: planted at z (the foot slides forward as the bike rolls back), or lifted.</summary>
    readonly record struct Foot(float z, float lift = 0f);

    static readonly Vector3 PaddleKnee = new(0.4f, 0f, 1f);

    static (Vector3, Quaternion)[] Paddle(ClipPoser p, Foot left, Foot right)
    {
        p.Reset().Torso(new TorsoPose { crouch = 0.8f, headYaw = 28f, headPitch = 4f }).ArmsToGrips();
        PaddleFoot(p, false, left);
        PaddleFoot(p, true, right);
        return p.Snapshot();
    }

    static void PaddleFoot(ClipPoser p, bool right, Foot f)
    {
        float s = right ? 1f : -1f;
        var hint = new Vector3(s * PaddleKnee.X, PaddleKnee.Y, PaddleKnee.Z);
        // On the toes: a seated rider only just reaches the road.
        p.FootDown(right, new Vector3(s * (f.lift > 0f ? 0.32f : 0.34f), 0f, f.z), s * 8f, hint, f.lift, f.lift > 0f ? 15f : 28f);
    }

    /// <summary>The first push back: both feet down, one push, feet back up; it ends as it starts so "Back_H2" can take over.</summary>
    static ClipRecipe BackClip(ClipPoser p) =>
        new ClipRecipe(Back, 1.2f, WrapMode.Once)
            .Key(0f, Riding(p))
            .Key(0.35f, Paddle(p, new Foot(-0.3f), new Foot(-0.3f)))
            .Key(0.575f, Paddle(p, new Foot(-0.14f), new Foot(-0.14f)))
            .Key(0.8f, Paddle(p, new Foot(0.02f), new Foot(0.02f)))
            .Key(1.2f, Riding(p));

    /// <summary>
    /// Paddling on, feet in turn. Shown at half weight over the riding pose, so each part is keyed
    /// at twice its offset from that pose: the half-way mix is then the paddling pose itself.
    /// </summary>
    static ClipRecipe Back2Clip(ClipPoser p, (Vector3 p, Quaternion r)[] rest)
    {
        var r = new ClipRecipe(Back2, 1.2f, WrapMode.Loop);
        static Foot planted(float z) => new(z);
        var up = new Foot(-0.15f, 0.1f);
        var cycle = new (float t, Foot l, Foot rt)[]
        {
            (0f, planted(-0.3f), up), (0.3f, planted(-0.12f), new Foot(-0.3f, 0.05f)),
            (0.6f, planted(0.02f), planted(-0.3f)), (0.9f, up, planted(-0.12f)), (1.2f, planted(-0.3f), up),
        };
        foreach (var (t, l, rt) in cycle) r.Key(t, Doubled(rest, Paddle(p, l, rt)));
        return r;
    }

    static (Vector3, Quaternion)[] Doubled((Vector3 p, Quaternion r)[] rest, (Vector3 p, Quaternion r)[] pose)
    {
        float w = 1f / Back2Weight;
        var d = new (Vector3, Quaternion)[pose.Length];
        for (int i = 0; i < pose.Length; i++)
        {
            var offset = Quaternion.Inverse(rest[i].r) * pose[i].r;
            d[i] = (rest[i].p + (pose[i].p - rest[i].p) * w, rest[i].r * Power(offset, w));
        }
        return d;
    }

    static Quaternion Power(Quaternion q, float w)
    {
        if (q.W < 0f) q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        float s = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z);
        if (s < 1e-7f) return Quaternion.Identity;
        float half = MathF.Atan2(s, q.W) * w, k = MathF.Sin(half) / s;
        return new Quaternion(q.X * k, q.Y * k, q.Z * k, MathF.Cos(half));
    }

    // --- the computer riders' knock-down and come-back ---

    /// <summary>Where the thrown rider ends up (bike root space, ground level) and which way his head points.</summary>
    static readonly Vector3 LyingAt = new(-1.75f, 0f, -1.65f);
    static readonly Vector3 HeadWay = Vector3.Normalize(new Vector3(-0.35f, 0f, -1f));
    /// <summary>The bike goes down on its left side.</summary>
    const float FallenRoll = 74f;

    static Quaternion LyingRotation => Quaternion.LookRotation(Vector3.UnitY, HeadWay);
    static Quaternion Facing(Vector3 dir) => Quaternion.LookRotation(Vector3.Normalize(new Vector3(dir.X, 0f, dir.Z)), Vector3.UnitY);

    /// <summary>Limbs flung loose while in the air.</summary>
    static ClipPoser Sprawl(ClipPoser p, float open) =>
        p.Local(RiderBone.Hips, 0f, 0f, 0f).Local(RiderBone.Spine, -6f * open, 0f, 0f).Local(RiderBone.Chest, -6f * open, 0f, 0f)
            .Local(RiderBone.Neck, 12f, 0f, 0f).Local(RiderBone.Head, 6f, 0f, 0f)
            .Pair(RiderBone.LeftUpperArm, RiderBone.RightUpperArm, -35f * (1f - open), 0f, 30f + 45f * open)
            .Pair(RiderBone.LeftForearm, RiderBone.RightForearm, -35f, 0f, 0f)
            .Pair(RiderBone.LeftHand, RiderBone.RightHand, 0f, 0f, 0f)
            .Pair(RiderBone.LeftThigh, RiderBone.RightThigh, -50f * (1f - open), 0f, 8f + 10f * open)
            .Pair(RiderBone.LeftShin, RiderBone.RightShin, 40f * (1f - open) + 10f, 0f, 0f)
            .Pair(RiderBone.LeftFoot, RiderBone.RightFoot, 10f, 0f, 0f);

    /// <summary>On his back, arms out; <paramref name="stir"/> lifts the head and the right knee.</summary>
    static ClipPoser Lying(ClipPoser p, float stir)
    {
        p.Reset().Roll(FallenRoll).GroundBike();
        p.PlaceRider(LyingAt, LyingRotation)
            .Local(RiderBone.Hips, 0f, 0f, 0f).Local(RiderBone.Spine, -3f, 0f, 0f).Local(RiderBone.Chest, -3f, 0f, 0f)
            .Local(RiderBone.Neck, -6f + 34f * stir, 18f, 0f).Local(RiderBone.Head, -4f + 16f * stir, 12f, 0f)
            .Pair(RiderBone.LeftUpperArm, RiderBone.RightUpperArm, 0f, 0f, 55f)
            .Pair(RiderBone.LeftForearm, RiderBone.RightForearm, -30f, 0f, 0f)
            .Pair(RiderBone.LeftHand, RiderBone.RightHand, 0f, 0f, 0f)
            .Pair(RiderBone.LeftThigh, RiderBone.RightThigh, -6f, 0f, 9f)
            .Pair(RiderBone.LeftShin, RiderBone.RightShin, 8f, 0f, 0f)
            .Pair(RiderBone.LeftFoot, RiderBone.RightFoot, 25f, 15f, 0f)
            .Local(RiderBone.RightThigh, -15f - 25f * stir, 0f, 9f).Local(RiderBone.RightShin, 30f + 35f * stir, 0f, 0f);
        return p.GroundRider();
    }

    /// <summary>The rider's root in bike root space while he is still on the bike (to throw him from there).</summary>
    static (Vector3 p, Quaternion r) Thrown(ClipPoser p, float f, Vector3 at, float height)
    {
        var r = Quaternion.Slerp(Quaternion.Identity, LyingRotation, f);
        return (at + new Vector3(0f, height, 0f), r);
    }

    static ClipRecipe DeathClip(ClipPoser p)
    {
        var r = new ClipRecipe(Death, 1.6f, WrapMode.ClampForever).Key(0f, Riding(p));
        var t1 = Thrown(p, 0.25f, new Vector3(-0.4f, 0f, -0.45f), 1.1f);
        p.Reset().Roll(16f);
        r.Key(0.25f, Sprawl(p.PlaceRider(t1.p, t1.r), 0.35f).Snapshot());
        var t2 = Thrown(p, 0.75f, new Vector3(-1.25f, 0f, -1.15f), 0.55f);
        p.Reset().Roll(48f);
        r.Key(0.6f, Sprawl(p.PlaceRider(t2.p, t2.r), 0.9f).Snapshot());
        r.Key(1f, Lying(p, 0f).Snapshot());
        r.Key(1.6f, Lying(p, 0.25f).Snapshot());
        return r;
    }

    // The come-back, standing beside the bike's left side: left hand on the left grip, right hand on the seat.
    static readonly Vector3 SeatHold = new(-0.08f, 0.86f, -0.38f);

    static ClipPoser Reaching(ClipPoser p, Vector3 at, Vector3 face, float bend, float squat)
    {
        p.PlaceRider(at + new Vector3(0f, 0.93f - squat, 0f), Facing(face))
            .Torso(new TorsoPose { crouch = 0f, hipPitch = bend * 0.6f, spinePitch = bend * 0.4f, headPitch = -bend * 0.5f });
        var bodyRot = Facing(face);
        Vector3 rightOf = Vector3.Transform(Vector3.UnitX, bodyRot), ahead = Vector3.Transform(Vector3.UnitZ, bodyRot);
        p.FootDown(false, at - rightOf * 0.17f + ahead * 0.05f, Heading(face) - 10f, ahead + Vector3.UnitY * 0.2f);
        p.FootDown(true, at + rightOf * 0.17f - ahead * 0.12f, Heading(face) + 10f, ahead + Vector3.UnitY * 0.2f);
        p.HandAt(false, p.ToRoot(p.bike.leftHand.position), -ahead + Vector3.UnitY * 0.3f - rightOf);
        p.HandAt(true, p.ToRoot(p.bike.MainBody.TransformPoint(SeatHold)), -ahead + Vector3.UnitY * 0.3f + rightOf);
        return p;
    }

    static float Heading(Vector3 dir) => MathF.Atan2(dir.X, dir.Z) * Mathf.Rad2Deg;

    static ClipRecipe BackToBikeClip(ClipPoser p)
    {
        var r = new ClipRecipe(BackToBike, 6f, WrapMode.ClampForever);
        r.Key(0f, Lying(p, 0.25f).Snapshot());
        var stirred = Lying(p, 1f).Snapshot();
        r.Key(0.9f, stirred);

        // Sitting up on the road, leaning back on the hands, knees up.
        Vector3 feetWay = -HeadWay;
        p.Reset().Roll(FallenRoll).GroundBike();
        p.PlaceRider(LyingAt, Facing(feetWay) * Quaternion.Euler(-12f, 0f, 0f))
            .Local(RiderBone.Hips, 0f, 0f, 0f).Local(RiderBone.Spine, 10f, 0f, 0f).Local(RiderBone.Chest, 8f, 0f, 0f)
            .Local(RiderBone.Neck, 8f, 0f, 0f).Local(RiderBone.Head, 4f, 0f, 0f)
            .Pair(RiderBone.LeftUpperArm, RiderBone.RightUpperArm, 35f, 0f, 18f)
            .Pair(RiderBone.LeftForearm, RiderBone.RightForearm, -10f, 0f, 0f)
            .Pair(RiderBone.LeftHand, RiderBone.RightHand, 40f, 0f, 0f)
            .Pair(RiderBone.LeftThigh, RiderBone.RightThigh, -75f, 0f, 8f)
            .Pair(RiderBone.LeftShin, RiderBone.RightShin, 70f, 0f, 0f)
            .Pair(RiderBone.LeftFoot, RiderBone.RightFoot, -5f, 0f, 0f);
        var sitting = p.GroundRider().Snapshot();
        r.Key(1.8f, sitting);
        // Rising from the back to sitting swings the hips through the road unless held up.
        foreach (float f in (ReadOnlySpan<float>)[0.25f, 0.5f, 0.75f]) r.Key(0.9f + 0.9f * f, p.Between(stirred, sitting, f));

        // Up into a squat, turning towards the bike.
        p.Reset().Roll(FallenRoll).GroundBike();
        p.PlaceRider(LyingAt + new Vector3(0.05f, 0f, 0.5f), Facing(new Vector3(1f, 0f, 0.6f)))
            .Torso(new TorsoPose { crouch = 0f, hipPitch = 35f, spinePitch = 10f, headPitch = -30f })
            .Pair(RiderBone.LeftUpperArm, RiderBone.RightUpperArm, -40f, 0f, 10f)
            .Pair(RiderBone.LeftForearm, RiderBone.RightForearm, -30f, 0f, 0f)
            .Pair(RiderBone.LeftHand, RiderBone.RightHand, 0f, 0f, 0f)
            .Pair(RiderBone.LeftThigh, RiderBone.RightThigh, -95f, 0f, 12f)
            .Pair(RiderBone.LeftShin, RiderBone.RightShin, 120f, 0f, 0f)
            .Pair(RiderBone.LeftFoot, RiderBone.RightFoot, -25f, 0f, 0f);
        r.Key(2.6f, p.GroundRider().Snapshot());

        // Bent over the fallen bike, hands on it, then lifting it upright while stepping in.
        p.Reset().Roll(FallenRoll).GroundBike();
        r.Key(3.4f, Reaching(p, new Vector3(-1.65f, 0f, -0.1f), Vector3.UnitX, 60f, 0.2f).Snapshot());
        p.Reset().Roll(FallenRoll * 0.45f);
        r.Key(4.0f, Reaching(p, new Vector3(-1.2f, 0f, -0.07f), Vector3.UnitX, 40f, 0.08f).Snapshot());
        p.Reset();
        r.Key(4.6f, Reaching(p, new Vector3(-0.72f, 0f, -0.05f), new Vector3(1f, 0f, 0.25f), 25f, 0.02f).Snapshot());

        // Right leg over the seat, left foot still down, hands to the bars; then down into the riding pose.
        p.Reset();
        p.PlaceRider(new Vector3(-0.12f, 1.0f, -0.3f), Quaternion.Euler(0f, -10f, 6f))
            .Torso(new TorsoPose { crouch = 0.4f, headPitch = 4f })
            .ArmsToGrips()
            .Local(RiderBone.RightThigh, -20f, 0f, 75f).Local(RiderBone.RightShin, 70f, 0f, 0f).Local(RiderBone.RightFoot, 20f, 0f, 0f)
            .FootDown(false, new Vector3(-0.45f, 0f, -0.15f), -10f, new Vector3(-0.3f, 0.1f, 1f), 0f, 15f);
        r.Key(5.3f, p.Snapshot());
        r.Key(6f, Riding(p));
        return r;
    }
}
