using System.Collections;
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.ads;
using MotoCircuit.Game.bike;
using MotoCircuit.Game.opponents;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.race;

/// <summary>
/// The race scene's controller: the start per mode, the countdown, the race clock or the Time
/// Attack elimination clock, the lap record, pause and resume, completion and failure, the
/// reward and its doubling, and the time played. One per race scene; the scene sets every
/// object field.
/// </summary>
public sealed partial class GameController : Behaviour
{
    public const float StartDelay = 2f, CountStep = 1f;
    public const float TimeAttackStart = 20f, TimeAttackRestart = 11f, TimeAttackWarning = 6f;
    /// <summary>What a missing lap record compares as.</summary>
    public const float NoRecord = 1000f;
    public const float AdDelay = 1f, BannerTime = 3f, NoVideoTime = 1.5f;
    public const string EliminatedSuffix = " Eliminated...";
    public const string NoVideoClip = "novideoMsgAnim";

    public float timer = TimeAttackStart;
    double clockTime, playedTime = -1;
    public string timerFormatted = "";
    public GameObject? control;
    public GameObject? pausePanel;
    public GameObject? compPanel;
    public GameObject? failPanel;
    public GameObject? countAtResume;
    /// <summary>The clock text; its parent is the clock panel.</summary>
    public GameObject? timerText;
    public GameObject? recordText;
    public GameObject? EliminatedNameText;
    /// <summary>The elimination banner's text (its first child).</summary>
    public Text? eliminatedText;
    public GameObject? statPanel;
    public GameObject? playerObject;
    public GameObject? playerCamera;
    public GameObject? playerCopyObj;
    public GameObject? copyCam;
    public GameObject? miniMapCam;
    public GameObject? lapsWindow;
    public GameObject? noVideoMsg;
    public GameObject? doubleUpBtn;
    public GameObject?[] Count = new GameObject?[4];
    public static GameController? instance;
    public bool isComplete;
    public bool tempCheck;
    public Text? bestTime;
    public Text? CompleteReward;

    /// <summary>The mode of this race, read once when the scene starts.</summary>
    public string mode { get; private set; } = RaceModes.Default.name;
    /// <summary>The rules of <see cref="mode"/>, looked up with it.</summary>
    public RaceMode rules { get; private set; } = RaceModes.Default;

    Action? activateStatsCall, count1Call, count2Call, count3Call, count4Call, makeItFalseCall, closeNovideoCall;
    readonly WaitForSeconds adWait = new(AdDelay);
    Text? clockLabel, recordLabel;
    GameObject? clockPanel;
    string? recordKey, lapsKey, recordPlayer;
    // Banner texts by eliminated racer, made before the race so an elimination allocates nothing.
    readonly Dictionary<string, string> bannerTexts = new(StringComparer.Ordinal);

    public override void Awake()
    {
        activateStatsCall = activateStats;
        count1Call = count1;
        count2Call = count2;
        count3Call = count3;
        count4Call = count4;
        makeItFalseCall = makeItFalse;
        closeNovideoCall = closeNovideo;
    }

    public override void Start()
    {
        instance = this;
        isComplete = false;
        Time.timeScale = 1f;
        AudioListener.volume = 1f;
        mode = RaceStore.Mode;
        rules = RaceModes.Of(mode);
        PrepareRecordKeys();

        clockLabel = timerText?.GetComponent<Text>();
        recordLabel = recordText?.GetComponent<Text>();
        clockPanel = timerText?.transform.parent?.gameObject;

        if (rules.clock != RaceClock.None)
        {
            Show(clockPanel, true);
            if (!rules.showsLaps) Show(lapsWindow, false);
            // The clock stands still until control is given; show where it starts.
            ShowClock();
        }
        else Show(clockPanel, false);

        Invoke(activateStatsCall!, StartDelay);
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The standings first, or the countdown at once, by mode.</summary>
    public void activateStats()
    {
        if (rules.series == RaceSeries.KnockOut) Prefs.SetString(PrefKeys.isKnockOut, GameValues.@continue);
        if (rules.opening == RaceOpening.Standings)
        {
            Show(statPanel, true);
            timer = 0f;
            ShowClock();
        }
        else
        {
            Show(statPanel, false);
            StartCount();
        }
    }

    // ---- countdown: control is given four steps (4 s) after StartCount ----

    public void StartCount()
    {
        Show(control, false);
        Show(Count[0], true);
        startCamSetting.instance?.ActiveCam1();
        if (GameMusicSetter.Running) GameMusicSetter.instance!.countDownPlay(1.2f);
        PrepareBanners();
        Invoke(count1Call!, CountStep);
    }

    public void count1()
    {
        Show(Count[0], false);
        Show(Count[1], true);
        startCamSetting.instance?.ActiveCam2();
        Invoke(count2Call!, CountStep);
    }

    public void count2()
    {
        Show(Count[1], false);
        Show(Count[2], true);
        startCamSetting.instance?.ActiveCam3();
        Invoke(count3Call!, CountStep);
    }

    public void count3()
    {
        Show(Count[2], false);
        Show(Count[3], true);
        startCamSetting.instance?.ActivePlayerCam();
        Invoke(count4Call!, CountStep);
    }

    public void count4()
    {
        Show(Count[3], false);
        Show(control, true);
        var roster = PosCalculator.instance?.allRaceBikes;
        if (roster == null) return;
        foreach (var racer in roster)
            if (racer != null && racer.IsAlive) racer.GetComponent<OpponentsBikeAI>()?.playSlowRun();
    }

    // ---- each frame ----

    public override void Update()
    {
        if (Input.GetKeyUp(Input.BackKey))
        {
            if (Shown(control) && !Shown(failPanel))
            {
                if (Shown(pausePanel)) ResumeFtn();
                else PauseFtn();
            }
            else if (Shown(compPanel)) MenuFtn();
        }

        float dt = Time.deltaTime;
        if (Shown(clockPanel) && Shown(control))
        {
            if (rules.clock == RaceClock.TimeLimit)
            {
                timer -= dt;
                if (timer < TimeAttackWarning && !tempCheck)
                {
                    if (GameMusicSetter.Running) GameMusicSetter.instance!.timeAttackPlay();
                    tempCheck = true;
                }
                ShowClock();
                if (timer <= 0f) Eliminate();
            }
            else if (rules.clock == RaceClock.LapTimer)
            {
                // Summed in double, so the clock keeps to game time (a float sum drifts seconds an
                // hour); a reset of the timer elsewhere restarts the sum.
                if ((float)clockTime != timer) clockTime = timer;
                clockTime += dt;
                timer = (float)clockTime;
                ShowClock();
            }
        }

        // Stopped game time adds nothing; skip the store write then.
        if (dt > 0f)
        {
            // A float total stops growing near 600,000 s (a frame is below its resolution): the
            // sum is kept in double and stored under the same float key.
            if (playedTime < 0) playedTime = Prefs.GetFloat(PrefKeys.totalTimePlayed);
            playedTime += dt;
            Prefs.SetFloat(PrefKeys.totalTimePlayed, (float)playedTime);
        }
    }

    void ShowClock()
    {
        timerFormatted = RaceTexts.Clock(timer);
        if (clockLabel != null) clockLabel.text = timerFormatted;
    }

    void Eliminate()
    {
        Show(EliminatedNameText, true);
        string who = PosCalculator.instance?.EliminateLastBiker() ?? "";
        if (eliminatedText != null) eliminatedText.text = BannerText(who);
        Invoke(makeItFalseCall!, BannerTime);
        timer = TimeAttackRestart;
        tempCheck = false;
    }

    void PrepareBanners()
    {
        BannerText(PosCalculator.YouAre);
        var roster = PosCalculator.instance?.allRaceBikes;
        if (roster == null) return;
        foreach (var racer in roster)
            if (racer != null) BannerText(racer.name);
    }

    string BannerText(string who)
    {
        if (!bannerTexts.TryGetValue(who, out var text))
        {
            text = who + EliminatedSuffix;
            bannerTexts[who] = text;
        }
        return text;
    }

    public void makeItFalse() => Show(EliminatedNameText, false);

    // ---- lap record ----

    /// <summary>At every completed lap: keeps the player's fastest lap in this mode on this track and restarts the clock.</summary>
    public void checkTime()
    {
        PrepareRecordKeys();
        string key = recordKey!;
        // A Test Ride's clock does not run: its "lap time" is nobody's lap.
        if (rules.keepsLapRecords && Prefs.GetFloat(key, NoRecord) > timer) Prefs.SetFloat(key, timer);
        if (rules.scoresPoints) Prefs.AddInt(lapsKey!, 1);
        timerFormatted = RaceTexts.Record(Prefs.GetFloat(key));
        if (recordLabel != null) recordLabel.text = timerFormatted;
        if (bestTime != null) bestTime.text = timerFormatted;
        timer = 0f;
    }

    /// <summary>The player's record and lap-count keys; they stay the same for the whole race, so they are made at the start.</summary>
    void PrepareRecordKeys()
    {
        string player = RaceStore.PlayerName;
        if (recordKey != null && recordPlayer == player) return;
        recordPlayer = player;
        recordKey = PrefKeys.LapRecord(player, mode, SceneManager.GetActiveScene().name);
        lapsKey = PrefKeys.FinishLineCrossed(player);
    }

    // ---- the end of the race ----

    public void CompleteFtn()
    {
        isComplete = true;
        Show(control, false);
        if (rules.ranked)
        {
            Show(statPanel, true);
            CompFailSet.instance?.compFtnCall();
            switchPlayerWithCopyPlayer();
        }
        else
        {
            Show(statPanel, false);
            Show(compPanel, true);
            CompFailSet.instance?.compFtnCall();
            // Paid once, also when the last lap already paid it.
            if (rules.paysAtFinish) BikeAutoMove.instance?.calcPlayerCash();
            StartCoroutine(completeAds());
        }
        ShowReward();
    }

    void ShowReward()
    {
        if (CompleteReward != null)
            CompleteReward.text = "$" + Prefs.GetInt(PrefKeys.LastReward).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void switchPlayerWithCopyPlayer()
    {
        Show(playerCamera, false);
        Show(playerObject, false);
        Show(miniMapCam, false);
        Show(playerCopyObj, true);
        Show(copyCam, true);
    }

    public void FailFtn()
    {
        Show(failPanel, true);
        StartCoroutine(failAds());
    }

    public void closeStatsDlg()
    {
        Show(statPanel, false);
        Show(compPanel, true);
        StartCoroutine(completeAds());
    }

    public void closeStatsDlgForFail()
    {
        Show(statPanel, false);
        Show(failPanel, true);
        StartCoroutine(failAds());
    }

    public void GameStopFtn()
    {
        Time.timeScale = 0f;
        AudioListener.volume = 0f;
    }

    public IEnumerator completeAds()
    {
        yield return adWait;
        Time.timeScale = 0f;
        AudioListener.volume = 0f;
        RequestAd();
    }

    public IEnumerator failAds()
    {
        yield return adWait;
        Time.timeScale = 0f;
        AudioListener.volume = 0f;
        RequestAd();
    }

    public IEnumerator pauseAds()
    {
        yield return adWait;
        Time.timeScale = 0f;
        RequestAd();
    }

    static void RequestAd() => AdManager.instance?.ShowAdInterstitial();

    // ---- pause and resume ----

    /// <summary>Mutes at once; game time stops a second later, with an ad request.</summary>
    public void PauseFtn()
    {
        AudioListener.volume = 0f;
        Show(pausePanel, true);
        StartCoroutine(pauseAds());
    }

    public void pauseBtnFtn() => PauseFtn();

    /// <summary>Starts the resume countdown; its "GO" stage brings time and sound back. A pending pause second is not cancelled.</summary>
    public void ResumeFtn()
    {
        Show(countAtResume, true);
        Show(pausePanel, false);
    }

    public void MenuFtn() => SceneManager.LoadScene(GameValues.MainMenuScene);

    public void RestartFtn() => SceneManager.LoadScene(SceneManager.GetActiveScene().name);

    // ---- reward doubling, no video, rating ----

    public void dounleUpBtn()
    {
        if (GameMusicSetter.Running) GameMusicSetter.instance!.buttonClickYes();
    }

    /// <summary>The rewarded video was watched: the reward doubles, and the added half is paid too, so what is shown is what was paid.</summary>
    public void doubleVideoWatched()
    {
        int reward = Prefs.GetInt(PrefKeys.LastReward);
        Prefs.SetInt(PrefKeys.LastReward, Mathf.AddSaturated(reward, reward));
        Prefs.AddInt(PrefKeys.TotalCash, reward);
        ShowReward();
        Show(doubleUpBtn, false);
        if (GameMusicSetter.Running) GameMusicSetter.instance!.coinPurPlay();
    }

    public void noVideoFtn()
    {
        Show(noVideoMsg, true);
        noVideoMsg?.GetComponent<Animation>()?.Play(NoVideoClip);
        CancelInvoke(closeNovideoCall!);
        Invoke(closeNovideoCall!, NoVideoTime);
    }

    public void closeNovideo() => Show(noVideoMsg, false);

    public void RateUsBtn()
    {
        Application.OpenURL(GameOptions.Current.StorePageUrl);
        if (GameMusicSetter.Running) GameMusicSetter.instance!.buttonClickYes();
    }

    /// <summary>The knockout reset, for the race scene's buttons.</summary>
    public void resetKnockOutFtn() => RaceStore.ResetKnockOut();

    static bool Shown(GameObject? o) => o != null && o.activeInHierarchy;

    static void Show(GameObject? o, bool on)
    {
        if (o != null && o.IsAlive) o.SetActive(on);
    }
}
