/*
 * Runs the menu's rider garage: upgrades, costume choice and the hand-over to the race. The
 * costume in use is held in bikerTextNo; a choice sets it and calls updateCostume, which dresses
 * the stand's rider and stores the index that playerCostume reads in the race. Costumes for sale
 * go through a GarageOffer, by purchase or by video, and a locked one can be previewed without
 * being taken. The next button sets isLoading, waits and loads the scene, and that flag blocks
 * back and next meanwhile.
 */
using static MotoCircuit.Game.frontend.Panels;
using System.Collections;
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.content.Models;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.frontend;

/// <summary>
/// The rider garage: three rider upgrades, ten costumes (six free, four for sale), and the
/// next button that shows the loading screen and loads the race scene two seconds later.
/// </summary>
public sealed class playerSelection : GarageScreen
{
    /// <summary>
    /// Bounds the index in StartingCostume and updateCostume. The latter then indexes bikerText
    /// without checking its Count, so that list needs at least ten entries.
    /// </summary>
    public const int CostumeCount = 10;
    public const float LoadingTime = 2f;

    /// <summary>The stand's rider, shown while this garage is.</summary>
    public GameObject? biker;
    public GameObject? bikerUpgrade;
    public GameObject? loading;

    public readonly GarageUpgrade xp = new(PrefKeys.upgradeXp, PrefKeys.XpVideoCount);
    public readonly GarageUpgrade win = new(PrefKeys.upgradeWin, PrefKeys.WinVideoCount);
    public readonly GarageUpgrade skill = new(PrefKeys.upgradeSkill, PrefKeys.SkillVideoCount);

    // Slots by colour name, as the popups, locks and texts are named.
    public GarageOffer red = new(9, PrefKeys.Unlockbiker12Text, PrefKeys.PredtexVideoCount, 7000, 5);
    /// <summary>
    /// The first argument is the costume's slot in bikerText. Slots 0, 5, 7 and 9 are for sale; 1
    /// to 4, 6 and 8 have no offer and count as free.
    /// </summary>
    public GarageOffer black = new(7, PrefKeys.Unlockbiker10Text, PrefKeys.PblacktexVideoCount, 5000, 4);
    public GarageOffer blue = new(0, PrefKeys.Unlockgangster01Text, PrefKeys.PbluetexVideoCount, 4000, 3);
    public GarageOffer grey = new(5, PrefKeys.Unlockbiker08Text, PrefKeys.PgreytexVideoCount, 3000, 2);

    public IReadOnlyList<RiderLivery> bikerText = Liveries.Costumes;
    /// <summary>The stand's rider model, which wears the costume.</summary>
    public RiderParts? bikerRend;
    /// <summary>The bike the stand's rider sits on: it wears the stored bike colour.</summary>
    public BikeParts? bikerBike;
    /// <summary>The costume in use; the scene's value is used when the stored one is out of range or locked.</summary>
    public int bikerTextNo = 1;

    /// <summary>Set from the next button until the race scene loads: back and next do nothing then.</summary>
    public bool isLoading;

    public static playerSelection? instance;
    public static bool Present => instance is { IsAlive: true };

    readonly WaitForSeconds loadingWait = new(LoadingTime);
    GarageUpgrade[]? rows;
    GarageOffer[]? offers;
    /// <summary>
    /// Built on first use, because a field initializer cannot refer to other instance fields, then
    /// kept so that later reads get the same array.
    /// </summary>
    protected override GarageUpgrade[] Upgrades => rows ??= [xp, win, skill];
    protected override GarageOffer[] Offers => offers ??= [red, black, blue, grey];

    public int XpTextPrice => xp.price;
    public int winTextPrice => win.price;
    public int skillTextPrice => skill.price;

    public override void Start()
    {
        instance = this;
        StartGarage();
        // The stored costume is checked before it is shown, and updateCostume writes the result
        // back, so a locked or out-of-range stored index is replaced here.
        bikerTextNo = StartingCostume(bikerTextNo);
        updateCostume();
        ReadOffers();
        updateBarsAndPrices();
    }

    public override void OnDestroy()
    {
        // Cleared only while it still points here, so a garage destroyed late does not wipe the
        // reference to its successor.
        if (instance == this) instance = null;
    }

    public override void OnEnable()
    {
        Set(biker, true);
        // The bike under the rider is the one chosen in the bike garage.
        bikerBike?.Dress(Liveries.Bike(Prefs.GetInt(PrefKeys.BikeCostume)));
    }

    public override void OnDisable()
    {
        Set(biker, false);
        closeAllPopUps();
        // Choose may have left a locked costume on the rider as a preview; dressing from
        // bikerTextNo puts back the one in use. The clamp covers a field value that updateCostume
        // has not limited yet.
        bikerRend?.Dress(bikerText[Math.Clamp(bikerTextNo, 0, bikerText.Count - 1)]);
    }

    /// <summary>
    /// Null means the costume has no offer, which StartingCostume takes as free.
    /// </summary>
    GarageOffer? SlotOf(int index)
    {
        foreach (var o in Offers)
            if (o.index == index) return o;
        return null;
    }

    int StartingCostume(int sceneValue)
    {
        int stored = Prefs.GetInt(PrefKeys.BikerCostume);
        // The cast turns a negative index into a huge one, so one comparison rejects both ends.
        // Stored 3 has no offer and is accepted; stored 7 is accepted if black is unlocked,
        // otherwise the scene's value is used.
        if ((uint)stored < CostumeCount && (SlotOf(stored) is not { } o || o.Unlocked)) return stored;
        return Math.Clamp(sceneValue, 0, CostumeCount - 1);
    }

    /// <summary>
    /// Callers set bikerTextNo first; this call makes the choice last by storing it. Dressing the
    /// rider without coming through here is just a preview.
    /// </summary>
    public void updateCostume()
    {
        bikerTextNo = Math.Clamp(bikerTextNo, 0, CostumeCount - 1);
        bikerRend?.Dress(bikerText[bikerTextNo]);
        Prefs.SetInt(PrefKeys.BikerCostume, bikerTextNo);
        ShowLocks();
    }

    // ---- upgrades ----

    public void purchaseXp() => Buy(xp);
    public void purchaseWin() => Buy(win);
    public void purchaseSkill() => Buy(skill);

    /// <summary>
    /// The callback has to name the same upgrade as the Watch call, or one row's video would credit
    /// another.
    /// </summary>
    public void watchVideoXP() => Watch(xp, xpVideoWatched);
    public void watchVideoWin() => Watch(win, winVideoWatched);
    public void watchVideoSkill() => Watch(skill, skillVideoWatched);

    public void xpVideoWatched() => Granted(xp, false);
    public void winVideoWatched() => Granted(win, false);
    public void skillVideoWatched() => Granted(skill, false);

    public void XpBars(float level) => xp.Bars(level);
    public void WinBars(float level) => win.Bars(level);
    public void SkillBars(float level) => skill.Bars(level);

    // ---- costumes ----

    public void gangster01Text() => Choose(blue);
    public void yellow02Text() => Free(1, true);
    public void lightblue03Text() => Free(2, true);
    public void grayblack04Text() => Free(3, false);
    public void gangster05Text() => Free(4, true);
    public void biker08Text() => Choose(grey);
    public void biker09Text() => Free(6, true);
    public void biker10Text() => Choose(black);
    public void red11Text()
    {
        closeAllPopUps();
        Free(8, true);
    }
    public void biker12Text() => Choose(red);

    public void RedPopUpOpen() => OpenPopup(redPop);
    public void blackPopUpOpen() => OpenPopup(blackPop);
    public void bluePopUpOpen() => OpenPopup(bluePop);
    public void greyPopUpOpen() => OpenPopup(greyPop);

    public void purcahseGb() => BuyCostume(blue);
    public void purcahseGrey() => BuyCostume(grey);
    /// <summary>
    /// Go by the argument, not the name: Yg stands for the black offer and Green for the red one,
    /// in the video methods below as well.
    /// </summary>
    public void purcahseYg() => BuyCostume(black);
    public void purcahseGreen() => BuyCostume(red);

    public void watchVideogb() => WatchOffer(blue, gbVideoWatched);
    public void watchVideogrey() => WatchOffer(grey, greyVideoWatched);
    public void watchVideoyg() => WatchOffer(black, ygVideoWatched);
    public void watchVideoGreen() => WatchOffer(red, greenVideoWatched);

    public void gbVideoWatched() => CostumeGranted(blue);
    public void greyVideoWatched() => CostumeGranted(grey);
    public void ygVideoWatched() => CostumeGranted(black);
    public void greenVideoWatched() => CostumeGranted(red);

    void Free(int index, bool cue)
    {
        bikerTextNo = index;
        updateCostume();
        if (cue) Yes();
    }

    void Choose(GarageOffer o)
    {
        if (!o.Unlocked)
        {
            // A locked costume is put on the rider while bikerTextNo and the stored index stay as
            // they were, so OnDisable can undo it.
            OpenPopup(o.pop);
            bikerRend?.Dress(bikerText[o.index]);
        }
        else
        {
            bikerTextNo = o.index;
            updateCostume();
        }
        Yes();
    }

    void BuyCostume(GarageOffer o)
    {
        // A failed purchase returns before the costume in use or the stored index is touched.
        if (!o.Purchase())
        {
            CashShort();
            return;
        }
        bikerTextNo = o.index;
        updateCostume();
        closeAllPopUps();
        Paid();
    }

    void CostumeGranted(GarageOffer o)
    {
        // While this returns false the costume in use stays as it is; once true, the costume is
        // put on and stored just as after a purchase.
        if (!o.VideoWatched()) return;
        bikerTextNo = o.index;
        updateCostume();
        closeAllPopUps();
        Paid();
    }

    // ---- dialog, back and the race ----

    public void openUpgrades()
    {
        Set(bikerUpgrade, true);
        if (mainSceneHandler.Present) Set(Switcher.garageObjs, false);
        closeAllPopUps();
        if (!GameMusicSetter.Running) return;
        Yes();
        StartCoroutine(justForDelay());
    }

    public void closeUpgrades()
    {
        Set(bikerUpgrade, false);
        if (mainSceneHandler.Present) Set(Switcher.garageObjs, true);
        Yes();
    }

    public void backBtn()
    {
        if (isLoading) return;
        Switcher.activeGarageBike();
        Yes();
    }

    protected override void BackKey()
    {
        if (!UIBack.Released) return;
        // The press is taken before the loading check, so a back press during loading is used up
        // rather than left for another reader.
        UIBack.Take();
        if (isLoading) return;
        var dialog = mainSceneHandler.Present ? Switcher.inappDlg : null;
        // The innermost screen closes first: with the dialog open over the upgrades, one press
        // closes the dialog, the next the upgrades, and a third leaves for the bike garage.
        if (!Shown(bikerUpgrade) && !Shown(dialog)) backBtn();
        else if (Shown(dialog)) Switcher.inappDlgClose();
        else closeUpgrades();
    }

    /// <summary>Shows the loading screen; the race scene loads two seconds later.</summary>
    public void nextBtn()
    {
        if (isLoading) return;
        // Set before the coroutine starts, so a second press during the wait cannot schedule a
        // second scene load.
        isLoading = true;
        if (mainSceneHandler.Present) Set(Switcher.garageObjs, false);
        Set(loading, true);
        Yes();
        StartCoroutine(waitHere());
    }

    public IEnumerator waitHere()
    {
        yield return loadingWait;
        goNexxt();
    }

    /// <summary>The race scene of the chosen track, or the championship's next one.</summary>
    public void goNexxt() => SceneManager.LoadScene(RaceLoad.NextScene());
}
