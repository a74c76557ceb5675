/*
 * Rides the same seeded race twice, with the picture work on and off, and compares the outcomes.
 * Ride sets the static switch, runs the race and returns its result as JSON together with camera,
 * shadow and particle figures. The JSON must match exactly, while the other three must differ,
 * which proves that the switch really skipped something.
 */
using System.Text.Json.Nodes;
using MotoCircuit.Game.bike;
using MotoCircuit.Game.race;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

public class PictureSkipTests
{
    /// <summary>A seeded quick race's result without the figures of the process (times, allocation).</summary>
    static (string race, Vector3 camera, int shadowsOnGround, int particles) Ride(bool seen, string scene)
    {
        // The switch is static, so the finally block puts the old value back even when the race
        // throws; otherwise later tests would run with the wrong setting.
        bool was = Picture.seen;
        Picture.seen = seen;
        try
        {
            using var run = new AutopilotRace(7);
            AutopilotRace.Choose(new AutopilotRaceSetup { Mode = GameValues.QuickRace, Laps = 1, Opponents = 5 });
            run.Host.LoadScene(scene);
            var cam = run.Host.FindComponent<BikeCamera>();
            Assert.NotNull(cam);
            var r = run.RideLoaded(900f, clickContinue: false);
            var o = JsonNode.Parse(r.ToJson())!.AsObject();
            // These differ from run to run even with the same seed, and would break the comparison
            // of the strings.
            foreach (var f in new[] { "wallSeconds", "racingWallSeconds", "bytesPerStep", "firstLapBytes", "profile" }) o.Remove(f);
            int grounded = 0, particles = 0;
            foreach (var s in BlobShadow.all) if (s.hasGround) grounded++;
            foreach (var p in ParticleSystem.all) particles += p.particleCount;
            return (o.ToJsonString(), cam.transform.position, grounded, particles);
        }
        finally { Picture.seen = was; }
    }

    [Theory]
    [InlineData("GamePlay 1")]
    [InlineData("GamePlay 4")]
    public void ARaceNobodySeesComesOutTheSameWithoutThePictureWork(string scene)
    {
        var drawn = Ride(true, scene);
        var unseen = Ride(false, scene);
        Assert.Equal(drawn.race, unseen.race);
        // The chase camera followed the bike only while someone looked.
        Assert.True(Vector3.Distance(drawn.camera, unseen.camera) > 10f, $"camera {drawn.camera} drawn, {unseen.camera} unseen");
        // The shadows were laid on the ground and the dust and exhaust lived only while someone looked.
        Assert.True(drawn.shadowsOnGround > 5, $"{drawn.shadowsOnGround} shadows on the ground drawn");
        // Zero here, against more than five when drawn, shows that the work was skipped and not
        // merely hidden.
        Assert.Equal(0, unseen.shadowsOnGround);
        Assert.True(drawn.particles > 0, "no particles drawn");
        Assert.Equal(0, unseen.particles);
    }
}
