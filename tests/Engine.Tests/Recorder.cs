/*
 * Supplies behaviours that engine tests attach to game objects to observe the loop: one logs
 * lifecycle calls in order, the other only counts steps and notes when its callback ran. The log
 * is static and shared by all recorders, and nothing here empties it, so a test must clear it
 * before relying on exact contents.
 */
using System.Collections;

namespace MotoCircuit.Engine.Tests;

/// <summary>A behaviour that writes every lifecycle call it gets into a shared journal.</summary>
public class Recorder : Behaviour
{
    public static readonly List<string> Journal = new();
    public string label = "";

    void Note(string what) => Journal.Add($"{label}.{what}");

    public override void Awake() => Note("Awake");
    public override void OnEnable() => Note("OnEnable");
    public override void Start() => Note("Start");
    public override void FixedUpdate() => Note("FixedUpdate");
    public override void Update() => Note("Update");
    public override void LateUpdate() => Note("LateUpdate");
    public override void OnDisable() => Note("OnDisable");
    public override void OnDestroy() => Note("OnDestroy");

    /// <summary>
    /// Parent and active state are settled before the component is added, so it joins an object
    /// already in its final state. The label is assigned once AddComponent returns; a call made
    /// inside AddComponent is logged without it.
    /// </summary>
    public static GameObject Make(string label, bool active = true, Transform? parent = null)
    {
        var go = new GameObject(label);
        if (parent != null) go.transform.SetParent(parent, false);
        go.SetActive(active);
        go.AddComponent<Recorder>().label = label;
        return go;
    }
}

/// <summary>Counts frames and timed events without writing the journal every step.</summary>
public class Ticker : Behaviour
{
    public int fixedSteps, updates, fired;
    public readonly List<float> firedAt = new();
    /// <summary>
    /// Holds one delegate instance for reuse, since converting Fire again would create another
    /// object.
    /// </summary>
    public Action? cached;

    public override void Awake() => cached = Fire;
    public override void FixedUpdate() => fixedSteps++;
    public override void Update() => updates++;

    public void Fire()
    {
        fired++;
        firedAt.Add(Time.time);
    }

    public IEnumerator WaitThenFire(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        Fire();
    }
}
