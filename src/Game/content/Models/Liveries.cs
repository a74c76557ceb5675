namespace MotoCircuit.Game.content.Models;

/// <summary>
/// A bike colour as the garages sell it: the colours of <see cref="BikeLook"/> and a painted
/// pattern for the bodywork (two-tone, stripes, a race number), so the five tell apart at a glance.
/// </summary>
public sealed record BikeLivery(BikeLook look, Texture2D paint)
{
    /// <summary>Paints a built bike with this livery.</summary>
    public void Dress(BikeParts bike)
    {
        bike.Apply(look);
        var m = bike.materials[(int)BikeSlot.Paint];
        m.mainTexture = paint;
        m.color = Color.white; // the picture carries the colours
    }
}

/// <summary>A costume: the colours of <see cref="RiderLook"/> and a pattern on the leathers.</summary>
public sealed record RiderLivery(RiderLook look, Texture2D suit)
{
    /// <summary>Tiles of the pattern along a bone: each limb shows a few bands, the torso several.</summary>
    public static readonly Vector2 SuitTiling = new(3f, 4f);

    public void Dress(RiderParts rider)
    {
        rider.Apply(look);
        var m = rider.materials[(int)RiderSlot.Suit];
        m.mainTexture = suit;
        m.mainTextureScale = SuitTiling;
        m.color = Color.white;
    }
}

/// <summary>The five bike liveries and ten costumes, by the garages' indices, painted once.</summary>
public static class Liveries
{
    static BikeLivery[]? bikes;
    static RiderLivery[]? riders;

    public static IReadOnlyList<BikeLivery> Bikes => bikes ??= MakeBikes();
    public static IReadOnlyList<RiderLivery> Costumes => riders ??= MakeCostumes();

    /// <summary>A bike livery by stored index; anything out of range gets the free colour.</summary>
    public static BikeLivery Bike(int index) => (uint)index < (uint)Bikes.Count ? Bikes[index] : Bikes[0];

    /// <summary>A costume by stored index; anything out of range gets the first.</summary>
    public static RiderLivery Costume(int index) => (uint)index < (uint)Costumes.Count ? Costumes[index] : Costumes[0];

    const int BikeSize = 128, SuitSize = 64;

    // The bodywork's side projection: u runs tail (0) to nose (1), v is the height above the
    // ground in model units; the picture's top row is the top of the bike. Both sides share it, so the numbers are ones that read the same
    // mirrored (8, 0, 1 and their doubles).
    static BikeLivery[] MakeBikes()
    {
        var looks = BikeLook.PlayerColours;
        var result = new BikeLivery[looks.Count];
        for (int i = 0; i < result.Length; i++)
        {
            var look = looks[i];
            int design = i;
            result[i] = new BikeLivery(look, Painter.Paint("livery-" + look.name, BikeSize, BikeSize, 1f, 1f,
                (u, v) => BikePixel(design, look, u, 1f - v), 2));
        }
        return result;
    }

    static readonly Color White = new(0.95f, 0.95f, 0.95f), Ink = new(0.06f, 0.06f, 0.07f), Orange = new(1f, 0.45f, 0.05f),
        Gold = new(0.9f, 0.7f, 0.2f);

    static Color BikePixel(int design, BikeLook look, float u, float v)
    {
        Color c = look.paint;
        // Number plate on the fairing's flank.
        Vector2 plate = new(0.72f, 0.6f);
        var p = new Vector2(u, v);
        switch (design)
        {
            case 0: // yellow: black belly line and "88" on a white disc
                if (v < 0.45f) c = Ink;
                else if (MathF.Abs(v - 0.66f) < 0.012f) c = Ink;
                c = Number(p, plate, "88", White, Ink, c);
                break;
            case 1: // red: red over white, split by a black pinstripe, "11"
                if (v < 0.58f) c = White;
                if (MathF.Abs(v - 0.58f) < 0.014f) c = Ink;
                c = Number(p, plate, "11", White, look.paint, c);
                break;
            case 2: // grey: an orange chequer band along the flank, "8"
                if (v > 0.52f && v < 0.64f && (((int)(u * 40f) + (int)((v - 0.52f) * 333f / 2f)) & 1) == 0) c = Orange;
                else if (v > 0.5f && v < 0.66f) c = Ink;
                c = Number(p, new Vector2(0.75f, 0.72f), "8", Orange, Ink, c);
                break;
            case 3: // blue: twin white stripes slanting back, gold rim line, "0"
                float s = u + v * 0.6f;
                float f = s * 6f - MathF.Floor(s * 6f);
                if (f < 0.14f || (f > 0.24f && f < 0.3f)) c = White;
                if (v < 0.42f) c = Gold;
                c = Number(p, plate, "0", White, look.paint, c);
                break;
            default: // black: red flames licking up from below, "1"
                float flame = 0.44f + 0.08f * MathF.Abs(MathF.Sin(u * 28f)) + 0.03f * MathF.Sin(u * 71f);
                if (v < flame) c = look.accent;
                if (v < flame && v > flame - 0.025f) c = Orange;
                c = Number(p, plate, "1", look.accent, White, c);
                break;
        }
        return c;
    }

    /// <summary>A race number in seven-segment figures on a round plate.</summary>
    static Color Number(Vector2 p, Vector2 centre, string digits, Color plate, Color ink, Color under)
    {
        const float radius = 0.12f;
        if (Vector2.Distance(p, centre) > radius) return under;
        float w = 0.07f, h = 0.13f, gap = 0.02f;
        float total = digits.Length * w + (digits.Length - 1) * gap;
        for (int i = 0; i < digits.Length; i++)
        {
            var origin = new Vector2(centre.X - total / 2f + i * (w + gap), centre.Y - h / 2f);
            if (Segments(digits[i], (p - origin) / new Vector2(w, h), 0.13f)) return ink;
        }
        return plate;
    }

    // Segments a..g of a figure in a unit box (x right, y up).
    static readonly (Vector2 a, Vector2 b)[] Seg =
    {
        (new(0, 1), new(1, 1)), (new(1, 1), new(1, 0.5f)), (new(1, 0.5f), new(1, 0)), (new(0, 0), new(1, 0)),
        (new(0, 0), new(0, 0.5f)), (new(0, 0.5f), new(0, 1)), (new(0, 0.5f), new(1, 0.5f)),
    };

    static bool Segments(char digit, Vector2 q, float thickness)
    {
        int mask = digit switch { '0' => 0b0111111, '1' => 0b0000110, '8' => 0b1111111, _ => 0 };
        for (int s = 0; s < 7; s++)
            if ((mask & (1 << s)) != 0 && Painter.Segment(q, Seg[s].a, Seg[s].b) < thickness) return true;
        return false;
    }

    // A suit picture is tiled over each bone in the bone's own frame: u across (front to back),
    // v along the bone. One tile is one period of the pattern.
    static RiderLivery[] MakeCostumes()
    {
        var looks = RiderLook.Costumes;
        var result = new RiderLivery[looks.Count];
        for (int i = 0; i < result.Length; i++)
        {
            var look = looks[i];
            int design = i;
            result[i] = new RiderLivery(look, Painter.Paint("suit-" + look.name, SuitSize, SuitSize, 1f, 1f,
                (u, v) => SuitPixel(design, look, u, 1f - v), 2));
        }
        return result;
    }

    // Bands along the bone read on every limb however thin; across it a bone shows little of
    // a tile, so the patterns vary along v and only lean on u.
    static Color SuitPixel(int design, RiderLook look, float u, float v)
    {
        Color a = look.suit, b = look.suitAccent;
        float f(float x) => x - MathF.Floor(x);
        switch (design)
        {
            case 0: return f(v * 4f) < 0.12f ? b : a;                               // pinstripes
            case 1: return v > 0.3f && v < 0.7f ? b : a;                             // one broad band
            case 2: return v < 0.5f ? a : b;                                          // two-tone halves
            case 3: return f(v * 2f + (u < 0.5f ? 0.5f : 0f)) < 0.5f ? b : a;        // chequer
            case 4: return MathF.Abs(v - 0.5f - 0.2f * MathF.Sin(u * MathF.Tau)) < 0.12f ? b : a; // wave
            case 5: return v < 0.15f || (v > 0.45f && v < 0.6f) ? b : a;             // hoops
            case 6: return MathF.Abs(v - 0.5f) < 0.08f || MathF.Abs(v - 0.5f) > 0.42f ? b : a; // pinned band
            case 7: return f((u * 0.5f + v) * 3f) < 0.35f ? b : a;                    // tiger slashes
            case 8: return f(v * 3f) < 0.5f && MathF.Abs(u - 0.5f) < 0.3f ? b : a;   // dots in rows
            default: return v > 0.66f ? b : a;                                         // a bright shoulder
        }
    }
}

/// <summary>Dressing a built model: <c>bike.Dress(livery)</c> reads as the garages speak of it.</summary>
public static class LiveryDressing
{
    public static void Dress(this BikeParts bike, BikeLivery livery) => livery.Dress(bike);
    public static void Dress(this RiderParts rider, RiderLivery livery) => livery.Dress(rider);
}
