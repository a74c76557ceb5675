using System.Collections;
using System.Reflection;

namespace MotoCircuit.Engine;

/// <summary>
/// Base class of scripted components. The engine calls the lifecycle methods in the frame
/// order of the runtime; an inactive object or a disabled behaviour gets no frame steps.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool enabledSelf = true;
    internal bool awoken, started, onEnableCalled, startQueued, pendingWake;
    internal int order;
    internal readonly StepMask steps;

    [Flags]
    internal enum StepMask { None = 0, Fixed = 1, Update = 2, Late = 4, AnimatorIK = 8 }

    static readonly Dictionary<Type, StepMask> stepCache = new();

    protected Behaviour()
    {
        steps = StepsOf(GetType());
    }

    static StepMask StepsOf(Type t)
    {
        lock (stepCache)
        {
            if (stepCache.TryGetValue(t, out var m)) return m;
            m = StepMask.None;
            if (Overrides(t, nameof(FixedUpdate))) m |= StepMask.Fixed;
            if (Overrides(t, nameof(Update))) m |= StepMask.Update;
            if (Overrides(t, nameof(LateUpdate))) m |= StepMask.Late;
            if (Overrides(t, nameof(OnAnimatorIK))) m |= StepMask.AnimatorIK;
            stepCache[t] = m;
            return m;
        }
    }

    static bool Overrides(Type t, string method)
    {
        var mi = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null,
            method == nameof(OnAnimatorIK) ? new[] { typeof(int) } : Type.EmptyTypes, null);
        return mi != null && mi.DeclaringType != typeof(Behaviour);
    }

    /// <summary>An enabled behaviour on an active object gets its frame steps.</summary>
    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            Runtime.OnBehaviourEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => enabledSelf && !destroyed && gameObject.activeInHierarchy;

    // Lifecycle, called by the engine.
    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void FixedUpdate() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnAnimatorIK(int layerIndex) { }

    // Timed calls on game time.
    public void Invoke(Action method, float delay) => Scheduler.Schedule(this, method, delay, -1f);

    public void InvokeRepeating(Action method, float delay, float repeatRate) =>
        Scheduler.Schedule(this, method, delay, repeatRate > 0f ? repeatRate : 0f);

    public void CancelInvoke(Action method) => Scheduler.Cancel(this, method);
    public void CancelInvoke() => Scheduler.Cancel(this, null);
    public bool IsInvoking(Action method) => Scheduler.IsScheduled(this, method);
    public bool IsInvoking() => Scheduler.IsScheduled(this, null);

    // Delayed routines.
    public Coroutine? StartCoroutine(IEnumerator routine) => Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) => Coroutines.Stop(routine);
    public void StopCoroutine(IEnumerator routine) => Coroutines.Stop(this, routine);
    public void StopAllCoroutines() => Coroutines.StopAll(this);
}
