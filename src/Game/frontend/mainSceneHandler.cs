using static MotoCircuit.Game.frontend.Panels;
using System.Collections;
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.race;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.frontend;

/// <summary>
/// The main menu scene's panel switcher: every screen moves to another through it. Shows one
/// big panel at a time, starts the fade and the dialog cue, and opens the scene on the track
/// panel or the bike garage when a static flag asks for it.
/// </summary>
public sealed class mainSceneHandler : Behaviour
{
    public const float DlgSoundDelay = 0.4f, NoVideoTime = 1.5f;

    public GameObject? mainMenu;
    public GameObject? garageBike;
    public GameObject? garagePlayer;
    public GameObject? lodtracksPanel;
    public GameObject? askPanel;
    public GameObject? inappDlg;
    public GameObject? garageObjs;
    public GameObject? noVideoMsg;
    public GameObject? helpDlg;
    public Image? backImg;
    /// <summary>Set whenever the main menu panel has been shown since the track panel last reset the race options.</summary>
    public bool isFromMainMenu;

    public static mainSceneHandler? instance;
    /// <summary>When set at start-up the menu opens on the track panel; cleared after use.</summary>
    public static bool isLodtracksShow;

    /// <summary>When set at start-up the menu opens on the bike garage; cleared after use. The race's upgrades button sets it.</summary>
    public static bool isForUpgrades
    {
        get => RaceExit.isForUpgrades;
        set => RaceExit.isForUpgrades = value;
    }

    /// <summary>Present means alive: a switcher left from an unloaded scene does not count.</summary>
    public static bool Present => instance is { IsAlive: true };

    readonly WaitForSeconds dlgWait = new(DlgSoundDelay);
    Action? closeNovideoCall;

    public override void Start()
    {
        Time.timeScale = 1f;
        AudioListener.volume = 1f;
        instance = this;
        closeNovideoCall = closeNovideo;
        if (isLodtracksShow)
        {
            activeLodtracks();
            isLodtracksShow = false;
        }
        if (isForUpgrades)
        {
            activeGarageBike();
            isFromMainMenu = true;
            isForUpgrades = false;
        }
        fadeInOut.instance!.FadeIn();
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void Update()
    {
        if (!UIBack.Released) return;
        if (Shown(askPanel)) { UIBack.Take(); activeMenu(); }
        else if (Shown(helpDlg)) { UIBack.Take(); helpDlgClose(); }
    }

    // The panel table: fade, then the panels left to right, then the backdrop, then the dialog cue.

    public void activeMenu()
    {
        Fade();
        Set(mainMenu, true); Set(garageBike, false); Set(garagePlayer, false); Set(lodtracksPanel, false);
        Set(garageObjs, false); Set(askPanel, false);
        Backdrop(true);
        DlgSound();
    }

    public void activeLodtracks()
    {
        Fade();
        Set(mainMenu, false); Set(garageBike, false); Set(garagePlayer, false); Set(lodtracksPanel, true);
        Set(garageObjs, false);
        Backdrop(true);
        DlgSound();
    }

    public void activeGarageBike()
    {
        Fade();
        Set(mainMenu, false); Set(garageBike, true); Set(garagePlayer, false); Set(lodtracksPanel, false);
        Set(garageObjs, true);
        Backdrop(false);
        DlgSound();
    }

    public void activeGaragePlayer()
    {
        Fade();
        Set(mainMenu, false); Set(garageBike, false); Set(garagePlayer, true); Set(lodtracksPanel, false);
        Set(garageObjs, true);
        Backdrop(false);
        DlgSound();
    }

    public void activeAskPanel()
    {
        Set(askPanel, true);
        Set(mainMenu, false); Set(garageBike, false); Set(garagePlayer, false); Set(lodtracksPanel, false);
        Set(garageObjs, false);
        Backdrop(true);
        DlgSound();
    }

    public void helpDlgOpen()
    {
        Fade();
        Set(helpDlg, true);
        Set(mainMenu, false); Set(garageBike, false); Set(garagePlayer, false); Set(lodtracksPanel, false);
        Set(garageObjs, false);
        Backdrop(true);
        if (GameMusicSetter.Running) GameMusicSetter.instance!.buttonClickYes();
        DlgSound();
    }

    public void helpDlgClose()
    {
        Fade();
        Set(mainMenu, true); Set(garageBike, false); Set(garagePlayer, false); Set(lodtracksPanel, false);
        Set(garageObjs, false); Set(askPanel, false);
        Backdrop(true);
        Set(helpDlg, false);
        DlgSound();
    }

    public void inappDlgOpen()
    {
        Set(inappDlg, true);
        if (!GameMusicSetter.Running) return;
        GameMusicSetter.instance!.buttonClickYes();
        StartCoroutine(dlgSound());
    }

    public void inappDlgClose()
    {
        Set(inappDlg, false);
        if (GameMusicSetter.Running) GameMusicSetter.instance!.buttonClickYes();
    }

    /// <summary>No rewarded video to show: the message stays up until 1.5 s after the last call.</summary>
    public void noVideoFtn()
    {
        Set(noVideoMsg, true);
        closeNovideoCall ??= closeNovideo;
        CancelInvoke(closeNovideoCall);
        Invoke(closeNovideoCall, NoVideoTime);
    }

    public void closeNovideo() => Set(noVideoMsg, false);

    public IEnumerator dlgSound()
    {
        yield return dlgWait;
        if (GameMusicSetter.Running) GameMusicSetter.instance!.dlgSoundPlay();
    }

    static void Fade()
    {
        if (fadeInOut.Present) fadeInOut.instance!.FadeIn();
    }

    void DlgSound()
    {
        if (GameMusicSetter.Running) StartCoroutine(dlgSound());
    }

    void Backdrop(bool on)
    {
        if (backImg != null) backImg.enabled = on;
    }
}
