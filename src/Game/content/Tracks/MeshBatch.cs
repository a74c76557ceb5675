namespace MotoCircuit.Game.content.Tracks;

/// <summary>
/// Collects triangles by material and turns them into one mesh with a submesh per material
/// used, so a whole stretch of circuit is one object and a handful of draw calls.
/// Faces are wound front-clockwise like every engine mesh (normal = cross(b - a, c - a)).
/// </summary>
internal sealed class MeshBatch
{
    sealed class Part
    {
        public readonly List<Vector3> positions = new(), normals = new();
        public readonly List<Vector2> uvs = new();
        public readonly List<Color32> colors = new();
        public readonly List<int> indices = new();
    }

    readonly Part?[] parts;

    public MeshBatch(int materialCount) => parts = new Part?[materialCount];

    Part Of(int material) => parts[material] ??= new Part();

    public int vertexCount
    {
        get
        {
            int n = 0;
            foreach (var p in parts) n += p?.positions.Count ?? 0;
            return n;
        }
    }

    public bool isEmpty => vertexCount == 0;

    public int Vertex(int material, Vector3 position, Vector3 normal, Vector2 uv, Color32 color)
    {
        var p = Of(material);
        p.positions.Add(position);
        p.normals.Add(normal);
        p.uvs.Add(uv);
        p.colors.Add(color);
        return p.positions.Count - 1;
    }

    public int Vertex(int material, Vector3 position, Vector3 normal, Vector2 uv) => Vertex(material, position, normal, uv, new Color32(255, 255, 255));

    public void Triangle(int material, int a, int b, int c)
    {
        var idx = Of(material).indices;
        idx.Add(a);
        idx.Add(b);
        idx.Add(c);
    }

    /// <summary>Two triangles over corners given clockwise as seen from the front.</summary>
    public void Quad(int material, int bl, int tl, int tr, int br)
    {
        Triangle(material, bl, tl, tr);
        Triangle(material, bl, tr, br);
    }

    /// <summary>Two triangles over a loop of corners, wound so the front is the side the first corner's normal points to.</summary>
    public void OrientedQuad(int material, int a, int b, int c, int d)
    {
        var p = Of(material);
        Vector3 pa = p.positions[a];
        if (Vector3.Dot(Vector3.Cross(p.positions[b] - pa, p.positions[c] - pa), p.normals[a]) >= 0f) Quad(material, a, b, c, d);
        else Quad(material, a, d, c, b);
    }

    /// <summary>A flat quad facing <paramref name="facing"/>, whichever order its corners come in around it.</summary>
    public void Face(int material, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 facing, Color32 color, float uScale = 1f, float vScale = 1f)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, facing) < 0f) (b, d) = (d, b);
        Vector3 unit = Vector3.Normalize(facing);
        int ia = Vertex(material, a, unit, new Vector2(0, 0), color);
        int ib = Vertex(material, b, unit, new Vector2(0, vScale), color);
        int ic = Vertex(material, c, unit, new Vector2(uScale, vScale), color);
        int id = Vertex(material, d, unit, new Vector2(uScale, 0), color);
        Quad(material, ia, ib, ic, id);
    }

    /// <summary>An upright box turned by <paramref name="yaw"/> degrees about Y; <paramref name="bottom"/> is the centre of its base.</summary>
    public void Box(int material, Vector3 bottom, Vector3 size, float yaw, Color32 color, bool withBottom = false)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Mathf.Deg2Rad);
        Vector3 x = Vector3.Transform(Vector3.UnitX, rot) * (size.X * 0.5f);
        Vector3 z = Vector3.Transform(Vector3.UnitZ, rot) * (size.Z * 0.5f);
        Vector3 y = Vector3.UnitY * size.Y;
        Vector3 c = bottom;
        Vector3 p000 = c - x - z, p100 = c + x - z, p010 = c - x + z, p110 = c + x + z;
        Face(material, p000, p010, p010 + y, p000 + y, -x, color, size.Z, size.Y);
        Face(material, p100, p110, p110 + y, p100 + y, x, color, size.Z, size.Y);
        Face(material, p000, p100, p100 + y, p000 + y, -z, color, size.X, size.Y);
        Face(material, p010, p110, p110 + y, p010 + y, z, color, size.X, size.Y);
        Face(material, p000 + y, p010 + y, p110 + y, p100 + y, Vector3.UnitY, color, size.X, size.Z);
        if (withBottom) Face(material, p000, p010, p110, p100, -Vector3.UnitY, color);
    }

    /// <summary>A cone (or a tapered prism when <paramref name="topRadius"/> is above 0) standing on <paramref name="bottom"/>, with flat-shaded sides.</summary>
    public void Cone(int material, Vector3 bottom, float radius, float height, int sides, Color32 color, float topRadius = 0f, float turn = 0f)
    {
        Vector3 apex = bottom + Vector3.UnitY * height;
        for (int k = 0; k < sides; k++)
        {
            float a0 = turn + MathF.Tau * k / sides, a1 = turn + MathF.Tau * (k + 1) / sides;
            Vector3 d0 = new(MathF.Sin(a0), 0f, MathF.Cos(a0)), d1 = new(MathF.Sin(a1), 0f, MathF.Cos(a1));
            Vector3 b0 = bottom + d0 * radius, b1 = bottom + d1 * radius;
            Vector3 outward = Vector3.Normalize(d0 + d1);
            if (topRadius <= 0f)
            {
                Vector3 n = Vector3.Normalize(outward * height + Vector3.UnitY * radius);
                int i0 = Vertex(material, b0, n, new Vector2(0, 0), color);
                int i1 = Vertex(material, b1, n, new Vector2(1, 0), color);
                int i2 = Vertex(material, apex, n, new Vector2(0.5f, 1), color);
                // Seen from outside, b0 lies right of b1 (the angle grows clockwise from above).
                if (Vector3.Dot(Vector3.Cross(b1 - b0, apex - b0), n) > 0) Triangle(material, i0, i1, i2);
                else Triangle(material, i0, i2, i1);
            }
            else
            {
                Vector3 t0 = apex + d0 * topRadius, t1 = apex + d1 * topRadius;
                Face(material, b0, t0, t1, b1, outward, color);
            }
        }
    }

    /// <summary>Joins everything into one mesh; <paramref name="materials"/> gets the material id of each submesh.</summary>
    public Mesh ToMesh(string name, out int[] materials)
    {
        var used = new List<int>();
        int total = 0;
        for (int m = 0; m < parts.Length; m++)
            if (parts[m] is { indices.Count: > 0 } p) { used.Add(m); total += p.positions.Count; }
        var pos = new Vector3[total];
        var nor = new Vector3[total];
        var uv = new Vector2[total];
        var col = new Color32[total];
        var subs = new int[used.Count][];
        int at = 0;
        for (int k = 0; k < used.Count; k++)
        {
            var p = parts[used[k]]!;
            p.positions.CopyTo(pos, at);
            p.normals.CopyTo(nor, at);
            p.uvs.CopyTo(uv, at);
            p.colors.CopyTo(col, at);
            var tri = new int[p.indices.Count];
            for (int i = 0; i < tri.Length; i++) tri[i] = p.indices[i] + at;
            subs[k] = tri;
            at += p.positions.Count;
        }
        var mesh = new Mesh(name) { vertices = pos, normals = nor, uv = uv, colors32 = col };
        for (int k = 0; k < subs.Length; k++) mesh.SetTriangles(subs[k], k);
        materials = used.ToArray();
        return mesh;
    }
}
