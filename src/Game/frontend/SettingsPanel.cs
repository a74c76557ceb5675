using MotoCircuit.Engine.UI;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.frontend;

/// <summary>
/// The desktop settings: display, sound and music levels, the steering style and the on-screen
/// controls, key bindings with a "press a key" capture, and the pad's dead zone. Every button
/// calls the handler it is named after. Changes are stored at once (the profile commits at the
/// end of the frame). Esc, or the pad's B, closes the panel; during a capture it cancels the
/// capture instead. The widgets are set by <c>SettingsPanelBuilder</c>.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    // Set by the builder.
    public Text fullScreenText = null!, windowSizeText = null!, vsyncText = null!, frameCapText = null!;
    public Text soundsText = null!, musicText = null!;
    public Image[] soundsBar = [], musicBar = [];
    public Text controlModeText = null!, ridingControlsText = null!, deadZoneText = null!;
    /// <summary>Two key captions per rebindable action, in <see cref="InputMap.RidingActions"/> order.</summary>
    public Text[] keyTexts = [];
    public Button[] keyButtons = [];
    public Text messageText = null!;
    public Color barOn = Color.white, barOff = Color.gray, keyColor = Color.white;

    /// <summary>The panel's open instance, while there is one.</summary>
    public static SettingsPanel? instance { get; private set; }

    /// <summary>Shown: menus behind it leave the back key to it.</summary>
    public bool isOpen => gameObject.activeInHierarchy;

    int captureAction = -1, captureSlot, captureFrame;
    bool swallowBackUp;

    public bool capturing => captureAction >= 0;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void OnEnable()
    {
        Refresh();
        messageText.text = "";
    }

    public override void OnDisable()
    {
        if (capturing) EndCapture();
    }

    public void Open() => gameObject.SetActive(true);

    // ---- handlers (the buttons are named after these) ----

    public void settingsBackFtn()
    {
        if (capturing) EndCapture();
        gameObject.SetActive(false);
    }

    public void fullScreenFtn()
    {
        GameSettings.SetFullScreen(!Screen.fullScreen);
        Refresh();
    }

    public void windowSizePrevFtn() => StepWindowSize(-1);
    public void windowSizeNextFtn() => StepWindowSize(1);

    void StepWindowSize(int by)
    {
        var sizes = GameSettings.WindowSizes;
        int at = NearestSize();
        int next = Math.Clamp(at + by, 0, sizes.Length - 1);
        GameSettings.SetWindowSize(sizes[next].w, sizes[next].h);
        Refresh();
    }

    static int NearestSize()
    {
        var sizes = GameSettings.WindowSizes;
        int best = 0;
        for (int i = 1; i < sizes.Length; i++)
            if (Math.Abs(sizes[i].w - Screen.windowWidth) < Math.Abs(sizes[best].w - Screen.windowWidth)) best = i;
        return best;
    }

    public void vsyncFtn()
    {
        GameSettings.SetVSync(!Screen.vSync);
        Refresh();
    }

    public void frameCapPrevFtn() => StepFrameCap(-1);
    public void frameCapNextFtn() => StepFrameCap(1);

    void StepFrameCap(int by)
    {
        var caps = GameSettings.FrameCaps;
        int at = Array.IndexOf(caps, Application.targetFrameRate);
        if (at < 0) at = Array.IndexOf(caps, Application.DefaultFrameRate);
        GameSettings.SetFrameCap(caps[Math.Clamp(at + by, 0, caps.Length - 1)]);
        Refresh();
    }

    public void soundsDownFtn() => StepVolume(PrefKeys.GameSounds, GameSettings.DefaultSounds, -1);
    public void soundsUpFtn() => StepVolume(PrefKeys.GameSounds, GameSettings.DefaultSounds, 1);
    public void musicDownFtn() => StepVolume(PrefKeys.GameMusic, GameSettings.DefaultMusic, -1);
    public void musicUpFtn() => StepVolume(PrefKeys.GameMusic, GameSettings.DefaultMusic, 1);

    void StepVolume(string key, float fallback, int by)
    {
        GameSettings.SetVolumeLevel(key, GameSettings.VolumeLevel(key, fallback) + by);
        if (GameMusicSetter.Running) GameMusicSetter.instance!.settingBarPlay();
        Refresh();
    }

    /// <summary>The stored steering style: "Tilt" (the steer keys lean an emulated tilt) or "Buttons" (they press the steer buttons).</summary>
    public void controlModeFtn()
    {
        bool buttons = Prefs.GetString(PrefKeys.BikeControl) == GameValues.Buttons;
        Prefs.SetString(PrefKeys.BikeControl, buttons ? GameValues.Tilt : GameValues.Buttons);
        Refresh();
    }

    public void ridingControlsFtn()
    {
        var all = RidingControlsMode.All;
        int at = 0;
        for (int i = 0; i < all.Count; i++) if (all[i] == GameSettings.RidingControls) at = i;
        GameSettings.RidingControls = all[(at + 1) % all.Count];
        Refresh();
    }

    public void deadZoneDownFtn() => StepDeadZone(-0.05f);
    public void deadZoneUpFtn() => StepDeadZone(0.05f);

    void StepDeadZone(float by)
    {
        // Whole steps of 5 %, so repeated presses never drift.
        float next = MathF.Round((InputMap.deadZone + by) * 20f) / 20f;
        GameSettings.SetDeadZone(Math.Clamp(next, 0f, 0.5f));
        Refresh();
    }

    public void resetControlsFtn()
    {
        if (capturing) EndCapture();
        GameSettings.ResetControls();
        Refresh();
        messageText.text = "Keys and dead zone back to the defaults.";
    }

    /// <summary>Starts the "press a key" capture for slot 0 or 1 of a rebindable action (the bind buttons call this).</summary>
    public void Capture(InputAction action, int slot)
    {
        int i = Array.IndexOf(InputMap.RidingActions, action);
        if (i < 0 || (uint)slot > 1) return;
        if (capturing) EndCapture();
        captureAction = i;
        captureSlot = slot;
        captureFrame = Time.frameCount;
        // The keys go to the capture, not to the focus.
        FocusNavigator.enabled = false;
        keyTexts[i * 2 + slot].text = "press…";
        keyTexts[i * 2 + slot].color = barOn;
        messageText.text = $"Press a key for {ActionName(action)} (Esc cancels).";
    }

    public override void Update()
    {
        if (capturing)
        {
            // The press that started the capture (Enter on the focused button) is not the key.
            if (Time.frameCount > captureFrame) TakeCapturedKey();
            return;
        }
        // One release is used by one screen: the panel takes it before the menu under it can.
        if (Input.GetKeyUp(Input.BackKey) && swallowBackUp)
        {
            swallowBackUp = false;
            UIBack.Take();
        }
        else if (UIBack.Take()) settingsBackFtn();
    }

    void TakeCapturedKey()
    {
        var action = InputMap.RidingActions[captureAction];
        if (Input.GetKeyDown(Input.BackKey))
        {
            EndCapture();
            // Its release must not close the panel as well.
            swallowBackUp = true;
            messageText.text = "Cancelled.";
            return;
        }
        for (var k = KeyCode.A; k < KeyCode.Mouse0; k++)
        {
            if (!Input.GetKeyDown(k)) continue;
            if (InputMap.TryBindKey(action, captureSlot, k, out var conflict))
            {
                GameSettings.SaveBindings();
                messageText.text = $"{ActionName(action)}: {InputMap.KeyName(k)}.";
            }
            else if (conflict is { } other)
            {
                if (GameMusicSetter.Running) GameMusicSetter.instance!.buttonClickNo();
                messageText.text = $"{InputMap.KeyName(k)} is already {ActionName(other)}: pick another key.";
            }
            else messageText.text = $"{InputMap.KeyName(k)} cannot be bound.";
            EndCapture();
            return;
        }
    }

    void EndCapture()
    {
        captureAction = -1;
        FocusNavigator.enabled = true;
        Refresh();
    }

    public static string ActionName(InputAction a) => a switch
    {
        InputAction.Throttle => "Throttle",
        InputAction.Brake => "Brake / reverse",
        InputAction.SteerLeft => "Steer left",
        InputAction.SteerRight => "Steer right",
        InputAction.HandBrake => "Hand brake",
        InputAction.Nitro => "Nitro",
        InputAction.Camera => "Camera view",
        InputAction.ResetBike => "Reset bike",
        InputAction.Restart => "Restart race",
        _ => a.ToString(),
    };

    /// <summary>Every caption from the engine and the profile as they are now.</summary>
    public void Refresh()
    {
        if (fullScreenText == null) return;
        fullScreenText.text = Screen.fullScreen ? "FULL SCREEN" : "WINDOWED";
        windowSizeText.text = $"{Screen.windowWidth} x {Screen.windowHeight}";
        vsyncText.text = Screen.vSync ? "ON" : "OFF";
        frameCapText.text = Application.targetFrameRate == 0 ? "NONE" : $"{Application.targetFrameRate} FPS";
        int sounds = GameSettings.VolumeLevel(PrefKeys.GameSounds, GameSettings.DefaultSounds);
        int music = GameSettings.VolumeLevel(PrefKeys.GameMusic, GameSettings.DefaultMusic);
        soundsText.text = sounds.ToString();
        musicText.text = music.ToString();
        Bar(soundsBar, sounds);
        Bar(musicBar, music);
        controlModeText.text = Prefs.GetString(PrefKeys.BikeControl) == GameValues.Buttons ? "BUTTONS" : "TILT";
        ridingControlsText.text = GameSettings.RidingControls switch
        {
            RidingControlsMode.Always => "ALWAYS",
            RidingControlsMode.Never => "NEVER",
            _ => "WITH THE MOUSE",
        };
        deadZoneText.text = $"{MathF.Round(InputMap.deadZone * 100f)} %";
        var actions = InputMap.RidingActions;
        for (int i = 0; i < actions.Length && i * 2 + 1 < keyTexts.Length; i++)
        {
            var b = InputMap.GetBinding(actions[i]);
            keyTexts[i * 2].text = InputMap.KeyName(b.key1);
            keyTexts[i * 2 + 1].text = InputMap.KeyName(b.key2);
            keyTexts[i * 2].color = keyTexts[i * 2 + 1].color = keyColor;
        }
    }

    void Bar(Image[] cells, int level)
    {
        for (int i = 0; i < cells.Length; i++) cells[i].color = i < level ? barOn : barOff;
    }
}
