using MotoCircuit.Engine.UI;
using MotoCircuit.Game.content;

namespace MotoCircuit.Game.scenes.Menu;

/// <summary>The front end's look in one place: colours, cards, titles, buttons and labels, so every panel reads the same.</summary>
public static class MenuKit
{
    public static readonly Color Ink = new(0.96f, 0.97f, 1f);
    public static readonly Color Dim = new(0.72f, 0.76f, 0.86f);
    public static readonly Color Accent = new(1f, 0.62f, 0.15f);
    public static readonly Color CardFill = new(0.07f, 0.08f, 0.13f, 0.97f);
    public static readonly Color CardBorder = new(1f, 0.62f, 0.15f, 0.9f);
    public static readonly Color WellFill = new(0.03f, 0.04f, 0.08f, 0.85f);
    public static readonly Color WellBorder = new(1f, 1f, 1f, 0.16f);
    public static readonly Color PrimaryFill = new(0.93f, 0.5f, 0.08f), PrimaryBorder = new(1f, 0.82f, 0.5f);
    public static readonly Color SecondaryFill = new(0.2f, 0.24f, 0.34f), SecondaryBorder = new(1f, 1f, 1f, 0.32f);

    /// <summary>Resting tint of menu buttons; the hovered one is drawn at full brightness, a pressed one darker.</summary>
    public static readonly Color Rest = new(0.86f, 0.86f, 0.88f), Hover = Color.white, Pressed = new(0.62f, 0.62f, 0.66f);

    public enum Style { Primary, Secondary, Plain }

    /// <summary>A full-window dim layer: it also keeps pointers from what lies under a dialog.</summary>
    public static GameObject Shade(Transform parent, string name, float alpha = 0.62f) =>
        UIFactory.CreatePanel(parent, name, new Color(0f, 0f, 0f, alpha)).gameObject;

    public static Transform Card(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var img = UIFactory.CreateImage(parent, name, pos, size, Color.white, CardFace(size));
        return img.transform;
    }

    /// <summary>A card's picture (painted once per size).</summary>
    public static Texture2D CardFace(Vector2 size) => HudPictures.Panel((int)size.X, (int)size.Y, 24, CardFill, CardBorder, 3f);

    /// <summary>A darker inset area inside a card (a group of options).</summary>
    public static Transform Well(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var img = UIFactory.CreateImage(parent, name, pos, size, Color.white,
            HudPictures.Panel((int)size.X, (int)size.Y, 14, WellFill, WellBorder, 2f));
        img.raycastTarget = false;
        return img.transform;
    }

    /// <summary>A card's title with the kerb stripe under it.</summary>
    public static Text Title(Transform card, string name, string text, float cardHeight, int size = 38)
    {
        var t = UIFactory.CreateText(card, name, text, new Vector2(0f, cardHeight * 0.5f - 42f), new Vector2(700f, 52f), size, Ink);
        t.bold = true;
        t.shadow = true;
        var kerb = UIFactory.CreateImage(card, name + "Kerb", new Vector2(0f, cardHeight * 0.5f - 76f), new Vector2(200f, 7f), Color.white, Pictures.KerbStripes);
        kerb.raycastTarget = false;
        return t;
    }

    public static Text Label(Transform parent, string name, string text, Vector2 pos, Vector2 size, int fontSize, Color color,
        TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var t = UIFactory.CreateText(parent, name, text, pos, size, fontSize, color, align);
        t.bold = bold;
        return t;
    }

    public static Image Picture(Transform parent, string name, Texture2D picture, Vector2 pos, Vector2 size, Color? tint = null)
    {
        var img = UIFactory.CreateImage(parent, name, pos, size, tint ?? Color.white, picture);
        img.raycastTarget = false;
        img.preserveAspect = true;
        return img;
    }

    /// <summary>A button named after the handler it calls, in one of the menu's styles, with an optional icon.</summary>
    public static Button Button(Transform parent, string name, string caption, Vector2 pos, Vector2 size, Style style, Action onClick,
        Texture2D? icon = null, int fontSize = 26)
    {
        Texture2D face = style switch
        {
            Style.Primary => HudPictures.Panel((int)size.X, (int)size.Y, (int)MathF.Min(18f, size.Y * 0.5f), PrimaryFill, PrimaryBorder, 2.5f),
            Style.Secondary => HudPictures.Panel((int)size.X, (int)size.Y, (int)MathF.Min(18f, size.Y * 0.5f), SecondaryFill, SecondaryBorder, 2.5f),
            _ => HudPictures.Panel((int)size.X, (int)size.Y, (int)MathF.Min(18f, size.Y * 0.5f), new Color(0.12f, 0.14f, 0.2f, 0.9f), new Color(1f, 1f, 1f, 0.22f), 2f),
        };
        var img = UIFactory.CreateImage(parent, name, pos, size, Color.white, face);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.normalColor = Rest;
        b.pressedColor = Pressed;
        b.disabledColor = new Color(0.5f, 0.5f, 0.55f, 0.55f);
        b.onClick.AddListener(onClick);
        float shift = 0f;
        if (icon != null)
        {
            float s = MathF.Min(size.Y * 0.56f, 44f);
            float x = caption.Length == 0 ? 0f : -size.X * 0.5f + 16f + s * 0.5f;
            Picture(img.transform, "Icon", icon, new Vector2(x, 0f), new Vector2(s, s));
            if (caption.Length > 0) shift = s * 0.5f + 6f;
        }
        if (caption.Length > 0)
        {
            var t = UIFactory.CreateText(img.transform, "Text", caption, new Vector2(shift, 0f), new Vector2(size.X - 2f * MathF.Abs(shift) - 12f, size.Y), fontSize, Color.white);
            t.bold = true;
        }
        return b;
    }

    /// <summary>A round close button for a card's top-right corner.</summary>
    public static Button Close(Transform card, string name, Vector2 cardSize, Action onClick)
    {
        var b = Button(card, name, "×", new Vector2(cardSize.X * 0.5f - 38f, cardSize.Y * 0.5f - 38f), new Vector2(48f, 48f), Style.Secondary, onClick, null, 34);
        return b;
    }
}

/// <summary>
/// Lights the menu button under the mouse: its resting tint goes to full brightness while
/// the pointer is over it. One per scene; it looks only when the mouse has moved.
/// </summary>
public sealed class MenuHover : Behaviour
{
    Selectable? lit;
    Vector3 lastMouse = new(-1f, -1f, 0f);

    public override void Update()
    {
        var m = Input.mousePosition;
        if (m == lastMouse && (lit == null || lit.isActiveAndEnabled)) return;
        lastMouse = m;
        var hit = EventSystem.Raycast(new Vector2(m.X, m.Y));
        Selectable? over = null;
        for (Transform? t = hit?.transform; t != null && over == null; t = t.parent)
            over = t.gameObject.GetComponent<Selectable>();
        if (over == lit) return;
        if (lit is { IsAlive: true }) lit.normalColor = MenuKit.Rest;
        lit = over != null && over.normalColor == MenuKit.Rest ? over : null;
        if (lit != null) lit.normalColor = MenuKit.Hover;
    }
}

/// <summary>A labelled value with a minus and a plus button (laps, opponents, volume rows).</summary>
public sealed record Stepper(Transform group, Button minus, Text value, Button plus);

public static class MenuRows
{
    /// <summary>
    /// A group at <paramref name="pos"/>: the label on the left, then minus, value and plus.
    /// The buttons are named after their handlers.
    /// </summary>
    public static Stepper Stepper(Transform parent, string name, string label, Vector2 pos, Vector2 size,
        string minusName, Action minus, string plusName, Action plus)
    {
        var group = MenuKit.Well(parent, name, pos, size);
        float hx = size.X * 0.5f;
        MenuKit.Label(group, name + "Label", label, new Vector2(-hx + 24f + 90f, 0f), new Vector2(180f, 40f), 22, MenuKit.Dim, TextAnchor.MiddleLeft, bold: true);
        var m = MenuKit.Button(group, minusName, "-", new Vector2(hx - 190f, 0f), new Vector2(56f, 56f), MenuKit.Style.Secondary, minus, null, 34);
        var v = MenuKit.Label(group, name + "Value", "", new Vector2(hx - 118f, 0f), new Vector2(80f, 50f), 34, MenuKit.Ink, bold: true);
        var p = MenuKit.Button(group, plusName, "+", new Vector2(hx - 46f, 0f), new Vector2(56f, 56f), MenuKit.Style.Secondary, plus, null, 34);
        return new Stepper(group, m, v, p);
    }
}
