using System.Numerics;

namespace MotoCircuit.Engine.UI;

/// <summary>
/// Marks a dialog's root: while it is shown the keyboard focus stays among its controls, and
/// when it closes the focus goes back to the control that had it when the dialog opened.
/// </summary>
public sealed class FocusScope : Behaviour
{
    /// <summary>Where the focus starts when the dialog opens (the first control in reading order when unset).</summary>
    public Selectable? firstSelected;

    static readonly List<FocusScope> all = new();
    internal static List<FocusScope> All => all;
    internal override void OnAttached() => all.Add(this);
    internal override void OnRemoved() => all.Remove(this);
    internal static void ResetAll() => all.Clear();
}

/// <summary>
/// Moves a focus over the shown controls with the keyboard and the pad, for every panel and
/// dialog alike. The candidates are the buttons, drop-downs and text fields a pointer could
/// press right now: interactable, focusable, on a shown screen-space canvas and not covered
/// at their centre (so a panel under a dialog's shade is out of reach), inside the topmost
/// open <see cref="FocusScope"/>. The arrows, d-pad and left stick move to the nearest
/// candidate in that direction (a step per press, repeating while held); Tab and Shift+Tab go
/// through them in reading order; Confirm (Enter, Space, pad A) presses the focused one as a
/// click would. The back key stays the screens' own (they act on its release). The focus is
/// shown once keys or the pad are used and hidden again when the mouse moves.
/// </summary>
public static class FocusNavigator
{
    /// <summary>A held direction repeats after this long, then every interval (unscaled seconds: a paused race is navigated too).</summary>
    public const float RepeatDelay = 0.4f, RepeatInterval = 0.125f;

    static Selectable? focusedV;
    static Vector2 lastCentre;
    static readonly List<(FocusScope scope, Selectable? returnTo)> stack = new();
    static readonly List<Selectable> candidates = new();
    static InputAction repeatAction;
    static bool repeating;
    static float repeatTimer;
    static readonly PointerEventData submitData = new();

    /// <summary>The control with the focus (kept while hidden, so keys carry on from where they were).</summary>
    public static Selectable? focused => focusedV;

    /// <summary>True once keys or the pad moved or used the focus, until the mouse is used.</summary>
    public static bool focusVisible { get; private set; }

    /// <summary>The innermost open dialog, if any.</summary>
    public static FocusScope? activeScope => stack.Count > 0 ? stack[^1].scope : null;

    /// <summary>Off leaves every key to the screens (a key capture in the settings).</summary>
    public static bool enabled { get; set; } = true;

    /// <summary>The focused control's screen rectangle (pixels, origin bottom left) while the focus is shown.</summary>
    public static bool TryGetHighlight(out Rect rect)
    {
        rect = default;
        if (!focusVisible || focusedV == null || focusedV.transform is not RectTransform rt) return false;
        rect = rt.screenRect;
        return rect.width > 0f && rect.height > 0f;
    }

    /// <summary>Gives the focus to a control (null clears it); <paramref name="show"/> makes it visible.</summary>
    public static void SetFocus(Selectable? s, bool show = false)
    {
        focusedV = s;
        if (s != null) lastCentre = Centre(s);
        if (show && s != null) focusVisible = true;
    }

    /// <summary>Can the focus be on this control now?</summary>
    public static bool IsCandidate(Selectable? s)
    {
        if (s == null || s.destroyed || !s.IsAlive || !s.focusable || s is not (Button or Dropdown or InputField)) return false;
        if (!s.IsInteractable() || s.transform is not RectTransform rt || FadedOut(s.transform)) return false;
        if (activeScope is { } scope && !s.transform.IsChildOf(scope.transform)) return false;
        Rect r = rt.screenRect;
        if (r.width <= 0f || r.height <= 0f) return false;
        var hit = EventSystem.Raycast(r.center);
        return hit != null && hit.transform.IsChildOf(s.transform);
    }

    internal static void Process(bool typing = false)
    {
        if (Input.mouseUsed) focusVisible = false;
        UpdateScopes();
        if (focusedV != null && !IsCandidate(focusedV))
            focusedV = focusVisible ? Nearest(lastCentre) : null;
        if (focusedV != null) lastCentre = Centre(focusedV);

        if (!enabled || typing || EventSystem.focusedInputField != null)
        {
            repeating = false;
            return;
        }

        bool pressed = false;
        for (var a = InputAction.MenuUp; a <= InputAction.MenuRight; a++)
        {
            if (!InputMap.GetDown(a)) continue;
            repeatAction = a;
            repeating = pressed = true;
            repeatTimer = RepeatDelay;
            Step(a);
        }
        if (repeating && !pressed)
        {
            if (!InputMap.Get(repeatAction)) repeating = false;
            else
            {
                repeatTimer -= Time.unscaledDeltaTime;
                while (repeatTimer <= 0f)
                {
                    repeatTimer += RepeatInterval;
                    Step(repeatAction);
                }
            }
        }

        if (Input.GetKeyDown(KeyCode.Tab))
        {
            bool back = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
            if (Show()) Cycle(back);
        }

        // Alt+Enter is the full-screen key, not a press.
        if (InputMap.GetDown(InputAction.Confirm) && !Input.GetKey(KeyCode.LeftAlt) && !Input.GetKey(KeyCode.RightAlt))
        {
            if (focusVisible && focusedV != null) Submit(focusedV);
            else Show();
        }

        // A panel that comes up while the keys or a pad are in use (the pause panel opened with
        // Esc, the results after a race ridden on the keys) shows its focus at once.
        if (focusedV == null && Input.lastDevice is InputDevice.Keyboard or InputDevice.Gamepad)
        {
            var pick = DefaultPick();
            if (pick != null) SetFocus(pick, show: true);
        }
    }

    /// <summary>Shows the focus; true when it was already shown on a control (so the key may move it).</summary>
    static bool Show()
    {
        bool was = focusVisible && focusedV != null;
        focusedV ??= DefaultPick();
        if (focusedV != null)
        {
            focusVisible = true;
            lastCentre = Centre(focusedV);
        }
        return was;
    }

    static void Step(InputAction a)
    {
        if (!Show()) return;
        Vector2 d = a switch
        {
            InputAction.MenuUp => new Vector2(0f, 1f),
            InputAction.MenuDown => new Vector2(0f, -1f),
            InputAction.MenuLeft => new Vector2(-1f, 0f),
            _ => new Vector2(1f, 0f),
        };
        var next = InDirection(Centre(focusedV!), d, focusedV!);
        if (next != null) SetFocus(next);
    }

    /// <summary>The nearest candidate ahead: distance along the direction plus three times the distance across it (a row's neighbour beats a nearer one off the row).</summary>
    static Selectable? InDirection(Vector2 from, Vector2 d, Selectable current)
    {
        Collect();
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in candidates)
        {
            if (s == current) continue;
            Vector2 v = Centre(s) - from;
            float along = Vector2.Dot(v, d);
            if (along <= 1f) continue;
            float across = MathF.Abs(v.X * d.Y - v.Y * d.X);
            float score = along + 3f * across;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    static Selectable? Nearest(Vector2 p)
    {
        Collect();
        Selectable? best = null;
        float bestD = float.MaxValue;
        foreach (var s in candidates)
        {
            float d = Vector2.DistanceSquared(Centre(s), p);
            if (d < bestD) { bestD = d; best = s; }
        }
        return best;
    }

    /// <summary>Reading order: rows top to bottom (20-pixel bands), left to right in a row, then creation order.</summary>
    static (int row, float x) Order(Selectable s)
    {
        var c = Centre(s);
        return ((int)MathF.Floor(-c.Y / 20f), c.X);
    }

    static int Compare((int row, float x) a, (int row, float x) b) => a.row != b.row ? a.row.CompareTo(b.row) : a.x.CompareTo(b.x);

    static Selectable? DefaultPick()
    {
        if (activeScope is { firstSelected: { } first } && IsCandidate(first)) return first;
        Collect();
        Selectable? best = null;
        foreach (var s in candidates)
            if (best == null || Compare(Order(s), Order(best)) < 0) best = s;
        return best;
    }

    /// <summary>Tab: the next candidate in reading order (Shift: the one before), wrapping round.</summary>
    static void Cycle(bool backwards)
    {
        Collect();
        if (candidates.Count < 2 || focusedV == null) return;
        var cur = Order(focusedV);
        int curIndex = candidates.IndexOf(focusedV);
        Selectable? step = null, wrap = null;
        (int, float) stepKey = default, wrapKey = default;
        int stepIndex = 0, wrapIndex = 0;
        for (int i = 0; i < candidates.Count; i++)
        {
            var s = candidates[i];
            if (s == focusedV) continue;
            var k = Order(s);
            int c = Compare(k, cur);
            if (c == 0) c = i.CompareTo(curIndex);
            if (backwards) c = -c;
            // Ahead of the current one: keep the closest; otherwise keep the furthest back for the wrap.
            if (c > 0 && (step == null || Closer(k, i, stepKey, stepIndex, backwards))) { step = s; stepKey = k; stepIndex = i; }
            if (c < 0 && (wrap == null || Closer(k, i, wrapKey, wrapIndex, backwards))) { wrap = s; wrapKey = k; wrapIndex = i; }
        }
        SetFocus(step ?? wrap);
    }

    static bool Closer((int, float) k, int i, (int, float) than, int thanIndex, bool backwards)
    {
        int c = Compare(k, than);
        if (c == 0) c = i.CompareTo(thanIndex);
        return backwards ? c > 0 : c < 0;
    }

    static void Collect()
    {
        candidates.Clear();
        var all = Selectable.All;
        for (int i = 0; i < all.Count; i++)
            if (IsCandidate(all[i])) candidates.Add(all[i]);
    }

    /// <summary>Presses the control the way a click on it would.</summary>
    static void Submit(Selectable s)
    {
        try
        {
            switch (s)
            {
                case Button b: b.onClick.Invoke(); break;
                case Dropdown d: d.OnPointerClick(submitData); break;
                case InputField f: f.OnPointerClick(submitData); break;
            }
        }
        catch (Exception e) { Log.Exception($"UI submit on '{s.name}'", e); }
        UILayoutPass.TreeMayHaveChanged();
    }

    /// <summary>Dialogs opened since the last frame take the focus; closed ones give it back.</summary>
    static void UpdateScopes()
    {
        for (int i = stack.Count - 1; i >= 0; i--)
        {
            var (scope, returnTo) = stack[i];
            if (scope.IsAlive && !scope.destroyed && scope.isActiveAndEnabled) continue;
            stack.RemoveAt(i);
            focusedV = returnTo;
        }
        var all = FocusScope.All;
        for (int i = 0; i < all.Count; i++)
        {
            var scope = all[i];
            if (!scope.isActiveAndEnabled || InStack(scope)) continue;
            stack.Add((scope, focusedV));
            focusedV = null;
            if (focusVisible) focusedV = DefaultPick();
        }
    }

    static bool InStack(FocusScope s)
    {
        for (int i = 0; i < stack.Count; i++) if (stack[i].scope == s) return true;
        return false;
    }

    /// <summary>Under a group faded to nothing: still pressable, but nothing the player can see to focus.</summary>
    static bool FadedOut(Transform t)
    {
        for (Transform? p = t; p != null; p = p.parent)
        {
            var comps = p.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup { enabled: true, destroyed: false } g && g.alpha <= 0f) return true;
        }
        return false;
    }

    static Vector2 Centre(Selectable s) => s.transform is RectTransform rt ? rt.screenRect.center : Vector2.Zero;

    internal static void Reset()
    {
        focusedV = null;
        focusVisible = false;
        stack.Clear();
        candidates.Clear();
        repeating = false;
        enabled = true;
        FocusScope.ResetAll();
    }
}
