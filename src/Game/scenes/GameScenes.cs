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
        MotoCircuit.Game.ads.AdProvider.Choose(options.NoAds);
        SaveNotice.Install(); // over every scene while the profile cannot be saved
        HudPictures.LetGoAtEachLoad();
        SceneManager.Register(Splash, 0, BuildSplash);
        SceneManager.Register(GameValues.MainMenuScene, 1, Menu.MainMenuScene.Build);
        SceneManager.Register(GameValues.SelectionScene, 2, Menu.SelectionScene.Build);
        RaceScene.RegisterAll(); // "GamePlay" .. "GamePlay 4"
        // Development views of the circuits ("TrackView First", "TrackView Four top", ...).
        TrackView.RegisterAll();
        HudView.Register(); // development views of the race HUD
        SettingsView.Register(); // the settings panel alone
        SceneManager.Register(ModelViewScene.Name, ModelViewScene.BuildIndex, ModelViewScene.Build);
        TestGround.Register();
        RiderView.Register(); // the rider leaning, crashing and back on the bike
        ClipViewScene.RegisterAll(); // development views of the rider clips ("ClipView Stand_H", ...)
        GarageView.Register(); // development views of the garages and the store screen ("GarageView", "StoreView")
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
        Menu.MainMenuScene.WarmUpInBackground();
    }
}
