/*
 * Tests how keys, pad input and dead zones become game actions, and how key bindings are changed,
 * stored and reset. Most tests feed raw input, step the headless host and then read the action
 * state, because fed input shows up only once a frame has run. The binding and dead zone tests
 * call InputMap directly and need no frame. xUnit makes a new instance of the class for each case,
 * so the constructor and Dispose give each one its own host.
 */
namespace MotoCircuit.Engine.Tests;

public sealed class InputMapTests : IDisposable
{
    readonly HeadlessHost host = new(0.02f);

    public InputMapTests()
    {
        // An empty scene is enough, since the tests read the static input classes and need no
        // components.
        host.Scene("S", 0, () => { });
        host.LoadScene("S");
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(InputAction.Throttle, KeyCode.UpArrow)]
    [InlineData(InputAction.Throttle, KeyCode.W)]
    [InlineData(InputAction.Brake, KeyCode.S)]
    [InlineData(InputAction.SteerLeft, KeyCode.A)]
    [InlineData(InputAction.SteerRight, KeyCode.RightArrow)]
    [InlineData(InputAction.HandBrake, KeyCode.Space)]
    [InlineData(InputAction.Nitro, KeyCode.LeftShift)]
    [InlineData(InputAction.Camera, KeyCode.C)]
    [InlineData(InputAction.ResetBike, KeyCode.G)]
    [InlineData(InputAction.Restart, KeyCode.R)]
    [InlineData(InputAction.Back, KeyCode.Escape)]
    [InlineData(InputAction.Confirm, KeyCode.Return)]
    public void Default_keys_hold_their_action_and_a_tap_between_frames_gives_down_and_up(InputAction a, KeyCode key)
    {
        host.KeyDown(key);
        host.Step();
        // In the frame of the press the action is both down and held, and a key gives the full
        // value of 1.
        Assert.Equal((true, true, false, 1f), (InputMap.Get(a), InputMap.GetDown(a), InputMap.GetUp(a), InputMap.Value(a)));
        host.Step();
        // Down lasts one frame; only the held state carries on.
        Assert.Equal((true, false, false), (InputMap.Get(a), InputMap.GetDown(a), InputMap.GetUp(a)));
        host.KeyUp(key);
        host.Step();
        Assert.Equal((false, false, true), (InputMap.Get(a), InputMap.GetDown(a), InputMap.GetUp(a)));

        // Both events arrive before the next step, so the frame finds the key already released,
        // yet must still report the down and the up.
        host.KeyDown(key);
        host.KeyUp(key);
        host.Step();
        Assert.Equal((false, true, true), (InputMap.Get(a), InputMap.GetDown(a), InputMap.GetUp(a)));
        host.Step();
        Assert.Equal((false, false, false), (InputMap.Get(a), InputMap.GetDown(a), InputMap.GetUp(a)));
    }

    /// <summary>
    /// Slot 0 is key1 and slot 1 is key2. The last column is the action that already has the key.
    /// It is null on success, but also when the key may not be bound at all, so a null conflict
    /// alone does not mean the binding was made.
    /// </summary>
    [Theory]
    [InlineData(InputAction.Throttle, 0, KeyCode.T, true, null)]
    [InlineData(InputAction.Throttle, 1, KeyCode.UpArrow, true, null)]          // its own other key moves over
    [InlineData(InputAction.Throttle, 0, KeyCode.S, false, InputAction.Brake)]  // riding keys clash
    [InlineData(InputAction.Nitro, 0, KeyCode.C, false, InputAction.Camera)]
    [InlineData(InputAction.HandBrake, 1, KeyCode.Return, true, null)]          // Enter is Confirm, a menu key: no clash
    [InlineData(InputAction.Camera, 0, KeyCode.Escape, false, null)]            // the back key is never taken
    [InlineData(InputAction.Camera, 0, KeyCode.F11, false, null)]               // nor full screen
    [InlineData(InputAction.Camera, 0, KeyCode.Mouse0, false, null)]
    [InlineData(InputAction.Confirm, 0, KeyCode.UpArrow, false, InputAction.MenuUp)]
    public void Rebinding_refuses_a_key_another_action_of_the_same_context_has(InputAction a, int slot, KeyCode key, bool ok, InputAction? clash)
    {
        Assert.Equal(ok, InputMap.TryBindKey(a, slot, key, out var conflict));
        Assert.Equal(clash, conflict);
        var b = InputMap.GetBinding(a);
        // Throttle starts as UpArrow and W. Putting UpArrow in slot 1 makes it key2, so key1 has
        // to give it up. A refusal must leave both slots at their defaults.
        if (ok) Assert.Equal(key, slot == 0 ? b.key1 : b.key2);
        else Assert.Equal(InputMap.GetDefault(a), b);
        // One key never sits in both slots.
        Assert.False(b.key1 != KeyCode.None && b.key1 == b.key2);
    }

    [Fact]
    public void A_new_key_rides_at_once_the_old_one_no_longer_does_and_reset_brings_back_the_defaults()
    {
        // Slot 1 holds W by default, so T replaces W while UpArrow stays in slot 0.
        Assert.True(InputMap.TryBindKey(InputAction.Throttle, 1, KeyCode.T, out _));
        host.KeyDown(KeyCode.W);
        host.Step();
        Assert.False(InputMap.Get(InputAction.Throttle));
        host.KeyUp(KeyCode.W);
        host.KeyDown(KeyCode.T);
        host.Step();
        Assert.True(InputMap.Get(InputAction.Throttle));
        host.KeyUp(KeyCode.T);

        // Moved off its default so that the reset is seen to restore the dead zone along with the
        // keys.
        InputMap.deadZone = 0.5f;
        InputMap.ResetToDefaults();
        Assert.Equal(InputMap.GetDefault(InputAction.Throttle), InputMap.GetBinding(InputAction.Throttle));
        Assert.Equal(InputMap.DefaultDeadZone, InputMap.deadZone);
    }

    /// <summary>
    /// The text is key1, a comma, then key2, and each slot is judged by itself: in "Escape,F" the
    /// refused Escape leaves UpArrow in slot 0, while F still goes into slot 1. None is a valid
    /// entry that empties its slot.
    /// </summary>
    [Theory]
    [InlineData("T,None", KeyCode.T, KeyCode.None)]
    [InlineData("None,UpArrow", KeyCode.None, KeyCode.UpArrow)]
    [InlineData("S,W", KeyCode.UpArrow, KeyCode.W)]          // S is the brake's: that slot is kept
    [InlineData("Bogus,7", KeyCode.UpArrow, KeyCode.W)]      // damaged: kept
    [InlineData("", KeyCode.UpArrow, KeyCode.W)]
    [InlineData("Escape,F", KeyCode.UpArrow, KeyCode.F)]
    public void Stored_keys_are_read_back_and_damage_keeps_the_binding(string text, KeyCode k1, KeyCode k2)
    {
        InputMap.LoadKeysText(InputAction.Throttle, text);
        var b = InputMap.GetBinding(InputAction.Throttle);
        Assert.Equal((k1, k2), (b.key1, b.key2));
        // Round trip: the text written for the current binding must read back as that same
        // binding.
        InputMap.LoadKeysText(InputAction.Throttle, InputMap.KeysText(InputAction.Throttle));
        Assert.Equal(b, InputMap.GetBinding(InputAction.Throttle));
    }

    /// <summary>
    /// Travel past the dead zone is stretched over 0 to 1: (0.575 - 0.15) / (1 - 0.15) = 0.5. The
    /// same sum gives about 0.988 for 0.99, but 1 is expected, so the last bit of travel counts as
    /// full.
    /// </summary>
    [Theory]
    [InlineData(0.10f, 0.15f, 0f)]
    [InlineData(0.15f, 0.15f, 0f)]
    [InlineData(0.575f, 0.15f, 0.5f)]
    [InlineData(0.99f, 0.15f, 1f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0.4f, 0f, 0.4f)]
    public void Axes_give_their_travel_past_the_dead_zone(float travel, float dz, float expected) =>
        Assert.Equal(expected, InputMap.AxisValue(travel, dz), 4);

    [Fact]
    public void Sticks_and_triggers_give_levels_between_and_the_d_pad_full()
    {
        Input.Feed.PadAxis(PadAxis.RightTrigger, 0.575f);
        Input.Feed.PadAxis(PadAxis.LeftX, -0.1f); // inside the dead zone
        host.Step();
        Assert.Equal(0.5f, InputMap.Value(InputAction.Throttle), 3);
        // A trigger leaving its dead zone counts as a press, so GetDown works for axes as it does
        // for keys.
        Assert.True(InputMap.GetDown(InputAction.Throttle));
        Assert.False(InputMap.Get(InputAction.SteerLeft));
        Assert.Equal(0f, InputMap.SteerValue);

        // (0.49 - 0.15) / 0.85 = 0.4, negative because the stick is to the left.
        Input.Feed.PadAxis(PadAxis.LeftX, -0.49f);
        host.Step();
        Assert.Equal(-0.4f, InputMap.SteerValue, 3);
        // Menus need the stick well over before it moves the focus.
        Assert.False(InputMap.Get(InputAction.MenuLeft));
        Input.Feed.PadButton(PadButton.DPadRight, true);
        // The stick is centred, so the full 1 can only come from the d-pad.
        Input.Feed.PadAxis(PadAxis.LeftX, 0f);
        host.Step();
        Assert.Equal(1f, InputMap.SteerValue);
        Assert.Equal(InputDevice.Gamepad, Input.lastDevice);
    }

    [Fact]
    public void The_pads_B_is_the_back_key_and_the_last_device_follows_what_was_used()
    {
        Input.Feed.PadButton(PadButton.B, true);
        host.Step();
        // The pad's B is reported as the back key itself, so code that polls only that key gets
        // its press and release too.
        Assert.True(Input.GetKeyDown(Input.BackKey));
        Input.Feed.PadButton(PadButton.B, false);
        host.Step();
        Assert.True(Input.GetKeyUp(Input.BackKey));
        Assert.Equal(InputDevice.Gamepad, Input.lastDevice);

        host.Tap(KeyCode.G);
        Assert.Equal(InputDevice.Keyboard, Input.lastDevice);
        // Two moves in separate frames, so that the second is a real shift of 4 units from a known
        // position.
        Input.Feed.PointerMove(0, new Vector2(5, 5));
        host.Step();
        Input.Feed.PointerMove(0, new Vector2(9, 5));
        host.Step();
        Assert.Equal(InputDevice.Mouse, Input.lastDevice);
    }
}
