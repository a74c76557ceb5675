namespace MotoCircuit.Engine.Tests;

/// <summary>The physics library's broad-phase pair table, kept small by the engine.</summary>
public class PhysicsPairTableTests
{
    [Fact]
    public void TheLibrarysPairTableIsReachableAndSmallSoonAfterALoad()
    {
        // Fails when a library update renames or reshapes what PairTable.cs reaches into: every
        // step would then walk the library's 16,384-slot minimum again.
        Assert.True(PhysicsWorld.PairTableReachable,
            $"the broad-phase pair table of {typeof(Jitter2.World).Assembly.GetName()} is no longer reachable; see src/Engine/Physics/PairTable.cs");
        // Track pieces that overlap (a road and the verge under it) leave thousands of pairs of
        // resting triangles on a load: they go in the load's steps, not seconds later.
        using var host = PhysicsScene.Host(() =>
        {
            PhysicsScene.Ground(PhysicsScene.Grid(40, 1f));
            PhysicsScene.Ground(PhysicsScene.Grid(40, 1f, -0.01f));
        });
        host.Step(5);
        Assert.Equal(PhysicsWorld.SmallPairSlots, PhysicsWorld.PairSlots);
    }

    [Fact]
    public void ACrowdGrowsTheTableAndItShrinksBackKeepingTheRestingBodiesPairs()
    {
        const int crowd = 48;
        var boxes = new List<Rigidbody>();
        using var host = PhysicsScene.Host(() =>
        {
            PhysicsScene.Ground(PhysicsScene.Grid(40, 0.5f), "Ground");
            // 2 m boxes on a half-metre grid: each overlaps about 50 triangles' boxes, so the crowd passes 512 pairs.
            for (int i = 0; i < crowd; i++)
            {
                var b = PhysicsScene.Box($"box{i}", new Vector3(i % 8 * 2.4f - 8.4f, 1.2f, i / 8 * 2.4f - 6f), new Vector3(2f), 10f);
                b.gameObject.AddComponent<ContactRecorder>().label = b.name;
                boxes.Add(b);
            }
        });
        ContactRecorder.Journal.Clear();
        host.Step(60);
        Assert.True(PhysicsWorld.PairSlots > PhysicsWorld.SmallPairSlots, $"the crowd left the table at {PhysicsWorld.PairSlots} slots");
        Assert.Equal(crowd, ContactRecorder.Journal.Count(j => j.EndsWith("hit Ground", StringComparison.Ordinal)));

        for (int i = 4; i < crowd; i++) GameObject.Destroy(boxes[i].gameObject);
        ContactRecorder.Journal.Clear();
        host.Step(60);
        Assert.Equal(PhysicsWorld.SmallPairSlots, PhysicsWorld.PairSlots);
        // The rehash kept the resting boxes' pairs: they neither sink nor touch the ground anew.
        Assert.Empty(ContactRecorder.Journal);
        for (int i = 0; i < 4; i++) Assert.InRange(boxes[i].transform.position.Y, 0.95f, 1.05f);
    }
}
