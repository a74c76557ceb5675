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
    public const int FadeOrder = 100, SettingsOrder = 40;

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
        // Its own canvas over the menu's, made before the menu so that it has the back key first while open.
        var settings = SettingsPanelBuilder.Build(UIFactory.CreateCanvas("SettingsCanvas", SettingsOrder).transform).GetComponent<SettingsPanel>()!;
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
        var garageObjs = GarageStage.Build();

        var menu = MainMenuPanel.Build(canvas, switcher, settings.Open);
        var track = TrackPanel.Build(canvas, switcher);
        var garageBike = BikeGaragePanel.Build(canvas);
        var garagePlayer = RiderGaragePanel.Build(canvas, loading.gameObject);
        var ask = AskPanelBuilder.Build(canvas);
        var help = HelpScreen.Build(canvas, switcher);
        var inapp = CashDialog.Build(canvas);
        var noVideo = NoVideo(canvas);

        MenuDialogs.Build(menu.dialogs, menu.menu);
        var profile = ProfileDialog.Build(menu.dialogs, login, picker);
        menu.menu.profilePanel = profile.dialog;
        login.playerNameAtMenu = menu.playerNameAtMenu;
        picker.menuImg = menu.menuImg;
        picker.imageRenderer = profile.showProfImg;
        picker.defaultPicture = HudPictures.DefaultAvatar;

        // Where the keyboard's or pad's first press lands on each screen: the way on.
        DefaultFocus(menu.panel, "quickRace");
        DefaultFocus(track.gameObject, "playbtnFtn");
        DefaultFocus(garageBike, "nextBtn");
        DefaultFocus(garagePlayer, "nextBtn");
        DefaultFocus(ask, "continueBtnFtn");

        switcher.mainMenu = menu.panel;
        GarageWiring.Wire(switcher, garageBike, garagePlayer, inapp, garageObjs);
        switcher.lodtracksPanel = track.gameObject;
        switcher.askPanel = ask;
        switcher.noVideoMsg = noVideo;
        switcher.helpDlg = help;
        switcher.backImg = back;
    }

    /// <summary>Makes a screen a focus scope whose first focus is its button of that name.</summary>
    static void DefaultFocus(GameObject screen, string button)
    {
        var scope = screen.AddComponent<FocusScope>();
        scope.firstSelected = screen.transform.FindDeep(button)?.GetComponent<Button>()
            ?? throw new InvalidOperationException($"no button '{button}' on '{screen.name}'");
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
