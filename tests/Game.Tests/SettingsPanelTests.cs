/*
 * Drives the settings panel through a headless host and checks that button presses reach both the
 * running engine and the stored preferences. The constructor empties the preferences, builds a
 * scene holding the panel and two buttons outside it, then loads and steps it; Dispose clears up
 * again. A test first opens the panel, because it is built hidden, then clicks buttons by object
 * name or taps keys. Results are read back through State, Keys or the panel's own texts.
 * Preferences, screen and key bindings are static, so leftovers from one test could be seen by
 * another.
 */
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.frontend;
using MotoCircuit.Game.scenes;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

/// <summary>The settings panel on a small canvas with one "open" button, pressed as a player would.</summary>
public sealed class SettingsPanelTests : IDisposable
{
    readonly HeadlessHost host = new(0.02f);
    GameObject panel = null!;
    Button opener = null!;

    /// <summary>
    /// xUnit makes a new instance for each test, so this setup runs before every one. The scene
    /// callback fills in opener and panel, which stay null until it has run; hence the load and the
    /// step before any test body.
    /// </summary>
    public SettingsPanelTests()
    {
        // Cleared before the panel is built, so nothing stored earlier can displace the defaults
        // the tests expect.
        Prefs.DeleteAll();
        host.Scene("Fixture", 0, () =>
        {
            var canvas = UIFactory.CreateCanvas("Canvas").transform;
            opener = UIFactory.CreateButton(canvas, "openSettings", "SETTINGS", new Vector2(0, 300), new Vector2(200, 50), Color.white);
            // No test presses this button. It is a second place outside the panel where the focus
            // could stray, which the keyboard test rules out.
            UIFactory.CreateButton(canvas, "otherBtn", "OTHER", new Vector2(0, 200), new Vector2(200, 50), Color.white);
            panel = SettingsPanelBuilder.Build(canvas);
            opener.onClick.AddListener(() => panel.GetComponent<SettingsPanel>()!.Open());
        });
        host.LoadScene("Fixture");
        host.Step();
    }

    public void Dispose()
    {
        host.Dispose();
        Prefs.DeleteAll();
    }

    SettingsPanel Panel => panel.GetComponent<SettingsPanel>()!;

    /// <summary>
    /// Goes through the opener's listener instead of calling the panel directly, and fails at once
    /// if the panel did not show.
    /// </summary>
    void Open()
    {
        host.Click("openSettings");
        Assert.True(panel.activeSelf);
    }

    [Fact]
    public void It_is_built_hidden_under_its_name_and_the_back_button_and_Esc_close_it()
    {
        Assert.Equal(SettingsPanelBuilder.RootName, panel.name);
        Assert.False(panel.activeSelf);
        Open();
        host.Click("settingsBackFtn");
        Assert.False(panel.activeSelf);
        Open();
        host.Tap(KeyCode.Escape);
        Assert.False(panel.activeSelf);
        // The pad's B is the back key too.
        Open();
        // The pad state is set by hand, so it needs a step while held and another after release
        // for a frame to see each change.
        Input.Feed.PadButton(PadButton.B, true);
        host.Step();
        Input.Feed.PadButton(PadButton.B, false);
        host.Step();
        Assert.False(panel.activeSelf);
    }

    /// <summary>
    /// Each row gives the buttons to press and the whole state expected afterwards, so a press that
    /// disturbs another setting fails too. Rows also cover limits: music starts at 0.2 and three
    /// presses down give 0.1, 0 and 0 again, while the dead zone moves by 0.05, so four presses
    /// down from 0.15 also stop at 0. Window size already at 1280 stays there on "previous", yet
    /// the value is still stored, as (1280) shows.
    /// </summary>
    public static TheoryData<string[], string> Presses => new()
    {
        { ["fullScreenFtn"], "full=True(1) window=1280x720 vsync=False fps=60 sounds=1 music=0.2 steer= onscreen= dz=0.15" },
        { ["fullScreenFtn", "fullScreenFtn"], "full=False(0) window=1280x720 vsync=False fps=60 sounds=1 music=0.2 steer= onscreen= dz=0.15" },
        { ["windowSizeNextFtn", "windowSizeNextFtn"], "full=False() window=1920x1080(1920) vsync=False fps=60 sounds=1 music=0.2 steer= onscreen= dz=0.15" },
        { ["windowSizePrevFtn"], "full=False() window=1280x720(1280) vsync=False fps=60 sounds=1 music=0.2 steer= onscreen= dz=0.15" },
        { ["vsyncFtn"], "full=False() window=1280x720 vsync=True(1) fps=60 sounds=1 music=0.2 steer= onscreen= dz=0.15" },
        { ["frameCapNextFtn", "frameCapNextFtn"], "full=False() window=1280x720 vsync=False fps=144(144) sounds=1 music=0.2 steer= onscreen= dz=0.15" },
        { ["frameCapPrevFtn", "frameCapPrevFtn"], "full=False() window=1280x720 vsync=False fps=30(30) sounds=1 music=0.2 steer= onscreen= dz=0.15" },
        { ["soundsDownFtn", "soundsDownFtn", "soundsUpFtn"], "full=False() window=1280x720 vsync=False fps=60 sounds=0.9 music=0.2 steer= onscreen= dz=0.15" },
        { ["musicUpFtn", "musicUpFtn"], "full=False() window=1280x720 vsync=False fps=60 sounds=1 music=0.4 steer= onscreen= dz=0.15" },
        { ["musicDownFtn", "musicDownFtn", "musicDownFtn"], "full=False() window=1280x720 vsync=False fps=60 sounds=1 music=0 steer= onscreen= dz=0.15" },
        { ["controlModeFtn"], "full=False() window=1280x720 vsync=False fps=60 sounds=1 music=0.2 steer=Buttons onscreen= dz=0.15" },
        { ["controlModeFtn", "controlModeFtn"], "full=False() window=1280x720 vsync=False fps=60 sounds=1 music=0.2 steer=Tilt onscreen= dz=0.15" },
        { ["ridingControlsFtn"], "full=False() window=1280x720 vsync=False fps=60 sounds=1 music=0.2 steer= onscreen=always dz=0.15" },
        { ["ridingControlsFtn", "ridingControlsFtn", "ridingControlsFtn"], "full=False() window=1280x720 vsync=False fps=60 sounds=1 music=0.2 steer= onscreen=auto dz=0.15" },
        { ["deadZoneUpFtn", "deadZoneUpFtn"], "full=False() window=1280x720 vsync=False fps=60 sounds=1 music=0.2 steer= onscreen= dz=0.25(0.25)" },
        { ["deadZoneDownFtn", "deadZoneDownFtn", "deadZoneDownFtn", "deadZoneDownFtn"], "full=False() window=1280x720 vsync=False fps=60 sounds=1 music=0.2 steer= onscreen= dz=0(0)" },
    };

    /// <summary>What the engine has now and (in brackets) what the profile stored.</summary>
    static string State()
    {
        // Volumes are read only from the preferences, with the caller's default when the key is
        // missing. Two decimals hide float error after repeated steps of 0.1.
        string Vol(string key, float d) => (Prefs.HasKey(key) ? Prefs.GetFloat(key) : d).ToString("0.##");
        // Full screen always prints its brackets, so "False()" means never stored and "False(0)"
        // means stored as off. The settings below leave the brackets out until a value is stored.
        string full = $"{Screen.fullScreen}({(Prefs.HasKey(SettingKeys.Fullscreen) ? Prefs.GetInt(SettingKeys.Fullscreen).ToString() : "")})";
        string window = $"{Screen.windowWidth}x{Screen.windowHeight}" + (Prefs.HasKey(SettingKeys.WindowWidth) ? $"({Prefs.GetInt(SettingKeys.WindowWidth)})" : "");
        string vsync = $"{Screen.vSync}" + (Prefs.HasKey(SettingKeys.VSync) ? $"({Prefs.GetInt(SettingKeys.VSync)})" : "");
        string fps = $"{Application.targetFrameRate}" + (Prefs.HasKey(SettingKeys.FrameCap) ? $"({Prefs.GetInt(SettingKeys.FrameCap)})" : "");
        string dz = $"{InputMap.deadZone:0.##}" + (Prefs.HasKey(SettingKeys.PadDeadZone) ? $"({Prefs.GetFloat(SettingKeys.PadDeadZone):0.##})" : "");
        return $"full={full} window={window} vsync={vsync} fps={fps} sounds={Vol(PrefKeys.GameSounds, 1f)} music={Vol(PrefKeys.GameMusic, 0.2f)} " +
               $"steer={Prefs.GetString(PrefKeys.BikeControl)} onscreen={Prefs.GetString(SettingKeys.RidingControls)} dz={dz}";
    }

    [Theory]
    [MemberData(nameof(Presses))]
    public void Each_button_changes_its_setting_in_the_engine_and_the_profile(string[] presses, string expected)
    {
        Open();
        // The presses share one open panel, so a repeated name steps on from the previous result.
        foreach (var p in presses) host.Click(p);
        Assert.Equal(expected, State());
        Assert.True(panel.activeSelf);
    }

    [Fact]
    public void The_volume_bars_and_captions_show_the_stored_levels()
    {
        // Stored after the panel was built, so the test passes only if opening it reads the levels
        // afresh. A level of 0.7 shows as 7 lit segments out of the bar.
        Prefs.SetFloat(PrefKeys.GameMusic, 0.7f);
        Open();
        Assert.Equal("7", Panel.musicText.text);
        Assert.Equal(7, Panel.musicBar.Count(c => c.color == Panel.barOn));
        host.Click("musicUpFtn");
        Assert.Equal(8, Panel.musicBar.Count(c => c.color == Panel.barOn));
        host.Click("fullScreenFtn");
        Assert.Equal("FULL SCREEN", Panel.fullScreenText.text);
    }

    /// <summary>
    /// Both key slots of an action, joined by a comma, with None for an empty slot.
    /// </summary>
    static string Keys(InputAction a) => InputMap.KeysText(a);

    [Fact]
    public void A_captured_key_is_bound_and_stored_a_clash_is_refused_with_a_message_and_Esc_cancels()
    {
        Open();
        // The name with a 2 is the action's second slot. The panel's key texts hold two entries
        // per action, so Throttle, first in the list, has its second slot at index 1.
        host.Click("bindThrottle2Ftn");
        Assert.True(Panel.capturing);
        Assert.Equal("press…", Panel.keyTexts[1].text);
        host.Tap(KeyCode.T);
        Assert.False(Panel.capturing);
        Assert.Equal("UpArrow,T", Keys(InputAction.Throttle));
        Assert.Equal("UpArrow,T", Prefs.GetString(SettingKeys.Binding(InputAction.Throttle)));
        Assert.Equal("T", Panel.keyTexts[1].text);

        // S is the brake's: refused, said why, nothing changed.
        host.Click("bindNitroFtn");
        host.Tap(KeyCode.S);
        Assert.Equal("LeftShift,None", Keys(InputAction.Nitro));
        Assert.Contains("Brake", Panel.messageText.text);
        // The fallback equals the default binding, so this holds whether nothing was stored or the
        // unchanged pair was.
        Assert.Equal("LeftShift,None", Prefs.GetString(SettingKeys.Binding(InputAction.Nitro), "LeftShift,None"));

        // Esc cancels the capture; it does not close the panel, the next one does.
        host.Click("bindCameraFtn");
        host.Tap(KeyCode.Escape);
        Assert.False(Panel.capturing);
        Assert.Equal("C,None", Keys(InputAction.Camera));
        Assert.True(panel.activeSelf);
        host.Tap(KeyCode.Escape);
        Assert.False(panel.activeSelf);
    }

    [Fact]
    public void Reset_brings_back_the_default_keys_and_forgets_the_stored_ones()
    {
        Open();
        host.Click("bindRestartFtn");
        host.Tap(KeyCode.F5);
        // Moves the dead zone off its default, which also stores it, so that the reset has
        // something to undo.
        host.Click("deadZoneUpFtn");
        Assert.Equal("F5,None", Keys(InputAction.Restart));
        host.Click("resetControlsFtn");
        Assert.Equal("R,None", Keys(InputAction.Restart));
        Assert.Equal(InputMap.DefaultDeadZone, InputMap.deadZone);
        // The stored entries must be gone, not merely overwritten with default values.
        Assert.False(Prefs.HasKey(SettingKeys.Binding(InputAction.Restart)));
        Assert.False(Prefs.HasKey(SettingKeys.PadDeadZone));
        // Two texts per action: the action's index times 2 is its first slot, and one more is its
        // second.
        Assert.Equal("R", Panel.keyTexts[Array.IndexOf(InputMap.RidingActions, InputAction.Restart) * 2].text);
    }

    [Fact]
    public void With_the_keyboard_alone_the_focus_opens_on_back_stays_inside_binds_a_key_and_returns_to_the_opener()
    {
        // The opener gets the focus first because closing the panel has to give it back.
        FocusNavigator.SetFocus(opener, show: true);
        host.Tap(KeyCode.Return);
        Assert.True(panel.activeSelf);
        Assert.Equal("settingsBackFtn", FocusNavigator.focused?.name);

        // Up from back reaches the bindings column and never leaves the panel.
        var visited = new HashSet<string>();
        // Names are collected in a set, so it does not matter in which order Tab visits the
        // buttons or whether it repeats one.
        for (int i = 0; i < 30; i++)
        {
            host.Tap(KeyCode.Tab);
            visited.Add(FocusNavigator.focused!.name);
        }
        Assert.DoesNotContain("openSettings", visited);
        Assert.DoesNotContain("otherBtn", visited);
        Assert.Contains("bindThrottleFtn", visited);
        Assert.Contains("fullScreenFtn", visited);

        FocusNavigator.SetFocus(host.Get("bindCameraFtn").GetComponent<Button>(), show: true);
        host.Tap(KeyCode.Return);          // starts the capture; this Enter is not the key
        Assert.True(Panel.capturing);
        host.Tap(KeyCode.RightArrow);      // arrows go to the capture, not the focus
        Assert.Equal("C,None", Keys(InputAction.Camera)); // Right steers: refused
        Assert.Contains("already", Panel.messageText.text);
        Assert.Equal("bindCameraFtn", FocusNavigator.focused?.name);
        // The refused arrow left the binding as it was, so Return starts a second capture from the
        // same focused button before V is offered.
        host.Tap(KeyCode.Return);
        host.Tap(KeyCode.V);
        Assert.Equal("V,None", Keys(InputAction.Camera));

        host.Tap(KeyCode.Escape);
        Assert.False(panel.activeSelf);
        // The focus is checked one frame after closing, not in the same frame.
        host.Step();
        Assert.Equal("openSettings", FocusNavigator.focused?.name);
    }

    [Fact]
    public void Every_button_of_the_panel_is_reached_by_the_arrows_from_back()
    {
        Open();
        host.Step();
        var all = panel.GetComponentsInChildren<Button>().Where(FocusNavigator.IsCandidate).ToList();
        // Guards the next check, which a panel with hardly any buttons would pass without proving
        // much.
        Assert.True(all.Count > 30, $"{all.Count} buttons");
        // Unreached starts from the back button and yields the buttons the arrows could not get
        // to, so empty means full coverage.
        Assert.Empty(RaceInputTests.Unreached(host, host.Get("settingsBackFtn").GetComponent<Button>()!));
        Assert.True(panel.activeSelf); // no arrow pressed anything
    }

    [Fact]
    public void A_shown_panel_with_the_focus_on_it_allocates_nothing_per_frame()
    {
        Open();
        host.Tap(KeyCode.Tab);
        host.Tap(KeyCode.DownArrow);
        // Lets one-time allocations from opening the panel and moving the focus happen before the
        // count begins.
        host.Step(30);
        Assert.True(FocusNavigator.focusVisible);
        // The counter is a running total for this thread alone, so the difference covers just the
        // 120 frames stepped here. The second reading is taken before Assert.Equal runs, which
        // keeps the assertion's own allocations out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
