using System.Numerics;

namespace MotoCircuit.Engine;

/// <summary>
/// Moves its object over <see cref="NavMesh.active"/> towards a destination, like a vehicle:
/// the heading turns at <see cref="angularSpeed"/> towards the next path corner and the object
/// travels along its heading, accelerating at <see cref="acceleration"/> up to <see cref="speed"/>.
/// Agents move in the fixed step (after FixedUpdate, before physics), so the motion does not
/// depend on the frame rate and the same inputs give the same motion.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    /// <summary>Top travel speed, units per second. A lower value applies at once; 0 holds the agent still.</summary>
    public float speed = 3.5f;
    /// <summary>Gain (and braking) of the travel speed, units per second squared.</summary>
    public float acceleration = 8f;
    /// <summary>Turning rate of the heading, degrees per second.</summary>
    public float angularSpeed = 120f;
    /// <summary>The agent stops once the path's remaining length is within this distance.</summary>
    public float stoppingDistance;
    /// <summary>Body radius: keeps path corners off the mesh border and agents apart.</summary>
    public float radius = 0.5f;
    /// <summary>Agents further apart in height than this do not meet (a bridge over a road).</summary>
    public float height = 2f;
    /// <summary>Height of the object's position above the surface.</summary>
    public float baseOffset;
    /// <summary>Slow down before the destination so as to stop on it; without, run at speed and stop dead.</summary>
    public bool autoBraking = true;
    /// <summary>Steer round other agents ahead. Bodies are kept apart either way.</summary>
    public bool avoidOthers = true;
    /// <summary>Write the simulated position to the transform; otherwise only <see cref="nextPosition"/> moves.</summary>
    public bool updatePosition = true;
    /// <summary>Turn the transform about Y to the heading.</summary>
    public bool updateRotation = true;

    internal NavMesh? mesh;
    internal int tri = -1;
    internal Vector3 pos;            // on the surface, without the base offset
    internal float yaw;              // radians; +Z is 0, turning towards +X is positive
    internal float currentSpeed;
    internal Vector3 vel;
    internal Vector3 desiredDir, stepStart;
    internal float desiredSpeed;
    internal bool moving;

    readonly NavMeshPath route = new();
    int corner;
    Vector3 requested, dest, plannedFor;
    bool hasDest, planned, arrived, stopped;
    Vector3 lastWritten;
    bool wrote;

    /// <summary>Where the agent is heading: the mesh point nearest the requested target.</summary>
    public Vector3 destination
    {
        get => hasDest ? dest : pos;
        set => SetDestination(value);
    }

    /// <summary>
    /// Plans a path to the mesh point nearest <paramref name="target"/>. Setting the point the
    /// agent already heads for keeps the current path, so calling this every step costs nothing.
    /// False when there is no mesh to walk on.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X + target.Y + target.Z) || !Sync()) return false;
        if (hasDest && planned && target == requested) return route.status != NavMeshPathStatus.PathInvalid;
        requested = target;
        if (mesh!.Clamp(target, out var clamped) < 0) return false;
        dest = clamped;
        hasDest = true;
        if (!planned || Vector3.DistanceSquared(clamped, plannedFor) > 1e-6f) Replan();
        return route.status != NavMeshPathStatus.PathInvalid;
    }

    /// <summary>Forgets the destination and the path; the agent halts.</summary>
    public void ResetPath()
    {
        hasDest = planned = arrived = false;
        route.ClearCorners();
        currentSpeed = 0f;
        vel = Vector3.Zero;
    }

    /// <summary>Halted agents stay where they are and keep their destination.</summary>
    public bool isStopped
    {
        get => stopped;
        set
        {
            stopped = value;
            if (value) { currentSpeed = 0f; vel = Vector3.Zero; }
        }
    }

    public void Stop() => isStopped = true;
    public void Resume() => isStopped = false;

    /// <summary>Actual velocity over the last step (units per second, height change included).</summary>
    public Vector3 velocity => vel;

    /// <summary>Length of the rest of the path; 0 without one.</summary>
    public float remainingDistance => planned && route.status != NavMeshPathStatus.PathInvalid ? Remaining() : 0f;

    public bool hasPath => planned && route.status != NavMeshPathStatus.PathInvalid;
    /// <summary>Planning is immediate, so a path is never pending.</summary>
    public bool pathPending => false;
    public NavMeshPathStatus pathStatus => planned ? route.status : NavMeshPathStatus.PathInvalid;
    /// <summary>The current path (read only; replanning overwrites it).</summary>
    public NavMeshPath path => route;
    public bool isOnNavMesh => mesh != null && tri >= 0 && mesh == NavMesh.active;

    /// <summary>The simulated position (with the base offset), also when <see cref="updatePosition"/> is off. Setting it moves the agent over the surface.</summary>
    public Vector3 nextPosition
    {
        get => pos + new Vector3(0f, baseOffset, 0f);
        set
        {
            if (!Sync()) return;
            pos = mesh!.MoveOnSurface(ref tri, pos, value);
            if (hasDest) planned = false;
        }
    }

    /// <summary>Puts the agent on the mesh point nearest <paramref name="position"/> at rest; its destination is kept.</summary>
    public bool Warp(Vector3 position)
    {
        var m = NavMesh.active;
        if (m == null) return false;
        int t = m.Clamp(position - new Vector3(0f, baseOffset, 0f), out var q);
        if (t < 0) return false;
        mesh = m;
        tri = t;
        pos = q;
        currentSpeed = 0f;
        vel = Vector3.Zero;
        WriteTransform();
        if (hasDest) Replan();
        return true;
    }

    public override void OnEnable() => NavigationSystem.Add(this);
    public override void OnDisable() => NavigationSystem.Remove(this);
    internal override void OnRemoved() => NavigationSystem.Remove(this);

    /// <summary>Picks up the active mesh and any move of the transform made from outside.</summary>
    internal bool Sync()
    {
        var m = NavMesh.active;
        if (m != mesh) { mesh = m; tri = -1; planned = false; }
        if (m == null) return false;
        if (tri < 0 || (updatePosition && wrote && transform.position != lastWritten))
        {
            var at = transform.position;
            int t = m.Clamp(at - new Vector3(0f, baseOffset, 0f), out var q);
            if (t < 0) return false;
            tri = t;
            pos = q;
            var f = transform.forward;
            if (f.X * f.X + f.Z * f.Z > 1e-8f) yaw = MathF.Atan2(f.X, f.Z);
            planned = false;
            wrote = false;
        }
        if (hasDest && !planned) Replan();
        return true;
    }

    void Replan()
    {
        mesh!.Plan(tri, pos, dest, route, radius);
        planned = true;
        plannedFor = dest;
        corner = 1;
        arrived = false;
    }

    float Remaining()
    {
        var c = route.corners;
        if (c.Length == 0) return 0f;
        int i = Math.Min(corner, c.Length - 1);
        float sum = Vector3.Distance(pos, c[i]);
        for (; i + 1 < c.Length; i++) sum += Vector3.Distance(c[i], c[i + 1]);
        return sum;
    }

    Vector3 Heading => new(MathF.Sin(yaw), 0f, MathF.Cos(yaw));

    /// <summary>Step part 1: where the path wants the agent to go, before avoidance.</summary>
    internal void Steer(float dt)
    {
        stepStart = pos;
        moving = false;
        desiredSpeed = 0f;
        desiredDir = Heading;
        if (stopped || !planned || arrived || route.status == NavMeshPathStatus.PathInvalid || speed <= 0f) return;

        var c = route.corners;
        int last = c.Length - 1;
        if (last < 1) { Arrive(); return; }
        float reach = MathF.Max(0.1f, radius);
        while (corner < last)
        {
            Vector3 k = c[corner], prev = c[corner - 1];
            float dx = pos.X - k.X, dz = pos.Z - k.Z;
            // Reached, or past the corner's line across the incoming segment.
            if (dx * dx + dz * dz <= reach * reach || dx * (k.X - prev.X) + dz * (k.Z - prev.Z) > 0f) corner++;
            else break;
        }
        float toStop = Remaining() - stoppingDistance;
        if (toStop <= 1e-3f) { Arrive(); return; }

        var target = c[corner];
        float tx = target.X - pos.X, tz = target.Z - pos.Z;
        float d = MathF.Sqrt(tx * tx + tz * tz);
        if (d > 1e-6f) desiredDir = new Vector3(tx / d, 0f, tz / d);
        float want = speed;
        if (autoBraking) want = MathF.Min(want, MathF.Sqrt(2f * acceleration * toStop) + acceleration * dt);

        // A target too far to the side for the turning circle: slow so the turn fits.
        var h = Heading;
        float cos = h.X * desiredDir.X + h.Z * desiredDir.Z;
        float sin = MathF.Abs(h.X * desiredDir.Z - h.Z * desiredDir.X);
        if (cos < 0f) sin = 1f;
        float omega = angularSpeed * (MathF.PI / 180f);
        if (omega > 0f && (corner == last || cos < 0.5f) && sin > 1e-4f)
            want = MathF.Min(want, MathF.Max(omega * d / (2f * sin), 0.5f));
        desiredSpeed = want;
    }

    void Arrive()
    {
        arrived = true;
        currentSpeed = 0f;
    }

    /// <summary>Step part 2: turn, change speed, travel over the surface.</summary>
    internal void Move(float dt)
    {
        if (mesh == null || tri < 0) return;
        float want = MathF.Atan2(desiredDir.X, desiredDir.Z);
        float maxTurn = MathF.Max(0f, angularSpeed) * (MathF.PI / 180f) * dt;
        float delta = want - yaw;
        delta -= MathF.Round(delta / (2f * MathF.PI)) * 2f * MathF.PI;
        yaw += Math.Clamp(delta, -maxTurn, maxTurn);
        if (yaw > MathF.PI) yaw -= 2f * MathF.PI;
        else if (yaw < -MathF.PI) yaw += 2f * MathF.PI;

        currentSpeed = Mathf.MoveTowards(currentSpeed, desiredSpeed, MathF.Max(0f, acceleration) * dt);
        currentSpeed = MathF.Min(currentSpeed, MathF.Max(0f, speed));
        if (currentSpeed <= 0f || stopped) { currentSpeed = 0f; return; }

        float stepLen = currentSpeed * dt;
        Vector3 to;
        var c = route.corners;
        if (planned && corner == c.Length - 1 && Remaining() - stoppingDistance <= stepLen)
        {
            // Last stretch: land on the stopping point instead of passing it.
            var goal = c[corner];
            float left = MathF.Max(0f, Vector3.Distance(pos, goal) - stoppingDistance);
            float dx = goal.X - pos.X, dz = goal.Z - pos.Z;
            float d = MathF.Sqrt(dx * dx + dz * dz);
            to = d > 1e-6f ? pos + new Vector3(dx, 0f, dz) * (MathF.Min(left, d) / d) : goal;
        }
        else to = pos + Heading * stepLen;
        pos = mesh.MoveOnSurface(ref tri, pos, to);
        moving = true;
    }

    /// <summary>Step part 3: velocity and the transform.</summary>
    internal void Commit(float dt)
    {
        vel = dt > 0f ? (pos - stepStart) / dt : Vector3.Zero;
        if (updateRotation && moving) transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        WriteTransform();
    }

    void WriteTransform()
    {
        if (!updatePosition) return;
        var p = pos + new Vector3(0f, baseOffset, 0f);
        transform.position = p;
        lastWritten = transform.position;
        wrote = true;
    }
}
