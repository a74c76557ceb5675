using static MotoCircuit.Game.frontend.Panels;
using System.Collections;
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.ads;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.frontend;

/// <summary>
/// What the bike and rider garages share: cash shown and animated, upgrade rows with their bars,
/// four paid items with popups and lock marks, the cash dialog when cash runs short, the cues,
/// and the rewarded-video requests of the watch buttons.
/// </summary>
public abstract class GarageScreen : Behaviour
{
    public GameObject? redPop, blackPop, bluePop, greyPop;
    public GameObject? redLock, blackLock, blueLock, greyLock;
    public GameObject? inappDlg;
    public Text? cashText;
    /// <summary>Counts the shown cash towards the stored one after a purchase or a grant.</summary>
    public CashCounter? cashCounter;
    public float backFill;
    public bool isFirstTime;

    readonly WaitForSeconds dlgWait = new(mainSceneHandler.DlgSoundDelay);

    /// <summary>The upgrade rows in refresh order.</summary>
    protected abstract GarageUpgrade[] Upgrades { get; }
    /// <summary>The four paid items in the order red, black, blue, grey slot.</summary>
    protected abstract GarageOffer[] Offers { get; }

    /// <summary>The refresh: every row, then the first-time flag.</summary>
    public void updateBarsAndPrices()
    {
        foreach (var u in Upgrades) u.Refresh();
        isFirstTime = true;
    }

    protected void StartGarage()
    {
        isFirstTime = false;
        backFill = 0.1f;
    }

    protected void ReadOffers()
    {
        foreach (var o in Offers) o.ReadCount();
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        foreach (var u in Upgrades) u.Animate(dt, backFill);
        int cash = GarageCash.Read();
        if (cashCounter != null) cashCounter.target = cash;
        else if (cashText != null) cashText.text = cash.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A house card or reel over the garage has the back key.
        if (!HouseAds.Covering) BackKey();
    }

    protected abstract void BackKey();

    public void closeAllPopUps()
    {
        Set(greyPop, false);
        Set(blackPop, false);
        Set(bluePop, false);
        Set(redPop, false);
    }

    protected void OpenPopup(GameObject? pop)
    {
        closeAllPopUps();
        Set(pop, true);
    }

    /// <summary>Each lock mark shows exactly while its item is locked.</summary>
    protected void ShowLocks()
    {
        foreach (var o in Offers) Set(o.lockMark, !o.Unlocked);
    }

    protected void CashShort()
    {
        Set(inappDlg, true);
        if (!GameMusicSetter.Running) return;
        GameMusicSetter.instance!.buttonClickYes();
        StartCoroutine(justForDelay());
    }

    public IEnumerator justForDelay()
    {
        yield return dlgWait;
        if (GameMusicSetter.Running) GameMusicSetter.instance!.dlgSoundPlay();
    }

    /// <summary>A purchase or a grant went through: the coin cue and the counter's flourish.</summary>
    protected void Paid()
    {
        Coin();
        cashCounter?.Flourish();
    }

    /// <summary>Asks the ad provider for a rewarded video; without one the switcher shows its no-video message.</summary>
    protected static void RequestVideo(Action granted) => RewardedVideo.Request(granted, NoVideo);

    static void NoVideo()
    {
        if (mainSceneHandler.Present) mainSceneHandler.instance!.noVideoFtn();
    }

    protected static void Yes()
    {
        if (GameMusicSetter.Running) GameMusicSetter.instance!.buttonClickYes();
    }

    protected static void No()
    {
        if (GameMusicSetter.Running) GameMusicSetter.instance!.buttonClickNo();
    }

    protected static void Coin()
    {
        if (GameMusicSetter.Running) GameMusicSetter.instance!.coinPurPlay();
    }

    protected static mainSceneHandler Switcher => mainSceneHandler.instance!;

    // ---- the upgrade buttons, shared by both garages ----

    protected void Buy(GarageUpgrade u)
    {
        switch (u.Purchase())
        {
            case GarageUpgrade.Outcome.Maxed:
                No();
                return;
            case GarageUpgrade.Outcome.Short:
                CashShort();
                break;
            case GarageUpgrade.Outcome.Bought:
                Paid();
                break;
        }
        updateBarsAndPrices();
    }

    protected void Watch(GarageUpgrade u, Action granted)
    {
        if (!u.MayWatch())
        {
            No();
            return;
        }
        Yes();
        RequestVideo(granted);
    }

    protected void Granted(GarageUpgrade u, bool coinOnlyAfterFirstRefresh)
    {
        if (u.VideoWatched() && (!coinOnlyAfterFirstRefresh || isFirstTime)) Paid();
        updateBarsAndPrices();
    }

    protected void WatchOffer(GarageOffer o, Action granted)
    {
        if (o.counter <= 0 || o.Unlocked) return;
        Yes();
        RequestVideo(granted);
    }
}
