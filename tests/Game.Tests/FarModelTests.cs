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
        Assert.Equal(Triangles(bike.Heavybike), mesh.triangles.Length / 3);
        Assert.Equal(mesh.vertexCount, mesh.colors32!.Length);
        // Every baked vertex sits where the part's vertex stands now, as seen from MainBody.
        var world = WorldVertices(bike.MainBody).Select(p => p.world).ToArray();
        var m = bike.MainBody.localToWorldMatrix;
        foreach (var v in mesh.vertices.Where((_, i) => i % 97 == 0))
        {
            var w = Vector3.Transform(v, m);
            Assert.Contains(world, p => Vector3.DistanceSquared(p, w) < 1e-6f);
        }
        var paint = bike.materials[(int)BikeSlot.Paint].color;
        Assert.Contains(mesh.colors32!, c => Math.Abs(c.r - paint.r * 255f) < 1f && Math.Abs(c.g - paint.g * 255f) < 1f && Math.Abs(c.b - paint.b * 255f) < 1f);
        Assert.All(mesh.colors32!, c => Assert.Equal(255, c.a));
    }

    [Fact]
    public void TheStandInTakesOverBeyondTheDistanceAndGivesBackInsideTheMargin()
    {
        var (bike, _) = BikeAndRider();
        var near = bike.MainBody.GetComponentsInChildren<MeshRenderer>();
        var go = new GameObject("far");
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
    }
}
