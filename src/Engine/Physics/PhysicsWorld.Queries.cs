using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace MotoCircuit.Engine;

/// <summary>Ray casts against the library's tree, with layer masks, triggers and an ignored body.</summary>
internal static partial class PhysicsWorld
{
    static readonly DynamicTree.RayCastFilterPre rayPre = RayPre;
    static readonly DynamicTree.RayCastFilterPost rayPost = RayPost;
    static int rayMask;
    static bool rayTriggers;
    static RigidBody? rayIgnore;

    static bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Collider;
        if (!Live(c)) return false;
        if (c.isTrigger && !rayTriggers) return false;
        if (rayIgnore != null && ((RigidBodyShape)proxy).RigidBody == rayIgnore) return false;
        return (rayMask & (1 << (c.gameObject.layer & 31))) != 0;
    }

    // A ray that starts inside a shape reports it at distance 0 with no normal: skip that one.
    static bool RayPost(DynamicTree.RayCastResult r) => r.Normal.LengthSquared() > 1e-12f;

    internal static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool hitTriggers, RigidBody? ignore, out RaycastHit hit)
    {
        hit = default;
        if (!Finite(origin, "Physics.Raycast") || !Finite(direction, "Physics.Raycast")) return false;
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance >= 0f)) return false;
        Vector3 dir = direction / len;
        if (dirty) Sync();
        float max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        rayMask = mask;
        rayTriggers = hitTriggers;
        rayIgnore = ignore;
        var tree = world.DynamicTree;
        bool found = tree.RayCast(origin, dir, max, rayPre, rayPost, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda);
        // Rays exactly through a shared triangle edge or corner slip between the triangles: try a
        // millimetre aside, at an odd angle so it does not run along a grid line or its diagonals.
        // On a miss, and also when the hit is far (the ray may have slipped through a near
        // surface onto one below it); short rays such as the wheels' only pay on a miss.
        if (!found || lambda > 1f)
        {
            Vector3 u = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
            Vector3 v = Vector3.Cross(dir, u);
            Vector3 o2 = origin + (u * 0.6f + v * 0.8f) * 1e-3f;
            float max2 = found ? lambda : max;
            if (tree.RayCast(o2, dir, max2, rayPre, rayPost, out var proxy2, out var normal2, out float lambda2) && (!found || lambda2 < lambda - 1e-3f))
            {
                found = true;
                proxy = proxy2;
                normal = normal2;
                lambda = lambda2;
                origin = o2;
            }
        }
        rayIgnore = null;
        if (!found || proxy is not IColliderShape cs) return false;
        hit.point = origin + dir * lambda;
        hit.normal = Vector3.Normalize(normal);
        hit.distance = lambda;
        hit.collider = cs.Collider;
        hit.triangleIndex = proxy is TriangleShape tri ? tri.Index : -1;
        return true;
    }
}
