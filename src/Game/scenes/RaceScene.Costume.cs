using MotoCircuit.Game.frontend;

namespace MotoCircuit.Game.scenes;

public static partial class RaceScene
{
    /// <summary>
    /// The garage's look on the player's bike and rider, on the crash ragdoll (a model of its
    /// own) and on the display copy.
    /// </summary>
    static playerCostume PlayerCostume(PlayerParts player, CopyParts copy)
    {
        var costume = new GameObject("playerCostume").AddComponent<playerCostume>();
        costume.bikeRend = player.parts;
        costume.bikerRend = player.rider;
        costume.ragDollBikerRend = player.ragdoll;
        costume.bikeCopyRend = copy.bike;
        costume.bikerCopyRend = copy.rider;
        return costume;
    }
}
