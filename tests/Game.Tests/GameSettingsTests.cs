/*
 * Checks how GameSettings carries the player's choices between Prefs and the engine's screen,
 * frame rate, input and volume values. Tests write raw values to Prefs, call Load and read the
 * engine state, or press keys and change settings and then read Prefs. Prefs is shared static
 * state, so it is cleared before and after each test, and a headless host with an empty scene
 * supplies the key presses.
 */
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

public sealed class GameSettingsTests : IDisposable
{
    readonly HeadlessHost host = new(0.02f);

    public GameSettingsTests()
    {
        // Cleared first as well, so that values left by other tests cannot pass for stored
        // settings.
        Prefs.DeleteAll();
        host.Scene("S", 0, () => { });
        host.LoadScene("S");
    }

    public void Dispose()
    {
        host.Dispose();
        Prefs.DeleteAll();
    }

    [Fact]
    public void Stored_settings_reach_the_engine_and_the_command_line_wins_for_the_run_without_being_stored()
    {
        Prefs.SetInt(SettingKeys.Fullscreen, 1);
        Prefs.SetInt(SettingKeys.WindowWidth, 1600);
        Prefs.SetInt(SettingKeys.WindowHeight, 900);
        Prefs.SetInt(SettingKeys.VSync, 1);
        Prefs.SetInt(SettingKeys.FrameCap, 144);
        Prefs.SetFloat(SettingKeys.PadDeadZone, 0.3f);
        Prefs.SetString(SettingKeys.Binding(InputAction.Nitro), "N,RightShift");
        // The callback stands for the command line and must take effect over the stored values:
        // 800 by 600 replaces 1600 by 900, while VSync and the frame cap, which it leaves alone,
        // still come from Prefs.
        GameSettings.Load(() => { Screen.fullScreen = false; Screen.SetWindowSize(800, 600); });

        Assert.Equal((false, 800, 600, true, 144), (Screen.fullScreen, Screen.windowWidth, Screen.windowHeight, Screen.vSync, Application.targetFrameRate));
        Assert.Equal(0.3f, InputMap.deadZone);
        Assert.Equal((KeyCode.N, KeyCode.RightShift), (InputMap.GetBinding(InputAction.Nitro).key1, InputMap.GetBinding(InputAction.Nitro).key2));
        // The override is not the player's choice: the stored one stands.
        Assert.Equal((1, 1600), (Prefs.GetInt(SettingKeys.Fullscreen), Prefs.GetInt(SettingKeys.WindowWidth)));
    }

    [Theory]
    [InlineData(16384, 16384)]
    [InlineData(10, 720)]
    [InlineData(-1280, 720)]
    public void A_damaged_stored_window_size_is_ignored(int w, int h)
    {
        Prefs.SetInt(SettingKeys.WindowWidth, w);
        Prefs.SetInt(SettingKeys.WindowHeight, h);
        Prefs.SetFloat(SettingKeys.PadDeadZone, float.NaN);
        Prefs.SetString(SettingKeys.Binding(InputAction.Throttle), "Escape,Mouse0");
        GameSettings.Load();
        // One bad side discards the pair: 10 by 720 gives the default 1280 by 720. NaN and
        // unusable keys fall back to their defaults likewise.
        Assert.Equal((1280, 720), (Screen.windowWidth, Screen.windowHeight));
        Assert.Equal(InputMap.DefaultDeadZone, InputMap.deadZone);
        Assert.Equal("UpArrow,W", InputMap.KeysText(InputAction.Throttle));
    }

    [Theory]
    [InlineData(KeyCode.F11, KeyCode.None)]
    [InlineData(KeyCode.Return, KeyCode.LeftAlt)]
    [InlineData(KeyCode.Return, KeyCode.RightAlt)]
    public void The_full_screen_keys_toggle_from_anywhere_and_the_choice_is_kept(KeyCode key, KeyCode with)
    {
        GameSettings.Load();
        // The Alt key is not released, so it is still held for the second tap.
        if (with != KeyCode.None) host.KeyDown(with);
        host.Tap(key);
        Assert.True(Screen.fullScreen);
        Assert.Equal(1, Prefs.GetInt(SettingKeys.Fullscreen));
        host.Tap(key);
        Assert.False(Screen.fullScreen);
        Assert.Equal(0, Prefs.GetInt(SettingKeys.Fullscreen));
    }

    [Fact]
    public void Enter_alone_does_not_toggle_full_screen()
    {
        GameSettings.Load();
        host.Tap(KeyCode.Return);
        Assert.False(Screen.fullScreen);
        // HasKey tells "never written" apart from a stored 0, which GetInt alone could not.
        Assert.False(Prefs.HasKey(SettingKeys.Fullscreen));
    }

    /// <summary>
    /// Halves round up: 0.25 gives 2.5 and so level 3, where rounding to even would give 2. Stored
    /// values outside 0 to 1 are clamped, so 7 shows as 10 and -1 as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.2f, 2)]
    [InlineData(0.25f, 3)]
    [InlineData(0.74f, 7)]
    [InlineData(1f, 10)]
    [InlineData(7f, 10)]
    [InlineData(-1f, 0)]
    public void Volumes_show_as_levels_0_to_10(float stored, int level)
    {
        Prefs.SetFloat(PrefKeys.GameMusic, stored);
        Assert.Equal(level, GameSettings.VolumeLevel(PrefKeys.GameMusic, GameSettings.DefaultMusic));
        GameSettings.SetVolumeLevel(PrefKeys.GameMusic, level);
        Assert.Equal(level / 10f, Prefs.GetFloat(PrefKeys.GameMusic), 5);
    }

    [Fact]
    public void Bindings_survive_a_restart_and_a_reset_removes_them()
    {
        Assert.True(InputMap.TryBindKey(InputAction.Camera, 0, KeyCode.V, out _));
        GameSettings.SaveBindings();
        // Resets only the bindings in memory, so the V found after Load must have come from Prefs.
        InputMap.ResetToDefaults();
        GameSettings.Load();
        Assert.Equal(KeyCode.V, InputMap.GetBinding(InputAction.Camera).key1);
        // Unlike the reset above, this also deletes the stored binding, so the default C would
        // hold after another Load.
        GameSettings.ResetControls();
        Assert.Equal(KeyCode.C, InputMap.GetBinding(InputAction.Camera).key1);
        Assert.False(Prefs.HasKey(SettingKeys.Binding(InputAction.Camera)));
    }
}
