using System.Numerics;

namespace MotoCircuit.Engine;

/// <summary>How a material is shaded.</summary>
public enum RenderMode
{
    /// <summary>Lit by the scene's lights and ambient light, opaque.</summary>
    Lit,
    /// <summary>Colour and texture as they are, no lighting (signs, screens, sky props); still fogged.</summary>
    Unlit,
    /// <summary>Lit and blended by alpha, drawn after the opaque objects from back to front.</summary>
    Transparent,
}

/// <summary>What a renderer paints its mesh with: colour times texture (times vertex colour), plus emission.</summary>
public sealed class Material
{
    public string name;
    public Color color = Color.white;
    /// <summary>A picture made in code or a camera's render texture; null paints plain colour.</summary>
    public Texture? mainTexture;
    /// <summary>UV tiling and offset applied before sampling (a road texture repeated along a ribbon).</summary>
    public Vector2 mainTextureScale = Vector2.One, mainTextureOffset;
    /// <summary>Light the surface gives off itself, added after lighting (lamps, brake lights).</summary>
    public Color emissionColor = Color.black;
    public RenderMode renderMode;
    /// <summary>Draw both sides (flags, thin boards); otherwise back faces are culled.</summary>
    public bool doubleSided;

    public Material(string name = "", RenderMode mode = RenderMode.Lit)
    {
        this.name = name;
        renderMode = mode;
    }

    public Material(Color color, RenderMode mode = RenderMode.Lit, string name = "") : this(name, mode) => this.color = color;

    /// <summary>A copy with every setting of <paramref name="source"/>.</summary>
    public Material(Material source)
    {
        name = source.name;
        color = source.color;
        mainTexture = source.mainTexture;
        mainTextureScale = source.mainTextureScale;
        mainTextureOffset = source.mainTextureOffset;
        emissionColor = source.emissionColor;
        renderMode = source.renderMode;
        doubleSided = source.doubleSided;
    }

    public override string ToString() => name;
}
