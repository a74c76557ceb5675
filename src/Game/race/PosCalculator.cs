using MotoCircuit.Engine.UI;
using MotoCircuit.Game.opponents;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.race;

/// <summary>
/// The race roster: which riders race, their order by waypoints covered each fixed step, the
/// player's place, the name tags of the two riders just ahead, and the Time Attack eliminations.
/// Switching the component off freezes the order (the standings do so after the race).
/// </summary>
public sealed class PosCalculator : Behaviour
{
    public const string YouAre = "You Are";
    public const string NameTagObject = "displayInfo";
    /// <summary>A rider ahead closer than this shows its name tag.</summary>
    public const float TagDistance = 25f;
    public const float EndDelay = 2f;

    /// <summary>Every computer rider of the scene, inactive until chosen, in the order that decides who sits out.</summary>
    public GameObject[] homove_obj = [];
    /// <summary>The roster in race order (index 0 leads): the chosen riders, then the player.</summary>
    public GameObject[] allRaceBikes = [];
    public int[] tempWps = [];
    public int enemy_count;
    public int eliminatedBikers;
    public GameObject? player;
    public GameObject? tempbike;
    public Text? posShow, compPos, failPos;
    public bool showPos;
    public static PosCalculator? instance;
    /// <summary>The player's place as last shown, 1-based; 0 until a race shows one. Outlives the scene.</summary>
    public static int playerPos;

    // Per roster entry, moved with it by the sort, so a step looks nothing up.
    OpponentsBikeAI?[] riders = [];
    showHeadInfo?[] tags = [];
    bool[] isPlayer = [];
    BikeAutoMove? tracker;
    // Once the player is out, the place stays as it stood: counting on would read "4/3".
    bool playerOut;
    Action? callFailCall, callCompleteCall;

    public override void Awake()
    {
        callFailCall = callFail;
        callCompleteCall = callComplete;
    }

    public override void Start()
    {
        instance = this;
        string mode = RaceStore.Mode;
        var rules = RaceModes.Of(mode);
        bool knockOut = rules.elimination == RaceElimination.LastOfRace;
        if (knockOut)
        {
            // The racer knocked out last time leaves the series.
            string key = PrefKeys.Opponents(mode);
            int knocked = Math.Clamp(Prefs.GetInt(PrefKeys.knockOutNo), 0, 1);
            Prefs.SetInt(key, Math.Max(0, Prefs.GetInt(key) - knocked));
            Prefs.SetInt(PrefKeys.knockOutNo, 0);
        }
        eliminatedBikers = 0;
        if (player == null) player = GameObject.FindWithTag("Player");
        if (player != null) player.name = RaceStore.PlayerName;

        int wanted = RaceStore.Opponents(mode);
        var chosen = new List<GameObject>(wanted);
        if (rules.hasOpponents)
        {
            int country = RaceStore.Country;
            for (int i = 0; i < homove_obj.Length && chosen.Count < wanted; i++)
            {
                var rider = homove_obj[i];
                if (rider == null || rider.activeSelf || i == country) continue;
                if (knockOut && Prefs.GetString(rider.name) == GameValues.KnockedOut) continue;
                rider.SetActive(true);
                chosen.Add(rider);
            }
        }
        // Too few riders: race the ones there are, and let the series count follow.
        enemy_count = chosen.Count;
        if (knockOut && enemy_count < wanted)
            Prefs.SetInt(PrefKeys.Opponents(mode), enemy_count);

        int n = enemy_count + 1;
        allRaceBikes = new GameObject[n];
        tempWps = new int[n];
        riders = new OpponentsBikeAI?[n];
        tags = new showHeadInfo?[n];
        isPlayer = new bool[n];
        for (int k = 0; k < enemy_count; k++) Place(k, chosen[k]);
        if (player != null) Place(enemy_count, player);
        tracker = player?.GetComponent<BikeAutoMove>();

        RaceTexts.Prepare(n, n);
        SetPlaceTexts(RaceTexts.Fraction(n, n));

        if (rules.scoresPoints && Prefs.GetInt(PrefKeys.champTrackNo) == 0)
        {
            foreach (var racer in allRaceBikes)
                if (racer != null) Prefs.SetFloat(PrefKeys.TotalPos(racer.name), 0f);
            RaceStore.ClearChampionshipMarkers();
        }
    }

    void Place(int k, GameObject racer)
    {
        allRaceBikes[k] = racer;
        isPlayer[k] = racer.tag == "Player";
        riders[k] = racer.GetComponent<OpponentsBikeAI>();
        tags[k] = NameTag(racer);
    }

    /// <summary>The tag of a rider: "displayInfo" under its first child (its collision body).</summary>
    static showHeadInfo? NameTag(GameObject racer)
    {
        var t = racer.transform;
        if (t.childCount == 0) return null;
        return t.GetChild(0).Find(NameTagObject)?.GetComponent<showHeadInfo>();
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    void SetPlaceTexts(string text)
    {
        if (posShow != null) posShow.text = text;
        if (compPos != null) compPos.text = text;
        if (failPos != null) failPos.text = text;
    }

    public override void FixedUpdate()
    {
        int n = allRaceBikes.Length;
        for (int k = 0; k < n; k++)
        {
            if (isPlayer[k])
            {
                tempWps[k] = tracker != null ? tracker.wps_covered : 0;
                if (showPos && !playerOut) ShowPlace(k);
            }
            else tempWps[k] = riders[k]?.wps_covered ?? 0;
        }

        // Bubble sort, greatest first; equal counts never swap, so ties keep last step's order.
        for (int j = n - 1; j >= 1; j--)
            for (int k = 1; k <= j; k++)
                if (tempWps[k - 1] < tempWps[k]) Swap(k - 1, k);
    }

    void ShowPlace(int k)
    {
        SetPlaceTexts(RaceTexts.Fraction(k + 1, enemy_count - eliminatedBikers + 1));
        playerPos = k + 1;
        Vector3 here = allRaceBikes[k].transform.position;
        for (int i = 0; i < allRaceBikes.Length; i++)
        {
            if (i == k) continue;
            var tag = tags[i];
            if (tag == null) continue;
            if ((i == k - 1 || i == k - 2)
                && Vector3.DistanceSquared(allRaceBikes[i].transform.position, here) < TagDistance * TagDistance)
                tag.showInfoFtn(i + 1);
            else tag.hideInfoFtn();
        }
    }

    void Swap(int a, int b)
    {
        (tempWps[a], tempWps[b]) = (tempWps[b], tempWps[a]);
        tempbike = allRaceBikes[a];
        allRaceBikes[a] = allRaceBikes[b];
        allRaceBikes[b] = tempbike;
        (riders[a], riders[b]) = (riders[b], riders[a]);
        (tags[a], tags[b]) = (tags[b], tags[a]);
        (isPlayer[a], isPlayer[b]) = (isPlayer[b], isPlayer[a]);
    }

    /// <summary>Time Attack: the last racer still in goes out. Returns the banner's subject: the rider's name, or "You Are".</summary>
    public string EliminateLastBiker()
    {
        int n = allRaceBikes.Length;
        if (eliminatedBikers >= n) return "";
        eliminatedBikers++;
        int at = n - eliminatedBikers;
        var target = allRaceBikes[at];
        if (isPlayer[at])
        {
            playerOut = true;
            Invoke(callFailCall!, EndDelay);
            return YouAre;
        }
        if (riders[at] != null) riders[at]!.wps_covered = 0;
        target.SetActive(false);
        if (eliminatedBikers == enemy_count) Invoke(callCompleteCall!, EndDelay);
        return target.name;
    }

    public void callFail() => GameController.instance?.FailFtn();
    public void callComplete() => GameController.instance?.CompleteFtn();
    public void showPosFtn() => showPos = true;
    public void hidePosFtn() => showPos = false;
}
