/*
 * Builds the hidden panel that offers to restart or continue a series. Build puts an askPanel
 * component on the full-canvas root, lays a card with title, text and two buttons over it, and
 * hands the component's methods to the buttons. Sizes and wording come from the layout record, or
 * from its Default when the caller passes none.
 */
using MotoCircuit.Engine.UI;
using static MotoCircuit.Game.scenes.Menu.MenuKit;

namespace MotoCircuit.Game.scenes.Menu;

public sealed record AskPanelLayout
{
    public Vector2 card = new(620f, 330f);
    public string text = "You left a series halfway. Carry on with its next race, or start it again from the first?";

    public static readonly AskPanelLayout Default = new();
}

/// <summary>The continue-or-restart panel of a championship or knockout under way.</summary>
public static class AskPanelBuilder
{
    public static GameObject Build(Transform canvas, AskPanelLayout? layout = null)
    {
        var L = layout ?? AskPanelLayout.Default;
        var panel = UIFactory.CreateRect(canvas, "askPanel", Vector2.Zero, Vector2.Zero);
        panel.Stretch();
        // Added before the buttons, which take its methods as their click actions.
        var ask = panel.gameObject.AddComponent<frontend.askPanel>();
        var card = Card(panel, "askCard", Vector2.Zero, L.card);
        Title(card, "askTitle", "SERIES UNDER WAY", L.card.Y);
        Label(card, "askText", L.text, new Vector2(0f, 0f), new Vector2(L.card.X - 80f, 80f), 22, Ink);
        // Centres at -140 and 140 with widths of 240 leave a 40-unit gap between the two buttons.
        Button(card, "restartBtnFtn", "START AGAIN", new Vector2(-140f, -105f), new Vector2(240f, 62f), Style.Secondary, ask.restartBtnFtn, null, 24);
        Button(card, "continueBtnFtn", "CONTINUE", new Vector2(140f, -105f), new Vector2(240f, 62f), Style.Primary, ask.continueBtnFtn, null, 24);
        // Returned inactive, so the caller has to activate it when the question is to be asked.
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }
}
