using System.Numerics;
using System.Runtime.Intrinsics;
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
        bool found = TreeRay(tree, origin, dir, max, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda);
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
            if (TreeRay(tree, o2, dir, max2, out var proxy2, out var normal2, out float lambda2) && (!found || lambda2 < lambda - 1e-3f))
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

    static int[] rayStack = new int[256];

    /// <summary>Off: rays are cast by the library's own walk (tests compare the two).</summary>
    internal static bool ownRayWalk = true;
    [ThreadStatic] static bool libraryCastReady;

    /// <summary>
    /// The nearest accepted hit along the ray. The library's own cast costs about 2 µs a ray here,
    /// most of it its walk of the tree; this walks the same nodes with the ray's inverse direction
    /// worked out once and no per-node calls, skipping a box that begins beyond the nearest hit
    /// so far, and tests each leaf with the same shape test and filters as the library's cast.
    /// Two hits at exactly the same distance are the one case where the order of the walk could
    /// pick another shape: that ray is cast again by the library, so the result is always its own.
    /// </summary>
    static bool TreeRay(DynamicTree tree, JVector origin, JVector dir, float max, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        proxy = null;
        normal = default;
        lambda = max;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return false;
        if (!ownRayWalk) return tree.RayCast(origin, dir, max, rayPre, rayPost, out proxy, out normal, out lambda);
        if (!libraryCastReady)
        {
            // The library's cast makes its walk stack on first use: made now, a tie later in a
            // race allocates nothing.
            libraryCastReady = true;
            tree.RayCast(origin, dir, max, rayPre, rayPost, out _, out _, out _);
        }
        var nodes = tree.Nodes;
        var o4 = Vector128.Create(origin.X, origin.Y, origin.Z, 0f);
        var inv4 = Vector128.Create(Inverse(dir.X), Inverse(dir.Y), Inverse(dir.Z), 0f);
        var stack = rayStack;
        int top = 0;
        stack[top++] = root;
        bool found = false, tie = false;
        while (top > 0)
        {
            ref readonly var node = ref nodes[stack[--top]];
            if (!RayMeetsBox(in node.ExpandedBox, o4, inv4, lambda)) continue;
            if (node.Proxy is { } p)
            {
                if (!RayPre(p) || p is not RigidBodyShape shape) continue;
                if (!shape.RayCast(in origin, in dir, out JVector n, out float l) || !(n.LengthSquared() > 1e-12f)) continue;
                if (l < lambda)
                {
                    proxy = p;
                    normal = n;
                    lambda = l;
                    found = true;
                    tie = false;
                }
                else if (found && l == lambda) tie = true;
                continue;
            }
            if (top + 2 > stack.Length)
            {
                Array.Resize(ref rayStack, stack.Length * 2);
                stack = rayStack;
            }
            stack[top++] = node.Right;
            stack[top++] = node.Left;
        }
        if (tie) return tree.RayCast(origin, dir, max, rayPre, rayPost, out proxy, out normal, out lambda);
        return found;
    }

    /// <summary>Whether the ray meets the box, a millimetre larger all round, before <paramref name="reach"/>: it passes every box the library's own test passes.</summary>
    /// <remarks>
    /// The three slabs at once. A direction along an axis has a huge finite inverse instead of an
    /// infinite one, so a ray parallel to a slab is kept while inside it (and a little beyond,
    /// which only lets more boxes through).
    /// </remarks>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static bool RayMeetsBox(in TreeBox box, Vector128<float> o, Vector128<float> inv, float reach)
    {
        var pad = Vector128.Create(1e-3f);
        var a = (box.VectorMin - pad - o) * inv;
        var b = (box.VectorMax + pad - o) * inv;
        var near = Vector128.Min(a, b);
        var far = Vector128.Max(a, b);
        float t0 = MathF.Max(MathF.Max(near.GetElement(0), near.GetElement(1)), MathF.Max(near.GetElement(2), 0f));
        float t1 = MathF.Min(MathF.Min(far.GetElement(0), far.GetElement(1)), MathF.Min(far.GetElement(2), reach));
        return t0 <= t1 * 1.0001f + 1e-3f;
    }

    /// <summary>1/d, or for a zero component a huge finite value of its sign.</summary>
    static float Inverse(float d) => MathF.Abs(d) > 1e-30f ? 1f / d : (BitConverter.SingleToInt32Bits(d) < 0 ? -1e30f : 1e30f);
}
