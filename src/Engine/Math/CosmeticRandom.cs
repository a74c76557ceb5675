using System.Numerics;

namespace MotoCircuit.Engine;

/// <summary>
/// A random stream for what only serves the picture or the sound (particles, loop starts,
/// pitch jitter). Never the run's seeded <see cref="Random"/>: drawing here must not move the
/// race's numbers, so a seeded race is the same with effects on or off.
/// </summary>
public static class CosmeticRandom
{
    static uint state = 0x6C8E9CF5u;

    /// <summary>Restarts the stream (tests that want a repeatable picture).</summary>
    public static void InitState(uint seed) => state = seed == 0 ? 0x6C8E9CF5u : seed;

    static uint Next()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>0 .. 1.</summary>
    public static float value => (Next() >> 8) / 16777215f;

    /// <summary>a .. b.</summary>
    public static float Range(float a, float b) => a + (b - a) * value;

    /// <summary>A direction no more than <paramref name="spreadDegrees"/> off <paramref name="axis"/> (unit length in, unit length out).</summary>
    public static Vector3 Cone(Vector3 axis, float spreadDegrees)
    {
        if (spreadDegrees <= 0f) return axis;
        Vector3 a = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        Vector3 u = Vector3.Normalize(Vector3.Cross(axis, a));
        Vector3 v = Vector3.Cross(axis, u);
        float cosMax = MathF.Cos(Math.Clamp(spreadDegrees, 0f, 180f) * MathF.PI / 180f);
        float z = 1f - value * (1f - cosMax);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        float phi = value * 2f * MathF.PI;
        return axis * z + u * (r * MathF.Cos(phi)) + v * (r * MathF.Sin(phi));
    }
}
