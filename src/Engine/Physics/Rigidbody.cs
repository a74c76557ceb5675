using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace MotoCircuit.Engine;

/// <summary>
/// A simulated body. Its colliders are the ones on its object and children (down to the next
/// rigid body). Forces added during a step are applied as impulses just before the physics
/// step; the transform follows the body after it. Non-finite values are ignored and logged once.
/// </summary>
public sealed class Rigidbody : Component
{
    float m = 1f, linDrag, angDrag = 0.05f;
    bool gravity = true, kinematic;
    RigidbodyConstraints locks;
    Vector3 com;
    bool comSet;
    Vector3? inertiaOverride;

    internal RigidBody? body;
    internal readonly int id = PhysicsWorld.NextId();
    internal bool shapesDirty = true, killed;
    /// <summary>Put to sleep by the physics layer while parked; woken when it is shown again.</summary>
    internal bool parkedAsleep;
    internal readonly List<Collider> colliders = new();
    internal readonly List<WheelCollider> wheels = new();
    internal Vector3 writtenPos;
    internal Quaternion writtenRot = Quaternion.Identity;
    internal Vector3 linImpulse, angImpulse, angVelChange;
    internal bool hasMovePos, hasMoveRot;
    internal Vector3 movePos;
    internal Quaternion moveRot = Quaternion.Identity;
    /// <summary>Body-frame inertia tensor diagonal in use (after scaling to the mass).</summary>
    internal Vector3 inertiaDiagonal = Vector3.One;
    float rollBeforeStep, pitchBeforeStep, yawBeforeStep;
    // A kinematic body's centre at the end of its last step, for its velocity in kinematic contacts.
    internal Vector3 kinLastPos, kinVelocity;
    internal int kinLastStep = -1;

    internal override void OnAttached() => PhysicsWorld.Register(this);
    internal override void OnRemoved() => PhysicsWorld.Unregister(this);

    internal RigidBody? Body
    {
        get
        {
            if (body == null || shapesDirty) PhysicsWorld.Sync();
            return body;
        }
    }

    public float mass
    {
        get => m;
        set
        {
            if (!PhysicsWorld.Finite(value, "Rigidbody.mass") || value <= 0f) return;
            m = MathF.Max(value, 1e-7f);
            if (body != null) PhysicsWorld.UpdateMass(this);
        }
    }

    /// <summary>Linear drag per second.</summary>
    public float drag
    {
        get => linDrag;
        set { if (PhysicsWorld.Finite(value, "Rigidbody.drag")) { linDrag = MathF.Max(0f, value); ApplyDamping(); } }
    }

    /// <summary>Angular drag per second.</summary>
    public float angularDrag
    {
        get => angDrag;
        set { if (PhysicsWorld.Finite(value, "Rigidbody.angularDrag")) { angDrag = MathF.Max(0f, value); ApplyDamping(); } }
    }

    public bool useGravity
    {
        get => gravity;
        set { gravity = value; if (body != null) body.AffectedByGravity = value; }
    }

    public bool isKinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value) return;
            kinematic = value;
            if (body != null) PhysicsWorld.UpdateMotionType(this);
        }
    }

    public RigidbodyConstraints constraints
    {
        get => locks;
        set
        {
            locks = value;
            if (body != null) PhysicsWorld.UpdateMass(this);
        }
    }

    /// <summary>Centre of mass in the object's local space. Setting it keeps the object where it is.</summary>
    public Vector3 centerOfMass
    {
        get { _ = Body; return com; }
        set
        {
            if (!PhysicsWorld.Finite(value, "Rigidbody.centerOfMass")) return;
            comSet = true;
            if (body == null) { com = value; return; }
            PhysicsWorld.MoveCenterOfMass(this, value);
        }
    }

    /// <summary>Goes back to the centre of the colliders' volume.</summary>
    public void ResetCenterOfMass()
    {
        comSet = false;
        shapesDirty = true;
        PhysicsWorld.MarkDirty();
    }

    internal bool centerOfMassSet => comSet;
    internal Vector3 comLocal { get => com; set => com = value; }

    public Vector3 worldCenterOfMass => Body is { } b ? (Vector3)b.Position : transform.TransformPoint(com);

    /// <summary>Principal moments of inertia (body frame, kg·m²). Set to override the ones from the colliders.</summary>
    public Vector3 inertiaTensor
    {
        get { _ = Body; return inertiaDiagonal; }
        set
        {
            if (!PhysicsWorld.Finite(value, "Rigidbody.inertiaTensor")) return;
            inertiaOverride = Vector3.Max(value, new Vector3(1e-6f));
            if (body != null) PhysicsWorld.UpdateMass(this);
        }
    }

    internal Vector3? inertiaTensorOverride => inertiaOverride;

    public Vector3 position
    {
        get => Body is { } b ? (Vector3)b.Position - Vector3.Transform(com, (Quaternion)b.Orientation) : transform.position;
        set
        {
            if (!PhysicsWorld.Finite(value, "Rigidbody.position")) return;
            transform.position = value;
            if (Body is { } b)
            {
                b.Position = value + Vector3.Transform(com, (Quaternion)b.Orientation);
                MarkWritten();
                PhysicsWorld.Revive(this);
            }
        }
    }

    public Quaternion rotation
    {
        get => Body is { } b ? (Quaternion)b.Orientation : transform.rotation;
        set
        {
            if (!PhysicsWorld.Finite(value, "Rigidbody.rotation")) return;
            value = Quaternion.Normalize(value);
            Vector3 origin = position;
            transform.rotation = value;
            if (Body is { } b)
            {
                // The library refits the body's broad-phase entry on every pose write: write the
                // orientation raw and let the position's write make the one move for both.
                b.Data.Orientation = value;
                b.Position = origin + Vector3.Transform(com, value);
                MarkWritten();
            }
        }
    }

    public Vector3 velocity
    {
        get => Body is { } b ? b.Velocity : Vector3.Zero;
        set
        {
            if (!PhysicsWorld.Finite(value, "Rigidbody.velocity") || Body is not { } b) return;
            b.Velocity = value;
            if (value != Vector3.Zero) b.SetActivationState(true);
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 angularVelocity
    {
        get => Body is { } b ? b.AngularVelocity : Vector3.Zero;
        set
        {
            if (!PhysicsWorld.Finite(value, "Rigidbody.angularVelocity") || Body is not { } b) return;
            b.AngularVelocity = MaskAngular(value, b.Orientation);
            if (value != Vector3.Zero) b.SetActivationState(true);
        }
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsWorld.Finite(force, "Rigidbody.AddForce")) return;
        linImpulse += LinearImpulse(force, mode);
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, rotation), mode);

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsWorld.Finite(force, "Rigidbody.AddForceAtPosition") || !PhysicsWorld.Finite(position, "Rigidbody.AddForceAtPosition")) return;
        Vector3 j = LinearImpulse(force, mode);
        linImpulse += j;
        Vector3 r = position - worldCenterOfMass;
        angImpulse += Vector3.Cross(r, j);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsWorld.Finite(torque, "Rigidbody.AddTorque")) return;
        float dt = Time.fixedDeltaTime;
        switch (mode)
        {
            case ForceMode.Force: angImpulse += torque * dt; break;
            case ForceMode.Impulse: angImpulse += torque; break;
            case ForceMode.Acceleration: angVelChange += torque * dt; break;
            case ForceMode.VelocityChange: angVelChange += torque; break;
        }
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, rotation), mode);

    Vector3 LinearImpulse(Vector3 f, ForceMode mode)
    {
        float dt = Time.fixedDeltaTime;
        return mode switch
        {
            ForceMode.Force => f * dt,
            ForceMode.Acceleration => f * (dt * m),
            ForceMode.Impulse => f,
            _ => f * m,
        };
    }

    /// <summary>Kinematic bodies move there during the next step (dynamic ones are placed there).</summary>
    public void MovePosition(Vector3 position)
    {
        if (!PhysicsWorld.Finite(position, "Rigidbody.MovePosition")) return;
        if (!kinematic) { this.position = position; return; }
        hasMovePos = true;
        movePos = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!PhysicsWorld.Finite(rotation, "Rigidbody.MoveRotation")) return;
        if (!kinematic) { this.rotation = rotation; return; }
        hasMoveRot = true;
        moveRot = Quaternion.Normalize(rotation);
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Body is not { } b) return Vector3.Zero;
        return (Vector3)b.Velocity + Vector3.Cross(b.AngularVelocity, worldPoint - (Vector3)b.Position);
    }

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(transform.TransformPoint(localPoint));

    public void Sleep() => Body?.SetActivationState(false);
    public void WakeUp() => Body?.SetActivationState(true);
    public bool IsSleeping() => Body is { } b && !b.IsActive;

    internal void ApplyDamping()
    {
        if (body == null) return;
        float dt = Time.fixedDeltaTime;
        // The library damps by a factor per step.
        body.Damping = (1f - MathF.Exp(-linDrag * dt), 1f - MathF.Exp(-angDrag * dt));
    }

    internal void MarkWritten()
    {
        writtenPos = transform.position;
        writtenRot = transform.rotation;
    }

    internal Vector3 MaskAngular(Vector3 w, Quaternion orientation)
    {
        if ((locks & RigidbodyConstraints.FreezeRotation) == 0) return w;
        Vector3 local = Vector3.Transform(w, Quaternion.Inverse(orientation));
        if ((locks & RigidbodyConstraints.FreezeRotationX) != 0) local.X = 0f;
        if ((locks & RigidbodyConstraints.FreezeRotationY) != 0) local.Y = 0f;
        if ((locks & RigidbodyConstraints.FreezeRotationZ) != 0) local.Z = 0f;
        return Vector3.Transform(local, orientation);
    }

    internal Vector3 MaskLinear(Vector3 v)
    {
        if ((locks & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
        if ((locks & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
        if ((locks & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        return v;
    }

    /// <summary>Remembers the locked Euler angles, restored after the step (the library's solver leaks a little roll).</summary>
    internal void RecordLockedAngles(Quaternion q)
    {
        Vector3 e = q.eulerAngles;
        pitchBeforeStep = e.X;
        yawBeforeStep = e.Y;
        rollBeforeStep = e.Z;
    }

    internal bool ReLevel(ref JQuaternion orientation)
    {
        var rl = locks & RigidbodyConstraints.FreezeRotation;
        if (rl == 0) return false;
        Quaternion q = orientation;
        Vector3 e = q.eulerAngles;
        // Near straight up or down the angles fold into each other; leave the pose alone there.
        float pitch = e.X > 180f ? e.X - 360f : e.X;
        if (MathF.Abs(pitch) > 85f) return false;
        if ((rl & RigidbodyConstraints.FreezeRotationX) != 0) e.X = pitchBeforeStep;
        if ((rl & RigidbodyConstraints.FreezeRotationY) != 0) e.Y = yawBeforeStep;
        if ((rl & RigidbodyConstraints.FreezeRotationZ) != 0) e.Z = rollBeforeStep;
        orientation = Quaternion.Euler(e);
        return true;
    }
}
