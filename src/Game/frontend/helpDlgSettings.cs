using MotoCircuit.Engine.UI;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.frontend;

/// <summary>
/// The help screen: page indicators that follow the scroll position, and a short scroll hint
/// the first time the screen shows in a visit of the menu.
/// </summary>
public sealed class helpDlgSettings : Behaviour
{
    public const float HintStart = 0.2f, HintEnd = 0.05f;

    public Scrollbar? myScrollBar;
    public Image[] GlowImg = [];
    public bool once;

    public override void Start()
    {
        once = true;
        if (myScrollBar != null) myScrollBar.value = HintStart;
    }

    public override void FixedUpdate()
    {
        if (!once || myScrollBar == null) return;
        float v = myScrollBar.value;
        v += (0f - v) * MathF.Min(1f, MathF.Max(0f, 2f * Time.deltaTime));
        myScrollBar.value = v;
        if (myScrollBar.value < HintEnd) once = false;
    }

    /// <summary>The scroll bar's value-changed handler.</summary>
    public void OnScrollValueChanged()
    {
        if (myScrollBar == null) return;
        int r = Mathf.RoundToInt(myScrollBar.value * 10f);
        if (r is < 1 or > 9) return;
        bool wasLit = r < GlowImg.Length && GlowImg[r] != null && GlowImg[r].enabled;
        for (int k = 0; k < GlowImg.Length; k++)
            if (GlowImg[k] != null) GlowImg[k].enabled = k == r;
        if (!wasLit && !once && GameMusicSetter.Running) GameMusicSetter.instance!.buttonClickYes();
    }
}
