/*
 * Drives the house ad provider through headless fixtures: each test writes a profile, opens a
 * garage, store, menu or race scene, clicks controls by name, advances time with the fixture's
 * Seconds and then reads the stored profile, the widgets or the model materials. The reel tests
 * check when a watched video pays out, and the card and banner tests check when each may be shown.
 * The remaining tests compare textures by reference with those Liveries hands out, so a model must
 * wear the shared texture itself. The ad provider choice, the log event and the time scale are
 * static, so tests that change them put them back.
 */
using MotoCircuit.Game.ads;
using MotoCircuit.Game.content;
using MotoCircuit.Game.content.Models;
using MotoCircuit.Game.frontend;
using MotoCircuit.Game.race;
using MotoCircuit.Game.scenes;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

/// <summary>The house ad provider's reel and card through the garages, the cash dialog and the result panel; the store screen; the look in the race.</summary>
public class GarageRewardTests
{
    /// <summary>
    /// One key lives in the bike garage and one in the rider garage, so both garages' reel handling
    /// runs. Each row goes through three separate fixtures: watched, refused and turned off.
    /// </summary>
    [Theory]
    // watch button, level key: the reel watched to the end grants one video
    [InlineData("watchVideoBraking", PrefKeys.upgradeBraking)]
    [InlineData("watchVideoSkill", PrefKeys.upgradeSkill)]
    public void TheReelWatchedToItsEndGrantsOnceAndRefusedOrTurnedOffGrantsNothing(string watch, string levelKey)
    {
        // The garage opens on the bike, so a rider upgrade needs the step to the rider garage
        // before its watch button is clicked.
        void Open(GarageFixture f)
        {
            if (GarageFixture.OnRider(levelKey)) f.ToRider();
        }
        // Watched: the reel covers the screen for its length, then the level rises once.
        using (var f = new GarageFixture(() => { Prefs.SetInt(levelKey, 1); Prefs.SetInt(CountKeyOf(levelKey), 1); }, houseAds: true))
        {
            // Level and count both start at 1, so a single video is enough to raise the level.
            Open(f);
            f.Click(watch);
            var ads = HouseAds.instance!;
            Assert.True(ads.ReelShown);
            // Stops one second short of the end; the level must still be 1, because the grant
            // belongs to the end of the reel and not to its start.
            f.Seconds(HouseAds.ReelLength - 1f);
            Assert.Equal(1, Prefs.GetInt(levelKey));
            // A stopped game clock does not stop the reel.
            Time.timeScale = 0f;
            // Together with the wait before, this reaches 0.2 seconds past the reel's length. The
            // clock is at scale 0 here, so a reel counting scaled time would still be up.
            f.Seconds(1.2f);
            Time.timeScale = 1f;
            Assert.False(ads.ReelShown);
            // The one video uses up the count of 1, the level goes from 1 to 2, and the count
            // starts again at the new level, hence 2 and 2.
            Assert.Equal((2, 2), (Prefs.GetInt(levelKey), Prefs.GetInt(CountKeyOf(levelKey))));
            // Another full reel length passes so that a second, late grant would show up as level
            // 3.
            f.Seconds(HouseAds.ReelLength + 1f);
            Assert.Equal(2, Prefs.GetInt(levelKey));
        }
        // Refused: the skip button (or the back key, which then leaves the garage where it is)
        // closes it and nothing is granted.
        using (var f = new GarageFixture(() => { Prefs.SetInt(levelKey, 1); Prefs.SetInt(CountKeyOf(levelKey), 1); }, houseAds: true))
        {
            Open(f);
            // Remembered before the reel opens, to prove later that the back key closed only the
            // reel and did not also leave this garage.
            var garage = GarageFixture.OnRider(levelKey) ? f.o.garagePlayer : f.o.garageBike;
            f.Click(watch);
            f.Seconds(3f);
            // The rider row refuses with the back key and the bike row with the skip button, so
            // each way out is covered by one row.
            if (GarageFixture.OnRider(levelKey)) f.host.Tap(KeyCode.Escape);
            else f.Click("skipReel");
            // Waits past the time at which the unbroken reel would have ended; closing it early
            // must cancel the grant, not just hide the picture.
            f.Seconds(HouseAds.ReelLength);
            Assert.False(HouseAds.instance!.ReelShown);
            Assert.True(f.Shown(garage));
            Assert.Equal((1, 1), (Prefs.GetInt(levelKey), Prefs.GetInt(CountKeyOf(levelKey))));
        }
        // Turned off (the setting): the no-video message, and nothing granted.
        using (var f = new GarageFixture(() =>
        {
            Prefs.SetInt(levelKey, 1);
            Prefs.SetString(AdProvider.AdsOffKey, GameValues.yes);
        }, houseAds: true))
        {
            Assert.True(AdProvider.Off);
            Open(f);
            f.Click(watch);
            Assert.True(f.Shown(f.o.switcher.noVideoMsg));
            // Present is asked first because the instance may not exist when ads are off; the
            // short circuit then keeps it from being dereferenced.
            Assert.False(HouseAds.Present && HouseAds.instance!.ReelShown);
            // The same wait serves two checks: no grant comes in, and the message goes away
            // without a click.
            f.Seconds(HouseAds.ReelLength + 1f);
            Assert.Equal(1, Prefs.GetInt(levelKey));
            Assert.False(f.Shown(f.o.switcher.noVideoMsg));
        }
    }

    /// <summary>
    /// Knows only the two keys in the rows above; another key would silently fall to the skill
    /// count, so extend this when adding a row.
    /// </summary>
    static string CountKeyOf(string levelKey) => levelKey == PrefKeys.upgradeBraking ? PrefKeys.BrakingVideoCount : PrefKeys.SkillVideoCount;

    [Fact]
    public void TheCashDialogsVideoPaysAThousandThroughTheReel()
    {
        // 300 is less than the 1000 a level 1 upgrade costs, so the buy opens the cash dialog. The
        // video makes it 1300, and the second buy leaves 300 and level 2.
        using var f = new GarageFixture(() => Prefs.SetInt(PrefKeys.TotalCash, 300), houseAds: true);
        f.Click("purchaseSpeed");
        Assert.True(f.Shown(f.o.inappDlg));
        f.Click("watchVideo");
        f.Seconds(HouseAds.ReelLength + 0.5f);
        Assert.Equal(1300, f.Cash);
        f.Click("inappDlgClose");
        f.Click("purchaseSpeed");
        Assert.Equal((300, 2), (f.Cash, Prefs.GetInt(PrefKeys.upgradeSpeed)));
    }

    [Fact]
    public void TheHouseCardOpensOnARequestAndClosesByAClickOnceItHasBeenUp()
    {
        var log = new List<string>();
        // The event is static and outlives the test, so the handler is removed in the finally
        // block. Removing log.Add again works because delegates with the same target and method
        // are equal.
        Log.LineWritten += log.Add;
        try
        {
            using var f = new GarageFixture(houseAds: true, openOnGarage: false);
            f.Click("quickRace"); // the mode button asks for the full-screen ad
            var ads = HouseAds.instance!;
            Assert.True(ads.CardShown);
            f.Click("closeAd"); // too early: it stays
            Assert.True(ads.CardShown);
            // Once the lock time has passed, the same click that was ignored above closes the
            // card.
            f.Seconds(HouseAds.CardLock);
            f.Click("closeAd");
            Assert.False(ads.CardShown);
            Assert.True(f.Shown(f.o.tracks));
            Assert.Contains(log, l => l.Contains("Interstitial ad full screen content closed."));
            // The banner never lies over a control: it shows over the empty track stand-in's edge.
            f.Seconds(0.5f);
            // The banner's visibility is read half a second after each screen change, which gives
            // it time to look again at what lies beneath it.
            Assert.True(ads.banner.activeSelf);
            f.Click("playbtnFtn");
            f.Seconds(0.5f);
            Assert.False(ads.banner.activeSelf); // the garage's buttons run along the bottom edge
        }
        finally { Log.LineWritten -= log.Add; }
    }

    [Fact]
    public void TheResultPanelsDoubleItGoesThroughTheReel()
    {
        // The real house provider is chosen inside the profile action, and the finally block turns
        // ads off again because the choice is static.
        using var f = new RaceSceneFixture("GamePlay", () =>
        {
            RaceSceneFixture.Race(GameValues.QuickRace)();
            Prefs.SetInt(PrefKeys.LastReward, 700);
            Prefs.SetInt(PrefKeys.TotalCash, 1000);
            AdProvider.Choose(noAds: false);
        });
        try
        {
            var gc = f.Get<GameController>();
            gc.compPanel!.SetActive(true);
            f.host.Step();
            Time.timeScale = 0f; // the panel stops the race clock
            f.host.Click("doubleUpBtn");
            Assert.True(HouseAds.instance!.ReelShown);
            f.Seconds(HouseAds.ReelLength + 0.5f);
            // Doubling pays the last reward once more: 700 becomes 1400, and the cash goes from
            // 1000 to 1700, not to 2400.
            Assert.Equal((1400, 1700), (Prefs.GetInt(PrefKeys.LastReward), Prefs.GetInt(PrefKeys.TotalCash)));
        }
        finally
        {
            AdProvider.Choose(noAds: true);
        }
    }

    /// <summary>
    /// Colour wraps after 5 and costume after 10, each on its own. Five steps forward give colour 0
    /// but costume 5, ten bring both to 0, and one step back from 0 gives 4 and 9.
    /// </summary>
    [Theory]
    // steps (+ next, - previous) from colour 0 and costume 0; colour, costume, power text
    [InlineData("-", 4, 9, "2500 cc")]
    [InlineData("+", 1, 1, "500 cc")]
    [InlineData("+++++", 0, 5, "1500 cc")]
    [InlineData("++++++++++", 0, 0, "250 cc")]
    [InlineData("--+", 4, 9, "2500 cc")]
    public void TheStoreScreenStepsColourAndCostumeTogetherAndShowsTheFigures(string steps, int colour, int costume, string power)
    {
        using var host = new HeadlessHost(1f / 60f);
        host.Scene(GarageView.StoreName, GarageView.StoreBuildIndex, GarageView.BuildStore);
        // An almost empty selection scene is registered so that the last click has somewhere to
        // go.
        host.Scene(GameValues.SelectionScene, 2, () => new GameObject("selection"));
        host.LoadScene(GarageView.StoreName);
        host.Step();
        var store = host.FindComponent<StoreController>()!;
        foreach (char c in steps) host.Click(c == '+' ? "nextBikeTex" : "PrevBikeTex");
        Assert.Equal((colour, costume), (store.bikeTextNo, store.bikerTextNo));
        // The steps are stored as they are made; nothing has to be confirmed before the profile
        // holds them.
        Assert.Equal((colour, costume), (Prefs.GetInt(PrefKeys.BikeCostume), Prefs.GetInt(PrefKeys.BikerCostume)));
        Assert.Equal(power, store.textBikePower!.text);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // The figures follow the costume alone. Costume 0 reads 4, 5, 8 and 6 %, and costume 9
        // reads 40, 50, 80 and 60 %.
        Assert.Equal(((4 * costume + 4).ToString(inv) + " %", (5 * costume + 5).ToString(inv) + " %", (8 * costume + 8).ToString(inv) + " %", (6 * costume + 6).ToString(inv) + " %"),
            (store.Brakingtext!.text, store.TurningText!.text, store.FuelTanktext!.text, store.EngineOiltext!.text));
        Assert.Same(Liveries.Bike(colour).paint, store.bikeRend!.materials[(int)BikeSlot.Paint].mainTexture);
        Assert.Same(Liveries.Costume(costume).suit, store.bikerRend!.materials[(int)RiderSlot.Suit].mainTexture);
        host.Click("GotoModeSel");
        Assert.Equal(GameValues.SelectionScene, SceneManager.GetActiveScene().name);
    }

    /// <summary>
    /// The last row stores numbers outside the range. The expected textures are looked up with the
    /// same raw numbers, so the race must resolve them just as Liveries does.
    /// </summary>
    [Theory]
    [InlineData("GamePlay", 3, 7)]
    [InlineData("GamePlay 4", 4, 9)]
    [InlineData("GamePlay 2", 12, -3)]
    public void EveryRaceModelWearsTheStoredColourAndCostume(string scene, int colour, int costume)
    {
        using var f = new RaceSceneFixture(scene, () =>
        {
            RaceSceneFixture.Race(GameValues.QuickRace)();
            Prefs.SetInt(PrefKeys.BikeCostume, colour);
            Prefs.SetInt(PrefKeys.BikerCostume, costume);
        });
        var dress = f.Get<playerCostume>();
        var paint = Liveries.Bike(colour).paint;
        var suit = Liveries.Costume(costume).suit;
        // The bike and its display copy have separate renderers, so dressing one does not dress
        // the other.
        foreach (var b in new[] { dress.bikeRend!, dress.bikeCopyRend! })
            Assert.Same(paint, b.materials[(int)BikeSlot.Paint].mainTexture);
        foreach (var r in new[] { dress.bikerRend!, dress.bikerCopyRend! })
            Assert.Same(suit, r.materials[(int)RiderSlot.Suit].mainTexture);
        // The models really are the player's bike and the display copy.
        Assert.Contains(f.Get<MotoCircuit.Game.bike.BikeControl>().GetComponentsInChildren<MeshRenderer>(true), r => r.sharedMaterials.Any(m => m?.mainTexture == paint));
        // And no computer rider wears them.
        foreach (var ai in f.host.FindComponents<MotoCircuit.Game.opponents.OpponentsBikeAI>())
            foreach (var r in ai.GetComponentsInChildren<MeshRenderer>(true))
                Assert.DoesNotContain(r.sharedMaterials, m => m?.mainTexture == paint && ai.gameObject.tag != "playerCopy");
    }

    [Fact]
    public void TheMenusRiderChangesItsLookEveryFiveSecondsAndIsFilmedOnlyWhileShown()
    {
        using var f = new GarageFixture(openOnGarage: false);
        var pick = f.host.FindComponent<Select_texture>()!;
        var film = f.host.Get("riderShowcaseCamera").GetComponent<Camera>()!;
        Assert.True(film.enabled);
        var looks = new HashSet<(int, int)>();
        // Six looks are sampled, one per change interval. Only three distinct pairs are demanded
        // below, which leaves room for a pair to come up again.
        for (int i = 0; i < 6; i++)
        {
            looks.Add((pick.bikeNo, pick.bikerNo));
            Assert.Same(Liveries.Bike(pick.bikeNo).paint, pick.bikeModel!.materials[(int)BikeSlot.Paint].mainTexture);
            Assert.Same(Liveries.Costume(pick.bikerNo).suit, pick.bikerModel!.materials[(int)RiderSlot.Suit].mainTexture);
            f.Seconds(Select_texture.Again);
        }
        Assert.True(looks.Count >= 3, $"{looks.Count} looks in 30 s");
        // Leaving the menu hides the showcase, and its camera must stop rendering with it.
        f.Click("quickRace");
        Assert.False(film.enabled);
    }

    [Fact]
    public void TheHouseBannerAllocatesNothingInARunningRace()
    {
        using var f = RaceFixture.Start(GameValues.QuickRace, laps: 3, opponents: 3, riders: 3);
        HouseAds.Ensure().ShowBanner(onTop: false);
        f.ToRacing();
        // Racing for two seconds first keeps start-up allocations out of the measured stretch.
        f.Seconds(2f);
        // The counter covers this thread only, so the race must be stepped on the test's own
        // thread for the figure to mean anything.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Seconds(3f); // twelve looks for a control under the strip
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void TheLiveriesAndCostumesLookDifferentAtAGlance()
    {
        // Every pair differs over a good share of the picture, not by a hue shift of one colour.
        static double Differs(Texture2D a, Texture2D b)
        {
            // Counts pixels whose three channel differences add up to more than 90, then returns
            // their share. Differences of 30, 0 and 30 give 60 and do not count. Both textures
            // need the same size, as b is read at a's indices.
            int n = 0;
            for (int i = 0; i < a.pixels.Length; i++)
            {
                var p = a.pixels[i]; var q = b.pixels[i];
                if (Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > 90) n++;
            }
            return n / (double)a.pixels.Length;
        }
        var bikes = Liveries.Bikes.Select(l => l.paint).ToArray();
        var suits = Liveries.Costumes.Select(l => l.suit).ToArray();
        // Bikes are compared with bikes and suits with suits; j starts after i, so no texture
        // meets itself and no pair is tested twice.
        foreach (var set in new[] { bikes, suits })
            for (int i = 0; i < set.Length; i++)
                for (int j = i + 1; j < set.Length; j++)
                    Assert.True(Differs(set[i], set[j]) > 0.2, $"{set[i].name} and {set[j].name} look alike");
        // Each has a pattern: at least two clearly different colours in it.
        foreach (var t in bikes.Concat(suits))
            Assert.True(t.pixels.Select(p => (p.r / 64, p.g / 64, p.b / 64)).Distinct().Count() >= 2, t.name + " is one flat colour");
    }
}
