using MotoCircuit.Engine.UI;
using MotoCircuit.Game.content;
using MotoCircuit.Game.frontend;

namespace MotoCircuit.Game.scenes;

/// <summary>
/// Development scenes that show the settings panel alone over the menu backdrop, for
/// screenshots: "SettingsView", "SettingsView Focus" (the keyboard focus shown on a key
/// button) and "SettingsView Capture" (waiting for a key). Not part of the game's build order.
/// </summary>
public static class SettingsView
{
    public const string Name = "SettingsView";
    const int FirstIndex = 500;

    public static void Register()
    {
        SceneManager.Register(Name, FirstIndex, () => Build(null, false));
        SceneManager.Register(Name + " Focus", FirstIndex + 1, () => Build("bindNitroFtn", false));
        SceneManager.Register(Name + " Capture", FirstIndex + 2, () => Build(null, true));
    }

    static void Build(string? focus, bool capture)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.05f, 0.07f, 0.18f);
        AudioServiceObject.Build();
        var canvas = UIFactory.CreateCanvas("SettingsCanvas").transform;
        var sky = UIFactory.CreatePanel(canvas, "Backdrop", Color.white);
        sky.sprite = Pictures.DuskGradient;
        sky.raycastTarget = false;
        var root = SettingsPanelBuilder.Build(canvas);
        root.SetActive(true);
        var show = new GameObject("SettingsViewSetup").AddComponent<Setup>();
        show.focus = focus;
        show.capture = capture;
    }

    sealed class Setup : Behaviour
    {
        public string? focus;
        public bool capture;
        int frames;

        public override void Update()
        {
            if (++frames != 2) return;
            if (focus != null && GameObject.Find(focus)?.GetComponent<Button>() is { } b) FocusNavigator.SetFocus(b, show: true);
            if (capture) SettingsPanel.instance?.Capture(InputAction.Throttle, 1);
        }
    }
}
