using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace MotoCircuit.Engine;

/// <summary>
/// The scene into the library and back: bodies and static shapes made, rebuilt and removed as
/// objects, colliders and owners change (<see cref="Sync"/>), the game's moves of transforms
/// and kinematic targets carried into the bodies before the step, and the stepped poses
/// written back to the transforms after it.
/// </summary>
internal static partial class PhysicsWorld
{
    // ---- structure ----

    /// <summary>Brings the library's bodies in line with the scene: active flags, enabled colliders, owners, shape values.</summary>
    internal static void Sync()
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(bodies);
        for (int i = 0; i < span.Length; i++)
        {
            var rb = span[i];
            bool want = WantBody(rb);
            if (want != (rb.body != null)) { dirty = true; structureVersion++; }
        }
        var cs = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(colliders);
        for (int i = 0; i < cs.Length; i++)
        {
            var c = cs[i];
            bool want = Wanted(c);
            if (want != c.inWorld || c.shapeDirty || c.transform.parent != c.cachedParent) { dirty = true; structureVersion++; break; }
        }
        if (!dirty) return;
        dirty = false;

        foreach (var rb in bodies)
        {
            bool want = WantBody(rb);
            if (want && rb.body == null) CreateBody(rb);
            else if (!want && rb.body != null) RemoveBody(rb);
        }

        foreach (var c in colliders)
        {
            bool want = Wanted(c);
            Rigidbody? owner = want ? FindOwner(c) : null;
            if (owner != null && owner.body == null) owner = null;
            if (c is MeshCollider && owner != null)
            {
                LogOnce($"mesh collider on '{c.gameObject.name}' under a rigid body: mesh colliders are static only, ignored");
                want = false;
                owner = null;
            }
            c.cachedParent = c.transform.parent;
            if (want == c.inWorld && owner == c.rbOwner && !c.shapeDirty) continue;
            Detach(c);
            c.shapeDirty = false;
            if (!want) continue;
            c.inWorld = true;
            c.rbOwner = owner;
            if (owner != null)
            {
                owner.colliders.Add(c);
                owner.shapesDirty = true;
            }
            else CreateStatic(c);
        }

        foreach (var w in wheels)
        {
            if (w.ownerVersion == structureVersion) continue;
            w.ownerVersion = structureVersion;
            var owner = FindOwner(w);
            if (owner == w.rbOwner) continue;
            w.rbOwner?.wheels.Remove(w);
            w.rbOwner = owner;
            owner?.wheels.Add(w);
        }

        foreach (var rb in bodies)
            if (rb.body != null && rb.shapesDirty) RebuildShapes(rb);
        SyncJoints();
        if (!ownerLookedUp) WarmOwnerLookUp();
    }

    /// <summary>
    /// A body belongs in the world while its object is active. A kinematic body already there
    /// stays parked while hidden (not moved, its colliders in no contact or ray), so a ragdoll
    /// shown again has its bodies, shapes and joints at once, with nothing made anew.
    /// </summary>
    static bool WantBody(Rigidbody rb) =>
        !rb.destroyed && (rb.gameObject.activeInHierarchy || (rb.body != null && rb.isKinematic && !rb.shapesDirty));

    static bool Parked(Rigidbody rb) => !rb.gameObject.activeInHierarchy;

    /// <summary>
    /// Whether a collider belongs in the library's world. One switched off on a kinematic body
    /// (a rider knocked down) keeps its shape and is only filtered out of contacts and rays, so
    /// switching it back on costs nothing; elsewhere switching off removes the shape, so a moving
    /// body's mass follows its enabled colliders.
    /// </summary>
    static bool Wanted(Collider c)
    {
        if (c.destroyed) return false;
        if (c.enabled && c.gameObject.activeInHierarchy) return true;
        // Kept while switched off or hidden: a kinematic body's collider, and a static collider
        // that is already in the world (a finish line shown only on the last lap).
        if (!c.inWorld || c.shapeDirty) return false;
        if (c.rbOwner != null)
        {
            if (c.rbOwner.isKinematic) return c.gameObject.activeInHierarchy || c.rbOwner.body != null;
            // Switched off on a moving body whose centre of mass is set (a crashed bike's solid
            // wheels): the shape stays, left out of the mass, so the toggle allocates nothing.
            return c.gameObject.activeInHierarchy && c.rbOwner.centerOfMassSet;
        }
        return c.staticBody != null;
    }

    /// <summary>A collider taking part in contacts, triggers and rays now.</summary>
    internal static bool Live(Collider c) => c.enabled && c.gameObject.activeInHierarchy;

    static void Detach(Collider c)
    {
        if (c.rbOwner != null)
        {
            c.rbOwner.colliders.Remove(c);
            c.rbOwner.shapesDirty = true;
            dirty = true;
            // The owner map would otherwise keep the collider, and through it the old scene, alive.
            ForgetShapes(c);
        }
        if (c.staticBody != null)
        {
            PurgePairs(c.id);
            ForgetShapes(c);
            world.Remove(c.staticBody);
            c.staticBody = null;
        }
        c.rbOwner = null;
        c.inWorld = false;
        c.shapes.Clear();
    }

    static void ForgetShapes(Collider c)
    {
        foreach (var s in c.shapes) shapeOwners.Remove(s.ShapeId);
    }

    static void CreateStatic(Collider c)
    {
        c.BuildShapes(Vector3.Zero, Quaternion.Identity);
        if (c.shapes.Count == 0) return;
        var b = world.CreateRigidBody();
        ReserveContactRoom(b);
        b.Tag = c;
        Subscribe(b);
        foreach (var s in c.shapes) if (s is ColliderShape cs) cs.onDynamicBody = false;
        b.AddShapes(c.shapes, MassInertiaUpdateMode.Preserve);
        b.MotionType = MotionType.Static;
        foreach (var s in c.shapes) shapeOwners[s.ShapeId] = c;
        c.staticBody = b;
        // A static body's proxies stay "moving" until a step makes no new contact with it; park them now
        // so a large track is not refitted every step.
        foreach (var s in c.shapes) world.DynamicTree.DeactivateProxy(s);
    }

    static void CreateBody(Rigidbody rb)
    {
        var b = world.CreateRigidBody();
        ReserveContactRoom(b);
        b.Tag = rb;
        rb.body = b;
        rb.killed = false;
        rb.parkedAsleep = false;
        Subscribe(b);
        b.AffectedByGravity = rb.useGravity;
        rb.ApplyDamping();
        rb.shapesDirty = true;
        var t = rb.transform;
        b.Orientation = t.rotation;
        b.Position = t.position;
    }

    static void RemoveBody(Rigidbody rb)
    {
        if (rb.body == null) return;
        foreach (var c in rb.colliders)
        {
            ForgetShapes(c);
            c.shapes.Clear();
            c.rbOwner = null;
            c.inWorld = false;
            c.shapeDirty = true;
        }
        rb.colliders.Clear();
        PurgePairs(rb.id);
        UnmakeJointsOf(rb);
        world.Remove(rb.body);
        rb.body = null;
        rb.shapesDirty = true;
        dirty = true;
    }

    static void RebuildShapes(Rigidbody rb)
    {
        var b = rb.body!;
        rb.shapesDirty = false;
        var t = rb.transform;
        Vector3 pos = t.position;
        Quaternion rot = t.rotation;
        if (b.Shapes.Count > 0)
        {
            PurgePairs(rb.id);
            b.ClearShapes(MassInertiaUpdateMode.Preserve);
        }
        foreach (var c in rb.colliders)
        {
            ForgetShapes(c);
            c.BuildShapes(pos, rot);
        }

        if (!rb.centerOfMassSet) rb.comLocal = VolumeCentre(rb);
        Vector3 com = rb.comLocal;
        // The motion type the body is about to get (UpdateMotionType below): the shapes take their pairs by it.
        bool dynamic = !rb.killed && !rb.isKinematic;
        foreach (var c in rb.colliders)
            foreach (var s in c.shapes)
            {
                if (s is ColliderShape cs)
                {
                    cs.Translation = cs.frameOffset - com;
                    cs.onDynamicBody = dynamic;
                }
                shapeOwners[s.ShapeId] = c;
                b.AddShape(s, MassInertiaUpdateMode.Preserve);
            }
        UpdateMass(rb);
        UpdateMotionType(rb);
        b.Orientation = rot;
        b.Position = pos + Vector3.Transform(com, rot);
        rb.MarkWritten();
    }

    /// <summary>A kinematic body's transform moved farther than this in a step jumps instead of moving.</summary>
    const float TeleportDistance = 4f;

    static void PreStep(Rigidbody rb, float dt)
    {
        var b = rb.body;
        if (b == null) return;
        if (Parked(rb))
        {
            // A parked body keeps a trace of velocity from its joints (a kinematic body sleeps only
            // at exactly none), so it never fell asleep: the library integrated, solved and
            // refitted it every step. Stilled and put to sleep, it rests until shown again.
            if (!rb.parkedAsleep && b.IsActive)
            {
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                b.SetActivationState(false);
                rb.parkedAsleep = true;
            }
            return;
        }
        if (rb.parkedAsleep)
        {
            rb.parkedAsleep = false;
            b.SetActivationState(true);
        }
        var t = rb.transform;
        Vector3 tp = t.position;
        Quaternion tr = t.rotation;
        if (rb.isKinematic && !rb.hasMovePos && !rb.hasMoveRot && (tp != rb.writtenPos || tr != rb.writtenRot)
            && Vector3.DistanceSquared(tp, rb.writtenPos) < TeleportDistance * TeleportDistance)
        {
            // A kinematic body carried by the game (an agent's rider) moves there over the step
            // rather than jumping: placing it would rebuild its broad-phase entry every step.
            rb.movePos = tp;
            rb.moveRot = tr;
            rb.hasMovePos = rb.hasMoveRot = true;
        }
        else if (tp != rb.writtenPos || tr != rb.writtenRot)
        {
            // The game moved the transform: the body follows it there.
            b.Data.Orientation = tr; // the position's write below moves the body once for both
            b.Position = tp + Vector3.Transform(rb.comLocal, tr);
            rb.MarkWritten();
            Revive(rb);
        }

        if (rb.isKinematic)
        {
            Quaternion q = b.Orientation;
            Vector3 targetOrigin = rb.hasMovePos ? rb.movePos : (Vector3)b.Position - Vector3.Transform(rb.comLocal, q);
            Quaternion targetRot = rb.hasMoveRot ? rb.moveRot : q;
            Vector3 targetCom = targetOrigin + Vector3.Transform(rb.comLocal, targetRot);
            b.Velocity = (targetCom - (Vector3)b.Position) * (1f / dt);
            Quaternion dq = targetRot * Quaternion.Inverse(q);
            if (dq.W < 0f) dq = -dq;
            float sinHalf = new Vector3(dq.X, dq.Y, dq.Z).Length();
            float angle = 2f * MathF.Atan2(sinHalf, dq.W);
            b.AngularVelocity = sinHalf > 1e-9f ? new Vector3(dq.X, dq.Y, dq.Z) * (angle / sinHalf / dt) : Vector3.Zero;
            if (rb.hasMovePos || rb.hasMoveRot) b.SetActivationState(true);
            rb.linImpulse = rb.angImpulse = rb.angVelChange = Vector3.Zero;
            return;
        }
        if (rb.killed) { rb.linImpulse = rb.angImpulse = rb.angVelChange = Vector3.Zero; return; }

        ref var d = ref b.Data;
        if (rb.linImpulse != Vector3.Zero || rb.angImpulse != Vector3.Zero || rb.angVelChange != Vector3.Zero)
        {
            d.Velocity += (JVector)rb.MaskLinear(rb.linImpulse * (1f / rb.mass));
            d.AngularVelocity += JVector.Transform(rb.angImpulse, d.InverseInertiaWorld);
            d.AngularVelocity += (JVector)rb.MaskAngular(rb.angVelChange, d.Orientation);
            rb.linImpulse = rb.angImpulse = rb.angVelChange = Vector3.Zero;
            b.SetActivationState(true);
        }
        if ((rb.constraints & RigidbodyConstraints.FreezeRotation) != 0) rb.RecordLockedAngles(d.Orientation);
    }

    static void PostStep(Rigidbody rb, float dt)
    {
        var b = rb.body;
        if (b == null || Parked(rb)) return;
        ref var d = ref b.Data;
        if (rb.isKinematic)
        {
            if (rb.hasMovePos || rb.hasMoveRot)
            {
                // Land exactly on the target; the integrator's rotation step is only close.
                Quaternion q = rb.hasMoveRot ? rb.moveRot : d.Orientation;
                Vector3 origin = rb.hasMovePos ? rb.movePos : (Vector3)d.Position - Vector3.Transform(rb.comLocal, (Quaternion)d.Orientation);
                d.Orientation = q;
                d.Position = origin + Vector3.Transform(rb.comLocal, q);
            }
            rb.hasMovePos = rb.hasMoveRot = false;
            d.Velocity = JVector.Zero;
            d.AngularVelocity = JVector.Zero;
        }
        else if (!rb.killed)
        {
            if (rb.ReLevel(ref d.Orientation)) d.AngularVelocity = rb.MaskAngular(d.AngularVelocity, d.Orientation);
            if (d.Position.Y < Physics.killHeight || !IsFinite(d.Position) || !IsFinite(d.Velocity))
            {
                Log.Warning($"physics: '{rb.gameObject.name}' left the world (at {(Vector3)d.Position}); frozen");
                rb.killed = true;
                if (!IsFinite(d.Position)) d.Position = rb.writtenPos;
                d.Velocity = JVector.Zero;
                d.AngularVelocity = JVector.Zero;
                UpdateMotionType(rb);
            }
        }
        var t = rb.transform;
        Quaternion rot = d.Orientation;
        t.rotation = rot;
        t.position = (Vector3)d.Position - Vector3.Transform(rb.comLocal, rot);
        rb.MarkWritten();
    }

    static bool IsFinite(JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
