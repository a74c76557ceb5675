namespace MotoCircuit.Engine;

/// <summary>Decodes a picture file that <see cref="PictureFile.Check"/> has passed; null with a reason when it cannot.</summary>
public delegate Texture2D? PictureDecoder(string path, out string problem);

/// <summary>Device services the host provides: picture files, the clipboard, files dropped on the window.</summary>
public static partial class Application
{
    /// <summary>The host's decoder; without one (headless) no picture file loads.</summary>
    public static PictureDecoder? PictureLoader;

    /// <summary>The host's clipboard text reader; null or "" when there is nothing to paste.</summary>
    public static Func<string?>? ClipboardReader;

    static readonly Queue<string> dropped = new();

    /// <summary>
    /// A picture from a file, checked before anything is decoded (file size, then the header's
    /// dimensions). Null with a log line when it is missing, unreadable, not a picture or too big.
    /// </summary>
    public static Texture2D? LoadPicture(string path)
    {
        if (!PictureFile.Check(path, out _, out _, out string problem))
        {
            Log.Warning($"picture '{path}' not loaded: {problem}");
            return null;
        }
        if (PictureLoader == null)
        {
            Log.Warning($"picture '{path}' not loaded: no picture loader on this host");
            return null;
        }
        try
        {
            var t = PictureLoader(path, out problem);
            if (t == null) Log.Warning($"picture '{path}' not loaded: {problem}");
            return t;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or OutOfMemoryException)
        {
            Log.Warning($"picture '{path}' not loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>The clipboard's text, or "" (no host clipboard, nothing on it, or it failed).</summary>
    public static string ClipboardText()
    {
        try { return ClipboardReader?.Invoke() ?? ""; }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Log.Warning($"cannot read the clipboard: {e.Message}");
            return "";
        }
    }

    /// <summary>The host reports files dropped on the window.</summary>
    public static void DropFile(string path)
    {
        // A handful at most; a flood of drops is not kept.
        if (dropped.Count < 16) dropped.Enqueue(path);
    }

    /// <summary>The oldest file dropped on the window and not yet taken.</summary>
    public static bool TakeDroppedFile(out string path) => dropped.TryDequeue(out path!);

    static void ResetServices() => dropped.Clear();
}

/// <summary>Checks a picture file before it is decoded: how big the file is, then what its header says.</summary>
public static class PictureFile
{
    public const long MaxBytes = 32L * 1024 * 1024;
    public const int MaxSide = 4096;

    /// <summary>
    /// True when the file exists, is at most <see cref="MaxBytes"/>, is a PNG, JPEG, BMP, GIF or
    /// QOI picture by its header, and is at most <see cref="MaxSide"/> pixels a side.
    /// </summary>
    public static bool Check(string path, out int width, out int height, out string problem)
    {
        width = height = 0;
        if (string.IsNullOrWhiteSpace(path)) { problem = "no file named"; return false; }
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { problem = "no such file"; return false; }
            if (info.Length > MaxBytes) { problem = $"the file is {info.Length / (1024 * 1024)} MB, over {MaxBytes / (1024 * 1024)} MB"; return false; }
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var head = new byte[64 * 1024];
            int n = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            if (!Dimensions(head.AsSpan(0, n), out width, out height))
            {
                problem = "not a picture (PNG, JPEG, BMP, GIF or QOI)";
                return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = "unreadable: " + e.Message;
            return false;
        }
        if (width <= 0 || height <= 0) { problem = "the picture has no size"; return false; }
        if (width > MaxSide || height > MaxSide) { problem = $"{width}x{height} pixels, over {MaxSide} a side"; return false; }
        problem = "";
        return true;
    }

    /// <summary>Width and height from the first bytes of a file.</summary>
    public static bool Dimensions(ReadOnlySpan<byte> b, out int width, out int height)
    {
        width = height = 0;
        // PNG: signature, then the IHDR chunk's big-endian width and height.
        if (b.Length >= 24 && b[0] == 0x89 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G')
        {
            width = BigEndian(b, 16);
            height = BigEndian(b, 20);
            return true;
        }
        // QOI: "qoif", then big-endian width and height.
        if (b.Length >= 14 && b[0] == 'q' && b[1] == 'o' && b[2] == 'i' && b[3] == 'f')
        {
            width = BigEndian(b, 4);
            height = BigEndian(b, 8);
            return true;
        }
        // GIF: "GIF8", then little-endian 16-bit width and height.
        if (b.Length >= 10 && b[0] == 'G' && b[1] == 'I' && b[2] == 'F' && b[3] == '8')
        {
            width = b[6] | (b[7] << 8);
            height = b[8] | (b[9] << 8);
            return true;
        }
        // BMP: "BM", then a little-endian 32-bit width and height (height negative for top-down rows).
        if (b.Length >= 26 && b[0] == 'B' && b[1] == 'M')
        {
            width = LittleEndian(b, 18);
            height = Math.Abs(LittleEndian(b, 22));
            return true;
        }
        // JPEG: walk the markers to the first start-of-frame.
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8)
        {
            int i = 2;
            while (i + 9 < b.Length)
            {
                if (b[i] != 0xFF) return false;
                byte marker = b[i + 1];
                if (marker == 0xFF) { i++; continue; }
                int length = (b[i + 2] << 8) | b[i + 3];
                bool sof = marker is >= 0xC0 and <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
                if (sof)
                {
                    height = (b[i + 5] << 8) | b[i + 6];
                    width = (b[i + 7] << 8) | b[i + 8];
                    return true;
                }
                if (length < 2) return false;
                i += 2 + length;
            }
        }
        return false;
    }

    static int BigEndian(ReadOnlySpan<byte> b, int at) => (int)Math.Min(int.MaxValue, ((uint)b[at] << 24) | ((uint)b[at + 1] << 16) | ((uint)b[at + 2] << 8) | b[at + 3]);

    static int LittleEndian(ReadOnlySpan<byte> b, int at) => b[at] | (b[at + 1] << 8) | (b[at + 2] << 16) | (b[at + 3] << 24);
}
