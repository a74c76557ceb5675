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

/// <summary>
/// The broad phase keeps only pairs the library may test (one side on a dynamic body): the same
/// scene stepped with and without that filter must come out exactly the same.
/// </summary>
public class PhysicsPairFilterTests
{
    /// <summary>What a run saw: every body's pose each step, the reports in order, and the table's pair counts.</summary>
    sealed record Run(List<string> Poses, List<string> Reports, int MostPairsWhileKinematicOnly, int PairsAtEnd, bool FilterInstalled);

    /// <summary>
    /// Kinematic boxes glide over a ground mesh and through a trigger; one rests on the ground and
    /// is switched to dynamic, back to kinematic and to dynamic again; a dynamic box falls onto a
    /// kinematic one; at the end every box is kinematic again and the carrier moves off with the faller.
    /// </summary>
    static Run Ride(bool filter)
    {
        PhysicsWorld.pairFilterOn = filter;
        try
        {
            var boxes = new List<Rigidbody>();
            ContactRecorder.Journal.Clear();
            using var host = PhysicsScene.Host(() =>
            {
                PhysicsScene.Ground(PhysicsScene.Grid(30, 1f), "Ground");
                var gate = new GameObject("gate") { tag = "Gate" };
                gate.transform.position = new Vector3(0f, 1f, 4f);
                var trigger = gate.AddComponent<BoxCollider>();
                trigger.size = new Vector3(12f, 2f, 0.5f);
                trigger.isTrigger = true;
                Rigidbody Box(string name, Vector3 at, bool kinematic)
                {
                    var b = PhysicsScene.Box(name, at, Vector3.One, 50f, name);
                    b.isKinematic = kinematic;
                    b.gameObject.AddComponent<ContactRecorder>().label = name;
                    boxes.Add(b);
                    return b;
                }
                for (int i = 0; i < 4; i++) Box($"glider{i}", new Vector3(i * 2.5f - 4f, 0.5f, -8f), true);
                Box("switcher", new Vector3(3.3f, 0.5f, 9.2f), true);
                Box("carrier", new Vector3(-6.2f, 0.5f, 8.1f), true);
                Box("faller", new Vector3(-6.1f, 2.5f, 8.3f), false);
            });
            int mostWhileKinematic = 0;
            var poses = new List<string>();
            for (int step = 0; step < 400; step++)
            {
                // The gliders cross the ground and the trigger, each at its own pace.
                for (int i = 0; i < 4; i++)
                {
                    var g = boxes[i];
                    if (g.isKinematic) g.MovePosition(g.position + new Vector3(0f, 0f, (0.04f + 0.01f * i) * (step < 300 ? 1f : -1f)));
                }
                var switcher = boxes[4];
                if (step == 30) switcher.isKinematic = false;
                if (step == 120) switcher.isKinematic = true;
                if (step == 160) { switcher.isKinematic = false; switcher.AddForce(new Vector3(0f, 30000f, 0f)); }
                if (step == 250) foreach (var b in boxes) b.isKinematic = true;
                // The carrier creeps on all along, so the faller riding it never sleeps; then it
                // carries the faller off, the two always touching: a pair that was kept while the
                // faller was dynamic must not stay behind.
                boxes[5].MovePosition(boxes[5].position + new Vector3(0.005f, 0f, 0f));
                if (step > 250) boxes[6].MovePosition(boxes[6].position + new Vector3(0.005f, 0f, 0f));
                if (step < 30) mostWhileKinematic = Math.Max(mostWhileKinematic, PhysicsWorld.PairCount);
                host.Step(1);
                foreach (var b in boxes)
                {
                    var t = b.transform;
                    poses.Add($"{step} {b.name} {t.position.X:R} {t.position.Y:R} {t.position.Z:R} {t.rotation.X:R} {t.rotation.Y:R} {t.rotation.Z:R} {t.rotation.W:R}");
                }
            }
            return new Run(poses, [.. ContactRecorder.Journal], mostWhileKinematic, PhysicsWorld.PairCount, PhysicsWorld.PairFilterInstalled);
        }
        finally
        {
            PhysicsWorld.pairFilterOn = true;
        }
    }

    [Fact]
    public void LeavingOutPairsThatCannotBeTestedChangesNothing()
    {
        Assert.True(PhysicsWorld.PairGatherReachable,
            $"the broad phase's overlap walks of {typeof(Jitter2.World).Assembly.GetName()} are no longer reachable; see src/Engine/Physics/PairTable.cs");
        var kept = Ride(filter: false);
        var left = Ride(filter: true);
        Assert.False(kept.FilterInstalled);
        Assert.True(left.FilterInstalled);

        // The scene did what it is for: landings on the ground and on the carrier, the gliders'
        // trigger crossings not reported (two kinematic bodies are never tested), the switcher
        // dropped back to the ground after each switch.
        Assert.Contains("faller hit carrier", kept.Reports);
        Assert.Contains("switcher hit Ground", kept.Reports);
        Assert.DoesNotContain(kept.Reports, r => r.StartsWith("glider", StringComparison.Ordinal) && r.EndsWith("trigger Gate", StringComparison.Ordinal));

        Assert.Equal(kept.Reports, left.Reports);
        for (int i = 0; i < kept.Poses.Count; i++)
            Assert.True(kept.Poses[i] == left.Poses[i], $"first difference:\n  all pairs:  {kept.Poses[i]}\n  filtered:   {left.Poses[i]}");

        // While nothing was dynamic but the faller, the gliders' and the switcher's pairs with
        // the ground triangles stayed out; once all are kinematic again none is left.
        Assert.True(kept.MostPairsWhileKinematicOnly > 20, $"the library kept {kept.MostPairsWhileKinematicOnly} pairs");
        Assert.True(left.MostPairsWhileKinematicOnly < kept.MostPairsWhileKinematicOnly / 4, $"{left.MostPairsWhileKinematicOnly} pairs kept of {kept.MostPairsWhileKinematicOnly}");
        Assert.True(kept.PairsAtEnd > 20, $"the library kept {kept.PairsAtEnd} pairs at the end");
        Assert.Equal(0, left.PairsAtEnd);
    }
}
