namespace MotoCircuit.Engine;

/// <summary>
/// The physics step in its phases, each named as the profiler prints it
/// (<see cref="FrameProfile.Phase"/>). <see cref="EngineLoop"/>'s fixed step calls them in this
/// order, after navigation, and times each one; the later phases run only when
/// <see cref="Prepare"/> says there is a world to step.
/// </summary>
internal static partial class PhysicsWorld
{
    /// <summary>
    /// PhysicsPrepare: the scene's changes into the library, then each body's moves, kinematic
    /// targets and gathered impulses. False when there is nothing to step: no step time, or no
    /// world made since the last reset (a menu), which this does not make either.
    /// </summary>
    internal static bool Prepare()
    {
        float dt = Time.fixedDeltaTime;
        if (dt <= 0f) return false;
        Sync();
        if (worldV == null)
        {
            pendingContacts.Clear();
            return false;
        }
        world.Gravity = Physics.gravity;
        collisionsUsed = 0;
        pendingContacts.Clear();
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(bodies);
        for (int i = 0; i < span.Length; i++) PreStep(span[i], dt);
        return true;
    }

    /// <summary>Wheels: every body's wheel colliders cast, sprung and gripped, their impulses applied.</summary>
    internal static void Wheels()
    {
        float dt = Time.fixedDeltaTime;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(bodies);
        for (int i = 0; i < span.Length; i++)
        {
            var rb = span[i];
            if (rb.wheels.Count > 0 && rb.body != null) StepWheels(rb, dt);
        }
    }

    /// <summary>PhysicsSolve: the library's own step, with the trigger sets turned over around it.</summary>
    internal static void Solve()
    {
        (triggersBefore, triggersNow) = (triggersNow, triggersBefore);
        triggersNow.Clear();
        world.Step(Time.fixedDeltaTime, false);
        ShrinkPairTable(world);
        CarrySleepingTriggers();
        if (FrameProfile.enabled)
        {
            FrameProfile.CountStep();
            FrameProfile.Count(FrameProfile.Counter.BroadPhasePairs, world.DynamicTree.HashSetInfo.Count);
            FrameProfile.Count(FrameProfile.Counter.MovedProxies, world.DynamicTree.UpdatedProxyCount);
            FrameProfile.Count(FrameProfile.Counter.PairSlots, world.DynamicTree.HashSetInfo.TotalSize);
        }
    }

    /// <summary>PhysicsFinish: the stepped poses back into the transforms, locks re-levelled, lost bodies frozen.</summary>
    internal static void Finish()
    {
        float dt = Time.fixedDeltaTime;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(bodies);
        for (int i = 0; i < span.Length; i++) PostStep(span[i], dt);
    }

    /// <summary>KinematicContacts: the contacts of two kinematic bodies, which the library never tests.</summary>
    internal static void KinematicContacts() => FindKinematicContacts(Time.fixedDeltaTime);

    /// <summary>ContactReports: the step's collision and trigger enters delivered to the behaviours.</summary>
    internal static void ContactReports() => Dispatch();
}
