using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using MotoCircuit.Game.opponents;
using MotoCircuit.Game.scenes;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.race;

/// <summary>What a headless race is asked for; unset values keep what the profile holds.</summary>
public sealed record AutopilotRaceSetup
{
    public string Scene { get; init; } = GameValues.RaceScenes[0];
    public string Mode { get; init; } = RaceModes.Default.name;
    public int? Laps { get; init; }
    public int? Opponents { get; init; }
    public string? Difficulty { get; init; }
    public int Seed { get; init; } = 1;
    /// <summary>Game seconds a race may take before it counts as not ended.</summary>
    public float TimeLimit { get; init; } = 15f * 60f;
    /// <summary>Time the racing frames by engine phase and behaviour type.</summary>
    public bool Profile { get; init; }
}

/// <summary>One figure of a race's profile: microseconds per racing frame (a phase, a behaviour type's step, the whole frame), a mean size ("mean ..."), or bytes allocated ("bytes ...").</summary>
public sealed record FrameCost(string name, double us);

/// <summary>One racer's line in a race's final order.</summary>
public sealed record RacerResult(string name, int wps, float record);

/// <summary>What one headless race came to.</summary>
public sealed record AutopilotRaceResult
{
    public required string scene { get; init; }
    public required string mode { get; init; }
    public int laps { get; init; }
    public bool finished { get; init; }
    /// <summary>"comp" (the completion panel), "fail" (the failure panel), or "timeout".</summary>
    public string panel { get; init; } = "timeout";
    public IReadOnlyList<RacerResult> order { get; init; } = [];
    public int playerPlace { get; init; }
    public int reward { get; init; }
    public int cash { get; init; }
    public float gameSeconds { get; init; }
    public float wallSeconds { get; init; }
    /// <summary>Allocation per fixed step while racing, from the second lap on (the whole race when it has one lap).</summary>
    public double bytesPerStep { get; init; }
    /// <summary>Bytes allocated while racing the first lap, when it is left out of <see cref="bytesPerStep"/>.</summary>
    public long firstLapBytes { get; init; }
    public int stuck { get; init; }
    /// <summary>The stuck racers with their longest slow stretch, e.g. "Medrin 3.4 s".</summary>
    public IReadOnlyList<string> stuckRiders { get; init; } = [];
    public int fixedSteps { get; init; }
    /// <summary>Wall time of the racing frames alone (no scene build, countdown or panels).</summary>
    public float racingWallSeconds { get; init; }
    /// <summary>Times the autopilot backed up from something it was stuck against.</summary>
    public int autopilotBackUps { get; init; }
    /// <summary>Times the autopilot pressed the reset key for a fallen bike.</summary>
    public int autopilotResets { get; init; }
    /// <summary>The champion banner's text, when the race showed it.</summary>
    public string? championBanner { get; init; }
    /// <summary>With profiling: where a racing frame's time went, phases first, then behaviour types.</summary>
    public IReadOnlyList<FrameCost>? profile { get; init; }

    public string ToJson()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("scene", scene);
            w.WriteString("mode", mode);
            w.WriteNumber("laps", laps);
            w.WriteBoolean("finished", finished);
            w.WriteString("panel", panel);
            w.WriteStartArray("order");
            foreach (var r in order)
            {
                w.WriteStartObject();
                w.WriteString("name", r.name);
                w.WriteNumber("wps", r.wps);
                w.WriteNumber("record", Round(r.record));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("playerPlace", playerPlace);
            w.WriteNumber("reward", reward);
            w.WriteNumber("cash", cash);
            w.WriteNumber("gameSeconds", Round(gameSeconds));
            w.WriteNumber("wallSeconds", Round(wallSeconds));
            w.WriteNumber("bytesPerStep", Math.Round(bytesPerStep, 3));
            w.WriteNumber("firstLapBytes", firstLapBytes);
            w.WriteNumber("stuck", stuck);
            w.WriteStartArray("stuckRiders");
            foreach (var n in stuckRiders) w.WriteStringValue(n);
            w.WriteEndArray();
            w.WriteNumber("fixedSteps", fixedSteps);
            w.WriteNumber("racingWallSeconds", Round(racingWallSeconds));
            w.WriteNumber("autopilotBackUps", autopilotBackUps);
            w.WriteNumber("autopilotResets", autopilotResets);
            if (championBanner != null) w.WriteString("championBanner", championBanner);
            if (profile != null)
            {
                w.WriteStartObject("profile");
                foreach (var c in profile) w.WriteNumber(c.name, Math.Round(c.us, 1));
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    static double Round(float v) => Math.Round(v, 3);
}

/// <summary>
/// Runs races headless with the autopilot on the player's bike, in a fresh profile held in
/// memory: the standings button and the result panels are clicked through as a player would,
/// and each race's outcome is read from the scene and the profile. One instance is one run
/// (one seed); races of a series follow one another in it.
/// </summary>
public sealed class AutopilotRace : IDisposable
{
    public const float FrameTime = 0.02f;
    /// <summary>How long a result panel stays up before its continue button is pressed.</summary>
    public const float PanelLook = 1f;
    const float StuckSpeed = 2f, StuckSeconds = 3f;

    readonly HeadlessHost host;
    public HeadlessHost Host => host;

    public AutopilotRace(int seed)
    {
        // Never the player's profile: an in-memory store that goes with the run.
        Prefs.OpenInMemory();
        Prefs.DeleteAll();
        Time.timeScale = 1f;
        host = new HeadlessHost(FrameTime, seed) { mixAudio = false };
        // Nobody watches or hears a headless race: clip states run and sounds start and end,
        // but poses are not written and samples not mixed.
        Animation.samplePoses = false;
        // Nor sees an ad: no house card over the result panels.
        GameScenes.RegisterAll(new GameOptions { NoAds = true });
        Prefs.SetString(PrefKeys.playerNamee, GameValues.Guest);
        // The autopilot presses the steer buttons; tilt would hide them.
        Prefs.SetString(PrefKeys.BikeControl, GameValues.Buttons);
    }

    /// <summary>Writes the race set-up into the profile the way the front end does.</summary>
    public static void Choose(AutopilotRaceSetup s)
    {
        Prefs.SetString(PrefKeys.ModeSel, s.Mode);
        if (s.Laps is { } laps) Prefs.SetInt(PrefKeys.Laps(s.Mode), laps);
        else if (!Prefs.HasKey(PrefKeys.Laps(s.Mode))) Prefs.SetInt(PrefKeys.Laps(s.Mode), 1);
        if (s.Opponents is { } n) Prefs.SetInt(PrefKeys.Opponents(s.Mode), n);
        Prefs.SetString(PrefKeys.DifficultySel, s.Difficulty ?? (Prefs.GetString(PrefKeys.DifficultySel) is { Length: > 0 } d ? d : GameValues.Easy));
    }

    /// <summary>Loads <paramref name="scene"/> and rides the race in it; see <see cref="RideLoaded"/>.</summary>
    public AutopilotRaceResult Race(string scene, float timeLimit = 900f, bool clickContinue = true)
    {
        host.LoadScene(scene);
        return RideLoaded(timeLimit, clickContinue);
    }

    /// <summary>
    /// Rides the race of the scene just loaded up to its result panel, reads the outcome and,
    /// with <paramref name="clickContinue"/>, presses the panel's continue button (the scene it
    /// leads to loads at the end of that frame).
    /// </summary>
    public AutopilotRaceResult RideLoaded(float timeLimit, bool clickContinue)
    {
        var wall = Stopwatch.StartNew();
        // One frame so the scene's components have started.
        host.Step();
        string scene = SceneManager.GetActiveScene().name;
        string mode = RaceStore.Mode;
        var hud = Hud.Find();
        var pilot = Autopilot.Attach() ?? throw new InvalidOperationException($"scene '{scene}' has no bike and controls for the autopilot");
        var gc = host.FindComponent<GameController>() ?? throw new InvalidOperationException($"scene '{scene}' has no race controller");
        var tracker = host.FindComponent<BikeAutoMove>();
        int laps = RaceStore.Laps(mode);

        var watch = new StuckWatch();
        long firstLap = 0, allocated = 0, measured = 0, racingTicks = 0;
        int steps = 0, measuredSteps = 0;
        bool racing = false, warm = false;
        string panel = "timeout";
        float gameSeconds = 0f;
        string? banner = null;

        while (Time.timeSinceLevelLoad <= timeLimit)
        {
            if (hud.comp.activeInHierarchy || hud.fail.activeInHierarchy)
            {
                panel = hud.comp.activeInHierarchy ? "comp" : "fail";
                break;
            }
            if (hud.stat.activeInHierarchy && hud.statStart.activeInHierarchy && Clickable(hud.statStartName))
            {
                // The standings panel: a look at the table, then its button, as a player would.
                if (racing || gc.isComplete) banner = Banner(hud);
                Settle(PanelLook);
                if (hud.stat.activeInHierarchy && Clickable(hud.statStartName)) host.Click(hud.statStartName, 1);
                continue;
            }

            bool riding = hud.control.activeInHierarchy && Time.timeScale > 0f && !gc.isComplete;
            if (riding && !racing)
            {
                racing = true;
                // A race allocates nothing, so the garbage its load left would stay for the whole
                // race; collected here, before the racing clock starts (about 2 MB of peak).
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
                watch.Begin(pilot, PosCalculator.instance);
                gameSeconds = 0f;
            }
            if (racing && riding && !warm && (laps < 2 || (tracker != null && tracker.curr_laps >= 2)))
            {
                warm = true;
                firstLap = allocated;
            }

            FrameProfile.enabled = profiling && racing && riding;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            long ticks = Stopwatch.GetTimestamp() - t0;
            FrameProfile.enabled = false;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Frames that ended the race (its result work) are not racing frames.
            bool stillRiding = hud.control.activeInHierarchy && Time.timeScale > 0f && !gc.isComplete;
            if (racing && riding && stillRiding)
            {
                steps++;
                racingTicks += ticks;
                if (warm)
                {
                    measuredSteps++;
                    measured += bytes;
                }
                else allocated += bytes;
                watch.Frame(FrameTime);
            }
        }
        gameSeconds = Time.timeSinceLevelLoad;
        bool finished = panel != "timeout";

        var order = Order(mode, scene);
        if (finished)
        {
            Settle(PanelLook);
            banner ??= Banner(hud);
        }
        var result = new AutopilotRaceResult
        {
            scene = scene,
            mode = mode,
            laps = laps,
            finished = finished,
            panel = panel,
            order = order,
            playerPlace = PosCalculator.playerPos,
            reward = Prefs.GetInt(PrefKeys.LastReward),
            cash = Prefs.GetInt(PrefKeys.TotalCash),
            gameSeconds = gameSeconds,
            wallSeconds = (float)wall.Elapsed.TotalSeconds,
            bytesPerStep = measuredSteps > 0 ? (double)measured / measuredSteps : 0,
            firstLapBytes = laps < 2 ? 0 : firstLap,
            stuck = watch.StuckCount(),
            stuckRiders = watch.StuckNames(RaceStore.PlayerName),
            fixedSteps = steps,
            racingWallSeconds = (float)((double)racingTicks / Stopwatch.Frequency),
            autopilotBackUps = pilot.backUps,
            autopilotResets = pilot.resets,
            championBanner = string.IsNullOrEmpty(banner) ? null : banner,
            profile = profiling ? TakeProfile(racingTicks) : null,
        };
        if (finished && clickContinue)
        {
            string cont = panel == "comp" ? "compContinueBtn" : "failContinueBtn";
            host.Click(cont, 1);
        }
        return result;
    }

    /// <summary>Whether <see cref="RideLoaded"/> times its racing frames (see <see cref="FrameProfile"/>).</summary>
    public bool profiling;

    /// <summary>The profile of the race just ridden, per racing frame, and a fresh one for the next.</summary>
    static List<FrameCost> TakeProfile(long racingTicks)
    {
        double frames = Math.Max(1, FrameProfile.Frames);
        var list = new List<FrameCost> { new("frame", racingTicks / (double)Stopwatch.Frequency * 1e6 / frames) };
        var bytes = new List<FrameCost>();
        foreach (var (phase, seconds, b) in FrameProfile.Phases())
        {
            list.Add(new(phase.ToString(), seconds * 1e6 / frames));
            if (b > 0) bytes.Add(new("bytes " + phase, b));
        }
        foreach (var (counter, mean) in FrameProfile.Counters()) list.Add(new("mean " + counter, mean));
        int n = 0;
        foreach (var (type, step, seconds, b) in FrameProfile.Behaviours())
        {
            if (n++ < 15) list.Add(new(type + "." + step, seconds * 1e6 / frames));
            if (b > 0) bytes.Add(new("bytes " + type + "." + step, b));
        }
        list.AddRange(bytes);
        FrameProfile.Clear();
        return list;
    }

    /// <summary>Steps frames for a moment (the panel's animations and texts settle).</summary>
    void Settle(float seconds) => host.Step((int)MathF.Ceiling(seconds / FrameTime));

    bool Clickable(string widget)
    {
        try
        {
            Vector2 at = host.WidgetCenter(widget);
            var hit = MotoCircuit.Engine.UI.EventSystem.Raycast(at);
            return hit != null && host.Find(widget) is { } go && hit.transform.IsChildOf(go.transform);
        }
        catch (InvalidOperationException) { return false; }
    }

    static string? Banner(Hud hud) =>
        hud.winnerLabel is { } t && t.gameObject.activeInHierarchy && t.text.Length > 0 ? t.text : null;

    /// <summary>The racers in their final order: the roster as the positions left it.</summary>
    static List<RacerResult> Order(string mode, string scene)
    {
        var list = new List<RacerResult>();
        var pos = PosCalculator.instance;
        if (pos == null) return list;
        string player = RaceStore.PlayerName;
        foreach (var bike in pos.allRaceBikes)
        {
            if (bike == null) continue;
            bool isPlayer = bike.CompareTag("Player");
            string name = isPlayer ? player : bike.name;
            int wps = isPlayer ? bike.GetComponent<BikeAutoMove>()?.wps_covered ?? 0 : bike.GetComponent<OpponentsBikeAI>()?.wps_covered ?? 0;
            float record = Prefs.GetFloat(PrefKeys.LapRecord(name, mode, scene), GameController.NoRecord);
            list.Add(new RacerResult(name, wps, record));
        }
        return list;
    }

    /// <summary>The race HUD's panels and buttons the runner looks at, found by name.</summary>
    sealed record Hud(GameObject control, GameObject stat, GameObject statStart, string statStartName, GameObject comp, GameObject fail, MotoCircuit.Engine.UI.Text? winnerLabel)
    {
        public static Hud Find()
        {
            var canvas = GameObject.Find(RaceHud.CanvasName) ?? throw new InvalidOperationException("no race HUD in the scene");
            GameObject Get(string name) => FindUnder(canvas.transform, name) ?? throw new InvalidOperationException($"no '{name}' on the race HUD");
            return new Hud(Get("control"), Get("statPanel"), Get("statStartBtn"), "statStartBtn", Get("compPanel"), Get("failPanel"), FindUnder(canvas.transform, "winnerLabel")?.GetComponent<MotoCircuit.Engine.UI.Text>());
        }

        static GameObject? FindUnder(Transform t, string name)
        {
            if (t.gameObject.name == name) return t.gameObject;
            for (int i = 0; i < t.childCount; i++)
                if (FindUnder(t.GetChild(i), name) is { } found) return found;
            return null;
        }
    }

    /// <summary>
    /// Per racer, the longest time spent below 2 units/s while riding (a computer rider that is
    /// knocked down is not riding). Arrays are made when the race starts; each frame only reads.
    /// </summary>
    sealed class StuckWatch
    {
        Rigidbody? player;
        OpponentsBikeAI[] riders = [];
        float[] slow = [], worst = [];

        public void Begin(Autopilot pilot, PosCalculator? pos)
        {
            player = pilot.bike?.myRigidbody;
            var list = new List<OpponentsBikeAI>();
            if (pos != null)
                foreach (var b in pos.allRaceBikes)
                    if (b != null && b.GetComponent<OpponentsBikeAI>() is { } ai) list.Add(ai);
            riders = list.ToArray();
            slow = new float[riders.Length + 1];
            worst = new float[riders.Length + 1];
        }

        public void Frame(float dt)
        {
            if (player != null) Track(0, player.velocity.Length() < StuckSpeed, dt);
            for (int i = 0; i < riders.Length; i++)
            {
                var r = riders[i];
                bool riding = r.IsAlive && r.gameObject.activeInHierarchy && !r.isDeath && r.navigator != null;
                Track(i + 1, riding && r.navigator!.velocity.Length() < StuckSpeed, dt);
            }
        }

        void Track(int k, bool isSlow, float dt)
        {
            slow[k] = isSlow ? slow[k] + dt : 0f;
            if (slow[k] > worst[k]) worst[k] = slow[k];
        }

        public int StuckCount()
        {
            int n = 0;
            foreach (var w in worst) if (w > StuckSeconds) n++;
            return n;
        }

        /// <summary>Who they were ("the player" for the bike), and for how long at most.</summary>
        public List<string> StuckNames(string player)
        {
            var list = new List<string>();
            for (int k = 0; k < worst.Length; k++)
                if (worst[k] > StuckSeconds)
                    list.Add((k == 0 ? player : riders[k - 1].name) + " " + worst[k].ToString("0.0", CultureInfo.InvariantCulture) + " s");
            return list;
        }
    }

    public void Dispose()
    {
        host.Dispose();
        FrameProfile.enabled = false;
        FrameProfile.Clear();
        Time.timeScale = 1f;
        Animation.samplePoses = true;
    }

    // ---- the command lines ----

    /// <summary>
    /// <c>race --scene S --mode M [--laps N] [--opponents N] [--difficulty D] [--seed N]</c>:
    /// one race, one JSON line. Exit 0 when the race ended within its time bound, 1 when not,
    /// 2 for a bad command line.
    /// </summary>
    public static int RaceCommand(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        if (!TryParse(args, series: false, out var setup, out string? error))
        {
            errors.WriteLine("race: " + error);
            errors.WriteLine("usage: race --scene S --mode M [--laps N] [--opponents N] [--difficulty D] [--seed N] [--time-limit S] [--profile]");
            return 2;
        }
        using var run = new AutopilotRace(setup.Seed) { profiling = setup.Profile };
        Choose(setup);
        var result = run.Race(setup.Scene, setup.TimeLimit, clickContinue: false);
        output.WriteLine(result.ToJson());
        return result.finished ? 0 : 1;
    }

    /// <summary>
    /// <c>series --mode M [--seed N] [--laps N] [--opponents N] [--difficulty D]</c>:
    /// every race of a championship or a knockout series, continuing through the result panel,
    /// one JSON line per race and a summary line.
    /// </summary>
    public static int SeriesCommand(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        if (!TryParse(args, series: true, out var setup, out string? error))
        {
            errors.WriteLine("series: " + error);
            errors.WriteLine("usage: series --mode " + string.Join("|", RaceModes.Series.Select(m => m.name)) + " [--seed N] [--laps N] [--opponents N] [--difficulty D] [--time-limit S] [--profile]");
            return 2;
        }
        using var run = new AutopilotRace(setup.Seed) { profiling = setup.Profile };
        var summary = run.Series(setup, line => output.WriteLine(line));
        output.WriteLine(summary.json);
        return summary.ok ? 0 : 1;
    }

    /// <summary>Runs a whole series from its first race; each race's JSON goes to <paramref name="raceLine"/>.</summary>
    public (bool ok, string json, List<AutopilotRaceResult> races) Series(AutopilotRaceSetup setup, Action<string> raceLine)
    {
        string mode = setup.Mode;
        var rules = RaceModes.Of(mode);
        Choose(setup with { Opponents = setup.Opponents ?? rules.defaultOpponents });
        if (rules.series == RaceSeries.Championship) Prefs.SetInt(PrefKeys.champTrackNo, 0);
        else RaceStore.ResetKnockOut();

        var races = new List<AutopilotRaceResult>();
        var knockedOut = new List<(int race, string name)>();
        bool ok = true;
        string scene = GameValues.RaceScenes[0];
        host.LoadScene(scene);
        // A championship is five races, a knockout at most one per rider: a bound against a loop.
        for (int guard = 0; guard < 16; guard++)
        {
            var r = RideLoaded(setup.TimeLimit, clickContinue: true);
            races.Add(r);
            raceLine(r.ToJson());
            if (!r.finished) { ok = false; break; }
            if (rules.elimination == RaceElimination.LastOfRace && r.order.Count > 0) knockedOut.Add((races.Count, r.order[^1].name));
            // The continue button's scene loads at the end of the frame it was pressed in.
            if (SceneManager.GetActiveScene().name == GameValues.MainMenuScene) break;
            if (!GameValues.RaceScenes.Contains(SceneManager.GetActiveScene().name)) { ok = false; break; }
        }
        bool ended = SceneManager.GetActiveScene().name == GameValues.MainMenuScene;
        ok &= ended;

        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("series", mode);
            w.WriteNumber("races", races.Count);
            w.WriteBoolean("ended", ended);
            if (rules.series == RaceSeries.Championship)
            {
                string? banner = races.Count > 0 ? races[^1].championBanner : null;
                w.WriteString("champion", ChampionOf(banner) ?? "");
                w.WriteString("banner", banner ?? "");
                w.WriteStartArray("points");
                foreach (var (name, points) in Points(races))
                {
                    w.WriteStartObject();
                    w.WriteString("name", name);
                    w.WriteNumber("points", Math.Round(points, 3));
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            else
            {
                string player = RaceStore.PlayerName;
                w.WriteStartArray("knockedOut");
                foreach (var (race, name) in knockedOut)
                {
                    w.WriteStartObject();
                    w.WriteNumber("race", race);
                    w.WriteString("name", name);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                int playerOut = knockedOut.FindIndex(k => k.name == player);
                if (playerOut >= 0) w.WriteNumber("playerKnockedOutIn", knockedOut[playerOut].race);
                else w.WriteNull("playerKnockedOutIn");
                w.WriteBoolean("playerWon", playerOut < 0 && races.Count > 0 && races[^1].playerPlace == 1 && ended);
            }
            w.WriteNumber("cash", Prefs.GetInt(PrefKeys.TotalCash));
            w.WriteNumber("gameSeconds", Math.Round(races.Sum(r => r.gameSeconds), 3));
            w.WriteNumber("wallSeconds", Math.Round(races.Sum(r => r.wallSeconds), 3));
            w.WriteEndObject();
        }
        return (ok, Encoding.UTF8.GetString(buffer.ToArray()), races);
    }

    /// <summary>The banner's last line, which names the winner.</summary>
    static string? ChampionOf(string? banner)
    {
        if (string.IsNullOrEmpty(banner)) return null;
        var lines = banner.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length > 0 ? lines[^1] : null;
    }

    /// <summary>Championship totals (places counted from 0, summed: fewest is best) of everyone who raced; ties by name.</summary>
    static List<(string name, float points)> Points(List<AutopilotRaceResult> races)
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var r in races) foreach (var o in r.order) names.Add(o.name);
        return names.Select(n => (n, Prefs.GetFloat(PrefKeys.TotalPos(n)))).OrderBy(p => p.Item2).ThenBy(p => p.n, StringComparer.Ordinal).ToList();
    }

    static bool TryParse(IReadOnlyList<string> args, bool series, out AutopilotRaceSetup setup, out string? error)
    {
        setup = new AutopilotRaceSetup();
        error = null;
        bool sawScene = false, sawMode = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? v = i + 1 < args.Count ? args[i + 1] : null;
            bool Int(out int n, int min, int max)
            {
                n = 0;
                if (v != null && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out n) && n >= min && n <= max) return true;
                return false;
            }
            switch (a)
            {
                case "--scene" when !series && v != null:
                    if (!GameValues.RaceScenes.Contains(v)) { error = $"no race scene '{v}' (one of: {string.Join(", ", GameValues.RaceScenes)})"; return false; }
                    setup = setup with { Scene = v };
                    sawScene = true;
                    i++;
                    break;
                case "--mode" when v != null:
                    if (RaceModes.Find(v) is not { } asked || (series && !asked.isSeries))
                    {
                        error = series
                            ? "a series is " + string.Join(" or ", RaceModes.Series.Select(m => $"\"{m.name}\"")) + $", not '{v}'"
                            : $"no mode '{v}' (one of: {string.Join(", ", RaceModes.All.Select(m => m.name))})";
                        return false;
                    }
                    setup = setup with { Mode = v };
                    sawMode = true;
                    i++;
                    break;
                case "--laps":
                    if (!Int(out int laps, 1, RaceStore.MaxLaps)) { error = $"--laps needs a whole number from 1 to {RaceStore.MaxLaps}"; return false; }
                    setup = setup with { Laps = laps };
                    i++;
                    break;
                case "--opponents":
                    if (!Int(out int opp, 0, RaceStore.MaxOpponents)) { error = $"--opponents needs a whole number from 0 to {RaceStore.MaxOpponents}"; return false; }
                    setup = setup with { Opponents = opp };
                    i++;
                    break;
                case "--seed":
                    if (!Int(out int seed, int.MinValue, int.MaxValue)) { error = "--seed needs a whole number"; return false; }
                    setup = setup with { Seed = seed };
                    i++;
                    break;
                case "--time-limit":
                    if (!Int(out int limit, 1, 24 * 3600)) { error = "--time-limit needs whole game seconds"; return false; }
                    setup = setup with { TimeLimit = limit };
                    i++;
                    break;
                case "--difficulty" when v != null:
                    if (!GameValues.Difficulties.Contains(v)) { error = $"no difficulty '{v}' (one of: {string.Join(", ", GameValues.Difficulties)})"; return false; }
                    setup = setup with { Difficulty = v };
                    i++;
                    break;
                case "--profile":
                    setup = setup with { Profile = true };
                    break;
                default:
                    error = $"unknown or incomplete option '{a}'";
                    return false;
            }
        }
        if (!sawMode) { error = "--mode is required"; return false; }
        if (!series && !sawScene) { error = "--scene is required"; return false; }
        // What the game refuses, the runner refuses too.
        if (RaceModes.Find(setup.Mode) is { hasOpponents: false } none && setup.Opponents > 0) { error = $"a {none.name} has no opponents (--opponents 0, or another --mode)"; return false; }
        return true;
    }
}
