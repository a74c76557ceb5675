/*
 * Drives the help screen through the real menu scene that MenuFixture loads, and checks which page
 * light follows the scroll bar. Lit reads the lights back for the tests. Opening the dialog starts
 * a scroll of its own, with once true while it lasts, so the later tests wait it out before they
 * move the bar or turn the wheel.
 */
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.frontend;

namespace MotoCircuit.Game.Tests;

public class HelpScreenTests
{
    /// <summary>
    /// Gives the index of the enabled light, or -1 when none is on, and fails if two or more are.
    /// </summary>
    static int Lit(helpDlgSettings help)
    {
        int lit = -1, count = 0;
        for (int k = 0; k < help.GlowImg.Length; k++)
            if (help.GlowImg[k].enabled) { lit = k; count++; }
        Assert.True(count <= 1, "one page lit at most");
        return lit;
    }

    [Fact]
    public void TheFirstOpeningScrollsBackFromAFifthLightingPageOneSilently()
    {
        using var f = new MenuFixture();
        f.Click("settingOpenClose");
        f.Seconds(0.4f);
        f.Click("helpDlgOpen");
        var help = f.Get<helpDlgSettings>();
        Assert.True(help.GlowImg.Length >= 10);
        Assert.True(help.once);
        // Drops the cues of the two clicks above, so a "yes" heard later could come from nothing
        // but the scroll.
        f.ClearCues();
        f.Seconds(0.5f);
        Assert.True(help.once);
        f.Seconds(0.3f);
        Assert.False(help.once);
        Assert.True(help.myScrollBar!.value < 0.05f);
        Assert.Equal(1, Lit(help));
        Assert.DoesNotContain("yes", f.Cues());

        // The hint runs once per visit of the menu.
        f.Click("helpDlgClose");
        f.Switcher.helpDlgOpen();
        f.Seconds(0.1f);
        Assert.False(help.once);
    }

    /// <summary>Scroll values in turn; the page lit after each; whether that step clicked.</summary>
    [Fact]
    public void ScrollingLightsThePageOfTheNearestTenthWithAClickPerChange()
    {
        using var f = new MenuFixture();
        f.Switcher.helpDlgOpen();
        // Longer than the 0.8 s within which the opening scroll ends, so it no longer moves the
        // bar.
        f.Seconds(1.2f);
        var help = f.Get<helpDlgSettings>();
        var bar = help.myScrollBar!;
        (float value, int lit, bool click)[] steps =
        [
            (0.34f, 3, true), (0.36f, 4, true), (0.38f, 4, false), (0.98f, 4, false), (0.25f, 2, true), (0.35f, 4, true), (0f, 4, false), (0.9f, 9, true),
        ];
        // The steps build on one another. 0.25 is 2.5 tenths and lights 2, 0.35 is 3.5 and lights
        // 4: halves go to even. 0.98 rounds to 10 and 0 to 0, and both leave the light before them
        // on, without a click.
        foreach (var (value, lit, click) in steps)
        {
            f.ClearCues();
            bar.value = value;
            Assert.Equal(lit, Lit(help));
            Assert.Equal(click, f.Cues().Contains("yes"));
        }
    }

    [Fact]
    public void TheWheelScrollsTheContent()
    {
        using var f = new MenuFixture();
        f.Switcher.helpDlgOpen();
        f.Seconds(1.2f);
        var content = (RectTransform)f.host.Get("helpContent").transform;
        float before = content.anchoredPosition.Y;
        // The pointer has to rest over the view for a frame before the wheel turns.
        Input.Feed.PointerMove(0, f.host.WidgetCenter("helpView"));
        f.host.Step();
        Input.Feed.Scroll(new Vector2(0f, -3f));
        f.host.Step(2);
        Assert.True(content.anchoredPosition.Y > before + 40f);
        Assert.True(f.Get<helpDlgSettings>().myScrollBar!.value > 0f);
    }
}
