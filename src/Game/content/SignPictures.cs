namespace MotoCircuit.Game.content;

/// <summary>
/// The seven turn-sign pictures: a black arrow on a yellow board with a black rim, transparent
/// around it. Thick strokes and solid heads so they read at a glance at HUD sizes. Left signs
/// are exact mirrors of the right ones. Painted once and cached.
/// </summary>
public static class SignPictures
{
    public const int Size = 128;

    /// <summary>The sign names, as the sign triggers and the sign panel name them.</summary>
    public static readonly IReadOnlyList<string> Names = new[] { "right90", "left90", "left45", "right45", "zigzag", "uturnRight", "uturnLeft" };

    static readonly Dictionary<string, Texture2D> cache = new();

    public static Texture2D right90 => Get("right90");
    public static Texture2D left90 => Get("left90");
    public static Texture2D right45 => Get("right45");
    public static Texture2D left45 => Get("left45");
    public static Texture2D zigzag => Get("zigzag");
    public static Texture2D uturnRight => Get("uturnRight");
    public static Texture2D uturnLeft => Get("uturnLeft");

    public static Texture2D Get(string name)
    {
        if (cache.TryGetValue(name, out var t)) return t;
        Arrow arrow = name switch
        {
            "right90" or "left90" => Sharp,
            "right45" or "left45" => Easy,
            "zigzag" => Chicane,
            "uturnRight" or "uturnLeft" => Hairpin,
            _ => throw new ArgumentException($"no turn sign named '{name}'", nameof(name)),
        };
        bool mirror = name.StartsWith("left", StringComparison.Ordinal) || name == "uturnLeft";
        t = ContentCache.Picture("sign:" + name, () => Painter.Paint("sign " + name, Size, Size, 100f, 100f, (x, y) => Board(mirror ? 100f - x : x, y, arrow)));
        cache[name] = t;
        return t;
    }

    /// <summary>Is the design point on the arrow (design space 0..100, y down)?</summary>
    delegate bool Arrow(Vector2 p);

    const float Stroke = 7.5f;
    static readonly Color Rim = new(0.06f, 0.06f, 0.06f), Fill = new(1f, 0.8f, 0.08f);

    static Color Board(float x, float y, Arrow arrow)
    {
        var p = new Vector2(x, y);
        float d = Painter.RoundedRect(p, new Vector2(50f, 50f), new Vector2(46f, 46f), 14f);
        if (d > 0f) return Color.clear;
        if (d > -6f) return Rim;
        return arrow(p) ? Rim : Fill;
    }

    /// <summary>A head: the triangle from the base centre <paramref name="b"/> towards <paramref name="tip"/>.</summary>
    static bool Head(Vector2 p, Vector2 b, Vector2 tip)
    {
        Vector2 along = Vector2.Normalize(tip - b), across = new(-along.Y, along.X);
        return Painter.InTriangle(p, b + across * 17f, b - across * 17f, tip);
    }

    // Up, then hard right.
    static readonly Vector2[] sharpPath = { new(36f, 84f), new(36f, 42f), new(62f, 42f) };
    static bool Sharp(Vector2 p) => Painter.Polyline(p, sharpPath) < Stroke || Head(p, new(60f, 42f), new(84f, 42f));

    // Up, then off at 45 degrees.
    static readonly Vector2[] easyPath = { new(38f, 86f), new(38f, 58f), new(60f, 36f) };
    static bool Easy(Vector2 p) => Painter.Polyline(p, easyPath) < Stroke || Head(p, new(58f, 38f), new(76f, 20f));

    // Right, back left, then on up.
    static readonly Vector2[] chicanePath = { new(38f, 88f), new(38f, 74f), new(64f, 58f), new(38f, 42f), new(38f, 32f) };
    static bool Chicane(Vector2 p) => Painter.Polyline(p, chicanePath) < Stroke || Head(p, new(38f, 34f), new(38f, 10f));

    // Up, over the top to the right and back down.
    static bool Hairpin(Vector2 p)
    {
        var c = new Vector2(52f, 44f);
        const float r = 17f;
        float d = MathF.Min(Painter.Segment(p, new(35f, 86f), new(35f, 44f)), Painter.Segment(p, new(69f, 44f), new(69f, 56f)));
        if (p.Y <= c.Y) d = MathF.Min(d, MathF.Abs(Vector2.Distance(p, c) - r));
        return d < Stroke || Head(p, new(69f, 54f), new(69f, 80f));
    }
}
