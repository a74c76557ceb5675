using System.Numerics;
using System.Runtime.InteropServices;

namespace MotoCircuit.Engine.UI;

/// <summary>One graphic as the layout pass placed it: everything drawing and hit tests need.</summary>
internal struct UINode
{
    public Graphic graphic;
    public Canvas canvas;
    /// <summary>Pixels, origin bottom left (world canvases: plane units).</summary>
    public Rect screen;
    public float scale, rotation;
    public Vector2 pivot;
    /// <summary>The canvas groups' alpha above and on the node; at 0 the subtree is not drawn, yet still takes hits.</summary>
    public float alpha;
    /// <summary>Drawing clips to the masks above the node (not its own).</summary>
    public bool clipped;
    public Rect clip;
    /// <summary>No canvas group above or on the node stops pointer hits.</summary>
    public bool raycastsOn;
    /// <summary>Hits need the point inside every mask on and above the node, kept as edges so the test is exactly each mask's own.</summary>
    public bool hitMasked;
    public float hitXMin, hitYMin, hitXMax, hitYMax;
}

/// <summary>
/// The frame's one walk of the widget trees: the laid-out graphics in draw order, read by the
/// renderer's collector and by pointer hit tests alike.
/// </summary>
/// <remarks>
/// The pass is made by the first to ask once the frame's updates are over. In the window that is
/// the painter drawing the frame, and the next frame's pointer events hit that same pass: the
/// player clicked on the picture on screen, not on a tree the next frame's updates may already
/// have moved. It is made again when it can no longer match the tree: after a UI event or a
/// focus press (its handlers may show, hide or move widgets, and the later hits of that frame
/// must see it), when a widget of it is gone or a canvas was made (a destroy, a scene load),
/// when the window changes size, and for every ask from outside a frame (tests, host tools).
/// A pointer hit does not make a pass of its own: without one that still matches, it walks the
/// trees as they stand and stops at what it hits (<see cref="Hit"/>).
/// </remarks>
internal static class UILayoutPass
{
    sealed class Pass
    {
        public readonly List<UINode> nodes = new();
        public bool valid;
        public int width, height, canvases;
    }

    static readonly Pass screenPass = new(), worldPass = new();
    static bool inFrame;

    /// <summary>Walks of the screen-space canvases since the engine was reset.</summary>
    internal static int ScreenWalks { get; private set; }

    /// <summary>The screen-space graphics in draw order (hit tests read it backwards).</summary>
    internal static ReadOnlySpan<UINode> ScreenNodes => CollectionsMarshal.AsSpan(Ensure(screenPass, CanvasRenderMode.ScreenSpaceOverlay).nodes);

    /// <summary>The world-space graphics in draw order.</summary>
    internal static ReadOnlySpan<UINode> WorldNodes => CollectionsMarshal.AsSpan(Ensure(worldPass, CanvasRenderMode.WorldSpace).nodes);

    /// <summary>A frame's pointer phase begins: asks until its end may share one pass.</summary>
    internal static void BeginFrame() => inFrame = true;

    /// <summary>The frame's updates are over: the next ask lays the final tree out.</summary>
    internal static void UpdatesDone()
    {
        screenPass.valid = false;
        worldPass.valid = false;
    }

    /// <summary>A handler ran: what it showed, hid or moved must be seen by the frame's later hits.</summary>
    internal static void TreeMayHaveChanged() => screenPass.valid = false;

    /// <summary>After the destroys and a scene load: the drawn pass stays for the next frame's hits while it still matches the tree.</summary>
    internal static void EndFrame()
    {
        inFrame = false;
        Check(screenPass);
        Check(worldPass);
    }

    static void Check(Pass p)
    {
        if (!p.valid) return;
        if (p.canvases != Canvas.Changes) { p.valid = false; return; }
        var nodes = CollectionsMarshal.AsSpan(p.nodes);
        for (int i = 0; i < nodes.Length; i++)
            if (!nodes[i].graphic.IsAlive) { p.valid = false; return; }
    }

    internal static void Reset()
    {
        inFrame = false;
        screenPass.valid = worldPass.valid = false;
        screenPass.nodes.Clear();
        worldPass.nodes.Clear();
        ScreenWalks = 0;
    }

    static bool Matches(Pass p) =>
        p.valid && inFrame && p.width == Screen.width && p.height == Screen.height && p.canvases == Canvas.Changes;

    static Pass Ensure(Pass p, CanvasRenderMode mode)
    {
        if (Matches(p)) return p;
        p.nodes.Clear();
        var roots = Canvas.Roots(mode);
        for (int i = 0; i < roots.Count; i++)
        {
            var c = roots[i];
            Walk(c.transform, c.RootFrame(), true, c, new State { alpha = 1f, raycastsOn = true, hitXMin = float.NegativeInfinity, hitYMin = float.NegativeInfinity, hitXMax = float.PositiveInfinity, hitYMax = float.PositiveInfinity }, p.nodes);
        }
        p.width = Screen.width;
        p.height = Screen.height;
        p.canvases = Canvas.Changes;
        p.valid = true;
        if (mode == CanvasRenderMode.ScreenSpaceOverlay) ScreenWalks++;
        return p;
    }

    /// <summary>What a node hands down to its children.</summary>
    struct State
    {
        public float alpha, angle;
        public bool clipped, raycastsOn, hitMasked;
        public Rect clip;
        public float hitXMin, hitYMin, hitXMax, hitYMax;
    }

    /// <summary>Depth first, parents before children, earlier siblings before later ones.</summary>
    /// <remarks>For the root, <paramref name="parentFrame"/> is already the canvas's own frame.</remarks>
    static void Walk(Transform t, in UIFrame parentFrame, bool isRoot, Canvas canvas, State s, List<UINode> into)
    {
        var go = t.gameObject;
        if (!go.activeSelf || !go.IsAlive) return;
        UIFrame frame = isRoot ? parentFrame : UILayout.Child(parentFrame, t);
        if (!isRoot && t.localRotation != Quaternion.Identity) s.angle += UILayout.ZAngle(t.localRotation);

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
                case CanvasGroup cg when cg.enabled:
                    s.alpha *= cg.alpha;
                    if (!cg.blocksRaycasts) s.raycastsOn = false;
                    break;
                case RectMask m when m.enabled: masks = true; break;
                case Canvas nested when !isRoot && !nested.enabled: return;
            }
        }

        Rect screen = frame.ScreenRect;
        if (masks)
        {
            // A mask limits hits on itself and below; drawing, only below.
            s.hitMasked = true;
            s.hitXMin = MathF.Max(s.hitXMin, screen.x);
            s.hitYMin = MathF.Max(s.hitYMin, screen.y);
            s.hitXMax = MathF.Min(s.hitXMax, screen.x + screen.width);
            s.hitYMax = MathF.Min(s.hitYMax, screen.y + screen.height);
        }
        if (graphic != null)
            into.Add(new UINode
            {
                graphic = graphic,
                canvas = canvas,
                screen = screen,
                scale = MathF.Abs(frame.scale.Y),
                rotation = s.angle,
                pivot = frame.origin,
                alpha = s.alpha,
                clipped = s.clipped,
                clip = s.clip,
                raycastsOn = s.raycastsOn,
                hitMasked = s.hitMasked,
                hitXMin = s.hitXMin,
                hitYMin = s.hitYMin,
                hitXMax = s.hitXMax,
                hitYMax = s.hitYMax,
            });
        if (masks)
        {
            s.clip = s.clipped ? UILayout.Intersect(s.clip, screen) : screen;
            s.clipped = true;
        }

        var children = t.children;
        for (int i = 0; i < children.Count; i++)
            Walk(children[i], frame, false, canvas, s, into);
    }

    /// <summary>The topmost node taking a hit at <paramref name="p"/>: the pass backwards, which is later canvases, later children and then their parents first.</summary>
    /// <remarks>
    /// With no pass that still matches the tree (no picture drawn, or a handler ran since), the
    /// tree as it stands is walked in that same order and the walk stops at the first hit: the
    /// same graphic a fresh pass would give, without laying out everything the pointer is not on.
    /// </remarks>
    internal static Graphic? Hit(Vector2 p)
    {
        if (!Matches(screenPass)) return HitTree(p);
        var nodes = CollectionsMarshal.AsSpan(screenPass.nodes);
        for (int i = nodes.Length - 1; i >= 0; i--)
        {
            ref readonly var n = ref nodes[i];
            if (!n.raycastsOn || !n.graphic.raycastTarget || !n.screen.Contains(p)) continue;
            if (n.hitMasked && !(p.X >= n.hitXMin && p.X < n.hitXMax && p.Y >= n.hitYMin && p.Y < n.hitYMax)) continue;
            if (!n.graphic.IsAlive) continue;
            return n.graphic;
        }
        return null;
    }

    static Graphic? HitTree(Vector2 p)
    {
        // The pass that did not match stays unused: a later ask of this frame must not take it
        // up again (one made outside a frame would otherwise match once the frame begins).
        screenPass.valid = false;
        var roots = Canvas.Roots(CanvasRenderMode.ScreenSpaceOverlay);
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var c = roots[i];
            if (HitWalk(c.transform, c.RootFrame(), true, p) is { } g) return g;
        }
        return null;
    }

    /// <summary><see cref="Walk"/>'s order reversed (later children first, then the node), keeping only what a hit reads.</summary>
    static Graphic? HitWalk(Transform t, in UIFrame parentFrame, bool isRoot, Vector2 p)
    {
        var go = t.gameObject;
        if (!go.activeSelf || !go.IsAlive) return null;
        UIFrame frame = isRoot ? parentFrame : UILayout.Child(parentFrame, t);

        Graphic? graphic = null;
        bool masks = false, raycastsOn = true;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            switch (c)
            {
                case Graphic g when graphic == null && g.enabled: graphic = g; break;
                case CanvasGroup cg when cg.enabled && !cg.blocksRaycasts: raycastsOn = false; break;
                case RectMask m when m.enabled: masks = true; break;
                case Canvas nested when !isRoot && !nested.enabled: return null;
            }
        }
        // A group that stops hits stops them for its whole subtree.
        if (!raycastsOn) return null;

        Rect screen = frame.ScreenRect;
        // Outside a mask nothing on or below it takes the hit (the masks above were passed on the way down).
        if (masks && !(p.X >= screen.x && p.X < screen.x + screen.width && p.Y >= screen.y && p.Y < screen.y + screen.height))
            return null;

        var children = t.children;
        for (int i = children.Count - 1; i >= 0; i--)
            if (HitWalk(children[i], frame, false, p) is { } g) return g;

        if (graphic != null && graphic.raycastTarget && screen.Contains(p) && graphic.IsAlive) return graphic;
        return null;
    }
}
