using System.Numerics;

namespace MotoCircuit.Engine.UI;

/// <summary>Which way a bar's value grows.</summary>
public enum BarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

static class Bars
{
    internal static int Axis(BarDirection d) => d is BarDirection.LeftToRight or BarDirection.RightToLeft ? 0 : 1;
    internal static bool Reversed(BarDirection d) => d is BarDirection.RightToLeft or BarDirection.TopToBottom;
    internal static float Along(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    internal static Vector2 With(Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
        return v;
    }

    internal static float Stepped(float v01, int steps) =>
        steps > 1 ? MathF.Round(v01 * (steps - 1), MidpointRounding.ToEven) / (steps - 1) : v01;
}

/// <summary>
/// A scroll bar: value 0..1 and a handle whose length is <see cref="size"/> of the track.
/// onValueChanged fires for every change of the value, from the pointer or from code, and
/// not when the value is set to what it already is. A press on the track jumps the handle's
/// centre to the pointer, then dragging moves it.
/// </summary>
public sealed class Scrollbar : Selectable, IDragHandler
{
    float valueV, sizeV = 0.2f;
    RectTransform? handle;
    BarDirection directionV = BarDirection.LeftToRight;
    float grabOffset;
    int numberOfStepsV;

    public readonly UIEvent<float> onValueChanged = new();

    public float value
    {
        get => valueV;
        set => Set(value, true);
    }

    /// <summary>The handle's length as a fraction of the track.</summary>
    public float size
    {
        get => sizeV;
        set { sizeV = Mathf.Clamp01(value); UpdateVisuals(); }
    }

    /// <summary>0 or 1 for a continuous value; otherwise the value snaps to this many evenly spaced stops.</summary>
    public int numberOfSteps
    {
        get => numberOfStepsV;
        set { numberOfStepsV = Math.Max(0, value); Set(valueV, true); }
    }

    public BarDirection direction
    {
        get => directionV;
        set { directionV = value; UpdateVisuals(); }
    }

    /// <summary>The handle; it lives in a sliding area (its parent) that spans the track.</summary>
    public RectTransform? handleRect
    {
        get => handle;
        set { handle = value; UpdateVisuals(); }
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        v = Bars.Stepped(Mathf.Clamp01(float.IsNaN(v) ? 0f : v), numberOfStepsV);
        if (v == valueV) return;
        valueV = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    void UpdateVisuals()
    {
        if (handle == null) return;
        int axis = Bars.Axis(directionV);
        float start = valueV * (1f - sizeV);
        if (Bars.Reversed(directionV)) start = 1f - sizeV - start;
        handle.anchorMin = Bars.With(handle.anchorMin, axis, start);
        handle.anchorMax = Bars.With(handle.anchorMax, axis, start + sizeV);
    }

    RectTransform? Track => handle?.parent as RectTransform ?? rectTransform;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!HeldBy(e.pointerId)) return;
        int axis = Bars.Axis(directionV);
        grabOffset = 0f;
        if (handle != null)
        {
            Rect h = handle.screenRect;
            if (h.Contains(e.position))
            {
                grabOffset = Bars.Along(e.position - h.center, axis);
                return;
            }
        }
        MoveTo(e.position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (HeldBy(e.pointerId) && IsInteractable()) MoveTo(e.position);
    }

    void MoveTo(Vector2 pointer)
    {
        var track = Track;
        if (track == null) return;
        int axis = Bars.Axis(directionV);
        Rect r = track.screenRect;
        float length = Bars.Along(r.size, axis);
        float handleLength = length * sizeV;
        float travel = length - handleLength;
        if (travel <= 0f) return;
        float centre = Bars.Along(pointer, axis) - grabOffset;
        float t = (centre - Bars.Along(r.min, axis) - handleLength * 0.5f) / travel;
        if (Bars.Reversed(directionV)) t = 1f - t;
        Set(t, true);
    }
}

/// <summary>A slider between a minimum and a maximum, with an optional fill and handle; press or drag to set.</summary>
public sealed class Slider : Selectable, IDragHandler
{
    float valueV, minV, maxV = 1f;
    bool whole;

    public readonly UIEvent<float> onValueChanged = new();

    /// <summary>Stretched from the start of its parent to the value.</summary>
    public RectTransform? fillRect;

    /// <summary>Placed at the value along its parent.</summary>
    public RectTransform? handleRect;

    public BarDirection direction = BarDirection.LeftToRight;

    public float minValue { get => minV; set { minV = value; Set(valueV, true); } }
    public float maxValue { get => maxV; set { maxV = value; Set(valueV, true); } }
    public bool wholeNumbers { get => whole; set { whole = value; Set(valueV, true); } }

    public float value
    {
        get => valueV;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        get => Mathf.InverseLerp(minV, maxV, valueV);
        set => Set(Mathf.Lerp(minV, maxV, value), true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) v = minV;
        v = Math.Clamp(v, MathF.Min(minV, maxV), MathF.Max(minV, maxV));
        if (whole) v = MathF.Round(v, MidpointRounding.ToEven);
        if (v == valueV) { UpdateVisuals(); return; }
        valueV = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    void UpdateVisuals()
    {
        int axis = Bars.Axis(direction);
        float n = normalizedValue;
        bool rev = Bars.Reversed(direction);
        if (fillRect != null)
        {
            fillRect.anchorMin = Bars.With(fillRect.anchorMin, axis, rev ? 1f - n : 0f);
            fillRect.anchorMax = Bars.With(fillRect.anchorMax, axis, rev ? 1f : n);
        }
        if (handleRect != null)
        {
            float at = rev ? 1f - n : n;
            handleRect.anchorMin = Bars.With(handleRect.anchorMin, axis, at);
            handleRect.anchorMax = Bars.With(handleRect.anchorMax, axis, at);
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (HeldBy(e.pointerId)) MoveTo(e.position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (HeldBy(e.pointerId) && IsInteractable()) MoveTo(e.position);
    }

    void MoveTo(Vector2 pointer)
    {
        var track = (fillRect?.parent ?? handleRect?.parent) as RectTransform ?? rectTransform;
        if (track == null) return;
        int axis = Bars.Axis(direction);
        Rect r = track.screenRect;
        float length = Bars.Along(r.size, axis);
        if (length <= 0f) return;
        float t = Mathf.Clamp01((Bars.Along(pointer, axis) - Bars.Along(r.min, axis)) / length);
        if (Bars.Reversed(direction)) t = 1f - t;
        normalizedValue = t;
    }
}

/// <summary>
/// Scrolls a content rectangle up and down inside a viewport (the help screen), by dragging,
/// the mouse wheel or a vertical scroll bar kept in step both ways. The content is pinned to
/// the viewport's top edge (anchors and pivot at the top); its height sets how far it scrolls.
/// </summary>
public sealed class ScrollRect : Behaviour, IDragHandler, IScrollHandler
{
    float normalized = 1f;
    Scrollbar? bar;
    readonly Action<float> onBarChanged;

    public RectTransform? content;

    /// <summary>The visible window; its own rectangle when unset.</summary>
    public RectTransform? viewport;

    /// <summary>Reference units moved per wheel notch.</summary>
    public float scrollSensitivity = 40f;

    public readonly UIEvent<float> onValueChanged = new();

    public ScrollRect() => onBarChanged = v => verticalNormalizedPosition = v;

    public Scrollbar? verticalScrollbar
    {
        get => bar;
        set
        {
            bar?.onValueChanged.RemoveListener(onBarChanged);
            bar = value;
            if (bar == null) return;
            bar.direction = BarDirection.BottomToTop;
            bar.value = normalized;
            bar.onValueChanged.AddListener(onBarChanged);
        }
    }

    /// <summary>1 shows the top of the content, 0 its bottom.</summary>
    public float verticalNormalizedPosition
    {
        get => normalized;
        set
        {
            float v = Mathf.Clamp01(float.IsNaN(value) ? 1f : value);
            if (v == normalized) return;
            normalized = v;
            Apply();
            if (bar != null) bar.value = v;
            onValueChanged.Invoke(v);
        }
    }

    RectTransform? View => viewport ?? transform as RectTransform;

    /// <summary>How far the content can move, in its parent's units.</summary>
    float Scrollable()
    {
        var view = View;
        if (content == null || view == null) return 0f;
        return MathF.Max(0f, content.rect.height - view.rect.height);
    }

    void Apply()
    {
        if (content == null) return;
        var p = content.anchoredPosition;
        content.anchoredPosition = new Vector2(p.X, (1f - normalized) * Scrollable());
    }

    /// <summary>Keeps the content's place and the bar's handle length in step with sizes that changed this frame.</summary>
    public override void LateUpdate()
    {
        Apply();
        var view = View;
        if (bar != null && content != null && view != null)
        {
            float ch = content.rect.height;
            bar.size = ch > 0f ? Mathf.Clamp01(view.rect.height / ch) : 1f;
        }
    }

    public void OnDrag(PointerEventData e)
    {
        if (content == null || View is not { } view) return;
        float pixelsPerUnit = view.screenScale.Y;
        float range = Scrollable();
        if (range <= 0f || pixelsPerUnit == 0f) return;
        // Dragging up pulls the content up, towards its bottom end.
        verticalNormalizedPosition = normalized - e.delta.Y / pixelsPerUnit / range;
    }

    public void OnScroll(PointerEventData e)
    {
        float range = Scrollable();
        if (range <= 0f) return;
        verticalNormalizedPosition = normalized + e.scrollDelta.Y * scrollSensitivity / range;
    }
}
