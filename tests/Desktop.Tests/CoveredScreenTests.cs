using MotoCircuit.Desktop.Rendering;
using MotoCircuit.Engine.UI;
using MotoCircuit.Game;
using MotoCircuit.Game.scenes;
using MotoCircuit.Game.state;

namespace MotoCircuit.Desktop.Tests;

/// <summary>
/// Screens under a full-window opaque widget skip the clears and the 3D view, and a still one is
/// copied from a picture of itself: the window must show exactly what drawing it whole shows.
/// </summary>
public sealed class CoveredScreenTests(RenderSessionFixture window) : IClassFixture<RenderSessionFixture>, IDisposable
{
    public void Dispose()
    {
        var ui = window.Session().ui;
        ui.coverShortcuts = true;
        EngineLoop.Reset();
    }

    /// <summary>The picture of the third frame from now: long enough for a still screen to be copied.</summary>
    static Color32[] Shot(RenderSession s)
    {
        Color32[] px = [];
        s.Frame();
        s.Frame();
        s.Frame(beforePresent: () => px = RenderSession.ReadScreen(out _, out _));
        return px;
    }

    /// <summary>The same frame drawn with the shortcuts and drawn whole: how many pixels differ.</summary>
    static int Differing(RenderSession s, out bool copied)
    {
        int before = s.ui.StillCopies;
        var fast = Shot(s);
        copied = s.ui.StillCopies > before;
        s.ui.coverShortcuts = false;
        Color32[] whole;
        try { whole = Shot(s); }
        finally { s.ui.coverShortcuts = true; }
        return Count(whole, fast);
    }

    static int Count(Color32[] a, Color32[] b)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i++)
            if (a[i].r != b[i].r || a[i].g != b[i].g || a[i].b != b[i].b) n++;
        return n;
    }

    public enum Backdrop { Opaque, Translucent, HoleInPicture, OnePixelShort, Turned }

    static Texture2D Gradient(bool hole)
    {
        var t = new Texture2D(32, 32);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                t.SetPixel(x, y, new Color32((byte)(x * 8), (byte)(y * 8), 120, hole && x == 16 && y == 16 ? (byte)0 : (byte)255));
        t.Apply();
        return t;
    }

    [Theory]
    [InlineData(Backdrop.Opaque, true)]
    // Anything that lets the 3D view show through is drawn whole.
    [InlineData(Backdrop.Translucent, false)]
    [InlineData(Backdrop.HoleInPicture, false)]
    [InlineData(Backdrop.OnePixelShort, false)]
    [InlineData(Backdrop.Turned, false)]
    public void AScreenLooksTheSameWithTheShortcutsAsDrawnWhole(Backdrop backdrop, bool copied)
    {
        var s = window.Session();
        s.Load("Covered", () =>
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = new Color(0.2f, 0.8f, 0.3f);
            var canvas = UIFactory.CreateCanvas("Menu").transform;
            var back = UIFactory.CreatePanel(canvas, "Back", backdrop == Backdrop.Translucent ? new Color(1f, 1f, 1f, 0.6f) : Color.white);
            back.sprite = Gradient(backdrop == Backdrop.HoleInPicture);
            if (backdrop == Backdrop.OnePixelShort) ((RectTransform)back.transform).sizeDelta = new Vector2(-4f, 0f);
            if (backdrop == Backdrop.Turned) back.transform.localRotation = Quaternion.Euler(0f, 0f, 1f);
            // Over it what a menu draws: a translucent panel, texts (one turned, one with a shadow), a clipped list.
            UIFactory.CreateImage(canvas, "Card", new Vector2(-300f, 0f), new Vector2(300f, 400f), new Color(0.1f, 0.1f, 0.2f, 0.7f));
            var title = UIFactory.CreateText(canvas, "Title", "MOTO 123", new Vector2(0f, 250f), new Vector2(900f, 120f), 90, Color.white);
            title.shadow = true;
            UIFactory.CreateText(canvas, "Tilted", "Ride →", new Vector2(-300f, -100f), new Vector2(240f, 60f), 40, Color.yellow)
                .transform.localRotation = Quaternion.Euler(0f, 0f, 12f);
            var list = UIFactory.CreateImage(canvas, "List", new Vector2(300f, -50f), new Vector2(300f, 200f), new Color(0f, 0f, 0f, 0.5f));
            list.gameObject.AddComponent<RectMask>();
            for (int i = 0; i < 6; i++)
                UIFactory.CreateText(list.transform, "Row" + i, "Row number " + i, new Vector2(0f, 110f - i * 50f), new Vector2(280f, 50f), 36, Color.white);
        });

        Assert.Equal(0, Differing(s, out bool wasCopied));
        Assert.Equal(copied, wasCopied);
    }

    [Fact]
    public void TheMainMenuIsCopiedWhileStillAndDrawnAgainWhenAWidgetChanges()
    {
        var s = window.Session();
        s.LoadRegistered(GameValues.MainMenuScene, () =>
        {
            Prefs.OpenInMemory();
            Prefs.SetString(PrefKeys.once, GameValues.done);
            Prefs.SetString(PrefKeys.login, GameValues.done);
            Prefs.SetString(PrefKeys.playerNamee, "Tester");
            GameScenes.RegisterAll(new GameOptions { NoAds = true });
        });
        // Past the panel's fade.
        s.Advance(4f);
        Assert.Equal(0, Differing(s, out bool copied));
        Assert.True(copied, "the still menu was drawn afresh");

        int redraws = s.ui.StillRedraws;
        var still = Shot(s);
        Assert.Equal(redraws, s.ui.StillRedraws);
        GameObject.Find("playerNameAtMenu")!.GetComponent<Text>()!.text = "Renamed";
        var renamed = Shot(s);
        Assert.Equal(redraws + 1, s.ui.StillRedraws);
        Assert.True(Count(still, renamed) > 0, "the new name is not on screen");
        Assert.Equal(0, Differing(s, out _));
    }
}
