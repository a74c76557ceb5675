using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;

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
///
/// This file holds the world, registration and reset; the rest is one file per concern:
/// PhysicsWorld.Step.cs (the step's phases, in the order the frame runs them), .Sync.cs (the scene
/// into the library and back), .Mass.cs, .Wheels.cs, .Queries.cs (ray casts), .Contacts.cs
/// (collision and trigger reports, layer filtering), .WarmUp.cs (first-use allocations made up
/// front), KinematicContacts.cs, Joints.cs and PairTable.cs.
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

    [ModuleInitializer]
    internal static void Install()
    {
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
        if (pairFilterOn && PairGatherReachable) w.DynamicTree.Filter = pairFilter;
        // The library reshuffles part of its tree every step; a race's few moving proxies keep it
        // fit enough without that (fewer instructions a race), and a race rides the same either way.
        w.DynamicTree.EnableAutomaticOptimization = false;
        WarmUpContacts(w);
        ShrinkPairTable(w);
        w.NarrowPhaseFilter = new ContactFilter();
        return w;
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
