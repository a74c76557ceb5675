namespace MotoCircuit.Game.state;

/// <summary>
/// The desktop settings between the profile and the engine: read into the engine at start
/// (display, key bindings, the pad's dead zone) and stored under <see cref="SettingKeys"/> when
/// the settings panel or the full-screen keys change them.
/// </summary>
public static class GameSettings
{
    /// <summary>Window sizes offered in the settings, smallest first.</summary>
    public static readonly (int w, int h)[] WindowSizes = [(1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];
    /// <summary>Frame caps offered; 0 is none.</summary>
    public static readonly int[] FrameCaps = [30, 60, 120, 144, 0];

    /// <summary>What the volume keys hold when the profile has none yet (the music setter writes them on the first run).</summary>
    public const float DefaultMusic = 0.2f, DefaultSounds = 1f;
    public const int VolumeLevels = 10;

    /// <summary>
    /// Reads every stored setting into the engine; damaged values are ignored.
    /// <paramref name="overrides"/> (the command line) then changes the engine for this run only: nothing of it is stored.
    /// </summary>
    public static void Load(Action? overrides = null)
    {
        Screen.fullScreenChanged -= StoreFullScreen;
        Screen.fullScreen = Prefs.GetInt(SettingKeys.Fullscreen) == 1;
        int w = Prefs.GetInt(SettingKeys.WindowWidth), h = Prefs.GetInt(SettingKeys.WindowHeight);
        // A damaged size (a window bigger than any monitor, or a sliver) is not worth a start.
        if (w is >= 320 and <= 7680 && h is >= 200 and <= 4320) Screen.SetWindowSize(w, h);
        Screen.vSync = Prefs.GetInt(SettingKeys.VSync) == 1;
        if (Prefs.HasKey(SettingKeys.FrameCap)) Application.targetFrameRate = Prefs.GetInt(SettingKeys.FrameCap, Application.DefaultFrameRate);
        foreach (var a in InputMap.RidingActions)
            if (Prefs.HasKey(SettingKeys.Binding(a))) InputMap.LoadKeysText(a, Prefs.GetString(SettingKeys.Binding(a)));
        if (Prefs.HasKey(SettingKeys.PadDeadZone)) InputMap.deadZone = Prefs.GetFloat(SettingKeys.PadDeadZone, InputMap.DefaultDeadZone);
        overrides?.Invoke();
        // F11 and Alt+Enter toggle it from any screen: the choice is kept like the panel's.
        Screen.fullScreenChanged += StoreFullScreen;
    }

    static void StoreFullScreen(bool on) => Prefs.SetInt(SettingKeys.Fullscreen, on ? 1 : 0);

    public static void SetFullScreen(bool on)
    {
        Screen.fullScreen = on;
        StoreFullScreen(on);
    }

    public static void SetWindowSize(int w, int h)
    {
        Screen.SetWindowSize(w, h);
        Prefs.SetInt(SettingKeys.WindowWidth, Screen.windowWidth);
        Prefs.SetInt(SettingKeys.WindowHeight, Screen.windowHeight);
    }

    public static void SetVSync(bool on)
    {
        Screen.vSync = on;
        Prefs.SetInt(SettingKeys.VSync, on ? 1 : 0);
    }

    public static void SetFrameCap(int fps)
    {
        Application.targetFrameRate = fps;
        Prefs.SetInt(SettingKeys.FrameCap, Application.targetFrameRate);
    }

    public static void SetDeadZone(float dz)
    {
        InputMap.deadZone = dz;
        Prefs.SetFloat(SettingKeys.PadDeadZone, InputMap.deadZone);
    }

    /// <summary>Stores every rebindable action's keys as the table has them now.</summary>
    public static void SaveBindings()
    {
        foreach (var a in InputMap.RidingActions) Prefs.SetString(SettingKeys.Binding(a), InputMap.KeysText(a));
    }

    /// <summary>Bindings and dead zone back to the defaults; their stored values are removed.</summary>
    public static void ResetControls()
    {
        InputMap.ResetToDefaults();
        foreach (var a in InputMap.RidingActions) Prefs.DeleteKey(SettingKeys.Binding(a));
        Prefs.DeleteKey(SettingKeys.PadDeadZone);
    }

    public static string RidingControls
    {
        get => RidingControlsMode.Valid(Prefs.GetString(SettingKeys.RidingControls));
        set => Prefs.SetString(SettingKeys.RidingControls, RidingControlsMode.Valid(value));
    }

    /// <summary>A stored volume (0..1) as a level 0..10.</summary>
    public static int VolumeLevel(string key, float fallback)
    {
        float v = Prefs.HasKey(key) ? Prefs.GetFloat(key, fallback) : fallback;
        if (float.IsNaN(v)) v = fallback;
        return Math.Clamp((int)MathF.Round(v * VolumeLevels, MidpointRounding.AwayFromZero), 0, VolumeLevels);
    }

    public static void SetVolumeLevel(string key, int level) =>
        Prefs.SetFloat(key, Math.Clamp(level, 0, VolumeLevels) / (float)VolumeLevels);
}
