namespace MotoCircuit.Game.content.Tracks;

/// <summary>
/// A circuit's plan as a small picture: the road drawn along its centre line over the
/// circuit's grass colour, with the start line. Painted once per circuit (the house ads show them).
/// </summary>
public static class CircuitMap
{
    const int Size = 256;
    static readonly Dictionary<string, Texture2D> maps = new(StringComparer.Ordinal);

    public static Texture2D For(string track)
    {
        if (maps.TryGetValue(track, out var t)) return t;
        var def = TrackDefs.ByName(track);
        var points = Outline(def);
        // Fit the outline into the picture with a margin.
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in points) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        float scale = 0.8f * Size / MathF.Max(max.X - min.X, max.Y - min.Y);
        Vector2 centre = (min + max) / 2f;
        var fitted = new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++) fitted[i] = (points[i] - centre) * scale + new Vector2(Size / 2f);
        Color grass = def.palette.grass, kerb = new(0.9f, 0.15f, 0.1f), road = new(0.16f, 0.16f, 0.18f);
        Vector2 start = fitted[0];
        t = Painter.Paint("map-" + track, Size, Size, Size, Size, (x, y) =>
        {
            var p = new Vector2(x, y);
            float d = Painter.Polyline(p, fitted);
            if (Vector2.Distance(p, start) < 9f && d < 9f) return Color.white;
            if (d < 6f) return road;
            if (d < 8.5f) return kerb;
            return Color.Lerp(grass, grass * 0.7f, MathF.Min(1f, d / Size * 2f)) with { a = 1f };
        }, 2);
        maps[track] = t;
        return t;
    }

    /// <summary>The centre line seen from above (north up), a point every ten units.</summary>
    static Vector2[] Outline(TrackDef def)
    {
        var line = CentreLine.FromPlan(def, 10f);
        var pts = new Vector2[line.count + 1];
        for (int i = 0; i < line.count; i++) pts[i] = new Vector2(line.points[i].X, -line.points[i].Z);
        pts[^1] = pts[0];
        return pts;
    }
}
