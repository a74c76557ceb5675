/*
 * Checks the bike and rider garages through a headless fixture: a test seeds the stored profile,
 * opens the garage, clicks buttons by name and reads back cash, levels, counts, texts, sounds and
 * model textures. The garage opens on the bike, and the rider garage starts only when it is first
 * shown, so tests on rider items call ToRider before looking at its widgets. Upgrades run from
 * level 1 to 10 and are raised by cash or by videos, while colours and costumes are unlocked once
 * and then worn. Later tests cover leaving by button and key, the scene the race button loads, and
 * the repair of bad stored values.
 */
using MotoCircuit.Game.content;
using MotoCircuit.Game.content.Models;
using MotoCircuit.Game.frontend;
using MotoCircuit.Game.scenes;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

public class GarageTests
{
    /// <summary>
    /// Both garages' upgrades in one list; GarageFixture.OnRider tells which garage shows a key.
    /// </summary>
    static readonly string[] AllLevels =
    [
        PrefKeys.upgradeSpeed, PrefKeys.upgradeBraking, PrefKeys.upgradeHandling, PrefKeys.upgradeNitro,
        PrefKeys.upgradeXp, PrefKeys.upgradeWin, PrefKeys.upgradeSkill,
    ];

    [Fact]
    public void AFreshProfileOpensEveryUpgradeAtLevelOneWithItsPriceCountAndBars()
    {
        // No profile action is given, so the levels and counts read below come from the garages'
        // own start-up.
        using var f = new GarageFixture();
        // The rider garage starts (and raises its levels to 1) when it is first shown.
        for (int garage = 0; garage < 2; garage++)
        {
            // The bike garage must be checked before this step, since the loop only moves forward
            // to the rider.
            if (garage == 1) f.ToRider();
            // The bars move towards their targets over time, so they are read after two seconds.
            f.Seconds(2f);
            foreach (var key in AllLevels.Where(k => GarageFixture.OnRider(k) == (garage == 1)))
            {
                var u = f.Upgrade(key);
                // Everything follows from level 1: the price is 1 times 1000, one video is needed,
                // and the front bars stand at 1 of 10 steps, or 0.1.
                Assert.Equal(1, Prefs.GetInt(key));
                Assert.Equal(1, Prefs.GetInt(u.countKey));
                Assert.Equal("1000", u.priceText!.text);
                Assert.Equal("1", u.videoText!.text);
                Assert.Equal(0.1f, u.barFront!.fillAmount, 2);
                Assert.Equal(0.1f, u.upgradFront!.fillAmount, 2);
                // The back bar stops within 0.015 of one step beyond.
                Assert.InRange(u.barBack!.fillAmount, 0.185f, 0.2f);
                Assert.InRange(u.upgradeBack!.fillAmount, 0.185f, 0.2f);
            }
        }
        Assert.Equal("0", GarageFixture.Text(f.rider.cashText));
    }

    /// <summary>
    /// In the first row, level 4 costs 4000, so 4500 leaves 500, and the level, the count and the
    /// next price become 5, 5 and 5000; the old count of 2 is dropped. A cash of 3999 is one short
    /// and changes nothing. From level 9 the buy reaches 10, where the price reads N/A.
    /// </summary>
    [Theory]
    // button, level key, cash, level, count before; cash, level, count after; price text, cash dialog shown
    [InlineData("purchaseSpeed", PrefKeys.upgradeSpeed, 4500, 4, 2, 500, 5, 5, "5000", false)]
    [InlineData("purchaseSpeed", PrefKeys.upgradeSpeed, 3999, 4, 2, 3999, 4, 2, "4000", true)]
    [InlineData("purchaseBraking", PrefKeys.upgradeBraking, 1000, 1, 1, 0, 2, 2, "2000", false)]
    [InlineData("purchaseHandling", PrefKeys.upgradeHandling, 0, 1, 1, 0, 1, 1, "1000", true)]
    [InlineData("purchaseNitro", PrefKeys.upgradeNitro, 9500, 9, 3, 500, 10, 10, "N/A", false)]
    [InlineData("purchaseXp", PrefKeys.upgradeXp, 2500, 2, 1, 500, 3, 3, "3000", false)]
    [InlineData("purchaseWin", PrefKeys.upgradeWin, 3000, 3, 3, 0, 4, 4, "4000", false)]
    [InlineData("purchaseSkill", PrefKeys.upgradeSkill, 7999, 8, 8, 7999, 8, 8, "8000", true)]
    public void BuyingAnUpgradeTakesLevelTimesAThousandOrOpensTheCashDialog(string button, string levelKey, int cash, int level, int count,
        int cashAfter, int levelAfter, int countAfter, string priceText, bool dialog)
    {
        // The action fills the profile before the garage opens, so the garage reads these values
        // as if they had been saved earlier.
        using var f = new GarageFixture(() =>
        {
            Prefs.SetInt(PrefKeys.TotalCash, cash);
            Prefs.SetInt(levelKey, level);
            Prefs.SetInt(CountKey(levelKey), count);
        });
        if (GarageFixture.OnRider(levelKey)) f.ToRider();
        // Cleared just before the click, so that sounds from opening or changing garage are not
        // counted.
        AudioMixer.ClearRecord();
        f.Click(button);
        var u = f.Upgrade(levelKey);
        // Read from the profile rather than the screen: a buy must store cash, level and count
        // together, and a refused one must leave all three alone.
        Assert.Equal((cashAfter, levelAfter, countAfter), (f.Cash, Prefs.GetInt(levelKey), Prefs.GetInt(u.countKey)));
        Assert.Equal(priceText, u.priceText!.text);
        Assert.Equal(dialog, f.Shown(f.o.inappDlg));
        // The coin sound marks a sale: exactly once when bought, not at all when the cash dialog
        // opens.
        Assert.Equal(dialog ? 0 : 1, AudioMixer.Starts.Of(Sounds.coinPurSound).Count);
        // The cash readout counts down to the new balance.
        f.Seconds(1f);
        // N0 with the invariant culture puts commas between thousands, so 7999 is expected as
        // 7,999 whatever the machine's locale.
        Assert.Equal(cashAfter.ToString("N0", System.Globalization.CultureInfo.InvariantCulture),
            GarageFixture.Text(GarageFixture.OnRider(levelKey) ? f.rider.cashText : f.bike.cashText));
    }

    /// <summary>
    /// The last arm stands for upgradeSkill but also catches any unknown key, so a new upgrade
    /// needs its own arm here.
    /// </summary>
    static string CountKey(string levelKey) => levelKey switch
    {
        PrefKeys.upgradeSpeed => PrefKeys.speedVideoCount,
        PrefKeys.upgradeBraking => PrefKeys.BrakingVideoCount,
        PrefKeys.upgradeHandling => PrefKeys.HandlingVideoCount,
        PrefKeys.upgradeNitro => PrefKeys.nitroVideoCount,
        PrefKeys.upgradeXp => PrefKeys.XpVideoCount,
        PrefKeys.upgradeWin => PrefKeys.WinVideoCount,
        _ => PrefKeys.SkillVideoCount,
    };

    [Theory]
    [InlineData("purchaseSpeed", "watchVideoSpeed", PrefKeys.upgradeSpeed)]
    [InlineData("purchaseNitro", "watchVideoNitro", PrefKeys.upgradeNitro)]
    [InlineData("purchaseSkill", "watchVideoSkill", PrefKeys.upgradeSkill)]
    public void AtLevelTenPricesAndCountsReadNotAvailableAndNothingIsSold(string buy, string watch, string levelKey)
    {
        // Kept in a variable because its request counter is the proof that the watch button asked
        // for no video at all.
        var videos = new GarageFixture.InstantVideos();
        using var f = new GarageFixture(() =>
        {
            // 50000 would cover any upgrade price, so a refusal here can only come from the level.
            Prefs.SetInt(PrefKeys.TotalCash, 50000);
            Prefs.SetInt(levelKey, 10);
            Prefs.SetInt(CountKey(levelKey), 10);
        }, videos);
        if (GarageFixture.OnRider(levelKey)) f.ToRider();
        var u = f.Upgrade(levelKey);
        Assert.Equal(("N/A", "N/A"), (u.priceText!.text, u.videoText!.text));
        AudioMixer.ClearRecord();
        f.Click(buy);
        f.Click(watch);
        Assert.Equal((50000, 10), (f.Cash, Prefs.GetInt(levelKey)));
        Assert.Equal(0, videos.requests);
        // Both refused clicks, the buy and the watch, answer with the plain button sound, one
        // each.
        Assert.Equal(2, AudioMixer.Starts.Of(Sounds.buttonClick2).Count);
        // A grant that arrives anyway gives nothing.
        if (GarageFixture.OnRider(levelKey)) f.rider.skillVideoWatched();
        else if (levelKey == PrefKeys.upgradeSpeed) f.bike.speedVideoWatched();
        else f.bike.nitroVideoWatched();
        // Lets a frame run after the direct call, so a change made during the frame would be seen
        // as well.
        f.host.Step();
        Assert.Equal((50000, 10, 10), (f.Cash, Prefs.GetInt(levelKey), Prefs.GetInt(u.countKey)));
    }

    /// <summary>
    /// Rows at level 9 cover the step to the top, and the row at level 1 covers an upgrade that a
    /// single video raises.
    /// </summary>
    [Theory]
    // watch button, level key, level: the videos needed are the level, the last one raises it
    [InlineData("watchVideoBraking", PrefKeys.upgradeBraking, 1)]
    [InlineData("watchVideoHandling", PrefKeys.upgradeHandling, 3)]
    [InlineData("watchVideoSpeed", PrefKeys.upgradeSpeed, 9)]
    [InlineData("watchVideoWin", PrefKeys.upgradeWin, 4)]
    [InlineData("watchVideoXP", PrefKeys.upgradeXp, 9)]
    public void WatchedVideosCountDownToTheNextLevel(string watch, string levelKey, int level)
    {
        using var f = new GarageFixture(() =>
        {
            Prefs.SetInt(levelKey, level);
            Prefs.SetInt(CountKey(levelKey), level);
        }, new GarageFixture.InstantVideos());
        if (GarageFixture.OnRider(levelKey)) f.ToRider();
        var u = f.Upgrade(levelKey);
        // All videos but the last only lower the count. At level 3 the loop runs twice, leaving 2
        // and then 1; at level 1 it does not run.
        for (int left = level - 1; left > 0; left--)
        {
            f.Click(watch);
            Assert.Equal(level, Prefs.GetInt(levelKey));
            Assert.Equal(left, Prefs.GetInt(u.countKey));
            Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), u.videoText!.text);
        }
        // The record is cleared here so that the coin sound counted below belongs to the video
        // that raises the level.
        AudioMixer.ClearRecord();
        f.Click(watch);
        Assert.Equal(level + 1, Prefs.GetInt(levelKey));
        Assert.Equal(level + 1, Prefs.GetInt(u.countKey));
        // At level 10 the text reads N/A although the stored count is 10, so the text cannot be
        // taken as the stored value.
        Assert.Equal(level + 1 >= 10 ? "N/A" : (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), u.videoText!.text);
        Assert.Single(AudioMixer.Starts.Of(Sounds.coinPurSound));
        // Videos are a way to pay without cash; the balance stays at the 0 it started from.
        Assert.Equal(0, f.Cash);
    }

    /// <summary>
    /// The button purcahseGrey exists in both garages, so a name alone does not identify an item
    /// and the rider flag must be applied first. The index is the number of the colour or costume,
    /// stored as the player's choice.
    /// </summary>
    public static TheoryData<bool, string, string, string, string, string, int, string> Items => new()
    {
        // rider garage?, select, buy, watch, unlock key, count key, index, price
        { false, "redText", "purcahseRed", "watchVideoRed", PrefKeys.unlockText5, PrefKeys.redtexVideoCount, 1, "6000" },
        { false, "grayText", "purcahseGrey", "watchVideoGrey", PrefKeys.unlockText2, PrefKeys.greytexVideoCount, 2, "3000" },
        { false, "blackText", "purcahseBlack", "watchVideoBlack", PrefKeys.unlockText4, PrefKeys.blacktexVideoCount, 4, "8000" },
        { true, "biker12Text", "purcahseGreen", "watchVideoGreen", PrefKeys.Unlockbiker12Text, PrefKeys.PredtexVideoCount, 9, "7000" },
        { true, "gangster01Text", "purcahseGb", "watchVideogb", PrefKeys.Unlockgangster01Text, PrefKeys.PbluetexVideoCount, 0, "4000" },
        { true, "biker08Text", "purcahseGrey", "watchVideogrey", PrefKeys.Unlockbiker08Text, PrefKeys.PgreytexVideoCount, 5, "3000" },
    };

    /// <summary>
    /// Reads the texture on the garage's own model and pairs it with the one Liveries holds for the
    /// index. Callers compare the two by reference, so an equal-looking copy would fail.
    /// </summary>
    static (Texture? shown, Texture expected) Worn(GarageFixture f, bool rider, int index) => rider
        ? (f.rider.bikerRend!.materials[(int)RiderSlot.Suit].mainTexture, Liveries.Costume(index).suit)
        : (f.bike.bikeRend!.materials[(int)BikeSlot.Paint].mainTexture, Liveries.Bike(index).paint);

    static string ChoiceKey(bool rider) => rider ? PrefKeys.BikerCostume : PrefKeys.BikeCostume;

    [Theory]
    [MemberData(nameof(Items))]
    public void ALockedItemIsTriedOnButOnlyKeptWhenBoughtAndCashShortChangesNothing(bool rider, string select, string buy, string watch,
        string unlockKey, string countKey, int index, string price)
    {
        // The member data hands over all eight values to both tests that use it; the two not
        // needed here are discarded.
        _ = watch; _ = countKey;
        int cost = int.Parse(price, System.Globalization.CultureInfo.InvariantCulture);
        // One below the price, the closest balance that must still be refused.
        using var f = new GarageFixture(() => Prefs.SetInt(PrefKeys.TotalCash, cost - 1));
        if (rider) f.ToRider();
        // Read after the garage has started, because starting may replace a stored choice that is
        // out of range or locked.
        int before = Prefs.GetInt(ChoiceKey(rider));
        f.Click(select);
        var (shown, expected) = Worn(f, rider, index);
        Assert.Same(expected, shown);
        // Trying on changes the model's material only; the stored choice must not move until the
        // item is paid for.
        Assert.Equal(before, Prefs.GetInt(ChoiceKey(rider)));
        // Finds the popup for the row's index. Rider items are matched by their own index field,
        // with grey as the rest; bike items use fixed numbers, with black as the rest. A row for
        // another item needs a branch here.
        var offer = rider ? f.rider.red.index == index ? f.rider.red : f.rider.blue.index == index ? f.rider.blue : f.rider.grey
            : index == 1 ? f.bike.red : index == 2 ? f.bike.grey : f.bike.black;
        Assert.True(f.Shown(offer.pop));
        Assert.Equal(price, offer.priceText!.text);
        Assert.True(f.Shown(offer.lockMark));

        // Too little cash: the cash dialog, and nothing else.
        f.Click(buy);
        Assert.True(f.Shown(f.o.inappDlg));
        Assert.Equal((cost - 1, "", before), (f.Cash, Prefs.GetString(unlockKey), Prefs.GetInt(ChoiceKey(rider))));
        // The dialog is closed first, so that the back click below is made with nothing open over
        // the garage.
        f.Click("inappDlgClose");
        Assert.False(f.Shown(f.o.inappDlg));

        // Leaving without buying puts the stored look back on the model.
        f.Click("backBtn");
        // Back from the rider garage leads to the bike garage, while back from the bike garage
        // leaves the garages, so only the rider case checks which garage is shown.
        if (rider)
        {
            Assert.Same(Liveries.Costume(before).suit, f.rider.bikerRend!.materials[(int)RiderSlot.Suit].mainTexture);
            Assert.True(f.Shown(f.o.garageBike));
        }
        else Assert.Same(Liveries.Bike(before).paint, f.bike.bikeRend!.materials[(int)BikeSlot.Paint].mainTexture);
        Assert.Equal(before, Prefs.GetInt(ChoiceKey(rider)));
    }

    [Theory]
    [MemberData(nameof(Items))]
    public void AnItemUnlocksByCashOrByItsVideosAndIsPutOnAtOnce(bool rider, string select, string buy, string watch,
        string unlockKey, string countKey, int index, string price)
    {
        int cost = int.Parse(price, System.Globalization.CultureInfo.InvariantCulture);
        // By cash.
        using (var f = new GarageFixture(() => Prefs.SetInt(PrefKeys.TotalCash, cost + 250)))
        {
            if (rider) f.ToRider();
            f.Click(select);
            f.Click(buy);
            // A price of 6000 with 6250 in cash leaves 250. Unlocking and choosing happen in the
            // same click, so the stored choice is already the new index.
            Assert.Equal((250, GameValues.yes, index), (f.Cash, Prefs.GetString(unlockKey), Prefs.GetInt(ChoiceKey(rider))));
            var (shown, expected) = Worn(f, rider, index);
            Assert.Same(expected, shown);
            Assert.False(f.Shown(f.o.inappDlg));
            // Buying must also close the popup: no active image whose name ends in Pop may remain.
            Assert.DoesNotContain(f.host.FindComponents<Engine.UI.Image>(), i => i.gameObject.name.EndsWith("Pop", StringComparison.Ordinal) && i.gameObject.activeInHierarchy);
        }
        // By videos: the popup's count reaches 0, then the item is unlocked and worn.
        var videos = new GarageFixture.InstantVideos();
        using (var f = new GarageFixture(videos: videos))
        {
            if (rider) f.ToRider();
            f.Click(select);
            // Takes the stored count if there is one; the default of -1 marks a count not yet
            // stored, and then the offer's own first count is used.
            int needed = Prefs.GetInt(countKey, -1) is var c && c >= 0 ? c : FirstCount(f, rider, index);
            for (int i = 0; i < needed; i++)
            {
                // Checked before each click, so the item may not open even one video early.
                Assert.NotEqual(GameValues.yes, Prefs.GetString(unlockKey));
                f.Click(watch);
            }
            Assert.Equal((GameValues.yes, index, 0, 0), (Prefs.GetString(unlockKey), Prefs.GetInt(ChoiceKey(rider)), Prefs.GetInt(countKey), f.Cash));
            Assert.Same(Worn(f, rider, index).expected, Worn(f, rider, index).shown);
            // Unlocked: no more videos are asked for, and a stray grant changes nothing.
            int asked = videos.requests;
            // Grant returns the method and the second pair of brackets calls it. It bypasses the
            // button, as a video that ends after the unlock would.
            Grant(f, rider, index)();
            f.host.Step();
            Assert.Equal(asked, videos.requests);
            Assert.Equal(0, f.Cash);
        }
    }

    /// <summary>
    /// Maps an item to the callback its finished video runs. The last arm serves rider item 5, the
    /// only row of Items not named above it.
    /// </summary>
    static Action Grant(GarageFixture f, bool rider, int index) => (rider, index) switch
    {
        (false, 1) => f.bike.redVideoWatched,
        (false, 2) => f.bike.greyVideoWatched,
        (false, 4) => f.bike.blackVideoWatched,
        (true, 9) => f.rider.greenVideoWatched,
        (true, 0) => f.rider.gbVideoWatched,
        _ => f.rider.greyVideoWatched,
    };

    /// <summary>
    /// Searches all offers of one garage by index and throws when none matches, so a mistyped row
    /// fails loudly instead of running with zero videos.
    /// </summary>
    static int FirstCount(GarageFixture f, bool rider, int index)
    {
        foreach (var o in rider ? new[] { f.rider.red, f.rider.black, f.rider.blue, f.rider.grey } : [f.bike.red, f.bike.grey, f.bike.blue, f.bike.black])
            if (o.index == index) return o.firstCount;
        throw new ArgumentException("no item " + index);
    }

    /// <summary>
    /// The button weighs the mode too. A test ride with a knock-out on continue goes to the tracks
    /// by button but to the menu by key. A championship counts as under way at track 3, but not at
    /// 0 or 5.
    /// </summary>
    [Theory]
    // mode, isKnockOut, champTrackNo; the back button goes to the menu (true) or the track panel; the
    // back key looks at the series state alone, whatever the mode
    [InlineData(GameValues.QuickRace, "", 0, false, false)]
    [InlineData(GameValues.TestRide, "continue", 2, false, true)]
    [InlineData(GameValues.KnockOut, "continue", 0, true, true)]
    [InlineData(GameValues.KnockOut, "reset", 0, false, false)]
    [InlineData(GameValues.KnockOut, "reset", 3, false, true)]
    [InlineData(GameValues.ChampionShip, "", 3, true, true)]
    [InlineData(GameValues.ChampionShip, "", 0, false, false)]
    [InlineData(GameValues.ChampionShip, "", 5, false, false)]
    public void BackGoesToTheMenuWhileASeriesIsUnderWayAndToTheTracksOtherwise(string mode, string knockOut, int champ, bool toMenu, bool keyToMenu)
    {
        // Kept as a delegate because two fixtures need the same starting profile, one for the
        // button and one for the key.
        Action profile = () =>
        {
            Prefs.SetString(PrefKeys.ModeSel, mode);
            Prefs.SetString(PrefKeys.isKnockOut, knockOut);
            Prefs.SetInt(PrefKeys.champTrackNo, champ);
        };
        using (var f = new GarageFixture(profile))
        {
            f.Click("backBtn");
            Assert.Equal((toMenu, !toMenu, false), (f.Shown(f.o.menu), f.Shown(f.o.tracks), f.Shown(f.o.garageBike)));
            Assert.False(f.Shown(f.o.garageObjs));
        }
        // The back key does the same, after closing what is open over the garage.
        using (var f = new GarageFixture(profile))
        {
            f.Click("upgradesOpen");
            Assert.False(f.Shown(f.o.garageObjs));
            f.host.Tap(KeyCode.Escape);
            Assert.False(f.Shown(f.bike.bikeUpgrades));
            Assert.True(f.Shown(f.o.garageObjs) && f.Shown(f.o.garageBike));
            f.Click("purchaseSpeed"); // no cash: the cash dialog
            // Called directly so that the upgrade panel opens while the cash dialog is still up;
            // the next key press then shows which of the two closes first.
            f.bike.upgradesOpen();
            f.host.Step();
            f.host.Tap(KeyCode.Escape);
            Assert.False(f.Shown(f.o.inappDlg));
            Assert.True(f.Shown(f.bike.bikeUpgrades));
            // The first of these two presses closes the upgrade panel and only the second leaves
            // the garage, so one press never does both.
            f.host.Tap(KeyCode.Escape);
            f.host.Tap(KeyCode.Escape);
            Assert.Equal((keyToMenu, !keyToMenu), (f.Shown(f.o.menu), f.Shown(f.o.tracks)));
        }
    }

    [Fact]
    public void NextAndBackMoveBetweenTheGaragesWithTheStandShowingTheirModel()
    {
        using var f = new GarageFixture();
        Assert.True(f.Shown(f.bike.bike) && !f.Shown(f.rider.biker));
        f.ToRider();
        Assert.True(f.Shown(f.rider.biker) && !f.Shown(f.bike.bike) && f.Shown(f.o.garageObjs));
        // In the rider garage the back key goes one step back to the bike, not out to the menu or
        // the tracks.
        f.host.Tap(KeyCode.Escape);
        Assert.True(f.Shown(f.o.garageBike) && f.Shown(f.bike.bike));
        f.Click("homeBtn");
        Assert.True(f.Shown(f.o.menu) && !f.Shown(f.o.garageObjs));
    }

    /// <summary>
    /// Outside a championship the track word picks the scene, so Four loads GamePlay 3. A
    /// championship goes by the tracks done: First with tracks 0 and 1 done loads GamePlay 2. With
    /// all five done, or with an unknown or missing word, it is GamePlay.
    /// </summary>
    [Theory]
    // mode, "Tracks"+mode, champTrackNo, tracks marked done (by index), scene loaded
    [InlineData(GameValues.QuickRace, "Four", 0, "", "GamePlay 3")]
    [InlineData(GameValues.TimeAttack, "First", 0, "", "GamePlay")]
    [InlineData(GameValues.KnockOut, "Five", 0, "", "GamePlay 4")]
    [InlineData(GameValues.ChampionShip, "Second", 0, "0", "GamePlay 1")]
    [InlineData(GameValues.ChampionShip, "First", 2, "01", "GamePlay 2")]
    [InlineData(GameValues.ChampionShip, "First", 4, "0123", "GamePlay 4")]
    [InlineData(GameValues.ChampionShip, "First", 4, "01234", "GamePlay")]
    [InlineData(GameValues.QuickRace, "Sixth", 0, "", "GamePlay")]
    [InlineData(GameValues.QuickRace, "", 0, "", "GamePlay")]
    public void TheRaceButtonShowsTheLoadingScreenAndLoadsTheSceneByModeTrackAndProgress(string mode, string track, int champ, string done, string scene)
    {
        using var f = new GarageFixture(() =>
        {
            Prefs.SetString(PrefKeys.ModeSel, mode);
            Prefs.SetString(PrefKeys.Tracks(mode), track);
            Prefs.SetInt(PrefKeys.champTrackNo, champ);
            // Subtracting '0' turns a digit into an index, so "01" marks the first two race scenes
            // as done.
            foreach (char c in done) Prefs.SetString(GameValues.RaceScenes[c - '0'], GameValues.Done);
        });
        f.ToRider();
        f.Click("nextBtn");
        Assert.True(f.Shown(f.rider.loading));
        Assert.False(f.Shown(f.o.garageObjs));
        // Back and next are ignored while the race loads.
        f.host.Tap(KeyCode.Escape);
        // Called directly, besides the key press above, so the handlers themselves must ignore the
        // calls and not merely be out of reach behind the loading screen.
        f.rider.backBtn();
        f.rider.nextBtn();
        f.Seconds(1.5f);
        Assert.True(f.Shown(f.o.garagePlayer) && f.Shown(f.rider.loading));
        Assert.Equal(GarageView.Name, f.Scene);
        // The load falls between 1.5 and 2.1 seconds after the click: the garage is still the
        // active scene before this wait and the race is after it.
        f.Seconds(0.6f);
        Assert.Equal(scene, f.Scene);
    }

    /// <summary>
    /// Falls back to colour 0 and costume 1. Colour 3 and costume 7 hold only with their unlocks,
    /// costume 8 needs none, and 77 or -1 is refused even when the unlocks are there.
    /// </summary>
    [Theory]
    // stored bike colour, stored costume, unlocks; the colour and costume each garage starts from
    [InlineData(3, 7, true, 3, 7)]
    [InlineData(3, 7, false, 0, 1)]
    [InlineData(4, 8, false, 0, 8)]
    [InlineData(-2, 12, false, 0, 1)]
    [InlineData(77, -1, true, 0, 1)]
    public void EachGarageStartsFromTheStoredChoiceWhenItIsInRangeAndUnlocked(int colour, int costume, bool unlocked, int colourShown, int costumeShown)
    {
        using var f = new GarageFixture(() =>
        {
            Prefs.SetInt(PrefKeys.BikeCostume, colour);
            Prefs.SetInt(PrefKeys.BikerCostume, costume);
            if (!unlocked) return;
            foreach (var k in new[] { PrefKeys.unlockText3, PrefKeys.unlockText4, PrefKeys.Unlockbiker10Text }) Prefs.SetString(k, GameValues.yes);
        });
        // The corrected choice is written back as well as shown, so other screens reading the
        // profile get the same colour.
        Assert.Equal((colourShown, colourShown), (f.bike.bikeTextNo, Prefs.GetInt(PrefKeys.BikeCostume)));
        Assert.Same(Liveries.Bike(colourShown).paint, f.bike.bikeRend!.materials[(int)BikeSlot.Paint].mainTexture);
        // The rider garage starts when it is first shown; its rider sits on the chosen bike.
        f.ToRider();
        Assert.Equal((costumeShown, costumeShown), (f.rider.bikerTextNo, Prefs.GetInt(PrefKeys.BikerCostume)));
        Assert.Same(Liveries.Costume(costumeShown).suit, f.rider.bikerRend!.materials[(int)RiderSlot.Suit].mainTexture);
        // The rider garage has a bike model of its own, which must follow the colour settled in
        // the bike garage.
        Assert.Same(Liveries.Bike(colourShown).paint, f.rider.bikerBike!.materials[(int)BikeSlot.Paint].mainTexture);
    }

    /// <summary>
    /// Level is held to 1 to 10 and count to 1 up to the level. Level 57 acts as 10, so 90000 stays
    /// unspent; a count of 40 at level 5 reads 5, and -9 reads 1. Negative cash is left as it is
    /// and buys nothing.
    /// </summary>
    [Theory]
    // a damaged profile: level, count, cash as stored; level, count texts and what a buy does
    [InlineData(57, 3, 90000, "N/A", "N/A", 90000)]
    [InlineData(-4, 0, 1000, "1000", "1", 0)]
    [InlineData(5, 40, 5000, "5000", "5", 0)]
    [InlineData(3, -9, -700, "3000", "1", -700)]
    public void StoredValuesOutOfRangeAreBroughtIntoRangeWhenRead(int level, int count, int cash, string price, string videos, int cashAfterBuy)
    {
        using var f = new GarageFixture(() =>
        {
            Prefs.SetInt(PrefKeys.upgradeSpeed, level);
            Prefs.SetInt(PrefKeys.speedVideoCount, count);
            Prefs.SetInt(PrefKeys.TotalCash, cash);
            // Item counts have their own upper bound: 999 must come back as the red offer's first
            // count.
            Prefs.SetInt(PrefKeys.redtexVideoCount, 999);
        });
        Assert.Equal((price, videos), (f.bike.speed.priceText!.text, f.bike.speed.videoText!.text));
        Assert.Equal(f.bike.red.firstCount.ToString(System.Globalization.CultureInfo.InvariantCulture), f.bike.red.videoText!.text);
        f.Click("purchaseSpeed");
        Assert.Equal(cashAfterBuy, f.Cash);
        // Read after the buy, so neither the repair nor the purchase may push the level outside
        // its range.
        Assert.InRange(f.bike.speed.Level, 1, 10);
    }
}
