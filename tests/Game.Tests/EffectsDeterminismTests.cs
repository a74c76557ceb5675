/*
 * Runs the same seeded autopilot race twice, with visual effects on and then off, and compares the
 * results as JSON text. A difference means that the effects reach into the simulation, for
 * instance by drawing from its random numbers.
 */
using System.Text.Json.Nodes;
using MotoCircuit.Game.race;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

public class EffectsDeterminismTests
{
    /// <summary>A seeded race's result with the effects on or off, without the wall-clock figures.</summary>
    static string Race(bool effects)
    {
        // The switch is static, so it is put back even if the race throws.
        bool was = VisualEffects.enabled;
        VisualEffects.enabled = effects;
        try
        {
            using var run = new AutopilotRace(7);
            var setup = new AutopilotRaceSetup { Scene = "GamePlay 4", Mode = GameValues.QuickRace, Laps = 1, Opponents = 5, Seed = 7 };
            AutopilotRace.Choose(setup);
            var json = JsonNode.Parse(run.Race(setup.Scene, setup.TimeLimit).ToJson())!.AsObject();
            foreach (var wall in new[] { "wallSeconds", "racingWallSeconds", "bytesPerStep", "firstLapBytes" }) json.Remove(wall);
            return json.ToJsonString();
        }
        finally
        {
            VisualEffects.enabled = was;
        }
    }

    [Fact]
    public void ASeededRaceComesOutTheSameWithAndWithoutTheEffects()
    {
        string on = Race(effects: true), off = Race(effects: false);
        // Without this, two races that both failed to finish could still compare equal.
        Assert.Contains("\"finished\":true", on);
        Assert.Equal(on, off);
    }
}
