using System.Diagnostics;
using Rl = Raylib_cs.Raylib;
using Font = Raylib_cs.Font;
using FontType = Raylib_cs.FontType;
using GlyphInfo = Raylib_cs.GlyphInfo;
using Image = Raylib_cs.Image;
using PixelFormat = Raylib_cs.PixelFormat;
using Rectangle = Raylib_cs.Rectangle;
using TextureFilter = Raylib_cs.TextureFilter;

namespace MotoCircuit.Desktop.Rendering;

/// <summary>
/// A system TTF (regular and bold) rasterised at a few sizes; text picks the smallest size at
/// least as big as it needs and scales down. Without a TTF, raylib's built-in font stands in for
/// everything. <see cref="Prepare"/> rasterises every size on worker threads (CPU only) while the
/// window opens; the main thread uploads a size's atlas when text first asks for it.
/// </summary>
internal sealed unsafe class Fonts : IDisposable
{
    static readonly int[] Sizes = [16, 24, 32, 48, 64, 96, 128];

    static readonly string[] RegularPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
    ];

    static readonly string[] BoldPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf",
    ];

    /// <summary>One rasterised size, with the advance of every glyph for layout without native calls.</summary>
    internal sealed class Face
    {
        public Font font;
        public float baseSize;
        public bool builtIn;
        public readonly float[] latin = new float[256];
        public readonly Dictionary<int, float> other = new();
        public float fallback;

        /// <summary>Advance of a codepoint at the face's own size, spacing excluded.</summary>
        public float Advance(int codepoint)
        {
            if ((uint)codepoint < 256u) return latin[codepoint];
            return other.TryGetValue(codepoint, out float a) ? a : fallback;
        }
    }

    /// <summary>One size rasterised off the main thread: raylib's glyphs, their rectangles and the atlas picture, not yet on the GPU.</summary>
    internal sealed class Raster
    {
        public int size, glyphCount;
        public GlyphInfo* glyphs;
        public Rectangle* recs;
        public Image atlas;
        public bool Valid => glyphs != null && glyphCount > 0 && atlas.Data != null;
    }

    // Padding raylib gives TTF glyphs in an atlas.
    const int GlyphPadding = 4;

    static Prepared? prepared;

    /// <summary>The sizes being rasterised for the font files found, by file and size.</summary>
    sealed class Prepared(string? regularPath, string? boldPath)
    {
        public readonly string? regularPath = regularPath, boldPath = boldPath;
        public readonly Task<Raster?>?[] regular = new Task<Raster?>?[Sizes.Length], bold = new Task<Raster?>?[Sizes.Length];
    }

    /// <summary>
    /// Finds the font files and starts rasterising every size on the thread pool, the biggest first
    /// (they take longest). Safe to call before the window exists; a second call does nothing.
    /// </summary>
    public static void Prepare()
    {
        if (prepared != null) return;
        string? regularPath = Find(RegularPaths, "DejaVu Sans");
        string? boldPath = Find(BoldPaths, "DejaVu Sans:bold") ?? regularPath;
        var p = new Prepared(regularPath, boldPath);
        int[] cps = Codepoints();
        for (int i = Sizes.Length - 1; i >= 0; i--)
        {
            int size = Sizes[i];
            if (regularPath != null) p.regular[i] = Task.Run(() => Rasterise(regularPath, size, cps));
            if (boldPath != null && boldPath != regularPath) p.bold[i] = Task.Run(() => Rasterise(boldPath, size, cps));
        }
        prepared = p;
    }

    /// <summary>
    /// A font file's glyphs at one size and the atlas they pack into, made with raylib's CPU-only
    /// calls (no GL context needed). Null when the file cannot be read or rasterised.
    /// </summary>
    internal static Raster? Rasterise(string path, int size, int[] codepoints)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var r = new Raster { size = size, glyphCount = codepoints.Length };
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
            r.glyphs = Rl.LoadFontData(d, data.Length, size, cp, codepoints.Length, FontType.Default);
        if (r.glyphs == null) return null;
        Rectangle* recs = null;
        r.atlas = Rl.GenImageFontAtlas(r.glyphs, &recs, r.glyphCount, size, GlyphPadding, 0);
        r.recs = recs;
        if (!r.Valid)
        {
            Free(r);
            return null;
        }
        // Text is drawn from the atlas: each glyph's own picture is not read again.
        for (int i = 0; i < r.glyphCount; i++)
        {
            if (r.glyphs[i].Image.Data != null) Rl.UnloadImage(r.glyphs[i].Image);
            r.glyphs[i].Image = default;
        }
        CropAtlas(r);
        KeepCoverageOnly(r);
        return r;
    }

    /// <summary>
    /// raylib's atlas is white everywhere, the glyphs in its alpha: until a size is first drawn
    /// (some never are) it waits as its alpha alone, half the bytes, and is widened again to go up.
    /// </summary>
    internal static void KeepCoverageOnly(Raster r)
    {
        if (r.atlas.Format != PixelFormat.UncompressedGrayAlpha) return;
        int n = r.atlas.Width * r.atlas.Height;
        byte* p = (byte*)r.atlas.Data;
        for (int i = 0; i < n; i++)
            if (p[2 * i] != 255) return; // not the white atlas expected: kept as it is
        for (int i = 0; i < n; i++) p[i] = p[2 * i + 1];
        void* kept = Rl.MemRealloc(p, (uint)n);
        if (kept != null) r.atlas.Data = kept;
        r.atlas.Format = PixelFormat.UncompressedGrayscale;
    }

    /// <summary>The atlas as raylib made it, white with the glyphs in its alpha (freed with <see cref="Rl.UnloadImage"/>).</summary>
    static Image Widened(Image coverage)
    {
        int n = coverage.Width * coverage.Height;
        var wide = coverage;
        wide.Format = PixelFormat.UncompressedGrayAlpha;
        wide.Data = Rl.MemAlloc((uint)(2 * n));
        byte* src = (byte*)coverage.Data, dst = (byte*)wide.Data;
        for (int i = 0; i < n; i++)
        {
            dst[2 * i] = 255;
            dst[2 * i + 1] = src[i];
        }
        return wide;
    }

    /// <summary>Clear rows kept under the last glyph row, so filtering near its edge reads what it did in the uncropped atlas.</summary>
    const int CropMargin = 2;

    /// <summary>
    /// The atlas is a power-of-two square, which leaves most of the bigger sizes' atlases clear
    /// below the last row of glyphs (up to 8 MB each, in the CPU copy and the driver's alike):
    /// only the rows the glyphs reach are kept. Glyphs keep their rectangles, in pixels. The white
    /// corner raylib leaves at the bottom for drawing shapes goes too: shapes draw from the built-in font's.
    /// </summary>
    internal static void CropAtlas(Raster r)
    {
        int bottom = 0;
        for (int i = 0; i < r.glyphCount; i++)
            bottom = Math.Max(bottom, (int)MathF.Ceiling(r.recs[i].Y + r.recs[i].Height));
        int height = bottom + GlyphPadding + CropMargin;
        if (height >= r.atlas.Height) return;
        int bytesPerPixel = r.atlas.Format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        if (bytesPerPixel == 0) return;
        void* kept = Rl.MemRealloc(r.atlas.Data, (uint)(r.atlas.Width * height * bytesPerPixel));
        if (kept == null) return;
        r.atlas.Data = kept;
        r.atlas.Height = height;
    }

    /// <summary>Frees what a raster still holds (a raster turned into a font hands its glyphs to the font).</summary>
    internal static void Free(Raster r)
    {
        if (r.atlas.Data != null) Rl.UnloadImage(r.atlas);
        r.atlas = default;
        if (r.glyphs != null) Rl.UnloadFontData(r.glyphs, r.glyphCount);
        r.glyphs = null;
        if (r.recs != null) Rl.MemFree(r.recs);
        r.recs = null;
    }

    /// <summary>
    /// The raster as a drawable font: the atlas goes up as a texture and the raster's glyphs and
    /// rectangles become the font's (freed with it). Main thread only.
    /// </summary>
    internal static Font Upload(Raster r)
    {
        var f = new Font
        {
            BaseSize = r.size,
            GlyphCount = r.glyphCount,
            GlyphPadding = GlyphPadding,
            Recs = r.recs,
            Glyphs = r.glyphs,
        };
        if (r.atlas.Format == PixelFormat.UncompressedGrayscale)
        {
            var wide = Widened(r.atlas);
            f.Texture = Rl.LoadTextureFromImage(wide);
            Rl.UnloadImage(wide);
        }
        else f.Texture = Rl.LoadTextureFromImage(r.atlas);
        Rl.UnloadImage(r.atlas);
        r.atlas = default;
        r.glyphs = null;
        r.recs = null;
        return f;
    }

    static int[] Codepoints()
    {
        // Latin-1 and the few symbols the game's texts use.
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        cps.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605]);
        return cps.ToArray();
    }

    readonly string? regularPath, boldPath;
    readonly Face?[] regular = new Face?[Sizes.Length], bold = new Face?[Sizes.Length];
    Face? builtIn;
    readonly int[] codepoints;
    readonly Prepared? rasters;

    public Fonts()
    {
        // The rasters started before the window are this set's; a second set rasterises on first use.
        rasters = prepared;
        prepared = null;
        regularPath = rasters?.regularPath ?? Find(RegularPaths, "DejaVu Sans");
        boldPath = rasters != null ? rasters.boldPath : Find(BoldPaths, "DejaVu Sans:bold") ?? regularPath;
        if (regularPath == null) Log.Warning("fonts: no TTF found, using the built-in font");
        else Log.Info($"fonts: {regularPath}" + (boldPath != regularPath ? $", {boldPath}" : ""));
        codepoints = Codepoints();
    }
    static string? Find(string[] known, string pattern)
    {
        foreach (var p in known) if (File.Exists(p)) return p;
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var proc = Process.Start(psi);
            if (proc == null) return null;
            string path = proc.StandardOutput.ReadToEnd().Trim();
            proc.WaitForExit(2000);
            return path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(path) ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>The face to draw text of <paramref name="pixelSize"/> with.</summary>
    public Face Get(float pixelSize, bool wantBold)
    {
        string? path = wantBold ? boldPath : regularPath;
        if (path == null) return BuiltIn();
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < pixelSize) i++;
        bool useBold = wantBold && boldPath != regularPath;
        var faces = useBold ? bold : regular;
        return faces[i] ??= Load(path, i, useBold) ?? BuiltIn();
    }

    Face? Load(string path, int index, bool useBold)
    {
        int size = Sizes[index];
        var task = rasters == null ? null : useBold ? rasters.bold[index] : rasters.regular[index];
        Raster? r = null;
        if (task != null)
        {
            try { r = task.Result; }
            catch (AggregateException e) { Log.Exception($"rasterising {path} at {size} px", e.InnerException ?? e); }
        }
        else r = Rasterise(path, size, codepoints);
        if (r is { Valid: false }) Free(r);
        if (useBold) rasters?.bold[index] = null; else rasters?.regular[index] = null;
        Font f = r != null && r.Valid ? Upload(r) : default;
        if (f.Glyphs == null || !Rl.IsFontValid(f) || f.GlyphCount == 0)
        {
            if (f.Glyphs != null) Rl.UnloadFont(f);
            Log.Warning($"fonts: cannot load {path} at {size} px");
            return null;
        }
        // Drawn scaled down from the next size up: bilinear keeps it smooth.
        Rl.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return Measure(f, false);
    }

    Face BuiltIn() => builtIn ??= Measure(Rl.GetFontDefault(), true);

    static Face Measure(Font f, bool isBuiltIn)
    {
        var face = new Face { font = f, baseSize = f.BaseSize, builtIn = isBuiltIn };
        for (int i = 0; i < f.GlyphCount; i++)
        {
            var g = f.Glyphs[i];
            float adv = g.AdvanceX != 0 ? g.AdvanceX : f.Recs[i].Width;
            if ((uint)g.Value < 256u) face.latin[g.Value] = adv;
            else face.other[g.Value] = adv;
            if (g.Value == '?') face.fallback = adv;
        }
        return face;
    }

    public void Dispose()
    {
        // Sizes rasterised but never drawn.
        if (rasters != null)
            foreach (var set in new[] { rasters.regular, rasters.bold })
                for (int i = 0; i < set.Length; i++)
                {
                    if (set[i] is { } t)
                        try { if (t.Result is { } r) Free(r); }
                        catch (AggregateException) { }
                    set[i] = null;
                }
        foreach (var set in new[] { regular, bold })
            for (int i = 0; i < set.Length; i++)
            {
                if (set[i] is { builtIn: false } face) Rl.UnloadFont(face.font);
                set[i] = null;
            }
    }
}
