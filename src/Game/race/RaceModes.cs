using MotoCircuit.Game.state;

namespace MotoCircuit.Game.race;

/// <summary>What runs between the scene's start and the countdown.</summary>
public enum RaceOpening { Countdown, Standings }

/// <summary>The race clock: none, a lap timer counting up, or a time limit counting down.</summary>
public enum RaceClock { None, LapTimer, TimeLimit }

/// <summary>Who leaves a race early: nobody, the last rider when the time limit runs out, or the last of each race of a series.</summary>
public enum RaceElimination { None, LastOnTimeLimit, LastOfRace }

/// <summary>The standings panel's table: none, places, the knockout's rows, or places and the championship totals.</summary>
public enum RaceStandings { None, Places, KnockOut, Championship }

/// <summary>The series a race belongs to.</summary>
public enum RaceSeries { None, KnockOut, Championship }

/// <summary>Where the result panels' continue button goes.</summary>
public enum RaceContinue { MainMenu, NextKnockOutRace, NextChampionshipTrack }

/// <summary>
/// One race mode's rules. A race, the track panel and the result panels look the record up once
/// from the stored mode string and ask it, so a rule that differs by mode is one line of the table
/// in <see cref="RaceModes"/>.
/// </summary>
public sealed record RaceMode
{
    /// <summary>The stored string, as the profile holds it.</summary>
    public required string name { get; init; }
    public RaceOpening opening { get; init; }
    public RaceClock clock { get; init; }
    public RaceElimination elimination { get; init; }
    public RaceStandings standings { get; init; }
    public RaceSeries series { get; init; }
    public RaceContinue continueTo { get; init; }

    /// <summary>Lap times are kept as records (a Test Ride's clock does not run: its lap is nobody's).</summary>
    public bool keepsLapRecords { get; init; } = true;
    /// <summary>The laps window is shown in the race (a time limit has no lap count).</summary>
    public bool showsLaps { get; init; } = true;
    /// <summary>The finish pays the cash at once (the result panel shows what it paid).</summary>
    public bool paysAtFinish { get; init; }

    /// <summary>The track panel offers laps, difficulty and opponents.</summary>
    public bool choosesLaps { get; init; } = true;
    public bool choosesDifficulty { get; init; } = true;
    public bool choosesOpponents { get; init; } = true;

    public int minLaps { get; init; } = 1;
    public int maxLaps { get; init; } = RaceStore.MaxLaps;
    public int maxOpponents { get; init; } = RaceStore.MaxOpponents;
    /// <summary>Written when the track panel opens (and the series runner's default field).</summary>
    public int defaultLaps { get; init; } = 1;
    public int defaultOpponents { get; init; }

    public bool hasOpponents => maxOpponents > 0;
    public bool isSeries => series != RaceSeries.None;
    /// <summary>The result shows a place.</summary>
    public bool ranked => standings != RaceStandings.None;
    /// <summary>Championship points: lap counts and total times are booked.</summary>
    public bool scoresPoints => standings == RaceStandings.Championship;

    /// <summary>A series of this mode is under way (its next race continues it).</summary>
    public bool SeriesUnderWay() => series switch
    {
        RaceSeries.Championship => Prefs.GetInt(PrefKeys.champTrackNo) is >= 1 and <= 4,
        RaceSeries.KnockOut => Prefs.GetString(PrefKeys.isKnockOut) == GameValues.@continue,
        _ => false,
    };
}

/// <summary>The five modes, in the selector's order.</summary>
public static class RaceModes
{
    static readonly RaceMode[] all =
    [
        new()
        {
            name = GameValues.TestRide, opening = RaceOpening.Countdown, clock = RaceClock.None,
            keepsLapRecords = false, choosesDifficulty = false, choosesOpponents = false,
            maxOpponents = 0, defaultLaps = 1, defaultOpponents = 0,
        },
        new()
        {
            name = GameValues.TimeAttack, opening = RaceOpening.Countdown, clock = RaceClock.TimeLimit,
            elimination = RaceElimination.LastOnTimeLimit, showsLaps = false, paysAtFinish = true,
            choosesLaps = false, defaultLaps = 5, defaultOpponents = 9,
        },
        new()
        {
            name = GameValues.QuickRace, opening = RaceOpening.Standings, clock = RaceClock.LapTimer,
            standings = RaceStandings.Places, defaultLaps = 1, defaultOpponents = 9,
        },
        new()
        {
            name = GameValues.ChampionShip, opening = RaceOpening.Standings, clock = RaceClock.LapTimer,
            standings = RaceStandings.Championship, series = RaceSeries.Championship,
            continueTo = RaceContinue.NextChampionshipTrack, choosesOpponents = false,
            defaultLaps = 1, defaultOpponents = 11,
        },
        new()
        {
            name = GameValues.KnockOut, opening = RaceOpening.Standings, clock = RaceClock.LapTimer,
            elimination = RaceElimination.LastOfRace, standings = RaceStandings.KnockOut,
            series = RaceSeries.KnockOut, continueTo = RaceContinue.NextKnockOutRace,
            defaultLaps = 1, defaultOpponents = 9,
        },
    ];

    public static IReadOnlyList<RaceMode> All => all;

    /// <summary>What a fresh profile or a race scene started directly rides.</summary>
    public static RaceMode Default => all[0];

    /// <summary>The record of a stored mode string, or null when it is not one of the five.</summary>
    public static RaceMode? Find(string? stored)
    {
        foreach (var m in all)
            if (m.name == stored) return m;
        return null;
    }

    /// <summary>The record of a stored mode string; anything else is the <see cref="Default"/>.</summary>
    public static RaceMode Of(string? stored) => Find(stored) ?? Default;

    /// <summary>The modes that are a series, for the series runner.</summary>
    public static IEnumerable<RaceMode> Series => all.Where(m => m.isSeries);
}
