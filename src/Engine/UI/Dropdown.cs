using System.Numerics;

namespace MotoCircuit.Engine.UI;

/// <summary>
/// A drop-down list. Its value is an index into the options, always clamped to them (a stored
/// index from an older options list cannot point past the end). A click opens the list as new
/// objects on top of its canvas ("Dropdown List" with one "Item i: text" button per option
/// and a "Blocker" behind it that closes the list); picking an item sets the value and closes.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    public sealed class OptionData(string text)
    {
        public string text = text;
    }

    int valueV;
    GameObject? list, blocker;

    public readonly List<OptionData> options = new();
    public readonly UIEvent<int> onValueChanged = new();

    /// <summary>Shows the chosen option's text.</summary>
    public Text? captionText;

    public float itemHeight = 40f;
    public int itemFontSize = 24;
    public Color listColor = new(0.12f, 0.12f, 0.14f, 0.96f);
    public Color itemColor = new(0.22f, 0.22f, 0.26f);
    public Color itemTextColor = Color.white;

    /// <summary>The chosen index, within the options (0 when there are none).</summary>
    public int value
    {
        get => Clamp(valueV);
        set => Set(value, true);
    }

    public bool IsExpanded => list is { IsAlive: true };

    int Clamp(int i) => options.Count == 0 ? 0 : Math.Clamp(i, 0, options.Count - 1);

    public void SetValueWithoutNotify(int v) => Set(v, false);

    void Set(int v, bool notify)
    {
        v = Clamp(v);
        bool changed = v != Clamp(valueV);
        valueV = v;
        RefreshShownValue();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        valueV = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (captionText != null) captionText.text = options.Count == 0 ? "" : options[Clamp(valueV)].text;
    }

    public override void Start() => RefreshShownValue();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable() && !IsExpanded) Show();
    }

    public void Show()
    {
        if (IsExpanded || options.Count == 0 || rectTransform is not { } self) return;
        var canvas = UILayoutCanvas();
        if (canvas == null) return;
        var root = canvas.transform;
        var rootFrame = UILayout.FrameOf(root);

        blocker = UIFactory.CreatePanel(root, "Blocker", Color.clear).gameObject;
        ((RectTransform)blocker.transform).Stretch();
        blocker.AddComponent<Button>().onClick.AddListener(Hide);

        // Place the list under the drop-down, or over it when there is no room below.
        Rect own = self.screenRect;
        Vector2 s = rootFrame.scale;
        float width = s.X != 0 ? own.width / s.X : 0f;
        float height = itemHeight * options.Count + 8f;
        Vector2 ToRoot(Vector2 px) => (px - rootFrame.origin) / s - rootFrame.rect.center;
        var below = ToRoot(new Vector2(own.center.X, own.yMin));
        bool fitsBelow = below.Y - height >= rootFrame.rect.yMin - rootFrame.rect.center.Y;

        var panel = UIFactory.CreatePanel(root, "Dropdown List", listColor);
        list = panel.gameObject;
        var rt = (RectTransform)list.transform;
        rt.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, fitsBelow ? 1f : 0f));
        rt.anchoredPosition = fitsBelow ? below : ToRoot(new Vector2(own.center.X, own.yMax));
        rt.sizeDelta = new Vector2(width, height);

        for (int i = 0; i < options.Count; i++)
        {
            int index = i;
            var item = UIFactory.CreateButton(rt, $"Item {i}: {options[i].text}", options[i].text,
                new Vector2(0f, -4f - itemHeight * (i + 0.5f)), new Vector2(width - 8f, itemHeight - 2f), itemColor);
            var irt = (RectTransform)item.transform;
            irt.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f));
            var label = item.GetComponentInChildren<Text>(true);
            if (label != null)
            {
                label.fontSize = itemFontSize;
                label.color = itemTextColor;
                label.bold = i == value;
            }
            item.onClick.AddListener(() => Pick(index));
        }
    }

    Canvas? UILayoutCanvas()
    {
        for (Transform? t = transform; t != null; t = t.parent)
            if (UILayout.CanvasOn(t) is { } c && UILayout.IsRoot(c)) return c;
        return null;
    }

    void Pick(int index)
    {
        Hide();
        value = index;
    }

    public void Hide()
    {
        if (list != null) Destroy(list);
        if (blocker != null) Destroy(blocker);
        // Gone from hits at once, though destroyed only at the end of the frame.
        list?.SetActive(false);
        blocker?.SetActive(false);
        list = blocker = null;
    }

    public override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }
}
