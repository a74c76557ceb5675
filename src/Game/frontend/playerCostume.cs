using MotoCircuit.Game.content.Models;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.frontend;

/// <summary>
/// In every race scene: puts the stored bike colour and costume on the player's bike and rider,
/// the crash ragdoll and the display copy when the race starts. Indices out of range get the
/// free colour and the first costume.
/// </summary>
public sealed class playerCostume : Behaviour
{
    public IReadOnlyList<BikeLivery> bikeText = Liveries.Bikes;
    public IReadOnlyList<RiderLivery> bikerText = Liveries.Costumes;
    public BikeParts? bikeRend, ragDollBikeRend, bikeCopyRend;
    public RiderParts? bikerRend, ragDollBikerRend, bikerCopyRend;
    public int bikeTextNo, bikerTextNo;

    public override void Start()
    {
        bikerTextNo = Prefs.GetInt(PrefKeys.BikerCostume);
        bikeTextNo = Prefs.GetInt(PrefKeys.BikeCostume);
        var suit = (uint)bikerTextNo < (uint)bikerText.Count ? bikerText[bikerTextNo] : bikerText[0];
        var paint = (uint)bikeTextNo < (uint)bikeText.Count ? bikeText[bikeTextNo] : bikeText[0];
        foreach (var r in (ReadOnlySpan<RiderParts?>)[bikerRend, ragDollBikerRend, bikerCopyRend]) if (r != null) suit.Dress(r);
        foreach (var b in (ReadOnlySpan<BikeParts?>)[bikeRend, ragDollBikeRend, bikeCopyRend]) if (b != null) paint.Dress(b);
    }
}
