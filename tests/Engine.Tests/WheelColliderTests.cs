/*
 * Checks wheel suspension, tyre grip, drive, braking and steering by running small physics scenes
 * and reading the results from the body and its wheels. Most tests build a ground and a vehicle
 * inside the callback given to PhysicsScene.Host, which assigns captured locals, so those stay
 * null until the callback has run. They then step the host to let the suspension settle, apply
 * torque, steering or velocity, step again and assert within tolerances. Cart supplies the
 * four-wheeled body and Bike the two-wheeled one; the friction curve is tested alone, without a
 * scene.
 */
namespace MotoCircuit.Engine.Tests;

public class WheelColliderTests
{
    /// <summary>
    /// Read in order: extremum slip 0.4 and value 1, asymptote slip 0.8 and value 0.5, stiffness 2.
    /// Slip 0.6 lies halfway between the two points, so the value is 0.75, and stiffness doubles it
    /// to the expected 1.5.
    /// </summary>
    static readonly WheelFrictionCurve Curve = new(0.4f, 1f, 0.8f, 0.5f, 2f);

    [Theory]
    [InlineData(0f, 0f)]      // no slip, no grip
    [InlineData(0.2f, 1f)]    // half way up the first line
    [InlineData(0.4f, 2f)]    // the extremum
    [InlineData(-0.4f, 2f)]   // sign ignored
    [InlineData(0.6f, 1.5f)]  // between extremum and asymptote
    [InlineData(0.8f, 1f)]    // the asymptote
    [InlineData(5f, 1f)]      // flat beyond
    public void FrictionCurveRunsThroughExtremumAndAsymptoteTimesStiffness(float slip, float expected) =>
        Assert.Equal(expected, Curve.Evaluate(slip), 4);

    /// <summary>A 4-wheeled body whose box collider never touches the ground.</summary>
    static (Rigidbody body, WheelCollider[] wheels) Cart(Vector3 com, float mass = 1000f)
    {
        var go = new GameObject("cart");
        // The mounts sit at the body's height, so at full droop the tyre bottoms are at 0.8 - 0.3
        // - 0.35 = 0.15 m and the cart drops a little before it lands. At the spring target the
        // body rests near 0.5 m, which leaves the box's underside about 0.35 m clear.
        go.transform.position = new Vector3(0, 0.8f, 0);
        go.AddComponent<BoxCollider>().size = new Vector3(1.5f, 0.3f, 3f);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.centerOfMass = com;
        var list = new List<WheelCollider>();
        // The order matters to callers: front left, front right, rear left, rear right, with +Z
        // forward and +X right.
        foreach (var p in new[] { new Vector3(-0.7f, 0, 1.2f), new Vector3(0.7f, 0, 1.2f), new Vector3(-0.7f, 0, -1.2f), new Vector3(0.7f, 0, -1.2f) })
        {
            var wgo = new GameObject("wheel");
            wgo.transform.SetParent(go.transform, false);
            wgo.transform.localPosition = p;
            var w = wgo.AddComponent<WheelCollider>();
            w.radius = 0.35f;
            w.suspensionDistance = 0.3f;
            w.suspensionSpring = new JointSpring(40000f, 5000f, 0.5f);
            list.Add(w);
        }
        return (rb, list.ToArray());
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, -0.5f)] // centre of mass off to the right and back: the shares differ, the body stays level
    public void BodyOnFourWheelsSettlesAtTheTargetWhereTheSpringsCarryItsWeight(float comX, float comZ)
    {
        Rigidbody body = null!;
        WheelCollider[] wheels = null!;
        using var host = PhysicsScene.Host(() =>
        {
            PhysicsScene.Ground(PhysicsScene.Grid(10, 2f));
            (body, wheels) = Cart(new Vector3(comX, -0.1f, comZ));
        });
        // A step is 0.02 s, going by the ten-second test below where 500 steps are run, so this
        // gives the cart 5 s to come to rest.
        host.Step(250);
        float total = 0f;
        foreach (var w in wheels)
        {
            // Contact is asserted first because the force summed next means something only for a
            // wheel on the ground.
            Assert.True(w.GetGroundHit(out var hit));
            total += hit.force;
            w.GetWorldPose(out var pos, out _);
            // Target 0.5 of 0.3 m travel: wheel centre 0.15 m below its mount.
            Assert.Equal(0.15f, w.transform.position.Y - pos.Y, 2);
        }
        // With 1000 kg the four forces must add up to 9810 N. A spring pushing only in proportion
        // to its distance from the target would sag 2452 / 40000, about 0.06 m, under an even
        // share, so the travel check above also demands that the load is carried at the target
        // itself.
        Assert.Equal(body.mass * 9.81f, total, 0);
        Assert.Equal(body.mass, wheels.Sum(w => w.sprungMass), 1);
        Assert.True(body.velocity.Length() < 0.01f, $"moving {body.velocity} {body.angularVelocity}");
        Assert.True(Quaternion.Angle(Quaternion.Identity, body.rotation) < 0.2f, $"tilted {body.rotation.eulerAngles}");
        // The offset centre of mass lies towards wheel 3, rear right, and away from wheel 0, front
        // left, so their shares must differ in that direction.
        if (comX != 0f) Assert.True(wheels[3].sprungMass > wheels[0].sprungMass);
    }

    [Fact]
    public void RollingAlongTheRoadWithTheBodyPitchedIsNotSuspensionTravel()
    {
        // A stiff damper on a body pitched nose-down, coasting fast: sliding along the ground
        // must not read as the suspension moving, so the wheels keep carrying the weight.
        Rigidbody body = null!;
        WheelCollider[] wheels = null!;
        using var host = PhysicsScene.Host(() =>
        {
            PhysicsScene.Ground(PhysicsScene.Grid(60, 20f));
            (body, wheels) = Cart(new Vector3(0f, -0.1f, 0f));
            // The whole spring value is replaced to raise the damper to 20000 while spring rate
            // and target stay as Cart set them.
            foreach (var w in wheels) w.suspensionSpring = new JointSpring(w.suspensionSpring.spring, 20000f, w.suspensionSpring.targetPosition);
        });
        host.Step(150);
        // Pitch and speed are imposed only after settling, and one step is run, so the forces are
        // read before the body can swing back. The pitch moves the mounts by about 1.2 * sin 3° =
        // 0.06 m, up at one end and down at the other, so the spring changes largely cancel in the
        // sum.
        body.rotation = Quaternion.Euler(3f, 0f, 0f);
        body.velocity = new Vector3(0f, 0f, 50f); // level, along the road
        host.Step(1);
        float total = 0f;
        foreach (var w in wheels)
        {
            Assert.True(w.GetGroundHit(out var hit));
            total += hit.force;
        }
        // If the damper took the body's speed along its tilted axis as travel, it would see 50 *
        // sin 3° = 2.6 m/s, or some 52000 N per wheel, far outside this range of 6867 to 12753 N
        // for all four together.
        Assert.InRange(total, 0.7f * body.mass * 9.81f, 1.3f * body.mass * 9.81f);
    }

    /// <summary>A two-wheeled body with its roll locked, like the bike.</summary>
    static (Rigidbody body, WheelCollider front, WheelCollider rear) Bike(Vector3 at, Quaternion rot)
    {
        var go = new GameObject("bike");
        go.transform.SetPositionAndRotation(at, rot);
        go.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.5f, 1.6f);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 300f;
        // Both wheels lie in one line and give no sideways support, so without this lock the body
        // could topple.
        rb.constraints = RigidbodyConstraints.FreezeRotationZ;
        WheelCollider Wheel(float z)
        {
            var wgo = new GameObject("w");
            // Passing false keeps the wheel's local rotation, so it tilts with a bike that was
            // placed on a slope; the local position is then set relative to the body.
            wgo.transform.SetParent(go.transform, false);
            wgo.transform.localPosition = new Vector3(0, -0.1f, z);
            var w = wgo.AddComponent<WheelCollider>();
            w.radius = 0.3f;
            w.mass = 15f;
            w.suspensionDistance = 0.2f;
            w.suspensionSpring = new JointSpring(30000f, 3000f, 0.5f);
            return w;
        }
        return (rb, Wheel(0.75f), Wheel(-0.75f));
    }

    [Theory]
    [InlineData(8f, 0f, 3000f)]   // braked, facing up an 8 degree slope
    [InlineData(8f, 180f, 3000f)] // braked, facing down it
    [InlineData(8f, 90f, 3000f)]  // braked, across it: the tyres hold sideways too
    [InlineData(0f, 0f, 0f)]      // no brakes on flat ground
    public void ParkedBikeStaysPutForTenSeconds(float slopeDeg, float yawDeg, float brake)
    {
        Rigidbody body = null!;
        WheelCollider f = null!, r = null!;
        var slope = Quaternion.Euler(-slopeDeg, 0, 0); // rises towards +Z
        // The yaw is applied first and the slope second, so the bike turns about the ground's
        // normal and both wheels stay flush with the slope at each heading.
        var pose = slope * Quaternion.Euler(0, yawDeg, 0);
        using var host = PhysicsScene.Host(() =>
        {
            PhysicsScene.Ground(PhysicsScene.Grid(20, 2f), rotation: slope);
            (body, f, r) = Bike(Vector3.Transform(new Vector3(0, 0.65f, 0), slope), pose);
        });
        // On the 8 degree slope the tyres must hold about 300 * 9.81 * sin 8° = 410 N without
        // creeping.
        f.brakeTorque = r.brakeTorque = brake;
        host.Step(100);
        // The reference position is taken after settling, so the drop onto the springs does not
        // count as creep.
        Vector3 p0 = body.position;
        host.Step(500);
        Assert.True(Vector3.Distance(p0, body.position) < 0.01f, $"crept {Vector3.Distance(p0, body.position)} m");
        // A rocking body (pitch flipping every step) averages out in the position: check the rates too.
        Assert.True(body.velocity.Length() < 0.01f, $"moving {body.velocity}");
        Assert.True(body.angularVelocity.Length() < 0.01f, $"turning {body.angularVelocity}");
    }

    [Fact]
    public void MotorDrivesForwardAndPositiveSteerTurnsRight()
    {
        Rigidbody body = null!;
        WheelCollider f = null!, r = null!;
        using var host = PhysicsScene.Host(() =>
        {
            PhysicsScene.Ground(PhysicsScene.Grid(40, 5f));
            (body, f, r) = Bike(new Vector3(0, 0.65f, -50f), Quaternion.Identity);
        });
        host.Step(50);
        // Only the rear wheel is driven, which leaves the front one free to act as a speed gauge
        // below. 400 Nm at a 0.3 m radius is about 1333 N, or roughly 4 m/s² for 300 kg, so 3 m/s
        // after 150 steps is a loose bound.
        r.motorTorque = 400f;
        host.Step(150);
        Assert.True(body.velocity.Z > 3f, $"speed {body.velocity}");
        Assert.True(r.rpm > 0f && f.rpm > 0f);
        Assert.True(r.GetGroundHit(out var hit) && hit.forwardSlip < 0f, "driving slip is negative");
        // Free front wheel rolls at ground speed.
        Assert.InRange(f.rpm * 2f * MathF.PI / 60f * f.radius / body.velocity.Z, 0.97f, 1.03f);
        f.steerAngle = 15f;
        float x0 = body.position.X;
        host.Step(50);
        Assert.True(body.position.X > x0 + 0.3f, "turns towards +X");
        // The upper bound matters if angles are given from 0 to 360, where a slight left turn
        // would read just below 360.
        Assert.True(body.rotation.eulerAngles.Y is > 1f and < 180f);
    }

    [Theory]
    [InlineData(0f)]  // from rest
    [InlineData(3f)]  // braked to a stop first, then the brakes let go as the motor reverses
    public void ReversedMotorBacksTheBikeUp(float speedBeforeBraking)
    {
        Rigidbody body = null!;
        WheelCollider f = null!, r = null!;
        using var host = PhysicsScene.Host(() =>
        {
            PhysicsScene.Ground(PhysicsScene.Grid(20, 2f));
            (body, f, r) = Bike(new Vector3(0, 0.65f, 0), Quaternion.Identity);
        });
        host.Step(50);
        if (speedBeforeBraking > 0f)
        {
            // Only the body is given speed here; wheel spin is not set, so the wheels have to pick
            // it up from the ground while braked.
            body.velocity = new Vector3(0, 0, speedBeforeBraking);
            f.brakeTorque = r.brakeTorque = 3000f;
            host.Step(75);
            Assert.True(MathF.Abs(body.velocity.Z) < 0.01f, $"still rolling at {body.velocity.Z}");
            // The brakes must be released before the motor reverses, or their 3000 Nm would hold
            // against its 300.
            f.brakeTorque = r.brakeTorque = 0f;
        }
        // 300 Nm over 0.3 m pushes with 1000 N, about 3.3 m/s² for 300 kg, so one second leaves a
        // wide margin over the 1.5 m/s asked for.
        r.motorTorque = -300f;
        host.Step(50);
        Assert.True(body.velocity.Z < -1.5f, $"backing at {body.velocity.Z} m/s");
        Assert.True(r.rpm < 0f);
    }

    [Fact]
    public void StepAllocatesNothingAfterWarmUp()
    {
        Rigidbody body = null!;
        WheelCollider f = null!, r = null!;
        using var host = PhysicsScene.Host(() =>
        {
            PhysicsScene.Ground(PhysicsScene.Grid(30, 2f));
            (body, f, r) = Bike(new Vector3(0, 0.7f, -20f), Quaternion.Identity);
            for (int i = 0; i < 4; i++)
            {
                // The boxes stand at x = -6, -3, 0 and 3, so the third is straight ahead of the
                // bike's starting line.
                var k = PhysicsScene.Box("k" + i, new Vector3(i * 3 - 6, 0.6f, 5), Vector3.One, 100f);
                k.isKinematic = true;
            }
        });
        r.motorTorque = 300f;
        // These steps let one-time work such as JIT compilation and buffer growth happen before
        // the count starts.
        host.Step(100);
        // The counter covers the current thread only, so allocations made on other threads would
        // not show up.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // Steering and force are set anew on each pass, so their setters are measured along
            // with the step.
            f.steerAngle = MathF.Sin(i * 0.1f) * 10f;
            body.AddForce(new Vector3(0, 0, 10f));
            host.Step();
        }
        // The difference is taken before the assertion, which keeps the assertion's own
        // allocations out of it.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
    }
}
