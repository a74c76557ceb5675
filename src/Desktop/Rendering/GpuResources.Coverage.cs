using System.Runtime.InteropServices;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlTexture = Raylib_cs.Texture2D;
using Image = Raylib_cs.Image;
using PixelFormat = Raylib_cs.PixelFormat;

namespace MotoCircuit.Desktop.Rendering;

internal sealed unsafe partial class GpuResources
{
    const int Texture2DTarget = 0x0DE1, SwizzleRgba = 0x8E46, One = 1, Red = 0x1903;

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteriv")]
    private static partial void TexParameteriv(int target, int name, int* values);

    /// <summary>
    /// A picture that is white with its shape in the alpha (a glyph atlas), uploaded from its alpha
    /// alone: one byte a texel in the driver where white-and-alpha takes two, and read as white
    /// with that alpha, so it draws the same. Where the GL calls are not reached directly (not
    /// GLX) it goes up widened to white and alpha. Main thread only.
    /// </summary>
    public static RlTexture UploadCoverage(Image coverage)
    {
        if (coverage.Format != PixelFormat.UncompressedGrayscale) throw new ArgumentException("a coverage picture is one byte a texel", nameof(coverage));
        if (!OperatingSystem.IsLinux())
        {
            var wide = Widened(coverage);
            var t = Rl.LoadTextureFromImage(wide);
            Rl.UnloadImage(wide);
            return t;
        }
        // raylib reads a one-byte picture as grey and opaque; this one is white with that alpha.
        var tex = Rl.LoadTextureFromImage(coverage);
        if (tex.Id == 0) return tex;
        int* swizzle = stackalloc int[4] { One, One, One, Red };
        Rlgl.EnableTexture(tex.Id);
        TexParameteriv(Texture2DTarget, SwizzleRgba, swizzle);
        Rlgl.DisableTexture();
        return tex;
    }

    /// <summary>White with the coverage as alpha (freed with <see cref="Rl.UnloadImage"/>).</summary>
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
}
