using System.Diagnostics;
using Rl = Raylib_cs.Raylib;
using Font = Raylib_cs.Font;
using TextureFilter = Raylib_cs.TextureFilter;

namespace MotoCircuit.Desktop.Rendering;

/// <summary>
/// A system TTF (regular and bold) rasterised at a few sizes on first use; text picks the
/// smallest size at least as big as it needs and scales down. Without a TTF, raylib's built-in
/// font stands in for everything.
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

    readonly string? regularPath, boldPath;
    readonly Face?[] regular = new Face?[Sizes.Length], bold = new Face?[Sizes.Length];
    Face? builtIn;
    readonly int[] codepoints;

    public Fonts()
    {
        regularPath = Find(RegularPaths, "DejaVu Sans");
        boldPath = Find(BoldPaths, "DejaVu Sans:bold") ?? regularPath;
        if (regularPath == null) Log.Warning("fonts: no TTF found, using the built-in font");
        else Log.Info($"fonts: {regularPath}" + (boldPath != regularPath ? $", {boldPath}" : ""));

        // Latin-1 and the few symbols the game's texts use.
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        cps.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605]);
        codepoints = cps.ToArray();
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
        var faces = wantBold && boldPath != regularPath ? bold : regular;
        return faces[i] ??= Load(path, Sizes[i]) ?? BuiltIn();
    }

    Face? Load(string path, int size)
    {
        Font f;
        fixed (int* cp = codepoints)
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(path + "\0");
            fixed (byte* p = bytes) f = Rl.LoadFontEx((sbyte*)p, size, cp, codepoints.Length);
        }
        if (!Rl.IsFontValid(f) || f.GlyphCount == 0)
        {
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
        foreach (var set in new[] { regular, bold })
            for (int i = 0; i < set.Length; i++)
            {
                if (set[i] is { builtIn: false } face) Rl.UnloadFont(face.font);
                set[i] = null;
            }
    }
}
