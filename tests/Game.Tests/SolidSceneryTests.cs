/*
 * Checks that scenery in plain colours is merged into one submesh drawn with the Solid material,
 * without changing how it looks. One test builds a small batch by hand and compares its triangles
 * and vertex colours, one checks which materials count as plain, and one inspects the finished
 * model of each track. ColoursOf links the first and last, reading back the colours that a submesh
 * really uses.
 */
using MotoCircuit.Game.content.Tracks;

namespace MotoCircuit.Game.Tests;

public class SolidSceneryTests
{
    /// <summary>
    /// Tuples compare and hash by value, so colours can be kept in sets and compared regardless of
    /// order.
    /// </summary>
    static (int r, int g, int b, int a) Rgba(Color32 c) => (c.r, c.g, c.b, c.a);

    /// <summary>The vertex colours a submesh's triangles use.</summary>
    static HashSet<(int, int, int, int)> ColoursOf(Mesh mesh, int submesh)
    {
        // The colour array covers the whole mesh; going through the triangle indices picks out the
        // vertices this submesh draws.
        var cols = mesh.colors32!;
        var set = new HashSet<(int, int, int, int)>();
        foreach (int i in mesh.GetTriangles(submesh)) set.Add(Rgba(cols[i]));
        return set;
    }

    [Fact]
    public void PlainColoursShareOneSubmeshAndKeepTheirLook()
    {
        var def = TrackDefs.ByName(TrackDefs.Names[0]);
        var mats = new TrackMaterials(def);
        var mb = new MeshBatch(mats);
        var white = new Color32(255, 255, 255);
        var leaf = new Color32(60, 140, 50);
        var shaded = new Color32(128, 128, 128);
        mb.Box(TrackMaterials.Stand, Vector3.Zero, Vector3.One, 0f, white);
        mb.Box(TrackMaterials.Roof, new Vector3(0, 5, 0), Vector3.One, 0f, shaded);
        mb.Cone(TrackMaterials.Foliage, new Vector3(4, 0, 0), 1f, 2f, 6, leaf);
        mb.Face(TrackMaterials.Lamp, new Vector3(0, 0, 3), new Vector3(0, 1, 3), new Vector3(1, 1, 3), new Vector3(1, 0, 3), -Vector3.UnitZ, white);
        mb.Face(TrackMaterials.Crowd, new Vector3(0, 0, 6), new Vector3(0, 1, 6), new Vector3(1, 1, 6), new Vector3(1, 0, 6), -Vector3.UnitZ, shaded);

        // ids[i] is the material of submesh i. Here 0 is Crowd, 1 is Lamp and 2 is Solid, although
        // Lamp was added before Crowd.
        var mesh = mb.ToMesh("t", out int[] ids);

        Assert.Equal([TrackMaterials.Crowd, TrackMaterials.Lamp, TrackMaterials.Solid], ids);
        var solid = mats[TrackMaterials.Solid];
        Assert.Equal(Color.white, solid.color);
        Assert.Null(solid.mainTexture);
        Assert.Equal(RenderMode.Lit, solid.renderMode);
        // Two boxes of 5 faces, 2 triangles each, give 60 indices; the six-sided cone adds 6
        // triangles, or 18, making 78.
        Assert.Equal(5 * 2 * 3 * 2 + 6 * 3, mesh.GetTriangles(2).Length);

        // The shader multiplies the vertex colour by the material's: baked in, the product is unchanged.
        Color32 stand = mats[TrackMaterials.Stand].color, roof = mats[TrackMaterials.Roof].color;
        // Adding 127 before dividing by 255 rounds to nearest: a channel of 200 gives 25727 / 255,
        // which is 100.
        var halfRoof = new Color32((byte)((roof.r * 128 + 127) / 255), (byte)((roof.g * 128 + 127) / 255), (byte)((roof.b * 128 + 127) / 255));
        Assert.Equal(new HashSet<(int, int, int, int)> { Rgba(stand), Rgba(halfRoof), Rgba(leaf) }, ColoursOf(mesh, 2));
        // Materials that still draw as themselves keep the colours they were given.
        Assert.Equal(new HashSet<(int, int, int, int)> { Rgba(white) }, ColoursOf(mesh, 1));
        Assert.Equal(new HashSet<(int, int, int, int)> { Rgba(shaded) }, ColoursOf(mesh, 0));
    }

    [Theory]
    [InlineData(TrackMaterials.Foliage, true), InlineData(TrackMaterials.Trunk, true), InlineData(TrackMaterials.Stand, true),
     InlineData(TrackMaterials.Roof, true), InlineData(TrackMaterials.Metal, true), InlineData(TrackMaterials.Paint, true),
     InlineData(TrackMaterials.Hills, true), InlineData(TrackMaterials.Lamp, false), InlineData(TrackMaterials.Crowd, false),
     InlineData(TrackMaterials.Road, false), InlineData(TrackMaterials.Chequer, false), InlineData(TrackMaterials.Ground, false)]
    public void OnlyUntexturedLitColoursAreMerged(int id, bool plain)
    {
        // Plainness depends on the id alone, so the loop below must find it true of every track's
        // own materials.
        Assert.Equal(plain, TrackMaterials.IsPlain(id));
        foreach (var name in TrackDefs.Names)
        {
            var m = new TrackMaterials(TrackDefs.ByName(name))[id];
            // Merging anything textured, unlit, emissive or two-sided would change how it looks.
            if (plain) Assert.True(m.mainTexture == null && m.renderMode == RenderMode.Lit && !m.doubleSided && m.emissionColor == Color.black, name);
        }
    }

    public static TheoryData<string> Tracks => new(TrackDefs.Names);

    [Theory, MemberData(nameof(Tracks))]
    public void EveryDrawnPartDrawsItsPlainColoursInOneCall(string name)
    {
        var model = TrackModel.Get(name);
        // Gathered over all parts, since a single part need not contain a stand.
        var stands = new HashSet<(int, int, int, int)>();
        foreach (var part in model.meshes)
        {
            Assert.DoesNotContain(part.materials, x => x.name is "trunk" or "stand" or "roof" or "metal" or "paint" or "hills" or "foliage");
            Assert.True(part.materials.Count(x => x == model.materials[TrackMaterials.Solid]) <= 1, part.name);
            // A material's position is also its submesh index. It is -1 for a part with no plain
            // scenery, which is skipped.
            int s = Array.IndexOf(part.materials, model.materials[TrackMaterials.Solid]);
            if (s >= 0) stands.UnionWith(ColoursOf(part.mesh, s));
        }
        // Stands (white vertices) come out in the stand and roof colours.
        Assert.Contains(Rgba(model.materials[TrackMaterials.Stand].color), stands);
        Assert.Contains(Rgba(model.def.palette.roof), stands);
    }
}
