using System.Numerics;

namespace MotoCircuit.Engine;

public enum KeyCode
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Return, Escape, Backspace, Tab, Delete, PageUp, PageDown,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Mouse0, Mouse1, Mouse2,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>Gamepad buttons, named by place (A is the bottom face button, B the right one).</summary>
public enum PadButton
{
    None,
    A, B, X, Y,
    LeftBumper, RightBumper, Back, Start,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    LeftStick, RightStick,
}

/// <summary>Gamepad axes: sticks -1..1 with +X right and +Y up; triggers 0 (rest) .. 1 (full).</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>The device the player used last: what the on-screen controls and the focus highlight follow.</summary>
public enum InputDevice { None, Mouse, Keyboard, Gamepad }

/// <summary>One pointer contact; screen pixels with the origin at the bottom left.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
    public int tapCount;
}

/// <summary>
/// Input as the game reads it, sampled once at the start of each frame from what the host fed in.
/// Hosts (desktop or headless) feed events through <see cref="Feed"/>.
/// </summary>
public static class Input
{
    const int KeyCount = (int)KeyCode.Mouse2 + 1;
    const int MaxPointers = 10;
    /// <summary>Keyboard axes move at this many units per second, towards the key or back to 0.</summary>
    public const float AxisSpeed = 3f;
    /// <summary>How far the emulated tilt leans with a steer key held, and how fast it gets there (per second).</summary>
    public const float TiltLean = 0.5f, TiltSpeed = 2.5f;

    static readonly bool[] held = new bool[KeyCount], down = new bool[KeyCount], up = new bool[KeyCount];
    static readonly bool[] fedHeld = new bool[KeyCount], fedDown = new bool[KeyCount], fedUp = new bool[KeyCount];

    const int PadButtonCount = (int)PadButton.RightStick + 1, PadAxisCount = (int)PadAxis.RightTrigger + 1;
    /// <summary>A stick or trigger past this counts as the player using the pad (the device switch, not the dead zone).</summary>
    const float PadActivity = 0.3f;
    static readonly bool[] padHeld = new bool[PadButtonCount], padDown = new bool[PadButtonCount], padUp = new bool[PadButtonCount];
    static readonly bool[] fedPadHeld = new bool[PadButtonCount], fedPadDown = new bool[PadButtonCount], fedPadUp = new bool[PadButtonCount];
    static readonly float[] padAxes = new float[PadAxisCount], fedPadAxes = new float[PadAxisCount];
    static bool fedPadConnected;

    struct Pointer
    {
        public bool fedDown, fedPressed, fedReleased, active, wasActive;
        public Vector2 fedPosition, position, lastPosition;
        public TouchPhase phase;
    }

    static readonly Pointer[] pointers = new Pointer[MaxPointers];
    static readonly Touch[] touchList = new Touch[MaxPointers];
    static int touchListCount;
    static float horizontal, vertical, tilt;
    static float? fedTilt;
    static Vector2 fedScroll, scroll;
    static readonly char[] fedChars = new char[64];
    static int fedCharCount;
    static string typed = "";

    public static bool GetKey(KeyCode key) => held[(int)key];
    public static bool GetKeyDown(KeyCode key) => down[(int)key];
    public static bool GetKeyUp(KeyCode key) => up[(int)key];

    public static bool anyKey
    {
        get { foreach (var h in held) if (h) return true; return false; }
    }

    public static bool anyKeyDown
    {
        get { foreach (var d in down) if (d) return true; return false; }
    }

    /// <summary>"Horizontal" and "Vertical" are smoothed keyboard axes; other names read 0.</summary>
    public static float GetAxis(string axis) => axis switch
    {
        "Horizontal" => horizontal,
        "Vertical" => vertical,
        _ => 0f,
    };

    public static float GetAxisRaw(string axis) => axis switch
    {
        "Horizontal" => Raw(KeyCode.LeftArrow, KeyCode.A, KeyCode.RightArrow, KeyCode.D),
        "Vertical" => Raw(KeyCode.DownArrow, KeyCode.S, KeyCode.UpArrow, KeyCode.W),
        _ => 0f,
    };

    static float Raw(KeyCode neg1, KeyCode neg2, KeyCode pos1, KeyCode pos2)
    {
        float v = 0f;
        if (held[(int)pos1] || held[(int)pos2]) v += 1f;
        if (held[(int)neg1] || held[(int)neg2]) v -= 1f;
        return v;
    }

    /// <summary>"Jump" is Space.</summary>
    public static bool GetButton(string button) => button == "Jump" && held[(int)KeyCode.Space];
    public static bool GetButtonDown(string button) => button == "Jump" && down[(int)KeyCode.Space];
    public static bool GetButtonUp(string button) => button == "Jump" && up[(int)KeyCode.Space];

    public static bool GetMouseButton(int button) => button is >= 0 and <= 2 && held[(int)KeyCode.Mouse0 + button];
    public static bool GetMouseButtonDown(int button) => button is >= 0 and <= 2 && down[(int)KeyCode.Mouse0 + button];
    public static bool GetMouseButtonUp(int button) => button is >= 0 and <= 2 && up[(int)KeyCode.Mouse0 + button];

    /// <summary>The mouse (pointer 0) in screen pixels, origin bottom left.</summary>
    public static Vector3 mousePosition => new(pointers[0].position, 0f);

    public static Vector2 mouseScrollDelta => scroll;

    /// <summary>Printable characters typed this frame, in order ("" when none). Backspace and Return come as keys.</summary>
    public static string inputString => typed;

    public static int touchCount => touchListCount;

    public static Touch GetTouch(int index) =>
        index >= 0 && index < touchListCount ? touchList[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The emulated accelerometer: X is positive when the device leans right; at rest it reads (0, 0, -1).</summary>
    public static Vector3 acceleration => new(tilt, 0f, -MathF.Sqrt(MathF.Max(0f, 1f - tilt * tilt)));

    /// <summary>The back key of a phone is Escape here; the pad's B button presses it too.</summary>
    public const KeyCode BackKey = KeyCode.Escape;
    /// <summary>The pad button that works as the back key.</summary>
    public const PadButton BackPadButton = PadButton.B;

    public static bool GetPadButton(PadButton b) => padHeld[(int)b];
    public static bool GetPadButtonDown(PadButton b) => padDown[(int)b];
    public static bool GetPadButtonUp(PadButton b) => padUp[(int)b];

    /// <summary>A raw axis value (no dead zone): sticks -1..1, +Y up; triggers 0..1.</summary>
    public static float GetPadAxis(PadAxis a) => padAxes[(int)a];

    public static bool padConnected { get; private set; }

    /// <summary>The device of the latest press or movement (keys, mouse or pad).</summary>
    public static InputDevice lastDevice { get; private set; }

    /// <summary>True in a frame where the mouse moved, was pressed or scrolled.</summary>
    public static bool mouseUsed { get; private set; }

    /// <summary>What hosts call to feed raw input between frames.</summary>
    public static class Feed
    {
        public static void Key(KeyCode key, bool isDown)
        {
            int k = (int)key;
            if (isDown) { if (!fedHeld[k]) fedDown[k] = true; }
            else if (fedHeld[k] || fedDown[k]) fedUp[k] = true;
            fedHeld[k] = isDown;
        }

        public static bool IsHeld(KeyCode key) => fedHeld[(int)key];
        public static bool IsPadHeld(PadButton b) => fedPadHeld[(int)b];

        /// <summary>Pointer <paramref name="id"/> (0 is the mouse) at a screen position, origin bottom left.</summary>
        public static void Pointer(int id, Vector2 position, bool isDown)
        {
            if (id < 0 || id >= MaxPointers) return;
            ref var p = ref pointers[id];
            p.fedPosition = position;
            if (isDown && !p.fedDown) p.fedPressed = true;
            if (!isDown && p.fedDown) p.fedReleased = true;
            p.fedDown = isDown;
            if (id == 0) Key(KeyCode.Mouse0, isDown);
        }

        public static void PointerMove(int id, Vector2 position)
        {
            if (id >= 0 && id < MaxPointers) pointers[id].fedPosition = position;
        }

        public static void Scroll(Vector2 delta) => fedScroll += delta;

        /// <summary>A typed character (text entry); control characters are ignored, as their keys carry them.</summary>
        public static void Char(char c)
        {
            if (char.IsControl(c) || fedCharCount == fedChars.Length) return;
            fedChars[fedCharCount++] = c;
        }

        /// <summary>Sets the tilt directly (a real sensor or a test); null returns to the keyboard emulation.</summary>
        public static void Tilt(float? x) => fedTilt = x.HasValue ? Math.Clamp(x.Value, -1f, 1f) : null;

        /// <summary>A gamepad button; a press and release fed between two frames still counts as both.</summary>
        public static void PadButton(PadButton b, bool isDown)
        {
            int k = (int)b;
            if (k <= 0 || k >= PadButtonCount) return;
            if (isDown) { if (!fedPadHeld[k]) fedPadDown[k] = true; }
            else if (fedPadHeld[k] || fedPadDown[k]) fedPadUp[k] = true;
            fedPadHeld[k] = isDown;
            if (isDown) fedPadConnected = true;
        }

        /// <summary>A gamepad axis: sticks -1..1 with +Y up, triggers 0..1 (clamped).</summary>
        public static void PadAxis(PadAxis a, float value)
        {
            int k = (int)a;
            if ((uint)k >= PadAxisCount || float.IsNaN(value)) return;
            fedPadAxes[k] = a >= Engine.PadAxis.LeftTrigger ? Math.Clamp(value, 0f, 1f) : Math.Clamp(value, -1f, 1f);
        }

        /// <summary>Whether a pad is plugged in; unplugging releases its buttons and centres its axes.</summary>
        public static void PadConnected(bool connected)
        {
            if (!connected)
            {
                for (int k = 1; k < PadButtonCount; k++) if (fedPadHeld[k]) PadButton((PadButton)k, false);
                Array.Clear(fedPadAxes);
            }
            fedPadConnected = connected;
        }

        /// <summary>Releases everything (focus lost).</summary>
        public static void ReleaseAll()
        {
            for (int k = 0; k < KeyCount; k++) if (fedHeld[k]) Key((KeyCode)k, false);
            for (int i = 0; i < MaxPointers; i++) if (pointers[i].fedDown) Pointer(i, pointers[i].fedPosition, false);
            for (int k = 1; k < PadButtonCount; k++) if (fedPadHeld[k]) PadButton((PadButton)k, false);
            Array.Clear(fedPadAxes);
        }
    }

    /// <summary>Start of a frame: turn the fed events into this frame's state.</summary>
    internal static void BeginFrame(float unscaledDelta)
    {
        for (int k = 0; k < KeyCount; k++)
        {
            down[k] = fedDown[k];
            up[k] = fedUp[k];
            held[k] = fedHeld[k];
            fedDown[k] = fedUp[k] = false;
        }
        bool keyUsed = false;
        for (int k = 0; k < (int)KeyCode.Mouse0; k++) keyUsed |= down[k];

        bool padUsed = false;
        for (int k = 0; k < PadButtonCount; k++)
        {
            padDown[k] = fedPadDown[k];
            padUp[k] = fedPadUp[k];
            padHeld[k] = fedPadHeld[k];
            fedPadDown[k] = fedPadUp[k] = false;
            padUsed |= padDown[k];
        }
        for (int a = 0; a < PadAxisCount; a++)
        {
            // Crossing into use counts, not resting off-centre.
            if (MathF.Abs(fedPadAxes[a]) > PadActivity && MathF.Abs(padAxes[a]) <= PadActivity) padUsed = true;
            padAxes[a] = fedPadAxes[a];
        }
        padConnected = fedPadConnected;
        // The pad's back button is the back key as well.
        int back = (int)BackKey, padBack = (int)BackPadButton;
        down[back] |= padDown[padBack];
        up[back] |= padUp[padBack];
        held[back] |= padHeld[padBack];

        scroll = fedScroll;
        fedScroll = Vector2.Zero;
        // A string only on frames with typing, so idle frames allocate nothing.
        typed = fedCharCount == 0 ? "" : new string(fedChars, 0, fedCharCount);
        fedCharCount = 0;

        horizontal = StepAxis(horizontal, GetAxisRaw("Horizontal"), unscaledDelta);
        vertical = StepAxis(vertical, GetAxisRaw("Vertical"), unscaledDelta);

        InputMap.Sample(unscaledDelta);
        Screen.CheckFullScreenKeys();
        // The emulated tilt follows the steer actions: their keys lean it fully, the stick in between.
        if (fedTilt.HasValue) tilt = fedTilt.Value;
        else tilt = Mathf.MoveTowards(tilt, InputMap.SteerValue * TiltLean, TiltSpeed * unscaledDelta);

        touchListCount = 0;
        for (int i = 0; i < MaxPointers; i++)
        {
            ref var p = ref pointers[i];
            p.lastPosition = p.position;
            p.position = p.fedPosition;
            bool pressed = p.fedPressed, released = p.fedReleased;
            p.fedPressed = p.fedReleased = false;
            if (pressed) { p.active = true; p.phase = TouchPhase.Began; }
            else if (p.active && (released || !p.fedDown)) { p.phase = TouchPhase.Ended; }
            else if (p.active) p.phase = p.position != p.lastPosition ? TouchPhase.Moved : TouchPhase.Stationary;
            if (!p.active) continue;
            touchList[touchListCount++] = new Touch
            {
                fingerId = i,
                position = p.position,
                deltaPosition = pressed ? Vector2.Zero : p.position - p.lastPosition,
                phase = p.phase,
                tapCount = 1,
            };
            // A press and release fed in one frame still shows as Began, then Ended next frame.
            if (p.phase == TouchPhase.Ended) p.active = false;
            else if (pressed && released) p.fedReleased = true;
        }

        // Pointer 0 is the mouse; the other pointers are keys and scripts pressing controls.
        ref var mouse = ref pointers[0];
        mouseUsed = down[(int)KeyCode.Mouse0] || down[(int)KeyCode.Mouse1] || scroll != Vector2.Zero
            || (mouse.position != mouse.lastPosition && mouse.lastPosition != Vector2.Zero);
        if (mouseUsed) lastDevice = InputDevice.Mouse;
        if (keyUsed) lastDevice = InputDevice.Keyboard;
        if (padUsed) lastDevice = InputDevice.Gamepad;
    }

    static float StepAxis(float value, float raw, float dt)
    {
        if (raw != 0f && MathF.Sign(value) == -MathF.Sign(raw)) value = 0f;
        return Mathf.MoveTowards(value, raw, AxisSpeed * dt);
    }

    internal static void Reset()
    {
        Array.Clear(held); Array.Clear(down); Array.Clear(up);
        Array.Clear(fedHeld); Array.Clear(fedDown); Array.Clear(fedUp);
        Array.Clear(pointers);
        touchListCount = 0;
        horizontal = vertical = tilt = 0f;
        fedTilt = null;
        fedScroll = scroll = Vector2.Zero;
        fedCharCount = 0;
        typed = "";
        Array.Clear(padHeld); Array.Clear(padDown); Array.Clear(padUp);
        Array.Clear(fedPadHeld); Array.Clear(fedPadDown); Array.Clear(fedPadUp);
        Array.Clear(padAxes); Array.Clear(fedPadAxes);
        padConnected = fedPadConnected = false;
        lastDevice = InputDevice.None;
        mouseUsed = false;
        InputMap.Reset();
    }
}
