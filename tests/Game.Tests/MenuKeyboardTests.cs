using MotoCircuit.Engine.UI;

namespace MotoCircuit.Game.Tests;

/// <summary>The real menu through the keyboard focus: every shown button in reach of the arrows.</summary>
public class MenuKeyboardTests
{
    [Fact]
    public void Every_shown_button_of_the_menu_is_reached_by_the_arrows()
    {
        using var m = new MenuFixture();
        var candidates = m.host.FindComponents<Button>().Where(FocusNavigator.IsCandidate).ToList();
        Assert.True(candidates.Count >= 3, string.Join(", ", candidates.Select(c => c.name)));
        Assert.Empty(RaceInputTests.Unreached(m.host, candidates[0]));
    }
}
