using MotoCircuit.Game.content.Models;

namespace MotoCircuit.Game.frontend;

/// <summary>
/// The stand behind the garages: the bike garage's bike, and the rider garage's rider on a bike
/// of his own, each on the turning disc. The garages show and dress them.
/// </summary>
public sealed class GarageStand : Behaviour
{
    public BikeParts bike = null!;
    public BikeParts riderBike = null!;
    public RiderParts rider = null!;
    public Camera stageCamera = null!;

    /// <summary>The rider's group (his bike with him on it), shown while the rider garage is.</summary>
    public GameObject riderGroup => riderBike.Heavybike;
}
