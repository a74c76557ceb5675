using MotoCircuit.Game.state;
using MotoCircuit.Game.race;

namespace MotoCircuit.Game.opponents;

/// <summary>
/// A computer rider: its navigation agent chases the track's waypoints at a top speed drawn
/// from the difficulty, slower towards turns; the visible bike drifts between three lanes, the
/// rider leans through two additive clips, and the rider is knocked down by hits and comes back
/// about ten seconds later. Progress (<see cref="wps_covered"/>) orders the field.
/// </summary>
public sealed class OpponentsBikeAI : Behaviour
{
    public const string PlayerCopyTag = "playerCopy";
    public const string SlowRun = "slow_run", Death = "death", BackToBike = "back_to_bike";
    public const string LeanLeftClip = "Left_H_DownT", LeanRightClip = "Right_H_DownT";
    public const float ArriveDistance = 15f;
    public const float DownSeconds = 2.6f, GetUpSeconds = 7.6f;
    /// <summary>What a missing lap record compares as, the same as the player's.</summary>
    public const float NoRecord = 1000f;

    public GameObject? waypoint_parent;
    public GameObject? Bike;
    public GameObject? curr_waypoint;
    public NavMeshAgent? navigator;
    public Light? brakeLight;
    public int curr_lap;
    public int total_Lapss;
    public int level_wps;
    public int cur_wp;
    public int wps_covered;
    public int driveLane = 5;
    public int extreme_left;
    public int extreme_right;
    public float currSpeed;
    public float maxSpeed;
    public Animation? myAnim;
    public AnimationState? leanLeft, leanRight;
    public float lean;
    public float tempLean1, tempLean2;
    public float tilt1 = 5f;
    public bool isDeath;
    public AudioSource? myEngineSound;
    public float timer;

    /// <summary>The clock reading at the start of the lap under way: lap times are measured from it.</summary>
    public float lapStartTime { get; private set; }
    bool lapClockRunning;

    Action? changeSpeed, comeBack, aliveAgain;
    BoxCollider? bodyCollider;
    Transform? body;
    string recordKey = "", finishKey = "", keyMode = "", keyScene = "";

    bool IsPlayerCopy => gameObject.tag == PlayerCopyTag;

    public override void Start()
    {
        changeSpeed ??= ChangeSpeed;
        comeBack ??= comeBackAnim;
        aliveAgain ??= Alive_again;
        isDeath = false;
        curr_lap = 1;
        driveLane = 5;
        InvokeRepeating(changeSpeed, 4f, 10f);
        if (myAnim != null)
        {
            leanLeft = myAnim[LeanLeftClip];
            leanRight = myAnim[LeanRightClip];
            SetUpLean(leanLeft);
            SetUpLean(leanRight);
        }
        total_Lapss = Prefs.GetInt(PrefKeys.Laps(Prefs.GetString(PrefKeys.ModeSel)));
        PrepareKeys(Prefs.GetString(PrefKeys.ModeSel));
        if (IsPlayerCopy)
        {
            playSlowRun();
            curr_waypoint = Waypoint(cur_wp);
        }
    }

    static void SetUpLean(AnimationState? s)
    {
        if (s == null) return;
        s.layer = 15;
        s.blendMode = AnimationBlendMode.Additive;
        s.wrapMode = WrapMode.ClampForever;
        s.weight = 1f;
        s.speed = 0f;
        s.enabled = true;
    }

    /// <summary>Sets off (the end of the countdown) or sets off again after a knock-down.</summary>
    public void playSlowRun()
    {
        if (leanLeft != null) leanLeft.enabled = true;
        if (leanRight != null) leanRight.enabled = true;
        myAnim?.Play(SlowRun);
        currSpeed = IsPlayerCopy ? 30f : 2f;
        switch (Prefs.GetString(PrefKeys.DifficultySel))
        {
            case GameValues.Easy: maxSpeed = Random.Range(25, 47); break;
            case GameValues.Medium: maxSpeed = Random.Range(50, 52); break;
            case GameValues.Hard: maxSpeed = Random.Range(55, 57); break;
        }
        if (!lapClockRunning)
        {
            // The first lap is timed from the moment the rider is let go, not from the scene start.
            lapClockRunning = true;
            lapStartTime = timer;
        }
    }

    /// <summary>Picks a lane at random; despite the name the speed is untouched.</summary>
    public void ChangeSpeed() => driveLane = Random.Range(0, 3);

    public override void Update()
    {
        float dt = Time.deltaTime;
        if (!isDeath && myAnim != null && myAnim.IsPlaying(SlowRun)) Ride(dt);

        if (myEngineSound != null)
        {
            // With no top speed yet (before the start) the ratio means nothing: stay silent.
            if (Prefs.GetFloat(PrefKeys.GameSounds) > 0f && !isDeath && maxSpeed > 0f)
            {
                float q = currSpeed / maxSpeed;
                myEngineSound.pitch = Mathf.Clamp(q, 0.2f, 0.8f);
                myEngineSound.volume = Mathf.Clamp(q, 0f, gameObject.name.Contains("playercopy", StringComparison.Ordinal) ? 0.05f : 0.3f);
            }
            else
            {
                myEngineSound.pitch = 0f;
                myEngineSound.volume = 0f;
            }
        }
        timer += dt;
    }

    void Ride(float dt)
    {
        float light = -1f;
        switch (curr_waypoint?.name)
        {
            case "Waypoint":
            case "WaypointStart":
            case "WaypointEnd":
                currSpeed = Mathf.Lerp(currSpeed, maxSpeed, 0.5f * dt);
                lean = 0f;
                light = 4f;
                break;
            case "left_turn":
                currSpeed = Mathf.Lerp(currSpeed, 0.5f * maxSpeed, 0.5f * dt);
                lean = -0.2f;
                light = 8f;
                break;
            case "right_turn":
                currSpeed = Mathf.Lerp(currSpeed, 0.5f * maxSpeed, 0.5f * dt);
                lean = 0.2f;
                light = 8f;
                break;
        }
        if (light >= 0f && brakeLight != null) brakeLight.intensity = Mathf.Lerp(brakeLight.intensity, light, 0.25f);
        if (navigator != null) navigator.speed = currSpeed;

        if (leanRight != null)
        {
            // One signed value drives both clips: a clamped clip at a negative time shows its rest pose.
            float t = Mathf.Lerp(leanRight.normalizedTime, lean, dt * tilt1);
            tempLean1 = t;
            tempLean2 = -t;
            leanRight.normalizedTime = t;
            if (leanLeft != null) leanLeft.normalizedTime = -t;
        }

        switch (driveLane)
        {
            case 0: moveToLeft(); break;
            case 1: moveToRight(); break;
            case 2: moveToCenter(); break;
        }
    }

    public void moveToLeft() => EaseBikeX(extreme_left);
    public void moveToRight() => EaseBikeX(extreme_right);
    public void moveToCenter() => EaseBikeX(0f);

    void EaseBikeX(float x)
    {
        if (Bike == null) return;
        var t = Bike.transform;
        var p = t.localPosition;
        p.X = Mathf.Lerp(p.X, x, 0.08f * Time.deltaTime);
        t.localPosition = p;
        // The collision body goes where the bike is seen, so hits match the picture.
        var b = Body();
        if (b != null)
        {
            var bp = b.localPosition;
            bp.X = p.X;
            b.localPosition = bp;
        }
    }

    public override void FixedUpdate()
    {
        if (isDeath || waypoint_parent == null) return;
        if (cur_wp >= level_wps)
        {
            if (!IsPlayerCopy) checkTime();
            cur_wp = 0;
            curr_lap++;
        }
        curr_waypoint = Waypoint(cur_wp);
        if (curr_waypoint == null) return;
        Vector3 target = curr_waypoint.transform.position;
        navigator?.SetDestination(target);
        if (Vector3.Distance(transform.position, target) < ArriveDistance)
        {
            cur_wp++;
            wps_covered = (curr_lap - 1) * level_wps + cur_wp;
        }
    }

    GameObject? Waypoint(int index)
    {
        var parent = waypoint_parent?.transform;
        return parent != null && (uint)index < (uint)parent.childCount ? parent.GetChild(index).gameObject : null;
    }

    /// <summary>
    /// At a lap end (the lap just completed in <see cref="curr_lap"/>): keeps the rider's fastest
    /// lap of the race's laps as its record in this mode on this track, and counts championship laps.
    /// </summary>
    public void checkTime()
    {
        float lapTime = timer - lapStartTime;
        lapStartTime = timer;
        string mode = Prefs.GetString(PrefKeys.ModeSel);
        var rules = RaceModes.Find(mode);
        if (curr_lap > total_Lapss || rules?.clock == RaceClock.TimeLimit) return;
        PrepareKeys(mode);
        float best = Prefs.GetFloat(recordKey, NoRecord);
        // A stored 0 (or less) is not a lap anyone rode: it never blocks a real one.
        if (best <= 0f || lapTime < best) Prefs.SetFloat(recordKey, lapTime);
        if (rules?.scoresPoints == true) Prefs.AddInt(finishKey, 1);
    }

    /// <summary>The rider's record and lap-count keys, made once per mode and scene (at start, so a lap end allocates nothing).</summary>
    void PrepareKeys(string mode)
    {
        string scene = SceneManager.GetActiveScene().name;
        if (ReferenceEquals(mode, keyMode) && ReferenceEquals(scene, keyScene) && recordKey.Length > 0) return;
        keyMode = mode;
        keyScene = scene;
        recordKey = PrefKeys.LapRecord(gameObject.name, mode, scene);
        finishKey = PrefKeys.FinishLineCrossed(gameObject.name);
    }

    /// <summary>Knocks the rider off; it gets back on after <see cref="DownSeconds"/> and rides on <see cref="GetUpSeconds"/> later.</summary>
    public void On_Death()
    {
        // Two hits in one physics step must not schedule two come-backs.
        if (isDeath) return;
        comeBack ??= comeBackAnim;
        isDeath = true;
        myAnim?.CrossFade(Death, 0.2f);
        currSpeed = 0f;
        maxSpeed = 0f;
        lean = 0f;
        if (leanLeft != null) leanLeft.enabled = false;
        if (leanRight != null) leanRight.enabled = false;
        navigator?.Stop();
        Invoke(comeBack, DownSeconds);
        SetBodyCollider(false);
    }

    public void comeBackAnim()
    {
        aliveAgain ??= Alive_again;
        var s = myAnim?[BackToBike];
        if (s != null) s.speed = 2f;
        myAnim?.CrossFade(BackToBike, 0.2f);
        Invoke(aliveAgain, GetUpSeconds);
    }

    public void Alive_again()
    {
        playSlowRun();
        navigator?.Resume();
        isDeath = false;
        SetBodyCollider(true);
    }

    Transform? Body()
    {
        if (body == null && transform.childCount > 0) body = transform.GetChild(0);
        return body;
    }

    void SetBodyCollider(bool on)
    {
        if (bodyCollider == null) bodyCollider = Body()?.GetComponent<BoxCollider>();
        if (bodyCollider != null) bodyCollider.enabled = on;
    }
}
