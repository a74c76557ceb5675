namespace MotoCircuit.Game.content.Tracks;

public sealed partial class TrackModel
{
    /// <summary>
    /// A point of a cross-section, from the road outwards: a sideways offset (from the centre,
    /// or from the run-off edge when <see cref="fromEdge"/>) and a height over the road.
    /// </summary>
    readonly record struct Section(float lateral, float rise, bool fromEdge = false);

    static readonly Color32 White = new(255, 255, 255);

    float Lateral(in Section p, int i, int side) => p.fromEdge ? (side < 0 ? leftEdge[i] : rightEdge[i]) + p.lateral : p.lateral;

    Vector3 Up(int i) => Vector3.Normalize(Vector3.Cross(line.tangents[i], line.rights[i]));

    /// <summary>
    /// Sweeps a cross-section along samples <paramref name="from"/> .. <paramref name="to"/> on one
    /// side (-1 left, +1 right). Each piece faces the side to the left of its travel outwards
    /// (up for a flat band, towards the road for a wall's inner face). Textures: one coordinate
    /// runs along the lap every <paramref name="tile"/> units, the other across the section.
    /// </summary>
    void Sweep(MeshBatch mb, int material, int from, int to, int side, Section[] profile, float tile, float acrossScale, bool alongIsU = false, int stride = 1)
    {
        var ids = new int[2 * (profile.Length - 1)];
        int count = 0;
        for (int j = from; j <= to; j += stride) count++;
        if ((to - from) % stride != 0) count++;
        int[,] rail = new int[count, ids.Length];
        int row = 0;
        for (int j = from; ; j = Math.Min(j + stride, to))
        {
            int i = line.Wrap(j);
            float s = j * line.step;
            Vector3 right = line.rights[i] * side, up = Up(i);
            float across = 0f;
            for (int k = 0; k + 1 < profile.Length; k++)
            {
                float l0 = Lateral(profile[k], i, side), l1 = Lateral(profile[k + 1], i, side);
                float dl = l1 - l0, dy = profile[k + 1].rise - profile[k].rise;
                float len = MathF.Sqrt(dl * dl + dy * dy);
                // The outside of a piece traversed outwards is to its left: (-dy, dl) in (out, up).
                Vector3 n = len < 1e-5f ? up : Vector3.Normalize(right * -dy + up * dl);
                Vector3 p0 = line.points[i] + line.rights[i] * (side * l0) + up * profile[k].rise;
                Vector3 p1 = line.points[i] + line.rights[i] * (side * l1) + up * profile[k + 1].rise;
                float c0 = across * acrossScale, c1 = (across + len) * acrossScale;
                float a = s / tile;
                rail[row, 2 * k] = mb.Vertex(material, p0, n, alongIsU ? new Vector2(a, c0) : new Vector2(c0, a), White);
                rail[row, 2 * k + 1] = mb.Vertex(material, p1, n, alongIsU ? new Vector2(a, c1) : new Vector2(c1, a), White);
                across += len;
            }
            row++;
            if (j >= to) break;
        }
        for (int r = 0; r + 1 < row; r++)
            for (int k = 0; k + 1 < profile.Length; k++)
                mb.OrientedQuad(material, rail[r, 2 * k], rail[r + 1, 2 * k], rail[r + 1, 2 * k + 1], rail[r, 2 * k + 1]);
    }

    /// <summary>Road sections are about this long: short enough that the view culls those behind it.</summary>
    const float SectionLength = 120f;

    int SectionCount => Math.Max(4, (int)MathF.Round(length / SectionLength));
    int SectionSamples => (line.count + SectionCount - 1) / SectionCount;
    int SectionOf(int sample) => Math.Min(SectionCount - 1, line.Wrap(sample) / SectionSamples);

    void BuildDrawn()
    {
        int sections = SectionCount, per = SectionSamples, n = line.count;
        var batches = new MeshBatch[sections];
        // Walls and the skirts below them, section by section apart from the flat road, kerbs and
        // run-off: seen from above they are slivers, and the mini-map draws the flat parts alone.
        var sides = new MeshBatch[sections];
        float half = def.roadWidth * 0.5f, kerb = half + KerbWidth;
        // A whole number of road tiles per lap, so the picture has no seam at the line.
        float roadTile = length / MathF.Round(length / 20f);
        var road = new[] { new Section(-half, 0f), new Section(half, 0f) };
        var kerbBand = new[] { new Section(half, 0f), new Section(kerb, 0f) };
        var runOff = new[] { new Section(kerb, 0f), new Section(0f, 0f, true) };
        var wall = new[] { new Section(0f, -0.4f, true), new Section(0f, def.wallHeight, true), new Section(WallThickness, def.wallHeight, true), new Section(WallThickness, -0.4f, true) };
        var skirt = new[] { new Section(WallThickness, -0.4f, true), new Section(WallThickness + 9f, -6f, true) };

        for (int sec = 0; sec < sections; sec++)
        {
            var mb = batches[sec] = new MeshBatch(TrackMaterials.Count);
            var sb = sides[sec] = new MeshBatch(TrackMaterials.Count);
            int a = sec * per, b = Math.Min(n, a + per);
            if (a >= b) continue;
            Sweep(mb, TrackMaterials.Road, a, b, 1, road, roadTile, 1f / def.roadWidth);
            foreach (int side in (ReadOnlySpan<int>)[-1, 1])
            {
                // Kerb or plain verge between the road and the grass, in runs.
                int run = a;
                for (int j = a + 1; j <= b; j++)
                {
                    if (j < b && kerbs[line.Wrap(j)] == kerbs[line.Wrap(run)]) continue;
                    bool isKerb = kerbs[line.Wrap(run)];
                    Sweep(mb, isKerb ? TrackMaterials.Kerb : TrackMaterials.Grass, run, j, side, kerbBand, isKerb ? 4f : 8f, isKerb ? 1f / KerbWidth : 1f / 8f);
                    run = j;
                }
                Sweep(mb, TrackMaterials.Grass, a, b, side, runOff, 8f, 1f / 8f);
                Sweep(sb, TrackMaterials.Wall, a, b, side, wall, 4f, 1f / (def.wallHeight + 0.4f), alongIsU: true);
                Sweep(sb, TrackMaterials.Ground, a, b, side, skirt, 8f, 1f / 8f);
            }
        }

        AddMarkings(batches);
        AddGantry(batches);
        var scenery = new Scenery(this);
        scenery.AddStands();
        scenery.AddTowers();
        scenery.AddTrees();

        for (int sec = 0; sec < sections; sec++)
        {
            if (batches[sec].isEmpty) continue;
            var mesh = batches[sec].ToMesh($"{def.name} section {sec}", out int[] ids);
            meshes.Add(new TrackMeshPart($"Section{sec}", mesh, materials.Pick(ids)));
        }
        for (int sec = 0; sec < sections; sec++)
        {
            if (sides[sec].isEmpty) continue;
            var mesh = sides[sec].ToMesh($"{def.name} walls {sec}", out int[] ids);
            meshes.Add(new TrackMeshPart($"Walls{sec}", mesh, materials.Pick(ids)));
        }
        // Stands, towers and trees by ground cell, apart from the road: the mini-map draws the road alone.
        foreach (var (name, mesh, ids) in scenery.Props()) meshes.Add(new TrackMeshPart(name, mesh, materials.Pick(ids)));
        foreach (var (name, mesh, ids) in scenery.Surroundings()) meshes.Add(new TrackMeshPart(name, mesh, materials.Pick(ids)));
    }

    /// <summary>Grid boxes and the chequered line, painted a hair above the asphalt.</summary>
    void AddMarkings(MeshBatch[] batches)
    {
        const float lift = 0.04f;
        foreach (var slot in grid)
        {
            var mb = batches[SectionOf(line.IndexAt(0f))];
            Vector3 f = Vector3.Transform(Vector3.UnitZ, slot.rotation), r = Vector3.Transform(Vector3.UnitX, slot.rotation);
            Vector3 o = slot.position + Vector3.UnitY * lift;
            // A bracket open to the rear: the front bar and two side bars.
            FlatRect(mb, TrackMaterials.Paint, o + f * 2.6f, f, r, 1.7f, 0.18f);
            FlatRect(mb, TrackMaterials.Paint, o + f * 1.0f - r * 1.6f, f, r, 0.1f, 1.6f);
            FlatRect(mb, TrackMaterials.Paint, o + f * 1.0f + r * 1.6f, f, r, 0.1f, 1.6f);
        }
        var fin = batches[SectionOf(0)];
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, Facing(0)), side = Vector3.Transform(Vector3.UnitX, Facing(0));
        Vector3 c = line.points[0] + Vector3.UnitY * lift;
        float hw = def.roadWidth * 0.5f;
        fin.Face(TrackMaterials.Chequer, c - side * hw - fwd, c - side * hw + fwd, c + side * hw + fwd, c + side * hw - fwd, Vector3.UnitY, White);
    }

    static void FlatRect(MeshBatch mb, int material, Vector3 centre, Vector3 forward, Vector3 right, float halfWidth, float halfDepth)
    {
        Vector3 x = right * halfWidth, z = forward * halfDepth;
        mb.Face(material, centre - x - z, centre - x + z, centre + x + z, centre + x - z, Vector3.UnitY, White);
    }

    /// <summary>Two pillars and a chequered beam over the finish line.</summary>
    void AddGantry(MeshBatch[] batches)
    {
        var mb = batches[SectionOf(0)];
        float yaw = line.Heading(0);
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, Facing(0)), side = Vector3.Transform(Vector3.UnitX, Facing(0));
        float reach = def.roadWidth * 0.5f + KerbWidth + 1.5f;
        Vector3 c = line.points[0];
        mb.Box(TrackMaterials.Metal, c - side * reach - Vector3.UnitY, new Vector3(1.2f, 10f, 1.2f), yaw, White);
        mb.Box(TrackMaterials.Metal, c + side * reach - Vector3.UnitY, new Vector3(1.2f, 10f, 1.2f), yaw, White);
        mb.Box(TrackMaterials.Metal, c + Vector3.UnitY * 7f, new Vector3(2f * reach + 1.2f, 1.8f, 0.8f), yaw, White);
        float hw = def.roadWidth * 0.5f;
        foreach (float face in (ReadOnlySpan<float>)[-1f, 1f])
        {
            Vector3 o = c + fwd * (0.45f * face) + Vector3.UnitY * 7.1f;
            mb.Face(TrackMaterials.Chequer, o - side * hw, o - side * hw + Vector3.UnitY * 1.6f, o + side * hw + Vector3.UnitY * 1.6f, o + side * hw, fwd * face, White, 1f, 1f);
        }
    }

    /// <summary>
    /// The coarse surfaces for physics, every other sample: the road with its kerbs ("street"),
    /// the run-off on both sides ("Grass"), the walls' inner faces (untagged) and the ground
    /// beyond ("Grass", in case a bike leaves the circuit).
    /// </summary>
    void BuildColliders()
    {
        float half = def.roadWidth * 0.5f + KerbWidth;
        int n = line.count;
        var street = new MeshBatch(1);
        Sweep(street, 0, 0, n, 1, [new Section(-half, 0f), new Section(half, 0f)], 10f, 0.1f, stride: 2);
        var grass = new MeshBatch(1);
        var walls = new MeshBatch(1);
        foreach (int side in (ReadOnlySpan<int>)[-1, 1])
        {
            Sweep(grass, 0, 0, n, side, [new Section(half, 0f), new Section(0f, 0f, true)], 10f, 0.1f, stride: 2);
            Sweep(walls, 0, 0, n, side, [new Section(0f, -0.4f, true), new Section(0f, def.wallHeight, true)], 10f, 0.1f, stride: 2);
        }
        var streetMesh = street.ToMesh($"{def.name} street", out _);
        var grassMesh = grass.ToMesh($"{def.name} run-off", out _);
        colliders.Add(new TrackCollider("street", "street", streetMesh));
        colliders.Add(new TrackCollider("runOff", "Grass", grassMesh));
        colliders.Add(new TrackCollider("walls", "Untagged", walls.ToMesh($"{def.name} walls", out _)));
        navigation = Join("navigation", streetMesh, grassMesh);
    }

    /// <summary>The ground collider comes from the drawn ground, so it is added when that is built.</summary>
    internal void AddGroundCollider(Mesh ground) => colliders.Add(new TrackCollider("ground", "Grass", ground));

    static Mesh Join(string name, params Mesh[] parts)
    {
        var v = new List<Vector3>();
        var nrm = new List<Vector3>();
        var t = new List<int>();
        foreach (var m in parts)
        {
            int at = v.Count;
            v.AddRange(m.vertices);
            nrm.AddRange(m.normals);
            foreach (int i in m.triangles) t.Add(i + at);
        }
        return new Mesh(name) { vertices = v.ToArray(), normals = nrm.ToArray(), triangles = t.ToArray() };
    }
}
