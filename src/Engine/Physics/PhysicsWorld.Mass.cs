using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace MotoCircuit.Engine;

/// <summary>A moving body's mass, inertia, rotation locks, motion type and centre of mass.</summary>
internal static partial class PhysicsWorld
{
    static Vector3 VolumeCentre(Rigidbody rb)
    {
        Vector3 sum = Vector3.Zero;
        float vol = 0f;
        foreach (var c in rb.colliders)
            if (c.enabled)
            foreach (var s in c.shapes)
            {
                if (s is not ColliderShape cs) continue;
                cs.OriginalShape.CalculateMassInertia(out _, out JVector centre, out float m);
                sum += (cs.frameOffset + Vector3.Transform((Vector3)centre, cs.frameRotation)) * m;
                vol += m;
            }
        return vol > 0f ? sum / vol : Vector3.Zero;
    }

    /// <summary>Mass, inertia about the centre of mass (from the colliders' volumes, scaled to the mass) and the rotation locks.</summary>
    internal static void UpdateMass(Rigidbody rb)
    {
        var b = rb.body;
        if (b == null) return;
        Vector3 com = rb.comLocal;
        float m = rb.mass;
        // 3x3 inertia in the body frame, accumulated in a Matrix4x4's upper block.
        Matrix4x4 inertia = default;
        float vol = 0f;
        // A switched-off collider kept on the body has no share of its mass.
        foreach (var c in rb.colliders)
            if (c.enabled)
            foreach (var s in c.shapes)
            {
                if (s is not ColliderShape cs) continue;
                cs.OriginalShape.CalculateMassInertia(out JSymmetricMatrix li, out JVector lc, out float sm);
                var r = Matrix4x4.CreateFromQuaternion(cs.frameRotation); // row-vector: v * r
                var local = new Matrix4x4(li.M11, li.M12, li.M13, 0, li.M12, li.M22, li.M23, 0, li.M13, li.M23, li.M33, 0, 0, 0, 0, 0);
                // Column-vector rotation R = r^T, so R I R^T = r^T I r.
                var rotated = Matrix4x4.Transpose(r) * local * r;
                Vector3 d = cs.frameOffset + Vector3.Transform((Vector3)lc, cs.frameRotation) - com;
                float dd = Vector3.Dot(d, d);
                rotated.M11 += sm * (dd - d.X * d.X); rotated.M22 += sm * (dd - d.Y * d.Y); rotated.M33 += sm * (dd - d.Z * d.Z);
                rotated.M12 -= sm * d.X * d.Y; rotated.M21 -= sm * d.X * d.Y;
                rotated.M13 -= sm * d.X * d.Z; rotated.M31 -= sm * d.X * d.Z;
                rotated.M23 -= sm * d.Y * d.Z; rotated.M32 -= sm * d.Y * d.Z;
                inertia += rotated;
                vol += sm;
            }
        if (rb.inertiaTensorOverride is Vector3 over)
            inertia = new Matrix4x4(over.X, 0, 0, 0, 0, over.Y, 0, 0, 0, 0, over.Z, 0, 0, 0, 0, 0);
        else if (vol > 1e-12f)
            inertia *= m / vol;
        else
        {
            float k = 0.1f * m; // a solid ball of radius 0.5
            inertia = new Matrix4x4(k, 0, 0, 0, 0, k, 0, 0, 0, 0, k, 0, 0, 0, 0, 0);
        }
        inertia.M44 = 1f;
        rb.inertiaDiagonal = new Vector3(inertia.M11, inertia.M22, inertia.M33);
        if (!Matrix4x4.Invert(inertia, out var inv))
        {
            float k = 0.1f * m;
            inv = new Matrix4x4(1 / k, 0, 0, 0, 0, 1 / k, 0, 0, 0, 0, 1 / k, 0, 0, 0, 0, 1);
        }
        var locks = rb.constraints;
        // A body-local rotation lock is a zero row and column of the inverse inertia.
        if ((locks & RigidbodyConstraints.FreezeRotationX) != 0) { inv.M11 = inv.M12 = inv.M13 = inv.M21 = inv.M31 = 0f; }
        if ((locks & RigidbodyConstraints.FreezeRotationY) != 0) { inv.M22 = inv.M12 = inv.M21 = inv.M23 = inv.M32 = 0f; }
        if ((locks & RigidbodyConstraints.FreezeRotationZ) != 0) { inv.M33 = inv.M13 = inv.M31 = inv.M23 = inv.M32 = 0f; }

        var motion = MotionAxes.All;
        if ((locks & RigidbodyConstraints.FreezePositionX) != 0) motion &= ~MotionAxes.LinearX;
        if ((locks & RigidbodyConstraints.FreezePositionY) != 0) motion &= ~MotionAxes.LinearY;
        if ((locks & RigidbodyConstraints.FreezePositionZ) != 0) motion &= ~MotionAxes.LinearZ;
        b.AllowedMotion = motion;
        var jinv = new JSymmetricMatrix(inv.M11, inv.M12, inv.M13, inv.M22, inv.M23, inv.M33);
        b.SetMassInertia(jinv, 1f / m, setAsInverse: true);
    }

    internal static void UpdateMotionType(Rigidbody rb)
    {
        var b = rb.body;
        if (b == null) return;
        b.MotionType = rb.killed || rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        MarkPairs(b, b.MotionType == MotionType.Dynamic);
        if (!rb.isKinematic && !rb.killed) UpdateMass(rb);
        b.SetActivationState(true);
    }

    internal static void MoveCenterOfMass(Rigidbody rb, Vector3 newCom)
    {
        var b = rb.body!;
        Quaternion rot = b.Orientation;
        Vector3 oldWorld = b.Position;
        Vector3 origin = oldWorld - Vector3.Transform(rb.comLocal, rot);
        rb.comLocal = newCom;
        foreach (var c in rb.colliders)
            foreach (var s in c.shapes)
                if (s is ColliderShape cs) cs.Translation = cs.frameOffset - newCom;
        Vector3 newWorld = origin + Vector3.Transform(newCom, rot);
        // The new centre moves with the body as that point did.
        Vector3 v = (Vector3)b.Velocity + Vector3.Cross(b.AngularVelocity, newWorld - oldWorld);
        b.Data.Position = newWorld;
        b.Velocity = v;
        UpdateMass(rb);
        foreach (var c in rb.colliders)
            foreach (var s in c.shapes) s.UpdateWorldBoundingBox();
    }

    /// <summary>A body moved back above the kill height by the game is simulated again.</summary>
    internal static void Revive(Rigidbody rb)
    {
        if (!rb.killed || rb.body == null || rb.body.Position.Y < Physics.killHeight) return;
        rb.killed = false;
        UpdateMotionType(rb);
    }
}
