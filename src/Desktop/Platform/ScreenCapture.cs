using System.Runtime.InteropServices;

namespace MotoCircuit.Desktop.Platform;

/// <summary>
/// Saves the picture being drawn as a PNG, read back a band of rows at a time into one buffer
/// kept for the next shot. Reading the whole window and flipping it (two copies of it) and then
/// filtering and compressing it in memory put 11-18 MB on the C heap for the frame a shot was
/// taken in, which was the race's highest resident size. Needs the GL context current.
/// </summary>
internal static unsafe partial class ScreenCapture
{
    const uint Rgba = 0x1908, UnsignedByte = 0x1401;

    /// <summary>Rows read back at once: few calls into the driver, a buffer well under a megabyte.</summary>
    public const int BandRows = 16;

    static byte[]? band;

    [LibraryImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static partial void ReadPixels(int x, int y, int width, int height, uint format, uint type, byte* pixels);

    /// <summary>Where the GL calls are reached directly (GLX); elsewhere the caller saves the screen its own way.</summary>
    public static bool Available => OperatingSystem.IsLinux();

    /// <summary>
    /// Writes the window's picture as drawn so far to <paramref name="path"/>; false when it could
    /// not. Elsewhere than GLX it goes through raylib's own read-back and encoder.
    /// </summary>
    public static bool SaveWindow(string path)
    {
        if (!Available)
        {
            var img = Raylib_cs.Raylib.LoadImageFromScreen();
            bool ok = Raylib_cs.Raylib.ExportImage(img, path);
            Raylib_cs.Raylib.UnloadImage(img);
            return ok;
        }
        var scale = Raylib_cs.Raylib.GetWindowScaleDPI();
        Save(path, (int)(Raylib_cs.Raylib.GetScreenWidth() * scale.X), (int)(Raylib_cs.Raylib.GetScreenHeight() * scale.Y));
        return true;
    }

    /// <summary>Writes the bottom-left <paramref name="width"/> x <paramref name="height"/> of the bound framebuffer to <paramref name="path"/>, alpha made opaque.</summary>
    public static void Save(string path, int width, int height)
    {
        int stride = width * 4;
        if (band == null || band.Length < stride * BandRows) band = new byte[stride * BandRows];
        bool done = false;
        try
        {
            using (var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            using (var png = new PngRowWriter(file, width, height))
            {
                fixed (byte* p = band)
                    for (int top = 0; top < height; top += BandRows)
                    {
                        int rows = Math.Min(BandRows, height - top);
                        // GL counts rows from the bottom: this band's lowest row is the first in memory.
                        ReadPixels(0, height - top - rows, width, rows, Rgba, UnsignedByte, p);
                        for (int k = rows - 1; k >= 0; k--)
                        {
                            var line = band.AsSpan(k * stride, stride);
                            for (int i = 3; i < stride; i += 4) line[i] = 255;
                            png.WriteRow(line);
                        }
                    }
                png.Finish();
            }
            done = true;
        }
        finally
        {
            // No half-written picture left behind under the name asked for.
            if (!done)
                try { File.Delete(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
