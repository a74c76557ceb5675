/*
 * Keeps one manager alive across scenes and passes ad requests to a replaceable network. Awake
 * settles which instance survives, then Start initializes the network and requests both the banner
 * and the full-screen ad. The banner view belongs to the instance, while the full-screen ad, the
 * network and the list of reported failures are static. Results come back through callbacks, which
 * store the ad or write to the log.
 */
namespace MotoCircuit.Game.ads;

/// <summary>
/// The one object that talks to the ad network: a banner for the whole run and one full-screen
/// ad held for the next request. Callers never learn whether an ad was shown.
/// </summary>
public sealed class AdManager : Behaviour
{
    /// <summary>
    /// Both ids are read when the component is constructed, so GameOptions.Current must be in place
    /// before then.
    /// </summary>
    public string bannerAdId = GameOptions.Current.BannerAdUnitId;
    public string interstitialAdId = GameOptions.Current.InterstitialAdUnitId;
    /// <summary>
    /// Read only while a banner view is being created; a later change shows after CreateBannerView
    /// runs again.
    /// </summary>
    public bool isOnTop;

    IBannerView? _bannerView;
    static IInterstitialAd? _interstitialAd;
    public static AdManager? instance;

    /// <summary>The network the hook uses; the desktop build has none.</summary>
    public static IAdNetwork network = new NoAdNetwork();

    public override void Awake()
    {
        // A second manager removes itself while the first is alive. A reference to a dead one does
        // not count, so a new manager can take over.
        if (instance != null && instance.IsAlive && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        DontDestroyOnLoad(gameObject);
        instance = this;
    }

    public override void Start()
    {
        // A duplicate that lost in Awake must not initialize the network or load ads again.
        if (instance != this) return;
        network.Initialize(static () => { });
        gameObject.name = "AdManager";
        LoadAd();
        LoadInterstitialAd();
    }

    public override void OnDestroy()
    {
        // The check keeps a duplicate's destruction from clearing the reference to the surviving
        // manager.
        if (instance == this) instance = null;
    }

    public void LoadAd()
    {
        // The view is made on the first call or after DestroyAd, and reused otherwise. Its
        // handlers are attached before Load, so an early failure is still logged.
        if (_bannerView == null) CreateBannerView();
        Log.Info("Loading banner ad.");
        _bannerView!.Load();
    }

    public void CreateBannerView()
    {
        Log.Info("Creating banner view.");
        if (_bannerView != null) DestroyAd();
        _bannerView = network.CreateBanner(bannerAdId, isOnTop ? BannerPosition.Top : BannerPosition.Bottom);
        // The handlers capture this local, not the field, so they keep reporting on their own view
        // after the field is cleared or replaced.
        var view = _bannerView;
        view.Loaded += () => Log.Info("Banner view loaded an ad with response : " + view.ResponseInfo);
        view.LoadFailed += error => ErrorOnce("Banner view failed to load an ad with error : " + error);
        view.Events.Paid = (value, currency) => Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Banner view paid {0} {1}.", value, currency));
        view.Events.Impression = () => Log.Info("Banner view recorded an impression.");
        view.Events.Clicked = () => Log.Info("Banner view was clicked.");
        view.Events.FullScreenOpened = () => Log.Info("Banner view full screen content opened.");
        view.Events.FullScreenClosed = () => Log.Info("Banner view full screen content closed.");
        Log.Info("Banner view created.");
    }

    public void LoadInterstitialAd()
    {
        // Releases the held ad before asking for another, so the field is null until a load
        // succeeds.
        if (_interstitialAd != null) DestroyAds();
        Log.Info("Loading interstitial ad.");
        network.LoadInterstitial(interstitialAdId, (ad, error) =>
        {
            // Either failure leaves no ad held, which makes the next ShowAdInterstitial start a
            // new load.
            if (error != null)
            {
                ErrorOnce("Interstitial ad failed to load an ad with error : " + error);
                return;
            }
            if (ad == null)
            {
                ErrorOnce("Unexpected error: Interstitial load event fired with null ad and null error.");
                return;
            }
            Log.Info("Interstitial ad loaded with response : " + ad.ResponseInfo);
            _interstitialAd = ad;
            ad.Events.Paid = (value, currency) => Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Interstitial ad paid {0} {1}.", value, currency));
            ad.Events.Impression = () => Log.Info("Interstitial ad recorded an impression.");
            ad.Events.Clicked = () => Log.Info("Interstitial ad was clicked.");
            ad.Events.FullScreenOpened = () => Log.Info("Interstitial ad full screen content opened.");
            ad.Events.FullScreenClosed = () => Log.Info("Interstitial ad full screen content closed.");
            ad.FullScreenFailed += e => ErrorOnce("Interstitial ad failed to open full screen content with error : " + e);
        });
    }

    public void ShowAdInterstitial()
    {
        // With no showable ad, this request only starts a load and shows nothing; the result
        // serves a later request. A held ad that can no longer be shown is destroyed and replaced
        // on that path.
        if (_interstitialAd != null && _interstitialAd.CanShow())
        {
            Log.Info("Showing interstitial ad.");
            _interstitialAd.Show();
        }
        else LoadInterstitialAd();
    }

    public void ShowAd()
    {
        // Showing does not create a banner: before LoadAd or after DestroyAd the call does
        // nothing.
        if (_bannerView == null) return;
        Log.Info("Showing banner view.");
        _bannerView.Show();
    }

    public void HideAd()
    {
        if (_bannerView == null) return;
        Log.Info("Hiding banner view.");
        _bannerView.Hide();
    }

    public void DestroyAd()
    {
        if (_bannerView == null) return;
        Log.Info("Destroying banner view.");
        _bannerView.Destroy();
        // Clearing the field lets LoadAd build a new view and turns ShowAd and HideAd into no-ops.
        _bannerView = null;
    }

    public void DestroyAds()
    {
        if (_interstitialAd == null) return;
        Log.Info("Destroying interstitial ad.");
        _interstitialAd.Destroy();
        _interstitialAd = null;
    }

    /// <summary>
    /// Compares whole lines exactly, so the same failure with a different error text is logged
    /// separately.
    /// </summary>
    static readonly HashSet<string> reported = new(StringComparer.Ordinal);

    /// <summary>
    /// A load or show failure is written once per run: a network that is down (or absent) would
    /// otherwise add a line at every request.
    /// </summary>
    static void ErrorOnce(string line)
    {
        // Add returns false for a line already in the set, which skips the log call.
        if (reported.Add(line)) Log.Error(line);
    }

    /// <summary>A fresh run (tests): forgets the class-wide held ad and the failures already reported.</summary>
    internal static void ResetForTests()
    {
        // Also resets RewardedVideo's source. The held ad is only let go, without a Destroy call.
        reported.Clear();
        RewardedVideo.source = null;
        _interstitialAd = null;
        instance = null;
        network = new NoAdNetwork();
    }
}
