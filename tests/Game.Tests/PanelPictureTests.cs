/*
 * Checks that the panel pictures of a race's hidden screens are painted lazily. Both tests load a
 * race scene, collect the textures named "panel" under the inactive results panel, and watch the
 * painted flag around a read of the pixels. The second adds a scene load, after which the same
 * texture must be unpainted and then paint itself again.
 */
using MotoCircuit.Game.content;
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.race;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

public class PanelPictureTests
{
    [Fact]
    public void A_race_paints_the_panels_of_its_hidden_screens_only_when_they_are_first_read()
    {
        using var f = new RaceSceneFixture("GamePlay", RaceSceneFixture.Race(GameValues.QuickRace));
        var gc = f.Get<GameController>();
        Assert.False(gc.compPanel!.activeInHierarchy);
        var panels = gc.compPanel.GetComponentsInChildren<Image>(includeInactive: true)
            .Select(i => i.sprite).OfType<Texture2D>().Where(t => t.name == "panel").Distinct().ToList();
        Assert.NotEmpty(panels);
        Assert.All(panels, t => Assert.False(t.painted, $"{t.width}x{t.height} painted before anything read it"));
        // Read, one is the rounded panel it always was: clear at its corner, its fill in the middle.
        var p = panels[0];
        // Reading the pixels is what paints the panel, so this has to come before the check that
        // it is painted.
        Assert.Equal(p.width * p.height, p.pixels.Length);
        Assert.True(p.painted);
        Assert.Equal(0, p.GetPixel(0, 0).a);
        Assert.True(p.GetPixel(p.width / 2, p.height * 3 / 4).a > 0);
    }

    [Fact]
    public void A_scene_load_lets_go_of_the_panels_the_scene_before_painted_and_they_paint_again_the_same()
    {
        using var f = new RaceSceneFixture("GamePlay", RaceSceneFixture.Race(GameValues.QuickRace));
        var gc = f.Get<GameController>();
        var p = gc.compPanel!.GetComponentsInChildren<Image>(includeInactive: true)
            .Select(i => i.sprite).OfType<Texture2D>().First(t => t.name == "panel");
        // A copy, so that the comparison at the end does not lean on an array the texture may let
        // go or fill again.
        var before = p.pixels.ToArray();
        Assert.True(p.painted);
        HudPictures.LetGoAtEachLoad();
        f.host.LoadScene("GamePlay 1");
        // Checked before the pixels are read again, since that read would paint the panel.
        Assert.False(p.painted);
        Assert.True(p.hasPixels);
        Assert.Equal(before, p.pixels);
    }
}
