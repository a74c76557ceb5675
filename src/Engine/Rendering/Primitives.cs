using System.Numerics;

namespace MotoCircuit.Engine;

public enum PrimitiveType { Cube, Sphere, Cylinder, Plane, Quad }

/// <summary>
/// Simple meshes made in code, centred on the origin, with normals and UVs, wound clockwise-front
/// like every other mesh. Sizes follow the usual engine defaults: a unit cube, a sphere of
/// diameter 1, a cylinder of radius 0.5 and height 2 along Y, a 10 x 10 plane facing +Y and a
/// unit quad in XY facing -Z (towards a camera that looks along +Z).
/// </summary>
public static class Primitives
{
    static readonly Mesh?[] shared = new Mesh?[5];

    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => Sphere(),
        PrimitiveType.Cylinder => Cylinder(),
        PrimitiveType.Plane => Plane(),
        PrimitiveType.Quad => Quad(),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    /// <summary>One mesh per type for the whole run, so many objects share one upload. Do not edit it.</summary>
    public static Mesh Shared(PrimitiveType type) => shared[(int)type] ??= Create(type);

    /// <summary>An object with a mesh filter and a mesh renderer showing the shared mesh of <paramref name="type"/>.</summary>
    public static GameObject CreateObject(PrimitiveType type, string name, Material? material = null)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = Shared(type);
        var r = go.AddComponent<MeshRenderer>();
        if (material != null) r.sharedMaterial = material;
        return go;
    }

    public static Mesh Cube(float size = 1f) => Box(new Vector3(size));

    public static Mesh Box(Vector3 size)
    {
        var b = new Builder(24, 36);
        Vector3 h = size * 0.5f;
        Face(b, Vector3.UnitX, Vector3.UnitY, h);
        Face(b, -Vector3.UnitX, Vector3.UnitY, h);
        Face(b, Vector3.UnitY, Vector3.UnitZ, h);
        Face(b, -Vector3.UnitY, -Vector3.UnitZ, h);
        Face(b, Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, -Vector3.UnitZ, Vector3.UnitY, h);
        return b.ToMesh("Cube");
    }

    // One box side: seen from outside (looking along -n) "right" is cross(up, forward).
    static void Face(Builder b, Vector3 n, Vector3 up, Vector3 half)
    {
        Vector3 right = Vector3.Cross(up, -n);
        Vector3 c = n * half, u = right * half, v = up * half;
        b.Quad(c - u - v, c - u + v, c + u + v, c + u - v, n);
    }

    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new Builder((rings + 1) * (segments + 1), rings * segments * 6);
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * i / rings;
            for (int j = 0; j <= segments; j++)
            {
                float phi = 2f * MathF.PI * j / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(phi));
                b.Vertex(n * radius, n, new Vector2((float)j / segments, 1f - (float)i / rings));
            }
        }
        // Seen from outside, rising j runs to the left and rising i runs down.
        int row = segments + 1;
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < segments; j++)
            {
                int tr = i * row + j, tl = tr + 1, br = tr + row, bl = br + 1;
                if (i > 0) b.Triangle(bl, tl, tr);
                if (i < rings - 1) b.Triangle(bl, tr, br);
            }
        return b.ToMesh("Sphere");
    }

    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        segments = Math.Max(3, segments);
        var b = new Builder((segments + 1) * 2 + (segments + 2) * 2, segments * 12);
        float y = height * 0.5f;
        for (int j = 0; j <= segments; j++)
        {
            float phi = 2f * MathF.PI * j / segments;
            var n = new Vector3(MathF.Sin(phi), 0f, MathF.Cos(phi));
            float u = (float)j / segments;
            b.Vertex(n * radius + new Vector3(0, -y, 0), n, new Vector2(u, 0f));
            b.Vertex(n * radius + new Vector3(0, y, 0), n, new Vector2(u, 1f));
        }
        for (int j = 0; j < segments; j++)
        {
            int br = j * 2, tr = br + 1, bl = br + 2, tl = br + 3;
            b.Quad(bl, tl, tr, br);
        }
        Cap(b, radius, y, segments, Vector3.UnitY);
        Cap(b, radius, -y, segments, -Vector3.UnitY);
        return b.ToMesh("Cylinder");
    }

    static void Cap(Builder b, float radius, float y, int segments, Vector3 n)
    {
        int centre = b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        for (int j = 0; j <= segments; j++)
        {
            float phi = 2f * MathF.PI * j / segments;
            float s = MathF.Sin(phi), c = MathF.Cos(phi);
            b.Vertex(new Vector3(s * radius, y, c * radius), n, new Vector2(0.5f + 0.5f * s, 0.5f + 0.5f * c));
        }
        for (int j = 0; j < segments; j++)
        {
            int a = centre + 1 + j;
            if (n.Y > 0) b.Triangle(centre, a, a + 1);
            else b.Triangle(centre, a + 1, a);
        }
    }

    /// <summary>A grid in XZ facing +Y; UV (0, 0) at the -X, -Z corner.</summary>
    public static Mesh Plane(float width = 10f, float length = 10f, int subdivisionsX = 10, int subdivisionsZ = 10)
    {
        int nx = Math.Max(1, subdivisionsX), nz = Math.Max(1, subdivisionsZ);
        var b = new Builder((nx + 1) * (nz + 1), nx * nz * 6);
        for (int j = 0; j <= nz; j++)
            for (int i = 0; i <= nx; i++)
            {
                float u = (float)i / nx, v = (float)j / nz;
                b.Vertex(new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * length), Vector3.UnitY, new Vector2(u, v));
            }
        // Seen from above with +Z up the screen, +X runs to the right.
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                int bl = j * (nx + 1) + i, br = bl + 1, tl = bl + nx + 1, tr = tl + 1;
                b.Quad(bl, tl, tr, br);
            }
        return b.ToMesh("Plane");
    }

    /// <summary>A rectangle in XY facing -Z.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new Builder(4, 6);
        float x = width * 0.5f, y = height * 0.5f;
        b.Quad(new Vector3(-x, -y, 0), new Vector3(-x, y, 0), new Vector3(x, y, 0), new Vector3(x, -y, 0), -Vector3.UnitZ);
        return b.ToMesh("Quad");
    }

    /// <summary>Collects vertices and triangles for a mesh.</summary>
    sealed class Builder(int vertexCapacity, int indexCapacity)
    {
        readonly List<Vector3> positions = new(vertexCapacity), normals = new(vertexCapacity);
        readonly List<Vector2> uvs = new(vertexCapacity);
        readonly List<int> indices = new(indexCapacity);

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            positions.Add(p);
            normals.Add(n);
            uvs.Add(uv);
            return positions.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
        }

        /// <summary>Corners given clockwise from the bottom left, as seen from the front.</summary>
        public void Quad(int bl, int tl, int tr, int br)
        {
            Triangle(bl, tl, tr);
            Triangle(bl, tr, br);
        }

        public void Quad(Vector3 bl, Vector3 tl, Vector3 tr, Vector3 br, Vector3 n)
        {
            int a = Vertex(bl, n, new Vector2(0, 0));
            int b = Vertex(tl, n, new Vector2(0, 1));
            int c = Vertex(tr, n, new Vector2(1, 1));
            int d = Vertex(br, n, new Vector2(1, 0));
            Quad(a, b, c, d);
        }

        public Mesh ToMesh(string name) => new(name)
        {
            vertices = positions.ToArray(),
            normals = normals.ToArray(),
            uv = uvs.ToArray(),
            triangles = indices.ToArray(),
        };
    }
}
