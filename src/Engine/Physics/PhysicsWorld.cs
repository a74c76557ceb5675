using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace MotoCircuit.Engine;

/// <summary>
/// The engine side of the physics library: one world, stepped once per fixed step,
/// single-threaded in the deterministic solve mode.
///
/// Frames: our world is left-handed and the library's is right-handed, but both do their maths
/// with the same numeric formulas (cross products, quaternion rotation, and a triangle's front
/// normal cross(b - a, c - a)), so coordinates pass through unchanged; the only handed rule, the
/// front of a triangle, then agrees with <see cref="Mesh"/>'s. The implicit conversions between
/// System.Numerics and the library's types are the whole boundary.
///
/// The library never tests a pair of two kinematic bodies; the engine finds those contacts itself
/// (KinematicContacts.cs) and reports them like the library's.
/// </summary>
internal static partial class PhysicsWorld
{
    static readonly Dictionary<ulong, Collider> shapeOwners = new();
    internal static int ShapeOwnerCount => shapeOwners.Count;
    static World? worldV;

    /// <summary>
    /// The library's world, made when the first body or query needs it: making one (its pools and
    /// warm-ups) costs over 100 ms the first time, which a menu without bodies never pays.
    /// </summary>
    static World world => worldV ??= NewWorld();
    static readonly List<Rigidbody> bodies = new();
    static readonly List<Collider> colliders = new();
    static readonly List<WheelCollider> wheels = new();
    static readonly HashSet<string> loggedOnce = new();
    static int idCounter, structureVersion;
    static bool dirty = true;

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

    [ModuleInitializer]
    internal static void Install()
    {
        EngineLoop.PhysicsStep += Step;
        EngineLoop.ResetPhase += Reset;
    }

    static World NewWorld()
    {
        var w = new World
        {
            SubstepCount = 1,
            SolverIterations = (6, 4),
            SolveMode = SolveMode.Deterministic,
        };
        WarmUpContacts(w);
        ShrinkPairTable(w);
        w.NarrowPhaseFilter = new ContactFilter();
        return w;
    }

    /// <summary>More bodies than a race moves at once (a full grid and its spare parts).</summary>
    const int WarmUpMovers = 64;

    /// <summary>Bodies in one touching chain: more than a race's bike and all its riders in one heap.</summary>
    const int WarmUpChain = 40;

    /// <summary>
    /// The library grows its contact bookkeeping (about 38 KB) the first time a moving body touches
    /// a kinematic one, which would land in the middle of a race. Touch two throw-away bodies once
    /// here instead, before any scene body exists.
    /// </summary>
    static void WarmUpContacts(World w)
    {
        // A row of moving boxes between a kinematic and a static one: several pairs of each kind,
        // so the pools the library keeps for released pairs start with spares.
        var made = new List<RigidBody>();
        RigidBody Box(float x, float y, MotionType type)
        {
            var b = w.CreateRigidBody();
            // Offset shapes like the colliders', so the same contact code runs once here.
            b.AddShape(new TransformedShape(new BoxShape(1f), new JVector(0f, 0.01f, 0f)));
            b.MotionType = type;
            b.Position = new JVector(x, -10000f + y, 0f);
            made.Add(b);
            return b;
        }
        Box(0f, -1f, MotionType.Static);
        Box(-0.95f, 0f, MotionType.Kinematic);
        for (int i = 0; i < WarmUpChain; i++) Box(i * 0.95f, 0f, MotionType.Dynamic);
        for (int i = 0; i < 3; i++) w.Step(0.02f, false);
        // Cutting the chain in the middle splits one island in two: the library's search lists for
        // that grow here, not when the player's bike first leaves a rider it touched.
        var middle = made[2 + WarmUpChain / 2];
        w.Remove(middle);
        foreach (var b in made) if (b != middle) w.Remove(b);
        made.Clear();

        // Many contacts at once (a grid start where the player's bike touches riders and walls
        // is the crowd in a race): the library's pair map and its pool of pairs grow here.
        for (int i = 0; i < WarmUpMovers; i++)
        {
            Box(i * 3f, 39f, MotionType.Static);
            Box(i * 3f + 0.95f, 40f, MotionType.Kinematic);
            Box(i * 3f, 40f, MotionType.Dynamic);
        }
        for (int i = 0; i < 3; i++) w.Step(0.02f, false);
        foreach (var b in made) w.Remove(b);
        made.Clear();

        // A crowd of moving bodies that all leave their broad-phase boxes in the same step (each
        // turns back), so the library's per-step lists of moved entries are grown here and not
        // when a full grid rolls off at the start.
        var movers = new List<RigidBody>();
        for (int i = 0; i < WarmUpMovers; i++)
        {
            var b = Box(i * 3f, 20f, MotionType.Kinematic);
            movers.Add(b);
        }
        for (int step = 0; step < 4; step++)
        {
            float v = step % 2 == 0 ? 10f : -10f;
            foreach (var b in movers) b.Velocity = new JVector(0f, 0f, v);
            w.Step(0.02f, false);
        }
        foreach (var b in made) w.Remove(b);
    }

    internal static int NextId() => ++idCounter;

    internal static void MarkDirty()
    {
        dirty = true;
        structureVersion++;
    }

    // ---- guards ----

    internal static void LogOnce(string what)
    {
        if (loggedOnce.Add(what)) Log.Warning(what);
    }

    internal static bool Finite(float v, string what)
    {
        if (float.IsFinite(v)) return true;
        LogOnce($"{what}: ignored a value that is not finite");
        return false;
    }

    internal static bool Finite(Vector3 v, string what)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)) return true;
        LogOnce($"{what}: ignored a value that is not finite");
        return false;
    }

    internal static bool Finite(Quaternion q, string what)
    {
        if (float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f) return true;
        LogOnce($"{what}: ignored a rotation that is not finite");
        return false;
    }

    // ---- registration ----

    internal static void Register(Rigidbody rb) { bodies.Add(rb); MarkDirty(); }
    internal static void Register(Collider c) { colliders.Add(c); MarkDirty(); }
    internal static void Register(WheelCollider w) { wheels.Add(w); MarkDirty(); }

    internal static void Unregister(Rigidbody rb)
    {
        bodies.Remove(rb);
        RemoveBody(rb);
        MarkDirty();
    }

    internal static void Unregister(Collider c)
    {
        colliders.Remove(c);
        ForgetIgnoredPairs(c);
        Detach(c);
        MarkDirty();
    }

    internal static void Unregister(WheelCollider w)
    {
        wheels.Remove(w);
        w.rbOwner?.wheels.Remove(w);
        w.rbOwner = null;
        MarkDirty();
    }

    internal static Rigidbody? FindOwner(Collider c)
    {
        for (Transform? t = c.transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            // A parked body (hidden, kinematic, still in the world) keeps its colliders.
            if (rb != null && (t.gameObject.activeInHierarchy || rb.body != null)) return rb;
        }
        return null;
    }

    static Rigidbody? FindOwner(WheelCollider w)
    {
        for (Transform? t = w.transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb != null) return rb;
        }
        return null;
    }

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

    static bool ownerLookedUp;

    /// <summary>
    /// The first look-up that finds a shape's owner allocates (88 B, measured; later ones do not).
    /// The first contact report looks one up mid-race, when the bike first touches a rider, so
    /// one is found here, at the first build that has shapes.
    /// </summary>
    static void WarmOwnerLookUp()
    {
        foreach (var kv in shapeOwners)
        {
            Owner(kv.Key);
            ownerLookedUp = true;
            return;
        }
    }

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
        b.AddShapes(c.shapes, MassInertiaUpdateMode.Preserve);
        b.MotionType = MotionType.Static;
        foreach (var s in c.shapes) shapeOwners[s.ShapeId] = c;
        c.staticBody = b;
        // A static body's proxies stay "moving" until a step makes no new contact with it; park them now
        // so a large track is not refitted every step.
        foreach (var s in c.shapes) world.DynamicTree.DeactivateProxy(s);
    }

    static readonly System.Reflection.FieldInfo? bodyContacts = typeof(RigidBody).GetField("InternalContacts", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
    static readonly System.Reflection.FieldInfo? bodyConnections = typeof(RigidBody).GetField("InternalConnections", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);

    /// <summary>Contacts a body may hold at once without its bookkeeping growing.</summary>
    const int ContactRoom = 32;

    /// <summary>
    /// The library starts each body's sets of touching pairs and bodies empty and grows them on
    /// its first contacts, which for a rider is the moment the player first bumps it mid-race.
    /// They are not public, so they are sized here, once per body; if a later library version
    /// renames them, this does nothing.
    /// </summary>
    static void ReserveContactRoom(RigidBody b)
    {
        (bodyContacts?.GetValue(b) as HashSet<Arbiter>)?.EnsureCapacity(ContactRoom);
        if (bodyConnections?.GetValue(b) is List<RigidBody> connections && connections.Capacity < ContactRoom) connections.Capacity = ContactRoom;
    }

    static void CreateBody(Rigidbody rb)
    {
        var b = world.CreateRigidBody();
        ReserveContactRoom(b);
        b.Tag = rb;
        rb.body = b;
        rb.killed = false;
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
        foreach (var c in rb.colliders)
            foreach (var s in c.shapes)
            {
                if (s is ColliderShape cs) cs.Translation = cs.frameOffset - com;
                shapeOwners[s.ShapeId] = c;
                b.AddShape(s, MassInertiaUpdateMode.Preserve);
            }
        UpdateMass(rb);
        UpdateMotionType(rb);
        b.Orientation = rot;
        b.Position = pos + Vector3.Transform(com, rot);
        rb.MarkWritten();
    }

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

    // ---- the step ----

    static void Step()
    {
        float dt = Time.fixedDeltaTime;
        if (dt <= 0f) return;
        long t = FrameProfile.Start();
        Sync();
        // Nothing was ever added since the last reset (a menu): no world to step, none made.
        if (worldV == null)
        {
            pendingContacts.Clear();
            FrameProfile.Stop(FrameProfile.Phase.PhysicsPrepare, t);
            return;
        }
        world.Gravity = Physics.gravity;
        collisionsUsed = 0;
        pendingContacts.Clear();

        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(bodies);
        for (int i = 0; i < span.Length; i++) PreStep(span[i], dt);
        FrameProfile.Stop(FrameProfile.Phase.PhysicsPrepare, t);
        t = FrameProfile.Start();
        for (int i = 0; i < span.Length; i++)
        {
            var rb = span[i];
            if (rb.wheels.Count > 0 && rb.body != null) StepWheels(rb, dt);
        }
        FrameProfile.Stop(FrameProfile.Phase.Wheels, t);

        t = FrameProfile.Start();
        (triggersBefore, triggersNow) = (triggersNow, triggersBefore);
        triggersNow.Clear();
        world.Step(dt, false);
        ShrinkPairTable(world);
        CarrySleepingTriggers();
        FrameProfile.Stop(FrameProfile.Phase.PhysicsSolve, t);
        if (FrameProfile.enabled)
        {
            FrameProfile.CountStep();
            FrameProfile.Count(FrameProfile.Counter.BroadPhasePairs, world.DynamicTree.HashSetInfo.Count);
            FrameProfile.Count(FrameProfile.Counter.MovedProxies, world.DynamicTree.UpdatedProxyCount);
            FrameProfile.Count(FrameProfile.Counter.PairSlots, world.DynamicTree.HashSetInfo.TotalSize);
        }

        t = FrameProfile.Start();
        for (int i = 0; i < span.Length; i++) PostStep(span[i], dt);
        FrameProfile.Stop(FrameProfile.Phase.PhysicsFinish, t);
        t = FrameProfile.Start();
        FindKinematicContacts(dt);
        FrameProfile.Stop(FrameProfile.Phase.KinematicContacts, t);
        t = FrameProfile.Start();
        Dispatch();
        FrameProfile.Stop(FrameProfile.Phase.ContactReports, t);
    }

    /// <summary>A kinematic body's transform moved farther than this in a step jumps instead of moving.</summary>
    const float TeleportDistance = 4f;

    static void PreStep(Rigidbody rb, float dt)
    {
        var b = rb.body;
        if (b == null || Parked(rb)) return;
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
            b.Orientation = tr;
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

    // ---- wheels ----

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

    // ---- ray casts ----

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

    // ---- contacts and triggers ----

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

    // ---- reset ----

    internal static void Reset()
    {
        worldV?.Dispose();
        worldV = null;
        foreach (var rb in bodies) { rb.body = null; rb.colliders.Clear(); rb.wheels.Clear(); }
        foreach (var c in colliders) { c.staticBody = null; c.rbOwner = null; c.inWorld = false; c.shapes.Clear(); }
        bodies.Clear();
        colliders.Clear();
        wheels.Clear();
        shapeOwners.Clear();
        ownerLookedUp = false;
        pairCounts.Clear();
        pendingContacts.Clear();
        triggersNow.Clear();
        triggersBefore.Clear();
        ResetKinematicContacts();
        ResetJoints();
        loggedOnce.Clear();
        Array.Clear(layerIgnore);
        layerFilterOn = false;
        dirty = true;
        Physics.Reset();
        LayerMask.ResetNames();
    }

    // ---- for tests and hosts ----

    internal static World JitterWorld => world;
    internal static bool HasWorld => worldV != null;
    internal static int StaticProxyCount => world.DynamicTree.Proxies.Count;
}
