namespace MotoCircuit.Game.content;

/// <summary>Pictures for the screens, painted in code once and cached.</summary>
public static class Pictures
{
    static Texture2D? dusk, stripes;

    /// <summary>A vertical dusk sky: deep blue at the top into a warm horizon.</summary>
    public static Texture2D DuskGradient => dusk ??= Gradient(
        "dusk", new Color(0.05f, 0.07f, 0.18f), new Color(0.16f, 0.18f, 0.38f), new Color(0.93f, 0.45f, 0.18f));

    /// <summary>Diagonal racing stripes (a kerb-like band), tiled left to right.</summary>
    public static Texture2D KerbStripes => stripes ??= Stripes();

    static Texture2D Gradient(string name, Color top, Color middle, Color bottom)
    {
        const int h = 256;
        var t = new Texture2D(4, h, name);
        for (int y = 0; y < h; y++)
        {
            float v = y / (h - 1f); // row 0 is the top
            Color c = v < 0.6f ? Color.Lerp(top, middle, v / 0.6f) : Color.Lerp(middle, bottom, (v - 0.6f) / 0.4f);
            for (int x = 0; x < 4; x++) t.SetPixel(x, y, c);
        }
        t.Apply();
        return t;
    }

    static Texture2D Stripes()
    {
        const int w = 256, h = 16;
        var t = new Texture2D(w, h, "kerb");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, ((x + y) / 16) % 2 == 0 ? new Color(0.85f, 0.1f, 0.1f) : Color.white);
        t.Apply();
        return t;
    }
}
