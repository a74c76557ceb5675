/*
 * Lets the player set up a race and stores the choice in Prefs, where the race side reads it. The
 * fields hold what is on screen; a plus or minus button changes one, saves, and then refreshes the
 * arrows and texts. Laps and opponents are stored under a key per mode, while difficulty and mode
 * have one key each. The path runs from the mode panel through nextAfterMode to the settings, back
 * by backToMode, or on to LoadGamePlay. Locked guards the laps and opponents of a series under
 * way.
 */
using static MotoCircuit.Game.frontend.Panels;
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.frontend;

/// <summary>
/// The "Selection" scene's selector: mode, then laps, opponents and difficulty, then the first
/// race scene. The laps and opponents of a championship or knockout under way are the series'
/// own and are never written here; the race uses what the selector showed.
/// </summary>
public sealed class selController : Behaviour
{
    public int laps;
    public int opponents;
    public string difficulty = GameValues.Easy;
    public string mode = GameValues.QuickRace;
    public GameObject? laps_plus, laps_minus, opp_plus, opp_minus, diff_plus, diff_minus, mode_plus, mode_minus;
    public GameObject? diffPanel, LapsPanel, OppPanel, modePanel;
    public GameObject? playBtn, BackBtn, NextBtn;
    public Text? lapsText, difficultyText, modeText, oppText;

    public override void Start()
    {
        laps = 1;
        opponents = 9;
        difficulty = GameValues.Easy;
        mode = GameValues.QuickRace;
        // Read before ModeSel is overwritten below: the defaults for laps and opponents go under
        // the mode chosen last time, unless its series is still running.
        string before = Prefs.GetString(PrefKeys.ModeSel);
        if (!SeriesUnderWay(before))
        {
            Prefs.SetInt(PrefKeys.Laps(before), laps);
            Prefs.SetInt(PrefKeys.Opponents(before), opponents);
        }
        Prefs.SetString(PrefKeys.DifficultySel, difficulty);
        Prefs.SetString(PrefKeys.ModeSel, mode);
        Prefs.Save();
        Arrows();
        Texts();
    }

    /// <summary>A championship or knockout of this mode under way.</summary>
    public static bool SeriesUnderWay(string mode) => race.RaceModes.Find(mode)?.SeriesUnderWay() ?? false;

    /// <summary>
    /// Laps stay within 1 to 10: at 9 the test passes and gives 10, at 10 it fails. Opponents stop
    /// at 11 in the same way. StoreRace runs even when nothing changed, which just saves and
    /// redraws.
    /// </summary>
    public void lapsPlus() { if (!Locked() && laps <= 9) laps++; StoreRace(); }
    public void lapsMinus() { if (!Locked() && laps >= 2) laps--; StoreRace(); }
    public void OppPlus() { if (!Locked() && opponents <= 10) opponents++; StoreRace(); }
    public void OppMinus() { if (!Locked() && opponents >= 2) opponents--; StoreRace(); }

    /// <summary>
    /// Worked out afresh from the current mode on each call, so changing mode can lock or unlock
    /// the figures.
    /// </summary>
    bool Locked() => SeriesUnderWay(mode);

    void StoreRace()
    {
        if (!Locked())
        {
            Prefs.SetInt(PrefKeys.Laps(mode), laps);
            Prefs.SetInt(PrefKeys.Opponents(mode), opponents);
        }
        Prefs.Save();
        Arrows();
        Texts();
    }

    public void difficultyPlus() => Difficulty(+1);
    public void difficultyMinus() => Difficulty(-1);

    void Difficulty(int by)
    {
        // The clamp makes a step past either end stay put. A value missing from the list counts as
        // index 0, so plus moves it to the second entry.
        int at = Math.Clamp(IndexOf(GameValues.Difficulties, difficulty) + by, 0, GameValues.Difficulties.Count - 1);
        difficulty = GameValues.Difficulties[at];
        Prefs.SetString(PrefKeys.DifficultySel, difficulty);
        Prefs.Save();
        Arrows();
        Texts();
    }

    public void modePlus() => Mode(+1);
    public void modeMinus() => Mode(-1);

    void Mode(int by)
    {
        int at = Math.Clamp(IndexOf(GameValues.Modes, mode) + by, 0, GameValues.Modes.Count - 1);
        mode = GameValues.Modes[at];
        Prefs.SetString(PrefKeys.ModeSel, mode);
        Prefs.Save();
        // A series under way shows its own laps and opponents: those are what its next race uses.
        if (Locked())
        {
            // Without a series the figures on screen carry over to the new mode; they reach its
            // own keys through StoreRace or LoadGamePlay.
            laps = race.RaceStore.Laps(mode);
            opponents = race.RaceStore.Opponents(mode);
        }
        Arrows();
        Texts();
    }

    public void nextAfterMode()
    {
        // Reads the stored mode, not the field, so Mode has to store its choice before this runs.
        switch (Prefs.GetString(PrefKeys.ModeSel))
        {
            case GameValues.TestRide:
                Set(LapsPanel, true); Set(diffPanel, false); Set(OppPanel, false);
                // A test ride has no opponents, so their panel is hidden and the count is forced
                // to 0 both on screen and in Prefs.
                opponents = 0;
                Prefs.SetInt(PrefKeys.Opponents(GameValues.TestRide), 0);
                break;
            case GameValues.TimeAttack:
            case GameValues.QuickRace:
            case GameValues.KnockOut:
                Set(LapsPanel, true); Set(diffPanel, true); Set(OppPanel, true);
                break;
            case GameValues.ChampionShip:
                Set(LapsPanel, true); Set(diffPanel, true); Set(OppPanel, false);
                // A new championship gets a fixed field of 11, with no panel to change it; one
                // under way keeps the count it was started with.
                if (!Locked())
                {
                    opponents = 11;
                    Prefs.SetInt(PrefKeys.Opponents(GameValues.ChampionShip), 11);
                }
                break;
        }
        Set(modePanel, false); Set(NextBtn, false);
        Set(playBtn, true); Set(BackBtn, true);
        Arrows();
        Texts();
    }

    public void backToMode()
    {
        Set(modePanel, true); Set(NextBtn, true);
        Set(LapsPanel, false); Set(diffPanel, false); Set(OppPanel, false);
        Set(playBtn, false); Set(BackBtn, false);
    }

    /// <summary>The first race scene, whatever the mode, with what the selector showed.</summary>
    public void LoadGamePlay()
    {
        // Written again for the chosen mode, because Mode does not store laps or opponents: a
        // player who picks a mode and touches no arrow would otherwise race with that mode's older
        // figures.
        if (!Locked())
        {
            Prefs.SetInt(PrefKeys.Laps(mode), laps);
            Prefs.SetInt(PrefKeys.Opponents(mode), mode == GameValues.TestRide ? 0 : opponents);
        }
        Prefs.SetString(PrefKeys.ModeSel, mode);
        Prefs.SetString(PrefKeys.DifficultySel, difficulty);
        Prefs.Save();
        SceneManager.LoadScene(GameValues.RaceScenes[0]);
    }

    void Arrows()
    {
        // These limits mirror the ones in the plus and minus methods and must change with them. At
        // 10 laps the plus arrow goes, at 1 the minus. The difficulty and mode arrows ignore the
        // lock, so the player can still move away from a running series.
        bool open = !Locked();
        Set(laps_plus, open && laps < 10); Set(laps_minus, open && laps > 1);
        Set(opp_plus, open && opponents < 11); Set(opp_minus, open && opponents > 1);
        int d = IndexOf(GameValues.Difficulties, difficulty), m = IndexOf(GameValues.Modes, mode);
        Set(diff_plus, d < GameValues.Difficulties.Count - 1); Set(diff_minus, d > 0);
        Set(mode_plus, m < GameValues.Modes.Count - 1); Set(mode_minus, m > 0);
    }

    void Texts()
    {
        if (lapsText != null) lapsText.text = laps.ToString();
        if (oppText != null) oppText.text = opponents.ToString();
        if (difficultyText != null) difficultyText.text = difficulty;
        if (modeText != null) modeText.text = mode;
    }

    static int IndexOf(IReadOnlyList<string> list, string value)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == value) return i;
        // Returns 0 rather than -1 for an unknown value, which keeps the result usable as an
        // index.
        return 0;
    }
}
