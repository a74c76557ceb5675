/*
 * Loads the real race scenes on the headless host and checks that they hold what the race code
 * reaches for, and that a race can be ridden in them. Each test builds a RaceSceneFixture, which
 * fills the profile, loads the scene and steps its first frame. Without a profile the scene falls
 * back to a one-lap Test Ride; RaceSceneFixture.Race sets up another race. Time moves only when a
 * test steps the host, so the order matters: seconds pass, the start button is clicked where there
 * are opponents, control is awaited, and only then do the driving controls respond.
 */
using MotoCircuit.Game.bike;
using MotoCircuit.Game.opponents;
using MotoCircuit.Game.race;
using MotoCircuit.Game.scenes;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

public class RaceSceneTests
{
    /// <summary>
    /// Pairs each scene with its track name by index, so the two lists must keep the same order and
    /// the track list must not be the shorter one.
    /// </summary>
    public static TheoryData<string, string> Scenes()
    {
        var d = new TheoryData<string, string>();
        for (int i = 0; i < GameValues.RaceScenes.Count; i++) d.Add(GameValues.RaceScenes[i], GameValues.Tracks[i]);
        return d;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void EverySceneHoldsWhatTheRaceRulesReachAndPutsThePlayerOnThePole(string scene, string track)
    {
        using var f = new RaceSceneFixture(scene);
        Assert.Equal(scene, SceneManager.GetActiveScene().name);
        // Build indices of the race scenes follow the scene list from 3 upwards, so the first
        // scene has 3 and the fifth has 7.
        Assert.Equal(3 + GameValues.RaceScenes.ToList().IndexOf(scene), SceneManager.GetActiveScene().buildIndex);
        Assert.NotNull(f.host.Find("Track " + track));

        var gc = f.Get<GameController>();
        // The count stages are spread into the list, so each of them is checked like the single
        // fields. An object must be both present and alive, since a reference can outlast the
        // object it points to.
        GameObject?[] referenced =
        [
            gc.control, gc.pausePanel, gc.compPanel, gc.failPanel, gc.countAtResume, gc.timerText, gc.recordText,
            gc.EliminatedNameText, gc.statPanel, gc.playerObject, gc.playerCamera, gc.playerCopyObj, gc.copyCam,
            gc.miniMapCam, gc.lapsWindow, gc.noVideoMsg, gc.doubleUpBtn, .. gc.Count,
        ];
        Assert.All(referenced, o => Assert.True(o != null && o.IsAlive));
        Assert.NotNull(gc.bestTime);
        Assert.NotNull(gc.CompleteReward);

        var tracker = f.Get<BikeAutoMove>();
        Assert.Same(gc.playerObject, tracker.gameObject);
        Assert.NotNull(tracker.waypoint_parent);
        Assert.True(tracker.waypoint_parent!.transform.childCount > 50);
        Assert.NotNull(tracker.finishLine);
        // The finish line exists from the start but is hidden, so it cannot be met before the race
        // shows it.
        Assert.False(tracker.finishLine!.activeSelf);
        Assert.NotNull(tracker.wrongWayObj);
        Assert.NotNull(tracker.curr_lapsText);

        // The riders in flag order, each a rider object with its collision body and name tag first.
        var pos = f.Get<PosCalculator>();
        // The sequences are compared in order, because riders are picked by their index in the
        // name list.
        Assert.Equal(GameValues.RiderNames, pos.homove_obj.Select(o => o.name));
        foreach (var r in pos.homove_obj)
        {
            // The empty profile starts a race without opponents, so all the riders stay switched
            // off.
            Assert.False(r.activeSelf);
            Assert.NotNull(r.GetComponent<OpponentsBikeAI>());
            // The collision body has to be child 0, as it is looked up by position and the name
            // tag is searched for beneath it.
            Assert.Equal("OpponentBike", r.transform.GetChild(0).gameObject.tag);
            Assert.NotNull(r.transform.GetChild(0).Find(PosCalculator.NameTagObject));
        }
        Assert.Same(gc.playerObject, pos.player);

        // Singletons every race class reaches without a presence test.
        Assert.NotNull(GameController.instance);
        Assert.NotNull(PosCalculator.instance);
        Assert.NotNull(BikeAutoMove.instance);
        Assert.NotNull(CompFailSet.instance);
        Assert.NotNull(startCamSetting.instance);
        Assert.NotNull(TurnIndicators.instance);
        Assert.NotNull(accelGlow.instance);
        Assert.NotNull(MotoCircuit.Game.ads.AdManager.instance);
        Assert.True(GameMusicSetter.Running);
        Assert.NotNull(gc.statPanel!.GetComponent<bikersStandings>());

        // The copy: a rider tagged as the display copy, hidden with its camera until the swap.
        Assert.Equal(OpponentsBikeAI.PlayerCopyTag, gc.playerCopyObj!.tag);
        Assert.NotNull(gc.playerCopyObj.GetComponent<OpponentsBikeAI>());
        Assert.False(gc.playerCopyObj.activeSelf);
        // The copy's camera is already aimed at the copy while both are hidden, so the swap needs
        // only to show them.
        Assert.Same(gc.playerCopyObj.transform, gc.copyCam!.GetComponent<touchCamera>()!.target);
        Assert.Equal("MainCamera", gc.playerCamera!.tag);

        // Two seconds on, the bike stands on its wheels on the pole slot, facing down the grid.
        f.Seconds(2f);
        var bike = f.Get<BikeControl>();
        var pole = f.host.Get("GridSlot0").transform;
        Assert.True(bike.grounded, "the bike is not on the ground");
        // The offset is judged in two parts: flat distance to the slot under 0.5, and height
        // between 0.5 and 1.2, because the bike's origin sits above the ground.
        Vector3 offset = bike.transform.position - pole.position;
        Assert.True(new Vector2(offset.X, offset.Z).Length() < 0.5f, $"the bike stands {offset} from the pole");
        Assert.InRange(offset.Y, 0.5f, 1.2f);
        // Both vectors have length 1, so a dot product above 0.99 allows a turn of about 8 degrees
        // from the slot's heading.
        Assert.True(Vector3.Dot(bike.transform.forward, pole.forward) > 0.99f);
        Assert.All(bike.wheels, w => Assert.True(w.collider.isGrounded));
    }

    [Fact]
    public void ADirectStartRidesAOneLapTestRideWithTheCountdownGivingControlAtSixSeconds()
    {
        using var f = new RaceSceneFixture("GamePlay 2");
        Assert.Equal(GameValues.TestRide, Prefs.GetString(PrefKeys.ModeSel));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Laps(GameValues.TestRide)));
        var gc = f.Get<GameController>();
        var cams = f.Get<startCamSetting>();
        Assert.True(cams.cam0!.activeSelf);
        Assert.False(gc.playerCamera!.activeSelf);

        // Each count stage shows its start camera; the last hands over to the chase camera.
        f.Seconds(2.05f);
        Assert.True(gc.Count[0]!.activeSelf);
        Assert.True(cams.cam1!.activeSelf);
        Assert.False(cams.cam0.activeSelf);
        f.Seconds(1f);
        Assert.True(gc.Count[1]!.activeSelf && cams.cam2!.activeSelf);
        f.Seconds(1f);
        Assert.True(gc.Count[2]!.activeSelf && cams.cam3!.activeSelf);
        f.Seconds(1f);
        Assert.True(gc.Count[3]!.activeSelf && gc.playerCamera.activeSelf);
        // The last stage already shows the chase camera, but control follows only about a second
        // later.
        Assert.False(gc.control!.activeSelf);

        float at = f.UntilControl();
        // The upper bound leaves three frames of 1/60 second after the sixth second.
        Assert.InRange(at, 5.99f, 6.05f);
    }

    /// <summary>A fresh profile's development defaults must not replace a race the menu set up.</summary>
    [Fact]
    public void StoredRaceSettingsAreKept()
    {
        using var f = new RaceSceneFixture("GamePlay", RaceSceneFixture.Race(GameValues.TimeAttack, laps: 3));
        Assert.Equal(GameValues.TimeAttack, f.Get<GameController>().mode);
        Assert.Equal(3, Prefs.GetInt(PrefKeys.Laps(GameValues.TimeAttack)));
        // The stored player name ends up as the name of the bike's object, which shows that the
        // profile's name was kept too.
        Assert.Equal("Tester", f.Get<BikeControl>().gameObject.name);
    }

    /// <summary>
    /// Each row sets either the widget or the key and leaves the other null; the test relies on
    /// this when it takes the key's value.
    /// </summary>
    [Theory]
    [InlineData("throttleBtn", null)]
    [InlineData(null, KeyCode.W)]
    [InlineData(null, KeyCode.UpArrow)]
    public void TheThrottleButtonOrItsKeyRidesTheBikeForward(string? widget, KeyCode? key)
    {
        using var f = new RaceSceneFixture("GamePlay 3");
        // Control has to be given first, since a key pressed while the driving controls are hidden
        // presses nothing.
        f.UntilControl();
        var bike = f.Get<BikeControl>();
        // Position and heading are copied before the press. The distance is later projected on
        // this first heading, so sideways drift adds nothing and rolling back would come out
        // negative.
        Vector3 start = bike.transform.position, ahead = bike.transform.forward;
        if (widget != null) f.host.PressWidget(widget);
        else f.host.KeyDown(key!.Value);
        f.Seconds(2f);
        Assert.Equal(1f, bike.accelFwd);
        float gone = Vector3.Dot(bike.transform.position - start, ahead);
        Assert.True(gone > 10f, $"the bike went {gone} forward");
        Assert.True(bike.speed > 30f);

        // Letting go lets go of the throttle.
        if (widget != null) f.host.ReleaseWidget(widget);
        else f.host.KeyUp(key!.Value);
        // The release is read back after two steps, which gives it time to travel from the control
        // to the bike.
        f.host.Step(2);
        Assert.Equal(0f, bike.accelFwd);
    }

    [Fact]
    public void KeysPressOnlyControlsThatAreShown()
    {
        using var f = new RaceSceneFixture("GamePlay 3");
        var bike = f.Get<BikeControl>();
        // Before control the driving controls are hidden: holding the key presses nothing, even after they appear.
        f.host.KeyDown(KeyCode.W);
        f.UntilControl();
        f.Seconds(0.5f);
        // Half a second after control appeared the key is still held, yet the throttle is zero: a
        // press counts at the moment the key goes down, not while it is held.
        Assert.Equal(0f, bike.accelFwd);
        // The held key is released and a frame is stepped, so the next checks start with nothing
        // pressed.
        f.host.KeyUp(KeyCode.W);
        f.host.Step();
        // The hand brake and nitro keys press their controls.
        f.host.KeyDown(KeyCode.Space);
        f.host.KeyDown(KeyCode.LeftShift);
        f.host.Step(2);
        Assert.True(bike.brake);
        Assert.True(bike.shift);
        f.host.KeyUp(KeyCode.Space);
        f.host.KeyUp(KeyCode.LeftShift);
        f.host.Step(2);
        Assert.False(bike.brake);
        Assert.False(bike.shift);
    }

    /// <summary>
    /// The country is an index into the rider names that is left out. With 4 opponents and country
    /// 1 the grid gets riders 0, 2, 3 and 4; with country 12 nobody among the first eleven is
    /// skipped, so 5 opponents are riders 0 to 4.
    /// </summary>
    [Theory]
    [InlineData(5, 12)]
    [InlineData(11, 12)]
    [InlineData(4, 1)]
    public void TheRidersTheRosterPicksGoToTheGridBehindThePlayerAndTheRestStayOut(int opponents, int country)
    {
        using var f = new RaceSceneFixture("GamePlay 1", RaceSceneFixture.Race(GameValues.QuickRace, opponents: opponents, country: country));
        f.host.Step();
        var pos = f.Get<PosCalculator>();
        // The race list also holds the player, who is told apart by tag and taken out before
        // comparing with the roster.
        var chosen = pos.allRaceBikes.Where(b => !b.CompareTag("Player")).ToArray();
        var expected = GameValues.RiderNames.Where((_, i) => i != country).Take(opponents).ToArray();
        Assert.Equal(expected, chosen.Select(c => c.name));
        // Being chosen and being active must agree for every rider, so those left out are checked
        // as well.
        foreach (var rider in pos.homove_obj)
            Assert.Equal(chosen.Contains(rider), rider.activeSelf);

        // Slot 0 is the player's pole, so the chosen rider k belongs on slot k + 1, and eleven
        // opponents fill slots 1 to 11.
        var slots = Enumerable.Range(0, 12).Select(i => f.host.Get("GridSlot" + i).transform).ToArray();
        for (int k = 0; k < chosen.Length; k++)
        {
            Vector3 d = chosen[k].transform.position - slots[k + 1].position;
            Assert.True(new Vector2(d.X, d.Z).Length() < 0.5f, $"{chosen[k].name} stands {d} from slot {k + 1}");
        }
        // Waiting for the start, nobody rolls off the grid.
        f.Seconds(1.5f);
        for (int k = 0; k < chosen.Length; k++)
            Assert.True(Vector3.Distance(chosen[k].transform.position, slots[k + 1].position) < 0.5f);
    }

    [Fact]
    public void TheSwapShowsTheCopyRidingOnFromWhereTheBikeWas()
    {
        using var f = new RaceSceneFixture("GamePlay 4", RaceSceneFixture.Race(GameValues.QuickRace, opponents: 2));
        // With opponents in the race, the standings' start button is clicked before control is
        // awaited.
        f.Seconds(2.2f);
        f.host.Click("statStartBtn");
        f.UntilControl();
        f.host.PressWidget("throttleBtn");
        f.Seconds(3f);
        var gc = f.Get<GameController>();
        // The position is a copied value, so it still marks where the bike was after the swap
        // hides the player's object.
        Vector3 at = gc.playerObject!.transform.position;
        gc.switchPlayerWithCopyPlayer();
        f.host.Step();
        var copy = gc.playerCopyObj!;
        Assert.True(copy.activeSelf && gc.copyCam!.activeSelf);
        // The player's bike, its camera and the map camera must all be hidden; one that is still
        // active makes the expression true and fails the check.
        Assert.False(gc.playerObject.activeSelf || gc.playerCamera!.activeSelf || gc.miniMapCam!.activeSelf);
        // One step after the swap the copy must be within 2 units of the bike's last place, and
        // three seconds later more than 20 away, with its camera within 16 of it.
        Assert.True(Vector3.Distance(copy.transform.position, at) < 2f);
        f.Seconds(3f);
        Assert.True(Vector3.Distance(copy.transform.position, at) > 20f, "the copy did not ride on");
        Assert.True(Vector3.Distance(gc.copyCam.transform.position, copy.transform.position) < 16f);
    }

    /// <summary>Eleven riders, the player at full throttle.</summary>
    [Fact]
    public void ARunningRaceFrameAllocatesNothing()
    {
        // Three laps keep the race from ending during the measured time, and eleven opponents fill
        // the grid.
        using var f = new RaceSceneFixture("GamePlay", RaceSceneFixture.Race(GameValues.QuickRace, laps: 3, opponents: 11));
        f.Seconds(2.2f);
        f.host.Click("statStartBtn");
        f.UntilControl();
        f.host.KeyDown(KeyCode.W);
        // Warm up past the lap's arming waypoints: the first places, cues and clip states make what they keep.
        f.Seconds(7f);
        // The counter covers the current thread only, which is the one stepping the host. The 4
        // seconds between the two readings are about 240 frames, and a single allocated byte in
        // any of them fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Seconds(4f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The speed is read after the second counter reading, so the component lookup is not
        // measured. It shows that the bike really was riding in those frames.
        Assert.True(f.Get<BikeControl>().speed > 30f);
        Assert.Equal(0, bytes);
    }
}
