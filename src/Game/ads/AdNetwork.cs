namespace MotoCircuit.Game.ads;

public enum BannerPosition { Top, Bottom }

/// <summary>What an ad network does for the game: banners and full-screen ads. Callbacks come on the main thread.</summary>
public interface IAdNetwork
{
    void Initialize(Action onDone);
    IBannerView CreateBanner(string adUnitId, BannerPosition position);
    /// <summary>Loads a full-screen ad; <paramref name="done"/> gets the ad or an error (or, by a faulty network, neither).</summary>
    void LoadInterstitial(string adUnitId, Action<IInterstitialAd?, string?> done);
}

public sealed class AdEvents
{
    public Action<long, string>? Paid;
    public Action? Impression, Clicked, FullScreenOpened, FullScreenClosed;
}

public interface IBannerView
{
    AdEvents Events { get; }
    event Action? Loaded;
    event Action<string>? LoadFailed;
    string ResponseInfo { get; }
    void Load();
    void Show();
    void Hide();
    void Destroy();
}

public interface IInterstitialAd
{
    AdEvents Events { get; }
    event Action<string>? FullScreenFailed;
    string ResponseInfo { get; }
    bool CanShow();
    void Show();
    void Destroy();
}

/// <summary>
/// The desktop build carries no ad network: every load fails at once with a reason, so the hook
/// logs what it would do and shows nothing.
/// </summary>
public sealed class NoAdNetwork : IAdNetwork
{
    public const string Reason = "no ad network in this build";

    public void Initialize(Action onDone) => onDone();

    public IBannerView CreateBanner(string adUnitId, BannerPosition position) => new Banner();

    public void LoadInterstitial(string adUnitId, Action<IInterstitialAd?, string?> done) => done(null, Reason);

    sealed class Banner : IBannerView
    {
        public AdEvents Events { get; } = new();
        public event Action? Loaded { add { } remove { } }
        public event Action<string>? LoadFailed;
        public string ResponseInfo => "";
        public void Load() => LoadFailed?.Invoke(Reason);
        public void Show() { }
        public void Hide() { }
        public void Destroy() { }
    }
}
