using MotoCircuit.Game.frontend;

namespace MotoCircuit.Game.scenes;

/// <summary>
/// Joins the garages to the menu's panel switcher and to the stand: the switcher's garage,
/// dialog and stage fields, the garages' cash dialog, and the models each garage shows and dresses.
/// </summary>
public static class GarageWiring
{
    public static void Wire(mainSceneHandler switcher, GameObject garageBike, GameObject garagePlayer, GameObject inappDlg, GameObject garageObjs)
    {
        switcher.garageBike = garageBike;
        switcher.garagePlayer = garagePlayer;
        switcher.inappDlg = inappDlg;
        switcher.garageObjs = garageObjs;

        var stand = garageObjs.GetComponent<GarageStand>()!;
        var bike = garageBike.GetComponent<BikeSelection>()!;
        bike.inappDlg = inappDlg;
        bike.bike = stand.bike.Heavybike;
        bike.bikeRend = stand.bike;

        var rider = garagePlayer.GetComponent<playerSelection>()!;
        rider.inappDlg = inappDlg;
        rider.biker = stand.riderGroup;
        rider.bikerRend = stand.rider;
        rider.bikerBike = stand.riderBike;
    }
}
