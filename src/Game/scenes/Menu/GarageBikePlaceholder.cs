/*
 * Builds a plain bike garage panel and the component that moves on from it. The buttons and the
 * back key both end in garageBikeSteps, which asks the shared mainSceneHandler instance to show
 * the track panel, the menu or the rider garage. That instance must exist before any step is
 * taken, though not while the panel is being built.
 */
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.content;
using MotoCircuit.Game.frontend;
using static MotoCircuit.Game.scenes.Menu.MenuKit;

namespace MotoCircuit.Game.scenes.Menu;

/// <summary>The bike garage's steps until the garage itself is built: back, home and next.</summary>
public sealed class garageBikeSteps : Behaviour
{
    public void backBtn() => mainSceneHandler.instance!.activeLodtracks();
    public void homeBtn() => mainSceneHandler.instance!.activeMenu();
    public void nextBtn() => mainSceneHandler.instance!.activeGaragePlayer();

    public override void Update()
    {
        // Runs each frame the panel is active; without a back release there is nothing to do.
        if (!UIBack.Released) return;
        // Taken before the step, so the release is already claimed when the panel changes.
        UIBack.Take();
        backBtn();
    }
}

/// <summary>The bike garage panel as a plain step between the track panel and the rider garage.</summary>
public static class GarageBikePlaceholder
{
    public static readonly Vector2 CardSize = new(700f, 360f);

    public static GameObject Build(Transform canvas)
    {
        var panel = UIFactory.CreateRect(canvas, "garageBike", Vector2.Zero, Vector2.Zero);
        panel.Stretch();
        var steps = panel.gameObject.AddComponent<garageBikeSteps>();
        var card = Card(panel, "garageBikeCard", Vector2.Zero, CardSize);
        Title(card, "garageBikeTitle", "BIKE GARAGE", CardSize.Y);
        Label(card, "garageBikeText", "Your bike is tuned and ready to race.", new Vector2(0f, 10f), new Vector2(CardSize.X - 80f, 60f), 24, Ink);
        Button(card, "backBtn", "BACK", new Vector2(-230f, -110f), new Vector2(180f, 60f), Style.Secondary, steps.backBtn, HudPictures.Arrow(ArrowWay.Left));
        // The empty label leaves the home picture as the button's only face.
        Button(card, "homeBtn", "", new Vector2(-80f, -110f), new Vector2(60f, 60f), Style.Secondary, steps.homeBtn, MenuPictures.Home);
        Button(card, "nextBtn", "NEXT", new Vector2(200f, -110f), new Vector2(220f, 64f), Style.Primary, steps.nextBtn);
        // Starts hidden; the menu's switcher holds the job of showing one step at a time.
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }
}
