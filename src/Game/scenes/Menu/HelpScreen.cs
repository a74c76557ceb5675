/*
 * Builds the help dialog, a scrolling page of headed text with a row of indicator dots, and keeps
 * the text in step with its scroll bar. Build stacks the pages of a HelpLayout downwards inside a
 * masked view, sizes the content to fit, then creates the bar and connects it to HelpScroller and
 * helpDlgSettings. The bar's value is the one shared scroll state: wheel and drag only change that
 * value, and LateUpdate turns it into the content's position. The finished panel is returned
 * inactive.
 */
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.frontend;
using static MotoCircuit.Game.scenes.Menu.MenuKit;

namespace MotoCircuit.Game.scenes.Menu;

/// <summary>The help screen's layout and its pages.</summary>
public sealed record HelpLayout
{
    public Vector2 card = new(1060f, 640f);
    /// <summary>
    /// Shifted 14 left of centre to leave room for the scroll bar at the right edge of the card.
    /// </summary>
    public Vector2 viewPos = new(-14f, 4f), viewSize = new(960f, 430f);
    public float barWidth = 14f;
    /// <summary>
    /// Set apart from the pages array, which also holds 11 entries; adding a page does not add a
    /// dot.
    /// </summary>
    public int indicators = 11;
    public float indicatorStep = 30f;

    /// <summary>Each page: a heading and its lines.</summary>
    public (string heading, string[] lines)[] pages =
    [
        ("RIDING", [
            "Up or W opens the throttle; Down or S brakes, and held at a stop it reverses.",
            "Left and Right (or A and D) steer. With tilt steering the keys lean the bike gradually; with button steering they press the on-screen steer buttons.",
            "Space is the hand brake for tight bends. Left Shift fires the nitro while the tank lasts; it refills as you ride.",
        ]),
        ("MORE KEYS", [
            "C changes the camera. G puts a tipped bike back on its wheels. R restarts the race.",
            "Esc pauses the race; in the menus it goes back one step or closes the dialog on top.",
            "The mouse works every on-screen button, as a finger would on a phone.",
        ]),
        ("TEST RIDE AND TIME ATTACK", [
            "Test Ride: you alone on the circuit, no clock and no rivals. The place to learn a track.",
            "Time Attack: a clock counts down from 20 seconds. Each time it runs out the rider in last place is out and the clock restarts at 11. Win by outlasting everyone or by finishing the laps; be last when it runs out and you are out.",
        ]),
        ("QUICK RACE", [
            "One race against up to eleven rivals. The standings show before the start and after the finish.",
            "Choose the laps, the number of opponents and the difficulty on the track panel.",
        ]),
        ("CHAMPIONSHIP", [
            "Five races, one on each circuit, against eleven rivals. Each race adds your finishing place (the winner adds 0) to your total; the lowest total after the fifth race is the champion.",
            "Leave halfway and the menu offers to continue where you stopped, or to start again.",
        ]),
        ("KNOCKOUT", [
            "A series of races on one circuit. After each race the last rider is knocked out, until you are out or you win the race with a single opponent.",
        ]),
        ("TRACK AND OPTIONS", [
            "After choosing a mode, pick one of the five circuits with the arrows beside its map, then the laps, opponents and difficulty the mode allows.",
            "Next takes you through the garages to the start grid.",
        ]),
        ("THE GARAGES", [
            "Races pay cash. In the bike garage cash buys speed, braking, handling and nitro upgrades and new colours; in the rider garage it buys experience, skill and costumes.",
            "Next in the rider garage shows the loading screen and takes you to the race.",
        ]),
        ("YOUR PROFILE", [
            "Click your rider card on the menu to set your name, country, age and picture. Type or paste the path of a picture file, or drop the file on the window.",
            "Your name and country cannot change while a championship or knockout is under way.",
        ]),
        ("SETTINGS", [
            "The cog in the lower left opens the settings bar: sound and music volume, steering, this help, and more.",
        ]),
        ("GOOD LUCK", [
            "Brake before the bend, not in it. Keep two wheels on the tarmac: the grass caps your speed. See you on the podium.",
        ]),
    ];

    /// <summary>
    /// One shared instance. A copy made with "with" still refers to the same pages array until it
    /// is given its own.
    /// </summary>
    public static readonly HelpLayout Default = new();
}

/// <summary>Scrolls the help content with the wheel and by dragging, through the help screen's scroll bar (0 is the top).</summary>
public sealed class HelpScroller : Behaviour, IScrollHandler, IDragHandler
{
    public Scrollbar? bar;
    public RectTransform? content;
    public RectTransform? view;
    /// <summary>
    /// Content units moved per unit of wheel movement, before division by the scroll range.
    /// </summary>
    public float wheelStep = 60f;
    public const float TopBand = 0.05f;

    /// <summary>
    /// How far the content can travel, in canvas units: content 1430 high in a 430 view gives 1000.
    /// The floor of 1 keeps the divisions below valid when the text fits the view or a reference is
    /// unset.
    /// </summary>
    float Range => content != null && view != null ? MathF.Max(1f, content.rect.height - view.rect.height) : 1f;

    public void OnScroll(PointerEventData e)
    {
        // A positive wheel delta lowers the value, towards the top. With a range of 1000, one unit
        // of wheel movement changes the bar by 60/1000 = 0.06.
        if (bar != null) bar.value -= e.scrollDelta.Y * wheelStep / Range;
    }

    public void OnDrag(PointerEventData e)
    {
        if (bar == null || view == null) return;
        // The drag arrives in screen pixels, so it is divided by the view's scale to get canvas
        // units: 30 pixels at scale 1.5 are 20 units, or 0.02 of a 1000-unit range. A zero scale
        // is skipped to avoid dividing by it.
        float ppu = view.screenScale.Y;
        if (ppu > 0f) bar.value += e.delta.Y / ppu / Range;
    }

    /// <summary>
    /// Reads the bar after the frame's updates, so the content follows whatever moved it: wheel,
    /// drag, the bar itself or the scroll hint. Values up to 0.05 leave the content at 0, 0.525
    /// gives half the range and 1 the full range.
    /// </summary>
    public override void LateUpdate()
    {
        if (content == null || bar == null) return;
        var p = content.anchoredPosition;
        // The scroll hint settles just under 0.05, not at 0: the first twentieth of the bar is
        // the top of the page, so the first heading shows whole after the hint.
        float y = Mathf.InverseLerp(TopBand, 1f, bar.value) * Range;
        // Written only on a change, so a resting page does not have its position set every frame.
        if (p.Y != y) content.anchoredPosition = new Vector2(p.X, y);
    }
}

public static class HelpScreen
{
    public static GameObject Build(Transform canvas, mainSceneHandler switcher, HelpLayout? layout = null)
    {
        var L = layout ?? HelpLayout.Default;
        var panel = UIFactory.CreateRect(canvas, "helpDlg", Vector2.Zero, Vector2.Zero);
        panel.Stretch();
        var card = Card(panel, "helpCard", new Vector2(0f, -6f), L.card);
        Title(card, "helpTitle", "HOW TO PLAY", L.card.Y);

        var view = UIFactory.CreateImage(card, "helpView", L.viewPos, L.viewSize, new Color(0f, 0f, 0f, 0.18f));
        view.gameObject.AddComponent<RectMask>();
        var viewRt = (RectTransform)view.transform;
        var content = UIFactory.CreateRect(viewRt, "helpContent", Vector2.Zero, Vector2.Zero);
        // Stretched across the view's width and hung by its top edge, so position 0 shows the
        // start and a growing Y moves the text up.
        content.SetAnchors(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f));
        // y is the top of the next free space, counted downwards from the content's top edge and
        // so negative; each label is centred half its height below it.
        float y = -24f, width = L.viewSize.X - 70f;
        for (int p = 0; p < L.pages.Length; p++)
        {
            var (heading, lines) = L.pages[p];
            var h = Label(content, "helpHeading" + p, heading, new Vector2(0f, y - 18f), new Vector2(width, 36f), 28, Accent, TextAnchor.MiddleLeft, bold: true);
            Top(h);
            // The heading takes 36 units, which leaves 14 before its first line.
            y -= 50f;
            foreach (var line in lines)
            {
                // Room for three wrapped lines at this width.
                int rows = 1 + line.Length / 88;
                // A row is added for each full 88 characters: 87 give one row and 36 units, 88
                // give two rows and 66. This is an estimate from length, so a change of font size
                // or view width needs a new divisor.
                float height = rows * 30f + 6f;
                var t = Label(content, "helpLine", line, new Vector2(0f, y - height * 0.5f), new Vector2(width, height), 21, Ink, TextAnchor.UpperLeft);
                Top(t);
                y -= height + 10f;
            }
            y -= 26f;
        }
        // y has ended as minus the height used, so it is negated, and 40 units are added as space
        // under the last line: -1500 gives 1540.
        content.sizeDelta = new Vector2(0f, -y + 40f);

        // With the default layout the bar's centre is at x = -14 + 480 + 20 = 486, just right of
        // the view.
        var bar = UIFactory.CreateScrollbar(card, "myScrollBar", L.viewPos + new Vector2(L.viewSize.X * 0.5f + 20f, 0f), new Vector2(L.barWidth, L.viewSize.Y), BarDirection.TopToBottom);
        // Set silently to the top; the listener is added further down, once the help component has
        // its bar.
        bar.SetValueWithoutNotify(0f);
        // The handle's share is the visible part of the content, 430 of 1720 being a quarter, so
        // the content height must already be set.
        bar.size = L.viewSize.Y / content.sizeDelta.Y;
        ((Image)bar.targetGraphic!).color = Accent;

        // Sits on the view's own image, so wheel and drag over the page area reach it.
        var scroller = view.gameObject.AddComponent<HelpScroller>();
        scroller.bar = bar;
        scroller.content = content;
        scroller.view = viewRt;

        var help = panel.gameObject.AddComponent<helpDlgSettings>();
        help.myScrollBar = bar;
        bar.onValueChanged.AddListener(_ => help.OnScrollValueChanged());
        var glows = new Image[L.indicators];
        // Centres the row: 11 dots at 30 apart start at -150 and end at 150.
        float x0 = -L.indicatorStep * (L.indicators - 1) * 0.5f;
        for (int k = 0; k < glows.Length; k++)
        {
            var pos = new Vector2(x0 + k * L.indicatorStep, -L.card.Y * 0.5f + 62f);
            UIFactory.CreateImage(card, "pageDot" + k, pos, new Vector2(12f, 12f), new Color(1f, 1f, 1f, 0.25f), content_Dot).raycastTarget = false;
            // A larger lit dot is laid over each dim one and starts disabled; the help component
            // receives these in left-to-right order.
            var lit = UIFactory.CreateImage(card, "GlowImg" + k, pos, new Vector2(18f, 18f), Accent, content_Dot);
            lit.raycastTarget = false;
            lit.enabled = false;
            glows[k] = lit;
        }
        help.GlowImg = glows;
        Label(card, "helpHint", "scroll with the wheel or drag the page", new Vector2(0f, -L.card.Y * 0.5f + 30f), new Vector2(600f, 24f), 15, Dim);

        Close(card, "helpDlgClose", L.card, switcher.helpDlgClose);
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    static Texture2D content_Dot => MotoCircuit.Game.content.MenuPictures.Dot;

    /// <summary>Content lines hang from the content's top edge.</summary>
    static void Top(Text t)
    {
        var rt = (RectTransform)t.transform;
        // The position is kept across the anchor change and put back, so the same numbers now
        // count from the content's top edge instead of its centre. A first heading at -42 then
        // sits 42 units below the top.
        var pos = rt.anchoredPosition;
        rt.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f));
        rt.anchoredPosition = pos;
    }
}
