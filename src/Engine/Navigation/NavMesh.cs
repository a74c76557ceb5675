using System.Numerics;

namespace MotoCircuit.Engine;

/// <summary>
/// A walkable surface made of triangles: welded vertices, triangle adjacency and a grid over
/// the ground plane (X, Z) for point location. Paths are A* over triangles, then pulled tight
/// through the shared edges (funnel). Queries reuse buffers held by the mesh, so they allocate
/// nothing and are meant for the main thread only.
/// </summary>
public sealed class NavMesh
{
    /// <summary>The scene's mesh; agents walk on it. Scene builders set it; a fresh engine clears it.</summary>
    public static NavMesh? active { get; set; }

    readonly Vector3[] verts;
    readonly int[] tris;      // 3 vertex indices per triangle
    readonly int[] neighbours; // per triangle edge k (vertex k to k+1): the triangle across it, -1 on a border
    readonly Vector3[] normals;

    // Ground-plane grid: triangles listed per cell they overlap (bounding box).
    readonly float gridMinX, gridMinZ, cell;
    readonly int gridW, gridH;
    readonly int[] cellStart, cellTris;

    // A* and funnel scratch.
    readonly float[] gScore;
    readonly int[] parent, openStamp, closedStamp, sampleStamp, closedList, corridor;
    readonly Vector3[] entry, portalLeft, portalRight;
    readonly int[] heapTri;
    readonly float[] heapKey;
    int heapCount, searchStamp, queryStamp;

    public int vertexCount => verts.Length;
    public int triangleCount => tris.Length / 3;
    public Bounds bounds { get; }

    /// <summary>Welded vertices.</summary>
    public ReadOnlySpan<Vector3> vertices => verts;
    /// <summary>Three welded vertex indices per kept triangle.</summary>
    public ReadOnlySpan<int> triangles => tris;

    /// <summary>The triangle across edge <paramref name="edge"/> (0..2, from vertex k to k+1) of <paramref name="triangle"/>, or -1 on a border.</summary>
    public int Neighbour(int triangle, int edge) => neighbours[triangle * 3 + edge];

    NavMesh(Vector3[] verts, int[] tris, int[] neighbours)
    {
        this.verts = verts;
        this.tris = tris;
        this.neighbours = neighbours;
        int n = tris.Length / 3;
        normals = new Vector3[n];
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        float extentSum = 0f;
        for (int t = 0; t < n; t++)
        {
            Vector3 a = verts[tris[3 * t]], b = verts[tris[3 * t + 1]], c = verts[tris[3 * t + 2]];
            var nrm = Vector3.Cross(b - a, c - a);
            if (nrm.Y < 0f) nrm = -nrm;
            normals[t] = Vector3.Normalize(nrm);
            var tmin = Vector3.Min(a, Vector3.Min(b, c));
            var tmax = Vector3.Max(a, Vector3.Max(b, c));
            min = Vector3.Min(min, tmin);
            max = Vector3.Max(max, tmax);
            extentSum += MathF.Max(tmax.X - tmin.X, tmax.Z - tmin.Z);
        }
        if (n == 0) { min = max = Vector3.Zero; }
        bounds = new Bounds((min + max) * 0.5f, max - min);

        // Cells about twice a triangle's size keep a handful of triangles per cell; cap the cell count.
        float size = n > 0 ? MathF.Max(2f * extentSum / n, 1e-3f) : 1f;
        float spanX = max.X - min.X, spanZ = max.Z - min.Z;
        while ((spanX / size + 1) * (spanZ / size + 1) > 4_000_000) size *= 2f;
        cell = size;
        gridMinX = min.X;
        gridMinZ = min.Z;
        gridW = Math.Max(1, (int)(spanX / size) + 1);
        gridH = Math.Max(1, (int)(spanZ / size) + 1);
        cellStart = new int[gridW * gridH + 1];
        for (int pass = 0; pass < 2; pass++)
        {
            var fill = pass == 1 ? (int[])cellStart.Clone() : null;
            for (int t = 0; t < n; t++)
            {
                TriangleCells(t, out int x0, out int z0, out int x1, out int z1);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int c = z * gridW + x;
                        if (fill == null) cellStart[c + 1]++;
                        else cellTris![fill[c]++] = t;
                    }
            }
            if (pass == 0)
            {
                for (int c = 0; c < gridW * gridH; c++) cellStart[c + 1] += cellStart[c];
                cellTris = new int[cellStart[gridW * gridH]];
            }
        }
        cellTris ??= Array.Empty<int>();

        gScore = new float[n];
        parent = new int[n];
        openStamp = new int[n];
        closedStamp = new int[n];
        sampleStamp = new int[n];
        closedList = new int[n];
        corridor = new int[n];
        entry = new Vector3[n];
        portalLeft = new Vector3[n + 1];
        portalRight = new Vector3[n + 1];
        heapTri = new int[3 * n + 1];
        heapKey = new float[3 * n + 1];
    }

    /// <summary>
    /// Builds a mesh from a triangle list. Vertices closer than <paramref name="weldTolerance"/>
    /// become one, so triangles that only share positions are still connected. Degenerate and
    /// vertical triangles (no area seen from above) are dropped: nothing can stand on them.
    /// </summary>
    public static NavMesh Build(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, float weldTolerance = 0.01f)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("index count must be a multiple of 3", nameof(indices));
        float tol = weldTolerance > 1e-6f ? weldTolerance : 1e-6f;

        // Weld: hash cells of the tolerance size, look in the 27 around a vertex.
        var remap = new int[vertices.Length];
        var welded = new List<Vector3>(vertices.Length);
        var cells = new Dictionary<(int, int, int), int>(vertices.Length);
        var chain = new List<int>(vertices.Length);
        float tol2 = tol * tol;
        for (int i = 0; i < vertices.Length; i++)
        {
            var p = vertices[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) { remap[i] = -1; continue; }
            int cx = (int)MathF.Floor(p.X / tol), cy = (int)MathF.Floor(p.Y / tol), cz = (int)MathF.Floor(p.Z / tol);
            int found = -1;
            for (int dz = -1; dz <= 1 && found < 0; dz++)
                for (int dy = -1; dy <= 1 && found < 0; dy++)
                    for (int dx = -1; dx <= 1 && found < 0; dx++)
                    {
                        if (!cells.TryGetValue((cx + dx, cy + dy, cz + dz), out int v)) continue;
                        for (; v >= 0; v = chain[v])
                            if (Vector3.DistanceSquared(welded[v], p) <= tol2) { found = v; break; }
                    }
            if (found < 0)
            {
                found = welded.Count;
                welded.Add(p);
                var key = (cx, cy, cz);
                chain.Add(cells.TryGetValue(key, out int head) ? head : -1);
                cells[key] = found;
            }
            remap[i] = found;
        }

        var triList = new List<int>(indices.Length);
        for (int i = 0; i < indices.Length; i += 3)
        {
            int ia = indices[i], ib = indices[i + 1], ic = indices[i + 2];
            if ((uint)ia >= (uint)vertices.Length || (uint)ib >= (uint)vertices.Length || (uint)ic >= (uint)vertices.Length)
                throw new ArgumentException($"index out of range in triangle {i / 3}", nameof(indices));
            int a = remap[ia], b = remap[ib], c = remap[ic];
            if (a < 0 || b < 0 || c < 0 || a == b || b == c || a == c) continue;
            if (MathF.Abs(Cross2(welded[b] - welded[a], welded[c] - welded[a])) < 1e-6f) continue;
            triList.Add(a); triList.Add(b); triList.Add(c);
        }
        var tris = triList.ToArray();

        // Adjacency by shared welded edge; an edge used by more than two triangles links the first two.
        int n = tris.Length / 3;
        var nb = new int[tris.Length];
        Array.Fill(nb, -1);
        var edges = new Dictionary<long, int>(tris.Length);
        for (int t = 0; t < n; t++)
            for (int k = 0; k < 3; k++)
            {
                int a = tris[3 * t + k], b = tris[3 * t + (k + 1) % 3];
                long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
                if (edges.TryGetValue(key, out int other))
                {
                    if (other >= 0 && nb[other] < 0)
                    {
                        nb[other] = t;
                        nb[3 * t + k] = other / 3;
                        edges[key] = -1;
                    }
                }
                else edges[key] = 3 * t + k;
            }
        return new NavMesh(welded.ToArray(), tris, nb);
    }

    static float Cross2(Vector3 u, Vector3 v) => u.X * v.Z - u.Z * v.X;

    void TriangleCells(int t, out int x0, out int z0, out int x1, out int z1)
    {
        Vector3 a = verts[tris[3 * t]], b = verts[tris[3 * t + 1]], c = verts[tris[3 * t + 2]];
        x0 = CellX(MathF.Min(a.X, MathF.Min(b.X, c.X)));
        x1 = CellX(MathF.Max(a.X, MathF.Max(b.X, c.X)));
        z0 = CellZ(MathF.Min(a.Z, MathF.Min(b.Z, c.Z)));
        z1 = CellZ(MathF.Max(a.Z, MathF.Max(b.Z, c.Z)));
    }

    int CellX(float x) => Math.Clamp((int)MathF.Floor((x - gridMinX) / cell), 0, gridW - 1);
    int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - gridMinZ) / cell), 0, gridH - 1);

    /// <summary>Surface height of triangle <paramref name="t"/> at (x, z) if the point lies over it (with a small margin).</summary>
    internal bool HeightOver(int t, float x, float z, out float height)
    {
        Vector3 a = verts[tris[3 * t]], b = verts[tris[3 * t + 1]], c = verts[tris[3 * t + 2]];
        float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
        float u = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / d;
        float v = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / d;
        float w = 1f - u - v;
        const float eps = -1e-5f;
        if (u < eps || v < eps || w < eps) { height = 0f; return false; }
        height = u * a.Y + v * b.Y + w * c.Y;
        return true;
    }

    /// <summary>
    /// The triangle under or over (x, z) whose surface is nearest in height to <paramref name="y"/>,
    /// within <paramref name="maxVertical"/>; -1 when none.
    /// </summary>
    internal int Locate(Vector3 p, float maxVertical, out float height)
    {
        height = 0f;
        if (tris.Length == 0) return -1;
        float fx = (p.X - gridMinX) / cell, fz = (p.Z - gridMinZ) / cell;
        if (fx < -1e-4f || fz < -1e-4f || fx > gridW + 1e-4f || fz > gridH + 1e-4f) return -1;
        int c = CellZ(p.Z) * gridW + CellX(p.X);
        int best = -1;
        float bestDy = maxVertical;
        for (int i = cellStart[c]; i < cellStart[c + 1]; i++)
        {
            int t = cellTris[i];
            if (!HeightOver(t, p.X, p.Z, out float h)) continue;
            float dy = MathF.Abs(h - p.Y);
            if (dy <= bestDy) { bestDy = dy; best = t; height = h; }
        }
        return best;
    }

    /// <summary>
    /// The surface point straight under or over <paramref name="p"/> (the level nearest in height),
    /// or, off the mesh's outline, the nearest surface point.
    /// </summary>
    internal int Clamp(Vector3 p, out Vector3 point)
    {
        int t = Locate(p, float.PositiveInfinity, out float h);
        if (t >= 0) { point = new Vector3(p.X, h, p.Z); return t; }
        return Nearest(p, float.PositiveInfinity, out point, out _);
    }

    /// <summary>Nearest point of the mesh to <paramref name="sourcePosition"/> within <paramref name="maxDistance"/>.</summary>
    public bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance)
    {
        hit = default;
        hit.triangle = -1;
        hit.distance = float.PositiveInfinity;
        if (tris.Length == 0 || !(maxDistance >= 0f) || !float.IsFinite(sourcePosition.X + sourcePosition.Y + sourcePosition.Z)) return false;
        int t = Nearest(sourcePosition, maxDistance, out var point, out float dist);
        if (t < 0) return false;
        hit.hit = true;
        hit.position = point;
        hit.distance = dist;
        hit.normal = normals[t];
        hit.triangle = t;
        return true;
    }

    /// <summary>Ring search over grid cells, nearest first, until no unvisited cell can hold a closer point.</summary>
    internal int Nearest(Vector3 p, float maxDistance, out Vector3 point, out float distance)
    {
        point = default;
        distance = float.PositiveInfinity;
        if (++queryStamp == int.MaxValue) { Array.Clear(sampleStamp); queryStamp = 1; }
        int cx = (int)MathF.Floor((p.X - gridMinX) / cell), cz = (int)MathF.Floor((p.Z - gridMinZ) / cell);
        // Rings that miss the grid entirely hold nothing: start at the first that touches it.
        int r0 = Math.Max(Math.Max(-cx, cx - (gridW - 1)), Math.Max(-cz, cz - (gridH - 1)));
        r0 = Math.Max(0, r0);
        int rMax = Math.Max(Math.Max(cx, gridW - 1 - cx), Math.Max(cz, gridH - 1 - cz));
        int best = -1;
        float best2 = maxDistance * maxDistance;
        if (float.IsPositiveInfinity(maxDistance)) best2 = float.PositiveInfinity;
        for (int r = r0; r <= rMax; r++)
        {
            float reach = (r - 1) * cell; // nothing in ring r is nearer than this in the ground plane
            if (r > 0 && reach > 0f && reach * reach > best2) break;
            int zLo = Math.Max(cz - r, 0), zHi = Math.Min(cz + r, gridH - 1);
            int xLo = Math.Max(cx - r, 0), xHi = Math.Min(cx + r, gridW - 1);
            for (int z = zLo; z <= zHi; z++)
            {
                bool edgeRow = z == cz - r || z == cz + r;
                if (edgeRow)
                {
                    for (int x = xLo; x <= xHi; x++) ScanCell(z * gridW + x, p, ref best, ref best2, ref point);
                }
                else
                {
                    if (cx - r >= 0) ScanCell(z * gridW + cx - r, p, ref best, ref best2, ref point);
                    if (r > 0 && cx + r < gridW) ScanCell(z * gridW + cx + r, p, ref best, ref best2, ref point);
                }
            }
        }
        if (best >= 0) distance = MathF.Sqrt(best2);
        return best;
    }

    void ScanCell(int c, Vector3 p, ref int best, ref float best2, ref Vector3 point)
    {
        for (int i = cellStart[c]; i < cellStart[c + 1]; i++)
        {
            int t = cellTris[i];
            if (sampleStamp[t] == queryStamp) continue;
            sampleStamp[t] = queryStamp;
            var q = ClosestOnTriangle(t, p);
            float d2 = Vector3.DistanceSquared(p, q);
            if (d2 <= best2 && (best < 0 || d2 < best2 || t < best))
            {
                best2 = d2;
                best = t;
                point = q;
            }
        }
    }

    /// <summary>Closest point of triangle <paramref name="t"/> to <paramref name="p"/> (regions of the triangle's vertices, edges and face).</summary>
    internal Vector3 ClosestOnTriangle(int t, Vector3 p)
    {
        Vector3 a = verts[tris[3 * t]], b = verts[tris[3 * t + 1]], c = verts[tris[3 * t + 2]];
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>
    /// Moves a point standing on triangle <paramref name="tri"/> to the ground position (x, z) of
    /// <paramref name="target"/>, keeping it on the surface: over the mesh it takes the height of the
    /// triangle there (the one nearest in height, so it stays on its own level under a bridge); off
    /// the mesh it stops at the nearest surface point, which slides it along a border.
    /// </summary>
    internal Vector3 MoveOnSurface(ref int tri, Vector3 from, Vector3 target)
    {
        float step = MathF.Sqrt((target.X - from.X) * (target.X - from.X) + (target.Z - from.Z) * (target.Z - from.Z));
        float climb = 1f + 2f * step;
        if (tri >= 0)
        {
            // Usually the point stays on its triangle or crosses into a neighbour.
            if (HeightOver(tri, target.X, target.Z, out float h) && MathF.Abs(h - from.Y) <= climb)
                return new Vector3(target.X, h, target.Z);
            for (int k = 0; k < 3; k++)
            {
                int n = neighbours[3 * tri + k];
                if (n >= 0 && HeightOver(n, target.X, target.Z, out h) && MathF.Abs(h - from.Y) <= climb)
                {
                    tri = n;
                    return new Vector3(target.X, h, target.Z);
                }
            }
        }
        var probe = new Vector3(target.X, from.Y, target.Z);
        int t = Locate(probe, climb, out float height);
        if (t >= 0)
        {
            tri = t;
            return new Vector3(target.X, height, target.Z);
        }
        t = Nearest(probe, float.PositiveInfinity, out var q, out _);
        if (t < 0) return from;
        tri = t;
        return q;
    }

    /// <summary>
    /// Plans a path between the mesh points nearest to <paramref name="sourcePosition"/> and
    /// <paramref name="targetPosition"/>. True when a path (complete or partial) was found.
    /// </summary>
    public bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, NavMeshPath path)
    {
        path.ClearCorners();
        if (tris.Length == 0) return false;
        int start = Nearest(sourcePosition, float.PositiveInfinity, out var from, out _);
        if (start < 0) return false;
        return Plan(start, from, targetPosition, path, 0f) != NavMeshPathStatus.PathInvalid;
    }

    /// <summary>
    /// A* over triangles from (<paramref name="startTri"/>, <paramref name="from"/>) to the mesh point
    /// nearest <paramref name="target"/>, then the funnel; corners at border vertices are moved
    /// <paramref name="clearance"/> into the corridor so an agent's body does not scrape the edge.
    /// </summary>
    internal NavMeshPathStatus Plan(int startTri, Vector3 from, Vector3 target, NavMeshPath path, float clearance)
    {
        path.ClearCorners();
        int goalTri = Clamp(target, out var goal);
        if (goalTri < 0 || startTri < 0) return NavMeshPathStatus.PathInvalid;

        var status = NavMeshPathStatus.PathComplete;
        int length = Search(startTri, from, goalTri, goal);
        if (length < 0)
        {
            // Unreachable: head for the reachable point nearest the target.
            int bestTri = -1;
            float best = float.PositiveInfinity;
            for (int i = 0; i < -length; i++)
            {
                int t = closedList[i];
                var q = ClosestOnTriangle(t, target);
                float d = Vector3.DistanceSquared(q, target);
                if (d < best) { best = d; bestTri = t; goal = q; }
            }
            goalTri = bestTri;
            status = NavMeshPathStatus.PathPartial;
            length = 0;
            for (int t = goalTri; t >= 0; t = parent[t]) length++;
        }
        for (int t = goalTri, i = length - 1; t >= 0; t = parent[t], i--) corridor[i] = t;

        Funnel(length, from, goal, path);
        PushCorners(path, clearance);
        Shortcut(path, startTri);
        path.status = status;
        return status;
    }

    /// <summary>Returns the corridor length, or minus the number of closed triangles when the goal is unreachable.</summary>
    int Search(int startTri, Vector3 from, int goalTri, Vector3 goal)
    {
        if (++searchStamp == int.MaxValue)
        {
            Array.Clear(openStamp);
            Array.Clear(closedStamp);
            searchStamp = 1;
        }
        int closedCount = 0;
        heapCount = 0;
        gScore[startTri] = 0f;
        parent[startTri] = -1;
        entry[startTri] = from;
        openStamp[startTri] = searchStamp;
        Push(startTri, Vector3.Distance(from, goal));
        while (heapCount > 0)
        {
            int cur = Pop();
            if (closedStamp[cur] == searchStamp) continue;
            closedStamp[cur] = searchStamp;
            closedList[closedCount++] = cur;
            if (cur == goalTri)
            {
                int len = 0;
                for (int t = cur; t >= 0; t = parent[t]) len++;
                return len;
            }
            var at = entry[cur];
            float g = gScore[cur];
            for (int k = 0; k < 3; k++)
            {
                int nb = neighbours[3 * cur + k];
                if (nb < 0 || closedStamp[nb] == searchStamp) continue;
                var mid = CrossingPoint(at, goal, verts[tris[3 * cur + k]], verts[tris[3 * cur + (k + 1) % 3]]);
                float ng = g + Vector3.Distance(at, mid);
                if (openStamp[nb] == searchStamp && ng >= gScore[nb]) continue;
                openStamp[nb] = searchStamp;
                gScore[nb] = ng;
                parent[nb] = cur;
                entry[nb] = mid;
                Push(nb, ng + Vector3.Distance(mid, goal));
            }
        }
        return -closedCount;
    }

    /// <summary>
    /// Where the straight line from <paramref name="at"/> to <paramref name="goal"/> crosses edge p-q,
    /// kept a little inside the edge. Costing edges at these points rather than at midpoints keeps
    /// straight corridors cheaper than staircases on a fine mesh.
    /// </summary>
    static Vector3 CrossingPoint(Vector3 at, Vector3 goal, Vector3 p, Vector3 q)
    {
        float ex = q.X - p.X, ez = q.Z - p.Z;
        float dx = goal.X - at.X, dz = goal.Z - at.Z;
        float den = dx * ez - dz * ex;
        float u = 0.5f;
        if (MathF.Abs(den) > 1e-9f) u = ((p.X - at.X) * dz - (p.Z - at.Z) * dx) / den;
        if (!float.IsFinite(u)) u = 0.5f;
        u = Math.Clamp(u, 0.05f, 0.95f);
        return p + (q - p) * u;
    }

    /// <summary>
    /// Walks the surface from <paramref name="sourcePosition"/> straight (seen from above) towards
    /// <paramref name="targetPosition"/>. True when a border stops it first; the hit is where.
    /// </summary>
    public bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit)
    {
        hit = default;
        hit.triangle = -1;
        int t = Nearest(sourcePosition, float.PositiveInfinity, out var from, out _);
        if (t < 0) return true;
        bool blocked = Walk(t, from, targetPosition, out int endTri, out var end);
        hit.hit = blocked;
        hit.triangle = endTri;
        hit.position = end;
        hit.normal = normals[endTri];
        hit.distance = Vector3.Distance(from, end);
        return blocked;
    }

    /// <summary>Triangle walk along the ground-plane segment; false when it reaches the target's triangle.</summary>
    internal bool Walk(int tri, Vector3 from, Vector3 to, out int endTri, out Vector3 end)
    {
        float dx = to.X - from.X, dz = to.Z - from.Z;
        int cameFrom = -1;
        float sAt = 0f;
        for (int guard = 0; guard < tris.Length; guard++)
        {
            if (HeightOver(tri, to.X, to.Z, out float h))
            {
                endTri = tri;
                end = new Vector3(to.X, h, to.Z);
                return false;
            }
            // Leave by the edge the segment crosses furthest along.
            int exit = -1;
            float best = -1f;
            for (int k = 0; k < 3; k++)
            {
                int n = neighbours[3 * tri + k];
                if (n >= 0 && n == cameFrom) continue;
                var p = verts[tris[3 * tri + k]];
                var q = verts[tris[3 * tri + (k + 1) % 3]];
                float ex = q.X - p.X, ez = q.Z - p.Z;
                float den = dx * ez - dz * ex;
                if (MathF.Abs(den) < 1e-12f) continue;
                float s = ((p.X - from.X) * ez - (p.Z - from.Z) * ex) / den;
                float u = ((p.X - from.X) * dz - (p.Z - from.Z) * dx) / den;
                if (u < -1e-4f || u > 1f + 1e-4f || s < sAt - 1e-4f) continue;
                if (s > best) { best = s; exit = k; }
            }
            if (exit < 0) break;
            int next = neighbours[3 * tri + exit];
            float sc = Math.Clamp(best, 0f, 1f);
            if (next < 0)
            {
                endTri = tri;
                var at = new Vector3(from.X + dx * sc, 0f, from.Z + dz * sc);
                end = ClosestOnTriangle(tri, at with { Y = from.Y + (to.Y - from.Y) * sc });
                return true;
            }
            cameFrom = tri;
            tri = next;
            sAt = sc;
        }
        endTri = tri;
        end = ClosestOnTriangle(tri, from);
        return true;
    }

    /// <summary>Drops corners that the straight line between their neighbours makes needless.</summary>
    void Shortcut(NavMeshPath path, int startTri)
    {
        var c = path.corners;
        if (c.Length <= 2) return;
        int write = 1, from = 0, fromTri = startTri;
        int n = c.Length;
        while (from < n - 1)
        {
            // Reach forward while the next corner is in sight; stopping at the first hidden one keeps this linear.
            Walk(fromTri, c[from], c[from + 1], out int reachTri, out _);
            int reach = from + 1;
            for (int j = from + 2; j < n; j++)
            {
                if (Walk(fromTri, c[from], c[j], out int endTri, out _)) break;
                reach = j;
                reachTri = endTri;
            }
            path.SetCorner(write++, c[reach]);
            from = reach;
            fromTri = reachTri;
        }
        path.Truncate(write);
    }

    void Push(int t, float key)
    {
        int i = heapCount++;
        while (i > 0)
        {
            int up = (i - 1) >> 1;
            if (heapKey[up] <= key) break;
            heapKey[i] = heapKey[up];
            heapTri[i] = heapTri[up];
            i = up;
        }
        heapKey[i] = key;
        heapTri[i] = t;
    }

    int Pop()
    {
        int top = heapTri[0];
        int n = --heapCount;
        if (n == 0) return top;
        float key = heapKey[n];
        int t = heapTri[n];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= n) break;
            if (child + 1 < n && heapKey[child + 1] < heapKey[child]) child++;
            if (heapKey[child] >= key) break;
            heapKey[i] = heapKey[child];
            heapTri[i] = heapTri[child];
            i = child;
        }
        heapKey[i] = key;
        heapTri[i] = t;
        return top;
    }

    /// <summary>
    /// String pulling through the corridor's shared edges in the ground plane. Left and right are
    /// as seen walking through the corridor; a positive ground cross product means "to the left".
    /// </summary>
    void Funnel(int length, Vector3 from, Vector3 goal, NavMeshPath path)
    {
        int portals = 0;
        portalLeft[portals] = from; portalRight[portals] = from; portals++;
        for (int i = 0; i + 1 < length; i++)
        {
            int t = corridor[i], next = corridor[i + 1];
            int k = 0;
            while (k < 3 && neighbours[3 * t + k] != next) k++;
            var a = verts[tris[3 * t + k]];
            var b = verts[tris[3 * t + (k + 1) % 3]];
            var opp = verts[tris[3 * t + (k + 2) % 3]];
            // Walking from the far corner of t across edge a-b: b is on the left when that corner is left of a->b.
            if (Cross2(b - a, opp - a) > 0f) { portalLeft[portals] = b; portalRight[portals] = a; }
            else { portalLeft[portals] = a; portalRight[portals] = b; }
            portals++;
        }
        portalLeft[portals] = goal; portalRight[portals] = goal; portals++;

        path.AddCorner(from);
        Vector3 apex = from, left = from, right = from;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        int guard = portals * (portals + 2);
        for (int i = 1; i < portals && --guard > 0; i++)
        {
            Vector3 l = portalLeft[i], r = portalRight[i];
            if (Cross2(right - apex, r - apex) >= 0f)
            {
                if (apex == right || Cross2(left - apex, r - apex) < 0f) { right = r; rightIndex = i; }
                else
                {
                    path.AddCorner(left);
                    apex = left; apexIndex = leftIndex;
                    right = left = apex; rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (Cross2(left - apex, l - apex) <= 0f)
            {
                if (apex == left || Cross2(right - apex, l - apex) > 0f) { left = l; leftIndex = i; }
                else
                {
                    path.AddCorner(right);
                    apex = right; apexIndex = rightIndex;
                    right = left = apex; rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        path.AddCorner(goal);
    }

    /// <summary>
    /// Moves each turning corner <paramref name="clearance"/> away from the border vertex it wraps
    /// round (opposite to the wedge between its two segments), where that point is still on the mesh.
    /// </summary>
    void PushCorners(NavMeshPath path, float clearance)
    {
        var c = path.corners;
        if (clearance <= 0f || c.Length < 3) return;
        var prev = c[0];
        for (int i = 1; i + 1 < c.Length; i++)
        {
            var at = c[i];
            var next = c[i + 1];
            float ax = prev.X - at.X, az = prev.Z - at.Z, bx = next.X - at.X, bz = next.Z - at.Z;
            float la = MathF.Sqrt(ax * ax + az * az), lb = MathF.Sqrt(bx * bx + bz * bz);
            prev = at;
            if (la < 1e-5f || lb < 1e-5f) continue;
            float dx = -(ax / la + bx / lb), dz = -(az / la + bz / lb);
            float len = MathF.Sqrt(dx * dx + dz * dz);
            if (len < 1e-4f) continue;
            float push = MathF.Min(clearance, 0.5f * MathF.Min(la, lb));
            for (int attempt = 0; attempt < 2; attempt++, push *= 0.5f)
            {
                var moved = new Vector3(at.X + dx / len * push, at.Y, at.Z + dz / len * push);
                if (Locate(moved, 1f + push, out float h) >= 0)
                {
                    path.SetCorner(i, moved with { Y = h });
                    break;
                }
            }
        }
    }

    /// <summary>Upward normal of a triangle.</summary>
    public Vector3 TriangleNormal(int triangle) => normals[triangle];
}
