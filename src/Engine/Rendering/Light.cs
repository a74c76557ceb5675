using System.Numerics;

namespace MotoCircuit.Engine;

public enum LightType { Directional, Point, Spot }

/// <summary>
/// A light. A directional light shines along its transform's forward (+Z) everywhere; a point
/// light shines from its position and fades to nothing at <see cref="range"/>. A spot light
/// shines a cone of <see cref="spotAngle"/> along its forward; where the cone meets the ground
/// (set by its owner with <see cref="SetPool"/>) the host draws a lit pool.
/// </summary>
public sealed class Light : Behaviour, IRegistered
{
    static readonly Registry<Light> registry = new();

    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 10f;
    /// <summary>Full cone angle of a spot light, degrees.</summary>
    public float spotAngle = 40f;

    Vector3 poolPoint, poolNormal = Vector3.UnitY;

    /// <summary>True while a spot light's cone has a ground point (see <see cref="SetPool"/>).</summary>
    public bool hasPool { get; private set; }
    public Vector3 poolCentre => poolPoint;
    public Vector3 poolUp => poolNormal;

    /// <summary>Where the spot's axis meets the ground and the ground's up there.</summary>
    public void SetPool(Vector3 point, Vector3 normal)
    {
        poolPoint = point;
        float len = normal.Length();
        poolNormal = len > 1e-6f && float.IsFinite(len) ? normal / len : Vector3.UnitY;
        hasPool = true;
    }

    public void ClearPool() => hasPool = false;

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
