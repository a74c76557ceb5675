/*
 * Checks path finding, surface queries and agents on meshes built in code. Cells turns a grid with
 * gaps into triangles, and most tests get their corridor or L from it. Query tests call the mesh
 * directly; agent tests create a host, make a mesh the active one, place agents through Agent, and
 * step the host while watching positions. The active mesh is static and is what agents move on.
 * Small behaviours such as Chaser and Retargeter feed an agent new orders from inside the loop, as
 * game code would.
 */
namespace MotoCircuit.Engine.Tests;

public class NavigationTests
{
    /// <summary>
    /// Frame length of the hosts here, equal to one fixed step. Distance limits such as 6f * Step
    /// are the most an agent can travel in one frame at that speed.
    /// </summary>
    const float Step = 0.02f;

    /// <summary>
    /// Square cells of <paramref name="size"/> where <paramref name="keep"/> says so, each quad with its
    /// own four vertices (so connectivity relies on welding) and every other quad wound the other way.
    /// </summary>
    static NavMesh Cells(int w, int h, Func<int, int, bool> keep, float size = 1f, Func<float, float, float>? height = null)
    {
        var v = new List<Vector3>();
        var idx = new List<int>();
        // Takes the height from the function if there is one, else 0, so neighbouring quads get
        // identical positions at the corners they share and can be welded.
        Vector3 P(float x, float z) => new(x, height?.Invoke(x, z) ?? 0f, z);
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                // A skipped cell adds no triangles, which leaves a hole or a border at that place.
                if (!keep(i, j)) continue;
                int b = v.Count;
                v.Add(P(i * size, j * size)); v.Add(P((i + 1) * size, j * size));
                v.Add(P((i + 1) * size, (j + 1) * size)); v.Add(P(i * size, (j + 1) * size));
                // Both branches split the quad along the same diagonal, b to b + 2, and differ
                // only in the winding, chosen by the parity of i + j like the colours of a
                // chessboard.
                if (((i + j) & 1) == 0) idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
                else idx.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
            }
        return NavMesh.Build(v.ToArray(), idx.ToArray());
    }

    static NavMesh Corridor(int width, int length, Func<float, float, float>? height = null) =>
        Cells(width, length, (_, _) => true, 1f, height);

    // An L: a 4-wide arm up the Z axis, then a 4-wide arm along X; the inner corner is at (4, 16).
    static NavMesh LShape() => Cells(20, 20, (i, j) => i < 4 || j >= 16);

    /// <summary>
    /// Also false when no surface lies within 10 units, so an agent that is far off counts as off
    /// the mesh.
    /// </summary>
    static bool OnMesh(NavMesh mesh, Vector3 p, float tol = 1e-3f) =>
        mesh.SamplePosition(p, out var hit, 10f) && hit.distance <= tol;

    /// <summary>
    /// The object is posed before the component is added, so the agent starts from that place and
    /// heading. CreateFromAxisAngle takes radians, hence the conversion.
    /// </summary>
    static NavMeshAgent Agent(Vector3 at, float speed = 5f, float yawDegrees = 0f)
    {
        var go = new GameObject("agent");
        go.transform.position = at;
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        var a = go.AddComponent<NavMeshAgent>();
        a.speed = speed;
        return a;
    }

    /// <summary>
    /// Leaves out the height, since an agent's y follows the surface and its offset and says
    /// nothing about whether it has arrived.
    /// </summary>
    static float Ground(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    [Fact]
    public void PathRoundTheCornerOfAnLStaysOnTheMeshAndIsPulledTight()
    {
        var mesh = LShape();
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(new Vector3(2f, 0f, 1f), new Vector3(19f, 0f, 18f), path));

        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        var c = path.corners;
        // Start, inner corner, end: the many cell edges crossed on the way must not leave corners
        // of their own.
        Assert.Equal(3, c.Length);
        Assert.Equal(new Vector3(2f, 0f, 1f), c[0]);
        Assert.Equal(new Vector3(4f, 0f, 16f), c[1]); // the inner corner vertex
        Assert.Equal(new Vector3(19f, 0f, 18f), c[2]);
        // Corners on the mesh do not prove that the lines between them are, so 51 points along
        // each segment are sampled.
        for (int s = 1; s < c.Length; s++)
            for (int k = 0; k <= 50; k++)
                Assert.True(OnMesh(mesh, Vector3.Lerp(c[s - 1], c[s], k / 50f)), $"segment {s} leaves the mesh at {k}/50");
    }

    [Theory]
    [InlineData(1f, 1f, 3f, 39f)]   // diagonal along a straight corridor
    [InlineData(0.2f, 0.5f, 3.8f, 39.5f)]
    [InlineData(2f, 38f, 2f, 2f)]   // backwards
    public void StraightCorridorGivesJustStartAndEnd(float x0, float z0, float x1, float z1)
    {
        var mesh = Corridor(4, 40);
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(new Vector3(x0, 0f, z0), new Vector3(x1, 0f, z1), path));
        // The route crosses dozens of triangles, yet a straight line through them must come out as
        // two corners, with the plain distance as its length.
        Assert.Equal(2, path.cornerCount);
        Assert.Equal(Vector3.Distance(new(x0, 0f, z0), new(x1, 0f, z1)), path.length, 3);
    }

    [Fact]
    public void OffMeshAndUnreachableTargetsAreClampedToTheNearestReachablePoint()
    {
        // A corridor 0..4 x 0..30 and an island at x 10..14 that no edge joins.
        var mesh = Cells(14, 30, (i, j) => i < 4 || (i >= 10 && j >= 10 && j < 14));
        var path = new NavMeshPath();

        // The goal lies off the mesh and is first moved to the nearest surface point, (0, 0, 20).
        // That point can be reached, so the path counts as complete.
        Assert.True(mesh.CalculatePath(new Vector3(2f, 0f, 2f), new Vector3(-30f, 5f, 20f), path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 20f), path.corners[^1]) < 1e-3f);

        // This goal is on the mesh, but on the island. The path ends at the corridor point closest
        // to it, (4, 0, 12), and is therefore partial.
        Assert.True(mesh.CalculatePath(new Vector3(2f, 0f, 2f), new Vector3(12f, 0f, 12f), path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        Assert.True(Vector3.Distance(new Vector3(4f, 0f, 12f), path.corners[^1]) < 1e-3f);

        using var host = new HeadlessHost(Step);
        NavMesh.active = mesh;
        var agent = Agent(new Vector3(2f, 0f, 2f));
        Assert.True(agent.SetDestination(new Vector3(-40f, 3f, 25f)));
        // The destination reads back as the clamped point and not as the one passed in.
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 25f), agent.destination) < 1e-3f);
        host.StepSeconds(10f);
        Assert.True(Ground(agent.transform.position, new Vector3(0f, 0f, 25f)) < 0.05f, $"ended at {agent.transform.position}");

        Assert.True(agent.SetDestination(new Vector3(12f, 0f, 12f)));
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.pathStatus);
        // Ten seconds at the default speed of 5 allow 50 units, well over the 14 or so from the
        // last stop.
        host.StepSeconds(10f);
        Assert.True(Ground(agent.transform.position, new Vector3(4f, 0f, 12f)) < 0.05f, $"ended at {agent.transform.position}");
    }

    [Fact]
    public void SamplePositionFindsTheNearestSurfacePointWithinReach()
    {
        var mesh = Corridor(4, 10, (x, z) => 0.5f * z);
        // Straight down the plane y = z/2's normal from (2, 10, 4).
        Assert.True(mesh.SamplePosition(new Vector3(2f, 10f, 4f), out var hit, 20f));
        Assert.True(Vector3.Distance(new Vector3(2f, 3.6f, 7.2f), hit.position) < 1e-4f, $"{hit.position}");
        // The point is 10 - 2 = 8 above the slope measured vertically. Dividing by the length of
        // (0, 1, -0.5), which is √1.25, gives a distance of about 7.16; this is why the reach of 7
        // in the later call finds nothing.
        Assert.Equal(8f / MathF.Sqrt(1.25f), hit.distance, 4);
        Assert.Equal(Vector3.Normalize(new Vector3(0f, 1f, -0.5f)), hit.normal);
        Assert.False(mesh.SamplePosition(new Vector3(2f, 10f, 4f), out _, 7f));
        // Off the far end: the nearest point is on the border edge.
        Assert.True(mesh.SamplePosition(new Vector3(2f, 5f, 30f), out hit, 100f));
        // The foot of the perpendicular would be at z = 26, beyond the last row at z = 10, so the
        // result is held to the edge, where the height is 0.5 * 10 = 5.
        Assert.True(Vector3.Distance(new Vector3(2f, 5f, 10f), hit.position) < 1e-4f, $"{hit.position}");
    }

    [Theory]
    [InlineData(2f, 1f, 2f, 19f, false, 2f, 19f)]
    [InlineData(5f, 18f, 19f, 17f, false, 19f, 17f)]
    [InlineData(2f, 1f, 18f, 18f, true, 4f, 3.125f)]   // cuts the inner corner: stops on the arm's border
    [InlineData(1f, 17f, 19f, 35f, true, 4f, 20f)]     // runs out of the top edge
    public void RaycastWalksTheSurfaceUntilABorder(float x0, float z0, float x1, float z1, bool blocked, float hx, float hz)
    {
        var mesh = LShape();
        // Returns true when a border stops the ray; when the way is clear, the hit holds the end
        // point. The third case rises 17 over 16 units, so at the border x = 4 it has reached z =
        // 1 + 2 * 17 / 16 = 3.125.
        Assert.Equal(blocked, mesh.Raycast(new Vector3(x0, 0f, z0), new Vector3(x1, 0f, z1), out var hit));
        Assert.True(Vector3.Distance(new Vector3(hx, 0f, hz), hit.position) < 1e-3f, $"{hit.position}");
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(2f, true)]
    [InlineData(2f, false)]
    public void AgentReachesItsDestinationAndStopsWithinStoppingDistance(float stopping, bool autoBraking)
    {
        using var host = new HeadlessHost(Step);
        NavMesh.active = LShape();
        var agent = Agent(new Vector3(2f, 0f, 1f));
        agent.stoppingDistance = stopping;
        agent.autoBraking = autoBraking;
        var goal = new Vector3(18f, 0f, 18f);
        Assert.True(agent.SetDestination(goal));
        // The path is there as soon as SetDestination returns, with no frame in between.
        Assert.True(agent.hasPath);
        Assert.False(agent.pathPending);

        for (int i = 0; i < 600; i++)
        {
            host.Step();
            // Tested at each step, as an agent that cuts the inner corner would be off the mesh
            // for a moment only.
            Assert.True(OnMesh(NavMesh.active!, agent.transform.position), $"left the mesh at {agent.transform.position}");
        }
        // The same end is asked for with and without braking: the agent rests at the stopping
        // distance, neither creeping on to the goal nor running past it, and its velocity is
        // exactly zero.
        Assert.InRange(agent.remainingDistance, stopping - 0.05f, stopping + 0.05f);
        Assert.True(Ground(agent.transform.position, goal) <= stopping + 0.05f);
        Assert.Equal(Vector3.Zero, agent.velocity);
    }

    [Fact]
    public void ZeroSpeedHoldsTheAgentStillAndTakesEffectAtOnce()
    {
        using var host = new HeadlessHost(Step);
        NavMesh.active = Corridor(4, 100);
        var agent = Agent(new Vector3(2f, 0f, 1f), speed: 0f);
        agent.SetDestination(new Vector3(2f, 0f, 90f));
        host.StepSeconds(2f);
        // Exact equality, so a speed of zero must not allow even a slight drift.
        Assert.Equal(new Vector3(2f, 0f, 1f), agent.transform.position);

        agent.speed = 6f;
        host.StepSeconds(2f);
        var moving = agent.transform.position;
        Assert.True(moving.Z > 5f);
        agent.speed = 0f;
        // The position is taken after this one step, which may cover at most one frame's travel at
        // the old speed, 6 * 0.02 = 0.12 units. From there on nothing may change.
        host.Step();
        var held = agent.transform.position;
        host.StepSeconds(1f);
        Assert.Equal(held, agent.transform.position);
        Assert.True(held.Z - moving.Z < 6f * Step + 1e-4f);
    }

    [Fact]
    public void StopHaltsWhereItIsAndResumeCarriesOn()
    {
        using var host = new HeadlessHost(Step);
        NavMesh.active = Corridor(4, 100);
        var agent = Agent(new Vector3(2f, 0f, 1f), speed: 8f);
        var goal = new Vector3(2f, 0f, 60f);
        agent.SetDestination(goal);
        host.StepSeconds(2f);
        agent.Stop();
        var at = agent.transform.position;
        host.StepSeconds(3f);
        Assert.Equal(at, agent.transform.position);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.True(agent.isStopped);

        // No new destination is given, so Stop must have kept the old one. Twelve seconds at speed
        // 8 allow 96 units, more than what is left of the way to z = 60.
        agent.Resume();
        host.StepSeconds(12f);
        Assert.True(Ground(agent.transform.position, goal) < 0.05f);
    }

    [Fact]
    public void AStoppedAgentInANarrowLaneDoesNotHoldUpTheOneBehind()
    {
        // A rider down in a lane too narrow to go round: the one behind gets by instead of
        // waiting for as long as it lies there.
        using var host = new HeadlessHost(Step);
        NavMesh.active = Corridor(1, 80);
        var down = Agent(new Vector3(0.5f, 0f, 20f), speed: 8f);
        down.SetDestination(new Vector3(0.5f, 0f, 70f));
        down.Stop();
        var behind = Agent(new Vector3(0.5f, 0f, 2f), speed: 8f);
        behind.SetDestination(new Vector3(0.5f, 0f, 70f));
        host.StepSeconds(6f);
        // Free running would bring it from 2 to about 50 in 6 s. The limit of 40 leaves little
        // room for delay, and an agent waiting behind the stopped one would still be near 20.
        Assert.True(behind.transform.position.Z > 40f, $"held at {behind.transform.position}");
        // The stopped agent must not be pushed along the lane by the one that passes.
        Assert.Equal(20f, down.transform.position.Z, 3);
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("inactive")]
    [InlineData("moved")]
    [InlineData("warped")]
    public void AgentHeldOrMovedFromOutsideCarriesOnFromWhereItIs(string how)
    {
        using var host = new HeadlessHost(Step);
        NavMesh.active = Corridor(4, 100);
        var agent = Agent(new Vector3(2f, 0f, 1f), speed: 8f);
        var goal = new Vector3(2f, 0f, 90f);
        agent.SetDestination(goal);
        host.StepSeconds(2f);
        var at = agent.transform.position;
        switch (how)
        {
            case "disabled": agent.enabled = false; break;
            case "inactive": agent.gameObject.SetActive(false); break;
            // Placed 3 units above the surface by writing to the transform, without telling the
            // agent.
            case "moved": agent.transform.position = at = new Vector3(1f, 3f, 40f); break;
            // Warp puts the agent on the surface itself, so the expected y is 0 although 3 was
            // asked for.
            case "warped": Assert.True(agent.Warp(new Vector3(3f, 3f, 50f))); at = new Vector3(3f, 0f, 50f); break;
        }
        if (how is "disabled" or "inactive")
        {
            host.StepSeconds(1f);
            Assert.Equal(at, agent.transform.position);
            // Both switches are turned on whichever of them was off; setting the other to the
            // value it already has changes nothing.
            agent.enabled = true;
            agent.gameObject.SetActive(true);
        }
        host.Step();
        // One step may cover 8 * 0.02 = 0.16 units. A larger jump would mean that the agent went
        // on from a position it remembered and not from where its transform now is.
        Assert.True(Ground(agent.transform.position, at) < 8f * Step + 1e-3f, $"jumped to {agent.transform.position}");
        Assert.Equal(0f, agent.transform.position.Y);
        host.StepSeconds(14f);
        Assert.True(Ground(agent.transform.position, goal) < 0.05f, $"ended at {agent.transform.position}");
    }

    /// <summary>Drives an agent the way the computer riders do: destination every fixed step, speed every frame.</summary>
    sealed class Chaser : Behaviour
    {
        public Vector3[] waypoints = Array.Empty<Vector3>();
        public int current, laps;
        /// <summary>
        /// The arrival distance must stay below the spacing of the waypoints, or several would be
        /// ticked off in consecutive steps without being driven to. The test of a constant
        /// destination sets it to 0.
        /// </summary>
        public float arrive = 15f, travel = 40f;
        public NavMeshAgent? agent;

        public override void FixedUpdate()
        {
            var p = transform.position;
            // The comparison is strict, so with an arrival distance of 0 the target does not
            // change. At most one waypoint is passed per step.
            if (Vector3.Distance(p, waypoints[current]) < arrive)
            {
                current++;
                // Reaching the last waypoint starts the list again and counts a lap, so the index
                // stays valid for the SetDestination call below.
                if (current == waypoints.Length) { current = 0; laps++; }
            }
            agent!.SetDestination(waypoints[current]);
        }

        public override void Update() => agent!.speed = travel;
    }

    [Fact]
    public void SettingTheSameDestinationEveryStepKeepsFullSpeed()
    {
        using var host = new HeadlessHost(Step);
        NavMesh.active = Corridor(6, 300);
        var agent = Agent(new Vector3(3f, 0f, 1f));
        agent.acceleration = 10f;
        var chaser = agent.gameObject.AddComponent<Chaser>();
        chaser.agent = agent;
        chaser.travel = 20f;
        chaser.arrive = 0f;
        chaser.waypoints = new[] { new Vector3(3f, 0f, 295f) };

        // At 10 units/s² the agent needs 2 s and 20 units to reach speed 20, which puts it near z
        // = 31 here. The 400 steps add 160, so the measuring ends long before the goal at 295 and
        // any braking for it.
        host.StepSeconds(2.5f); // up to speed after 2 s
        float z = agent.transform.position.Z;
        for (int i = 0; i < 400; i++)
        {
            host.Step();
            float nz = agent.transform.position.Z;
            // Checks the distance really covered as well as the reported velocity, because
            // replanning in each step could lose ground without showing in the latter.
            Assert.Equal(20f * Step, nz - z, 4);
            Assert.Equal(20f, agent.velocity.Length(), 3);
            z = nz;
        }
    }

    [Fact]
    public void FollowsTheSurfaceHeightOnARamp()
    {
        using var host = new HeadlessHost(Step);
        // Flat up to z = 10, then rising by 0.4 per unit; the bend checks that the height comes
        // from the surface under the agent and not from a line between path corners.
        Func<float, float, float> ramp = (x, z) => z < 10f ? 0f : 0.4f * (z - 10f);
        NavMesh.active = Corridor(4, 60, ramp);
        var agent = Agent(new Vector3(2f, 0f, 1f), speed: 10f);
        agent.baseOffset = 0.75f;
        agent.SetDestination(new Vector3(1f, 0f, 58f)); // y of the target is snapped onto the ramp
        float topY = 0f;
        for (int i = 0; i < 500; i++)
        {
            host.Step();
            var p = agent.transform.position;
            Assert.Equal(ramp(p.X, p.Z) + 0.75f, p.Y, 3);
            topY = MathF.Max(topY, p.Y);
        }
        // The goal at z = 58 is 48 units up the ramp: 0.4 * 48 + 0.75 = 19.95.
        Assert.Equal(0.4f * 48f + 0.75f, topY, 1);
        Assert.True(agent.velocity == Vector3.Zero);
    }

    /// <summary>
    /// Runs a whole encounter in a host of its own, so that it can be repeated from a fresh start.
    /// Both agents keep to x = 4 and face each other, so one of them has to give way. Returns the
    /// final positions and the smallest distance between the centres.
    /// </summary>
    static (Vector3 a, Vector3 b, float closest) HeadOn()
    {
        using var host = new HeadlessHost(Step);
        NavMesh.active = Corridor(8, 60);
        var a = Agent(new Vector3(4f, 0f, 5f), speed: 6f);
        var b = Agent(new Vector3(4f, 0f, 55f), speed: 6f, yawDegrees: 180f);
        a.radius = 0.8f;
        b.radius = 0.6f;
        a.SetDestination(new Vector3(4f, 0f, 55f));
        b.SetDestination(new Vector3(4f, 0f, 5f));
        float closest = float.MaxValue;
        // 800 steps are 16 s, enough for 96 units at speed 6 where 50 are needed, which leaves
        // time for the detour.
        for (int i = 0; i < 800; i++)
        {
            host.Step();
            closest = MathF.Min(closest, Ground(a.transform.position, b.transform.position));
        }
        return (a.transform.position, b.transform.position, closest);
    }

    [Fact]
    public void AgentsHeadingAtEachOtherPassWithoutOverlappingTheSameWayEveryRun()
    {
        var first = HeadOn();
        // Two circles do not overlap while their centres are at least the sum of the radii apart,
        // here 1.4.
        Assert.True(first.closest >= 0.8f + 0.6f - 1e-3f, $"came within {first.closest}");
        Assert.True(Ground(first.a, new Vector3(4f, 0f, 55f)) < 0.05f, $"a ended at {first.a}");
        Assert.True(Ground(first.b, new Vector3(4f, 0f, 5f)) < 0.05f, $"b ended at {first.b}");

        var second = HeadOn();
        // Equal to the last bit: avoidance may not depend on anything that changes between runs,
        // such as hash order or an unseeded random number.
        Assert.Equal(first, second);
    }

    /// <summary>
    /// Moves its agent's target along a circle of radius 40 about the middle of the mesh, so that
    /// every step asks for a path to a new place; the phase spreads the agents' targets out.
    /// </summary>
    sealed class Retargeter : Behaviour
    {
        public NavMeshAgent? agent;
        public float phase;

        public override void FixedUpdate()
        {
            float t = Time.time + phase;
            agent!.SetDestination(new Vector3(50f + 40f * MathF.Cos(t), 0f, 50f + 40f * MathF.Sin(t)));
        }
    }

    [Fact]
    public void TwelveAgentsRetargetedEveryStepAllocateNothing()
    {
        using var host = new HeadlessHost(Step);
        NavMesh.active = Cells(50, 50, (i, j) => (i - 25) * (i - 25) + (j - 25) * (j - 25) > 9, 2f); // a hole to plan round
        for (int i = 0; i < 12; i++)
        {
            var agent = Agent(new Vector3(10f + 6f * i, 0f, 10f), speed: 15f);
            var r = agent.gameObject.AddComponent<Retargeter>();
            r.agent = agent;
            r.phase = i * 0.5f;
        }
        // These steps go unmeasured so that buffers can grow to their size and first-use work is
        // over. The 300 steps after them must allocate nothing at all.
        host.Step(200);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(300);
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AgentChasingWaypointsLapsARollingLoopAtFortyUnitsPerSecond()
    {
        // About 2 km of road (16 wide) with 8 units of grass each side, rising and falling 12 units.
        const int segments = 400;
        // Offsets from the centre line: the road lies between -8 and 8, with a strip of grass on
        // either side. Four points make a ring across the track.
        float[] across = { -16f, -8f, 8f, 16f };
        float Radius(float a) => 318f + 40f * MathF.Sin(3f * a);
        float Height(float a) => 12f * MathF.Sin(2f * a);
        // The offset goes along the radius and the height depends on the angle alone, so the track
        // is level across and slopes only along its length.
        Vector3 At(float a, float offset) => new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (Radius(a) + offset) + new Vector3(0f, Height(a), 0f);
        var v = new List<Vector3>();
        var idx = new List<int>();
        for (int s = 0; s < segments; s++)
        {
            float a = 2f * MathF.PI * s / segments;
            foreach (var o in across) v.Add(At(a, o));
        }
        for (int s = 0; s < segments; s++)
        {
            // The remainder joins the last ring to ring 0 and closes the loop.
            int r0 = s * 4, r1 = (s + 1) % segments * 4;
            for (int k = 0; k < 3; k++)
                idx.AddRange(new[] { r0 + k, r1 + k, r1 + k + 1, r0 + k, r1 + k + 1, r0 + k + 1 });
        }
        var mesh = NavMesh.Build(v.ToArray(), idx.ToArray());
        // Three quads per segment make six triangles, 2,400 in all; fewer would mean that the
        // build had dropped some.
        Assert.Equal(segments * 6, mesh.triangleCount);

        var waypoints = new List<Vector3>();
        float lap = 0f;
        for (int s = 0; s < segments; s++) lap += Vector3.Distance(At(2f * MathF.PI * s / segments, 0f), At(2f * MathF.PI * (s + 1) / segments, 0f));
        // Waypoints lie about 30 units apart. With the chaser's arrival distance of 15, the next
        // one becomes the target when the current one is still half a gap away.
        int count = (int)(lap / 30f);
        // Counting starts at 1 so that the first target lies ahead of the agent; the last one
        // falls on the starting point, so a finished list is a full lap.
        for (int w = 1; w <= count; w++) waypoints.Add(At(2f * MathF.PI * w / count, 0f));

        using var host = new HeadlessHost(Step);
        NavMesh.active = mesh;
        var agent = Agent(At(0f, 0f), yawDegrees: 0f);
        agent.acceleration = 12f;
        agent.angularSpeed = 120f;
        // Braking is off because each waypoint is a destination, and the agent would otherwise
        // slow down for it.
        agent.autoBraking = false;
        agent.radius = 1f;
        var chaser = agent.gameObject.AddComponent<Chaser>();
        chaser.agent = agent;
        chaser.waypoints = waypoints.ToArray();

        int steps = 0;
        float fastest = 0f;
        // The limit of 3,000 steps, or 60 s, ends the loop if the agent gets stuck, and the lap
        // check below then fails.
        while (chaser.laps == 0 && steps < 3000)
        {
            host.Step();
            steps++;
            var p = agent.transform.position;
            Assert.True(OnMesh(mesh, p), $"off the mesh at step {steps}: {p}");
            fastest = MathF.Max(fastest, agent.velocity.Length());
        }
        Assert.Equal(1, chaser.laps);
        float seconds = steps * Step;
        // 40 u/s over the lap plus the run-up; no stalls.
        Assert.InRange(seconds, lap / 40f, lap / 40f + 4f);
        // The speed must reach the 40 that the chaser sets, with a small margin above it.
        Assert.InRange(fastest, 40f, 41.5f);
    }
}
