using MotoCircuit.Engine.UI;

namespace MotoCircuit.Engine.Tests;

/// <summary>One layout of the widget trees a frame, shared by the picture and the pointer hits.</summary>
public sealed class UILayoutPassTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly List<string> pressed = new();
    readonly Button button;
    readonly Drawing drawing = new();

    public UILayoutPassTests()
    {
        Screen.SetSize(1280, 720);
        var canvas = UIFactory.CreateCanvas("Canvas");
        var backdrop = UIFactory.CreatePanel(canvas.transform, "Backdrop", Color.black);
        backdrop.gameObject.AddComponent<PressLog>().into = pressed;
        button = UIFactory.CreateButton(canvas.transform, "Go", "Go", new Vector2(-300, 0), new Vector2(200, 80), Color.white);
        button.onPress.AddListener(() => pressed.Add("Go"));
    }

    public void Dispose() => host.Dispose();

    /// <summary>A host with a picture: it collects the widgets when it presents, as the window's painter does.</summary>
    sealed class Drawing : IFrameHost
    {
        public readonly List<UIDrawItem> items = new();
        public void Present() => UIRenderer.Collect(items);
        public void Audio(float unscaledDelta) { }
    }

    sealed class PressLog : Behaviour, IPointerDownHandler
    {
        public List<string> into = null!;
        public void OnPointerDown(PointerEventData e) => into.Add(gameObject.name);
    }

    /// <summary>Raycasts under the mouse every frame, as the menu's hover light does.</summary>
    sealed class Hover : Behaviour
    {
        public override void Update() => EventSystem.Raycast(new Vector2(Input.mousePosition.X, Input.mousePosition.Y));
    }

    public enum Between { Moved, Destroyed, Resized }

    Vector2 ButtonCentre => ((RectTransform)button.transform).screenRect.center;

    [Theory]
    // The press lands on the picture the player saw, not on where code moved the button since.
    [InlineData(Between.Moved, true, false, "Go")]
    [InlineData(Between.Moved, true, true, "Backdrop")]
    // With no picture (a headless host) the tree as it stands is hit.
    [InlineData(Between.Moved, false, true, "Go")]
    [InlineData(Between.Moved, false, false, "Backdrop")]
    // What the end of the drawn frame destroyed takes no press; what lies under it does.
    [InlineData(Between.Destroyed, true, false, "Backdrop")]
    // A window that changed size since is laid out again: the button is hit where it now is.
    [InlineData(Between.Resized, true, true, "Go")]
    [InlineData(Between.Resized, true, false, "Backdrop")]
    public void APressHitsTheLastDrawnLayoutWhileItStillMatchesTheTree(Between change, bool drawn, bool pressWhereItIsNow, string expected)
    {
        IFrameHost frameHost = drawn ? drawing : host;
        EngineLoop.RunFrame(1f / 60f, frameHost);
        Vector2 drawnAt = ButtonCentre;
        if (change == Between.Destroyed)
        {
            // Gone at the end of this frame, after its picture was drawn.
            GameObject.Destroy(button.gameObject);
            EngineLoop.RunFrame(1f / 60f, frameHost);
        }
        else if (change == Between.Moved) ((RectTransform)button.transform).anchoredPosition = new Vector2(300, 0);
        else Screen.SetSize(1920, 1080);
        Vector2 at = pressWhereItIsNow ? ButtonCentre : drawnAt;
        if (change != Between.Destroyed) Assert.NotEqual(drawnAt, ButtonCentre);

        Input.Feed.Pointer(0, at, true);
        EngineLoop.RunFrame(1f / 60f, frameHost);

        Assert.Equal([expected], pressed);
    }

    [Fact]
    public void AFrameLaysTheWidgetsOutOnceForTheFocusTheHoverAndThePicture()
    {
        // The focus ring shown (the navigator checks its control each frame), the mouse moving over the widgets.
        FocusNavigator.SetFocus(button, show: true);
        new GameObject("hover").AddComponent<Hover>();
        EngineLoop.RunFrame(1f / 60f, drawing);
        int before = UILayoutPass.ScreenWalks;
        for (int i = 0; i < 10; i++)
        {
            Input.Feed.PointerMove(0, new Vector2(200 + i * 40, 360));
            EngineLoop.RunFrame(1f / 60f, drawing);
        }
        Assert.Equal(10, UILayoutPass.ScreenWalks - before);
        Assert.Same(button, FocusNavigator.focused);
        Assert.Contains(drawing.items, i => i.graphic == button.targetGraphic);
    }

    /// <summary>Looks at one point every frame and keeps what it hit.</summary>
    sealed class Look : Behaviour
    {
        public Vector2 at;
        public readonly List<string> seen = new();
        public override void Update() => seen.Add(EventSystem.Raycast(at)?.name ?? "nothing");
    }

    [Fact]
    public void WhatAClickChangesIsSeenByTheRestOfItsFrame()
    {
        // A popup closed by its button: the frame of the click already looks through it.
        var popup = UIFactory.CreatePanel(button.transform.parent!, "Popup", new Color(0, 0, 0, 0.8f));
        ((RectTransform)popup.transform).sizeDelta = new Vector2(400, 300);
        ((RectTransform)popup.transform).anchoredPosition = new Vector2(300, 0);
        var close = UIFactory.CreateButton(popup.transform, "Close", "Close", new Vector2(0, -100), new Vector2(160, 60), Color.white);
        close.onClick.AddListener(() => popup.gameObject.SetActive(false));
        var look = new GameObject("look").AddComponent<Look>();
        look.at = ((RectTransform)popup.transform).screenRect.center;
        Vector2 closeAt = ((RectTransform)close.transform).screenRect.center;
        EngineLoop.RunFrame(1f / 60f, drawing);

        Input.Feed.Pointer(0, closeAt, true);
        EngineLoop.RunFrame(1f / 60f, drawing);
        Input.Feed.Pointer(0, closeAt, false);
        EngineLoop.RunFrame(1f / 60f, drawing);

        Assert.Equal(["Popup", "Popup", "Backdrop"], look.seen);
        Assert.DoesNotContain(drawing.items, i => i.graphic.name == "Popup");
    }

    /// <summary>Looks at many points every frame.</summary>
    sealed class Sweep : Behaviour
    {
        public Vector2[] at = [];
        public readonly List<string> seen = new();
        public override void Update()
        {
            foreach (var p in at) seen.Add(EventSystem.Raycast(p)?.name ?? "nothing");
        }
    }

    [Fact]
    public void TheTreeAsItStandsIsHitLikeTheDrawnLayout()
    {
        // Overlaps, a later canvas of a lower order, masks, a group that lets hits through, a
        // disabled nested canvas, a hidden widget, one that takes no hits, a scaled one.
        var front = UIFactory.CreateCanvas("Front", sortingOrder: 2);
        var back = UIFactory.CreateCanvas("Back", sortingOrder: 1);
        UIFactory.CreateImage(back.transform, "Under", new Vector2(300, 50), new Vector2(500, 300), Color.white);
        var masked = UIFactory.CreateImage(front.transform, "Masked", new Vector2(-200, 100), new Vector2(300, 200), Color.white);
        masked.gameObject.AddComponent<RectMask>();
        UIFactory.CreateImage(masked.transform, "Spill", new Vector2(150, 0), new Vector2(300, 100), Color.white);
        var inner = UIFactory.CreateImage(masked.transform, "Inner", new Vector2(-60, -40), new Vector2(200, 200), Color.white);
        inner.gameObject.AddComponent<RectMask>();
        UIFactory.CreateImage(inner.transform, "Deep", new Vector2(-50, 0), new Vector2(200, 60), Color.white);
        var ghost = UIFactory.CreateImage(front.transform, "Ghost", new Vector2(250, -100), new Vector2(300, 300), Color.white);
        ghost.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        UIFactory.CreateImage(ghost.transform, "GhostChild", Vector2.Zero, new Vector2(100, 100), Color.white);
        var nested = UIFactory.CreateImage(front.transform, "Nested", new Vector2(450, 200), new Vector2(200, 200), Color.white);
        nested.gameObject.AddComponent<Canvas>().enabled = false;
        UIFactory.CreateImage(front.transform, "Hidden", new Vector2(0, -250), new Vector2(400, 100), Color.white).gameObject.SetActive(false);
        UIFactory.CreateImage(front.transform, "NoHits", new Vector2(-450, -200), new Vector2(200, 200), Color.white).raycastTarget = false;
        var big = UIFactory.CreateImage(front.transform, "Big", new Vector2(-500, 250), new Vector2(100, 80), Color.white);
        big.transform.localScale = new Vector3(1.5f, 2f, 1f);
        UIFactory.CreateImage(big.transform, "BigChild", new Vector2(30, 0), new Vector2(60, 30), Color.white);

        var points = new List<Vector2>();
        for (int y = 5; y < 720; y += 17)
            for (int x = 3; x < 1280; x += 23) points.Add(new Vector2(x, y));
        var sweep = new GameObject("sweep").AddComponent<Sweep>();
        sweep.at = points.ToArray();
        EngineLoop.RunFrame(1f / 60f, drawing);
        sweep.seen.Clear();
        // This frame's hits read the layout drawn by the last one ...
        EngineLoop.RunFrame(1f / 60f, drawing);
        var drawn = sweep.seen.ToList();
        // ... and outside a frame the tree is walked as it stands.
        var walked = points.Select(p => EventSystem.Raycast(p)?.name ?? "nothing").ToList();

        Assert.Equal(drawn, walked);
        Assert.Equal(
            ["Backdrop", "Big", "BigChild", "Deep", "Go", "Inner", "Masked", "Spill", "Under"],
            drawn.Distinct().Order().ToArray());
    }
}

