/*
 * Assembles the race setup scene in code: camera, audio, canvas, one controller and a card holding
 * four stepper rows and three step buttons. The controller is created before the rows because
 * their buttons bind straight to its methods. Once the widgets exist, they are stored in the
 * controller's fields so that it can change texts and visibility. The scene opens on the mode row
 * and NEXT, with the other rows and buttons switched off.
 */
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.content;
using MotoCircuit.Game.frontend;
using static MotoCircuit.Game.scenes.Menu.MenuKit;

namespace MotoCircuit.Game.scenes.Menu;

public sealed record SelectionLayout
{
    public Vector2 card = new(720f, 560f);
    public float rowWidth = 560f;
    /// <summary>
    /// Row centres from the card's centre. Rows are 92 high, so laps, difficulty and opponents, 100
    /// apart, leave gaps of 8. Mode covers 14 to 106 and laps 64 to 156: they overlap, so they must
    /// not be shown together.
    /// </summary>
    public float modeY = 60f, lapsY = 110f, diffY = 10f, oppY = -90f;
    /// <summary>
    /// NEXT and RACE share stepPos, so only one of them should be active at a time.
    /// </summary>
    public Vector2 stepPos = new(180f, -215f), backPos = new(-180f, -215f);

    public static readonly SelectionLayout Default = new();
}

/// <summary>Builds "Selection": mode first, then laps, difficulty and opponents, then the first race scene.</summary>
public static class SelectionScene
{
    public static void Build() => Build(SelectionLayout.Default);

    public static void Build(SelectionLayout L)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.05f, 0.07f, 0.18f);
        AudioServiceObject.Build();
        var canvas = UIFactory.CreateCanvas("SelectionCanvas").transform;
        canvas.gameObject.AddComponent<MenuHover>();
        // A white tint leaves the gradient's own colours unchanged.
        var back = UIFactory.CreatePanel(canvas, "backImg", Color.white);
        back.sprite = Pictures.DuskGradient;
        back.raycastTarget = false;

        var sel = new GameObject("selController").AddComponent<selController>();
        var card = Card(canvas, "selectionCard", Vector2.Zero, L.card);
        Title(card, "selectionTitle", "RACE SETUP", L.card.Y);

        var size = new Vector2(L.rowWidth, 92f);
        // The last argument is the room for the value text. It also moves the minus button: a
        // wider value pushes it left, towards the row's label.
        var mode = Row(card, "modePanel", "MODE", new Vector2(0f, L.modeY), size, "modeMinus", sel.modeMinus, "modePlus", sel.modePlus, 260f);
        var laps = Row(card, "LapsPanel", "LAPS", new Vector2(0f, L.lapsY), size, "lapsMinus", sel.lapsMinus, "lapsPlus", sel.lapsPlus, 80f);
        var diff = Row(card, "diffPanel", "DIFFICULTY", new Vector2(0f, L.diffY), size, "difficultyMinus", sel.difficultyMinus, "difficultyPlus", sel.difficultyPlus, 160f);
        var opp = Row(card, "OppPanel", "OPPONENTS", new Vector2(0f, L.oppY), size, "OppMinus", sel.OppMinus, "OppPlus", sel.OppPlus, 80f);

        var next = Button(card, "nextAfterMode", "NEXT", L.stepPos, new Vector2(220f, 64f), Style.Primary, sel.nextAfterMode);
        var play = Button(card, "LoadGamePlay", "RACE", L.stepPos, new Vector2(220f, 64f), Style.Primary, sel.LoadGamePlay);
        var stepBack = Button(card, "backToMode", "BACK", L.backPos, new Vector2(200f, 60f), Style.Secondary, sel.backToMode, HudPictures.Arrow(ArrowWay.Left));

        // The controller gets each row's outer object, so one switch hides the label, value and
        // both buttons together.
        sel.modePanel = mode.group.gameObject;
        sel.LapsPanel = laps.group.gameObject;
        sel.diffPanel = diff.group.gameObject;
        sel.OppPanel = opp.group.gameObject;
        (sel.mode_minus, sel.mode_plus, sel.modeText) = (mode.minus.gameObject, mode.plus.gameObject, mode.value);
        (sel.laps_minus, sel.laps_plus, sel.lapsText) = (laps.minus.gameObject, laps.plus.gameObject, laps.value);
        (sel.diff_minus, sel.diff_plus, sel.difficultyText) = (diff.minus.gameObject, diff.plus.gameObject, diff.value);
        (sel.opp_minus, sel.opp_plus, sel.oppText) = (opp.minus.gameObject, opp.plus.gameObject, opp.value);
        sel.NextBtn = next.gameObject;
        sel.playBtn = play.gameObject;
        sel.BackBtn = stepBack.gameObject;
        // The mode step shows first.
        foreach (var g in new[] { laps.group.gameObject, diff.group.gameObject, opp.group.gameObject, play.gameObject, stepBack.gameObject }) g.SetActive(false);
    }

    /// <summary>A stepper whose value text is wider (the mode and difficulty names).</summary>
    static Stepper Row(Transform card, string name, string label, Vector2 pos, Vector2 size, string minusName, Action minus, string plusName, Action plus, float valueWidth)
    {
        var group = Well(card, name, pos, size);
        float hx = size.X * 0.5f;
        // The 80 is half the label's width, so the left-aligned text begins 24 inside the row's
        // edge.
        Label(group, name + "Label", label, new Vector2(-hx + 24f + 80f, 0f), new Vector2(160f, 40f), 20, Dim, TextAnchor.MiddleLeft, bold: true);
        // The row is laid out from the right, so the plus buttons line up whatever the value's
        // width. For a width of 560 and a value of 80, plus is centred at 240, the value at 164
        // and minus at 88, with gaps of 8 between them.
        float right = hx - 40f;
        var p = Button(group, plusName, "+", new Vector2(right, 0f), new Vector2(56f, 56f), Style.Secondary, plus, null, 34);
        var v = Label(group, name + "Value", "", new Vector2(right - 36f - valueWidth * 0.5f, 0f), new Vector2(valueWidth, 50f), 28, Ink, bold: true);
        var m = Button(group, minusName, "-", new Vector2(right - 72f - valueWidth, 0f), new Vector2(56f, 56f), Style.Secondary, minus, null, 34);
        // The order here is group, minus, value, plus, which differs from the order of creation
        // above.
        return new Stepper(group, m, v, p);
    }
}
