namespace MotoCircuit.Game.content.Tracks;

public sealed partial class TrackModel
{
    /// <summary>Bends gentler than this (1 / radius) are not bends for the signs.</summary>
    const float BendCurvature = 1f / 260f;
    /// <summary>A sign stands this far before its bend, so the cue comes in time to brake.</summary>
    public const float SignLead = 70f;

    readonly record struct Bend(float start, float end, float degrees);

    /// <summary>The shape name of a single bend by how far it turns, or null when it is too gentle to sign.</summary>
    public static string? ShapeOf(float degrees)
    {
        float a = MathF.Abs(degrees);
        string side = degrees > 0 ? "right" : "left";
        if (a < 28f) return null;
        if (a < 68f) return side + "45";
        if (a < 140f) return side + "90";
        return degrees > 0 ? "uturnRight" : "uturnLeft";
    }

    List<Bend> FindBends()
    {
        int n = line.count;
        // Curvature averaged over about 30 units, so one lumpy bend reads as one bend.
        int half = Math.Max(1, (int)MathF.Round(15f / line.step));
        var smooth = new float[n];
        for (int i = 0; i < n; i++)
        {
            float sum = 0f;
            for (int k = -half; k <= half; k++) sum += line.curvature[line.Wrap(i + k)];
            smooth[i] = sum / (2 * half + 1);
        }
        // Start the scan on a straight so no bend is cut in two at the wrap (the finish is on one).
        var bends = new List<Bend>();
        int sign = 0, startAt = 0;
        float turn = 0f;
        for (int j = 0; j <= n; j++)
        {
            int i = j % n;
            int s = j == n ? 0 : smooth[i] > BendCurvature ? 1 : smooth[i] < -BendCurvature ? -1 : 0;
            if (s != sign)
            {
                if (sign != 0) bends.Add(new Bend(startAt * line.step, j * line.step, turn * Mathf.Rad2Deg));
                sign = s;
                startAt = j;
                turn = 0f;
            }
            if (s != 0) turn += line.curvature[i] * line.step;
        }
        // Same-hand pieces close together are one bend (a double-apex corner).
        for (int k = 0; k + 1 < bends.Count; k++)
        {
            var a = bends[k];
            var b = bends[k + 1];
            if (MathF.Sign(a.degrees) == MathF.Sign(b.degrees) && b.start - a.end < 25f)
            {
                bends[k] = new Bend(a.start, b.end, a.degrees + b.degrees);
                bends.RemoveAt(k + 1);
                k--;
            }
        }
        bends.RemoveAll(b => MathF.Abs(b.degrees) < 12f);
        return bends;
    }

    /// <summary>
    /// One sign ahead of each bend worth signing; a quick left-right (or right-left) pair gets
    /// one "zigzag" sign instead of two.
    /// </summary>
    void PlaceSigns()
    {
        var bends = FindBends();
        var list = new List<TurnSign>();
        float previousEnd = float.MinValue;
        for (int k = 0; k < bends.Count; k++)
        {
            var b = bends[k];
            string? shape;
            float end = b.end, degrees = b.degrees;
            if (k + 1 < bends.Count && IsChicane(b, bends[k + 1]))
            {
                shape = "zigzag";
                end = bends[k + 1].end;
                degrees = MathF.Abs(bends[k + 1].degrees) > MathF.Abs(b.degrees) ? bends[k + 1].degrees : b.degrees;
                k++;
            }
            else shape = ShapeOf(b.degrees);
            if (shape != null)
            {
                // Ahead of the bend, but past the previous bend's end, and never closer than 20 units.
                float at = MathF.Min(MathF.Max(b.start - SignLead, previousEnd + 5f), b.start - 20f);
                int i = line.IndexAt(at);
                var box = new TriggerVolume($"TurnSign{list.Count:00}_{shape}", line.points[i] + Vector3.UnitY * 3f, Facing(i),
                    new Vector3(def.roadWidth + 2f * KerbWidth, 6f, 4f));
                list.Add(new TurnSign(shape, box, line.Wrap(at), b.start, end, degrees));
            }
            previousEnd = end;
        }
        signs = list.ToArray();
    }

    static bool IsChicane(Bend a, Bend b) =>
        MathF.Sign(a.degrees) != MathF.Sign(b.degrees)
        && b.start - a.end < 45f
        && b.end - a.start < 220f
        && MathF.Abs(a.degrees) is >= 15f and <= 110f
        && MathF.Abs(b.degrees) is >= 15f and <= 110f;
}
