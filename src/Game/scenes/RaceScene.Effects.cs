using MotoCircuit.Game.bike;
using MotoCircuit.Game.content;
using MotoCircuit.Game.content.Models;
using MotoCircuit.Game.content.Tracks;
using MotoCircuit.Game.opponents;

namespace MotoCircuit.Game.scenes;

/// <summary>The look and sound of the bikes besides their models: the values of every emitter, lamp and sound.</summary>
public sealed record RaceEffectsSetup
{
    /// <summary>Wheel dust: budget per wheel, particles a second while on, life and size.</summary>
    public int DustBudget { get; init; } = 48;
    public float DustRate { get; init; } = 40f;
    public float DustLife { get; init; } = 1.1f;
    public float DustSize { get; init; } = 0.5f;
    /// <summary>Nitro flame per exhaust.</summary>
    public int FlameBudget { get; init; } = 48;
    public float FlameLife { get; init; } = 0.22f;
    public float FlameSize { get; init; } = 0.32f;
    public Color FlameColor { get; init; } = new(0.35f, 0.55f, 1f, 1f);
    public int SparkBudget { get; init; } = 80;
    /// <summary>The headlight on the night circuit: cone, reach and strength.</summary>
    public float HeadlightAngle { get; init; } = 34f;
    public float HeadlightRange { get; init; } = 24f;
    public float HeadlightIntensity { get; init; } = 1.6f;
    /// <summary>Floodlight pools on the night circuit.</summary>
    public float FloodAngle { get; init; } = 40f;
    public float FloodIntensity { get; init; } = 1.2f;
    /// <summary>A computer rider's engine loop starts this far into its loop at random, and plays within ± this share of its pitch.</summary>
    public float RiderPitchJitter { get; init; } = 0.04f;
    /// <summary>A rider's engine is at full volume within this distance and silent beyond the far one.</summary>
    public float RiderNear { get; init; } = 4f;
    public float RiderFar { get; init; } = 60f;
    /// <summary>
    /// The mix: each source's fixed gain, so that at the volumes the bike gives its layers each
    /// sits near -20 LUFS (idle at 0.5, low at 0.5, high at 0.15), over the music (-23), a rider's drone under the
    /// player's engine, and the two wheels' surface sounds under the engine.
    /// </summary>
    public float IdleLevel { get; init; } = 1.5f;
    public float LowLevel { get; init; } = 1.4f;
    public float HighLevel { get; init; } = 2.0f;
    public float RiderLevel { get; init; } = 0.5f;
    public float DustLevel { get; init; } = 0.35f;
    /// <summary>Bike shadows float this far over the ground they are cast on: clear of the painted grid and lines.</summary>
    public float ShadowLift { get; init; } = 0.12f;
    /// <summary>Bike shadows: half width, length over width and darkness at the middle, big and dark enough to read beside the bike from the chase view.</summary>
    public float ShadowRadius { get; init; } = 0.62f;
    public float ShadowStretch { get; init; } = 2.1f;
    public float ShadowStrength { get; init; } = 0.8f;

    public static readonly RaceEffectsSetup Default = new();
}

public static partial class RaceScene
{
    /// <summary>Degrees the headlight looks down: its pool lands ten-odd metres ahead.</summary>
    const float HeadlightDip = 4f;

    /// <summary>The wheel dust template: a puff emitter that leaves its dust behind in the world.</summary>
    public static readonly Prefab WheelDust = new("WheelDust", () =>
    {
        var go = new GameObject("WheelDust");
        Dust(go, RaceEffectsSetup.Default);
        return go;
    });

    static ParticleSystem Dust(GameObject go, RaceEffectsSetup e)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.maxParticles = e.DustBudget;
        ps.enableEmission = false;
        ps.emissionRate = e.DustRate;
        ps.startLifetime = e.DustLife;
        ps.startSize = e.DustSize;
        ps.startSpeed = 2.2f;
        ps.direction = new Vector3(0f, 0.9f, -1f);
        ps.spread = 35f;
        ps.emitRadius = 0.15f;
        ps.sizeStart = 0.6f;
        ps.sizeEnd = 2.6f;
        ps.colorStart = Color.white;
        ps.colorEnd = new Color(1f, 1f, 1f, 0f);
        ps.gravity = new Vector3(0f, 0.3f, 0f);
        ps.drag = 1.5f;
        ps.simulationSpace = ParticleSpace.World;
        return ps;
    }

    static ParticleSystem Flame(GameObject go, RaceEffectsSetup e)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.maxParticles = e.FlameBudget;
        ps.enableEmission = true;
        ps.emissionRate = 0f;
        ps.startColor = e.FlameColor;
        ps.startLifetime = e.FlameLife;
        ps.startSize = e.FlameSize;
        ps.startSpeed = 5f;
        // The exhaust points forward out of the pipe.
        ps.direction = Vector3.UnitZ;
        ps.spread = 8f;
        ps.sizeStart = 1.3f;
        ps.sizeEnd = 0.4f;
        ps.colorStart = new Color(1.6f, 1.6f, 1.6f, 1f);
        ps.colorEnd = new Color(1.4f, 0.6f, 0.3f, 0f);
        ps.simulationSpace = ParticleSpace.Local;
        ps.additive = true;
        return ps;
    }

    static ParticleSystem Sparks(Transform parent, RaceEffectsSetup e)
    {
        var go = new GameObject("sparks");
        go.transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.maxParticles = e.SparkBudget;
        ps.enableEmission = false;
        ps.startColor = new Color(1f, 0.8f, 0.35f, 1f);
        ps.startLifetime = 0.5f;
        ps.lifetimeSpread = 0.5f;
        ps.startSize = 0.09f;
        ps.startSpeed = 6f;
        ps.direction = Vector3.UnitY;
        ps.spread = 75f;
        ps.colorEnd = new Color(1f, 0.3f, 0.05f, 0f);
        ps.gravity = new Vector3(0f, -9.8f, 0f);
        ps.drag = 0.5f;
        ps.simulationSpace = ParticleSpace.World;
        ps.additive = true;
        return ps;
    }

    static AudioSource Source(Transform parent, string name, AudioClip clip, bool loop)
    {
        var go = new GameObject(name) { tag = parent.gameObject.tag };
        go.transform.SetParent(parent, false);
        var src = go.AddComponent<AudioSource>();
        src.clip = clip;
        src.loop = loop;
        src.volume = 0f;
        // The engine layers run from the start; the bike turns their volumes.
        src.playOnAwake = loop && clip != Sounds.nitroHiss;
        return src;
    }

    /// <summary>
    /// The player's bike's sounds, lamps and wheel effects: the three engine layers, the hiss, gear
    /// click and thud; the surfaces' sounds; the dust template, the nitro flames and their glow,
    /// sparks, the shadow that follows the ground and the lean, the headlight at night, and the
    /// nitro kick of the chase view. The circuit's skid marks and floodlights come with it.
    /// </summary>
    static void BuildEffects(TrackModel model, PlayerParts player, CameraParts cameras, RaceSceneSetup s)
    {
        var e = RaceEffectsSetup.Default;
        var bike = player.bike;
        var parts = player.parts;
        var root = bike.transform;

        var fx = new BikeEffects { lamp = parts, dustLevel = e.DustLevel };
        bike.effectHooks = fx;
        var sounds = bike.bikeSounds;
        sounds.IdleEngine = Source(root, "IdleEngine", Sounds.engineIdle, true);
        sounds.IdleEngine.level = e.IdleLevel;
        sounds.LowEngine = Source(root, "LowEngine", Sounds.engineLow, true);
        sounds.LowEngine.level = e.LowLevel;
        sounds.HighEngine = Source(root, "HighEngine", Sounds.engineHigh, true);
        sounds.HighEngine.level = e.HighLevel;
        sounds.nitro = Source(root, "nitro", Sounds.nitroHiss, true);
        sounds.switchGear = Source(root, "switchGear", Sounds.gearClick, false);
        sounds.switchGear.volume = 0.5f;
        sounds.lowCrash = Source(root, "lowCrash", Sounds.bodyThud, false);
        sounds.lowCrash.volume = 0.7f;
        foreach (var ground in bike.bikeSetting.hitGround)
        {
            bool grass = ground.tag == "Grass";
            ground.groundSound = grass ? Sounds.grassRoll : Sounds.roadRoll;
            ground.brakeSound = grass ? Sounds.grassSkid : Sounds.roadSkid;
        }
        bike.bikeParticles.brakeParticlePrefab = WheelDust;

        bike.bikeParticles.shiftParticle1 = parts.exhaust1.gameObject;
        bike.bikeParticles.shiftParticle2 = parts.exhaust2.gameObject;
        Flame(parts.exhaust1.gameObject, e);
        Flame(parts.exhaust2.gameObject, e);
        var glow = parts.exhaust1.gameObject.AddComponent<Light>();
        glow.type = LightType.Point;
        glow.color = new Color(0.45f, 0.6f, 1f);
        glow.range = 2.5f;
        glow.intensity = 0f;
        fx.exhaustGlow = glow;

        var sparks = bike.gameObject.AddComponent<BikeSparks>();
        sparks.bike = bike;
        sparks.sparks = Sparks(root, e);

        var shadow = bike.GetComponent<BlobShadow>();
        if (shadow != null)
        {
            var follow = bike.gameObject.AddComponent<ShadowFollow>();
            follow.shadow = shadow;
            follow.leanBody = parts.MainBody;
            // From inside the bike's own box, which a ray that starts inside does not report.
            follow.rayStart = 0f;
            Shade(shadow, e);
        }

        if (model.def.palette.lampsLit)
        {
            var head = new GameObject("headLight") { layer = s.BikeLayer };
            head.transform.SetParent(parts.eventPoint, false);
            head.transform.localRotation = Quaternion.Euler(HeadlightDip, 0f, 0f);
            var lamp = head.AddComponent<Light>();
            lamp.type = LightType.Spot;
            lamp.color = new Color(1f, 0.95f, 0.8f);
            lamp.spotAngle = e.HeadlightAngle;
            lamp.range = e.HeadlightRange;
            lamp.intensity = e.HeadlightIntensity;
            head.AddComponent<GroundPool>().lamp = lamp;
        }

        var lens = cameras.chase.GetComponentInChildren<Camera>(true);
        if (lens != null)
        {
            var kick = lens.gameObject.AddComponent<NitroKick>();
            kick.bike = bike;
            kick.view = lens;
        }

        new GameObject("SkidMarks").AddComponent<SkidMarks>();
        Floodlights(model, e);
    }

    static void Shade(BlobShadow shadow, RaceEffectsSetup e)
    {
        shadow.lift = e.ShadowLift;
        shadow.radius = e.ShadowRadius;
        shadow.stretch = e.ShadowStretch;
        shadow.strength = e.ShadowStrength;
    }

    /// <summary>Each light tower of a lit circuit shines a pool onto the road.</summary>
    static void Floodlights(TrackModel model, RaceEffectsSetup e)
    {
        if (!model.def.palette.lampsLit) return;
        var holder = new GameObject("Floodlights");
        foreach (var (lamp, aim) in model.floodlights)
        {
            var go = new GameObject("floodlight");
            go.transform.SetParent(holder.transform, false);
            go.transform.SetPositionAndRotation(lamp, Quaternion.LookRotation(aim - lamp, Vector3.UnitY));
            var light = go.AddComponent<Light>();
            light.type = LightType.Spot;
            light.color = new Color(1f, 0.96f, 0.85f);
            light.spotAngle = e.FloodAngle;
            light.range = Vector3.Distance(lamp, aim) * 1.5f;
            light.intensity = e.FloodIntensity;
            // The road does not move: the pool's place is known now.
            light.SetPool(aim, Vector3.UnitY);
        }
    }

    /// <summary>A computer rider's effects: brake light on its lamp, shadow on the ground, dust off the road, sparks when it falls, its engine drone jittered.</summary>
    static void RiderEffects(OpponentsBikeAI ai, BikeParts bike)
    {
        var e = RaceEffectsSetup.Default;
        // The lamp glows where the lamp is, leaning and falling with the model's body.
        if (ai.brakeLight != null)
        {
            var t = ai.brakeLight.transform;
            t.SetParent(bike.brakeLight.transform, false);
            t.localPosition = Vector3.Zero;
            t.localRotation = Quaternion.Identity;
        }
        var fx = ai.gameObject.AddComponent<RiderGroundEffects>();
        fx.ai = ai;
        fx.parts = bike;
        fx.shadow = bike.Heavybike.GetComponent<BlobShadow>();
        if (fx.shadow != null) Shade(fx.shadow, e);
        var dust = new GameObject("riderDust");
        dust.transform.SetParent(bike.dustBack, false);
        fx.dust = Dust(dust, e);
        fx.sparks = Sparks(ai.transform, e);
        if (ai.myEngineSound is { } engine)
        {
            // A rider is heard where it is: the nearest few, on their side of the road.
            engine.spatialBlend = 1f;
            engine.minDistance = e.RiderNear;
            engine.maxDistance = e.RiderFar;
            engine.level = e.RiderLevel;
            ai.gameObject.AddComponent<EngineJitter>().Set(engine, e.RiderPitchJitter);
        }
    }
}
