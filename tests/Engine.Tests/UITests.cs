/*
 * Checks the UI from layout to drawing: where anchors, pivots and canvas scale put a widget, which
 * widget a pointer hits, how the controls react, and what the draw walk collects. The test classes
 * own a HeadlessHost that is disposed after the test, and xUnit builds a new instance for each
 * test, so instance fields carry nothing over. Input arrives through host helpers such as Click,
 * or is fed to Input.Feed and takes effect when a frame is stepped. Pointer positions and screen
 * rectangles are window pixels with y pointing up, while widget positions and sizes are canvas
 * units; at the 1280x720 window that tests expect unless they set another, the two have the same
 * size.
 */
using MotoCircuit.Engine.UI;

namespace MotoCircuit.Engine.Tests;

public sealed class UILayoutTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Compares to two decimals, which absorbs float rounding in scaled values such as 214.95. The
    /// rectangle is given by its lower-left corner and its size.
    /// </summary>
    static void AssertRect(Rect r, float x, float y, float w, float h)
    {
        const int digits = 2;
        Assert.Equal(x, r.x, digits);
        Assert.Equal(y, r.y, digits);
        Assert.Equal(w, r.width, digits);
        Assert.Equal(h, r.height, digits);
    }

    /// <summary>
    /// The first row in numbers: the centre is 640 - 446.7 = 193.3, and half the width less gives x
    /// = 143.3; likewise 360 - 225 - 50 = 85. At 1920x1080 the scale of 1.5 turns these into 214.95
    /// and 127.5. At 2560x720 the scale stays 1 but the centre moves to 1280, so x becomes 783.3.
    /// </summary>
    [Theory]
    // centre anchors: the reference position (-446.7, -225) sits left of and below the centre
    [InlineData(1280, 720, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, -446.7f, -225f, 100f, 100f, 143.3f, 85f, 100f, 100f)]
    [InlineData(1920, 1080, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, -446.7f, -225f, 100f, 100f, 214.95f, 127.5f, 150f, 150f)]
    [InlineData(2560, 720, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, -446.7f, -225f, 100f, 100f, 783.3f, 85f, 100f, 100f)]
    [InlineData(1280, 1440, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, -446.7f, -225f, 100f, 100f, 143.3f, 445f, 100f, 100f)]
    // corner anchors follow the window's corners
    [InlineData(1280, 720, 1f, 0f, 1f, 0f, 1f, 0f, -20f, 20f, 200f, 100f, 1060f, 20f, 200f, 100f)]
    [InlineData(1920, 1080, 1f, 0f, 1f, 0f, 1f, 0f, -20f, 20f, 200f, 100f, 1590f, 30f, 300f, 150f)]
    [InlineData(2560, 720, 0f, 1f, 0f, 1f, 0f, 1f, 20f, -20f, 200f, 100f, 20f, 600f, 200f, 100f)]
    // stretched anchors size with the window; sizeDelta is the size minus the anchor span
    [InlineData(1280, 720, 0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -40f, 20f, 20f, 1240f, 680f)]
    [InlineData(1920, 1080, 0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -40f, 30f, 30f, 1860f, 1020f)]
    [InlineData(2560, 720, 0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 80f, 0f, 640f, 2560f, 80f)]
    public void WidgetsLandWhereAnchorsAndPivotPutThem(int sw, int sh,
        float minX, float minY, float maxX, float maxY, float pivX, float pivY,
        float posX, float posY, float sizeX, float sizeY,
        float ex, float ey, float ew, float eh)
    {
        Screen.SetSize(sw, sh);
        var canvas = UIFactory.CreateCanvas("Canvas");
        var rt = UIFactory.CreateRect(canvas.transform, "W", new Vector2(posX, posY), new Vector2(sizeX, sizeY));
        // The anchors are set after position and size, and the expected values rely on SetAnchors
        // leaving those two numbers alone. With stretched anchors a size of -40 then means 1280 -
        // 40 = 1240 wide, not a negative width.
        rt.SetAnchors(new Vector2(minX, minY), new Vector2(maxX, maxY), new Vector2(pivX, pivY));

        AssertRect(rt.screenRect, ex, ey, ew, eh);
    }

    /// <summary>
    /// The scale in these rows is the smaller of width/1280 and height/720, so the 1280x720
    /// reference area always fits. For 640x720 that is min(0.5, 1) = 0.5, and the canvas measures
    /// 640/0.5 by 720/0.5, or 1280x1440 units.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1280f, 720f)]
    [InlineData(1920, 1080, 1.5f, 1280f, 720f)]
    [InlineData(1920, 720, 1f, 1920f, 720f)]   // wider: more room at the sides
    [InlineData(1280, 1440, 1f, 1280f, 1440f)] // taller: more room above and below
    [InlineData(640, 720, 0.5f, 1280f, 1440f)]
    public void CanvasCoversTheWindowInReferenceUnits(int sw, int sh, float scale, float w, float h)
    {
        Screen.SetSize(sw, sh);
        var canvas = UIFactory.CreateCanvas("Canvas");
        Assert.Equal(scale, canvas.scaleFactor, 4);
        // The local rectangle is measured from the pivot at the canvas centre, hence the negative
        // half sizes, while the screen rectangle starts at the window's corner.
        AssertRect(canvas.rectTransform!.rect, -w / 2, -h / 2, w, h);
        AssertRect(canvas.rectTransform.screenRect, 0, 0, sw, sh);
    }

    [Fact]
    public void ChildrenFollowTheirParentsScaleSizeAndScreenChanges()
    {
        var canvas = UIFactory.CreateCanvas("Canvas");
        var panel = UIFactory.CreateRect(canvas.transform, "Panel", new Vector2(0, 0), new Vector2(400, 200));
        panel.localScale = new Vector3(0.5f, 0.5f, 1f);
        var child = UIFactory.CreateRect(panel, "Child", new Vector2(100, 0), new Vector2(50, 50));
        var fill = UIFactory.CreateRect(panel, "Fill", Vector2.Zero, Vector2.Zero);
        // Insets the rectangle by 10 on all four sides of the 400x200 panel, which leaves 380x180
        // in local units and half that on screen.
        fill.Stretch(10f);

        // The panel is scaled about its pivot (the screen centre): offsets and sizes halve.
        AssertRect(panel.screenRect, 540, 310, 200, 100);
        // The offset of 100 is halved by the panel's scale, so the centre is at 640 + 50 = 690;
        // half of the 25 px width less gives 677.5.
        AssertRect(child.screenRect, 677.5f, 347.5f, 25, 25);
        AssertRect(fill.rect, -190, -90, 380, 180);
        AssertRect(fill.screenRect, 545, 315, 190, 90);

        // Nothing is cached: a new window size moves everything at once.
        Screen.SetSize(1920, 1080);
        // The window is now 1.5 times as large in both directions, so the earlier result scales as
        // a whole: 677.5 * 1.5 = 1016.25 and 25 * 1.5 = 37.5.
        AssertRect(child.screenRect, 1016.25f, 521.25f, 37.5f, 37.5f);

        // Corner offsets and the position/size pair describe the same rectangle.
        fill.offsetMin = new Vector2(20, 5);
        // Moving the lower-left corner must leave the upper-right one at (-10, -10). The size is
        // the difference of the two offsets, (-10 - 20, -10 - 5) = (-30, -15), and the panel's
        // 400x200 plus that gives 370x185.
        Assert.Equal(new Vector2(-30, -15), fill.sizeDelta);
        AssertRect(fill.rect, -185, -92.5f, 370, 185);
        Assert.Equal(new Vector2(-10, -10), fill.offsetMax);
    }

    [Fact]
    public void AnchoredPositionIsTheLocalPositionSoClipsAndCodeMoveWidgetsAlike()
    {
        var canvas = UIFactory.CreateCanvas("Canvas");
        var rt = UIFactory.CreateRect(canvas.transform, "W", new Vector2(10, 20), new Vector2(100, 100));
        // Writes the position through the transform, as an animation clip would, and the anchored
        // position has to follow. With centre anchors the left edge lands at 640 - 100 - 50 = 490
        // and the lower edge at 360 + 50 - 50 = 360.
        rt.localPosition = new Vector3(-100, 50, 0);
        Assert.Equal(new Vector2(-100, 50), rt.anchoredPosition);
        AssertRect(rt.screenRect, 490, 360, 100, 100);
    }
}

public sealed class UIPointerTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly Canvas canvas;

    public UIPointerTests() => canvas = UIFactory.CreateCanvas("Canvas");
    public void Dispose() => host.Dispose();

    static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    /// <summary>A button counting its events: [clicks, presses, releases].</summary>
    static (Button button, int[] counts) Counted(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var b = UIFactory.CreateButton(parent, name, name, pos, size, Grey);
        // The listeners capture this array and the caller gets the same one, so counts read after
        // later clicks are up to date without asking again.
        var counts = new int[3];
        b.onClick.AddListener(() => counts[0]++);
        b.onPress.AddListener(() => counts[1]++);
        b.onRelease.AddListener(() => counts[2]++);
        return (b, counts);
    }

    [Fact]
    public void LaterSiblingIsHitFirstWhereButtonsOverlap()
    {
        // A spans x 540..740, B spans 640..840 on the same row.
        var (_, a) = Counted(canvas.transform, "A", new Vector2(0, 0), new Vector2(200, 100));
        var (_, b) = Counted(canvas.transform, "B", new Vector2(100, 0), new Vector2(200, 100));

        // 690 lies in the shared stretch 640..740, where only the later sibling B may hear the
        // click; 580 lies in A alone, which shows that A does work where it is uncovered.
        host.ClickAt(new Vector2(690, 360));
        Assert.Equal((0, 1), (a[0], b[0]));
        host.ClickAt(new Vector2(580, 360));
        Assert.Equal((1, 1), (a[0], b[0]));
    }

    [Fact]
    public void HigherSortingOrderCanvasIsHitFirst()
    {
        // Three equal buttons lie on the same spot, so the canvas order alone decides who is hit.
        // Top wins with order 5 although Later was created after it. Once Top drops to -1, Low and
        // Peer tie at order 0 and creation order settles it.
        var top = UIFactory.CreateCanvas("Top", sortingOrder: 5);
        var (_, low) = Counted(canvas.transform, "Low", Vector2.Zero, new Vector2(200, 100));
        var (_, high) = Counted(top.transform, "High", Vector2.Zero, new Vector2(200, 100));
        var later = UIFactory.CreateCanvas("Later", sortingOrder: 0);
        var (_, peer) = Counted(later.transform, "Peer", Vector2.Zero, new Vector2(200, 100));

        host.ClickAt(new Vector2(640, 360));
        Assert.Equal((0, 1, 0), (low[0], high[0], peer[0]));

        // Below the others now; between equal orders the later canvas is on top.
        top.sortingOrder = -1;
        host.ClickAt(new Vector2(640, 360));
        Assert.Equal((0, 1, 1), (low[0], high[0], peer[0]));
    }

    /// <summary>
    /// The Cover lies over the button on a higher canvas, and each row but the first switches off
    /// one thing that lets it take hits. The flag says whether the click then reaches the button
    /// below.
    /// </summary>
    [Theory]
    [InlineData("takes hits", false)]
    [InlineData("raycast target off", true)]
    [InlineData("group lets rays through", true)]
    [InlineData("graphic disabled", true)]
    [InlineData("cover inactive", true)]
    [InlineData("cover's parent inactive", true)]
    [InlineData("canvas disabled", true)]
    [InlineData("zero scale", true)]
    public void ACoverBlocksTheButtonBelowOnlyWhileItTakesHits(string cover, bool buttonClicked)
    {
        var (_, below) = Counted(canvas.transform, "Below", Vector2.Zero, new Vector2(200, 100));
        var overCanvas = UIFactory.CreateCanvas("Overlay", sortingOrder: 1);
        var holder = UIFactory.CreateRect(overCanvas.transform, "Holder", Vector2.Zero, new Vector2(300, 300));
        // The colour is fully transparent, and the first row still expects the click to be
        // blocked: what is seen and what is hit are separate matters.
        var img = UIFactory.CreateImage(holder, "Cover", Vector2.Zero, new Vector2(300, 300), Color.clear);
        // "takes hits" matches no case on purpose and leaves the cover as built. Several cases
        // change the holder or the canvas instead of the image, which checks that the state is
        // inherited from above.
        switch (cover)
        {
            case "raycast target off": img.raycastTarget = false; break;
            case "group lets rays through": holder.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case "graphic disabled": img.enabled = false; break;
            case "cover inactive": img.gameObject.SetActive(false); break;
            case "cover's parent inactive": holder.gameObject.SetActive(false); break;
            case "canvas disabled": overCanvas.enabled = false; break;
            case "zero scale": holder.localScale = Vector3.Zero; break;
        }

        host.ClickAt(new Vector2(640, 360));
        Assert.Equal(buttonClicked ? 1 : 0, below[0]);
    }

    [Fact]
    public void ClickNeedsPressAndReleaseOverTheSameButton()
    {
        var (_, a) = Counted(canvas.transform, "A", new Vector2(-200, 0), new Vector2(100, 100));
        var (bButton, b) = Counted(canvas.transform, "B", new Vector2(200, 0), new Vector2(100, 100));
        // Any click handler, not just a button, needs the press on itself.
        int triggerClicks = 0;
        // The trigger sits on the same object as button B but counts for itself, so it shows
        // whether the click event is sent to the object at all, apart from the button's own
        // checks.
        bButton.gameObject.AddComponent<EventTrigger>().pointerClick.AddListener(_ => triggerClicks++);

        // Presses at the centre of A (640 - 200 = 440) and releases at the centre of B (640 + 200
        // = 840). The step in between puts press and release in separate frames.
        host.PointerDown(new Vector2(440, 360));
        host.Step();
        host.PointerUp(new Vector2(840, 360));
        host.Step();
        // A was pressed and released; nobody was clicked; B heard nothing.
        Assert.Equal(new[] { 0, 1, 1 }, a);
        Assert.Equal(new[] { 0, 0, 0 }, b);
        Assert.Equal(0, triggerClicks);

        // Press on nothing, release on B: no click either.
        host.PointerDown(new Vector2(100, 100));
        host.Step();
        host.PointerUp(new Vector2(840, 360));
        host.Step();
        Assert.Equal(new[] { 0, 0, 0 }, b);

        // A full press and release on B follows, so the zeros above cannot come from listeners
        // that were never connected.
        host.Click("B");
        Assert.Equal(new[] { 1, 1, 1 }, b);
        Assert.Equal(1, triggerClicks);
    }

    [Fact]
    public void NonInteractableButtonClicksNobodyButTakesClicksOnceInteractable()
    {
        var (_, under) = Counted(canvas.transform, "Under", Vector2.Zero, new Vector2(200, 100));
        var (locked, over) = Counted(canvas.transform, "Locked", Vector2.Zero, new Vector2(200, 100));
        // Locked is the later sibling and lies exactly over Under. Losing interactability must not
        // make it transparent to the pointer, or the click would fall through to Under.
        locked.interactable = false;

        host.Click("Locked");
        Assert.Equal(new[] { 0, 0, 0 }, over);
        Assert.Equal(new[] { 0, 0, 0 }, under); // still covers the button below

        locked.interactable = true;
        host.Click("Locked");
        Assert.Equal(new[] { 1, 1, 1 }, over);

        // A group switched off makes its controls non-interactable too.
        locked.gameObject.AddComponent<CanvasGroup>().interactable = false;
        host.Click("Locked");
        Assert.Equal(new[] { 1, 1, 1 }, over);

        // Locked between press and release: the hold ends, the click does not come.
        locked.GetComponent<CanvasGroup>()!.interactable = true;
        // The counts stand at one click, one press and one release. The press makes it two
        // presses; after the lock the release still arrives, so a listener holding something on is
        // let go, but no second click is counted.
        host.PressWidget("Locked");
        locked.interactable = false;
        host.ReleaseWidget("Locked");
        Assert.Equal(new[] { 1, 2, 2 }, over);
    }

    [Fact]
    public void TwoPointersHoldAndTapControlsIndependently()
    {
        var (throttle, t) = Counted(canvas.transform, "Throttle", new Vector2(400, -200), new Vector2(150, 150));
        var steer = UIFactory.CreateImage(canvas.transform, "Steer", new Vector2(-400, -200), new Vector2(150, 150), Grey);
        var trigger = steer.gameObject.AddComponent<EventTrigger>();
        int steerDown = 0, steerUp = 0, lastId = -1;
        // Keeps the id of the pointer that pressed, so the test can tell that Steer was driven by
        // pointer 1 and not by the one holding Throttle.
        trigger.AddListener(EventTriggerType.PointerDown, e => { steerDown++; lastId = e.pointerId; });
        trigger.AddListener(EventTriggerType.PointerUp, _ => steerUp++);

        host.PressWidget("Throttle", pointerId: 0);
        for (int i = 0; i < 3; i++)
        {
            host.PressWidget("Steer", pointerId: 1);
            Assert.True(throttle.isPressed);
            host.ReleaseWidget("Steer", pointerId: 1);
        }
        // Three taps by pointer 1 must reach Steer in full while pointer 0 keeps Throttle down:
        // one press there, and so far neither a release nor a click.
        Assert.Equal((3, 3, 1), (steerDown, steerUp, lastId));
        Assert.Equal(new[] { 0, 1, 0 }, t);
        Assert.True(throttle.isPressed);

        // A second finger on the same button: it stays held until both lift.
        host.PressWidget("Throttle", pointerId: 2);
        host.ReleaseWidget("Throttle", pointerId: 0);
        Assert.True(throttle.isPressed);
        host.ReleaseWidget("Throttle", pointerId: 2);
        Assert.False(throttle.isPressed);
        // Events count per pointer while isPressed covers them all. Pointers 0 and 2 each pressed
        // and released over the button, giving two of everything, yet isPressed turned false only
        // with the last lift.
        Assert.Equal(new[] { 2, 2, 2 }, t);
    }

    [Fact]
    public void HidingAHeldButtonReleasesItOnce()
    {
        var panel = UIFactory.CreateRect(canvas.transform, "Controls", Vector2.Zero, new Vector2(400, 400));
        var (_, t) = Counted(panel, "Brake", Vector2.Zero, new Vector2(100, 100));
        host.PressWidget("Brake");
        // No frame is stepped before the assertion, so the release must be raised while the panel
        // is being hidden. Without it a held control would stay on with nothing left to let it go.
        panel.gameObject.SetActive(false);
        Assert.Equal(new[] { 0, 1, 1 }, t);

        panel.gameObject.SetActive(true);
        // The pointer is lifted over the button after it is shown again. The hold already ended
        // when the panel was hidden, so this may add neither a second release nor a click.
        host.PointerUp(host.WidgetCenter("Brake"));
        host.Step();
        Assert.Equal(new[] { 0, 1, 1 }, t);
    }

    /// <summary>
    /// Notes the number of the first frame whose Update saw the flag set; -1 means not yet, and
    /// later frames do not overwrite it.
    /// </summary>
    sealed class SeesThrottle : Behaviour
    {
        public bool held;
        public int seenAtFrame = -1;
        public override void Update()
        {
            if (held && seenAtFrame < 0) seenAtFrame = Time.frameCount;
        }
    }

    /// <summary>
    /// Turns ready on in Start, so a listener can tell whether Start has already run at the moment
    /// it is called.
    /// </summary>
    sealed class StartsSomething : Behaviour
    {
        public bool ready;
        public override void Start() => ready = true;
    }

    [Fact]
    public void APressInTheFirstFrameOfALoadedSceneFindsItsObjectsStarted()
    {
        bool pressed = false, sawStarted = false;
        host.Scene("Menu", 0, () =>
        {
            var c = UIFactory.CreateCanvas("Canvas");
            var b = UIFactory.CreateButton(c.transform, "Go", "Go", Vector2.Zero, new Vector2(200, 100), Grey);
            var handler = new GameObject("Handler").AddComponent<StartsSomething>();
            // Copies handler.ready at the moment of the press. Reading it after the step would
            // prove nothing, because Start would have run by then in either order.
            b.onPress.AddListener(() => { pressed = true; sawStarted = handler.ready; });
        });
        host.LoadScene("Menu");
        // The player pressed while the frame before the load was on screen.
        Input.Feed.Pointer(0, new Vector2(640, 360), true);
        // This one step has to do both things in the right order: start the objects of the scene
        // and then deliver the press that is already waiting.
        host.Step();
        Assert.True(pressed);
        Assert.True(sawStarted, "the press was handled before the scene's objects had started");
    }

    [Fact]
    public void ButtonEventsArriveBeforeUpdateInTheSameFrame()
    {
        var (b, _) = Counted(canvas.transform, "Throttle", Vector2.Zero, new Vector2(100, 100));
        var reader = new GameObject("Bike").AddComponent<SeesThrottle>();
        int pressedAt = -1;
        b.onPress.AddListener(() => { reader.held = true; pressedAt = Time.frameCount; });
        host.PressWidget("Throttle");
        // pressedAt begins at -1, so this first makes sure that the listener ran at all.
        Assert.True(pressedAt > 0);
        // Equal frame numbers mean the press came before Update. If it were delivered after
        // Update, the reader would notice the flag only one frame later.
        Assert.Equal(pressedAt, reader.seenAtFrame);
    }

    /// <summary>
    /// Each row names a widget that cannot be clicked for a different reason, and the exception
    /// must state that reason, so that a failing UI test explains itself.
    /// </summary>
    [Theory]
    [InlineData("Nowhere", "no widget named 'Nowhere'")]
    [InlineData("Hidden", "its parent 'Panel' is inactive")]
    [InlineData("Under", "covered by 'Over'")]
    [InlineData("Ghost", "nothing takes pointer hits")]
    public void ClickByNameSaysWhyAWidgetCannotBeClicked(string name, string message)
    {
        var panel = UIFactory.CreateRect(canvas.transform, "Panel", new Vector2(-300, 0), new Vector2(200, 200));
        // The button itself stays active and only its parent is switched off, so the message has
        // to look up the hierarchy and name Panel.
        UIFactory.CreateButton(panel, "Hidden", "", Vector2.Zero, new Vector2(100, 100), Grey);
        panel.gameObject.SetActive(false);
        UIFactory.CreateButton(canvas.transform, "Under", "", Vector2.Zero, new Vector2(100, 100), Grey);
        // At 50x50 it covers only the middle of the 100x100 button. That is enough, because a
        // click by name aims at the widget's centre.
        UIFactory.CreateImage(canvas.transform, "Over", Vector2.Zero, new Vector2(50, 50), Grey);
        UIFactory.CreateImage(canvas.transform, "Ghost", new Vector2(300, 0), new Vector2(50, 50), Grey).raycastTarget = false;

        var e = Assert.Throws<InvalidOperationException>(() => host.Click(name));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void InactiveParentHidesItsWidgetsAndStopsTheirHits()
    {
        var (_, below) = Counted(canvas.transform, "Behind", new Vector2(0, -300), new Vector2(200, 80));
        var panel = UIFactory.CreatePanel(canvas.transform, "Pause", new Color(0, 0, 0, 0.5f));
        var (_, resume) = Counted(panel.transform, "Resume", Vector2.Zero, new Vector2(200, 80));
        var items = new List<UIDrawItem>();
        panel.gameObject.SetActive(false);

        UIRenderer.Collect(items);
        Assert.DoesNotContain(items, i => i.graphic.transform.IsChildOf(panel.transform));
        Assert.Contains(items, i => i.graphic.name == "Behind");
        // The window's centre is where Resume would be if the panel were shown. The click must
        // reach nothing there, while Behind, lower down, can be clicked because the hidden panel
        // does not cover it.
        host.ClickAt(new Vector2(640, 360));
        host.Click("Behind");
        Assert.Equal((0, 1), (resume[0], below[0]));

        // Shown again: drawn and clickable, and the full-screen panel now covers "Behind".
        panel.gameObject.SetActive(true);
        UIRenderer.Collect(items);
        Assert.Contains(items, i => i.graphic.name == "Resume");
        host.Click("Resume");
        Assert.Equal(1, resume[0]);
        Assert.Contains("covered by 'Pause'", Assert.Throws<InvalidOperationException>(() => host.Click("Behind")).Message);
    }
}

public sealed class UIWidgetTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly Canvas canvas;

    public UIWidgetTests() => canvas = UIFactory.CreateCanvas("Canvas");
    public void Dispose() => host.Dispose();

    [Fact]
    public void ScrollbarReportsEveryValueChangeFromCodeAndFromDragging()
    {
        // A vertical bar 400 high at the centre: y 160..560; a quarter-length handle travels 300.
        var bar = UIFactory.CreateScrollbar(canvas.transform, "Bar", Vector2.Zero, new Vector2(20, 400));
        bar.size = 0.25f;
        var seen = new List<float>();
        bar.onValueChanged.AddListener(seen.Add);

        // Only real changes are reported. 0.5 is reported once although it is set twice; 3 is
        // clamped to 1 and reported, so setting 1 again is silent; SetValueWithoutNotify moves to
        // 0 unheard, which makes the final 0 no change either.
        bar.value = 0.5f;
        bar.value = 0.5f;
        bar.value = 3f;
        bar.value = 1f;
        bar.SetValueWithoutNotify(0f);
        bar.value = 0f;
        Assert.Equal(new[] { 0.5f, 1f }, seen);
        Assert.Equal(0f, bar.value);

        // Grab the handle (centre y 210) off-centre and drag it up 150 px: half the travel.
        seen.Clear();
        // The handle spans y 160..260, so 220 grabs it 10 px above its centre. The bar must
        // remember that offset; centring the handle on the pointer would already change the value
        // on the press.
        host.PointerDown(new Vector2(640, 220));
        host.Step();
        Assert.Empty(seen);
        // From 220 to 295 is 75 px of the 300 px travel, which gives 0.25; the next move reaches
        // 150 px and gives 0.5.
        Input.Feed.PointerMove(0, new Vector2(640, 295));
        host.Step();
        Input.Feed.PointerMove(0, new Vector2(640, 370));
        host.Step();
        host.PointerUp(new Vector2(640, 370));
        host.Step();
        Assert.Equal(new[] { 0.25f, 0.5f }, seen.Select(v => MathF.Round(v, 3)));
        // The handle's lower anchor is value * (1 - size) = 0.5 * 0.75 = 0.375, and its upper one
        // lies a handle length of 0.25 above, at 0.625.
        Assert.Equal(new Vector2(0.5f * 0.75f, 0.5f * 0.75f + 0.25f), new Vector2(bar.handleRect!.anchorMin.Y, bar.handleRect.anchorMax.Y));

        // A press on the track jumps the handle's centre there (clamped at the end).
        seen.Clear();
        // The handle's centre can go no higher than 560 - 50 = 510, so a press at 555 asks for
        // more than 1 and is clamped. The release at the same point must not report again, hence a
        // single entry.
        host.ClickAt(new Vector2(640, 555));
        Assert.Equal(new[] { 1f }, seen);
    }

    [Fact]
    public void SliderFollowsThePointerInWholeSteps()
    {
        // 400 wide at the centre: x 440..840.
        var slider = UIFactory.CreateSlider(canvas.transform, "Volume", Vector2.Zero, new Vector2(400, 30), 0f, 10f);
        slider.wholeNumbers = true;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);

        // A press on the track sets the value at once: 33% of the range 0..10 is 3.3, rounded to
        // 3. The move to 78% gives 7.8, rounded to 8.
        host.PointerDown(new Vector2(440 + 0.33f * 400, 360));
        host.Step();
        Input.Feed.PointerMove(0, new Vector2(440 + 0.78f * 400, 360));
        host.Step();
        host.PointerUp(new Vector2(440 + 0.78f * 400, 360));
        host.Step();

        Assert.Equal(new[] { 3f, 8f }, seen);
        // Fill and handle follow the rounded value, 8 / 10 = 0.8, and not the pointer's 0.78.
        Assert.Equal(0.8f, slider.fillRect!.anchorMax.X, 4);
        Assert.Equal(0.8f, slider.handleRect!.anchorMin.X, 4);
        // Values set from code are held to the range as well, so 42 ends at the maximum of 10.
        slider.value = 42f;
        Assert.Equal(10f, slider.value);
    }

    [Fact]
    public void ScrollViewMovesContentWithItsBarTheWheelAndDrags()
    {
        var view = UIFactory.CreateScrollView(canvas.transform, "Help", Vector2.Zero, new Vector2(600, 400), contentHeight: 1000);
        var bar = view.verticalScrollbar!;
        var content = view.content!;
        var barValues = new List<float>();
        bar.onValueChanged.AddListener(barValues.Add);
        host.Step();
        // The handle's length is the visible share of the content, 400 / 1000 = 0.4. The remaining
        // 600 units are what the content can move, and the offsets below are fractions of that.
        Assert.Equal(0.4f, bar.size, 4);
        Assert.Equal(0f, content.anchoredPosition.Y);

        // Code moving the view moves the bar, which reports it.
        view.verticalNormalizedPosition = 0f;
        // Normalised position 0 is the bottom of the content, so the content moves up by the full
        // 600. At position 1, the top, its offset is 0.
        Assert.Equal(600f, content.anchoredPosition.Y, 3);
        // View and bar set each other, so one change must not bounce back and forth: the bar
        // reports exactly once.
        Assert.Equal(new[] { 0f }, barValues);

        // The bar moves the view.
        bar.value = 0.5f;
        Assert.Equal(300f, content.anchoredPosition.Y, 3);

        // One wheel notch up scrolls 40 units towards the top.
        Input.Feed.PointerMove(0, new Vector2(600, 360));
        Input.Feed.Scroll(new Vector2(0, 1));
        host.Step();
        Assert.Equal(260f, content.anchoredPosition.Y, 3);

        // Dragging the content up 60 px shows more of its lower part.
        host.PointerDown(new Vector2(600, 300));
        host.Step();
        // The pointer goes from 300 to 360 and the content moves with it, from the 260 left by the
        // wheel to 320.
        Input.Feed.PointerMove(0, new Vector2(600, 360));
        host.Step();
        host.PointerUp(new Vector2(600, 360));
        host.Step();
        Assert.Equal(320f, content.anchoredPosition.Y, 3);
        // The bar has to follow wheel and drag too. An offset of 320 out of 600 from the top
        // leaves 1 - 0.533 = 0.467.
        Assert.Equal(1f - 320f / 600f, bar.value, 4);
    }

    [Fact]
    public void ScrollViewClipsItsContentForDrawingAndHits()
    {
        var view = UIFactory.CreateScrollView(canvas.transform, "Help", Vector2.Zero, new Vector2(600, 400), contentHeight: 1000);
        // A button far down the content, outside the viewport until scrolled to.
        var b = UIFactory.CreateButton(view.content!, "Deep", "", new Vector2(0, -800), new Vector2(100, 60), Color.white);
        ((RectTransform)b.transform).SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f));
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        host.Step();

        // The content's top starts at the viewport's top, y 560, so a button 800 below it has its
        // centre at -240. WidgetCenter still returns that point although the widget is clipped
        // away.
        Vector2 at = host.WidgetCenter("Deep");
        Assert.True(at.Y < 160f);
        host.ClickAt(at);
        Assert.Equal(0, clicks);
        var items = new List<UIDrawItem>();
        UIRenderer.Collect(items);
        // The button is outside the viewport and is collected nevertheless. The draw item carries
        // the clip rectangle, whose lower edge is the viewport's, 360 - 200 = 160, and whoever
        // draws has to apply it.
        var deep = items.Single(i => i.graphic.name == "Deep");
        Assert.True(deep.clipped);
        Assert.Equal(160f, deep.clip.yMin, 3);

        // Scrolling to the bottom lifts the content by 600, which brings the button from -240 to
        // 360, the middle of the viewport, where a click by name reaches it.
        view.verticalNormalizedPosition = 0f;
        host.Click("Deep");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void DropdownClampsItsIndexToTheOptions()
    {
        var d = UIFactory.CreateDropdown(canvas.transform, "Laps", Vector2.Zero, new Vector2(200, 40), ["1", "3", "5"]);
        var changes = new List<int>();
        d.onValueChanged.AddListener(changes.Add);

        // Index 7 is past the three options and becomes the last one, 2. Setting 9 gives 2 again
        // and stays silent, and -4 becomes 0, so only two changes are reported.
        d.value = 7;
        Assert.Equal(2, d.value);
        Assert.Equal("5", d.captionText!.text);
        d.value = 9;   // still the last option: no change
        d.value = -4;
        Assert.Equal(0, d.value);
        Assert.Equal(new[] { 2, 0 }, changes);

        // Options shrinking under a stored index keep the value inside them.
        d.SetValueWithoutNotify(2);
        // The stored index 2 now points past the two options left, and reading the value must give
        // 1. With no options it gives 0 and the caption is empty, so code that reads the value
        // needs no check of its own for a negative index.
        d.options.RemoveAt(2);
        Assert.Equal(1, d.value);
        d.ClearOptions();
        Assert.Equal(0, d.value);
        Assert.Equal("", d.captionText.text);
    }

    [Fact]
    public void DropdownOpensAListAndPickingAnItemClosesIt()
    {
        var d = UIFactory.CreateDropdown(canvas.transform, "Difficulty", new Vector2(0, 100), new Vector2(200, 40), ["Easy", "Medium", "Hard"]);
        var changes = new List<int>();
        d.onValueChanged.AddListener(changes.Add);
        host.Step();
        Assert.Equal("Easy", d.captionText!.text);

        host.Click("Difficulty");
        Assert.True(d.IsExpanded);
        // List entries are named by index and text. Tests find them by that name, so changing the
        // format breaks the clicks below.
        Assert.NotNull(host.Find("Item 2: Hard"));
        // The list opens below the drop-down.
        Assert.True(host.WidgetCenter("Item 0: Easy").Y < host.WidgetCenter("Difficulty").Y);

        // Choosing an entry does three things that are checked together: the list disappears,
        // value and caption take the entry, and the change is reported once.
        host.Click("Item 2: Hard");
        Assert.False(d.IsExpanded);
        Assert.Null(host.Find("Dropdown List"));
        Assert.Equal((2, "Hard"), (d.value, d.captionText.text));
        Assert.Equal(new[] { 2 }, changes);

        // A click outside the open list closes it and changes nothing.
        host.Click("Difficulty");
        // This point is far from both the list and the drop-down, and nothing else lies there; the
        // open list must still notice the click and close.
        host.ClickAt(new Vector2(50, 50));
        Assert.False(d.IsExpanded);
        Assert.Equal(2, d.value);

        // A non-interactable drop-down does not open.
        d.interactable = false;
        host.Click("Difficulty");
        Assert.False(d.IsExpanded);
    }

    /// <summary>
    /// NaN needs its own row because Math.Clamp returns NaN unchanged; the property has to turn it
    /// into 0, or it would pass into the drawing.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void FillAmountStaysWithinZeroToOne(float set, float expected)
    {
        var img = UIFactory.CreateImage(canvas.transform, "Gauge", Vector2.Zero, new Vector2(100, 20), Color.white);
        img.type = Image.Type.Filled;
        img.fillAmount = set;
        Assert.Equal(expected, img.fillAmount);
    }

    [Fact]
    public void TextFieldTakesFocusTypingBackspaceAndReturn()
    {
        var field = UIFactory.CreateInputField(canvas.transform, "Name", Vector2.Zero, new Vector2(300, 50), "Enter name");
        UIFactory.CreateButton(canvas.transform, "Elsewhere", "", new Vector2(0, -200), new Vector2(100, 50), Color.white);
        field.characterLimit = 8;
        var changes = new List<string>();
        var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);
        host.Step();
        Assert.True(field.placeholder!.enabled);

        // The field has not been clicked yet, so typed text must not reach it.
        host.Type("ignored");
        Assert.Equal("", field.text);

        host.Click("Name");
        Assert.True(field.isFocused);
        host.Type("Rider");
        host.Type("\n12345"); // control characters come as keys, not text
        // The line break is dropped and the limit of 8 cuts the rest: five letters of "Rider"
        // leave room for "123" only.
        Assert.Equal("Rider123", field.text);
        Assert.False(field.placeholder.enabled);
        host.Tap(KeyCode.Backspace);
        Assert.Equal("Rider12", field.text);
        // One change is reported for each piece of text typed, not for each character, and
        // clicking the field reports none.
        Assert.Equal(new[] { "Rider", "Rider123", "Rider12" }, changes);

        host.Tap(KeyCode.Return);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "Rider12" }, ends);
        // Once the edit has ended the label shows the plain text, without the caret that is
        // appended to it while typing.
        Assert.Equal("Rider12", field.textComponent!.text);
        host.Type("x");
        Assert.Equal("Rider12", field.text);

        // A press elsewhere ends the edit too.
        host.Click("Name");
        host.Click("Elsewhere");
        Assert.False(field.isFocused);
        // Losing focus to another widget must report the end of the edit just as Return does, even
        // though no text was typed this time.
        Assert.Equal(2, ends.Count);

        // Code sets obey the limit and report the change.
        field.text = "ABCDEFGHIJ";
        // Ten letters are set and eight are kept, and the listener must receive the shortened
        // text, not the one that was assigned.
        Assert.Equal("ABCDEFGH", changes[^1]);
    }

    /// <summary>
    /// A field that already holds a name is focused with it all selected: the first text typed
    /// replaces it (characters the field refuses do not), Backspace clears it, Ctrl+A selects
    /// again, and the highlight shows exactly while the selection lasts.
    /// </summary>
    [Fact]
    public void FocusingAFilledFieldSelectsItAllSoTypingReplacesIt()
    {
        var field = UIFactory.CreateInputField(canvas.transform, "Name", Vector2.Zero, new Vector2(300, 50), "Enter name");
        var label = field.textComponent!;
        field.text = "Guest";
        host.Step();
        // Setting the text from code neither focuses the field nor selects anything; the selection
        // comes only with the click.
        Assert.False(field.allSelected);
        Assert.Equal(0f, label.highlight.a);

        host.Click("Name");
        Assert.True(field.allSelected);
        Assert.Equal("Guest", label.text); // no caret over a selection
        Assert.True(label.highlight.a > 0f);
        host.Type("Zo");
        Assert.Equal("Zo", field.text);
        Assert.False(field.allSelected);
        // The caret is a "|" added to the label alone, so field.text must be read for the value
        // and never the label while the field has focus.
        Assert.Equal("Zo|", label.text);
        Assert.Equal(0f, label.highlight.a);
        // The selection ended with the first text, so this is appended. "Zo Racer" would be just "
        // Racer" if the field were still replacing.
        host.Type(" Racer");
        Assert.Equal("Zo Racer", field.text);

        // Control has to stay down while A is tapped, and is let go before Backspace so that the
        // key arrives without a modifier.
        host.KeyDown(KeyCode.LeftControl);
        host.Tap(KeyCode.A);
        host.KeyUp(KeyCode.LeftControl);
        Assert.True(field.allSelected);
        host.Tap(KeyCode.Backspace);
        Assert.Equal("", field.text);
        // Ends the edit so that the content type and text are changed on an unfocused field; the
        // click after that is then a fresh focus that selects everything.
        host.Tap(KeyCode.Return);

        // An age field: a refused character leaves the selection; a '-' may start the new text.
        field.contentType = InputField.ContentType.IntegerNumber;
        field.text = "42";
        host.Click("Name");
        // Refused characters must be filtered out before the selection is replaced. In the other
        // order this "x" would wipe the 42 and put nothing in its place.
        host.Type("x");
        Assert.Equal("42", field.text);
        Assert.True(field.allSelected);
        host.Type("-7");
        Assert.Equal("-7", field.text);

        // Ending the edit drops the selection and its highlight.
        host.Tap(KeyCode.Return);
        // Return ended the last edit, so this click focuses the field again and selects "-7".
        // Escape then has a live selection to drop, and must leave the text as it is.
        host.Click("Name");
        host.Tap(KeyCode.Escape);
        Assert.False(field.allSelected);
        Assert.Equal(0f, label.highlight.a);
        Assert.Equal("-7", label.text);
    }
}

public sealed class UIDrawTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void DrawWalkGoesByCanvasOrderThenHierarchyWithFinalColours()
    {
        // This size gives a canvas scale of 1.5, so rectangles and text scale in the draw items
        // differ visibly from the canvas units used to build the widgets.
        Screen.SetSize(1920, 1080);
        // Created first but with the higher order, so Popup must come last in the list: the canvas
        // order goes before the order of creation.
        var top = UIFactory.CreateCanvas("Top", sortingOrder: 2);
        var hud = UIFactory.CreateCanvas("Hud");
        UIFactory.CreateImage(top.transform, "Popup", Vector2.Zero, new Vector2(100, 100), Color.white);
        var panel = UIFactory.CreatePanel(hud.transform, "Panel", new Color(0, 0, 1, 0.8f));
        panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var locked = UIFactory.CreateButton(panel.transform, "Locked", "Go", Vector2.Zero, new Vector2(200, 80), Color.white, fontSize: 30);
        locked.interactable = false;
        UIFactory.CreateImage(hud.transform, "Hidden", Vector2.Zero, new Vector2(10, 10), Color.white).enabled = false;
        UIFactory.CreateImage(hud.transform, "Invisible", Vector2.Zero, new Vector2(10, 10), Color.clear);

        var items = new List<UIDrawItem>();
        UIRenderer.Collect(items);

        // Parents come before their children, and "Text" is the button's label. Hidden is missing
        // because its graphic is disabled, and Invisible because its colour has no alpha.
        Assert.Equal(new[] { "Panel", "Locked", "Text", "Popup" }, items.Select(i => i.graphic.name));
        Assert.Equal(new[] { UIDrawKind.Image, UIDrawKind.Image, UIDrawKind.Text, UIDrawKind.Image }, items.Select(i => i.kind));
        // The colour's alpha of 0.8 times the group's 0.5 gives 0.4; the group leaves red, green
        // and blue alone.
        Assert.Equal(new Color(0, 0, 1, 0.4f), items[0].color);
        // Disabled tint times the group's alpha.
        var disabled = locked.disabledColor;
        // The button's own colour is white, so multiplying by the disabled tint leaves the tint
        // itself, and only the group's alpha remains to be applied.
        Assert.Equal(new Color(disabled.r, disabled.g, disabled.b, disabled.a * 0.5f), items[1].color);
        Assert.Equal(1.5f, items[2].scale);
        // 200x80 units at scale 1.5 are 300x120 px, centred on (960, 540): 960 - 150 = 810 and 540
        // - 60 = 480.
        Assert.Equal(new Rect(810, 480, 300, 120), items[1].rect);
        Assert.Same(hud, items[1].canvas);
    }

    [Fact]
    public void WorldSpaceCanvasesAreCollectedApartInTheirOwnPlaneUnits()
    {
        var rider = new GameObject("Rider");
        var tag = UIFactory.CreateCanvas("NameTag", mode: CanvasRenderMode.WorldSpace);
        tag.transform.SetParent(rider.transform, false);
        tag.rectTransform!.sizeDelta = new Vector2(200, 50);
        var label = UIFactory.CreateText(tag.transform, "Name", "Rider 3", Vector2.Zero, Vector2.Zero, 20);
        ((RectTransform)label.transform).Stretch();
        UIFactory.CreateImage(UIFactory.CreateCanvas("Hud").transform, "Icon", Vector2.Zero, new Vector2(10, 10), Color.white);

        var items = new List<UIDrawItem>();
        // Asks for world-space canvases only, so Hud's icon must be missing although it is visible
        // and active.
        UIRenderer.Collect(items, CanvasRenderMode.WorldSpace);
        var only = Assert.Single(items);
        Assert.Equal("Name", only.graphic.name);
        // The rectangle is centred on the canvas's own origin and keeps its 200x50 units; neither
        // window size nor screen scale enters into it.
        Assert.Equal(new Rect(-100, -25, 200, 50), only.rect);

        // Not a screen widget: it takes no clicks.
        Assert.Contains("world-space", Assert.Throws<InvalidOperationException>(() => host.Click("Name")).Message);
        // The same list is used again and must then hold just one item, so Collect replaces the
        // earlier contents instead of adding to them.
        UIRenderer.Collect(items);
        Assert.Equal("Icon", Assert.Single(items).graphic.name);
    }

    [Fact]
    public void DrawWalkAndPointerEventsAllocateNothingOnceWarm()
    {
        var canvas = UIFactory.CreateCanvas("Hud");
        for (int i = 0; i < 12; i++)
        {
            var b = UIFactory.CreateButton(canvas.transform, $"B{i}", $"B{i}", new Vector2(-500 + i * 90, -250), new Vector2(80, 80), Color.white);
            // Empty listeners give the events something to call, so the cost of dispatching them
            // is part of the measurement.
            b.onPress.AddListener(() => { });
            b.onRelease.AddListener(() => { });
            b.onClick.AddListener(() => { });
        }
        var gauge = UIFactory.CreateImage(canvas.transform, "Gauge", new Vector2(0, 300), new Vector2(300, 20), Color.white);
        gauge.type = Image.Type.Filled;
        var bar = UIFactory.CreateScrollbar(canvas.transform, "Bar", new Vector2(500, 0), new Vector2(20, 400));
        bar.onValueChanged.AddListener(_ => { });
        var items = new List<UIDrawItem>();

        // Runs only the input, pointer and draw-collecting steps instead of a whole engine frame,
        // so an allocation elsewhere in the loop cannot fail this test.
        void Frame()
        {
            Input.BeginFrame(1f / 60f);
            EngineLoop.PointerPhase!.Invoke();
            UIRenderer.Collect(items);
        }
        // The positions come from the layout: B0 has its centre at (640 - 500, 360 - 250) = (140,
        // 110), B1 is 90 px to its right, and the bar stands at x 1140 between y 160 and 560.
        // Moving a widget above means moving these points too.
        void Cycle()
        {
            // Hold one button, tap another, drag the bar, scroll over nothing.
            Input.Feed.Pointer(0, new Vector2(140, 110), true); Frame();
            Input.Feed.Pointer(1, new Vector2(230, 110), true); Frame();
            Input.Feed.Pointer(1, new Vector2(230, 110), false); Frame();
            Input.Feed.Pointer(2, new Vector2(1140, 180), true); Frame();
            Input.Feed.PointerMove(2, new Vector2(1140, 400)); Frame();
            Input.Feed.Pointer(2, new Vector2(1140, 400), false); Frame();
            Input.Feed.Scroll(new Vector2(0, 1)); Frame();
            Input.Feed.Pointer(0, new Vector2(140, 110), false); Frame();
            Frame();
            // Changes the gauge between cycles, so the draw walk is also measured with data that
            // differs from the time before.
            gauge.fillAmount = 1f - gauge.fillAmount;
        }

        // The first cycle is left out of the count because lists grow to their working size and
        // code is run for the first time in it.
        Cycle();
        // Counts the bytes allocated by this thread only, so tests running in parallel on other
        // threads do not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Cycle();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        // 12 * 2 + 1 + 2 = 27. Checking the count makes sure that the zero above was not reached
        // by collecting nothing.
        Assert.Equal(27, items.Count); // 12 buttons with labels, the gauge, the bar's track and handle
    }
}
