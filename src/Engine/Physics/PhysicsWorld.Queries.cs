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
    // Shapes the ray's filter let through during a query: with none, a miss may skip the retry.
    static int rayTaken;

    /// <summary>Off: every miss is cast again aside, as before (tests compare the two).</summary>
    internal static bool missShortcutOn = true;

    /// <summary>Tree queries made by ray casts so far (tests read the change).</summary>
    internal static long RayQueries { get; private set; }

    /// <summary>The shapes of static colliders other than meshes: the miss shortcut tests them one by one.</summary>
    static readonly List<RigidBodyShape> staticSolids = new();

    static bool RayPre(IDynamicTreeProxy proxy)
    {
        if (!Takes(proxy)) return false;
        rayTaken++;
        return true;
    }

    static bool Takes(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Collider;
        if (!Live(c)) return false;
        if (c.isTrigger && !rayTriggers) return false;
        if (rayIgnore != null && ((RigidBodyShape)proxy).RigidBody == rayIgnore) return false;
        return (rayMask & (1 << (c.gameObject.layer & 31))) != 0;
    }

    /// <summary>
    /// Whether the ray cast a millimetre aside could meet anything after the first cast met no
    /// shape the filter takes. A triangle of a static mesh lies a centimetre inside its tree box
    /// (the library's margin round a triangle; static shapes never move), so the first ray, a
    /// millimetre away, passed through that box and the filter saw the triangle: it took none,
    /// so no triangle. Any other shape may fill its box to the edge, so each one the filter
    /// takes (the bodies' shapes and the static solids) is tested against its tree box grown by
    /// a centimetre; none in the way, no retry.
    /// </summary>
    static bool AsideMayHit(JVector origin, JVector dir, float max)
    {
        if (!missShortcutOn || rayTaken > 0) return true;
        var tree = world.DynamicTree;
        var nodes = tree.Nodes;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(bodies);
        for (int i = 0; i < span.Length; i++)
        {
            var b = span[i].body;
            if (b == null) continue;
            var shapes = b.Shapes;
            for (int k = 0; k < shapes.Count; k++)
            {
                IDynamicTreeProxy p = shapes[k];
                int node = p.NodePtr;
                if ((uint)node >= (uint)nodes.Length || !ReferenceEquals(nodes[node].Proxy, p)) return true;
                if (!Takes(p)) continue;
                var box = nodes[node].ExpandedBox;
                if (SegmentNearBox(origin, dir, max, box.Min, box.Max, 0.01f)) return true;
            }
        }
        var solids = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(staticSolids);
        for (int i = 0; i < solids.Length; i++)
        {
            IDynamicTreeProxy p = solids[i];
            int node = p.NodePtr;
            if ((uint)node >= (uint)nodes.Length || !ReferenceEquals(nodes[node].Proxy, p)) return true;
            if (!Takes(p)) continue;
            var box = nodes[node].ExpandedBox;
            if (SegmentNearBox(origin, dir, max, box.Min, box.Max, 0.01f)) return true;
        }
        return false;
    }

    /// <summary>
    /// What the miss shortcut stands on, checked over the whole tree: every triangle lies at least
    /// <paramref name="margin"/> inside its tree box, and every other shape is a body's of ours or
    /// a static solid listed for the near-box test. Null when that holds, else the first shape that breaks it.
    /// </summary>
    internal static string? MissShortcutFault(float margin)
    {
        var tree = world.DynamicTree;
        var nodes = tree.Nodes;
        var ours = new HashSet<RigidBody>();
        foreach (var rb in bodies) if (rb.body != null) ours.Add(rb.body);
        foreach (var p in tree.Proxies)
        {
            if (p is not RigidBodyShape s) return $"{p.GetType().Name}: not a body's shape";
            if (s is TriangleShape tri && s.RigidBody.MotionType == MotionType.Static)
            {
                var box = nodes[p.NodePtr].ExpandedBox;
                tri.GetWorldVertices(out var a, out var b, out var c);
                var lo = JVector.Min(JVector.Min(a, b), c);
                var hi = JVector.Max(JVector.Max(a, b), c);
                float least = MathF.Min(MathF.Min(MathF.Min(lo.X - box.Min.X, lo.Y - box.Min.Y), MathF.Min(lo.Z - box.Min.Z, box.Max.X - hi.X)),
                    MathF.Min(box.Max.Y - hi.Y, box.Max.Z - hi.Z));
                if (!(least >= margin)) return $"triangle {tri.Index}: {least} inside its box";
            }
            else if (!ours.Contains(s.RigidBody) && !staticSolids.Contains(s)) return $"{p.GetType().Name}: neither a body's of ours nor a listed static solid";
        }
        return null;
    }

    /// <summary>Whether the ray from <paramref name="o"/> along unit <paramref name="d"/> up to <paramref name="max"/> meets the box grown by <paramref name="grow"/> (in doubles, so rounding only errs towards yes).</summary>
    static bool SegmentNearBox(JVector o, JVector d, float max, JVector min, JVector mx, float grow)
    {
        double t0 = 0, t1 = double.IsFinite(max) ? max + grow : double.PositiveInfinity;
        for (int a = 0; a < 3; a++)
        {
            double oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            double da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            double lo = (a == 0 ? min.X : a == 1 ? min.Y : min.Z) - grow;
            double hi = (a == 0 ? mx.X : a == 1 ? mx.Y : mx.Z) + grow;
            if (Math.Abs(da) < 1e-12)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            double ta = (lo - oa) / da, tb = (hi - oa) / da;
            if (ta > tb) (ta, tb) = (tb, ta);
            if (ta > t0) t0 = ta;
            if (tb < t1) t1 = tb;
            if (t0 > t1) return false;
        }
        return true;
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
        rayTaken = 0;
        RayQueries++;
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
            if (found || AsideMayHit(o2, dir, max2))
            {
                RayQueries++;
                if (tree.RayCast(o2, dir, max2, rayPre, rayPost, out var proxy2, out var normal2, out float lambda2) && (!found || lambda2 < lambda - 1e-3f))
                {
                    found = true;
                    proxy = proxy2;
                    normal = normal2;
                    lambda = lambda2;
                    origin = o2;
                }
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
