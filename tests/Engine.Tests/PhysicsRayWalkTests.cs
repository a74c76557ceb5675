namespace MotoCircuit.Engine.Tests;

/// <summary>Ray casts walk the library's tree themselves: every hit must be the one the library's own cast gives.</summary>
public class PhysicsRayWalkTests
{
    /// <summary>A grid with bumps, so its triangles lie at many slopes and heights.</summary>
    static Mesh Bumpy(int n, float cell, float y, int seed)
    {
        var m = PhysicsScene.Grid(n, cell, y);
        var rnd = new System.Random(seed);
        var v = m.vertices;
        for (int i = 0; i < v.Length; i++) v[i].Y += (float)rnd.NextDouble() * 0.8f;
        m.vertices = v;
        return m;
    }

    static List<string> Cast(IEnumerable<(Vector3 origin, Vector3 dir, float length)> rays, bool own)
    {
        PhysicsWorld.ownRayWalk = own;
        try
        {
            var seen = new List<string>();
            foreach (var (o, d, len) in rays)
                seen.Add(Physics.Raycast(o, d, out var h, len)
                    ? $"{h.collider.name} {h.triangleIndex} {BitConverter.SingleToInt32Bits(h.distance)} {h.point} {h.normal}"
                    : "miss");
            return seen;
        }
        finally { PhysicsWorld.ownRayWalk = true; }
    }

    [Theory]
    // Bumpy ground, boxes standing, turned and floating, a body moving through them.
    [InlineData(false)]
    // The same ground twice over: every ray down meets two triangles at exactly the same distance.
    [InlineData(true)]
    public void EveryRayHitsWhatTheLibrarysOwnCastHits(bool doubled)
    {
        Rigidbody mover = null!;
        using var host = PhysicsScene.Host(() =>
        {
            var ground = Bumpy(24, 2f, 0f, 3);
            PhysicsScene.Ground(ground).name = "ground";
            if (doubled) PhysicsScene.Ground(ground).name = "ground again";
            var rnd = new System.Random(5);
            for (int i = 0; i < 12; i++)
            {
                var box = PhysicsScene.Box($"box{i}", new Vector3(rnd.Next(-20, 20), 1f + rnd.Next(0, 4), rnd.Next(-20, 20)), new Vector3(1f + i % 3, 1f, 2f));
                box.isKinematic = true;
                box.transform.rotation = Quaternion.CreateFromYawPitchRoll(i * 0.7f, i * 0.3f, 0f);
            }
            mover = PhysicsScene.Box("mover", new Vector3(0f, 3f, 0f), Vector3.One);
            mover.useGravity = false;
            mover.velocity = new Vector3(3f, 0f, 1f);
        });
        host.Step(3);

        var rays = new List<(Vector3, Vector3, float)>();
        var r = new System.Random(11);
        float F(double a, double b) => (float)(a + r.NextDouble() * (b - a));
        for (int i = 0; i < 3000; i++)
        {
            Vector3 o = new(F(-26, 26), F(0.2, 8), F(-26, 26));
            // Mostly down, as wheels look; the rest any way, short and long.
            Vector3 d = i % 3 == 0 ? new Vector3(F(-1, 1), F(-1, 1), F(-1, 1)) : new Vector3(F(-0.2, 0.2), -1f, F(-0.2, 0.2));
            rays.Add((o, d, i % 2 == 0 ? F(0.3, 2) : F(2, 60)));
        }

        var own = Cast(rays, own: true);
        var library = Cast(rays, own: false);

        Assert.Equal(library, own);
        // The rays meet plenty: ground (both copies), boxes and the moving body.
        Assert.InRange(own.Count(h => h != "miss"), 1000, 2900);
        Assert.Contains(own, h => h.StartsWith("mover"));
        if (doubled) Assert.Contains(own, h => h.StartsWith("ground again"));
    }
}
