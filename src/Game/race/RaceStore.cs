using MotoCircuit.Game.state;

namespace MotoCircuit.Game.race;

/// <summary>
/// The race set-up as the race scene reads it from the profile, and the series state it writes.
/// Stored values are brought into range here, so a damaged or hand-edited profile never stalls a
/// race or indexes past an array.
/// </summary>
public static class RaceStore
{
    public const int MaxLaps = 10, MaxOpponents = 11, MaxCountry = 12;

    /// <summary>The stored mode; anything else (a fresh profile, a scene started directly) rides a Test Ride rather than waiting for ever.</summary>
    public static string Mode
    {
        get
        {
            string stored = Prefs.GetString(PrefKeys.ModeSel);
            return (RaceModes.Find(stored) ?? RaceModes.Default).name;
        }
    }

    /// <summary>Laps of a race in <paramref name="mode"/>: 1 .. 10 (an absent 0 would never end the race).</summary>
    public static int Laps(string mode) => Math.Clamp(Prefs.GetInt(PrefKeys.Laps(mode)), 1, MaxLaps);

    /// <summary>Computer riders asked for in <paramref name="mode"/>: 0 .. 11, always 0 in a Test Ride.</summary>
    public static int Opponents(string mode) =>
        RaceModes.Find(mode) is { hasOpponents: false } ? 0 : Math.Clamp(Prefs.GetInt(PrefKeys.Opponents(mode)), 0, MaxOpponents);

    /// <summary>The player's country index, 0 .. 12.</summary>
    public static int Country => Math.Clamp(Prefs.GetInt(PrefKeys.countryName), 0, MaxCountry);

    public static string PlayerName => Prefs.GetString(PrefKeys.playerNamee);

    /// <summary>
    /// The race scene of a stored track name. An unknown name races the first circuit: the
    /// loading screen must always end in a race.
    /// </summary>
    public static string SceneOfTrack(string track) => GameValues.SceneOfTrack(track) ?? GameValues.RaceScenes[0];

    /// <summary>Rider names in the order the knockout reset clears them.</summary>
    static readonly string[] KnockOutResetOrder =
    [
        "Tremagli", "Quezara", "Pellari", "Velmont", "Kestrom", "Corvane", "Ryomaki",
        "Brannoc", "Medrin", "Jun-tai", "Ambrec", "Varesh", "Idrel",
    ];

    /// <summary>Ends a knockout series: every rider and the player back in, the series marked reset.</summary>
    public static void ResetKnockOut()
    {
        foreach (var rider in KnockOutResetOrder) Prefs.SetString(rider, GameValues.nothing);
        Prefs.SetString(PrefKeys.isKnockOut, GameValues.reset);
        Prefs.SetInt(PrefKeys.knockOutNo, 0);
        string player = PlayerName;
        // A name that is also a fixed key must not overwrite that key.
        if (!PrefKeys.IsReservedName(player)) Prefs.SetString(player, GameValues.nothing);
    }

    /// <summary>
    /// The first race of a championship: the track markers of the last one go, so this one visits
    /// all five circuits again.
    /// </summary>
    public static void ClearChampionshipMarkers()
    {
        foreach (var scene in GameValues.RaceScenes) Prefs.DeleteKey(scene);
    }
}

/// <summary>What a race scene tells the main menu when it leaves.</summary>
public static class RaceExit
{
    /// <summary>
    /// Set by the result panels' upgrades button: the main menu opens on the bike garage. The
    /// menu's panel switcher reads it when it starts and clears it.
    /// </summary>
    public static bool isForUpgrades;
}
