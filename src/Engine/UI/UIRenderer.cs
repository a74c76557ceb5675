using System.Numerics;

namespace MotoCircuit.Engine.UI;

/// <summary>One graphic to draw, with everything layout decided for it.</summary>
public struct UIDrawItem
{
    public Graphic graphic;
    public UIDrawKind kind;
    public Canvas canvas;

    /// <summary>
    /// Screen-space canvases: pixels, origin at the bottom left (flip y for top-left APIs).
    /// World-space canvases: the canvas's plane units; a point (x, y) of the rect is at
    /// <c>canvas.transform.TransformPoint(new Vector3(x, y, 0))</c> in the world.
    /// </summary>
    public Rect rect;

    /// <summary>The graphic's colour times its control's state tint and its canvas groups' alpha.</summary>
    public Color color;

    /// <summary>Pixels (or plane units) per reference unit, vertically: font sizes scale by it.</summary>
    public float scale;

    /// <summary>Degrees about Z, counter-clockwise on screen, to turn the graphic about <see cref="pivot"/> (rotations of parents add up; their positions are not turned).</summary>
    public float rotation;

    /// <summary>The pivot point in the same units as <see cref="rect"/>.</summary>
    public Vector2 pivot;

    /// <summary>When set, draw only inside <see cref="clip"/> (a scroll view's viewport).</summary>
    public bool clipped;
    public Rect clip;
}

/// <summary>The draw walk: graphics in draw order, canvases by sorting order, then depth first (parents under children, earlier siblings under later ones).</summary>
public static class UIRenderer
{
    /// <summary>Refills <paramref name="into"/> with the visible graphics of canvases of one mode; allocates nothing once the list has grown.</summary>
    public static void Collect(List<UIDrawItem> into, CanvasRenderMode mode = CanvasRenderMode.ScreenSpaceOverlay)
    {
        into.Clear();
        var roots = Canvas.Roots(mode);
        for (int i = 0; i < roots.Count; i++)
        {
            var c = roots[i];
            Walk(c.transform, c.RootFrame(), true, c, 1f, false, default, 0f, into);
        }
    }

    /// <remarks>For the root, <paramref name="parentFrame"/> is already the canvas's own frame.</remarks>
    static void Walk(Transform t, in UIFrame parentFrame, bool isRoot, Canvas canvas, float alpha, bool clipped, Rect clip, float angle, List<UIDrawItem> into)
    {
        var go = t.gameObject;
        if (!go.activeSelf || !go.IsAlive) return;
        UIFrame frame = isRoot ? parentFrame : UILayout.Child(parentFrame, t);
        if (!isRoot && t.localRotation != Quaternion.Identity) angle += UILayout.ZAngle(t.localRotation);

        Graphic? graphic = null;
        bool masks = false;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            switch (c)
            {
                case Graphic g when graphic == null && g.enabled: graphic = g; break;
                case CanvasGroup cg when cg.enabled: alpha *= cg.alpha; break;
                case RectMask m when m.enabled: masks = true; break;
                case Canvas nested when !isRoot && !nested.enabled: return;
            }
        }
        if (alpha <= 0f) return;

        Rect screen = frame.ScreenRect;
        if (graphic != null)
        {
            Color col = graphic.color;
            if (graphic.tintedBy is { destroyed: false } sel) col *= sel.tint;
            col.a *= alpha;
            if (col.a > 0f && screen.width > 0f && screen.height > 0f)
                into.Add(new UIDrawItem
                {
                    graphic = graphic,
                    kind = graphic.kind,
                    canvas = canvas,
                    rect = screen,
                    color = col,
                    scale = MathF.Abs(frame.scale.Y),
                    rotation = angle,
                    pivot = frame.origin,
                    clipped = clipped,
                    clip = clip,
                });
        }
        if (masks)
        {
            clip = clipped ? UILayout.Intersect(clip, screen) : screen;
            clipped = true;
        }

        var children = t.children;
        for (int i = 0; i < children.Count; i++)
            Walk(children[i], frame, false, canvas, alpha, clipped, clip, angle, into);
    }
}
