using static MotoCircuit.Game.frontend.Panels;
using MotoCircuit.Game.race;
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.content.Models;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.frontend;

/// <summary>
/// The bike garage: four bike upgrades bought with cash or videos, five colours (yellow free,
/// red, grey, blue and black for sale), previews on the stand's bike, and the way on to the
/// rider garage or back by mode and series state.
/// </summary>
public sealed class BikeSelection : GarageScreen
{
    public const int ColourCount = 5;

    /// <summary>The stand's bike, shown while this garage is.</summary>
    public GameObject? bike;
    public GameObject? bikeUpgrades;

    public readonly GarageUpgrade nitro = new(PrefKeys.upgradeNitro, PrefKeys.nitroVideoCount);
    public readonly GarageUpgrade speed = new(PrefKeys.upgradeSpeed, PrefKeys.speedVideoCount);
    public readonly GarageUpgrade handling = new(PrefKeys.upgradeHandling, PrefKeys.HandlingVideoCount);
    public readonly GarageUpgrade braking = new(PrefKeys.upgradeBraking, PrefKeys.BrakingVideoCount);

    /// <summary>The paid colours; prices and first-time counts are the scene's (see the panel's layout).</summary>
    public GarageOffer red = new(1, PrefKeys.unlockText5, PrefKeys.redtexVideoCount, 6000, 4);
    public GarageOffer grey = new(2, PrefKeys.unlockText2, PrefKeys.greytexVideoCount, 3000, 2);
    public GarageOffer blue = new(3, PrefKeys.unlockText3, PrefKeys.bluetexVideoCount, 4000, 3);
    public GarageOffer black = new(4, PrefKeys.unlockText4, PrefKeys.blacktexVideoCount, 8000, 5);

    /// <summary>The bike colours by index.</summary>
    public IReadOnlyList<BikeLivery> bikeText = Liveries.Bikes;
    /// <summary>The stand's bike model, which wears the colour.</summary>
    public BikeParts? bikeRend;
    /// <summary>The colour in use; the scene's value is used when the stored one is out of range or locked.</summary>
    public int bikeTextNo;

    public static BikeSelection? instance;
    public static bool Present => instance is { IsAlive: true };

    GarageUpgrade[]? rows;
    GarageOffer[]? offers;
    protected override GarageUpgrade[] Upgrades => rows ??= [nitro, speed, handling, braking];
    protected override GarageOffer[] Offers => offers ??= [red, black, blue, grey];

    public int nitroTextPrice => nitro.price;
    public int SpeedTextPrice => speed.price;
    public int handlingTextPrice => handling.price;
    public int BrakingTextPrice => braking.price;

    public override void Start()
    {
        instance = this;
        StartGarage();
        bikeTextNo = StartingColour(bikeTextNo);
        updateCostume();
        ReadOffers();
        updateBarsAndPrices();
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void OnEnable() => Set(bike, true);

    public override void OnDisable()
    {
        Set(bike, false);
        // A colour looked at but not bought leaves with the visitor.
        closeAllPopUps();
        bikeRend?.Dress(bikeText[Math.Clamp(bikeTextNo, 0, bikeText.Count - 1)]);
    }

    /// <summary>The stored colour when it is in range and free or unlocked, else the scene's.</summary>
    int StartingColour(int sceneValue)
    {
        int stored = Prefs.GetInt(PrefKeys.BikeCostume);
        if (stored == 0 || ((uint)stored < ColourCount && OfferAt(stored)!.Unlocked)) return stored;
        return Math.Clamp(sceneValue, 0, ColourCount - 1);
    }

    GarageOffer? OfferAt(int index) => index switch { 1 => red, 2 => grey, 3 => blue, 4 => black, _ => null };

    /// <summary>Puts the colour on the bike, stores it, and shows the lock marks.</summary>
    public void updateCostume()
    {
        bikeTextNo = Math.Clamp(bikeTextNo, 0, ColourCount - 1);
        bikeRend?.Dress(bikeText[bikeTextNo]);
        Prefs.SetInt(PrefKeys.BikeCostume, bikeTextNo);
        ShowLocks();
    }

    // ---- upgrades ----

    public void purchaseSpeed() => Buy(speed);
    public void purchaseBraking() => Buy(braking);
    public void purchaseHandling() => Buy(handling);
    public void purchaseNitro() => Buy(nitro);

    public void watchVideoSpeed() => Watch(speed, speedVideoWatched);
    public void watchVideoBraking() => Watch(braking, brakingVideoWatched);
    public void watchVideoHandling() => Watch(handling, handlingVideoWatched);
    public void watchVideoNitro() => Watch(nitro, nitroVideoWatched);

    public void speedVideoWatched() => Granted(speed, true);
    public void brakingVideoWatched() => Granted(braking, true);
    public void handlingVideoWatched() => Granted(handling, true);
    public void nitroVideoWatched() => Granted(nitro, true);

    public void speedBars(float level) => speed.Bars(level);
    public void brakingBars(float level) => braking.Bars(level);
    public void handlingBars(float level) => handling.Bars(level);
    public void nitroBars(float level) => nitro.Bars(level);

    // ---- colours ----

    public void yellowText()
    {
        closeAllPopUps();
        bikeTextNo = 0;
        updateCostume();
        Yes();
    }

    public void redText() => Choose(red);
    public void grayText() => Choose(grey);
    public void blueText() => Choose(blue);
    public void blackText() => Choose(black);

    public void RedPopUpOpen() => OpenPopup(redPop);
    public void greyPopUpOpen() => OpenPopup(greyPop);
    public void bluePopUpOpen() => OpenPopup(bluePop);
    public void blackPopUpOpen() => OpenPopup(blackPop);

    public void purcahseRed() => BuyColour(red);
    public void purcahseGrey() => BuyColour(grey);
    public void purcahseBlue() => BuyColour(blue);
    public void purcahseBlack() => BuyColour(black);

    public void watchVideoRed() => WatchOffer(red, redVideoWatched);
    public void watchVideoGrey() => WatchOffer(grey, greyVideoWatched);
    public void watchVideoBlue() => WatchOffer(blue, blueVideoWatched);
    public void watchVideoBlack() => WatchOffer(black, blackVideoWatched);

    public void redVideoWatched() => ColourGranted(red);
    public void greyVideoWatched() => ColourGranted(grey);
    public void blueVideoWatched() => ColourGranted(blue);
    public void blackVideoWatched() => ColourGranted(black);

    /// <summary>A locked colour opens its offer and is tried on the bike; an unlocked one is put on.</summary>
    void Choose(GarageOffer o)
    {
        if (!o.Unlocked)
        {
            OpenPopup(o.pop);
            bikeRend?.Dress(bikeText[o.index]);
        }
        else
        {
            bikeTextNo = o.index;
            updateCostume();
        }
        Yes();
    }

    void BuyColour(GarageOffer o)
    {
        if (!o.Purchase())
        {
            CashShort();
            return;
        }
        bikeTextNo = o.index;
        updateCostume();
        closeAllPopUps();
        Paid();
    }

    void ColourGranted(GarageOffer o)
    {
        if (!o.VideoWatched()) return;
        bikeTextNo = o.index;
        updateCostume();
        closeAllPopUps();
        Paid();
    }

    // ---- dialog and navigation ----

    public void upgradesOpen()
    {
        Set(bikeUpgrades, true);
        if (mainSceneHandler.Present) Set(Switcher.garageObjs, false);
        closeAllPopUps();
        if (!GameMusicSetter.Running) return;
        Yes();
        StartCoroutine(justForDelay());
    }

    public void upgradesClose()
    {
        Set(bikeUpgrades, false);
        if (mainSceneHandler.Present) Set(Switcher.garageObjs, true);
        Yes();
    }

    public void nextBtn()
    {
        Switcher.activeGaragePlayer();
        Yes();
    }

    public void homeBtn()
    {
        Switcher.activeMenu();
        Yes();
    }

    public void backMenuBtn()
    {
        Switcher.activeMenu();
        Yes();
    }

    public void backLODBtn()
    {
        Switcher.activeLodtracks();
        Yes();
    }

    /// <summary>The main menu while a championship or knockout is under way, the track panel otherwise.</summary>
    public void backBtn()
    {
        var rules = RaceModes.Find(Prefs.GetString(PrefKeys.ModeSel));
        if (rules is { isSeries: true })
        {
            if (rules.SeriesUnderWay()) backMenuBtn();
            else Switcher.activeLodtracks();
        }
        else backLODBtn();
        Yes();
    }

    static bool ChampionshipUnderWay => Prefs.GetInt(PrefKeys.champTrackNo) is >= 1 and <= 4;

    protected override void BackKey()
    {
        if (!UIBack.Released) return;
        UIBack.Take();
        var dialog = mainSceneHandler.Present ? Switcher.inappDlg : null;
        if (Shown(bikeUpgrades) || Shown(dialog))
        {
            if (Shown(dialog)) Switcher.inappDlgClose();
            else upgradesClose();
        }
        else if (ChampionshipUnderWay || Prefs.GetString(PrefKeys.isKnockOut) == GameValues.@continue) backMenuBtn();
        else backLODBtn();
    }
}
