namespace MotoCircuit.Game.content;

/// <summary>
/// Pictures of the race HUD, painted in code from distance fields (soft one-pixel edges) and
/// cached by their parameters. Icons are white on clear so a widget's colour tints them;
/// panels and faces carry their own colours and are drawn with a white widget colour.
/// </summary>
public static class HudPictures
{
    static readonly Dictionary<string, Texture2D> cache = new();

    /// <summary>Tachometer sweep: 0 RPM at 175 degrees (counter-clockwise from east), 5300 RPM at -90.</summary>
    public const float DialZeroAngle = 175f, DialFullAngle = -90f;

    /// <summary>Where the red zone of the dial starts, in RPM.</summary>
    public const float DialRedFrom = 4500f;

    /// <summary>Screen angle (degrees, counter-clockwise from east) that the needle points at for an RPM.</summary>
    public static float DialAngle(float rpm) => DialZeroAngle - Math.Clamp(rpm, 0f, 5300f) / 20f;

    /// <summary>A rounded panel with a border and a slight top sheen, painted at its widget size.</summary>
    public static Texture2D Panel(int w, int h, int radius, Color fill, Color border, float borderWidth = 2f) =>
        CachedLater($"panel{w}x{h}r{radius}{fill}{border}{borderWidth}", w, h, "panel", () => Paint("panel", w, h, (x, y) =>
        {
            float d = RoundBox(x, y, w * 0.5f, h * 0.5f, w * 0.5f, h * 0.5f, radius);
            float inside = Cover(d);
            if (inside <= 0f) return Color.clear;
            float sheen = 1f + 0.12f * MathF.Max(0f, 1f - y / (h * 0.45f));
            Color f = new(Math.Min(1f, fill.r * sheen), Math.Min(1f, fill.g * sheen), Math.Min(1f, fill.b * sheen), fill.a);
            float ring = borderWidth > 0f ? Cover(d + borderWidth) : 1f; // 1 inside the border's inner edge
            Color c = Color.Lerp(border, f, ring);
            return c.WithAlpha(c.a * inside);
        }));

    /// <summary>A round touch button: translucent face, a bright ring and a darker rim.</summary>
    public static Texture2D Disc(int size, Color face, Color ring) =>
        Cached($"disc{size}{face}{ring}", () => Paint("disc", size, size, (x, y) =>
        {
            float r = size * 0.5f - 1f;
            float d = Length(x - size * 0.5f, y - size * 0.5f) - r;
            float inside = Cover(d);
            if (inside <= 0f) return Color.clear;
            float ringW = MathF.Max(3f, size * 0.035f);
            float onRing = Cover(d + ringW) < 1f ? 1f - Cover(d + ringW) : 0f;
            float shade = 1f - 0.25f * (y / size);
            Color f = new(face.r * shade, face.g * shade, face.b * shade, face.a);
            Color c = Color.Lerp(f, ring, onRing);
            return c.WithAlpha(c.a * inside);
        }));

    /// <summary>A map dot: white (the widget's colour tints it) inside a dark rim that keeps it readable on any ground.</summary>
    public static Texture2D Dot(int size) =>
        Cached($"dot{size}", () => Paint("dot", size, size, (x, y) =>
        {
            float d = Length(x - size * 0.5f, y - size * 0.5f) - (size * 0.5f - 1f);
            float inside = Cover(d);
            if (inside <= 0f) return Color.clear;
            float face = Cover(d + MathF.Max(1.5f, size * 0.14f));
            Color c = Color.Lerp(new Color(0.05f, 0.05f, 0.05f, 0.9f), Color.white, face);
            return c.WithAlpha(c.a * inside);
        }));

    /// <summary>White arrow head (a solid, rounded triangle) pointing the given way.</summary>
    public static Texture2D Arrow(ArrowWay way) => Cached("arrow" + way, () =>
    {
        const int s = 128;
        Vector2[] tri = way switch
        {
            ArrowWay.Left => [new(30, 64), new(96, 22), new(96, 106)],
            ArrowWay.Right => [new(98, 64), new(32, 22), new(32, 106)],
            ArrowWay.Up => [new(64, 26), new(22, 94), new(106, 94)],
            _ => [new(64, 102), new(22, 34), new(106, 34)],
        };
        return Paint("arrow", s, s, (x, y) => Color.white.WithAlpha(Cover(Polygon(x, y, tri) - 6f)));
    });

    /// <summary>White lightning bolt (nitro).</summary>
    public static Texture2D Bolt => Cached("bolt", () =>
    {
        Vector2[] p = [new(74, 8), new(30, 70), new(58, 70), new(46, 120), new(98, 50), new(68, 50), new(86, 8)];
        return Paint("bolt", 128, 128, (x, y) => Color.white.WithAlpha(Cover(Polygon(x, y, p) - 1.5f)));
    });

    /// <summary>White pause sign: two rounded bars.</summary>
    public static Texture2D PauseBars => Cached("pause", () => Paint("pause", 128, 128, (x, y) =>
    {
        float a = RoundBox(x, y, 44, 64, 14, 42, 6), b = RoundBox(x, y, 84, 64, 14, 42, 6);
        return Color.white.WithAlpha(Cover(MathF.Min(a, b)));
    }));

    /// <summary>White camera: body, viewfinder bump and a lens ring.</summary>
    public static Texture2D CameraIcon => Cached("camera", () => Paint("camera", 128, 128, (x, y) =>
    {
        float body = MathF.Min(RoundBox(x, y, 64, 70, 46, 30, 10), RoundBox(x, y, 52, 36, 16, 8, 3));
        float lensR = Length(x - 64, y - 70);
        float withHole = MathF.Max(body, 21f - lensR); // the lens ring is cut out of the body
        float shape = MathF.Min(withHole, lensR - 12f);
        return Color.white.WithAlpha(Cover(shape));
    }));

    /// <summary>White ring for the hand brake sign (the "P" is a text over it).</summary>
    public static Texture2D BrakeRing => Cached("brakering", () => Paint("brakering", 128, 128, (x, y) =>
    {
        float r = Length(x - 64, y - 64);
        float ring = MathF.Abs(r - 44f) - 6f;
        // Two short arcs outside the ring, as on a dashboard brake lamp.
        float side = MathF.Abs(r - 58f) - 3.5f;
        float ang = MathF.Abs(MathF.Atan2(y - 64, x - 64));
        float arcs = MathF.Max(side, (MathF.Min(ang, MathF.PI - ang) - 0.55f) * 58f);
        return Color.white.WithAlpha(Cover(MathF.Min(ring, arcs)));
    }));

    /// <summary>White play sign in a rounded frame (watch a video to double the reward).</summary>
    public static Texture2D VideoIcon => Cached("video", () =>
    {
        Vector2[] tri = [new(52, 42), new(52, 86), new(88, 64)];
        return Paint("video", 128, 128, (x, y) =>
        {
            float frame = MathF.Abs(RoundBox(x, y, 64, 64, 50, 38, 12)) - 5f;
            return Color.white.WithAlpha(Cover(MathF.Min(frame, Polygon(x, y, tri) - 2f)));
        });
    });

    /// <summary>White five-pointed star (rate the game).</summary>
    public static Texture2D Star => Cached("star", () =>
    {
        var p = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? 56f : 23f;
            p[i] = new Vector2(64 + r * MathF.Cos(a), 68 + r * MathF.Sin(a));
        }
        return Paint("star", 128, 128, (x, y) => Color.white.WithAlpha(Cover(Polygon(x, y, p) - 1f)));
    });

    /// <summary>
    /// The tachometer face: a translucent disc, a sweep band from 0 to 5300 RPM with the red
    /// zone at its end, a tick every 500 RPM (long ones every 1000). The digits are texts.
    /// </summary>
    public static Texture2D TachometerDial => Cached("dial", () =>
    {
        const int s = 256;
        const float c = s * 0.5f, outer = 124f, bandOut = 114f, bandIn = 104f;
        return Paint("dial", s, s, (x, y) =>
        {
            float dx = x - c, dy = c - y; // y up, like the screen angles
            float r = Length(dx, dy);
            float bg = Cover(r - outer);
            if (bg <= 0f) return Color.clear;
            Color col = new(0.03f, 0.04f, 0.07f, 0.72f);
            // Outer rim.
            col = Over(col, new Color(0.55f, 0.6f, 0.7f, 0.9f), Cover(MathF.Abs(r - outer + 2f) - 1.5f));
            float ang = MathF.Atan2(dy, dx) * (180f / MathF.PI);
            float inSweep = SweepCover(ang, r);
            if (inSweep > 0f)
            {
                float band = Cover(MathF.Max(r - bandOut, bandIn - r));
                float rpm = (DialZeroAngle - ang) * 20f;
                Color bandCol = rpm >= DialRedFrom ? new Color(0.95f, 0.15f, 0.12f) : new Color(0.85f, 0.88f, 0.95f, 0.35f);
                col = Over(col, bandCol, band * inSweep);
            }
            // Ticks: the distance to the nearest tick segment.
            float best = float.MaxValue;
            bool major = false;
            for (int k = 0; k <= 10; k++)
            {
                float a = (DialZeroAngle - k * 25f) * (MathF.PI / 180f);
                bool big = k % 2 == 0;
                float len = big ? 24f : 13f;
                float d = Segment(dx, dy, MathF.Cos(a) * bandOut, MathF.Sin(a) * bandOut,
                    MathF.Cos(a) * (bandOut - len), MathF.Sin(a) * (bandOut - len)) - (big ? 2.4f : 1.4f);
                if (d < best) { best = d; major = big; }
            }
            float aEnd = DialFullAngle * (MathF.PI / 180f);
            float dEnd = Segment(dx, dy, MathF.Cos(aEnd) * bandOut, MathF.Sin(aEnd) * bandOut,
                MathF.Cos(aEnd) * (bandOut - 24f), MathF.Sin(aEnd) * (bandOut - 24f)) - 2.4f;
            if (dEnd < best) { best = dEnd; major = true; }
            col = Over(col, major ? Color.white : new Color(0.8f, 0.84f, 0.9f), Cover(best));
            return col.WithAlpha(col.a * bg);
        });
    });

    /// <summary>
    /// The rev needle, pointing east from its hub; the hub sits at <see cref="NeedleHub"/> of
    /// the picture's width so the widget's pivot can be put there.
    /// </summary>
    public static Texture2D Needle => Cached("needle", () =>
    {
        const int w = 160, h = 32;
        Vector2[] blade = [new(6, 16), new(w * NeedleHub, 9), new(w - 3, 15), new(w - 3, 17), new(w * NeedleHub, 23)];
        return Paint("needle", w, h, (x, y) =>
        {
            float hub = Length(x - w * NeedleHub, y - 16f) - 11f;
            float bladeD = Polygon(x, y, blade);
            Color col = Over(new Color(1f, 0.32f, 0.1f, Cover(bladeD)), new Color(0.18f, 0.2f, 0.24f), Cover(hub));
            col = Over(col, new Color(0.75f, 0.78f, 0.85f), Cover(MathF.Abs(hub + 1.5f) - 1.2f));
            return col;
        });
    });

    /// <summary>Fraction of the needle picture's width where its hub is.</summary>
    public const float NeedleHub = 0.12f;

    /// <summary>The nitro gauge's track: dark rounded bar with a mark at five sevenths (a full tank).</summary>
    public static Texture2D NitroTrack(int w, int h) => Cached($"ntrack{w}x{h}", () => Paint("ntrack", w, h, (x, y) =>
    {
        float d = RoundBox(x, y, w * 0.5f, h * 0.5f, w * 0.5f, h * 0.5f, h * 0.5f);
        Color col = Over(new Color(0.02f, 0.03f, 0.06f, 0.75f), new Color(0.5f, 0.6f, 0.75f, 0.9f), Cover(MathF.Abs(d + 1f) - 1f));
        float mark = MathF.Abs(x - w * 5f / 7f) - 1f;
        col = Over(col, new Color(1f, 1f, 1f, 0.6f), Cover(mark));
        return col.WithAlpha(col.a * Cover(d));
    }));

    /// <summary>The nitro gauge's fill: a blue to cyan bar (its widget is scaled along x by the tank level).</summary>
    public static Texture2D NitroFill(int w, int h) => Cached($"nfill{w}x{h}", () => Paint("nfill", w, h, (x, y) =>
    {
        float d = RoundBox(x, y, w * 0.5f, h * 0.5f, w * 0.5f - 2f, h * 0.5f - 2f, h * 0.5f - 2f);
        float t = x / w;
        Color col = Color.Lerp(new Color(0.1f, 0.35f, 1f), new Color(0.3f, 0.95f, 1f), t);
        float sheen = 1f + 0.35f * MathF.Max(0f, 1f - y / (h * 0.5f));
        col = new Color(Math.Min(1f, col.r * sheen), Math.Min(1f, col.g * sheen), Math.Min(1f, col.b * sheen));
        return col.WithAlpha(Cover(d));
    }));

    /// <summary>A glow along the screen edges, clear in the middle (the boost glow over the view).</summary>
    public static Texture2D EdgeGlow => Cached("glow", () =>
    {
        const int w = 256, h = 144;
        return Paint("glow", w, h, (x, y) =>
        {
            float ex = MathF.Min(x, w - x) / w, ey = MathF.Min(y, h - y) / h;
            float e = MathF.Min(ex * 1.3f, ey);
            float a = e >= 0.2f ? 0f : MathF.Pow(1f - e / 0.2f, 2f);
            return new Color(0.35f, 0.8f, 1f, a * 0.85f);
        });
    });

    /// <summary>The picture a result panel shows until the rider's own picture is put in: a helmeted head on a disc.</summary>
    public static Texture2D DefaultAvatar => Cached("avatar", () =>
    {
        const int s = 128;
        return Paint("avatar", s, s, (x, y) =>
        {
            float disc = Length(x - 64, y - 64) - 62f;
            Color col = Color.Lerp(new Color(0.24f, 0.3f, 0.42f), new Color(0.12f, 0.15f, 0.24f), y / s);
            float helmet = Length(x - 64, y - 56) - 32f;
            float shoulders = Length((x - 64) / 1.6f, y - 124) - 30f;
            col = Over(col, new Color(0.92f, 0.55f, 0.15f), Cover(MathF.Min(helmet, shoulders)));
            float visor = RoundBox(x, y, 70, 56, 24, 9, 7);
            col = Over(col, new Color(0.08f, 0.1f, 0.14f), Cover(MathF.Max(visor, helmet + 2f)));
            col = Over(col, new Color(1f, 1f, 1f, 0.35f), Cover(RoundBox(x, y, 78, 53, 8, 2, 2)));
            return col.WithAlpha(Cover(disc));
        });
    });

    /// <summary>A vertical two-colour gradient (backdrops).</summary>
    public static Texture2D Gradient(Color top, Color bottom) => Cached($"grad{top}{bottom}", () => Paint("gradient", 4, 128, (x, y) => Color.Lerp(top, bottom, y / 128f)));

    // ---- painting ----

    static Texture2D Cached(string key, Func<Texture2D> make)
    {
        // Painted once per build of the game when the content cache is on; read back after that.
        // Locked: the menu's warm-up asks for panels on a worker while a scene load lets go of pixels.
        lock (cache)
        {
            if (!cache.TryGetValue(key, out var t)) cache[key] = t = ContentCache.Picture("hud:" + key, make);
            return t;
        }
    }

    /// <summary>As <see cref="Cached"/>, but painted (or read back) only when its pixels are first read: the big panels of screens a race may never open.</summary>
    static Texture2D CachedLater(string key, int w, int h, string name, Func<Texture2D> make)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(key, out var t)) cache[key] = t = Texture2D.Later(w, h, name, () => ContentCache.Picture("hud:" + key, make).pixels);
            return t;
        }
    }

    /// <summary>
    /// From now on every scene load lets go of the pixels of the panels painted before it: a race
    /// kept the menu's big panels (about 10 MB), which it never shows, for as long as it ran. A
    /// panel the new scene shows is painted again (read back from the content cache) when first read.
    /// </summary>
    public static void LetGoAtEachLoad()
    {
        SceneManager.sceneLoaded -= OnSceneLoaded;
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    static void OnSceneLoaded(Scene _) => LetGoOfPixels();

    /// <summary>The cached panels painted so far let their pixels go; how many did.</summary>
    public static int LetGoOfPixels()
    {
        int n = 0;
        lock (cache)
            foreach (var t in cache.Values)
                if (t.LetGoOfPixels()) n++;
        return n;
    }

    /// <summary>Calls <paramref name="shade"/> at every pixel centre (x right, y down, in pixels).</summary>
    static Texture2D Paint(string name, int w, int h, Func<float, float, Color> shade)
    {
        var t = new Texture2D(w, h, name);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.pixels[y * w + x] = shade(x + 0.5f, y + 0.5f);
        t.Apply();
        return t;
    }

    /// <summary>Coverage of a pixel by a shape at signed distance <paramref name="d"/> (negative inside).</summary>
    static float Cover(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    static float Length(float x, float y) => MathF.Sqrt(x * x + y * y);

    /// <summary>Paints <paramref name="top"/> over <paramref name="under"/> with coverage <paramref name="k"/>.</summary>
    static Color Over(Color under, Color top, float k)
    {
        float a = top.a * k;
        float outA = a + under.a * (1f - a);
        if (outA <= 0f) return Color.clear;
        float Mix(float t, float u) => (t * a + u * under.a * (1f - a)) / outA;
        return new Color(Mix(top.r, under.r), Mix(top.g, under.g), Mix(top.b, under.b), outA);
    }

    /// <summary>Signed distance to a rounded box centred at (cx, cy) with half sizes hx, hy.</summary>
    static float RoundBox(float x, float y, float cx, float cy, float hx, float hy, float r)
    {
        r = MathF.Min(r, MathF.Min(hx, hy));
        float qx = MathF.Abs(x - cx) - (hx - r), qy = MathF.Abs(y - cy) - (hy - r);
        return Length(MathF.Max(qx, 0f), MathF.Max(qy, 0f)) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    static float Segment(float px, float py, float ax, float ay, float bx, float by)
    {
        float vx = bx - ax, vy = by - ay, wx = px - ax, wy = py - ay;
        float t = Math.Clamp((wx * vx + wy * vy) / (vx * vx + vy * vy), 0f, 1f);
        return Length(wx - vx * t, wy - vy * t);
    }

    /// <summary>Signed distance to a simple polygon (negative inside, by the even-odd rule).</summary>
    static float Polygon(float x, float y, Vector2[] p)
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
        {
            d = MathF.Min(d, Segment(x, y, p[j].X, p[j].Y, p[i].X, p[i].Y));
            if ((p[i].Y > y) != (p[j].Y > y) && x < (p[j].X - p[i].X) * (y - p[i].Y) / (p[j].Y - p[i].Y) + p[i].X)
                inside = !inside;
        }
        return inside ? -d : d;
    }

    /// <summary>Soft coverage of the dial's sweep (from the full-revs angle up to the zero angle) at a radius.</summary>
    static float SweepCover(float ang, float r)
    {
        if (ang < DialFullAngle - 5f && ang < -180f + 10f) ang += 360f;
        float fromEnd = (ang - DialFullAngle) * (MathF.PI / 180f) * r;   // pixels past the full-revs end
        float toZero = (DialZeroAngle - ang) * (MathF.PI / 180f) * r;    // pixels before the zero end
        return Math.Clamp(0.5f + fromEnd, 0f, 1f) * Math.Clamp(0.5f + toZero, 0f, 1f);
    }
}

public enum ArrowWay { Left, Right, Up, Down }
