using System.Diagnostics;
using MotoCircuit.Game.bike;
using MotoCircuit.Game.scenes;

namespace MotoCircuit.Bench;

/// <summary>
/// The player's bike on a 20,000-triangle static mesh with 11 kinematic boxes circling it, one
/// fixed step per frame: median time and allocation per fixed step after warm-up.
/// </summary>
static class BikeStep
{
    /// <summary>Moves a kinematic body round a circle through the physics, one step at a time.</summary>
    sealed class Circler : Behaviour
    {
        public Vector3 centre;
        public float radius, rate, angle, groundY;
        Rigidbody? body;

        public override void Start() => body = GetComponent<Rigidbody>();

        public override void FixedUpdate()
        {
            angle += rate * Time.deltaTime;
            var p = centre + new Vector3(MathF.Sin(angle) * radius, groundY, MathF.Cos(angle) * radius);
            body!.MovePosition(p);
            body.MoveRotation(Quaternion.Euler(0f, angle * Mathf.Rad2Deg + 90f, 0f));
        }
    }

    /// <summary>Rides a steady circle: throttle below the target speed, full steer.</summary>
    sealed class Rider : IBikeControls
    {
        public void RefreshControls(BikeControl bike)
        {
            bike.accelFwd = bike.speed < 70f ? 1f : 0f;
            bike.accel = bike.accelFwd;
            bike.steer = Mathf.MoveTowards(bike.steer, 0.6f, 0.07f);
        }
    }

    public const float Size = 400f;
    public const int Cells = 100; // 2 x 100 x 100 = 20,000 triangles

    static float Height(float x, float z) => 0.4f * MathF.Sin(x / 17f) * MathF.Cos(z / 23f);

    static void Build()
    {
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quaternion.Euler(50f, -30f, 0f);

        var mesh = Primitives.Plane(Size, Size, Cells, Cells);
        var v = mesh.vertices;
        for (int i = 0; i < v.Length; i++) v[i].Y = Height(v[i].X, v[i].Z);
        mesh.vertices = v;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var track = new GameObject("Track") { tag = "street" };
        track.AddComponent<MeshFilter>().sharedMesh = mesh;
        track.AddComponent<MeshCollider>().sharedMesh = mesh;

        var bike = RaceBike.Build(RaceBikeSetup.Default, new Vector3(0f, 0f, -40f), 0f, Height(0f, -40f));
        bike.controlHooks = new Rider();

        for (int i = 0; i < 11; i++)
        {
            var box = new GameObject("Opponent" + i) { tag = "OpponentBike" };
            var rb = box.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            box.AddComponent<BoxCollider>().size = new Vector3(0.6f, 1.2f, 1.8f);
            var c = box.AddComponent<Circler>();
            c.centre = new Vector3(0f, 0f, 0f);
            c.radius = 60f + 8f * i;
            c.rate = 0.25f + 0.02f * i;
            c.angle = i * 0.57f;
            c.groundY = 1f;
            box.transform.position = c.centre + new Vector3(MathF.Sin(c.angle) * c.radius, 1f, MathF.Cos(c.angle) * c.radius);
        }
    }

    public static int Run(string[] args)
    {
        // Warm-up long enough (80 s) for the bike to have met the moving boxes once: the physics
        // library allocates about half a kilobyte the first time a new kind of contact pair appears.
        const int warmup = 4000, steps = 3000;
        using var host = new HeadlessHost(frameTime: 0.02f);
        host.Scene("BikeStep", 0, Build);
        host.LoadScene("BikeStep");
        host.Step(warmup);

        var bike = BikeControl.instance!;
        var samples = new double[steps];
        Vector3 last = bike.transform.position;
        double ridden = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            Vector3 p = bike.transform.position;
            ridden += Vector3.Distance(p, last);
            last = p;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(samples);
        Console.WriteLine($"triangles {2 * Cells * Cells}, boxes 11, steps {steps}, p10 {samples[steps / 10]:0.0} us, p90 {samples[steps * 9 / 10]:0.0} us, p99 {samples[steps * 99 / 100]:0.0} us");
        Console.WriteLine($"bike rode {ridden:0} u in {steps * 0.02f:0} s, ends at speed {bike.speed:0.0}, grounded {bike.grounded}");
        Console.WriteLine($"bike-step: {samples[steps / 2]:0.0} us/step, {bytes / (double)steps:0.##} B/step");
        return 0;
    }
}

/// <summary>The handling envelope measured on the test ground.</summary>
static class Handling
{
    public static int Run(string[] args)
    {
        var f = TestGroundTrials.All();
        Console.WriteLine($"top speed {f.topSpeed:0.0} in 20 s, stop tipped {f.stopTipped}, circle mean speed {f.circleSpeed:0.0}");
        Console.WriteLine(f.ToString());
        return 0;
    }
}
