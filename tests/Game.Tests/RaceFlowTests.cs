/*
 * Plays races frame by frame on a simulated host and checks the race controller's timing, clocks,
 * panels, stored cash and records. A test builds a RaceFixture with a mode and field size, moves
 * it on with Step, Seconds, RunUntil, ToRacing and Lap, then reads the HUD objects, the controller
 * and Prefs. Time moves in whole frames, so checks on moments in time use a window rather than an
 * exact value. Saved values a test depends on go in through the profile callback, because the race
 * has to find them when it starts.
 */
using MotoCircuit.Game.content;
using MotoCircuit.Game.race;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

public class RaceFlowTests
{
    /// <summary>
    /// One frame plus a millisecond for float rounding. An event is noticed only at a frame's end,
    /// so a reading can lie up to a frame from the nominal time.
    /// </summary>
    const float Tick = RaceFixture.Frame + 0.001f;

    [Theory]
    [InlineData(GameValues.TestRide, false)]
    [InlineData(GameValues.TimeAttack, false)]
    [InlineData(GameValues.QuickRace, true)]
    [InlineData(GameValues.ChampionShip, true)]
    [InlineData(GameValues.KnockOut, true)]
    public void TheStandingsOrTheCountdownComeTwoSecondsInAndControlFourSecondsAfterTheCount(string mode, bool standingsFirst)
    {
        // Two seconds in, test ride and time attack go straight to the count, while the three
        // ranked modes stop at the standings first; standingsFirst tells the two paths apart.
        using var f = RaceFixture.Start(mode, opponents: 2, riders: 3);
        f.Step();
        Assert.False(f.hud.control.activeSelf);
        // A test ride has no clock and a time attack has no lap counter; the other modes show
        // both.
        Assert.Equal(mode != GameValues.TestRide, f.hud.clockPanel.activeSelf);
        Assert.Equal(mode != GameValues.TimeAttack, f.hud.lapsWindow.activeSelf);

        // Waits for whichever comes first, so the two checks below can tell which path the mode
        // took. Waiting for just the expected one would miss the other appearing earlier.
        f.RunUntil(() => f.hud.statPanel.activeSelf || f.hud.Count[0].activeSelf);
        Assert.InRange(Time.timeSinceLevelLoad, 2f - Tick, 2f + Tick);
        Assert.Equal(standingsFirst, f.hud.statPanel.activeSelf);
        Assert.Equal(!standingsFirst, f.hud.Count[0].activeSelf);
        Assert.Equal(mode == GameValues.KnockOut ? GameValues.@continue : "", Prefs.GetString(PrefKeys.isKnockOut));

        if (standingsFirst)
        {
            // The standings wait for their button however long it takes.
            f.Seconds(5f);
            Assert.False(f.hud.Count[0].activeSelf);
            // Does by hand what leaving the standings takes: the panel is hidden, then the count
            // is started. StartCount is what sets the stages going, since five seconds of waiting
            // did not.
            f.hud.statPanel.SetActive(false);
            f.gc.StartCount();
        }

        // Each stage in turn with its camera step; control after the fourth.
        float counting = Time.time;
        // The camera at an index belongs to the count stage of the same index: three start
        // cameras, then the player's own for the last stage.
        var cams = new[] { f.startCams[0], f.startCams[1], f.startCams[2], f.playerCamera };
        for (int stage = 0; stage < 4; stage++)
        {
            // Stages are about a second apart, so a two second limit catches a stalled chain
            // without failing on a late frame.
            f.RunUntil(() => f.hud.Count[stage].activeSelf, 2f);
            // Exactly one stage and one camera may be on at a time; a stage that forgot to switch
            // off its predecessor fails here.
            for (int s = 0; s < 4; s++) Assert.Equal(s == stage, f.hud.Count[s].activeSelf);
            for (int c = 0; c < 4; c++) Assert.Equal(c == stage, cams[c].activeSelf);
            Assert.False(f.hud.control.activeSelf);
        }
        f.RunUntil(() => f.hud.control.activeSelf, 2f);
        Assert.InRange(Time.time - counting, 4f - Tick, 4f + Tick);
        Assert.False(f.hud.Count[3].activeSelf);
        // The riders in the roster are let go.
        foreach (var rider in f.pos.allRaceBikes)
            if (rider.GetComponent<MotoCircuit.Game.opponents.OpponentsBikeAI>() is { } ai) Assert.True(ai.maxSpeed > 0f, rider.name);
    }

    [Fact]
    public void TheCountdownTakesFourSecondsFromItsStart()
    {
        using var f = RaceFixture.Start(GameValues.TestRide);
        // Both ends of the measurement are seen at frame ends, so their difference can be off by a
        // frame either way.
        f.RunUntil(() => f.hud.Count[0].activeSelf);
        float counting = Time.time;
        f.RunUntil(() => f.hud.control.activeSelf);
        Assert.InRange(Time.time - counting, 4f - Tick, 4f + Tick);
    }

    /// <summary>
    /// Counts the warning's starts since the mixer's record was last cleared. It is a running
    /// total, not a count per cycle.
    /// </summary>
    static int TimeAttackCues() => AudioMixer.Starts.Count(r => r.clip == Sounds.timeAttack);

    [Fact]
    public void TheTimeAttackClockEliminatesTwentySecondsAfterControlThenEveryElevenWithOneWarningEachCycle()
    {
        using var f = RaceFixture.Start(GameValues.TimeAttack, laps: 5, opponents: 3, riders: 3);
        f.ToRacing();
        // Taken before the player is moved, so that the first elimination is measured from the
        // moment control came.
        float control = Time.time;
        Assert.Equal("00:20", f.Text(f.hud.timerText));
        // The player leads, so the riders go out one by one.
        f.At(5);
        // Forgets the sounds started before this point, so the cue counts below begin at zero.
        AudioMixer.ClearRecord();

        var banner = f.hud.EliminatedNameText;
        // One entry per elimination: seconds since control, the banner's text, and the running
        // total of warning cues at that moment.
        var outs = new List<(float at, string text, int cues)>();
        for (int i = 0; i < 3; i++)
        {
            f.RunUntil(() => banner.activeSelf, 30f);
            outs.Add((Time.time - control, f.Text(banner.transform.GetChild(0).gameObject), TimeAttackCues()));
            // The frame that shows the banner has already reset the clock to 11 and cleared
            // tempCheck, which lets the warning play again in the next cycle.
            Assert.Equal(11f, f.gc.timer);
            Assert.False(f.gc.tempCheck);
            // The banner has to go before the next wait, or that wait would end at once on the
            // same banner. After the third it is left alone, because waiting would use up the two
            // seconds measured at the end.
            if (i < 2) f.RunUntil(() => !banner.activeSelf, 5f);
        }

        Assert.InRange(outs[0].at, 20f - Tick, 20f + 2 * Tick);
        // Both ends of an interval can be a frame out, so the window is two ticks each way.
        Assert.InRange(outs[1].at - outs[0].at, 11f - 2 * Tick, 11f + 2 * Tick);
        Assert.InRange(outs[2].at - outs[1].at, 11f - 2 * Tick, 11f + 2 * Tick);
        // The total grows by one per elimination, so each cycle had a single warning.
        Assert.Equal(new[] { 1, 2, 3 }, outs.Select(o => o.cues));
        // Last place goes first: the roster's list order breaks the tie at 0 waypoints.
        Assert.Equal(new[] { "Jun-tai Eliminated...", "Medrin Eliminated...", "Corvane Eliminated..." }, outs.Select(o => o.text));
        // With the three riders out, one more frame brings the position text to a field of one.
        f.Step();
        Assert.Equal("1/1", f.hud.posShow.text);
        // The last opponent out completes the race two seconds later.
        f.Seconds(1.88f);
        Assert.False(f.hud.compPanel.activeSelf);
        f.Seconds(0.2f);
        Assert.True(f.hud.compPanel.activeSelf);
    }

    [Fact]
    public void TheWarningCuePlaysWhenTheClockFirstDropsBelowSix()
    {
        using var f = RaceFixture.Start(GameValues.TimeAttack, opponents: 1, riders: 1);
        f.ToRacing();
        f.At(5);
        // Read after At here, not straight after ToRacing, so one frame is taken off to date it
        // back to the start of control.
        float control = Time.time - RaceFixture.Frame;
        AudioMixer.ClearRecord();
        f.RunUntil(() => TimeAttackCues() == 1, 20f);
        // The clock starts at 20 and the cue comes when it drops below 6, so 20 - 6 = 14 seconds
        // after control.
        Assert.InRange(Time.time - control, 14f - Tick, 14f + Tick);
        // tempCheck is set once the cue has played and stays set until an elimination clears it,
        // which keeps the cue from starting again on each frame below six.
        Assert.True(f.gc.tempCheck);
    }

    [Fact]
    public void TheCountUpClockShowsMinutesAndSecondsOnly()
    {
        using var f = RaceFixture.Start(GameValues.QuickRace, opponents: 1, riders: 1);
        f.ToRacing();
        Assert.Equal("00:00", f.Text(f.hud.timerText));
        f.Seconds(65f);
        Assert.Equal("01:05", f.Text(f.hud.timerText));
        // 3725 seconds are 62 minutes and 5 seconds. The minutes wrap at 60 and no hour is shown,
        // so the text is 02:05, the same as for 125 seconds.
        f.gc.timer = 3725f;
        f.Step();
        Assert.Equal("02:05", f.Text(f.hud.timerText));
        Assert.Equal("02:05", f.gc.timerFormatted);
    }

    [Fact]
    public void TheClockNeverRunsInATestRide()
    {
        using var f = RaceFixture.Start(GameValues.TestRide, laps: 2);
        f.ToRacing();
        f.Seconds(3f);
        // The controller's starting value, untouched by three seconds of riding.
        Assert.Equal(20f, f.gc.timer);
        Assert.False(f.hud.clockPanel.activeSelf);
        f.Lap();
        // Finishing a lap resets the clock in this mode too. It is exactly zero because no frame
        // time is added afterwards.
        Assert.Equal(0f, f.gc.timer);
    }

    /// <summary>
    /// With nothing stored, a lap counts only below 1000 seconds: 999.5 is kept and 1000 is not.
    /// NaN in the last column means that no record may exist afterwards.
    /// </summary>
    public static TheoryData<float?, float, float> Records => new()
    {
        // stored before (null: none), lap clock, stored after
        { null, 42.5f, 42.5f },
        { null, 999.5f, 999.5f },
        { null, 1000f, float.NaN },
        { 30f, 42.5f, 30f },
        { 42.5f, 42.5f, 42.5f },
        { 50f, 42.5f, 42.5f },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void TheLapRecordIsKeptPerPlayerModeAndTrackAndOnlyAStrictlyFasterLapReplacesIt(float? before, float lap, float after)
    {
        // Player name, mode and scene name run together without separators; changing any of them
        // leads to another record.
        const string key = "GuestQuick RaceGamePlay";
        // A null row writes nothing, so the key is really absent and not merely zero.
        using var f = RaceFixture.Start(GameValues.QuickRace, laps: 2, opponents: 1, riders: 1,
            profile: () => { if (before is { } b) Prefs.SetFloat(key, b); });
        f.ToRacing();
        f.Ride(1, 40);
        // Set after the ride and before the step that counts the lap, so the race judges the row's
        // time and not the time the ride took.
        f.gc.timer = lap;
        f.Step();
        Assert.Equal(2, f.tracker.curr_laps);
        // Asks for the key itself, since GetFloat returns a default for a missing key and would
        // hide the difference.
        if (float.IsNaN(after)) Assert.False(Prefs.HasKey(key));
        else Assert.Equal(after, Prefs.GetFloat(key));
        // The lap has restarted the clock, which may already have run for a frame or two.
        Assert.InRange(f.gc.timer, 0f, 2 * RaceFixture.Frame);
        // Formatted from what is now stored, so the row with no record checks the text for an
        // absent record as well.
        string shown = RaceTexts.Record(Prefs.GetFloat(key));
        Assert.Equal(shown, f.Text(f.hud.recordText));
        Assert.Equal(shown, f.hud.bestTime.text);
        // A quick race lap leaves this per-player counter at zero; the championship test below
        // shows the mode that raises it.
        Assert.Equal(0, Prefs.GetInt("GuestFnsh_Lin_Crsdd"));
    }

    [Fact]
    public void AChampionshipLapCountsForThePlayer()
    {
        // Starts from 7 so that the check tells adding one from writing 1.
        using var f = RaceFixture.Start(GameValues.ChampionShip, laps: 3, opponents: 1, riders: 1,
            profile: () => Prefs.SetInt("GuestFnsh_Lin_Crsdd", 7));
        f.ToRacing();
        // Any clock time that Lap uses is added to these 61 seconds and must not carry the text
        // past 01m:01s.
        f.gc.timer = 61f;
        f.Lap();
        Assert.Equal(8, Prefs.GetInt("GuestFnsh_Lin_Crsdd"));
        Assert.Equal("01m:01s", f.hud.bestTime.text);
    }

    [Fact]
    public void PausingMutesAtOnceAndStopsGameTimeASecondLaterWithAnAd()
    {
        using var f = RaceFixture.Start(GameValues.TestRide);
        f.ToRacing();
        float played = Prefs.GetFloat(PrefKeys.totalTimePlayed);
        // Play time runs from the start of the scene, not from control: two seconds of waiting
        // plus four of counting.
        Assert.InRange(played, 5.9f, 6.1f);

        f.host.Tap(KeyCode.Escape);
        Assert.True(f.hud.pausePanel.activeSelf);
        Assert.Equal(0f, AudioListener.volume);
        // The panel and the silence come at once, but game time runs on for a second. The checks
        // at 0.9 and 1.1 seconds stand on either side of the stop and its ad.
        Assert.Equal(1f, Time.timeScale);
        f.Seconds(0.9f);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, f.ads.shown);
        f.Seconds(0.2f);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(1, f.ads.shown);

        // Stopped: no fixed step, no play time.
        int steps = f.fixedSteps;
        played = Prefs.GetFloat(PrefKeys.totalTimePlayed);
        f.Seconds(3f);
        Assert.Equal(steps, f.fixedSteps);
        Assert.Equal(played, Prefs.GetFloat(PrefKeys.totalTimePlayed));

        // The back key resumes through the countdown; its "GO" stage brings time and sound back.
        f.host.Tap(KeyCode.Escape);
        Assert.False(f.hud.pausePanel.activeSelf);
        Assert.True(f.hud.countAtResume.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        // The resume countdown moves on while timeScale is 0, so it cannot depend on game time; if
        // it did, the race would stay stopped for good.
        f.RunUntil(() => Time.timeScale == 1f, 3f);
        Assert.Equal(1f, AudioListener.volume);
        Assert.All(f.hud.ResumeStages, s => Assert.False(s.activeSelf));
        f.Seconds(1f);
        Assert.True(f.fixedSteps > steps);
        Assert.Equal(1, f.ads.shown);
    }

    [Fact]
    public void AQuickResumeDoesNotCancelThePauseSecond()
    {
        using var f = RaceFixture.Start(GameValues.TestRide);
        f.ToRacing();
        f.gc.pauseBtnFtn();
        // Counted from the pause: resumed at 0.3, still running at 0.98, stopped at 1.04. The
        // resume neither cancels the pending stop nor restarts its second.
        f.Seconds(0.3f);
        f.gc.ResumeFtn();
        f.Seconds(0.68f);
        Assert.Equal(1f, Time.timeScale);
        f.Seconds(0.06f);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(1, f.ads.shown);
        // The resume chain still ends the pause.
        f.RunUntil(() => Time.timeScale == 1f, 3f);
        Assert.Equal(1f, AudioListener.volume);
    }

    /// <summary>
    /// The situations in which the back key is pressed; the test below has a way of reaching each.
    /// </summary>
    public enum BackState { Countdown, Racing, Paused, Completed, Failed, StandingsAfterRace }

    [Theory]
    [InlineData(BackState.Countdown, "nothing")]
    [InlineData(BackState.Racing, "pause")]
    [InlineData(BackState.Paused, "resume")]
    [InlineData(BackState.Completed, "menu")]
    [InlineData(BackState.Failed, "nothing")]
    [InlineData(BackState.StandingsAfterRace, "nothing")]
    public void TheBackKeyActsByState(BackState state, string expected)
    {
        // The mode decides which end can be reached: a quick race ends on the standings, a test
        // ride on the result panel, and the failure case uses a time attack.
        string mode = state == BackState.StandingsAfterRace ? GameValues.QuickRace
            : state == BackState.Failed ? GameValues.TimeAttack : GameValues.TestRide;
        using var f = RaceFixture.Start(mode, opponents: 1, riders: 1);
        switch (state)
        {
            case BackState.Countdown:
                f.RunUntil(() => f.hud.Count[1].activeSelf);
                break;
            case BackState.Racing:
                f.ToRacing();
                break;
            case BackState.Paused:
                f.ToRacing();
                f.gc.PauseFtn();
                // A single frame after pausing, so the key is pressed while game time is still
                // running.
                f.Step();
                break;
            case BackState.Completed:
                f.ToRacing();
                // The fixture's default race is one lap long, so this lap ends it.
                f.Lap();
                Assert.True(f.hud.compPanel.activeSelf);
                break;
            case BackState.Failed:
                // Control stays up on the failure panel.
                f.ToRacing();
                f.gc.FailFtn();
                f.Step();
                break;
            case BackState.StandingsAfterRace:
                f.ToRacing();
                f.Lap();
                Assert.True(f.hud.statPanel.activeSelf);
                break;
        }
        // Remembered before the key press, so that the "nothing" cases can show that the panel
        // kept its state.
        bool paused = f.hud.pausePanel.activeSelf;
        f.host.Tap(KeyCode.Escape);
        // Gives a scene change asked for by the key a frame to take effect before the scene name
        // is read.
        f.Step();
        switch (expected)
        {
            case "pause":
                Assert.True(f.hud.pausePanel.activeSelf);
                Assert.Equal(0f, AudioListener.volume);
                break;
            case "resume":
                Assert.True(paused);
                Assert.False(f.hud.pausePanel.activeSelf);
                // The pause is younger than a second here, so timeScale may still be 1; either
                // sign of a resume is accepted.
                Assert.True(f.hud.countAtResume.activeSelf || Time.timeScale == 1f);
                break;
            case "menu":
                Assert.Equal(GameValues.MainMenuScene, f.Scene);
                break;
            default:
                // "Nothing" means that the pause panel did not change and the race's scene is
                // still loaded.
                Assert.Equal(paused, f.hud.pausePanel.activeSelf);
                Assert.Equal(f.options.Scene, f.Scene);
                break;
        }
    }

    [Fact]
    public void ATestRideCompletesOnTheLastLapWithThePanelTheRewardAndTheAdRoutine()
    {
        using var f = RaceFixture.Start(GameValues.TestRide, laps: 2);
        f.ToRacing();
        f.Lap();
        Assert.False(f.gc.isComplete);
        Assert.Equal("2/2", f.hud.curr_lapsText.text);
        f.Lap();
        Assert.True(f.gc.isComplete);
        Assert.True(f.hud.compPanel.activeSelf);
        Assert.False(f.hud.statPanel.activeSelf);
        Assert.False(f.hud.control.activeSelf);
        // Place 1, two laps of 40: 599 + 4 x 80.
        Assert.Equal(919, Prefs.GetInt(PrefKeys.LastReward));
        Assert.Equal(919, Prefs.GetInt(PrefKeys.TotalCash));
        Assert.Equal("$919", f.hud.CompleteReward.text);
        // As with a pause, the panel is up at once while the time stop, the silence and the ad
        // follow a second later.
        Assert.Equal(1f, Time.timeScale);
        f.Seconds(1.05f);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(0f, AudioListener.volume);
        Assert.Equal(1, f.ads.shown);
    }

    [Fact]
    public void ATimeAttackCompletedOnTheLastLapPaysOnce()
    {
        using var f = RaceFixture.Start(GameValues.TimeAttack, opponents: 1, riders: 1,
            profile: () => Prefs.SetInt(PrefKeys.TotalCash, 1000));
        f.ToRacing();
        f.Lap();
        Assert.True(f.hud.compPanel.activeSelf);
        int reward = Prefs.GetInt(PrefKeys.LastReward);
        // One lap of 40 gives 599 + 160 = 759. Cash gets a further 100 that neither the stored
        // reward nor the panel includes: 1000 + 759 + 100 = 1859.
        Assert.Equal(599 + 4 * 40, reward);
        Assert.Equal(1000 + reward + 100, Prefs.GetInt(PrefKeys.TotalCash));
        Assert.Equal("$" + reward, f.hud.CompleteReward.text);
    }

    [Theory]
    [InlineData(GameValues.QuickRace)]
    [InlineData(GameValues.ChampionShip)]
    [InlineData(GameValues.KnockOut)]
    public void ARankedRaceEndsOnTheStandingsWithTheDisplayCopy(string mode)
    {
        using var f = RaceFixture.Start(mode, opponents: 1, riders: 2);
        f.ToRacing();
        f.Lap();
        Assert.True(f.gc.isComplete);
        Assert.True(f.hud.statPanel.activeSelf);
        Assert.False(f.hud.compPanel.activeSelf);
        // The player's bike, its camera and the map camera give way to a separate display copy
        // with a camera of its own.
        Assert.False(f.player.activeSelf);
        Assert.False(f.playerCamera.activeSelf);
        Assert.False(f.miniMapCam.activeSelf);
        Assert.True(f.copyObj.activeSelf);
        Assert.True(f.copyCam.activeSelf);
        f.Seconds(2f);
        // The standings hold back the time stop and the ad; closing them is what starts that
        // second.
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, f.ads.shown);

        // The standings button opens the result panel, and the ad follows a second later.
        f.gc.closeStatsDlg();
        Assert.True(f.hud.compPanel.activeSelf);
        f.Seconds(1.05f);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(1, f.ads.shown);
    }

    [Fact]
    public void TheDoubleRewardVideoDoublesWhatIsShownAndPaysTheAddedHalf()
    {
        using var f = RaceFixture.Start(GameValues.TestRide);
        f.ToRacing();
        f.Lap();
        int reward = Prefs.GetInt(PrefKeys.LastReward);
        int cash = Prefs.GetInt(PrefKeys.TotalCash);
        // Lets the delayed time stop and ad pass first, so the video's payment is checked on a
        // settled result panel.
        f.Seconds(1.1f);
        f.gc.doubleVideoWatched();
        // With a one-lap reward of 759 the stored reward becomes 1518, while cash gains only the
        // other 759, as the first half was paid at the finish.
        Assert.Equal(2 * reward, Prefs.GetInt(PrefKeys.LastReward));
        Assert.Equal(cash + reward, Prefs.GetInt(PrefKeys.TotalCash));
        Assert.Equal("$" + 2 * reward, f.hud.CompleteReward.text);
        // The button goes away, so the player is not offered a second doubling.
        Assert.False(f.hud.doubleUpBtn.activeSelf);
    }

    [Theory]
    [InlineData(int.MaxValue - 100, false)]
    [InlineData(int.MaxValue, false)]
    [InlineData(int.MaxValue - 100, true)]
    public void CashNearTheLimitStaysAtTheLimitInsteadOfWrappingRound(int before, bool timeAttack)
    {
        // A reward of 759 on top of the limit less 100 would wrap to a negative number. The time
        // attack case also covers its extra payment of 100.
        using var f = timeAttack
            ? RaceFixture.Start(GameValues.TimeAttack, opponents: 1, riders: 1, profile: () => Prefs.SetInt(PrefKeys.TotalCash, before))
            : RaceFixture.Start(GameValues.TestRide, profile: () => Prefs.SetInt(PrefKeys.TotalCash, before));
        f.ToRacing();
        f.Lap();
        Assert.True(f.hud.compPanel.activeSelf);
        Assert.Equal(int.MaxValue, Prefs.GetInt(PrefKeys.TotalCash));

        // The doubled reward is held too, and the shown reward with it.
        Prefs.SetInt(PrefKeys.LastReward, int.MaxValue - 5);
        f.Seconds(1.1f);
        f.gc.doubleVideoWatched();
        Assert.Equal(int.MaxValue, Prefs.GetInt(PrefKeys.TotalCash));
        Assert.Equal(int.MaxValue, Prefs.GetInt(PrefKeys.LastReward));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ATestRideLeavesTheLapRecordAlone(int laps)
    {
        const string key = "GuestTest RideGamePlay";
        // A test ride's clock stands at 20 on the first lap and 0 after it, both faster than 61.5,
        // so the record would be replaced if this mode kept records.
        using var f = RaceFixture.Start(GameValues.TestRide, laps: laps, profile: () => Prefs.SetFloat(key, 61.5f));
        f.ToRacing();
        for (int i = 0; i < laps; i++) f.Lap();
        Assert.True(f.gc.isComplete);
        Assert.Equal(61.5f, Prefs.GetFloat(key));
        Assert.Equal(RaceTexts.Record(61.5f), f.hud.bestTime.text);
    }

    [Fact]
    public void TheNoVideoMessageHidesAfterOneAndAHalfSecondsOfGameTime()
    {
        using var f = RaceFixture.Start(GameValues.TestRide);
        f.ToRacing();
        f.gc.noVideoFtn();
        f.Seconds(1f);
        f.gc.noVideoFtn(); // a second ask starts the wait again
        // 2.4 seconds after the first ask but only 1.4 after the second, so the message is still
        // up only if the second ask restarted the wait.
        f.Seconds(1.4f);
        Assert.True(f.hud.noVideoMsg.activeSelf);
        f.Seconds(0.2f);
        Assert.False(f.hud.noVideoMsg.activeSelf);

        // With game time stopped it stays up.
        f.gc.GameStopFtn();
        f.gc.noVideoFtn();
        f.Seconds(3f);
        Assert.True(f.hud.noVideoMsg.activeSelf);
    }

    [Fact]
    public void RestartLoadsTheSameRaceAgainAndRateOpensTheStorePage()
    {
        // Uses a numbered scene, so a restart that loaded a fixed default scene would be noticed.
        using var f = new RaceFixture(new RaceFixture.Options { Scene = "GamePlay 3" });
        f.ToRacing();
        var before = f.gc;
        // The list is static and may hold entries from earlier calls; it is emptied so that the
        // comparison sees just this one.
        Application.openedUrls.Clear();
        f.gc.RateUsBtn();
        Assert.Equal(new[] { GameOptions.Current.StorePageUrl }, Application.openedUrls);
        f.gc.RestartFtn();
        f.Step(2);
        // The fixture still holds the old scene's objects after the reload, so its references must
        // be renewed before anything is read.
        f.Reattach();
        Assert.Equal("GamePlay 3", f.Scene);
        Assert.NotSame(before, f.gc);
        // Looks at the HUD's reference and the controller's own: the new race is back before its
        // count, with the controls hidden.
        Assert.False(f.hud.control.activeSelf || f.gc.control!.activeSelf);
    }

    [Fact]
    public void AnUnknownStoredModeRidesATestRide()
    {
        using var f = new RaceFixture(new RaceFixture.Options { Mode = "Drag Race", Riders = 2, Opponents = 2 });
        f.ToRacing();
        Assert.False(f.hud.clockPanel.activeSelf);
        // The roster has a single bike although riders and opponents were asked for, and the lap
        // then leads straight to the result panel, both as in a test ride.
        Assert.Single(f.pos.allRaceBikes);
        f.Lap();
        Assert.True(f.hud.compPanel.activeSelf);
    }
}
