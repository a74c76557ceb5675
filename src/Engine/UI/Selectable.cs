using System.Numerics;

namespace MotoCircuit.Engine.UI;

/// <summary>
/// A control the player can use: it takes presses only while interactable (its own flag, its
/// object active and enabled, no enclosing <see cref="CanvasGroup"/> switched off) and tints
/// its target graphic by state.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public enum Transition { None, ColorTint }

    bool interactableV = true;
    Graphic? target;
    int pressMask;

    public Transition transition = Transition.ColorTint;
    public Color normalColor = Color.white;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>False for controls the keyboard focus must never land on (hold controls ridden by their own keys).</summary>
    public bool focusable = true;

    static readonly List<Selectable> all = new();
    /// <summary>Every live control, in creation order (the focus navigator's candidates).</summary>
    internal static List<Selectable> All => all;
    internal override void OnAttached() => all.Add(this);
    internal override void OnRemoved() => all.Remove(this);
    internal static void ResetAll() => all.Clear();

    public bool interactable
    {
        get => interactableV;
        set => interactableV = value;
    }

    /// <summary>The graphic tinted by this control's state (the button's own image unless set otherwise).</summary>
    public Graphic? targetGraphic
    {
        get => target;
        set
        {
            if (target != null && target.tintedBy == this) target.tintedBy = null;
            target = value;
            if (value != null) value.tintedBy = this;
        }
    }

    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>Held down by at least one pointer.</summary>
    public bool isPressed => pressMask != 0;

    private protected bool HeldBy(int pointerId) => (pressMask & (1 << pointerId)) != 0;
    private protected int heldCount => System.Numerics.BitOperations.PopCount((uint)pressMask);

    public bool IsInteractable()
    {
        if (!interactableV || !isActiveAndEnabled) return false;
        for (Transform? t = transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup { enabled: true, interactable: false, destroyed: false }) return false;
        }
        return true;
    }

    public override void Awake()
    {
        if (target == null) targetGraphic = GetComponent<Graphic>();
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (IsInteractable()) pressMask |= 1 << e.pointerId;
    }

    public virtual void OnPointerUp(PointerEventData e) => pressMask &= ~(1 << e.pointerId);

    public override void OnDisable() => pressMask = 0;

    /// <summary>The colour the target graphic is multiplied by now.</summary>
    internal Color tint =>
        transition == Transition.None ? Color.white
        : !IsInteractable() ? disabledColor
        : pressMask != 0 ? pressedColor
        : normalColor;
}

/// <summary>
/// A push button. onClick fires on release over the button after a press over it, while
/// interactable. onPress and onRelease fire on pointer down and up for hold controls
/// (throttle, brake); each pointer presses and releases on its own. A button that goes
/// inactive or disabled while held fires onRelease for every pointer still on it, so a hold
/// control never stays stuck on when its panel is hidden; that press can no longer click.
/// </summary>
public class Button : Selectable, IPointerClickHandler
{
    public readonly UIEvent onClick = new();
    public readonly UIEvent onPress = new();
    public readonly UIEvent onRelease = new();

    // Pointers whose press (taken while interactable) may still end in a click.
    int clickMask;

    public override void OnPointerDown(PointerEventData e)
    {
        bool was = HeldBy(e.pointerId);
        base.OnPointerDown(e);
        if (!was && HeldBy(e.pointerId))
        {
            clickMask |= 1 << e.pointerId;
            onPress.Invoke();
        }
    }

    public override void OnPointerUp(PointerEventData e)
    {
        if (!HeldBy(e.pointerId)) return;
        base.OnPointerUp(e);
        onRelease.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        int bit = 1 << e.pointerId;
        bool eligible = (clickMask & bit) != 0;
        clickMask &= ~bit;
        if (eligible && IsInteractable()) onClick.Invoke();
    }

    public override void OnDisable()
    {
        int held = heldCount;
        clickMask = 0;
        base.OnDisable();
        for (int i = 0; i < held; i++) onRelease.Invoke();
    }
}

public enum EventTriggerType { PointerDown, PointerUp, PointerClick }

/// <summary>Pointer events as plain events on any widget (a hold area without a button's states).</summary>
public sealed class EventTrigger : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public readonly UIEvent<PointerEventData> pointerDown = new();
    public readonly UIEvent<PointerEventData> pointerUp = new();
    public readonly UIEvent<PointerEventData> pointerClick = new();

    public UIEvent<PointerEventData> this[EventTriggerType type] => type switch
    {
        EventTriggerType.PointerDown => pointerDown,
        EventTriggerType.PointerUp => pointerUp,
        _ => pointerClick,
    };

    public void AddListener(EventTriggerType type, Action<PointerEventData> listener) => this[type].AddListener(listener);

    public void OnPointerDown(PointerEventData e) => pointerDown.Invoke(e);
    public void OnPointerUp(PointerEventData e) => pointerUp.Invoke(e);
    public void OnPointerClick(PointerEventData e) => pointerClick.Invoke(e);
}
