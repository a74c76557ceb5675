/*
 * Runs the main menu: it picks the race mode, edits volume and steering, and opens or closes the
 * small dialogs. Start loads the stored settings into the bars and glows, while the button
 * handlers change them and write them to Prefs at once; quitYes commits them. A mode button stores
 * the mode and then shows either the track panel or, with a series under way, the ask panel. Each
 * showing also leaves the settings bar out for a second before settingOpenClose tucks it away.
 * Sounds go through the music setter and are skipped when none is running.
 */
using static MotoCircuit.Game.frontend.Panels;
using System.Collections;
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.ads;
using MotoCircuit.Game.race;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.frontend;

/// <summary>
/// The main menu panel: the five mode buttons, sound and music volume, the steering choice,
/// the menu's small dialogs, quit, the rate and promotion links, and the two series resets.
/// </summary>
public sealed class MainMenu : Behaviour
{
    /// <summary>
    /// Volumes are held as whole levels from 0 to 10 and stored as level / 10.
    /// </summary>
    public const int Levels = 10;
    public const float SettingDelay = 1f, DlgDelay = 0.3f;
    public const string AppearClip = "settingAppearAnim", HideClip = "settingHideAnim";

    public GameObject? quitPanel;
    public GameObject? controlPanel;
    public GameObject? profilePanel;
    public GameObject? soundPanel;
    public GameObject? tiltGlow;
    public GameObject? buttonsGlow;
    public GameObject? morePanel;
    public Animation? settingShowHide;
    /// <summary>
    /// The state the bar is in, or is sliding into; settingOpenClose picks its clip from it.
    /// </summary>
    public bool isSettingShow = true;
    public GameObject[] soundBars = [];
    public GameObject[] musicBars = [];
    public int soundVal;
    public int musicVal;
    public static MainMenu? instance;

    /// <summary>Keeps the settings bar's buttons out of reach while it is tucked away.</summary>
    public CanvasGroup? settingBarGroup;

    /// <summary>
    /// Check this before using instance, which may still refer to a menu that is no longer alive.
    /// </summary>
    public static bool Present => instance is { IsAlive: true };

    readonly WaitForSeconds dlgWait = new(DlgDelay);
    Action? settingCall;
    /// <summary>
    /// False until Start has run, so the first OnEnable does not schedule the settings bar a second
    /// time.
    /// </summary>
    bool started;

    public override void Start()
    {
        instance = this;
        // A stored 0.75 gives 7.5, which rounds to level 8; anything outside the range is clamped.
        soundVal = Level(PrefKeys.GameSounds);
        ShowBars(soundBars, soundVal);
        musicVal = Level(PrefKeys.GameMusic);
        ShowBars(musicBars, musicVal);
        switch (Prefs.GetString(PrefKeys.BikeControl))
        {
            case GameValues.Tilt: Glow(true); break;
            case GameValues.Buttons: Glow(false); break;
            // A missing or unknown choice becomes tilt and is written back, so later readers find
            // a valid value.
            default:
                Glow(true);
                Prefs.SetString(PrefKeys.BikeControl, GameValues.Tilt);
                break;
        }
        ScheduleSettingBar();
        started = true;
    }

    public override void OnEnable()
    {
        if (!started) return; // the first showing is the start's
        // Shown again: the bar comes out (it tucks away again a second later, as at the start).
        if (!isSettingShow && settingShowHide != null)
        {
            settingShowHide.Play(AppearClip, PlayMode.StopAll);
            if (settingBarGroup != null) settingBarGroup.interactable = settingBarGroup.blocksRaycasts = true;
        }
        ScheduleSettingBar();
    }

    public override void OnDestroy()
    {
        // Only the current instance clears the field, so an older menu destroyed late does not
        // wipe out a newer one.
        if (instance == this) instance = null;
    }

    void ScheduleSettingBar()
    {
        settingCall ??= settingOpenClose;
        Invoke(settingCall, SettingDelay);
        // Must be true whatever it was before, because the delayed call toggles: from true it
        // plays the hide clip.
        isSettingShow = true;
        // Makes the track panel restore its defaults the next time it is shown.
        if (mainSceneHandler.Present) mainSceneHandler.instance!.isFromMainMenu = true;
    }

    /// <summary>The stored volume as a level 0..10: times ten, halves to the even neighbour.</summary>
    static int Level(string key) => Math.Clamp(Mathf.RoundToInt(Prefs.GetFloat(key) * Levels), 0, Levels);

    static void ShowBars(GameObject[] bars, int level)
    {
        // Level 3 lights bars 0 to 2; level 0 lights none.
        for (int i = 0; i < bars.Length; i++) Set(bars[i], i < level);
    }

    void Glow(bool tilt)
    {
        Set(tiltGlow, tilt);
        Set(buttonsGlow, !tilt);
    }

    public override void Update()
    {
        if (!UIBack.Released) return;
        UIBack.Take();
        // One release closes at most one dialog, tested in this order, and with none open it
        // brings up the quit dialog. quitNo plays its own click, so the early return avoids a
        // second one.
        if (Shown(quitPanel))
        {
            quitNo();
            return;
        }
        if (Shown(profilePanel)) Set(profilePanel, false);
        else if (Shown(morePanel)) Set(morePanel, false);
        else if (Shown(controlPanel)) Set(controlPanel, false);
        else if (Shown(soundPanel)) Set(soundPanel, false);
        else
        {
            Set(quitPanel, true);
            Cue(a => a.dlgSoundPlay());
        }
        Cue(Yes);
    }

    // ---- mode buttons ----

    public void testRide() => Mode(GameValues.TestRide, false);
    public void quickRace() => Mode(GameValues.QuickRace, false);
    public void timeTrial() => Mode(GameValues.TimeAttack, false);
    /// <summary>
    /// A track number from 1 to 4 counts as a series under way and leads to the ask panel.
    /// </summary>
    public void championShip() => Mode(GameValues.ChampionShip, Prefs.GetInt(PrefKeys.champTrackNo) is >= 1 and <= 4);
    public void knockOut() => Mode(GameValues.KnockOut, Prefs.GetString(PrefKeys.isKnockOut) == GameValues.@continue);

    static void Mode(string mode, bool seriesUnderWay)
    {
        // Stored before the switch, since the track panel reads the mode as it is enabled.
        Prefs.SetString(PrefKeys.ModeSel, mode);
        if (seriesUnderWay) mainSceneHandler.instance!.activeAskPanel();
        else mainSceneHandler.instance!.activeLodtracks();
        Cue(Yes);
        if (AdManager.instance is { IsAlive: true } ads) ads.ShowAdInterstitial();
    }

    // ---- volume ----

    public void soundInc() => Step(ref soundVal, +1, soundBars, PrefKeys.GameSounds, refuseAtBound: true);
    public void soundDec() => Step(ref soundVal, -1, soundBars, PrefKeys.GameSounds, refuseAtBound: false);
    public void musicInc() => Step(ref musicVal, +1, musicBars, PrefKeys.GameMusic, refuseAtBound: true);
    public void musicDec() => Step(ref musicVal, -1, musicBars, PrefKeys.GameMusic, refuseAtBound: true);

    /// <summary>
    /// Takes the level by reference so one method serves both volumes. From 7, +1 gives 8, stored
    /// as 0.8; the float cast keeps the division from dropping the fraction. From 10, +1 gives 11,
    /// so level and bars stay, and the refusal cue plays only if refuseAtBound is set.
    /// </summary>
    static void Step(ref int level, int by, GameObject[] bars, string key, bool refuseAtBound)
    {
        int next = level + by;
        if (next is >= 0 and <= Levels)
        {
            level = next;
            ShowBars(bars, level);
            Cue(Yes);
        }
        else if (refuseAtBound) Cue(No);
        // Stored after every press, also one that changed nothing.
        Prefs.SetFloat(key, level / (float)Levels);
    }

    // ---- control mode ----

    public void tiltSel()
    {
        Glow(true);
        Prefs.SetString(PrefKeys.BikeControl, GameValues.Tilt);
        Cue(Yes);
    }

    public void ButtonsSel()
    {
        Glow(false);
        Prefs.SetString(PrefKeys.BikeControl, GameValues.Buttons);
        Cue(Yes);
    }

    // ---- dialogs ----

    public void soundDlgOpen() => Open(soundPanel);
    public void soundDlgClose() => Close(soundPanel);
    public void controlDlgOpen() => Open(controlPanel);
    public void controlDlgClose() => Close(controlPanel);
    public void moreDlgShow() => Open(morePanel);
    public void moreDlgClose() => Close(morePanel);
    /// <summary>The profile dialog.</summary>
    public void helpOpen() => Open(profilePanel);
    public void helpClose() => Close(profilePanel);
    public void driveAssistOpen() => Cue(Yes);
    public void driveAssistClose() => Cue(Yes);

    /// <summary>The quit button of the menu: the same dialog the back key opens.</summary>
    public void quitDlgOpen()
    {
        // Both sounds start together here, while Open delays the second.
        Set(quitPanel, true);
        Cue(Yes);
        Cue(a => a.dlgSoundPlay());
    }

    /// <summary>
    /// Clicks at once and lets the dialog sound follow 0.3 seconds later through justForDelay.
    /// Without a running music setter the panel still opens, silently.
    /// </summary>
    void Open(GameObject? panel)
    {
        Set(panel, true);
        if (!GameMusicSetter.Running) return;
        GameMusicSetter.instance!.buttonClickYes();
        StartCoroutine(justForDelay());
    }

    static void Close(GameObject? panel)
    {
        Set(panel, false);
        Cue(Yes);
    }

    public IEnumerator justForDelay()
    {
        yield return dlgWait;
        // Cue checks the music setter again, as it may have gone during the wait.
        Cue(a => a.dlgSoundPlay());
    }

    /// <summary>The settings bar slides in or out, whichever it is not.</summary>
    public void settingOpenClose()
    {
        // The clip follows the state before the flip, the buttons the state after it: true plays
        // the hide clip, turns false, and the group stops taking input.
        if (settingShowHide != null) settingShowHide.Play(isSettingShow ? HideClip : AppearClip, PlayMode.StopAll);
        isSettingShow = !isSettingShow;
        if (settingBarGroup != null) settingBarGroup.interactable = settingBarGroup.blocksRaycasts = isSettingShow;
        Cue(a => a.buttonClickShort());
        Cue(a => a.settingBarPlay());
    }

    // ---- quit ----

    public void quitYes()
    {
        // The profile is committed before the window closes.
        Prefs.Save();
        Application.Quit();
        Cue(Yes);
    }

    public void quitNo()
    {
        Set(quitPanel, false);
        Cue(Yes);
    }

    // ---- links and cue-only buttons ----

    public void RateUsBtn() => Link(GameOptions.Current.StorePageUrl);
    public void QuorvexAdBtn() => Link(GameOptions.Current.PromotionUrl);
    public void MarlipoAdBtn() => Link(GameOptions.Current.PromotionUrl);
    public void tryIt() => Cue(Yes);
    public void shareBtnFtn() => Cue(Yes);

    static void Link(string url)
    {
        Application.OpenURL(url);
        Cue(Yes);
    }

    // ---- series resets (the ask panel's restart) ----

    public void resetKnockout() => RaceStore.ResetKnockOut();

    /// <summary>
    /// 0 lies outside 1 to 4, so championShip then goes straight to the track panel.
    /// </summary>
    public void resetChampionShip() => Prefs.SetInt(PrefKeys.champTrackNo, 0);

    // ---- helpers ----

    static readonly Action<GameMusicSetter> Yes = a => a.buttonClickYes();
    static readonly Action<GameMusicSetter> No = a => a.buttonClickNo();

    /// <summary>
    /// Holds the check for a running music setter, so callers can ask for a sound without one.
    /// </summary>
    static void Cue(Action<GameMusicSetter> play)
    {
        if (GameMusicSetter.Running) play(GameMusicSetter.instance!);
    }
}
