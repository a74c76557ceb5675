using MotoCircuit.Game.content.Models;

namespace MotoCircuit.Game.Tests;

public class FarModelTests : ModelFixture
{
    [Fact]
    public void TheBakedModelIsTheWholePosedModelInOneColouredSubmesh()
    {
        var (bike, _) = BikeAndRider(new Vector3(5f, 1f, -3f), 40f);
        // Leaned and steered, as a rider in a bend: the bake must follow the pose, not the rest layout.
        bike.MainBody.localRotation = Quaternion.Euler(0f, 0f, 25f);
        bike.bikeSteer.localRotation = BikeGeometry.SteerRest * Quaternion.Euler(0f, 15f, 0f);
        var mesh = MergedModel.Bake(bike.MainBody, "far");

        Assert.Equal(1, mesh.subMeshCount);
        // An index list holds three entries per triangle, and baking must neither lose nor add
        // any.
        Assert.Equal(Triangles(bike.Heavybike), mesh.triangles.Length / 3);
        Assert.Equal(mesh.vertexCount, mesh.colors32!.Length);
        // Every baked vertex sits where the part's vertex stands now, as seen from MainBody.
        var world = WorldVertices(bike.MainBody).Select(p => p.world).ToArray();
        var m = bike.MainBody.localToWorldMatrix;
        // Baked vertices are relative to MainBody, so they are taken to world space before
        // comparing. Each one is searched for among all the parts' vertices, so only every 97th is
        // tried to keep the test quick. The squared limit of 1e-6 means a distance of 0.001.
        foreach (var v in mesh.vertices.Where((_, i) => i % 97 == 0))
        {
            var w = Vector3.Transform(v, m);
            Assert.Contains(world, p => Vector3.DistanceSquared(p, w) < 1e-6f);
        }
        var paint = bike.materials[(int)BikeSlot.Paint].color;
        // Material colours run from 0 to 1 and vertex colours from 0 to 255; the allowance of
        // under one step covers rounding.
        Assert.Contains(mesh.colors32!, c => Math.Abs(c.r - paint.r * 255f) < 1f && Math.Abs(c.g - paint.g * 255f) < 1f && Math.Abs(c.b - paint.b * 255f) < 1f);
        Assert.All(mesh.colors32!, c => Assert.Equal(255, c.a));
    }

    [Fact]
    public void TheBakeCarriesACheaperCopyWithTheSameOutlineAndColours()
    {
        var (bike, _) = BikeAndRider(new Vector3(5f, 1f, -3f), 40f);
        var mesh = MergedModel.Bake(bike.MainBody, "far");
        var lod = mesh.simpler;
        Assert.NotNull(lod);
        int full = mesh.triangles.Length / 3, cheap = lod!.triangles.Length / 3;
        Console.WriteLine($"far bake: {full} triangles, simpler {cheap}");
        // A range, not an exact count: with 20000 full triangles the copy may have 1000 to 10000.
        // Too few would mean that the shape has collapsed, too many that little was saved.
        Assert.InRange(cheap, full / 20, full / 2);
        Assert.Equal(lod.vertexCount, lod.normals.Length);
        Assert.Equal(lod.vertexCount, lod.colors32!.Length);
        Assert.All(lod.triangles, i => Assert.InRange(i, 0, lod.vertexCount - 1));
        // Snapping moves a vertex by less than a cell, so the outline stays where it was.
        float slack = MergedModel.SimplerCell * 1.75f;
        // A corner that moves by less than a cell along each of three axes moves less than √3,
        // about 1.732, cells in all, which 1.75 just covers.
        Assert.True(Vector3.Distance(mesh.bounds.min, lod.bounds.min) < slack && Vector3.Distance(mesh.bounds.max, lod.bounds.max) < slack,
            $"bounds {mesh.bounds.min}..{mesh.bounds.max} became {lod.bounds.min}..{lod.bounds.max}");
        // No colour is invented, and the big ones (paint, rider's suit) survive.
        var colours = mesh.colors32!.Select(c => (c.r, c.g, c.b)).ToHashSet();
        // A merged vertex must keep a colour from the full mesh; averaging two would give one that
        // is not in this set.
        Assert.All(lod.colors32!, c => Assert.Contains((c.r, c.g, c.b), colours));
        var paint = bike.materials[(int)BikeSlot.Paint].color;
        Assert.Contains(lod.colors32!, c => Math.Abs(c.r - paint.r * 255f) < 1f && Math.Abs(c.g - paint.g * 255f) < 1f && Math.Abs(c.b - paint.b * 255f) < 1f);
    }

    [Fact]
    public void ClusteringMergesOnlyVerticesOfOneColourInOneCellAndDropsCollapsedTriangles()
    {
        var red = new Color32(255, 0, 0);
        var blue = new Color32(0, 0, 255);
        var mesh = new Mesh("strip")
        {
            // Two triangles: the second's corners 1 and 3 share a cell; 4 shares it too, but in another colour.
            vertices = [new(0f, 0f, 0f), new(1f, 0f, 0f), new(0f, 0f, 1f), new(1.01f, 0f, 0.01f), new(1.02f, 0f, 0.02f)],
            normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            colors32 = [red, red, red, red, blue],
            triangles = [0, 2, 1, 1, 2, 3, 0, 2, 4],
        };
        // With cells of 0.1, vertices 1 and 3 merge at their average (1.005, 0, 0.005), while the
        // blue vertex 4 stays apart, so five vertices become four. Triangle 1, 2, 3 then has two
        // equal corners and is dropped, taking nine indices down to six.
        var lod = MergedModel.Clustered(mesh, 0.1f, "strip simpler");
        Assert.Equal(4, lod.vertexCount);
        Assert.Equal(6, lod.triangles.Length);
        Assert.Contains(lod.vertices, p => Vector3.Distance(p, new Vector3(1.005f, 0f, 0.005f)) < 1e-5f);
        Assert.Contains(lod.colors32!, c => c.b == 255);
    }

    [Fact]
    public void TheStandInTakesOverBeyondTheDistanceAndGivesBackInsideTheMargin()
    {
        var (bike, _) = BikeAndRider();
        var near = bike.MainBody.GetComponentsInChildren<MeshRenderer>();
        var go = new GameObject("far");
        // False keeps the local transform at identity, which matches a mesh baked in MainBody's
        // space.
        go.transform.SetParent(bike.MainBody, false);
        go.AddComponent<MeshFilter>().sharedMesh = MergedModel.Bake(bike.MainBody, "far");
        var far = go.AddComponent<MeshRenderer>();
        var lod = bike.Heavybike.AddComponent<DistanceLod>();
        lod.near = near;
        lod.far = far;
        lod.distance = 14f;
        lod.margin = 1f;
        var cam = new GameObject("cam") { tag = "MainCamera" }.AddComponent<Camera>();

        void At(float z, bool expectFar, string why)
        {
            cam.transform.position = new Vector3(0f, 0f, z);
            // The swap happens during a step, so moving the camera alone changes nothing.
            host.Step();
            Assert.True(lod.isFar == expectFar, why);
            Assert.Equal(expectFar, far.enabled);
            Assert.All(near, r => Assert.Equal(!expectFar, r.enabled));
        }
        At(10f, false, "near: full model");
        At(14.5f, true, "past the distance: stand-in");
        At(13.5f, true, "inside the margin: no flicker back");
        At(12.9f, false, "nearer than distance - margin: full model again");
        At(30f, true, "far again");
        lod.holdNear = true;
        At(30f, false, "held: full model at any distance");
        lod.holdNear = false;

        // Without a main camera (the grid views before the start) the screen's camera decides; a map's does not.
        cam.tag = "Untagged";
        // This camera draws to a texture and sits at the origin, close to the bike. If it counted,
        // the first check below would come out near instead of far.
        var map = new GameObject("map").AddComponent<Camera>();
        map.targetTexture = new RenderTexture(16, 16);
        map.transform.position = Vector3.Zero;
        At(30f, true, "the untagged screen camera is far");
        At(10f, false, "the untagged screen camera is near");
    }
}
