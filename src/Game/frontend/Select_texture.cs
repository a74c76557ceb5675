using MotoCircuit.Game.content.Models;

namespace MotoCircuit.Game.frontend;

/// <summary>
/// Gives a rider model a random bike colour and costume: the child "bike_crb" wears the colour,
/// the child "biker-v3" the costume. The choice is cosmetic and draws from a stream of its own,
/// so it never moves the game's seeded one.
/// </summary>
public sealed class Select_texture : Behaviour
{
    public const string BikeChild = "bike_crb", BikerChild = "biker-v3";
    public const float Again = 5f;

    public IReadOnlyList<BikeLivery> bike = Liveries.Bikes;
    public IReadOnlyList<RiderLivery> biker = Liveries.Costumes;
    /// <summary>The models under the children named above (set by the scene that builds them).</summary>
    public BikeParts? bikeModel;
    public RiderParts? bikerModel;
    public int bikeNo, bikerNo;

    static readonly System.Random looks = new();
    Action? choose;

    public override void Start() => Choose();

    /// <summary>A new random look now; <see cref="invoked_func"/> schedules one five seconds on.</summary>
    public void Choose()
    {
        bikeNo = looks.Next(bike.Count);
        bikerNo = looks.Next(biker.Count);
        if (bikeModel != null && bikeModel.Heavybike.name == BikeChild) bike[bikeNo].Dress(bikeModel);
        if (bikerModel != null && bikerModel.root.name == BikerChild) biker[bikerNo].Dress(bikerModel);
    }

    public void invoked_func()
    {
        choose ??= Choose;
        Invoke(choose, Again);
    }
}
