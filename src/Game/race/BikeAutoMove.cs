using MotoCircuit.Engine.UI;
using MotoCircuit.Game.bike;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.race;

/// <summary>
/// On the player's bike: turns its position into waypoints covered and laps, shows the finish
/// line on the last lap, raises the wrong-way sign, and pays the race reward at the end.
/// Waypoint n (1-based) is child n - 1 of <see cref="waypoint_parent"/>; the last ends a lap.
/// </summary>
public sealed class BikeAutoMove : Behaviour
{
    /// <summary>A waypoint closer than this counts as reached.</summary>
    public const float Reach = 15f;
    /// <summary>Waypoints 11 to 14 arm the lap; 2 to 14 switch the place display on.</summary>
    public const int ArmFirst = 11, ArmLast = 14, ShowPosFirst = 2;
    public const string StandingClip = "Stand_H";
    public const int TimeAttackBonus = 100;

    public GameObject? waypoint_parent;
    public GameObject? compDlg;
    public GameObject? wrongWayObj;
    public GameObject? finishLine;
    public int cur_wp;
    public int total_wps;
    public int wps_covered;
    public int curr_laps;
    public int total_laps;
    public BikeControl? bikeScript;
    public bool lapChecker;
    public bool isWrongWay;
    public Text? curr_lapsText;
    public int currPoint;
    public int prevPoint;
    public int tempint;
    public static BikeAutoMove? instance;

    /// <summary>The reward of this race has been paid (it is paid once, whoever asks again).</summary>
    public bool rewardPaid { get; private set; }

    // Where the waypoints stand, read once at the start: they never move during a race, and the
    // tracker looks at every one of them each fixed step.
    Vector3[] waypointAt = [];
    Animation? bikeAnim;
    bool timeAttack;
    Action? dirCheckerCall;

    public override void Awake() => dirCheckerCall = dirChecker;

    public override void Start()
    {
        instance = this;
        cur_wp = 0;
        wps_covered = 0;
        curr_laps = 1;
        string mode = RaceStore.Mode;
        timeAttack = RaceModes.Of(mode).clock == RaceClock.TimeLimit;
        total_laps = RaceStore.Laps(mode);
        var parent = waypoint_parent?.transform;
        total_wps = parent?.childCount ?? 0;
        waypointAt = new Vector3[total_wps];
        for (int i = 0; i < total_wps; i++) waypointAt[i] = parent!.GetChild(i).position;
        lapChecker = true;
        RaceTexts.Prepare(total_laps + 1, total_laps);
        // The tracker rides on the bike; a stale instance from another scene must not stand in.
        bikeScript = GetComponent<BikeControl>() ?? (BikeControl.instance is { IsAlive: true } b ? b : null);
        // The bike-and-rider clip player: the bike's own, or the one on its model.
        bikeAnim = bikeScript != null ? bikeScript.myAnim ?? bikeScript.GetComponentInChildren<Animation>(true) : GetComponent<Animation>();
        InvokeRepeating(dirCheckerCall!, 1f, 1f);
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Progress stops while the bike is down or standing, and once the race is complete.</summary>
    bool TakesProgress()
    {
        if (bikeScript != null && bikeScript.crash) return false;
        if (bikeAnim != null && bikeAnim.IsPlaying(StandingClip)) return false;
        var gc = GameController.instance;
        return gc == null || !gc.isComplete;
    }

    public override void FixedUpdate()
    {
        if (TakesProgress())
        {
            if (cur_wp != total_wps || lapChecker)
            {
                getNearestWayPoint();
                // Only once a waypoint is reached: no waypoint yet (0) is not in the window.
                if (curr_laps == total_laps && cur_wp >= 1 && total_wps - 50 < cur_wp && cur_wp < total_wps - 20
                    && finishLine != null && !finishLine.activeSelf)
                    finishLine.SetActive(true);
            }
            else if (curr_laps == total_laps)
            {
                calcPlayerCash();
                GameController.instance?.checkTime();
                GameController.instance?.CompleteFtn();
            }
            else
            {
                GameController.instance?.checkTime();
                lapChecker = true;
                curr_laps++;
            }
        }
        if (curr_lapsText != null) curr_lapsText.text = RaceTexts.Fraction(curr_laps, total_laps);
    }

    /// <summary>Every waypoint in reach is taken in turn, so the highest-numbered one wins.</summary>
    public void getNearestWayPoint()
    {
        Vector3 here = transform.position;
        var at = waypointAt;
        for (int n = 1; n <= total_wps; n++)
        {
            if (Vector3.DistanceSquared(here, at[n - 1]) >= Reach * Reach) continue;
            if (timeAttack && isWrongWay) return;
            if (CrossedTheLineUnseen(n))
            {
                // The lap's last waypoints went by while the bike was down: the line was crossed all
                // the same, so the lap ends now (and the race, on the last lap), not a lap later.
                cur_wp = currPoint = total_wps;
                wps_covered = curr_laps * total_wps;
                return;
            }
            cur_wp = n;
            currPoint = n;
            wps_covered = (curr_laps - 1) * total_wps + n;
            if (n >= ShowPosFirst && n <= ArmLast)
            {
                PosCalculator.instance?.showPosFtn();
                if (n >= ArmFirst) lapChecker = false;
            }
            if (Math.Abs(currPoint - prevPoint) > 50 && isWrongWay)
            {
                PosCalculator.instance?.hidePosFtn();
                lapChecker = true;
            }
        }
    }

    /// <summary>The finish stretch of an armed lap, in waypoints before the last.</summary>
    public const int LineWindow = 20;

    /// <summary>
    /// Reaching one of the first waypoints straight from the finish stretch of an armed lap, riding
    /// the right way: the last waypoint was passed without being taken (the tracker takes no
    /// progress while the rider is down, and a crash can carry the bike over the line).
    /// </summary>
    bool CrossedTheLineUnseen(int n) =>
        !lapChecker && !isWrongWay && n < ArmFirst && cur_wp < total_wps && cur_wp > total_wps - LineWindow && total_wps > ArmLast + LineWindow;

    /// <summary>Every second: a small step forward takes the sign down, a small step back puts it up.</summary>
    public void dirChecker()
    {
        int d = currPoint - prevPoint;
        bool signShown = wrongWayObj != null && wrongWayObj.activeSelf;
        if (d >= 1 && d <= 5 && signShown)
        {
            wrongWayObj!.SetActive(false);
            isWrongWay = false;
        }
        else if (d >= -5 && d <= -1 && !signShown)
        {
            wrongWayObj?.SetActive(true);
            lapChecker = true;
            isWrongWay = true;
        }
        prevPoint = currPoint;
    }

    /// <summary>The race reward: 600 less the distance from place 0, four per waypoint covered, more on harder settings.</summary>
    public void calcPlayerCash()
    {
        if (rewardPaid) return;
        rewardPaid = true;
        int r = Mathf.AddSaturated(Math.Abs(PosCalculator.playerPos - 600), (int)Math.Clamp(4L * wps_covered, 0, int.MaxValue));
        switch (Prefs.GetString(PrefKeys.DifficultySel))
        {
            case GameValues.Medium: r = Mathf.AddSaturated(r, 200); break;
            case GameValues.Hard: r = Mathf.AddSaturated(r, 300); break;
        }
        tempint = r;
        Prefs.SetInt(PrefKeys.LastReward, r);
        Prefs.AddInt(PrefKeys.TotalCash, timeAttack ? Mathf.AddSaturated(r, TimeAttackBonus) : r);
    }

    /// <summary>For scene bindings: stops the game on the standings panel.</summary>
    public void gameComplete()
    {
        AudioListener.volume = 0f;
        Time.timeScale = 0f;
        GameController.instance?.statPanel?.SetActive(true);
    }

    /// <summary>For scene bindings: the completion dialog in place of the standings.</summary>
    public void showcompDlg()
    {
        compDlg?.SetActive(true);
        GameController.instance?.statPanel?.SetActive(false);
    }
}
