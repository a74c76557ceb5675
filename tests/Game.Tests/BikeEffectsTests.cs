using MotoCircuit.Game.bike;
using MotoCircuit.Game.content;
using MotoCircuit.Game.opponents;
using MotoCircuit.Game.race;
using MotoCircuit.Game.scenes;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

/// <summary>The bike's sounds, lamps and wheel effects, ridden in the real race scene with the keys a player uses.</summary>
public class BikeEffectsTests
{
    /// <summary>A Test Ride on the first circuit with sounds on, the steer buttons shown, at the moment control is given.</summary>
    sealed class Ride : IDisposable
    {
        public readonly RaceSceneFixture f;
        public readonly BikeControl bike;

        public Ride(bool sounds = true, string scene = "GamePlay", int opponents = 0, string mode = GameValues.TestRide)
        {
            var race = RaceSceneFixture.Race(mode, opponents: opponents);
            f = new RaceSceneFixture(scene, () =>
            {
                race();
                Prefs.SetFloat(PrefKeys.GameSounds, sounds ? 1f : 0f);
                Prefs.SetFloat(PrefKeys.GameMusic, 0f);
                Prefs.SetString(PrefKeys.BikeControl, GameValues.Buttons);
            });
            f.UntilControl();
            bike = BikeControl.instance!;
        }

        public void Frames(int n) => f.host.Step(n);
        public void Seconds(float s) => f.Seconds(s);
        public void Hold(KeyCode k) => f.host.KeyDown(k);
        public void Let(KeyCode k) => f.host.KeyUp(k);

        /// <summary>Sets the bike moving straight ahead at a bike speed.</summary>
        public void Launch(float speed) => bike.myRigidbody!.velocity = bike.transform.forward * (speed / 2.7f);

        public AudioSource Idle => bike.bikeSounds.IdleEngine!;
        public AudioSource Low => bike.bikeSounds.LowEngine!;
        public AudioSource High => bike.bikeSounds.HighEngine!;
        public ParticleSystem Dust(int wheel) => bike.Particle[wheel]!.GetComponent<ParticleSystem>()!;
        public AudioSource DustSound(int wheel) => bike.Particle[wheel]!.GetComponent<AudioSource>()!;
        public ParticleSystem Exhaust => bike.bikeParticles.shiftParticle1!.GetComponent<ParticleSystem>()!;

        public void Dispose() => f.Dispose();
    }

    /// <summary>What the mixer put out of one clip over the next <paramref name="seconds"/>.</summary>
    static double Heard(Ride r, AudioClip clip, float seconds)
    {
        AudioMixer.ClearRecord();
        r.Seconds(seconds);
        return AudioMixer.ClipStats(clip).rms;
    }

    [Fact]
    public void EngineLayersFollowTheRevs_IdleAtRestHighWhilePullingLowWhileEasing_PitchAsTheMixerPlaysIt()
    {
        using var r = new Ride();
        var b = r.bike;

        // On the grid in gear 0: the idle layer alone, at 0.5, the others all but silent.
        r.Seconds(3f);
        Assert.Equal(0, b.currentGear);
        Assert.Equal(0.5f, r.Idle.volume, 2);
        Assert.InRange(r.Low.volume, 0.02f, 0.05f);
        Assert.Equal(0f, r.High.volume, 2);
        Assert.True(Heard(r, Sounds.engineIdle, 0.5f) > 0.05);
        Assert.Equal(0.0, AudioMixer.ClipStats(Sounds.engineHigh).rms, 3);

        // Throttle: pulling, the high layer carries the sound at the bike's pitch; the low one fades out.
        r.Hold(KeyCode.UpArrow);
        r.Seconds(4f);
        Assert.True(b.currentGear >= 1 && b.Pitch > 1.2f, $"gear {b.currentGear}, pitch {b.Pitch}");
        Assert.Equal(b.Pitch, r.High.pitch);
        Assert.Equal(b.Pitch, r.Low.pitch);
        Assert.True(r.High.volume > 0.04f, $"high {r.High.volume}");
        Assert.True(r.Low.volume < 0.02f, $"low {r.Low.volume}");
        Assert.True(r.Idle.volume < 0.35f, $"idle {r.Idle.volume}");
        Assert.True(Heard(r, Sounds.engineHigh, 0.5f) > 10 * AudioMixer.ClipStats(Sounds.engineLow).rms);

        // The mixer plays the high layer at the pitch the bike gives it: its loop moves on by pitch x time.
        double expected = 0.0;
        float before = r.High.time;
        for (int i = 0; i < 20; i++)
        {
            r.Frames(1);
            expected += r.High.pitch * RaceSceneFixture.Frame;
        }
        double moved = r.High.time - before;
        float length = Sounds.engineHigh.length;
        if (moved < 0) moved += length;
        Assert.Equal(expected % length, moved, 3);

        // Off the throttle the revs fall: easing, the low layer comes up and the high one goes.
        r.Let(KeyCode.UpArrow);
        r.Seconds(0.5f);
        float low0 = r.Low.volume, high0 = r.High.volume;
        double lowHeard = Heard(r, Sounds.engineLow, 1.5f);
        Assert.True(r.Low.volume > low0 && r.High.volume < high0, $"low {low0} -> {r.Low.volume}, high {high0} -> {r.High.volume}");
        Assert.True(lowHeard > 0.0);
    }

    [Fact]
    public void WithSoundsOffTheEngineIsSilentAndTheNitroHissNeverStarts()
    {
        using var r = new Ride(sounds: false);
        r.Hold(KeyCode.UpArrow);
        r.Seconds(1f);
        r.Launch(70f);
        r.bike.currentGear = 3;
        r.Hold(KeyCode.LeftShift);
        AudioMixer.ClearRecord();
        r.Seconds(1f);
        Assert.True(r.bike.shifting || r.bike.powerShift < 100f, "nitro never ran");
        Assert.Equal((0f, 0f, 0f), (r.Idle.volume, r.Low.volume, r.High.volume));
        Assert.False(r.bike.bikeSounds.nitro!.isPlaying);
        Assert.Equal(0.0, AudioMixer.ClipStats(Sounds.engineIdle).rms + AudioMixer.ClipStats(Sounds.engineHigh).rms + AudioMixer.ClipStats(Sounds.nitroHiss).rms);
    }

    [Fact]
    public void BrakeLightsGlowWhileStandingAndBraking_DarkWhileRiding_TheLampGlowsWithThem()
    {
        using var r = new Ride();
        var light = r.bike.bikeLights.brakeLights[0];
        r.Seconds(1.5f);
        Assert.Equal(BikeEffects.BrakeGlow, light.intensity, 1);

        r.Hold(KeyCode.UpArrow);
        r.Seconds(3f);
        Assert.True(r.bike.speed > 10f);
        Assert.True(light.intensity < 0.1f, $"riding: {light.intensity}");

        r.Let(KeyCode.UpArrow);
        r.Hold(KeyCode.DownArrow);
        r.Seconds(0.5f);
        Assert.True(r.bike.speed > 1f && r.bike.accel < 0f);
        Assert.True(light.intensity > 7f, $"braking: {light.intensity}");
        r.Let(KeyCode.DownArrow);
    }

    [Fact]
    public void TheGlowStaysOnTheLampWhileTheBikeLeansAndWhenItLiesOnItsSide()
    {
        using var r = new Ride(scene: "GamePlay", opponents: 3, mode: GameValues.TimeAttack);
        var lamp = r.bike.transform.Find("Heavybike/MainBody/brakeLight")!;
        var light = r.bike.bikeLights.brakeLights[0];
        Assert.True(Vector3.Distance(light.transform.position, lamp.position) < 0.02f);

        // A rider's lamp: its glow sits on its lamp when it leans and when it is down.
        var rider = r.f.Get<PosCalculator>().allRaceBikes.Select(o => o.GetComponent<OpponentsBikeAI>()).First(a => a != null)!;
        var riderLamp = rider.Bike!.transform.Find("MainBody/brakeLight")!;
        rider.myAnim!.Play(OpponentsBikeAI.LeanLeftClip);
        r.Frames(10);
        Assert.True(Vector3.Distance(rider.brakeLight!.transform.position, riderLamp.position) < 0.02f, "leaning");
        rider.myAnim.Play(OpponentsBikeAI.Death);
        r.Frames(30);
        Assert.True(Vector3.Distance(rider.brakeLight.transform.position, riderLamp.position) < 0.02f, "down");

        // The player's bike on its side after a crash: still on the lamp.
        r.bike.crash = true;
        r.bike.myRigidbody!.MoveRotation(Quaternion.Euler(0f, 0f, 90f) * r.bike.transform.rotation);
        r.Frames(5);
        Assert.True(Vector3.Distance(light.transform.position, lamp.position) < 0.02f);
    }

    /// <summary>Puts the bike on the grass beside the start, heading along the road, moving at <paramref name="speed"/>.</summary>
    static void OnGrass(Ride r, float speed)
    {
        var t = r.bike.transform;
        Vector3 p = t.position, right = t.right;
        for (float k = 8f; k < 80f; k += 1f)
            foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
            {
                Vector3 at = p + right * (k * side) + Vector3.UnitY * 6f;
                if (!Physics.Raycast(at, -Vector3.UnitY, out RaycastHit hit, 20f, 1 << 0) || !hit.collider.gameObject.CompareTag("Grass")) continue;
                // Clear grass a few metres on, so the bike stays on it while it rides.
                if (!Physics.Raycast(at + t.forward * 12f, -Vector3.UnitY, out RaycastHit ahead, 20f, 1 << 0) || !ahead.collider.gameObject.CompareTag("Grass")) continue;
                var rb = r.bike.myRigidbody!;
                rb.position = hit.point + Vector3.UnitY * RaceBikeSetup.Default.RideHeight;
                rb.velocity = t.forward * (speed / 2.7f);
                r.Frames(1);
                return;
            }
        Assert.Fail("no grass beside the start");
    }

    [Fact]
    public void DustByTheSurfaceAndTheSpeed_GrassThrowsItFromBothWheelsTheRoadOnlyUnderTheHandBrake()
    {
        using var r = new Ride();
        var b = r.bike;
        var grass = b.bikeSetting.hitGround.Single(g => g.tag == "Grass");

        // Riding the road without braking: no dust from either wheel.
        r.Hold(KeyCode.UpArrow);
        r.Seconds(2.5f);
        Assert.True(b.speed > 20f, $"speed {b.speed}");
        Assert.False(r.Dust(0).enableEmission || r.Dust(1).enableEmission);

        // The hand brake on the road at speed: the rear throws dust with the skid sound at speed / 60.
        r.Let(KeyCode.UpArrow);
        r.Hold(KeyCode.Space);
        r.Frames(3);
        Assert.True(b.brake && b.speed > 5f);
        Assert.True(r.Dust(1).enableEmission);
        Assert.Same(Sounds.roadSkid, r.DustSound(1).clip);
        Assert.Equal(Mathf.Clamp01(b.speed / 60f), r.DustSound(1).volume, 1);
        Assert.False(r.Dust(0).enableEmission, "the front wheel throws dust only under the back control");
        // The sliding rear wheel leaves a skid mark, which fades away with time.
        r.Frames(20);
        var skids = SkidMarks.current!;
        Assert.True(skids.allPieces.Length > 0, "no skid mark under the hand brake");
        var piece = skids.allPieces[0];
        float fresh = skids.Darkness(piece);
        r.Let(KeyCode.Space);
        r.Seconds(skids.fadeSeconds * 0.5f);
        float older = skids.Darkness(piece);
        Assert.True(fresh > 0f && older < fresh, $"fresh {fresh}, later {older}");

        // On grass above speed 5: both wheels throw dust of the grass colour, the rolling sound at full
        // volume (once the skid sound still playing from the road has run out).
        OnGrass(r, 20f);
        r.Hold(KeyCode.UpArrow);
        r.Seconds(1.5f);
        Assert.True(b.isOnGrass && b.speed > 5f, $"grass {b.isOnGrass}, speed {b.speed}");
        for (int w = 0; w < 2; w++)
        {
            Assert.True(r.Dust(w).enableEmission, $"wheel {w}");
            Assert.True(r.Dust(w).particleCount > 0, $"wheel {w} has no particles");
            Assert.Equal(grass.brakeColor, r.Dust(w).startColor);
            Assert.Equal(1f, r.DustSound(w).volume);
            Assert.True(r.DustSound(w).isPlaying);
            Assert.Same(Sounds.grassRoll, r.DustSound(w).clip);
        }

        // Slow on grass: the dust stops.
        r.Let(KeyCode.UpArrow);
        r.Launch(3f);
        r.Frames(2);
        Assert.True(b.speed <= 5f);
        Assert.False(r.Dust(0).enableEmission || r.Dust(1).enableEmission);
    }

    [Fact]
    public void NitroLightsTheFlamesAndTheHissWhileTheTankLasts_DryTheyDieAway_AllWithoutAllocating()
    {
        using var r = new Ride();
        var b = r.bike;
        var hiss = b.bikeSounds.nitro!;
        r.Hold(KeyCode.UpArrow);
        r.Seconds(2f);
        r.Launch(70f);
        b.currentGear = 3;
        r.Hold(KeyCode.LeftShift);
        r.Seconds(0.6f);
        Assert.True(b.shifting, $"speed {b.speed}, gear {b.currentGear}, armed {b.shifmotor}");
        Assert.True(hiss.isPlaying && hiss.volume > 0.95f, $"hiss {hiss.volume}");
        Assert.True(r.Exhaust.emissionRate > 0.9f * BikeEffects.ExhaustRate, $"rate {r.Exhaust.emissionRate}");
        Assert.True(r.Exhaust.particleCount > 0);
        Assert.True(Heard(r, Sounds.nitroHiss, 0.2f) > 0.01);

        // A racing frame with flames, hiss, engine and wheels allocates nothing.
        r.Seconds(0.3f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        r.Frames(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // The tank runs dry: the flames' target drops to nothing, the hiss fades and stops.
        b.powerShift = 0.05f;
        r.Frames(1);
        Assert.False(b.shifmotor);
        r.Seconds(1.5f);
        Assert.False(b.shifting);
        Assert.False(hiss.isPlaying);
        Assert.Equal(0f, hiss.volume);
        Assert.True(r.Exhaust.emissionRate < 0.05f * BikeEffects.ExhaustRate, $"rate {r.Exhaust.emissionRate}");
    }

    [Fact]
    public void ABikeGoingDownThrowsSparks_WhoeverSetsTheCrash()
    {
        using var r = new Ride();
        var sparks = r.bike.GetComponent<BikeSparks>()!.sparks!;
        r.Frames(2);
        Assert.Equal(0, sparks.particleCount);
        r.bike.crash = true;
        r.Frames(1);
        Assert.True(sparks.particleCount > 20, $"{sparks.particleCount} sparks");
        // Only the moment of the fall: no new shower while the crash lasts.
        r.Seconds(1.5f);
        Assert.Equal(0, sparks.particleCount);
    }

    [Fact]
    public void EveryEmitterKeepsToItsBudget()
    {
        using var host = new HeadlessHost();
        var ps = new GameObject("emitter").AddComponent<ParticleSystem>();
        ps.maxParticles = 16;
        ps.emissionRate = 1000f;
        ps.startLifetime = 10f;
        host.Step(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(30);
        ps.Emit(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(16, ps.particleCount);
    }
}
