/*
 * Turns a set of layout numbers into the settings panel's object tree and wires it to a
 * SettingsPanel component. Build walks a running height y down the left column, resets it to the
 * top for the key bindings, and leaves the rows to small helpers that share the same column
 * arithmetic. Toggle, Stepper and Volume hook up the handlers they are given and return the value
 * text, which starts empty and is stored in a field of SettingsPanel. The panel component
 * therefore has to exist before the first row is built, and the tree is switched off only once all
 * is in place.
 */
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.content;
using MotoCircuit.Game.frontend;
using MotoCircuit.Game.scenes.Hud;

namespace MotoCircuit.Game.scenes;

/// <summary>Where the settings panel's parts sit (reference units, centre origin) and what they say.</summary>
public sealed record SettingsPanelLayout
{
    /// <summary>
    /// Sizes the card alone; nothing else follows it. With the default numbers the left column
    /// spans -532 to -32 and the right one 12 to 512, inside the card's -560 to 560, so a narrower
    /// card needs the columns moved as well.
    /// </summary>
    public Vector2 CardSize { get; init; } = new(1120f, 680f);
    public float TitleY { get; init; } = 292f;
    /// <summary>Column centres: display, sound and controls on the left, the key bindings on the right.</summary>
    public float LeftX { get; init; } = -282f;
    public float RightX { get; init; } = 262f;
    /// <summary>
    /// Shared by both columns: labels start at the left edge and controls end at the right edge. A
    /// toggle or stepper takes 302 of the 500 units, which leaves 198 for its label.
    /// </summary>
    public float ColumnWidth { get; init; } = 500f;
    /// <summary>
    /// Height of the first heading in both columns; rows go down from here.
    /// </summary>
    public float TopY { get; init; } = 232f;
    /// <summary>
    /// Eleven steps and two section gaps bring the left column from 232 down to -228. That last row
    /// ends at -245 and the back button begins at -265, so one more row at this step would run into
    /// the button.
    /// </summary>
    public float RowStep { get; init; } = 40f;
    /// <summary>
    /// Has to stay above the key height: 37 against 32 leaves 5 units between key buttons.
    /// </summary>
    public float KeyRowStep { get; init; } = 37f;
    public float SectionGap { get; init; } = 10f;
    public Vector2 ValueSize { get; init; } = new(210f, 34f);
    public Vector2 ArrowSize { get; init; } = new(40f, 34f);
    /// <summary>
    /// Two keys and the 10 units between them use 246 of the column's 500, so an action's name has
    /// 254 before it meets the first key.
    /// </summary>
    public Vector2 KeySize { get; init; } = new(118f, 32f);
    public Vector2 BackSize { get; init; } = new(260f, 58f);
    /// <summary>
    /// With a height of 58 the button covers -323 to -265, just above the card's lower edge at
    /// -340.
    /// </summary>
    public float BackY { get; init; } = -294f;
    /// <summary>The message line sits under the key bindings, in the right column.</summary>
    public float MessageGap { get; init; } = 46f;
    /// <summary>
    /// Also sets the message line, which is one size smaller.
    /// </summary>
    public int LabelFont { get; init; } = 20;
    public int ValueFont { get; init; } = 19;
    /// <summary>
    /// Also sets the pad note, one size smaller, and enters the estimate of where a heading's rule
    /// begins.
    /// </summary>
    public int HeaderFont { get; init; } = 17;
    public string Title { get; init; } = "SETTINGS";
    /// <summary>
    /// Shown on one line without wrapping, so a longer note has to fit the column's width by
    /// itself.
    /// </summary>
    public string PadNote { get; init; } = "Pad: triggers ride, stick steers, A hand brake, RB nitro, Y camera";
}

/// <summary>
/// Builds the settings panel under a canvas object: the root "settingsPanel" (a full-window
/// shade marked as a focus scope, hidden), a card with the three left sections and the key
/// bindings, a message line and the back button. Each button is named after its handler.
/// </summary>
public static class SettingsPanelBuilder
{
    public const string RootName = "settingsPanel";

    static readonly Color Ink = HudLayout.Ink, Dim = HudLayout.Dim, Accent = HudLayout.Accent;
    static readonly Color ButtonFill = new(0.2f, 0.23f, 0.32f), ButtonBorder = new(1f, 1f, 1f, 0.3f);
    static readonly Color KeyFill = new(0.05f, 0.06f, 0.1f, 0.95f), KeyBorder = new(1f, 0.62f, 0.15f, 0.7f);

    public static GameObject Build(Transform parent) => Build(parent, new SettingsPanelLayout());

    /// <summary>
    /// Returns the root switched off; the caller shows it with SetActive(true), as SettingsView
    /// does. Positions under the card are measured from the card's centre, with y growing upwards.
    /// </summary>
    public static GameObject Build(Transform parent, SettingsPanelLayout l)
    {
        var shade = UIFactory.CreatePanel(parent, RootName, HudLayout.Shade);
        var root = shade.gameObject;
        var scope = root.AddComponent<FocusScope>();
        // The picture is made in whole units, so a fractional card size is cut: 1120.5 would give
        // a picture 1120 wide.
        var card = UIFactory.CreateImage(root.transform, "settingsCard", Vector2.Zero, l.CardSize, Color.white,
            HudPictures.Panel((int)l.CardSize.X, (int)l.CardSize.Y, 26, HudLayout.Card, HudLayout.CardBorder, 3f)).transform;
        var title = UIFactory.CreateText(card, "settingsTitle", l.Title, new Vector2(0f, l.TitleY), new Vector2(600f, 56f), 40, Ink);
        title.bold = true;
        title.shadow = true;
        var kerb = UIFactory.CreateImage(card, "settingsTitleKerb", new Vector2(0f, l.TitleY - 34f), new Vector2(220f, 8f), Color.white, Pictures.KerbStripes);
        kerb.raycastTarget = false;
        // The columns apart.
        var rule = UIFactory.CreateImage(card, "settingsRule", new Vector2((l.LeftX + l.ColumnWidth * 0.5f + l.RightX - l.ColumnWidth * 0.5f) * 0.5f, 0f),
            new Vector2(2f, 470f), new Color(1f, 1f, 1f, 0.12f));
        rule.raycastTarget = false;

        // Added before any row, because the rows below take this instance's methods as click
        // handlers and fill its fields.
        var panel = root.AddComponent<SettingsPanel>();
        float y = l.TopY;

        // ---- display ----
        Header(card, "displayHeader", "DISPLAY", l.LeftX, y, l);
        y -= l.RowStep;
        panel.fullScreenText = Toggle(card, panel, "Screen", "fullScreenFtn", panel.fullScreenFtn, l.LeftX, y, l);
        y -= l.RowStep;
        panel.windowSizeText = Stepper(card, "Window size", "windowSizePrevFtn", panel.windowSizePrevFtn, "windowSizeNextFtn", panel.windowSizeNextFtn, l.LeftX, y, l);
        y -= l.RowStep;
        panel.vsyncText = Toggle(card, panel, "Vsync", "vsyncFtn", panel.vsyncFtn, l.LeftX, y, l);
        y -= l.RowStep;
        panel.frameCapText = Stepper(card, "Frame cap", "frameCapPrevFtn", panel.frameCapPrevFtn, "frameCapNextFtn", panel.frameCapNextFtn, l.LeftX, y, l);
        y -= l.RowStep + l.SectionGap;

        // ---- sound ----
        Header(card, "soundHeader", "SOUND", l.LeftX, y, l);
        y -= l.RowStep;
        panel.soundsText = Volume(card, "Sounds", "soundsDownFtn", panel.soundsDownFtn, "soundsUpFtn", panel.soundsUpFtn, l.LeftX, y, l, out panel.soundsBar);
        y -= l.RowStep;
        panel.musicText = Volume(card, "Music", "musicDownFtn", panel.musicDownFtn, "musicUpFtn", panel.musicUpFtn, l.LeftX, y, l, out panel.musicBar);
        y -= l.RowStep + l.SectionGap;

        // ---- controls ----
        Header(card, "controlsHeader", "CONTROLS", l.LeftX, y, l);
        y -= l.RowStep;
        panel.controlModeText = Toggle(card, panel, "Steering", "controlModeFtn", panel.controlModeFtn, l.LeftX, y, l);
        y -= l.RowStep;
        panel.ridingControlsText = Toggle(card, panel, "On-screen controls", "ridingControlsFtn", panel.ridingControlsFtn, l.LeftX, y, l);
        y -= l.RowStep;
        panel.deadZoneText = Stepper(card, "Pad dead zone", "deadZoneDownFtn", panel.deadZoneDownFtn, "deadZoneUpFtn", panel.deadZoneUpFtn, l.LeftX, y, l);

        // ---- key bindings ----
        y = l.TopY;
        Header(card, "keysHeader", "KEYS", l.RightX, y, l);
        // Both keys are placed back from the column's right edge at 512: the second is centred at
        // 453 and the first at 325, which leaves 10 units between them.
        float key1X = l.RightX + l.ColumnWidth * 0.5f - l.KeySize.X * 1.5f - 10f, key2X = l.RightX + l.ColumnWidth * 0.5f - l.KeySize.X * 0.5f;
        var actions = InputMap.RidingActions;
        // Two entries per action, stored at i * 2 + slot: the fourth action's second key is entry
        // 7. Texts and buttons use the same index, so they must stay in step.
        panel.keyTexts = new Text[actions.Length * 2];
        panel.keyButtons = new Button[actions.Length * 2];
        for (int i = 0; i < actions.Length; i++)
        {
            y -= l.KeyRowStep;
            var a = actions[i];
            Label(card, "label" + a, SettingsPanel.ActionName(a), l.RightX, y, l);
            for (int slot = 0; slot < 2; slot++)
            {
                // The first slot has no digit, the second has a 2, as in bindThrottle2Ftn.
                // SettingsView looks up bindNitroFtn by this pattern, and with another name it
                // would set no focus.
                string name = "bind" + a + (slot == 0 ? "" : "2") + "Ftn";
                // A copy for the listener: the loop variable is shared by its closures, so without
                // the copy both buttons would pass 2 when clicked. The action in a is already new
                // on each pass.
                int s = slot;
                var b = KeyButton(card, name, new Vector2(slot == 0 ? key1X : key2X, y), l, out var caption);
                b.onClick.AddListener(() => panel.Capture(a, s));
                panel.keyButtons[i * 2 + slot] = b;
                panel.keyTexts[i * 2 + slot] = caption;
            }
        }
        // The lower right column hangs from the last key row, so it moves with the number of
        // actions. Nine actions put the pad note at -237; a tenth would put it at -274, level with
        // the back button.
        y -= l.RowStep + 6f;
        var reset = PanelButton(card, "resetControlsFtn", "RESET KEYS", new Vector2(l.RightX, y), new Vector2(240f, 40f), false, l.ValueFont);
        reset.onClick.AddListener(panel.resetControlsFtn);

        // The 52 high box starts exactly where the 40 high reset button ends, 20 units below y, so
        // a smaller MessageGap makes them overlap.
        panel.messageText = UIFactory.CreateText(card, "settingsMessage", "", new Vector2(l.RightX, y - l.MessageGap), new Vector2(l.ColumnWidth, 52f), l.LabelFont - 1, Accent);
        panel.messageText.wrap = true;
        var pad = UIFactory.CreateText(card, "padNote", l.PadNote, new Vector2(l.RightX, y - l.MessageGap - 44f), new Vector2(l.ColumnWidth, 24f), l.HeaderFont - 1, Dim);
        pad.wrap = false;
        var back = PanelButton(card, "settingsBackFtn", "BACK", new Vector2(0f, l.BackY), l.BackSize, true, 26);
        back.onClick.AddListener(panel.settingsBackFtn);
        scope.firstSelected = back;
        // The volume cells are created white; their two colours go to the panel, which holds the
        // cell arrays.
        panel.barOn = Accent;
        panel.barOff = new Color(1f, 1f, 1f, 0.15f);
        panel.keyColor = Ink;

        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Draws a heading and a rule filling the rest of its row.
    /// </summary>
    static void Header(Transform card, string name, string text, float x, float y, SettingsPanelLayout l)
    {
        var t = UIFactory.CreateText(card, name, text, new Vector2(x, y), new Vector2(l.ColumnWidth, 26f), l.HeaderFont, Accent, TextAnchor.MiddleLeft);
        t.bold = true;
        // A rule from just after the heading to the column's right edge.
        float start = x - l.ColumnWidth * 0.5f + text.Length * l.HeaderFont * 0.72f + 12f, end = x + l.ColumnWidth * 0.5f;
        var line = UIFactory.CreateImage(card, name + "Line", new Vector2((start + end) * 0.5f, y), new Vector2(end - start, 2f), new Color(1f, 0.62f, 0.15f, 0.35f));
        line.raycastTarget = false;
    }

    /// <summary>
    /// The box spans the whole column, so a long label is not stopped before the controls on its
    /// row.
    /// </summary>
    static Text Label(Transform card, string name, string text, float x, float y, SettingsPanelLayout l)
    {
        var t = UIFactory.CreateText(card, name, text, new Vector2(x, y), new Vector2(l.ColumnWidth, l.ValueSize.Y), l.LabelFont, Ink, TextAnchor.MiddleLeft);
        return t;
    }

    /// <summary>A row whose value is one button: a press changes it.</summary>
    static Text Toggle(Transform card, SettingsPanel panel, string label, string handler, Action click, float x, float y, SettingsPanelLayout l)
    {
        Label(card, "label" + handler, label, x, y, l);
        float vx = x + l.ColumnWidth * 0.5f - l.ValueSize.X * 0.5f - l.ArrowSize.X - 6f;
        // As wide as a stepper's arrows and value together, so the rows line up.
        var size = new Vector2(l.ValueSize.X + l.ArrowSize.X * 2f + 12f, l.ValueSize.Y);
        // Lines the button's right edge up with the column's: 302 wide and centred at -183, it
        // covers -334 to -32 in the left column, the same span as a stepper.
        vx = x + l.ColumnWidth * 0.5f - size.X * 0.5f;
        var b = PanelButton(card, handler, "", new Vector2(vx, y), size, false, l.ValueFont);
        b.onClick.AddListener(click);
        // The button was made with an empty caption and so has no text of its own; this one is
        // added so that it can be returned and changed later.
        var text = UIFactory.CreateText(b.transform, "Text", "", Vector2.Zero, size, l.ValueFont, Ink);
        text.bold = true;
        return text;
    }

    /// <summary>A row with a value between a left and a right arrow.</summary>
    static Text Stepper(Transform card, string label, string prevName, Action prev, string nextName, Action next, float x, float y, SettingsPanelLayout l)
    {
        Label(card, "label" + prevName, label, x, y, l);
        // Placed from right to left: next arrow at -52, value at -183, previous arrow at -314 in
        // the left column, with 6 units between neighbours.
        float right = x + l.ColumnWidth * 0.5f;
        var plus = Arrow(card, nextName, ">", new Vector2(right - l.ArrowSize.X * 0.5f, y), l);
        plus.onClick.AddListener(next);
        float vx = right - l.ArrowSize.X - 6f - l.ValueSize.X * 0.5f;
        var chip = UIFactory.CreateImage(card, prevName + "Value", new Vector2(vx, y), l.ValueSize, Color.white,
            HudPictures.Panel((int)l.ValueSize.X, (int)l.ValueSize.Y, 10, KeyFill, ButtonBorder, 1.5f));
        chip.raycastTarget = false;
        var text = UIFactory.CreateText(chip.transform, "Text", "", Vector2.Zero, l.ValueSize, l.ValueFont, Ink);
        text.bold = true;
        var minus = Arrow(card, prevName, "<", new Vector2(vx - l.ValueSize.X * 0.5f - 6f - l.ArrowSize.X * 0.5f, y), l);
        minus.onClick.AddListener(prev);
        return text;
    }

    /// <summary>A stepper whose value is drawn as ten cells and the level.</summary>
    static Text Volume(Transform card, string label, string downName, Action down, string upName, Action up, float x, float y, SettingsPanelLayout l, out Image[] cells)
    {
        var text = Stepper(card, label, downName, down, upName, up, x, y, l);
        var t = (RectTransform)text.transform;
        // The level sits at the right of the chip; the cells fill the rest.
        t.sizeDelta = new Vector2(34f, l.ValueSize.Y);
        // In the chip's own coordinates the text is centred at 83 and covers 66 to 100. The ten
        // cells run from -93 to 64, so a wider cell or gap would reach the number.
        t.anchoredPosition = new Vector2(l.ValueSize.X * 0.5f - 22f, 0f);
        cells = new Image[10];
        float cellW = 13f, gap = 3f, left = -l.ValueSize.X * 0.5f + 12f;
        for (int i = 0; i < cells.Length; i++)
        {
            // Cells grow from 8 to 22.4 units. Adding half the height to the centre keeps their
            // lower edges level, at -10 in a chip 34 high.
            float h = 8f + i * 1.6f;
            var c = UIFactory.CreateImage(t.parent!, "cell" + i, new Vector2(left + i * (cellW + gap) + cellW * 0.5f, -l.ValueSize.Y * 0.5f + 7f + h * 0.5f), new Vector2(cellW, h), Color.white);
            c.raycastTarget = false;
            cells[i] = c;
        }
        return text;
    }

    static Button Arrow(Transform card, string name, string caption, Vector2 at, SettingsPanelLayout l) =>
        PanelButton(card, name, caption, at, l.ArrowSize, false, l.ValueFont + 2);

    /// <summary>
    /// Creates the caption even though it is empty and hands it out, so the panel can write the
    /// bound key into it.
    /// </summary>
    static Button KeyButton(Transform card, string name, Vector2 at, SettingsPanelLayout l, out Text caption)
    {
        var img = UIFactory.CreateImage(card, name, at, l.KeySize, Color.white,
            HudPictures.Panel((int)l.KeySize.X, (int)l.KeySize.Y, 8, KeyFill, KeyBorder, 1.5f));
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        caption = UIFactory.CreateText(img.transform, "Text", "", Vector2.Zero, l.KeySize, l.ValueFont, Ink);
        caption.bold = true;
        return b;
    }

    static Button PanelButton(Transform parent, string name, string caption, Vector2 pos, Vector2 size, bool primary, int font)
    {
        Color fill = primary ? new Color(0.92f, 0.5f, 0.08f) : ButtonFill;
        Color border = primary ? new Color(1f, 0.8f, 0.45f) : ButtonBorder;
        var img = UIFactory.CreateImage(parent, name, pos, size, Color.white,
            HudPictures.Panel((int)size.X, (int)size.Y, (int)MathF.Min(12f, size.Y * 0.4f), fill, border, 2f));
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        // An empty caption adds no text object, which lets Toggle supply its own.
        if (caption.Length > 0)
        {
            var t = UIFactory.CreateText(img.transform, "Text", caption, Vector2.Zero, size, font, Color.white);
            t.bold = true;
        }
        return b;
    }
}
