/*
 * Pins the table of race modes: its order, how a stored string is looked up, and the rules and
 * selection defaults of each mode. The stored names are the lookup keys, so a changed name or rule
 * shows up here as a failed row.
 */
using MotoCircuit.Game.race;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

public class RaceModeTests
{
    [Fact]
    public void TheTableHoldsTheStoredModesInTheSelectorsOrder()
    {
        // Compares element by element, so a reordered table fails even when it holds the same
        // modes.
        Assert.Equal(GameValues.Modes, RaceModes.All.Select(m => m.name));
        Assert.Equal(GameValues.TestRide, RaceModes.Default.name);
        Assert.Equal(new[] { GameValues.ChampionShip, GameValues.KnockOut }, RaceModes.Series.Select(m => m.name));
    }

    [Theory]
    [InlineData("")]
    [InlineData("quick race")] // stored strings compare exactly
    [InlineData("Quick Race ")]
    [InlineData(null)]
    public void AStoredStringThatIsNoModeFindsNothingAndRidesTheDefault(string? stored)
    {
        // Find reports an unknown or null string as null, while Of never does: it falls back to
        // the very same Default object, hence the reference check.
        Assert.Null(RaceModes.Find(stored));
        Assert.Same(RaceModes.Default, RaceModes.Of(stored));
    }

    // mode, opening, clock, elimination, standings, series, continue, records, pays, opponents, laps/opponents defaults
    [Theory]
    [InlineData(GameValues.TestRide, RaceOpening.Countdown, RaceClock.None, RaceElimination.None, RaceStandings.None, RaceSeries.None, RaceContinue.MainMenu, false, false, 0, 1, 0)]
    [InlineData(GameValues.TimeAttack, RaceOpening.Countdown, RaceClock.TimeLimit, RaceElimination.LastOnTimeLimit, RaceStandings.None, RaceSeries.None, RaceContinue.MainMenu, true, true, 11, 5, 9)]
    [InlineData(GameValues.QuickRace, RaceOpening.Standings, RaceClock.LapTimer, RaceElimination.None, RaceStandings.Places, RaceSeries.None, RaceContinue.MainMenu, true, false, 11, 1, 9)]
    [InlineData(GameValues.ChampionShip, RaceOpening.Standings, RaceClock.LapTimer, RaceElimination.None, RaceStandings.Championship, RaceSeries.Championship, RaceContinue.NextChampionshipTrack, true, false, 11, 1, 11)]
    [InlineData(GameValues.KnockOut, RaceOpening.Standings, RaceClock.LapTimer, RaceElimination.LastOfRace, RaceStandings.KnockOut, RaceSeries.KnockOut, RaceContinue.NextKnockOutRace, true, false, 11, 1, 9)]
    public void EachModeKeepsItsRules(string name, RaceOpening opening, RaceClock clock, RaceElimination elimination,
        RaceStandings standings, RaceSeries series, RaceContinue continueTo, bool records, bool pays, int maxOpponents, int laps, int opponents)
    {
        var m = RaceModes.Find(name)!;
        Assert.Equal((opening, clock, elimination, standings, series, continueTo), (m.opening, m.clock, m.elimination, m.standings, m.series, m.continueTo));
        Assert.Equal((records, pays, maxOpponents), (m.keepsLapRecords, m.paysAtFinish, m.maxOpponents));
        // The defaults come from GameValues and not from the mode object, so a row ties two
        // sources together. The default field must fit the mode's maximum: 11 of 11 in the
        // championship, 9 of 11 in a time attack.
        Assert.Equal((laps, opponents), GameValues.SelectionDefaults(name));
    }
}
