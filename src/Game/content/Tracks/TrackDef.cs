namespace MotoCircuit.Game.content.Tracks;

/// <summary>
/// One piece of a circuit's plan, laid end to end from the start: a straight, or an arc of a
/// radius through an angle (degrees, positive turns right). An adjustable straight takes up
/// whatever length closes the loop exactly (a plan has two, at clearly different headings).
/// </summary>
public readonly record struct Segment(float length, float radius, float degrees, bool adjustable)
{
    public static Segment Straight(float length) => new(length, 0f, 0f, false);
    public static Segment Closing(float length) => new(length, 0f, 0f, true);
    public static Segment Arc(float radius, float degrees) => new(radius * MathF.Abs(degrees) * Mathf.Deg2Rad, radius, degrees, false);
}

/// <summary>Sky, light and fog of a circuit: its time of day.</summary>
public sealed record Atmosphere
{
    public required Color skyTop { get; init; }
    public required Color skyHorizon { get; init; }
    public required Color ambient { get; init; }
    public required Color sunColor { get; init; }
    public float sunIntensity { get; init; } = 1f;
    /// <summary>Sun height above the horizon and its compass bearing (0 along +Z, 90 along +X), degrees.</summary>
    public float sunElevation { get; init; } = 50f;
    public float sunBearing { get; init; } = 30f;
    public Color fogColor { get; init; }
    /// <summary>Exponential-squared fog density.</summary>
    public float fogDensity { get; init; } = 0.0016f;
}

/// <summary>Colours and amounts of the things that tell circuits apart at a glance.</summary>
public sealed record Palette
{
    public required Color grass { get; init; }
    public required Color ground { get; init; }
    public required Color foliage { get; init; }
    /// <summary>A second foliage colour; each tree is mixed between the two.</summary>
    public required Color foliageAlt { get; init; }
    public required Color wall { get; init; }
    public required Color roof { get; init; }
    public required Color hills { get; init; }
    /// <summary>Trees per 100 units of track on each side.</summary>
    public float treeDensity { get; init; } = 3f;
    /// <summary>Pines (tall thin cones) instead of round broadleaf crowns.</summary>
    public bool pines { get; init; }
    public int lightTowers { get; init; } = 4;
    /// <summary>Lamps of the towers lit (dusk and night circuits).</summary>
    public bool lampsLit { get; init; }
    /// <summary>Grandstands besides the main one by the start, at the sharpest bends.</summary>
    public int bendStands { get; init; } = 1;
}

/// <summary>
/// Everything a circuit is made from: its plan, its height along the lap and its look. The
/// geometry, waypoints, signs and grid all follow from these in <see cref="TrackModel.Create"/>.
/// </summary>
public sealed record TrackDef
{
    /// <summary>The track's stored name ("First" .. "Five").</summary>
    public required string name { get; init; }
    /// <summary>The race scene the track belongs to ("GamePlay" .. "GamePlay 4").</summary>
    public required string scene { get; init; }
    public required Segment[] plan { get; init; }
    /// <summary>Height of the road by fraction of the plan's length (0..1, wrapping), smoothly joined.</summary>
    public required (float at, float height)[] heights { get; init; }
    public float roadWidth { get; init; } = 16f;
    public float runOffWidth { get; init; } = 11f;
    public float wallHeight { get; init; } = 1.4f;
    public required Atmosphere atmosphere { get; init; }
    public required Palette palette { get; init; }
    /// <summary>Seeds the scenery scatter so a circuit always looks the same.</summary>
    public int seed { get; init; }
}
