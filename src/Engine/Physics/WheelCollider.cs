using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace MotoCircuit.Engine;

/// <summary>
/// A ray-cast wheel of the rigid body up the hierarchy. Each physics step it casts from
/// <see cref="center"/> along the object's down axis, pushes with a spring and damper around
/// the target position (preloaded so that at rest it carries its sprung share of the weight
/// there), spins with inertia 0.5·m·r² under motor and brake torque, and grips by the friction
/// curves times the suspension load. Forces act at the contact point, raised by
/// <see cref="forceAppPointDistance"/>.
/// </summary>
public sealed class WheelCollider : Component
{
    public Vector3 center;
    public float radius = 0.5f;
    public float mass = 20f;
    public float suspensionDistance = 0.3f;
    public JointSpring suspensionSpring = new(35000f, 4500f, 0.5f);
    public float forceAppPointDistance;
    public WheelFrictionCurve forwardFriction = new(0.4f, 1f, 0.8f, 0.5f, 1f);
    public WheelFrictionCurve sidewaysFriction = new(0.2f, 1f, 0.5f, 0.75f, 1f);
    public bool enabled = true;

    float motor, brake, steer;
    internal Rigidbody? rbOwner;
    internal int ownerVersion = -1;
    internal readonly int id = PhysicsWorld.NextId();

    // State of the last step.
    internal float omega, spinAngle, extension;
    internal bool grounded;
    internal WheelHit hit;
    internal float sprung;

    public float motorTorque
    {
        get => motor;
        set { if (PhysicsWorld.Finite(value, "WheelCollider.motorTorque")) motor = value; }
    }

    public float brakeTorque
    {
        get => brake;
        set { if (PhysicsWorld.Finite(value, "WheelCollider.brakeTorque")) brake = MathF.Max(0f, value); }
    }

    /// <summary>Degrees about the object's up axis; positive turns right.</summary>
    public float steerAngle
    {
        get => steer;
        set { if (PhysicsWorld.Finite(value, "WheelCollider.steerAngle")) steer = value; }
    }

    /// <summary>Wheel spin in revolutions per minute, positive rolling forwards.</summary>
    public float rpm
    {
        get => omega * (60f / (2f * MathF.PI));
        set { if (PhysicsWorld.Finite(value, "WheelCollider.rpm")) omega = value * (2f * MathF.PI / 60f); }
    }

    public bool isGrounded => grounded && enabled;

    /// <summary>The share of the body's mass this wheel carries at rest.</summary>
    public float sprungMass => sprung;

    public Rigidbody? attachedRigidbody => rbOwner ?? GetComponentInParent<Rigidbody>();

    public bool GetGroundHit(out WheelHit wheelHit)
    {
        wheelHit = hit;
        return grounded && enabled;
    }

    /// <summary>The wheel's centre and rotation (steer and spin) for drawing.</summary>
    public void GetWorldPose(out Vector3 pos, out Quaternion quat)
    {
        var t = transform;
        Vector3 up = t.up;
        float ext = grounded && enabled ? extension : suspensionDistance;
        pos = t.TransformPoint(center) - up * ext;
        quat = t.rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steer * Mathf.Deg2Rad)
               * Quaternion.CreateFromAxisAngle(Vector3.UnitX, spinAngle);
    }

    internal override void OnAttached() => PhysicsWorld.Register(this);
    internal override void OnRemoved() => PhysicsWorld.Unregister(this);

    internal bool Active => enabled && !destroyed && gameObject.activeInHierarchy;

    // Scratch for the step: computed from one snapshot of the body, applied together.
    internal Vector3 impulse, impulsePoint;
    internal bool hasImpulse;
    internal RigidBody? groundBody;

    // Grip rows for the body's joint solve: an impulse along the direction that brings the contact to rest,
    // kept within [lo, hi]. The part that is not a row (suspension, drive) is in baseImpulse.
    internal Vector3 baseImpulse, groundVelocity;
    internal GripRow rowF, rowS;

    const int SpinSubsteps = 10;
    const float MinSlipSpeed = 1f;
    const float StictionSpeed = 1f;

    /// <summary>
    /// One step of the wheel against the body snapshot: suspension, spin and the tyre curves. Fills
    /// <see cref="baseImpulse"/> and the grip rows; the body's wheels then settle the rows together
    /// (<see cref="SolveGrip"/>). Does not touch the body.
    /// </summary>
    internal void Simulate(float dt, in BodySnapshot s, Vector3 gravity)
    {
        hasImpulse = false;
        rowF.active = rowS.active = false;
        var t = transform;
        Vector3 up = t.up;
        float r = MathF.Max(radius, 1e-3f);
        float inertia = MathF.Max(0.5f * mass * r * r, 1e-4f);
        float dts = dt / SpinSubsteps;

        if (!grounded)
        {
            extension = suspensionDistance;
            for (int i = 0; i < SpinSubsteps; i++) omega = Spin(omega, motor * dts / inertia, brake * dts / inertia);
            spinAngle = WrapAngle(spinAngle + omega * dt);
            return;
        }

        Vector3 top = t.TransformPoint(center);
        Vector3 n = hit.normal;
        Vector3 contact = hit.point;
        extension = Math.Clamp(Vector3.Dot(top - contact, up) - r, 0f, suspensionDistance);

        Vector3 vBody = s.PointVelocity(contact);
        Vector3 vGround = groundBody != null && groundBody.MotionType != MotionType.Static
            ? (Vector3)groundBody.Velocity + Vector3.Cross(groundBody.AngularVelocity, contact - (Vector3)groundBody.Position)
            : Vector3.Zero;
        Vector3 v = vBody - vGround;

        // Suspension: preload for the sprung weight, spring and damper about the target extension.
        float target = Math.Clamp(suspensionSpring.targetPosition, 0f, 1f) * suspensionDistance;
        // The rate the extension changes: motion towards or away from the ground plane, measured
        // along the suspension axis. Motion along the road (a pitching bike at speed) is not travel.
        float upN = MathF.Max(Vector3.Dot(up, n), 0.2f);
        float extRate = Vector3.Dot(v, n) / upN;
        float load = sprung * gravity.Length() + suspensionSpring.spring * (target - extension) - suspensionSpring.damper * extRate;
        load = MathF.Max(0f, load);

        Quaternion steerRot = Quaternion.CreateFromAxisAngle(up, steer * Mathf.Deg2Rad);
        Vector3 f0 = Vector3.Transform(t.forward, steerRot);
        Vector3 fwd = f0 - n * Vector3.Dot(f0, n);
        fwd = fwd.LengthSquared() > 1e-10f ? Vector3.Normalize(fwd) : Vector3.Normalize(Vector3.Cross(t.right, n));
        Vector3 side = Vector3.Cross(n, fwd);

        float vL = Vector3.Dot(v, fwd), vS = Vector3.Dot(v, side);
        float gL = Vector3.Dot(gravity, fwd) * dt;
        float denom = MathF.Max(MathF.Abs(vL), MinSlipSpeed);

        // Wheel spin against the tyre, implicit in the slip so stiff curves stay stable.
        float fxSum = 0f;
        float tdrive = motor * dts / inertia, tbrake = brake * dts / inertia;
        bool locked = false;
        for (int i = 0; i < SpinSubsteps; i++)
        {
            float slip = (omega * r - vL) / denom;
            float mu = forwardFriction.Shape(MathF.Abs(slip), out float slope) * forwardFriction.stiffness;
            float fx = MathF.Sign(slip) * mu * load;
            float k = slope * forwardFriction.stiffness * load * r / denom;
            float free = omega + (tdrive - fx * r * dts / inertia) / (1f + dts * r * k / inertia);
            omega = Spin(free, 0f, tbrake);
            locked = omega == 0f && brake > 0f;
            float slipAfter = (omega * r - vL) / denom;
            fxSum += MathF.Sign(slipAfter) * forwardFriction.Shape(MathF.Abs(slipAfter), out _) * forwardFriction.stiffness * load;
        }
        float fxT = fxSum / SpinSubsteps;

        impulsePoint = contact + up * forceAppPointDistance;
        groundVelocity = vGround;
        // Along the ground normal: a tilted body on level ground gets no sideways push from its springs.
        baseImpulse = n * (load * dt);

        if (locked && MathF.Abs(vL) < StictionSpeed)
        {
            // A held wheel at walking pace grips like a parked tyre: up to the brake or the peak grip, gravity included.
            float hold = MathF.Min(brake / r, forwardFriction.Peak * load) * dt;
            rowF = new GripRow(fwd, -hold, hold);
        }
        else if (fxT * (vL + gL) < 0f && fxT * motor <= 0f)
        {
            // Braking or rolling against the motion: never harder than it takes to stop the contact.
            // A motor pushing that way may reverse the motion, so its force is not held back.
            rowF = new GripRow(fwd, MathF.Min(0f, fxT * dt), MathF.Max(0f, fxT * dt));
        }
        else baseImpulse += fwd * (fxT * dt);

        // Sideways: the curve's grip, at most what stops the contact. Below walking pace the slip angle
        // means little and the tyre holds like a parked one, up to its peak.
        float slipAngle = MathF.Atan2(vS, MathF.Max(MathF.Abs(vL), MinSlipSpeed));
        float fyMax = sidewaysFriction.Evaluate(slipAngle) * load;
        float speed = MathF.Sqrt(vL * vL + vS * vS);
        if (speed < StictionSpeed) fyMax = MathF.Max(fyMax, sidewaysFriction.Peak * load * (1f - speed / StictionSpeed));
        rowS = new GripRow(side, -fyMax * dt, fyMax * dt);

        spinAngle = WrapAngle(spinAngle + omega * dt);

        hit.force = load;
        hit.forwardDir = fwd;
        hit.sidewaysDir = side;
        hit.forwardSlip = (vL - omega * r) / denom;
        hit.sidewaysSlip = slipAngle;

        impulse = baseImpulse;
        hasImpulse = true;
    }

    const int GripIterations = 8;

    /// <summary>
    /// Settles the grip rows of all grounded wheels of one body together, on a copy of its velocity
    /// after this step's other impulses and gravity. Solved one wheel at a time, each would stop its own
    /// contact as if alone and the shared pitch would overshoot every step (a parked bike creeps).
    /// </summary>
    internal static void SolveGrip(List<WheelCollider> ws, in BodySnapshot s, Vector3 gravityStep)
    {
        Vector3 v = s.velocity + gravityStep, w = s.angularVelocity;
        int rows = 0;
        for (int i = 0; i < ws.Count; i++)
        {
            var wc = ws[i];
            if (!wc.hasImpulse) continue;
            Vector3 r = wc.impulsePoint - s.com;
            v += wc.baseImpulse * s.invMass;
            w += s.MulInvInertia(Vector3.Cross(r, wc.baseImpulse));
            if (wc.rowF.active) { wc.rowF.Prepare(r, s); rows++; }
            if (wc.rowS.active) { wc.rowS.Prepare(r, s); rows++; }
        }
        if (rows > 0)
            for (int it = 0; it < GripIterations; it++)
                for (int i = 0; i < ws.Count; i++)
                {
                    var wc = ws[i];
                    if (!wc.hasImpulse) continue;
                    Vector3 r = wc.impulsePoint - s.com;
                    if (wc.rowF.active) wc.rowF.Solve(r, wc.groundVelocity, s.invMass, ref v, ref w);
                    if (wc.rowS.active) wc.rowS.Solve(r, wc.groundVelocity, s.invMass, ref v, ref w);
                }
        for (int i = 0; i < ws.Count; i++)
        {
            var wc = ws[i];
            if (!wc.hasImpulse) continue;
            Vector3 j = wc.baseImpulse;
            if (wc.rowF.active) j += wc.rowF.dir * wc.rowF.lambda;
            if (wc.rowS.active) j += wc.rowS.dir * wc.rowS.lambda;
            wc.impulse = j;
        }
    }

    static float Spin(float w, float drive, float brakeStep)
    {
        w += drive;
        if (MathF.Abs(w) <= brakeStep) return 0f;
        return w - MathF.Sign(w) * brakeStep;
    }

    static float WrapAngle(float a)
    {
        const float Tau = 2f * MathF.PI;
        a %= Tau;
        return a < 0f ? a + Tau : a;
    }

}

/// <summary>One tangential grip direction of a wheel in the joint solve.</summary>
internal struct GripRow
{
    public Vector3 dir;
    public float lo, hi, lambda;
    public bool active;
    Vector3 angularPerImpulse;
    float effectiveMass;

    public GripRow(Vector3 dir, float lo, float hi)
    {
        this.dir = dir;
        this.lo = lo;
        this.hi = hi;
        lambda = 0f;
        active = true;
        angularPerImpulse = Vector3.Zero;
        effectiveMass = 0f;
    }

    public void Prepare(Vector3 r, in BodySnapshot s)
    {
        Vector3 rxd = Vector3.Cross(r, dir);
        angularPerImpulse = s.MulInvInertia(rxd);
        float k = s.invMass + Vector3.Dot(rxd, angularPerImpulse);
        effectiveMass = k > 1e-9f ? 1f / k : 0f;
        lambda = 0f;
    }

    public void Solve(Vector3 r, Vector3 groundVelocity, float invMass, ref Vector3 v, ref Vector3 w)
    {
        float vrel = Vector3.Dot(v + Vector3.Cross(w, r) - groundVelocity, dir);
        float next = Math.Clamp(lambda - vrel * effectiveMass, lo, hi);
        float d = next - lambda;
        if (d == 0f) return;
        lambda = next;
        v += dir * (d * invMass);
        w += angularPerImpulse * d;
    }
}

/// <summary>The body as every wheel sees it in one step.</summary>
internal struct BodySnapshot
{
    public Vector3 com, velocity, angularVelocity;
    public Quaternion orientation;
    public JSymmetricMatrix invInertiaWorld;
    public float invMass;

    public readonly Vector3 PointVelocity(Vector3 p) => velocity + Vector3.Cross(angularVelocity, p - com);

    public readonly Vector3 MulInvInertia(Vector3 v)
    {
        JVector jv = v;
        return JVector.Transform(jv, invInertiaWorld);
    }
}
