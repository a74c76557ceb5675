namespace MotoCircuit.Game.ads;

/// <summary>
/// The desktop's ad provider, with no network: its banner is a strip of our own, its
/// full-screen ad a card of our own (a circuit, a bike colour or a costume to try), and its
/// rewarded video a short reel of the game's circuits and bikes. All of it is drawn by
/// <see cref="HouseAds"/>, which it creates when first needed.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork, IRewardedSource
{
    public void Initialize(Action onDone)
    {
        HouseAds.Ensure();
        onDone();
    }

    public IBannerView CreateBanner(string adUnitId, BannerPosition position) => new Banner(position);

    public void LoadInterstitial(string adUnitId, Action<IInterstitialAd?, string?> done) => done(new Card(), null);

    public void Play(Action watched) => HouseAds.Ensure().PlayReel(watched);

    sealed class Banner(BannerPosition position) : IBannerView
    {
        public AdEvents Events { get; } = new();
        public event Action? Loaded;
        public event Action<string>? LoadFailed { add { } remove { } }
        public string ResponseInfo => "house banner";

        public void Load()
        {
            HouseAds.Ensure().ShowBanner(position == BannerPosition.Top);
            Loaded?.Invoke();
            Events.Impression?.Invoke();
        }

        public void Show() => HouseAds.Ensure().bannerWanted = true;
        public void Hide() => HouseAds.Ensure().bannerWanted = false;
        public void Destroy() => Hide();
    }

    /// <summary>One card; once shown it is spent, so the hook loads the next on its following request.</summary>
    sealed class Card : IInterstitialAd
    {
        bool shown, destroyed;
        public AdEvents Events { get; } = new();
        public event Action<string>? FullScreenFailed;
        public string ResponseInfo => "house card";
        public bool CanShow() => !shown && !destroyed;

        public void Show()
        {
            if (!CanShow()) return;
            shown = true;
            var ads = HouseAds.Ensure();
            if (!ads.ShowCard(() => Events.FullScreenClosed?.Invoke()))
            {
                FullScreenFailed?.Invoke("a house ad is already on screen");
                return;
            }
            Events.FullScreenOpened?.Invoke();
            Events.Impression?.Invoke();
        }

        public void Destroy() => destroyed = true;
    }
}
