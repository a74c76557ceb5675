namespace MotoCircuit.Game.content.Models;

/// <summary>
/// Bakes a posed model into one mesh of one submesh, each vertex coloured by its material, so
/// a far model costs one draw instead of one per part and material.
/// </summary>
public static class MergedModel
{
    /// <summary>
    /// Every drawn renderer under <paramref name="space"/> as it stands now, in the space of
    /// <paramref name="space"/>. Draw the result with a white material: the colours are in the vertices.
    /// </summary>
    public static Mesh Bake(Transform space, string name)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var cols = new List<Color32>();
        var tris = new List<int>();
        Matrix4x4.Invert(space.localToWorldMatrix, out var toSpace);
        foreach (var r in space.GetComponentsInChildren<MeshRenderer>(true))
        {
            var mesh = r.GetComponent<MeshFilter>()?.sharedMesh;
            if (mesh == null || !r.enabled) continue;
            var m = r.transform.localToWorldMatrix * toSpace;
            var v = mesh.vertices;
            var n = mesh.normals;
            var mats = r.sharedMaterials;
            for (int sm = 0; sm < mesh.subMeshCount; sm++)
            {
                var t = mesh.GetTriangles(sm);
                if (t.Length == 0) continue;
                var mat = mats[Math.Min(sm, mats.Length - 1)];
                var c = mat?.color ?? Color.white;
                // Opaque at a distance: a see-through screen reads as its tint.
                var c32 = new Color32((byte)Math.Clamp(c.r * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.g * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.b * 255f + 0.5f, 0f, 255f), 255);
                // Vertices are copied per submesh: a vertex shared by two slots needs two colours.
                var map = new Dictionary<int, int>();
                foreach (int i in t)
                {
                    if (!map.TryGetValue(i, out int k))
                    {
                        k = verts.Count;
                        map[i] = k;
                        verts.Add(Vector3.Transform(v[i], m));
                        norms.Add(n.Length == v.Length ? Vector3.Normalize(Vector3.TransformNormal(n[i], m)) : Vector3.UnitY);
                        cols.Add(c32);
                    }
                    tris.Add(k);
                }
            }
        }
        var merged = new Mesh(name)
        {
            vertices = verts.ToArray(),
            normals = norms.ToArray(),
            colors32 = cols.ToArray(),
        };
        merged.triangles = tris.ToArray();
        return merged;
    }
}
