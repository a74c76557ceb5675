namespace MotoCircuit.Game.content.Tracks;

/// <summary>
/// The materials of one circuit, by the ids its mesh batches use. The plain lit colours
/// (trunk, stand, roof, metal, paint, hills, foliage) are never drawn on their own: their colour is
/// baked into the vertex colours and they all draw as <see cref="Solid"/>, so each stretch of scenery
/// costs one draw for all of them instead of one per colour.
/// </summary>
public sealed class TrackMaterials
{
    public const int Road = 0, Kerb = 1, Grass = 2, Wall = 3, Ground = 4, Foliage = 5, Trunk = 6, Stand = 7,
        Crowd = 8, Roof = 9, Metal = 10, Lamp = 11, Chequer = 12, Paint = 13, Hills = 14, Solid = 15, Count = 16;

    readonly Material[] all = new Material[Count];
    readonly Color32[] tint = new Color32[Count];

    public Material this[int id] => all[id];

    public TrackMaterials(TrackDef def)
    {
        var p = def.palette;
        all[Road] = new Material("road") { mainTexture = TrackPictures.Asphalt };
        all[Kerb] = new Material("kerb") { mainTexture = TrackPictures.Kerb };
        all[Grass] = new Material(p.grass, name: "grass") { mainTexture = TrackPictures.Grass };
        all[Wall] = new Material(p.wall, name: "wall") { mainTexture = TrackPictures.Concrete };
        all[Ground] = new Material(p.ground, name: "ground") { mainTexture = TrackPictures.Grass };
        all[Foliage] = new Material("foliage");
        all[Trunk] = new Material(new Color(0.36f, 0.25f, 0.16f), name: "trunk");
        all[Stand] = new Material(new Color(0.62f, 0.62f, 0.64f), name: "stand");
        all[Crowd] = new Material("crowd") { mainTexture = TrackPictures.Crowd };
        all[Roof] = new Material(p.roof, name: "roof");
        all[Metal] = new Material(new Color(0.55f, 0.57f, 0.6f), name: "metal");
        all[Lamp] = p.lampsLit
            ? new Material(new Color(1f, 0.97f, 0.85f), RenderMode.Unlit, "lamp") { emissionColor = new Color(0.3f, 0.3f, 0.25f) }
            : new Material(new Color(0.75f, 0.78f, 0.8f), name: "lamp");
        all[Chequer] = new Material("chequer") { mainTexture = TrackPictures.Chequer, doubleSided = true };
        all[Paint] = new Material(new Color(0.92f, 0.92f, 0.9f), name: "paint");
        all[Hills] = new Material(p.hills, name: "hills");
        // White, lit, untextured and one-sided like every plain colour it stands in for, so the
        // shader's colour-times-vertex-colour gives the same result.
        all[Solid] = new Material("solid");
        for (int id = 0; id < Count; id++) tint[id] = IsPlain(id) ? all[id].color : new Color32(255, 255, 255);
    }

    /// <summary>Whether a material is only a colour and draws as <see cref="Solid"/>.</summary>
    public static bool IsPlain(int id) => id is Foliage or Trunk or Stand or Roof or Metal or Paint or Hills;

    /// <summary>The material a batch puts triangles of <paramref name="id"/> under.</summary>
    public static int DrawnAs(int id) => IsPlain(id) ? Solid : id;

    /// <summary>A vertex colour for <paramref name="id"/> with the material's own colour baked in (unchanged for materials drawn as themselves).</summary>
    public Color32 Tinted(int id, Color32 color)
    {
        var t = tint[id];
        return new Color32(Mul(color.r, t.r), Mul(color.g, t.g), Mul(color.b, t.b), Mul(color.a, t.a));
    }

    static byte Mul(byte a, byte b) => (byte)((a * b + 127) / 255);

    public Material[] Pick(int[] ids)
    {
        var result = new Material[ids.Length];
        for (int i = 0; i < ids.Length; i++) result[i] = all[ids[i]];
        return result;
    }
}
