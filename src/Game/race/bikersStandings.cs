using System.Collections;
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.scenes;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.race;

/// <summary>
/// The standings panel of a race scene. Before the race it lists the racers with their best laps
/// and flags and its button starts the countdown; after a completed race it freezes the final
/// order, books championship places, knocks the last racer out of a knockout series, and its
/// button leads to the result panels. Sits on the panel object itself: it refreshes when it
/// starts, every time the panel is shown, and every half second while the panel is up.
/// Also holds the two series resets (knockout and championship).
/// </summary>
public sealed class bikersStandings : Behaviour
{
    public const float RefreshEvery = 0.5f, TickGap = 0.05f;
    /// <summary>Racers of a championship race: eleven riders and the player.</summary>
    public const int ChampionshipRacers = 12;
    /// <summary>Championship laps a racer needs before the table names a champion.</summary>
    public const int ChampionLaps = 5;
    /// <summary>"champTrackNo" during the last race of a championship.</summary>
    public const int LastChampionshipRace = 4;
    public const string ChampionBanner = "ChampionShip \nEnded. \nWinner is \n ";
    public const string PlayerTag = "Player";
    public static readonly Color KnockedOutRow = new(1f, 0f, 0f, 1f);

    public GameObject? posCalc;
    /// <summary>The rows, one per place, top first; each has an image that turns red for a knocked-out racer.</summary>
    public GameObject?[] totalRacers = [];
    public Text?[] nameText = [];
    public Text?[] bestTimeText = [];
    public Image?[] flagImg = [];
    /// <summary>The thirteen flags in flag order.</summary>
    public Texture2D?[] flags = [];
    public string timerFormat = "";
    /// <summary>Championship totals, greatest first after the sort.</summary>
    public float[] TotalTime = [];
    /// <summary>Championship lap counts in roster order (the sort leaves them where they are).</summary>
    public int[] finish_L_Counter = [];
    /// <summary>Racer names, kept in step with <see cref="TotalTime"/>.</summary>
    public string[] racersTotalTime = [];
    /// <summary>The champion banner; its first child carries the text.</summary>
    public GameObject? winnerText;
    /// <summary>The banner's text (its first child).</summary>
    public Text? winnerLabel;
    public int tempk;
    public static bikersStandings? instance;

    Action? refreshCall;
    readonly WaitForSeconds tickWait = new(TickGap);
    // Keys by racer name, made once per panel: the refresh runs every half second.
    readonly Dictionary<string, string> recordKeys = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> totalKeys = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> lapKeys = new(StringComparer.Ordinal);
    string recordSuffix = "", keyMode = "", keyScene = "", opponentsMode = "", opponentsKey = "";
    string bannerFor = "";
    string bannerText = "";

    public override void Awake() => refreshCall = startUpSettings;

    public override void Start()
    {
        instance = this;
        startUpSettings();
    }

    public override void OnEnable()
    {
        startUpSettings();
        if (Prefs.GetFloat(PrefKeys.GameSounds) > 0f) StartCoroutine(playTickSound());
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    PosCalculator? Positions()
    {
        var pc = posCalc != null && posCalc.IsAlive ? posCalc.GetComponent<PosCalculator>() : null;
        return pc ?? (PosCalculator.instance is { IsAlive: true } p ? p : null);
    }

    static GameObject[] RosterOf(PosCalculator? pc) => pc?.allRaceBikes ?? [];

    static bool RaceComplete => GameController.instance is { IsAlive: true } gc && gc.isComplete;

    /// <summary>
    /// The index of the last row shown: "Opponents" + mode, kept inside the roster and the rows,
    /// so a short field or a damaged profile never reads past either. -1 shows no row.
    /// </summary>
    int LastRow(string mode, int rosterLength) =>
        Math.Min(Math.Min(Opponents(mode), rosterLength - 1), totalRacers.Length - 1);

    /// <summary>"Opponents" + mode, 0 .. 11, with the key made once.</summary>
    int Opponents(string mode)
    {
        if (RaceModes.Find(mode) is { hasOpponents: false }) return 0;
        if (!ReferenceEquals(mode, opponentsMode))
        {
            opponentsMode = mode;
            opponentsKey = PrefKeys.Opponents(mode);
        }
        return Math.Clamp(Prefs.GetInt(opponentsKey), 0, RaceStore.MaxOpponents);
    }

    /// <summary>The refresh: rows, the championship table, and after a completed race the freeze and the bookings.</summary>
    public void startUpSettings()
    {
        // A refresh that comes due while the panel is hidden ends its chain; showing the panel starts a new one.
        if (!gameObject.activeInHierarchy) return;
        string mode = RaceStore.Mode;
        var rules = RaceModes.Of(mode);
        var pc = Positions();
        var roster = RosterOf(pc);
        bool complete = RaceComplete;

        if (rules.standings == RaceStandings.KnockOut) KnockOutRows(mode, roster, complete);
        else
        {
            StandardRows(mode, roster);
            if (rules.scoresPoints) ChampionshipTable(mode, roster, complete);
        }

        Invoke(refreshCall!, RefreshEvery);

        if (complete && pc != null && pc.enabled)
        {
            // Off at once: the order is final, and the places below are booked only this once.
            pc.enabled = false;
            if (rules.scoresPoints)
            {
                BookPlaces(roster);
                // The table and banner include this race at once rather than half a second later.
                ChampionshipTable(mode, roster, complete);
            }
        }
    }

    void StandardRows(string mode, GameObject[] roster)
    {
        int last = LastRow(mode, roster.Length);
        for (int i = 0; i < totalRacers.Length; i++)
        {
            if (i > last || roster[i] == null)
            {
                HideRow(i);
                continue;
            }
            ShowRow(i, roster[i]);
            SetName(i, roster[i].name);
        }
    }

    void KnockOutRows(string mode, GameObject[] roster, bool complete)
    {
        int last = LastRow(mode, roster.Length);
        for (int i = 0; i < totalRacers.Length; i++)
        {
            if (i > last || roster[i] == null)
            {
                HideRow(i);
                continue;
            }
            ShowRow(i, roster[i]);
            string name = roster[i].name;
            if (IsKnockedOut(name))
            {
                SetName(last, GameValues.KnockedOut);
                Tint(i);
            }
            else SetName(i, name);
        }
        if (!complete || last < 0) return;

        if (roster[last] == null) return;
        string loser = roster[last].name;
        MarkKnockedOut(loser);
        // What is now stored under the name: the knocked-out mark (a reserved name was not written, so say it).
        SetName(last, PrefKeys.IsReservedName(loser) ? GameValues.KnockedOut : Prefs.GetString(loser));
        Tint(last);
        Prefs.SetInt(PrefKeys.knockOutNo, 1);
    }

    void ShowRow(int i, GameObject racer)
    {
        Show(totalRacers[i], true);
        var best = bestTimeText.Length > i ? bestTimeText[i] : null;
        float record = Prefs.GetFloat(RecordKey(racer.name));
        // A racer with no finished lap has no time to show: "00:00" read as a lap of nothing.
        string time = record > 0f ? showTime(record) : NoLapTime;
        if (best != null) best.text = time;
        flagPicker(i);
        if (flagImg.Length > i) Show(flagImg[i]?.gameObject, true);
    }

    void HideRow(int i)
    {
        Show(totalRacers[i], false);
        if (flagImg.Length > i) Show(flagImg[i]?.gameObject, false);
    }

    void SetName(int row, string text)
    {
        var t = nameText.Length > row ? nameText[row] : null;
        if (t != null) t.text = text;
    }

    void Tint(int row)
    {
        var img = totalRacers.Length > row ? totalRacers[row]?.GetComponent<Image>() : null;
        if (img != null) img.color = KnockedOutRow;
    }

    /// <summary>Sets a row's flag from the roster entry at the same index; a racer nobody knows keeps the flag shown.</summary>
    public void flagPicker(int row)
    {
        var roster = RosterOf(Positions());
        if ((uint)row >= (uint)roster.Length || (uint)row >= (uint)flagImg.Length) return;
        var cell = flagImg[row];
        var racer = roster[row];
        if (cell == null || racer == null) return;
        int index = FlagIndex(racer.name, racer.tag == PlayerTag);
        if (index < 0 || index >= flags.Length || flags[index] == null) return;
        cell.sprite = flags[index];
        // The empty cell is a faint placeholder; a flag shows in its own colours.
        cell.color = Color.white;
    }

    /// <summary>
    /// A racer's flag: a rider's name picks its own (also for a player named like a rider); any
    /// other player takes "countryName"; anyone else gets -1 (no change).
    /// </summary>
    public static int FlagIndex(string racerName, bool isPlayer)
    {
        var names = GameValues.RiderNames;
        for (int i = 0; i < names.Count; i++)
            if (string.Equals(names[i], racerName, StringComparison.Ordinal)) return i;
        return isPlayer ? RaceStore.Country : -1;
    }

    /// <summary>Whole minutes and seconds of <paramref name="seconds"/>, "mm:ss", hours and fractions dropped.</summary>
    /// <summary>A best-lap cell of a racer with no finished lap on the track, as the record chip shows it.</summary>
    public const string NoLapTime = "--m:--s";

    public string showTime(float seconds)
    {
        timerFormat = RaceTexts.Clock(seconds);
        return timerFormat;
    }

    // ---- championship ----

    void ChampionshipTable(string mode, GameObject[] roster, bool complete)
    {
        // Twelve racers in a championship; a shorter field gets a shorter table, so the last
        // entry is always a racer.
        int n = Math.Min(roster.Length, ChampionshipRacers);
        if (TotalTime.Length != n)
        {
            TotalTime = new float[n];
            finish_L_Counter = new int[n];
            racersTotalTime = new string[n];
        }
        for (int j = 0; j < n; j++)
        {
            string name = roster[j]?.name ?? "";
            racersTotalTime[j] = name;
            TotalTime[j] = Prefs.GetFloat(TotalKey(name));
            finish_L_Counter[j] = Prefs.GetInt(LapKey(name));
        }

        // Greatest first; equal totals never swap. The lap counts stay in roster order.
        for (int j = n - 1; j >= 1; j--)
            for (int k = 1; k <= j; k++)
                if (TotalTime[k - 1] < TotalTime[k])
                {
                    (TotalTime[k - 1], TotalTime[k]) = (TotalTime[k], TotalTime[k - 1]);
                    (racersTotalTime[k - 1], racersTotalTime[k]) = (racersTotalTime[k], racersTotalTime[k - 1]);
                }

        for (int j = n - 1; j >= 0; j--)
            if (TotalTime[j] != 0f && finish_L_Counter[j] >= ChampionLaps)
            {
                tempk = n - 1;
                break;
            }

        if (RaceModes.Of(mode).scoresPoints && n > 0 && complete
            && Prefs.GetInt(PrefKeys.champTrackNo) == LastChampionshipRace)
        {
            // The champion is the lowest total, whatever the lap counts say: without a
            // qualifying count the index would still point at the highest total.
            tempk = n - 1;
            ShowBanner(racersTotalTime[tempk]);
        }
        else Show(winnerText, false);
    }

    void ShowBanner(string champion)
    {
        if (winnerText == null) return;
        Show(winnerText, true);
        if (!ReferenceEquals(champion, bannerFor))
        {
            bannerFor = champion;
            bannerText = ChampionBanner + champion;
        }
        if (winnerLabel != null) winnerLabel.text = bannerText;
    }

    /// <summary>Each racer's place of this race, counted from 0, goes onto its total.</summary>
    void BookPlaces(GameObject[] roster)
    {
        int n = Math.Min(roster.Length, ChampionshipRacers);
        for (int i = 0; i < n; i++)
        {
            if (roster[i] == null) continue;
            string key = TotalKey(roster[i].name);
            Prefs.SetFloat(key, Prefs.GetFloat(key) + i);
        }
    }

    // ---- ticks and the button ----

    /// <summary>One short click per row shown, 0.05 s apart.</summary>
    public IEnumerator playTickSound()
    {
        int rows = LastRow(RaceStore.Mode, RosterOf(Positions()).Length) + 1;
        for (int i = 0; i < rows; i++)
        {
            yield return tickWait;
            if (GameMusicSetter.Running) GameMusicSetter.instance!.buttonClickShort();
        }
    }

    /// <summary>The panel's button: the countdown before the race, the result panels after it.</summary>
    public void startBtnFtn()
    {
        var gc = GameController.instance is { IsAlive: true } g ? g : null;
        if (gc != null && gc.isComplete)
        {
            switch (RaceModes.Of(RaceStore.Mode).standings)
            {
                case RaceStandings.KnockOut:
                    if (IsKnockedOut(RaceStore.PlayerName)) gc.closeStatsDlgForFail();
                    else gc.closeStatsDlg();
                    break;
                case RaceStandings.Championship:
                    gc.closeStatsDlg();
                    break;
                case RaceStandings.Places:
                    gc.GameStopFtn();
                    gc.closeStatsDlg();
                    break;
            }
            gc.isComplete = false;
        }
        else gc?.StartCount();
        gameObject.SetActive(false);
        if (GameMusicSetter.Running) GameMusicSetter.instance!.buttonClickYes();
    }

    // ---- knockout marks and the resets ----

    /// <summary>
    /// The mark under a racer's name. A name that is also a fixed key is never taken for a mark
    /// and never written: it would read or overwrite that key.
    /// </summary>
    static bool IsKnockedOut(string racer) =>
        !PrefKeys.IsReservedName(racer) && Prefs.GetString(racer) == GameValues.KnockedOut;

    static void MarkKnockedOut(string racer)
    {
        if (!PrefKeys.IsReservedName(racer)) Prefs.SetString(racer, GameValues.KnockedOut);
    }

    /// <summary>Clears a knockout series: every rider and the player back in, the series marked reset.</summary>
    public static void KnockOutReset() => RaceStore.ResetKnockOut();

    /// <summary>
    /// Clears a championship: no races counted. Totals and track markers stay; the next
    /// championship's first race clears them.
    /// </summary>
    public static void ChampionShipReset() => Prefs.SetInt(PrefKeys.champTrackNo, 0);

    // ---- keys ----

    string RecordKey(string racer)
    {
        string mode = RaceStore.Mode, scene = SceneManager.GetActiveScene().name;
        if (!ReferenceEquals(mode, keyMode) || !ReferenceEquals(scene, keyScene))
        {
            keyMode = mode;
            keyScene = scene;
            recordSuffix = mode + scene;
            recordKeys.Clear();
        }
        if (!recordKeys.TryGetValue(racer, out var key))
        {
            key = racer + recordSuffix;
            recordKeys[racer] = key;
        }
        return key;
    }

    string TotalKey(string racer)
    {
        if (!totalKeys.TryGetValue(racer, out var key))
        {
            key = PrefKeys.TotalPos(racer);
            totalKeys[racer] = key;
        }
        return key;
    }

    string LapKey(string racer)
    {
        if (!lapKeys.TryGetValue(racer, out var key))
        {
            key = PrefKeys.FinishLineCrossed(racer);
            lapKeys[racer] = key;
        }
        return key;
    }

    static void Show(GameObject? o, bool on)
    {
        if (o != null && o.IsAlive && o.activeSelf != on) o.SetActive(on);
    }

    /// <summary>
    /// Puts the standings on the race HUD's panel, as the race scenes set it up: the rows, the
    /// banner, the flags, the positions object, and the panel's button.
    /// </summary>
    public static bikersStandings Attach(RaceHudObjects hud, GameObject posCalc, Texture2D?[] flags)
    {
        var s = HudWiring.Bind(hud, hud.statPanel.AddComponent<bikersStandings>());
        s.posCalc = posCalc;
        s.flags = flags;
        hud.statStartButton.onClick.AddListener(s.startBtnFtn);
        return s;
    }
}
