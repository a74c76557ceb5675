using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using MotoCircuit.Engine.UI;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlColor = Raylib_cs.Color;
using DrawMode = Raylib_cs.DrawMode;
using UiImage = MotoCircuit.Engine.UI.Image;

namespace MotoCircuit.Desktop.Rendering;

/// <summary>
/// Draws the screen-space widgets in the order the UI walk gives them: images (colour, picture,
/// horizontal, vertical and radial fills), raw images (render targets included) and texts.
/// Widget rects are pixels with the origin at the bottom left; raylib's 2D space starts at the
/// top left, so every point goes through <see cref="ToScreen"/>.
/// </summary>
internal sealed unsafe partial class UiPainter : IDisposable
{
    readonly GpuResources gpu;
    readonly Fonts fonts = new();
    readonly List<UIDrawItem> items = new();
    readonly uint whiteId = Rlgl.GetTextureIdDefault();
    byte[] utf8 = new byte[256];

    struct Line
    {
        public int start, length;
        public float width;
    }

    Line[] lines = new Line[16];

    // Per item: where y flips and how the item turns.
    float height;
    float sin, cos;
    Vector2 pivot;
    bool turned;

    bool scissorOn;
    Rect scissor;

    [LibraryImport("raylib")]
    private static partial void rlSetTexture(uint id);

    [LibraryImport("raylib")]
    [return: MarshalAs(UnmanagedType.U1)]
    private static partial bool rlCheckRenderBatchLimit(int vCount);

    public UiPainter(GpuResources gpu) => this.gpu = gpu;

    public int ItemCount => items.Count;

    /// <summary>Off draws every picture from its mip-mapped copy (to compare against in tests).</summary>
    internal bool flatPictures = true;
    /// <summary>Off draws every picture whole (to compare against in tests).</summary>
    internal bool skipClearMiddles = true;
    /// <summary>Images drawn round their picture's clear middle, since the painter was made.</summary>
    internal int ClearMiddlesSkipped { get; private set; }

    /// <summary>The clear middle of a picture drawn over <paramref name="r"/>, when the picture is not shrunk so far that its filtering reaches past the margin.</summary>
    Rect ClearMiddle(Texture2D sprite, Rect r)
    {
        if (r.width * 2f < sprite.width || r.height * 2f < sprite.height) return default;
        return gpu.ClearMiddle(sprite);
    }

    /// <summary>
    /// Collects the frame's widgets; true when an opaque widget covers the whole window, so that
    /// nothing drawn before it shows: the host then skips its clears and the 3D view.
    /// </summary>
    public bool Prepare()
    {
        height = Screen.height;
        UIRenderer.Collect(items);
        coverAt = coverShortcuts ? FindCover() : -1;
        prepared = true;
        return coverAt >= 0;
    }

    public void Draw()
    {
        if (!prepared) Prepare();
        prepared = false;
        if (coverAt < 0)
        {
            DrawWorldCanvases();
            DrawItems(items, 0);
        }
        else if (cacheStill) DrawCovered();
        else DrawItems(items, coverAt);
        DrawFocus();
    }

    void DrawItems(List<UIDrawItem> list, int from)
    {
        for (int i = from; i < list.Count; i++)
        {
            var item = list[i];
            Clip(item.clipped, item.clip);
            turned = item.rotation != 0f;
            sin = MathF.Sin(item.rotation * Mathf.Deg2Rad);
            cos = MathF.Cos(item.rotation * Mathf.Deg2Rad);
            pivot = item.pivot;
            switch (item.graphic)
            {
                case UiImage img: DrawImage(item, img); break;
                case RawImage raw: DrawRaw(item, raw); break;
                case Text text: DrawText(item, text); break;
            }
        }
        Clip(false, default);
    }

    // ---- world-space canvases ----

    readonly List<UIDrawItem> worldItems = new(), worldDraw = new();
    (float depth, int index)[] worldOrder = new (float, int)[32];

    // Per world canvas of the frame: its place on screen and how far it is lifted off a nearer one.
    const int MaxStacked = 32;
    readonly Canvas?[] stackCanvas = new Canvas?[MaxStacked];
    readonly Rect[] stackRect = new Rect[MaxStacked];
    readonly float[] stackDepth = new float[MaxStacked], stackLift = new float[MaxStacked];
    readonly int[] stackOrder = new int[MaxStacked];
    int[] itemStack = new int[64];
    int stacked;

    /// <summary>
    /// World-space canvases (name tags over riders) are drawn as billboards over the 3D view and
    /// under the screen UI, far ones first: a canvas's origin is projected, and its widgets are
    /// laid out flat around that point at the size its distance gives, kept between a smallest
    /// size that stays legible and a largest that does not swamp the view. The canvas's own
    /// turn is ignored, so a tag always reads left to right and its text never wraps from
    /// foreshortening; all items of a canvas share one depth and keep their order (the backing
    /// stays under its text).
    /// </summary>
    void DrawWorldCanvases()
    {
        UIRenderer.Collect(worldItems, CanvasRenderMode.WorldSpace);
        if (worldItems.Count == 0) return;
        var cam = Camera.topScreenCamera;
        if (cam == null) return;
        if (worldOrder.Length < worldItems.Count) worldOrder = new (float, int)[worldItems.Count * 2];

        var items = worldDraw;
        items.Clear();
        stacked = 0;
        int n = 0;
        Rect view = cam.pixelRect;
        for (int i = 0; i < worldItems.Count; i++)
        {
            var w = worldItems[i];
            var t = w.canvas.transform;
            Vector3 o = cam.WorldToScreenPoint(t.position);
            if (o.Z < cam.nearClipPlane || o.Z > cam.farClipPlane) continue;
            float k = BillboardScale(cam, view, o.Z, t);
            Rect r = w.rect;
            if (r.height <= 0f || k <= 0f) continue;
            w.rect = new Rect(o.X + r.xMin * k, o.Y + r.yMin * k, r.width * k, r.height * k);
            if (w.rect.xMax < 0 || w.rect.yMax < 0 || w.rect.xMin > Screen.width || w.rect.yMin > Screen.height) continue;
            w.scale *= k;
            w.rotation = 0f;
            w.pivot = w.rect.center;
            w.clipped = false;
            items.Add(w);
            if (itemStack.Length < items.Count) Array.Resize(ref itemStack, items.Count * 2);
            itemStack[items.Count - 1] = StackSlot(w.canvas, t, o, k);
            worldOrder[n++] = (o.Z, items.Count - 1);
        }
        Unstack();
        for (int i = 0; i < items.Count; i++)
        {
            int slot = itemStack[i];
            if (slot < 0 || stackLift[slot] == 0f) continue;
            var w = items[i];
            w.rect = new Rect(w.rect.x, w.rect.y + stackLift[slot], w.rect.width, w.rect.height);
            w.pivot = w.rect.center;
            items[i] = w;
        }
        // Far first; items of one canvas share a depth and keep their draw order (insertion sort is stable).
        for (int i = 1; i < n; i++)
        {
            var x = worldOrder[i];
            int j = i - 1;
            while (j >= 0 && worldOrder[j].depth < x.depth) { worldOrder[j + 1] = worldOrder[j]; j--; }
            worldOrder[j + 1] = x;
        }
        worldItems.Clear();
        for (int i = 0; i < n; i++) worldItems.Add(items[worldOrder[i].index]);
        items.Clear();
        items.AddRange(worldItems);
        DrawItems(items, 0);
        Clip(false, default);
    }

    /// <summary>The stacking slot of a world canvas this frame (made on its first widget); -1 past the slots.</summary>
    int StackSlot(Canvas canvas, Transform t, Vector3 o, float k)
    {
        for (int i = 0; i < stacked; i++)
            if (ReferenceEquals(stackCanvas[i], canvas)) return i;
        if (stacked == MaxStacked) return -1;
        int slot = stacked++;
        Vector2 size = t is RectTransform rt ? rt.sizeDelta * k : Vector2.Zero;
        stackCanvas[slot] = canvas;
        stackRect[slot] = new Rect(o.X - size.X * 0.5f, o.Y - size.Y * 0.5f, size.X, size.Y);
        stackDepth[slot] = o.Z;
        stackLift[slot] = 0f;
        return slot;
    }

    /// <summary>
    /// Tags of riders close together would cover each other: the nearest keeps its place and each
    /// farther one that overlaps a nearer one is lifted just clear above it, so every name reads.
    /// </summary>
    void Unstack()
    {
        for (int i = 0; i < stacked; i++) stackOrder[i] = i;
        for (int i = 1; i < stacked; i++)
        {
            int x = stackOrder[i], j = i - 1;
            while (j >= 0 && stackDepth[stackOrder[j]] > stackDepth[x]) { stackOrder[j + 1] = stackOrder[j]; j--; }
            stackOrder[j + 1] = x;
        }
        for (int a = 1; a < stacked; a++)
        {
            int me = stackOrder[a];
            Rect r = stackRect[me];
            if (r.height <= 0f) continue;
            // Against every nearer tag, as already placed; a lift can bring it onto another, so look again.
            for (int pass = 0; pass < 3; pass++)
            {
                bool moved = false;
                for (int b = 0; b < a; b++)
                {
                    int other = stackOrder[b];
                    Rect q = stackRect[other];
                    float lifted = r.y + stackLift[me];
                    bool across = r.xMin < q.xMax && q.xMin < r.xMax;
                    bool up = lifted < q.yMax && q.y < lifted + r.height;
                    if (!across || !up) continue;
                    stackLift[me] = q.yMax + StackGap - r.y;
                    moved = true;
                }
                if (!moved) break;
            }
            // Where it now is, for the farther tags still to place.
            stackRect[me] = new Rect(r.x, r.y + stackLift[me], r.width, r.height);
        }
    }

    const float StackGap = 2f;

    /// <summary>Tallest and shortest a world canvas is drawn, as parts of the view's height.</summary>
    internal const float BillboardMaxHeight = 0.075f, BillboardMinHeight = 0.035f;

    /// <summary>Pixels per canvas unit for a world canvas at camera depth <paramref name="depth"/>.</summary>
    internal static float BillboardScale(Camera cam, Rect view, float depth, Transform canvas)
    {
        float half = cam.orthographic ? cam.halfHeight : depth * cam.halfHeight;
        if (half <= 0f) return 0f;
        float k = view.height * 0.5f / half * MathF.Abs(canvas.lossyScale.Y);
        float units = canvas is RectTransform rt ? rt.sizeDelta.Y : 0f;
        if (units > 0f) k = Math.Clamp(k, BillboardMinHeight * view.height / units, BillboardMaxHeight * view.height / units);
        return k;
    }

    void Clip(bool on, Rect r)
    {
        if (on == scissorOn && (!on || r == scissor)) return;
        if (scissorOn) Rl.EndScissorMode();
        scissorOn = on;
        scissor = r;
        if (on)
        {
            int x = (int)MathF.Floor(r.x), y = (int)MathF.Floor(height - r.yMax);
            int w = Math.Max(0, (int)MathF.Ceiling(r.width)), h = Math.Max(0, (int)MathF.Ceiling(r.height));
            if (intoStill)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(x, y, w, h);
            }
            else Rl.BeginScissorMode(x, y, w, h);
        }
    }

    /// <summary>A widget point (bottom-left origin, before the item's turn) in raylib's top-left space.</summary>
    Vector2 ToScreen(Vector2 p)
    {
        if (turned)
        {
            Vector2 d = p - pivot;
            p = pivot + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
        }
        return new Vector2(p.X, height - p.Y);
    }

    static RlColor ToRl(Color c) => SceneRenderer.ToRl(c);

    // ---- images ----

    void DrawImage(in UIDrawItem item, UiImage img)
    {
        Rect r = item.rect;
        uint tex = whiteId;
        if (img.sprite != null)
        {
            if (img.preserveAspect && img.sprite.height > 0 && r.height > 0)
            {
                float want = (float)img.sprite.width / img.sprite.height;
                if (r.width / r.height > want)
                {
                    float w = r.height * want;
                    r = new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
                }
                else
                {
                    float h = r.width / want;
                    r = new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
                }
            }
            var t = !flatPictures || Shrunk(img.sprite, r) ? gpu.Texture(img.sprite) : gpu.Flat(img.sprite);
            if (t.Id != 0) tex = t.Id;
        }
        var col = ToRl(item.color);
        if (img.type != UiImage.Type.Filled)
        {
            if (img.sprite != null && skipClearMiddles && ClearMiddle(img.sprite, r) is { width: > 0f } hole)
            {
                // Four bands round the clear middle, each showing its own part of the picture.
                Quad(tex, r, 0f, 0f, 1f, hole.yMin, false, col);
                Quad(tex, r, 0f, hole.yMax, 1f, 1f, false, col);
                Quad(tex, r, 0f, hole.yMin, hole.xMin, hole.yMax, false, col);
                Quad(tex, r, hole.xMax, hole.yMin, 1f, hole.yMax, false, col);
                ClearMiddlesSkipped++;
                return;
            }
            Quad(tex, r, 0f, 0f, 1f, 1f, false, col);
            return;
        }
        float f = img.fillAmount;
        if (f <= 0f) return;
        switch (img.fillMethod)
        {
            case UiImage.FillMethod.Horizontal:
                if (img.fillOrigin == (int)UiImage.OriginHorizontal.Right) Quad(tex, r, 1f - f, 0f, 1f, 1f, false, col);
                else Quad(tex, r, 0f, 0f, f, 1f, false, col);
                break;
            case UiImage.FillMethod.Vertical:
                if (img.fillOrigin == (int)UiImage.OriginVertical.Top) Quad(tex, r, 0f, 1f - f, 1f, 1f, false, col);
                else Quad(tex, r, 0f, 0f, 1f, f, false, col);
                break;
            default:
                Radial(tex, r, f, img.fillOrigin, img.fillClockwise, col);
                break;
        }
    }

    /// <summary>
    /// Whether a picture drawn over <paramref name="r"/> comes out smaller than its texels on either
    /// axis, where its mip levels show; at its own size or larger only the top level is sampled.
    /// </summary>
    static bool Shrunk(Texture2D sprite, Rect r) => r.width < sprite.width * ShrinkSlack || r.height < sprite.height * ShrinkSlack;

    /// <summary>How far under its own size a picture may be drawn and still count as 1:1 (float slack, far below what mip blending would show).</summary>
    const float ShrinkSlack = 0.999f;

    void DrawRaw(in UIDrawItem item, RawImage raw)
    {
        uint tex = whiteId;
        bool bottomUp = false;
        if (raw.texture != null)
        {
            var t = gpu.Any(raw.texture, out bottomUp);
            if (t.Id != 0) tex = t.Id;
        }
        var uv = raw.uvRect;
        Quad(tex, item.rect, 0f, 0f, 1f, 1f, bottomUp, ToRl(item.color), uv);
    }

    /// <summary>
    /// The part (u0..u1, v0..v1, 0..1 from the bottom left) of <paramref name="r"/>, showing the
    /// same part of the picture. Pictures are stored top row first unless <paramref name="bottomUp"/>.
    /// </summary>
    void Quad(uint tex, Rect r, float u0, float v0, float u1, float v1, bool bottomUp, RlColor col, Rect? uvWindow = null)
    {
        Rect w = uvWindow ?? new Rect(0f, 0f, 1f, 1f);
        Vector2 TexCoord(float u, float v)
        {
            float s = w.x + u * w.width, t = w.y + v * w.height;
            return new Vector2(s, bottomUp ? t : 1f - t);
        }
        Vector2 P(float u, float v) => new(r.x + u * r.width, r.y + v * r.height);

        rlCheckRenderBatchLimit(4);
        rlSetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        // raylib fronts are counter-clockwise on screen: top left, bottom left, bottom right, top right.
        Vertex(P(u0, v1), TexCoord(u0, v1));
        Vertex(P(u0, v0), TexCoord(u0, v0));
        Vertex(P(u1, v0), TexCoord(u1, v0));
        Vertex(P(u1, v1), TexCoord(u1, v1));
        Rlgl.End();
        rlSetTexture(0);
    }

    void Vertex(Vector2 widgetPoint, Vector2 texCoord)
    {
        Vector2 s = ToScreen(widgetPoint);
        Rlgl.TexCoord2f(texCoord.X, texCoord.Y);
        Rlgl.Vertex2f(s.X, s.Y);
    }

    static readonly float[] StartAngle = [-90f, 0f, 90f, 180f];

    /// <summary>A pie of <paramref name="fill"/> turns from the origin side, in the rect's 0..1 space (so a square shows true angles).</summary>
    void Radial(uint tex, Rect r, float fill, int origin, bool clockwise, RlColor col)
    {
        float start = StartAngle[Math.Clamp(origin, 0, 3)];
        float sweep = fill * 360f * (clockwise ? -1f : 1f);
        float end = start + sweep;
        Vector2 centre = new(0.5f, 0.5f);

        rlCheckRenderBatchLimit(3 * 6);
        rlSetTexture(tex);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        float a = start;
        Vector2 prev = Edge(a);
        // Between corners the edge is straight, so one triangle per stretch to the next corner is exact.
        while (clockwise ? a > end : a < end)
        {
            float next = clockwise ? MathF.Floor((a - 45f) / 90f - 1e-4f) * 90f + 45f : MathF.Ceiling((a - 45f) / 90f + 1e-4f) * 90f + 45f;
            if (clockwise ? next < end : next > end) next = end;
            Vector2 p = Edge(next);
            // Counter-clockwise on screen in every case.
            if (clockwise) { Corner(centre, r); Corner(p, r); Corner(prev, r); }
            else { Corner(centre, r); Corner(prev, r); Corner(p, r); }
            prev = p;
            a = next;
        }
        Rlgl.End();
        rlSetTexture(0);
    }

    static Vector2 Edge(float degrees)
    {
        float rad = degrees * Mathf.Deg2Rad;
        Vector2 d = new(MathF.Cos(rad), MathF.Sin(rad));
        float t = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return new Vector2(0.5f, 0.5f) + d * t;
    }

    void Corner(Vector2 uv, Rect r) => Vertex(new Vector2(r.x + uv.X * r.width, r.y + uv.Y * r.height), new Vector2(uv.X, 1f - uv.Y));

    // ---- text ----

    void DrawText(in UIDrawItem item, Text t)
    {
        string s = t.text;
        if (string.IsNullOrEmpty(s)) return;
        float px = t.fontSize * item.scale;
        if (px < 1f) return;
        var face = fonts.Get(px, t.bold);
        float k = px / face.baseSize;
        // The built-in font is drawn with raylib's own letter spacing; TTFs carry theirs.
        float spacing = face.builtIn ? px / 10f : 0f;
        float lineHeight = px * 1.15f * t.lineSpacing;
        Rect r = item.rect;
        int count = Layout(s, face, k, spacing, t.wrap ? r.width : float.PositiveInfinity);
        if (t.shrinkToFit && !t.wrap && r.width > 0f)
        {
            float widest = 0f;
            for (int i = 0; i < count; i++) widest = MathF.Max(widest, lines[i].width);
            if (widest > r.width)
            {
                px = MathF.Max(px * 0.5f, px * r.width / widest);
                face = fonts.Get(px, t.bold);
                k = px / face.baseSize;
                spacing = face.builtIn ? px / 10f : 0f;
                lineHeight = px * 1.15f * t.lineSpacing;
                count = Layout(s, face, k, spacing, float.PositiveInfinity);
            }
        }

        float block = count * lineHeight;
        int vertical = (int)t.alignment / 3, horizontal = (int)t.alignment % 3;
        float top = vertical switch
        {
            0 => r.yMax,
            1 => r.yMax - (r.height - block) * 0.5f,
            _ => r.y + block,
        };
        Color main = item.color;
        for (int i = 0; i < count; i++)
        {
            ref var line = ref lines[i];
            if (line.length == 0) continue;
            float x = horizontal switch
            {
                0 => r.x,
                1 => r.x + (r.width - line.width) * 0.5f,
                _ => r.xMax - line.width,
            };
            // Centre the letters' box in the line.
            float y = top - i * lineHeight - (lineHeight - px) * 0.5f;
            Encode(s, line.start, line.length);
            if (t.highlight.a > 0f && !turned)
                Rl.DrawRectangleRec(new Raylib_cs.Rectangle(x - px * 0.08f, height - y, line.width + px * 0.16f, px), ToRl(t.highlight.WithAlpha(t.highlight.a * main.a)));
            if (t.shadow)
                Glyphs(face, new Vector2(x + px * 0.06f, y - px * 0.06f), px, spacing, t.shadowColor.WithAlpha(t.shadowColor.a * main.a), item);
            if (t.outline)
            {
                float o = MathF.Max(1f, px * 0.05f);
                Color oc = t.outlineColor.WithAlpha(t.outlineColor.a * main.a);
                Glyphs(face, new Vector2(x - o, y), px, spacing, oc, item);
                Glyphs(face, new Vector2(x + o, y), px, spacing, oc, item);
                Glyphs(face, new Vector2(x, y - o), px, spacing, oc, item);
                Glyphs(face, new Vector2(x, y + o), px, spacing, oc, item);
            }
            Glyphs(face, new Vector2(x, y), px, spacing, main, item);
        }
    }

    /// <summary>Draws the encoded line with its top-left corner at <paramref name="topLeft"/> (widget space), turned with the item.</summary>
    void Glyphs(Fonts.Face face, Vector2 topLeft, float px, float spacing, Color color, in UIDrawItem item)
    {
        Vector2 at = new(topLeft.X, height - topLeft.Y);
        fixed (byte* p = utf8)
        {
            if (!turned)
            {
                Rl.DrawTextEx(face.font, (sbyte*)p, at, px, spacing, ToRl(color));
                return;
            }
            // raylib turns clockwise about position; our angles turn counter-clockwise about the pivot.
            Vector2 pv = new(pivot.X, height - pivot.Y);
            Rl.DrawTextPro(face.font, (sbyte*)p, pv, pv - at, -item.rotation, px, spacing, ToRl(color));
        }
    }

    void Encode(string s, int start, int length)
    {
        var span = s.AsSpan(start, length);
        int need = Encoding.UTF8.GetMaxByteCount(span.Length) + 1;
        if (utf8.Length < need) utf8 = new byte[Math.Max(need, utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(span, utf8);
        utf8[n] = 0;
    }

    /// <summary>Splits into lines at newlines and, when a line would pass <paramref name="maxWidth"/>, at the last space (or mid-word for a word too long alone).</summary>
    int Layout(string s, Fonts.Face face, float k, float spacing, float maxWidth)
    {
        int count = 0;
        int lineStart = 0, lastSpace = -1;
        float width = 0f, widthAtSpace = 0f;
        int i = 0;
        while (i <= s.Length)
        {
            if (i == s.Length || s[i] == '\n')
            {
                Add(ref count, lineStart, i - lineStart, width - (i > lineStart ? spacing : 0f));
                lineStart = i + 1;
                lastSpace = -1;
                width = 0f;
                i++;
                continue;
            }
            int cp = s[i];
            int units = 1;
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                cp = char.ConvertToUtf32(s[i], s[i + 1]);
                units = 2;
            }
            float adv = face.Advance(cp) * k + spacing;
            if (cp == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
            }
            else if (width + adv - spacing > maxWidth && i > lineStart)
            {
                if (lastSpace > lineStart)
                {
                    Add(ref count, lineStart, lastSpace - lineStart, widthAtSpace - spacing);
                    lineStart = lastSpace + 1;
                    width -= widthAtSpace + face.Advance(' ') * k + spacing;
                }
                else
                {
                    Add(ref count, lineStart, i - lineStart, width - spacing);
                    lineStart = i;
                    width = 0f;
                }
                lastSpace = -1;
            }
            width += adv;
            i += units;
        }
        return count;
    }

    void Add(ref int count, int start, int length, float width)
    {
        if (count == lines.Length) Array.Resize(ref lines, lines.Length * 2);
        lines[count++] = new Line { start = start, length = length, width = MathF.Max(0f, width) };
    }

    public void Dispose()
    {
        if (still.Id != 0) Rl.UnloadRenderTexture(still);
        still = default;
        fonts.Dispose();
    }
}
