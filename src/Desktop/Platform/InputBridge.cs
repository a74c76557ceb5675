using System.Numerics;
using Rl = Raylib_cs.Raylib;
using Key = Raylib_cs.KeyboardKey;
using MouseButton = Raylib_cs.MouseButton;
using Pad = Raylib_cs.GamepadButton;
using PadAxis = Raylib_cs.GamepadAxis;

namespace MotoCircuit.Desktop.Platform;

/// <summary>Feeds the window's keyboard, mouse and first gamepad into the engine's input, once per frame.</summary>
internal sealed class InputBridge
{
    const float StickDeadZone = 0.5f, TriggerPressed = 0.3f;

    static readonly (KeyCode code, Key key)[] keys = BuildKeyTable();
    readonly bool[] padHeld = new bool[(int)KeyCode.Mouse2 + 1];
    bool focused = true;

    static (KeyCode, Key)[] BuildKeyTable()
    {
        var list = new List<(KeyCode, Key)>();
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, Key.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, Key.F1 + i));
        list.AddRange([
            (KeyCode.Space, Key.Space), (KeyCode.Return, Key.Enter), (KeyCode.Escape, Key.Escape),
            (KeyCode.Backspace, Key.Backspace), (KeyCode.Tab, Key.Tab), (KeyCode.Delete, Key.Delete),
            (KeyCode.UpArrow, Key.Up), (KeyCode.DownArrow, Key.Down), (KeyCode.LeftArrow, Key.Left), (KeyCode.RightArrow, Key.Right),
            (KeyCode.LeftShift, Key.LeftShift), (KeyCode.RightShift, Key.RightShift),
            (KeyCode.LeftControl, Key.LeftControl), (KeyCode.RightControl, Key.RightControl),
            (KeyCode.LeftAlt, Key.LeftAlt), (KeyCode.RightAlt, Key.RightAlt),
        ]);
        return list.ToArray();
    }

    /// <summary>Every engine key code that has a keyboard key (the mouse buttons come from the mouse).</summary>
    internal static int MappedKeyCount => keys.Length;

    /// <summary>Reads the devices; <paramref name="renderHeight"/> turns raylib's top-left mouse into our bottom-left one.</summary>
    public void Poll(int renderWidth, int renderHeight)
    {
        bool nowFocused = Rl.IsWindowFocused();
        if (!nowFocused)
        {
            if (focused) Input.Feed.ReleaseAll();
            focused = false;
            Array.Clear(padHeld);
            return;
        }
        focused = true;

        PollPad();
        foreach (var (code, key) in keys)
            Input.Feed.Key(code, Rl.IsKeyDown(key) || padHeld[(int)code]);

        // Mouse pixels follow the render size (they differ on scaled displays).
        int sw = Math.Max(1, Rl.GetScreenWidth()), sh = Math.Max(1, Rl.GetScreenHeight());
        Vector2 m = Rl.GetMousePosition();
        var pos = new Vector2(m.X * renderWidth / sw, renderHeight - m.Y * renderHeight / sh);
        Input.Feed.Pointer(0, pos, Rl.IsMouseButtonDown(MouseButton.Left));
        Input.Feed.Key(KeyCode.Mouse1, Rl.IsMouseButtonDown(MouseButton.Right));
        Input.Feed.Key(KeyCode.Mouse2, Rl.IsMouseButtonDown(MouseButton.Middle));
        for (int c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed())
            if (c <= char.MaxValue) Input.Feed.Char((char)c);
        Vector2 wheel = Rl.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) Input.Feed.Scroll(wheel);
    }

    /// <summary>The gamepad presses the same keys as the keyboard: d-pad or left stick arrows, A jump/brake, B back, RB nitro, triggers throttle and back.</summary>
    void PollPad()
    {
        Array.Clear(padHeld);
        const int pad = 0;
        if (!Rl.IsGamepadAvailable(pad)) return;
        float sx = Rl.GetGamepadAxisMovement(pad, PadAxis.LeftX), sy = Rl.GetGamepadAxisMovement(pad, PadAxis.LeftY);
        padHeld[(int)KeyCode.LeftArrow] = Rl.IsGamepadButtonDown(pad, Pad.LeftFaceLeft) || sx < -StickDeadZone;
        padHeld[(int)KeyCode.RightArrow] = Rl.IsGamepadButtonDown(pad, Pad.LeftFaceRight) || sx > StickDeadZone;
        // Triggers rest at -1 and read +1 fully pressed.
        padHeld[(int)KeyCode.UpArrow] = Rl.IsGamepadButtonDown(pad, Pad.LeftFaceUp) || sy < -StickDeadZone
            || Rl.GetGamepadAxisMovement(pad, PadAxis.RightTrigger) > TriggerPressed;
        padHeld[(int)KeyCode.DownArrow] = Rl.IsGamepadButtonDown(pad, Pad.LeftFaceDown) || sy > StickDeadZone
            || Rl.GetGamepadAxisMovement(pad, PadAxis.LeftTrigger) > TriggerPressed;
        padHeld[(int)KeyCode.Space] = Rl.IsGamepadButtonDown(pad, Pad.RightFaceDown);
        padHeld[(int)KeyCode.Escape] = Rl.IsGamepadButtonDown(pad, Pad.RightFaceRight);
        padHeld[(int)KeyCode.LeftShift] = Rl.IsGamepadButtonDown(pad, Pad.RightTrigger1);
    }
}
