namespace MotoCircuit.Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    Mesh? shared;
    Mesh? instance;

    /// <summary>The mesh as assigned, possibly shared with other objects.</summary>
    public Mesh? sharedMesh
    {
        get => shared;
        set => shared = value;
    }

    /// <summary>
    /// This object's own mesh: a shared mesh is copied on first read so editing it changes only
    /// this object. A mesh assigned here counts as the object's own.
    /// </summary>
    public Mesh? mesh
    {
        get
        {
            if (shared == null) return null;
            if (instance != shared) instance = shared = new Mesh(shared);
            return instance;
        }
        set => instance = shared = value;
    }
}

/// <summary>Draws something with materials; drawn only when enabled, its object is active and its layer is in a camera's culling mask.</summary>
public abstract class Renderer : Component
{
    Material?[] shared = [null];
    Material?[] instances = [null];

    public bool enabled { get; set; } = true;

    /// <summary>The first material as assigned, possibly shared with other renderers; null draws plain white.</summary>
    public Material? sharedMaterial
    {
        get => shared[0];
        set
        {
            shared[0] = value;
            instances[0] = null;
        }
    }

    /// <summary>One material per submesh (the last one repeats for extra submeshes).</summary>
    public Material?[] sharedMaterials
    {
        get => (Material?[])shared.Clone();
        set
        {
            shared = value is { Length: > 0 } ? (Material?[])value.Clone() : [null];
            instances = new Material?[shared.Length];
        }
    }

    /// <summary>This renderer's own first material: copied from the shared one on first read, so a colour change tints only this object.</summary>
    public Material material
    {
        get => Own(0);
        set => sharedMaterial = value;
    }

    public Material[] materials
    {
        get
        {
            var result = new Material[shared.Length];
            for (int i = 0; i < result.Length; i++) result[i] = Own(i);
            return result;
        }
        set => sharedMaterials = value;
    }

    Material Own(int i)
    {
        var current = shared[i];
        if (current != null && current == instances[i]) return current;
        var copy = current == null ? new Material("Default") : new Material(current);
        shared[i] = instances[i] = copy;
        return copy;
    }

    public int materialCount => shared.Length;

    /// <summary>The material for a submesh without copying anything (the host reads this).</summary>
    public Material? GetSharedMaterial(int submesh) => shared[Math.Min(submesh, shared.Length - 1)];

    /// <summary>True when the renderer should be drawn at all this frame (before camera culling).</summary>
    public bool isDrawable => enabled && IsAlive && gameObject.activeInHierarchy;

    /// <summary>The world-space box around what is drawn.</summary>
    public abstract Bounds bounds { get; }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>.</summary>
public sealed class MeshRenderer : Renderer, IRegistered
{
    static readonly Registry<MeshRenderer> registry = new();
    MeshFilter? filter;

    int IRegistered.RegistryIndex { get; set; } = -1;

    /// <summary>Every mesh renderer that exists, drawable or not, in no particular order.</summary>
    public static ReadOnlySpan<MeshRenderer> all => registry.Span;

    internal override void OnAttached() => registry.Add(this);
    internal override void OnRemoved() => registry.Remove(this);
    internal static void ResetAll() => registry.Clear();

    /// <summary>The object's mesh filter (looked up once and remembered).</summary>
    public MeshFilter? meshFilter
    {
        get
        {
            if (filter == null || !filter.IsAlive) filter = gameObject.GetComponent<MeshFilter>();
            return filter;
        }
    }

    public override Bounds bounds
    {
        get
        {
            var m = meshFilter?.sharedMesh;
            return m == null ? new Bounds(transform.position, default) : m.bounds.Transformed(transform.localToWorldMatrix);
        }
    }
}
