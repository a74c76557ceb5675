using MotoCircuit.Engine.UI;
using UiImage = MotoCircuit.Engine.UI.Image;

namespace MotoCircuit.Desktop.Rendering;

/// <summary>
/// The screen's widgets grouped by the texture they bind: every change of texture costs the
/// software rasteriser a draw of its own, and a HUD alternates panel pictures and glyph atlases.
/// An item is drawn early only past items it cannot touch (their bounds apart, the same clip),
/// so wherever two items overlap they keep their order and every pixel blends as before.
/// </summary>
internal sealed partial class UiPainter
{
    /// <summary>Off draws the widgets strictly in the walk's order (to compare against in tests).</summary>
    internal bool groupTextures = true;
    /// <summary>Runs of one texture in the last screen pass (each a draw of its own).</summary>
    internal int TextureRuns { get; private set; }

    // Above this the pairwise overlap table grows past what a frame should spend on it; such
    // screens are drawn in order.
    const int MaxGrouped = 192;
    readonly int[] drawOrder = new int[MaxGrouped], waits = new int[MaxGrouped];
    readonly uint[] keyOf = new uint[MaxGrouped];
    readonly Rect[] boundsOf = new Rect[MaxGrouped];
    readonly bool[] taken = new bool[MaxGrouped];
    readonly bool[] overlaps = new bool[MaxGrouped * MaxGrouped];

    // A key no other item shares: the item is ordered but never joined to a run.
    const uint Alone = 0xFFFFFFFF;

    /// <summary>The items of <paramref name="list"/> from <paramref name="from"/> in drawing order; false when they go in the walk's order.</summary>
    bool Group(List<UIDrawItem> list, int from, out int count)
    {
        count = list.Count - from;
        if (!groupTextures || count < 3 || count > MaxGrouped) return false;
        for (int i = 0; i < count; i++)
        {
            var item = list[from + i];
            keyOf[i] = TextureKey(item);
            boundsOf[i] = Bounds(item);
            waits[i] = 0;
            taken[i] = false;
        }
        // An item waits for every earlier one it may touch; a change of clip waits for everything before.
        for (int i = 1; i < count; i++)
        {
            var a = list[from + i];
            for (int j = 0; j < i; j++)
            {
                var b = list[from + j];
                bool touch = a.clipped != b.clipped || (a.clipped && !SameRect(a.clip, b.clip)) || boundsOf[i].Overlaps(boundsOf[j]);
                overlaps[j * MaxGrouped + i] = touch;
                if (touch) waits[i]++;
            }
        }
        uint current = Alone;
        for (int n = 0; n < count; n++)
        {
            // The first free item of the texture bound now, else the first free picture, else the
            // first free text: texts lie on pictures, so pictures first frees more texts of one atlas.
            int pick = -1, picture = -1, first = -1;
            for (int i = 0; i < count; i++)
            {
                if (taken[i] || waits[i] > 0) continue;
                if (first < 0) first = i;
                if (picture < 0 && list[from + i].graphic is not Text) picture = i;
                if (keyOf[i] == current && current != Alone) { pick = i; break; }
            }
            if (pick < 0) pick = picture >= 0 ? picture : first;
            taken[pick] = true;
            drawOrder[n] = from + pick;
            current = keyOf[pick];
            for (int k = pick + 1; k < count; k++)
                if (overlaps[pick * MaxGrouped + k]) waits[k]--;
        }
        return true;
    }

    static bool SameRect(Rect a, Rect b) => a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height;

    /// <summary>The texture an item binds (with its kind of primitive: quads and triangles are separate draws).</summary>
    uint TextureKey(in UIDrawItem item)
    {
        switch (item.graphic)
        {
            case UiImage img:
                uint tex = whiteId;
                if (img.sprite != null)
                {
                    // As the image is drawn: a picture shown smaller than its texels uses its mip levels.
                    var t = !flatPictures || Shrunk(img.sprite, Fitted(item.rect, img)) ? gpu.Texture(img.sprite) : gpu.Flat(img.sprite);
                    if (t.Id != 0) tex = t.Id;
                }
                bool radial = img.type == UiImage.Type.Filled && img.fillMethod != UiImage.FillMethod.Horizontal && img.fillMethod != UiImage.FillMethod.Vertical;
                return radial ? tex | 0x80000000u : tex;
            case RawImage raw:
                if (raw.texture == null) return whiteId;
                var r = gpu.Any(raw.texture, out _);
                return r.Id != 0 ? r.Id : whiteId;
            case Text t:
                float px = t.fontSize * item.scale;
                // A shrunk text may pick another size's atlas.
                if (px < 1f || t.shrinkToFit) return Alone;
                return fonts.Get(px, t.bold).font.Texture.Id;
            default:
                return Alone;
        }
    }

    /// <summary>
    /// Widget-space box holding every pixel the item can touch: its rect (turned with it), or for
    /// a text its lines as laid out, with room for shadow, outline and glyphs that reach past
    /// their advance (lines that do not step down span the screen's height).
    /// </summary>
    Rect Bounds(in UIDrawItem item)
    {
        Rect r = item.rect;
        if (item.graphic is Text t && !string.IsNullOrEmpty(t.text))
        {
            float px = t.fontSize * item.scale;
            var face = fonts.Get(MathF.Max(px, 1f), t.bold);
            float k = px / face.baseSize, spacing = face.builtIn ? px / 10f : 0f;
            // Laid out as the text is drawn (a shrunk one only comes out narrower).
            int lineCount = Math.Max(1, Layout(t.text, face, k, spacing, t.wrap ? r.width : float.PositiveInfinity));
            float widest = 0f;
            for (int i = 0; i < lineCount; i++) widest = MathF.Max(widest, lines[i].width);
            float lineHeight = px * 1.15f * t.lineSpacing;
            float block = MathF.Max(lineCount * lineHeight, px);
            int vertical = (int)t.alignment / 3, horizontal = (int)t.alignment % 3;
            float left = horizontal switch { 0 => r.x, 1 => r.x + (r.width - widest) * 0.5f, _ => r.xMax - widest };
            float top = vertical switch { 0 => r.yMax, 1 => r.yMax - (r.height - block) * 0.5f, _ => r.y + block };
            var text = Rect.MinMaxRect(left, top - block, left + widest, top);
            if (t.lineSpacing <= 0f) text = Rect.MinMaxRect(text.xMin, -1e6f, text.xMax, 1e6f);
            // Glyph boxes reach below the line box by a descender's depth and past the advance by a
            // little; raylib's quads take the atlas padding on every side.
            float pad = px * 0.3f + Fonts.GlyphPadding * k + MathF.Max(1f, px * 0.06f) + 2f;
            r = Rect.MinMaxRect(text.xMin - pad, text.yMin - pad, text.xMax + pad, text.yMax + pad);
        }
        if (item.rotation != 0f)
        {
            // The box of the rect's corners turned about the pivot.
            float sn = MathF.Sin(item.rotation * Mathf.Deg2Rad), cs = MathF.Cos(item.rotation * Mathf.Deg2Rad);
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int c = 0; c < 4; c++)
            {
                float dx = (c & 1) == 0 ? r.xMin - item.pivot.X : r.xMax - item.pivot.X;
                float dy = (c & 2) == 0 ? r.yMin - item.pivot.Y : r.yMax - item.pivot.Y;
                float x = item.pivot.X + dx * cs - dy * sn, y = item.pivot.Y + dx * sn + dy * cs;
                x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x);
                y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
            }
            r = Rect.MinMaxRect(x0, y0, x1, y1);
        }
        // A pixel whose centre lies just outside still counts as touched.
        return Rect.MinMaxRect(r.xMin - 1f, r.yMin - 1f, r.xMax + 1f, r.yMax + 1f);
    }
}
