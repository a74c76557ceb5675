using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace MotoCircuit.Engine;

/// <summary>
/// Collision and trigger reports: the library's per-shape begin and end events counted by body
/// pair, the narrow-phase filter that turns trigger overlaps into sets diffed per step, the
/// layer filter of the broad phase, and the delivery of enters to the behaviours.
/// </summary>
internal static partial class PhysicsWorld
{
    // Contacts are reported per body pair: the library raises one begin per shape (or triangle) pair.
    // Sized up front: the first contacts of a race must not grow them.
    // Room for a thrown ragdoll's parts all landing in one step too.
    static readonly Dictionary<long, int> pairCounts = new(1024);
    static readonly List<PendingContact> pendingContacts = new(256);
    static readonly List<Collision> collisionPool = NewCollisionPool(64);
    static int collisionsUsed;

    // Triggers: the narrow phase records overlapping pairs and refuses the contact; the sets are diffed per step.
    static Dictionary<long, TriggerPair> triggersNow = new(64), triggersBefore = new(64);
    static readonly List<TriggerPair> newTriggers = new(32);

    static List<Collision> NewCollisionPool(int n)
    {
        var pool = new List<Collision>(n);
        for (int i = 0; i < n; i++) pool.Add(new Collision());
        return pool;
    }

    static readonly int[] layerIgnore = new int[32];
    static bool layerFilterOn;

    struct PendingContact
    {
        public Collider a, b;         // a on body1
        public RigidBody body1, body2;
        public Vector3 relVelocity;   // velocity of b relative to a as they meet
    }

    // Contact points of one reported pair, gathered after the step (the library fills them in after the begin event).
    const int MaxReportedContacts = 16;
    static readonly Vector3[] gatherPoint = new Vector3[MaxReportedContacts], gatherNormal = new Vector3[MaxReportedContacts];
    static readonly Collider?[] gatherA = new Collider?[MaxReportedContacts], gatherB = new Collider?[MaxReportedContacts];

    struct TriggerPair
    {
        public Collider trigger, other;
    }

    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    static int EntityId(RigidBody b) => b.Tag switch
    {
        Rigidbody rb => rb.id,
        Collider c => c.id,
        _ => 0,
    };

    static void Subscribe(RigidBody b)
    {
        // Each body raises the event; handle it once, from the first body of the pair.
        b.BeginCollide += a => { if (a.Body1 == b) OnBegin(a); };
        b.EndCollide += a => { if (a.Body1 == b) OnEnd(a); };
    }

    /// <summary>The collider a library shape id belongs to.</summary>
    static Collider? Owner(ulong shapeId) => shapeOwners.TryGetValue(shapeId, out var c) ? c : null;

    static void OnBegin(Arbiter a)
    {
        long key = PairKey(EntityId(a.Body1), EntityId(a.Body2));
        pairCounts.TryGetValue(key, out int n);
        pairCounts[key] = n + 1;
        if (n > 0) return;
        ref var cd = ref a.Handle.Data;
        if (Owner(cd.Key.Key1) is not { } c1 || Owner(cd.Key.Key2) is not { } c2) return;
        // Keys follow the bodies' order; make sure c1 belongs to Body1.
        if (BodyOf(c1) != a.Body1) (c1, c2) = (c2, c1);
        // Raised before the solver: the velocities are still those of the impact.
        Vector3 rel = (Vector3)a.Body2.Velocity - (Vector3)a.Body1.Velocity;
        pendingContacts.Add(new PendingContact { a = c1, b = c2, body1 = a.Body1, body2 = a.Body2, relVelocity = rel });
    }

    /// <summary>
    /// Collects the contact points between two bodies from all their shape pairs (a body on a mesh
    /// touches several triangles), normals from body1 towards body2. Returns how many.
    /// </summary>
    static int GatherContacts(in PendingContact pc)
    {
        int n = 0;
        foreach (var arb in pc.body1.Contacts)
        {
            bool same = arb.Body1 == pc.body1 && arb.Body2 == pc.body2;
            if (!same && !(arb.Body1 == pc.body2 && arb.Body2 == pc.body1)) continue;
            ref var cd = ref arb.Handle.Data;
            var k1 = Owner(cd.Key.Key1);
            var k2 = Owner(cd.Key.Key2);
            if (k1 != null && BodyOf(k1) != arb.Body1) (k1, k2) = (k2, k1);
            Vector3 p1 = arb.Body1.Position, p2 = arb.Body2.Position;
            uint mask = cd.UsageMask;
            for (int i = 0; i < 4 && n < MaxReportedContacts; i++)
            {
                if ((mask & (1u << i)) == 0) continue;
                ref var c = ref ContactAt(ref cd, i);
                // Midway between the two surface points.
                Vector3 point = (p1 + (Vector3)c.RelativePosition1 + p2 + (Vector3)c.RelativePosition2) * 0.5f;
                Vector3 nrm = c.Normal;
                if (!same) nrm = -nrm;
                // Neighbouring triangles report the same corner: keep one.
                if (HasPoint(n, point, nrm)) continue;
                gatherPoint[n] = point;
                gatherNormal[n] = nrm;
                gatherA[n] = (same ? k1 : k2) ?? pc.a;
                gatherB[n] = (same ? k2 : k1) ?? pc.b;
                n++;
            }
        }
        return n;
    }

    static bool HasPoint(int n, Vector3 point, Vector3 normal)
    {
        for (int k = 0; k < n; k++)
            if (Vector3.DistanceSquared(gatherPoint[k], point) < 1e-4f && Vector3.Dot(gatherNormal[k], normal) > 0.99f) return true;
        return false;
    }

    static ref ContactData.Contact ContactAt(ref ContactData cd, int i)
    {
        switch (i)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    static RigidBody? BodyOf(Collider c) => c.rbOwner?.body ?? c.staticBody;

    static void OnEnd(Arbiter a)
    {
        long key = PairKey(EntityId(a.Body1), EntityId(a.Body2));
        if (!pairCounts.TryGetValue(key, out int n)) return;
        if (n <= 1) pairCounts.Remove(key);
        else pairCounts[key] = n - 1;
    }

    /// <summary>A rebuilt or removed body loses its contacts without end events: forget its pairs.</summary>
    static readonly List<long> purgeKeys = new(64);

    static void PurgePairs(int entity)
    {
        if (pairCounts.Count == 0) return;
        var drop = purgeKeys;
        drop.Clear();
        foreach (var k in pairCounts.Keys)
            if ((int)(k >> 32) == entity || (int)(k & 0xffffffff) == entity) drop.Add(k);
        foreach (var k in drop) pairCounts.Remove(k);
        drop.Clear();
        foreach (var kv in triggersNow)
            if (!kv.Value.trigger.inWorld || !kv.Value.other.inWorld) drop.Add(kv.Key);
        foreach (var k in drop) triggersNow.Remove(k);
        drop.Clear();
    }

    static int TriggerEntity(Collider c) => c.rbOwner?.id ?? c.id;

    internal static void RecordTrigger(Collider a, Collider b)
    {
        // One report per trigger and body: the other side counted by its rigid body when it has one.
        if (a.isTrigger) AddTrigger(a, b);
        if (b.isTrigger) AddTrigger(b, a);
    }

    static void AddTrigger(Collider trigger, Collider other)
    {
        long key = ((long)trigger.id << 32) | (uint)TriggerEntity(other);
        triggersNow.TryAdd(key, new TriggerPair { trigger = trigger, other = other });
    }

    static void CarrySleepingTriggers()
    {
        foreach (var kv in triggersBefore)
        {
            if (triggersNow.ContainsKey(kv.Key)) continue;
            var p = kv.Value;
            if (!p.trigger.inWorld || !p.other.inWorld || BothKinematic(p.trigger, p.other)) continue;
            var b1 = BodyOf(p.trigger);
            var b2 = BodyOf(p.other);
            bool awake = (b1 != null && b1.MotionType == MotionType.Dynamic && b1.IsActive)
                         || (b2 != null && b2.MotionType == MotionType.Dynamic && b2.IsActive);
            if (!awake) triggersNow[kv.Key] = p;
        }
    }

    static void Dispatch()
    {
        for (int i = 0; i < pendingContacts.Count; i++)
        {
            var p = pendingContacts[i];
            if (!p.a.IsAlive || !p.b.IsAlive) continue;
            var ca = Rent(p.a, p.b, p.relVelocity);
            var cb = Rent(p.b, p.a, -p.relVelocity);
            int n = GatherContacts(p);
            if (n == 0)
            {
                // The library may begin a contact that is gone by the end of the step (a fast approach):
                // report one point between the two shapes.
                Vector3 ac = p.a.bounds.center, bc = p.b.bounds.center;
                Vector3 d = bc - ac;
                gatherPoint[0] = (ac + bc) * 0.5f;
                gatherNormal[0] = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
                gatherA[0] = p.a;
                gatherB[0] = p.b;
                n = 1;
            }
            // Normals from a towards b: each side sees them pointing at itself.
            for (int k = 0; k < n; k++)
            {
                ca.Add(gatherPoint[k], -gatherNormal[k], gatherA[k]!, gatherB[k]!);
                cb.Add(gatherPoint[k], gatherNormal[k], gatherB[k]!, gatherA[k]!);
            }
            DeliverCollision(p.a, ca);
            DeliverCollision(p.b, cb);
        }
        pendingContacts.Clear();
        DispatchKinematicContacts();

        newTriggers.Clear();
        foreach (var kv in triggersNow)
            if (!triggersBefore.ContainsKey(kv.Key)) newTriggers.Add(kv.Value);
        for (int i = 0; i < newTriggers.Count; i++)
        {
            var p = newTriggers[i];
            if (!p.trigger.IsAlive || !p.other.IsAlive) continue;
            DeliverTrigger(p.trigger, p.other);
            DeliverTrigger(p.other, p.trigger);
        }
        newTriggers.Clear();
    }

    static Collision Rent(Collider self, Collider other, Vector3 relVelocity)
    {
        if (collisionsUsed == collisionPool.Count) collisionPool.Add(new Collision());
        var c = collisionPool[collisionsUsed++];
        c.self = self;
        c.other = other;
        c.relVelocity = relVelocity;
        c.count = 0;
        return c;
    }

    static void DeliverCollision(Collider self, Collision c)
    {
        var go = self.gameObject;
        Send(go, c, null);
        var rb = self.rbOwner;
        if (rb != null && rb.IsAlive && rb.gameObject != go) Send(rb.gameObject, c, null);
    }

    static void DeliverTrigger(Collider self, Collider other)
    {
        var go = self.gameObject;
        Send(go, null, other);
        var rb = self.rbOwner;
        if (rb != null && rb.IsAlive && rb.gameObject != go) Send(rb.gameObject, null, other);
    }

    // Like other engines, reports reach disabled behaviours of active objects too.
    static void Send(GameObject go, Collision? collision, Collider? trigger)
    {
        if (!go.activeInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.destroyed || !b.awoken) continue;
            try
            {
                if (collision != null && (b.steps & Behaviour.StepMask.CollisionEnter) != 0) b.OnCollisionEnter(collision);
                else if (trigger != null && (b.steps & Behaviour.StepMask.TriggerEnter) != 0) b.OnTriggerEnter(trigger);
            }
            catch (Exception e)
            {
                Log.Exception($"{b.GetType().Name} on '{go.name}' {(collision != null ? "OnCollisionEnter" : "OnTriggerEnter")}", e);
            }
        }
    }

    sealed class ContactFilter : INarrowPhaseFilter
    {
        readonly TriangleEdgeCollisionFilter edges = new();

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is IColliderShape sa && !Live(sa.Collider) || shapeB is IColliderShape sb && !Live(sb.Collider)) return false;
            if (shapeA is IColliderShape a && shapeB is IColliderShape b && (a.Collider.isTrigger || b.Collider.isTrigger))
            {
                if (penetration >= 0f) RecordTrigger(a.Collider, b.Collider);
                return false;
            }
            return edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }

    sealed class LayerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
            if (Joined(a, b)) return false;
            int la = a.Collider.gameObject.layer & 31, lb = b.Collider.gameObject.layer & 31;
            return (layerIgnore[la] & (1 << lb)) == 0;
        }
    }

    internal static void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if ((uint)a >= 32 || (uint)b >= 32) return;
        if (ignore) { layerIgnore[a] |= 1 << b; layerIgnore[b] |= 1 << a; }
        else { layerIgnore[a] &= ~(1 << b); layerIgnore[b] &= ~(1 << a); }
        if (!layerFilterOn)
        {
            layerFilterOn = true;
            world.BroadPhaseFilter = new LayerFilter();
        }
    }

    internal static bool GetIgnoreLayerCollision(int a, int b) =>
        (uint)a < 32 && (uint)b < 32 && (layerIgnore[a] & (1 << b)) != 0;
}
