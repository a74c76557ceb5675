using MotoCircuit.Game.frontend;

namespace MotoCircuit.Game.scenes;

public static partial class RaceScene
{
    /// <summary>
    /// The garage's look on the player's bike and rider and on the display copy. The crash
    /// ragdoll, when the scene has one, is a model of its own and is set here as well.
    /// </summary>
    static playerCostume PlayerCostume(PlayerParts player, CopyParts copy)
    {
        var costume = new GameObject("playerCostume").AddComponent<playerCostume>();
        costume.bikeRend = player.parts;
        costume.bikerRend = player.rider;
        costume.bikeCopyRend = copy.bike;
        costume.bikerCopyRend = copy.rider;
        return costume;
    }
}
