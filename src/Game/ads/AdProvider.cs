using MotoCircuit.Game.state;

namespace MotoCircuit.Game.ads;

/// <summary>
/// Chooses the ad provider when the game starts: the house provider (our own card, reel and
/// banner, no network), or none when the player turned ads off in the settings or the run was
/// started with --no-ads.
/// </summary>
public static class AdProvider
{
    /// <summary>Our own setting, "yes" when the player turned the ads off (read at start).</summary>
    public const string AdsOffKey = "settings.adsOff";

    public static bool Off { get; private set; } = true;

    public static void Choose(bool noAds)
    {
        Off = noAds || Prefs.GetString(AdsOffKey) == GameValues.yes;
        if (Off)
        {
            AdManager.network = new NoAdNetwork();
            RewardedVideo.source = null;
        }
        else
        {
            var house = new HouseAdNetwork();
            AdManager.network = house;
            RewardedVideo.source = house;
        }
        Log.Info(Off ? "ads: turned off" : "ads: house provider");
    }
}
