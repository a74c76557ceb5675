/*
 * Runs small scenes through the engine's physics and checks landing, ray casts, contact and
 * trigger reports, body properties, bad input and the world's lifetime. A test usually builds its
 * scene in the callback given to PhysicsScene.Host, advances it with host.Step, then compares
 * transforms, bodies or recorded reports with values worked out by hand. Contact recorders and the
 * log are static, so tests clear the recorders before building and detach their log listener
 * afterwards. A step is 0.02 s, which sets how many steps a fall or a push needs.
 */
namespace MotoCircuit.Engine.Tests;

public class PhysicsTests
{
    /// <summary>
    /// Follows the world through its life: absent in a scene with only a bare object, present once
    /// a box has fallen, and gone after EngineLoop.Reset.
    /// </summary>
    [Fact]
    public void NoWorldIsMadeUntilABodyNeedsOneAndAResetDropsIt()
    {
        using (var menu = PhysicsScene.Host(() => new GameObject("label")))
        {
            menu.Step(30);
            Assert.False(PhysicsWorld.HasWorld);
        }
        Rigidbody box = null!;
        using var race = PhysicsScene.Host(() =>
        {
            PhysicsScene.Ground(PhysicsScene.Grid(4, 1f));
            box = PhysicsScene.Box("box", new Vector3(0f, 2f, 0f), Vector3.One, 10f);
        });
        // The box drops 1.5 units to its resting centre at 0.5, about 0.55 s or 28 steps, so 60
        // steps leave time to settle.
        race.Step(60);
        Assert.True(PhysicsWorld.HasWorld);
        Assert.InRange(box.transform.position.Y, 0.45f, 0.55f);
        // The reset comes while the host is still open, so the world's end is due to the reset and
        // not to the host's disposal.
        EngineLoop.Reset();
        Assert.False(PhysicsWorld.HasWorld);
    }

    /// <summary>
    /// The fall of 2.5 units takes about 0.7 s of the 3 s simulated. The rest is settling time,
    /// after which height, speed and tilt must show a box at rest.
    /// </summary>
    [Fact]
    public void FallingBoxLandsAndRestsOnStaticMesh()
    {
        Rigidbody box = null!;
        using var host = PhysicsScene.Host(() =>
        {
            PhysicsScene.Ground(PhysicsScene.Grid(20, 1f));
            box = PhysicsScene.Box("box", new Vector3(0.3f, 3f, 0.2f), Vector3.One, 10f);
        });
        host.Step(150);
        Assert.InRange(box.transform.position.Y, 0.45f, 0.55f);
        Assert.True(box.velocity.Length() < 0.05f, $"still moving {box.velocity}");
        Assert.InRange(Quaternion.Angle(Quaternion.Identity, box.rotation), 0f, 1f);
    }

    [Fact]
    public void RayFromBelowAMeshMissesItsBackFaceAndRaysThroughSharedEdgesHit()
    {
        using var host = PhysicsScene.Host(() => PhysicsScene.Ground(PhysicsScene.Grid(4, 1f)));
        // The ground is one unit above the origin and well within the length of 5, so only the
        // facing of its triangles can make this a miss.
        Assert.False(Physics.Raycast(new Vector3(0.3f, -1f, 0.3f), Vector3.UnitY, 5f));
        // Through a grid vertex and along a diagonal edge, exactly.
        foreach (var p in new[] { new Vector3(0f, 2f, 0f), new Vector3(0.5f, 2f, 0.5f), new Vector3(1f, 2f, 0.25f) })
        {
            Assert.True(Physics.Raycast(p, -Vector3.UnitY, out var hit, 5f), $"missed at {p}");
            Assert.Equal(2f, hit.distance, 2);
            Assert.True(hit.normal.Y > 0.99f);
            Assert.Equal("ground", hit.collider.gameObject.name);
        }
    }

    /// <summary>
    /// A null name means the ray must miss. The default mask leaves out layer 2, so with triggers
    /// ignored the ray passes the boxes at z=2 and z=4 and meets "layer8"; AllLayers lets it stop
    /// at "ignored" instead. The UseGlobal row expects the trigger, so it relies on the global
    /// setting letting rays hit triggers. No box is on layer 3.
    /// </summary>
    public static TheoryData<int, QueryTriggerInteraction, string?> RayCases => new()
    {
        // layer mask, trigger rule, the first box hit (ray runs along +Z through: trigger at z=2 (layer 0), a box on
        // "Ignore Raycast" at z=4, a box on layer 8 at z=6)
        { Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "trigger" },
        { Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "layer8" },
        { Physics.AllLayers, QueryTriggerInteraction.Ignore, "ignored" },
        { 1 << 8, QueryTriggerInteraction.Collide, "layer8" },
        { 1 << 3, QueryTriggerInteraction.Collide, null },
    };

    /// <summary>
    /// Places the three boxes in one line, so the name of the first hit tells which of them the
    /// mask and the trigger rule let through.
    /// </summary>
    [Theory, MemberData(nameof(RayCases))]
    public void RaysFollowLayerMasksAndTriggerRule(int mask, QueryTriggerInteraction q, string? expected)
    {
        using var host = PhysicsScene.Host(() =>
        {
            var t = new GameObject("trigger");
            t.transform.position = new Vector3(0, 0, 2);
            t.AddComponent<BoxCollider>().isTrigger = true;
            var ig = new GameObject("ignored") { layer = 2 };
            ig.transform.position = new Vector3(0, 0, 4);
            ig.AddComponent<BoxCollider>();
            var l8 = new GameObject("layer8") { layer = 8 };
            l8.transform.position = new Vector3(0, 0, 6);
            l8.AddComponent<BoxCollider>();
        });
        // No step is requested before the cast, so the colliders must be visible to rays as soon
        // as the scene is built.
        bool got = Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, mask, q);
        Assert.Equal(expected != null, got);
        if (expected != null) Assert.Equal(expected, hit.collider.gameObject.name);
    }

    [Fact]
    public void RayStartingInsideAColliderReportsTheNextOne()
    {
        using var host = PhysicsScene.Host(() =>
        {
            var a = new GameObject("inside");
            // Reaches from -1 to 1 on each axis, so the ray starts at its centre and would leave
            // through the face at z=1.
            a.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
            var b = new GameObject("behind");
            b.transform.position = new Vector3(0, 0, 5);
            b.AddComponent<BoxCollider>();
        });
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("behind", hit.collider.gameObject.name);
        // The box behind is centred at z=5 with a half size of 0.5, so its near face is at 4.5 and
        // its normal looks back along the ray.
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.Equal(-1f, hit.normal.Z, 3);
    }

    /// <summary>
    /// Lands a body whose collider sits on a child and expects one report for the child, one for
    /// the body's object and one for the ground. Labels in the journal name the receiver, tags name
    /// the other side.
    /// </summary>
    [Fact]
    public void CollisionEnterComesOncePerContactStartToBothSidesWithTheOtherTag()
    {
        // The journal is static, so entries left by another test would break the exact comparison
        // below.
        ContactRecorder.Journal.Clear();
        Rigidbody box = null!;
        using var host = PhysicsScene.Host(() =>
        {
            var ground = PhysicsScene.Ground(PhysicsScene.Grid(20, 0.5f), tag: "street");
            ground.AddComponent<ContactRecorder>().label = "ground";
            // The box's collider sits on a child; its reports go to the child and to the body's object.
            var root = new GameObject("bike") { tag = "Player" };
            root.transform.position = new Vector3(0.1f, 1.5f, 0.1f);
            var part = new GameObject("part") { tag = "Player" };
            part.transform.SetParent(root.transform, false);
            part.AddComponent<BoxCollider>().size = new Vector3(2f, 0.5f, 2f);
            part.AddComponent<ContactRecorder>().label = "part";
            root.AddComponent<ContactRecorder>().label = "root";
            box = root.AddComponent<Rigidbody>();
            box.mass = 5f;
        });
        host.Step(100); // lands on many triangles at once and settles
        // OrderBy is stable and false sorts before true: the ground's line moves last wherever it
        // was written, while "part" before "root" is still checked as it happened.
        Assert.Equal(new[] { "part hit street", "root hit street", "ground hit Player" }, ContactRecorder.Journal.OrderBy(s => s.StartsWith("ground")).ToArray());
        Assert.True(host.Get("bike").GetComponent<ContactRecorder>()!.lastNormal.Y > 0.9f, "normal points towards the receiver");

        // A new contact after lifting off reports again.
        ContactRecorder.Journal.Clear();
        // The half height is 0.25, so this lifts the box 1.25 units clear of the ground. Clearing
        // the velocity makes it a plain second fall.
        box.position = new Vector3(0.1f, 1.5f, 0.1f);
        box.velocity = Vector3.Zero;
        host.Step(100);
        Assert.Equal(3, ContactRecorder.Journal.Count);
    }

    /// <summary>
    /// Checks the content of one impact report from both sides: relative velocity, contact points,
    /// normals and colliders, for a fast and a slow landing.
    /// </summary>
    [Theory]
    [InlineData(5f)]
    [InlineData(1.25f)]
    public void ImpactReportCarriesTheImpactSpeedAndEveryCornerOnTheMesh(float drop)
    {
        ContactCapture.Reports.Clear();
        BoxCollider boxCollider = null!;
        using var host = PhysicsScene.Host(() =>
        {
            // The footprint x, z in [-0.2, 0.8] crosses grid lines: the box lands on several triangles.
            PhysicsScene.Ground(PhysicsScene.Grid(10, 2f)).AddComponent<ContactCapture>();
            // Adding the half height of 0.5 puts the underside exactly "drop" above the ground,
            // which the speed formula below depends on.
            var box = PhysicsScene.Box("box", new Vector3(0.3f, drop + 0.5f, 0.3f), Vector3.One, 10f);
            box.gameObject.AddComponent<ContactCapture>();
            boxCollider = box.GetComponent<BoxCollider>()!;
        });
        // A drop of 5 takes about 1.01 s, or 51 steps, and one of 1.25 about half that, so both
        // land well within the 100 steps.
        host.Step(100);
        // One report for each side in the whole run: a bounce or the settling afterwards must not
        // add another.
        Assert.Equal(2, ContactCapture.Reports.Count);
        var fromBox = ContactCapture.Reports.Single(r => r.self == "box");
        var fromGround = ContactCapture.Reports.Single(r => r.self == "ground");

        // The ground rises at the box as they meet; the solver's bounce must not leak into the report.
        float speed = MathF.Sqrt(2f * 9.81f * drop);
        // The speed of a free fall is the root of 2gh: about 9.9 for a drop of 5 and 4.95 for
        // 1.25. The 3 percent margin covers the fixed steps. The sign is positive because the
        // value is the other side's velocity as seen from the box.
        Assert.InRange(fromBox.relativeVelocity.Y, speed * 0.97f, speed * 1.03f);
        Assert.True(new Vector2(fromBox.relativeVelocity.X, fromBox.relativeVelocity.Z).Length() < 0.01f);
        Assert.Equal(-fromBox.relativeVelocity, fromGround.relativeVelocity);

        Assert.Equal(fromBox.contacts.Length, fromGround.contacts.Length);
        foreach (var c in fromBox.contacts)
        {
            Assert.InRange(c.point.X, -0.21f, 0.81f);
            Assert.InRange(c.point.Z, -0.21f, 0.81f);
            Assert.InRange(c.point.Y, -0.02f, 0.02f);
            Assert.True(c.normal.Y > 0.99f, $"box normal {c.normal}");
            Assert.Same(boxCollider, c.thisCollider);
        }
        // Normals point towards the receiver, so the ground's copy of the contacts must look down
        // where the box's looks up.
        Assert.All(fromGround.contacts, c => Assert.True(c.normal.Y < -0.99f, $"ground normal {c.normal}"));
        // The box is centred at 0.3 with a half size of 0.5, giving corners at -0.2 and 0.8. The
        // second component of these vectors is the world's z.
        foreach (var corner in new[] { new Vector2(-0.2f, -0.2f), new Vector2(0.8f, -0.2f), new Vector2(-0.2f, 0.8f), new Vector2(0.8f, 0.8f) })
            Assert.Contains(fromBox.contacts, c => Vector2.Distance(new Vector2(c.point.X, c.point.Z), corner) < 0.02f);
        // Corners shared by neighbouring triangles come once.
        for (int i = 0; i < fromBox.contacts.Length; i++)
            for (int j = i + 1; j < fromBox.contacts.Length; j++)
                Assert.True(Vector3.Distance(fromBox.contacts[i].point, fromBox.contacts[j].point) > 0.005f, "duplicate contact");
    }

    /// <summary>
    /// Sends a ball through a trigger gate. The exact journal also rules out an ordinary "hit"
    /// entry and fixes the order, gate before ball.
    /// </summary>
    [Fact]
    public void TriggerEnterReachesBothSidesOnceAndDoesNotStopTheBody()
    {
        ContactRecorder.Journal.Clear();
        Rigidbody ball = null!;
        using var host = PhysicsScene.Host(() =>
        {
            var gate = new GameObject("gate") { tag = "Checkpoint" };
            gate.transform.position = new Vector3(0, 0, 0);
            gate.AddComponent<BoxCollider>().size = new Vector3(4, 4, 1);
            gate.GetComponent<BoxCollider>()!.isTrigger = true;
            gate.AddComponent<ContactRecorder>().label = "gate";
            var go = new GameObject("ball") { tag = "Player" };
            go.transform.position = new Vector3(0, 0, -3);
            go.AddComponent<SphereCollider>().radius = 0.3f;
            go.AddComponent<ContactRecorder>().label = "ball";
            ball = go.AddComponent<Rigidbody>();
            ball.useGravity = false;
        });
        ball.velocity = new Vector3(0, 0, 3);
        host.Step(100);
        Assert.Equal(new[] { "gate trigger Player", "ball trigger Checkpoint" }, ContactRecorder.Journal);
        // At 3 units/s for 2 s the ball goes from z=-3 to about z=3. The gate fills z from -0.5 to
        // 0.5, so a ball held up by it would fall short of 2.5.
        Assert.True(ball.position.Z > 2.5f, $"ball stopped at {ball.position}");
    }

    /// <summary>
    /// Moves the centre of mass of a turned body and checks that the object's origin and rotation
    /// stay where they were, while the world centre follows the new local offset.
    /// </summary>
    [Fact]
    public void ChangingTheCentreOfMassKeepsThePose()
    {
        Rigidbody rb = null!;
        using var host = PhysicsScene.Host(() =>
        {
            rb = PhysicsScene.Box("body", new Vector3(1, 2, 3), new Vector3(1, 0.5f, 2), 200f);
            rb.transform.rotation = Quaternion.Euler(10, 30, 0);
            rb.useGravity = false;
        });
        // Steps once before taking the reference pose, so the change is made to a body that has
        // already been simulated.
        host.Step();
        Vector3 p0 = rb.transform.position;
        Quaternion q0 = rb.transform.rotation;
        rb.centerOfMass = new Vector3(0, -0.3f, 0.4f);
        host.Step(10);
        Assert.True(Vector3.Distance(p0, rb.transform.position) < 1e-4f, $"moved to {rb.transform.position}");
        Assert.True(Quaternion.Angle(q0, rb.transform.rotation) < 0.01f);
        Assert.True(Vector3.Distance(rb.transform.TransformPoint(new Vector3(0, -0.3f, 0.4f)), rb.worldCenterOfMass) < 1e-4f);
        // A push at the new centre does not turn the body.
        rb.AddForceAtPosition(new Vector3(0, 0, 1000), rb.worldCenterOfMass, ForceMode.Impulse);
        host.Step();
        Assert.True(rb.angularVelocity.Length() < 1e-4f);
        // An impulse of 1000 on a mass of 200 gives 5 units/s. Gravity is off, so nothing else
        // adds to the velocity.
        Assert.Equal(5f, rb.velocity.Z, 3);
    }

    /// <summary>
    /// Drives a body with strong torque about its own axes and records the worst roll over 200
    /// steps, so a brief slip of the lock counts too.
    /// </summary>
    [Fact]
    public void RollLockHoldsWhileTheBodyYawsAndPitches()
    {
        Rigidbody rb = null!;
        using var host = PhysicsScene.Host(() =>
        {
            rb = PhysicsScene.Box("bike", new Vector3(0, 5, 0), new Vector3(0.4f, 0.8f, 2f), 200f);
            rb.useGravity = false;
            rb.constraints = RigidbodyConstraints.FreezeRotationZ;
        });
        float worstRoll = 0f;
        for (int i = 0; i < 200; i++)
        {
            // The pitch torque changes sign every 20 steps, so the body rocks while it yaws
            // steadily. The 5000 about z is the part the lock has to hold back.
            rb.AddRelativeTorque(new Vector3(i % 40 < 20 ? 300 : -300, 400, 5000));
            host.Step();
            float roll = rb.rotation.eulerAngles.Z;
            // Euler angles wrap at 360, so a small negative roll reads as almost a full turn:
            // 359.99 must count as 0.01.
            worstRoll = MathF.Max(worstRoll, MathF.Min(roll, 360f - roll));
        }
        // Guards against an empty pass: a body that did not turn at all would show no roll either.
        Assert.True(rb.angularVelocity.Length() > 0.5f, "the body should turn");
        Assert.True(worstRoll < 0.01f, $"roll reached {worstRoll} degrees");
    }

    /// <summary>
    /// Builds a fresh host, drops two boxes onto each other under a changing push and returns the
    /// poses of every step as text. Two calls can be compared directly, and state leaking from the
    /// first world into the second would show as a difference.
    /// </summary>
    static string RunRecording()
    {
        Rigidbody a = null!, b = null!;
        using var host = PhysicsScene.Host(() =>
        {
            PhysicsScene.Ground(PhysicsScene.Grid(10, 1f));
            a = PhysicsScene.Box("a", new Vector3(0, 2, 0), Vector3.One, 3f);
            b = PhysicsScene.Box("b", new Vector3(0.2f, 3.5f, 0.3f), new Vector3(0.5f, 0.5f, 1.5f), 1f);
            b.transform.rotation = Quaternion.Euler(20, 10, 35);
        });
        var log = new System.Text.StringBuilder();
        for (int i = 0; i < 150; i++)
        {
            // The push depends only on the step index, never on time or chance, so both runs
            // receive the same input.
            a.AddForce(new Vector3(MathF.Sin(i * 0.1f) * 20f, 0, 5f));
            host.Step();
            log.Append(a.position).Append(a.rotation).Append(b.position).Append(b.rotation).Append('\n');
        }
        return log.ToString();
    }

    [Fact]
    public void SameInputsGiveIdenticalRuns() => Assert.Equal(RunRecording(), RunRecording());

    /// <summary>
    /// Feeds NaN and infinity into forces, torque and velocity, then checks that the body stays
    /// finite and the log is not flooded.
    /// </summary>
    [Fact]
    public void NonFiniteInputsAreIgnoredAndLoggedOnce()
    {
        Rigidbody rb = null!;
        var lines = new List<string>();
        // A named local function, so that the finally block can remove the very handler that was
        // added to the static event.
        void Listen(string l) => lines.Add(l);
        Log.LineWritten += Listen;
        Log.EchoToStderr = false;
        try
        {
            using var host = PhysicsScene.Host(() => rb = PhysicsScene.Box("b", new Vector3(0, 10, 0), Vector3.One));
            host.Step();
            rb.AddForce(new Vector3(float.NaN, 0, 0));
            rb.AddForce(new Vector3(0, float.PositiveInfinity, 0));
            rb.AddTorque(new Vector3(0, 0, float.NaN));
            // The expected x of exactly zero below shows that the NaN was not taken over.
            rb.velocity = new Vector3(float.NaN, 1, 1);
            host.Step(5);
            Assert.True(float.IsFinite(rb.position.Y) && float.IsFinite(rb.velocity.X) && float.IsFinite(rb.angularVelocity.Z));
            Assert.Equal(0f, rb.velocity.X);
            // Two bad AddForce calls were made above, yet only one line may name the method.
            Assert.Single(lines, l => l.Contains("AddForce"));
        }
        finally
        {
            Log.LineWritten -= Listen;
            Log.EchoToStderr = true;
        }
    }

    /// <summary>
    /// Lets a box fall past the kill height and expects one log line with its name and a body
    /// stopped close below the limit.
    /// </summary>
    [Fact]
    public void BodyBelowKillHeightIsReportedOnceAndFrozen()
    {
        Rigidbody rb = null!;
        var lines = new List<string>();
        void Listen(string l) => lines.Add(l);
        Log.LineWritten += Listen;
        Log.EchoToStderr = false;
        try
        {
            using var host = PhysicsScene.Host(() => rb = PhysicsScene.Box("faller", new Vector3(0, 0, 0), Vector3.One));
            Physics.killHeight = -20f;
            // The box needs about 2 s, or 101 steps, to fall 20 units. If it were not frozen, the
            // remaining steps would take it far below -25.
            host.Step(200);
            Assert.Single(lines, l => l.Contains("faller"));
            // At about 20 units/s it moves some 0.4 per step, so a freeze in the step that crosses
            // the limit fits easily in this range.
            Assert.InRange(rb.position.Y, -25f, -20f);
            Assert.Equal(Vector3.Zero, rb.velocity);
        }
        finally
        {
            Log.LineWritten -= Listen;
            Log.EchoToStderr = true;
        }
    }

    /// <summary>
    /// Both targets are set before a single step, which must reach them exactly. The later steps
    /// check that the speed used for the move does not carry on.
    /// </summary>
    [Fact]
    public void KinematicMovePositionReachesTheTargetInOneStep()
    {
        Rigidbody rb = null!;
        using var host = PhysicsScene.Host(() =>
        {
            rb = PhysicsScene.Box("k", new Vector3(0, 1, 0), Vector3.One);
            rb.isKinematic = true;
        });
        host.Step();
        rb.MovePosition(new Vector3(1, 1, 2));
        rb.MoveRotation(Quaternion.Euler(0, 45, 0));
        host.Step();
        Assert.True(Vector3.Distance(new Vector3(1, 1, 2), rb.transform.position) < 1e-4f);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 45, 0), rb.transform.rotation) < 0.01f);
        host.Step(5);
        Assert.True(Vector3.Distance(new Vector3(1, 1, 2), rb.transform.position) < 1e-4f, "stays without new targets");
    }

    /// <summary>
    /// Turns a body through the rotation property or MoveRotation and checks the result before
    /// another step runs, with rays for the shape and worldCenterOfMass for the centre.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TurningAMovingBodyPlacesItsShapesAndCentreAtOnce(bool viaMoveRotation)
    {
        Rigidbody rb = null!;
        using var host = PhysicsScene.Host(() =>
        {
            // A plank along x whose centre of mass sits a unit towards +x.
            rb = PhysicsScene.Box("plank", new Vector3(0, 1, 0), new Vector3(4f, 0.2f, 0.4f));
            rb.useGravity = false;
            // The offset gives the test its force: with the centre at the origin, a turn about the
            // wrong one of the two points would look the same.
            rb.centerOfMass = new Vector3(1f, 0f, 0f);
            // A second entry in the broad phase, so rays test the plank's box before its shape.
            new GameObject("post") { transform = { position = new Vector3(20f, 0f, 20f) } }.AddComponent<BoxCollider>();
        });
        host.Step();
        // The half length is 2 and the half width 0.2, so after a quarter turn the plank covers
        // z=1.5 and z=-1.5 but no longer x=1.5. Its top lies at 1 + 0.1 = 1.1.
        var turned = Quaternion.Euler(0, 90, 0);
        if (viaMoveRotation) rb.MoveRotation(turned);
        else rb.rotation = turned;

        // No step in between: rays already see the plank along z, and no longer along x.
        Assert.True(Physics.Raycast(new Vector3(0, 5, 1.5f), -Vector3.UnitY, out var hit, 10f), "the turned plank was missed");
        Assert.True(MathF.Abs(hit.point.Y - 1.1f) < 1e-3f, $"hit at {hit.point}");
        Assert.True(Physics.Raycast(new Vector3(0, 5, -1.5f), -Vector3.UnitY, 10f), "the turned plank's other end was missed");
        Assert.False(Physics.Raycast(new Vector3(1.5f, 5, 0), -Vector3.UnitY, 10f), "a ray still met the plank where it lay before");
        // The object's origin stays put; the centre of mass turns with it.
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), rb.position) < 1e-4f, $"origin at {rb.position}");
        // The expected centre uses the same quaternion as the body, so it holds whichever way a
        // positive yaw turns.
        Vector3 centre = new Vector3(0, 1, 0) + Vector3.Transform(new Vector3(1f, 0f, 0f), turned);
        Assert.True(Vector3.Distance(centre, rb.worldCenterOfMass) < 1e-4f, $"centre at {rb.worldCenterOfMass}, expected {centre}");
        Assert.True(Quaternion.Angle(turned, rb.transform.rotation) < 0.01f);
    }

    /// <summary>
    /// Moves a kinematic body only through its transform and checks that a free body in its way
    /// picks up speed from that motion.
    /// </summary>
    [Fact]
    public void AKinematicBodyCarriedByItsTransformPushesWithItsSpeed()
    {
        Rigidbody k = null!, near = null!;
        using var host = PhysicsScene.Host(() =>
        {
            k = PhysicsScene.Box("k", new Vector3(0, 1, 0), Vector3.One);
            k.isKinematic = true;
            // Half sizes of 0.5 on both boxes leave a gap of 0.3, so the carrier closes it in
            // about three steps and pushes for the rest of the ten.
            near = PhysicsScene.Box("near", new Vector3(1.3f, 1, 0), Vector3.One);
            near.useGravity = false;
        });
        host.Step();
        // An agent's rider: the game writes the transform 0.1 further every step (5 units/s).
        for (int i = 0; i < 10; i++)
        {
            k.transform.position += new Vector3(0.1f, 0, 0);
            host.Step();
        }
        Assert.True(Vector3.Distance(new Vector3(1f, 1, 0), k.transform.position) < 1e-4f, "lands where the game put it");
        // The carrier moves at 5 units/s. The threshold of 3 leaves room for solver losses but
        // asks for more than a slow separation of overlapping boxes.
        Assert.True(near.velocity.X > 3f, $"pushed at the carrier's speed, not only shoved out ({near.velocity.X:0.00})");

        // A reset far away still lands exactly.
        k.transform.position = new Vector3(20f, 1, 0);
        host.Step();
        Assert.True(Vector3.Distance(new Vector3(20f, 1, 0), k.transform.position) < 1e-4f);
    }

    [Fact]
    public void LayerNamesAndMasks()
    {
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal("Water", LayerMask.LayerToName(4));
        Assert.Equal(-1, LayerMask.NameToLayer("nope"));
        // An unknown name must add no bit. Its index of -1 cannot be used as a shift, since C#
        // would turn 1 << -1 into bit 31. The expected mask is 1 + 32 = 33.
        Assert.Equal((1 << 0) | (1 << 5), LayerMask.GetMask("Default", "UI", "nope"));
        Assert.Equal(0, Physics.DefaultRaycastLayers & (1 << 2));
    }
}

/// <summary>
/// Watches PhysicsWorld.ShapeOwnerCount while colliders and whole scenes come and go. The count
/// must fall when a collider is destroyed and stay level over repeated loads; shapes left behind
/// would make it grow.
/// </summary>
public class PhysicsOwnerMapTests
{
    [Fact]
    public void DestroyedCollidersOfABodyAndReloadedScenesLeaveNoShapesInTheOwnerMap()
    {
        GameObject bike = null!, wheelGuard = null!;
        using var host = PhysicsScene.Host(() =>
        {
            PhysicsScene.Ground(PhysicsScene.Grid(4, 1f));
            bike = PhysicsScene.Box("bike", new Vector3(0f, 1f, 0f), Vector3.One).gameObject;
            wheelGuard = new GameObject("guard");
            // Parenting puts the sphere under the bike's Rigidbody, so its removal changes a
            // compound body and not a static collider.
            wheelGuard.transform.SetParent(bike.transform, false);
            wheelGuard.AddComponent<SphereCollider>();
        });
        host.Step(3);
        int withGuard = PhysicsWorld.ShapeOwnerCount;

        // A child collider of the body goes: its shapes must go from the map with it.
        GameObject.Destroy(wheelGuard);
        // The steps let the destruction take effect and the body's shapes be rebuilt before the
        // map is counted again.
        host.Step(3);
        // The guard carries a single sphere, so exactly one entry must go; the bike's box and the
        // ground keep theirs.
        Assert.Equal(withGuard - 1, PhysicsWorld.ShapeOwnerCount);

        // And a scene loaded again and again keeps the map at one scene's worth.
        host.Scene("again", 1, () =>
        {
            PhysicsScene.Ground(PhysicsScene.Grid(4, 1f));
            var b = PhysicsScene.Box("bike", new Vector3(0f, 1f, 0f), Vector3.One).gameObject;
            var g = new GameObject("guard");
            g.transform.SetParent(b.transform, false);
            g.AddComponent<SphereCollider>();
        });
        host.LoadScene("again");
        host.Step(3);
        // The baseline is taken after the first load of "again", so the five reloads are compared
        // with the same scene and not with the one built at the start.
        int once = PhysicsWorld.ShapeOwnerCount;
        for (int i = 0; i < 5; i++)
        {
            host.LoadScene("again");
            host.Step(3);
        }
        Assert.Equal(once, PhysicsWorld.ShapeOwnerCount);
    }
}
