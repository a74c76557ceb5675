using MotoCircuit.Engine.UI;
using MotoCircuit.Game.content;
using MotoCircuit.Game.content.Tracks;
using MotoCircuit.Game.content.Models;
using MotoCircuit.Game.frontend;
using MotoCircuit.Game.scenes.Hud;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.scenes;

/// <summary>Registers every scene of the game with its build index (0 is the splash the game opens on).</summary>
public static class GameScenes
{
    public const string Splash = "Splash";

    public static void RegisterAll(GameOptions options)
    {
        GameOptions.Current = options;
        SaveNotice.Install(); // over every scene while the profile cannot be saved
        SceneManager.Register(Splash, 0, BuildSplash);
        SceneManager.Register(GameValues.MainMenuScene, 1, BuildMainMenu);
        RaceScene.RegisterAll(); // "GamePlay" .. "GamePlay 4"
        // Development views of the circuits ("TrackView First", "TrackView Four top", ...).
        TrackView.RegisterAll();
        HudView.Register(); // development views of the race HUD
        SceneManager.Register(ModelViewScene.Name, ModelViewScene.BuildIndex, ModelViewScene.Build);
        TestGround.Register();
        ClipViewScene.RegisterAll(); // development views of the rider clips ("ClipView Stand_H", ...)
    }

    static readonly Color Ink = new(0.96f, 0.96f, 0.98f);
    static readonly Color Accent = new(1f, 0.62f, 0.15f);

    static void ScreenCamera()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.05f, 0.07f, 0.18f);
    }

    /// <summary>Backdrop shared by the title screens: dusk sky, a kerb band and the title.</summary>
    static Transform TitleCanvas(string name, float titleY)
    {
        var canvas = UIFactory.CreateCanvas(name).transform;
        var sky = UIFactory.CreatePanel(canvas, "Backdrop", Color.white);
        sky.sprite = Pictures.DuskGradient;
        sky.raycastTarget = false;
        var band = UIFactory.CreateImage(canvas, "Kerb", new Vector2(0, titleY - 70), new Vector2(1280, 14), Color.white, Pictures.KerbStripes);
        band.raycastTarget = false;
        UIFactory.CreateText(canvas, "Title", "MOTOCIRCUIT", new Vector2(0, titleY), new Vector2(1200, 120), 104, Ink).bold = true;
        return canvas;
    }

    static void BuildSplash()
    {
        ScreenCamera();
        AudioServiceObject.Build();
        // The ad hook lives for the whole run from the first scene on.
        new GameObject("AdManager").AddComponent<MotoCircuit.Game.ads.AdManager>();
        var canvas = TitleCanvas("SplashCanvas", 40);
        UIFactory.CreateText(canvas, "Tagline", "five circuits  ·  eleven rivals  ·  one throttle", new Vector2(0, -60), new Vector2(1000, 40), 28, Accent);
        UIFactory.CreateText(canvas, "Loading", "loading…", new Vector2(0, -300), new Vector2(400, 30), 20, new Color(1, 1, 1, 0.7f));
        new GameObject("splashManager").AddComponent<splashManager>();
    }

    static readonly (string key, string action)[] Controls =
    {
        ("Up / W", "throttle"),
        ("Down / S", "brake, reverse"),
        ("Left, Right / A, D", "steer"),
        ("Space", "hand brake"),
        ("Left Shift", "nitro"),
        ("Esc", "back, pause"),
        ("C", "camera view"),
        ("G", "reset the bike"),
        ("R", "restart the race"),
    };

    static void BuildMainMenu()
    {
        ScreenCamera();
        AudioServiceObject.Build();
        var canvas = TitleCanvas("MenuCanvas", 230);
        UIFactory.CreateText(canvas, "Subtitle", "the circuits open soon — here is how you will ride", new Vector2(0, 130), new Vector2(1000, 40), 26, Accent);

        var panel = UIFactory.CreateImage(canvas, "ControlsPanel", new Vector2(0, -110), new Vector2(620, 400), new Color(0.04f, 0.05f, 0.1f, 0.72f));
        panel.raycastTarget = false;
        UIFactory.CreateText(panel.transform, "ControlsHeading", "CONTROLS", new Vector2(0, 165), new Vector2(560, 40), 30, Ink).bold = true;
        for (int i = 0; i < Controls.Length; i++)
        {
            float y = 115 - i * 36;
            UIFactory.CreateText(panel.transform, "Key" + i, Controls[i].key, new Vector2(-140, y), new Vector2(260, 34), 24, Accent, TextAnchor.MiddleRight);
            UIFactory.CreateText(panel.transform, "Action" + i, Controls[i].action, new Vector2(150, y), new Vector2(260, 34), 24, Ink, TextAnchor.MiddleLeft);
        }
        UIFactory.CreateText(canvas, "Footer", "the mouse works as a finger on every on-screen button", new Vector2(0, -330), new Vector2(1000, 30), 20, new Color(1, 1, 1, 0.75f));
    }
}
