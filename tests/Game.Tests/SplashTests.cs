/*
 * Checks how the splash gives way to the main menu by stepping a headless host at 60 frames a
 * second, and that the music service made in the splash survives the scene change.
 */
using MotoCircuit.Game;
using MotoCircuit.Game.scenes;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

public class SplashTests
{
    [Fact]
    public void TheSplashShowsForTwoSecondsThenTheMenuLoadsWithTheSameMusic()
    {
        using var host = new HeadlessHost(1f / 60f);
        GameScenes.RegisterAll(new GameOptions { NoAds = true });
        host.LoadScene(GameScenes.Splash);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        host.KeyDown(KeyCode.Return); // no input shortens the pause
        // Its timer starts with its first frame, 1/60 s in: 2 s later is frame 121.
        host.Step(120);
        Assert.Equal(GameScenes.Splash, SceneManager.GetActiveScene().name);
        var service = GameMusicSetter.instance!;
        host.Step(1);
        Assert.Equal(GameValues.MainMenuScene, SceneManager.GetActiveScene().name);
        host.Step();
        Assert.Same(service, GameMusicSetter.instance);
        Assert.Single(host.FindComponents<GameMusicSetter>());
        Assert.True(service.myAudio!.isPlaying);
        // 121 frames at 1/60 s are just over 2 s of playback, so a clip that had restarted with
        // the menu would read close to zero here.
        Assert.True(service.myAudio.time > 1.9f);
        Assert.NotNull(GameObject.Find("mainMenu"));
    }
}
