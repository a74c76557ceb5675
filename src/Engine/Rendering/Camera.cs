using System.Numerics;

namespace MotoCircuit.Engine;

public enum CameraClearFlags
{
    /// <summary>The gradient sky of <see cref="RenderSettings"/>.</summary>
    Skybox,
    SolidColor,
    /// <summary>Keep the colours drawn so far, clear only depth (an overlay camera).</summary>
    Depth,
    Nothing,
}

/// <summary>
/// A view of the world. Looks along its transform's +Z with +Y up. Screen points are pixels
/// with the origin at the bottom left; viewport points run 0..1 over the camera's
/// <see cref="rect"/>; the z of a screen or viewport point is the distance along the view axis.
/// </summary>
public sealed class Camera : Behaviour, IRegistered
{
    static readonly Registry<Camera> registry = new();
    static readonly List<Camera> sorted = new();

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f, farClipPlane = 1000f;
    /// <summary>Cameras draw in rising depth order, so a higher depth paints over a lower one.</summary>
    public float depth;
    /// <summary>The part of the target drawn to, 0..1 with the origin at the bottom left.</summary>
    public Rect rect = new(0, 0, 1, 1);
    /// <summary>Draw into this texture instead of the screen (a mini-map shown by a widget).</summary>
    public RenderTexture? targetTexture;
    /// <summary>Bit per layer; only renderers whose object's layer bit is set are drawn.</summary>
    public int cullingMask = -1;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 0f);
    public bool orthographic;
    /// <summary>
    /// False draws this camera's view without the scene's fog and with its shadows of light
    /// filled in (a map seen from far above, where fog would grey out the whole circuit).
    /// </summary>
    public bool allowFog = true;
    /// <summary>Half the vertical size of the view in world units, when orthographic.</summary>
    public float orthographicSize = 5f;

    int IRegistered.RegistryIndex { get; set; } = -1;

    bool renderRequested;

    /// <summary>
    /// Asks for one picture from this camera into its target on the next drawn frame, enabled or
    /// not: a camera whose view never changes (a map of the circuit) is kept disabled and drawn
    /// once. Without a renderer (headless) the request just waits.
    /// </summary>
    public void Render() => renderRequested = true;

    /// <summary>Cameras asked for a picture by <see cref="Render"/> since the last call, in creation order; the requests are taken.</summary>
    public static void TakeRenderRequests(List<Camera> into)
    {
        foreach (var c in registry.Span)
        {
            if (!c.renderRequested) continue;
            c.renderRequested = false;
            into.Add(c);
        }
    }

    internal override void OnAttached() => registry.Add(this);
    internal override void OnRemoved() => registry.Remove(this);

    internal static void ResetAll()
    {
        registry.Clear();
        sorted.Clear();
    }

    /// <summary>The first active, enabled camera tagged "MainCamera", in creation order.</summary>
    public static Camera? main
    {
        get
        {
            Camera? best = null;
            foreach (var c in registry.Span)
                if (c.isActiveAndEnabled && c.CompareTag("MainCamera") && (best == null || c.order < best.order)) best = c;
            return best;
        }
    }

    /// <summary>Active, enabled cameras by rising depth (creation order among equals). The list is reused: read it, do not keep it.</summary>
    public static IReadOnlyList<Camera> allCameras
    {
        get
        {
            sorted.Clear();
            foreach (var c in registry.Span)
                if (c.isActiveAndEnabled) sorted.Add(c);
            // Insertion sort: few cameras, stable, no allocation.
            for (int i = 1; i < sorted.Count; i++)
            {
                var c = sorted[i];
                int j = i - 1;
                while (j >= 0 && Before(c, sorted[j])) { sorted[j + 1] = sorted[j]; j--; }
                sorted[j + 1] = c;
            }
            return sorted;
        }
    }

    /// <summary>The camera whose picture is on top of the screen: the deepest active one drawing to it.</summary>
    public static Camera? topScreenCamera
    {
        get
        {
            Camera? top = null;
            var cams = allCameras;
            for (int i = 0; i < cams.Count; i++)
                if (cams[i].targetTexture == null) top = cams[i];
            return top;
        }
    }

    public static int allCamerasCount
    {
        get
        {
            int n = 0;
            foreach (var c in registry.Span) if (c.isActiveAndEnabled) n++;
            return n;
        }
    }

    static bool Before(Camera a, Camera b) => a.depth < b.depth || (a.depth == b.depth && a.order < b.order);

    /// <summary>Size in pixels of what the camera draws into: its render texture or the screen.</summary>
    public Vector2 targetSize => targetTexture != null ? new Vector2(targetTexture.width, targetTexture.height) : new Vector2(Screen.width, Screen.height);

    /// <summary>The viewport in target pixels, origin bottom left (the rect clipped to the target).</summary>
    public Rect pixelRect
    {
        get
        {
            Vector2 size = targetSize;
            float x0 = Math.Clamp(rect.xMin, 0f, 1f), y0 = Math.Clamp(rect.yMin, 0f, 1f);
            float x1 = Math.Clamp(rect.xMax, 0f, 1f), y1 = Math.Clamp(rect.yMax, 0f, 1f);
            return Rect.MinMaxRect(x0 * size.X, y0 * size.Y, MathF.Max(x0, x1) * size.X, MathF.Max(y0, y1) * size.Y);
        }
    }

    public int pixelWidth => (int)MathF.Round(pixelRect.width);
    public int pixelHeight => (int)MathF.Round(pixelRect.height);

    /// <summary>Width over height of the viewport (1 for an empty one).</summary>
    public float aspect
    {
        get
        {
            var r = pixelRect;
            return r.width > 0f && r.height > 0f ? r.width / r.height : 1f;
        }
    }

    /// <summary>Half the view's height at distance 1 (perspective) or in world units (orthographic).</summary>
    public float halfHeight => orthographic ? orthographicSize : MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);

    /// <summary>Half extents of the view at distance 1 (perspective) or in world units (orthographic).</summary>
    Vector2 HalfExtent()
    {
        float h = halfHeight;
        return new Vector2(h * aspect, h);
    }

    /// <summary>A world point in the camera's own axes (+Z forward); scale is ignored.</summary>
    public Vector3 WorldToCameraPoint(Vector3 p) => Vector3.Transform(p - transform.position, Quaternion.Inverse(transform.rotation));

    public Vector3 CameraToWorldPoint(Vector3 p) => transform.position + Vector3.Transform(p, transform.rotation);

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 c = WorldToCameraPoint(world);
        Vector2 half = HalfExtent();
        float x = c.X, y = c.Y;
        if (!orthographic)
        {
            float z = MathF.Abs(c.Z) < 1e-6f ? (c.Z < 0 ? -1e-6f : 1e-6f) : c.Z;
            x /= z;
            y /= z;
        }
        return new Vector3(0.5f + 0.5f * x / half.X, 0.5f + 0.5f * y / half.Y, c.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        Vector2 half = HalfExtent();
        float x = (v.X * 2f - 1f) * half.X, y = (v.Y * 2f - 1f) * half.Y;
        if (!orthographic)
        {
            x *= v.Z;
            y *= v.Z;
        }
        return CameraToWorldPoint(new Vector3(x, y, v.Z));
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var r = pixelRect;
        return new Vector3(r.x + v.X * r.width, r.y + v.Y * r.height, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s)
    {
        var r = pixelRect;
        return new Vector3(r.width > 0 ? (s.X - r.x) / r.width : 0f, r.height > 0 ? (s.Y - r.y) / r.height : 0f, s.Z);
    }

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 v)
    {
        Vector3 start = ViewportToWorldPoint(new Vector3(v.X, v.Y, nearClipPlane));
        Vector3 dir = orthographic ? transform.forward : start - transform.position;
        return new Ray(start, dir);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));
}
