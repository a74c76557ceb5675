namespace MotoCircuit.Engine.UI;

/// <summary>What the renderer has to draw for a graphic.</summary>
public enum UIDrawKind { Image, RawImage, Text }

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A drawable widget: a coloured rectangle of some kind. Only the kinds below exist.</summary>
public abstract class Graphic : Behaviour
{
    private protected Graphic() { }

    public Color color = Color.white;

    /// <summary>Takes pointer hits (a hit then goes to the nearest handler above it). Off lets pointers through.</summary>
    public bool raycastTarget = true;

    /// <summary>The selectable whose state tints this graphic (set through <see cref="Selectable.targetGraphic"/>).</summary>
    internal Selectable? tintedBy;

    public abstract UIDrawKind kind { get; }

    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>The canvas this graphic is drawn on (its root canvas), or null when it is not under one.</summary>
    public Canvas? canvas
    {
        get
        {
            Canvas? top = null;
            for (Transform? t = transform; t != null; t = t.parent)
                if (UILayout.CanvasOn(t) is { } c) top = c;
            return top;
        }
    }
}

public sealed class Text : Graphic
{
    public string text = "";

    /// <summary>Letter height in reference units.</summary>
    public int fontSize = 14;

    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool bold;

    /// <summary>Wrap long lines at the rectangle's width; off lets them run over.</summary>
    public bool wrap = true;

    /// <summary>Without wrapping: a line too wide for the rectangle is drawn smaller until it fits (down to half its size).</summary>
    public bool shrinkToFit;

    public float lineSpacing = 1f;

    public bool outline;
    public Color outlineColor = new(0f, 0f, 0f, 0.5f);
    public bool shadow;
    public Color shadowColor = new(0f, 0f, 0f, 0.5f);

    /// <summary>Filled behind each drawn line (a text field's selection); clear for none.</summary>
    public Color highlight = Color.clear;

    public Text() => color = new Color(0.196f, 0.196f, 0.196f);

    public override UIDrawKind kind => UIDrawKind.Text;
}

/// <summary>A picture or a plain colour; filled images show only a part (gauges, timers).</summary>
public sealed class Image : Graphic
{
    public enum Type { Simple, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial360 }
    /// <summary>fillOrigin values for horizontal fills.</summary>
    public enum OriginHorizontal { Left, Right }
    /// <summary>fillOrigin values for vertical fills.</summary>
    public enum OriginVertical { Bottom, Top }
    /// <summary>fillOrigin values for radial fills: where the fill starts.</summary>
    public enum Origin360 { Bottom, Right, Top, Left }

    float fill = 1f;

    /// <summary>The picture; null draws the colour alone. Swapped at run time for flags and signs.</summary>
    public Texture2D? sprite;

    public Type type = Type.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>One of the origin enums above, as a number, for the current fill method.</summary>
    public int fillOrigin;

    /// <summary>Radial fills turn clockwise from their origin when set.</summary>
    public bool fillClockwise = true;

    /// <summary>How much of a filled image shows, 0..1.</summary>
    public float fillAmount
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    /// <summary>Fit the picture inside the rectangle keeping its proportions.</summary>
    public bool preserveAspect;

    public override UIDrawKind kind => UIDrawKind.Image;
}

/// <summary>Shows any texture, such as a camera's render target (the mini-map), through a UV window.</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture;

    /// <summary>The part of the texture shown, in 0..1 texture coordinates.</summary>
    public Rect uvRect = new(0f, 0f, 1f, 1f);

    public override UIDrawKind kind => UIDrawKind.RawImage;
}
