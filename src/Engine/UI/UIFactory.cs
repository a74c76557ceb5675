/*
 * Builds ready-wired widgets in code. Builders other than CreateCanvas go through CreateRect,
 * which makes the object, parents it and places it; they then add a component, set it up and
 * return it for the caller to adjust. Composite controls put their component beside a background
 * Image and hang labels, fills and handles below it as separate objects, because UILayoutPass
 * takes one enabled Graphic per object. Child order matters: later siblings are drawn over earlier
 * ones and get pointer hits first. Nothing is remembered between calls.
 */
using System.Numerics;

namespace MotoCircuit.Engine.UI;

/// <summary>
/// Builds widgets under a parent the way scene builders want them: centre-anchored at a
/// position in reference units with a size, unless said otherwise. Labels take no pointer
/// hits, so they never cover the controls around them.
/// </summary>
public static class UIFactory
{
    /// <summary>
    /// CreateScrollView uses this for its background; at 0.85 alpha a little of what lies behind
    /// still shows.
    /// </summary>
    public static readonly Color PanelColor = new(0.1f, 0.1f, 0.12f, 0.85f);

    /// <summary>A screen-space canvas (or a world-space one, sized in plane units by its rect transform).</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0, CanvasRenderMode mode = CanvasRenderMode.ScreenSpaceOverlay)
    {
        var go = GameObject.CreateWith<RectTransform>(name);
        var c = go.AddComponent<Canvas>();
        c.renderMode = mode;
        // Decides which canvas covers another, since the draw list orders canvases by it before
        // looking at depth within a tree.
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An empty rectangle (a group to move, scale or hide together).</summary>
    public static RectTransform CreateRect(Transform parent, string name, Vector2 position, Vector2 size)
    {
        // The object is made with a RectTransform from the start, which is what lets the cast
        // below succeed.
        var go = GameObject.CreateWith<RectTransform>(name);
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        // Position and size are written after parenting, so they stand whatever the change of
        // parent did to the rectangle.
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A coloured rectangle filling its parent.</summary>
    public static Image CreatePanel(Transform parent, string name, Color color)
    {
        var rt = CreateRect(parent, name, Vector2.Zero, Vector2.Zero);
        // Without this the panel would stay a zero-sized rectangle, and UIRenderer skips graphics
        // with no width or height.
        rt.Stretch();
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        return img;
    }

    /// <summary>
    /// Leaves raycastTarget at its default, unlike CreateText. The composite controls start from
    /// this Image and use it as the surface under their labels.
    /// </summary>
    public static Image CreateImage(Transform parent, string name, Vector2 position, Vector2 size, Color color, Texture2D? sprite = null)
    {
        var img = CreateRect(parent, name, position, size).gameObject.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        return img;
    }

    /// <summary>
    /// Takes a Texture where CreateImage takes a Texture2D sprite, and sets no colour. A null
    /// texture is accepted, so it can be assigned later.
    /// </summary>
    public static RawImage CreateRawImage(Transform parent, string name, Vector2 position, Vector2 size, Texture? texture)
    {
        var img = CreateRect(parent, name, position, size).gameObject.AddComponent<RawImage>();
        img.texture = texture;
        return img;
    }

    /// <summary>
    /// A null colour means white; a Color value cannot be a default argument, hence the nullable
    /// parameter.
    /// </summary>
    public static Text CreateText(Transform parent, string name, string text, Vector2 position, Vector2 size,
        int fontSize = 24, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = CreateRect(parent, name, position, size).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? Color.white;
        t.alignment = alignment;
        // Hit tests pass over a graphic with this off, so a click on a button's caption lands on
        // the button's Image behind it.
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A label stretched over its parent.</summary>
    static Text Label(Transform parent, string name, string text, int fontSize, Color color, TextAnchor alignment)
    {
        // The zero position and size only fill the arguments, as stretching decides the rectangle.
        // Callers that want a margin move offsetMin or offsetMax afterwards, because stretching
        // later would undo it.
        var t = CreateText(parent, name, text, Vector2.Zero, Vector2.Zero, fontSize, color, alignment);
        ((RectTransform)t.transform).Stretch();
        return t;
    }

    /// <summary>A button with an image and, for a non-empty label, a child "Text".</summary>
    public static Button CreateButton(Transform parent, string name, string label, Vector2 position, Vector2 size, Color color, int fontSize = 24)
    {
        var img = CreateImage(parent, name, position, size, color);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        // An empty label creates no child at all, so code looking for "Text" must allow for its
        // absence. A null label throws here.
        if (label.Length > 0) Label(img.transform, "Text", label, fontSize, Color.white, TextAnchor.MiddleCenter);
        return b;
    }

    public static Dropdown CreateDropdown(Transform parent, string name, Vector2 position, Vector2 size, IEnumerable<string> options, int fontSize = 24)
    {
        var img = CreateImage(parent, name, position, size, new Color(0.22f, 0.22f, 0.26f));
        var d = img.gameObject.AddComponent<Dropdown>();
        d.targetGraphic = img;
        // The caption starts empty and spans the control, less 10 units on the left and 30 on the
        // right. The right margin keeps long captions clear of the arrow, which ends 10 units from
        // the edge.
        var caption = Label(img.transform, "Label", "", fontSize, Color.white, TextAnchor.MiddleLeft);
        ((RectTransform)caption.transform).offsetMin = new Vector2(10f, 0f);
        ((RectTransform)caption.transform).offsetMax = new Vector2(-30f, 0f);
        var arrow = Label(img.transform, "Arrow", "v", fontSize, Color.white, TextAnchor.MiddleRight);
        ((RectTransform)arrow.transform).offsetMax = new Vector2(-10f, 0f);
        d.captionText = caption;
        d.itemFontSize = fontSize;
        // Rows are as tall as the control but never less than the font size plus 12. With font
        // size 24, a control 30 high gets rows of 36, and one 50 high gets rows of 50.
        d.itemHeight = MathF.Max(size.Y, fontSize + 12f);
        d.AddOptions(options);
        return d;
    }

    /// <summary>A scroll bar: a track, a stretched "Sliding Area" and a "Handle" in it.</summary>
    public static Scrollbar CreateScrollbar(Transform parent, string name, Vector2 position, Vector2 size, BarDirection direction = BarDirection.BottomToTop)
    {
        var track = CreateImage(parent, name, position, size, new Color(0.2f, 0.2f, 0.22f, 0.9f));
        var sb = track.gameObject.AddComponent<Scrollbar>();
        var area = CreateRect(track.transform, "Sliding Area", Vector2.Zero, Vector2.Zero);
        area.Stretch();
        var handle = CreateImage(area, "Handle", Vector2.Zero, Vector2.Zero, new Color(0.75f, 0.75f, 0.8f));
        var hrt = (RectTransform)handle.transform;
        // Anchored to all four corners with no extra size, the handle at first fills the whole
        // sliding area.
        hrt.SetAnchors(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f));
        hrt.sizeDelta = Vector2.Zero;
        // The handle, not the track, is the target graphic, so it is the part that shows the
        // control's state.
        sb.targetGraphic = handle;
        sb.direction = direction;
        sb.handleRect = hrt;
        return sb;
    }

    /// <summary>A horizontal slider: a track with a "Fill" and a "Handle".</summary>
    public static Slider CreateSlider(Transform parent, string name, Vector2 position, Vector2 size, float min = 0f, float max = 1f)
    {
        var track = CreateImage(parent, name, position, size, new Color(0.2f, 0.2f, 0.22f, 0.9f));
        var s = track.gameObject.AddComponent<Slider>();
        var fill = CreateImage(track.transform, "Fill", Vector2.Zero, Vector2.Zero, new Color(0.3f, 0.6f, 1f));
        var frt = (RectTransform)fill.transform;
        // Both anchors sit at x = 0, so the fill starts with full height and no width at the left
        // edge. UIRenderer leaves it out while its width is zero.
        frt.SetAnchors(Vector2.Zero, new Vector2(0f, 1f), new Vector2(0.5f, 0.5f));
        frt.sizeDelta = Vector2.Zero;
        // A square as wide as the track is high, centred on the left edge. It is created after the
        // fill so that it is drawn on top.
        var handle = CreateImage(track.transform, "Handle", Vector2.Zero, new Vector2(size.Y, size.Y), Color.white);
        var hrt = (RectTransform)handle.transform;
        hrt.SetAnchors(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f));
        s.targetGraphic = handle;
        s.fillRect = frt;
        s.handleRect = hrt;
        s.minValue = min;
        s.maxValue = max;
        // The range is set first, then the value starts at its lower end without raising a change
        // event, so building a slider does not look like user input.
        s.SetValueWithoutNotify(min);
        return s;
    }

    /// <summary>A text field with a "Placeholder" and a "Text" child.</summary>
    public static InputField CreateInputField(Transform parent, string name, Vector2 position, Vector2 size, string placeholder = "", int fontSize = 24)
    {
        var bg = CreateImage(parent, name, position, size, Color.white);
        var field = bg.gameObject.AddComponent<InputField>();
        field.targetGraphic = bg;
        var hint = Label(bg.transform, "Placeholder", placeholder, fontSize, new Color(0.5f, 0.5f, 0.5f), TextAnchor.MiddleLeft);
        ((RectTransform)hint.transform).offsetMin = new Vector2(10f, 0f);
        // Shares the placeholder's area and the same 10 unit left margin, so typed text begins
        // where the hint did. The near-black colour is needed against the white background.
        var text = Label(bg.transform, "Text", "", fontSize, new Color(0.1f, 0.1f, 0.1f), TextAnchor.MiddleLeft);
        ((RectTransform)text.transform).offsetMin = new Vector2(10f, 0f);
        field.placeholder = hint;
        field.textComponent = text;
        return field;
    }

    /// <summary>
    /// A scroll view: a background that takes drags and the wheel, a clipping "Viewport", a
    /// top-pinned "Content" of the given height, and a "Scrollbar Vertical" on the right.
    /// </summary>
    public static ScrollRect CreateScrollView(Transform parent, string name, Vector2 position, Vector2 size, float contentHeight, float barWidth = 20f)
    {
        var bg = CreateImage(parent, name, position, size, PanelColor);
        var sr = bg.gameObject.AddComponent<ScrollRect>();
        var view = CreateRect(bg.transform, "Viewport", Vector2.Zero, Vector2.Zero);
        // The top-left pivot makes the negative width below come off the right side only. A view
        // 300 wide with a 20 wide bar gets a viewport from 0 to 280; a centred pivot would leave a
        // gap of 10 on the left and run 10 under the bar.
        view.SetAnchors(Vector2.Zero, Vector2.One, new Vector2(0f, 1f));
        view.sizeDelta = new Vector2(-barWidth, 0f);
        // Clips drawing and limits hits for the content below. The scroll bar hangs from the
        // background instead, so this mask does not cut it off.
        view.gameObject.AddComponent<RectMask>();
        var content = CreateRect(view, "Content", Vector2.Zero, new Vector2(0f, contentHeight));
        // Anchored along the top edge, the content takes the viewport's width and its height
        // reaches downwards. The size was given before the anchors, so it relies on SetAnchors
        // leaving sizeDelta as it is.
        content.SetAnchors(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f));
        // The zero height becomes the full height of the view once the anchors below span the
        // right edge, leaving a strip barWidth wide.
        var bar = CreateScrollbar(bg.transform, "Scrollbar Vertical", Vector2.Zero, new Vector2(barWidth, 0f));
        ((RectTransform)bar.transform).SetAnchors(new Vector2(1f, 0f), Vector2.One, new Vector2(1f, 0.5f));
        sr.viewport = view;
        sr.content = content;
        sr.verticalScrollbar = bar;
        return sr;
    }
}
