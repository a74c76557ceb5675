namespace MotoCircuit.Game.state;

/// <summary>
/// Profile keys of the desktop settings: ours, beside the fixed catalogue of <see cref="PrefKeys"/>.
/// Every one starts with <see cref="Prefix"/>, which no fixed key, scene or rider name does,
/// and player names that could collide with them are refused like the fixed keys.
/// </summary>
public static class SettingKeys
{
    public const string Prefix = "mc.";

    // Display.
    public const string Fullscreen = Prefix + "display.fullscreen";
    public const string WindowWidth = Prefix + "display.width";
    public const string WindowHeight = Prefix + "display.height";
    public const string VSync = Prefix + "display.vsync";
    public const string FrameCap = Prefix + "display.fps";

    // Controls.
    /// <summary>"always", "auto" or "never": whether the on-screen riding controls are drawn.</summary>
    public const string RidingControls = Prefix + "controls.onscreen";
    public const string PadDeadZone = Prefix + "pad.deadzone";
    public const string BindingPrefix = Prefix + "bind.";

    /// <summary>An action's keys: "mc.bind.Throttle".</summary>
    public static string Binding(InputAction a) => BindingPrefix + a;

    public static readonly IReadOnlyList<string> All = BuildAll();

    static string[] BuildAll()
    {
        var keys = new List<string> { Fullscreen, WindowWidth, WindowHeight, VSync, FrameCap, RidingControls, PadDeadZone };
        foreach (var a in Enum.GetValues<InputAction>()) keys.Add(Binding(a));
        return keys.ToArray();
    }

    /// <summary>A name in our key space: one of our keys, or anything starting with the prefix.</summary>
    public static bool IsOurs(string name) => name.StartsWith(Prefix, StringComparison.Ordinal) || All.Contains(name);
}

/// <summary>The stored texts of the riding-controls setting.</summary>
public static class RidingControlsMode
{
    public const string Always = "always", Auto = "auto", Never = "never";
    public static readonly IReadOnlyList<string> All = [Auto, Always, Never];

    /// <summary>A stored value, or "auto" for anything else.</summary>
    public static string Valid(string stored) => All.Contains(stored) ? stored : Auto;
}
