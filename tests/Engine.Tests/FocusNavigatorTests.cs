using MotoCircuit.Engine.UI;

namespace MotoCircuit.Engine.Tests;

/// <summary>
/// The focus over a small panel, laid out (reference units, centre origin):
/// <code>
///   a(-200,100)   b(0,100)    c(200,100)
///   d(-200,0)     e(0,0)      [hidden h(200,0)]
///   f(-200,-100)  [disabled x(0,-100)]   g(200,-100)
///                 open(0,-250)
/// </code>
/// and a dialog (a FocusScope over a full-window shade) with "yes" and "no".
/// </summary>
public sealed class FocusNavigatorTests : IDisposable
{
    readonly HeadlessHost host = new(0.02f);
    readonly Dictionary<string, Button> buttons = new();
    readonly List<string> clicks = new();
    GameObject dialog = null!;

    public FocusNavigatorTests()
    {
        host.Scene("Focus", 0, Build);
        host.LoadScene("Focus");
        host.Step();
    }

    public void Dispose() => host.Dispose();

    void Build()
    {
        var canvas = UIFactory.CreateCanvas("Canvas").transform;
        void Add(Transform parent, string name, float x, float y)
        {
            var b = UIFactory.CreateButton(parent, name, name, new Vector2(x, y), new Vector2(120, 50), Color.white);
            b.onClick.AddListener(() => clicks.Add(name));
            buttons[name] = b;
        }
        Add(canvas, "a", -200, 100); Add(canvas, "b", 0, 100); Add(canvas, "c", 200, 100);
        Add(canvas, "d", -200, 0); Add(canvas, "e", 0, 0); Add(canvas, "h", 200, 0);
        Add(canvas, "f", -200, -100); Add(canvas, "x", 0, -100); Add(canvas, "g", 200, -100);
        Add(canvas, "open", 0, -250);
        buttons["h"].gameObject.SetActive(false);
        buttons["x"].interactable = false;
        buttons["open"].onClick.AddListener(() => dialog.SetActive(true));

        var shade = UIFactory.CreatePanel(canvas, "dialog", new Color(0, 0, 0, 0.5f));
        dialog = shade.gameObject;
        dialog.AddComponent<FocusScope>();
        Add(dialog.transform, "yes", -100, 0);
        Add(dialog.transform, "no", 100, 0);
        buttons["no"].onClick.AddListener(() => dialog.SetActive(false));
        dialog.SetActive(false);
    }

    string? Focused => FocusNavigator.focused?.name;

    void Focus(string name) => FocusNavigator.SetFocus(buttons[name], show: true);

    [Theory]
    [InlineData("a", KeyCode.RightArrow, "b")]
    [InlineData("b", KeyCode.RightArrow, "c")]
    [InlineData("c", KeyCode.RightArrow, "c")]      // nothing further: stays
    [InlineData("e", KeyCode.RightArrow, "c")]      // h is hidden: the nearest shown to the right
    [InlineData("a", KeyCode.DownArrow, "d")]
    [InlineData("d", KeyCode.DownArrow, "f")]
    [InlineData("e", KeyCode.DownArrow, "open")]    // x is disabled
    [InlineData("f", KeyCode.RightArrow, "g")]      // past the disabled x
    [InlineData("g", KeyCode.UpArrow, "c")]         // past the hidden h
    [InlineData("open", KeyCode.UpArrow, "e")]
    [InlineData("open", KeyCode.LeftArrow, "f")]
    [InlineData("b", KeyCode.LeftArrow, "a")]
    [InlineData("d", KeyCode.UpArrow, "a")]
    public void Arrows_move_to_the_nearest_shown_button_that_way(string from, KeyCode key, string expected)
    {
        Focus(from);
        host.Tap(key);
        Assert.Equal(expected, Focused);
    }

    [Fact]
    public void The_first_key_shows_the_focus_on_the_top_left_button_then_keys_move_it()
    {
        Assert.False(FocusNavigator.focusVisible);
        host.Tap(KeyCode.DownArrow);
        Assert.True(FocusNavigator.focusVisible);
        Assert.Equal("a", Focused);
        host.Tap(KeyCode.DownArrow);
        Assert.Equal("d", Focused);

        // The mouse hides it; the next key shows it where it was.
        Input.Feed.PointerMove(0, new Vector2(10, 10));
        host.Step();
        Input.Feed.PointerMove(0, new Vector2(30, 12));
        host.Step();
        Assert.False(FocusNavigator.focusVisible);
        Assert.False(FocusNavigator.TryGetHighlight(out _));
        host.Tap(KeyCode.RightArrow);
        Assert.Equal("d", Focused);
        Assert.True(FocusNavigator.TryGetHighlight(out var r));
        Assert.Equal(((RectTransform)buttons["d"].transform).screenRect, r);
    }

    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.Space)]
    public void Confirm_presses_the_focused_button_as_a_click_would(KeyCode key)
    {
        Focus("e");
        host.Tap(key);
        Assert.Equal(["e"], clicks);
        // A disabled button is never focused, so it is never pressed.
        buttons["e"].interactable = false;
        host.Step();
        Assert.NotEqual("e", Focused);
        host.Tap(key);
        Assert.DoesNotContain("x", clicks);
    }

    [Fact]
    public void The_pad_moves_with_the_d_pad_and_the_stick_and_A_presses()
    {
        Focus("a");
        Input.Feed.PadButton(PadButton.DPadRight, true);
        host.Step();
        Input.Feed.PadButton(PadButton.DPadRight, false);
        host.Step();
        Assert.Equal("b", Focused);
        Input.Feed.PadAxis(PadAxis.LeftY, -0.9f); // stick down
        host.Step();
        Input.Feed.PadAxis(PadAxis.LeftY, 0f);
        host.Step();
        Assert.Equal("e", Focused);
        // A stick resting a little off-centre moves nothing.
        Input.Feed.PadAxis(PadAxis.LeftX, 0.3f);
        host.Step(5);
        Assert.Equal("e", Focused);
        Input.Feed.PadButton(PadButton.A, true);
        host.Step();
        Input.Feed.PadButton(PadButton.A, false);
        host.Step();
        Assert.Equal(["e"], clicks);
    }

    [Fact]
    public void A_held_direction_repeats_after_0_4_s_then_8_steps_a_second_and_each_tap_is_one_step()
    {
        // A long row: thirty buttons 30 units apart on a second canvas page.
        var canvas = UIFactory.CreateCanvas("Row", 5).transform;
        var row = new List<Button>();
        for (int i = 0; i < 30; i++) row.Add(UIFactory.CreateButton(canvas, "r" + i, "", new Vector2(-600 + i * 40, 300), new Vector2(30, 30), Color.white));
        host.Step();
        FocusNavigator.SetFocus(row[0], show: true);
        int Index() => row.IndexOf((Button)FocusNavigator.focused!);

        // Frames of 0.03 s keep every due step clear of a frame edge.
        host.FrameTime = 0.03f;
        host.KeyDown(KeyCode.RightArrow);
        host.Step();                 // the press: one step
        Assert.Equal(1, Index());
        host.Step(13);               // held 0.39 s: no repeat yet
        Assert.Equal(1, Index());
        host.Step(1);                // 0.42 s: the first repeat
        Assert.Equal(2, Index());
        host.Step(34);               // about one more second: 8 more
        Assert.Equal(10, Index());
        host.KeyUp(KeyCode.RightArrow);
        host.Step();

        // Taps, however fast: a press and release inside one frame, five frames running.
        for (int i = 0; i < 5; i++)
        {
            host.KeyDown(KeyCode.RightArrow);
            host.KeyUp(KeyCode.RightArrow);
            host.Step();
        }
        Assert.Equal(15, Index());
    }

    [Fact]
    public void A_dialog_keeps_the_focus_inside_and_gives_it_back_when_it_closes()
    {
        Focus("open");
        host.Tap(KeyCode.Return);
        Assert.True(dialog.activeSelf);
        Assert.Equal("yes", Focused);
        // Nothing outside the dialog is reachable, in any direction or by Tab.
        foreach (var key in new[] { KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.Tab, KeyCode.Tab, KeyCode.Tab })
        {
            host.Tap(key);
            Assert.Contains(Focused, new[] { "yes", "no" });
        }
        Focus("no");
        host.Tap(KeyCode.Return);
        Assert.False(dialog.activeSelf);
        Assert.Equal("open", Focused);
        Assert.Null(FocusNavigator.activeScope);
    }

    [Fact]
    public void Tab_goes_through_the_buttons_in_reading_order_and_wraps_shift_tab_goes_back()
    {
        Focus("a");
        var seen = new List<string?>();
        for (int i = 0; i < 8; i++) { host.Tap(KeyCode.Tab); seen.Add(Focused); }
        Assert.Equal(["b", "c", "d", "e", "f", "g", "open", "a"], seen);
        host.KeyDown(KeyCode.LeftShift);
        host.Tap(KeyCode.Tab);
        Assert.Equal("open", Focused);
        host.Tap(KeyCode.Tab);
        Assert.Equal("g", Focused);
    }

    [Fact]
    public void When_the_focused_button_goes_away_the_nearest_shown_one_takes_the_focus()
    {
        Focus("e");
        buttons["e"].gameObject.SetActive(false);
        host.Step();
        Assert.Equal("b", Focused); // b and d are as near; b was made first... either is right, but never a hidden one
        Assert.True(FocusNavigator.IsCandidate(FocusNavigator.focused));
    }

    [Fact]
    public void A_button_faded_to_nothing_is_passed_over()
    {
        buttons["b"].gameObject.AddComponent<CanvasGroup>().alpha = 0f;
        Focus("a");
        host.Tap(KeyCode.RightArrow);
        Assert.Equal("c", Focused);
    }

    [Fact]
    public void Buttons_marked_not_focusable_are_never_focused()
    {
        foreach (var n in new[] { "a", "b", "c", "d", "f", "g", "open" }) buttons[n].focusable = false;
        Focus("e");
        foreach (var key in new[] { KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Tab })
        {
            host.Tap(key);
            Assert.Equal("e", Focused);
        }
    }

    [Fact]
    public void A_dialog_opened_while_the_keys_are_in_use_shows_its_focus_at_once_and_not_after_the_mouse()
    {
        host.Tap(KeyCode.G); // any key: the keyboard is in use
        FocusNavigator.SetFocus(null);
        dialog.SetActive(true);
        host.Step();
        Assert.Equal("yes", Focused);
        Assert.True(FocusNavigator.focusVisible);
        dialog.SetActive(false);
        host.Step();

        Input.Feed.PointerMove(0, new Vector2(10, 10));
        host.Step();
        Input.Feed.PointerMove(0, new Vector2(20, 10));
        host.Step();
        FocusNavigator.SetFocus(null);
        dialog.SetActive(true);
        host.Step(2);
        Assert.False(FocusNavigator.focusVisible);
        Assert.False(FocusNavigator.TryGetHighlight(out _));
    }

    [Fact]
    public void Keys_typed_into_a_text_field_are_the_fields_and_Enter_ends_the_edit_without_pressing_anything()
    {
        var canvas = UIFactory.CreateCanvas("Form", 5).transform;
        var field = UIFactory.CreateInputField(canvas, "nameField", new Vector2(0, 200), new Vector2(300, 50));
        host.Step();
        FocusNavigator.SetFocus(field, show: true);
        host.Tap(KeyCode.Return);          // Enter on the focused field starts the edit
        Assert.True(field.isFocused);
        host.Tap(KeyCode.DownArrow);
        host.Tap(KeyCode.Space);
        Assert.Equal("nameField", Focused);
        host.Tap(KeyCode.Return);          // ends the edit, and that is all
        Assert.False(field.isFocused);
        Assert.Empty(clicks);
        Assert.Equal("nameField", Focused);
        host.Tap(KeyCode.DownArrow);
        Assert.NotEqual("nameField", Focused);
    }
}

