/*
 * Builds one circuit's full set of materials up front, mixing shared pictures and fixed colours
 * with the tints of its palette. Mesh batches refer to materials by integer id, and Pick turns the
 * ids a finished mesh reports into the materials its renderer needs.
 */
namespace MotoCircuit.Game.content.Tracks;

/// <summary>The materials of one circuit, by the ids its mesh batches use.</summary>
public sealed class TrackMaterials
{
    /// <summary>
    /// Ids are array indices running from 0 without gaps, and Count also sizes the mesh batches. A
    /// new id needs Count raised and its slot filled in the constructor, or it stays null.
    /// </summary>
    public const int Road = 0, Kerb = 1, Grass = 2, Wall = 3, Ground = 4, Foliage = 5, Trunk = 6, Stand = 7,
        Crowd = 8, Roof = 9, Metal = 10, Lamp = 11, Chequer = 12, Paint = 13, Hills = 14, Count = 15;

    readonly Material[] all = new Material[Count];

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
        // Double-sided because the finish banner is a single quad facing one way.
        all[Chequer] = new Material("chequer") { mainTexture = TrackPictures.Chequer, doubleSided = true };
        all[Paint] = new Material(new Color(0.92f, 0.92f, 0.9f), name: "paint");
        all[Hills] = new Material(p.hills, name: "hills");
    }

    /// <summary>
    /// Keeps the order of ids, since submesh k is drawn with material k: ids 0, 2, 13 give road,
    /// grass, paint. The materials are shared, not copied.
    /// </summary>
    public Material[] Pick(int[] ids)
    {
        var result = new Material[ids.Length];
        for (int i = 0; i < ids.Length; i++) result[i] = all[ids[i]];
        return result;
    }
}
