namespace MotoCircuit.Game.content;

/// <summary>
/// The thirteen country flags in flag order (the computer riders' order, also the player's
/// country index), painted in code once and cached. 3:2 pictures, row 0 at the top.
/// </summary>
public static class Flags
{
    public const int Count = 13;
    public const int Width = 96, Height = 64;

    /// <summary>Country names for the profile's list, by flag index.</summary>
    public static readonly IReadOnlyList<string> Countries = new[]
    {
        "United Kingdom", "Spain", "Japan", "Sweden", "France", "Italy", "India",
        "Germany", "Finland", "Switzerland", "United States", "Brazil", "Ireland",
    };

    static readonly Texture2D?[] cache = new Texture2D?[Count];

    /// <summary>The flag at <paramref name="index"/>; a stored index out of range is clamped.</summary>
    public static Texture2D Get(int index)
    {
        index = Math.Clamp(index, 0, Count - 1);
        return cache[index] ??= Painter.Paint("flag " + Countries[index], Width, Height, 3f, 2f, Shade(index));
    }

    /// <summary>All thirteen in flag order.</summary>
    public static Texture2D[] All()
    {
        var all = new Texture2D[Count];
        for (int i = 0; i < Count; i++) all[i] = Get(i);
        return all;
    }

    static Color Rgb(int hex) => new(((hex >> 16) & 255) / 255f, ((hex >> 8) & 255) / 255f, (hex & 255) / 255f);

    static Func<float, float, Color> Shade(int index) => index switch
    {
        0 => UnitedKingdom,
        1 => (x, y) => y > 0.5f && y < 1.5f ? Rgb(0xF1BF00) : Rgb(0xAA151B),
        2 => (x, y) => Disc(x, y, 1.5f, 1f, 0.6f) ? Rgb(0xBC002D) : Rgb(0xFFFFFF),
        3 => (x, y) => NordicCross(x, y, 0.9375f, 0.2f) ? Rgb(0xFECC02) : Rgb(0x006AA7),
        4 => (x, y) => Vertical(x, Rgb(0x002395), Rgb(0xFFFFFF), Rgb(0xED2939)),
        5 => (x, y) => Vertical(x, Rgb(0x009246), Rgb(0xFFFFFF), Rgb(0xCE2B37)),
        6 => India,
        7 => (x, y) => Horizontal(y, Rgb(0x000000), Rgb(0xDD0000), Rgb(0xFFCE00)),
        8 => (x, y) => NordicCross(x, y, 0.8333f, 0.2727f) ? Rgb(0x003580) : Rgb(0xFFFFFF),
        9 => Switzerland,
        10 => UnitedStates,
        11 => Brazil,
        _ => (x, y) => Vertical(x, Rgb(0x169B62), Rgb(0xFFFFFF), Rgb(0xFF883E)),
    };

    static Color Vertical(float x, Color a, Color b, Color c) => x < 1f ? a : x < 2f ? b : c;
    static Color Horizontal(float y, Color a, Color b, Color c) => y < 2f / 3f ? a : y < 4f / 3f ? b : c;
    static bool Disc(float x, float y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) < r * r;

    /// <summary>A cross whose upright is centred at <paramref name="uprightX"/>, bars <paramref name="thickness"/> wide.</summary>
    static bool NordicCross(float x, float y, float uprightX, float thickness) =>
        MathF.Abs(x - uprightX) < thickness * 0.5f || MathF.Abs(y - 1f) < thickness * 0.5f;

    static Color UnitedKingdom(float x, float y)
    {
        // Distance to each diagonal of the 3 x 2 field.
        float len = MathF.Sqrt(13f);
        float d1 = MathF.Abs(x * 2f - y * 3f) / len, d2 = MathF.Abs((3f - x) * 2f - y * 3f) / len;
        float dx = MathF.Abs(x - 1.5f), dy = MathF.Abs(y - 1f);
        if (dx < 0.2f || dy < 0.2f) return Rgb(0xC8102E);
        if (dx < 0.333f || dy < 0.333f) return Rgb(0xFFFFFF);
        // The red diagonals sit off-centre: below the white in the hoist half, above it in the fly half.
        bool top = y < 1f, left = x < 1.5f;
        float v = left == top ? x * 2f - y * 3f : (3f - x) * 2f - y * 3f;
        if (v * (left ? -1f : 1f) > 0f && MathF.Abs(v) / len < 0.13f) return Rgb(0xC8102E);
        if (MathF.Min(d1, d2) < 0.2f) return Rgb(0xFFFFFF);
        return Rgb(0x012169);
    }

    static Color India(float x, float y)
    {
        var band = Horizontal(y, Rgb(0xFF9933), Rgb(0xFFFFFF), Rgb(0x138808));
        float dx = x - 1.5f, dy = y - 1f, r = MathF.Sqrt(dx * dx + dy * dy);
        var navy = Rgb(0x000080);
        if (r < 0.29f && r > 0.25f) return navy;
        if (r < 0.06f) return navy;
        if (r < 0.27f)
        {
            // 24 spokes.
            float a = MathF.Atan2(dy, dx) / MathF.Tau * 24f;
            if (MathF.Abs(a - MathF.Round(a)) * MathF.Tau / 24f * r < 0.012f) return navy;
        }
        return band;
    }

    static Color Switzerland(float x, float y)
    {
        float dx = MathF.Abs(x - 1.5f), dy = MathF.Abs(y - 1f);
        bool cross = (dx < 0.2f && dy < 0.62f) || (dy < 0.2f && dx < 0.62f);
        return cross ? Rgb(0xFFFFFF) : Rgb(0xDA291C);
    }

    static Color UnitedStates(float x, float y)
    {
        float cantonW = 1.2f, cantonH = 2f * 7f / 13f;
        if (x < cantonW && y < cantonH)
        {
            // 50 stars in nine rows, six and five by turns.
            int row = (int)MathF.Round(y / cantonH * 10f - 1f);
            if (row >= 0 && row < 9)
            {
                float sy = (row + 1) * cantonH / 10f;
                float step = cantonW / 12f;
                float col = row % 2 == 0 ? MathF.Round((x / step - 1f) / 2f) * 2f + 1f : MathF.Round(x / step / 2f) * 2f;
                if (col >= 1f && col <= 11f && Disc(x, y, col * step, sy, 0.045f)) return Rgb(0xFFFFFF);
            }
            return Rgb(0x3C3B6E);
        }
        int stripe = (int)(y / (2f / 13f));
        return stripe % 2 == 0 ? Rgb(0xB22234) : Rgb(0xFFFFFF);
    }

    static Color Brazil(float x, float y)
    {
        float dx = MathF.Abs(x - 1.5f), dy = MathF.Abs(y - 1f);
        if (Disc(x, y, 1.5f, 1f, 0.5f))
        {
            // The white band curves across the blue globe.
            float d = MathF.Sqrt((x - 1.3f) * (x - 1.3f) + (y - 3f) * (y - 3f));
            return MathF.Abs(d - 2.05f) < 0.06f ? Rgb(0xFFFFFF) : Rgb(0x002776);
        }
        return dx / 1.33f + dy / 0.83f <= 1f ? Rgb(0xFFDF00) : Rgb(0x009C3B);
    }
}
