namespace MotoCircuit.Game.content.Tracks;

/// <summary>
/// A circuit's closed centre line, sampled at equal arc-length steps. Sample 0 is the finish
/// line; distances grow in the riding direction and wrap at <see cref="length"/>.
/// </summary>
public sealed class CentreLine
{
    /// <summary>Road centre at road-surface height.</summary>
    public readonly Vector3[] points;
    /// <summary>Unit direction of travel (with its climb).</summary>
    public readonly Vector3[] tangents;
    /// <summary>Unit horizontal vector to the rider's right.</summary>
    public readonly Vector3[] rights;
    /// <summary>Signed horizontal curvature, 1 / radius: positive bends right.</summary>
    public readonly float[] curvature;
    public readonly float step, length;

    public int count => points.Length;

    CentreLine(Vector3[] p, float length)
    {
        points = p;
        this.length = length;
        step = length / p.Length;
        int n = p.Length;
        tangents = new Vector3[n];
        rights = new Vector3[n];
        curvature = new float[n];
        var flat = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            Vector3 d = p[(i + 1) % n] - p[(i - 1 + n) % n];
            tangents[i] = Vector3.Normalize(d);
            flat[i] = Vector3.Normalize(new Vector3(d.X, 0f, d.Z));
            // Right of the heading in our left-handed axes: cross(up, forward).
            rights[i] = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, flat[i]));
        }
        var raw = new float[n];
        for (int i = 0; i < n; i++)
        {
            Vector3 dT = (flat[(i + 1) % n] - flat[(i - 1 + n) % n]) / (2f * step);
            raw[i] = Vector3.Dot(dT, rights[i]);
        }
        // A light smoothing: the spline's curvature wobbles a little between control points.
        for (int i = 0; i < n; i++)
            curvature[i] = (raw[(i - 2 + n) % n] + 2f * raw[(i - 1 + n) % n] + 3f * raw[i] + 2f * raw[(i + 1) % n] + raw[(i + 2) % n]) / 9f;
    }

    public int Wrap(int i) => ((i % count) + count) % count;

    /// <summary>Index of the sample at a distance along the lap (wrapping).</summary>
    public int IndexAt(float distance) => Wrap((int)MathF.Round(distance / step));

    public float Wrap(float distance) => ((distance % length) + length) % length;

    /// <summary>Centre point at any distance, between samples.</summary>
    public Vector3 PointAt(float distance)
    {
        float f = Wrap(distance) / step;
        int i = (int)MathF.Floor(f);
        return Vector3.Lerp(points[Wrap(i)], points[Wrap(i + 1)], f - i);
    }

    /// <summary>Heading about Y in degrees (0 along +Z, 90 along +X) at a sample.</summary>
    public float Heading(int i) => MathF.Atan2(tangents[Wrap(i)].X, tangents[Wrap(i)].Z) * Mathf.Rad2Deg;

    /// <summary>Mean signed curvature over [from, to] along the lap.</summary>
    public float MeanCurvature(float from, float to)
    {
        int a = (int)MathF.Round(from / step), b = (int)MathF.Round(to / step);
        if (b < a) (a, b) = (b, a);
        float sum = 0f;
        for (int i = a; i <= b; i++) sum += curvature[Wrap(i)];
        return sum / (b - a + 1);
    }

    /// <summary>Builds the centre line of a plan: walk the plan, close it, lift it to its heights,
    /// run a centripetal Catmull-Rom spline through control points and resample it evenly.</summary>
    public static CentreLine FromPlan(TrackDef def, float sampleStep = 3f, float controlSpacing = 24f)
    {
        var plan = Close(def.plan, def.name);
        var walk = Walk(plan, 2f);
        float planLength = walk.length;

        // Control points every controlSpacing along the walk, lifted by the height profile.
        int nc = Math.Max(8, (int)MathF.Round(planLength / controlSpacing));
        var control = new Vector3[nc];
        for (int i = 0; i < nc; i++)
        {
            float s = planLength * i / nc;
            Vector3 p = walk.At(s);
            control[i] = new Vector3(p.X, Height(def.heights, s / planLength), p.Z);
        }

        // Dense spline polyline, then equal arc-length samples.
        var dense = new List<Vector3>(nc * 12);
        for (int i = 0; i < nc; i++)
        {
            Vector3 p0 = control[(i - 1 + nc) % nc], p1 = control[i], p2 = control[(i + 1) % nc], p3 = control[(i + 2) % nc];
            for (int k = 0; k < 12; k++) dense.Add(CatmullRom(p0, p1, p2, p3, k / 12f));
        }
        var cum = new float[dense.Count + 1];
        for (int i = 0; i < dense.Count; i++) cum[i + 1] = cum[i] + Vector3.Distance(dense[i], dense[(i + 1) % dense.Count]);
        float length = cum[^1];
        int n = Math.Max(16, (int)MathF.Round(length / sampleStep));
        var samples = new Vector3[n];
        int seg = 0;
        for (int i = 0; i < n; i++)
        {
            float s = length * i / n;
            while (seg < dense.Count - 1 && cum[seg + 1] < s) seg++;
            float span = cum[seg + 1] - cum[seg];
            float t = span > 1e-6f ? (s - cum[seg]) / span : 0f;
            samples[i] = Vector3.Lerp(dense[seg], dense[(seg + 1) % dense.Count], t);
        }
        var line = new CentreLine(samples, length);
        return line.StartingAt(line.QuietestStretch());
    }

    /// <summary>The same loop with sample <paramref name="first"/> renumbered 0.</summary>
    CentreLine StartingAt(int first)
    {
        var p = new Vector3[count];
        for (int i = 0; i < count; i++) p[i] = points[Wrap(i + first)];
        return new CentreLine(p, length);
    }

    /// <summary>
    /// Where the finish line goes: the sample with the straightest, flattest road from 80 units
    /// before it to 130 after (the grid stands just past the line).
    /// </summary>
    int QuietestStretch()
    {
        int back = (int)(80f / step), ahead = (int)(130f / step);
        int best = 0;
        float bestScore = float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            float worst = 0f;
            for (int k = -back; k <= ahead; k++)
            {
                int j = Wrap(i + k);
                worst = MathF.Max(worst, MathF.Abs(curvature[j]) * 100f + MathF.Abs(tangents[j].Y) * 10f);
            }
            if (worst < bestScore) { bestScore = worst; best = i; }
        }
        return best;
    }

    static float Height((float at, float height)[] keys, float u)
    {
        if (keys.Length == 0) return 0f;
        if (keys.Length == 1) return keys[0].height;
        int n = keys.Length;
        int i = n - 1;
        for (int k = 0; k < n; k++)
            if (keys[k].at <= u) i = k;
        // Keys wrap around the lap.
        float a0 = keys[i].at, a1 = i + 1 < n ? keys[i + 1].at : keys[0].at + 1f;
        if (u < a0) u += 1f;
        float t = (u - a0) / MathF.Max(a1 - a0, 1e-5f);
        float h0 = keys[(i - 1 + n) % n].height, h1 = keys[i].height, h2 = keys[(i + 1) % n].height, h3 = keys[(i + 2) % n].height;
        // Uniform Catmull-Rom in one dimension; keys are roughly evenly spaced.
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * h1 + (-h0 + h2) * t + (2f * h0 - 5f * h1 + 4f * h2 - h3) * t2 + (-h0 + 3f * h1 - 3f * h2 + h3) * t3);
    }

    /// <summary>Centripetal Catmull-Rom: no cusps or loops where control points bunch up.</summary>
    static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        static float Knot(float k, Vector3 a, Vector3 b) => k + MathF.Sqrt(MathF.Max(Vector3.Distance(a, b), 1e-4f));
        float t0 = 0f, t1 = Knot(t0, p0, p1), t2 = Knot(t1, p1, p2), t3 = Knot(t2, p2, p3);
        float u = t1 + (t2 - t1) * t;
        Vector3 a1 = (t1 - u) / (t1 - t0) * p0 + (u - t0) / (t1 - t0) * p1;
        Vector3 a2 = (t2 - u) / (t2 - t1) * p1 + (u - t1) / (t2 - t1) * p2;
        Vector3 a3 = (t3 - u) / (t3 - t2) * p2 + (u - t2) / (t3 - t2) * p3;
        Vector3 b1 = (t2 - u) / (t2 - t0) * a1 + (u - t0) / (t2 - t0) * a2;
        Vector3 b2 = (t3 - u) / (t3 - t1) * a2 + (u - t1) / (t3 - t1) * a3;
        return (t2 - u) / (t2 - t1) * b1 + (u - t1) / (t2 - t1) * b2;
    }

    /// <summary>A walked plan: flat points every few units.</summary>
    sealed class Polyline(List<Vector3> pts, List<float> cum)
    {
        public float length => cum[^1];

        public Vector3 At(float s)
        {
            int lo = 0, hi = cum.Count - 1;
            while (hi - lo > 1)
            {
                int mid = (lo + hi) / 2;
                if (cum[mid] <= s) lo = mid; else hi = mid;
            }
            float span = cum[hi] - cum[lo];
            return Vector3.Lerp(pts[lo], pts[hi], span > 0 ? (s - cum[lo]) / span : 0f);
        }
    }

    static Polyline Walk(Segment[] plan, float maxStep)
    {
        var pts = new List<Vector3> { Vector3.Zero };
        var cum = new List<float> { 0f };
        Vector3 p = Vector3.Zero;
        float heading = 0f, s = 0f;
        foreach (var seg in plan)
        {
            int steps = Math.Max(1, (int)MathF.Ceiling(seg.length / maxStep));
            float ds = seg.length / steps, dh = seg.degrees * Mathf.Deg2Rad / steps;
            for (int k = 0; k < steps; k++)
            {
                // Midpoint rule: exact chords of an arc.
                float mid = heading + dh * 0.5f;
                p += new Vector3(MathF.Sin(mid), 0f, MathF.Cos(mid)) * ds;
                heading += dh;
                s += ds;
                pts.Add(p);
                cum.Add(s);
            }
        }
        return new Polyline(pts, cum);
    }

    /// <summary>
    /// Lengthens or shortens the two adjustable straights so the walk ends where it began.
    /// A plan whose turns do not add up to a full circle, or that would need a negative
    /// straight, is a design mistake and fails loudly.
    /// </summary>
    static Segment[] Close(Segment[] plan, string name)
    {
        float turn = 0f;
        foreach (var s in plan) turn += s.degrees;
        if (MathF.Abs(MathF.Abs(turn) - 360f) > 0.01f) throw new InvalidOperationException($"track '{name}': turns add up to {turn} degrees, not a full circle");

        var adjust = new List<(int index, Vector3 dir)>();
        float heading = 0f;
        foreach (var (s, i) in plan.Select((s, i) => (s, i)))
        {
            if (s.adjustable) adjust.Add((i, new Vector3(MathF.Sin(heading * Mathf.Deg2Rad), 0f, MathF.Cos(heading * Mathf.Deg2Rad))));
            heading += s.degrees;
        }
        if (adjust.Count != 2) throw new InvalidOperationException($"track '{name}': a plan needs exactly two closing straights");

        Vector3 end = Vector3.Zero;
        heading = 0f;
        foreach (var s in plan)
        {
            float h0 = heading * Mathf.Deg2Rad, h1 = (heading + s.degrees) * Mathf.Deg2Rad;
            if (s.degrees == 0f) end += new Vector3(MathF.Sin(h0), 0f, MathF.Cos(h0)) * s.length;
            else
            {
                // Chord of the arc: 2R sin(|a|/2) along the mean heading.
                float chord = 2f * s.radius * MathF.Sin(MathF.Abs(h1 - h0) * 0.5f), mid = (h0 + h1) * 0.5f;
                end += new Vector3(MathF.Sin(mid), 0f, MathF.Cos(mid)) * chord;
            }
            heading += s.degrees;
        }
        // Solve a d1 + b d2 = -end in the ground plane.
        Vector3 d1 = adjust[0].dir, d2 = adjust[1].dir;
        float det = d1.X * d2.Z - d1.Z * d2.X;
        if (MathF.Abs(det) < 0.3f) throw new InvalidOperationException($"track '{name}': the closing straights are too nearly parallel");
        float a = (-end.X * d2.Z + end.Z * d2.X) / det;
        float b = (d1.X * -end.Z - d1.Z * -end.X) / det;
        var closed = (Segment[])plan.Clone();
        float la = plan[adjust[0].index].length + a, lb = plan[adjust[1].index].length + b;
        if (la < 20f || lb < 20f) throw new InvalidOperationException($"track '{name}': closing needs straights of {la:0} and {lb:0} units");
        closed[adjust[0].index] = Segment.Straight(la);
        closed[adjust[1].index] = Segment.Straight(lb);
        return closed;
    }
}
