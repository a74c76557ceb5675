using System.Text.Json.Nodes;
using MotoCircuit.Game.bike;
using MotoCircuit.Game.race;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

public class PictureSkipTests
{
    /// <summary>A seeded quick race's result without the figures of the process (times, allocation).</summary>
    static (string race, Vector3 camera) Ride(bool seen, string scene)
    {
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
            foreach (var f in new[] { "wallSeconds", "racingWallSeconds", "bytesPerStep", "firstLapBytes", "profile" }) o.Remove(f);
            return (o.ToJsonString(), cam.transform.position);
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
    }
}
