using MotoCircuit.Engine.UI;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.race;

/// <summary>
/// Draws the on-screen riding controls while the mouse uses them: in "auto" (the default) they
/// fade out while the keyboard or a pad rides and come back as soon as the mouse moves or
/// clicks; "always" and "never" fix it. Hidden controls are only transparent: they still take
/// presses, so the keys (which press them by pointer) and a blind click keep working.
/// </summary>
public sealed class RidingControlsView : Behaviour
{
    public CanvasGroup[] groups = [];
    public string mode = RidingControlsMode.Auto;

    public bool shown { get; private set; } = true;

    /// <summary>Gives each control a group of its own to fade and adds the view to <paramref name="on"/>.</summary>
    public static RidingControlsView Attach(GameObject on, params Button[] controls)
    {
        var view = on.AddComponent<RidingControlsView>();
        view.groups = new CanvasGroup[controls.Length];
        for (int i = 0; i < controls.Length; i++)
            view.groups[i] = controls[i].GetComponent<CanvasGroup>() ?? controls[i].gameObject.AddComponent<CanvasGroup>();
        return view;
    }

    public override void Start()
    {
        mode = RidingControlsMode.Valid(Prefs.GetString(SettingKeys.RidingControls));
        Apply(Wanted());
    }

    public override void Update()
    {
        bool want = Wanted();
        if (want != shown) Apply(want);
    }

    bool Wanted() => mode switch
    {
        RidingControlsMode.Always => true,
        RidingControlsMode.Never => false,
        _ => Input.lastDevice is InputDevice.Mouse or InputDevice.None,
    };

    void Apply(bool show)
    {
        shown = show;
        foreach (var g in groups)
            if (g != null && g.IsAlive) g.alpha = show ? 1f : 0f;
    }
}
