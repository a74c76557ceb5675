using System.Numerics;

namespace MotoCircuit.Engine;

/// <summary>
/// Triangle geometry in CPU memory. Winding: a triangle's front is the side from which its
/// corners run clockwise, seen in our left-handed world (so its normal is cross(b - a, c - a)).
/// UV (0, 0) is the bottom-left of a picture. Arrays are held by reference: after editing one
/// in place, assign it again (or call <see cref="MarkChanged"/>) so <see cref="version"/> moves
/// and the renderer uploads the mesh again.
/// </summary>
public sealed class Mesh
{
    public string name;
    Vector3[] verts = [];
    Vector3[] norms = [];
    Vector2[] uvs = [];
    Color32[]? cols;
    int[][] subMeshes = [[]];
    Bounds box;

    public Mesh(string name = "") => this.name = name;

    /// <summary>A deep copy (an object's own editable mesh).</summary>
    public Mesh(Mesh source)
    {
        name = source.name;
        verts = (Vector3[])source.verts.Clone();
        norms = (Vector3[])source.norms.Clone();
        uvs = (Vector2[])source.uvs.Clone();
        cols = (Color32[]?)source.cols?.Clone();
        subMeshes = new int[source.subMeshes.Length][];
        for (int i = 0; i < subMeshes.Length; i++) subMeshes[i] = (int[])source.subMeshes[i].Clone();
        box = source.box;
    }

    /// <summary>
    /// A cheaper stand-in with the same submeshes, drawn instead of this mesh wherever its bounds
    /// cover fewer than <see cref="simplerBelowPixels"/> pixels of height on screen. Null: none.
    /// </summary>
    public Mesh? simpler;
    public float simplerBelowPixels = 48f;

    /// <summary>Bumped on every change; the renderer re-uploads when it differs from what it has.</summary>
    public int version { get; private set; }

    public int vertexCount => verts.Length;

    /// <summary>Setting the positions also recalculates <see cref="bounds"/>.</summary>
    public Vector3[] vertices
    {
        get => verts;
        set
        {
            verts = value ?? [];
            RecalculateBounds();
            MarkChanged();
        }
    }

    /// <summary>One per vertex, or empty (then <see cref="RecalculateNormals"/> should be called).</summary>
    public Vector3[] normals
    {
        get => norms;
        set { norms = value ?? []; MarkChanged(); }
    }

    public Vector2[] uv
    {
        get => uvs;
        set { uvs = value ?? []; MarkChanged(); }
    }

    /// <summary>Optional per-vertex colours, multiplied with the material colour; null for none.</summary>
    public Color32[]? colors32
    {
        get => cols;
        set { cols = value is { Length: > 0 } ? value : null; MarkChanged(); }
    }

    /// <summary>Per-vertex colours as floats (a converted copy); empty when the mesh has none.</summary>
    public Color[] colors
    {
        get
        {
            if (cols == null) return [];
            var result = new Color[cols.Length];
            for (int i = 0; i < cols.Length; i++) result[i] = cols[i];
            return result;
        }
        set
        {
            if (value is not { Length: > 0 }) { colors32 = null; return; }
            var c = new Color32[value.Length];
            for (int i = 0; i < value.Length; i++) c[i] = value[i];
            colors32 = c;
        }
    }

    public int subMeshCount
    {
        get => subMeshes.Length;
        set
        {
            int n = Math.Max(1, value);
            if (n == subMeshes.Length) return;
            var next = new int[n][];
            for (int i = 0; i < n; i++) next[i] = i < subMeshes.Length ? subMeshes[i] : [];
            subMeshes = next;
            MarkChanged();
        }
    }

    /// <summary>All triangles (three indices each). Setting makes the mesh a single submesh.</summary>
    public int[] triangles
    {
        get
        {
            if (subMeshes.Length == 1) return subMeshes[0];
            int total = 0;
            foreach (var s in subMeshes) total += s.Length;
            var all = new int[total];
            int at = 0;
            foreach (var s in subMeshes) { s.CopyTo(all, at); at += s.Length; }
            return all;
        }
        set
        {
            subMeshes = [Checked(value ?? [])];
            MarkChanged();
        }
    }

    public int[] GetTriangles(int submesh) => subMeshes[submesh];

    /// <summary>Sets one submesh's triangles; the submesh count grows to hold it.</summary>
    public void SetTriangles(int[] tris, int submesh)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(submesh);
        if (submesh >= subMeshes.Length) subMeshCount = submesh + 1;
        subMeshes[submesh] = Checked(tris ?? []);
        MarkChanged();
    }

    int[] Checked(int[] tris)
    {
        if (tris.Length % 3 != 0) throw new ArgumentException($"mesh '{name}': index count {tris.Length} is not a multiple of 3");
        foreach (int i in tris)
            if ((uint)i >= (uint)verts.Length)
                throw new ArgumentException($"mesh '{name}': index {i} is outside the {verts.Length} vertices (set vertices first)");
        return tris;
    }

    /// <summary>The box around the vertices, in the mesh's own space.</summary>
    public Bounds bounds
    {
        get => box;
        set => box = value;
    }

    public void RecalculateBounds()
    {
        if (verts.Length == 0) { box = default; return; }
        Vector3 lo = verts[0], hi = verts[0];
        for (int i = 1; i < verts.Length; i++)
        {
            lo = Vector3.Min(lo, verts[i]);
            hi = Vector3.Max(hi, verts[i]);
        }
        box = default;
        box.SetMinMax(lo, hi);
    }

    /// <summary>
    /// Smooth normals: each vertex gets the area-weighted sum of the faces that use it, so shared
    /// vertices round off and split vertices (cube corners) stay sharp.
    /// </summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[verts.Length];
        foreach (var tris in subMeshes)
        {
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                // Not normalised: the length is twice the area, which is the weight we want.
                Vector3 face = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
                n[a] += face;
                n[b] += face;
                n[c] += face;
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        norms = n;
        MarkChanged();
    }

    /// <summary>Tells the renderer that arrays were edited in place.</summary>
    public void MarkChanged() => version++;

    public void Clear()
    {
        verts = [];
        norms = [];
        uvs = [];
        cols = null;
        subMeshes = [[]];
        box = default;
        MarkChanged();
    }
}
