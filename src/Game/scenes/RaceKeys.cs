using MotoCircuit.Engine.UI;

namespace MotoCircuit.Game.scenes;

/// <summary>
/// The keyboard and the pad on the race HUD, through the input actions: a held action puts a
/// pointer of its own down on its on-screen control and lifts it when the action is let go, so
/// a key does exactly what a finger on that control does. A key tapped between two frames
/// holds its control for one frame. A control that is hidden, covered or switched off when
/// the action goes down is not pressed (the key then does nothing until pressed again). A
/// stick or trigger past the dead zone presses the same control and gives the bike its level
/// (0..1) through the analogue hooks. Esc, C, G and R are read where they act (the race
/// controller and the chase camera), not here.
/// </summary>
public sealed class RaceKeys : Behaviour
{
    /// <summary>Pointer ids of the keys; the mouse is pointer 0 and touches take the low ids.</summary>
    public const int FirstPointer = 4;

    /// <summary>The controls in <see cref="Bind"/>'s order.</summary>
    public const int Throttle = 0, Back = 1, SteerLeft = 2, SteerRight = 3, HandBrake = 4, Nitro = 5;

    struct Binding
    {
        public InputAction action;
        public Button? button;
        public bool held;
        public int pressedFrame;
        public float level;
        public Vector2 at;
        public Action<float>? analogue;
    }

    Binding[] bindings = [];

    /// <summary>Throttle, brake/back, steer left and right, hand brake, nitro (their keys are the input table's).</summary>
    public void Bind(RaceHudObjects hud)
    {
        bindings =
        [
            new() { action = InputAction.Throttle, button = hud.throttleButton },
            new() { action = InputAction.Brake, button = hud.backButton },
            new() { action = InputAction.SteerLeft, button = hud.leftSteerButton },
            new() { action = InputAction.SteerRight, button = hud.rightSteerButton },
            new() { action = InputAction.HandBrake, button = hud.handBrakeButton },
            new() { action = InputAction.Nitro, button = hud.nitroButton },
        ];
    }

    /// <summary>Any hold controls by their actions (test and check scenes); the index is the order given.</summary>
    public void Bind(ReadOnlySpan<(InputAction action, Button button)> controls)
    {
        bindings = new Binding[controls.Length];
        for (int i = 0; i < controls.Length; i++) bindings[i] = new() { action = controls[i].action, button = controls[i].button };
    }

    /// <summary>Where a control's level goes while a stick or trigger holds it (the press handler gives the full value).</summary>
    public void SetAnalogue(int index, Action<float> apply)
    {
        if ((uint)index < (uint)bindings.Length) bindings[index].analogue = apply;
    }

    /// <summary>The control key <paramref name="index"/> of <see cref="Bind"/> holds down, if any.</summary>
    public bool IsHolding(int index) => (uint)index < (uint)bindings.Length && bindings[index].held;

    /// <summary>How far the control is pressed: its action's level while these keys hold it, else fully (a finger or the mouse).</summary>
    public float Level(int index) =>
        (uint)index < (uint)bindings.Length && bindings[index].held && bindings[index].level > 0f ? bindings[index].level : 1f;

    public override void Update()
    {
        int frame = Time.frameCount;
        for (int i = 0; i < bindings.Length; i++)
        {
            ref var k = ref bindings[i];
            bool now = InputMap.Get(k.action);
            int pointer = FirstPointer + i;
            if (!k.held && InputMap.GetDown(k.action))
            {
                if (Reachable(k.button, out k.at))
                {
                    k.level = now ? InputMap.Value(k.action) : 1f;
                    Input.Feed.Pointer(pointer, k.at, true);
                    k.held = true;
                    k.pressedFrame = frame;
                }
            }
            else if (k.held && !now && frame > k.pressedFrame)
            {
                Input.Feed.Pointer(pointer, k.at, false);
                k.held = false;
            }
            else if (k.held && now)
            {
                float level = InputMap.Value(k.action);
                if (level > 0f && level != k.level)
                {
                    k.level = level;
                    k.analogue?.Invoke(level);
                }
            }
        }
    }

    public override void OnDisable()
    {
        for (int i = 0; i < bindings.Length; i++)
        {
            if (!bindings[i].held) continue;
            Input.Feed.Pointer(FirstPointer + i, bindings[i].at, false);
            bindings[i].held = false;
        }
    }

    /// <summary>The control's centre when a press there would land on it.</summary>
    static bool Reachable(Button? button, out Vector2 at)
    {
        at = default;
        if (button == null || !button.IsAlive || !button.IsInteractable() || button.transform is not RectTransform rt) return false;
        at = rt.screenRect.center;
        var hit = EventSystem.Raycast(at);
        return hit != null && hit.transform.IsChildOf(button.transform);
    }
}
