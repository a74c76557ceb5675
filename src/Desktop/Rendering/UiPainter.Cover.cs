using System.Numerics;
using System.Runtime.InteropServices;
using MotoCircuit.Engine.UI;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using RenderTexture2D = Raylib_cs.RenderTexture2D;
using UiImage = MotoCircuit.Engine.UI.Image;

namespace MotoCircuit.Desktop.Rendering;

/// <summary>
/// Screens drawn over a full-window opaque picture (the menus, the loading screen). Under the
/// software rasteriser a frame's cost is its pixels: every clear, the backdrop and each panel and
/// glyph blended over it. Nothing under the cover shows, so the host skips its clears and the 3D
/// view; and a screen that holds still is drawn once into a picture of its own, then copied to
/// the window each frame until a widget changes.
/// </summary>
internal sealed unsafe partial class UiPainter
{
    /// <summary>The last item that covers the window, or -1.</summary>
    int coverAt = -1;
    bool prepared;

    /// <summary>Off draws every frame whole, clears and 3D view included (to compare against in tests).</summary>
    internal bool coverShortcuts = true;
    /// <summary>Off draws a covered screen afresh every frame (also when the driver cannot draw into a picture).</summary>
    internal bool cacheStill = true;
    /// <summary>Times the still picture was drawn again, since the painter was made.</summary>
    internal int StillRedraws { get; private set; }
    /// <summary>Frames the still picture was copied to the window instead of drawing its widgets.</summary>
    internal int StillCopies { get; private set; }

    RenderTexture2D still;
    bool stillValid, stillSkipsMiddles;
    /// <summary>Drawing into the still picture, upside down: scissor rows are not flipped.</summary>
    bool intoStill;
    Key[] keys = new Key[64], drawnKeys = new Key[64];
    int drawnCount = -1;

    readonly Dictionary<Texture2D, (int version, bool opaque)> opacity = new();

    int FindCover()
    {
        for (int i = items.Count - 1; i >= 0; i--)
            if (Covers(items[i])) return i;
        return -1;
    }

    /// <summary>Opaque, whole, unturned and unclipped over the whole window.</summary>
    bool Covers(in UIDrawItem item)
    {
        if (item.graphic is not UiImage img || img.type == UiImage.Type.Filled) return false;
        if (item.rotation != 0f || item.clipped || ToRl(item.color).A != 255) return false;
        Rect r = item.rect;
        if (r.x > 0f || r.y > 0f || r.xMax < Screen.width || r.yMax < Screen.height) return false;
        if (img.sprite == null) return true;
        return !img.preserveAspect && Opaque(img.sprite);
    }

    bool Opaque(Texture2D tex)
    {
        if (opacity.TryGetValue(tex, out var known) && known.version == tex.version) return known.opaque;
        bool opaque = true;
        var px = tex.pixels;
        for (int i = 0; i < px.Length && opaque; i++) opaque = px[i].a == 255;
        opacity[tex] = (tex.version, opaque);
        return opaque;
    }

    /// <summary>
    /// A still screen is copied from its picture; a changing one is drawn straight to the window,
    /// and once it has held still for a frame it is drawn into the picture (so an animated screen
    /// pays nothing extra).
    /// </summary>
    void DrawCovered()
    {
        int w = Screen.width, h = Screen.height;
        int n = items.Count - coverAt;
        bool live = false;
        if (keys.Length < n) keys = new Key[n * 2];
        for (int i = 0; i < n; i++)
        {
            keys[i] = Key.Of(items[coverAt + i]);
            // A camera's picture changes without its widget changing.
            live |= items[coverAt + i].graphic is RawImage { texture: not (null or Texture2D) };
        }
        bool same = !live && n == drawnCount && skipClearMiddles == stillSkipsMiddles && Same(n);
        StoreKeys(n);
        if (!same || w <= 0 || h <= 0)
        {
            stillValid = false;
            DrawItems(items, coverAt);
            return;
        }
        if (clipControl == null && !LoadClipControl())
        {
            cacheStill = false;
            DrawItems(items, coverAt);
            return;
        }
        if (still.Id == 0 || still.Texture.Width != w || still.Texture.Height != h)
        {
            if (still.Id != 0) Rl.UnloadRenderTexture(still);
            still = LoadStill(w, h);
            stillValid = false;
            if (still.Id == 0)
            {
                cacheStill = false;
                DrawItems(items, coverAt);
                return;
            }
        }
        if (!stillValid)
        {
            // The cover paints every pixel first, so the picture needs no clear. The window's
            // rows are stored top row first and a target's bottom row first; with the origin at
            // the top the picture is drawn in the window's own row order, so the rasteriser's
            // edge rules and rounding come out pixel for pixel as they do in the window.
            Rl.BeginTextureMode(still);
            Rlgl.DrawRenderBatchActive();
            clipControl(UpperLeft, NegativeOneToOne);
            Rlgl.DisableBackfaceCulling();
            intoStill = true;
            DrawItems(items, coverAt);
            intoStill = false;
            Rlgl.DrawRenderBatchActive();
            clipControl(LowerLeft, NegativeOneToOne);
            Rlgl.EnableBackfaceCulling();
            Rl.EndTextureMode();
            stillValid = true;
            StillRedraws++;
        }
        // Its pictures stay in use while the copy shows them, so they are not evicted and
        // uploaded again at the next change.
        for (int i = coverAt; i < items.Count; i++)
        {
            switch (items[i].graphic)
            {
                case UiImage { sprite: { } sprite }: gpu.Keep(sprite); break;
                case RawImage { texture: { } texture }: gpu.Any(texture, out _); break;
            }
        }
        // Copied as it is: blending would mix in the picture's own alpha.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rl.DrawTextureRec(still.Texture, new Rectangle(0, 0, w, h), Vector2.Zero, new RlColor(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        StillCopies++;
    }

    const uint LowerLeft = 0x8CA1, UpperLeft = 0x8CA2, NegativeOneToOne = 0x935E;
    static delegate* unmanaged<uint, uint, void> clipControl;

    [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    static extern IntPtr GetProcAddress(byte* name);

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    static extern IntPtr GetString(uint name);

    /// <summary>The GL 4.5 origin switch, where the driver has it (GLX); without it covered screens are drawn straight.</summary>
    static bool LoadClipControl()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            // GLX hands out an address for any name: ask the context's version first.
            var version = Marshal.PtrToStringAnsi(GetString(0x1F02)) ?? "";
            int dot = version.IndexOf('.');
            if (dot < 1 || !int.TryParse(version.AsSpan(0, dot), out int major) || dot + 1 >= version.Length) return false;
            int minor = version[dot + 1] - '0';
            if (major < 4 || (major == 4 && minor < 5)) return false;
            fixed (byte* name = "glClipControl\0"u8) clipControl = (delegate* unmanaged<uint, uint, void>)GetProcAddress(name);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            clipControl = null;
        }
        return clipControl != null;
    }

    /// <summary>A colour-only target (widgets need no depth); none when the driver cannot draw into it.</summary>
    static RenderTexture2D LoadStill(int w, int h)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        uint tex = Rlgl.LoadTexture(null, w, h, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, tex, Raylib_cs.FramebufferAttachType.ColorChannel0, Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Raylib_cs.Texture2D { Id = tex, Width = w, Height = h, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 },
        };
        if (complete) return target;
        Rl.UnloadRenderTexture(target);
        return default;
    }

    bool Same(int n)
    {
        for (int i = 0; i < n; i++)
            if (!keys[i].Equals(drawnKeys[i])) return false;
        return true;
    }

    void StoreKeys(int n)
    {
        if (drawnKeys.Length < n) drawnKeys = new Key[keys.Length];
        Array.Copy(keys, drawnKeys, n);
        drawnCount = n;
        stillSkipsMiddles = skipClearMiddles;
    }

    /// <summary>Everything the painter reads of one item; equal keys draw equal pixels.</summary>
    struct Key
    {
        Graphic graphic;
        UIDrawItem item;
        object? content;
        int version, flags;
        float value;
        Color extra1, extra2;
        Rect uv;

        public static Key Of(in UIDrawItem item)
        {
            var k = new Key { graphic = item.graphic, item = item };
            switch (item.graphic)
            {
                case UiImage img:
                    k.content = img.sprite;
                    k.version = img.sprite?.version ?? 0;
                    k.value = img.fillAmount;
                    k.flags = (int)img.type | (int)img.fillMethod << 3 | img.fillOrigin << 6 | (img.fillClockwise ? 1 << 10 : 0) | (img.preserveAspect ? 1 << 11 : 0);
                    break;
                case RawImage raw:
                    k.content = raw.texture;
                    k.version = raw.texture is Texture2D t ? t.version : 0;
                    k.uv = raw.uvRect;
                    break;
                case Text text:
                    k.content = text.text;
                    k.value = text.lineSpacing;
                    k.flags = text.fontSize | (int)text.alignment << 20 | (text.bold ? 1 << 25 : 0) | (text.wrap ? 1 << 26 : 0)
                        | (text.shrinkToFit ? 1 << 27 : 0) | (text.shadow ? 1 << 28 : 0) | (text.outline ? 1 << 29 : 0);
                    k.extra1 = text.shadowColor;
                    k.extra2 = text.outlineColor;
                    break;
            }
            return k;
        }

        public readonly bool Equals(in Key o)
        {
            if (!ReferenceEquals(graphic, o.graphic) || version != o.version || flags != o.flags || value != o.value) return false;
            if (extra1 != o.extra1 || extra2 != o.extra2 || uv != o.uv) return false;
            if (!ReferenceEquals(content, o.content) && !(content is string a && o.content is string b && a == b)) return false;
            var x = item;
            var y = o.item;
            return x.kind == y.kind && x.rect == y.rect && x.color == y.color && x.scale == y.scale && x.rotation == y.rotation
                && x.pivot == y.pivot && x.clipped == y.clipped && (!x.clipped || x.clip == y.clip);
        }
    }
}
