namespace MotoCircuit.Engine.UI;

/// <summary>
/// A one-line text field. A click focuses it with the whole text selected, so what is typed
/// first replaces a name already there (a default such as "Guest") and Backspace clears it;
/// after that typed characters append (up to <see cref="characterLimit"/>), Backspace removes
/// the last one, Ctrl+A selects everything again, Return or Escape ends the edit, and so does a
/// press anywhere else. onValueChanged fires for every change of the text,
/// typed or set by code; onEndEdit fires with the text when an edit ends.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    public enum ContentType { Standard, IntegerNumber, Alphanumeric }

    string textV = "";
    int limit;
    bool focusedV, allSelectedV;

    /// <summary>Shows the text (and a caret while focused).</summary>
    public Text? textComponent;

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder;

    public ContentType contentType = ContentType.Standard;

    public readonly UIEvent<string> onValueChanged = new();
    public readonly UIEvent<string> onEndEdit = new();

    public string text
    {
        get => textV;
        set => SetText(value, true);
    }

    /// <summary>0 for no limit.</summary>
    public int characterLimit
    {
        get => limit;
        set { limit = Math.Max(0, value); SetText(textV, true); }
    }

    public bool isFocused => focusedV;

    /// <summary>Whether the whole text is selected: the next typed text replaces it.</summary>
    public bool allSelected => allSelectedV;

    /// <summary>Behind the text while it is selected.</summary>
    public Color selectionColor = new(0.26f, 0.52f, 0.96f, 0.55f);

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    void SetText(string? value, bool notify)
    {
        value ??= "";
        if (limit > 0 && value.Length > limit) value = value[..limit];
        if (value == textV) { Refresh(); return; }
        textV = value;
        allSelectedV = false;
        Refresh();
        if (notify) onValueChanged.Invoke(value);
    }

    public override void Start() => Refresh();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) ActivateInputField();
    }

    public void ActivateInputField()
    {
        if (focusedV || !isActiveAndEnabled) return;
        focusedV = true;
        allSelectedV = textV.Length > 0;
        EventSystem.Focus(this);
        Refresh();
    }

    public void DeactivateInputField()
    {
        if (!focusedV) return;
        focusedV = false;
        allSelectedV = false;
        EventSystem.Unfocus(this);
        Refresh();
        onEndEdit.Invoke(textV);
    }

    public override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    /// <summary>Whether <paramref name="c"/> may follow <paramref name="current"/>.</summary>
    bool Accepts(char c, string current) => contentType switch
    {
        ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && current.Length == 0),
        ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
        _ => !char.IsControl(c),
    };

    /// <summary>This frame's keys and characters, while focused (called by the event system).</summary>
    internal void ProcessTyping()
    {
        if (!focusedV) return;
        if (Input.GetKeyDown(KeyCode.Backspace) && textV.Length > 0) SetText(allSelectedV ? "" : textV[..^1], true);
        string typed = Input.inputString;
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        if (ctrl && Input.GetKeyDown(KeyCode.A))
        {
            allSelectedV = textV.Length > 0;
            typed = "";
            Refresh();
        }
        // Ctrl+V pastes the clipboard's first line as if typed.
        if (ctrl && Input.GetKeyDown(KeyCode.V))
        {
            string clip = Application.ClipboardText();
            int cut = clip.IndexOfAny(['\r', '\n']);
            typed = cut >= 0 ? clip[..cut] : clip;
        }
        if (typed.Length > 0)
        {
            string next = textV;
            // Over a selection the first character that counts replaces it.
            bool replace = allSelectedV;
            foreach (char c in typed)
            {
                if (replace && Accepts(c, ""))
                {
                    next = "";
                    replace = false;
                }
                if (Accepts(c, next) && (limit == 0 || next.Length < limit)) next += c;
            }
            SetText(next, true);
        }
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Escape)) DeactivateInputField();
    }

    void Refresh()
    {
        if (textComponent != null)
        {
            // A selection shows as the highlight alone; the caret comes back once something is typed.
            textComponent.text = focusedV && !allSelectedV ? textV + "|" : textV;
            textComponent.highlight = allSelectedV ? selectionColor : Color.clear;
        }
        if (placeholder != null) placeholder.enabled = textV.Length == 0;
    }
}
