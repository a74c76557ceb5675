using MotoCircuit.Game.race;
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.ads;
using MotoCircuit.Game.content;
using MotoCircuit.Game.content.Models;
using MotoCircuit.Game.frontend;
using MotoCircuit.Game.state;
using static MotoCircuit.Game.scenes.GaragePanelKit;

namespace MotoCircuit.Game.scenes;

/// <summary>
/// Development scenes: "GarageView" is the menu scene's switcher with both garages, the cash
/// dialog and the stand, and two plain stand-ins for the main menu and track panels (built
/// elsewhere), opening on the bike garage ("GarageView menu": on the stand-in menu);
/// "StoreView" is the store screen.
/// </summary>
public static class GarageView
{
    public const string Name = "GarageView", MenuName = "GarageView menu", StoreName = "StoreView";
    public const int BuildIndex = 130, StoreBuildIndex = 131, MenuBuildIndex = 132;

    public static void Register()
    {
        SceneManager.Register(Name, BuildIndex, () => Build());
        SceneManager.Register(StoreName, StoreBuildIndex, BuildStore);
        // The same, opening on the stand-in main menu: the whole way from a mode button to the race.
        SceneManager.Register(MenuName, MenuBuildIndex, () => Build(openOnGarage: false));
    }

    /// <summary>What the garage scene is made of, for tests.</summary>
    public sealed record Objects(mainSceneHandler switcher, GameObject menu, GameObject tracks, GameObject garageBike, GameObject garagePlayer,
        GameObject inappDlg, GameObject garageObjs);

    static void ScreenCamera()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.05f, 0.07f, 0.18f);
    }

    /// <param name="openOnGarage">Open on the bike garage (as the race's upgrades button does), else on the menu stand-in.</param>
    public static Objects Build(bool openOnGarage = true)
    {
        ScreenCamera();
        AudioServiceObject.Build();
        new GameObject("AdManager").AddComponent<AdManager>();
        // First, so that while it is up it takes the back key before the garages.
        var loading = Menu.LoadingPanel.Build();
        var canvas = UIFactory.CreateCanvas("MenuCanvas").transform;
        var back = UIFactory.CreatePanel(canvas, "backImg", Color.white);
        back.sprite = Pictures.DuskGradient;
        back.raycastTarget = false;

        var switcher = new GameObject("mainSceneHandler").AddComponent<mainSceneHandler>();
        switcher.backImg = back;

        // Stand-ins for the panels built on the menu's own branch: just enough to move between.
        var menu = StandIn(canvas, "mainMenu", "MAIN MENU (stand-in)");
        Btn(menu.transform, "quickRace", () =>
        {
            Prefs.SetString(PrefKeys.ModeSel, GameValues.QuickRace);
            switcher.activeLodtracks();
            if (AdManager.instance is { IsAlive: true } ads) ads.ShowAdInterstitial();
        }, "QUICK RACE", new Vector2(0, 0), new Vector2(260, 64), ButtonOrange);
        CashReadout.Build(menu.transform);
        RiderShowcase.Build(menu.transform, new Vector2(0, -200), new Vector2(360, 240));
        var tracks = StandIn(canvas, "lodtracksPanel", "TRACKS (stand-in)");
        Btn(tracks.transform, "playbtnFtn", () =>
        {
            string mode = RaceModes.Find(Prefs.GetString(PrefKeys.ModeSel))?.name ?? "";
            if (Prefs.GetString(PrefKeys.Tracks(mode)).Length == 0) Prefs.SetString(PrefKeys.Tracks(mode), GameValues.Tracks[0]);
            switcher.activeGarageBike();
        }, "PLAY", new Vector2(0, 0), new Vector2(260, 64), ButtonOrange);
        switcher.mainMenu = menu;
        switcher.lodtracksPanel = tracks;

        var stage = GarageStage.Build();
        var garageBike = BikeGaragePanel.Build(canvas);
        var garagePlayer = RiderGaragePanel.Build(canvas, loading.gameObject);
        var inapp = CashDialog.Build(canvas);
        GarageWiring.Wire(switcher, garageBike, garagePlayer, inapp, stage);

        var noVideo = Box(canvas, "noVideoMsg", new Vector2(0, 0), new Vector2(520, 90), new Color(0.1f, 0.1f, 0.14f, 0.95f));
        Label(noVideo.transform, "noVideoText", "No video to show right now", Vector2.Zero, new Vector2(500, 60), 28, Ink, bold: true);
        noVideo.gameObject.SetActive(false);
        switcher.noVideoMsg = noVideo.gameObject;

        var fadeCanvas = UIFactory.CreateCanvas("FadeCanvas", 50).transform;
        var fadeImage = UIFactory.CreatePanel(fadeCanvas, "FadeImage", Color.black);
        fadeImage.raycastTarget = false;
        var fade = fadeImage.gameObject.AddComponent<fadeInOut>();
        fade.FadeImage = fadeImage;

        menu.SetActive(!openOnGarage);
        tracks.SetActive(false);
        if (openOnGarage) mainSceneHandler.isForUpgrades = true;
        return new Objects(switcher, menu, tracks, garageBike, garagePlayer, inapp, stage);
    }

    static GameObject StandIn(Transform canvas, string name, string title)
    {
        var rt = UIFactory.CreateRect(canvas, name, Vector2.Zero, Vector2.Zero);
        rt.Stretch();
        Label(rt, name + "Title", title, new Vector2(0, 200), new Vector2(900, 70), 48, Ink, bold: true);
        return rt.gameObject;
    }

    /// <summary>Where the store screen's parts sit.</summary>
    public sealed record StoreLayout
    {
        public static readonly StoreLayout Default = new();
        public Vector2 prev { get; init; } = new(-590, 60);
        public Vector2 next { get; init; } = new(590, 60);
        public Vector2 go { get; init; } = new(470, -318);
        public Vector2 figures { get; init; } = new(-420, -195);
        public Vector2 showcase { get; init; } = new(3.2f, -1.2f);
    }

    /// <summary>The store screen: the bike and rider on the stand, stepped together, with the figures.</summary>
    public static void BuildStore()
    {
        var s = StoreLayout.Default;
        ScreenCamera();
        AudioServiceObject.Build();
        var stage = GarageStage.Build();
        var stand = stage.GetComponent<GarageStand>()!;
        stand.riderBike.Heavybike.SetActive(true);
        stage.SetActive(true);

        // A second rider at the back in a look of chance (the menu's models carry the same).
        var showBike = BikeModel.Build(BikeLook.PlayerColours[0], Select_texture.BikeChild);
        var showRider = RiderModel.Build(RiderLook.Costumes[0], showBike, name: Select_texture.BikerChild);
        var show = new GameObject("storeShowcase");
        show.transform.position = new Vector3(s.showcase.X, 0.04f, s.showcase.Y);
        show.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -2.2f);
        showBike.Heavybike.transform.SetParent(show.transform, false);
        var pick = show.AddComponent<Select_texture>();
        pick.bikeModel = showBike;
        pick.bikerModel = showRider;

        var canvas = UIFactory.CreateCanvas("StoreCanvas").transform;
        Label(canvas, "storeTitle", "STORE", new Vector2(-470, 318), new Vector2(300, 60), 44, Ink, TextAnchor.MiddleLeft, true);
        var store = canvas.gameObject.AddComponent<StoreController>();
        store.bikeRend = stand.riderBike;
        store.bikerRend = stand.rider;
        Btn(canvas, nameof(store.PrevBikeTex), store.PrevBikeTex, "<", s.prev, new Vector2(90, 90), ButtonGrey, 44);
        Btn(canvas, nameof(store.nextBikeTex), store.nextBikeTex, ">", s.next, new Vector2(90, 90), ButtonGrey, 44);
        Btn(canvas, nameof(store.GotoModeSel), store.GotoModeSel, "CHOOSE MODE", s.go, new Vector2(280, 60), ButtonOrange, 24);

        var box = Box(canvas, "storeFigures", s.figures, new Vector2(360, 250), Panel).transform;
        string[] names = ["POWER", "BRAKING", "TURNING", "FUEL TANK", "ENGINE OIL"];
        var texts = new Text[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            float y = 95 - i * 47;
            Label(box, "storeFigureName" + i, names[i], new Vector2(-75, y), new Vector2(180, 40), 22, Dim, TextAnchor.MiddleLeft, true);
            texts[i] = Label(box, "storeFigure" + i, "", new Vector2(95, y), new Vector2(140, 40), 26, Accent, TextAnchor.MiddleRight, true);
        }
        store.textBikePower = texts[0];
        store.Brakingtext = texts[1];
        store.TurningText = texts[2];
        store.FuelTanktext = texts[3];
        store.EngineOiltext = texts[4];
    }
}
