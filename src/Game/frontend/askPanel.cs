/*
 * Both buttons look up the stored mode, act through the menu instances if it is a series, and then
 * hide the panel. Those instances are used unchecked, so they must exist by then.
 */
using MotoCircuit.Game.race;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.frontend;

/// <summary>The ask panel: continue the championship or knockout under way, or start it again.</summary>
public sealed class askPanel : Behaviour
{
    public void continueBtnFtn()
    {
        if (RaceModes.Find(Prefs.GetString(PrefKeys.ModeSel)) is { isSeries: true }) mainSceneHandler.instance!.activeGarageBike();
        gameObject.SetActive(false);
    }

    public void restartBtnFtn()
    {
        // An unknown mode yields null here, which matches no case, so the panel just closes.
        switch (RaceModes.Find(Prefs.GetString(PrefKeys.ModeSel))?.series)
        {
            case RaceSeries.KnockOut:
                mainSceneHandler.instance!.activeLodtracks();
                MainMenu.instance!.resetKnockout();
                break;
            case RaceSeries.Championship:
                mainSceneHandler.instance!.activeLodtracks();
                MainMenu.instance!.resetChampionShip();
                break;
        }
        gameObject.SetActive(false);
    }
}
