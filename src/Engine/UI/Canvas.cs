using System.Numerics;

namespace MotoCircuit.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the 3D view, laid out in the reference resolution scaled to the window.</summary>
    ScreenSpaceOverlay,
    /// <summary>A rectangle placed in the 3D world (name tags over riders); the renderer draws it facing the camera.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a widget tree. A screen-space canvas covers the window: its rectangle is the
/// window in reference units, so a layout made for 1280x720 fits any window.
/// </summary>
public sealed class Canvas : Behaviour
{
    static readonly List<Canvas> all = new();
    static int registrations, changes;
    internal int registration;

    /// <summary>Counts canvases made and removed, so a laid-out pass knows the set of trees is still the one it walked.</summary>
    internal static int Changes => changes;

    public CanvasRenderMode renderMode = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>Screen-space canvases draw in ascending order (higher on top and hit first); equal orders draw in creation order.</summary>
    public int sortingOrder;

    /// <summary>The size the layout was made for.</summary>
    public Vector2 referenceResolution = new(1280f, 720f);

    /// <summary>
    /// Pixels per reference unit. The smaller of the two axis ratios keeps the whole reference
    /// layout inside any window shape: a wider or taller window only adds room at the sides or
    /// at the top and bottom, where edge-anchored widgets follow the window's edges. (A blend of
    /// the two ratios would push centre-laid panels off a very wide or very tall window.)
    /// </summary>
    public float scaleFactor
    {
        get
        {
            if (renderMode == CanvasRenderMode.WorldSpace) return 1f;
            float rx = referenceResolution.X > 0 ? Screen.width / referenceResolution.X : 1f;
            float ry = referenceResolution.Y > 0 ? Screen.height / referenceResolution.Y : 1f;
            float s = MathF.Min(rx, ry);
            return s > 0f ? s : 1f;
        }
    }

    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>False for a canvas nested inside another; a nested canvas is laid out and drawn as part of its root.</summary>
    public bool isRootCanvas => UILayout.IsRoot(this);

    public Canvas rootCanvas
    {
        get
        {
            Canvas top = this;
            for (Transform? p = transform.parent; p != null; p = p.parent)
                if (UILayout.CanvasOn(p) is { } c) top = c;
            return top;
        }
    }

    internal override void OnAttached()
    {
        registration = registrations++;
        changes++;
        if (transform is RectTransform rt) rt.ownCanvas = this;
        all.Add(this);
    }

    internal override void OnRemoved()
    {
        all.Remove(this);
        changes++;
        if (transform is RectTransform rt && rt.ownCanvas == this) rt.ownCanvas = null;
    }

    /// <summary>
    /// A root's frame. Screen space: the window in reference units, pivot at the window's centre.
    /// World space: the rect transform's own size about its pivot, in the canvas's plane units
    /// (the renderer maps them through the canvas transform).
    /// </summary>
    internal UIFrame RootFrame()
    {
        if (renderMode == CanvasRenderMode.ScreenSpaceOverlay)
        {
            float sf = scaleFactor;
            float w = Screen.width / sf, h = Screen.height / sf;
            return new UIFrame
            {
                rect = new Rect(-w * 0.5f, -h * 0.5f, w, h),
                origin = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f),
                scale = new Vector2(sf, sf),
            };
        }
        Vector2 size = referenceResolution, pivot = new(0.5f, 0.5f);
        if (transform is RectTransform rt) { size = rt.sizeDelta; pivot = rt.pivot; }
        return new UIFrame
        {
            rect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y),
            origin = Vector2.Zero,
            scale = Vector2.One,
        };
    }

    /// <summary>Draws and hits canvases that are on: active, enabled, at the root.</summary>
    internal bool IsShown => isActiveAndEnabled;

    static readonly List<Canvas> sorted = new();

    /// <summary>Root canvases of a mode in draw order (stable by creation within one sorting order); a shared list, refilled per call.</summary>
    internal static List<Canvas> Roots(CanvasRenderMode mode)
    {
        sorted.Clear();
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.renderMode != mode || c.destroyed || !c.IsShown || !UILayout.IsRoot(c)) continue;
            // Insertion sort: a handful of canvases, nearly always in order already, no allocation.
            int j = sorted.Count;
            sorted.Add(c);
            while (j > 0 && Before(c, sorted[j - 1])) { sorted[j] = sorted[j - 1]; j--; }
            sorted[j] = c;
        }
        return sorted;
    }

    static bool Before(Canvas a, Canvas b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder < b.sortingOrder : a.registration < b.registration;

    internal static void ResetAll()
    {
        all.Clear();
        sorted.Clear();
        registrations = 0;
        changes++;
    }
}

/// <summary>Fades and gates a widget subtree: panel fades multiply alpha; a group can stop taking pointer hits or make its controls non-interactable.</summary>
public sealed class CanvasGroup : Behaviour
{
    float alphaV = 1f;
    public float alpha { get => alphaV; set => alphaV = Mathf.Clamp01(value); }
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>Clips the widgets below it to its rectangle, for drawing and for pointer hits (scroll views).</summary>
public sealed class RectMask : Behaviour
{
}
