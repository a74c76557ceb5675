using MotoCircuit.Game.race;

namespace MotoCircuit.Game.scenes;

/// <summary>
/// The race components and the HUD objects they refer to, wired one way for every race scene
/// (and for the tests' small race fixtures). The HUD's widgets reach each component by field
/// name (<see cref="HudWiring"/>); only the scene's other objects are set here.
/// </summary>
public static class RaceWiring
{
    public static GameController AddController(RaceHudObjects hud, GameObject player, GameObject playerCamera,
        GameObject playerCopy, GameObject copyCam, GameObject miniMapCam)
    {
        var gc = HudWiring.Bind(hud, new GameObject("GameController").AddComponent<GameController>());
        gc.playerObject = player;
        gc.playerCamera = playerCamera;
        gc.playerCopyObj = playerCopy;
        gc.copyCam = copyCam;
        gc.miniMapCam = miniMapCam;
        return gc;
    }

    /// <summary>The positions keeper over the scene's riders (in flag order) and the player.</summary>
    public static PosCalculator AddPositions(RaceHudObjects hud, GameObject player, GameObject[] riders)
    {
        var pos = HudWiring.Bind(hud, new GameObject("PosCalculator").AddComponent<PosCalculator>());
        pos.homove_obj = riders;
        pos.player = player;
        return pos;
    }

    public static CompFailSet AddResults(RaceHudObjects hud) =>
        HudWiring.Bind(hud, new GameObject("CompFailSet").AddComponent<CompFailSet>());
}
