namespace MotoCircuit.Game;

/// <summary>Settings of the build and of this run (the desktop host fills them from the command line).</summary>
public sealed class GameOptions
{
    /// <summary>Development switch: erase the whole profile while the game runs. Off unless asked for.</summary>
    public bool EraseProfile { get; init; }

    /// <summary>The game's own store page, opened by the rate buttons.</summary>
    public string StorePageUrl { get; init; } = "https://motocircuit.example/store";

    /// <summary>The one promotion page of the two promotion buttons.</summary>
    public string PromotionUrl { get; init; } = "https://motocircuit.example/more-games";

    /// <summary>Ad unit of the banner (a setting of the build).</summary>
    public string BannerAdUnitId { get; init; } = "motocircuit-banner";

    /// <summary>Ad unit of the full-screen ad (a setting of the build).</summary>
    public string InterstitialAdUnitId { get; init; } = "motocircuit-interstitial";

    /// <summary>No ad provider for this run (the desktop's --no-ads): watch buttons answer "no video".</summary>
    public bool NoAds { get; init; }

    /// <summary>The options in force for this run (scene builders read them).</summary>
    public static GameOptions Current { get; set; } = new();
}
