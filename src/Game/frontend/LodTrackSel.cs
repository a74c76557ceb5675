/*
 * Lets the player step through tracks, laps, opponents and difficulty, writing each choice to
 * Prefs at once. When isFromMainMenu is set, OnEnable restores the defaults through LodChecker;
 * any other entry keeps the earlier choices. The arrows then change a count or the active card,
 * and hide at the ends of their range. Laps, opponents and track use keys built from the stored
 * mode, so PrefKeys.ModeSel must be set before the panel is shown. Play leads to the bike garage,
 * the back key to the menu.
 */
using static MotoCircuit.Game.frontend.Panels;
using MotoCircuit.Game.race;
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.frontend;

/// <summary>
/// The track and race-options panel: the track cards and arrows, laps, opponents and
/// difficulty, within the bounds of the chosen mode, all stored per mode.
/// </summary>
public sealed class LodTrackSel : Behaviour
{
    /// <summary>
    /// The plus arrows stop here; the lower end for both is 1, written into the minus handlers.
    /// </summary>
    public const int MaxLaps = 10, MaxOpponents = 11;

    public int laps;
    public int opponents;
    public string difficulty = GameValues.Easy;
    public GameObject? laps_plus, laps_minus;
    public GameObject? opp_plus, opp_minus;
    public GameObject? diffPanel;
    public GameObject? LapsPanel;
    public GameObject? OppPanel;
    public GameObject? easySelct, mediumSelct, hardSelct;
    public GameObject? track1, track2, track3, track4, track5;
    public GameObject? trackNext, trackPrev;
    public Text? lapsText, oppText;

    /// <summary>Names the mode the options are for (a caption of ours, kept in step when the panel shows).</summary>
    public Text? modeCaption;

    /// <summary>
    /// Slot i holds the card for GameValues.Tracks[i]: MoveTrack uses one index for both, so the
    /// two orders must agree.
    /// </summary>
    GameObject?[] Cards => [track1, track2, track3, track4, track5];

    public override void OnEnable()
    {
        if (modeCaption != null) modeCaption.text = Prefs.GetString(PrefKeys.ModeSel).ToUpperInvariant();
        // The main menu raises this flag and the end of the reset lowers it, so the defaults
        // return once per visit to the menu and coming back from a later panel keeps the choices.
        if (!mainSceneHandler.Present || !mainSceneHandler.instance!.isFromMainMenu) return;
        difficulty = GameValues.Easy;
        Prefs.SetString(PrefKeys.DifficultySel, GameValues.Easy);
        // Stored here because LodChecker shows the first card without writing the track.
        Prefs.SetString(PrefKeys.Tracks(Mode), GameValues.Tracks[0]);
        LodChecker();
        mainSceneHandler.instance.isFromMainMenu = false;
    }

    public override void Update()
    {
        if (!UIBack.Released) return;
        // Taken before the switch, as the main menu's own Update opens the quit dialog on a
        // release it sees.
        UIBack.Take();
        mainSceneHandler.instance!.activeMenu();
    }

    static string Mode => Prefs.GetString(PrefKeys.ModeSel);

    /// <summary>Resets the options to the mode's defaults and sets which controls respond.</summary>
    public void LodChecker()
    {
        switch (Prefs.GetString(PrefKeys.DifficultySel))
        {
            case GameValues.Medium: Marks(false, true, false); break;
            case GameValues.Hard: Marks(false, false, true); break;
            case GameValues.Easy: Marks(true, false, false); break;
            // A missing or unknown difficulty becomes Easy and is written back, so the mark and
            // the stored value agree.
            default:
                Prefs.SetString(PrefKeys.DifficultySel, GameValues.Easy);
                Marks(true, false, false);
                break;
        }

        string mode = Mode;
        // A mode RaceModes does not know skips the set-up of laps, opponents and groups; the cards
        // and track arrows further down are reset regardless.
        if (RaceModes.Find(mode) is { } rules)
        {
            (laps, opponents) = (rules.defaultLaps, rules.defaultOpponents);
            WriteTexts();
            Prefs.SetInt(PrefKeys.Laps(mode), laps);
            Prefs.SetInt(PrefKeys.Opponents(mode), opponents);
            if (rules.choosesLaps)
            {
                Group(LapsPanel, shown: true, enabled: true);
                Set(laps_plus, true); Set(laps_minus, false);
            }
            else Group(LapsPanel, shown: false, enabled: false);
            if (rules.choosesDifficulty) Group(diffPanel, shown: true, enabled: true);
            else
            {
                // The panel keeps its visibility but its buttons go dead, and the mark set by the
                // switch above is cleared; the stored difficulty stays.
                Enable(diffPanel, false);
                Marks(false, false, false);
            }
            if (rules.choosesOpponents)
            {
                Group(OppPanel, shown: true, enabled: true);
                Set(opp_plus, true);
            }
            else Enable(OppPanel, false);
            // A step down is possible whenever there is more than one opponent (an arrow hidden at 1
            // on an earlier visit would otherwise stay hidden after the reset).
            if (rules.hasOpponents) Set(opp_minus, opponents > 1);
            else Prefs.SetInt(PrefKeys.Opponents(mode), 0);
            Prefs.Save();
        }

        var cards = Cards;
        for (int i = 0; i < cards.Length; i++) Set(cards[i], i == 0);
        Set(trackNext, true);
        Set(trackPrev, false);
    }

    // ---- track arrows ----

    public void trackNextFtn() => MoveTrack(+1);
    public void trackPrevFtn() => MoveTrack(-1);

    void MoveTrack(int by)
    {
        var cards = Cards;
        // The position is read from the cards themselves; with none active, the move starts from
        // the first.
        int at = Array.FindIndex(cards, c => c != null && c.activeSelf);
        if (at < 0) at = 0;
        int to = at + by;
        // A step past either end changes nothing but still clicks: with five cards, index 4 and +1
        // give 5, which is out of range.
        if (to >= 0 && to < cards.Length)
        {
            for (int i = 0; i < cards.Length; i++) Set(cards[i], i == to);
            Prefs.SetString(PrefKeys.Tracks(Mode), GameValues.Tracks[to]);
            Set(trackPrev, to != 0);
            Set(trackNext, to != cards.Length - 1);
        }
        Yes();
    }

    /// <summary>The caption of a track card: its number and name.</summary>
    public static string TrackCaption(int track) => $"TRACK {track + 1}  ·  {GameValues.Tracks[track].ToUpperInvariant()}";

    // ---- laps and opponents ----

    public void lapsPlus()
    {
        // 9 becomes 10 and hides the plus arrow; at 10 the value is only stored again. Any step up
        // brings the minus arrow back.
        if (laps <= MaxLaps - 1)
        {
            laps++;
            Set(laps_minus, true);
            if (laps == MaxLaps) Set(laps_plus, false);
        }
        StoreLaps();
    }

    public void lapsMinus()
    {
        // 2 becomes 1 and hides the minus arrow; a press at 1 leaves the count alone.
        if (laps >= 2)
        {
            laps--;
            Set(laps_plus, true);
            if (laps == 1) Set(laps_minus, false);
        }
        StoreLaps();
    }

    public void OppPlus()
    {
        if (opponents <= MaxOpponents - 1)
        {
            opponents++;
            Set(opp_minus, true);
            if (opponents == MaxOpponents) Set(opp_plus, false);
        }
        StoreOpponents();
    }

    public void OppMinus()
    {
        // Stepping stops at 1; in this class a stored count of 0 can come only from LodChecker,
        // for modes without opponents.
        if (opponents >= 2)
        {
            opponents--;
            Set(opp_plus, true);
            if (opponents == 1) Set(opp_minus, false);
        }
        StoreOpponents();
    }

    void StoreLaps()
    {
        WriteTexts();
        Prefs.SetInt(PrefKeys.Laps(Mode), laps);
        Prefs.Save();
        Yes();
    }

    void StoreOpponents()
    {
        WriteTexts();
        Prefs.SetInt(PrefKeys.Opponents(Mode), opponents);
        Prefs.Save();
        Yes();
    }

    void WriteTexts()
    {
        if (lapsText != null) lapsText.text = laps.ToString();
        if (oppText != null) oppText.text = opponents.ToString();
    }

    // ---- difficulty ----

    public void easySel() => Difficulty(GameValues.Easy, true, false, false);
    public void mediumSel() => Difficulty(GameValues.Medium, false, true, false);
    public void hardSel() => Difficulty(GameValues.Hard, false, false, true);

    /// <summary>
    /// The difficulty key carries no mode, so this choice is shared between modes, unlike laps,
    /// opponents and track.
    /// </summary>
    void Difficulty(string value, bool easy, bool medium, bool hard)
    {
        difficulty = value;
        Prefs.SetString(PrefKeys.DifficultySel, value);
        Marks(easy, medium, hard);
        Yes();
    }

    void Marks(bool easy, bool medium, bool hard)
    {
        Set(easySelct, easy);
        Set(mediumSelct, medium);
        Set(hardSelct, hard);
    }

    public void playbtnFtn()
    {
        mainSceneHandler.instance!.activeGarageBike();
        Yes();
    }

    // ---- helpers ----

    static void Group(GameObject? group, bool shown, bool enabled)
    {
        Set(group, shown);
        Enable(group, enabled);
    }

    /// <summary>Every button inside the group responds, or none does.</summary>
    static void Enable(GameObject? group, bool enabled)
    {
        if (group == null || !group.IsAlive) return;
        // Passing true includes inactive children, so an arrow hidden at the end of its range
        // already has the right state when it reappears.
        foreach (var b in group.GetComponentsInChildren<Selectable>(true)) b.interactable = enabled;
    }

    static void Yes()
    {
        if (GameMusicSetter.Running) GameMusicSetter.instance!.buttonClickYes();
    }
}
