namespace MotoCircuit.Game.content.Tracks;

/// <summary>Surface pictures of the circuits, painted once in code and shared by all five.</summary>
public static class TrackPictures
{
    static Texture2D? asphalt, kerb, chequer, crowd, grass, concrete;

    /// <summary>
    /// Asphalt across the whole road (u 0..1 from the left edge to the right), one tile along
    /// it: white edge lines and a dashed centre line are painted in, so they cost no geometry.
    /// </summary>
    public static Texture2D Asphalt => asphalt ??= PaintAsphalt();

    /// <summary>Red and white kerb blocks: one red and one white block per tile along v.</summary>
    public static Texture2D Kerb => kerb ??= PaintKerb();

    /// <summary>A black and white chequer, 8 x 2 squares (finish line and banner).</summary>
    public static Texture2D Chequer => chequer ??= PaintChequer();

    /// <summary>Spectators seen from afar: coloured dots on dark seats.</summary>
    public static Texture2D Crowd => crowd ??= PaintCrowd();

    /// <summary>Mown grass with light and dark bands, white so a material tints it.</summary>
    public static Texture2D Grass => grass ??= PaintGrass();

    /// <summary>Barrier panels with a darker seam every tile.</summary>
    public static Texture2D Concrete => concrete ??= PaintConcrete();

    static uint Hash(int x, int y, uint seed)
    {
        uint h = (uint)x * 374761393u + (uint)y * 668265263u + seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        return h ^ (h >> 16);
    }

    static float Noise(int x, int y, uint seed) => (Hash(x, y, seed) & 0xffff) / 65535f;

    static Texture2D PaintAsphalt()
    {
        const int w = 128, h = 128;
        var t = new Texture2D(w, h, "asphalt");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
                // Low contrast: there are no mipmaps, so strong grain would shimmer far away.
                float g = 0.34f + 0.05f * (Noise(x, y, 1) - 0.5f) + 0.03f * (Noise(x / 4, y / 4, 2) - 0.5f);
                // A darker racing groove a little off centre on each side.
                float groove = MathF.Exp(-MathF.Pow((MathF.Abs(u - 0.5f) - 0.22f) / 0.08f, 2f));
                g -= 0.035f * groove;
                var c = new Color(g, g, g * 1.04f);
                bool edge = (u > 0.025f && u < 0.05f) || (u > 0.95f && u < 0.975f);
                bool centre = MathF.Abs(u - 0.5f) < 0.011f && v < 0.5f;
                if (edge || centre) c = new Color(0.88f, 0.88f, 0.86f);
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    static Texture2D PaintKerb()
    {
        const int w = 8, h = 32;
        var t = new Texture2D(w, h, "kerb");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, y < h / 2 ? new Color(0.82f, 0.08f, 0.07f) : new Color(0.95f, 0.95f, 0.93f));
        t.filterMode = FilterMode.Point;
        t.Apply();
        return t;
    }

    static Texture2D PaintChequer()
    {
        const int w = 64, h = 16;
        var t = new Texture2D(w, h, "chequer");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, ((x / 8) + (y / 8)) % 2 == 0 ? new Color(0.05f, 0.05f, 0.05f) : new Color(0.96f, 0.96f, 0.96f));
        t.filterMode = FilterMode.Point;
        t.Apply();
        return t;
    }

    static Texture2D PaintCrowd()
    {
        const int w = 64, h = 32;
        var t = new Texture2D(w, h, "crowd");
        Color[] shirts = [new(0.85f, 0.15f, 0.12f), new(0.95f, 0.85f, 0.2f), new(0.15f, 0.35f, 0.85f), new(0.95f, 0.95f, 0.95f), new(0.2f, 0.6f, 0.25f), new(0.9f, 0.5f, 0.15f)];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = new Color(0.18f, 0.19f, 0.22f);
                if (y % 4 != 3 && Noise(x / 2, y / 4, 7) > 0.25f) c = shirts[Hash(x / 2, y / 4, 9) % (uint)shirts.Length] * (0.75f + 0.25f * Noise(x, y, 3));
                t.SetPixel(x, y, c.WithAlpha(1f));
            }
        t.Apply();
        return t;
    }

    static Texture2D PaintGrass()
    {
        const int w = 64, h = 64;
        var t = new Texture2D(w, h, "grass");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float band = y < h / 2 ? 1f : 0.9f;
                float g = band * (0.9f + 0.1f * Noise(x, y, 5));
                t.SetPixel(x, y, new Color(g, g, g));
            }
        t.Apply();
        return t;
    }

    static Texture2D PaintConcrete()
    {
        const int w = 32, h = 16;
        var t = new Texture2D(w, h, "concrete");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float g = 0.92f + 0.08f * Noise(x, y, 11);
                if (x == 0) g *= 0.6f;
                // A painted band along the top.
                t.SetPixel(x, y, y < 4 ? new Color(g, g * 0.25f, g * 0.2f) : new Color(g, g, g));
            }
        t.Apply();
        return t;
    }
}
