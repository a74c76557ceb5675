using System.Reflection;
using Jitter2.Collision;

namespace MotoCircuit.Engine;

/// <summary>
/// The library's table of broad-phase pairs never starts below 16,384 slots, and it walks every
/// slot each step; a race holds a few hundred pairs, so most of a step's broad phase was that walk.
/// The table and its rehash are not public: they are reached here once, and
/// <see cref="PairTableReachable"/> says whether they were found (a test insists on it, so a
/// library update that renames them fails the build's tests instead of silently costing time).
/// The library grows the table back to its own minimum when it fills past half, so a crowd
/// of contacts is still served; the table is taken back to the small size once it has emptied.
/// A scene load leaves thousands of pairs of resting track pieces that the library would drop
/// a 128th of the table per step, shrinking the table in steps as it goes (each an allocation,
/// the last about 2.6 s into the scene); while the table is large a whole sweep runs at once,
/// so the load's pairs go, and the table shrinks, in the load's own step.
/// </summary>
internal static partial class PhysicsWorld
{
    /// <summary>Slots of the small table: half full (the library's own growth point) at 512 pairs.</summary>
    internal const int SmallPairSlots = 1024;

    /// <summary>Below this many pairs a large table is rehashed to the small one.</summary>
    const int ShrinkBelowPairs = SmallPairSlots / 4;

    static readonly FieldInfo? treePairs = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);
    static readonly MethodInfo? rehashPairs = treePairs?.FieldType.GetMethod("Resize", BindingFlags.Instance | BindingFlags.NonPublic, null, [typeof(int)], null);
    static readonly object[] smallSize = [SmallPairSlots];
    static readonly MethodInfo? prunePairs = typeof(DynamicTree).GetMethod("PruneInvalidPairs", BindingFlags.Instance | BindingFlags.NonPublic, null, Type.EmptyTypes, null);

    /// <summary>The library's prune looks at every 128th slot per call, one further each call.</summary>
    const int PruneCallsPerSweep = 128;

    /// <summary>Whether the library's pair table and its rehash were found.</summary>
    internal static bool PairTableReachable => treePairs?.FieldType.Name == "PairHashSet" && rehashPairs?.ReturnType == typeof(void) && prunePairs?.ReturnType == typeof(void);

    /// <summary>Slots of the current world's pair table (the library's public figure).</summary>
    internal static int PairSlots => world.DynamicTree.HashSetInfo.TotalSize;

    /// <summary>Pairs in the current world's table (the library's public figure).</summary>
    internal static int PairCount => world.DynamicTree.HashSetInfo.Count;

    /// <summary>Takes a large, nearly empty pair table back to the small size (a rehash that keeps every pair).</summary>
    static void ShrinkPairTable(Jitter2.World w)
    {
        var tree = w.DynamicTree;
        if (tree.HashSetInfo.TotalSize <= SmallPairSlots || !PairTableReachable) return;
        if (tree.HashSetInfo.Count >= ShrinkBelowPairs)
            for (int i = 0; i < PruneCallsPerSweep; i++) prunePairs!.Invoke(tree, null);
        if (tree.HashSetInfo.Count >= ShrinkBelowPairs) return;
        if (treePairs!.GetValue(tree) is { } table) rehashPairs!.Invoke(table, smallSize);
    }
}

/// <summary>
/// What enters the pair table. The library tests a pair only when one of its bodies is dynamic,
/// yet it keeps every overlapping pair: in a race that is each rider's kinematic bodies against
/// the road's triangles and each other, over 200 pairs walked and box-tested every step for
/// nothing. The tree's filter here leaves out a pair unless one side's shape is on a dynamic
/// body, so the table holds only pairs the library may test, and each step's narrow phase
/// tests the same pairs as before. A body's shapes take pairs by its motion type
/// (<see cref="ColliderShape.onDynamicBody"/>); when the type changes, the shapes' pairs are
/// dropped and gathered again under the new rule, through the library's own overlap walks, at
/// once, so the next step finds every pair it may test. Those walks are not public:
/// <see cref="PairGatherReachable"/> says whether they were found (a test insists on it);
/// without them the library's own filter stays and every pair is kept, as before.
/// </summary>
internal static partial class PhysicsWorld
{
    static readonly Action<DynamicTree, int, int>? gatherPairs = OverlapWalk("OverlapCheckAdd");
    static readonly Action<DynamicTree, int, int>? dropPairs = OverlapWalk("OverlapCheckRemove");
    static readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> pairFilter = PairFilter;

    /// <summary>The library's walk (from a tree node, for one leaf) that adds or removes the leaf's pairs that pass the filter.</summary>
    static Action<DynamicTree, int, int>? OverlapWalk(string name)
    {
        var m = typeof(DynamicTree).GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, null, [typeof(int), typeof(int)], null);
        return m?.ReturnType == typeof(void) ? m.CreateDelegate<Action<DynamicTree, int, int>>() : null;
    }

    /// <summary>Whether the library's overlap walks (to drop and gather a shape's pairs) were found.</summary>
    internal static bool PairGatherReachable => gatherPairs != null && dropPairs != null;

    /// <summary>Off: the next world keeps every pair, as the library does (tests compare the two).</summary>
    internal static bool pairFilterOn = true;

    /// <summary>Whether the current world's table leaves out pairs that cannot be tested.</summary>
    internal static bool PairFilterInstalled => world.DynamicTree.Filter == pairFilter;

    static bool PairFilter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        Jitter2.World.DefaultDynamicTreeFilter(a, b) && (MayBeTested(a) || MayBeTested(b));

    /// <summary>Shapes of ours on a static or kinematic body can only be tested against a dynamic one; any other proxy always.</summary>
    static bool MayBeTested(IDynamicTreeProxy p) => p is ColliderShape c ? c.onDynamicBody : p is not MeshTriangleShape;

    /// <summary>After a body's motion type is set: its shapes' pairs follow the new type before the next step.</summary>
    static void MarkPairs(Jitter2.Dynamics.RigidBody b, bool dynamic)
    {
        var shapes = b.Shapes;
        var tree = world.DynamicTree;
        bool walk = PairFilterInstalled;
        for (int i = 0; i < shapes.Count; i++)
        {
            if (shapes[i] is not ColliderShape s || s.onDynamicBody == dynamic) continue;
            bool inTree = walk && tree.Proxies.Contains(s);
            int node = ((IDynamicTreeProxy)s).NodePtr;
            // Dropped under the old rule, so none it no longer allows stays behind; gathered under
            // the new one, so every overlap it allows is there.
            if (inTree) dropPairs!(tree, tree.Root, node);
            s.onDynamicBody = dynamic;
            if (inTree) gatherPairs!(tree, tree.Root, node);
        }
    }
}
