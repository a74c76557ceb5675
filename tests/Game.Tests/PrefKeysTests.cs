using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

public class PrefKeysTests
{
    [Fact]
    public void CompositeKeysArePlainConcatenation()
    {
        Assert.Equal("LapsQuick Race", PrefKeys.Laps(GameValues.QuickRace));
        Assert.Equal("OpponentsKnockOut", PrefKeys.Opponents(GameValues.KnockOut));
        Assert.Equal("TracksChampionShip", PrefKeys.Tracks(GameValues.ChampionShip));
        Assert.Equal("GuestQuick RaceGamePlay 1", PrefKeys.LapRecord("Guest", GameValues.QuickRace, GameValues.RaceScenes[1]));
        Assert.Equal("MedrintotalPos", PrefKeys.TotalPos("Medrin"));
        Assert.Equal("GuestFnsh_Lin_Crsdd", PrefKeys.FinishLineCrossed("Guest"));
    }

    [Fact]
    public void TheCatalogueKnowsItsRidersTracksAndScenes()
    {
        Assert.Equal(13, GameValues.RiderNames.Count);
        Assert.Equal("Corvane", GameValues.RiderNames[0]);
        Assert.Equal("Brannoc", GameValues.RiderNames[12]);
        Assert.Equal("GamePlay 2", GameValues.SceneOfTrack("Three"));
        Assert.Null(GameValues.SceneOfTrack("three"));
        Assert.Equal(new[] { "Test Ride", "Time Attack", "Quick Race", "ChampionShip", "KnockOut" }, GameValues.Modes);
        Assert.Equal((5, 9), GameValues.SelectionDefaults(GameValues.TimeAttack));
        Assert.Equal((1, 11), GameValues.SelectionDefaults(GameValues.ChampionShip));
    }

    [Theory]
    [InlineData("TotalCash", true)]
    [InlineData("ModeSel", true)]
    [InlineData("LapsQuick Race", true)]
    [InlineData("GamePlay 3", true)]
    [InlineData("Guest", false)]
    [InlineData("Medrin", false)]   // sharing a rider's keys is allowed
    [InlineData("totalcash", false)] // keys compare exactly
    public void NamesThatAreFixedKeysAreReserved(string name, bool reserved) =>
        Assert.Equal(reserved, PrefKeys.IsReservedName(name));
}
