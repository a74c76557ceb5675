/*
 * Holds the five circuits as ready-made data and looks them up by stored name or by race scene.
 * Each circuit is built once, when the class initialises, and every later lookup hands out that
 * same instance. A scene is resolved in two steps: ForScene scans Names, asks ByName for each
 * circuit and compares its scene, and the name it returns can then go back into ByName. In each
 * plan the arcs add up to 360 degrees, so the lap ends on its starting heading, and two Closing
 * straights at different headings absorb the leftover gap. Changing an arc means rebalancing the
 * others.
 */
using static MotoCircuit.Game.content.Tracks.Segment;

namespace MotoCircuit.Game.content.Tracks;

/// <summary>The five circuits. Plans are laid out from the start heading along +Z; right turns are positive.</summary>
public static class TrackDefs
{
    /// <summary>
    /// The order matches the scene numbering: index 0 is "GamePlay" and index 2 is "GamePlay 2".
    /// Every entry needs an arm in ByName, because ForScene calls it for each name it reaches; an
    /// entry without one would make ForScene throw instead of moving on. Static fields initialise
    /// from top to bottom, so this array is ready before the circuits below it, but a circuit's own
    /// initialiser must not look up a later circuit through ByName, which would still give null at
    /// that point.
    /// </summary>
    public static readonly string[] Names = ["First", "Second", "Three", "Four", "Five"];

    /// <summary>
    /// The match is exact and case-sensitive, so "first" or a null name falls to the last arm and
    /// throws rather than picking a default circuit. The result is the shared instance, not a copy:
    /// writing into its plan or heights array changes the circuit for every later caller. A "with"
    /// expression copies the record but still points at the same arrays, so a variant needs new
    /// arrays before its elements are edited.
    /// </summary>
    public static TrackDef ByName(string name) => name switch
    {
        "First" => First,
        "Second" => Second,
        "Three" => Three,
        "Four" => Four,
        "Five" => Five,
        _ => throw new ArgumentException($"no track named '{name}'", nameof(name)),
    };

    /// <summary>The track raced in a race scene ("GamePlay" is "First", "GamePlay 4" is "Five"), or null.</summary>
    public static string? ForScene(string scene)
    {
        // The whole scene string must match, so "GamePlay" finds only "First" although the other
        // scene names begin with it. For "GamePlay 2" the loop rejects "First" ("GamePlay") and
        // "Second" ("GamePlay 1"), then returns "Three". The first match wins, so two circuits
        // sharing a scene would leave the later one unreachable from here.
        foreach (var n in Names)
            if (ByName(n).scene == scene) return n;
        // Reached when no circuit claims the scene, including when the scene is null. Unlike
        // ByName this is an ordinary answer, not an error, so a caller has to check for null
        // before passing the result on to ByName, which would throw.
        return null;
    }

    /// <summary>Fast and flowing: long straights and wide sweepers, one proper braking point.</summary>
    public static readonly TrackDef First = new()
    {
        name = "First",
        scene = "GamePlay",
        seed = 11,
        plan =
        [
            Closing(450), Arc(240, 60), Straight(150), Arc(320, 30), Closing(200), Arc(200, -30), Arc(140, 120),
            Straight(500), Arc(100, 90), Straight(350), Arc(260, 45), Straight(100), Arc(220, 45),
        ],
        heights = [(0f, 0f), (0.25f, 3f), (0.5f, 6f), (0.75f, 2f)],
        atmosphere = new()
        {
            skyTop = new(0.2f, 0.45f, 0.85f), skyHorizon = new(0.72f, 0.84f, 0.95f), ambient = new(0.42f, 0.44f, 0.5f),
            sunColor = new(1f, 0.97f, 0.9f), sunElevation = 58f, sunBearing = 40f,
            fogColor = new(0.72f, 0.84f, 0.95f), fogDensity = 0.0009f,
        },
        palette = new()
        {
            grass = new(0.36f, 0.62f, 0.25f), ground = new(0.42f, 0.62f, 0.28f), foliage = new(0.2f, 0.45f, 0.15f), foliageAlt = new(0.38f, 0.56f, 0.2f),
            wall = new(0.93f, 0.93f, 0.93f), roof = new(0.85f, 0.2f, 0.15f), hills = new(0.36f, 0.52f, 0.3f),
            treeDensity = 3f, lightTowers = 4, bendStands = 2,
        },
    };

    /// <summary>Technical: tight right-angle bends and a left-right chicane, in a morning haze.</summary>
    public static readonly TrackDef Second = new()
    {
        name = "Second",
        scene = "GamePlay 1",
        seed = 23,
        plan =
        [
            Closing(320), Arc(60, 90), Closing(120), Arc(45, -40), Straight(15), Arc(45, 40), Straight(150), Arc(55, 100),
            Straight(160), Arc(70, -50), Straight(100), Arc(40, 130), Straight(180), Arc(50, 45), Straight(120), Arc(60, -45),
            Straight(100), Arc(65, 90),
        ],
        heights = [(0f, 0f), (0.3f, 2f), (0.6f, -1f), (0.8f, 1f)],
        atmosphere = new()
        {
            skyTop = new(0.45f, 0.6f, 0.8f), skyHorizon = new(0.86f, 0.85f, 0.8f), ambient = new(0.45f, 0.45f, 0.48f),
            sunColor = new(1f, 0.88f, 0.72f), sunElevation = 24f, sunBearing = 100f,
            fogColor = new(0.86f, 0.85f, 0.8f), fogDensity = 0.0022f,
        },
        palette = new()
        {
            grass = new(0.42f, 0.6f, 0.3f), ground = new(0.55f, 0.58f, 0.32f), foliage = new(0.3f, 0.45f, 0.18f), foliageAlt = new(0.5f, 0.5f, 0.2f),
            wall = new(0.86f, 0.86f, 0.8f), roof = new(0.2f, 0.35f, 0.75f), hills = new(0.45f, 0.52f, 0.38f),
            treeDensity = 4f, lightTowers = 6, bendStands = 2,
        },
    };

    /// <summary>Hairpins: three about-turns joined by straights, at sunset.</summary>
    public static readonly TrackDef Three = new()
    {
        name = "Three",
        scene = "GamePlay 2",
        seed = 37,
        plan =
        [
            Closing(400), Arc(80, 90), Straight(150), Arc(60, -90), Straight(250), Arc(30, 180), Straight(250), Arc(60, -90),
            Closing(150), Arc(80, 90), Straight(400), Arc(28, 180), Straight(150), Arc(60, -90), Straight(400), Arc(80, 90),
        ],
        heights = [(0f, 0f), (0.3f, 4f), (0.55f, 1f), (0.8f, 5f)],
        atmosphere = new()
        {
            skyTop = new(0.25f, 0.26f, 0.52f), skyHorizon = new(0.98f, 0.62f, 0.36f), ambient = new(0.4f, 0.32f, 0.34f),
            sunColor = new(1f, 0.66f, 0.4f), sunElevation = 12f, sunBearing = 250f,
            fogColor = new(0.9f, 0.6f, 0.42f), fogDensity = 0.0016f,
        },
        palette = new()
        {
            grass = new(0.46f, 0.52f, 0.22f), ground = new(0.62f, 0.52f, 0.3f), foliage = new(0.72f, 0.4f, 0.12f), foliageAlt = new(0.82f, 0.62f, 0.16f),
            wall = new(0.95f, 0.86f, 0.72f), roof = new(0.3f, 0.3f, 0.36f), hills = new(0.56f, 0.4f, 0.34f),
            treeDensity = 3f, lightTowers = 4, bendStands = 3,
        },
    };

    /// <summary>Up and over: a long climb to a blind crest and a plunge, among pines under a grey sky.</summary>
    public static readonly TrackDef Four = new()
    {
        name = "Four",
        scene = "GamePlay 3",
        seed = 41,
        plan =
        [
            Closing(350), Arc(110, 90), Straight(150), Arc(200, -30), Straight(150), Arc(70, 120), Straight(150), Arc(150, 45),
            Closing(250), Arc(60, -70), Straight(120), Arc(80, 115), Straight(200), Arc(120, 90),
        ],
        heights = [(0f, 0f), (0.15f, 2f), (0.3f, 12f), (0.42f, 36f), (0.5f, 20f), (0.62f, 8f), (0.8f, 3f), (0.9f, 0f)],
        atmosphere = new()
        {
            skyTop = new(0.55f, 0.62f, 0.7f), skyHorizon = new(0.78f, 0.8f, 0.83f), ambient = new(0.5f, 0.52f, 0.56f),
            sunColor = new(0.85f, 0.88f, 0.92f), sunIntensity = 0.75f, sunElevation = 45f, sunBearing = 160f,
            fogColor = new(0.78f, 0.8f, 0.83f), fogDensity = 0.0026f,
        },
        palette = new()
        {
            grass = new(0.3f, 0.5f, 0.3f), ground = new(0.38f, 0.48f, 0.34f), foliage = new(0.12f, 0.3f, 0.18f), foliageAlt = new(0.2f, 0.38f, 0.22f),
            wall = new(0.8f, 0.82f, 0.86f), roof = new(0.6f, 0.1f, 0.1f), hills = new(0.55f, 0.6f, 0.66f),
            treeDensity = 6f, pines = true, lightTowers = 2, bendStands = 1,
        },
    };

    /// <summary>A bit of everything, raced under floodlights at night.</summary>
    public static readonly TrackDef Five = new()
    {
        name = "Five",
        scene = "GamePlay 4",
        seed = 53,
        plan =
        [
            Closing(350), Arc(70, 90), Straight(200), Arc(150, 45), Straight(120), Arc(150, -45), Straight(150), Arc(35, 180),
            Closing(250), Arc(60, -90), Straight(150), Arc(90, 90), Straight(200), Arc(100, 90),
        ],
        heights = [(0f, 0f), (0.35f, 5f), (0.65f, 2f)],
        atmosphere = new()
        {
            skyTop = new(0.03f, 0.04f, 0.12f), skyHorizon = new(0.18f, 0.17f, 0.32f), ambient = new(0.22f, 0.24f, 0.32f),
            sunColor = new(0.6f, 0.66f, 0.85f), sunIntensity = 0.65f, sunElevation = 38f, sunBearing = 300f,
            fogColor = new(0.13f, 0.13f, 0.24f), fogDensity = 0.0018f,
        },
        palette = new()
        {
            grass = new(0.26f, 0.46f, 0.22f), ground = new(0.25f, 0.38f, 0.2f), foliage = new(0.12f, 0.3f, 0.12f), foliageAlt = new(0.2f, 0.36f, 0.15f),
            wall = new(0.92f, 0.92f, 0.92f), roof = new(0.95f, 0.75f, 0.1f), hills = new(0.2f, 0.25f, 0.32f),
            treeDensity = 2f, lightTowers = 12, lampsLit = true, bendStands = 1,
        },
    };
}
