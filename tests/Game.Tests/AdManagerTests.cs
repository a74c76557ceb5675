/*
 * Drives the ad hook in a headless host against a scripted ad network, and checks when
 * interstitials are loaded, shown and destroyed and what gets logged. Host resets the static ad
 * state and installs the network before scene A creates the hook, so the first frame already talks
 * to the test's network. Results come from the network's counters, from the ads it made and from
 * lines gathered through the static Log.LineWritten event, which the tests leave again in a
 * finally block. The last test covers the cash reward for a video and the delay of its coin sound.
 */
using MotoCircuit.Game.ads;
using MotoCircuit.Game.content;
using MotoCircuit.Game.scenes;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

public class AdManagerTests
{
    /// <summary>A network whose loads finish when the test says so (or at once), counting what it was asked.</summary>
    sealed class ScriptedNetwork : IAdNetwork
    {
        /// <summary>
        /// Looked up at each load: true completes the callback inside LoadInterstitial, false parks
        /// it in pending until the test calls Finish.
        /// </summary>
        public bool loadAtOnce = true;
        public readonly List<Action<IInterstitialAd?, string?>> pending = new();
        /// <summary>
        /// Ads in the order their loads finished, which need not be the order of the requests.
        /// </summary>
        public readonly List<Ad> made = new();
        public int banners, loads;

        public void Initialize(Action onDone) => onDone();
        public IBannerView CreateBanner(string id, BannerPosition p) { banners++; return new Banner(); }

        public void LoadInterstitial(string id, Action<IInterstitialAd?, string?> done)
        {
            loads++;
            if (loadAtOnce) Finish(done);
            else pending.Add(done);
        }

        /// <summary>
        /// Hands over a fresh ad and a null error, so this network reports no failures. It leaves
        /// pending untouched, so indexes into that list stay valid.
        /// </summary>
        public void Finish(Action<IInterstitialAd?, string?> done)
        {
            var ad = new Ad();
            made.Add(ad);
            done(ad, null);
        }

        public sealed class Ad : IInterstitialAd
        {
            public int shown;
            public bool destroyed;
            public AdEvents Events { get; } = new();
            public event Action<string>? FullScreenFailed { add { } remove { } }
            public string ResponseInfo => "scripted";
            // A shown ad cannot be shown again.
            public bool CanShow() => shown == 0 && !destroyed;
            /// <summary>
            /// Counts without asking CanShow, so a second show of the same ad would turn up as 2
            /// instead of being hidden.
            /// </summary>
            public void Show() => shown++;
            public void Destroy() => destroyed = true;
        }

        sealed class Banner : IBannerView
        {
            public AdEvents Events { get; } = new();
            public event Action? Loaded { add { } remove { } }
            public event Action<string>? LoadFailed { add { } remove { } }
            public string ResponseInfo => "";
            public void Load() { }
            public void Show() { }
            public void Hide() { }
            public void Destroy() { }
        }
    }

    static HeadlessHost Host(IAdNetwork network, List<string> log)
    {
        // The hook's instance and network are static and outlive a host, so both are set before
        // the scene builds the hook.
        AdManager.ResetForTests();
        AdManager.network = network;
        // The later "-= log.Add" creates a new delegate, yet removes this one: delegates are equal
        // when target and method match.
        Log.LineWritten += log.Add;
        var host = new HeadlessHost(0.02f);
        host.Scene("A", 0, () => new GameObject("ads").AddComponent<AdManager>());
        host.Scene("B", 1, () => new GameObject("ads").AddComponent<AdManager>());
        host.LoadScene("A");
        host.Step();
        return host;
    }

    [Fact]
    public void RequestsAlternateBetweenShowingTheHeldAdAndLoadingTheNext()
    {
        var net = new ScriptedNetwork();
        var log = new List<string>();
        using var host = Host(net, log);
        try
        {
            Assert.Equal((1, 1), (net.banners, net.loads));
            // One load at start-up plus one from the second and one from the fourth call makes
            // three. The third ad is then held, not yet shown.
            for (int i = 0; i < 4; i++) AdManager.instance!.ShowAdInterstitial();
            // shows, loads, shows the new one, loads.
            Assert.Equal(3, net.loads);
            Assert.Equal([1, 1, 0], net.made.Select(a => a.shown));
            Assert.True(net.made[0].destroyed && net.made[1].destroyed && !net.made[2].destroyed);
            Assert.Equal(2, log.Count(l => l.Contains("Showing interstitial ad.")));
            Assert.Contains(log, l => l.Contains("Interstitial ad loaded with response : scripted"));
        }
        finally { Log.LineWritten -= log.Add; }
    }

    [Fact]
    public void ARequestWhileTheFirstAdIsLoadingStartsAnotherLoadAndShowsNothing()
    {
        var net = new ScriptedNetwork { loadAtOnce = false };
        var log = new List<string>();
        using var host = Host(net, log);
        try
        {
            AdManager.instance!.ShowAdInterstitial();
            Assert.Equal(2, net.loads);
            Assert.DoesNotContain(log, l => l.Contains("Showing interstitial ad."));
            // Finishes just the first of the two open loads; one delivered ad is enough for the
            // next request to show it.
            net.Finish(net.pending[0]);
            AdManager.instance.ShowAdInterstitial();
            Assert.Equal(1, net.made[0].shown);
        }
        finally { Log.LineWritten -= log.Add; }
    }

    [Fact]
    public void ASecondHookAfterASceneLoadRemovesItselfAndTheFirstKeepsItsAds()
    {
        var net = new ScriptedNetwork();
        var log = new List<string>();
        using var host = Host(net, log);
        try
        {
            var first = AdManager.instance;
            host.LoadScene("B");
            host.Step(2);
            Assert.Same(first, AdManager.instance);
            Assert.Single(host.FindComponents<AdManager>());
            Assert.Equal("AdManager", first!.gameObject.name);
            // Unchanged counts mean the second hook asked the network for nothing before it went.
            Assert.Equal((1, 1), (net.banners, net.loads));
            first.ShowAdInterstitial();
            Assert.Equal(1, net.made[0].shown);
        }
        finally { Log.LineWritten -= log.Add; }
    }

    [Fact]
    public void WithoutANetworkTheHookOnlyLogsWhatFailed()
    {
        var log = new List<string>();
        using var host = Host(new NoAdNetwork(), log);
        try
        {
            AdManager.instance!.ShowAdInterstitial();
            Assert.Contains(log, l => l.Contains("Creating banner view.") );
            Assert.Contains(log, l => l.Contains("Banner view failed to load an ad with error : " + NoAdNetwork.Reason));
            // Two loads failed for the same reason: the line is written once.
            Assert.Equal(1, log.Count(l => l.Contains("Interstitial ad failed to load an ad with error : " + NoAdNetwork.Reason)));
            Assert.DoesNotContain(log, l => l.Contains("Showing interstitial ad."));
        }
        finally { Log.LineWritten -= log.Add; }
    }

    [Fact]
    public void TheVideoRewardPaysAThousandAndTheCoinsSoundAFractionOfASecondLater()
    {
        AdManager.ResetForTests();
        using var host = new HeadlessHost(0.02f);
        host.Scene("A", 0, () => { AudioServiceObject.Build(); new GameObject("video").AddComponent<gameInapVideo>(); });
        host.LoadScene("A");
        host.Step();
        // A balance other than zero tells adding from overwriting: 250 + 1000 = 1250.
        Prefs.SetInt(PrefKeys.TotalCash, 250);
        var video = host.FindComponent<gameInapVideo>()!;
        // Starting the video pays nothing yet; the cash comes with videoReward.
        video.watchVideo();
        Assert.Equal(250, Prefs.GetInt(PrefKeys.TotalCash));
        AudioMixer.ClearRecord();
        float paidAt = Time.time;
        video.videoReward();
        Assert.Equal(1250, Prefs.GetInt(PrefKeys.TotalCash));
        // 30 frames of 0.02 s are 0.6 s, enough to pass the cue due at 0.4 s.
        host.Step(30);
        var coin = Assert.Single(AudioMixer.Starts.Of(Sounds.coinPurSound));
        // Compared after rounding to one decimal, so a frame or two of delay still passes.
        Assert.Equal(0.4f, coin.time - paidAt, 1);
    }
}
