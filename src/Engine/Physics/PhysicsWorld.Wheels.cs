using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace MotoCircuit.Engine;

/// <summary>
/// The wheel colliders of each body: one ray per wheel, the suspension and the grip solved from
/// one snapshot of the body, and their impulses applied before the library's step.
/// </summary>
internal static partial class PhysicsWorld
{
    static readonly float[] sprungScratch = new float[64];
    static readonly TimeSpan NoSleep = TimeSpan.FromDays(1);

    static void StepWheels(Rigidbody rb, float dt)
    {
        var b = rb.body!;
        var ws = rb.wheels;
        bool dynamic = !rb.isKinematic && !rb.killed;
        ref var d = ref b.Data;
        var snap = new BodySnapshot
        {
            com = d.Position,
            velocity = d.Velocity,
            angularVelocity = d.AngularVelocity,
            orientation = d.Orientation,
            invInertiaWorld = d.InverseInertiaWorld,
            invMass = 1f / rb.mass,
        };
        // A body on wheels is held by its tyres, not by sleeping: a sleeping body would drop the impulses.
        if (b.DeactivationTime < NoSleep) b.DeactivationTime = NoSleep;
        ComputeSprungMasses(rb);
        Vector3 g = Physics.gravity;
        for (int i = 0; i < ws.Count; i++)
        {
            var w = ws[i];
            w.hasImpulse = false;
            if (!w.Active) { w.grounded = false; continue; }
            var t = w.transform;
            Vector3 up = t.up;
            Vector3 top = t.TransformPoint(w.center);
            float len = MathF.Max(w.suspensionDistance, 0f) + MathF.Max(w.radius, 1e-3f);
            if (Raycast(top, -up, len, Physics.DefaultRaycastLayers, false, b, out RaycastHit h))
            {
                w.grounded = true;
                w.hit.point = h.point;
                w.hit.normal = h.normal;
                w.hit.collider = h.collider;
                w.groundBody = h.collider.inWorld ? (h.collider.rbOwner?.body ?? h.collider.staticBody) : null;
            }
            else
            {
                w.grounded = false;
                w.hit = default;
                w.groundBody = null;
            }
        }
        for (int i = 0; i < ws.Count; i++)
        {
            var w = ws[i];
            if (!w.Active) continue;
            w.Simulate(dt, snap, g);
        }
        if (!dynamic) return;
        WheelCollider.SolveGrip(ws, snap, rb.useGravity ? g * dt : Vector3.Zero);
        for (int i = 0; i < ws.Count; i++)
        {
            var w = ws[i];
            if (!w.hasImpulse) continue;
            JVector j = w.impulse, p = w.impulsePoint;
            b.ApplyImpulse(j, p);
            var gb = w.groundBody;
            if (gb != null && gb.MotionType == MotionType.Dynamic)
            {
                JVector nj = -j;
                gb.ApplyImpulse(nj, p);
            }
        }
    }

    /// <summary>
    /// Splits the body's mass over its wheels so that at rest the wheels balance it about the
    /// centre of mass: the smallest-norm shares with sum = mass and zero moment (body x, z).
    /// </summary>
    static void ComputeSprungMasses(Rigidbody rb)
    {
        var ws = rb.wheels;
        int n = Math.Min(ws.Count, sprungScratch.Length);
        var rbt = rb.transform;
        Quaternion inv = Quaternion.Inverse(rbt.rotation);
        Vector3 comWorld = rb.body!.Position;
        double s1 = 0, sx = 0, sz = 0, sxx = 0, sxz = 0, szz = 0;
        int active = 0;
        for (int i = 0; i < n; i++)
        {
            var w = ws[i];
            if (!w.Active) continue;
            Vector3 p = Vector3.Transform(w.transform.TransformPoint(w.center) - comWorld, inv);
            s1 += 1; sx += p.X; sz += p.Z; sxx += p.X * p.X; sxz += p.X * p.Z; szz += p.Z * p.Z;
            active++;
        }
        double M = rb.mass;
        double a = 0, bx = 0, cz = 0;
        if (active > 0)
        {
            // Solve [[n sx sz][sx sxx sxz][sz sxz szz]] (a, bx, cz) = (M, 0, 0); drop an axis the wheels do not span.
            double det = s1 * (sxx * szz - sxz * sxz) - sx * (sx * szz - sxz * sz) + sz * (sx * sxz - sxx * sz);
            double scale = Math.Max(1e-9, s1 * Math.Max(sxx, szz) * Math.Max(Math.Min(sxx, szz), 1e-6));
            if (Math.Abs(det) > 1e-6 * scale && active >= 3)
            {
                a = M * (sxx * szz - sxz * sxz) / det;
                bx = M * -(sx * szz - sxz * sz) / det;
                cz = M * (sx * sxz - sxx * sz) / det;
            }
            else if (szz >= sxx && s1 * szz - sz * sz > 1e-9)
            {
                double d2 = s1 * szz - sz * sz;
                a = M * szz / d2; cz = -M * sz / d2;
            }
            else if (s1 * sxx - sx * sx > 1e-9)
            {
                double d2 = s1 * sxx - sx * sx;
                a = M * sxx / d2; bx = -M * sx / d2;
            }
            else a = M / s1;
        }
        double total = 0;
        for (int i = 0; i < n; i++)
        {
            var w = ws[i];
            if (!w.Active) { sprungScratch[i] = 0f; continue; }
            Vector3 p = Vector3.Transform(w.transform.TransformPoint(w.center) - comWorld, inv);
            double share = Math.Max(0.0, a + bx * p.X + cz * p.Z);
            sprungScratch[i] = (float)share;
            total += share;
        }
        for (int i = 0; i < n; i++)
            ws[i].sprung = total > 0 ? (float)(sprungScratch[i] * M / total) : 0f;
    }
}
