/*
 * Builds a fixed test scene wholly in code, so a screenshot can be checked against known positions
 * and colours. Register hands Build to SceneManager under Name and BuildIndex, and Build creates
 * the objects when it is run. Order matters inside Build: the main camera is placed before the
 * name tag that faces it, and the map camera gets its render texture before the widget that shows
 * it. Probe and Checker supply the coloured solids and the ground texture.
 */
using System.Numerics;
using MotoCircuit.Engine.UI;

namespace MotoCircuit.Desktop;

/// <summary>
/// A small scene that exercises the renderer: coloured probes left, right and ahead, a textured
/// ground, fog, both light kinds, a transparent pane, an overlay mini-map camera drawn into a
/// render texture and shown by a widget, texts and filled images, a world-space name tag. Started with
/// <c>--scene DesktopCheck</c>; the display tests compare its screenshot with where the engine
/// says each probe is.
/// </summary>
internal static class CheckScene
{
    public const string Name = "DesktopCheck";
    /// <summary>Far past the game's own build indices.</summary>
    public const int BuildIndex = 100;

    /// <summary>
    /// With the cubes scaled by 2, a centre at height 1 rests them on the ground at height 0. Left
    /// and right mirror each other about the camera's line of sight.
    /// </summary>
    public static readonly Vector3 LeftProbe = new(-3f, 1f, 0f), RightProbe = new(3f, 1f, 0f), NorthProbe = new(0f, 1f, 9f);
    public static readonly Color LeftColor = new(0.9f, 0.1f, 0.1f), RightColor = new(0.1f, 0.2f, 0.95f), NorthColor = new(0.95f, 0.1f, 0.9f);
    public static readonly Color MapBackground = new(0.05f, 0.05f, 0.08f);
    /// <summary>
    /// Used for both the render texture and its widget, so one texel covers one canvas unit.
    /// </summary>
    public const int MapSize = 256;

    public static void Register() => SceneManager.Register(Name, BuildIndex, Build);

    public static void Build()
    {
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        // The coloured probes stand less than 20 units from the main camera, so fog leaves their
        // colours alone. FarPost, about 70 away, is fogged by (70 - 25) / (90 - 25), roughly 0.7.
        RenderSettings.fogStartDistance = 25f;
        RenderSettings.fogEndDistance = 90f;
        RenderSettings.fogColor = RenderSettings.skyHorizonColor;

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quaternion.Euler(50f, -30f, 0f);
        sun.intensity = 0.9f;

        var lamp = new GameObject("Lamp").AddComponent<Light>();
        lamp.type = LightType.Point;
        lamp.color = new Color(1f, 0.6f, 0.2f);
        lamp.intensity = 1.5f;
        lamp.range = 6f;
        lamp.transform.position = new Vector3(0f, 2.5f, 3f);

        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, 4f, -10f);
        cam.transform.LookAt(new Vector3(0f, 1f, 0f));
        cam.farClipPlane = 200f;

        var ground = Primitives.CreateObject(PrimitiveType.Plane, "Ground", new Material("ground") { mainTexture = Checker(), mainTextureScale = new Vector2(12f, 12f) });
        ground.transform.localScale = new Vector3(20f, 1f, 20f);

        Probe(PrimitiveType.Cube, "ProbeLeft", LeftProbe, new Vector3(2f), LeftColor);
        Probe(PrimitiveType.Cube, "ProbeRight", RightProbe, new Vector3(2f), RightColor);
        Probe(PrimitiveType.Cube, "ProbeNorth", NorthProbe, new Vector3(2f), NorthColor);
        Probe(PrimitiveType.Sphere, "Ball", new Vector3(0f, 1f, 3f), new Vector3(1.6f), new Color(0.85f, 0.85f, 0.8f));
        Probe(PrimitiveType.Cylinder, "FarPost", new Vector3(6f, 2f, 60f), new Vector3(2f, 2f, 2f), new Color(0.95f, 0.85f, 0.1f));
        // A black base colour reflects no light, so what shows is the emission set next.
        var glow = Probe(PrimitiveType.Cube, "Glow", new Vector3(-7f, 0.5f, 6f), Vector3.One, Color.black);
        glow.GetComponent<MeshRenderer>()!.sharedMaterial!.emissionColor = new Color(0.2f, 1f, 0.3f);
        var pane = Probe(PrimitiveType.Quad, "Pane", new Vector3(6f, 1.5f, -2f), new Vector3(3f, 3f, 1f), new Color(1f, 1f, 1f, 0.35f));
        var paneMat = pane.GetComponent<MeshRenderer>()!.sharedMaterial!;
        // Without this mode the 0.35 alpha would not blend. Probe makes a new material per call,
        // so the change stays with this pane.
        paneMat.renderMode = RenderMode.Transparent;
        paneMat.doubleSided = true;

        // Straight down with north (+Z) at the top of the picture.
        var map = new GameObject("MapCamera").AddComponent<Camera>();
        map.transform.position = new Vector3(0f, 40f, 2f);
        map.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        map.orthographic = true;
        // Half the view's height: 28 units over 256 pixels, about 9.1 pixels a unit. Centred on z
        // = 2, the map puts NorthProbe (z = 9) some 64 pixels above its middle and leaves out
        // FarPost at z = 60.
        map.orthographicSize = 14f;
        // Below the main camera's depth, so the map is drawn first and the widget shows the
        // current frame.
        map.depth = -1f;
        map.clearFlags = CameraClearFlags.SolidColor;
        map.backgroundColor = MapBackground;
        map.targetTexture = new RenderTexture(MapSize, MapSize, "map");

        // A name tag over the ball: a world-space canvas, 2 x 0.5 units, turned to the camera.
        var tag = UIFactory.CreateCanvas("Tag", 0, CanvasRenderMode.WorldSpace);
        var tagRect = (RectTransform)tag.transform;
        tagRect.sizeDelta = new Vector2(200f, 50f);
        tag.transform.position = new Vector3(0f, 2.6f, 3f);
        tag.transform.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        // Forward points away from the camera, which makes the text read the right way round; the
        // opposite direction would show its back.
        tag.transform.rotation = Quaternion.LookRotation(tag.transform.position - cam.transform.position);
        UIFactory.CreatePanel(tag.transform, "TagBack", new Color(0.1f, 0.1f, 0.15f, 0.75f));
        UIFactory.CreateText(tag.transform, "TagName", "Corvane", Vector2.Zero, new Vector2(200f, 50f), 32);

        var canvas = UIFactory.CreateCanvas("Canvas");
        var mapImage = UIFactory.CreateRawImage(canvas.transform, "Map", Vector2.Zero, new Vector2(MapSize, MapSize), map.targetTexture);
        var mrt = (RectTransform)mapImage.transform;
        // Both anchors and the pivot sit at the top right corner, so the negative offset below
        // moves the map 16 units inwards.
        mrt.SetAnchors(Vector2.One, Vector2.One, Vector2.One);
        mrt.anchoredPosition = new Vector2(-16f, -16f);

        UIFactory.CreateText(canvas.transform, "Title", "MotoCircuit renderer check", new Vector2(0f, -300f), new Vector2(900f, 60f), 40);
        var gauge = UIFactory.CreateImage(canvas.transform, "Gauge", new Vector2(-540f, -250f), new Vector2(140f, 140f), new Color(0.2f, 0.9f, 0.3f));
        gauge.type = Engine.UI.Image.Type.Filled;
        gauge.fillMethod = Engine.UI.Image.FillMethod.Radial360;
        // Fills 252 of the 360 degrees; fillAmount counts only because the type is Filled.
        gauge.fillAmount = 0.7f;
        var bar = UIFactory.CreateImage(canvas.transform, "Bar", new Vector2(-300f, -290f), new Vector2(260f, 30f), new Color(0.95f, 0.6f, 0.1f));
        bar.type = Engine.UI.Image.Type.Filled;
        bar.fillMethod = Engine.UI.Image.FillMethod.Horizontal;
        bar.fillAmount = 0.6f;
    }

    static GameObject Probe(PrimitiveType type, string name, Vector3 position, Vector3 scale, Color color)
    {
        var go = Primitives.CreateObject(type, name, new Material(color, name: name));
        go.transform.position = position;
        go.transform.localScale = scale;
        return go;
    }

    static Texture2D Checker()
    {
        var t = new Texture2D(64, 64, "checker");
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // Squares are 8 texels wide: (0, 0) gives 0, dark, and (8, 0) gives 1, light.
                // Eight squares a side is even, so the pattern continues unbroken where the
                // texture repeats.
                bool dark = ((x / 8) + (y / 8)) % 2 == 0;
                t.SetPixel(x, y, dark ? new Color32(70, 110, 60) : new Color32(95, 140, 80));
            }
        t.Apply();
        return t;
    }
}
