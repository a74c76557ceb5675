namespace MotoCircuit.Game.frontend;

/// <summary>The splash screen: after a fixed pause the main menu loads. No input shortens it.</summary>
public sealed class splashManager : Behaviour
{
    public const float Pause = 2f;
    Action? load;

    public override void Start()
    {
        load = loadMainMmenu;
        Invoke(load, Pause);
    }

    public void loadMainMmenu() => SceneManager.LoadScene(state.GameValues.MainMenuScene);
}

/// <summary>A loading screen that leads back to the main menu after the same pause.</summary>
public sealed class LoadMenu : Behaviour
{
    public override void Start() => Invoke(loadmenu, splashManager.Pause);

    public void loadmenu() => SceneManager.LoadScene(state.GameValues.MainMenuScene);
}
