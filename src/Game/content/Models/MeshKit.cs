namespace MotoCircuit.Game.content.Models;

/// <summary>
/// One cross-section of a loft: an ellipse (or, with a higher <see cref="power"/>, a rounded
/// box) around <see cref="centre"/> spanned by two perpendicular unit axes.
/// </summary>
public readonly record struct Ring(Vector3 centre, Vector3 axisA, Vector3 axisB, float ra, float rb, float power = 2f)
{
    /// <summary>A section across the Z axis (bodywork running front to back): A is X, B is Y.</summary>
    public static Ring AlongZ(float z, float y, float rx, float ry, float power = 2f, float x = 0f) =>
        new(new Vector3(x, y, z), Vector3.UnitX, Vector3.UnitY, rx, ry, power);

    /// <summary>A section across the Y axis (limbs and torso): A is X, B is Z.</summary>
    public static Ring AlongY(float y, float rx, float rz, float power = 2f, float z = 0f, float x = 0f) =>
        new(new Vector3(x, y, z), Vector3.UnitX, Vector3.UnitZ, rx, rz, power);

    /// <summary>A section across the path direction <paramref name="along"/> (pipes, bars, arms).</summary>
    public static Ring Across(Vector3 centre, Vector3 along, float ra, float rb, float power = 2f)
    {
        Vector3 t = Vector3.Normalize(along);
        Vector3 hint = MathF.Abs(t.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        Vector3 a = Vector3.Normalize(Vector3.Cross(hint, t));
        Vector3 b = Vector3.Cross(t, a);
        return new Ring(centre, a, b, ra, rb, power);
    }
}

/// <summary>
/// Collects simple closed solids into one mesh, one submesh per material slot, so a rigid piece
/// of a model costs one object. Every triangle is turned to face away from the inside of its
/// solid, which keeps the engine's clockwise-front winding without care at each call, also
/// under mirroring <see cref="transform"/>s. Shared vertices shade smooth, split ones sharp.
/// </summary>
public sealed class MeshKit
{
    readonly List<Vector3> positions = new();
    readonly List<int>[] slots;

    /// <summary>The submesh that new triangles go to.</summary>
    public int slot;
    /// <summary>Applied to every point added from now on (place or mirror a part).</summary>
    public Matrix4x4 transform = Matrix4x4.Identity;

    public MeshKit(int slotCount)
    {
        slots = new List<int>[Math.Max(1, slotCount)];
        for (int i = 0; i < slots.Length; i++) slots[i] = new List<int>();
    }

    public int triangleCount
    {
        get
        {
            int n = 0;
            foreach (var s in slots) n += s.Count;
            return n / 3;
        }
    }

    /// <summary>The transform that mirrors points left to right (X to -X), for the other side of a symmetric part.</summary>
    public static Matrix4x4 MirrorX => Matrix4x4.CreateScale(-1f, 1f, 1f);

    int Vertex(Vector3 p)
    {
        positions.Add(Vector3.Transform(p, transform));
        return positions.Count - 1;
    }

    Vector3 Point(Vector3 p) => Vector3.Transform(p, transform);

    /// <summary>A triangle of existing vertices, facing away from <paramref name="inside"/> (already transformed).</summary>
    void Triangle(int a, int b, int c, Vector3 inside)
    {
        Vector3 pa = positions[a], pb = positions[b], pc = positions[c];
        Vector3 n = Vector3.Cross(pb - pa, pc - pa);
        if (Vector3.Dot(n, (pa + pb + pc) / 3f - inside) < 0f) (b, c) = (c, b);
        var s = slots[slot];
        s.Add(a);
        s.Add(b);
        s.Add(c);
    }

    void Quad(int a, int b, int c, int d, Vector3 inside)
    {
        Triangle(a, b, c, inside);
        Triangle(a, c, d, inside);
    }

    static float Shape(float t, float power) => power == 2f ? t : MathF.CopySign(MathF.Pow(MathF.Abs(t), 2f / power), t);

    static Vector3 OnRing(in Ring r, float angle) =>
        r.centre + r.axisA * (r.ra * Shape(MathF.Cos(angle), r.power)) + r.axisB * (r.rb * Shape(MathF.Sin(angle), r.power));

    /// <summary>
    /// A skin through the rings in order, closed around, capped flat at the ends when asked.
    /// <paramref name="bandSlots"/> optionally gives the slot of each band between two rings
    /// (a helmet stripe, a boot top) without splitting the smooth skin.
    /// </summary>
    public void Loft(ReadOnlySpan<Ring> rings, int sides, bool capStart = true, bool capEnd = true, ReadOnlySpan<int> bandSlots = default)
    {
        if (rings.Length < 2) throw new ArgumentException("a loft needs two rings or more");
        int first = positions.Count;
        for (int i = 0; i < rings.Length; i++)
            for (int k = 0; k < sides; k++)
                Vertex(OnRing(rings[i], MathF.Tau * k / sides));
        int keep = slot;
        for (int i = 0; i + 1 < rings.Length; i++)
        {
            if (i < bandSlots.Length) slot = bandSlots[i];
            Vector3 inside = Point((rings[i].centre + rings[i + 1].centre) * 0.5f);
            int row = first + i * sides, next = row + sides;
            for (int k = 0; k < sides; k++)
            {
                int k1 = (k + 1) % sides;
                Quad(row + k, row + k1, next + k1, next + k, inside);
            }
        }
        slot = keep;
        if (capStart) Cap(rings[0], rings[1].centre, sides);
        if (capEnd) Cap(rings[^1], rings[^2].centre, sides);
    }

    void Cap(in Ring r, Vector3 towardsInside, int sides)
    {
        // A cap is a fan of its own vertices so the edge stays sharp. The inside reference sits
        // just behind the cap, not at the far ring, which may lie off to one side.
        Vector3 inside = Point(r.centre + (towardsInside - r.centre) * 0.05f);
        int centre = Vertex(r.centre);
        int start = positions.Count;
        for (int k = 0; k < sides; k++) Vertex(OnRing(r, MathF.Tau * k / sides));
        for (int k = 0; k < sides; k++) Triangle(centre, start + k, start + (k + 1) % sides, inside);
    }

    /// <summary>A round pipe through the points (bars, exhaust pipes, struts).</summary>
    public void Tube(ReadOnlySpan<Vector3> points, float radius, int sides, bool caps = true)
    {
        Span<Ring> rings = points.Length <= 16 ? stackalloc Ring[points.Length] : new Ring[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            Vector3 along = i == 0 ? points[1] - points[0]
                : i == points.Length - 1 ? points[i] - points[i - 1]
                : Vector3.Normalize(points[i] - points[i - 1]) + Vector3.Normalize(points[i + 1] - points[i]);
            rings[i] = Ring.Across(points[i], along, radius, radius);
        }
        // Keep one reference axis along the pipe so its skin does not twist at bends.
        for (int i = 1; i < rings.Length; i++)
        {
            Vector3 t = Vector3.Normalize(Vector3.Cross(rings[i].axisA, rings[i].axisB));
            Vector3 a = rings[i - 1].axisA - t * Vector3.Dot(rings[i - 1].axisA, t);
            if (a.LengthSquared() < 1e-8f) continue;
            a = Vector3.Normalize(a);
            rings[i] = rings[i] with { axisA = a, axisB = Vector3.Cross(t, a) };
        }
        Loft(rings, sides, caps, caps);
    }

    /// <summary>A box along the kit's axes, flat shaded.</summary>
    public void Box(Vector3 centre, Vector3 size)
    {
        Vector3 h = size * 0.5f;
        Vector3 inside = Point(centre);
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                Vector3 n = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
                Vector3 u = axis == 0 ? Vector3.UnitY : axis == 1 ? Vector3.UnitZ : Vector3.UnitX;
                Vector3 v = Vector3.Cross(n, u);
                Vector3 c = centre + n * (sign * Vector3.Dot(n, h));
                Vector3 du = u * Vector3.Dot(u, h), dv = v * Vector3.Dot(v, h);
                int a = Vertex(c - du - dv), b = Vertex(c + du - dv), cc = Vertex(c + du + dv), d = Vertex(c - du + dv);
                Quad(a, b, cc, d, inside);
            }
    }

    /// <summary>
    /// Spins a closed outline around the X axis (wheels): each point is (distance along X,
    /// radius). <paramref name="smooth"/> shares vertices between the outline's edges.
    /// </summary>
    public void Revolve(ReadOnlySpan<Vector2> outline, int segments, float centreX, bool smooth)
    {
        int n = outline.Length;
        float meanR = 0f;
        foreach (var p in outline) meanR += p.Y;
        meanR /= n;
        if (smooth)
        {
            int first = positions.Count;
            for (int s = 0; s < segments; s++)
                for (int i = 0; i < n; i++) Vertex(Around(outline[i], s, segments));
            for (int s = 0; s < segments; s++)
            {
                int s1 = (s + 1) % segments;
                Vector3 inside = Point(Around(new Vector2(centreX, meanR), s, segments, 0.5f));
                for (int i = 0; i < n; i++)
                {
                    int i1 = (i + 1) % n;
                    Quad(first + s * n + i, first + s * n + i1, first + s1 * n + i1, first + s1 * n + i, inside);
                }
            }
            return;
        }
        for (int i = 0; i < n; i++)
        {
            Vector2 p0 = outline[i], p1 = outline[(i + 1) % n];
            int first = positions.Count;
            for (int s = 0; s < segments; s++)
            {
                Vertex(Around(p0, s, segments));
                Vertex(Around(p1, s, segments));
            }
            for (int s = 0; s < segments; s++)
            {
                int s1 = (s + 1) % segments;
                Vector3 inside = Point(Around(new Vector2(centreX, meanR), s, segments, 0.5f));
                Quad(first + s * 2, first + s * 2 + 1, first + s1 * 2 + 1, first + s1 * 2, inside);
            }
        }
    }

    static Vector3 Around(Vector2 p, int s, int segments, float half = 0f)
    {
        float a = MathF.Tau * (s + half) / segments;
        return new Vector3(p.X, p.Y * MathF.Cos(a), p.Y * MathF.Sin(a));
    }

    /// <summary>The mesh, with smooth normals over shared vertices and UVs projected from the side.</summary>
    public Mesh ToMesh(string name)
    {
        var verts = positions.ToArray();
        var uv = new Vector2[verts.Length];
        for (int i = 0; i < verts.Length; i++) uv[i] = new Vector2(verts[i].Z * 0.5f + 0.5f, verts[i].Y);
        var mesh = new Mesh(name) { vertices = verts, uv = uv };
        for (int i = 0; i < slots.Length; i++) mesh.SetTriangles(slots[i].ToArray(), i);
        mesh.RecalculateNormals();
        return mesh;
    }
}
