using MotoCircuit.Game.bike;

namespace MotoCircuit.Game.scenes;

/// <summary>
/// The handling trials on the test ground, run headless at one fixed step per frame: a fresh
/// ground per trial, the bike driven through its control fields.
/// </summary>
public sealed class TestGroundRide : IDisposable
{
    public const float Step = 0.02f;
    public readonly HeadlessHost host;
    public BikeControl bike = null!;

    /// <param name="profile">Writes the profile values the bike reads (the host starts with an empty store).</param>
    public TestGroundRide(RaceBikeSetup? setup = null, int seed = 1, Vector3? start = null, float heading = 0f, Action? profile = null)
    {
        host = new HeadlessHost(Step, seed);
        profile?.Invoke();
        var s = setup ?? RaceBikeSetup.Default;
        host.Scene(TestGround.Name, TestGround.BuildIndex, () => bike = TestGround.BuildWith(s, readKeys: false, start, heading));
        host.LoadScene(TestGround.Name);
    }

    public Rigidbody Body => bike.myRigidbody!;
    public Vector3 Position => bike.transform.position;
    /// <summary>Forward speed over the ground in world units per second.</summary>
    public float GroundSpeed => Body.velocity.Length();

    /// <summary>Holds the buttons: throttle 0..1, back 0..-1, steer -1..1.</summary>
    public void Hold(float throttle = 0f, float back = 0f, float steer = 0f, bool handBrake = false, bool nitro = false)
    {
        bike.accelFwd = throttle;
        bike.accelBack = back;
        bike.steerAmount = steer;
        bike.brake = handBrake;
        bike.shift = nitro;
    }

    public void Run(float seconds) => host.Step((int)MathF.Round(seconds / Step));

    /// <summary>Runs until <paramref name="until"/> holds or <paramref name="maxSeconds"/> pass; the time taken, or NaN.</summary>
    public float RunUntil(Func<BikeControl, bool> until, float maxSeconds)
    {
        int steps = (int)MathF.Round(maxSeconds / Step);
        for (int i = 1; i <= steps; i++)
        {
            host.Step();
            if (until(bike)) return i * Step;
        }
        return float.NaN;
    }

    /// <summary>Roll of the body in degrees, -180 .. 180.</summary>
    public float Roll => Mathf.DeltaAngle(0f, bike.transform.eulerAngles.Z);

    /// <summary>Whether the body is more than 60 degrees off upright.</summary>
    public bool Tipped => Vector3.Dot(bike.transform.up, Vector3.UnitY) < 0.5f;

    public void Dispose() => host.Dispose();
}

/// <summary>The figures of the handling envelope.</summary>
public readonly record struct HandlingFigures(float t100, float v20, float topSpeed, float stop150, bool stopTipped, float circle60, float circleSpeed)
{
    public override string ToString() =>
        $"handling: t100 {t100:0.00} s, v20 {v20:0.0}, stop150 {stop150:0.0} u, circle60 {circle60:0.0} u";
}

public static class TestGroundTrials
{
    /// <summary>Full throttle from rest on the straight: the time to speed 100, the speed after 20 s, the top speed seen.</summary>
    public static (float t100, float v20, float top) Acceleration(RaceBikeSetup? setup = null)
    {
        using var ride = new TestGroundRide(setup);
        ride.Run(1f); // settle on the suspension
        ride.Hold(throttle: 1f);
        float t100 = float.NaN, top = 0f;
        int steps = (int)(20f / TestGroundRide.Step);
        for (int i = 1; i <= steps; i++)
        {
            ride.host.Step();
            top = MathF.Max(top, ride.bike.speed);
            if (float.IsNaN(t100) && ride.bike.speed >= 100f) t100 = i * TestGroundRide.Step;
        }
        return (t100, ride.bike.speed, top);
    }

    /// <summary>Speed 150, then the back control held: distance to a stop (speed below 1) and whether the bike tipped.</summary>
    public static (float distance, bool tipped) Stop(float from = 150f, RaceBikeSetup? setup = null)
    {
        using var ride = new TestGroundRide(setup);
        ride.Run(1f);
        ride.Hold(throttle: 1f);
        if (float.IsNaN(ride.RunUntil(b => b.speed >= from, 30f))) return (float.NaN, false);
        ride.Hold(back: -1f);
        Vector3 last = ride.Position;
        float travelled = 0f;
        bool tipped = false;
        int steps = (int)(15f / TestGroundRide.Step);
        for (int i = 0; i < steps; i++)
        {
            ride.host.Step();
            Vector3 p = ride.Position;
            travelled += Vector3.Distance(new Vector3(p.X, 0f, p.Z), new Vector3(last.X, 0f, last.Z));
            last = p;
            tipped |= ride.Tipped;
            if (ride.bike.speed < 1f) return (travelled, tipped);
        }
        return (float.NaN, tipped);
    }

    /// <summary>
    /// Speed 60 on the open road, then full steer while the throttle holds 60: the radius of the
    /// circle ridden (half the mean width of the path over one full turn) and the mean speed.
    /// </summary>
    public static (float radius, float meanSpeed) Circle(float at = 60f, RaceBikeSetup? setup = null)
    {
        using var ride = new TestGroundRide(setup);
        ride.Run(1f);
        ride.Hold(throttle: 1f);
        if (float.IsNaN(ride.RunUntil(b => b.speed >= at, 20f))) return (float.NaN, float.NaN);
        // Past the ramp and the wall, then a left-hand circle on open road.
        for (int i = 0; i < 3000 && ride.Position.Z < 320f; i++) { HoldSpeed(ride, at); ride.host.Step(); }
        ride.Hold(throttle: 1f, steer: -1f);
        // Let the steer come in and the turn settle before measuring.
        for (int i = 0; i < 100; i++) { HoldSpeed(ride, at); ride.host.Step(); }

        float turned = 0f, speedSum = 0f;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        float heading = Heading(ride.bike.transform);
        int n = 0;
        int maxSteps = (int)(60f / TestGroundRide.Step);
        while (MathF.Abs(turned) < 360f && n < maxSteps)
        {
            HoldSpeed(ride, at);
            ride.host.Step();
            n++;
            float h = Heading(ride.bike.transform);
            turned += Mathf.DeltaAngle(heading, h);
            heading = h;
            Vector3 p = ride.Position;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
            speedSum += ride.bike.speed;
        }
        if (MathF.Abs(turned) < 360f) return (float.NaN, speedSum / Math.Max(1, n));
        return (((maxX - minX) + (maxZ - minZ)) / 4f, speedSum / n);
    }

    static void HoldSpeed(TestGroundRide ride, float at) => ride.bike.accelFwd = ride.bike.speed < at ? 1f : 0f;

    static float Heading(Transform t)
    {
        Vector3 f = t.forward;
        return MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
    }

    public static HandlingFigures All(RaceBikeSetup? setup = null)
    {
        var (t100, v20, top) = Acceleration(setup);
        var (stop, tipped) = Stop(150f, setup);
        var (radius, mean) = Circle(60f, setup);
        return new HandlingFigures(t100, v20, top, stop, tipped, radius, mean);
    }
}
