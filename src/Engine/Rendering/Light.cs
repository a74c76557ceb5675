namespace MotoCircuit.Engine;

public enum LightType { Directional, Point }

/// <summary>
/// A light. A directional light shines along its transform's forward (+Z) everywhere; a point
/// light shines from its position and fades to nothing at <see cref="range"/>.
/// </summary>
public sealed class Light : Behaviour, IRegistered
{
    static readonly Registry<Light> registry = new();

    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 10f;

    int IRegistered.RegistryIndex { get; set; } = -1;

    /// <summary>Every light that exists, enabled or not, in no particular order.</summary>
    public static ReadOnlySpan<Light> all => registry.Span;

    internal override void OnAttached() => registry.Add(this);
    internal override void OnRemoved() => registry.Remove(this);
    internal static void ResetAll() => registry.Clear();
}

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>Scene-wide look: ambient light, fog and the gradient sky. Scene builders set it; a fresh engine returns to these defaults.</summary>
public static class RenderSettings
{
    public static Color ambientLight;
    public static bool fog;
    public static Color fogColor;
    public static FogMode fogMode;
    /// <summary>For the exponential modes.</summary>
    public static float fogDensity;
    /// <summary>For linear fog: where it starts and where it hides everything.</summary>
    public static float fogStartDistance, fogEndDistance;
    /// <summary>The sky straight up and at the horizon; below the horizon the horizon colour holds.</summary>
    public static Color skyTopColor, skyHorizonColor;

    static RenderSettings() => Reset();

    internal static void Reset()
    {
        ambientLight = new Color(0.35f, 0.37f, 0.42f);
        fog = false;
        fogColor = new Color(0.75f, 0.8f, 0.86f);
        fogMode = FogMode.ExponentialSquared;
        fogDensity = 0.01f;
        fogStartDistance = 0f;
        fogEndDistance = 300f;
        skyTopColor = new Color(0.22f, 0.45f, 0.82f);
        skyHorizonColor = new Color(0.78f, 0.86f, 0.95f);
    }
}

/// <summary>Wires rendering data into the engine's reset.</summary>
internal static class RenderingSystem
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Install() => EngineLoop.ResetPhase += Reset;

    static void Reset()
    {
        MeshRenderer.ResetAll();
        Camera.ResetAll();
        Light.ResetAll();
        RenderSettings.Reset();
    }
}
