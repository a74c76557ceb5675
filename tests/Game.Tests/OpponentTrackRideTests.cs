/*
 * Lets six computer riders race one lap of a circuit and measures how they fare. The host callback
 * builds the scene in order: navigation mesh, track, then the riders on their grid slots. A hook
 * run after each frame gathers every rider's slow time and lap time, and the worst distance from
 * the mesh. The assertions read those figures once all have lapped or 240 s have gone by.
 */
using MotoCircuit.Game.content.Tracks;
using MotoCircuit.Game.opponents;
using MotoCircuit.Game.state;
using Xunit.Abstractions;
using static MotoCircuit.Game.Tests.OpponentFixture;

namespace MotoCircuit.Game.Tests;

public class OpponentTrackRideTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("First", GameValues.Hard)]
    [InlineData("Four", GameValues.Easy)]
    public void RidersOnARealCircuitLapWithoutGettingStuckOrLeavingTheRoad(string track, string difficulty)
    {
        var model = TrackModel.Get(track);
        var riders = new List<OpponentsBikeAI>();
        using var host = Host(() =>
        {
            NavMesh.active = NavMesh.Build(model.navigation.vertices, model.navigation.triangles);
            var objects = TrackBuilder.Build(model);
            for (int i = 0; i < 6; i++)
            {
                var ai = Rider(GameValues.RiderNames[i], objects.waypointParent, 0f);
                ai.transform.SetPositionAndRotation(model.grid[i].position, model.grid[i].rotation);
                riders.Add(ai);
            }
        }, GameValues.QuickRace, difficulty, laps: 1);
        host.Step();
        foreach (var r in riders) r.playSlowRun();

        int lapWps = riders[0].level_wps;
        var slowFor = new float[riders.Count];
        var worstSlow = new float[riders.Count];
        var lapAt = new float[riders.Count];
        float t = 0f, worstOff = 0f;
        host.AfterFrame += () =>
        {
            t += host.FrameTime;
            for (int i = 0; i < riders.Count; i++)
            {
                var r = riders[i];
                float v = r.navigator!.velocity.Length();
                // This is an unbroken run, not a sum: a frame at 2 u/s or more, or a death, puts
                // it back to zero. Two stops of 2 s with a ride between count as 2 s, inside the
                // limit of 3.
                slowFor[i] = !r.isDeath && v < 2f ? slowFor[i] + host.FrameTime : 0f;
                worstSlow[i] = MathF.Max(worstSlow[i], slowFor[i]);
                // Zero means not finished yet, so the first time is kept and later frames leave it
                // alone.
                if (lapAt[i] == 0f && r.wps_covered >= lapWps) lapAt[i] = t;
                NavMesh.active!.SamplePosition(r.transform.position, out var hit, 20f);
                // Finding no mesh within 20 units counts as 99, so a lost rider fails the 0.05
                // limit.
                worstOff = MathF.Max(worstOff, hit.hit ? hit.distance : 99f);
            }
        };
        while (t < 240f && lapAt.Any(a => a == 0f)) host.StepSeconds(1f);

        for (int i = 0; i < riders.Count; i++)
            output.WriteLine($"{riders[i].name}: top {riders[i].maxSpeed}, lap {lapAt[i]:0.0} s, longest below 2 u/s {worstSlow[i]:0.00} s");
        output.WriteLine($"{track}: {lapWps} waypoints, {model.length:0} u; furthest off the mesh {worstOff:0.000} u");
        Assert.All(lapAt, a => Assert.True(a > 0f, "a rider did not finish its lap"));
        Assert.All(worstSlow, s => Assert.True(s <= 3f, $"stuck for {s:0.0} s"));
        Assert.True(worstOff < 0.05f);
    }
}
