/*
 * Builds the track selection panel on a given canvas and returns its LodTrackSel component, which
 * sits on the panel itself. Five track cards are stacked in one place with only the first active,
 * beside steppers for laps and opponents and a row of three difficulty buttons. The buttons bind
 * to the component's methods, except BACK, which goes to the scene switcher. The widgets are then
 * stored in the component's fields, and the panel is left hidden for the caller to show.
 */
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.content;
using MotoCircuit.Game.frontend;
using static MotoCircuit.Game.scenes.Menu.MenuKit;

namespace MotoCircuit.Game.scenes.Menu;

/// <summary>The track panel's layout: the card on the left, the options on the right, the steps at the bottom.</summary>
public sealed record TrackPanelLayout
{
    public Vector2 titlePos = new(0f, 306f);
    /// <summary>
    /// The card covers -570 to 70 across and the options, 470 wide around 350, cover 115 to 585, so
    /// 45 stays free between them.
    /// </summary>
    public Vector2 cardPos = new(-250f, -8f), cardSize = new(640f, 470f);
    public Vector2 mapSize = new(576f, 352f);
    public float optionsX = 350f, optionsWidth = 470f;
    /// <summary>
    /// Offsets of the option boxes' centres. The boxes are 92, 92 and 140 high, which leaves gaps
    /// of 18 and 19; a taller box needs new offsets.
    /// </summary>
    public float lapsY = 160f, oppY = 50f, diffY = -85f;
    public Vector2 backPos = new(-480f, -305f), playPos = new(480f, -305f);

    /// <summary>One line about each circuit, in track order.</summary>
    public string[] about =
    [
        "Fast and flowing: long straights and wide sweepers.",
        "Technical: tight right angles and a chicane.",
        "Up and down the hills, bends you cannot see through.",
        "The longest lap, with a hairpin at each end.",
        "Under the lights, narrow and bumpy.",
    ];

    /// <summary>
    /// Shared by each build without a layout; its fields and the text array can be written, so a
    /// change here reaches later panels.
    /// </summary>
    public static readonly TrackPanelLayout Default = new();
}

public static class TrackPanel
{
    public static LodTrackSel Build(Transform canvas, mainSceneHandler switcher, TrackPanelLayout? layout = null)
    {
        var L = layout ?? TrackPanelLayout.Default;
        var panel = UIFactory.CreateRect(canvas, "lodtracksPanel", Vector2.Zero, Vector2.Zero);
        panel.Stretch();
        var sel = panel.gameObject.AddComponent<LodTrackSel>();

        var title = Label(panel, "trackTitle", "CHOOSE YOUR TRACK", L.titlePos, new Vector2(900f, 60f), 44, Ink, bold: true);
        title.shadow = true;
        sel.modeCaption = Label(panel, "trackMode", "", L.titlePos + new Vector2(0f, -46f), new Vector2(600f, 30f), 22, Accent, bold: true);

        // The circuit cards, one shown at a time, between their arrows.
        var card = Card(panel, "trackCard", L.cardPos, L.cardSize);
        // The count is tied to the five track fields assigned at the end and to L.about, which
        // needs at least five entries or the loop throws. Another track needs all of these
        // extended.
        var cards = new GameObject[5];
        for (int i = 0; i < cards.Length; i++)
        {
            var c = UIFactory.CreateRect(card, "track" + (i + 1), Vector2.Zero, Vector2.Zero);
            c.Stretch();
            // The frame is 12 larger than the map each way, so 588 by 364, which leaves a border
            // of 6 on each side.
            var frame = Picture(c, "mapFrame", HudPictures.Panel((int)L.mapSize.X + 12, (int)L.mapSize.Y + 12, 14, new Color(0f, 0f, 0f, 0.4f), new Color(1f, 1f, 1f, 0.3f), 2f),
                new Vector2(0f, 44f), L.mapSize + new Vector2(12f, 12f));
            frame.preserveAspect = false;
            var map = UIFactory.CreateRawImage(frame.transform, "map", Vector2.Zero, L.mapSize, TrackMaps.Get(i));
            map.raycastTarget = false;
            // Map, caption and description are looked up with the same index, so the three sources
            // must keep one track order. The text is 140 narrower than the card to stay clear of
            // the arrows at both ends.
            Label(c, "trackName", LodTrackSel.TrackCaption(i), new Vector2(0f, -166f), new Vector2(L.cardSize.X - 140f, 36f), 28, Ink, bold: true);
            Label(c, "trackAbout", L.about[i], new Vector2(0f, -200f), new Vector2(L.cardSize.X - 140f, 28f), 18, Dim);
            cards[i] = c.gameObject;
            c.gameObject.SetActive(i == 0);
        }
        // Half the card less 36 gives 284; with a button width of 56 the arrow ends 8 inside the
        // card's edge.
        float ax = L.cardSize.X * 0.5f - 36f;
        var prev = Button(card, "trackPrevFtn", "", new Vector2(-ax, -183f), new Vector2(56f, 64f), Style.Secondary, sel.trackPrevFtn, HudPictures.Arrow(ArrowWay.Left));
        var next = Button(card, "trackNextFtn", "", new Vector2(ax, -183f), new Vector2(56f, 64f), Style.Secondary, sel.trackNextFtn, HudPictures.Arrow(ArrowWay.Right));
        // The first card is the one showing, and no track comes before it.
        prev.gameObject.SetActive(false);

        // The options.
        var options = new Vector2(L.optionsX, 0f);
        var laps = MenuRows.Stepper(panel, "LapsPanel", "LAPS", options + new Vector2(0f, L.lapsY), new Vector2(L.optionsWidth, 92f), "lapsMinus", sel.lapsMinus, "lapsPlus", sel.lapsPlus);
        var opp = MenuRows.Stepper(panel, "OppPanel", "OPPONENTS", options + new Vector2(0f, L.oppY), new Vector2(L.optionsWidth, 92f), "OppMinus", sel.OppMinus, "OppPlus", sel.OppPlus);
        var diff = Well(panel, "diffPanel", options + new Vector2(0f, L.diffY), new Vector2(L.optionsWidth, 140f));
        Label(diff, "diffLabel", "DIFFICULTY", new Vector2(-L.optionsWidth * 0.5f + 114f, 40f), new Vector2(180f, 32f), 22, Dim, TextAnchor.MiddleLeft, bold: true);
        var marks = new GameObject[3];
        // Names, captions, clicks and marks are matched by index, easy to hard. Reordering one
        // array alone would pair a button with the wrong handler or mark.
        string[] names = ["easySel", "mediumSel", "hardSel"], captions = ["EASY", "MEDIUM", "HARD"];
        Action[] clicks = [sel.easySel, sel.mediumSel, sel.hardSel];
        for (int i = 0; i < 3; i++)
        {
            // Centres fall at -145, 0 and 145. Buttons 132 wide leave 13 between them, and the 144
            // wide marks still miss each other by 1.
            var pos = new Vector2(-145f + i * 145f, -20f);
            Button(diff, names[i], captions[i], pos, new Vector2(132f, 54f), Style.Secondary, clicks[i], null, 22);
            // The mark shares the button's centre and is 6 larger on each side, so its outline
            // surrounds the button. Its fill is nearly transparent, which keeps the caption
            // readable. Its name is derived from the button's: "easySel" gives "easySelct".
            var mark = Picture(diff, names[i].Replace("Sel", "Selct"), HudPictures.Panel(144, 66, 20, new Color(1f, 0.62f, 0.15f, 0.1f), Accent, 4f), pos, new Vector2(144f, 66f));
            mark.preserveAspect = false;
            marks[i] = mark.gameObject;
        }

        Button(panel, "activeMenu", "BACK", L.backPos, new Vector2(200f, 62f), Style.Secondary, switcher.activeMenu, HudPictures.Arrow(ArrowWay.Left));
        Button(panel, "playbtnFtn", "NEXT", L.playPos, new Vector2(240f, 66f), Style.Primary, sel.playbtnFtn);

        sel.laps_plus = laps.plus.gameObject;
        sel.laps_minus = laps.minus.gameObject;
        sel.opp_plus = opp.plus.gameObject;
        sel.opp_minus = opp.minus.gameObject;
        sel.diffPanel = diff.gameObject;
        sel.LapsPanel = laps.group.gameObject;
        sel.OppPanel = opp.group.gameObject;
        sel.easySelct = marks[0];
        sel.mediumSelct = marks[1];
        sel.hardSelct = marks[2];
        (sel.track1, sel.track2, sel.track3, sel.track4, sel.track5) = (cards[0], cards[1], cards[2], cards[3], cards[4]);
        sel.trackNext = next.gameObject;
        sel.trackPrev = prev.gameObject;
        sel.lapsText = laps.value;
        sel.oppText = opp.value;
        // The component lives on this object, so hiding the panel makes it inactive too, until the
        // panel is shown.
        panel.gameObject.SetActive(false);
        return sel;
    }
}
