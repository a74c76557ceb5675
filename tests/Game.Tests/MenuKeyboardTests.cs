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

    [Fact]
    public void Enter_alone_goes_the_way_on_from_the_menu_to_the_rider_garage()
    {
        using var m = new MenuFixture();
        // The first press shows the focus on the way on; each further Enter takes the next step.
        m.host.Tap(KeyCode.Return);
        Assert.Equal("quickRace", FocusNavigator.focused?.name);
        string[] screens = ["lodtracksPanel", "garageBike", "garagePlayer"];
        string[] next = ["playbtnFtn", "nextBtn", "nextBtn"];
        for (int i = 0; i < screens.Length; i++)
        {
            m.host.Tap(KeyCode.Return);
            m.host.Step(2);
            Assert.True(m.Shown(screens[i]), $"{screens[i]} after Enter on {FocusNavigator.focused?.name}");
            Assert.Equal(next[i], FocusNavigator.focused?.name);
            Assert.True(FocusNavigator.focused!.transform.IsChildOf(m.host.Get(screens[i]).transform));
        }
    }
}

/// <summary>From the menu into a race with the keyboard alone, then with the pad alone.</summary>
public class MenuKeyboardRaceTests
{
    /// <summary>Moves the focus with Tab to a button and presses it with Enter (the way a keyboard player goes).</summary>
    static void Press(HeadlessHost host, string name, KeyCode move = KeyCode.Tab, KeyCode press = KeyCode.Return)
    {
        for (int i = 0; i < 60 && FocusNavigator.focused?.name != name; i++) host.Tap(move);
        Assert.True(FocusNavigator.focused?.name == name, $"the focus never reached '{name}' (it is on '{FocusNavigator.focused?.name}')");
        host.Tap(press);
        host.Step(2);
    }

    static readonly PadButton[] DPad = [PadButton.DPadUp, PadButton.DPadDown, PadButton.DPadLeft, PadButton.DPadRight];

    static void Pad(HeadlessHost host, PadButton b)
    {
        Input.Feed.PadButton(b, true);
        host.Step();
        Input.Feed.PadButton(b, false);
        host.Step();
    }

    /// <summary>
    /// A pad has no Tab: the d-pad presses that lead from the focused button to the named one,
    /// found by trying each direction from each button reached (breadth first), then pressed for real.
    /// </summary>
    static void PadPress(HeadlessHost host, string name)
    {
        if (FocusNavigator.focused == null || !FocusNavigator.focusVisible) Pad(host, PadButton.DPadDown); // shows the focus
        var start = FocusNavigator.focused!;
        var from = new Dictionary<Selectable, (Selectable prev, PadButton how)>();
        var queue = new Queue<Selectable>([start]);
        var seen = new HashSet<Selectable> { start };
        Selectable? goal = start.name == name ? start : null;
        while (goal == null && queue.Count > 0)
        {
            var at = queue.Dequeue();
            foreach (var b in DPad)
            {
                FocusNavigator.SetFocus(at, show: true);
                Pad(host, b);
                var to = FocusNavigator.focused;
                if (to == null || !seen.Add(to)) continue;
                from[to] = (at, b);
                if (to.name == name) { goal = to; break; }
                queue.Enqueue(to);
            }
        }
        Assert.True(goal != null, $"the d-pad never reaches '{name}' from '{start.name}': {string.Join(", ", seen.Select(x => x.name))}");
        var path = new List<PadButton>();
        for (var n = goal!; n != start; n = from[n].prev) path.Insert(0, from[n].how);
        FocusNavigator.SetFocus(start, show: true);
        foreach (var b in path) Pad(host, b);
        Assert.Equal(name, FocusNavigator.focused?.name);
        Pad(host, PadButton.A);
        host.Step(2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_quick_race_starts_from_the_menu_without_the_mouse(bool pad)
    {
        using var f = new MenuFixture();
        void Go(string name) { if (pad) PadPress(f.host, name); else Press(f.host, name); }
        Go("quickRace");
        if (f.Shown("askPanel")) Go("continueBtnFtn");
        else Go("playbtnFtn");
        Assert.True(f.Shown("garageBike"));
        Go("nextBtn");
        Go("nextBtn");
        for (int i = 0; i < 600 && !SceneManager.GetActiveScene().name.StartsWith("GamePlay", StringComparison.Ordinal); i++) f.host.Step();
        Assert.StartsWith("GamePlay", SceneManager.GetActiveScene().name);
    }
}
