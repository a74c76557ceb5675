/*
 * Builds the main menu's volume, steering, more and quit dialogs and stores each one's root on
 * MainMenu, which owns the button handlers. Every dialog follows one pattern: a full-window Shade,
 * a Card inside it, then the content, and finally the shade is switched off and returned, so
 * showing or hiding that one object handles the whole dialog. Sound and Control also give MainMenu
 * the objects that display a setting, namely the lit volume bars and the highlight frames.
 * MainMenuScene calls Build once the menu panel exists.
 */
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.content;
using MotoCircuit.Game.frontend;
using static MotoCircuit.Game.scenes.Menu.MenuKit;

namespace MotoCircuit.Game.scenes.Menu;

/// <summary>Sizes and texts of the main menu's small dialogs.</summary>
public sealed record MenuDialogLayout
{
    /// <summary>
    /// The scene's warm-up paints card faces for the default sizes of these four cards in advance.
    /// A build with another size has to paint its face while the menu is being built.
    /// </summary>
    public Vector2 soundCard = new(640f, 380f);
    public Vector2 controlCard = new(660f, 420f);
    public Vector2 moreCard = new(660f, 420f);
    public Vector2 quitCard = new(540f, 280f);
    /// <summary>
    /// Width of each bar and height of the tallest one. barStep is the distance between centres, so
    /// the defaults leave 24 - 18 = 6 between bars.
    /// </summary>
    public Vector2 barSlot = new(18f, 48f);
    public float barStep = 24f;
    public string tiltText = "Lean to steer: the arrow keys tilt the bike smoothly, like a phone in your hands.";
    public string buttonsText = "Steer with the on-screen left and right buttons (the arrow keys press them).";
    public string assistText = "Drive assist is not in this version yet: the bike is all yours.";

    public static readonly MenuDialogLayout Default = new();
}

/// <summary>The volume, steering, more and quit dialogs of the main menu, hidden, wired to <see cref="MainMenu"/>.</summary>
public static class MenuDialogs
{
    /// <summary>
    /// Needs a MainMenu that already exists, since its methods are bound to the buttons here, and
    /// overwrites its four panel fields.
    /// </summary>
    public static void Build(Transform dialogs, MainMenu menu, MenuDialogLayout? layout = null)
    {
        var L = layout ?? MenuDialogLayout.Default;
        menu.soundPanel = Sound(dialogs, menu, L);
        menu.controlPanel = Control(dialogs, menu, L);
        menu.morePanel = More(dialogs, menu, L);
        menu.quitPanel = Quit(dialogs, menu, L);
    }

    static GameObject Sound(Transform parent, MainMenu menu, MenuDialogLayout L)
    {
        var shade = Shade(parent, "soundPanel");
        var card = Card(shade.transform, "soundCard", Vector2.Zero, L.soundCard);
        Title(card, "soundTitle", "SOUND", L.soundCard.Y);
        // The rows are 92 high with centres 110 apart, at 30 and -80, which leaves 18 between
        // them.
        menu.soundBars = Row(card, "effects", "EFFECTS", 30f, "soundDec", menu.soundDec, "soundInc", menu.soundInc, L);
        menu.musicBars = Row(card, "music", "MUSIC", -80f, "musicDec", menu.musicDec, "musicInc", menu.musicInc, L);
        Close(card, "soundDlgClose", L.soundCard, menu.soundDlgClose);
        shade.SetActive(false);
        return shade;
    }

    /// <summary>A volume row: label, minus, ten bars (growing taller), plus. Returns the lit bars, lowest first.</summary>
    static GameObject[] Row(Transform card, string name, string label, float y, string decName, Action dec, string incName, Action inc, MenuDialogLayout L)
    {
        // Takes its width from the sound card, 640 - 60 = 580 by default. The positions inside the
        // row are fixed, so a much narrower card would push the plus button, whose right edge is
        // at 268, out of the well.
        var well = Well(card, name + "Row", new Vector2(0f, y), new Vector2(L.soundCard.X - 60f, 92f));
        Label(well, name + "Label", label, new Vector2(-200f, 0f), new Vector2(150f, 40f), 22, Dim, TextAnchor.MiddleLeft, bold: true);
        Button(well, decName, "-", new Vector2(-100f, 0f), new Vector2(56f, 56f), Style.Secondary, dec, null, 34);
        Button(well, incName, "+", new Vector2(240f, 0f), new Vector2(56f, 56f), Style.Secondary, inc, null, 34);
        // One bar per volume level. The height formula divides by the count less one, so there
        // must be at least two levels.
        var bars = new GameObject[MainMenu.Levels];
        float x0 = -52f;
        for (int i = 0; i < bars.Length; i++)
        {
            // Heights grow evenly from 16 to barSlot.Y: with ten levels and the default 48, bar 0
            // is 16 high, bar 1 about 19.6 and bar 9 the full 48.
            float h = 16f + (L.barSlot.Y - 16f) * i / (bars.Length - 1);
            // Images are placed by their centre, so each is raised by half its height to stand on
            // a common base line at -24. The 16-high bar gets y = -16 and the 48-high one y = 0.
            var pos = new Vector2(x0 + i * L.barStep, -L.barSlot.Y * 0.5f + h * 0.5f);
            var slot = UIFactory.CreateImage(well, $"{name}Slot{i}", pos, new Vector2(L.barSlot.X, h), new Color(1f, 1f, 1f, 0.12f));
            slot.raycastTarget = false;
            // Lies exactly over its dim slot, so switching it off leaves the empty slot visible.
            // The colour runs from green at bar 0 to Accent at bar 9.
            var lit = UIFactory.CreateImage(well, $"{name}Bar{i}", pos, new Vector2(L.barSlot.X, h), Color.Lerp(new Color(0.35f, 0.85f, 0.45f), Accent, i / 9f));
            lit.raycastTarget = false;
            bars[i] = lit.gameObject;
        }
        // Only the lit images are returned; the slots stay on whatever the volume.
        return bars;
    }

    /// <summary>
    /// Lays out the two steering choices side by side, plus a drive-assist note that opens over
    /// them inside the same dialog.
    /// </summary>
    static GameObject Control(Transform parent, MainMenu menu, MenuDialogLayout L)
    {
        var shade = Shade(parent, "controlPanel");
        var card = Card(shade.transform, "controlCard", Vector2.Zero, L.controlCard);
        Title(card, "controlTitle", "STEERING", L.controlCard.Y);
        var size = new Vector2(270f, 170f);
        // Both highlight frames are left active here, so the chosen one has to be marked by
        // switching the other off through tiltGlow and buttonsGlow.
        menu.tiltGlow = Choice(card, "tiltSel", "TILT", L.tiltText, new Vector2(-145f, 20f), size, menu.tiltSel);
        menu.buttonsGlow = Choice(card, "ButtonsSel", "BUTTONS", L.buttonsText, new Vector2(145f, 20f), size, menu.ButtonsSel);

        // The drive-assist note: its buttons only sound; the scene shows and hides the note.
        var note = Shade(shade.transform, "driveAssistPanel", 0.4f);
        var noteCard = Card(note.transform, "driveAssistCard", Vector2.Zero, new Vector2(520f, 220f));
        Label(noteCard, "driveAssistText", L.assistText, new Vector2(0f, 30f), new Vector2(460f, 90f), 22, Ink);
        var close = Button(noteCard, "driveAssistClose", "OK", new Vector2(0f, -60f), new Vector2(160f, 54f), Style.Primary, menu.driveAssistClose);
        // A second listener beside the MainMenu handler; this one is what hides the note again.
        close.onClick.AddListener(() => note.SetActive(false));
        note.SetActive(false);
        var open = Button(card, "driveAssistOpen", "DRIVE ASSIST", new Vector2(0f, -150f), new Vector2(260f, 54f), Style.Plain, menu.driveAssistOpen, null, 22);
        open.onClick.AddListener(() => note.SetActive(true));
        // The note draws over the card.
        note.transform.SetAsLastSibling();

        Close(card, "controlDlgClose", L.controlCard, menu.controlDlgClose);
        shade.SetActive(false);
        return shade;
    }

    /// <summary>A steering choice: a button and the highlight frame that marks it as chosen (returned).</summary>
    static GameObject Choice(Transform card, string handler, string caption, string about, Vector2 pos, Vector2 size, Action click)
    {
        var b = Button(card, handler, "", pos, size, Style.Secondary, click);
        Label(b.transform, "choiceTitle", caption, new Vector2(0f, 50f), new Vector2(size.X - 20f, 40f), 28, Color.white, bold: true);
        Label(b.transform, "choiceText", about, new Vector2(0f, -22f), new Vector2(size.X - 30f, 90f), 17, new Color(1f, 1f, 1f, 0.85f));
        // Extends 8 beyond the button on each side, so the default frames are 286 wide and still 4
        // apart. It is drawn over the button but lets clicks through, because Picture turns its
        // raycast target off.
        var glow = Picture(card, handler + "Glow", HudPictures.Panel((int)size.X + 16, (int)size.Y + 16, 26, new Color(1f, 0.62f, 0.15f, 0.08f), Accent, 5f),
            pos, size + new Vector2(16f, 16f));
        glow.preserveAspect = false;
        return glow.gameObject;
    }

    /// <summary>
    /// Buttons for rating, sharing and other games, each bound directly to a MainMenu method of the
    /// same name.
    /// </summary>
    static GameObject More(Transform parent, MainMenu menu, MenuDialogLayout L)
    {
        var shade = Shade(parent, "morePanel");
        var card = Card(shade.transform, "moreCard", Vector2.Zero, L.moreCard);
        Title(card, "moreTitle", "MORE", L.moreCard.Y);
        Button(card, "RateUsBtn", "RATE US", new Vector2(-140f, 60f), new Vector2(250f, 60f), Style.Primary, menu.RateUsBtn, HudPictures.Star, 24);
        Button(card, "shareBtnFtn", "SHARE", new Vector2(140f, 60f), new Vector2(250f, 60f), Style.Secondary, menu.shareBtnFtn, null, 24);
        Label(card, "moreGames", "MORE GAMES FROM US", new Vector2(0f, -10f), new Vector2(500f, 30f), 18, Dim, bold: true);
        Button(card, "QuorvexAdBtn", "QUORVEX RALLY", new Vector2(-140f, -65f), new Vector2(250f, 60f), Style.Secondary, menu.QuorvexAdBtn, null, 22);
        Button(card, "MarlipoAdBtn", "MARLIPO KART", new Vector2(140f, -65f), new Vector2(250f, 60f), Style.Secondary, menu.MarlipoAdBtn, null, 22);
        Button(card, "tryIt", "TRY IT", new Vector2(0f, -150f), new Vector2(200f, 50f), Style.Plain, menu.tryIt, null, 20);
        Close(card, "moreDlgClose", L.moreCard, menu.moreDlgClose);
        shade.SetActive(false);
        return shade;
    }

    /// <summary>
    /// Asks before leaving, over a darker shade than the other dialogs use (0.7 against 0.62). Both
    /// answers go to MainMenu; nothing here closes the dialog or the game.
    /// </summary>
    static GameObject Quit(Transform parent, MainMenu menu, MenuDialogLayout L)
    {
        var shade = Shade(parent, "quitPanel", 0.7f);
        var card = Card(shade.transform, "quitCard", Vector2.Zero, L.quitCard);
        Title(card, "quitTitle", "QUIT MOTOCIRCUIT?", L.quitCard.Y, 34);
        Label(card, "quitText", "Your progress is saved.", new Vector2(0f, -10f), new Vector2(460f, 36f), 22, Dim);
        Button(card, "quitNo", "STAY", new Vector2(-115f, -85f), new Vector2(200f, 60f), Style.Secondary, menu.quitNo);
        Button(card, "quitYes", "QUIT", new Vector2(115f, -85f), new Vector2(200f, 60f), Style.Primary, menu.quitYes);
        shade.SetActive(false);
        return shade;
    }
}
