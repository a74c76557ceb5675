/*
 * Holds a scene object's components, its own and inherited active state, and the lookups over
 * them, while Runtime keeps the registry and makes the lifecycle calls. Construction attaches the
 * transform, puts it first in the component list and then registers the object. Adding a behaviour
 * or flipping the active state hands control to Runtime, which may run Awake, OnEnable or
 * OnDisable before the call returns. Destroying only queues work, so an object stays alive and
 * findable until Runtime.ProcessDestroys carries it out.
 */
using System.Numerics;

namespace MotoCircuit.Engine;

/// <summary>A scene object: name, tag, layer, active flag, components and one transform.</summary>
public sealed class GameObject
{
    public string name;
    public string tag = "Untagged";
    public int layer;
    public readonly Transform transform;
    internal readonly List<Component> components = new();
    bool activeSelfFlag = true;
    /// <summary>
    /// Cached result of activeSelfFlag and the parent's flag, so Runtime's per-frame test reads one
    /// field instead of climbing the parents. Destruction clears alive, not this flag, hence the
    /// two tests in activeInHierarchy.
    /// </summary>
    internal bool activeInHierarchyFlag = true;
    internal bool alive = true, destroyQueued, dontDestroyOnLoad;
    /// <summary>
    /// Taken from a Runtime counter that Reset does not restart, so the numbers keep rising across
    /// resets.
    /// </summary>
    internal readonly int creationIndex;

    public GameObject(string name = "GameObject") : this(name, new Transform()) { }

    public GameObject(string name, params Type[] componentTypes) : this(name, new Transform())
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    GameObject(string name, Transform t)
    {
        this.name = name;
        transform = t;
        transform.Attach(this);
        components.Add(transform);
        creationIndex = Runtime.Register(this);
    }

    /// <summary>Makes an object whose transform is of a derived kind (UI rect transforms).</summary>
    public static GameObject CreateWith<TTransform>(string name) where TTransform : Transform, new() => new(name, new TTransform());

    /// <summary>False once the object has been destroyed (after the end of the frame that destroyed it, or a scene load).</summary>
    public bool IsAlive => alive;

    public bool activeSelf => activeSelfFlag;
    public bool activeInHierarchy => activeInHierarchyFlag && alive;

    public Scene scene => Runtime.ActiveScene;

    public bool CompareTag(string t) => tag == t;

    /// <summary>
    /// Under an inactive parent only the object's own flag changes; behaviours hear of it once the
    /// parent becomes active.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelfFlag == value || !alive) return;
        activeSelfFlag = value;
        RefreshHierarchyActive();
    }

    internal void OnParentChanged() => RefreshHierarchyActive();

    void RefreshHierarchyActive()
    {
        bool parentActive = transform.parent == null || transform.parent.gameObject.activeInHierarchyFlag;
        bool now = activeSelfFlag && parentActive;
        // An unchanged result ends the walk, since nothing below can change either. With the
        // parent off, switching this object from off to on still gives false and stops here.
        if (now == activeInHierarchyFlag) return;
        // Set before the Runtime call, because Wake tests activeInHierarchy and would otherwise
        // skip OnEnable.
        activeInHierarchyFlag = now;
        if (now) Runtime.OnObjectActivated(this);
        else Runtime.OnObjectDeactivated(this);
        // Children come last because they read this object's updated flag.
        foreach (var child in transform.children) child.gameObject.RefreshHierarchyActive();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent((Component)(Activator.CreateInstance(type)
        ?? throw new ArgumentException($"cannot create {type.Name}")));

    /// <summary>
    /// Attaching comes first because the later steps need the owner. Outside a build scope, on an
    /// active object, Awake and OnEnable run inside this call, so values the caller sets afterwards
    /// arrive too late for them.
    /// </summary>
    Component AddComponent(Component c)
    {
        if (!alive) throw new InvalidOperationException($"'{name}' has been destroyed");
        c.Attach(this);
        components.Add(c);
        c.OnAttached();
        if (c is Behaviour b) Runtime.OnBehaviourAdded(b);
        return c;
    }

    /// <summary>
    /// Returns the first match in the order added, the transform being first. A component queued
    /// for destruction still counts until the end of the frame.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// Depth first, this object before its children. Unless includeInactive is set, an inactive
    /// object cuts off its whole branch.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts at this object itself and ignores active state.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = transform; t != null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first active object with this name, in creation order.</summary>
    public static GameObject? Find(string name) => Runtime.FindByName(name);

    public static GameObject? FindWithTag(string tag) => Runtime.FindByTag(tag);
    public static GameObject? FindGameObjectWithTag(string tag) => Runtime.FindByTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => Runtime.FindAllByTag(tag);

    /// <summary>Active behaviours of a type, in creation order.</summary>
    public static T? FindObjectOfType<T>() where T : Behaviour => Runtime.FindBehaviour<T>();

    /// <summary>Destroys the object (and its children) at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj == null || !obj.alive) return;
        // When the delay runs out, Scheduler calls this method again without one, so an object
        // destroyed meanwhile is simply skipped.
        if (delay > 0f) Scheduler.ScheduleDestroy(obj, null, delay);
        else Runtime.QueueDestroy(obj);
    }

    public static void Destroy(Component? component)
    {
        if (component == null || component.destroyed) return;
        // An object cannot lose its transform alone, so this destroys the whole object and its
        // children.
        if (component is Transform t) { Destroy(t.gameObject); return; }
        Runtime.QueueDestroy(component);
    }

    /// <summary>Keeps the object's root through scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => obj.transform.root.gameObject.dontDestroyOnLoad = true;

    public override string ToString() => name;
}
