/*
 * Drives the engine's loop one frame at a time and compares the calls it makes with an exact
 * expected sequence. Most tests build a scene through Host, which empties the shared journal,
 * registers the scene and loads it; Recorder objects then write their callbacks to that journal,
 * while Ticker objects are read through counters instead. A test clears the journal before a step
 * when it wants only that step's calls. The journal, time scale, log switches and picture flag are
 * static, so what one test leaves there is visible to the next.
 */
namespace MotoCircuit.Engine.Tests;

public class LifecycleTests
{
    static List<string> J => Recorder.Journal;

    /// <summary>
    /// The journal is emptied before the load because loading itself wakes objects and writes to
    /// it: on return it holds just the wake calls. The build delegate has run by then, so variables
    /// it assigns can be used straight away. The default frame of 0.02 s equals one fixed step,
    /// which gives one FixedUpdate per Step.
    /// </summary>
    static HeadlessHost Host(Action build, float frame = 0.02f)
    {
        J.Clear();
        var host = new HeadlessHost(frame);
        host.Scene("Test", 0, build);
        host.LoadScene("Test");
        return host;
    }

    [Fact]
    public void SceneLoadWakesActiveObjectsInCreationOrderAndStartsBeforeTheFirstStep()
    {
        using var host = Host(() =>
        {
            Recorder.Make("a");
            Recorder.Make("hidden", active: false);
            var b = Recorder.Make("b");
            Recorder.Make("child", parent: b.transform);
        });
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "child.Awake", "child.OnEnable" }, J);

        J.Clear();
        host.Step();
        // The order goes phase by phase, not object by object: all three objects finish Start
        // before the first FixedUpdate, and so on through LateUpdate. Within a phase, creation
        // order holds.
        Assert.Equal(new[]
        {
            "a.Start", "b.Start", "child.Start",
            "a.FixedUpdate", "b.FixedUpdate", "child.FixedUpdate",
            "a.Update", "b.Update", "child.Update",
            "a.LateUpdate", "b.LateUpdate", "child.LateUpdate",
        }, J);
        Assert.DoesNotContain(J, e => e.StartsWith("hidden"));
    }

    [Fact]
    public void AnInactiveObjectGetsNothingUntilActivatedThenAwakeEnableAtOnceAndStartBeforeItsFirstStep()
    {
        using var host = Host(() => Recorder.Make("late", active: false));
        host.Step(3);
        Assert.Empty(J);

        var go = host.Get("late");
        go.SetActive(true);
        // No step lies between SetActive and this check, so Awake and OnEnable must run inside the
        // SetActive call. Start is left for the next step.
        Assert.Equal(new[] { "late.Awake", "late.OnEnable" }, J);
        J.Clear();
        host.Step();
        Assert.Equal(new[] { "late.Start", "late.FixedUpdate", "late.Update", "late.LateUpdate" }, J);

        J.Clear();
        go.SetActive(false);
        host.Step();
        Assert.Equal(new[] { "late.OnDisable" }, J);

        J.Clear();
        go.SetActive(true);
        host.Step();
        // Awake and Start happen once in a lifetime.
        Assert.Equal(new[] { "late.OnEnable", "late.FixedUpdate", "late.Update", "late.LateUpdate" }, J);
    }

    [Fact]
    public void ADisabledBehaviourGetsNoStepsAndStartsWhenFirstEnabled()
    {
        Recorder? r = null;
        // The behaviour is switched off inside the build delegate, before the load wakes anything;
        // Awake therefore still comes, as it depends on the object being active, but OnEnable does
        // not.
        using var host = Host(() => { r = Recorder.Make("r").GetComponent<Recorder>(); r!.enabled = false; });
        Assert.Equal(new[] { "r.Awake" }, J);
        host.Step(2);
        Assert.Equal(new[] { "r.Awake" }, J);
        J.Clear();
        r!.enabled = true;
        host.Step();
        Assert.Equal(new[] { "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate" }, J);
    }

    [Fact]
    public void ChildrenOfAnInactiveParentAreInactiveInHierarchyAndWakeWithIt()
    {
        GameObject? parent = null;
        using var host = Host(() =>
        {
            parent = Recorder.Make("parent", active: false);
            Recorder.Make("kid", parent: parent.transform);
        });
        Assert.Empty(J);
        var kid = host.Get("kid");
        // The kid's own flag stays true and only the flag combined with its parent's is false.
        // GameObject.Find goes by the combined one and skips it, while host.Get still returns it.
        Assert.True(kid.activeSelf);
        Assert.False(kid.activeInHierarchy);
        Assert.Null(GameObject.Find("kid"));
        parent!.SetActive(true);
        Assert.Equal(new[] { "parent.Awake", "parent.OnEnable", "kid.Awake", "kid.OnEnable" }, J);
        Assert.Same(kid, GameObject.Find("kid"));
    }

    /// <summary>
    /// Queues a timed call and a routine from Update, so that the journal shows where in the frame
    /// the loop serves them.
    /// </summary>
    sealed class Orderer : Behaviour
    {
        public override void FixedUpdate() => J.Add("Fixed");
        public override void Update()
        {
            J.Add("Update");
            // A delay of zero still does not call Timed on the spot: it runs after Update has
            // returned and before LateUpdate of the same frame.
            Invoke(Timed, 0f);
            StartCoroutine(Routine());
        }
        void Timed() => J.Add("Timed");
        System.Collections.IEnumerator Routine()
        {
            // Yields once, so the line after it runs a frame later than the Update that started
            // the routine.
            yield return null;
            J.Add("Routine");
        }
        public override void LateUpdate() => J.Add("Late");
    }

    [Fact]
    public void OneFrameRunsFixedThenUpdateThenTimedCallsAndRoutinesThenLateUpdate()
    {
        using var host = Host(() => new GameObject("o").AddComponent<Orderer>());
        // Two frames give one "Routine" entry, because the routine started in frame 2 is still
        // waiting when the stepping ends.
        host.Step(2);
        // Frame 2: the routine started in frame 1 resumes after frame 2's timed calls.
        Assert.Equal(new[] { "Fixed", "Update", "Timed", "Late", "Fixed", "Update", "Timed", "Routine", "Late" }, J);
    }

    [Fact]
    public void FixedStepsFollowScaledTimeAndTheFrameDeltaIsCapped()
    {
        Ticker? t = null;
        using var host = Host(() => t = new GameObject("t").AddComponent<Ticker>(), frame: 1f / 60f);
        host.Step(60);
        // Sixty frames of 1/60 s make 1 s of game time, and 1 s / 0.02 s is 50 fixed steps; ten of
        // the frames therefore run none.
        Assert.Equal(50, t!.fixedSteps);
        Assert.Equal(60, t.updates);

        // A half-second hitch advances game time by the cap only: 0.1 s = 5 steps.
        host.FrameTime = 0.5f;
        host.Step();
        Assert.Equal(55, t.fixedSteps);
        Assert.Equal(0.1f, Time.deltaTime, 5);
        Assert.Equal(0.5f, Time.unscaledDeltaTime, 5);

        // At zero scale game time stands still, so the fixed count stays at 55, yet Update goes on
        // once a frame: 60 + 1 + 10 = 71.
        Time.timeScale = 0f;
        host.FrameTime = 0.02f;
        host.Step(10);
        Assert.Equal(55, t.fixedSteps);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(71, t.updates);
    }

    /// <summary>
    /// Keeps the last Time.deltaTime seen in each kind of step, since the same property must answer
    /// differently depending on who asks.
    /// </summary>
    sealed class StepTimeProbe : Behaviour
    {
        public float fixedDelta, frameDelta;
        public override void FixedUpdate() => fixedDelta = Time.deltaTime;
        public override void Update() => frameDelta = Time.deltaTime;
    }

    [Fact]
    public void DeltaTimeIsTheFixedStepInsideAFixedStep()
    {
        StepTimeProbe? p = null;
        using var host = Host(() => p = new GameObject("p").AddComponent<StepTimeProbe>(), frame: 1f / 30f);
        // A frame of 1/30 s differs from the 0.02 s step, so the two readings cannot be confused,
        // and three frames last 0.1 s, long enough for fixed steps to run.
        host.Step(3);
        Assert.Equal(0.02f, p!.fixedDelta);
        Assert.Equal(1f / 30f, p.frameDelta, 5);
    }

    [Fact]
    public void TimedCallsAndRoutinesWaitWhileTheTimeScaleIsZeroAndFireAfterItReturns()
    {
        Ticker? t = null;
        using var host = Host(() => t = new GameObject("t").AddComponent<Ticker>());
        // One timed call and one routine are due at the same moment, 1 s of game time from now, so
        // a count of 2 means that both fired.
        t!.Invoke(t.cached!, 1f);
        t.StartCoroutine(t.WaitThenFire(1f));
        host.Step(25); // 0.5 s
        Time.timeScale = 0f;
        host.Step(500); // 10 s of wall time, none of game time
        Assert.Equal(0, t.fired);
        Time.timeScale = 1f;
        // 25 steps before the pause and 24 after it make 0.98 s, just short of the delay. The
        // single step that follows brings the total to 1 s.
        host.Step(24);
        Assert.Equal(0, t.fired);
        host.Step(1);
        Assert.Equal(2, t.fired);
    }

    [Fact]
    public void CancelInvokeMatchesByDelegateAndRepeatingCallsKeepTheirPeriod()
    {
        Ticker? t = null;
        using var host = Host(() => t = new GameObject("t").AddComponent<Ticker>());
        t!.InvokeRepeating(t.Fire, 0.1f, 0.5f);
        Assert.True(t.IsInvoking(t.Fire));
        host.Step(60); // 1.2 s: fires at 0.1, 0.6, 1.1
        Assert.Equal(3, t.fired);
        // Rounded to two decimals because the recorded times are floats; the check is that the
        // period runs from the planned times without drifting.
        Assert.Equal(new[] { 0.1f, 0.6f, 1.1f }, t.firedAt.Select(f => MathF.Round(f, 2)));

        // A fresh delegate of the same method cancels it.
        t.CancelInvoke(t.Fire);
        Assert.False(t.IsInvoking(t.Fire));
        host.Step(60);
        Assert.Equal(3, t.fired);

        // Two methods of the same object wait with the same delay. Cancelling Update must leave
        // Fire queued, so the match has to look at the method and not just at the target.
        t.Invoke(t.Fire, 0.2f);
        t.Invoke(t.Update, 0.2f);
        t.CancelInvoke(t.Update);
        Assert.True(t.IsInvoking(t.Fire));
        host.Step(15);
        Assert.Equal(4, t.fired);
    }

    [Fact]
    public void AFreshEnginesFirstTimedCallsAllocateNothing()
    {
        EngineLoop.Reset(); // a scene of a new run: the timed-call pool must still be stocked
        Ticker? t = null;
        using var host = Host(() => t = new GameObject("t").AddComponent<Ticker>());
        // The delegate is made before the counting starts, because converting t.Fire at each call
        // could allocate and would be charged to the engine.
        Action fire = t!.Fire;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Forty calls are pending together, as no step runs to release any, so the pool has to
        // hold at least that many from the start.
        for (int i = 0; i < 40; i++) t.Invoke(fire, 1f + i);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void TimedCallsFireOnInactiveObjectsButRoutinesStopWhenDeactivatedOrDestroyed()
    {
        Ticker? a = null, b = null;
        using var host = Host(() =>
        {
            a = new GameObject("a").AddComponent<Ticker>();
            b = new GameObject("b").AddComponent<Ticker>();
        });
        a!.Invoke(a.Fire, 0.1f);
        a.StartCoroutine(a.WaitThenFire(0.1f));
        b!.StartCoroutine(b.WaitThenFire(0.1f));
        b.Invoke(b.Fire, 0.1f);
        a.gameObject.SetActive(false);
        GameObject.Destroy(b.gameObject);
        // Ten steps are 0.2 s, past the 0.1 s at which all four were due, so a missing call was
        // dropped and not merely late.
        host.Step(10);
        Assert.Equal(1, a.fired); // the timed call only
        Assert.Equal(0, b.fired); // destroyed: neither
    }

    /// <summary>
    /// Fails on every Update; three steps must give three log lines, which also shows that the loop
    /// keeps calling a behaviour that has thrown.
    /// </summary>
    sealed class Thrower : Behaviour
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void AnExceptionInOneBehaviourIsLoggedWithItsObjectAndTheOthersRunOn()
    {
        var lines = new List<string>();
        void Capture(string l) => lines.Add(l);
        Log.LineWritten += Capture;
        Log.EchoToStderr = false;
        try
        {
            Ticker? t = null;
            using var host = Host(() =>
            {
                new GameObject("faulty").AddComponent<Thrower>();
                t = new GameObject("t").AddComponent<Ticker>();
            });
            host.Step(3);
            Assert.Equal(3, t!.updates);
            Assert.Equal(3, lines.Count(l => l.Contains("'faulty'") && l.Contains("boom")));
        }
        finally
        {
            // This removes the handler although it is a new delegate, because delegates are equal
            // when method and target are. Without it the static event would keep calling into this
            // test's list.
            Log.LineWritten -= Capture;
            Log.EchoToStderr = true;
        }
    }

    /// <summary>
    /// Records just as its base class does, so a call missing from the journal can only come from
    /// the attribute.
    /// </summary>
    [PictureOnly]
    sealed class PictureRecorder : Recorder
    {
    }

    /// <summary>Has only a late step: it sits in one step's pass, between the others in creation order.</summary>
    sealed class LateOnly : Behaviour
    {
        public string label = "";
        public override void LateUpdate() => Recorder.Journal.Add($"{label}.LateUpdate");
    }

    [Fact]
    public void PictureOnlyBehavioursGetNoFrameStepsWhileNobodyLooksAndTheOthersKeepTheirOrder()
    {
        bool was = Picture.seen;
        try
        {
            Picture.seen = false;
            GameObject? first = null;
            using var host = Host(() =>
            {
                first = Recorder.Make("a");
                // The label is set after AddComponent returns, and the journal still shows
                // "p.Awake": waking waits until the build delegate is done.
                new GameObject("p").AddComponent<PictureRecorder>().label = "p";
                new GameObject("l").AddComponent<LateOnly>().label = "l";
                Recorder.Make("b");
            });
            // Waking and starting are not picture work: they come either way.
            Assert.Equal(new[] { "a.Awake", "a.OnEnable", "p.Awake", "p.OnEnable", "b.Awake", "b.OnEnable" }, J);
            J.Clear();
            host.Step();
            // "p" is started but gets no step in any of the three phases, while "l", with nothing
            // but a LateUpdate, keeps its place between "a" and "b".
            Assert.Equal(new[]
            {
                "a.Start", "p.Start", "b.Start",
                "a.FixedUpdate", "b.FixedUpdate",
                "a.Update", "b.Update",
                "a.LateUpdate", "l.LateUpdate", "b.LateUpdate",
            }, J);

            Picture.seen = true;
            J.Clear();
            host.Step();
            Assert.Equal(new[]
            {
                "a.FixedUpdate", "p.FixedUpdate", "b.FixedUpdate",
                "a.Update", "p.Update", "b.Update",
                "a.LateUpdate", "p.LateUpdate", "l.LateUpdate", "b.LateUpdate",
            }, J);

            // A destroyed behaviour leaves every step's pass.
            GameObject.Destroy(first);
            // One step lets the destruction take effect, and the journal is cleared only after it,
            // so the comparison sees a frame in which "a" is already gone.
            host.Step();
            J.Clear();
            host.Step();
            Assert.Equal(new[]
            {
                "p.FixedUpdate", "b.FixedUpdate",
                "p.Update", "b.Update",
                "p.LateUpdate", "l.LateUpdate", "b.LateUpdate",
            }, J);
        }
        finally { Picture.seen = was; }
    }
}
