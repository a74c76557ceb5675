using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace MotoCircuit.Engine;

/// <summary>
/// Joins the rigid body on this object to <see cref="connectedBody"/> at <see cref="anchor"/>
/// (local to this object). The joint is made in the physics world once both bodies are there,
/// from the pose they have then: its limits are angles away from that pose. It lasts as long as
/// both bodies do (a parked kinematic body keeps its joints, so showing a ragdoll again costs nothing).
/// Bodies joined this way do not collide with each other.
/// </summary>
public abstract class Joint : Component
{
    internal readonly int id = PhysicsWorld.NextId();
    internal Jitter2.Dynamics.Constraints.Constraint[] made = [];
    internal Rigidbody? madeWith, madeOn;

    Rigidbody? connected;
    Vector3 anchorV, axisV = Vector3.UnitY;

    public Rigidbody? connectedBody { get => connected; set { connected = value; PhysicsWorld.JointChanged(this); } }

    public Vector3 anchor { get => anchorV; set { anchorV = value; PhysicsWorld.JointChanged(this); } }

    /// <summary>The joint's main axis in this object's space (the twist axis of a character joint, the turning axis of a hinge).</summary>
    public Vector3 axis { get => axisV; set { if (value.LengthSquared() > 1e-12f) { axisV = Vector3.Normalize(value); PhysicsWorld.JointChanged(this); } } }

    public bool isMade => made.Length > 0;

    internal override void OnAttached() => PhysicsWorld.Register(this);
    internal override void OnRemoved() => PhysicsWorld.Unregister(this);

    internal abstract void Make(Jitter2.World world, Jitter2.Dynamics.RigidBody self, Jitter2.Dynamics.RigidBody other, List<Jitter2.Dynamics.Constraints.Constraint> into);

    /// <summary>The ball socket at <see cref="anchor"/> that every limb joint starts from; gives the joint's axis in the world.</summary>
    private protected Vector3 MakeBall(Jitter2.World world, Jitter2.Dynamics.RigidBody self, Jitter2.Dynamics.RigidBody other, List<Jitter2.Dynamics.Constraints.Constraint> into)
    {
        var ball = world.CreateConstraint<BallSocket>(other, self);
        ball.Initialize(transform.TransformPoint(anchor));
        into.Add(ball);
        return Vector3.Normalize(transform.TransformDirection(axis));
    }
}

/// <summary>A ball socket with a swing cone about <see cref="Joint.axis"/> and a twist range about it: a shoulder, a hip, a neck.</summary>
public sealed class CharacterJoint : Joint
{
    /// <summary>How far (degrees) the axis may swing away from where it started.</summary>
    public float swingLimit = 45f;
    public float lowTwistLimit = -30f, highTwistLimit = 30f;

    internal override void Make(Jitter2.World world, Jitter2.Dynamics.RigidBody self, Jitter2.Dynamics.RigidBody other, List<Jitter2.Dynamics.Constraints.Constraint> into)
    {
        Vector3 ax = MakeBall(world, self, other, into);
        var cone = world.CreateConstraint<ConeLimit>(other, self);
        cone.Initialize(ax, AngularLimit.FromDegree(0f, Math.Max(swingLimit, 0.5f)));
        into.Add(cone);
        var twist = world.CreateConstraint<TwistAngle>(other, self);
        twist.Initialize(ax, ax, AngularLimit.FromDegree(Math.Min(lowTwistLimit, highTwistLimit), Math.Max(lowTwistLimit, highTwistLimit)));
        into.Add(twist);
    }
}

/// <summary>A hinge about <see cref="Joint.axis"/> with a range of degrees either way of the starting pose: an elbow, a knee.</summary>
public sealed class HingeJoint : Joint
{
    public float minAngle = -90f, maxAngle = 0f;

    internal override void Make(Jitter2.World world, Jitter2.Dynamics.RigidBody self, Jitter2.Dynamics.RigidBody other, List<Jitter2.Dynamics.Constraints.Constraint> into)
    {
        Vector3 ax = MakeBall(world, self, other, into);
        var hinge = world.CreateConstraint<HingeAngle>(other, self);
        hinge.Initialize(ax, AngularLimit.FromDegree(Math.Min(minAngle, maxAngle), Math.Max(minAngle, maxAngle)));
        into.Add(hinge);
    }
}

internal static partial class PhysicsWorld
{
    static readonly List<Joint> joints = new();
    static readonly HashSet<long> jointPairs = new();
    static readonly List<Jitter2.Dynamics.Constraints.Constraint> madeScratch = new();

    internal static void Register(Joint j) { joints.Add(j); MarkDirty(); }

    internal static void Unregister(Joint j)
    {
        joints.Remove(j);
        Unmake(j);
        MarkDirty();
    }

    internal static void JointChanged(Joint j)
    {
        Unmake(j);
        MarkDirty();
    }

    static void Unmake(Joint j)
    {
        if (j.made.Length == 0) return;
        foreach (var c in j.made)
        {
            // Already gone with one of its bodies: nothing to take out.
            try { world.Remove(c); } catch (InvalidOperationException) { } catch (ArgumentException) { }
        }
        j.made = [];
        if (j.madeOn != null && j.madeWith != null) jointPairs.Remove(PairKey(j.madeOn.id, j.madeWith.id));
        j.madeOn = j.madeWith = null;
    }

    /// <summary>After the bodies are in line: joints whose two bodies are there are made, those that lost one are taken out.</summary>
    static void SyncJoints()
    {
        foreach (var j in joints)
        {
            var self = j.destroyed ? null : j.gameObject.GetComponent<Rigidbody>();
            var other = j.connectedBody;
            bool can = self?.body != null && other?.body != null && !other.destroyed && self != other;
            if (j.made.Length > 0 && (!can || j.madeOn != self || j.madeWith != other || j.madeOn!.body == null || j.madeWith!.body == null))
                Unmake(j);
            if (!can || j.made.Length > 0) continue;
            madeScratch.Clear();
            j.Make(world, self!.body!, other!.body!, madeScratch);
            j.made = madeScratch.ToArray();
            j.madeOn = self;
            j.madeWith = other;
            jointPairs.Add(PairKey(self.id, other!.id));
            if (!layerFilterOn)
            {
                layerFilterOn = true;
                world.BroadPhaseFilter = new LayerFilter();
            }
        }
    }

    static readonly HashSet<long> ignoredPairs = new();

    internal static void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        long k = PairKey(a.id, b.id);
        if (ignore) ignoredPairs.Add(k); else ignoredPairs.Remove(k);
        if (!layerFilterOn)
        {
            layerFilterOn = true;
            world.BroadPhaseFilter = new LayerFilter();
        }
    }

    internal static bool GetIgnoreCollision(Collider a, Collider b) => ignoredPairs.Contains(PairKey(a.id, b.id));

    /// <summary>A collider that goes takes its ignored pairs with it (race after race would pile them up).</summary>
    static void ForgetIgnoredPairs(Collider c)
    {
        if (ignoredPairs.Count == 0) return;
        int id = c.id;
        ignoredPairs.RemoveWhere(k => (int)(k >> 32) == id || (int)(uint)k == id);
    }

    /// <summary>Two bodies joined by a joint never touch each other, nor two colliders told to ignore each other.</summary>
    static bool Joined(IColliderShape a, IColliderShape b)
    {
        if (ignoredPairs.Count > 0 && ignoredPairs.Contains(PairKey(a.Collider.id, b.Collider.id))) return true;
        if (jointPairs.Count == 0) return false;
        var ra = a.Collider.rbOwner;
        var rb = b.Collider.rbOwner;
        return ra != null && rb != null && jointPairs.Contains(PairKey(ra.id, rb.id));
    }

    /// <summary>A body leaving the world takes its joints with it.</summary>
    static void UnmakeJointsOf(Rigidbody rb)
    {
        foreach (var j in joints)
            if (j.madeOn == rb || j.madeWith == rb) Unmake(j);
    }

    static void ResetJoints()
    {
        foreach (var j in joints) { j.made = []; j.madeOn = j.madeWith = null; }
        joints.Clear();
        jointPairs.Clear();
        ignoredPairs.Clear();
    }
}
