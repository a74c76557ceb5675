using MotoCircuit.Game.frontend;

namespace MotoCircuit.Game.scenes;

/// <summary>The cash readout for the main menu: a coin and the balance, counting when it changes.</summary>
public static class CashReadout
{
    public static readonly Vector2 DefaultPosition = new(495, 318);

    public static CashCounter Build(Transform parent, Vector2? at = null) =>
        GaragePanelKit.CashBox(parent, "menuCash", at ?? DefaultPosition);
}
