/*
 * Places scenery around a laid-out road and gathers it into meshes: stands, light towers, trees, a
 * ground grid and a ring of hills. Scenery reads the model's edges and signs, so those must be
 * filled first. Stands and towers claim circles in a shared list that trees only test against, so
 * trees go last. These three steps fill one batch per map cell, which Props then turns into
 * meshes. Surroundings makes ground and hills apart and gives the model a ground collider. One
 * seeded generator feeds trees, ground shades and hills, so call order changes the result.
 */
namespace MotoCircuit.Game.content.Tracks;

public sealed partial class TrackModel
{
    /// <summary>A small seeded generator of its own, so scenery never depends on the run's seed.</summary>
    struct Scatter(int seed)
    {
        /// <summary>
        /// Xorshift maps a state of 0 to 0 for good; the added constant gives seed 0 a non-zero
        /// start.
        /// </summary>
        uint state = (uint)seed * 2654435761u + 0x9E3779B9u;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            // Takes the low 24 bits, which a float holds exactly, so the result runs from 0 up to
            // but not including 1 (at most 16777215 / 16777216).
            return (state & 0xffffff) / 16777216f;
        }

        public float Range(float a, float b) => a + (b - a) * Next();
    }

    /// <summary>Stands, towers, trees, the ground and the hills around a circuit.</summary>
    sealed class Scenery
    {
        readonly TrackModel m;
        readonly CentreLine line;
        /// <summary>
        /// Must not be readonly: Scatter is a struct that changes itself, and calls through a
        /// readonly field would work on a copy and return the same number each time.
        /// </summary>
        Scatter rng;
        /// <summary>Spots already taken (centre and radius), so trees keep out of stands.</summary>
        readonly List<Vector4> taken = new();
        /// <summary>
        /// Side sign as used throughout: -1 is left of the driving direction, 1 is right.
        /// </summary>
        readonly int outside;
        /// <summary>
        /// Base level for far ground and hills, 2.5 units under the lowest centre-line point.
        /// </summary>
        readonly float ground;
        const float TerrainMargin = 420f;
        /// <summary>Props and ground are cut into square cells this wide, each its own mesh, so views cull what they cannot see.</summary>
        const float Cell = 120f;
        /// <summary>The ground grid is cut into this many blocks a side.</summary>
        const int GroundBlocks = 4;
        readonly Dictionary<(int x, int z), MeshBatch> props = new();

        public Scenery(TrackModel model)
        {
            m = model;
            line = model.line;
            rng = new Scatter(model.def.seed);
            float turn = 0f;
            foreach (var s in model.def.plan) turn += s.degrees;
            // A loop turning right has its infield on the right: the outside is left.
            outside = turn > 0 ? -1 : 1;
            float lo = float.MaxValue;
            foreach (var p in line.points) lo = MathF.Min(lo, p.Y);
            ground = lo - 2.5f;
        }

        /// <summary>
        /// Distance from the centre line to the wall on one side; the index is wrapped, so it may
        /// run past either end of the lap.
        /// </summary>
        float Edge(int i, int side) => side < 0 ? m.leftEdge[line.Wrap(i)] : m.rightEdge[line.Wrap(i)];

        /// <summary>How far a ground point is outside the nearest wall (negative inside the circuit's verges).</summary>
        float Clearance(Vector3 p, out int nearest)
        {
            // Tests each sample, not just the one a prop was placed from, because another stretch
            // of the lap may pass close by. The wider of the two edges counts on both sides: with
            // edges 12 and 20, a point 17 units out on the narrow side gives -3. Height
            // differences are ignored.
            float best = float.MaxValue;
            nearest = 0;
            for (int i = 0; i < line.count; i++)
            {
                Vector3 c = line.points[i];
                float dx = p.X - c.X, dz = p.Z - c.Z;
                float d = MathF.Sqrt(dx * dx + dz * dz) - MathF.Max(m.leftEdge[i], m.rightEdge[i]);
                if (d < best) { best = d; nearest = i; }
            }
            return best;
        }

        /// <summary>
        /// Compares circles seen from above, squared to save the root; circles that just touch
        /// count as free.
        /// </summary>
        bool Free(Vector3 p, float radius)
        {
            foreach (var t in taken)
            {
                float dx = p.X - t.X, dz = p.Z - t.Z;
                if (dx * dx + dz * dz < (radius + t.W) * (radius + t.W)) return false;
            }
            return true;
        }

        /// <summary>
        /// Ground height: a few units under the road next to it, falling away from raised road
        /// (an embankment) and never rising over nearby road (a cutting), rolling gently far off.
        /// </summary>
        public float Height(float x, float z)
        {
            // Up to this distance from the centre the ground keeps its full height beside the
            // road; it covers the verge, the wall and 9 units more.
            float full = m.def.roadWidth * 0.5f + KerbWidth + m.def.runOffWidth + WallThickness + 9f;
            float flat = full + 60f;
            float high = float.MinValue, low = float.MaxValue, near = float.MaxValue;
            // Each sample gives a floor (high) and a ceiling (low), and the strictest of each is
            // kept. With a road at 20, the floor is 17.5 beside it and -2.5 at 40 units past full;
            // the ceiling is 17.5 up to flat and 24.5 at 20 units past it. Every third sample is
            // enough here and keeps the many calls cheaper.
            for (int i = 0; i < line.count; i += 3)
            {
                Vector3 c = line.points[i];
                float d = MathF.Sqrt((x - c.X) * (x - c.X) + (z - c.Z) * (z - c.Z));
                near = MathF.Min(near, d);
                high = MathF.Max(high, c.Y - 2.5f - MathF.Max(0f, d - full) * 0.5f);
                low = MathF.Min(low, c.Y - 2.5f + MathF.Max(0f, d - flat) * 0.35f);
            }
            // Uses the seed directly instead of the generator, so a spot gets the same height
            // however often and in whatever order it is asked for.
            float roll = 9f * (MathF.Sin(x * 0.011f + m.def.seed) * MathF.Cos(z * 0.013f - m.def.seed * 0.7f)) + 5f * MathF.Sin((x + z) * 0.004f);
            // Rolling fades in with distance from the centre line: none up to 120 units, half at
            // 220, full from 320.
            float far = Math.Clamp((near - 120f) / 200f, 0f, 1f);
            // The ceiling is applied last and so wins over the floor: where a high and a low road
            // run close together, the ground stays under the low one.
            return MathF.Min(MathF.Max(ground + (roll + 6f) * far, high), low);
        }

        /// <summary>The props batch of the cell a point lies in.</summary>
        MeshBatch PropsAt(Vector3 p)
        {
            // Floor, not a plain cast, keeps cells equal across zero: X = -30 gives cell -1, where
            // a cast would give 0 and make that cell twice as wide. A prop goes whole into the
            // cell of its point, so its mesh may reach over the border.
            var key = ((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Z / Cell));
            if (!props.TryGetValue(key, out var mb)) props[key] = mb = new MeshBatch(TrackMaterials.Count);
            return mb;
        }

        /// <summary>The props meshes, cell by cell in a fixed order (rows of Z, then X).</summary>
        public List<(string name, Mesh mesh, int[] materials)> Props()
        {
            var keys = new List<(int x, int z)>(props.Keys);
            // Dictionary order is not guaranteed, and the part names are numbered from this order.
            keys.Sort((a, b) => a.z != b.z ? a.z.CompareTo(b.z) : a.x.CompareTo(b.x));
            var list = new List<(string, Mesh, int[])>();
            for (int k = 0; k < keys.Count; k++)
            {
                var mb = props[keys[k]];
                if (mb.isEmpty) continue;
                var mesh = mb.ToMesh($"{m.def.name} props {k}", out int[] ids);
                list.Add(($"Props{k}", mesh, ids));
            }
            return list;
        }

        /// <summary>
        /// Needs PlaceSigns to have run. The main stand claims its spot first, from 30 units before
        /// the finish to 80 past it; bend stands then go to the biggest turns first, working on a
        /// copy so the model's sign order stays as it is.
        /// </summary>
        public void AddStands()
        {
            // The main stand faces the grid and the finish, on the circuit's outside.
            Stand(-30f, 110f, outside, 7);
            var bends = new List<TurnSign>(m.signs);
            bends.Sort((a, b) => MathF.Abs(b.turnDegrees).CompareTo(MathF.Abs(a.turnDegrees)));
            int placed = 0;
            foreach (var b in bends)
            {
                // Counts only stands that were really built, so a bend without room passes its
                // chance to the next one.
                if (placed >= m.def.palette.bendStands) break;
                float apex = (b.bendStart + b.bendEnd) * 0.5f;
                // A right-hand bend has its outside on the left, hence the reversed sign.
                int side = b.turnDegrees > 0 ? -1 : 1;
                if (Stand(apex - 25f, 50f, side, 5)) placed++;
            }
        }

        /// <summary>A stepped stand along the chord from <paramref name="from"/> over <paramref name="span"/> units, behind the wall on one side.</summary>
        bool Stand(float from, float span, int side, int steps)
        {
            int i0 = line.IndexAt(from), i1 = line.IndexAt(from + span), mid = line.IndexAt(from + span * 0.5f);
            // The widest wall distance at start, middle and end, plus 3, keeps the straight front
            // clear of the wall at these three samples.
            float gap = MathF.Max(Edge(i0, side), MathF.Max(Edge(i1, side), Edge(mid, side))) + 3f;
            Vector3 a = m.Across(i0, side * gap), b = m.Across(i1, side * gap);
            Vector3 along = b - a;
            along.Y = 0f;
            float len = along.Length();
            // Gives up on a chord too short to build on, before the division below could meet a
            // length near zero.
            if (len < 10f) return false;
            along /= len;
            // With along pointing to +Z the cross product is +X, the right-hand side; side then
            // turns it away from the road on either side.
            Vector3 outward = Vector3.Cross(Vector3.UnitY, along) * side;
            // The chord of a bend bulges towards the road on the inside; stands go on the outside only.
            Vector3 centreFront = (a + b) * 0.5f;
            const float depth = 2.2f, rise = 1.2f;
            float width = steps * depth + 2f;
            Vector3 foot = centreFront + outward * (width * 0.5f);
            // Seven steps make a width of 17.4, so the middle of the footprint must lie at least
            // 7.7 units beyond the walls. This rejects stands that would reach into another part
            // of the lap.
            if (Clearance(foot, out _) < width * 0.5f - 1f || !Free(foot, len * 0.5f)) return false;
            // Claims 4 units more than was tested, so later props keep a margin around the ends.
            taken.Add(new Vector4(foot, len * 0.5f + 4f));
            var mb = PropsAt(foot);
            float y = MathF.Min(a.Y, b.Y) - 0.5f;
            float yaw = MathF.Atan2(along.X, along.Z) * Mathf.Rad2Deg;
            var w = new Color32(255, 255, 255);
            for (int k = 0; k < steps; k++)
            {
                Vector3 bottom = new Vector3(centreFront.X, y, centreFront.Z) + outward * (1f + k * depth + depth * 0.5f);
                // Each step is a box from the base up, so heights grow 2.2, 3.4, 4.6 and no gap
                // opens beneath a row.
                float h = 1f + rise * (k + 1);
                mb.Box(TrackMaterials.Stand, bottom, new Vector3(len, h, depth), yaw, w);
                // Spectators on each step's front and top.
                Vector3 frontBottom = bottom - outward * (depth * 0.5f + 0.02f) + Vector3.UnitY * (h - rise);
                Vector3 half = along * (len * 0.5f);
                // Covers just the riser showing above the step in front, from 1 + 1.2 * k upwards,
                // and sits 0.02 before the box so the two surfaces do not flicker.
                mb.Face(TrackMaterials.Crowd, frontBottom - half, frontBottom - half + Vector3.UnitY * rise, frontBottom + half + Vector3.UnitY * rise, frontBottom + half, -outward, w, len / 12f, 1f);
            }
            // Back wall posts and a roof over the top rows.
            Vector3 back = new Vector3(centreFront.X, y, centreFront.Z) + outward * (1f + steps * depth);
            // Leaves 5 units of headroom over the top step: with seven steps that step ends at 9.4
            // and the roof sits at 14.4.
            float top = 1f + rise * steps + 5f;
            for (int k = 0; k <= 4; k++)
            {
                // k / 4 - 0.5 runs from -0.5 to 0.5, which puts five posts evenly from end to end.
                Vector3 post = back + along * (len * (k / 4f - 0.5f)) - outward * 0.3f;
                mb.Box(TrackMaterials.Metal, post, new Vector3(0.5f, top, 0.5f), yaw, w);
            }
            Vector3 roofCentre = new Vector3(centreFront.X, y + top, centreFront.Z) + outward * (1f + steps * depth * 0.5f);
            mb.Box(TrackMaterials.Roof, roofCentre, new Vector3(len + 2f, 0.5f, steps * depth + 3f), yaw, w, withBottom: true);
            return true;
        }

        public void AddTowers()
        {
            int count = m.def.palette.lightTowers;
            for (int k = 0; k < count; k++)
            {
                // The half step centres each tower in its share of the lap: four towers on 2000
                // units stand at 250, 750, 1250 and 1750. A count of 0 never gets here.
                float s = m.length * (k + 0.5f) / count;
                int side = k % 2 == 0 ? outside : -outside;
                int i = line.IndexAt(s);
                Vector3 p = m.Across(i, side * (Edge(i, side) + 5f));
                // A spot that fails is skipped, not moved, so fewer towers than asked for may
                // appear.
                if (Clearance(p, out _) < 4f || !Free(p, 4f)) continue;
                taken.Add(new Vector4(p, 5f));
                var mb = PropsAt(p);
                float yaw = line.Heading(i);
                var w = new Color32(255, 255, 255);
                // Ground beside the road lies about 2.5 units under it, so starting 3 under sinks
                // the mast's foot.
                float baseY = p.Y - 3f;
                mb.Box(TrackMaterials.Metal, new Vector3(p.X, baseY, p.Z), new Vector3(0.8f, 27f, 0.8f), yaw, w);
                Vector3 head = new(p.X, baseY + 25f, p.Z);
                mb.Box(TrackMaterials.Metal, head - line.rights[i] * side * 0.6f, new Vector3(5f, 2.4f, 0.6f), yaw, w);
                // The lamps face the road.
                Vector3 toRoad = -line.rights[i] * side, along = Vector3.Normalize(new Vector3(line.tangents[i].X, 0f, line.tangents[i].Z));
                // The head's front is 0.9 units from the mast's middle (0.6 plus half its depth),
                // so 0.95 puts the lamp just before it.
                Vector3 f = head - line.rights[i] * side * 0.95f + Vector3.UnitY * 0.2f;
                mb.Face(TrackMaterials.Lamp, f - along * 2.3f, f - along * 2.3f + Vector3.UnitY * 2f, f + along * 2.3f + Vector3.UnitY * 2f, f + along * 2.3f, toRoad, w);
                // The light starts at mid-height of the lamp and 0.3 in front of it, and aims at
                // the centre line beside the tower.
                m.floodlights.Add((f + Vector3.UnitY + toRoad * 0.3f, m.Across(i, 0f)));
            }
        }

        public void AddTrees()
        {
            var pal = m.def.palette;
            // Also guards the division below against a density of zero.
            if (pal.treeDensity <= 0f) return;
            // Density is the number of tries per 100 units, for each side and band: 4 gives one
            // every 25 units.
            float spacing = 100f / pal.treeDensity;
            foreach (int side in (ReadOnlySpan<int>)[-1, 1])
                for (float s = 0f; s < m.length; s += spacing)
                {
                    // Two bands: a loose line near the wall and woods further out.
                    for (int band = 0; band < 2; band++)
                    {
                        float at = s + rng.Range(-0.5f, 0.5f) * spacing;
                        int i = line.IndexAt(at);
                        float offset = band == 0 ? rng.Range(7f, 30f) : rng.Range(35f, 170f);
                        Vector3 p = m.Across(i, side * (Edge(i, side) + offset));
                        // A rejected tree is not retried, and the numbers Tree would have drawn
                        // stay unused. Moving a stand or a wall can therefore change the trees
                        // after it, and later the hills too.
                        if (Clearance(p, out _) < 5f || !Free(p, 3f)) continue;
                        // Set only now because Height walks the lap again and the checks above
                        // ignore Y.
                        p.Y = Height(p.X, p.Z);
                        Tree(PropsAt(p), p, pal);
                    }
                }
        }

        void Tree(MeshBatch mb, Vector3 foot, Palette pal)
        {
            float size = rng.Range(0.8f, 1.35f);
            Color tint = Color.Lerp(pal.foliage, pal.foliageAlt, rng.Next()) * rng.Range(0.85f, 1.1f);
            Color32 leaf = tint.WithAlpha(1f), bark = new(255, 255, 255);
            float turn = rng.Range(0f, 1f);
            // Sunk a little because the ground mesh is flat between its grid points and can lie
            // lower than Height at the foot.
            Vector3 root = foot - Vector3.UnitY * 0.8f;
            mb.Cone(TrackMaterials.Trunk, root, 0.35f * size, 3.2f * size, 5, bark, 0.25f * size, turn);
            if (pal.pines)
            {
                mb.Cone(TrackMaterials.Foliage, foot + Vector3.UnitY * (1.6f * size), 2.6f * size, 6f * size, 6, leaf, 0f, turn);
                // Starts at 4.6 while the lower cone reaches up to 7.6 (times size), so the two
                // overlap without a gap.
                mb.Cone(TrackMaterials.Foliage, foot + Vector3.UnitY * (4.6f * size), 1.9f * size, 5.5f * size, 6, leaf, 0f, turn + 0.5f);
            }
            else
            {
                // A crown of two cones base to base.
                Vector3 waist = foot + Vector3.UnitY * (4.2f * size);
                mb.Cone(TrackMaterials.Foliage, waist, 3.1f * size, 3.6f * size, 6, leaf, 0f, turn);
                // The negative height points this cone down, so the crown spans 2 to 7.8 times
                // size above the foot.
                mb.Cone(TrackMaterials.Foliage, waist, 3.1f * size, -2.2f * size, 6, leaf, 0f, turn);
            }
        }

        /// <summary>The ground grid and the ring of hills, drawn apart from the track sections.</summary>
        public List<(string name, Mesh mesh, int[] materials)> Surroundings()
        {
            Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
            foreach (var p in line.points) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
            lo -= new Vector3(TerrainMargin, 0, TerrainMargin);
            hi += new Vector3(TerrainMargin, 0, TerrainMargin);
            // A multiple of GroundBlocks, so block borders fall on grid lines and each block is 11
            // cells wide.
            const int cells = 44;
            var mb = new MeshBatch(TrackMaterials.Count);
            var idx = new int[cells + 1, cells + 1];
            var pal = m.def.palette;
            for (int z = 0; z <= cells; z++)
                for (int x = 0; x <= cells; x++)
                {
                    float px = lo.X + (hi.X - lo.X) * x / cells, pz = lo.Z + (hi.Z - lo.Z) * z / cells;
                    float h = Height(px, pz);
                    float shade = 0.88f + 0.2f * rng.Next();
                    // The texture follows world position, repeating every 24 units. The up normal
                    // only holds until the normals are recalculated below.
                    idx[x, z] = mb.Vertex(TrackMaterials.Ground, new Vector3(px, h, pz), Vector3.UnitY, new Vector2(px / 24f, pz / 24f), (Color.white * shade).WithAlpha(1f));
                }
            for (int z = 0; z < cells; z++)
                for (int x = 0; x < cells; x++)
                    mb.OrientedQuad(TrackMaterials.Ground, idx[x, z], idx[x, z + 1], idx[x + 1, z + 1], idx[x + 1, z]);
            var groundMesh = mb.ToMesh($"{m.def.name} ground", out int[] groundIds);
            // Must come before the cut: neighbouring triangles still share their vertices here, so
            // the normals are smooth across the later block borders.
            groundMesh.RecalculateNormals();
            m.AddGroundCollider(Join($"{m.def.name} ground collider", groundMesh));
            var list = new List<(string name, Mesh mesh, int[] materials)>();
            var blocks = Blocks(groundMesh, lo, hi, GroundBlocks);
            for (int k = 0; k < blocks.Length; k++)
                if (blocks[k] != null) list.Add(($"Ground{k}", blocks[k]!, groundIds));

            var hills = new MeshBatch(TrackMaterials.Count);
            Vector3 centre = (lo + hi) * 0.5f;
            float ring = MathF.Max(hi.X - lo.X, hi.Z - lo.Z) * 0.5f;
            int count = 18;
            for (int k = 0; k < count; k++)
            {
                // Hills are 20 degrees apart on average, each shifted by up to 6, so they look
                // uneven but keep their order round the ring.
                float a = MathF.Tau * (k + rng.Range(-0.3f, 0.3f)) / count;
                float r = ring + rng.Range(-60f, 120f);
                Vector3 foot = new(centre.X + MathF.Sin(a) * r, ground - 6f, centre.Z + MathF.Cos(a) * r);
                Color32 c = (pal.hills * rng.Range(0.85f, 1.1f)).WithAlpha(1f);
                // Radius, height and turn are drawn in argument order; swapping them changes the
                // hills for a given seed.
                hills.Cone(TrackMaterials.Hills, foot, rng.Range(220f, 380f), rng.Range(70f, 170f), 9, c, 0f, rng.Next());
            }
            var hillMesh = hills.ToMesh($"{m.def.name} hills", out int[] hillIds);
            list.Add(("Hills", hillMesh, hillIds));
            return list;
        }

        /// <summary>
        /// A one-submesh mesh cut into <paramref name="n"/> x <paramref name="n"/> blocks over the area
        /// lo..hi, each triangle going to the block its centre lies in; the vertices keep their
        /// normals, so the cut leaves no seam in the shading. Null for a block with no triangles.
        /// </summary>
        static Mesh?[] Blocks(Mesh whole, Vector3 lo, Vector3 hi, int n)
        {
            var v = whole.vertices;
            var nrm = whole.normals;
            var uv = whole.uv;
            var col = whole.colors32;
            var tris = whole.GetTriangles(0);
            // Holds, per block, the offset of each triangle's first index; a list is made only
            // when a block gets its first triangle.
            var picked = new List<int>[n * n];
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                Vector3 c = (v[tris[t]] + v[tris[t + 1]] + v[tris[t + 2]]) / 3f;
                // Over a width of 1200 with n = 4, a centre 650 from lo gives 2.17 and so block 2.
                // The clamp keeps rounding at the rim inside the array.
                int bx = Math.Clamp((int)((c.X - lo.X) / (hi.X - lo.X) * n), 0, n - 1);
                int bz = Math.Clamp((int)((c.Z - lo.Z) / (hi.Z - lo.Z) * n), 0, n - 1);
                (picked[bz * n + bx] ??= new List<int>()).Add(t);
            }
            var result = new Mesh?[n * n];
            var remap = new Dictionary<int, int>();
            for (int b = 0; b < picked.Length; b++)
            {
                if (picked[b] == null) continue;
                // Old-to-new vertex numbers hold for one block only; a vertex on a border is
                // copied into each block that uses it.
                remap.Clear();
                var pos = new List<Vector3>();
                var nor = new List<Vector3>();
                var tex = new List<Vector2>();
                var cols = new List<Color32>();
                var idx = new List<int>();
                foreach (int t in picked[b])
                    for (int k = 0; k < 3; k++)
                    {
                        int src = tris[t + k];
                        if (!remap.TryGetValue(src, out int at))
                        {
                            // The first use of a vertex gives it the next free number, and its
                            // attributes are added together so the lists stay in step; later uses
                            // take the same number.
                            remap[src] = at = pos.Count;
                            pos.Add(v[src]);
                            nor.Add(nrm[src]);
                            tex.Add(uv[src]);
                            if (col != null) cols.Add(col[src]);
                        }
                        idx.Add(at);
                    }
                var mesh = new Mesh($"{whole.name} {b}") { vertices = pos.ToArray(), normals = nor.ToArray(), uv = tex.ToArray() };
                if (col != null) mesh.colors32 = cols.ToArray();
                mesh.SetTriangles(idx.ToArray(), 0);
                result[b] = mesh;
            }
            return result;
        }
    }
}
