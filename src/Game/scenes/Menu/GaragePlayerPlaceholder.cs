using MotoCircuit.Engine.UI;
using MotoCircuit.Game.content;
using MotoCircuit.Game.frontend;
using MotoCircuit.Game.state;
using static MotoCircuit.Game.scenes.Menu.MenuKit;

namespace MotoCircuit.Game.scenes.Menu;

/// <summary>
/// The rider garage's steps until the garage itself is built: back, and next, which shows the
/// loading screen and loads the race two seconds later. Both are ignored while it loads.
/// </summary>
public sealed class garagePlayerSteps : Behaviour
{
    public LoadingScreen? loading;

    public void backBtn()
    {
        if (LoadingScreen.IsLoading) return;
        mainSceneHandler.instance!.activeGarageBike();
    }

    public void nextBtn()
    {
        if (LoadingScreen.IsLoading || loading == null) return;
        var switcher = mainSceneHandler.instance!;
        if (switcher.garageObjs != null) switcher.garageObjs.SetActive(false);
        if (GameMusicSetter.Running) GameMusicSetter.instance!.buttonClickYes();
        goNexxt();
    }

    /// <summary>The race scene of the chosen track (or the championship's next one), after the loading screen's wait.</summary>
    public void goNexxt() => loading!.Begin(RaceLoad.NextScene());

    public override void Update()
    {
        if (!UIBack.Released) return;
        UIBack.Take();
        backBtn();
    }
}

/// <summary>The rider garage panel as a plain step before the race.</summary>
public static class GaragePlayerPlaceholder
{
    public static readonly Vector2 CardSize = new(700f, 360f);

    public static GameObject Build(Transform canvas, LoadingScreen loading)
    {
        var panel = UIFactory.CreateRect(canvas, "garagePlayer", Vector2.Zero, Vector2.Zero);
        panel.Stretch();
        var steps = panel.gameObject.AddComponent<garagePlayerSteps>();
        steps.loading = loading;
        var card = Card(panel, "garagePlayerCard", Vector2.Zero, CardSize);
        Title(card, "garagePlayerTitle", "RIDER GARAGE", CardSize.Y);
        Label(card, "garagePlayerText", "Your rider is suited up. Next: the start grid.", new Vector2(0f, 10f), new Vector2(CardSize.X - 80f, 60f), 24, Ink);
        Button(card, "backBtn", "BACK", new Vector2(-200f, -110f), new Vector2(180f, 60f), Style.Secondary, steps.backBtn, HudPictures.Arrow(ArrowWay.Left));
        Button(card, "nextBtn", "RACE", new Vector2(200f, -110f), new Vector2(220f, 64f), Style.Primary, steps.nextBtn);
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }
}
