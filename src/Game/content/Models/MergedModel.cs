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
        merged.simpler = Clustered(merged, SimplerCell, name + " simpler");
        // The bike stands about 2.6 units tall in its bounds: below this the snapping stays near a pixel or two.
        merged.simplerBelowPixels = 110f;
        return merged;
    }

    /// <summary>The grid step of the far bake's cheaper copy: ten centimetres, a pixel or two where it is drawn.</summary>
    public const float SimplerCell = 0.1f;

    /// <summary>
    /// A one-submesh coloured mesh with its vertices snapped together on a grid of
    /// <paramref name="cell"/> units: vertices of one colour in one cell become one (at their mean,
    /// with their mean normal), and triangles that collapse are dropped. Small detail merges
    /// away while the outline and the colours stay.
    /// </summary>
    public static Mesh Clustered(Mesh mesh, float cell, string name)
    {
        var v = mesh.vertices;
        var n = mesh.normals;
        var c = mesh.colors32;
        var clusters = new Dictionary<(int, int, int, uint), int>();
        var sums = new List<Vector3>();
        var normals = new List<Vector3>();
        var counts = new List<int>();
        var colours = new List<Color32>();
        var of = new int[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            Color32 col = c != null && c.Length == v.Length ? c[i] : new Color32(255, 255, 255);
            var key = ((int)MathF.Floor(v[i].X / cell), (int)MathF.Floor(v[i].Y / cell), (int)MathF.Floor(v[i].Z / cell),
                (uint)(col.r | col.g << 8 | col.b << 16 | col.a << 24));
            if (!clusters.TryGetValue(key, out int k))
            {
                clusters[key] = k = sums.Count;
                sums.Add(Vector3.Zero);
                normals.Add(Vector3.Zero);
                counts.Add(0);
                colours.Add(col);
            }
            sums[k] += v[i];
            normals[k] += n.Length == v.Length ? n[i] : Vector3.UnitY;
            counts[k]++;
            of[i] = k;
        }
        var pos = new Vector3[sums.Count];
        var nor = new Vector3[sums.Count];
        for (int k = 0; k < pos.Length; k++)
        {
            pos[k] = sums[k] / counts[k];
            nor[k] = normals[k].LengthSquared() > 1e-12f ? Vector3.Normalize(normals[k]) : Vector3.UnitY;
        }
        var t = mesh.triangles;
        var kept = new List<int>(t.Length);
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = of[t[i]], b = of[t[i + 1]], d = of[t[i + 2]];
            if (a == b || b == d || a == d) continue;
            kept.Add(a);
            kept.Add(b);
            kept.Add(d);
        }
        var result = new Mesh(name) { vertices = pos, normals = nor, colors32 = colours.ToArray() };
        result.triangles = kept.ToArray();
        return result;
    }
}
