namespace MotoCircuit.Engine;

public enum FilterMode { Point, Bilinear }

/// <summary>Anything a material or a widget can show: a picture made on the CPU or a camera's render target.</summary>
public abstract class Texture
{
    public string name = "";
    public int width { get; protected set; }
    public int height { get; protected set; }
    public FilterMode filterMode = FilterMode.Bilinear;
}

/// <summary>
/// A picture in CPU memory (RGBA8, row 0 at the top). Generated in code; the renderer uploads it
/// and uploads it again whenever <see cref="version"/> changes (after <see cref="Apply"/>).
/// </summary>
public sealed class Texture2D : Texture
{
    Color32[] data;
    Func<Color32[]>? paint;
    // What painted a picture made with Later, while its pixels are still just that painting.
    Func<Color32[]>? painter;

    /// <summary>The pixels, row 0 at the top; a picture made with <see cref="Later"/> is painted at the first read.</summary>
    public Color32[] pixels
    {
        get
        {
            if (paint != null)
            {
                var p = paint;
                paint = null;
                var painted = p();
                if (painted.Length != width * height) throw new InvalidOperationException($"picture '{name}' painted {painted.Length} pixels for {width}x{height}");
                data = painted;
            }
            return data;
        }
        set
        {
            data = value;
            paint = null;
            painter = null;
        }
    }

    /// <summary>False for a picture made with <see cref="Later"/> until its pixels are first read.</summary>
    public bool painted => paint == null;

    public int version { get; private set; }

    public Texture2D(int width, int height, string name = "") : this(width, height, name, null) { }

    Texture2D(int width, int height, string name, Func<Color32[]>? paint)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        this.width = width;
        this.height = height;
        this.name = name;
        this.paint = painter = paint;
        data = paint == null ? new Color32[width * height] : [];
    }

    /// <summary>
    /// A picture of a known size whose pixels are made only when something first reads them
    /// (<paramref name="paint"/> returns width x height pixels): a scene builds many panels it
    /// may never show, each of which would otherwise hold its pixels for the whole scene.
    /// </summary>
    public static Texture2D Later(int width, int height, string name, Func<Color32[]> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        return new Texture2D(width, height, name, paint);
    }

    /// <summary>
    /// False in a process that draws nothing (the headless race tools): <see cref="Apply"/> then
    /// lets the pixels go, as nothing would upload them. The size stays; reads give clear pixels.
    /// </summary>
    public static bool keepPixels = true;

    public Color32 GetPixel(int x, int y) =>
        pixels.Length == 0 ? default : pixels[Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)];

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x < (uint)width && (uint)y < (uint)height && pixels.Length > 0) pixels[y * width + x] = c;
        painter = null;
    }

    public void Fill(Color32 c)
    {
        Array.Fill(pixels, c);
        painter = null;
    }

    /// <summary>Marks the pixels changed so the renderer uploads them again.</summary>
    public void Apply()
    {
        version++;
        painter = null;
        if (!keepPixels) pixels = [];
    }

    /// <summary>Whether the picture has its pixels or can paint them, without painting it.</summary>
    public bool hasPixels => paint != null || data.Length >= width * height;

    /// <summary>
    /// A picture made with <see cref="Later"/> and painted, its pixels not changed since (no new
    /// pixels, no <see cref="SetPixel"/>, <see cref="Fill"/> or <see cref="Apply"/>), lets them go:
    /// the next read paints it again, the same. The renderer's copy stays as it is. True when it did.
    /// </summary>
    public bool LetGoOfPixels()
    {
        if (painter == null || paint != null) return false;
        paint = painter;
        data = [];
        return true;
    }
}

/// <summary>A camera's off-screen target (the mini-map); the desktop renderer owns the GPU side.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "render texture size must be positive");
        this.width = width;
        this.height = height;
        this.name = name;
    }
}
