/*
 * Checks that building a circuit ahead of its race starts only for race scenes, and that it leaves
 * navigation ready for the matching track.
 */
using MotoCircuit.Game.scenes;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

public class RaceWarmUpTests
{
    [Theory]
    [InlineData("MainMenu")]
    [InlineData("Selection")]
    [InlineData("Splash")]
    [InlineData("GamePlay 5")]
    public void Only_a_race_scene_has_a_circuit_built_ahead(string scene)
    {
        Assert.Null(RaceScene.WarmUpInBackground(scene));
    }

    [Fact]
    public async Task A_race_scene_built_ahead_gives_the_circuit_of_that_scene()
    {
        for (int i = 0; i < GameValues.RaceScenes.Count; i++)
        {
            // RaceScenes and Tracks are parallel lists: entry i of one must belong to entry i of
            // the other.
            var task = RaceScene.WarmUpInBackground(GameValues.RaceScenes[i]);
            Assert.NotNull(task);
            await task.WaitAsync(TimeSpan.FromMinutes(2));
            Assert.True(task.IsCompletedSuccessfully);
            Assert.True(RaceScene.HasNavigation(GameValues.Tracks[i]), GameValues.Tracks[i]);
        }
    }
}
