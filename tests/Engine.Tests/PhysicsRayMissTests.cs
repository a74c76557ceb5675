namespace MotoCircuit.Engine.Tests;

public class PhysicsRayMissTests
{
    // A ground, a static post, a box sliding across the ground and one carried by the game.
    static HeadlessHost Scene(out Rigidbody sliding, out Rigidbody carried)
    {
        Rigidbody s = null!, c = null!;
        var host = PhysicsScene.Host(() =>
        {
            PhysicsScene.Ground(PhysicsScene.Grid(16, 1f));
            var post = new GameObject("post");
            post.transform.position = new Vector3(-4f, 1f, -4f);
            post.AddComponent<BoxCollider>().size = new Vector3(0.5f, 2f, 0.5f);
            s = PhysicsScene.Box("sliding", new Vector3(-3f, 0.5f, 3f), Vector3.One, 10f);
            c = PhysicsScene.Box("carried", new Vector3(3f, 0.5f, -3f), Vector3.One, 10f);
            c.isKinematic = true;
        });
        host.Step(5);
        s.velocity = new Vector3(4f, 0f, 0f);
        sliding = s;
        carried = c;
        return host;
    }

    // Rays a hair outside the boxes' faces (the millimetre retry can reach them), through grid
    // corners and edges, in open air and across the whole scene.
    static List<(Vector3 o, Vector3 d, float len)> Rays(Rigidbody sliding, Rigidbody carried)
    {
        var rays = new List<(Vector3, Vector3, float)>();
        foreach (var b in new[] { sliding, carried })
        {
            Vector3 p = b.transform.position;
            foreach (float gap in new[] { 0.0002f, 0.0005f, 0.002f })
            {
                rays.Add((new Vector3(p.X + 0.5f + gap, 0.5f, p.Z - 3f), Vector3.UnitZ, 6f));
                rays.Add((new Vector3(p.X - 0.5f - gap, 0.5f, p.Z - 3f), Vector3.UnitZ, 6f));
                rays.Add((new Vector3(p.X - 3f, 1f + gap, p.Z), Vector3.UnitX, 6f));
            }
        }
        rays.Add((new Vector3(0f, 3f, 0f), -Vector3.UnitY, 5f));
        rays.Add((new Vector3(1f, 3f, 0.5f), -Vector3.UnitY, 5f));
        rays.Add((new Vector3(0f, 5f, 0f), Vector3.UnitX, 50f));
        rays.Add((new Vector3(-8f, 1f, -7.9f), Vector3.Normalize(new Vector3(1f, 0f, 1f)), float.PositiveInfinity));
        return rays;
    }

    static string Cast((Vector3 o, Vector3 d, float len) r) =>
        Physics.Raycast(r.o, r.d, out var hit, r.len) ? $"{hit.collider.gameObject.name} {hit.point} {hit.normal}" : "miss";

    [Fact]
    public void RaysHitTheSameWhetherAMissIsCastAgainOrNot()
    {
        using var host = Scene(out var sliding, out var carried);
        long savedQueries = 0;
        int hitsAside = 0;
        bool was = PhysicsWorld.missShortcutOn;
        try
        {
            for (int frame = 0; frame < 40; frame++)
            {
                carried.MovePosition(carried.position + new Vector3(0.07f, 0f, 0.05f));
                host.Step();
                foreach (var r in Rays(sliding, carried))
                {
                    PhysicsWorld.missShortcutOn = false;
                    long q0 = PhysicsWorld.RayQueries;
                    string full = Cast(r);
                    long q1 = PhysicsWorld.RayQueries;
                    PhysicsWorld.missShortcutOn = true;
                    string quick = Cast(r);
                    savedQueries += (q1 - q0) - (PhysicsWorld.RayQueries - q1);
                    Assert.Equal(full, quick);
                    if (full.StartsWith("sliding") || full.StartsWith("carried")) hitsAside++;
                }
            }
        }
        finally { PhysicsWorld.missShortcutOn = was; }
        // The boxes were met by rays that only the retry aside could bring to them, and misses in the open saved work.
        Assert.True(hitsAside > 0, "no ray met a box");
        Assert.True(savedQueries >= 40, $"{savedQueries} queries saved");
        Assert.Null(PhysicsWorld.MissShortcutFault(0.005f));
    }

    [Fact]
    public void AMissInTheOpenAsksTheTreeOnceAndOneBrushingAMovingBoxTwice()
    {
        using var host = Scene(out var sliding, out _);
        host.Step(3);
        long q = PhysicsWorld.RayQueries;
        Assert.False(Physics.Raycast(new Vector3(0f, 6f, 0f), Vector3.UnitX, 5f));
        Assert.Equal(1, PhysicsWorld.RayQueries - q);
        Vector3 p = sliding.transform.position;
        q = PhysicsWorld.RayQueries;
        // Two centimetres clear of the box's face: a miss either way, but the box's own tree box is near.
        Assert.False(Physics.Raycast(new Vector3(p.X + 0.52f, 0.5f, p.Z - 3f), Vector3.UnitZ, 6f));
        Assert.Equal(2, PhysicsWorld.RayQueries - q);
    }
}
