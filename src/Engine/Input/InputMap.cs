namespace MotoCircuit.Engine;

/// <summary>What the player can do, whatever the device.</summary>
public enum InputAction
{
    Throttle, Brake, SteerLeft, SteerRight, HandBrake, Nitro, Camera, ResetBike, Restart,
    Back, Confirm, MenuUp, MenuDown, MenuLeft, MenuRight,
}

/// <summary>Where an action is read: two actions of one context may not share a key.</summary>
[Flags]
public enum InputContext { Riding = 1, Menu = 2 }

/// <summary>
/// One action's bindings: two keys, two pad buttons and one pad axis direction
/// (<see cref="axisSign"/> 0 when none).
/// </summary>
public struct InputBinding
{
    public KeyCode key1, key2;
    public PadButton pad1, pad2;
    public PadAxis axis;
    public sbyte axisSign;

    public readonly bool HasKey(KeyCode k) => k != KeyCode.None && (key1 == k || key2 == k);
}

/// <summary>
/// The one table of input actions and their bindings per device, read by the race controls and
/// the menus and edited by the settings. Sampled once a frame right after the devices, so an
/// action's down and up are true in exactly one frame each; a key tapped between two frames
/// gives down and up in the same frame. Axes give values between 0 and 1 past a dead zone.
/// </summary>
public static class InputMap
{
    public static readonly int ActionCount = Enum.GetValues<InputAction>().Length;

    /// <summary>The actions a player rebinds in the settings, in the order they are listed.</summary>
    public static readonly InputAction[] RidingActions =
    [
        InputAction.Throttle, InputAction.Brake, InputAction.SteerLeft, InputAction.SteerRight,
        InputAction.HandBrake, InputAction.Nitro, InputAction.Camera, InputAction.ResetBike, InputAction.Restart,
    ];

    /// <summary>Menu moves from a stick count once it is this far over.</summary>
    public const float MenuStickPress = 0.5f;
    public const float DefaultDeadZone = 0.15f, MaxDeadZone = 0.9f;

    static readonly InputBinding[] defaults = BuildDefaults();
    static readonly InputBinding[] bindings = (InputBinding[])defaults.Clone();
    static readonly bool[] held = new bool[ActionCount], down = new bool[ActionCount], up = new bool[ActionCount];
    static readonly float[] values = new float[ActionCount];
    static float deadZoneV = DefaultDeadZone;

    static InputBinding[] BuildDefaults()
    {
        var d = new InputBinding[Enum.GetValues<InputAction>().Length];
        void Set(InputAction a, KeyCode k1, KeyCode k2 = KeyCode.None, PadButton p1 = PadButton.None, PadButton p2 = PadButton.None,
            PadAxis axis = PadAxis.LeftX, sbyte sign = 0) =>
            d[(int)a] = new InputBinding { key1 = k1, key2 = k2, pad1 = p1, pad2 = p2, axis = axis, axisSign = sign };

        Set(InputAction.Throttle, KeyCode.UpArrow, KeyCode.W, PadButton.DPadUp, axis: PadAxis.RightTrigger, sign: 1);
        Set(InputAction.Brake, KeyCode.DownArrow, KeyCode.S, PadButton.DPadDown, axis: PadAxis.LeftTrigger, sign: 1);
        Set(InputAction.SteerLeft, KeyCode.LeftArrow, KeyCode.A, PadButton.DPadLeft, axis: PadAxis.LeftX, sign: -1);
        Set(InputAction.SteerRight, KeyCode.RightArrow, KeyCode.D, PadButton.DPadRight, axis: PadAxis.LeftX, sign: 1);
        Set(InputAction.HandBrake, KeyCode.Space, p1: PadButton.A);
        Set(InputAction.Nitro, KeyCode.LeftShift, p1: PadButton.RightBumper);
        Set(InputAction.Camera, KeyCode.C, p1: PadButton.Y);
        Set(InputAction.ResetBike, KeyCode.G, p1: PadButton.Back);
        Set(InputAction.Restart, KeyCode.R);
        Set(InputAction.Back, KeyCode.Escape, p1: PadButton.B);
        Set(InputAction.Confirm, KeyCode.Return, KeyCode.Space, PadButton.A);
        Set(InputAction.MenuUp, KeyCode.UpArrow, p1: PadButton.DPadUp, axis: PadAxis.LeftY, sign: 1);
        Set(InputAction.MenuDown, KeyCode.DownArrow, p1: PadButton.DPadDown, axis: PadAxis.LeftY, sign: -1);
        Set(InputAction.MenuLeft, KeyCode.LeftArrow, p1: PadButton.DPadLeft, axis: PadAxis.LeftX, sign: -1);
        Set(InputAction.MenuRight, KeyCode.RightArrow, p1: PadButton.DPadRight, axis: PadAxis.LeftX, sign: 1);
        return d;
    }

    public static InputContext ContextOf(InputAction a) => a switch
    {
        InputAction.Back => InputContext.Riding | InputContext.Menu,
        InputAction.Confirm or InputAction.MenuUp or InputAction.MenuDown or InputAction.MenuLeft or InputAction.MenuRight => InputContext.Menu,
        _ => InputContext.Riding,
    };

    /// <summary>How far a stick or trigger must move before it counts; values past it are rescaled to 0..1.</summary>
    public static float deadZone
    {
        get => deadZoneV;
        set => deadZoneV = float.IsNaN(value) ? DefaultDeadZone : Math.Clamp(value, 0f, MaxDeadZone);
    }

    public static InputBinding GetBinding(InputAction a) => bindings[(int)a];
    public static InputBinding GetDefault(InputAction a) => defaults[(int)a];

    /// <summary>Held this frame by a key, a pad button, or an axis past its press point.</summary>
    public static bool Get(InputAction a) => held[(int)a];
    public static bool GetDown(InputAction a) => down[(int)a];
    public static bool GetUp(InputAction a) => up[(int)a];

    /// <summary>0..1: a key or pad button gives 1, an axis its travel past the dead zone.</summary>
    public static float Value(InputAction a) => values[(int)a];

    /// <summary>-1 (full left) .. 1 (full right) from both steer actions.</summary>
    public static float SteerValue => values[(int)InputAction.SteerRight] - values[(int)InputAction.SteerLeft];

    /// <summary>Keys that no action may take: the back key that also cancels a capture, the full-screen key, the mouse.</summary>
    public static bool IsBindable(KeyCode k) =>
        k is not (KeyCode.None or KeyCode.Escape or KeyCode.F11 or KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2);

    /// <summary>The other action of a shared context that already has <paramref name="key"/>, if any.</summary>
    public static InputAction? Conflict(InputAction a, KeyCode key)
    {
        var ctx = ContextOf(a);
        for (int i = 0; i < ActionCount; i++)
        {
            var other = (InputAction)i;
            if (other == a || (ContextOf(other) & ctx) == 0) continue;
            if (bindings[i].HasKey(key)) return other;
        }
        return null;
    }

    /// <summary>
    /// Binds <paramref name="key"/> to slot 0 or 1 of an action. Refused (false) for a key no
    /// action may take, or one another action of a shared context has (<paramref name="conflict"/>).
    /// The same key in the other slot of the action moves here.
    /// </summary>
    public static bool TryBindKey(InputAction a, int slot, KeyCode key, out InputAction? conflict)
    {
        conflict = null;
        if (!IsBindable(key) || (uint)slot > 1) return false;
        conflict = Conflict(a, key);
        if (conflict != null) return false;
        ref var b = ref bindings[(int)a];
        if (slot == 0) { if (b.key2 == key) b.key2 = KeyCode.None; b.key1 = key; }
        else { if (b.key1 == key) b.key1 = KeyCode.None; b.key2 = key; }
        return true;
    }

    public static void ClearKey(InputAction a, int slot)
    {
        ref var b = ref bindings[(int)a];
        if (slot == 0) b.key1 = KeyCode.None; else if (slot == 1) b.key2 = KeyCode.None;
    }

    /// <summary>Every binding back to the defaults (the dead zone too).</summary>
    public static void ResetToDefaults()
    {
        Array.Copy(defaults, bindings, defaults.Length);
        deadZoneV = DefaultDeadZone;
    }

    /// <summary>An action's keys as stored: "UpArrow,W" (an empty slot is "None").</summary>
    public static string KeysText(InputAction a) => $"{bindings[(int)a].key1},{bindings[(int)a].key2}";

    /// <summary>
    /// Takes stored keys back; anything unreadable, unbindable or clashing keeps the current
    /// binding of that slot, so a damaged store never leaves an action without its keys.
    /// </summary>
    public static void LoadKeysText(InputAction a, string text)
    {
        var parts = text.Split(',');
        if (parts.Length != 2) return;
        for (int slot = 0; slot < 2; slot++)
        {
            if (!Enum.TryParse<KeyCode>(parts[slot].Trim(), out var k) || !Enum.IsDefined(k) || int.TryParse(parts[slot], out _)) continue;
            if (k == KeyCode.None) ClearKey(a, slot);
            else TryBindKey(a, slot, k, out _);
        }
    }

    /// <summary>The name a player reads for a key.</summary>
    public static string KeyName(KeyCode k) => k switch
    {
        KeyCode.None => "-",
        KeyCode.UpArrow => "Up", KeyCode.DownArrow => "Down", KeyCode.LeftArrow => "Left", KeyCode.RightArrow => "Right",
        KeyCode.LeftShift => "Left Shift", KeyCode.RightShift => "Right Shift",
        KeyCode.LeftControl => "Left Ctrl", KeyCode.RightControl => "Right Ctrl",
        KeyCode.LeftAlt => "Left Alt", KeyCode.RightAlt => "Right Alt",
        KeyCode.Return => "Enter", KeyCode.Escape => "Esc",
        KeyCode.PageUp => "Page Up", KeyCode.PageDown => "Page Down",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (k - KeyCode.Alpha0))).ToString(),
        _ => k.ToString(),
    };

    /// <summary>Right after the devices are read, each frame.</summary>
    internal static void Sample(float unscaledDelta)
    {
        float dz = deadZoneV;
        for (int i = 0; i < ActionCount; i++)
        {
            ref readonly var b = ref bindings[i];
            bool digital = Held(b.key1) || Held(b.key2) || Pad(b.pad1) || Pad(b.pad2);
            bool tapped = KeyDown(b.key1) || KeyDown(b.key2) || PadDown(b.pad1) || PadDown(b.pad2);
            float axis = b.axisSign == 0 ? 0f : MathF.Max(0f, Input.GetPadAxis(b.axis) * b.axisSign);
            float value = digital ? 1f : AxisValue(axis, dz);
            bool menu = ContextOf((InputAction)i) == InputContext.Menu;
            bool now = digital || (menu ? axis > MathF.Max(dz, MenuStickPress) : value > 0f);
            bool was = held[i];
            down[i] = (now && !was) || (tapped && !was);
            up[i] = (!now && was) || (tapped && !now);
            held[i] = now;
            values[i] = value;
        }
    }

    /// <summary>Travel past the dead zone, 0..1; the last 2% counts as full (worn triggers rarely reach 1).</summary>
    public static float AxisValue(float travel, float dz)
    {
        if (travel <= dz) return 0f;
        float v = (travel - dz) / (1f - dz);
        return v >= 0.98f ? 1f : v;
    }

    static bool Held(KeyCode k) => k != KeyCode.None && Input.GetKey(k);
    static bool KeyDown(KeyCode k) => k != KeyCode.None && Input.GetKeyDown(k);
    static bool Pad(PadButton p) => p != PadButton.None && Input.GetPadButton(p);
    static bool PadDown(PadButton p) => p != PadButton.None && Input.GetPadButtonDown(p);

    /// <summary>A fresh engine: default bindings, nothing held.</summary>
    internal static void Reset()
    {
        ResetToDefaults();
        Array.Clear(held); Array.Clear(down); Array.Clear(up); Array.Clear(values);
    }
}
