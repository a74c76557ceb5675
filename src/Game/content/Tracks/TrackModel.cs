namespace MotoCircuit.Game.content.Tracks;

/// <summary>A position and a facing (a grid slot, a camera).</summary>
public readonly record struct TrackPose(Vector3 position, Quaternion rotation);

/// <summary>One waypoint of the lap: its object name says what kind of road it leads into.</summary>
public sealed record TrackWaypoint(string name, Vector3 position, float distance);

/// <summary>A box volume for a trigger collider (centre, turn and full size in world units).</summary>
public sealed record TriggerVolume(string name, Vector3 center, Quaternion rotation, Vector3 size);

/// <summary>
/// A turn-sign trigger ahead of a bend. <see cref="shape"/> is the part of its name the bike
/// looks for ("right90", "zigzag", "uturnLeft", ...); the bend runs from
/// <see cref="bendStart"/> to <see cref="bendEnd"/> along the lap and turns by
/// <see cref="turnDegrees"/> (positive right; for a chicane the larger of its two halves).
/// </summary>
public sealed record TurnSign(string shape, TriggerVolume trigger, float distance, float bendStart, float bendEnd, float turnDegrees);

/// <summary>A collision surface by the tag its collider object gets: "street", "Grass" or "Untagged" (walls).</summary>
public sealed record TrackCollider(string name, string tag, Mesh mesh);

/// <summary>A drawn mesh with one material per submesh.</summary>
public sealed record TrackMeshPart(string name, Mesh mesh, Material[] materials);

/// <summary>
/// Everything about a circuit that follows from its <see cref="TrackDef"/>: drawn meshes,
/// collision surfaces, the drivable triangles, waypoints, turn signs, grid, finish line,
/// racing line and viewpoints. Pure data: <see cref="TrackBuilder"/> makes scene objects of it.
/// </summary>
public sealed partial class TrackModel
{
    public const float KerbWidth = 1.6f, WallThickness = 0.6f;
    /// <summary>Waypoints are about this far apart; the grid gap is the exception.</summary>
    public const float WaypointSpacing = 22f;
    /// <summary>Waypoints float this far above the road, about where a rider's body is.</summary>
    public const float WaypointHeight = 1f;
    /// <summary>Bends tighter than this radius make riders slow (a "left_turn" or "right_turn" waypoint).</summary>
    public const float TurnRadius = 140f;
    /// <summary>The last grid slot is this far past the finish line (the lap's last waypoint).</summary>
    public const float GridBackRow = 18f, GridRowSpacing = 8f, GridStagger = 4f, GridColumn = 3.5f;
    public const int GridSlots = 12;

    public readonly TrackDef def;
    public readonly CentreLine line;
    public float length => line.length;
    public float roadWidth => def.roadWidth;

    /// <summary>Per sample, how far the run-off reaches from the centre on the left and the right (where the wall stands).</summary>
    public readonly float[] leftEdge, rightEdge;
    /// <summary>Per sample: red and white kerbs line the road here.</summary>
    public readonly bool[] kerbs;

    public readonly List<TrackMeshPart> meshes = new();
    public readonly List<TrackCollider> colliders = new();
    /// <summary>The light towers' lamp faces and the point of the road each one shines on.</summary>
    public readonly List<(Vector3 lamp, Vector3 aim)> floodlights = new();
    /// <summary>Road and run-off triangles, front faces up: the walkable surface of the navigation mesh.</summary>
    public Mesh navigation { get; private set; } = new("navigation");

    public TrackWaypoint[] waypoints { get; private set; } = [];
    public TurnSign[] signs { get; private set; } = [];
    public TriggerVolume finishLine { get; private set; } = null!;
    public TrackPose[] grid { get; private set; } = [];
    /// <summary>A smooth line within the road that cuts the bends, one point per centre sample.</summary>
    public Vector3[] racingLine { get; private set; } = [];

    /// <summary>Behind and above the grid, looking down the start straight.</summary>
    public TrackPose gridCamera { get; private set; }
    /// <summary>At rider height on the way into the circuit's sharpest bend.</summary>
    public TrackPose bendCamera { get; private set; }
    /// <summary>Middle of the circuit seen from above and half the larger side of the area around it.</summary>
    public Vector3 overviewCentre { get; private set; }
    public float overviewHalfSize { get; private set; }

    public float minHeight { get; private set; }
    public float maxHeight { get; private set; }
    /// <summary>Turn of the sun light (it shines along its forward).</summary>
    public Quaternion sunRotation { get; private set; }

    public readonly TrackMaterials materials;

    TrackModel(TrackDef def)
    {
        this.def = def;
        line = CentreLine.FromPlan(def);
        materials = new TrackMaterials(def);
        int n = line.count;
        leftEdge = new float[n];
        rightEdge = new float[n];
        kerbs = new bool[n];
    }

    public static TrackModel Create(TrackDef def)
    {
        var m = new TrackModel(def);
        m.LayOutEdges();
        m.PlaceWaypoints();
        m.PlaceSigns();
        m.PlaceGrid();
        m.FindRacingLine();
        m.BuildColliders();
        m.BuildDrawn();
        m.PlaceViews();
        return m;
    }

    static readonly Dictionary<string, TrackModel> cache = new();

    /// <summary>The model of a track by name, built once per run (building takes a moment).</summary>
    public static TrackModel Get(string trackName)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(trackName, out var m)) cache[trackName] = m = Create(TrackDefs.ByName(trackName));
            return m;
        }
    }

    /// <summary>Centre-line point plus a sideways offset (positive right) at a sample.</summary>
    public Vector3 Across(int i, float lateral) => line.points[line.Wrap(i)] + line.rights[line.Wrap(i)] * lateral;

    /// <summary>The road's facing at a sample (turned about Y only).</summary>
    public Quaternion Facing(int i)
    {
        Vector3 t = line.tangents[line.Wrap(i)];
        return Quaternion.LookRotation(new Vector3(t.X, 0f, t.Z), Vector3.UnitY);
    }

    /// <summary>
    /// Run-off width by side: full on the outside of bends and on straights, narrowed on the
    /// inside of tight bends so the edge never folds back over itself past the bend's centre.
    /// </summary>
    void LayOutEdges()
    {
        int n = line.count;
        float road = def.roadWidth * 0.5f, full = road + KerbWidth + def.runOffWidth, least = road + KerbWidth + 1.5f;
        int reach = (int)MathF.Ceiling(30f / line.step);
        for (int i = 0; i < n; i++)
        {
            float left = full, right = full, bend = 0f;
            for (int k = -reach; k <= reach; k++)
            {
                float c = line.curvature[line.Wrap(i + k)];
                bend = MathF.Max(bend, MathF.Abs(c));
                if (MathF.Abs(c) < 1e-5f) continue;
                float limit = 0.8f / MathF.Abs(c);
                if (c > 0) right = MathF.Min(right, limit);
                else left = MathF.Min(left, limit);
            }
            leftEdge[i] = MathF.Max(least, left);
            rightEdge[i] = MathF.Max(least, right);
            kerbs[i] = bend > 1f / 170f;
        }
    }

    /// <summary>
    /// The finish line is at distance 0 and is the lap's last waypoint; the grid stands just past
    /// it and the first waypoint just past the grid. Between, a waypoint every ~22 units.
    /// </summary>
    void PlaceWaypoints()
    {
        float first = GridBackRow + (GridSlots / 2 - 1) * GridRowSpacing + GridStagger + 10f;
        int count = (int)MathF.Round((length - first) / WaypointSpacing) + 1;
        float spacing = (length - first) / (count - 1);
        var list = new TrackWaypoint[count];
        for (int k = 0; k < count; k++)
        {
            float s = first + k * spacing;
            string name = k == 0 ? "WaypointStart" : k == count - 1 ? "WaypointEnd" : BendName(s);
            list[k] = new TrackWaypoint(name, line.PointAt(s) + Vector3.UnitY * WaypointHeight, line.Wrap(s));
        }
        waypoints = list;
    }

    /// <summary>A rider heading for a waypoint slows when the road just before and after it bends tighter than <see cref="TurnRadius"/>.</summary>
    string BendName(float s)
    {
        float c = line.MeanCurvature(s - 10f, s + 40f);
        if (MathF.Abs(c) < 1f / TurnRadius) return "Waypoint";
        return c > 0 ? "right_turn" : "left_turn";
    }

    void PlaceGrid()
    {
        var slots = new TrackPose[GridSlots];
        float front = GridBackRow + (GridSlots / 2 - 1) * GridRowSpacing + GridStagger;
        for (int i = 0; i < GridSlots; i++)
        {
            int row = i / 2, col = i % 2;
            float s = front - row * GridRowSpacing - col * GridStagger;
            int at = line.IndexAt(s);
            slots[i] = new TrackPose(Across(at, col == 0 ? -GridColumn : GridColumn), Facing(at));
        }
        grid = slots;
        float depth = 3f;
        finishLine = new TriggerVolume("finishLine", line.points[0] + Vector3.UnitY * 3f, Facing(0),
            new Vector3(def.roadWidth + 2f * KerbWidth + 2f, 6f, depth));
    }

    /// <summary>
    /// A rubber band between the road's edges: each point moves towards the middle of its
    /// neighbours until the line is as straight as the road lets it be.
    /// </summary>
    void FindRacingLine()
    {
        int n = line.count;
        float limit = def.roadWidth * 0.5f - 2f;
        var offset = new float[n];
        var pos = new Vector3[n];
        int k = Math.Max(2, (int)MathF.Round(12f / line.step));
        for (int pass = 0; pass < 400; pass++)
        {
            for (int i = 0; i < n; i++) pos[i] = Across(i, offset[i]);
            for (int i = 0; i < n; i++)
            {
                Vector3 mid = (pos[line.Wrap(i - k)] + pos[line.Wrap(i + k)]) * 0.5f;
                float move = Vector3.Dot(mid - pos[i], line.rights[i]);
                offset[i] = Math.Clamp(offset[i] + move * 0.6f, -limit, limit);
            }
        }
        var points = new Vector3[n];
        for (int i = 0; i < n; i++) points[i] = Across(i, offset[i]);
        racingLine = points;
    }

    void PlaceViews()
    {
        int ahead = line.IndexAt(60f);
        Vector3 eye = Across(line.IndexAt(-30f), 0f) + Vector3.UnitY * 10f;
        gridCamera = new TrackPose(eye, Quaternion.LookRotation(line.points[ahead] - eye, Vector3.UnitY));

        // The sign with the biggest turn marks the sharpest bend.
        TurnSign? sharpest = null;
        foreach (var s in signs)
            if (sharpest == null || MathF.Abs(s.turnDegrees) > MathF.Abs(sharpest.turnDegrees)) sharpest = s;
        float entry = sharpest?.bendStart ?? length * 0.5f;
        int from = line.IndexAt(entry - 45f), apex = line.IndexAt(entry + 20f);
        Vector3 e2 = racingLine[from] + Vector3.UnitY * 2.5f;
        bendCamera = new TrackPose(e2, Quaternion.LookRotation(racingLine[apex] + Vector3.UnitY * 1f - e2, Vector3.UnitY));

        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        foreach (var p in line.points) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
        minHeight = lo.Y;
        maxHeight = hi.Y;
        overviewCentre = (lo + hi) * 0.5f;
        overviewHalfSize = MathF.Max(hi.X - lo.X, hi.Z - lo.Z) * 0.5f + 60f;

        var a = def.atmosphere;
        // Shining down from the given height and bearing.
        sunRotation = Quaternion.Euler(a.sunElevation, a.sunBearing + 180f, 0f);
    }
}
