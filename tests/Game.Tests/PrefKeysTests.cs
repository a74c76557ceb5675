/*
 * Pins down the spelling of the stored preference keys and the lists of names they are built from.
 * Player names become the front part of some keys, so a name equal to a fixed key must be
 * reserved. The settings have a key space of their own under a prefix, and the last test checks
 * from both sides that it stays apart from the other names.
 */
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

public class PrefKeysTests
{
    [Fact]
    public void CompositeKeysArePlainConcatenation()
    {
        // The parts are joined with no separator, and a mode's own space stays in the key.
        // Changing either would leave values already stored under keys that are no longer read.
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
        // The scene number is one less than the track's place: the third track is "GamePlay 2".
        // The lookup is case-sensitive and gives null for an unknown name.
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
    [InlineData("mc.bind.Throttle", true)] // the settings' own keys
    [InlineData("mc.display.fullscreen", true)]
    [InlineData("mc.", true)]               // and anything in their key space
    [InlineData("mc.future.setting", true)]
    [InlineData("mc", false)]
    [InlineData("Mc.x", false)]
    public void NamesThatAreFixedKeysAreReserved(string name, bool reserved) =>
        Assert.Equal(reserved, PrefKeys.IsReservedName(name));

    [Fact]
    public void TheSettingsKeysAreAllOursReservedAndApartFromTheFixedOnes()
    {
        foreach (var key in SettingKeys.All)
        {
            Assert.StartsWith(SettingKeys.Prefix, key);
            Assert.True(PrefKeys.IsReservedName(key), key);
            Assert.DoesNotContain(key, PrefKeys.FixedKeys);
        }
        // Equal counts with and without Distinct mean that no two settings share a key and
        // overwrite each other.
        Assert.Equal(SettingKeys.All.Count, SettingKeys.All.Distinct().Count());
        // No fixed key, scene or rider name lives in our key space.
        foreach (var key in PrefKeys.FixedKeys.Concat(GameValues.RiderNames).Concat(GameValues.RaceScenes))
            Assert.False(SettingKeys.IsOurs(key), key);
    }
}
