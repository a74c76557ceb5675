using MotoCircuit.Game.state;

namespace MotoCircuit.Game.frontend;

/// <summary>The ask panel: continue the championship or knockout under way, or start it again.</summary>
public sealed class askPanel : Behaviour
{
    public void continueBtnFtn()
    {
        string mode = Prefs.GetString(PrefKeys.ModeSel);
        if (mode is GameValues.KnockOut or GameValues.ChampionShip) mainSceneHandler.instance!.activeGarageBike();
        gameObject.SetActive(false);
    }

    public void restartBtnFtn()
    {
        switch (Prefs.GetString(PrefKeys.ModeSel))
        {
            case GameValues.KnockOut:
                mainSceneHandler.instance!.activeLodtracks();
                MainMenu.instance!.resetKnockout();
                break;
            case GameValues.ChampionShip:
                mainSceneHandler.instance!.activeLodtracks();
                MainMenu.instance!.resetChampionShip();
                break;
        }
        gameObject.SetActive(false);
    }
}
