namespace MotoCircuit.Engine;

/// <summary>A piece of a scene object: a transform, a behaviour, a collider, a widget...</summary>
public abstract class Component
{
    internal GameObject? owner;
    internal bool destroyed;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("component is not attached");
    public Transform transform => gameObject.transform;

    public string name
    {
        get => gameObject.name;
        set => gameObject.name = value;
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    /// <summary>False once this component or its object has been destroyed.</summary>
    public bool IsAlive => !destroyed && owner is { IsAlive: true };

    public bool CompareTag(string t) => gameObject.tag == t;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    internal void Attach(GameObject go) => owner = go;
    internal bool IsAttached => owner != null;

    /// <summary>Called right after the component joins its object, before any lifecycle call.</summary>
    internal virtual void OnAttached() { }

    /// <summary>Engine-side clean-up when the component goes away (physics bodies, audio voices...).</summary>
    internal virtual void OnRemoved() { }

    // Engine-wide operations, reachable from any component the way game code expects.
    public static void Destroy(GameObject? obj, float delay = 0f) => GameObject.Destroy(obj, delay);
    public static void Destroy(Component? component) => GameObject.Destroy(component);
    public static void DontDestroyOnLoad(GameObject obj) => GameObject.DontDestroyOnLoad(obj);
    public static GameObject Instantiate(Prefab prefab) => prefab.Instantiate();
    public static GameObject Instantiate(Prefab prefab, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) => prefab.Instantiate(position, rotation);
    public static GameObject Instantiate(Prefab prefab, Transform parent) => prefab.Instantiate(parent);

    /// <summary>Presence test for optional references: not null and not destroyed.</summary>
    public static bool IsPresent(Component? c) => c is { IsAlive: true };
    public static bool IsPresent(GameObject? g) => g is { IsAlive: true };
}
