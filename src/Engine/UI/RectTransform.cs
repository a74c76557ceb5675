using System.Numerics;

namespace MotoCircuit.Engine.UI;

/// <summary>
/// The transform of a widget: a rectangle placed inside its parent's rectangle by anchors, a
/// pivot, an anchored position and a size delta. Make widgets with
/// <c>GameObject.CreateWith&lt;RectTransform&gt;(name)</c> (or <see cref="UIFactory"/>).
/// </summary>
/// <remarks>
/// The anchored position is kept in <see cref="Transform.localPosition"/> (x, y), so code and
/// clips that move a widget through its local position move it the same way. localScale scales
/// the rectangle about its pivot; a rotation about Z is handed to the renderer but ignored by
/// layout and hit tests.
/// </remarks>
public sealed class RectTransform : Transform
{
    Vector2 anchorMinV = new(0.5f, 0.5f), anchorMaxV = new(0.5f, 0.5f), pivotV = new(0.5f, 0.5f);
    Vector2 sizeDeltaV = new(100f, 100f);
    internal Canvas? ownCanvas;

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 anchorMin { get => anchorMinV; set => anchorMinV = value; }

    /// <summary>Upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 anchorMax { get => anchorMaxV; set => anchorMaxV = value; }

    /// <summary>The point the rectangle is placed and scaled about, as a fraction of its own size.</summary>
    public Vector2 pivot { get => pivotV; set => pivotV = value; }

    /// <summary>The size minus the span between the anchors (the plain size when the anchors meet).</summary>
    public Vector2 sizeDelta { get => sizeDeltaV; set => sizeDeltaV = value; }

    /// <summary>The pivot's offset from the anchor reference point (the anchors' box at the pivot fraction).</summary>
    public Vector2 anchoredPosition
    {
        get { var p = localPosition; return new Vector2(p.X, p.Y); }
        set => localPosition = new Vector3(value.X, value.Y, localPosition.Z);
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDeltaV * pivotV;
        set
        {
            Vector2 change = value - offsetMin;
            sizeDeltaV -= change;
            anchoredPosition += change * (Vector2.One - pivotV);
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDeltaV * (Vector2.One - pivotV);
        set
        {
            Vector2 change = value - offsetMax;
            sizeDeltaV += change;
            anchoredPosition += change * pivotV;
        }
    }

    /// <summary>The rectangle in its own units, relative to the pivot.</summary>
    public Rect rect => UILayout.FrameOf(this).rect;

    /// <summary>
    /// The rectangle in screen pixels, origin at the bottom left (like pointer positions), for
    /// widgets of screen-space canvases. Under a world-space canvas it is in the canvas's own
    /// plane units (see <see cref="UIDrawItem.rect"/>).
    /// </summary>
    public Rect screenRect => UILayout.FrameOf(this).ScreenRect;

    /// <summary>Pixels (or world-canvas units) per unit of this rectangle.</summary>
    public Vector2 screenScale => UILayout.FrameOf(this).scale;

    /// <summary>Anchors and pivot together: the usual way to pin a widget to a corner or an edge.</summary>
    public void SetAnchors(Vector2 min, Vector2 max, Vector2 pivotPoint)
    {
        anchorMinV = min;
        anchorMaxV = max;
        pivotV = pivotPoint;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> units on every side.</summary>
    public void Stretch(float inset = 0f)
    {
        anchorMinV = Vector2.Zero;
        anchorMaxV = Vector2.One;
        pivotV = new Vector2(0.5f, 0.5f);
        sizeDeltaV = new Vector2(-2f * inset, -2f * inset);
        anchoredPosition = Vector2.Zero;
    }

    /// <summary>Screen pixels to this rectangle's own units (relative to the pivot).</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var f = UILayout.FrameOf(this);
        return new Vector2(f.scale.X != 0 ? (screen.X - f.origin.X) / f.scale.X : 0f,
                           f.scale.Y != 0 ? (screen.Y - f.origin.Y) / f.scale.Y : 0f);
    }
}

/// <summary>Where a transform sits on screen: its local rectangle and the map from its units to pixels.</summary>
internal struct UIFrame
{
    /// <summary>Local rectangle relative to the pivot, in the node's units.</summary>
    public Rect rect;
    /// <summary>The pivot in pixels (or world-canvas plane units).</summary>
    public Vector2 origin;
    /// <summary>Pixels per local unit, per axis.</summary>
    public Vector2 scale;

    public readonly Rect ScreenRect
    {
        get
        {
            Vector2 a = origin + rect.min * scale, b = origin + rect.max * scale;
            return Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
    }
}

/// <summary>Layout maths shared by queries, the draw walk and hit tests.</summary>
internal static class UILayout
{
    /// <summary>A canvas on this transform, if any (cached on rect transforms).</summary>
    internal static Canvas? CanvasOn(Transform t)
    {
        if (t is RectTransform rt) return rt.ownCanvas is { destroyed: false } c ? c : null;
        var comps = t.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas c && !c.destroyed) return c;
        return null;
    }

    /// <summary>A canvas with no canvas above it is laid out by itself; nested canvases are ordinary rectangles.</summary>
    internal static bool IsRoot(Canvas c)
    {
        for (Transform? p = c.transform.parent; p != null; p = p.parent)
            if (CanvasOn(p) != null) return false;
        return true;
    }

    /// <summary>Loose widgets with no canvas above them lay out against the screen in pixels.</summary>
    static UIFrame ScreenFrame => new()
    {
        rect = new Rect(0f, 0f, Screen.width, Screen.height),
        origin = Vector2.Zero,
        scale = Vector2.One,
    };

    internal static UIFrame FrameOf(Transform t)
    {
        var canvas = CanvasOn(t);
        if (canvas != null && IsRoot(canvas)) return canvas.RootFrame();
        var p = t.parent;
        return Child(p == null ? ScreenFrame : FrameOf(p), t);
    }

    /// <summary>A child's frame from its parent's; transforms that are not rectangles pass their parent's frame through.</summary>
    internal static UIFrame Child(in UIFrame parent, Transform t)
    {
        if (t is not RectTransform rt) return parent;
        Rect pr = parent.rect;
        Vector2 aMin = pr.min + pr.size * rt.anchorMin;
        Vector2 aMax = pr.min + pr.size * rt.anchorMax;
        Vector2 span = aMax - aMin;
        Vector2 size = span + rt.sizeDelta;
        Vector2 pivot = rt.pivot;
        Vector2 pivotAt = aMin + span * pivot + rt.anchoredPosition;
        Vector3 s = rt.localScale;
        return new UIFrame
        {
            rect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y),
            origin = parent.origin + pivotAt * parent.scale,
            scale = parent.scale * new Vector2(s.X, s.Y),
        };
    }

    /// <summary>Degrees about Z (counter-clockwise on screen) of a rotation that turns only about Z.</summary>
    internal static float ZAngle(Quaternion q) =>
        q.Z == 0f ? 0f : 2f * MathF.Atan2(q.Z, q.W) * (180f / MathF.PI);

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}
