/*
 * Plays races and race panels on a headless host: each test feeds keys, pad axes or pointer moves,
 * steps frames, then reads the bike, the emulated tilt, the menu focus or the draw list. Riding
 * gives a race in which the player already has control, while the standings and drawing tests
 * build their own fixture and the panel test loads a bare HUD scene. Input goes through static
 * state, and a check has to follow at least one stepped frame to see its effect. Panel navigation
 * is checked by walking the focus graph with the arrow keys from one button.
 */
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.bike;
using MotoCircuit.Game.race;
using MotoCircuit.Game.scenes;
using MotoCircuit.Game.scenes.Hud;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

/// <summary>The race ridden through the input table: taps, rebound keys, the pad, and the menu focus staying out of the way.</summary>
public class RaceInputTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it. Without buttons the control
    /// preference is left alone, and the tilt test relies on that to get tilt steering; with it the
    /// stick drives the steer keys instead.
    /// </summary>
    static RaceSceneFixture Riding(bool buttons = false)
    {
        var f = new RaceSceneFixture("GamePlay 3", () =>
        {
            if (buttons) Prefs.SetString(PrefKeys.BikeControl, GameValues.Buttons);
        });
        f.UntilControl();
        return f;
    }

    [Theory]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.LeftShift)]
    public void A_key_tapped_between_two_frames_holds_its_control_for_a_frame(KeyCode key)
    {
        using var f = Riding();
        var bike = f.Get<BikeControl>();
        var seen = new List<bool>();
        // AfterFrame samples once per stepped frame, so the list's index is the frame number and
        // four steps give exactly four entries.
        f.host.AfterFrame += () => seen.Add(key == KeyCode.Space ? bike.brake : bike.shift);
        f.host.KeyDown(key);
        // Down and up both arrive before any frame runs. Code that only asked whether the key is
        // down now would miss the tap, so the press has to be remembered.
        f.host.KeyUp(key);
        f.host.Step(4);
        // The first frame still reads false, the second shows the press, and the third must have
        // let go again: one frame of control, neither lost nor stuck.
        Assert.Equal([false, true, false, false], seen);
    }

    [Fact]
    public void A_rebound_key_rides_the_bike_and_the_old_one_no_longer_does()
    {
        using var f = Riding();
        var bike = f.Get<BikeControl>();
        // The bind is made with the scene already running, so it must take effect without a
        // reload.
        Assert.True(InputMap.TryBindKey(InputAction.Throttle, 1, KeyCode.T, out _));
        f.host.KeyDown(KeyCode.W);
        f.host.Step(3);
        Assert.Equal(0f, bike.accelFwd);
        // W is released before T goes down, so the full throttle read below can only come from T.
        f.host.KeyUp(KeyCode.W);
        f.host.KeyDown(KeyCode.T);
        f.host.Step(3);
        Assert.Equal(1f, bike.accelFwd);
        f.host.KeyUp(KeyCode.T);
        f.host.Step(3);
        Assert.Equal(0f, bike.accelFwd);
    }

    /// <summary>
    /// The throttle is already held with UpArrow when the extra key goes down: W is a second
    /// throttle key, UpArrow repeats the press of a held key, and LeftShift is the nitro key that
    /// must still work.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.W, false)]
    [InlineData(KeyCode.UpArrow, false)]
    [InlineData(KeyCode.LeftShift, true)]
    public void Holding_a_throttle_key_at_speed_burns_no_nitro_the_nitro_key_does(KeyCode extra, bool nitro)
    {
        using var f = Riding();
        var bike = f.Get<BikeControl>();
        bool burnt = false;
        // The flag latches with |=, so a single frame of nitro anywhere in the run is caught even
        // if it has ended by the time of the check.
        f.host.AfterFrame += () => burnt |= bike.shifting;
        f.host.KeyDown(KeyCode.UpArrow);
        f.Seconds(6f);
        // Speed and gear are checked first because "no nitro" would prove nothing on a bike that
        // is hardly moving.
        Assert.True(bike.speed > 50f && bike.currentGear > 1, $"speed {bike.speed}, gear {bike.currentGear}");
        // Checked before the extra key so that anything burnt later is due to that key.
        Assert.False(burnt);
        f.host.KeyDown(extra);
        f.Seconds(0.5f);
        Assert.Equal(nitro, burnt);
    }

    [Fact]
    public void Triggers_and_the_stick_give_the_bike_levels_between()
    {
        using var f = Riding(buttons: true);
        var bike = f.Get<BikeControl>();
        var keys = f.Get<RaceKeys>();
        // The levels fit a dead zone of 0.15 with the rest stretched to 0..1: (0.575 - 0.15) /
        // 0.85 = 0.5 and (0.83 - 0.15) / 0.85 = 0.8, with the sign kept for left.
        Input.Feed.PadAxis(PadAxis.RightTrigger, 0.575f); // half way past the dead zone
        Input.Feed.PadAxis(PadAxis.LeftX, -0.83f);        // 80 % left
        f.host.Step(3);
        // A part-way axis still counts as holding the key; the level travels beside the held state
        // rather than replacing it.
        Assert.True(keys.IsHolding(RaceKeys.Throttle) && keys.IsHolding(RaceKeys.SteerLeft));
        Assert.Equal(0.5f, bike.accelFwd, 3);
        Assert.Equal(-0.8f, bike.steerAmount, 3);

        // Further in: the level follows; the steer moves towards it step by step, never past it.
        Input.Feed.PadAxis(PadAxis.RightTrigger, 1f);
        // By the same scaling (0.32 - 0.15) / 0.85 = 0.2, so the steer has to come back from the
        // stronger -0.8.
        Input.Feed.PadAxis(PadAxis.LeftX, -0.32f);
        f.host.Step(2);
        Assert.Equal(1f, bike.accelFwd);
        Assert.Equal(-0.2f, bike.steerAmount, 3);
        f.Seconds(1f);
        // steerAmount is the target and takes the new level within two frames; steer is the value
        // that moves towards it, hence the extra second and the coarser two decimals.
        Assert.Equal(-0.2f, bike.steer, 2);
        Assert.True(bike.speed > 5f);

        // Back inside the dead zone lets go.
        Input.Feed.PadAxis(PadAxis.RightTrigger, 0.1f);
        // Both values lie below 0.15, so the levels must be exactly zero; the tuple comparison
        // allows no tolerance.
        Input.Feed.PadAxis(PadAxis.LeftX, 0.05f);
        f.host.Step(3);
        Assert.Equal((0f, 0f), (bike.accelFwd, bike.steerAmount));
    }

    [Fact]
    public void In_tilt_steering_the_stick_leans_the_emulated_tilt_part_way()
    {
        using var f = Riding();
        Input.Feed.PadAxis(PadAxis.LeftX, 0.575f);
        f.Seconds(1f);
        // The stick level is again (0.575 - 0.15) / 0.85 = 0.5, so the emulated tilt settles at
        // half of TiltLean. The steer check after it only shows that the lean reaches the bike.
        Assert.Equal(0.5f * Input.TiltLean, Input.acceleration.X, 3);
        Assert.True(f.Get<BikeControl>().steer > 0.2f);
    }

    [Fact]
    public void While_riding_the_menu_focus_takes_no_key_and_on_the_pause_panel_it_does()
    {
        using var f = Riding();
        var bike = f.Get<BikeControl>();
        var gc = f.Get<GameController>();
        // The list mixes riding keys with keys that work a menu, and focus is checked after each
        // tap so that a later key cannot hide an earlier one's effect.
        foreach (var key in new[] { KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.Space, KeyCode.Return, KeyCode.Tab })
        {
            f.host.Tap(key);
            Assert.Null(FocusNavigator.focused);
            Assert.False(FocusNavigator.focusVisible);
        }
        // Space also has to reach the bike: it brakes here rather than being kept for pressing a
        // button.
        f.host.KeyDown(KeyCode.Space);
        f.host.Step(2);
        Assert.True(bike.brake);
        f.host.KeyUp(KeyCode.Space);
        f.host.Step(2);

        // Paused with Esc: the panel shows its focus at once, the arrows move it and Enter presses.
        f.host.Tap(KeyCode.Escape);
        Assert.True(gc.pausePanel!.activeSelf);
        // The panel is active right after the tap, but the focus is read only after one more
        // frame.
        f.host.Step();
        Assert.Equal("resumeBtn", FocusNavigator.focused?.name);
        Assert.True(FocusNavigator.focusVisible);
        f.host.Tap(KeyCode.DownArrow);
        Assert.Equal("pauseRestartBtn", FocusNavigator.focused?.name);
        // Moves back to the resume button first; Enter from the restart button would not resume
        // the ride.
        f.host.Tap(KeyCode.UpArrow);
        f.host.Tap(KeyCode.Return);
        Assert.False(gc.pausePanel.activeSelf);
        // Resuming closes the panel and starts a count, so control does not return in the same
        // instant.
        Assert.True(gc.countAtResume!.activeSelf);
    }

    [Fact]
    public void The_standings_start_with_Enter_alone_and_a_pad_races_from_there()
    {
        using var f = new RaceSceneFixture("GamePlay 4", RaceSceneFixture.Race(GameValues.QuickRace, opponents: 3));
        var gc = f.Get<GameController>();
        f.Seconds(2.2f);
        Assert.True(gc.statPanel!.activeSelf);
        f.host.Tap(KeyCode.Return);      // shows the focus on the start button
        Assert.Equal("statStartBtn", FocusNavigator.focused?.name);
        f.host.Tap(KeyCode.Return);      // presses it
        // Starting from the standings does not hand over the bike at once, so the throttle is fed
        // only when control has arrived.
        f.UntilControl();
        Assert.False(gc.statPanel.activeSelf);
        Input.Feed.PadAxis(PadAxis.RightTrigger, 1f);
        f.Seconds(2f);
        Assert.True(f.Get<BikeControl>().speed > 20f);
    }

    /// <summary>From one button, where each arrow leads; the buttons the arrows reach from there.</summary>
    internal static List<string> Unreached(HeadlessHost host, Button start)
    {
        var all = host.FindComponents<Button>().Where(FocusNavigator.IsCandidate).ToList();
        var seen = new HashSet<Button> { start };
        var queue = new Queue<Button>([start]);
        while (queue.Count > 0)
        {
            var b = queue.Dequeue();
            foreach (var key in new[] { KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow })
            {
                // The previous tap may have moved the focus away, so it is put back on b before
                // each arrow.
                FocusNavigator.SetFocus(b, show: true);
                host.Tap(key);
                // Add returns false for a button already seen, so each one is queued once and the
                // walk ends even when the arrows lead in circles. A tap that leaves no button
                // focused is ignored.
                if (FocusNavigator.focused is Button n && seen.Add(n)) queue.Enqueue(n);
            }
        }
        return all.Where(b => !seen.Contains(b)).Select(b => b.name).ToList();
    }

    [Theory]
    [InlineData(HudView.State.Pause, 3)]
    [InlineData(HudView.State.Complete, 5)]
    [InlineData(HudView.State.Fail, 4)]
    [InlineData(HudView.State.Standings, 1)]
    public void Every_button_of_a_race_panel_is_reached_by_the_arrows_and_no_riding_control_is(HudView.State state, int atLeast)
    {
        using var host = new HeadlessHost(1f / 60f);
        HudView.Register();
        host.LoadScene(HudView.SceneName(state));
        host.Step();
        var candidates = host.FindComponents<Button>().Where(FocusNavigator.IsCandidate).ToList();
        // The minimum count keeps the test from passing on a panel with few or no buttons, and it
        // guards the candidates[0] below.
        Assert.True(candidates.Count >= atLeast, string.Join(", ", candidates.Select(c => c.name)));
        Assert.DoesNotContain(candidates, c => c.name is "throttleBtn" or "backBtn" or "leftSteer" or "rightSteer" or "nitroBtn" or "brakeButton" or "pauseBtn" or "cameraBtn");
        Assert.Empty(Unreached(host, candidates[0]));
    }

    /// <summary>
    /// Asks the renderer's draw list rather than the object's active flag. A misspelt name also
    /// gives false, so a "not drawn" check means something only because other rows find the same
    /// name drawn.
    /// </summary>
    static bool Drawn(string widget)
    {
        var items = new List<UIDrawItem>();
        UIRenderer.Collect(items);
        return items.Any(i => i.graphic.gameObject.name == widget);
    }

    [Theory]
    [InlineData(RidingControlsMode.Auto, true, false, true)]
    [InlineData(RidingControlsMode.Always, true, true, true)]
    [InlineData(RidingControlsMode.Never, false, false, false)]
    [InlineData("bogus", true, false, true)] // anything else is auto
    public void The_riding_controls_are_drawn_while_the_mouse_rides_and_keys_press_them_hidden(string mode, bool atStart, bool whileKeys, bool afterMouse)
    {
        var f = new RaceSceneFixture("GamePlay 3", () => Prefs.SetString(SettingKeys.RidingControls, mode));
        using (f)
        {
            f.UntilControl();
            var bike = f.Get<BikeControl>();
            // Read before any key or mouse event, so this is the state a race opens with.
            Assert.Equal(atStart, Drawn("throttleBtn"));
            // The pause and camera buttons are not riding controls: always drawn.
            Assert.True(Drawn("pauseBtn") && Drawn("cameraBtn"));

            f.host.KeyDown(KeyCode.UpArrow);
            f.host.Step(3);
            Assert.Equal(whileKeys, Drawn("throttleBtn"));
            Assert.Equal(whileKeys, Drawn("brakeButton"));
            Assert.Equal(1f, bike.accelFwd); // hidden or not, the key presses it
            f.host.KeyUp(KeyCode.UpArrow);
            f.host.Step(2);

            Input.Feed.PointerMove(0, new Vector2(300, 300));
            f.host.Step();
            // A second move in a later frame gives a definite shift of 20 by 10, wherever the
            // pointer was before the first one.
            Input.Feed.PointerMove(0, new Vector2(320, 310));
            f.host.Step();
            Assert.Equal(afterMouse, Drawn("throttleBtn"));
            Assert.Equal(afterMouse, Drawn("nitroBtn"));
        }
    }
}
