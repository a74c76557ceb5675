namespace MotoCircuit.Engine;

/// <summary>
/// The object registry and lifecycle: who is awake, who is due a Start, what is destroyed at
/// the end of the frame. One per process, like the game's own statics.
/// </summary>
internal static class Runtime
{
    internal static readonly List<GameObject> objects = new();
    internal static readonly List<Behaviour> behaviours = new();
    // Per frame step, the behaviours whose type has that step, in creation order: a pass walks
    // only them (most behaviours are widgets and sources with no frame step at all). Sized for a
    // race scene and then some, so a behaviour added while racing (wheel dust) never grows one.
    static readonly List<Behaviour> fixedSteppers = new(256), updateSteppers = new(256), lateSteppers = new(256);
    static readonly List<Behaviour> wakeQueue = new();
    static readonly List<Behaviour> startQueue = new();
    static readonly List<GameObject> destroyObjects = new();
    static readonly List<Component> destroyComponents = new();
    static readonly List<GameObject> scratch = new();
    static int buildDepth, objectCounter, behaviourCounter;
    static bool needsCompaction;

    internal static Scene ActiveScene = new("", -1);

    internal enum Step { Awake, OnEnable, Start, FixedUpdate, Update, LateUpdate, OnDisable, OnDestroy }

    internal static int Register(GameObject go)
    {
        objects.Add(go);
        return objectCounter++;
    }

    /// <summary>Objects built inside a build scope wake together when the outermost scope ends (scene builds, prefabs).</summary>
    internal static void BeginBuild() => buildDepth++;

    internal static void EndBuild()
    {
        if (--buildDepth > 0) return;
        // Wakes may add more behaviours (outside any build scope now, so those wake at once).
        for (int i = 0; i < wakeQueue.Count; i++)
        {
            var b = wakeQueue[i];
            b.pendingWake = false;
            if (!b.destroyed && b.gameObject.activeInHierarchy) Wake(b);
        }
        wakeQueue.Clear();
    }

    internal static bool IsBuilding => buildDepth > 0;

    internal static void OnBehaviourAdded(Behaviour b)
    {
        b.order = behaviourCounter++;
        behaviours.Add(b);
        if ((b.steps & Behaviour.StepMask.Fixed) != 0) fixedSteppers.Add(b);
        if ((b.steps & Behaviour.StepMask.Update) != 0) updateSteppers.Add(b);
        if ((b.steps & Behaviour.StepMask.Late) != 0) lateSteppers.Add(b);
        if (buildDepth > 0)
        {
            b.pendingWake = true;
            wakeQueue.Add(b);
        }
        else if (b.gameObject.activeInHierarchy) Wake(b);
    }

    static void Wake(Behaviour b)
    {
        if (!b.awoken)
        {
            b.awoken = true;
            Call(b, Step.Awake);
        }
        if (b.enabled && !b.onEnableCalled && !b.destroyed && b.gameObject.activeInHierarchy)
        {
            b.onEnableCalled = true;
            Call(b, Step.OnEnable);
            QueueStart(b);
        }
    }

    static void QueueStart(Behaviour b)
    {
        if (b.started || b.startQueued) return;
        b.startQueued = true;
        startQueue.Add(b);
    }

    internal static void OnObjectActivated(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && !b.pendingWake && !b.destroyed) Wake(b);
    }

    internal static void OnObjectDeactivated(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b) continue;
            Coroutines.StopAll(b);
            if (b.onEnableCalled)
            {
                b.onEnableCalled = false;
                Call(b, Step.OnDisable);
            }
        }
    }

    internal static void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (!b.awoken || b.destroyed) return;
        if (b.enabled && !b.onEnableCalled && b.gameObject.activeInHierarchy)
        {
            b.onEnableCalled = true;
            Call(b, Step.OnEnable);
            QueueStart(b);
        }
        else if (!b.enabled && b.onEnableCalled)
        {
            b.onEnableCalled = false;
            Call(b, Step.OnDisable);
        }
    }

    /// <summary>Runs Start for every queued behaviour that is active and enabled, in queue order.</summary>
    internal static void RunStarts()
    {
        int keep = 0;
        for (int i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            if (b.destroyed) { b.startQueued = false; continue; }
            if (b.isActiveAndEnabled)
            {
                b.startQueued = false;
                b.started = true;
                Call(b, Step.Start);
            }
            else startQueue[keep++] = b;
        }
        startQueue.RemoveRange(keep, startQueue.Count - keep);
    }

    internal static void RunStep(Step step, Behaviour.StepMask mask)
    {
        // The hot loop of every frame: plain field tests, no property chains. Behaviours added
        // during the pass wait for their Start; the span covers the ones there at its start.
        var list = mask switch
        {
            Behaviour.StepMask.Fixed => fixedSteppers,
            Behaviour.StepMask.Update => updateSteppers,
            Behaviour.StepMask.Late => lateSteppers,
            _ => behaviours,
        };
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        // Nobody looks: the picture's own steps are left out of the pass.
        if (!Picture.seen) mask |= Behaviour.StepMask.PictureOnly;
        if (FrameProfile.enabled)
        {
            RunStepTimed(span, step, mask);
            return;
        }
        for (int i = 0; i < span.Length; i++)
        {
            var b = span[i];
            if (!Runs(b, mask)) continue;
            Call(b, step);
        }
    }

    // The hot test of every frame: plain field reads, no property chains. A mask that carries
    // PictureOnly leaves out the behaviours marked so.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static bool Runs(Behaviour b, Behaviour.StepMask mask)
    {
        var has = b.steps & mask;
        if ((has & ~Behaviour.StepMask.PictureOnly) == 0 || (has & Behaviour.StepMask.PictureOnly) != 0) return false;
        if (!b.started || !b.enabledSelf || b.destroyed) return false;
        var go = b.owner;
        return go != null && go.activeInHierarchyFlag && go.alive;
    }

    static void RunStepTimed(Span<Behaviour> span, Step step, Behaviour.StepMask mask)
    {
        string name = FrameProfile.StepNames[(int)step];
        for (int i = 0; i < span.Length; i++)
        {
            var b = span[i];
            if (!Runs(b, mask)) continue;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Call(b, step);
            long ticks = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
            FrameProfile.AddBehaviour(b.GetType(), name, ticks, GC.GetAllocatedBytesForCurrentThread() - b0);
        }
    }

    /// <summary>One lifecycle call; an exception is logged with the object's name and the loop goes on.</summary>
    internal static void Call(Behaviour b, Step step)
    {
        try
        {
            switch (step)
            {
                case Step.Awake: b.Awake(); break;
                case Step.OnEnable: b.OnEnable(); break;
                case Step.Start: b.Start(); break;
                case Step.FixedUpdate: b.FixedUpdate(); break;
                case Step.Update: b.Update(); break;
                case Step.LateUpdate: b.LateUpdate(); break;
                case Step.OnDisable: b.OnDisable(); break;
                case Step.OnDestroy: b.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            Log.Exception($"{b.GetType().Name} on '{SafeName(b)}' {step}", e);
        }
    }

    static string SafeName(Component c)
    {
        try { return c.gameObject.name; } catch (InvalidOperationException) { return "?"; }
    }

    internal static void QueueDestroy(GameObject go)
    {
        if (go.destroyQueued) return;
        go.destroyQueued = true;
        destroyObjects.Add(go);
    }

    internal static void QueueDestroy(Component c) => destroyComponents.Add(c);

    /// <summary>End of frame: carry out the queued destroys (which may queue more).</summary>
    internal static void ProcessDestroys()
    {
        while (destroyObjects.Count > 0 || destroyComponents.Count > 0)
        {
            for (int i = 0; i < destroyComponents.Count; i++) DestroyComponentNow(destroyComponents[i]);
            destroyComponents.Clear();
            for (int i = 0; i < destroyObjects.Count; i++) DestroyNow(destroyObjects[i]);
            destroyObjects.Clear();
        }
        Compact();
    }

    internal static void DestroyNow(GameObject go)
    {
        if (!go.alive) return;
        scratch.Clear();
        CollectSubtree(go, scratch);
        var subtree = scratch.ToArray();
        foreach (var o in subtree)
            foreach (var c in o.components)
                if (c is Behaviour b && b.onEnableCalled)
                {
                    b.onEnableCalled = false;
                    Call(b, Step.OnDisable);
                }
        foreach (var o in subtree)
            foreach (var c in o.components)
                if (c is Behaviour b && b.awoken && !b.destroyed) Call(b, Step.OnDestroy);
        foreach (var o in subtree)
        {
            foreach (var c in o.components) Remove(c);
            o.alive = false;
        }
        go.transform.parent?.children.Remove(go.transform);
        needsCompaction = true;
    }

    static void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            if (b.onEnableCalled)
            {
                b.onEnableCalled = false;
                Call(b, Step.OnDisable);
            }
            if (b.awoken) Call(b, Step.OnDestroy);
        }
        Remove(c);
        if (c is { IsAttached: true }) c.gameObject.components.Remove(c);
        needsCompaction = true;
    }

    static void Remove(Component c)
    {
        if (c.destroyed) return;
        c.destroyed = true;
        if (c is Behaviour b)
        {
            Scheduler.CancelAll(b);
            Coroutines.StopAll(b);
        }
        try { c.OnRemoved(); }
        catch (Exception e) { Log.Exception($"{c.GetType().Name} clean-up", e); }
    }

    static void CollectSubtree(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var child in go.transform.children) CollectSubtree(child.gameObject, into);
    }

    static void Compact()
    {
        if (!needsCompaction) return;
        needsCompaction = false;
        objects.RemoveAll(static o => !o.alive);
        behaviours.RemoveAll(static b => b.destroyed);
        fixedSteppers.RemoveAll(static b => b.destroyed);
        updateSteppers.RemoveAll(static b => b.destroyed);
        lateSteppers.RemoveAll(static b => b.destroyed);
    }

    /// <summary>Scene change: everything not marked to survive goes, with OnDisable and OnDestroy.</summary>
    internal static void DestroySceneObjects()
    {
        var snapshot = objects.ToArray();
        foreach (var o in snapshot)
            if (o.alive && o.transform.parent == null && !o.dontDestroyOnLoad) DestroyNow(o);
        Compact();
    }

    /// <summary>Forgets everything without calls; a fresh engine for the next test or run.</summary>
    internal static void Reset()
    {
        foreach (var o in objects)
        {
            foreach (var c in o.components)
            {
                if (c.destroyed) continue;
                c.destroyed = true;
                try { c.OnRemoved(); } catch (Exception) { }
            }
            o.alive = false;
        }
        objects.Clear();
        behaviours.Clear();
        fixedSteppers.Clear();
        updateSteppers.Clear();
        lateSteppers.Clear();
        wakeQueue.Clear();
        startQueue.Clear();
        destroyObjects.Clear();
        destroyComponents.Clear();
        buildDepth = 0;
        needsCompaction = false;
        ActiveScene = new Scene("", -1);
    }

    internal static GameObject? FindByName(string name)
    {
        foreach (var o in objects)
            if (o.alive && o.activeInHierarchy && o.name == name) return o;
        return null;
    }

    internal static GameObject? FindByTag(string tag)
    {
        foreach (var o in objects)
            if (o.alive && o.activeInHierarchy && o.tag == tag) return o;
        return null;
    }

    internal static GameObject[] FindAllByTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var o in objects)
            if (o.alive && o.activeInHierarchy && o.tag == tag) list.Add(o);
        return list.ToArray();
    }

    internal static T? FindBehaviour<T>() where T : Behaviour
    {
        foreach (var b in behaviours)
            if (b is T t && !b.destroyed && b.gameObject.activeInHierarchy) return t;
        return null;
    }

    /// <summary>Every live object, including inactive ones, in creation order (hosts and tests).</summary>
    internal static IReadOnlyList<GameObject> AllObjects => objects;
}
