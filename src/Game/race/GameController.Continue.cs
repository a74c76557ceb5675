/*
 * Picks the scene that follows a result panel, from the mode's rules looked up in Start and the
 * series progress in Prefs. That progress outlives the scene: PosCalculator.Start reads it when
 * the next race loads. A championship keeps a race counter plus a Done marker under each scene
 * name.
 */
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.race;

public sealed partial class GameController
{
    /// <summary>
    /// The result panels' continue button: the next championship track, the next knockout race,
    /// or the main menu.
    /// </summary>
    public void continueBtnFtn()
    {
        switch (rules.continueTo)
        {
            case RaceContinue.NextKnockOutRace:
                // The count drops only when the next race starts, so 1 here means the last rival
                // was just raced and the series ends whoever won.
                if (Prefs.GetInt(PrefKeys.Opponents(mode)) == 1
                    || Prefs.GetString(RaceStore.PlayerName) == GameValues.KnockedOut)
                {
                    RaceStore.ResetKnockOut();
                    SceneManager.LoadScene(GameValues.MainMenuScene);
                }
                else SceneManager.LoadScene(SceneManager.GetActiveScene().name);
                break;
            case RaceContinue.NextChampionshipTrack:
                ContinueChampionship(SceneManager.GetActiveScene().name);
                break;
            case RaceContinue.MainMenu:
                SceneManager.LoadScene(GameValues.MainMenuScene);
                break;
        }
    }

    static void ContinueChampionship(string scene)
    {
        var tracks = GameValues.RaceScenes;
        int at = -1;
        for (int i = 0; i < tracks.Count; i++)
            if (tracks[i] == scene) at = i;
        if (at < 0) return;

        int done = Prefs.GetInt(PrefKeys.champTrackNo) + 1;
        Prefs.SetInt(PrefKeys.champTrackNo, done);
        // A stored 3 becomes 4 and races on; a stored 4 becomes 5 and ends it. The zero makes
        // PosCalculator.Start reset the point totals next time.
        if (done > 4)
        {
            Prefs.SetInt(PrefKeys.champTrackNo, 0);
            SceneManager.LoadScene(GameValues.MainMenuScene);
            return;
        }
        Prefs.SetString(scene, GameValues.Done);
        // Searches onward and wraps: with five tracks, index 3 tries 4, 0, 1, 2, then itself,
        // already marked.
        for (int step = 1; step <= tracks.Count; step++)
        {
            string next = tracks[(at + step) % tracks.Count];
            if (Prefs.GetString(next) != GameValues.Done)
            {
                SceneManager.LoadScene(next);
                return;
            }
        }
        SceneManager.LoadScene(tracks[0]);
    }

    /// <summary>The result panels' upgrades button: the main menu, opened on the garage.</summary>
    public void upgradesBtnFtn()
    {
        SceneManager.LoadScene(GameValues.MainMenuScene);
        RaceExit.isForUpgrades = true;
    }
}
