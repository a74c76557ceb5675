/*
 * Builds bikes and riders in an empty scene and checks their part hierarchy, measurements,
 * materials and pose. ModelFixture starts the host and loads the scene before a test body runs,
 * and its helpers build a posed bike with a rider and read mesh vertices or triangle counts. The
 * tests then turn or move single transforms and compare world positions before and after. The bike
 * has to exist before a rider can be seated on it, because the rider is built against the bike's
 * parts.
 */
using MotoCircuit.Game.state;
using MotoCircuit.Game.content.Models;

namespace MotoCircuit.Game.Tests;

/// <summary>Builds models inside an empty loaded scene.</summary>
public abstract class ModelFixture : IDisposable
{
    /// <summary>
    /// The initialiser runs before the constructor body, which needs the host. xUnit makes a new
    /// instance for each test case, so cases share no scene.
    /// </summary>
    protected readonly HeadlessHost host = new();

    /// <summary>
    /// The scene has to be registered before it can be loaded by name. Its callback does nothing,
    /// so it adds no objects to what a test builds.
    /// </summary>
    protected ModelFixture()
    {
        host.Scene("ModelTest", 0, () => { });
        host.LoadScene("ModelTest");
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The bike is placed before the rider is built, so the rider is fitted to a bike already at
    /// its final position and heading. The heading is in degrees about the Y axis.
    /// </summary>
    protected static (BikeParts bike, RiderParts rider) BikeAndRider(Vector3 at = default, float heading = 0f)
    {
        var bike = BikeModel.Build(BikeLook.ForPlayer(0));
        bike.Heavybike.transform.SetPositionAndRotation(at, Quaternion.Euler(0f, heading, 0f));
        return (bike, RiderModel.Build(RiderLook.ForPlayer(0), bike));
    }

    /// <summary>
    /// This is a lazy iterator: each matrix is read when the enumeration reaches that filter.
    /// Finish enumerating before moving a part, or the points will mix two poses.
    /// </summary>
    protected static IEnumerable<(Vector3 world, MeshFilter filter)> WorldVertices(Transform t)
    {
        foreach (var f in t.gameObject.GetComponentsInChildren<MeshFilter>())
        {
            var m = f.transform.localToWorldMatrix;
            foreach (var v in f.sharedMesh!.vertices) yield return (Vector3.Transform(v, m), f);
        }
    }

    /// <summary>
    /// Three indices make one triangle. A mesh shared by two filters counts twice, as it is drawn
    /// twice.
    /// </summary>
    protected static int Triangles(GameObject root)
    {
        int n = 0;
        foreach (var f in root.GetComponentsInChildren<MeshFilter>()) n += f.sharedMesh!.triangles.Length / 3;
        return n;
    }
}

public class BikeModelTests : ModelFixture
{
    /// <summary>
    /// Each row checks one link to the direct parent. Together the rows chain every listed part up
    /// to Heavybike: Head to Neck, Neck to Chest and so on.
    /// </summary>
    [Theory]
    [InlineData("MainBody", "Heavybike")]
    [InlineData("bikeSteer", "MainBody")]
    [InlineData("AxleFront", "bikeSteer")]
    [InlineData("wheelFront", "AxleFront")]
    [InlineData("forkLowers", "AxleFront")]
    [InlineData("AxleBack", "MainBody")]
    [InlineData("wheelBack", "AxleBack")]
    [InlineData("swingArm", "MainBody")]
    [InlineData("brakeLight", "MainBody")]
    [InlineData("exhaust1", "MainBody")]
    [InlineData("exhaust2", "MainBody")]
    [InlineData("dustFront", "MainBody")]
    [InlineData("dustBack", "MainBody")]
    [InlineData("eventPoint", "MainBody")]
    [InlineData("rightHand", "bikeSteer")]
    [InlineData("leftHand", "bikeSteer")]
    [InlineData("rightFoot", "MainBody")]
    [InlineData("leftFoot", "MainBody")]
    [InlineData("HeavyPlayer", "MainBody")]
    [InlineData("Hips", "HeavyPlayer")]
    [InlineData("Spine", "Hips")]
    [InlineData("Chest", "Spine")]
    [InlineData("Neck", "Chest")]
    [InlineData("Head", "Neck")]
    [InlineData("LeftUpperArm", "Chest")]
    [InlineData("LeftForearm", "LeftUpperArm")]
    [InlineData("LeftHand", "LeftForearm")]
    [InlineData("RightUpperArm", "Chest")]
    [InlineData("RightForearm", "RightUpperArm")]
    [InlineData("RightHand", "RightForearm")]
    [InlineData("LeftThigh", "Hips")]
    [InlineData("LeftShin", "LeftThigh")]
    [InlineData("LeftFoot", "LeftShin")]
    [InlineData("RightThigh", "Hips")]
    [InlineData("RightShin", "RightThigh")]
    [InlineData("RightFoot", "RightShin")]
    public void EveryNamedPartIsThereOnceUnderItsParent(string name, string parent)
    {
        var (bike, _) = BikeAndRider();
        var found = new List<Transform>();
        Collect(bike.Heavybike.transform, name, found);
        // Assert.Single fails both when the part is missing and when the name occurs twice. Names
        // are case-sensitive, which keeps the goal rightHand under the bars apart from the bone
        // RightHand under the forearm.
        var part = Assert.Single(found);
        Assert.Equal(parent, part.parent!.name);
    }

    /// <summary>
    /// Walks the whole tree, including t itself, and goes on after a match so that duplicates are
    /// found.
    /// </summary>
    static void Collect(Transform t, string name, List<Transform> found)
    {
        if (t.name == name) found.Add(t);
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), name, found);
    }

    [Fact]
    public void TheRecordHoldsEachPartUnderItsOwnName()
    {
        var bike = BikeModel.Build(BikeLook.ForPlayer(0));
        int count = 0;
        foreach (var p in typeof(BikeParts).GetProperties())
        {
            var value = p.GetValue(bike);
            var t = value as Transform ?? (value as GameObject)?.transform;
            // Properties that hold neither a Transform nor a GameObject, such as materials, end up
            // null here and are skipped. The root is left out because Build can give it another
            // name.
            if (t == null || p.Name == nameof(BikeParts.Heavybike)) continue;
            Assert.Equal(p.Name, t.name);
            Assert.True(t.IsChildOf(bike.Heavybike.transform), p.Name);
            count++;
        }
        // A part left null is skipped by the loop without failing, so this count is what catches
        // it. It must change whenever a part is added to or removed from the record.
        Assert.Equal(17, count);
    }

    [Fact]
    public void WheelsSitOnTheGroundRoundTheirAxlesAndStayThereWhileSpinning()
    {
        var bike = BikeModel.Build(BikeLook.ForPlayer(2));
        foreach (var wheel in new[] { bike.wheelFront, bike.wheelBack })
        {
            for (int step = 0; step < 4; step++)
            {
                // The turns are 0, 0.7, 1.4 and 2.1 radians, roughly 0, 40, 80 and 120 degrees, so
                // a tyre that is off centre would lift or sink at some step.
                wheel.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, step * 0.7f);
                // The filter keeps only the wheel's own mesh, so child meshes cannot set the
                // lowest point.
                float lowest = WorldVertices(wheel).Where(v => v.filter.transform == wheel).Min(v => v.world.Y);
                Assert.InRange(lowest, -0.01f, 0.01f);
            }
            // These bounds are in the wheel's own space, so the spin above does not affect them
            // and the Y size is the diameter.
            var box = wheel.GetComponent<MeshFilter>()!.sharedMesh!.bounds;
            Assert.True(box.center.Length() < 0.01f, wheel.name + " is not centred on its axle");
            Assert.Equal(2f * BikeGeometry.WheelRadius, box.size.Y, 2);
        }
        float length = WorldVertices(bike.Heavybike.transform).Max(v => v.world.Z) - WorldVertices(bike.Heavybike.transform).Min(v => v.world.Z);
        Assert.InRange(length, 2.0f, 2.2f);
    }

    [Fact]
    public void SteeringTurnsBarsForksAndFrontWheelButNothingElse()
    {
        var bike = BikeModel.Build(BikeLook.ForPlayer(0));
        // These are taken before the bars turn, as the checks below compare against the rest pose.
        Vector3 rear = bike.wheelBack.position, front = bike.wheelFront.position, peg = bike.rightFoot.position, grip = bike.rightHand.position;
        Vector3 frontForward = bike.wheelFront.forward;
        // As the bike turns its bars: the rest rotation times a turn about the steering axis.
        bike.bikeSteer.localRotation = BikeGeometry.SteerRest * Quaternion.Euler(0f, 30f, 0f);
        Assert.Equal(rear, bike.wheelBack.position);
        Assert.Equal(peg, bike.rightFoot.position);
        // About an upright axis, 30 degrees would give X = sin 30 = 0.5; the limit of 0.4 leaves
        // room for a tilted one.
        Assert.True(bike.wheelFront.forward.X > 0.4f, "a positive steer angle turns the wheel right");
        Assert.True(Vector3.Distance(front, bike.wheelFront.position) < 0.15f, "the front wheel stays under the forks");
        Assert.True(bike.rightHand.position.Z < grip.Z - 0.1f, "the right grip swings back in a right turn");
        // The dot product of two unit vectors is the cosine of the angle between them, so below
        // 0.9 means a turn of more than about 26 degrees.
        Assert.True(Vector3.Dot(frontForward, bike.wheelFront.forward) < 0.9f);
    }

    [Fact]
    public void SwingArmFollowsTheRearAxleThroughItsTravel()
    {
        var bike = BikeModel.Build(BikeLook.ForPlayer(0));
        Vector3 rest = bike.AxleBack.localPosition;
        // Both parts hang from MainBody, so their local positions can be subtracted. The result is
        // the line from arm pivot to axle at rest, which the arm's rotation is later applied to.
        Vector3 armRest = rest - bike.swingArm.localPosition;
        foreach (float travel in new[] { BikeGeometry.SuspensionTravel, -BikeGeometry.SuspensionTravel, 0.05f })
        {
            bike.AxleBack.localPosition = rest + new Vector3(0f, travel, 0f);
            // Without a step the arm would be read before per-frame code had a chance to react to
            // the moved axle.
            host.Step();
            Vector3 armNow = Vector3.Transform(armRest, bike.swingArm.localRotation);
            Vector3 toAxle = bike.AxleBack.localPosition - bike.swingArm.localPosition;
            // Rounding can push the dot product just past 1, where Acos returns NaN and the check
            // below would fail, hence the clamp.
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(armNow), Vector3.Normalize(toAxle)), -1f, 1f)) * Mathf.Rad2Deg;
            Assert.True(angle < 0.5f, $"arm off the axle by {angle:0.0} degrees at travel {travel}");
        }
    }

    [Fact]
    public void BrakeLightAndPaintBelongToOneBikeEach()
    {
        var a = BikeModel.Build(BikeLook.ForRider(0), "a");
        var b = BikeModel.Build(BikeLook.ForRider(1), "b");
        a.SetBrakeLight(1f);
        // Fetched through the renderer, so the test follows the material that is really drawn and
        // not just the one the record holds.
        var lamp = a.brakeLight.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.True(lamp.emissionColor.r > 0.5f);
        Assert.Equal(Color.black, b.brakeLightMaterial.emissionColor);
        a.SetBrakeLight(0f);
        Assert.Equal(Color.black, lamp.emissionColor);
        // If the body shared the lamp's material, braking would make the bodywork glow too.
        Assert.DoesNotContain(lamp, a.bodyRenderer.sharedMaterials);

        a.Apply(BikeLook.ForPlayer(3));
        Assert.Equal(BikeLook.ForPlayer(3).paint, a.bodyRenderer.GetSharedMaterial((int)BikeSlot.Paint)!.color);
        Assert.Equal(BikeLook.ForRider(1).paint, b.bodyRenderer.GetSharedMaterial((int)BikeSlot.Paint)!.color);
        // The wheel must use the very instance in the materials array, so that a change to that
        // material shows on the wheel as well.
        Assert.Same(a.materials[(int)BikeSlot.Rims], a.wheelFront.GetComponent<MeshRenderer>()!.GetSharedMaterial((int)BikeSlot.Rims));
    }

    [Fact]
    public void BikeAndRiderStayWithinTheTriangleBudget()
    {
        var (bike, rider) = BikeAndRider();
        int riderTris = Triangles(rider.root);
        // The rider hangs under the bike, so the bike's total includes the rider's triangles and
        // they are taken off again.
        int bikeTris = Triangles(bike.Heavybike) - riderTris;
        Assert.InRange(bikeTris, 800, 2500);
        Assert.InRange(riderTris, 500, 1500);
        // The lower limit is the one that adds something here: the two minimums only guarantee 800
        // + 500 = 1300, while the maximums already sum to 4000.
        Assert.InRange(bikeTris + riderTris, 2000, 4000);
    }

    [Fact]
    public void TheComputerRidersLiveriesAreThirteenAndDistinct()
    {
        // Sequence equality checks order as well as content, so one rider index picks the matching
        // name, livery and costume.
        Assert.Equal(GameValues.RiderNames, BikeLook.RiderColours.Select(l => l.name));
        Assert.Equal(GameValues.RiderNames, RiderLook.RiderCostumes.Select(l => l.name));
        for (int i = 0; i < 13; i++)
            for (int j = i + 1; j < 13; j++)
            {
                Color p = BikeLook.ForRider(i).paint, q = BikeLook.ForRider(j).paint;
                // Straight-line distance in RGB. Two paints that differ in one channel only must
                // be more than 0.2 apart there, or 51 steps of 255.
                float d = MathF.Sqrt((p.r - q.r) * (p.r - q.r) + (p.g - q.g) * (p.g - q.g) + (p.b - q.b) * (p.b - q.b));
                Assert.True(d > 0.2f, $"{BikeLook.ForRider(i).name} and {BikeLook.ForRider(j).name} look alike");
            }
    }

    [Fact]
    public void EveryCostumeHasItsOwnNameInWordsForThePlayer()
    {
        var titles = RiderLook.Costumes.Select(l => l.title).ToArray();
        Assert.Equal(titles.Length, titles.Distinct().Count());
        // The first word is a capital followed by small letters, and later words are letters split
        // by single spaces. "Red racer" passes; "red" and "Suit2" fail.
        Assert.All(titles, t => Assert.Matches("^[A-Z][a-z]+( [A-Za-z]+)*$", t));
    }
}

public class RiderModelTests : ModelFixture
{
    [Theory]
    [InlineData(RiderBone.LeftForearm, RiderBone.LeftHand)]
    [InlineData(RiderBone.RightForearm, RiderBone.RightHand)]
    [InlineData(RiderBone.LeftUpperArm, RiderBone.LeftForearm)]
    [InlineData(RiderBone.RightShin, RiderBone.RightFoot)]
    [InlineData(RiderBone.LeftThigh, RiderBone.LeftShin)]
    [InlineData(RiderBone.Neck, RiderBone.Head)]
    [InlineData(RiderBone.Spine, RiderBone.RightUpperArm)]
    public void TurningABoneMovesWhatHangsFromItAndNothingAbove(RiderBone bone, RiderBone hanging)
    {
        var (_, rider) = BikeAndRider(new Vector3(3f, 0f, -2f), 40f);
        // The bones array follows the order of RiderBone, which lets the checks below index it by
        // enum value and name a bone from its index.
        var before = rider.bones.Select(b => b.position).ToArray();
        var t = rider[bone];
        // Multiplying adds the turn to the bone's present pose. No host step follows, so the
        // movement measured comes from parenting alone.
        t.localRotation *= Quaternion.Euler(40f, 0f, 15f);
        for (int i = 0; i < rider.bones.Length; i++)
        {
            float moved = Vector3.Distance(before[i], rider.bones[i].position);
            // Bones below the turned one may move. The turned bone itself is still checked,
            // because a turn about its joint must leave the joint in place.
            if (rider.bones[i] != t && rider.bones[i].IsChildOf(t)) continue;
            Assert.True(moved < 1e-5f, $"turning {bone} moved {(RiderBone)i}");
        }
        Assert.True(Vector3.Distance(before[(int)hanging], rider[hanging].position) > 0.05f, $"turning {bone} left {hanging} in place");
    }

    [Fact]
    public void EachBoneMeshRunsFromItsJointToItsTip()
    {
        var rider = RiderModel.Build(RiderLook.ForPlayer(3));
        foreach (var info in RiderModel.Skeleton)
        {
            var box = rider[info.bone].GetComponent<MeshFilter>()!.sharedMesh!.bounds;
            // The slack lets a mesh stop slightly short of its joint or tip. It is added before
            // the size checks, so those limits include it.
            box.Expand(0.04f);
            Assert.True(box.Contains(Vector3.Zero), $"{info.bone}'s mesh does not reach its joint");
            Assert.True(box.Contains(info.tip), $"{info.bone}'s mesh does not reach its tip");
            Assert.True(box.size.X < 0.5f && box.size.Y < 0.55f && box.size.Z < 0.5f, $"{info.bone}'s mesh is too big for a bone");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheRiderHoldsTheBarsWithFeetOnThePegs(bool right)
    {
        // Off the origin and turned, so local and world cannot be confused.
        var (bike, rider) = BikeAndRider(new Vector3(12f, 0.5f, -7f), 125f);
        var hand = rider[right ? RiderBone.RightHand : RiderBone.LeftHand];
        var foot = rider[right ? RiderBone.RightFoot : RiderBone.LeftFoot];
        var handGoal = right ? bike.rightHand : bike.leftHand;
        var footGoal = right ? bike.rightFoot : bike.leftFoot;

        Assert.True(Vector3.Distance(hand.position, handGoal.position) < 1e-3f, "the hand is off its IK goal");
        Assert.True(Quaternion.Angle(hand.rotation, handGoal.rotation) < 1f);
        Assert.True(Vector3.Distance(foot.position, footGoal.position) < 1e-3f, "the foot is off its IK goal");
        Assert.True(Quaternion.Angle(foot.rotation, footGoal.rotation) < 1f);

        // Matching the goals is not enough, as a goal could itself sit away from the bars. This
        // compares the hand's grip point with the bar geometry, mirrored for the left side.
        Vector3 grip = bike.bikeSteer.TransformPoint(right ? BikeGeometry.RightGripOnBars : BikeGeometry.Mirror(BikeGeometry.RightGripOnBars));
        Vector3 peg = bike.MainBody.TransformPoint(BikeGeometry.Peg(right));
        Assert.True(Vector3.Distance(rider.GripPoint(right), grip) < 0.02f, "the hand is not round its grip");
        Assert.True(Vector3.Distance(rider.PegPoint(right), peg) < 0.02f, "the foot is not on its peg");
        // In the body's own space the right side is positive X, so swapped hands fail here even
        // though the bike is turned.
        Assert.Equal(right, bike.MainBody.InverseTransformPoint(hand.position).X > 0f);

        // Elbows and knees bend in the crouch rather than locking straight or folding flat.
        foreach (var (upper, lower, end) in new[] { (RiderBone.RightUpperArm, RiderBone.RightForearm, RiderBone.RightHand), (RiderBone.RightThigh, RiderBone.RightShin, RiderBone.RightFoot) })
        {
            Vector3 a = rider[upper].position, b = rider[lower].position, c = rider[end].position;
            // The angle between the two limb directions is 0 for a straight limb and 180 for one
            // folded flat. A bend of 150 leaves 30 degrees inside the joint.
            float bend = MathF.Acos(Vector3.Dot(Vector3.Normalize(b - a), Vector3.Normalize(c - b))) * Mathf.Rad2Deg;
            Assert.InRange(bend, 20f, 150f);
        }
        // Seated: the hips over the seat, the head up above the bars.
        Vector3 hips = bike.MainBody.InverseTransformPoint(rider[RiderBone.Hips].position);
        Vector3 head = bike.MainBody.InverseTransformPoint(rider[RiderBone.Head].position);
        Assert.True(Vector3.Distance(hips, BikeGeometry.Seat) < 1e-3f);
        Assert.True(head.Y > BikeGeometry.Grip(true).Y + 0.3f);
    }

    [Fact]
    public void ARagdollIsTheSameSkeletonUnderItsOwnName()
    {
        var bike = BikeModel.Build(BikeLook.ForPlayer(0));
        var riding = RiderModel.Build(RiderLook.ForPlayer(1), bike);
        // Same look and same bike as the seated rider, so the ragdoll flag is the only difference
        // between the two builds.
        var ragdoll = RiderModel.Build(RiderLook.ForPlayer(1), bike, ragdoll: true);
        Assert.Equal("RagdollObj", ragdoll.root.name);
        Assert.True(ragdoll.isRagdoll);
        for (int i = 0; i < riding.bones.Length; i++)
        {
            Assert.Equal(riding.bones[i].name, ragdoll.bones[i].name);
            Assert.True(Vector3.Distance(riding.bones[i].position, ragdoll.bones[i].position) < 1e-4f);
        }
        ragdoll.Apply(RiderLook.ForPlayer(5));
        // Recolouring the ragdoll must leave the seated rider alone, so the two need separate
        // materials. The check relies on costumes 1 and 5 having different suit colours.
        Assert.Equal(RiderLook.ForPlayer(1).suit, riding.materials[(int)RiderSlot.Suit].color);
    }
}
