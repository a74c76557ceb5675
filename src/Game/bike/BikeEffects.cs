using MotoCircuit.Game.state;

namespace MotoCircuit.Game.bike;

/// <summary>
/// The player's bike's sounds, lights and wheel effects, run from inside its fixed step: brake
/// lights that glow with the brake, the three engine layers mixed and pitched by the revs, the
/// nitro hiss and flames with the tank, and per-wheel dust and surface sounds by the ground under
/// each wheel. Besides: skid marks where the rear wheel slides. Nothing here feeds back into the
/// physics, and every random draw is cosmetic.
/// </summary>
public sealed class BikeEffects : IBikeEffects
{
    /// <summary>The brake lights' intensity while braking or standing.</summary>
    public const float BrakeGlow = 8f;
    /// <summary>Nitro exhaust particles a second while the tank holds some.</summary>
    public const float ExhaustRate = 50f;

    /// <summary>Sideways slip above which the rear wheel leaves a skid mark.</summary>
    public const float SkidSlip = 0.35f;

    /// <summary>The dust flag each wheel's surface matching left, read by that wheel's dust step.</summary>
    readonly bool[] dustFlag = new bool[4];
    readonly int[] strips = [-1, -1, -1, -1];
    // The dust objects' parts, looked up once per object.
    readonly GameObject?[] dustSeen = new GameObject?[4];
    readonly ParticleSystem?[] dustSystem = new ParticleSystem?[4];
    readonly AudioSource?[] dustSound = new AudioSource?[4];
    GameObject? exhaustSeen1, exhaustSeen2;
    ParticleSystem? exhaust1, exhaust2;

    /// <summary>The glow on each nitro exhaust (its intensity follows the flame).</summary>
    public Light? exhaustGlow;
    /// <summary>The fixed gain of the wheels' dust sounds in the mix.</summary>
    public float dustLevel = 1f;
    /// <summary>The lamp's material glow follows the first brake light.</summary>
    public content.Models.BikeParts? lamp;

    static bool SoundsOn => Prefs.GetFloat(PrefKeys.GameSounds) > 0f;

    static float Lerp(float a, float b, float t) => Mathf.Lerp(a, b, t);

    public void BrakeLights(BikeControl bike)
    {
        float target = bike.accel < 0f || bike.speed < 1f ? BrakeGlow : 0f;
        var lights = bike.bikeLights.brakeLights;
        for (int i = 0; i < lights.Length; i++)
        {
            var l = lights[i];
            if (l == null) continue;
            l.intensity += (target - l.intensity) * 0.1f;
        }
        if (lamp != null && lights.Length > 0 && lights[0] != null) lamp.SetBrakeLight(lights[0].intensity / BrakeGlow);
    }

    public void EngineSounds(BikeControl bike)
    {
        var s = bike.bikeSounds;
        AudioSource? idle = s.IdleEngine, low = s.LowEngine, high = s.HighEngine;
        float dt = Time.deltaTime;
        if (!SoundsOn)
        {
            if (idle != null) idle.volume = 0f;
            if (low != null) low.volume = 0f;
            if (high != null) high.volume = 0f;
            return;
        }
        bool grass = bike.isOnGrass;
        if (bike.Pitch == 1f || bike.currentGear == 0)
        {
            if (idle != null) idle.volume += ((grass ? 0.01f : 0.5f) - idle.volume) * 0.1f;
            if (low != null) low.volume = grass ? low.volume + (0.01f - low.volume) * 0.1f : Lerp(low.volume, 0.05f, dt * 0.5f);
            if (high != null) high.volume = grass ? high.volume + (0f - high.volume) * 0.1f : Lerp(high.volume, 0f, dt * 0.1f);
            return;
        }
        if (idle != null) idle.volume = Lerp(idle.volume, 1f - bike.Pitch, dt * 0.5f);
        bool pulling = (bike.Pitch > bike.PitchDelay || bike.accel > 0f) && bike.shiftTime == 0f;
        if (pulling)
        {
            if (low != null) low.volume += (0f - low.volume) * (grass ? 0.1f : 0.2f);
            if (high != null) high.volume = grass ? high.volume + (0.05f - high.volume) * 0.1f : Lerp(high.volume, 0.15f, dt * 0.2f);
        }
        else
        {
            if (low != null) low.volume = grass ? low.volume + (0.01f - low.volume) * 0.2f : Lerp(low.volume, 0.5f, dt * 0.2f);
            if (high != null) high.volume = grass ? high.volume + (0.05f - high.volume) * 0.2f : Lerp(high.volume, 0f, dt * 0.2f);
        }
        if (high != null) high.pitch = bike.Pitch;
        if (low != null) low.pitch = bike.Pitch;
        bike.PitchDelay = bike.Pitch;
    }

    public void NitroActive(BikeControl bike)
    {
        float dt = Time.deltaTime;
        var hiss = bike.bikeSounds.nitro;
        if (hiss != null)
        {
            hiss.volume = Lerp(hiss.volume, 1f, dt * 10f);
            if (!hiss.isPlaying && SoundsOn) hiss.Play();
        }
        float target = bike.powerShift > 0f ? ExhaustRate : 0f;
        Exhausts(bike, target, dt);
    }

    public void NitroFade(BikeControl bike)
    {
        float dt = Time.deltaTime;
        var hiss = bike.bikeSounds.nitro;
        if (hiss != null)
        {
            hiss.volume = Mathf.MoveTowards(hiss.volume, 0f, dt * 2f);
            if (hiss.volume == 0f && hiss.isPlaying) hiss.Stop();
        }
        Exhausts(bike, 0f, dt);
    }

    void Exhausts(BikeControl bike, float target, float dt)
    {
        var p = bike.bikeParticles;
        if (!ReferenceEquals(exhaustSeen1, p.shiftParticle1)) { exhaustSeen1 = p.shiftParticle1; exhaust1 = exhaustSeen1?.GetComponent<ParticleSystem>(); }
        if (!ReferenceEquals(exhaustSeen2, p.shiftParticle2)) { exhaustSeen2 = p.shiftParticle2; exhaust2 = exhaustSeen2?.GetComponent<ParticleSystem>(); }
        if (exhaust1 != null) exhaust1.emissionRate = Lerp(exhaust1.emissionRate, target, dt * 10f);
        if (exhaust2 != null) exhaust2.emissionRate = Lerp(exhaust2.emissionRate, target, dt * 10f);
        if (exhaustGlow != null) exhaustGlow.intensity = (exhaust1 ?? exhaust2)?.emissionRate / ExhaustRate * 3f ?? 0f;
    }

    /// <summary>The dust object of a wheel slot and its emitter and sound; false while the slot is empty.</summary>
    bool Dust(BikeControl bike, int slot, out ParticleSystem? ps, out AudioSource? sound)
    {
        var dust = bike.Particle[slot];
        if (!ReferenceEquals(dust, dustSeen[slot]))
        {
            dustSeen[slot] = dust;
            dustSystem[slot] = dust?.GetComponent<ParticleSystem>();
            dustSound[slot] = dust?.GetComponent<AudioSource>();
            if (dustSound[slot] is { } s) s.level = dustLevel;
        }
        ps = dustSystem[slot];
        sound = dustSound[slot];
        return dust != null;
    }

    public void SurfaceMatched(BikeControl bike, int slot, BikeControl.HitGround ground, in WheelHit hit)
    {
        if (!Dust(bike, slot, out var ps, out var sound)) return;
        if (SoundsOn && sound != null)
        {
            if ((bike.brake || MathF.Abs(hit.sidewaysSlip) > 0.5f) && bike.speed > 1f)
                sound.clip = ground.brakeSound;
            else if (!ReferenceEquals(sound.clip, ground.groundSound) && !sound.isPlaying)
                sound.clip = ground.groundSound;
        }
        if (ps != null) ps.startColor = ground.brakeColor;
        dustFlag[slot] = ground.grounded;
    }

    public void WheelDust(BikeControl bike, int slot, in WheelHit hit)
    {
        bool flag = dustFlag[slot];
        // The next turn of this wheel matches its surface afresh.
        dustFlag[slot] = false;
        bool rear = slot == 1;
        float slide = MathF.Abs(hit.sidewaysSlip);
        Skid(bike, slot, in hit, rear && (slide > SkidSlip || (bike.brake && bike.speed > 5f)));
        if (!Dust(bike, slot, out var ps, out var sound)) return;
        float dt = Time.deltaTime;
        if (flag && bike.speed > 5f && !bike.brake)
        {
            if (ps != null) ps.enableEmission = true;
            if (sound != null)
            {
                sound.volume = 1f;
                if (!sound.isPlaying) sound.Play();
            }
            return;
        }
        float s = (flag && bike.speed > 5f) || bike.brake || slide > 0.6f ? bike.speed : 0f;
        if (s <= 1f)
        {
            if (ps != null) ps.enableEmission = false;
            if (sound != null) sound.volume = Lerp(sound.volume, 0f, dt * 10f);
        }
        else if (bike.accel < 0f || ((bike.brake || slide > 0.6f) && rear))
        {
            if (sound != null && !sound.isPlaying) sound.Play();
            if (ps != null) ps.enableEmission = true;
            if (sound != null) sound.volume = Mathf.Clamp01(bike.speed / 60f);
        }
    }

    public void WheelDustOff(BikeControl bike, int slot)
    {
        Dust(bike, slot, out var ps, out _);
        if (ps != null) ps.enableEmission = false;
        var skids = SkidMarks.current;
        if (skids != null && strips[slot] >= 0) skids.Lift(strips[slot]);
    }

    void Skid(BikeControl bike, int slot, in WheelHit hit, bool sliding)
    {
        var skids = SkidMarks.current;
        if (skids == null) return;
        if (!sliding)
        {
            if (strips[slot] >= 0) skids.Lift(strips[slot]);
            return;
        }
        if (strips[slot] < 0) strips[slot] = skids.NewStrip();
        float strength = Mathf.Clamp01(0.35f + MathF.Abs(hit.sidewaysSlip));
        skids.Mark(strips[slot], hit.point, hit.normal, bike.transform.forward, strength);
    }
}
