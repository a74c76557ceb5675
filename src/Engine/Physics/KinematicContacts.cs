using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;

namespace MotoCircuit.Engine;

/// <summary>
/// Contacts between two kinematic bodies. The library never tests a pair in which neither body is
/// dynamic, so riders moved by their agents would pass through each other unreported. After each
/// step the engine tests the box colliders of kinematic bodies against each other (bounding
/// spheres, then the exact separating-axis test of two oriented boxes) and reports a collision
/// enter when a body pair starts to overlap, and a trigger enter through the usual trigger sets.
/// Only box colliders take part; other shapes on two kinematic bodies still go unreported.
/// A body's velocity here is its centre's displacement over the step, so a body moved by writing
/// its transform counts as moving too.
/// </summary>
internal static partial class PhysicsWorld
{
    struct KinBox
    {
        public Collider collider;
        public Rigidbody rb;
        public Vector3 center, half;
        public Vector3 ax0, ax1, ax2;
        public float radius;
        public int layer;
    }

    struct KinContact
    {
        public Collider a, b;
        public long key;
        public Vector3 relVelocity; // of b relative to a
    }

    struct KinPoint
    {
        public long key;
        public Vector3 point, normal; // normal from a towards b
        public Collider a, b;
    }

    static KinBox[] kinBoxes = new KinBox[16];
    static int kinBoxCount, kinStep;
    // Body pairs overlapping in this step and the last one: an enter is a pair new to this step.
    static HashSet<long> kinPairsNow = new(), kinPairsBefore = new();
    static readonly List<KinContact> kinContacts = new();
    static readonly List<KinPoint> kinPoints = new();

    /// <summary>Both sides kinematic: a pair the engine tests itself every step (never carried over as asleep).</summary>
    static bool BothKinematic(Collider a, Collider b) =>
        a.rbOwner is { isKinematic: true, body: not null } && b.rbOwner is { isKinematic: true, body: not null };

    /// <summary>Runs after the step and the transforms' update: finds new kinematic pairs for <see cref="Dispatch"/>.</summary>
    static void FindKinematicContacts(float dt)
    {
        kinStep++;
        (kinPairsBefore, kinPairsNow) = (kinPairsNow, kinPairsBefore);
        kinPairsNow.Clear();
        kinContacts.Clear();
        kinPoints.Clear();
        kinBoxCount = 0;

        var span = CollectionsMarshal.AsSpan(bodies);
        for (int i = 0; i < span.Length; i++)
        {
            var rb = span[i];
            var b = rb.body;
            if (b == null || !rb.isKinematic) continue;
            Vector3 p = b.Position;
            // A body that missed the last step (new, woken, just made kinematic) has no motion yet.
            rb.kinVelocity = rb.kinLastStep == kinStep - 1 ? (p - rb.kinLastPos) * (1f / dt) : Vector3.Zero;
            rb.kinLastPos = p;
            rb.kinLastStep = kinStep;
            Quaternion q = b.Orientation;
            var cs = rb.colliders;
            for (int k = 0; k < cs.Count; k++)
            {
                var c = cs[k];
                if (c is not BoxCollider || !c.inWorld || !c.enabled || c.shapes.Count == 0 || !c.gameObject.activeInHierarchy) continue;
                if (c.shapes[0] is not ColliderShape shape || shape.OriginalShape is not BoxShape box) continue;
                if (kinBoxCount == kinBoxes.Length) Array.Resize(ref kinBoxes, kinBoxCount * 2);
                ref var kb = ref kinBoxes[kinBoxCount++];
                Quaternion r = q * shape.frameRotation;
                kb.collider = c;
                kb.rb = rb;
                kb.center = p + Vector3.Transform((Vector3)shape.Translation, q);
                kb.half = (Vector3)box.Size * 0.5f;
                kb.ax0 = Vector3.Transform(Vector3.UnitX, r);
                kb.ax1 = Vector3.Transform(Vector3.UnitY, r);
                kb.ax2 = Vector3.Transform(Vector3.UnitZ, r);
                kb.radius = kb.half.Length();
                kb.layer = c.gameObject.layer & 31;
            }
        }

        if (kinBoxCount < 2) return;
        // Room for every pair up front, so a crowded step does not grow the sets mid-race.
        int pairs = Math.Min(kinBoxCount * (kinBoxCount - 1) / 2, 4096);
        kinPairsNow.EnsureCapacity(pairs);
        kinPairsBefore.EnsureCapacity(pairs);
        kinContacts.EnsureCapacity(pairs);
        kinPoints.EnsureCapacity(pairs);

        for (int i = 0; i < kinBoxCount; i++)
        {
            ref var A = ref kinBoxes[i];
            for (int j = i + 1; j < kinBoxCount; j++)
            {
                ref var B = ref kinBoxes[j];
                if (A.rb == B.rb || (layerIgnore[A.layer] & (1 << B.layer)) != 0) continue;
                float reach = A.radius + B.radius;
                if (Vector3.DistanceSquared(A.center, B.center) >= reach * reach) continue;
                if (!BoxesOverlap(in A, in B, out Vector3 normal, out float depth, out int axis)) continue;

                if (A.collider.isTrigger || B.collider.isTrigger)
                {
                    RecordTrigger(A.collider, B.collider);
                    continue;
                }
                long key = PairKey(A.rb.id, B.rb.id);
                bool first = kinPairsNow.Add(key);
                if (kinPairsBefore.Contains(key)) continue;
                // A body's boxes sit together in the list and come in body order, so A is always on the same body of a pair.
                if (first)
                    kinContacts.Add(new KinContact { a = A.collider, b = B.collider, key = key, relVelocity = B.rb.kinVelocity - A.rb.kinVelocity });
                kinPoints.Add(new KinPoint { key = key, point = ContactPointOf(in A, in B, normal, depth, axis), normal = normal, a = A.collider, b = B.collider });
            }
        }
    }

    static void DispatchKinematicContacts()
    {
        for (int i = 0; i < kinContacts.Count; i++)
        {
            var p = kinContacts[i];
            if (!p.a.IsAlive || !p.b.IsAlive) continue;
            var ca = Rent(p.a, p.b, p.relVelocity);
            var cb = Rent(p.b, p.a, -p.relVelocity);
            for (int k = 0; k < kinPoints.Count; k++)
            {
                var kp = kinPoints[k];
                if (kp.key != p.key) continue;
                // Each side sees the normal pointing at itself.
                ca.Add(kp.point, -kp.normal, kp.a, kp.b);
                cb.Add(kp.point, kp.normal, kp.b, kp.a);
            }
            DeliverCollision(p.a, ca);
            DeliverCollision(p.b, cb);
        }
        kinContacts.Clear();
        kinPoints.Clear();
    }

    static void ResetKinematicContacts()
    {
        kinPairsNow.Clear();
        kinPairsBefore.Clear();
        kinContacts.Clear();
        kinPoints.Clear();
        Array.Clear(kinBoxes);
        kinBoxCount = 0;
    }

    // ---- two oriented boxes ----

    static Vector3 Axis(in KinBox b, int i) => i == 0 ? b.ax0 : i == 1 ? b.ax1 : b.ax2;
    static float Half(in KinBox b, int i) => i == 0 ? b.half.X : i == 1 ? b.half.Y : b.half.Z;

    /// <summary>Half the box's extent along a unit direction.</summary>
    static float Reach(in KinBox b, Vector3 n) =>
        b.half.X * MathF.Abs(Vector3.Dot(b.ax0, n)) + b.half.Y * MathF.Abs(Vector3.Dot(b.ax1, n)) + b.half.Z * MathF.Abs(Vector3.Dot(b.ax2, n));

    /// <summary>
    /// Separating-axis test over the 15 axes of two oriented boxes. On overlap gives the axis of least
    /// penetration as a unit normal from A towards B, the depth along it, and which axis it was
    /// (0..2 A's faces, 3..5 B's faces, 6 + 3i + j the cross of A's axis i and B's axis j).
    /// Touching is not overlapping.
    /// </summary>
    static bool BoxesOverlap(in KinBox A, in KinBox B, out Vector3 normal, out float depth, out int axis)
    {
        normal = default;
        depth = float.MaxValue;
        axis = -1;
        Vector3 t = B.center - A.center;
        for (int k = 0; k < 15; k++)
        {
            Vector3 l;
            if (k < 3) l = Axis(in A, k);
            else if (k < 6) l = Axis(in B, k - 3);
            else
            {
                l = Vector3.Cross(Axis(in A, (k - 6) / 3), Axis(in B, (k - 6) % 3));
                float len2 = l.LengthSquared();
                // Nearly parallel edges: their cross is noise, and the face axes already cover them.
                if (len2 < 1e-6f) continue;
                l *= 1f / MathF.Sqrt(len2);
            }
            float d = Vector3.Dot(t, l);
            float pen = Reach(in A, l) + Reach(in B, l) - MathF.Abs(d);
            if (pen <= 0f) return false;
            // Prefer a face to an edge pair that is barely shallower: face normals are steadier.
            if (pen < depth - (k < 6 ? 0f : 1e-4f))
            {
                depth = pen;
                normal = d < 0f ? -l : l;
                axis = k;
            }
        }
        return true;
    }

    /// <summary>A point in the overlap of two boxes that <see cref="BoxesOverlap"/> found.</summary>
    static Vector3 ContactPointOf(in KinBox A, in KinBox B, Vector3 n, float depth, int axis)
    {
        if (axis >= 6)
        {
            // Edge against edge: the middle of the closest points of the two edges.
            int ia = (axis - 6) / 3, ib = (axis - 6) % 3;
            Vector3 pa = A.center, pb = B.center;
            for (int k = 0; k < 3; k++)
            {
                if (k != ia) pa += Axis(in A, k) * (Half(in A, k) * MathF.Sign(Vector3.Dot(Axis(in A, k), n)));
                if (k != ib) pb -= Axis(in B, k) * (Half(in B, k) * MathF.Sign(Vector3.Dot(Axis(in B, k), n)));
            }
            Vector3 da = Axis(in A, ia), db = Axis(in B, ib), r = pa - pb;
            float c = Vector3.Dot(da, db), e = Vector3.Dot(db, r), f = Vector3.Dot(da, r);
            float den = 1f - c * c;
            float s = den > 1e-6f ? (c * e - f) / den : 0f;
            s = Math.Clamp(s, -Half(in A, ia), Half(in A, ia));
            float u = Math.Clamp(e + c * s, -Half(in B, ib), Half(in B, ib));
            return ((pa + da * s) + (pb + db * u)) * 0.5f;
        }
        // A face: the other box's corners inside the face's box, lifted to the middle of the overlap;
        // when no corner is inside (a flat crossing), the middle of where the two boxes' extents meet.
        bool onA = axis < 3;
        ref readonly KinBox R = ref onA ? ref A : ref B;
        ref readonly KinBox I = ref onA ? ref B : ref A;
        Vector3 towardsI = onA ? n : -n;
        const float tol = 1e-3f;
        Vector3 sum = Vector3.Zero;
        int count = 0;
        for (int corner = 0; corner < 8; corner++)
        {
            Vector3 v = I.center
                + I.ax0 * ((corner & 1) != 0 ? I.half.X : -I.half.X)
                + I.ax1 * ((corner & 2) != 0 ? I.half.Y : -I.half.Y)
                + I.ax2 * ((corner & 4) != 0 ? I.half.Z : -I.half.Z);
            Vector3 d = v - R.center;
            if (MathF.Abs(Vector3.Dot(d, R.ax0)) > R.half.X + tol || MathF.Abs(Vector3.Dot(d, R.ax1)) > R.half.Y + tol
                || MathF.Abs(Vector3.Dot(d, R.ax2)) > R.half.Z + tol) continue;
            sum += v;
            count++;
        }
        if (count > 0) return sum / count + towardsI * (depth * 0.5f);
        Vector3 p = R.center;
        for (int k = 0; k < 3; k++)
        {
            Vector3 l = Axis(in R, k);
            float rc = 0f, rh = Half(in R, k);
            float ic = Vector3.Dot(I.center - R.center, l), ih = Reach(in I, l);
            float lo = MathF.Max(rc - rh, ic - ih), hi = MathF.Min(rc + rh, ic + ih);
            p += l * ((lo + hi) * 0.5f);
        }
        return p;
    }
}
