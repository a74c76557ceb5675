using MotoCircuit.Engine.UI;
using MotoCircuit.Game.content;
using MotoCircuit.Game.scenes.Hud;
using static MotoCircuit.Game.scenes.Hud.HudLayout;

namespace MotoCircuit.Game.scenes;

/// <summary>
/// Every on-screen object of a race scene, by the field names of the components that use it:
/// <see cref="HudWiring.Bind"/> puts each into the component fields of the same name, so a
/// widget is declared here once and stored by <see cref="RaceHud.Build"/> where it is made
/// (the build refuses a HUD with a field left unset, see <see cref="HudWiring.CheckBuilt"/>).
/// Built in the state a race starts in: panels, cues and countdown stages hidden, the driving
/// controls hidden until the countdown gives control. No button has a listener: the race
/// scene builder binds them (see each button's remarks for the handler and value it gets).
/// </summary>
public sealed class RaceHudObjects
{
    public Canvas canvas = null!;

    // ---- race flow controller ----

    /// <summary>The driving controls; shown = the race is running.</summary>
    public GameObject control = null!;
    public GameObject pausePanel = null!;
    public GameObject compPanel = null!;
    public GameObject failPanel = null!;
    /// <summary>The first stage ("3") of the resume countdown; see <see cref="ResumeStages"/>.</summary>
    public GameObject countAtResume = null!;
    /// <summary>The clock text; its parent is the clock panel (<see cref="clockPanel"/>).</summary>
    public GameObject timerText = null!;
    public GameObject clockPanel = null!;
    public GameObject recordText = null!;
    /// <summary>Elimination banner; its first child, <see cref="eliminatedText"/>, carries the text.</summary>
    public GameObject EliminatedNameText = null!;
    public Text eliminatedText = null!;
    public GameObject statPanel = null!;
    public GameObject lapsWindow = null!;
    public GameObject noVideoMsg = null!;
    public GameObject doubleUpBtn = null!;
    /// <summary>The four start countdown stages "3", "2", "1", "GO", shown one at a time.</summary>
    public GameObject[] Count = null!;
    /// <summary>The lap record on the completion panel.</summary>
    public Text bestTime = null!;
    public Text CompleteReward = null!;

    // ---- lap tracker and positions ----

    public GameObject wrongWayObj = null!;
    public Text curr_lapsText = null!;
    public Text posShow = null!;
    public Text compPos = null!;
    public Text failPos = null!;

    // ---- standings panel ----

    /// <summary>The rows, one per place, top first; each row's image turns red for a knocked-out racer.</summary>
    public GameObject[] totalRacers = null!;
    public Text[] placeText = null!;
    public Text[] nameText = null!;
    public Text[] bestTimeText = null!;
    /// <summary>Flag cells: empty until a flag picture is set as their override.</summary>
    public Image[] flagImg = null!;
    /// <summary>Champion banner; its first child, <see cref="winnerLabel"/>, carries the text.</summary>
    public GameObject winnerText = null!;
    public Text winnerLabel = null!;
    /// <summary>The standings button (<c>startBtnFtn</c>, a click).</summary>
    public Button statStartButton = null!;

    // ---- result panels ----

    public GameObject failMsgShow = null!;
    public GameObject compPosShow = null!;
    public GameObject compRecordShow = null!;
    public GameObject compMsgShow = null!;
    public GameObject compRestartBtn = null!;
    public GameObject compMenuBtn = null!;
    /// <summary>Profile picture of the completion panel (a raw image; the rider's picture goes in its texture).</summary>
    public GameObject compDlgPic = null!;
    public GameObject failDlgPic = null!;
    public Text playerNameFd = null!;
    public Text playerNameCd = null!;

    // ---- dashboard (the chase camera's widgets) ----

    /// <summary>Turned about Z by the needle angle about its hub; at no rotation it points east.</summary>
    public Image tachometerNeedle = null!;
    /// <summary>Nitro fill, pivot at its left end: its local X scale is the tank level (1 fills the bar).</summary>
    public Image barShiftGUI = null!;
    public Text speedText = null!;
    public Text GearText = null!;

    // ---- riding cues ----

    /// <summary>The turn sign; its picture is set when a sign is shown.</summary>
    public GameObject turnGuider = null!;
    /// <summary>The boost glow over the view: image disabled and clear until it is asked to glow.</summary>
    public Image accelGlowImg = null!;
    /// <summary>
    /// The resume countdown "3", "2", "1", "GO", all hidden. Each stage is meant to carry the
    /// step component with the next stage as its <c>nextGo</c> ("GO" has none) and a clip
    /// whose end event hands over; showing <see cref="countAtResume"/> starts the chain.
    /// </summary>
    public GameObject[] ResumeStages = null!;

    // ---- bike controls ----

    public GameObject leftSteer = null!;
    public GameObject rightSteer = null!;
    /// <summary>The hand brake; placed at <see cref="HudLayout.buttonsBreakPos"/> or <see cref="HudLayout.tiltBreakPos"/> by the steering style.</summary>
    public GameObject brakeButton = null!;

    /// <remarks>Press: <c>BikeAccelForward(1)</c>; release: <c>BikeAccelForward(0)</c>.</remarks>
    public Button throttleButton = null!;
    /// <remarks>Press: <c>BikeAccelBack(-1)</c>; release: <c>BikeAccelBack(0)</c>.</remarks>
    public Button backButton = null!;
    /// <remarks>Press: <c>BikeSteer(-1)</c> and <c>isLeftDown</c>; release: <c>BikeSteer(0)</c> and <c>isLeftUp</c>.</remarks>
    public Button leftSteerButton = null!;
    /// <remarks>Press: <c>BikeSteer(1)</c> and <c>isRightDown</c>; release: <c>BikeSteer(0)</c> and <c>isRightUp</c>.</remarks>
    public Button rightSteerButton = null!;
    /// <remarks>Press: <c>BikeHandBrake(true)</c>; release: <c>BikeHandBrake(false)</c>.</remarks>
    public Button handBrakeButton = null!;
    /// <remarks>Press: <c>BikeShift(true)</c>; release: <c>BikeShift(false)</c>.</remarks>
    public Button nitroButton = null!;
    /// <remarks>Click: <c>CameraSwitch</c>.</remarks>
    public Button cameraButton = null!;
    /// <remarks>Click: <c>pauseBtnFtn</c>.</remarks>
    public Button pauseButton = null!;

    // ---- panel buttons (clicks) ----

    /// <remarks><c>ResumeFtn</c>.</remarks>
    public Button resumeButton = null!;
    /// <remarks><c>RestartFtn</c> (this and the other restart buttons).</remarks>
    public Button pauseRestartButton = null!;
    /// <remarks><c>MenuFtn</c> (this and the other menu buttons).</remarks>
    public Button pauseMenuButton = null!;
    public Button compRestartButton = null!;
    public Button compMenuButton = null!;
    /// <remarks><c>continueBtnFtn</c>.</remarks>
    public Button compContinueButton = null!;
    /// <remarks><c>upgradesBtnFtn</c>.</remarks>
    public Button compUpgradesButton = null!;
    /// <remarks><c>dounleUpBtn</c>, then the rewarded-video request.</remarks>
    public Button doubleUpButton = null!;
    /// <remarks><c>RateUsBtn</c>.</remarks>
    public Button rateUsButton = null!;
    public Button failRestartButton = null!;
    public Button failMenuButton = null!;
    public Button failContinueButton = null!;
    public Button failUpgradesButton = null!;

    // ---- mini-map ----

    /// <summary>Shows the mini-map camera's picture; off until <see cref="ShowMiniMap"/> gives it one.</summary>
    public RawImage miniMapView = null!;

    /// <summary>The bikes' dots over the mini-map's picture.</summary>
    public MiniMapMarkers miniMapMarkers = null!;

    /// <summary>Puts the mini-map camera's render target on the HUD.</summary>
    public void ShowMiniMap(Texture target)
    {
        miniMapView.texture = target;
        miniMapView.enabled = true;
    }

    /// <summary>The driving controls, for wiring and checks (a new array per call: not for per-frame use).</summary>
    public Button[] TouchControls => [leftSteerButton, rightSteerButton, throttleButton, backButton, handBrakeButton, nitroButton, cameraButton, pauseButton];
}

/// <summary>Builds the race HUD on its own screen-space canvas.</summary>
public static class RaceHud
{
    public const string CanvasName = "RaceHud";

    /// <summary>Creates the HUD objects in the current scene, in the state a race starts in.</summary>
    public static RaceHudObjects Build()
    {
        var canvas = UIFactory.CreateCanvas(CanvasName, sortingOrder: 10);
        var root = canvas.transform;
        var hud = new RaceHudObjects { canvas = canvas };

        // The boost glow lies under everything else.
        var glow = Stretched(root, "accelGlow").gameObject.AddComponent<Image>();
        glow.sprite = HudPictures.EdgeGlow;
        glow.color = new Color(1f, 1f, 1f, 0f);
        glow.raycastTarget = false;
        glow.enabled = false;
        hud.accelGlowImg = glow;

        // ---- top row ----
        var placeChip = Chip(root, "posWindow", TopLeft, PlacePos, PlaceSize);
        Label(placeChip, "posLabel", "POS", new Vector2(14f, -8f), new Vector2(120f, 22f), 18, TopLeft);
        hud.posShow = Value(placeChip, "posShow", "1/1", new Vector2(14f, -30f), new Vector2(170f, 60f), 48, TopLeft);

        var lapsChip = Chip(root, "lapsWindow", TopLeft, LapsPos, LapsSize);
        hud.lapsWindow = lapsChip.gameObject;
        Label(lapsChip, "lapsLabel", "LAP", new Vector2(14f, -8f), new Vector2(120f, 22f), 18, TopLeft);
        hud.curr_lapsText = Value(lapsChip, "curr_lapsText", "1/1", new Vector2(14f, -30f), new Vector2(150f, 60f), 48, TopLeft);

        var clock = Chip(root, "clockPanel", Top, ClockPos, ClockSize);
        hud.clockPanel = clock.gameObject;
        Label(clock, "clockLabel", "TIME", new Vector2(0f, -6f), new Vector2(200f, 20f), 16, Top, TextAnchor.MiddleCenter);
        hud.timerText = Value(clock, "timerText", "00:00", new Vector2(0f, -24f), new Vector2(230f, 50f), 42, Top, TextAnchor.MiddleCenter).gameObject;

        var recordChip = Chip(root, "recordPanel", Top, RecordPos, RecordSize);
        Label(recordChip, "recordLabel", "BEST", new Vector2(16f, 0f), new Vector2(70f, 40f), 16, new Vector2(0f, 0.5f), TextAnchor.MiddleLeft);
        var record = Value(recordChip, "recordText", "--m:--s", new Vector2(-16f, 0f), new Vector2(160f, 40f), 24, new Vector2(1f, 0.5f), TextAnchor.MiddleRight);
        record.color = Accent;
        hud.recordText = record.gameObject;

        var mapFrame = Decor(root, "miniMapFrame", TopRight, TopRight, MapPos, MapSize,
            HudPictures.Panel((int)MapSize.X, (int)MapSize.Y, 18, new Color(0.03f, 0.04f, 0.07f, 0.3f), new Color(1f, 1f, 1f, 0.4f), 3f));
        var map = UIFactory.CreateRawImage(mapFrame.transform, "miniMap", Vector2.Zero, Vector2.Zero, null);
        ((RectTransform)map.transform).Stretch(8f);
        map.raycastTarget = false;
        map.enabled = false;
        hud.miniMapView = map;
        hud.miniMapMarkers = map.gameObject.AddComponent<MiniMapMarkers>();

        // ---- dashboard ----
        var dash = Group(root, "BikeUI", BottomRight, BottomRight, DashPos, DashSize);
        // Smaller than drawn: a glance, not a panel over the road.
        dash.localScale = new Vector3(DashScale, DashScale, 1f);
        var dial = Decor(dash, "tachometer", Top, Top, new Vector2(0f, 0f), new Vector2(DialSize, DialSize), HudPictures.TachometerDial);
        for (int k = 0; k <= 5; k++)
        {
            float a = HudPictures.DialAngle(k * 1000f) * Mathf.Deg2Rad;
            float r = DialSize * 0.31f;
            var digit = UIFactory.CreateText(dial.transform, "rpm" + k, k.ToString(), new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r), new Vector2(30f, 24f), 17, Dim);
            digit.bold = true;
        }
        UIFactory.CreateText(dial.transform, "rpmUnit", "RPM x1000", new Vector2(0f, 34f), new Vector2(90f, 16f), 11, Dim);
        var needle = UIFactory.CreateImage(dial.transform, "tachometerNeedle", Vector2.Zero, new Vector2(DialSize * 0.5f / (1f - HudPictures.NeedleHub), 26f), Color.white, HudPictures.Needle);
        ((RectTransform)needle.transform).pivot = new Vector2(HudPictures.NeedleHub, 0.5f);
        needle.raycastTarget = false;
        needle.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, HudPictures.DialAngle(0f) * (MathF.PI / 180f)); // at rest
        hud.tachometerNeedle = needle;
        // The sweep leaves the lower left quarter free for the speed.
        var speed = UIFactory.CreateText(dial.transform, "speedText", "0", new Vector2(-40f, -36f), new Vector2(110f, 50f), 44, Ink);
        speed.bold = true;
        speed.shadow = true;
        hud.speedText = speed;
        UIFactory.CreateText(dial.transform, "speedUnit", "km/h", new Vector2(-40f, -66f), new Vector2(80f, 18f), 15, Dim).bold = true;

        var gearChip = Decor(dash, "gearBox", Bottom, Bottom, new Vector2(148f, 52f), new Vector2(64f, 72f),
            HudPictures.Panel(64, 72, 12, new Color(0.03f, 0.04f, 0.07f, 0.8f), new Color(1f, 1f, 1f, 0.35f), 2f));
        UIFactory.CreateText(gearChip.transform, "gearLabel", "GEAR", new Vector2(0f, 24f), new Vector2(60f, 16f), 12, Dim);
        var gear = UIFactory.CreateText(gearChip.transform, "GearText", "N", new Vector2(0f, -6f), new Vector2(60f, 50f), 40, Color.white);
        gear.bold = true;
        hud.GearText = gear;

        var bolt = Decor(dash, "nitroIcon", Bottom, Bottom, new Vector2(-NitroBarSize.X * 0.5f - 14f, 4f), new Vector2(26f, 26f), HudPictures.Bolt);
        bolt.color = new Color(0.4f, 0.85f, 1f);
        var track = Decor(dash, "nitroBar", Bottom, Bottom, new Vector2(8f, 8f), NitroBarSize, HudPictures.NitroTrack((int)NitroBarSize.X, (int)NitroBarSize.Y));
        var fill = UIFactory.CreateImage(track.transform, "barShiftGUI", Vector2.Zero, Vector2.Zero, Color.white, HudPictures.NitroFill((int)NitroBarSize.X, (int)NitroBarSize.Y));
        var fillRt = (RectTransform)fill.transform;
        fillRt.SetAnchors(Vector2.Zero, new Vector2(0f, 1f), new Vector2(0f, 0.5f));
        fillRt.sizeDelta = new Vector2(NitroBarSize.X, 0f);
        fillRt.localScale = new Vector3(0f, 1f, 1f); // empty until the bike reports its tank
        fill.raycastTarget = false;
        hud.barShiftGUI = fill;

        // ---- centre cues ----
        var sign = Decor(root, "turnGuider", Centre, Centre, SignPos, SignSize, null);
        sign.preserveAspect = true;
        sign.gameObject.SetActive(false);
        hud.turnGuider = sign.gameObject;

        var wrongWay = Decor(root, "wrongWayObj", Centre, Centre, WrongWayPos, WrongWaySize,
            HudPictures.Panel((int)WrongWaySize.X, (int)WrongWaySize.Y, 22, new Color(0.8f, 0.07f, 0.07f, 0.92f), Color.white, 5f));
        var ww = UIFactory.CreateText(wrongWay.transform, "wrongWayText", "WRONG WAY", new Vector2(0f, 10f), new Vector2(360f, 60f), 50, Color.white);
        ww.bold = true;
        UIFactory.CreateText(wrongWay.transform, "wrongWayHint", "turn around", new Vector2(0f, -30f), new Vector2(360f, 26f), 20, new Color(1f, 1f, 1f, 0.85f));
        wrongWay.gameObject.SetActive(false);
        hud.wrongWayObj = wrongWay.gameObject;

        var banner = Decor(root, "EliminatedNameText", Centre, Centre, BannerPos, BannerSize,
            HudPictures.Panel((int)BannerSize.X, (int)BannerSize.Y, 14, new Color(0.35f, 0.02f, 0.04f, 0.9f), Accent, 3f));
        var bannerText = UIFactory.CreateText(banner.transform, "eliminatedText", "", Vector2.Zero, BannerSize - new Vector2(30f, 0f), 34, Color.white);
        bannerText.bold = true;
        banner.gameObject.SetActive(false);
        hud.EliminatedNameText = banner.gameObject;
        hud.eliminatedText = bannerText;

        string[] stages = ["3", "2", "1", "GO"];
        Color[] stageColors = [new(1f, 0.3f, 0.25f), new(1f, 0.62f, 0.15f), new(1f, 0.9f, 0.2f), new(0.3f, 1f, 0.4f)];
        hud.Count = new GameObject[4];
        for (int i = 0; i < 4; i++)
            hud.Count[i] = BigCount(root, "Count" + i, stages[i], stageColors[i], i == 3 ? 170 : 210).gameObject;

        var resumeGroup = Stretched(root, "ResumeCount");
        hud.ResumeStages = new GameObject[4];
        for (int i = 0; i < 4; i++)
            hud.ResumeStages[i] = BigCount(resumeGroup, stages[i], stages[i], stageColors[i], i == 3 ? 150 : 180).gameObject;
        hud.countAtResume = hud.ResumeStages[0];

        // ---- driving controls ----
        var control = Stretched(root, "control");
        hud.control = control.gameObject;
        Color face = new(0.06f, 0.08f, 0.12f, 0.42f);
        hud.leftSteerButton = TouchButton(control, "leftSteer", BottomLeft, LeftSteerPos, SteerSize,
            HudPictures.Disc(160, face, new Color(1f, 1f, 1f, 0.7f)), HudPictures.Arrow(ArrowWay.Left), null);
        hud.rightSteerButton = TouchButton(control, "rightSteer", BottomLeft, RightSteerPos, SteerSize,
            HudPictures.Disc(160, face, new Color(1f, 1f, 1f, 0.7f)), HudPictures.Arrow(ArrowWay.Right), null);
        hud.throttleButton = TouchButton(control, "throttleBtn", BottomRight, ThrottlePos, ThrottleSize,
            HudPictures.Panel((int)ThrottleSize.X, (int)ThrottleSize.Y, 34, face, new Color(0.35f, 1f, 0.45f, 0.85f), 5f), HudPictures.Arrow(ArrowWay.Up), "GAS");
        hud.backButton = TouchButton(control, "backBtn", BottomRight, BackPos, BackSize,
            HudPictures.Panel((int)BackSize.X, (int)BackSize.Y, 30, face, new Color(1f, 0.35f, 0.3f, 0.85f), 5f), HudPictures.Arrow(ArrowWay.Down), "BRAKE");
        hud.nitroButton = TouchButton(control, "nitroBtn", BottomRight, NitroPos, NitroSize,
            HudPictures.Disc(128, face, new Color(0.35f, 0.8f, 1f, 0.9f)), HudPictures.Bolt, "NITRO");
        hud.cameraButton = TouchButton(control, "cameraBtn", TopRight, CameraPos, CameraSize,
            HudPictures.Disc(96, face, new Color(1f, 1f, 1f, 0.6f)), HudPictures.CameraIcon, null);
        hud.pauseButton = TouchButton(control, "pauseBtn", TopRight, PausePos, PauseSize,
            HudPictures.Disc(96, face, new Color(1f, 1f, 1f, 0.6f)), HudPictures.PauseBars, null);

        // The hand brake is placed from the centre of a reference-sized area on the bottom edge.
        var brakeSpace = Group(control, "brakeSpace", Bottom, Bottom, Vector2.Zero, new Vector2(1280f, 720f));
        var brake = hud.handBrakeButton = TouchButton(brakeSpace, "brakeButton", Centre, Vector2.Zero, HandBrakeSize,
            HudPictures.Disc(128, face, new Color(1f, 0.78f, 0.2f, 0.9f)), HudPictures.BrakeRing, null);
        brake.transform.localPosition = buttonsBreakPos;
        var p = UIFactory.CreateText(brake.transform, "brakeP", "P", new Vector2(0f, 0f), new Vector2(60f, 50f), 40, new Color(1f, 0.85f, 0.35f));
        p.bold = true;
        hud.leftSteer = hud.leftSteerButton.gameObject;
        hud.rightSteer = hud.rightSteerButton.gameObject;
        hud.brakeButton = brake.gameObject;
        control.gameObject.SetActive(false);

        // ---- panels ----
        BuildStandings(root, hud);
        BuildComplete(root, hud);
        BuildFail(root, hud);
        BuildPause(root, hud);

        // The no-video note sits over every panel.
        var noVideo = Decor(root, "noVideoMsg", Centre, Centre, NoVideoPos, NoVideoSize,
            HudPictures.Panel((int)NoVideoSize.X, (int)NoVideoSize.Y, 16, new Color(0.1f, 0.11f, 0.16f, 0.96f), Accent, 3f));
        UIFactory.CreateText(noVideo.transform, "noVideoText", "No video available right now. Try again later.", Vector2.Zero, NoVideoSize - new Vector2(30f, 0f), 24, Ink);
        noVideo.gameObject.SetActive(false);
        hud.noVideoMsg = noVideo.gameObject;

        // The race's chips and dashboard make way for the standings and the result panels.
        var under = root.gameObject.AddComponent<HudUnderPanels>();
        under.panels = [hud.statPanel, hud.compPanel, hud.failPanel];
        under.chips = [placeChip, lapsChip, clock, recordChip, mapFrame.transform, dash];

        HudWiring.CheckBuilt(hud);
        return hud;
    }

    // ---- panels ----

    static void BuildStandings(Transform root, RaceHudObjects hud)
    {
        var panel = Shade(root, "statPanel", 0.4f);
        hud.statPanel = panel;
        var card = Card(panel, "statCard", StandingsCard);
        Title(card, "statTitle", "STANDINGS", StandingsCard.Y);

        float top = StandingsCard.Y * 0.5f - 138f;
        float rowW = StandingsCard.X - 60f;
        Header(card, "headPos", "POS", -rowW * 0.5f + 8f, top + 30f, 60f);
        Header(card, "headRider", "RIDER", -rowW * 0.5f + 130f, top + 30f, 200f);
        Header(card, "headBest", "BEST LAP", rowW * 0.5f - 16f, top + 30f, 140f, TextAnchor.MiddleRight);

        var rows = hud.totalRacers = new GameObject[StandingsRows];
        var places = hud.placeText = new Text[StandingsRows];
        var names = hud.nameText = new Text[StandingsRows];
        var bests = hud.bestTimeText = new Text[StandingsRows];
        var flagCells = hud.flagImg = new Image[StandingsRows];
        for (int i = 0; i < StandingsRows; i++)
        {
            float y = top - i * RowHeight;
            var row = UIFactory.CreateImage(card, "row" + i, new Vector2(0f, y), new Vector2(rowW, RowHeight - 4f),
                i % 2 == 0 ? RowColor : RowColorAlt);
            row.raycastTarget = false;
            rows[i] = row.gameObject;
            var rt = row.transform;
            places[i] = UIFactory.CreateText(rt, "place" + i, (i + 1).ToString(), new Vector2(-rowW * 0.5f + 30f, 0f), new Vector2(44f, RowHeight - 4f), 22, Accent);
            places[i].bold = true;
            var flag = UIFactory.CreateImage(rt, "flag" + i, new Vector2(-rowW * 0.5f + 92f, 0f), new Vector2(46f, 28f), new Color(1f, 1f, 1f, 0.12f));
            flag.preserveAspect = true;
            flag.raycastTarget = false;
            flagCells[i] = flag;
            names[i] = UIFactory.CreateText(rt, "name" + i, "", new Vector2(-rowW * 0.5f + 130f, 0f), new Vector2(360f, RowHeight - 4f), 22, Ink, TextAnchor.MiddleLeft);
            ((RectTransform)names[i].transform).pivot = new Vector2(0f, 0.5f);
            bests[i] = UIFactory.CreateText(rt, "best" + i, "00:00", new Vector2(rowW * 0.5f - 16f, 0f), new Vector2(140f, RowHeight - 4f), 22, Ink, TextAnchor.MiddleRight);
            ((RectTransform)bests[i].transform).pivot = new Vector2(1f, 0.5f);
        }

        hud.statStartButton = PanelButton(card, "statStartBtn", "CONTINUE", new Vector2(0f, -StandingsCard.Y * 0.5f + 48f), new Vector2(280f, 60f), true, null);

        // The champion banner stands beside the table.
        var w = UIFactory.CreateImage(panel.transform, "winnerText", new Vector2(StandingsCard.X * 0.5f + 14f + WinnerCard.X * 0.5f, 60f), WinnerCard, Color.white,
            HudPictures.Panel((int)WinnerCard.X, (int)WinnerCard.Y, 20, new Color(0.35f, 0.22f, 0.02f, 0.96f), new Color(1f, 0.85f, 0.3f), 4f));
        w.raycastTarget = false;
        var wt = UIFactory.CreateText(w.transform, "winnerLabel", "", new Vector2(0f, -10f), WinnerCard - new Vector2(24f, 60f), 26, Color.white);
        wt.bold = true;
        hud.winnerLabel = wt;
        var star = UIFactory.CreateImage(w.transform, "winnerStar", new Vector2(0f, WinnerCard.Y * 0.5f - 36f), new Vector2(48f, 48f), new Color(1f, 0.85f, 0.3f), HudPictures.Star);
        star.raycastTarget = false;
        hud.winnerText = w.gameObject;
        w.gameObject.SetActive(false);

        panel.SetActive(false);
    }

    static void BuildComplete(Transform root, RaceHudObjects hud)
    {
        var size = ResultCard;
        float hx = size.X * 0.5f, hy = size.Y * 0.5f;
        var card = ResultFrame(root, "compPanel", "comp", "RACE COMPLETE", size, out hud.compPanel);
        hud.compDlgPic = RiderPicture(card, "comp", size);
        hud.playerNameCd = RiderName(card, "playerNameCd", size);

        // Place and record chips on the right.
        hud.compPosShow = StatChip(card, "compPosShow", "POSITION", new Vector2(45f, hy - 150f), out hud.compPos);
        hud.compPos.gameObject.name = "compPos";
        hud.compRecordShow = StatChip(card, "compRecordShow", "BEST LAP", new Vector2(250f, hy - 150f), out hud.bestTime);
        hud.bestTime.gameObject.name = "bestTime";
        hud.bestTime.text = "--m:--s";
        hud.compMsgShow = ResultMessage(card, "compMsgShow", size);

        var strip = UIFactory.CreateImage(card, "rewardStrip", new Vector2(0f, -110f), new Vector2(ResultCard.X - 60f, 92f), Color.white,
            HudPictures.Panel((int)ResultCard.X - 60, 92, 16, new Color(0.03f, 0.04f, 0.07f, 0.9f), new Color(1f, 1f, 1f, 0.18f), 2f));
        strip.raycastTarget = false;
        UIFactory.CreateText(strip.transform, "rewardLabel", "REWARD", new Vector2(-250f, 0f), new Vector2(160f, 40f), 24, Dim).bold = true;
        var reward = hud.CompleteReward = UIFactory.CreateText(strip.transform, "CompleteReward", "$0", new Vector2(-40f, 0f), new Vector2(260f, 60f), 48, new Color(0.45f, 1f, 0.5f));
        reward.bold = true;
        reward.shadow = true;
        hud.doubleUpButton = PanelButton(strip.transform, "doubleUpBtn", "DOUBLE IT", new Vector2(235f, 0f), new Vector2(230f, 64f), true, HudPictures.VideoIcon,
            new Color(0.12f, 0.55f, 0.22f), new Color(0.55f, 1f, 0.6f));
        hud.doubleUpBtn = hud.doubleUpButton.gameObject;
        hud.rateUsButton = PanelButton(card, "rateUsBtn", "", new Vector2(hx - 46f, hy - 44f), new Vector2(56f, 56f), false, HudPictures.Star);

        hud.compRestartButton = ResultButton(card, "compRestartBtn", 0, size);
        hud.compRestartBtn = hud.compRestartButton.gameObject;
        hud.compMenuButton = ResultButton(card, "compMenuBtn", 1, size);
        hud.compMenuBtn = hud.compMenuButton.gameObject;
        hud.compUpgradesButton = ResultButton(card, "compUpgradesBtn", 2, size);
        hud.compContinueButton = ResultButton(card, "compContinueBtn", 3, size);
        hud.compPanel.SetActive(false);
    }

    static void BuildFail(Transform root, RaceHudObjects hud)
    {
        // Without the reward strip the failure card is shorter.
        var size = FailCard;
        var card = ResultFrame(root, "failPanel", "fail", "RACE OVER", size, out hud.failPanel);
        hud.failDlgPic = RiderPicture(card, "fail", size);
        hud.playerNameFd = RiderName(card, "playerNameFd", size);
        StatChip(card, "failPosShow", "POSITION", new Vector2(155f, size.Y * 0.5f - 150f), out hud.failPos);
        hud.failPos.gameObject.name = "failPos";
        hud.failMsgShow = ResultMessage(card, "failMsgShow", size);

        hud.failRestartButton = ResultButton(card, "failRestartBtn", 0, size);
        hud.failMenuButton = ResultButton(card, "failMenuBtn", 1, size);
        hud.failUpgradesButton = ResultButton(card, "failUpgradesBtn", 2, size);
        hud.failContinueButton = ResultButton(card, "failContinueBtn", 3, size);
        hud.failPanel.SetActive(false);
    }

    /// <summary>A result panel's shade, card and title; the card is returned.</summary>
    static Transform ResultFrame(Transform root, string name, string prefix, string title, Vector2 size, out GameObject panel)
    {
        panel = Shade(root, name, 0.6f);
        var card = Card(panel, prefix + "Card", size);
        Title(card, prefix + "Title", title, size.Y);
        return card;
    }

    /// <summary>The rider's picture on the left of a result card (a raw image in a round frame).</summary>
    static GameObject RiderPicture(Transform card, string prefix, Vector2 size)
    {
        var frame = UIFactory.CreateImage(card, prefix + "PicFrame", new Vector2(-size.X * 0.5f + 130f, size.Y * 0.5f - 190f), new Vector2(172f, 172f), Color.white,
            HudPictures.Panel(172, 172, 86, new Color(0.1f, 0.12f, 0.18f), Accent, 4f));
        frame.raycastTarget = false;
        var pic = UIFactory.CreateRawImage(frame.transform, prefix + "DlgPic", Vector2.Zero, new Vector2(156f, 156f), HudPictures.DefaultAvatar);
        pic.raycastTarget = false;
        return pic.gameObject;
    }

    static Text RiderName(Transform card, string name, Vector2 size)
    {
        var t = UIFactory.CreateText(card, name, "Guest", new Vector2(-size.X * 0.5f + 130f, size.Y * 0.5f - 300f), new Vector2(230f, 34f), 26, Ink);
        t.bold = true;
        return t;
    }

    static GameObject ResultMessage(Transform card, string name, Vector2 size)
    {
        var t = UIFactory.CreateText(card, name, "", new Vector2(155f, size.Y * 0.5f - 262f), new Vector2(420f, 70f), 26, Accent);
        t.bold = true;
        return t.gameObject;
    }

    // The bottom row of a result card: restart, menu, upgrades, continue.
    static readonly string[] ResultCaptions = ["RESTART", "MENU", "UPGRADES", "CONTINUE"];
    static readonly float[] ResultButtonX = [-285f, -100f, 85f, 275f];

    static Button ResultButton(Transform card, string name, int slot, Vector2 size)
    {
        bool last = slot == ResultCaptions.Length - 1;
        return PanelButton(card, name, ResultCaptions[slot], new Vector2(ResultButtonX[slot], -size.Y * 0.5f + 56f),
            new Vector2(last ? 180f : 170f, 62f), last, null);
    }

    static void BuildPause(Transform root, RaceHudObjects hud)
    {
        var panel = Shade(root, "pausePanel", 0.6f);
        hud.pausePanel = panel;
        var card = Card(panel, "pauseCard", PauseCard);
        Title(card, "pauseTitle", "PAUSED", PauseCard.Y);
        hud.resumeButton = PanelButton(card, "resumeBtn", "RESUME", new Vector2(0f, 40f), new Vector2(320f, 66f), true, null);
        hud.pauseRestartButton = PanelButton(card, "pauseRestartBtn", "RESTART", new Vector2(0f, -42f), new Vector2(320f, 62f), false, null);
        hud.pauseMenuButton = PanelButton(card, "pauseMenuBtn", "MENU", new Vector2(0f, -120f), new Vector2(320f, 62f), false, null);
        panel.SetActive(false);
    }

    // ---- widget helpers ----

    static RectTransform Place(RectTransform rt, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        rt.SetAnchors(anchor, anchor, pivot);
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    static RectTransform Stretched(Transform parent, string name)
    {
        var rt = UIFactory.CreateRect(parent, name, Vector2.Zero, Vector2.Zero);
        rt.Stretch();
        return rt;
    }

    static RectTransform Group(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size) =>
        Place(UIFactory.CreateRect(parent, name, Vector2.Zero, Vector2.Zero), anchor, pivot, pos, size);

    /// <summary>A picture that takes no pointer hits.</summary>
    static Image Decor(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, Texture2D? picture)
    {
        var img = UIFactory.CreateImage(parent, name, Vector2.Zero, Vector2.Zero, Color.white, picture);
        Place((RectTransform)img.transform, anchor, pivot, pos, size);
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A small dark info chip pinned at a corner or edge (its pivot is the anchor).</summary>
    static Transform Chip(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size) =>
        Decor(parent, name, anchor, anchor, pos, size, HudPictures.Panel((int)size.X, (int)size.Y, 16, HudLayout.Chip, ChipBorder, 2f)).transform;

    static Text Label(Transform parent, string name, string text, Vector2 pos, Vector2 size, int fontSize, Vector2 anchor, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var t = UIFactory.CreateText(parent, name, text, Vector2.Zero, Vector2.Zero, fontSize, Dim, align);
        Place((RectTransform)t.transform, anchor, anchor, pos, size);
        t.bold = true;
        return t;
    }

    static Text Value(Transform parent, string name, string text, Vector2 pos, Vector2 size, int fontSize, Vector2 anchor, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var t = Label(parent, name, text, pos, size, fontSize, anchor, align);
        t.color = Ink;
        t.shadow = true;
        return t;
    }

    static Text BigCount(Transform parent, string name, string text, Color color, int fontSize)
    {
        var t = UIFactory.CreateText(parent, name, text, CountPos, CountSize, fontSize, color);
        t.bold = true;
        t.outline = true;
        t.outlineColor = new Color(0f, 0f, 0f, 0.8f);
        t.shadow = true;
        t.gameObject.SetActive(false);
        return t;
    }

    /// <summary>A large, see-through hold control: a face picture, an icon and an optional caption.</summary>
    static Button TouchButton(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Texture2D facePicture, Texture2D icon, string? caption)
    {
        var img = UIFactory.CreateImage(parent, name, Vector2.Zero, Vector2.Zero, Color.white, facePicture);
        Place((RectTransform)img.transform, anchor, anchor, pos, size);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.pressedColor = new Color(0.7f, 0.85f, 1f, 1f);
        // Ridden by their own keys: the menu focus never lands here, so arrows and Space keep riding.
        b.focusable = false;
        float iconSize = MathF.Min(size.X, size.Y) * (caption == null ? 0.5f : 0.42f);
        var ic = UIFactory.CreateImage(img.transform, "Icon", new Vector2(0f, caption == null ? 0f : size.Y * 0.1f), new Vector2(iconSize, iconSize), new Color(1f, 1f, 1f, 0.9f), icon);
        ic.raycastTarget = false;
        if (caption != null)
        {
            var t = UIFactory.CreateText(img.transform, "Text", caption, new Vector2(0f, -size.Y * 0.26f), new Vector2(size.X, 26f), 18, new Color(1f, 1f, 1f, 0.9f));
            t.bold = true;
        }
        return b;
    }

    static Button PanelButton(Transform parent, string name, string caption, Vector2 pos, Vector2 size, bool primary, Texture2D? icon,
        Color? fillColor = null, Color? borderColor = null)
    {
        Color fill = fillColor ?? (primary ? new Color(0.92f, 0.5f, 0.08f) : new Color(0.2f, 0.23f, 0.32f));
        Color border = borderColor ?? (primary ? new Color(1f, 0.8f, 0.45f) : new Color(1f, 1f, 1f, 0.3f));
        var img = UIFactory.CreateImage(parent, name, pos, size, Color.white,
            HudPictures.Panel((int)size.X, (int)size.Y, (int)MathF.Min(16f, size.Y * 0.5f), fill, border, 2.5f));
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        float textShift = 0f;
        if (icon != null)
        {
            float s = caption.Length == 0 ? size.Y * 0.6f : size.Y * 0.55f;
            float x = caption.Length == 0 ? 0f : -size.X * 0.5f + 14f + s * 0.5f;
            var ic = UIFactory.CreateImage(img.transform, "Icon", new Vector2(x, 0f), new Vector2(s, s), Color.white, icon);
            ic.raycastTarget = false;
            if (caption.Length > 0) textShift = s * 0.5f + 4f;
        }
        if (caption.Length > 0)
        {
            var t = UIFactory.CreateText(img.transform, "Text", caption, new Vector2(textShift, 0f), new Vector2(size.X - textShift * 2f, size.Y), 26, Color.white);
            t.bold = true;
        }
        return b;
    }

    /// <summary>A full-window shade that also stops pointers reaching what is under the panel.</summary>
    static GameObject Shade(Transform parent, string name, float alpha)
    {
        var img = UIFactory.CreatePanel(parent, name, new Color(0f, 0f, 0f, alpha));
        return img.gameObject;
    }

    static Transform Card(GameObject panel, string name, Vector2 size)
    {
        var img = UIFactory.CreateImage(panel.transform, name, Vector2.Zero, size, Color.white,
            HudPictures.Panel((int)size.X, (int)size.Y, 26, HudLayout.Card, CardBorder, 3f));
        return img.transform;
    }

    static void Title(Transform card, string name, string text, float cardHeight)
    {
        var t = UIFactory.CreateText(card, name, text, new Vector2(0f, cardHeight * 0.5f - 44f), new Vector2(600f, 56f), 40, Ink);
        t.bold = true;
        t.shadow = true;
        var kerb = UIFactory.CreateImage(card, name + "Kerb", new Vector2(0f, cardHeight * 0.5f - 80f), new Vector2(220f, 8f), Color.white, Pictures.KerbStripes);
        kerb.raycastTarget = false;
    }

    static void Header(Transform card, string name, string text, float x, float y, float width, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var t = UIFactory.CreateText(card, name, text, new Vector2(x, y), new Vector2(width, 24f), 16, Dim, align);
        ((RectTransform)t.transform).pivot = new Vector2(align == TextAnchor.MiddleRight ? 1f : 0f, 0.5f);
        t.bold = true;
    }

    /// <summary>A labelled value chip on a result panel; the value text is returned.</summary>
    static GameObject StatChip(Transform card, string name, string label, Vector2 pos, out Text value)
    {
        var chip = UIFactory.CreateImage(card, name, pos, new Vector2(190f, 110f), Color.white,
            HudPictures.Panel(190, 110, 16, new Color(0.03f, 0.04f, 0.07f, 0.9f), new Color(1f, 1f, 1f, 0.18f), 2f));
        chip.raycastTarget = false;
        UIFactory.CreateText(chip.transform, name + "Label", label, new Vector2(0f, 32f), new Vector2(180f, 24f), 16, Dim).bold = true;
        value = UIFactory.CreateText(chip.transform, name + "Value", "", new Vector2(0f, -10f), new Vector2(180f, 60f), 34, Ink);
        value.bold = true;
        value.wrap = false;
        return chip.gameObject;
    }
}

/// <summary>
/// Keeps the race's info chips and dashboard out of the picture while a standings or result
/// panel is up, so the panel stands alone. It shrinks them to nothing rather than hiding them:
/// the race rules show and hide those objects themselves and read what they set.
/// </summary>
public sealed class HudUnderPanels : Behaviour
{
    public GameObject[] panels = [];
    public Transform[] chips = [];
    Vector3[] scales = [];
    bool hidden;

    public override void Awake()
    {
        scales = new Vector3[chips.Length];
        for (int i = 0; i < chips.Length; i++) scales[i] = chips[i].localScale;
    }

    public override void LateUpdate()
    {
        bool up = false;
        foreach (var p in panels) up |= p != null && p.activeInHierarchy;
        if (up == hidden) return;
        hidden = up;
        if (scales.Length != chips.Length) Awake();
        for (int i = 0; i < chips.Length; i++)
            if (chips[i] != null) chips[i].localScale = up ? Vector3.Zero : scales[i];
    }
}
