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

/// <summary>The draw list: graphics in draw order, canvases by sorting order, then depth first (parents under children, earlier siblings under later ones).</summary>
public static class UIRenderer
{
    /// <summary>Refills <paramref name="into"/> with the visible graphics of canvases of one mode; allocates nothing once the list has grown.</summary>
    /// <remarks>Reads the frame's layout pass, the one pointer hits read too (see <see cref="UILayoutPass"/>).</remarks>
    public static void Collect(List<UIDrawItem> into, CanvasRenderMode mode = CanvasRenderMode.ScreenSpaceOverlay)
    {
        into.Clear();
        var nodes = mode == CanvasRenderMode.ScreenSpaceOverlay ? UILayoutPass.ScreenNodes : UILayoutPass.WorldNodes;
        for (int i = 0; i < nodes.Length; i++)
        {
            ref readonly var n = ref nodes[i];
            if (n.alpha <= 0f || n.screen.width <= 0f || n.screen.height <= 0f) continue;
            var graphic = n.graphic;
            Color col = graphic.color;
            if (graphic.tintedBy is { destroyed: false } sel) col *= sel.tint;
            col.a *= n.alpha;
            if (col.a <= 0f) continue;
            into.Add(new UIDrawItem
            {
                graphic = graphic,
                kind = graphic.kind,
                canvas = n.canvas,
                rect = n.screen,
                color = col,
                scale = n.scale,
                rotation = n.rotation,
                pivot = n.pivot,
                clipped = n.clipped,
                clip = n.clip,
            });
        }
    }
}
