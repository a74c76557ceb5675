/*
 * Builds the race HUD alone in a small scene, without a race, and checks the wiring, layout and
 * input that the game code relies on. Load gives each test a fresh host and the RaceHudObjects
 * record that RaceHud.Build returns; the test shows the parts it needs, steps a frame and reads
 * screen rectangles or sends pointer events. The layout is designed for 1280x720 and scaled to the
 * window, so geometry is checked at several sizes and for both button and tilt steering. Inside
 * and Overlap at the end supply the rectangle comparisons, with a small tolerance for rounding.
 */
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.scenes;
using MotoCircuit.Game.scenes.Hud;

namespace MotoCircuit.Game.Tests;

public class RaceHudTests
{
    const string SceneName = "RaceHudOnly";

    /// <summary>
    /// The builder runs when the scene loads and fills hud through the closure, so the record is
    /// there only after LoadScene. The window size is set before the step, so that this frame lays
    /// the HUD out for it. The caller owns the host and must dispose of it, which the tests do
    /// through a using variable.
    /// </summary>
    static (HeadlessHost host, RaceHudObjects hud) Load(int width = 1280, int height = 720)
    {
        var host = new HeadlessHost();
        RaceHudObjects? hud = null;
        host.Scene(SceneName, 900, () => hud = RaceHud.Build());
        host.LoadScene(SceneName);
        Screen.SetSize(width, height);
        host.Step();
        return (host, hud!);
    }

    // Record field, object name, widget it carries (null: a bare rectangle), shown at race start.
    public static TheoryData<string, string, Type?, bool> Objects => new()
    {
        { "control", "control", null, false },
        { "pausePanel", "pausePanel", typeof(Image), false },
        { "compPanel", "compPanel", typeof(Image), false },
        { "failPanel", "failPanel", typeof(Image), false },
        { "statPanel", "statPanel", typeof(Image), false },
        { "countAtResume", "3", typeof(Text), false },
        { "clockPanel", "clockPanel", typeof(Image), true },
        { "timerText", "timerText", typeof(Text), true },
        { "recordText", "recordText", typeof(Text), true },
        { "EliminatedNameText", "EliminatedNameText", typeof(Image), false },
        { "eliminatedText", "eliminatedText", typeof(Text), true },
        { "lapsWindow", "lapsWindow", typeof(Image), true },
        { "noVideoMsg", "noVideoMsg", typeof(Image), false },
        { "doubleUpBtn", "doubleUpBtn", typeof(Button), true },
        { "bestTime", "bestTime", typeof(Text), true },
        { "CompleteReward", "CompleteReward", typeof(Text), true },
        { "wrongWayObj", "wrongWayObj", typeof(Image), false },
        { "curr_lapsText", "curr_lapsText", typeof(Text), true },
        { "posShow", "posShow", typeof(Text), true },
        { "compPos", "compPos", typeof(Text), true },
        { "failPos", "failPos", typeof(Text), true },
        { "winnerText", "winnerText", typeof(Image), false },
        { "winnerLabel", "winnerLabel", typeof(Text), true },
        { "statStartButton", "statStartBtn", typeof(Button), true },
        { "failMsgShow", "failMsgShow", typeof(Text), true },
        { "compPosShow", "compPosShow", typeof(Image), true },
        { "compRecordShow", "compRecordShow", typeof(Image), true },
        { "compMsgShow", "compMsgShow", typeof(Text), true },
        { "compRestartBtn", "compRestartBtn", typeof(Button), true },
        { "compMenuBtn", "compMenuBtn", typeof(Button), true },
        { "compDlgPic", "compDlgPic", typeof(RawImage), true },
        { "failDlgPic", "failDlgPic", typeof(RawImage), true },
        { "playerNameFd", "playerNameFd", typeof(Text), true },
        { "playerNameCd", "playerNameCd", typeof(Text), true },
        { "tachometerNeedle", "tachometerNeedle", typeof(Image), true },
        { "barShiftGUI", "barShiftGUI", typeof(Image), true },
        { "speedText", "speedText", typeof(Text), true },
        { "GearText", "GearText", typeof(Text), true },
        { "turnGuider", "turnGuider", typeof(Image), false },
        { "accelGlowImg", "accelGlow", typeof(Image), true },
        { "leftSteer", "leftSteer", typeof(Button), true },
        { "rightSteer", "rightSteer", typeof(Button), true },
        { "brakeButton", "brakeButton", typeof(Button), true },
        { "throttleButton", "throttleBtn", typeof(Button), true },
        { "backButton", "backBtn", typeof(Button), true },
        { "nitroButton", "nitroBtn", typeof(Button), true },
        { "cameraButton", "cameraBtn", typeof(Button), true },
        { "pauseButton", "pauseBtn", typeof(Button), true },
        { "resumeButton", "resumeBtn", typeof(Button), true },
        { "pauseRestartButton", "pauseRestartBtn", typeof(Button), true },
        { "pauseMenuButton", "pauseMenuBtn", typeof(Button), true },
        { "compContinueButton", "compContinueBtn", typeof(Button), true },
        { "compUpgradesButton", "compUpgradesBtn", typeof(Button), true },
        { "rateUsButton", "rateUsBtn", typeof(Button), true },
        { "failRestartButton", "failRestartBtn", typeof(Button), true },
        { "failMenuButton", "failMenuBtn", typeof(Button), true },
        { "failContinueButton", "failContinueBtn", typeof(Button), true },
        { "failUpgradesButton", "failUpgradesBtn", typeof(Button), true },
        { "miniMapView", "miniMap", typeof(RawImage), true },
    };

    /// <summary>
    /// Runs once for each row of Objects. A new HUD field is not covered until it gets a row there.
    /// </summary>
    [Theory]
    [MemberData(nameof(Objects))]
    public void EveryObjectIsWiredByNameWithItsWidgetAndStartVisibility(string field, string name, Type? widget, bool shown)
    {
        var (host, hud) = Load();
        using var _ = host;
        // Looked up by name at run time, so renaming a field in the record breaks its row here
        // without a compile error.
        object? value = typeof(RaceHudObjects).GetField(field)!.GetValue(hud);
        // A field may hold the object itself or a component on it; both are reduced to the object.
        // An empty field gives null and fails on the next line.
        var go = value switch { GameObject g => g, Component c => c.gameObject, _ => null };
        Assert.NotNull(go);
        Assert.Equal(name, go!.name);
        Assert.Same(go, host.Find(name)); // the name finds this object, not a namesake made earlier
        Assert.IsType<RectTransform>(go.transform);
        // Accepts a subclass of the listed widget. A row without a widget must carry no Graphic at
        // all, so it draws nothing itself.
        if (widget != null) Assert.Contains(go.GetComponents<Component>(), c => widget.IsInstanceOfType(c));
        else Assert.Null(go.GetComponent<Graphic>());
        // The object's own flag, not whether it can be seen: doubleUpBtn counts as shown although
        // its panel, compPanel, is hidden.
        Assert.Equal(shown, go.activeSelf);
    }

    [Fact]
    public void StructureTheGameCodeReliesOn()
    {
        var (host, hud) = Load();
        using var _ = host;
        // The clock is shown and hidden through the text's parent.
        Assert.Same(hud.clockPanel.transform, hud.timerText.transform.parent);
        // Banners carry their text on their first child, which the HUD names.
        Assert.Same(hud.eliminatedText, hud.EliminatedNameText.transform.GetChild(0).GetComponent<Text>());
        // The winner banner follows the same rule, so putting another child before the label would
        // break it.
        Assert.Same(hud.winnerLabel, hud.winnerText.transform.GetChild(0).GetComponent<Text>());
        // Countdown and resume stages, in order, all hidden; the resume chain starts at its first stage.
        Assert.Equal(["3", "2", "1", "GO"], hud.Count.Select(c => c.GetComponent<Text>()!.text));
        // These stages are recognised by object name and the start count by its text, though both
        // read 3, 2, 1, GO.
        Assert.Equal(["3", "2", "1", "GO"], hud.ResumeStages.Select(s => s.name));
        Assert.All(hud.Count.Concat(hud.ResumeStages), s => Assert.False(s.activeSelf));
        Assert.Same(hud.ResumeStages[0], hud.countAtResume);
        // Four separate objects, so that hiding one stage cannot hide another.
        Assert.Equal(4, hud.Count.Distinct().Count());
        // The glow waits, disabled and clear; the mini-map view waits for its texture.
        Assert.False(hud.accelGlowImg.enabled);
        Assert.Equal(0f, hud.accelGlowImg.color.a);
        Assert.False(hud.miniMapView.enabled);
        var target = new RenderTexture(64, 64);
        // Handing over the texture also switches the view on; until then it stays disabled and
        // shows no empty picture.
        hud.ShowMiniMap(target);
        Assert.True(hud.miniMapView.enabled);
        Assert.Same(target, hud.miniMapView.texture);
        // The brake starts where button steering puts it.
        Assert.Equal(HudLayout.buttonsBreakPos, hud.brakeButton.transform.localPosition);
        // The game binds every handler: nothing is bound yet.
        foreach (var b in host.FindComponents<Button>())
        {
            // A listener added by the builder would run alongside the one the game binds.
            Assert.Equal(0, b.onClick.listenerCount);
            Assert.Equal(0, b.onPress.listenerCount);
            Assert.Equal(0, b.onRelease.listenerCount);
        }
        // The controls the record lists are the ones under control.
        Assert.All(hud.TouchControls, b => Assert.True(b.transform.IsChildOf(hud.control.transform)));
    }

    /// <summary>
    /// Sets up a map camera with easy numbers, tracks three objects and compares their dots with
    /// positions worked out by hand.
    /// </summary>
    [Fact]
    public void MapDotsGoWhereTheMapCameraSeesTheirBikesAndOnlyWhileTheyAndTheMapAreShown()
    {
        var (host, hud) = Load();
        using var _ = host;
        // Looks straight down from (10, 100, 0). Half its height is 50 and the target is square,
        // so it sees x from -40 to 60 and z from -50 to 50.
        var map = new GameObject("miniMapCam").AddComponent<Camera>();
        map.orthographic = true;
        map.orthographicSize = 50f;
        map.transform.SetPositionAndRotation(new Vector3(10f, 100f, 0f), Quaternion.Euler(90f, 0f, 0f));
        map.targetTexture = new RenderTexture(64, 64);
        // Only the camera component is off here, and the dots must still show; what hides them at
        // the end is deactivating the camera's object.
        map.enabled = false;
        hud.ShowMiniMap(map.targetTexture);
        var markers = hud.miniMapMarkers;
        markers.mapCamera = map;
        // 25 world units out of the 100 the map covers, so a dot is a quarter of the map's height
        // across.
        markers.worldSize = 25f;
        var player = new GameObject("player");
        var rider = new GameObject("rider");
        var second = new GameObject("second");
        // Tracked first but marked as top, so the two dots added later must not cover it.
        var mine = markers.Track(player.transform, Color.yellow, top: true);
        var theirs = markers.Track(rider.transform, Color.red);
        var later = markers.Track(second.transform, Color.red);
        // x = 35 is 75 of 100 units from the left edge and z = 0 is halfway up, giving (0.75,
        // 0.5).
        player.transform.position = new Vector3(35f, 0f, 0f);
        // The height of 3 must make no difference: only x and z count, giving (0.5, 0), the middle
        // of the bottom edge.
        rider.transform.position = new Vector3(10f, 3f, -50f);
        // Exactly on the map's upper-left corner, (0, 1), where a dot is still shown.
        second.transform.position = new Vector3(-40f, 0f, 50f);
        host.Step();

        // In the layout's own units, as the dots' anchored positions are, so the window's scale
        // plays no part.
        Rect area = ((RectTransform)hud.miniMapView.transform).rect;
        Assert.True(area.width > 100f);
        // Map right is world +X and map up is world +Z; the dots sit on the map's lower-left corner.
        var near = new Vec2Near(0.01f);
        Assert.Equal(new Vector2(0.75f * area.width, 0.5f * area.height), ((RectTransform)mine.transform).anchoredPosition, near);
        Assert.Equal(new Vector2(0.5f * area.width, 0f), ((RectTransform)theirs.transform).anchoredPosition, near);
        Assert.Equal(new Vector2(0f, area.height), ((RectTransform)later.transform).anchoredPosition, near);
        Assert.Equal(new Vector2(0.25f * area.height, 0.25f * area.height), ((RectTransform)mine.transform).sizeDelta, near);
        Assert.All(new[] { mine, theirs, later }, d => Assert.True(d.enabled));
        // The player's dot is drawn over the ones added after it.
        Assert.Equal(mine.transform.parent!.childCount - 1, mine.transform.GetSiblingIndex());

        // Follows its bike; gone with it.
        player.transform.position = new Vector3(10f, 0f, 25f);
        // Hiding the rider must switch off that dot alone, while the player's moves on to (0.5,
        // 0.75).
        rider.SetActive(false);
        host.Step();
        Assert.Equal(new Vector2(0.5f * area.width, 0.75f * area.height), ((RectTransform)mine.transform).anchoredPosition, near);
        Assert.False(theirs.enabled);
        Assert.True(later.enabled);
        // The race hides the map camera when the display copy takes over: every dot goes.
        map.gameObject.SetActive(false);
        host.Step();
        Assert.All(new[] { mine, theirs, later }, d => Assert.False(d.enabled));
    }

    /// <summary>
    /// Compares vectors by distance with a tolerance that grows with the length of b and never
    /// falls below the given value: at 0.01, a vector 200 long may be 2 units off.
    /// </summary>
    sealed class Vec2Near(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance * MathF.Max(1f, b.Length());
        /// <summary>
        /// One hash for all vectors, since two that count as equal could otherwise hash differently
        /// and break the comparer's contract.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    [Fact]
    public void TheStandingsPanelHasTwelveRowsTopToBottomWithTheirCells()
    {
        var (host, hud) = Load();
        using var _ = host;
        // The cells of a row are spread over parallel arrays that share one index, so the lengths
        // must agree.
        Assert.Equal(12, hud.totalRacers.Length);
        Assert.Equal(12, hud.nameText.Length);
        Assert.Equal(12, hud.bestTimeText.Length);
        Assert.Equal(12, hud.flagImg.Length);
        hud.statPanel.SetActive(true);
        // The rows' common parent, the card that rows and cells have to stay within.
        var card = ((RectTransform)hud.totalRacers[0].transform.parent!).screenRect;
        // Larger than any real position, so the first row passes the comparison without a special
        // case.
        float lastY = float.MaxValue;
        for (int i = 0; i < 12; i++)
        {
            var row = hud.totalRacers[i];
            Assert.NotNull(row.GetComponent<Image>()); // the row's image turns red for a knock-out
            Assert.Equal((i + 1).ToString(), hud.placeText[i].text);
            foreach (var cell in new Component[] { hud.placeText[i], hud.nameText[i], hud.bestTimeText[i], hud.flagImg[i] })
            {
                Assert.True(cell.transform.IsChildOf(row.transform));
                Assert.True(Inside(((RectTransform)cell.transform).screenRect, card));
            }
            Assert.Null(hud.flagImg[i].sprite); // no flag until one is picked
            var r = ((RectTransform)row.transform).screenRect;
            // Screen y grows upwards, so a lower row has a smaller y. Centres must be more than 30
            // pixels apart.
            Assert.True(r.center.Y < lastY - 30f, $"row {i} is not below row {i - 1}");
            lastY = r.center.Y;
            Assert.True(Inside(r, card));
        }
        // The button sits under the last row.
        Assert.True(((RectTransform)hud.statStartButton.transform).screenRect.yMax <= ((RectTransform)hud.totalRacers[11].transform).screenRect.yMin);
    }

    /// <summary>
    /// Two window sizes with eight controls each, plus the brake once more in its tilt position,
    /// make 18 cases. The brake is the one control that tilt steering moves.
    /// </summary>
    public static TheoryData<string, int, int, bool> ControlCases()
    {
        var data = new TheoryData<string, int, int, bool>();
        foreach (var (w, h) in new[] { (1280, 720), (800, 600) })
        {
            foreach (var name in new[] { "leftSteer", "rightSteer", "throttleBtn", "backBtn", "brakeButton", "nitroBtn", "cameraBtn", "pauseBtn" })
                data.Add(name, w, h, false);
            data.Add("brakeButton", w, h, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ControlCases))]
    public void EachDrivingControlTakesPressAndReleaseWhereItIsDrawn(string name, int width, int height, bool tilt)
    {
        var (host, hud) = Load(width, height);
        using var _ = host;
        hud.control.SetActive(true);
        // Sets up the tilt arrangement by hand: no steering buttons, and the brake at its other
        // position.
        if (tilt)
        {
            hud.leftSteer.SetActive(false);
            hud.rightSteer.SetActive(false);
            hud.brakeButton.transform.localPosition = HudLayout.tiltBreakPos;
        }
        host.Step();
        var button = host.Get(name).GetComponent<Button>()!;
        int presses = 0, releases = 0, clicks = 0;
        button.onPress.AddListener(() => presses++);
        button.onRelease.AddListener(() => releases++);
        button.onClick.AddListener(() => clicks++);

        host.PressWidget(name); // fails when another widget covers its centre
        // The press must arrive at once, before any release, because a driving control acts while
        // it is held.
        Assert.Equal((1, 0), (presses, releases));
        host.ReleaseWidget(name);
        // Letting go over the button gives both a release and a click.
        Assert.Equal((1, 1, 1), (presses, releases, clicks));

        // Pressing beside it does nothing to it.
        var r = ((RectTransform)button.transform).screenRect;
        // Four pixels past the upper-right corner. Another widget may lie there; only this
        // button's counts matter.
        host.ClickAt(new Vector2(r.xMax + 4f, r.yMax + 4f));
        Assert.Equal((1, 1, 1), (presses, releases, clicks));
    }

    [Theory]
    [InlineData("pausePanel", "resumeBtn")]
    [InlineData("pausePanel", "pauseRestartBtn")]
    [InlineData("pausePanel", "pauseMenuBtn")]
    [InlineData("compPanel", "doubleUpBtn")]
    [InlineData("compPanel", "rateUsBtn")]
    [InlineData("compPanel", "compRestartBtn")]
    [InlineData("compPanel", "compMenuBtn")]
    [InlineData("compPanel", "compUpgradesBtn")]
    [InlineData("compPanel", "compContinueBtn")]
    [InlineData("failPanel", "failRestartBtn")]
    [InlineData("failPanel", "failMenuBtn")]
    [InlineData("failPanel", "failUpgradesBtn")]
    [InlineData("failPanel", "failContinueBtn")]
    [InlineData("statPanel", "statStartBtn")]
    public void PanelButtonsClickOverTheRunningControls(string panel, string name)
    {
        // Uses the smallest of the tested windows, where panel and controls have the least room.
        var (host, hud) = Load(800, 600);
        using var _ = host;
        hud.control.SetActive(true); // pausing leaves the controls up under the panel
        // Activates one panel by hand over the live controls, so the click has to reach the
        // panel's button and not a control beneath it.
        host.Get(panel).SetActive(true);
        host.Step();
        int clicks = 0;
        host.Get(name).GetComponent<Button>()!.onClick.AddListener(() => clicks++);
        host.Click(name);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AShownPanelKeepsPointersOffTheControlsUnderIt()
    {
        var (host, hud) = Load();
        using var _ = host;
        hud.control.SetActive(true);
        hud.pausePanel.SetActive(true);
        host.Step();
        int presses = 0;
        hud.throttleButton.onPress.AddListener(() => presses++);
        // Sends the pointer to a bare position, because PressWidget fails on a covered widget, and
        // being covered is the point here.
        host.PointerDown(host.WidgetCenter("throttleBtn"));
        host.Step();
        Assert.Equal(0, presses);
    }

    /// <summary>
    /// Four window sizes, each with button and tilt steering, make eight cases. Two have the
    /// design's 16:9 shape and two are 4:3.
    /// </summary>
    public static TheoryData<int, int, bool> Sizes()
    {
        var data = new TheoryData<int, int, bool>();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (1024, 768), (800, 600) })
        {
            data.Add(w, h, false);
            data.Add(w, h, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheLayoutFitsTheWindowWithoutOverlaps(int width, int height, bool tilt)
    {
        var (host, hud) = Load(width, height);
        using var _ = host;
        hud.control.SetActive(true);
        if (tilt)
        {
            hud.leftSteer.SetActive(false);
            hud.rightSteer.SetActive(false);
            hud.brakeButton.transform.localPosition = HudLayout.tiltBreakPos;
        }
        var window = new Rect(0, 0, width, height);
        // The smaller ratio wins, so the whole design fits: 1024x768 gives min(0.8, 1.07) = 0.8,
        // and 800x600 gives 0.625.
        float scale = MathF.Min(width / 1280f, height / 720f);

        var parts = new List<(string name, Rect rect)>();
        // Leaves out hidden controls: in tilt mode the steering buttons are off, and the brake may
        // use their space.
        foreach (var b in hud.TouchControls)
            if (b.gameObject.activeInHierarchy) parts.Add((b.name, ((RectTransform)b.transform).screenRect));
        foreach (var n in new[] { "BikeUI", "posWindow", "lapsWindow", "clockPanel", "recordPanel", "miniMapFrame" })
            parts.Add((n, ((RectTransform)host.Get(n).transform).screenRect));

        foreach (var (name, r) in parts)
            Assert.True(Inside(r, window), $"{name} {r} leaves the {width}x{height} window");
        // Compares each pair once. Parts that merely touch do not count as overlapping.
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
                Assert.False(Overlap(parts[i].rect, parts[j].rect), $"{parts[i].name} overlaps {parts[j].name} at {width}x{height}");

        // Touch controls stay big enough for a finger, and get bigger with the window.
        foreach (var b in hud.TouchControls)
        {
            var r = ((RectTransform)b.transform).screenRect;
            // At 800x600 the scale is 0.625, so a control needs at least 44 / 0.625 = 70.4 design
            // units on its shorter side.
            Assert.True(MathF.Min(r.width, r.height) >= 44f, $"{b.name} is only {r.width}x{r.height} px");
            // The drawn size must be the design size times the window's scale. A control with a
            // fixed pixel size would pass the minimum above but fail here.
            Assert.Equal(MathF.Min(r.width, r.height), MathF.Min(((RectTransform)b.transform).sizeDelta.X, ((RectTransform)b.transform).sizeDelta.Y) * scale, 0.01f);
        }

        // Every panel's card and the centre cues fit too.
        foreach (var panel in new[] { hud.pausePanel, hud.compPanel, hud.failPanel, hud.statPanel })
        {
            // Shows one panel at a time and checks its direct children, then hides it again before
            // the next.
            panel.SetActive(true);
            for (int i = 0; i < panel.transform.childCount; i++)
            {
                var child = (RectTransform)panel.transform.GetChild(i);
                Assert.True(Inside(child.screenRect, window), $"{child.name} leaves the window");
            }
            panel.SetActive(false);
        }
        // These cues are measured without being shown first, and one stage stands for each
        // countdown.
        foreach (var cue in new[] { hud.turnGuider, hud.wrongWayObj, hud.EliminatedNameText, hud.noVideoMsg, hud.Count[0], hud.ResumeStages[0] })
            Assert.True(Inside(((RectTransform)cue.transform).screenRect, window), $"{cue.name} leaves the window");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void TheHandBrakeSitsAtItsStyleOffsetFromTheBottomCentreArea(int width, int height)
    {
        var (host, hud) = Load(width, height);
        using var _ = host;
        hud.control.SetActive(true);
        float s = MathF.Min(width / 1280f, height / 720f);
        // The offsets are from the centre of a 1280x720 area standing on the window's bottom edge.
        var areaCentre = new Vector2(width * 0.5f, 360f * s);
        foreach (var pos in new[] { HudLayout.buttonsBreakPos, HudLayout.tiltBreakPos })
        {
            // Sets the position as the steering styles do, then expects the button's centre at the
            // scaled offset on screen.
            hud.brakeButton.transform.localPosition = pos;
            var c = host.WidgetCenter("brakeButton");
            Assert.Equal(areaCentre.X + pos.X * s, c.X, 0.01f);
            Assert.Equal(areaCentre.Y + pos.Y * s, c.Y, 0.01f);
        }
    }

    [Fact]
    public void TheNeedleTurnsAboutTheDialCentreAndTheNitroFillGrowsFromTheLeft()
    {
        var (host, hud) = Load();
        using var _ = host;
        var needle = (RectTransform)hud.tachometerNeedle.transform;
        var dial = (RectTransform)needle.parent!;
        // The needle's pivot (what the renderer turns it about) is the dial's centre.
        var f = needle.screenRect;
        // The pivot is a fraction of the needle's own size, so it is turned into a screen point
        // before it is compared with the dial's centre.
        var pivotOnScreen = new Vector2(f.xMin + f.width * needle.pivot.X, f.yMin + f.height * needle.pivot.Y);
        Assert.Equal(dial.screenRect.center.X, pivotOnScreen.X, 0.01f);
        Assert.Equal(dial.screenRect.center.Y, pivotOnScreen.Y, 0.01f);
        // Unturned it points east and reaches no further than the dial's edge.
        Assert.True(f.xMax <= dial.screenRect.xMax + 0.01f && f.xMax > dial.screenRect.center.X + dial.screenRect.width * 0.4f);

        var fill = (RectTransform)hud.barShiftGUI.transform;
        var track = ((RectTransform)fill.parent!).screenRect;
        Assert.Equal(0f, fill.screenRect.width, 0.01f); // empty until the bike reports
        foreach (float level in new[] { 0.25f, 5f / 7f, 1f })
        {
            // The game side of the bar is its horizontal scale from 0 to 1. The left edge must
            // stay put while the width follows, so 0.25 covers a quarter of the track.
            fill.localScale = new Vector3(level, 1f, 1f);
            Assert.Equal(track.xMin, fill.screenRect.xMin, 0.01f);
            Assert.Equal(track.width * level, fill.screenRect.width, 0.01f);
        }
    }

    /// <summary>
    /// One row per view with the object that proves its state; racing and tilt both prove theirs by
    /// the controls being up.
    /// </summary>
    [Theory]
    [InlineData(HudView.State.Racing, "control")]
    [InlineData(HudView.State.Tilt, "control")]
    [InlineData(HudView.State.Boost, "accelGlow")]
    [InlineData(HudView.State.Pause, "pausePanel")]
    [InlineData(HudView.State.Resume, "3")]
    [InlineData(HudView.State.Complete, "compPanel")]
    [InlineData(HudView.State.Fail, "failPanel")]
    [InlineData(HudView.State.Standings, "statPanel")]
    [InlineData(HudView.State.Champion, "winnerText")]
    [InlineData(HudView.State.Eliminated, "EliminatedNameText")]
    [InlineData(HudView.State.WrongWay, "wrongWayObj")]
    [InlineData(HudView.State.NoVideo, "noVideoMsg")]
    [InlineData(HudView.State.Count0, "Count0")]
    [InlineData(HudView.State.Count3, "Count3")]
    public void EachDevelopmentViewShowsItsState(HudView.State state, string shown)
    {
        using var host = new HeadlessHost();
        // Adds the views' scenes to the current host, so it has to come after the host is made and
        // before a scene is loaded.
        HudView.Register();
        host.LoadScene(HudView.SceneName(state));
        host.Step();
        // Checks the whole parent chain, so an object switched on under a hidden parent does not
        // pass.
        Assert.True(host.Get(shown).activeInHierarchy);
    }

    /// <summary>
    /// Edges may touch, or stick out by up to a hundredth of a pixel, to allow for float rounding
    /// in the scaled layout.
    /// </summary>
    static bool Inside(Rect r, Rect outer) =>
        r.xMin >= outer.xMin - 0.01f && r.yMin >= outer.yMin - 0.01f && r.xMax <= outer.xMax + 0.01f && r.yMax <= outer.yMax + 0.01f;

    /// <summary>
    /// True only when the two share more than a hundredth of a pixel on both axes, so neighbours
    /// with a common edge are accepted.
    /// </summary>
    static bool Overlap(Rect a, Rect b) =>
        a.xMin < b.xMax - 0.01f && b.xMin < a.xMax - 0.01f && a.yMin < b.yMax - 0.01f && b.yMin < a.yMax - 0.01f;
}
