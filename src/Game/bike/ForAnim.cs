namespace MotoCircuit.Game.bike;

/// <summary>
/// One stage of a chain of animated screen objects (the resume countdown "3", "2", "1", "GO"):
/// <see cref="callOther"/> hides this stage and shows the next. The stage named "GO" ends a
/// pause: game time and sound come back.
/// </summary>
/// <remarks>
/// The clip player has no clip events and runs on game time, which stands still in a pause, so
/// a stage can also step by itself: with <see cref="stepTime"/> above 0 it calls
/// <see cref="callOther"/> that many seconds of real time after it is shown. At 0 (the
/// default) something else (a button, a clip's end) must call it.
/// </remarks>
public sealed class ForAnim : Behaviour
{
    /// <summary>The stage shown next.</summary>
    public GameObject? nextGo;
    /// <summary>Real-time seconds until this stage steps by itself; 0 waits for a caller.</summary>
    public float stepTime;

    /// <summary>The name of the stage that resumes the game.</summary>
    public const string GoStage = "GO";

    float shownFor;

    public override void OnEnable() => shownFor = 0f;

    public override void Update()
    {
        if (stepTime <= 0f) return;
        shownFor += Time.unscaledDeltaTime;
        if (shownFor >= stepTime) callOther();
    }

    public void callOther()
    {
        if (name == GoStage)
        {
            Time.timeScale = 1f;
            AudioListener.volume = 1f;
        }
        gameObject.SetActive(false);
        if (nextGo != null && nextGo.IsAlive) nextGo.SetActive(true);
    }
}
