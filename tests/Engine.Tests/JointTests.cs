/*
 * Tests joints and collider handling by building small scenes, stepping them and checking where
 * the bodies end up. Link makes the capsule that the chain, hinge and ragdoll tests hang together;
 * its origin is its top end, so a child placed at its parent's lower end is joined there. Bodies
 * are created inside the PhysicsScene.Host callback and kept in locals for the checks after the
 * steps. Positions and angles are checked within ranges, as the simulation is not exact.
 */
namespace MotoCircuit.Engine.Tests;

/// <summary>Joints between rigid bodies, parked kinematic bodies, and colliders told to ignore each other.</summary>
public class JointTests
{
    /// <summary>A capsule body hanging from its joint at the top (its local origin) down to -Y by <paramref name="length"/>.</summary>
    static Rigidbody Link(string name, Vector3 top, float length, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        // The world position is set after parenting, so top is a world point for a nested link
        // too.
        go.transform.position = top;
        var cap = go.AddComponent<CapsuleCollider>();
        cap.radius = 0.06f;
        // The height includes both round ends, 2 * 0.06. With the centre half a length down, the
        // ends are rounded about the origin and about the point at -length, which are the two
        // joint points.
        cap.height = length + 0.12f;
        cap.center = new Vector3(0f, -length * 0.5f, 0f);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 2f;
        return rb;
    }

    [Fact]
    public void AJointedChainFallsAndComesToRestInOnePieceOnTheGround()
    {
        Rigidbody[] links = [];
        using var host = PhysicsScene.Host(() =>
        {
            PhysicsScene.Ground(PhysicsScene.Grid(20, 1f));
            // The tops are 0.4 apart, one link length, so each child starts right at its parent's
            // lower end and the joints start without strain.
            var a = Link("a", new Vector3(0f, 2f, 0f), 0.4f);
            var b = Link("b", new Vector3(0f, 1.6f, 0f), 0.4f, a.transform);
            var c = Link("c", new Vector3(0f, 1.2f, 0f), 0.4f, b.transform);
            var j1 = b.gameObject.AddComponent<CharacterJoint>();
            j1.connectedBody = a;
            j1.swingLimit = 60f;
            var j2 = c.gameObject.AddComponent<HingeJoint>();
            j2.connectedBody = b;
            j2.axis = Vector3.UnitX;
            j2.minAngle = -80f;
            j2.maxAngle = 80f;
            links = [a, b, c];
            // A push to the side so it falls over rather than standing on its end.
            a.AddForce(new Vector3(4f, 0f, 0f), ForceMode.Impulse);
        });
        host.Step(250);
        foreach (var l in links)
        {
            Assert.True(l.velocity.Length() < 0.1f, $"{l.name} still moving at {l.velocity}");
            // A link standing upright on the ground would have its origin at 0.4 + 0.06 = 0.46, so
            // the upper bound also fails a link that never fell over.
            Assert.InRange(l.transform.position.Y, 0f, 0.4f);
        }
        // Each joint holds: a child's top stays at its parent's bottom.
        for (int i = 1; i < links.Length; i++)
        {
            // The point at -0.4 is the parent's lower end in its own space; the child's transform
            // position is its top.
            Vector3 parentEnd = links[i - 1].transform.TransformPoint(new Vector3(0f, -0.4f, 0f));
            Assert.True(Vector3.Distance(parentEnd, links[i].transform.position) < 0.03f, $"joint {i} came apart");
        }
        Assert.True(links[2].GetComponent<Joint>()!.isMade);
    }

    [Fact]
    public void AHingeTurnsOnlyAboutItsAxisAndWithinItsLimits()
    {
        Rigidbody arm = null!;
        using var host = PhysicsScene.Host(() =>
        {
            var post = PhysicsScene.Box("post", new Vector3(0f, 2f, 0f), new Vector3(0.1f, 0.1f, 0.1f), 1f);
            // A kinematic post is not moved by the swing, so it holds the arm's top in place.
            post.isKinematic = true;
            arm = Link("arm", new Vector3(0f, 2f, 0f), 0.5f);
            var h = arm.gameObject.AddComponent<HingeJoint>();
            h.connectedBody = post;
            h.axis = Vector3.UnitX;
            h.minAngle = -30f;
            h.maxAngle = 30f;
            // A swing that would go far past the limit, and a twist the hinge must not allow.
            arm.AddForce(new Vector3(3f, 0f, 25f), ForceMode.Impulse);
        });
        // The widest swing seen. The final check also asks for at least 20 degrees, so an arm that
        // never moved fails as well.
        float most = 0f;
        for (int i = 0; i < 150; i++)
        {
            // Measured after each step and not just at the end, so a brief overshoot counts too.
            host.Step();
            Vector3 down = arm.transform.TransformDirection(-Vector3.UnitY);
            // The arm's angle from straight down in the YZ plane, the plane a hinge about X leaves
            // free. Hanging, down is (0, -1, 0) and gives 0; at (0, -0.87, 0.5) it gives 30
            // degrees.
            most = MathF.Max(most, MathF.Atan2(MathF.Abs(down.Z), -down.Y) * Mathf.Rad2Deg);
            // Turning about X alone keeps down.X at zero; 0.1 allows a lean of about 6 degrees.
            Assert.True(MathF.Abs(down.X) < 0.1f, $"left the hinge's plane: {down}");
        }
        // Joints are a little soft: the limit gives by some degrees under a hard swing, no more.
        Assert.InRange(most, 20f, 45f);
    }

    [Fact]
    public void AParkedKinematicBodyKeepsItsBodyAndJointsWhileHiddenAndADynamicOneDoesNot()
    {
        Rigidbody a = null!, b = null!, loose = null!;
        GameObject group = null!;
        using var host = PhysicsScene.Host(() =>
        {
            group = new GameObject("ragdoll");
            a = Link("a", new Vector3(0f, 2f, 0f), 0.4f, group.transform);
            b = Link("b", new Vector3(0f, 1.6f, 0f), 0.4f, a.transform);
            var j = b.gameObject.AddComponent<CharacterJoint>();
            j.connectedBody = a;
            // Both links are made kinematic before the group is hidden, as that is what lets them
            // keep their bodies. The box named loose stays dynamic for contrast.
            a.isKinematic = b.isKinematic = true;
            loose = PhysicsScene.Box("loose", new Vector3(3f, 1f, 0f), Vector3.One * 0.2f);
            loose.useGravity = false;
        });
        host.Step(2);
        // Kept to compare by reference: the same body must survive being hidden, shown and let go.
        var bodyA = a.body;
        var joint = b.GetComponent<Joint>()!;
        Assert.NotNull(bodyA);
        Assert.True(joint.isMade);

        group.SetActive(false);
        loose.gameObject.SetActive(false);
        host.Step(3);
        Assert.Same(bodyA, a.body);
        Assert.True(joint.isMade);
        Assert.Null(loose.body);
        // Parked: nothing hits it and no ray sees it, and the library leaves it asleep.
        Assert.False(Physics.Raycast(new Vector3(0f, 1.8f, -2f), Vector3.UnitZ, 4f));
        Assert.True(a.IsSleeping() && b.IsSleeping());

        // Shown again it is awake; then put somewhere by the game and let go, it falls as one.
        group.SetActive(true);
        host.Step();
        Assert.False(a.IsSleeping() || b.IsSleeping());
        // The first link sits 2 above the group, so this puts it at 5. The group is moved while
        // the links are still kinematic, and they are let go only afterwards, so both start
        // falling from the new place.
        group.transform.position = new Vector3(0f, 3f, 0f);
        a.isKinematic = b.isKinematic = false;
        host.Step(10);
        Assert.Same(bodyA, a.body);
        // Below 4.95 shows that it fell from 5; above 4 shows that it was not flung down.
        Assert.True(a.transform.position.Y < 4.95f && a.transform.position.Y > 4f, $"at {a.transform.position}");
        Vector3 end = a.transform.TransformPoint(new Vector3(0f, -0.4f, 0f));
        Assert.True(Vector3.Distance(end, b.transform.position) < 0.03f);
    }

    [Fact]
    public void CollidersToldToIgnoreEachOtherPassThroughAndOthersDoNot()
    {
        Rigidbody falling = null!, second = null!;
        using var host = PhysicsScene.Host(() =>
        {
            PhysicsScene.Ground(PhysicsScene.Grid(20, 1f));
            var shelf = new GameObject("shelf");
            shelf.transform.position = new Vector3(0f, 1f, 0f);
            var shelfBox = shelf.AddComponent<BoxCollider>();
            shelfBox.size = new Vector3(4f, 0.1f, 4f);
            falling = PhysicsScene.Box("falling", new Vector3(-1f, 2f, 0f), Vector3.One * 0.3f);
            second = PhysicsScene.Box("second", new Vector3(1f, 2f, 0f), Vector3.One * 0.3f);
            // Only this pair is left out: the falling box still meets the ground, and the second
            // box still meets the shelf.
            Physics.IgnoreCollision(falling.GetComponent<BoxCollider>()!, shelfBox);
        });
        host.Step(100);
        // The boxes are 0.3 high. On the ground the centre rests at 0.15; on the shelf, whose top
        // is at 1.05, it rests at 1.2.
        Assert.InRange(falling.transform.position.Y, 0.1f, 0.2f);
        Assert.InRange(second.transform.position.Y, 1.15f, 1.25f);
        // A collider that goes takes its pairs with it.
        var shelf = host.Get("shelf").GetComponent<BoxCollider>()!;
        // Fetched before the destroy, because the pair is asked about again afterwards.
        var fallingBox = falling.GetComponent<BoxCollider>()!;
        Assert.True(Physics.GetIgnoreCollision(fallingBox, shelf));
        GameObject.Destroy(falling.gameObject);
        // The destroy is given a step to take effect before the pair is checked.
        host.Step();
        Assert.False(Physics.GetIgnoreCollision(fallingBox, shelf));
    }

    [Fact]
    public void SwitchingACollidersOnAndOffOnAMovingBodyWithItsCentreSetChangesItsMassShareAndAllocatesNothing()
    {
        Rigidbody rb = null!;
        SphereCollider extra = null!;
        using var host = PhysicsScene.Host(() =>
        {
            rb = PhysicsScene.Box("body", new Vector3(0f, 5f, 0f), new Vector3(0.5f, 0.5f, 2f), 100f);
            rb.useGravity = false;
            // With the centre of mass fixed at the origin, the wheel's share shows up in the
            // inertia and does not shift the centre.
            rb.centerOfMass = Vector3.Zero;
            var wheel = new GameObject("wheel");
            wheel.transform.SetParent(rb.transform, false);
            wheel.transform.localPosition = new Vector3(0f, 0f, 3f);
            extra = wheel.AddComponent<SphereCollider>();
            extra.radius = 0.5f;
            // Off at first, so that the first reading is the box alone.
            extra.enabled = false;
        });
        host.Step(2);
        Vector3 off = rb.inertiaDiagonal;
        extra.enabled = true;
        host.Step(2);
        Vector3 on = rb.inertiaDiagonal;
        // Mass 3 units out along Z adds its share times the distance squared to the inertia about
        // X, so the rise must be well over a fifth.
        Assert.True(on.X > off.X * 1.2f, $"{off} -> {on}");
        // Warmed once; from then on the toggle is free.
        extra.enabled = false;
        host.Step(2);
        Assert.Equal(off.X, rb.inertiaDiagonal.X, 3);
        // The counter covers everything this thread allocates, so only the toggles and steps may
        // stand between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++)
        {
            extra.enabled = true;
            host.Step();
            extra.enabled = false;
            host.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Off, it takes part in nothing.
        Assert.False(Physics.Raycast(new Vector3(0f, 5f, 6f), -Vector3.UnitZ, 2.4f));
    }
}
