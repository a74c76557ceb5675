using System.Numerics;
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.scenes;

namespace MotoCircuit.Desktop;

/// <summary>
/// A scene that logs what the window's input does, for the display tests driven by xdotool:
/// a big button in the middle ("probeBtn", logs its clicks), a hold control pressed by the
/// throttle keys the way the race's keys press theirs ("holdBtn", logs press and release),
/// every input action's down and up, and Q to quit. Started with <c>--scene DesktopInputCheck</c>.
/// </summary>
internal static class InputCheckScene
{
    public const string Name = "DesktopInputCheck";
    public const int BuildIndex = 101;
    /// <summary>The run ends by itself after this long (seconds) if nobody presses Q.</summary>
    public const float Timeout = 30f;

    public static void Register() => SceneManager.Register(Name, BuildIndex, Build);

    static void Build()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.08f, 0.1f, 0.16f);
        var canvas = UIFactory.CreateCanvas("Canvas").transform;
        var probe = UIFactory.CreateButton(canvas, "probeBtn", "click me", Vector2.Zero, new Vector2(400, 200), new Color(0.9f, 0.5f, 0.1f));
        probe.onClick.AddListener(() => Log.Info("input check: probeBtn clicked"));
        var hold = UIFactory.CreateButton(canvas, "holdBtn", "W holds me", new Vector2(0, -250), new Vector2(300, 100), new Color(0.2f, 0.6f, 0.3f));
        hold.focusable = false;
        hold.onPress.AddListener(() => Log.Info("input check: holdBtn pressed"));
        hold.onRelease.AddListener(() => Log.Info("input check: holdBtn released"));
        var keys = new GameObject("RaceKeys").AddComponent<RaceKeys>();
        keys.Bind([(InputAction.Throttle, hold)]);
        new GameObject("InputProbe").AddComponent<InputProbe>();
    }

    sealed class InputProbe : Behaviour
    {
        bool ready;
        int shownW, shownH;

        public override void Update()
        {
            if (Screen.width != shownW || Screen.height != shownH)
            {
                shownW = Screen.width;
                shownH = Screen.height;
                Log.Info($"input check: screen {shownW}x{shownH}");
            }
            if (!ready && Time.frameCount > 5)
            {
                ready = true;
                Log.Info("input check: ready");
            }
            for (int i = 0; i < InputMap.ActionCount; i++)
            {
                var a = (InputAction)i;
                if (InputMap.GetDown(a)) Log.Info($"input check: {a} down");
                if (InputMap.GetUp(a)) Log.Info($"input check: {a} up");
            }
            if (Input.GetKeyDown(KeyCode.Q) || Time.unscaledTime > Timeout) Application.Quit();
        }
    }
}
