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
    internal enum StepMask { None = 0, Fixed = 1, Update = 2, Late = 4, AnimatorIK = 8, CollisionEnter = 16, TriggerEnter = 32, PictureOnly = 64 }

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
            if (Overrides(t, nameof(OnCollisionEnter))) m |= StepMask.CollisionEnter;
            if (Overrides(t, nameof(OnTriggerEnter))) m |= StepMask.TriggerEnter;
            if (t.IsDefined(typeof(PictureOnlyAttribute), true)) m |= StepMask.PictureOnly;
            stepCache[t] = m;
            return m;
        }
    }

    static bool Overrides(Type t, string method)
    {
        Type[] args = method switch
        {
            nameof(OnAnimatorIK) => [typeof(int)],
            nameof(OnCollisionEnter) => [typeof(Collision)],
            nameof(OnTriggerEnter) => [typeof(Collider)],
            _ => Type.EmptyTypes,
        };
        var mi = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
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

    // Physics reports, after the physics step of a fixed step. Only overriding types are called.
    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnTriggerEnter(Collider other) { }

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

/// <summary>
/// On a behaviour whose frame steps (FixedUpdate, Update, LateUpdate) serve nothing but the
/// picture: while <see cref="Picture.seen"/> is off the engine does not call them. Awake,
/// Start, OnEnable and the physics reports still come. Nothing a race decides may read what
/// such a behaviour writes.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class PictureOnlyAttribute : Attribute
{
}
