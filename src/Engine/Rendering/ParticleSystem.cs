using System.Numerics;

namespace MotoCircuit.Engine;

/// <summary>Where a particle system keeps its particles once emitted.</summary>
public enum ParticleSpace
{
    /// <summary>Particles move with the system's object (an exhaust flame on the bike).</summary>
    Local,
    /// <summary>Particles stay where they were emitted (dust left behind).</summary>
    World,
}

/// <summary>One live particle; position and velocity are in the system's space.</summary>
public struct Particle
{
    public Vector3 position, velocity;
    public float age, lifetime, size;
    public Color color;
}

/// <summary>
/// Billboard particles simulated on the CPU each frame. The budget (<see cref="maxParticles"/>)
/// is allocated once, when the system is first used: a full system emits nothing until some
/// particles die, so a race frame never allocates. Emission runs at <see cref="emissionRate"/>
/// a second while <see cref="enableEmission"/> is set; <see cref="Emit"/> adds a burst.
/// Particles start in <see cref="startColor"/> and <see cref="startSize"/>, and over their life
/// move from the start to the end multipliers of size and colour. Every random draw comes from
/// <see cref="CosmeticRandom"/>. With <see cref="VisualEffects.enabled"/> clear nothing is
/// emitted or drawn; while <see cref="Picture.seen"/> is clear nothing is emitted or moved.
/// </summary>
[PictureOnly]
public sealed class ParticleSystem : Behaviour, IRegistered
{
    static readonly Registry<ParticleSystem> registry = new();

    /// <summary>The fixed budget; set before the system's first frame.</summary>
    public int maxParticles = 64;
    public bool enableEmission = true;
    /// <summary>Particles a second while emission is on.</summary>
    public float emissionRate = 10f;
    public Color startColor = Color.white;
    /// <summary>Seconds, with a random spread of ± <see cref="lifetimeSpread"/> share of it.</summary>
    public float startLifetime = 1f;
    public float lifetimeSpread = 0.2f;
    public float startSize = 0.3f;
    public float startSpeed = 1f;
    /// <summary>Emission direction in the object's local space, and how far (degrees) particles scatter off it.</summary>
    public Vector3 direction = Vector3.UnitZ;
    public float spread = 20f;
    /// <summary>Particles start anywhere within this radius of the object's origin.</summary>
    public float emitRadius;
    /// <summary>Size and colour multipliers at the start and the end of each particle's life.</summary>
    public float sizeStart = 1f, sizeEnd = 1f;
    public Color colorStart = Color.white, colorEnd = new(1f, 1f, 1f, 0f);
    /// <summary>World acceleration (units/s²); in local space it is turned into the object's axes.</summary>
    public Vector3 gravity;
    /// <summary>Share of the speed lost per second.</summary>
    public float drag;
    public ParticleSpace simulationSpace = ParticleSpace.World;
    /// <summary>Light that adds (flames, sparks) rather than covers (dust).</summary>
    public bool additive;

    Particle[] particles = [];
    int count;
    float owed;

    int IRegistered.RegistryIndex { get; set; } = -1;

    /// <summary>Every particle system that exists, in no particular order.</summary>
    public static ReadOnlySpan<ParticleSystem> all => registry.Span;

    internal override void OnAttached() => registry.Add(this);
    internal override void OnRemoved() => registry.Remove(this);

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Install() => EngineLoop.ResetPhase += registry.Clear;

    public int particleCount => count;

    /// <summary>The live particles, in the system's space.</summary>
    public ReadOnlySpan<Particle> liveParticles => particles.AsSpan(0, count);

    public override void Awake() => Allocate();

    // The budget may be set after the component was added: it is in place before the first frame.
    public override void Start() => Allocate();

    void Allocate()
    {
        int n = Math.Max(0, maxParticles);
        if (particles.Length != n)
        {
            particles = new Particle[n];
            count = 0;
        }
    }

    /// <summary>Adds up to <paramref name="n"/> particles now (as many as the budget leaves room for).</summary>
    public void Emit(int n)
    {
        // Switched off, or nobody looks: nothing is emitted.
        if (!VisualEffects.enabled || !Picture.seen || n <= 0) return;
        if (particles.Length != Math.Max(0, maxParticles)) Allocate();
        var t = transform;
        bool world = simulationSpace == ParticleSpace.World;
        Vector3 axis = direction.LengthSquared() > 1e-8f ? Vector3.Normalize(direction) : Vector3.UnitZ;
        Quaternion rot = t.rotation;
        Vector3 origin = t.position;
        for (int k = 0; k < n && count < particles.Length; k++)
        {
            ref var p = ref particles[count++];
            Vector3 dir = CosmeticRandom.Cone(axis, spread);
            Vector3 offset = emitRadius > 0f ? CosmeticRandom.Cone(Vector3.UnitY, 180f) * (emitRadius * CosmeticRandom.value) : Vector3.Zero;
            float speed = startSpeed * CosmeticRandom.Range(0.7f, 1.3f);
            if (world)
            {
                p.position = origin + Vector3.Transform(offset, rot);
                p.velocity = Vector3.Transform(dir, rot) * speed;
            }
            else
            {
                p.position = offset;
                p.velocity = dir * speed;
            }
            p.age = 0f;
            p.lifetime = MathF.Max(0.01f, startLifetime * (1f + lifetimeSpread * CosmeticRandom.Range(-1f, 1f)));
            p.size = startSize;
            p.color = startColor;
        }
    }

    /// <summary>Removes every particle at once.</summary>
    public void Clear()
    {
        count = 0;
        owed = 0f;
    }

    public override void Update() => Simulate(Time.deltaTime);

    /// <summary>Moves the particles on by <paramref name="dt"/> seconds and emits what the rate owes.</summary>
    public void Simulate(float dt)
    {
        // Switched off, the particles stand where they are, undrawn, and nothing is emitted.
        if (!VisualEffects.enabled || dt <= 0f) return;
        Vector3 g = gravity;
        if (simulationSpace == ParticleSpace.Local && g != Vector3.Zero)
            g = Vector3.Transform(g, Quaternion.Inverse(transform.rotation));
        float keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.velocity = (p.velocity + g * dt) * keep;
            p.position += p.velocity * dt;
            i++;
        }
        if (enableEmission && emissionRate > 0f)
        {
            owed += emissionRate * dt;
            int n = (int)owed;
            owed -= n;
            if (n > 0) Emit(n);
        }
        else
        {
            owed = 0f;
        }
    }

    /// <summary>A particle as drawn: world position, size and colour after the over-life multipliers.</summary>
    public void Look(in Particle p, out Vector3 worldPosition, out float size, out Color color)
    {
        float life = Math.Clamp(p.age / p.lifetime, 0f, 1f);
        size = p.size * (sizeStart + (sizeEnd - sizeStart) * life);
        color = p.color * Color.Lerp(colorStart, colorEnd, life);
        worldPosition = simulationSpace == ParticleSpace.World ? p.position : transform.TransformPoint(p.position);
    }
}

/// <summary>
/// The switch for what only serves the picture (particles, skid marks, lamp glows and pools,
/// blob shadows): off draws the same race without them, for comparison. Nothing the race
/// reads depends on it. It outlives engine resets: it is the run's choice.
/// </summary>
public static class VisualEffects
{
    public static bool enabled = true;
}
