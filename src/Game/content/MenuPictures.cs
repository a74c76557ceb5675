/*
 * Paints small square icons from signed distance functions: a formula gives each point's distance
 * to a shape's edge, negative inside. Each picture property passes a key and such a formula to
 * Icon, which paints the texture on first use and afterwards returns the cached one. Box, Poly and
 * Len supply the basic shapes. The formulas combine them with Min for a union, Max for an overlap
 * and Max with a negated distance for a cut-out.
 */
namespace MotoCircuit.Game.content;

/// <summary>The menu's icons and backdrops, painted in code once and cached (white icons, tinted by their widget).</summary>
public static class MenuPictures
{
    static readonly Dictionary<string, Texture2D> cache = new();
    /// <summary>
    /// The formulas use pixel coordinates on a 96 grid with its centre at 48, so changing this
    /// alone would shift or crop the shapes instead of scaling them.
    /// </summary>
    const int S = 96;

    /// <summary>A cog: the settings bar's toggle.</summary>
    public static Texture2D Gear => Icon("gear", (x, y) =>
    {
        float dx = x - 48, dy = y - 48, r = Len(dx, dy), a = MathF.Atan2(dy, dx);
        // Eight teeth: the scaled, clamped cosine swings the outer radius between 26 and 42 with
        // steep flanks. The whole-number factor keeps the outline joined where Atan2 jumps from pi
        // to -pi.
        float teeth = 34f + 8f * Math.Clamp(MathF.Cos(a * 8f) * 3f, -1f, 1f);
        return MathF.Max(r - teeth, 13f - r);
    });

    /// <summary>A loudspeaker with two waves: the sound dialog.</summary>
    public static Texture2D Speaker => Icon("speaker", (x, y) =>
    {
        float box = Box(x, y, 20, 48, 10, 13, 2);
        float cone = Poly(x, y, [new(26, 35), new(48, 16), new(48, 80), new(26, 61)]);
        float r = Len(x - 50, y - 48), wave1 = MathF.Abs(r - 20f) - 3.5f, wave2 = MathF.Abs(r - 34f) - 3.5f;
        float right = 54f - x;
        // The waves show only right of x = 54 and inside a wedge that widens from x = 40.
        return MathF.Min(MathF.Min(box, cone), MathF.Max(MathF.Min(wave1, wave2), MathF.Max(right, MathF.Abs(y - 48) - (x - 40))));
    });

    /// <summary>A game pad: the controls dialog.</summary>
    public static Texture2D Pad => Icon("pad", (x, y) =>
    {
        float body = Box(x, y, 48, 50, 38, 20, 18);
        float cross = MathF.Min(Box(x, y, 28, 50, 10, 3, 1), Box(x, y, 28, 50, 3, 10, 1));
        float b1 = Len(x - 64, y - 44) - 4.5f, b2 = Len(x - 72, y - 54) - 4.5f;
        return MathF.Max(body, -MathF.Min(cross, MathF.Min(b1, b2)));
    });

    /// <summary>A house: back to the main menu.</summary>
    public static Texture2D Home => Icon("home", (x, y) =>
    {
        float roof = Poly(x, y, [new(48, 12), new(86, 46), new(10, 46)]);
        float walls = Box(x, y, 48, 62, 27, 22, 3);
        float door = Box(x, y, 48, 72, 8, 13, 2);
        return MathF.Max(MathF.Min(roof, walls), -door);
    });

    /// <summary>A power symbol: quit.</summary>
    public static Texture2D Power => Icon("power", (x, y) =>
    {
        float r = Len(x - 48, y - 52), ring = MathF.Abs(r - 30f) - 5f;
        float gap = Box(x, y, 48, 22, 13, 30, 0);
        float bar = Box(x, y, 48, 30, 5, 22, 5);
        return MathF.Min(MathF.Max(ring, -gap), bar);
    });

    /// <summary>Three dots: the "more" dialog.</summary>
    public static Texture2D Dots => Icon("dots", (x, y) =>
        MathF.Min(Len(x - 20, y - 48) - 9f, MathF.Min(Len(x - 48, y - 48) - 9f, Len(x - 76, y - 48) - 9f)));

    /// <summary>A question mark in a ring: help.</summary>
    public static Texture2D Help => Icon("help", (x, y) =>
    {
        float ring = MathF.Abs(Len(x - 48, y - 48) - 38f) - 4f;
        float hook = MathF.Abs(Len(x - 48, y - 38) - 13f) - 5f;
        hook = MathF.Max(hook, -MathF.Min(x - 40, 48 - y + 6));
        float stem = Box(x, y, 48, 58, 5, 7, 2);
        float dot = Len(x - 48, y - 74) - 5.5f;
        return MathF.Min(ring, MathF.Min(MathF.Min(hook, stem), dot));
    });

    /// <summary>A soft glow behind a chosen option or a lit page dot.</summary>
    public static Texture2D Dot => Icon("dotone", (x, y) => Len(x - 48, y - 48) - 40f);

    /// <summary>
    /// A cache hit skips the formula, so two pictures sharing a key would both show the first one
    /// painted.
    /// </summary>
    static Texture2D Icon(string key, Func<float, float, float> distance)
    {
        if (cache.TryGetValue(key, out var t)) return t;
        t = new Texture2D(S, S, key);
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float d = distance(x + 0.5f, y + 0.5f);
                // Turns distance into a one-pixel soft edge: d = -0.5 gives alpha 1, 0 gives 0.5
                // and 0.5 gives 0.
                t.pixels[y * S + x] = new Color(1f, 1f, 1f, Math.Clamp(0.5f - d, 0f, 1f));
            }
        t.Apply();
        cache[key] = t;
        return t;
    }

    static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);

    /// <summary>
    /// hx and hy are half sizes. With Pad's body, the point (88, 50) gives qx = 20 and qy = -2, so
    /// 20 - 18 = 2 outside the edge at x = 86.
    /// </summary>
    static float Box(float x, float y, float cx, float cy, float hx, float hy, float r)
    {
        r = MathF.Min(r, MathF.Min(hx, hy));
        float qx = MathF.Abs(x - cx) - (hx - r), qy = MathF.Abs(y - cy) - (hy - r);
        return Len(MathF.Max(qx, 0f), MathF.Max(qy, 0f)) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    static float Poly(float x, float y, Vector2[] p)
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
        {
            d = MathF.Min(d, Painter.Segment(new Vector2(x, y), p[j], p[i]));
            // An odd number of edges crossed to the right means inside. Edges whose ends lie on
            // the same side of y are skipped, which also keeps the division from meeting a zero
            // height.
            if ((p[i].Y > y) != (p[j].Y > y) && x < (p[j].X - p[i].X) * (y - p[i].Y) / (p[j].Y - p[i].Y) + p[i].X) inside = !inside;
        }
        return inside ? -d : d;
    }
}
