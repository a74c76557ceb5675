using MotoCircuit.Game.content.Tracks;

namespace MotoCircuit.Game.content;

/// <summary>
/// Each circuit's map for the track cards and the loading screen: its own centre line seen
/// from above, on a patch of its grass, with the start line marked. Painted once and cached.
/// </summary>
public static class TrackMaps
{
    public const int Width = 360, Height = 220;
    static readonly Texture2D?[] cache = new Texture2D?[5];

    /// <summary>The map of track 0..4 ("First" .. "Five"); an index out of range is clamped.</summary>
    public static Texture2D Get(int track)
    {
        track = Math.Clamp(track, 0, cache.Length - 1);
        return cache[track] ??= Paint(TrackDefs.ByName(TrackDefs.Names[track]));
    }

    static Texture2D Paint(TrackDef def)
    {
        var line = CentreLine.FromPlan(def, sampleStep: 8f);
        var pts = new Vector2[line.count];
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int i = 0; i < pts.Length; i++)
        {
            var p = line.points[i];
            pts[i] = new Vector2(p.X, p.Z);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        const float pad = 22f;
        float scale = MathF.Min((Width - 2 * pad) / MathF.Max(1f, maxX - minX), (Height - 2 * pad) / MathF.Max(1f, maxZ - minZ));
        float ox = (Width - (maxX - minX) * scale) * 0.5f, oy = (Height - (maxZ - minZ) * scale) * 0.5f;
        // +Z (forward) is up on the map: row 0 is the top.
        for (int i = 0; i < pts.Length; i++)
            pts[i] = new Vector2(ox + (pts[i].X - minX) * scale, Height - (oy + (pts[i].Y - minZ) * scale));

        var edge = new float[Width * Height];
        var road = new float[Width * Height];
        for (int i = 0; i < pts.Length; i++)
        {
            Vector2 a = pts[i], b = pts[(i + 1) % pts.Length];
            Stroke(edge, a, b, 7.5f);
            Stroke(road, a, b, 5f);
        }

        var t = new Texture2D(Width, Height, "map " + def.name);
        Color grass = def.palette.grass, dark = Color.Lerp(grass, Color.black, 0.55f);
        Color asphalt = new(0.2f, 0.21f, 0.24f), kerb = new(0.96f, 0.96f, 0.98f);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float v = y / (float)Height;
                Color c = Color.Lerp(Color.Lerp(grass, dark, 0.35f), dark, v);
                int k = y * Width + x;
                c = Color.Lerp(c, kerb, edge[k]);
                c = Color.Lerp(c, asphalt, road[k]);
                t.SetPixel(x, y, c);
            }

        // The start line: a short chequered bar across the road at sample 0.
        Vector2 s0 = pts[0], dir = Vector2.Normalize(pts[1] - pts[0]), across = new(-dir.Y, dir.X);
        for (float u = -8f; u <= 8f; u += 0.5f)
            for (float w = -2f; w <= 2f; w += 0.5f)
            {
                Vector2 p = s0 + across * u + dir * w;
                int px = (int)p.X, py = (int)p.Y;
                if (px < 0 || py < 0 || px >= Width || py >= Height) continue;
                bool white = (((int)MathF.Floor((u + 8f) / 2f)) + (w < 0 ? 0 : 1)) % 2 == 0;
                t.SetPixel(px, py, white ? Color.white : Color.black);
            }
        t.Apply();
        return t;
    }

    /// <summary>Anti-aliased thick segment into a coverage buffer (the larger coverage wins).</summary>
    static void Stroke(float[] cover, Vector2 a, Vector2 b, float radius)
    {
        int x0 = Math.Max(0, (int)(MathF.Min(a.X, b.X) - radius - 1)), x1 = Math.Min(Width - 1, (int)(MathF.Max(a.X, b.X) + radius + 1));
        int y0 = Math.Max(0, (int)(MathF.Min(a.Y, b.Y) - radius - 1)), y1 = Math.Min(Height - 1, (int)(MathF.Max(a.Y, b.Y) + radius + 1));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float d = Painter.Segment(new Vector2(x + 0.5f, y + 0.5f), a, b);
                float c = Math.Clamp(radius + 0.5f - d, 0f, 1f);
                int k = y * Width + x;
                if (c > cover[k]) cover[k] = c;
            }
    }
}
