using MotoCircuit.Engine.UI;
using MotoCircuit.Game.content;
using MotoCircuit.Game.frontend;

namespace MotoCircuit.Game.scenes;

/// <summary>
/// The widgets both garages are made of: buttons named after the handlers they call, upgrade
/// rows with their bars, item swatches with lock marks, offer popups, the cash box and the
/// upgrades dialog. Positions are in the 1280x720 reference space, origin at the centre.
/// </summary>
public static class GaragePanelKit
{
    public static readonly Color Ink = new(0.96f, 0.96f, 0.98f), Accent = new(1f, 0.62f, 0.15f), Dim = new(1f, 1f, 1f, 0.6f),
        Panel = new(0.05f, 0.06f, 0.12f, 0.82f), ButtonBlue = new(0.16f, 0.36f, 0.78f), ButtonGreen = new(0.12f, 0.55f, 0.28f),
        ButtonGrey = new(0.28f, 0.29f, 0.34f), ButtonOrange = new(0.9f, 0.45f, 0.08f), BarBackColour = new(1f, 0.62f, 0.15f, 0.35f),
        BarTrack = new(1f, 1f, 1f, 0.1f), FaceFill = new(0.82f, 0.82f, 0.82f);

    /// <summary>A button named after its handler, calling it on click.</summary>
    public static Button Btn(Transform parent, string handler, Action call, string label, Vector2 at, Vector2 size, Color colour, int fontSize = 22)
    {
        var b = UIFactory.CreateButton(parent, handler, label, at, size, colour, fontSize);
        // The menu's rounded face with a bright rim; the colour tints it.
        b.GetComponent<Image>()!.sprite = HudPictures.Panel((int)size.X, (int)size.Y, (int)MathF.Min(14f, size.Y * 0.5f), FaceFill, Color.white, 2.5f);
        b.onClick.AddListener(call);
        if (label.Length > 0) b.transform.Find("Text")!.GetComponent<Text>()!.bold = true;
        return b;
    }

    public static Image Box(Transform parent, string name, Vector2 at, Vector2 size, Color colour)
    {
        // Rounded like the menu's cards; a caller that gives the box a picture replaces the face.
        var img = UIFactory.CreateImage(parent, name, at, size, colour,
            HudPictures.Panel((int)size.X, (int)size.Y, (int)MathF.Min(12f, size.Y * 0.5f), Color.white, Color.white, 0f));
        img.raycastTarget = false;
        return img;
    }

    public static Text Label(Transform parent, string name, string text, Vector2 at, Vector2 size, int fontSize, Color colour,
        TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var t = UIFactory.CreateText(parent, name, text, at, size, fontSize, colour, align);
        t.bold = bold;
        return t;
    }

    /// <summary>A filled bar image of the given width, growing from the left.</summary>
    public static Image Bar(Transform parent, string name, Vector2 at, Vector2 size, Color colour)
    {
        var img = Box(parent, name, at, size, colour);
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Horizontal;
        img.fillOrigin = (int)Image.OriginHorizontal.Left;
        img.fillAmount = 0f;
        return img;
    }

    /// <summary>The names an upgrade row's widgets take: the family's prefix as the handlers spell it.</summary>
    public sealed record UpgradeNames(string title, string prefix, string buy, string watch);

    /// <summary>
    /// One upgrade row on the garage: a title, the back and front bars, the buy button with the
    /// price and the watch button with the videos still needed.
    /// </summary>
    public static void UpgradeRow(Transform parent, GarageUpgrade u, UpgradeNames n, Action buy, Action watch, Vector2 at)
    {
        var row = Box(parent, n.prefix + "Row", at, new Vector2(560, 78), Panel).transform;
        Label(row, n.prefix + "Title", n.title, new Vector2(-185, 18), new Vector2(170, 30), 22, Ink, TextAnchor.MiddleLeft, true);
        Box(row, n.prefix + "BarTrack", new Vector2(-115, -16), new Vector2(300, 14), BarTrack);
        u.barBack = Bar(row, n.prefix + "BarBack", new Vector2(-115, -16), new Vector2(300, 14), BarBackColour);
        u.barFront = Bar(row, n.prefix + "BarFront", new Vector2(-115, -16), new Vector2(300, 14), Accent);
        var b = Btn(row, n.buy, buy, "", new Vector2(115, 0), new Vector2(130, 58), ButtonGreen);
        Label(b.transform, "buyLabel", "BUY", new Vector2(0, 13), new Vector2(120, 24), 16, Dim, bold: true);
        u.priceText = Label(b.transform, n.prefix + "PriceText", "", new Vector2(0, -9), new Vector2(120, 30), 24, Ink, bold: true);
        var w = Btn(row, n.watch, watch, "", new Vector2(220, 0), new Vector2(66, 58), ButtonBlue);
        Box(w.transform, "watchLabel", new Vector2(0, 13), new Vector2(22, 22), Dim).sprite = GaragePictures.Play;
        u.videoText = Label(w.transform, n.prefix + "VideoText", "", new Vector2(0, -10), new Vector2(64, 28), 20, Ink, bold: true);
    }

    /// <summary>The upgrades dialog's bars for one family (front and back), with its title.</summary>
    public static void DialogRow(Transform dialog, GarageUpgrade u, string title, string prefix, float y)
    {
        Label(dialog, prefix + "DlgTitle", title, new Vector2(-250, y), new Vector2(160, 34), 24, Ink, TextAnchor.MiddleLeft, true);
        Box(dialog, prefix + "UpgradTrack", new Vector2(90, y), new Vector2(420, 22), BarTrack);
        u.upgradeBack = Bar(dialog, prefix + "UpgradeBack", new Vector2(90, y), new Vector2(420, 22), BarBackColour);
        u.upgradFront = Bar(dialog, prefix + "UpgradFront", new Vector2(90, y), new Vector2(420, 22), Accent);
    }

    /// <summary>The upgrades dialog: a dim over the screen and a card of bars; closed by its button.</summary>
    public static GameObject UpgradesDialog(Transform parent, string name, string title, string closeHandler, Action close, string effects)
    {
        var dim = UIFactory.CreatePanel(parent, name, new Color(0f, 0f, 0f, 0.6f));
        dim.gameObject.AddComponent<FocusScope>();
        var card = Box(dim.transform, name + "Card", new Vector2(0, 10), new Vector2(700, 470), new Color(0.07f, 0.08f, 0.16f, 0.97f)).transform;
        Box(card, name + "Edge", new Vector2(0, 221), new Vector2(700, 28), Color.white).sprite = Pictures.KerbStripes;
        Label(card, name + "Title", title, new Vector2(0, 170), new Vector2(640, 50), 34, Ink, bold: true);
        Label(card, name + "Effects", effects, new Vector2(0, -150), new Vector2(640, 70), 18, Dim);
        Btn(card, closeHandler, close, "CLOSE", new Vector2(0, -205), new Vector2(180, 48), ButtonGrey);
        dim.gameObject.SetActive(false);
        return dim.gameObject;
    }

    /// <summary>A choice swatch named after its select handler; its picture is the item's pattern.</summary>
    public static Button Swatch(Transform parent, string handler, Action call, Texture2D picture, Color tint, Vector2 at, Vector2 size)
    {
        var frame = Btn(parent, handler, call, "", at, size, new Color(0.85f, 0.86f, 0.9f));
        var img = Box(frame.transform, handler + "Picture", Vector2.Zero, size - new Vector2(8, 8), tint);
        img.sprite = picture;
        return frame;
    }

    /// <summary>A lock mark over a swatch: a dark veil and a padlock.</summary>
    public static GameObject Lock(Transform swatch, string name, Vector2 size)
    {
        var veil = Box(swatch, name, Vector2.Zero, size - new Vector2(8, 8), new Color(0f, 0f, 0f, 0.45f));
        Box(veil.transform, name + "Mark", new Vector2(0, 0), new Vector2(size.X * 0.5f, size.Y * 0.5f), Color.white).sprite = GaragePictures.Padlock;
        return veil.gameObject;
    }

    /// <summary>The names an offer popup's widgets take.</summary>
    public sealed record OfferNames(string slot, string title, string buy, string watch, string close);

    /// <summary>The offer popup of a paid item: its name, the price with the buy button, the videos with the watch button.</summary>
    public static GameObject Popup(Transform parent, GarageOffer o, OfferNames n, Action buy, Action watch, Action close, Vector2 at)
    {
        var pop = Box(parent, n.slot + "Pop", at, new Vector2(300, 250), new Color(0.07f, 0.08f, 0.16f, 0.96f));
        var t = pop.transform;
        Box(t, n.slot + "PopEdge", new Vector2(0, 115), new Vector2(300, 20), Color.white).sprite = Pictures.KerbStripes;
        Label(t, n.slot + "PopTitle", n.title, new Vector2(0, 72), new Vector2(280, 40), 28, Ink, bold: true);
        Label(t, n.slot + "PopLine", "unlock it for good", new Vector2(0, 40), new Vector2(280, 26), 18, Dim);
        var b = Btn(t, n.buy, buy, "", new Vector2(-70, -30), new Vector2(132, 70), ButtonGreen);
        Label(b.transform, "buyLabel", "BUY", new Vector2(0, 16), new Vector2(124, 24), 16, Dim, bold: true);
        o.priceText = Label(b.transform, n.slot + "PriceText", "", new Vector2(0, -10), new Vector2(124, 32), 26, Ink, bold: true);
        var w = Btn(t, n.watch, watch, "", new Vector2(70, -30), new Vector2(132, 70), ButtonBlue);
        Box(w.transform, "watchMark", new Vector2(-46, 16), new Vector2(18, 18), Dim).sprite = GaragePictures.Play;
        Label(w.transform, "watchLabel", "VIDEOS", new Vector2(8, 16), new Vector2(90, 24), 14, Dim, bold: true);
        o.videoText = Label(w.transform, n.slot + "VideoText", "", new Vector2(0, -10), new Vector2(124, 32), 26, Ink, bold: true);
        Btn(t, n.close, close, "NOT NOW", new Vector2(0, -98), new Vector2(150, 36), ButtonGrey, 16);
        o.pop = pop.gameObject;
        pop.gameObject.SetActive(false);
        return pop.gameObject;
    }

    /// <summary>The cash box of a panel: a coin and the animated balance.</summary>
    public static CashCounter CashBox(Transform parent, string name, Vector2 at)
    {
        var box = Box(parent, name, at, new Vector2(250, 56), Panel).transform;
        Box(box, name + "Coin", new Vector2(-95, 0), new Vector2(40, 40), Color.white).sprite = GaragePictures.Coin;
        var text = Label(box, "cashText", "0", new Vector2(20, 0), new Vector2(180, 44), 30, Ink, TextAnchor.MiddleRight, true);
        var counter = box.gameObject.AddComponent<CashCounter>();
        counter.cashText = text;
        counter.normal = Ink;
        return counter;
    }
}
