namespace MotoCircuit.Game.content;

/// <summary>
/// Paints pictures from a shape function over a design space of any units (x right, y down),
/// averaging several samples per pixel so edges stay clean when the picture is shown small.
/// </summary>
internal static class Painter
{
    public static Texture2D Paint(string name, int width, int height, float designWidth, float designHeight, Func<float, float, Color> shade, int samples = 4)
    {
        var t = new Texture2D(width, height, name);
        float sx = designWidth / width, sy = designHeight / height, inv = 1f / (samples * samples);
        for (int py = 0; py < height; py++)
            for (int px = 0; px < width; px++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int j = 0; j < samples; j++)
                    for (int i = 0; i < samples; i++)
                    {
                        var c = shade((px + (i + 0.5f) / samples) * sx, (py + (j + 0.5f) / samples) * sy);
                        // Weight by alpha so transparent samples do not darken an edge.
                        r += c.r * c.a;
                        g += c.g * c.a;
                        b += c.b * c.a;
                        a += c.a;
                    }
                var o = a > 0f ? new Color(r / a, g / a, b / a, a * inv) : Color.clear;
                t.SetPixel(px, py, o);
            }
        t.Apply();
        return t;
    }

    /// <summary>Distance from p to the segment a-b.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Distance from p to a polyline.</summary>
    public static float Polyline(Vector2 p, ReadOnlySpan<Vector2> points)
    {
        float d = float.MaxValue;
        for (int i = 0; i + 1 < points.Length; i++) d = MathF.Min(d, Segment(p, points[i], points[i + 1]));
        return d;
    }

    /// <summary>True inside the triangle a-b-c (either winding).</summary>
    public static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Edge(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        float e0 = Edge(p, a, b), e1 = Edge(p, b, c), e2 = Edge(p, c, a);
        return (e0 >= 0 && e1 >= 0 && e2 >= 0) || (e0 <= 0 && e1 <= 0 && e2 <= 0);
    }

    /// <summary>Signed distance to a rounded rectangle (negative inside).</summary>
    public static float RoundedRect(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        Vector2 q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }
}
