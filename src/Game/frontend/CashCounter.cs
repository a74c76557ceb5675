using MotoCircuit.Engine.UI;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.frontend;

/// <summary>
/// A cash readout that counts to the stored balance: a change rolls over about half a second
/// (so a purchase is seen to cost), and a purchase or grant flashes it. Reads "TotalCash" itself
/// unless a garage sets <see cref="target"/>.
/// </summary>
public sealed class CashCounter : Behaviour
{
    public const float RollTime = 0.5f, FlashTime = 0.6f;

    public Text? cashText;
    /// <summary>The balance to show; follows the store when <see cref="followStore"/> is set.</summary>
    public int target;
    public bool followStore = true;
    public Color normal = Color.white, flash = new(1f, 0.85f, 0.2f);

    double shown = -1;
    float rate, flashLeft;
    int lastWritten = int.MinValue;

    /// <summary>The number on screen now.</summary>
    public int Shown => (int)Math.Round(Math.Max(shown, 0));

    public override void OnEnable()
    {
        // A panel opening shows the balance as it is, without rolling up from 0.
        target = GarageCash.Read();
        shown = target;
        Write();
    }

    public void Flourish() => flashLeft = FlashTime;

    public override void Update()
    {
        if (followStore) target = GarageCash.Read();
        float dt = Time.unscaledDeltaTime;
        double gap = target - shown;
        if (gap != 0)
        {
            rate = (float)Math.Max(Math.Abs(gap) / RollTime, rate);
            double step = rate * dt;
            shown = Math.Abs(gap) <= step ? target : shown + Math.Sign(gap) * step;
        }
        else rate = 0f;
        if (flashLeft > 0f) flashLeft -= dt;
        Write();
    }

    void Write()
    {
        if (cashText == null) return;
        cashText.color = flashLeft > 0f ? Color.Lerp(normal, flash, flashLeft / FlashTime) : normal;
        int value = Shown;
        if (value == lastWritten) return;
        lastWritten = value;
        cashText.text = value.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
    }
}
