/*
 * Checks the rider animation clips by posing a built bike and rider and measuring the result in
 * world space. ClipFixture builds the models, loads either the player's or the opponent's clips
 * into one player and offers the measures: lean, lowest point, foot height and distance of the
 * hands from the grips. Show freezes a clip at a chosen time and applies it at once, so most tests
 * need no frames; only the cross-fade test lets the host run. The tests in the abstract base run
 * once for each derived class, and so cover both clip sets.
 */
using MotoCircuit.Game.content.Models;

namespace MotoCircuit.Game.Tests;

/// <summary>A bike and rider at the origin with a clip player holding the rider clips.</summary>
public abstract class ClipFixture : ModelFixture
{
    protected readonly BikeParts bike;
    protected readonly RiderParts rider;
    protected readonly Animation anim;
    protected readonly IReadOnlyList<AnimationClip> clips;

    /// <summary>
    /// xUnit creates a new instance for each test case, so each starts from freshly built models
    /// with nothing playing. The player sits on Heavybike, which makes curve paths relative to that
    /// object.
    /// </summary>
    protected ClipFixture(bool opponent)
    {
        (bike, rider) = BikeAndRider();
        anim = bike.Heavybike.AddComponent<Animation>();
        anim.playAutomatically = false;
        clips = opponent ? RiderClips.ForOpponent(bike, rider).all : RiderClips.ForPlayer(bike, rider).all;
        foreach (var c in clips) anim.AddClip(c, c.name);
    }

    protected static bool IsTilt(string name) => name is RiderClips.LeftTilt or RiderClips.RightTilt;

    /// <summary>Shows one clip at a normalized time the way the game plays it: tilt leans added over the riding loop's start.</summary>
    protected void Show(string name, float normalizedTime, float weight = 1f)
    {
        // Clears the pose shown before, so calls to Show can follow each other in any order within
        // a test.
        anim.Stop();
        var s = anim[name]!;
        if (IsTilt(name))
        {
            // A tilt clip holds only an offset and needs a pose underneath. The riding loop is
            // frozen at its start to supply it, and the tilt goes on a higher layer to be added on
            // top.
            anim.Play(RiderClips.SlowRun);
            anim[RiderClips.SlowRun]!.speed = 0f;
            s.layer = 11;
            s.blendMode = AnimationBlendMode.Additive;
            s.enabled = true;
        }
        else anim.Play(name, PlayMode.StopAll);
        // Set after Play, so that starting the clip cannot override them. Speed 0 keeps the clip
        // at the chosen time, and Sample writes the pose without a frame; without that call the
        // transforms would still show the old one.
        s.weight = weight;
        s.speed = 0f;
        s.normalizedTime = normalizedTime;
        anim.Sample();
    }

    /// <summary>Bike lean from upright in degrees, positive to the right.</summary>
    protected float Lean => Vector3.Angle(bike.MainBody.up, Vector3.UnitY) * MathF.Sign(bike.MainBody.up.X);

    /// <summary>
    /// Height of the lowest mesh vertex under the transform, with the road at 0. Vertices are used
    /// rather than transform origins because it is the surface that touches the ground. With no
    /// vertices the result is positive infinity, which passes a check such as "above -0.02".
    /// </summary>
    protected static float Lowest(Transform t)
    {
        float low = float.PositiveInfinity;
        foreach (var (w, _) in WorldVertices(t)) low = MathF.Min(low, w.Y);
        return low;
    }

    protected float LowestOfBike()
    {
        float low = float.PositiveInfinity;
        // The rider hangs under the bike in the hierarchy, so his meshes are left out here;
        // otherwise a foot on the road would count as the bike's lowest point.
        foreach (var (w, f) in WorldVertices(bike.Heavybike.transform))
            if (!f.transform.IsChildOf(rider.root.transform)) low = MathF.Min(low, w.Y);
        return low;
    }

    protected float Foot(bool right) => Lowest(rider[right ? RiderBone.RightFoot : RiderBone.LeftFoot]);

    protected Vector3 Grip(bool right) => (right ? bike.rightHand : bike.leftHand).TransformPoint(RidingPose.GripInHand(right));

    /// <summary>
    /// Gap between the rider's own grip point and the grip on the bar, both in world space, so it
    /// stays comparable however far the bike leans.
    /// </summary>
    protected float HandOff(bool right) => Vector3.Distance(rider.GripPoint(right), Grip(right));

    /// <summary>
    /// The second backing clip is made to be shown at a reduced weight. At full weight its pose
    /// would be a different one from what the checks are about.
    /// </summary>
    protected float WeightOf(string name) => name == RiderClips.Back2 ? RiderClips.Back2Weight : 1f;

    /// <summary>
    /// Yields each transform below the root with its slash-joined path, the key that GetCurve
    /// expects. The root is skipped, as it has no path relative to itself.
    /// </summary>
    IEnumerable<(string path, Transform t)> Paths()
    {
        var root = bike.Heavybike.transform;
        foreach (var t in bike.Heavybike.GetComponentsInChildren<Transform>())
        {
            if (t == root) continue;
            var names = new List<string>();
            // Climbs from the transform to the root, so each name goes in front: a wheel under a
            // fork under a body becomes body/fork/wheel.
            for (var c = t; c != root; c = c.parent!) names.Insert(0, c.gameObject.name);
            yield return (string.Join('/', names), t);
        }
    }

    [Fact]
    public void NoClipMovesTheWheelsAxlesOrBars()
    {
        // The same rule is checked twice: no clip may hold a curve for these parts, and sampling
        // must leave their local pose exactly as built. Local values are used because the body
        // carrying the parts does move.
        var moving = new[] { bike.wheelFront, bike.wheelBack, bike.AxleFront, bike.AxleBack, bike.bikeSteer, bike.swingArm };
        var built = moving.Select(t => (t.localPosition, t.localRotation)).ToArray();
        foreach (var (path, t) in Paths())
            if (moving.Contains(t))
                foreach (var prop in Enum.GetValues<AnimProperty>())
                    foreach (var c in clips) Assert.Null(c.GetCurve(path, prop));
        foreach (var c in clips)
            for (int i = 0; i <= 8; i++)
            {
                Show(c.name, i / 8f, WeightOf(c.name));
                for (int k = 0; k < moving.Length; k++)
                {
                    Assert.Equal(built[k].localPosition, moving[k].localPosition);
                    Assert.Equal(built[k].localRotation, moving[k].localRotation);
                }
            }
    }

    /// <summary>
    /// Keys are angles in degrees and are interpolated as plain numbers. Going from 170 to -170
    /// would sweep 340 degrees backwards, while 170 to 190 turns the intended 20, so neighbouring
    /// keys must differ by less than 180.
    /// </summary>
    [Fact]
    public void RotationKeysTakeTheShortWay()
    {
        int curves = 0;
        foreach (var c in clips)
            foreach (var (path, _) in Paths())
                foreach (var prop in new[] { AnimProperty.RotationX, AnimProperty.RotationY, AnimProperty.RotationZ })
                {
                    var curve = c.GetCurve(path, prop);
                    if (curve == null) continue;
                    curves++;
                    for (int k = 1; k < curve.length; k++)
                        Assert.True(MathF.Abs(curve[k].value - curve[k - 1].value) < 180f, $"{c.name} {path} {prop}: {curve[k - 1].value} -> {curve[k].value}");
                }
        // Guards against an empty pass: if no path matched a curve, the loops above would have
        // checked nothing.
        Assert.True(curves > 0);
    }

    [Fact]
    public void NothingSinksIntoTheRoad()
    {
        foreach (var c in clips)
            for (int i = 0; i <= 12; i++)
            {
                // Thirteen samples per clip, both ends included, with 2 cm allowed below the road.
                // Bike and rider are measured apart so that a failure names the one that sank.
                Show(c.name, i / 12f, WeightOf(c.name));
                Assert.True(LowestOfBike() > -0.02f, $"{c.name} at {i / 12f}: bike down to {LowestOfBike()}");
                Assert.True(Lowest(rider.root.transform) > -0.02f, $"{c.name} at {i / 12f}: rider down to {Lowest(rider.root.transform)}");
            }
    }

    /// <summary>
    /// A snapshot of local poses in hierarchy order. ToArray matters: a lazy query would read the
    /// transforms later, after another clip had changed them.
    /// </summary>
    protected (Vector3 p, Quaternion r)[] Locals() =>
        bike.Heavybike.GetComponentsInChildren<Transform>().Select(t => (t.localPosition, t.localRotation)).ToArray();

    /// <summary>
    /// Compares by index, so both snapshots must come from the same unchanged hierarchy. The angle
    /// tolerance comes before the distance tolerance, which is easy to swap when passing both by
    /// position.
    /// </summary>
    protected static void AssertSamePose((Vector3 p, Quaternion r)[] actual, (Vector3 p, Quaternion r)[] expected, float degrees = 0.5f, float metres = 1e-3f)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < actual.Length; i++)
        {
            Assert.True(Vector3.Distance(actual[i].p, expected[i].p) <= metres, $"transform {i} moved {Vector3.Distance(actual[i].p, expected[i].p)}");
            Assert.True(Quaternion.Angle(actual[i].r, expected[i].r) <= degrees, $"transform {i} turned {Quaternion.Angle(actual[i].r, expected[i].r)}");
        }
    }
}

/// <summary>
/// False selects the player's clips for the fixture, including the inherited tests.
/// </summary>
public class PlayerClipTests() : ClipFixture(false)
{
    [Theory]
    [InlineData(RiderClips.RideOff, 1.2f, WrapMode.Once)]
    [InlineData(RiderClips.SlowRun, 2.4f, WrapMode.Loop)]
    [InlineData(RiderClips.Stand, 0.6f, WrapMode.ClampForever)]
    [InlineData(RiderClips.LeftLean, 0.5f, WrapMode.ClampForever)]
    [InlineData(RiderClips.RightLean, 0.5f, WrapMode.ClampForever)]
    [InlineData(RiderClips.LeftKnee, 0.4f, WrapMode.ClampForever)]
    [InlineData(RiderClips.RightKnee, 0.4f, WrapMode.ClampForever)]
    [InlineData(RiderClips.LeftTilt, 1f, WrapMode.ClampForever)]
    [InlineData(RiderClips.RightTilt, 1f, WrapMode.ClampForever)]
    [InlineData(RiderClips.OneWheel, 1f, WrapMode.Once)]
    [InlineData(RiderClips.StayOneWheel, 1.2f, WrapMode.Loop)]
    [InlineData(RiderClips.Back, 1.2f, WrapMode.Once)]
    [InlineData(RiderClips.Back2, 1.2f, WrapMode.Loop)]
    public void EachClipHasItsLengthAndWrapMode(string name, float length, WrapMode wrap)
    {
        var s = anim[name];
        Assert.NotNull(s);
        Assert.Equal(length, s.length, 3);
        Assert.Equal(wrap, s.wrapMode);
        Assert.False(s.clip.empty);
    }

    /// <summary>
    /// The thirteen rows above prove that each expected clip is present; the count proves that
    /// there are no others. Adding a clip means changing both.
    /// </summary>
    [Fact]
    public void PlayerSetHasExactlyTheThirteenClips() =>
        Assert.Equal(13, clips.Select(c => c.name).Distinct().Count());

    [Theory]
    [InlineData(RiderClips.LeftLean, 1f, -50f, -30f)]
    [InlineData(RiderClips.RightLean, 1f, 30f, 50f)]
    [InlineData(RiderClips.LeftLean, 0.3f, -20f, -5f)]
    [InlineData(RiderClips.LeftKnee, 1f, -55f, -40f)]
    [InlineData(RiderClips.RightKnee, 1f, 40f, 55f)]
    [InlineData(RiderClips.LeftTilt, 1f, -50f, -35f)]
    [InlineData(RiderClips.RightTilt, 1f, 35f, 50f)]
    // As far as steering drives the tilt leans: a fifth of the clip is a turn's lean.
    [InlineData(RiderClips.LeftTilt, 0.2f, -35f, -25f)]
    [InlineData(RiderClips.RightTilt, 0.2f, 25f, 35f)]
    [InlineData(RiderClips.RightTilt, 0.1f, 10f, 20f)]
    [InlineData(RiderClips.Stand, 1f, -9f, -3f)]
    [InlineData(RiderClips.SlowRun, 0.5f, -0.5f, 0.5f)]
    public void LeansTipTheBikeTheirWay(string name, float t, float min, float max)
    {
        // Negative is left and positive is right. Standing also leans a little to the left,
        // towards the foot that is put down.
        Show(name, t);
        Assert.InRange(Lean, min, max);
    }

    [Theory]
    [InlineData(RiderClips.LeftLean, -1f)]
    [InlineData(RiderClips.RightLean, 1f)]
    [InlineData(RiderClips.LeftTilt, -1f)]
    [InlineData(RiderClips.RightTilt, 1f)]
    public void LeaningRiderHangsOffIntoTheTurn(string name, float side)
    {
        // Multiplying by side folds both directions into one check: on a left lean, hips at X =
        // -0.08 give 0.08, which passes the 0.05 limit.
        Show(name, 1f);
        // Relative to the leaning bike: hips and head both move to the inside.
        var hips = bike.MainBody.InverseTransformPoint(rider[RiderBone.Hips].position);
        var head = bike.MainBody.InverseTransformPoint(rider[RiderBone.Head].position);
        Assert.True(hips.X * side > 0.05f, $"hips at {hips.X}");
        Assert.True(head.X * side > 0.1f, $"head at {head.X}");
        // And the tyres stay on the road: the bike rolls about its tread.
        Assert.InRange(LowestOfBike(), -0.02f, 0.02f);
    }

    [Theory]
    [InlineData(RiderClips.LeftKnee, false)]
    [InlineData(RiderClips.RightKnee, true)]
    public void KneeDownPutsTheInsideKneeNearTheRoad(string name, bool right)
    {
        Show(name, 1f);
        // The origin of the shin bone serves as the knee. The opposite knee must be at least 0.3
        // higher, so a rider who merely sinks as a whole does not pass.
        float inside = rider[right ? RiderBone.RightShin : RiderBone.LeftShin].position.Y;
        float outside = rider[right ? RiderBone.LeftShin : RiderBone.RightShin].position.Y;
        Assert.InRange(inside, 0f, 0.25f);
        Assert.True(outside > inside + 0.3f);
        // Touching, not digging in.
        Assert.InRange(Lowest(rider.root.transform), -0.005f, 0.05f);
    }

    [Fact]
    public void StandingPutsTheLeftFootOnTheGroundAndKeepsTheRightOnItsPeg()
    {
        Show(RiderClips.Stand, 1f);
        Assert.InRange(Foot(false), -0.015f, 0.015f);
        Assert.True(Foot(true) > 0.2f);
        // The peg is taken through MainBody because it leans with the bike; a fixed world position
        // would be wrong here.
        Assert.True(Vector3.Distance(rider.PegPoint(true), bike.MainBody.TransformPoint(BikeGeometry.Peg(true))) < 0.02f);
    }

    [Fact]
    public void RideOffLiftsTheFootFromTheGroundToItsPeg()
    {
        // Three moments of one movement: the foot on the road at the start, clear of it half way,
        // and within 1 cm of the peg at the end.
        Show(RiderClips.RideOff, 0f);
        Assert.InRange(Foot(false), -0.015f, 0.015f);
        Show(RiderClips.RideOff, 0.5f);
        Assert.True(Foot(false) > 0.05f);
        Show(RiderClips.RideOff, 1f);
        Assert.True(Vector3.Distance(rider.PegPoint(false), bike.MainBody.TransformPoint(BikeGeometry.Peg(false))) < 0.01f);
    }

    [Theory]
    [InlineData(RiderClips.OneWheel, 1f, 0.4f, 0.7f)]
    [InlineData(RiderClips.OneWheel, 0f, -0.01f, 0.01f)]
    [InlineData(RiderClips.StayOneWheel, 0f, 0.4f, 0.7f)]
    [InlineData(RiderClips.StayOneWheel, 0.5f, 0.35f, 0.7f)]
    public void WheelieLiftsTheFrontAndKeepsTheRearOnTheRoad(string name, float t, float min, float max)
    {
        // Read before the clip is shown, since the lift is measured against the untouched model.
        float frontRest = bike.AxleFront.position.Y;
        Show(name, t);
        Assert.InRange(bike.AxleFront.position.Y - frontRest, min, max);
        // The rear axle may shift by no more than 5 mm in height or along the bike, so the bike
        // has to pitch about it rather than rise or roll forward.
        Assert.InRange(bike.AxleBack.position.Y, BikeGeometry.WheelRadius - 0.005f, BikeGeometry.WheelRadius + 0.005f);
        Assert.InRange(bike.AxleBack.position.Z, BikeGeometry.RearAxle.Z - 0.005f, BikeGeometry.RearAxle.Z + 0.005f);
    }

    [Fact]
    public void StayOneWheelBobs()
    {
        // The loop is highest at its start and lower half way; the dip must be visible, 2 cm, but
        // no more than 10 cm.
        Show(RiderClips.StayOneWheel, 0f);
        float top = bike.AxleFront.position.Y;
        Show(RiderClips.StayOneWheel, 0.5f);
        Assert.InRange(top - bike.AxleFront.position.Y, 0.02f, 0.1f);
    }

    [Theory]
    [InlineData(RiderClips.Back, 0.3f)]
    [InlineData(RiderClips.Back, 0.65f)]
    public void BackingUpPutsBothFeetDown(string name, float t)
    {
        Show(name, t);
        Assert.InRange(Foot(false), -0.015f, 0.02f);
        Assert.InRange(Foot(true), -0.015f, 0.02f);
    }

    [Theory]
    [InlineData(0f, true, false)]
    [InlineData(0.25f, true, false)]
    [InlineData(0.5f, true, true)]
    [InlineData(0.75f, false, true)]
    public void SecondBackingClipAtHalfWeightPaddlesWithTheFeetInTurn(float t, bool leftDown, bool rightDown)
    {
        Show(RiderClips.Back2, t, RiderClips.Back2Weight);
        // The first value of each pair picks the foot, false for left. The feet overlap at 0.5,
        // where both are down; at the other times the free foot must be more than 4 cm up.
        foreach (var (right, down) in new[] { (false, leftDown), (true, rightDown) })
        {
            if (down) Assert.InRange(Foot(right), -0.015f, 0.02f);
            else Assert.True(Foot(right) > 0.04f, $"the lifted foot at {Foot(right)}");
        }
    }

    [Fact]
    public void BackingClipEndsAsItStarts()
    {
        Show(RiderClips.Back, 1f);
        var end = Locals();
        Show(RiderClips.Back, 0f);
        AssertSamePose(Locals(), end);
    }

    [Theory]
    [InlineData(RiderClips.LeftKnee)]
    [InlineData(RiderClips.RightLean)]
    [InlineData(RiderClips.OneWheel)]
    [InlineData(RiderClips.Stand)]
    public void CrossFadingBackToTheRidingLoopLeavesNothingOfThePose(string name)
    {
        anim.Play(name);
        // Holds the clip at its final pose, the furthest from riding, so that the fade starts from
        // the hardest case.
        anim[name]!.normalizedTime = 1f;
        anim[name]!.speed = 0f;
        host.Step(3);
        anim.CrossFade(RiderClips.SlowRun, 0.2f, PlayMode.StopAll);
        // The fade takes 0.2 s, so 0.5 s leaves time for the old clip to stop. What follows looks
        // for remains of it in the lean, the body's offset, the hands and the left foot, which
        // standing takes off its peg.
        host.StepSeconds(0.5f);
        Assert.False(anim.IsPlaying(name));
        Assert.InRange(Lean, -0.5f, 0.5f);
        Assert.InRange(bike.MainBody.localPosition.Length(), 0f, 0.005f);
        Assert.True(HandOff(true) < 0.03f && HandOff(false) < 0.03f);
        Assert.True(Vector3.Distance(rider.PegPoint(false), bike.MainBody.TransformPoint(BikeGeometry.Peg(false))) < 0.03f);
    }

    [Theory]
    [InlineData(RiderClips.LeftTilt)]
    [InlineData(RiderClips.RightTilt)]
    public void TiltLeansAddNothingAtTheirStart(string name)
    {
        anim.Play(RiderClips.SlowRun);
        anim[RiderClips.SlowRun]!.speed = 0f;
        anim.Sample();
        // The base pose that Show also puts under a tilt clip, so any difference comes from the
        // clip itself. The angle tolerance of 0.00001 degrees leaves practically no room for one.
        var plain = Locals();
        Show(name, 0f);
        AssertSamePose(Locals(), plain, 1e-5f, 1e-3f);
        // Driven below its start (the other side's turn), the clip still adds nothing.
        Show(name, -0.2f);
        AssertSamePose(Locals(), plain, 1e-5f, 1e-3f);
    }

    /// <summary>
    /// The player's clips that are held to the grips at full weight. Back2 is absent because it has
    /// its own test at its reduced weight; a new clip is checked for hands only once it is listed
    /// here.
    /// </summary>
    public static TheoryData<string> RidingClips => new()
    {
        RiderClips.SlowRun, RiderClips.Stand, RiderClips.LeftLean, RiderClips.RightLean, RiderClips.LeftKnee, RiderClips.RightKnee,
        RiderClips.LeftTilt, RiderClips.RightTilt, RiderClips.OneWheel, RiderClips.StayOneWheel, RiderClips.Back, RiderClips.RideOff,
    };

    [Theory]
    [MemberData(nameof(RidingClips))]
    public void HandsStayOnTheGrips(string name)
    {
        for (int i = 0; i <= 10; i++)
        {
            Show(name, i / 10f);
            Assert.True(HandOff(true) < 0.03f && HandOff(false) < 0.03f, $"{name} at {i / 10f}: hands {HandOff(true):0.000} {HandOff(false):0.000} off the grips");
        }
    }

    [Fact]
    public void SecondBackingClipAtHalfWeightKeepsHandsOnTheGrips()
    {
        for (int i = 0; i <= 8; i++)
        {
            Show(RiderClips.Back2, i / 8f, RiderClips.Back2Weight);
            Assert.True(HandOff(true) < 0.03f && HandOff(false) < 0.03f, $"at {i / 8f}: hands {HandOff(true):0.000} {HandOff(false):0.000} off the grips");
        }
    }

    [Fact]
    public void RidingLoopStaysCloseToTheRidingPose()
    {
        // Taken before any clip is shown, so this is the pose the models were built in. The loop
        // has to start from it.
        var rest = Locals();
        Show(RiderClips.SlowRun, 0f);
        AssertSamePose(Locals(), rest, 0.2f, 1e-3f);
        Show(RiderClips.SlowRun, 0.33f);
        // Quaternion is a value type, so this keeps the rotation at 0.33 while the next Show moves
        // the bone back to the loop's start.
        var head = rider[RiderBone.Head].localRotation;
        Show(RiderClips.SlowRun, 0f);
        // It moves, a little.
        float moved = Quaternion.Angle(head, rider[RiderBone.Head].localRotation);
        Assert.InRange(moved, 1f, 10f);
    }

    /// <summary>A clip that ends in one pose and the clip cross-faded to next starting in another would jump.</summary>
    [Theory]
    [InlineData(RiderClips.LeftLean, 1f, RiderClips.LeftKnee, 0f)]
    [InlineData(RiderClips.RightLean, 1f, RiderClips.RightKnee, 0f)]
    [InlineData(RiderClips.OneWheel, 1f, RiderClips.StayOneWheel, 0f)]
    [InlineData(RiderClips.Stand, 1f, RiderClips.RideOff, 0f)]
    [InlineData(RiderClips.RideOff, 1f, RiderClips.SlowRun, 0f)]
    [InlineData(RiderClips.OneWheel, 0f, RiderClips.SlowRun, 0f)]
    public void ChainedClipsMeetInTheSamePose(string first, float t1, string next, float t2)
    {
        // Each row compares the first clip at t1 with the next at t2. Most pair an end with a
        // start; OneWheel at 0 against SlowRun at 0 instead checks that the wheelie begins in the
        // riding pose.
        Show(first, t1);
        var a = Locals();
        Show(next, t2);
        AssertSamePose(Locals(), a, 0.5f, 2e-3f);
    }
}

/// <summary>
/// True selects the opponent's clips, which add the fall and the return to the bike. The inherited
/// road, wheel and rotation tests run on them too.
/// </summary>
public class OpponentClipTests() : ClipFixture(true)
{
    [Theory]
    [InlineData(RiderClips.SlowRun, 2.4f, WrapMode.Loop)]
    [InlineData(RiderClips.Death, 1.6f, WrapMode.ClampForever)]
    [InlineData(RiderClips.BackToBike, 6f, WrapMode.ClampForever)]
    [InlineData(RiderClips.LeftTilt, 1f, WrapMode.ClampForever)]
    [InlineData(RiderClips.RightTilt, 1f, WrapMode.ClampForever)]
    public void EachClipHasItsLengthAndWrapMode(string name, float length, WrapMode wrap)
    {
        var s = anim[name];
        Assert.NotNull(s);
        Assert.Equal(length, s.length, 3);
        Assert.Equal(wrap, s.wrapMode);
    }

    [Fact]
    public void DeathThrowsTheRiderDownAndTipsTheBikeOver()
    {
        Show(RiderClips.Death, 1f);
        // Head and hips must both be low, so a rider who is only bent over or kneeling does not
        // pass. Hips beyond X = -1 put him on the left of the bike; the bike itself may lie to
        // either side.
        Assert.True(rider[RiderBone.Head].position.Y < 0.5f);
        Assert.True(rider[RiderBone.Hips].position.Y < 0.4f);
        // Off the bike, to its side, lying on the road rather than in it.
        Assert.True(rider[RiderBone.Hips].position.X < -1f);
        Assert.InRange(Lowest(rider.root.transform), -0.01f, 0.05f);
        Assert.True(MathF.Abs(Lean) > 60f);
        Assert.InRange(LowestOfBike(), -0.01f, 0.03f);
    }

    [Fact]
    public void BackToBikeStartsWhereDeathLeftOffAndEndsInTheRidingPose()
    {
        // Taken before any clip plays, as the pose the return has to end in. The second snapshot,
        // down, is the last pose of the fall and must match the start of the return, or the switch
        // between the clips would jump.
        var rest = Locals();
        Show(RiderClips.Death, 1f);
        var down = Locals();
        Show(RiderClips.BackToBike, 0f);
        AssertSamePose(Locals(), down, 0.5f, 2e-3f);
        Show(RiderClips.BackToBike, 1f);
        AssertSamePose(Locals(), rest, 0.5f, 1e-3f);
    }

    [Fact]
    public void BackToBikeStandsTheRiderUpBesideTheBikeBeforeSeatingHim()
    {
        // Half way through at the speed it plays at, standing by the upright bike.
        Show(RiderClips.BackToBike, 4.6f / 6f);
        // The moment shown is 4.6 s into the 6 s clip. A head above 1.3 with the left foot at road
        // height means he is standing rather than seated, and the small lean shows that the bike
        // is already up.
        Assert.True(rider[RiderBone.Head].position.Y > 1.3f);
        Assert.InRange(Lean, -5f, 5f);
        Assert.InRange(Foot(false), -0.015f, 0.02f);
    }

    [Fact]
    public void DeathStartsFromTheRidingPose()
    {
        // Built pose first, clip second: the fall has to begin where riding leaves off, or the
        // crash would start with a jump.
        var rest = Locals();
        Show(RiderClips.Death, 0f);
        AssertSamePose(Locals(), rest, 0.5f, 1e-3f);
    }
}
