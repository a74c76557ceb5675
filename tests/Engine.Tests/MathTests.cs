/*
 * Checks the engine's scalar maths, its seeded random numbers, and the rotations and transforms
 * built on them. The scalar tests feed in values with known results or repeat a smoothing call
 * while carrying its velocity along. The rotation tests turn unit axes and compare the outcome by
 * distance through Near. For world matrices, Chain builds a small hierarchy and Composed works out
 * the expected matrix afresh, to be held against the one the transform returns. Random's state is
 * shared, so tests that draw from it set a seed first.
 */
namespace MotoCircuit.Engine.Tests;

public class MathTests
{
    /// <summary>
    /// Only exact halves are special: 2.5 goes down to 2 and 3.5 up to 4, the even neighbour in
    /// both cases, while 2.6 rounds as usual. RoundToInt must agree with Round on all of them.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2f)]
    [InlineData(3.5f, 4f)]
    [InlineData(-2.5f, -2f)]
    [InlineData(0.5f, 0f)]
    [InlineData(1.5f, 2f)]
    [InlineData(2.6f, 3f)]
    public void RoundSendsHalvesToTheEvenNeighbour(float value, float expected)
    {
        Assert.Equal(expected, Mathf.Round(value));
        Assert.Equal((int)expected, Mathf.RoundToInt(value));
    }

    /// <summary>
    /// The difference is first brought to the short way round and the result is not wrapped
    /// afterwards. From 350 to 10 it is +20, so halfway gives 360 and not 0; from 0 to 270 it is
    /// -90, so the end reads -90.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]   // across 0 the short way, not back through 180
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 90f, 2f, 90f)]         // t is clamped
    [InlineData(0f, 270f, 1f, -90f)]
    public void LerpAngleGoesAlongTheShorterArc(float a, float b, float t, float expected) =>
        Assert.Equal(expected, Mathf.LerpAngle(a, b, t), 3);

    /// <summary>
    /// From 10 to 200 the direct way is 190 up but 170 down, so a step of 5 goes down to 5. When
    /// the step is larger than what is left, the result is the target as given: 10, not 370.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]
    [InlineData(350f, 10f, 50f, 10f)]
    [InlineData(10f, 200f, 5f, 5f)]
    public void MoveTowardsAngleStepsTheShortWayAndLandsOnTheTarget(float a, float b, float d, float expected) =>
        Assert.Equal(expected, Mathf.MoveTowardsAngle(a, b, d), 3);

    [Fact]
    public void SmoothDampAngleHeadsTheShortWayAndNeverOvershoots()
    {
        float angle = 350f, velocity = 0f;
        float previous = angle;
        for (int i = 0; i < 500; i++)
        {
            // The velocity is carried from call to call by reference; resetting it would restart
            // the motion each time. The target 20 lies 30 above 350 the short way, so the angle
            // climbs to 380 without being wrapped.
            angle = Mathf.SmoothDampAngle(angle, 20f, ref velocity, 0.3f, float.PositiveInfinity, 0.02f);
            Assert.True(angle >= previous - 1e-4f, "it must move upwards through 360, not back down");
            Assert.True(angle <= 380f + 1e-3f, "no overshoot past the target");
            previous = angle;
        }
        Assert.Equal(380f, angle, 2);
    }

    [Fact]
    public void SmoothDampGetsCloseInAboutItsSmoothTime()
    {
        float x = 0f, v = 0f;
        // Fifty steps of 0.02 s are 1 s, twice the smooth time of 0.5 s.
        for (int i = 0; i < 50; i++) x = Mathf.SmoothDamp(x, 10f, ref v, 0.5f, float.PositiveInfinity, 0.02f);
        // Critically damped: after twice the smooth time most of the way is done, none overshot.
        Assert.InRange(x, 5f, 10f);
    }

    [Fact]
    public void RandomRangesAndSeeds()
    {
        // The fixed seed makes the counts below repeatable. The upper bound of the integer range
        // is exclusive, so 20,000 draws fall on 0, 1 and 2, about 6,667 each, and the band of
        // 6,000 to 7,300 leaves room for chance.
        Random.InitState(42);
        var ints = Enumerable.Range(0, 20000).Select(_ => Random.Range(0, 3)).ToArray();
        Assert.Equal(new[] { 0, 1, 2 }, ints.Distinct().OrderBy(i => i));
        Assert.All(new[] { 0, 1, 2 }, k => Assert.InRange(ints.Count(i => i == k), 6000, 7300));
        // An empty integer range returns its lower bound and does not throw.
        Assert.Equal(5, Random.Range(5, 5));

        // The highest bits give exactly 1 and the lowest exactly 0, so float ranges, unlike
        // integer ones, may return their upper bound.
        Assert.Equal(1f, Random.UnitFromBits(uint.MaxValue));
        Assert.Equal(0f, Random.UnitFromBits(0));
        Assert.All(Enumerable.Range(0, 5000).Select(_ => Random.Range(2f, 3f)), f => Assert.InRange(f, 2f, 3f));

        Random.InitState(7);
        // ToArray draws the eight numbers now. Left lazy, the query would draw them during the
        // comparison, after the second seeding, and would no longer show the first sequence.
        var first = Enumerable.Range(0, 8).Select(_ => Random.Range(0, 1000)).ToArray();
        Random.InitState(7);
        Assert.Equal(first, Enumerable.Range(0, 8).Select(_ => Random.Range(0, 1000)).ToArray());
    }
}

public class RotationTests
{
    /// <summary>
    /// Compares by distance, since rotated vectors carry rounding errors and would seldom be
    /// exactly equal.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void APositiveTurnAboutYTurnsForwardTowardsRightAndAPositivePitchLooksDown()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Quaternion.Euler(0, 90, 0)));
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Quaternion.Euler(90, 0, 0)));
        // Roll about Z takes up towards left.
        Near(-Vector3.UnitX, Vector3.Transform(Vector3.UnitY, Quaternion.Euler(0, 0, 90)));
    }

    [Fact]
    public void EulerAppliesZThenXThenY()
    {
        var q = Quaternion.Euler(30, 60, 45);
        // In a quaternion product the rightmost factor acts first, so this spells out Z, then X,
        // then Y.
        var manual = Quaternion.Euler(0, 60, 0) * Quaternion.Euler(30, 0, 0) * Quaternion.Euler(0, 0, 45);
        Near(Vector3.Transform(new Vector3(1, 2, 3), manual), Vector3.Transform(new Vector3(1, 2, 3), q));
        // Z first: rolling then yawing keeps the roll about the bike's own forward.
        var v = Vector3.Transform(Vector3.UnitY, Quaternion.Euler(0, 90, 90));
        // Up is rolled to -X first, and the yaw of 90 then takes -X to +Z. In the other order the
        // yaw would leave up unchanged and the result would be -X.
        Near(Vector3.UnitZ, v);
    }

    [Theory]
    [InlineData(0f, 0f, -10f, 0f, 0f, 350f)]
    [InlineData(10f, 20f, 30f, 10f, 20f, 30f)]
    [InlineData(-30f, -90f, 0f, 330f, 270f, 0f)]
    [InlineData(0f, 0f, 180f, 0f, 0f, 180f)]
    [InlineData(45f, 400f, 100f, 45f, 40f, 100f)]
    public void EulerAnglesReadBackInZeroTo360(float x, float y, float z, float ex, float ey, float ez)
    {
        var e = Quaternion.Euler(x, y, z).eulerAngles;
        Assert.Equal(ex, e.X, 2);
        Assert.Equal(ey, e.Y, 2);
        Assert.Equal(ez, e.Z, 2);
    }

    [Fact]
    public void EulerAnglesRoundTripOverManyRandomRotations()
    {
        Random.InitState(3);
        for (int i = 0; i < 500; i++)
        {
            // Pitch stays inside ±89 because at ±90 yaw and roll turn about the same axis, and the
            // angles read back are no longer determined.
            var q = Quaternion.Euler(Random.Range(-89f, 89f), Random.Range(0f, 360f), Random.Range(0f, 360f));
            var back = Quaternion.Euler(q.eulerAngles);
            // Compares the rotations and not the angle triples, as different triples can describe
            // one rotation.
            Assert.True(Quaternion.Angle(q, back) < 0.05f);
            var e = q.eulerAngles;
            // The upper bound is just below 360, so a tiny negative angle must not read back as
            // 360 itself.
            Assert.InRange(e.X, 0f, 359.9999f);
            Assert.InRange(e.Y, 0f, 359.9999f);
            Assert.InRange(e.Z, 0f, 359.9999f);
        }
    }

    [Fact]
    public void LookRotationPointsForwardWithUpUp()
    {
        // The direction is not of unit length, so LookRotation has to cope with that; the expected
        // vector is normalised for the comparison.
        var q = Quaternion.LookRotation(new Vector3(1, 0, 1));
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Vector3.UnitZ, q));
        Assert.Equal(45f, q.eulerAngles.Y, 2);
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
    }

    [Fact]
    public void TransformsComposeParentsAndKeepWorldPoseWhenReparented()
    {
        using var host = new HeadlessHost(0.02f);
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = Quaternion.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(0, 0, 1);
        // The local offset of 1 along Z is doubled by the parent's scale, turned to +X by its yaw
        // and moved by 10, which gives 12.
        Near(new Vector3(12, 0, 0), child.position);
        Near(Vector3.UnitX, child.forward);
        Near(new Vector3(0, 0, 1), child.InverseTransformPoint(child.TransformPoint(new Vector3(0, 0, 1))) - Vector3.Zero + Vector3.Zero);

        var other = new GameObject("o").transform;
        other.position = new Vector3(0, 5, 0);
        // With true the world pose is kept and the local one recomputed: (12, 0, 0) less the new
        // parent's (0, 5, 0) is (12, -5, 0). The false used above keeps the local values instead.
        child.SetParent(other, true);
        Near(new Vector3(12, 0, 0), child.position);
        Near(Vector3.UnitX, child.forward);
        Near(new Vector3(12, -5, 0), child.localPosition);

        child.LookAt(new Vector3(12, 0, -10));
        Near(-Vector3.UnitZ, child.forward);
        Assert.Equal(180f, child.eulerAngles.Y, 2);
    }

    /// <summary>A grandparent, a parent and a child, posed and scaled a little off the axes.</summary>
    static (Transform top, Transform mid, Transform leaf, Transform other) Chain()
    {
        var top = new GameObject("top").transform;
        top.position = new Vector3(1, 2, 3);
        top.rotation = Quaternion.Euler(10, 20, 30);
        var mid = new GameObject("mid").transform;
        mid.SetParent(top, false);
        mid.localPosition = new Vector3(0, 1, 0);
        // The uneven scale makes the order of the factors matter: a leaf turned beneath it gets a
        // sheared world matrix, which a combined position, rotation and scale could not express.
        mid.localScale = new Vector3(2, 1, 1);
        var leaf = new GameObject("leaf").transform;
        leaf.SetParent(mid, false);
        leaf.localPosition = new Vector3(0, 0, 4);
        var other = new GameObject("other").transform;
        other.position = new Vector3(-5, 0, 0);
        return (top, mid, leaf, other);
    }

    /// <summary>The matrix made from the local poses up the chain, nothing kept.</summary>
    static Matrix4x4 Composed(Transform t)
    {
        // These matrices act on row vectors, so the leftmost factor applies first: scale,
        // rotation, translation, then the parent's matrix. The recursion ends at a transform
        // without a parent.
        var m = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
        return t.parent == null ? m : m * Composed(t.parent);
    }

    [Theory]
    [InlineData("leaf position")]
    [InlineData("leaf rotation")]
    [InlineData("leaf local euler angles")]
    [InlineData("mid local scale")]
    [InlineData("mid local rotation")]
    [InlineData("top position")]
    [InlineData("top rotation")]
    [InlineData("mid to other, world kept")]
    [InlineData("mid to other, local kept")]
    [InlineData("mid to the root")]
    [InlineData("leaf moved, then top")]
    public void A_read_world_matrix_follows_every_later_move_of_the_transform_or_one_above_it(string move)
    {
        using var host = new HeadlessHost(0.02f);
        var (top, mid, leaf, other) = Chain();
        // Read first, so that each matrix is kept when the move comes.
        foreach (var t in new[] { top, mid, leaf, other }) _ = t.localToWorldMatrix;
        var before = leaf.localToWorldMatrix;
        int version = leaf.worldVersion;
        switch (move)
        {
            case "leaf position": leaf.position += new Vector3(0, 3, 0); break;
            case "leaf rotation": leaf.rotation = Quaternion.Euler(0, 45, 0); break;
            case "leaf local euler angles": leaf.localEulerAngles = new Vector3(30, 0, 0); break;
            case "mid local scale": mid.localScale = new Vector3(1, 3, 1); break;
            case "mid local rotation": mid.localRotation = Quaternion.Euler(0, 0, 90); break;
            case "top position": top.position = new Vector3(7, 7, 7); break;
            case "top rotation": top.rotation = Quaternion.Euler(0, 180, 0); break;
            // Reparenting with the world pose kept would leave the leaf where it was, so the new
            // parent is moved once more afterwards; the leaf must follow it through its new chain.
            case "mid to other, world kept": other.position = new Vector3(0, 9, 0); _ = other.localToWorldMatrix; mid.SetParent(other, true); other.position = new Vector3(3, 9, 0); break;
            case "mid to other, local kept": mid.SetParent(other, false); break;
            case "mid to the root": mid.SetParent(null, false); break;
            // The leaf's matrix is read again between the two moves, so it is up to date when the
            // top moves, and the change must still reach it from two levels above.
            case "leaf moved, then top":
                leaf.localPosition = new Vector3(1, 0, 0);
                _ = leaf.localToWorldMatrix;
                top.localPosition = new Vector3(0, -4, 0);
                break;
        }
        // The comparison has no tolerance: the transform must multiply the same factors in the
        // same order as Composed, or the last bits will differ.
        foreach (var t in new[] { top, mid, leaf, other }) Assert.Equal(Composed(t), t.localToWorldMatrix);
        Assert.NotEqual(before, leaf.localToWorldMatrix);
        Assert.NotEqual(version, leaf.worldVersion);
        // Unmoved since: the same matrix, made no more.
        version = leaf.worldVersion;
        Assert.Equal(Composed(leaf), leaf.localToWorldMatrix);
        Assert.Equal(version, leaf.worldVersion);
    }
}
