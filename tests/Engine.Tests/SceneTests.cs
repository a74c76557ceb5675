/*
 * Drives a HeadlessHost through frames of fixed length to pin down when scene loads and
 * destructions take effect, how prefab copies wake, which lookups see inactive objects and what a
 * load logs. A test registers scene-building callbacks with host.Scene, loads one, then steps
 * frames and inspects what is left alive. Lifecycle order is read from Recorder's journal, a
 * static list that outlives a test, so tests that read it clear it first.
 */
namespace MotoCircuit.Engine.Tests;

public class SceneTests
{
    static List<string> J => Recorder.Journal;

    /// <summary>
    /// Asks for a load from inside Update, in the middle of a frame. Clearing target makes the
    /// request happen once, and the flag lets LateUpdate of the same frame prove that the object
    /// was still running after the request.
    /// </summary>
    sealed class Loader : Behaviour
    {
        public string target = "";
        public bool aliveDuringFrame;
        public override void Update()
        {
            if (target.Length == 0) return;
            SceneManager.LoadScene(target);
            target = "";
            aliveDuringFrame = true;
        }
        public override void LateUpdate()
        {
            if (aliveDuringFrame) J.Add("still here in LateUpdate");
            aliveDuringFrame = false;
        }
    }

    [Fact]
    public void ALoadHappensAtTheEndOfTheFrameAndKeepsOnlySurvivors()
    {
        J.Clear();
        using var host = new HeadlessHost(0.02f);
        Loader? loader = null;
        host.Scene("One", 0, () =>
        {
            Recorder.Make("old");
            var keeper = Recorder.Make("keeper");
            GameObject.DontDestroyOnLoad(keeper);
            Recorder.Make("keeperChild", parent: keeper.transform);
            loader = new GameObject("loader").AddComponent<Loader>();
        });
        host.Scene("Two", 1, () => Recorder.Make("new"));
        host.LoadScene("One");
        var old = host.Get("old");
        // Ten steps of 0.02 s give 0.2 s, so the level clock must have stood at zero when
        // host.LoadScene returned.
        host.Step(10);
        Assert.Equal(0.2f, Time.timeSinceLevelLoad, 4);

        // Drops the entries from building scene One and its ten frames, so the list compared below
        // starts with the frame that loads Two.
        J.Clear();
        loader!.target = "Two";
        host.Step();
        Assert.Equal("Two", SceneManager.GetActiveScene().name);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        Assert.False(old.IsAlive);
        Assert.False(loader.IsAlive);
        Assert.True(host.Get("keeper").IsAlive);
        Assert.True(host.Get("keeperChild").IsAlive);
        Assert.Null(GameObject.Find("old"));
        // The pattern needs a dot before Update, FixedUpdate or LateUpdate, so the recorders'
        // per-frame entries go while the loader's own line, which has a space there, stays.
        var lifecycle = J.Where(e => !System.Text.RegularExpressions.Regex.IsMatch(e, @"\.(Fixed|Late)?Update$")).ToArray();
        // The order matters: LateUpdate still runs, the old scene is torn down, and only then does
        // the new one wake. No keeper entry appears, so the survivors were neither disabled nor
        // woken again.
        Assert.Equal(new[] { "still here in LateUpdate", "old.OnDisable", "old.OnDestroy", "new.Awake", "new.OnEnable" }, lifecycle);
        // The frame that performs the load adds nothing to the new level's clock; the next step is
        // the first to count.
        Assert.Equal(0f, Time.timeSinceLevelLoad);

        host.Step();
        Assert.Equal(0.02f, Time.timeSinceLevelLoad, 4);
    }

    [Fact]
    public void LoadByBuildIndexAndTimeScaleSurvivesALoad()
    {
        using var host = new HeadlessHost(0.02f);
        host.Scene("Zero", 0, () => new GameObject("z")).Scene("One", 1, () => new GameObject("o"));
        host.LoadScene("Zero");
        Time.timeScale = 0f;
        SceneManager.LoadScene(1);
        // With a time scale of zero game time stands still, yet the pending load must go through
        // at the end of this frame.
        host.Step();
        Assert.Equal("One", SceneManager.GetActiveScene().name);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrameAndPresenceTestsAreHonestAfterwards()
    {
        J.Clear();
        using var host = new HeadlessHost(0.02f);
        host.Scene("S", 0, () => Recorder.Make("victim"));
        host.LoadScene("S");
        var victim = host.Get("victim");
        var rec = victim.GetComponent<Recorder>()!;
        GameObject.Destroy(victim);
        // Destroy only schedules the removal, so until the frame ends the object is alive and can
        // still be found by name.
        Assert.True(victim.IsAlive);
        Assert.Same(victim, GameObject.Find("victim"));
        host.Step();
        Assert.False(victim.IsAlive);
        Assert.False(rec.IsAlive);
        // The variable still holds a C# reference after the destruction, so a plain null test
        // would not notice it; IsPresent has to report the component as gone.
        Assert.False(Component.IsPresent(rec));
        Assert.Null(GameObject.Find("victim"));
        // A destroyed object still got its frame, then OnDisable and OnDestroy, once.
        Assert.Equal(1, J.Count(e => e == "victim.OnDestroy"));
        Assert.Contains("victim.Update", J);
    }

    [Fact]
    public void DelayedDestroyCountsGameTime()
    {
        using var host = new HeadlessHost(0.02f);
        host.Scene("S", 0, () => new GameObject("v"));
        host.LoadScene("S");
        var v = host.Get("v");
        GameObject.Destroy(v, 1f);
        // At 0.02 s a frame, 49 steps reach 0.98 s, short of the one-second delay; the fiftieth
        // reaches it.
        host.Step(49);
        Assert.True(v.IsAlive);
        host.Step(1);
        Assert.False(v.IsAlive);
    }

    sealed class Configured : Behaviour
    {
        public int value;
        /// <summary>
        /// Starts at -1 so that an Awake that never ran can be told from one that saw the default
        /// value 0.
        /// </summary>
        public int seenInAwake = -1;
        public System.Numerics.Vector3 positionInAwake;
        public override void Awake()
        {
            seenInAwake = value;
            positionInAwake = transform.position;
        }
    }

    [Fact]
    public void PrefabCopiesAreBuiltWholeBeforeTheyWake()
    {
        using var host = new HeadlessHost(0.02f);
        host.Scene("S", 0, () => { });
        host.LoadScene("S");
        var prefab = new Prefab("thing", () =>
        {
            var go = new GameObject("thing");
            // The value is assigned after AddComponent returns. If Awake ran inside AddComponent
            // it would record 0 instead of 7, so waking has to wait until this callback has
            // finished.
            go.AddComponent<Configured>().value = 7;
            new GameObject("part").transform.SetParent(go.transform, false);
            return go;
        });
        // The position is given to Instantiate, not set in the callback, and must also be in place
        // before Awake reads it.
        var a = prefab.Instantiate(new Vector3(1, 2, 3), Quaternion.Identity);
        var b = prefab.Instantiate();
        Assert.NotSame(a, b);
        var c = a.GetComponent<Configured>()!;
        Assert.Equal(7, c.seenInAwake);
        Assert.Equal(new Vector3(1, 2, 3), c.positionInAwake);
        Assert.Equal("part", a.transform.GetChild(0).gameObject.name);
    }

    [Fact]
    public void FindByNameTagAndChildIndex()
    {
        using var host = new HeadlessHost(0.02f);
        host.Scene("S", 0, () =>
        {
            var root = new GameObject("root") { tag = "Player" };
            for (int i = 0; i < 3; i++) new GameObject("c" + i).transform.SetParent(root.transform, false);
            var hidden = new GameObject("hiddenPlayer") { tag = "Player" };
            hidden.SetActive(false);
            // Child 1 is "c1", since children are indexed in the order they were attached; that
            // gives the path "c1/grand" looked up below.
            new GameObject("grand").transform.SetParent(root.transform.GetChild(1), false);
        });
        host.LoadScene("S");
        var root = GameObject.Find("root")!;
        Assert.Equal("c2", root.transform.GetChild(2).gameObject.name);
        Assert.Equal("grand", root.transform.Find("c1/grand")!.gameObject.name);
        Assert.Same(root, GameObject.FindWithTag("Player"));
        // Two objects carry the tag but one is inactive, and the GameObject lookups skip it.
        // host.Find does see inactive objects.
        Assert.Single(GameObject.FindGameObjectsWithTag("Player"));
        Assert.Null(GameObject.Find("hiddenPlayer"));
        Assert.NotNull(host.Find("hiddenPlayer"));
    }

    [Fact]
    public void EveryLoadIsLoggedWithItsNameAndHowLongItTook()
    {
        using var host = new HeadlessHost();
        host.Scene("First Scene", 0, () => new GameObject("a")).Scene("Second", 1, () => new GameObject("b"));
        var lines = new List<string>();
        // The event is static, so the handler must come off in the finally block or it would go on
        // collecting later lines. Removing it with a fresh lines.Add works because delegates with
        // the same target and method compare equal.
        Log.LineWritten += lines.Add;
        try
        {
            host.LoadScene("First Scene");
            SceneManager.LoadScene("Second");
            host.Step();
        }
        finally { Log.LineWritten -= lines.Add; }
        // One load goes through the host and the other through SceneManager at the end of a step;
        // both must leave exactly one line. The patterns are anchored only at the end, so a prefix
        // before "scene" is accepted.
        var loads = lines.Where(l => l.Contains(" loaded in ")).ToList();
        Assert.Equal(2, loads.Count);
        Assert.Matches(@"scene First Scene loaded in \d+ ms$", loads[0]);
        Assert.Matches(@"scene Second loaded in \d+ ms$", loads[1]);
    }
}
