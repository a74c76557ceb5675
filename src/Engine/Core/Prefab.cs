using System.Numerics;

namespace MotoCircuit.Engine;

/// <summary>
/// A template object: a builder that makes a fresh copy each time. The copy's behaviours wake
/// together once the whole copy is built, so builders set values before Awake runs.
/// </summary>
public sealed class Prefab(string name, Func<GameObject> build)
{
    public string name { get; } = name;

    public GameObject Instantiate() => Make(null, null, null);
    public GameObject Instantiate(Vector3 position, Quaternion rotation) => Make(position, rotation, null);
    public GameObject Instantiate(Transform parent) => Make(null, null, parent);
    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform parent) => Make(position, rotation, parent);

    GameObject Make(Vector3? position, Quaternion? rotation, Transform? parent)
    {
        Runtime.BeginBuild();
        try
        {
            var go = build();
            if (parent != null) go.transform.SetParent(parent, false);
            if (position.HasValue) go.transform.position = position.Value;
            if (rotation.HasValue) go.transform.rotation = rotation.Value;
            return go;
        }
        finally { Runtime.EndBuild(); }
    }
}
