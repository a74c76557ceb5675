namespace MotoCircuit.Engine;

/// <summary>
/// What a host adds to a frame. The host feeds the clock (the frame's wall seconds) and input
/// before <see cref="EngineLoop.RunFrame"/>; the runner calls these at their place in the frame.
/// </summary>
public interface IFrameHost
{
    /// <summary>Draws and presents the picture: after the late updates, before the end of the frame.</summary>
    void Present();

    /// <summary>The audio device takes the frame's sound: last, after the end of the frame.</summary>
    void Audio(float unscaledDelta);
}

/// <summary>
/// The one frame runner every host (desktop, headless, the benchmarks' render session) uses.
/// A frame, top to bottom: input -> UI pointer events -> the fixed steps owed (each: starts,
/// FixedUpdate, navigation, the physics phases (prepare, wheels, the library's solve, finish,
/// kinematic contacts, contact and trigger reports), fixed routines) ->
/// starts -> Update -> timed calls -> routines -> animation -> IK -> LateUpdate -> UI -> the host's
/// picture -> end of frame (destroys, a pending scene load, the profile commit) -> the host's audio.
/// </summary>
public static class EngineLoop
{
    /// <summary>
    /// The frame's places for engine subsystems, each named where <see cref="Frame"/> calls it.
    /// A subsystem hooks into its own place from a module initializer, so the order is this
    /// file's and never the order the initializers happen to run in. ResetPhase clears a
    /// subsystem's state for a fresh engine. Physics has no hook: its phases are named one by one
    /// in the fixed step below.
    /// </summary>
    internal static Action? PointerPhase, NavigationPhase, AnimationPhase, IKPhase, UIPhase, EndOfFramePhase, ResetPhase;

    /// <summary>One whole frame of <paramref name="unscaledDelta"/> wall seconds, with <paramref name="host"/>'s picture and sound.</summary>
    public static void RunFrame(float unscaledDelta, IFrameHost host)
    {
        Frame(unscaledDelta);
        host.Present();
        long t = FrameProfile.Start();
        EndFrame();
        FrameProfile.Stop(FrameProfile.Phase.EndOfFrame, t);
        t = FrameProfile.Start();
        host.Audio(unscaledDelta);
        FrameProfile.Stop(FrameProfile.Phase.AudioMix, t);
    }

    /// <summary>Advances one frame of <paramref name="unscaledDelta"/> wall seconds, up to and including LateUpdate.</summary>
    public static void Frame(float unscaledDelta)
    {
        if (float.IsNaN(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        Time.frameCount++;
        Time.frameUnscaledDelta = unscaledDelta;
        Time.unscaledGameTime += unscaledDelta;
        float scaled = MathF.Min(unscaledDelta, Time.maximumDeltaTime) * Time.timeScale;
        Time.frameDelta = scaled;
        Time.gameTime += scaled;

        Input.BeginFrame(unscaledDelta);
        FrameProfile.CountFrame();
        // What a scene load (or the last frame) made is started before its widgets take pointer
        // events: a handler may lean on another object's Start.
        Runtime.RunStarts();
        long t = FrameProfile.Start();
        PointerPhase?.Invoke();
        FrameProfile.Stop(FrameProfile.Phase.Pointer, t);

        double step = Time.fixedDeltaTime;
        while (step > 0 && Time.fixedGameTime + step <= Time.gameTime + Time.DueTolerance)
        {
            Time.fixedGameTime += step;
            Time.inFixedTimeStep = true;
            try
            {
                Runtime.RunStarts();
                t = FrameProfile.Start();
                Runtime.RunStep(Runtime.Step.FixedUpdate, Behaviour.StepMask.Fixed);
                FrameProfile.Stop(FrameProfile.Phase.FixedBehaviours, t);
                // Agents move the bodies they carry before physics steps them.
                NavigationPhase?.Invoke();
                // The physics phases (src/Engine/Physics/PhysicsWorld.Step.cs), each timed under its own name.
                if (Timed(FrameProfile.Phase.PhysicsPrepare, PhysicsWorld.Prepare))
                {
                    Timed(FrameProfile.Phase.Wheels, PhysicsWorld.Wheels);
                    Timed(FrameProfile.Phase.PhysicsSolve, PhysicsWorld.Solve);
                    Timed(FrameProfile.Phase.PhysicsFinish, PhysicsWorld.Finish);
                    Timed(FrameProfile.Phase.KinematicContacts, PhysicsWorld.KinematicContacts);
                    Timed(FrameProfile.Phase.ContactReports, PhysicsWorld.ContactReports);
                }
                t = FrameProfile.Start();
                Coroutines.RunFixed();
                FrameProfile.Stop(FrameProfile.Phase.Routines, t);
            }
            finally { Time.inFixedTimeStep = false; }
        }

        Runtime.RunStarts();
        t = FrameProfile.Start();
        Runtime.RunStep(Runtime.Step.Update, Behaviour.StepMask.Update);
        FrameProfile.Stop(FrameProfile.Phase.Update, t);
        t = FrameProfile.Start();
        Scheduler.RunDue();
        FrameProfile.Stop(FrameProfile.Phase.TimedCalls, t);
        t = FrameProfile.Start();
        Coroutines.RunDue();
        FrameProfile.Stop(FrameProfile.Phase.Routines, t);
        t = FrameProfile.Start();
        AnimationPhase?.Invoke();
        // Animators run after the clip players: their layers, OnAnimatorIK, then the IK solve.
        IKPhase?.Invoke();
        FrameProfile.Stop(FrameProfile.Phase.Animation, t);
        t = FrameProfile.Start();
        Runtime.RunStep(Runtime.Step.LateUpdate, Behaviour.StepMask.Late);
        FrameProfile.Stop(FrameProfile.Phase.LateUpdate, t);
        // The widget trees are final for the picture: their layout is made once from here on.
        UIPhase?.Invoke();
    }

    static void Timed(FrameProfile.Phase phase, Action run)
    {
        long t = FrameProfile.Start();
        run();
        FrameProfile.Stop(phase, t);
    }

    static bool Timed(FrameProfile.Phase phase, Func<bool> run)
    {
        long t = FrameProfile.Start();
        bool result = run();
        FrameProfile.Stop(phase, t);
        return result;
    }

    /// <summary>After rendering: destroys take effect, then a pending scene load, then the profile store commits.</summary>
    public static void EndFrame()
    {
        Runtime.ProcessDestroys();
        if (SceneManager.IsLoadPending)
        {
            SceneManager.ProcessPendingLoad();
            Runtime.ProcessDestroys();
        }
        EndOfFramePhase?.Invoke();
    }

    /// <summary>Loads a scene at once (hosts at start-up, tests).</summary>
    public static void LoadSceneNow(string name)
    {
        SceneManager.LoadNow(name);
        Runtime.ProcessDestroys();
    }

    /// <summary>Every live object, inactive ones included, in creation order.</summary>
    public static IReadOnlyList<GameObject> Objects => Runtime.AllObjects;

    /// <summary>A fresh engine: objects, time, timed calls, routines, input and registered scenes are forgotten.</summary>
    public static void Reset()
    {
        Runtime.Reset();
        Scheduler.Reset();
        Coroutines.Reset();
        Time.Reset();
        Input.Reset();
        SceneManager.Reset();
        Application.Reset();
        Screen.Reset();
        ResetPhase?.Invoke();
    }
}
