namespace MotoCircuit.Engine;

/// <summary>Timed calls (Invoke, InvokeRepeating, delayed Destroy) on scaled game time.</summary>
internal static class Scheduler
{
    sealed class Entry
    {
        public Behaviour? owner;
        public Action? action;
        public GameObject? destroyObject;
        public double due;
        public float repeat; // < 0: once; 0: every frame; > 0: period
        public long sequence;
        public bool live;
    }

    // Sized and stocked up front so the timed calls of a running race never grow them.
    static readonly List<Entry> entries = new(256);
    const int Stock = 128;
    static readonly Stack<Entry> pool = new(Stock * 2);

    static Scheduler() => Restock();

    static void Restock()
    {
        while (pool.Count < Stock) pool.Push(new Entry());
    }
    static long sequence;

    internal static void Schedule(Behaviour owner, Action method, float delay, float repeat)
    {
        var e = Rent();
        e.owner = owner;
        e.action = method;
        e.due = Time.gameTime + Math.Max(0f, delay);
        e.repeat = repeat;
        entries.Add(e);
    }

    internal static void ScheduleDestroy(GameObject obj, Behaviour? owner, float delay)
    {
        var e = Rent();
        e.owner = owner;
        e.destroyObject = obj;
        e.due = Time.gameTime + delay;
        e.repeat = -1f;
        entries.Add(e);
    }

    static Entry Rent()
    {
        var e = pool.Count > 0 ? pool.Pop() : new Entry();
        e.live = true;
        e.sequence = sequence++;
        e.destroyObject = null;
        return e;
    }

    static bool Matches(Entry e, Behaviour owner, Action? method) =>
        e.live && e.owner == owner && (method == null || ReferenceEquals(e.action, method) || (e.action != null && e.action.Equals(method)));

    internal static void Cancel(Behaviour owner, Action? method)
    {
        foreach (var e in entries)
            if (Matches(e, owner, method)) e.live = false;
    }

    internal static bool IsScheduled(Behaviour owner, Action? method)
    {
        foreach (var e in entries)
            if (Matches(e, owner, method)) return true;
        return false;
    }

    internal static void CancelAll(Behaviour owner) => Cancel(owner, null);

    /// <summary>Fires every call that is due by the current game time, earliest first.</summary>
    internal static void RunDue()
    {
        double now = Time.gameTime;
        // Each round picks the earliest due entry; calls may schedule or cancel others.
        int guard = 0;
        while (guard++ < 100000)
        {
            Entry? next = null;
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (!e.live || e.due > now + Time.DueTolerance) continue;
                if (next == null || e.due < next.due || (e.due == next.due && e.sequence < next.sequence)) next = e;
            }
            if (next == null) break;
            Fire(next, now);
        }
        int keep = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.live) entries[keep++] = e;
            else
            {
                e.owner = null; e.action = null; e.destroyObject = null;
                pool.Push(e);
            }
        }
        entries.RemoveRange(keep, entries.Count - keep);
    }

    static void Fire(Entry e, double now)
    {
        if (e.destroyObject != null)
        {
            e.live = false;
            GameObject.Destroy(e.destroyObject);
            return;
        }
        var owner = e.owner!;
        if (owner.destroyed) { e.live = false; return; }
        if (e.repeat < 0f) e.live = false;
        // A zero period repeats once per frame, not forever within one.
        else e.due = e.repeat > 0f ? e.due + e.repeat : now + 1e-6;
        try { e.action!(); }
        catch (Exception ex) { Log.Exception($"{owner.GetType().Name} on '{owner.gameObject.name}' timed call {e.action!.Method.Name}", ex); }
    }

    internal static void Reset()
    {
        // Entries go back to the pool (forgetting their owners), so a fresh engine starts stocked too.
        foreach (var e in entries)
        {
            e.owner = null; e.action = null; e.destroyObject = null; e.live = false;
            pool.Push(e);
        }
        entries.Clear();
        Restock();
    }
}
