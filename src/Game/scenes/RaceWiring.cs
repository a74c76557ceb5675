using MotoCircuit.Game.race;

namespace MotoCircuit.Game.scenes;

/// <summary>
/// The race components and the HUD objects they refer to, wired one way for every race scene
/// (and for the tests' small race fixtures).
/// </summary>
public static class RaceWiring
{
    public static GameController AddController(RaceHudObjects hud, GameObject player, GameObject playerCamera,
        GameObject playerCopy, GameObject copyCam, GameObject miniMapCam)
    {
        var gc = new GameObject("GameController").AddComponent<GameController>();
        gc.control = hud.control;
        gc.pausePanel = hud.pausePanel;
        gc.compPanel = hud.compPanel;
        gc.failPanel = hud.failPanel;
        gc.countAtResume = hud.countAtResume;
        gc.timerText = hud.timerText;
        gc.recordText = hud.recordText;
        gc.EliminatedNameText = hud.EliminatedNameText;
        gc.statPanel = hud.statPanel;
        gc.playerObject = player;
        gc.playerCamera = playerCamera;
        gc.playerCopyObj = playerCopy;
        gc.copyCam = copyCam;
        gc.miniMapCam = miniMapCam;
        gc.lapsWindow = hud.lapsWindow;
        gc.noVideoMsg = hud.noVideoMsg;
        gc.doubleUpBtn = hud.doubleUpBtn;
        gc.Count = hud.Count;
        gc.bestTime = hud.bestTime;
        gc.CompleteReward = hud.CompleteReward;
        return gc;
    }

    /// <summary>The positions keeper over the scene's riders (in flag order) and the player.</summary>
    public static PosCalculator AddPositions(RaceHudObjects hud, GameObject player, GameObject[] riders)
    {
        var pos = new GameObject("PosCalculator").AddComponent<PosCalculator>();
        pos.homove_obj = riders;
        pos.player = player;
        pos.posShow = hud.posShow;
        pos.compPos = hud.compPos;
        pos.failPos = hud.failPos;
        return pos;
    }

    public static CompFailSet AddResults(RaceHudObjects hud)
    {
        var results = new GameObject("CompFailSet").AddComponent<CompFailSet>();
        results.failMsgShow = hud.failMsgShow;
        results.compPosShow = hud.compPosShow;
        results.compRecordShow = hud.compRecordShow;
        results.compMsgShow = hud.compMsgShow;
        results.compRestartBtn = hud.compRestartBtn;
        results.compMenuBtn = hud.compMenuBtn;
        results.compDlgPic = hud.compDlgPic;
        results.failDlgPic = hud.failDlgPic;
        results.playerNameFd = hud.playerNameFd;
        results.playerNameCd = hud.playerNameCd;
        return results;
    }
}
