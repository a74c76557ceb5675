/*
 * Start restores the two stored indices and the next and previous handlers move them; each path
 * ends in Apply, which dresses the models, stores both indices and rewrites the figures. Apply
 * indexes the lists unchecked, so both indices must be in range before it runs. Each index wraps
 * at its own list's end, so the pair stays matched only while the lists are equally long.
 */
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.content.Models;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.frontend;

/// <summary>
/// The store screen: steps bike colour and costume together, shows the bike's figures for the
/// costume, and leads to the "Selection" scene. It checks no unlock and takes no cash.
/// </summary>
public sealed class StoreController : Behaviour
{
    public IReadOnlyList<BikeLivery> bikeText = Liveries.Bikes;
    public IReadOnlyList<RiderLivery> bikerText = Liveries.Costumes;
    public BikeParts? bikeRend;
    public RiderParts? bikerRend;
    public int bikeTextNo;
    public int bikerTextNo;
    public Text? textBikePower, Brakingtext, TurningText, FuelTanktext, EngineOiltext;

    public override void Start()
    {
        // Stored indices are the player's; out of range they start from the first.
        bikeTextNo = Wrap(Prefs.GetInt(PrefKeys.BikeCostume), bikeText.Count, bikeTextNo);
        bikerTextNo = Wrap(Prefs.GetInt(PrefKeys.BikerCostume), bikerText.Count, bikerTextNo);
        Apply();
    }

    /// <summary>
    /// The unsigned cast turns a negative index into a huge one, so one comparison covers both
    /// ends: with 5 entries, 4 is kept, while -1 and 5 give the clamped fallback. The count must be
    /// at least 1, or Math.Clamp throws.
    /// </summary>
    static int Wrap(int stored, int count, int fallback) => (uint)stored < (uint)count ? stored : Math.Clamp(fallback, 0, count - 1);

    public void nextBikeTex()
    {
        bikeTextNo = bikeTextNo >= bikeText.Count - 1 ? 0 : bikeTextNo + 1;
        bikerTextNo = bikerTextNo >= bikerText.Count - 1 ? 0 : bikerTextNo + 1;
        Apply();
    }

    public void PrevBikeTex()
    {
        bikeTextNo = bikeTextNo <= 0 ? bikeText.Count - 1 : bikeTextNo - 1;
        bikerTextNo = bikerTextNo <= 0 ? bikerText.Count - 1 : bikerTextNo - 1;
        Apply();
    }

    public void GotoModeSel()
    {
        SceneManager.LoadScene(GameValues.SelectionScene);
        if (GameMusicSetter.Running) GameMusicSetter.instance!.buttonClickYes();
    }

    void Apply()
    {
        bikerRend?.Dress(bikerText[bikerTextNo]);
        bikeRend?.Dress(bikeText[bikeTextNo]);
        Prefs.SetInt(PrefKeys.BikerCostume, bikerTextNo);
        Prefs.SetInt(PrefKeys.BikeCostume, bikeTextNo);
        // The figures depend on the costume index alone: n = 2 gives 750 cc, 12 %, 15 %, 24 % and
        // 18 %.
        int n = bikerTextNo;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Write(textBikePower, (250 * n + 250).ToString(inv) + " cc");
        Write(Brakingtext, (4 * n + 4).ToString(inv) + " %");
        Write(TurningText, (5 * n + 5).ToString(inv) + " %");
        Write(FuelTanktext, (8 * n + 8).ToString(inv) + " %");
        Write(EngineOiltext, (6 * n + 6).ToString(inv) + " %");
    }

    static void Write(Text? t, string s)
    {
        if (t != null) t.text = s;
    }
}
