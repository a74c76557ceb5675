using System.Numerics;
using Rl = Raylib_cs.Raylib;
using Key = Raylib_cs.KeyboardKey;
using MouseButton = Raylib_cs.MouseButton;
using Pad = Raylib_cs.GamepadButton;
using PadAxis_ = Raylib_cs.GamepadAxis;

namespace MotoCircuit.Desktop.Platform;

/// <summary>
/// Feeds the window's keyboard, mouse and first gamepad into the engine's input, once per frame.
/// A key or button pressed and released between two frames is fed as both (raylib's key queue;
/// the chained mouse button callback), so a quick click or tap is never lost.
/// </summary>
internal sealed class InputBridge
{
    static readonly (KeyCode code, Key key)[] keys = BuildKeyTable();
    static readonly (PadButton ours, Pad raylib)[] padButtons =
    [
        (PadButton.A, Pad.RightFaceDown), (PadButton.B, Pad.RightFaceRight), (PadButton.X, Pad.RightFaceLeft), (PadButton.Y, Pad.RightFaceUp),
        (PadButton.LeftBumper, Pad.LeftTrigger1), (PadButton.RightBumper, Pad.RightTrigger1),
        (PadButton.Back, Pad.MiddleLeft), (PadButton.Start, Pad.MiddleRight),
        (PadButton.DPadUp, Pad.LeftFaceUp), (PadButton.DPadDown, Pad.LeftFaceDown), (PadButton.DPadLeft, Pad.LeftFaceLeft), (PadButton.DPadRight, Pad.LeftFaceRight),
        (PadButton.LeftStick, Pad.LeftThumb), (PadButton.RightStick, Pad.RightThumb),
    ];
    // raylib key codes go up to 348.
    readonly bool[] queued = new bool[512];
    readonly bool[] triggerRested = new bool[2];
    bool focused = true, padWas;

    static (KeyCode, Key)[] BuildKeyTable()
    {
        var list = new List<(KeyCode, Key)>();
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, Key.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, Key.F1 + i));
        list.AddRange([
            (KeyCode.Space, Key.Space), (KeyCode.Return, Key.Enter), (KeyCode.Escape, Key.Escape),
            (KeyCode.Backspace, Key.Backspace), (KeyCode.Tab, Key.Tab), (KeyCode.Delete, Key.Delete),
            (KeyCode.PageUp, Key.PageUp), (KeyCode.PageDown, Key.PageDown),
            (KeyCode.UpArrow, Key.Up), (KeyCode.DownArrow, Key.Down), (KeyCode.LeftArrow, Key.Left), (KeyCode.RightArrow, Key.Right),
            (KeyCode.LeftShift, Key.LeftShift), (KeyCode.RightShift, Key.RightShift),
            (KeyCode.LeftControl, Key.LeftControl), (KeyCode.RightControl, Key.RightControl),
            (KeyCode.LeftAlt, Key.LeftAlt), (KeyCode.RightAlt, Key.RightAlt),
        ]);
        return list.ToArray();
    }

    /// <summary>Every engine key code that has a keyboard key (the mouse buttons come from the mouse).</summary>
    internal static int MappedKeyCount => keys.Length;

    /// <summary>After the window opens: chains the mouse button callback (logged when it cannot be).</summary>
    public void Start()
    {
        string? why = MouseButtonEvents.Install();
        if (why != null) Log.Warning($"mouse clicks shorter than a frame are not seen: {why}");
    }

    /// <summary>Reads the devices; <paramref name="renderHeight"/> turns raylib's top-left mouse into our bottom-left one.</summary>
    public void Poll(int renderWidth, int renderHeight)
    {
        bool nowFocused = Rl.IsWindowFocused();
        // Taps taken while unfocused are dropped with the rest.
        Array.Clear(queued);
        for (int k = (int)Rl.GetKeyPressed(); k != 0; k = (int)Rl.GetKeyPressed())
            if ((uint)k < (uint)queued.Length) queued[k] = true;
        var (lp, lr) = MouseButtonEvents.Take(0);
        var (rp, rr) = MouseButtonEvents.Take(1);
        var (mp, mr) = MouseButtonEvents.Take(2);
        if (!nowFocused)
        {
            if (focused) Input.Feed.ReleaseAll();
            focused = false;
            return;
        }
        focused = true;

        PollPad();
        foreach (var (code, key) in keys)
        {
            bool down = Rl.IsKeyDown(key);
            // Pressed and let go since the last frame: fed as a press, then the release below.
            if (!down && queued[(int)key]) Input.Feed.Key(code, true);
            Input.Feed.Key(code, down);
        }

        // Mouse pixels follow the render size (they differ on scaled displays).
        int sw = Math.Max(1, Rl.GetScreenWidth()), sh = Math.Max(1, Rl.GetScreenHeight());
        Vector2 m = Rl.GetMousePosition();
        var pos = new Vector2(m.X * renderWidth / sw, renderHeight - m.Y * renderHeight / sh);
        bool left = Rl.IsMouseButtonDown(MouseButton.Left);
        if (!left && lp > 0) Input.Feed.Pointer(0, pos, true);
        else if (left && lr > 0 && Input.Feed.IsHeld(KeyCode.Mouse0)) Input.Feed.Pointer(0, pos, false); // up and down again: two clicks
        Input.Feed.Pointer(0, pos, left);
        FeedButton(KeyCode.Mouse1, Rl.IsMouseButtonDown(MouseButton.Right), rp, rr);
        FeedButton(KeyCode.Mouse2, Rl.IsMouseButtonDown(MouseButton.Middle), mp, mr);
        for (int c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed())
            if (c <= char.MaxValue) Input.Feed.Char((char)c);
        Vector2 wheel = Rl.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) Input.Feed.Scroll(wheel);
    }

    static void FeedButton(KeyCode code, bool down, int presses, int releases)
    {
        if (!down && presses > 0) Input.Feed.Key(code, true);
        else if (down && releases > 0 && Input.Feed.IsHeld(code)) Input.Feed.Key(code, false);
        Input.Feed.Key(code, down);
    }

    /// <summary>The first pad's buttons and axes as they are; the input table decides what they do.</summary>
    void PollPad()
    {
        const int pad = 0;
        bool available = Rl.IsGamepadAvailable(pad);
        if (available != padWas) Input.Feed.PadConnected(available);
        padWas = available;
        if (!available)
        {
            Array.Clear(triggerRested);
            return;
        }
        // Pads are read as a state each frame (there are no pad events to queue).
        foreach (var (ours, raylib) in padButtons)
            Input.Feed.PadButton(ours, Rl.IsGamepadButtonDown(pad, raylib));
        // Sticks read +Y down in raylib; ours is +Y up.
        Input.Feed.PadAxis(PadAxis.LeftX, Rl.GetGamepadAxisMovement(pad, PadAxis_.LeftX));
        Input.Feed.PadAxis(PadAxis.LeftY, -Rl.GetGamepadAxisMovement(pad, PadAxis_.LeftY));
        Input.Feed.PadAxis(PadAxis.RightX, Rl.GetGamepadAxisMovement(pad, PadAxis_.RightX));
        Input.Feed.PadAxis(PadAxis.RightY, -Rl.GetGamepadAxisMovement(pad, PadAxis_.RightY));
        Input.Feed.PadAxis(PadAxis.LeftTrigger, Trigger(0, Rl.GetGamepadAxisMovement(pad, PadAxis_.LeftTrigger)));
        Input.Feed.PadAxis(PadAxis.RightTrigger, Trigger(1, Rl.GetGamepadAxisMovement(pad, PadAxis_.RightTrigger)));
    }

    /// <summary>
    /// Triggers rest at -1 and read +1 fully pressed; some pads report 0 until first touched,
    /// which would be half throttle, so a trigger counts only once it has been seen at rest.
    /// </summary>
    float Trigger(int i, float raw)
    {
        if (raw < -0.9f) triggerRested[i] = true;
        return triggerRested[i] ? (raw + 1f) * 0.5f : 0f;
    }
}
