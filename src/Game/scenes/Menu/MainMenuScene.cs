using MotoCircuit.Engine.UI;
using MotoCircuit.Game.content;
using MotoCircuit.Game.frontend;
using static MotoCircuit.Game.scenes.Menu.MenuKit;

namespace MotoCircuit.Game.scenes.Menu;

/// <summary>
/// Builds "MainMenu": every front-end screen as a panel of one scene. Creation order matters:
/// the back key goes to the first handler that takes it, so the loading screen comes first,
/// then the profile dialog, then the switcher and the panels; the fade is registered before
/// the switcher starts.
/// </summary>
public static class MainMenuScene
{
    public const string MenuCanvasName = "MenuCanvas";
    public const int FadeOrder = 100;

    static Task? warmUp;

    /// <summary>
    /// Paints the menu's biggest pictures (circuit maps, flags, cards) on a worker while the
    /// splash is up, so the menu builds quickly when the splash hands over. Only the worker
    /// paints until <see cref="Build"/> waits for it.
    /// </summary>
    public static void WarmUpInBackground()
    {
        warmUp ??= Task.Run(() =>
        {
            for (int i = 0; i < 5; i++) TrackMaps.Get(i);
            Flags.All();
            foreach (var size in new[] { ProfileLayout.Default.card, HelpLayout.Default.card, TrackPanelLayout.Default.cardSize,
                MenuDialogLayout.Default.soundCard, MenuDialogLayout.Default.controlCard, MenuDialogLayout.Default.moreCard,
                MenuDialogLayout.Default.quitCard, AskPanelLayout.Default.card })
                CardFace(size);
        });
    }

    static void WaitForWarmUp()
    {
        var t = warmUp;
        warmUp = null;
        try { t?.Wait(); }
        catch (AggregateException e) { Log.Exception("painting the menu's pictures", e.InnerException ?? e); }
    }

    public static void Build()
    {
        WaitForWarmUp();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.05f, 0.07f, 0.18f);
        AudioServiceObject.Build();
        new GameObject("AdManager").AddComponent<ads.AdManager>();
        new GameObject("carryPic").AddComponent<carryPic>();

        // Back-key handlers, in the order they get the key.
        var loading = LoadingPanel.Build();
        var login = new GameObject("LoginInfo").AddComponent<LoginInfo>();
        var picker = new GameObject("PickerController").AddComponent<PickerController>();
        var switcher = new GameObject("mainSceneHandler").AddComponent<mainSceneHandler>();

        var fadeCanvas = UIFactory.CreateCanvas("FadeCanvas", FadeOrder);
        var fadeImg = UIFactory.CreatePanel(fadeCanvas.transform, "FadeImage", new Color(0.02f, 0.02f, 0.05f, 0f));
        fadeImg.raycastTarget = false;
        fadeImg.enabled = false;
        var fade = fadeImg.gameObject.AddComponent<fadeInOut>();
        fade.FadeImage = fadeImg;

        var canvas = UIFactory.CreateCanvas(MenuCanvasName).transform;
        canvas.gameObject.AddComponent<MenuHover>();
        var back = UIFactory.CreatePanel(canvas, "backImg", Color.white);
        back.sprite = Pictures.DuskGradient;
        back.raycastTarget = false;
        var garageObjs = UIFactory.CreatePanel(canvas, "garageObjs", Color.white);
        garageObjs.sprite = HudPictures.Gradient(new Color(0.14f, 0.15f, 0.18f), new Color(0.05f, 0.05f, 0.07f));
        garageObjs.raycastTarget = false;
        garageObjs.gameObject.SetActive(false);

        var menu = MainMenuPanel.Build(canvas, switcher);
        var track = TrackPanel.Build(canvas, switcher);
        var garageBike = GarageBikePlaceholder.Build(canvas);
        var garagePlayer = GaragePlayerPlaceholder.Build(canvas, loading);
        var ask = AskPanelBuilder.Build(canvas);
        var help = HelpScreen.Build(canvas, switcher);
        var inapp = CashDialog(canvas, switcher);
        var noVideo = NoVideo(canvas);

        MenuDialogs.Build(menu.dialogs, menu.menu);
        var profile = ProfileDialog.Build(menu.dialogs, login, picker);
        menu.menu.profilePanel = profile.dialog;
        login.playerNameAtMenu = menu.playerNameAtMenu;
        picker.menuImg = menu.menuImg;
        picker.imageRenderer = profile.showProfImg;
        picker.defaultPicture = HudPictures.DefaultAvatar;

        switcher.mainMenu = menu.panel;
        switcher.garageBike = garageBike;
        switcher.garagePlayer = garagePlayer;
        switcher.lodtracksPanel = track.gameObject;
        switcher.askPanel = ask;
        switcher.inappDlg = inapp;
        switcher.garageObjs = garageObjs.gameObject;
        switcher.noVideoMsg = noVideo;
        switcher.helpDlg = help;
        switcher.backImg = back;
    }

    /// <summary>The cash dialog: its offer comes with the garages; for now it says so and closes.</summary>
    static GameObject CashDialog(Transform canvas, mainSceneHandler switcher)
    {
        var shade = Shade(canvas, "inappDlg");
        var size = new Vector2(540f, 280f);
        var card = Card(shade.transform, "inappCard", Vector2.Zero, size);
        Title(card, "inappTitle", "NOT ENOUGH CASH", size.Y, 34);
        Label(card, "inappText", "Win races to earn more cash.", new Vector2(0f, -10f), new Vector2(460f, 36f), 22, Dim);
        Button(card, "inappDlgClose", "OK", new Vector2(0f, -85f), new Vector2(180f, 60f), Style.Primary, switcher.inappDlgClose);
        shade.SetActive(false);
        return shade;
    }

    static GameObject NoVideo(Transform canvas)
    {
        var size = new Vector2(700f, 84f);
        var toast = UIFactory.CreateImage(canvas, "noVideoMsg", new Vector2(0f, -250f), size, Color.white,
            HudPictures.Panel((int)size.X, (int)size.Y, 16, new Color(0.1f, 0.11f, 0.16f, 0.96f), Accent, 3f));
        toast.raycastTarget = false;
        Label(toast.transform, "noVideoText", "No video available right now. Try again later.", Vector2.Zero, size - new Vector2(30f, 0f), 24, Ink);
        toast.gameObject.SetActive(false);
        return toast.gameObject;
    }
}
