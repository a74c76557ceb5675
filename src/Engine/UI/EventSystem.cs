using System.Numerics;

namespace MotoCircuit.Engine.UI;

/// <summary>One pointer's event state, reused for every event of that pointer.</summary>
public sealed class PointerEventData
{
    /// <summary>The touch's finger id (0 is the mouse).</summary>
    public int pointerId { get; internal set; }
    public Vector2 position { get; internal set; }
    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    /// <summary>The object that took the press (its down or click handler), if any.</summary>
    public GameObject? pointerPress { get; internal set; }
    /// <summary>The graphic the pointer is over when the event is sent.</summary>
    public Graphic? hit { get; internal set; }
    public Vector2 scrollDelta { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>
/// Pointer hits and widget events, run at the start of each frame right after input is
/// sampled. Each touch is its own pointer: a press goes to the nearest down handler above the
/// topmost hit graphic; its release goes back to that same object; a click follows when the
/// release lands on the same click handler as the press.
/// </summary>
public static class EventSystem
{
    const int MaxPointers = 10;

    sealed class PointerState
    {
        public readonly PointerEventData data = new();
        public bool down;
        public GameObject? pressObject, clickAtPress, dragObject;
    }

    static readonly PointerState[] pointers = MakePointers();
    static readonly PointerEventData scrollData = new();
    static InputField? focused;

    static PointerState[] MakePointers()
    {
        var a = new PointerState[MaxPointers];
        for (int i = 0; i < a.Length; i++) a[i] = new PointerState();
        return a;
    }

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Install()
    {
        EngineLoop.PointerPhase += Process;
        EngineLoop.UIPhase += UILayoutPass.UpdatesDone;
        EngineLoop.EndOfFramePhase += UILayoutPass.EndFrame;
        EngineLoop.ResetPhase += Reset;
    }

    /// <summary>The text field taking typed characters, if any.</summary>
    public static InputField? focusedInputField => focused is { IsAlive: true } f ? f : null;

    /// <summary>The topmost pointer-hit graphic at a screen position (pixels, origin bottom left), over all screen-space canvases.</summary>
    /// <remarks>Reads the frame's layout pass, the one the renderer draws (see <see cref="UILayoutPass"/>).</remarks>
    public static Graphic? Raycast(Vector2 screenPosition) => UILayoutPass.Hit(screenPosition);

    /// <summary>True when a pointer (or, for -1, the mouse) is over a widget that takes hits; game code uses it to ignore taps meant for the UI.</summary>
    public static bool IsPointerOverGameObject(int pointerId = -1)
    {
        if (pointerId < 0) return Raycast(new Vector2(Input.mousePosition.X, Input.mousePosition.Y)) != null;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.fingerId == pointerId) return Raycast(t.position) != null;
        }
        return false;
    }

    /// <summary>The nearest object, from <paramref name="start"/> upwards, with an active, enabled handler of a kind.</summary>
    internal static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (Transform? t = start?.transform; t != null; t = t.parent)
            if (HasHandler<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    static bool HasHandler<T>(GameObject go) where T : class
    {
        if (!go.activeInHierarchy) return false;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i] is Behaviour { isActiveAndEnabled: true }) return true;
        return false;
    }

    enum Kind { Down, Up, Click, Drag, Scroll }

    /// <summary>Every active handler of the kind on the object gets the event (a button and an event trigger side by side both hear it).</summary>
    static void Send(GameObject? go, Kind kind, PointerEventData d)
    {
        if (go == null || !go.activeInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not Behaviour { isActiveAndEnabled: true }) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Down: (c as IPointerDownHandler)?.OnPointerDown(d); break;
                    case Kind.Up: (c as IPointerUpHandler)?.OnPointerUp(d); break;
                    case Kind.Click: (c as IPointerClickHandler)?.OnPointerClick(d); break;
                    case Kind.Drag: (c as IDragHandler)?.OnDrag(d); break;
                    case Kind.Scroll: (c as IScrollHandler)?.OnScroll(d); break;
                }
            }
            catch (Exception e) { Log.Exception($"UI {kind} handler on '{go.name}'", e); }
        }
        UILayoutPass.TreeMayHaveChanged();
    }

    static void Process()
    {
        UILayoutPass.BeginFrame();
        for (int i = 0; i < Input.touchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if ((uint)touch.fingerId >= MaxPointers) continue;
            var st = pointers[touch.fingerId];
            var d = st.data;
            d.pointerId = touch.fingerId;
            d.delta = touch.deltaPosition;
            d.position = touch.position;
            switch (touch.phase)
            {
                case TouchPhase.Began: Press(st); break;
                case TouchPhase.Moved: if (st.down && d.delta != Vector2.Zero) Send(st.dragObject, Kind.Drag, d); break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled: Release(st); break;
            }
        }

        Vector2 wheel = Input.mouseScrollDelta;
        if (wheel != Vector2.Zero)
        {
            var at = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
            var hit = Raycast(at);
            scrollData.position = at;
            scrollData.scrollDelta = wheel;
            scrollData.hit = hit;
            Send(FindHandler<IScrollHandler>(hit?.gameObject), Kind.Scroll, scrollData);
        }

        bool typing = focusedInputField != null;
        if (focusedInputField is { } field)
        {
            if (field.isActiveAndEnabled)
            {
                field.ProcessTyping();
                UILayoutPass.TreeMayHaveChanged();
            }
            else focused = null;
        }

        // Keys and pad after the pointers: a click in this frame wins over a key press. The
        // Enter that ends a text edit is the field's, not a press of the focused control.
        FocusNavigator.Process(typing);
    }

    static void Press(PointerState st)
    {
        var d = st.data;
        if (st.down) Release(st);
        var hit = Raycast(d.position);
        d.hit = hit;
        d.pressPosition = d.position;
        var go = hit?.gameObject;
        var down = FindHandler<IPointerDownHandler>(go);
        st.down = true;
        st.clickAtPress = FindHandler<IPointerClickHandler>(go);
        st.dragObject = FindHandler<IDragHandler>(go);
        st.pressObject = down ?? st.clickAtPress;
        d.pointerPress = st.pressObject;

        // A press anywhere but on the focused field ends its edit.
        if (focusedInputField is { } field && st.pressObject != field.gameObject)
            field.DeactivateInputField();

        Send(down, Kind.Down, d);
    }

    static void Release(PointerState st)
    {
        var d = st.data;
        if (!st.down) return;
        st.down = false;
        var hit = Raycast(d.position);
        d.hit = hit;
        if (st.pressObject is { IsAlive: true } pressed) Send(pressed, Kind.Up, d);
        var click = FindHandler<IPointerClickHandler>(hit?.gameObject);
        if (click != null && click == st.clickAtPress) Send(click, Kind.Click, d);
        st.pressObject = null;
        st.clickAtPress = null;
        st.dragObject = null;
        d.pointerPress = null;
    }

    internal static void Focus(InputField? field)
    {
        if (ReferenceEquals(focused, field)) return;
        var old = focused;
        focused = field;
        old?.DeactivateInputField();
    }

    internal static void Unfocus(InputField field)
    {
        if (ReferenceEquals(focused, field)) focused = null;
    }

    static void Reset()
    {
        foreach (var st in pointers)
        {
            st.down = false;
            st.pressObject = null;
            st.clickAtPress = null;
            st.dragObject = null;
            st.data.pointerPress = null;
            st.data.hit = null;
            st.data.position = st.data.delta = st.data.pressPosition = Vector2.Zero;
        }
        scrollData.hit = null;
        focused = null;
        UILayoutPass.Reset();
        Canvas.ResetAll();
        Selectable.ResetAll();
        FocusNavigator.Reset();
    }
}
