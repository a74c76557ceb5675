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
