using System.Numerics;
using MotoCircuit.Engine.UI;

namespace MotoCircuit.Engine;

/// <summary>Widget helpers: press, release and click widgets by name, the way a player would with the mouse or a finger.</summary>
public sealed partial class HeadlessHost
{
    /// <summary>Presses at the widget's centre, steps a frame, releases there and steps a frame.</summary>
    /// <exception cref="InvalidOperationException">The widget is missing, hidden, not on a screen-space canvas, or covered by another widget.</exception>
    public void Click(string widgetName, int pointerId = 0)
    {
        Vector2 at = ReachableCentre(widgetName);
        PointerDown(at, pointerId);
        Step();
        PointerUp(at, pointerId);
        Step();
    }

    /// <summary>Puts a pointer down on the widget and steps a frame (hold controls); checked like <see cref="Click"/>.</summary>
    public void PressWidget(string widgetName, int pointerId = 0)
    {
        PointerDown(ReachableCentre(widgetName), pointerId);
        Step();
    }

    /// <summary>Lifts the pointer at the widget's centre and steps a frame.</summary>
    public void ReleaseWidget(string widgetName, int pointerId = 0)
    {
        PointerUp(WidgetCenter(widgetName), pointerId);
        Step();
    }

    /// <summary>Clicks at a screen position (pixels, origin bottom left).</summary>
    public void ClickAt(Vector2 screenPosition, int pointerId = 0)
    {
        PointerDown(screenPosition, pointerId);
        Step();
        PointerUp(screenPosition, pointerId);
        Step();
    }

    /// <summary>Types characters (one frame) into the focused text field.</summary>
    public void Type(string characters)
    {
        foreach (char c in characters) Input.Feed.Char(c);
        Step();
    }

    /// <summary>The widget's centre in screen pixels (origin bottom left).</summary>
    public Vector2 WidgetCenter(string widgetName)
    {
        var go = FindWidget(widgetName);
        if (go.transform is not RectTransform rt)
            throw new InvalidOperationException($"'{widgetName}' is not a widget (it has no rect transform)");
        return rt.screenRect.center;
    }

    /// <summary>Active objects first; an inactive one only so the error can say why it cannot be used.</summary>
    GameObject FindWidget(string name)
    {
        GameObject? inactive = null;
        foreach (var o in EngineLoop.Objects)
        {
            if (!o.IsAlive || o.name != name) continue;
            if (o.activeInHierarchy) return o;
            inactive ??= o;
        }
        if (inactive == null) throw new InvalidOperationException($"no widget named '{name}'");
        for (Transform? t = inactive.transform; t != null; t = t.parent)
            if (!t.gameObject.activeSelf)
                throw new InvalidOperationException(t.gameObject == inactive
                    ? $"widget '{name}' is inactive"
                    : $"widget '{name}' is hidden: its parent '{t.gameObject.name}' is inactive");
        throw new InvalidOperationException($"widget '{name}' is inactive");
    }

    Vector2 ReachableCentre(string name)
    {
        var go = FindWidget(name);
        Canvas? canvas = null;
        for (Transform? t = go.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } c) canvas = c;
        if (canvas == null) throw new InvalidOperationException($"widget '{name}' is not on a canvas");
        if (canvas.renderMode != CanvasRenderMode.ScreenSpaceOverlay) throw new InvalidOperationException($"widget '{name}' is on a world-space canvas, which takes no pointer hits");
        if (!canvas.enabled) throw new InvalidOperationException($"widget '{name}' is on the disabled canvas '{canvas.name}'");
        Vector2 at = WidgetCenter(name);
        var hit = EventSystem.Raycast(at);
        if (hit == null)
            throw new InvalidOperationException($"nothing takes pointer hits at the centre of '{name}' {at} (no enabled graphic with raycastTarget there)");
        if (!hit.transform.IsChildOf(go.transform))
            throw new InvalidOperationException($"widget '{name}' is covered by '{hit.name}' at {at}");
        return at;
    }
}
