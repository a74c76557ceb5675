using MotoCircuit.Engine.UI;
using MotoCircuit.Game.scenes;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

/// <summary>Where the race screen was seen to get in the way, checked in the real race scene.</summary>
public class RaceHudPolishTests
{
    static readonly string[] Chips = ["posWindow", "lapsWindow", "clockPanel", "recordPanel", "miniMapFrame", "BikeUI"];

    [Fact]
    public void TheChipsAndDashboardMakeWayForTheStandingsAndComeBackForTheRace()
    {
        using var f = new RaceSceneFixture("GamePlay", RaceSceneFixture.Race(GameValues.QuickRace, opponents: 3));
        var gc = f.Get<MotoCircuit.Game.race.GameController>();
        Rect Seen(string n) => ((RectTransform)f.host.Find(n)!.transform).screenRect;
        for (int i = 0; i < 200 && !gc.statPanel!.activeSelf; i++) f.host.Step();
        Assert.True(gc.statPanel!.activeSelf);
        f.host.Step();
        foreach (var n in Chips) Assert.True(Seen(n).width == 0f && Seen(n).height == 0f, $"{n} shows round the standings");

        gc.statPanel.SetActive(false);
        gc.StartCount();
        f.UntilControl();
        foreach (var n in Chips) Assert.True(Seen(n).width > 20f, $"{n} is missing in the race");
    }

    [Fact]
    public void TheTurnSignKeepsOffTheMiddleOfTheViewAndThePlayersDotStandsOut()
    {
        using var f = new RaceSceneFixture("GamePlay", RaceSceneFixture.Race(GameValues.TimeAttack, opponents: 3));
        f.UntilControl();
        var sign = ((RectTransform)f.host.Find("turnGuider")!.transform).screenRect;
        // The bend ahead is in the middle third of the view: the sign stays in the left third.
        Assert.True(sign.xMax < Screen.width / 3f, $"turn sign {sign}");
        Assert.True(sign.width < 130f);

        var dots = f.host.FindComponents<Image>().Where(i => i.name == "mapMarker" && i.enabled).ToList();
        var sizes = dots.Select(d => ((RectTransform)d.transform).sizeDelta.X).OrderBy(x => x).ToList();
        // Three riders' dots, then the player's dot and its ring, both larger.
        Assert.Equal(5, sizes.Count);
        Assert.True(sizes[3] > sizes[2] * 1.4f && sizes[4] > sizes[3], string.Join(", ", sizes));
    }
}
