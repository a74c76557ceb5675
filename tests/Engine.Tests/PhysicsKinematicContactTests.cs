namespace MotoCircuit.Engine.Tests;

/// <summary>Contacts between two kinematic bodies (riders moved by their agents), which the engine finds itself.</summary>
public class PhysicsKinematicContactTests
{
    /// <summary>Moves its kinematic body at a set velocity each fixed step, by MovePosition or by writing the transform.</summary>
    public class Mover : Behaviour
    {
        public Vector3 velocity;
        public bool viaTransform;

        public override void FixedUpdate()
        {
            Vector3 step = velocity * Time.fixedDeltaTime;
            if (step == Vector3.Zero) return;
            if (viaTransform) transform.position += step;
            else
            {
                var rb = GetComponent<Rigidbody>()!;
                rb.MovePosition(rb.position + step);
            }
        }
    }

    public record Report(string receiver, string otherTag, Collider other, Rigidbody? otherBody, string otherObject,
        Vector3 relativeVelocity, Vector3 point, Vector3 normal, int count);

    /// <summary>Copies every collision report (the engine reuses the object) and names trigger reports.</summary>
    public class ReportLog : Behaviour
    {
        public static readonly List<Report> Reports = new();
        public static readonly List<string> Triggers = new();

        public override void OnCollisionEnter(Collision c)
        {
            var p = c.GetContact(0);
            Assert.Same(c.collider, p.otherCollider);
            Reports.Add(new Report(gameObject.name, c.collider.tag, c.collider, c.rigidbody, c.gameObject.name,
                c.relativeVelocity, p.point, p.normal, c.contactCount));
        }

        public override void OnTriggerEnter(Collider other) => Triggers.Add($"{gameObject.name} trigger {other.tag}");
    }

    /// <summary>A rider's layout: a kinematic root and a first child with the box and the tag.</summary>
    static (Rigidbody rb, BoxCollider box) Rider(string name, Vector3 position, string tag = "OpponentBike", Vector3? size = null, Quaternion? rotation = null)
    {
        var root = new GameObject(name);
        root.transform.position = position;
        if (rotation is Quaternion q) root.transform.rotation = q;
        var rb = root.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        root.AddComponent<Mover>();
        root.AddComponent<ReportLog>();
        var body = new GameObject(name + " body") { tag = tag };
        body.transform.SetParent(root.transform, false);
        var box = body.AddComponent<BoxCollider>();
        box.size = size ?? Vector3.One;
        body.AddComponent<ReportLog>();
        return (rb, box);
    }

    static void Clear()
    {
        ReportLog.Reports.Clear();
        ReportLog.Triggers.Clear();
    }

    [Fact]
    public void KinematicRidersReportEachContactStartOnceToBothSides()
    {
        Clear();
        Rigidbody a = null!, b = null!;
        BoxCollider boxA = null!;
        using var host = PhysicsScene.Host(() =>
        {
            (a, boxA) = Rider("a", new Vector3(-3f, 0.6f, 0f), "OpponentBike");
            (b, _) = Rider("b", new Vector3(3.02f, 0.6f, 0f), "Rider2");
        });
        var moveA = a.GetComponent<Mover>()!;
        var moveB = b.GetComponent<Mover>()!;
        moveA.velocity = new Vector3(2f, 0f, 0f);
        moveB.velocity = new Vector3(-1f, 0f, 0f);
        moveB.viaTransform = true; // an agent that writes the transform counts as motion too

        // Gap 5.02 closing at 3 m/s: they first overlap in step 84.
        host.Step(83);
        Assert.Empty(ReportLog.Reports);
        host.Step();
        Assert.Equal(new[] { "a body", "a", "b body", "b" }, ReportLog.Reports.Select(r => r.receiver));
        foreach (var r in ReportLog.Reports)
        {
            bool onA = r.receiver.StartsWith('a');
            Assert.Equal(onA ? "Rider2" : "OpponentBike", r.otherTag);
            Assert.Same(onA ? b : a, r.otherBody);
            Assert.Equal(onA ? "b" : "a", r.otherObject);
            Assert.Equal(1, r.count);
            // The other side's velocity relative to the receiver, from the motion over the step.
            Vector3 rel = onA ? new Vector3(-3f, 0f, 0f) : new Vector3(3f, 0f, 0f);
            Assert.True(Vector3.Distance(rel, r.relativeVelocity) < 1e-2f, $"{r.receiver}: {r.relativeVelocity}");
            // The normal points from the other side towards the receiver.
            Assert.True(Vector3.Dot(r.normal, onA ? -Vector3.UnitX : Vector3.UnitX) > 0.999f, $"{r.receiver}: {r.normal}");
            // The point lies in the overlap: between b's left face and a's right face, within both boxes' height and depth.
            Assert.InRange(r.point.X, b.position.X - 0.5f - 1e-3f, a.position.X + 0.5f + 1e-3f);
            Assert.InRange(r.point.Y, 0.1f, 1.1f);
            Assert.InRange(r.point.Z, -0.5f, 0.5f);
        }

        // Staying overlapped (and pushing further in) reports nothing new.
        ReportLog.Reports.Clear();
        host.Step(6);
        moveA.velocity = moveB.velocity = Vector3.Zero;
        host.Step(50);
        Assert.Empty(ReportLog.Reports);

        // Back off until apart (overlap 0.38 after 90 steps), then come in again: a new contact.
        moveA.velocity = new Vector3(-2f, 0f, 0f);
        host.Step(25);
        Assert.Empty(ReportLog.Reports);
        moveA.velocity = new Vector3(2f, 0f, 0f);
        host.Step(25);
        moveA.velocity = Vector3.Zero;
        Assert.Equal(4, ReportLog.Reports.Count);
        Assert.True(Vector3.Distance(new Vector3(-2f, 0f, 0f), ReportLog.Reports[0].relativeVelocity) < 1e-2f);

        // A collider switched off and on again while overlapping starts a new contact (a rider getting back up).
        ReportLog.Reports.Clear();
        boxA.enabled = false;
        host.Step(10);
        Assert.Empty(ReportLog.Reports);
        boxA.enabled = true;
        host.Step();
        Assert.Equal(4, ReportLog.Reports.Count);
        host.Step(10);
        Assert.Equal(4, ReportLog.Reports.Count);
    }

    public static TheoryData<string, Vector3, Vector3, Vector3, bool> OrientedCases => new()
    {
        // A plain cube's upright edge pushes into the face of a cube turned 45 degrees.
        { "edge into a turned face", Vector3.Zero, new(0, 45, 0), new(0.8f, 0, 0.8f), true },
        // Spheres and world boxes overlap here, but the turned cube's face separates them.
        { "diagonal near miss", Vector3.Zero, new(0, 45, 0), new(0.9f, 0, 0.9f), false },
        { "corner to corner", new(0, 45, 0), new(0, 45, 0), new(1.40f, 0, 0), true },
        // Two edges crossing at right angles: only the axis across both edges tells these apart.
        { "crossing edges", new(45, 0, 0), new(0, 0, 45), new(0, 1.38f, 0), true },
        { "crossing edges near miss", new(45, 0, 0), new(0, 0, 45), new(0.1f, 1.45f, 0.1f), false },
        { "tilted corner into a face", new(30, 20, 40), Vector3.Zero, new(0, 1.35f, 0), true },
        { "tilted corner above a face", new(30, 20, 40), Vector3.Zero, new(0, 1.42f, 0), false },
    };

    [Theory, MemberData(nameof(OrientedCases))]
    public void OrientedBoxesReportOnlyWhenTheyTrulyOverlap(string name, Vector3 eulerA, Vector3 eulerB, Vector3 offsetB, bool touch)
    {
        Clear();
        BoxCollider boxA = null!, boxB = null!;
        var at = new Vector3(2f, 5f, -1f);
        using var host = PhysicsScene.Host(() =>
        {
            (_, boxA) = Rider("a", at, rotation: Quaternion.Euler(eulerA));
            (_, boxB) = Rider("b", at + offsetB, rotation: Quaternion.Euler(eulerB));
        });
        host.Step(3);
        // Every case is close enough for the bounding spheres to meet; the near misses also pass an AABB test.
        Assert.True(Vector3.Distance(boxA.bounds.center, boxB.bounds.center) < MathF.Sqrt(3f), name);
        if (!touch && name.StartsWith("diagonal")) Assert.True(boxA.bounds.Intersects(boxB.bounds), name);
        Assert.Equal(touch ? 4 : 0, ReportLog.Reports.Count);
        if (!touch) return;
        var r = ReportLog.Reports.First(x => x.receiver == "a body");
        // The point is between the boxes: within a small distance of both.
        Assert.True(DistanceToBox(boxA, r.point) < 0.05f, $"{name}: point {r.point} off a");
        Assert.True(DistanceToBox(boxB, r.point) < 0.05f, $"{name}: point {r.point} off b");
        Assert.True(Vector3.Dot(r.normal, boxA.transform.position - boxB.transform.position) > 0f, $"{name}: normal {r.normal}");
    }

    static float DistanceToBox(BoxCollider box, Vector3 p)
    {
        Vector3 local = Vector3.Transform(p - box.transform.position, Quaternion.Inverse(box.transform.rotation));
        Vector3 outside = Vector3.Max(Vector3.Abs(local) - box.size * 0.5f, Vector3.Zero);
        return outside.Length();
    }

    public static TheoryData<string, string[], string[]> RuleCases => new()
    {
        { "plain", new[] { "a body", "a", "b body", "b" }, new string[0] },
        { "disabled collider", new string[0], new string[0] },
        { "inactive rider", new string[0], new string[0] },
        { "layers ignore each other", new string[0], new string[0] },
        { "trigger", new string[0], new[] { "a body trigger Rider2", "a trigger Rider2", "b body trigger OpponentBike", "b trigger OpponentBike" } },
        // The library reports this pair itself; it must not come twice.
        { "one side dynamic", new[] { "a body", "a", "b body", "b" }, new string[0] },
    };

    [Theory, MemberData(nameof(RuleCases))]
    public void ContactRulesApplyToKinematicPairs(string rule, string[] collisions, string[] triggers)
    {
        Clear();
        Rigidbody a = null!, b = null!;
        BoxCollider boxA = null!, boxB = null!;
        using var host = PhysicsScene.Host(() =>
        {
            (a, boxA) = Rider("a", new Vector3(-1.5f, 0.6f, 0f));
            (b, boxB) = Rider("b", new Vector3(1.5f, 0.6f, 0f), "Rider2");
        });
        switch (rule)
        {
            case "disabled collider": boxA.enabled = false; break;
            case "inactive rider": b.gameObject.SetActive(false); break;
            case "layers ignore each other":
                boxA.gameObject.layer = 8;
                boxB.gameObject.layer = 9;
                Physics.IgnoreLayerCollision(8, 9);
                break;
            case "trigger": boxA.isTrigger = true; break;
            case "one side dynamic":
                b.isKinematic = false;
                b.useGravity = false;
                b.mass = 100f;
                break;
        }
        var mover = a.GetComponent<Mover>()!;
        mover.velocity = new Vector3(3f, 0f, 0f);
        host.Step(40); // into b, or pushing it away
        Assert.Equal(collisions, ReportLog.Reports.Select(r => r.receiver));
        Assert.Equal(triggers, ReportLog.Triggers);
        if (rule == "one side dynamic")
        {
            Assert.True(b.velocity.X > 0.5f, "the dynamic side was pushed");
            return;
        }

        // Apart and back again: the same reports once more (a trigger pair is not carried over as asleep).
        mover.velocity = new Vector3(-3f, 0f, 0f);
        host.Step(40);
        mover.velocity = new Vector3(3f, 0f, 0f);
        host.Step(40);
        Assert.Equal(collisions.Concat(collisions), ReportLog.Reports.Select(r => r.receiver));
        Assert.Equal(triggers.Concat(triggers), ReportLog.Triggers);
    }

    /// <summary>Counts reports without allocating.</summary>
    public class HitCounter : Behaviour
    {
        public static int Hits;
        public override void OnCollisionEnter(Collision c) { if (c.collider.CompareTag("OpponentBike")) Hits++; }
    }

    /// <summary>Drives its body round a circle through the middle of the field.</summary>
    public class Circler : Behaviour
    {
        public float phase, radius = 4f, speed = 1.3f;
        float t;

        public override void FixedUpdate()
        {
            t += Time.fixedDeltaTime;
            float ang = phase + t * speed;
            var rb = GetComponent<Rigidbody>()!;
            rb.MovePosition(new Vector3(MathF.Cos(ang) * radius * (1f + 0.3f * MathF.Sin(t * 2.1f + phase)), 0.6f, MathF.Sin(ang) * radius));
            rb.MoveRotation(Quaternion.Euler(0f, ang * 57.3f, 0f));
        }
    }

    [Fact]
    public void ThirteenKinematicRidersStepWithoutAllocating()
    {
        HitCounter.Hits = 0;
        using var host = PhysicsScene.Host(() =>
        {
            for (int i = 0; i < 13; i++)
            {
                var go = new GameObject("r" + i);
                var rb = go.AddComponent<Rigidbody>();
                rb.isKinematic = true;
                var c = go.AddComponent<Circler>();
                c.phase = i * 0.9f;
                c.radius = 2f + (i % 4) * 0.8f;
                c.speed = (i % 2 == 0 ? 1f : -1f) * (0.8f + 0.1f * i);
                var body = new GameObject("r" + i + " body") { tag = "OpponentBike" };
                body.transform.SetParent(go.transform, false);
                body.AddComponent<BoxCollider>().size = new Vector3(0.8f, 1.2f, 2f);
                body.AddComponent<HitCounter>();
            }
        });
        host.Step(300);
        int warm = HitCounter.Hits;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(300);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(HitCounter.Hits > warm, "the riders kept meeting while measured");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void SwitchingAKinematicBodysColliderOffHidesItFromRaysAndTheToggleAllocatesNothing()
    {
        BoxCollider box = null!;
        using var host = PhysicsScene.Host(() =>
        {
            var rb = PhysicsScene.Box("rider", new Vector3(0f, 1f, 0f), Vector3.One);
            rb.isKinematic = true;
            box = rb.GetComponent<BoxCollider>()!;
        });
        host.Step(2);
        Vector3 from = new(0f, 5f, 0f);
        Assert.True(Physics.Raycast(from, -Vector3.UnitY, 10f));
        for (int i = 0; i < 3; i++) { box.enabled = false; host.Step(); box.enabled = true; host.Step(); }
        box.enabled = false;
        host.Step();
        Assert.False(Physics.Raycast(from, -Vector3.UnitY, 10f));
        box.enabled = true;
        host.Step();
        Assert.True(Physics.Raycast(from, -Vector3.UnitY, 10f));

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) { box.enabled = false; host.Step(); box.enabled = true; host.Step(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
