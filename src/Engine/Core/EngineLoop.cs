namespace MotoCircuit.Engine;

/// <summary>
/// The one frame loop both hosts run. A frame: input -> UI pointer events -> the fixed steps
/// owed (FixedUpdate, physics, contact reports) -> Update -> timed calls and routines ->
/// animation and IK -> LateUpdate; the host then renders and calls <see cref="EndFrame"/>
/// (destroys, a pending scene load, the profile commit).
/// </summary>
public static class EngineLoop
{
    /// <summary>
    /// Engine subsystems that run inside the frame (UI pointer events, physics, animation, the
    /// profile commit...) hook in here from a module initializer of their own, so the loop
    /// needs no edit per subsystem. ResetPhase clears a subsystem's state for a fresh engine.
    /// </summary>
    internal static Action? PointerPhase, PhysicsStep, AnimationPhase, IKPhase, EndOfFramePhase, ResetPhase;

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
                PhysicsStep?.Invoke();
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
