using System.Runtime.InteropServices;
using Rl = Raylib_cs.Raylib;
using PixelFormat = Raylib_cs.PixelFormat;

namespace MotoCircuit.Desktop.Platform;

/// <summary>
/// The device services the engine asks the desktop for: picture files decoded with raylib
/// (only after the engine's size checks have passed), the clipboard for text fields, and files
/// dropped on the window.
/// </summary>
internal static class DesktopServices
{
    /// <summary>Pictures are kept at most this big a side once decoded; a profile picture needs no more.</summary>
    const int KeepSide = 512;

    public static void Install()
    {
        Application.PictureLoader = LoadPicture;
        Application.ClipboardReader = () => Rl.GetClipboardText_();
    }

    /// <summary>Once a frame: hands the files dropped on the window since the last frame to the engine.</summary>
    public static unsafe void Poll()
    {
        if (!Rl.IsFileDropped()) return;
        var list = Rl.LoadDroppedFiles();
        try
        {
            for (int i = 0; i < list.Count; i++)
                if (Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) is { Length: > 0 } path) Application.DropFile(path);
        }
        finally { Rl.UnloadDroppedFiles(list); }
    }

    static unsafe Texture2D? LoadPicture(string path, out string problem)
    {
        // The engine has checked the file's size and its header's dimensions before this call.
        var img = Rl.LoadImage(path);
        if (!Rl.IsImageValid(img))
        {
            problem = "the picture could not be decoded";
            return null;
        }
        try
        {
            if (img.Width > KeepSide || img.Height > KeepSide)
            {
                float s = KeepSide / (float)Math.Max(img.Width, img.Height);
                Rl.ImageResize(&img, Math.Max(1, (int)(img.Width * s)), Math.Max(1, (int)(img.Height * s)));
            }
            Rl.ImageFormat(&img, PixelFormat.UncompressedR8G8B8A8);
            int w = img.Width, h = img.Height;
            var t = new Texture2D(w, h, Path.GetFileName(path));
            var src = new ReadOnlySpan<byte>(img.Data, w * h * 4);
            // Both are RGBA8 with row 0 at the top.
            src.CopyTo(MemoryMarshal.AsBytes(t.pixels.AsSpan()));
            t.Apply();
            problem = "";
            return t;
        }
        finally { Rl.UnloadImage(img); }
    }
}
