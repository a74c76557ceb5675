using MotoCircuit.Engine.UI;

namespace MotoCircuit.Game.scenes;

/// <summary>
/// The keyboard on the race HUD: a held key puts a pointer of its own down on its on-screen
/// control and lifts it when the key is let go, so a key does exactly what a finger on that
/// control does. A control that is hidden, covered or switched off when the key goes down is
/// not pressed (the key then does nothing until pressed again). Esc, C, G and R are read
/// where they act (the race controller and the chase camera), not here.
/// </summary>
public sealed class RaceKeys : Behaviour
{
    /// <summary>Pointer ids of the keys; the mouse is pointer 0 and touches take the low ids.</summary>
    public const int FirstPointer = 4;

    struct Binding
    {
        public KeyCode a, b;
        public Button? button;
        public bool held;
        public Vector2 at;
    }

    Binding[] bindings = [];

    /// <summary>Up/W throttle, Down/S back, Left/A and Right/D steer, Space hand brake, Left Shift nitro.</summary>
    public void Bind(RaceHudObjects hud)
    {
        bindings =
        [
            new() { a = KeyCode.UpArrow, b = KeyCode.W, button = hud.throttleButton },
            new() { a = KeyCode.DownArrow, b = KeyCode.S, button = hud.backButton },
            new() { a = KeyCode.LeftArrow, b = KeyCode.A, button = hud.leftSteerButton },
            new() { a = KeyCode.RightArrow, b = KeyCode.D, button = hud.rightSteerButton },
            new() { a = KeyCode.Space, b = KeyCode.None, button = hud.handBrakeButton },
            new() { a = KeyCode.LeftShift, b = KeyCode.None, button = hud.nitroButton },
        ];
    }

    /// <summary>The control key <paramref name="index"/> of <see cref="Bind"/> holds down, if any.</summary>
    public bool IsHolding(int index) => (uint)index < (uint)bindings.Length && bindings[index].held;

    public override void Update()
    {
        for (int i = 0; i < bindings.Length; i++)
        {
            ref var k = ref bindings[i];
            bool down = Input.GetKey(k.a) || (k.b != KeyCode.None && Input.GetKey(k.b));
            int pointer = FirstPointer + i;
            if (down && !k.held && (Input.GetKeyDown(k.a) || (k.b != KeyCode.None && Input.GetKeyDown(k.b))))
            {
                if (Reachable(k.button, out k.at))
                {
                    Input.Feed.Pointer(pointer, k.at, true);
                    k.held = true;
                }
            }
            else if (!down && k.held)
            {
                Input.Feed.Pointer(pointer, k.at, false);
                k.held = false;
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
