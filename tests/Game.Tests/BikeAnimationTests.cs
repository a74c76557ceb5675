/*
 * Tests what a crash does to the rider: when the ray throws him, how the ragdoll lies, when he is
 * put back, and which animator values and cues go with it. Each test builds a Rig, which loads the
 * race scene, waits for control, makes the bike kinematic and adds a Pin. The Pin rewrites speed,
 * ground contact and gear in each fixed step, so tests steer the situation by setting its fields
 * and stepping the host. Speed therefore stays until a test changes it, and a test that leaves its
 * wall standing has to lower the speed before the rest time can run out.
 */
using MotoCircuit.Game.bike;
using MotoCircuit.Game.content;
using MotoCircuit.Game.content.Models;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

/// <summary>
/// The rider's crash and riding body in the real race scene: a Test Ride on the first circuit,
/// the bike held where it stands (kinematic) while a probe pins the speed and ground contact the
/// rider reads, and walls, triggers and the bike's own parts put in front of the crash ray.
/// </summary>
public class BikeAnimationTests
{
    /// <summary>Runs after the bike's fixed step: the speed, ground contact and gear the rider sees.</summary>
    sealed class Pin : Behaviour
    {
        public BikeControl bike = null!;
        public float speed;
        public bool grounded = true;
        public float steer;
        /// <summary>
        /// While false, steer stays whatever the bike itself works out; the other values are pinned
        /// regardless.
        /// </summary>
        public bool pinSteer;
        public int gear = 1;
        public override void FixedUpdate()
        {
            bike.speed = speed;
            bike.grounded = grounded;
            bike.currentGear = gear;
            // Gear 0 stands for reverse. The pinned speed stays positive, and Backward tells the
            // rider which way the bike moves.
            bike.Backward = gear == 0;
            if (pinSteer) bike.steer = steer;
        }
    }

    sealed class Rig : IDisposable
    {
        public readonly RaceSceneFixture f;
        public readonly BikeControl bike;
        public readonly BikeAnimation ba;
        public readonly Pin pin;
        public readonly Animator animator;

        public Rig(bool sounds = true)
        {
            f = new RaceSceneFixture("GamePlay", () =>
            {
                // Race returns an action, invoked on the spot so the sound setting can follow it
                // in the same preparation.
                RaceSceneFixture.Race(GameValues.TestRide)();
                Prefs.SetFloat(PrefKeys.GameSounds, sounds ? 1f : 0f);
            });
            f.UntilControl();
            bike = f.Get<BikeControl>();
            ba = f.Get<BikeAnimation>();
            animator = ba.animator!;
            // A kinematic body ignores forces and contacts, so the walls cannot push the bike and
            // positions set by a test stay.
            bike.myRigidbody!.isKinematic = true;
            pin = new GameObject("pin").AddComponent<Pin>();
            pin.bike = bike;
            // One frame lets the pinned values reach the bike before a test places a wall, since
            // the ray's direction depends on ground contact.
            f.host.Step();
        }

        public Vector3 RayOrigin => ba.eventPoint!.position;

        /// <summary>A solid box whose near face is <paramref name="ahead"/> along the crash ray.</summary>
        public GameObject Wall(float ahead, bool trigger = false, Transform? parent = null)
        {
            var go = new GameObject(trigger ? "triggerBox" : "wall");
            // Taken at the moment of the call: a wall does not follow if the bike turns or its
            // ground contact changes later.
            var dir = ba.RayDirection(bike);
            // The box is 1 deep, so its centre sits 0.5 behind the near face: Wall(0.7f) is
            // centred at 1.2 and fills 0.7 to 1.7.
            go.transform.position = RayOrigin + dir * (ahead + 0.5f);
            go.transform.rotation = Quaternion.LookRotation(dir, Vector3.UnitY);
            // Passing true keeps the world pose, so the box stays in front of the ray as a child
            // of the bike.
            if (parent != null) go.transform.SetParent(parent, true);
            var box = go.AddComponent<BoxCollider>();
            box.size = new Vector3(2f, 2f, 1f);
            box.isTrigger = trigger;
            return go;
        }

        public void Dispose() => f.Dispose();
    }

    [Theory]
    [InlineData(50f, false)]
    [InlineData(50.1f, true)]
    [InlineData(120f, true)]
    public void AWallAheadCrashesOnlyAboveSpeed50(float speed, bool crashes)
    {
        using var r = new Rig();
        r.Wall(0.5f);
        // The limit itself is excluded: 50 rides on, 50.1 crashes.
        r.pin.speed = speed;
        r.f.host.Step(3);
        Assert.Equal(crashes, r.bike.crash);
        // The crash swaps bodies: the ragdoll appears, the riding body and its animator go off,
        // and both player and ragdoll leave the bike's hierarchy so they no longer move with it.
        Assert.Equal(crashes, r.ba.RagdollObj!.activeSelf);
        Assert.Equal(!crashes, r.ba.HeavyPlayer!.activeSelf);
        Assert.Equal(!crashes, r.animator.enabled);
        Assert.Equal(crashes, r.ba.player!.parent == null);
        Assert.Equal(crashes, r.ba.RagdollObj.transform.parent == null);
        // The ray still sees the wall in the last frame, so the timer stands at its full value.
        if (crashes) Assert.Equal(r.ba.RestTime, r.ba.timer, 3);
    }

    public enum Obstacle { Trigger, OwnPart, TriggerThenWall, OwnPartThenWall, BeyondReach }

    [Theory]
    [InlineData(Obstacle.Trigger, false)]
    [InlineData(Obstacle.OwnPart, false)]
    [InlineData(Obstacle.BeyondReach, false)]
    [InlineData(Obstacle.TriggerThenWall, true)]
    [InlineData(Obstacle.OwnPartThenWall, true)]
    public void TheRayLooksThroughTriggersAndTheBikesOwnParts(Obstacle what, bool crashes)
    {
        using var r = new Rig();
        var main = r.bike.bikeSetting.MainBody!;
        switch (what)
        {
            case Obstacle.Trigger: r.Wall(0.2f, trigger: true); break;
            case Obstacle.OwnPart: r.Wall(0.2f, parent: main); break;
            // A wall at 0.7 is hit in the cases below and one at 1.2 is not, so the ray's reach
            // lies between the two.
            case Obstacle.BeyondReach: r.Wall(1.2f); break;
            // Shrinking the depth to 0.2 keeps the centre at 0.6, so the trigger fills 0.5 to 0.7
            // and ends where the solid wall begins. The ray has to pass through the first to find
            // the second. The next case does the same with a part of the bike.
            case Obstacle.TriggerThenWall: r.Wall(0.1f, trigger: true).GetComponent<BoxCollider>()!.size = new Vector3(2f, 2f, 0.2f); r.Wall(0.7f); break;
            case Obstacle.OwnPartThenWall: r.Wall(0.1f, parent: main).GetComponent<BoxCollider>()!.size = new Vector3(2f, 2f, 0.2f); r.Wall(0.7f); break;
        }
        // Far above the speed limit, so only the kind of obstacle decides.
        r.pin.speed = 200f;
        r.f.host.Step(3);
        Assert.Equal(crashes, r.bike.crash);
    }

    [Fact]
    public void AirborneTheRayLooksForwardAndAQuarterDown()
    {
        using var r = new Rig();
        r.pin.grounded = false;
        r.f.host.Step(4);
        var ep = r.ba.eventPoint!;
        // Turned into the event point's own frame, so the slope is measured against the bike and
        // not the world: 1 forward goes with 0.25 down.
        Vector3 local = Vector3.Transform(r.ba.RayDirection(r.bike), Quaternion.Inverse(ep.rotation));
        Assert.Equal(-0.25f, local.Y / local.Z, 3);
        Assert.Equal(0f, local.X, 3);
        // A low wall ahead and below is seen only while airborne.
        var low = new GameObject("kerbWall");
        // The box is centred 0.85 ahead and 0.2 below, so its near face is at 0.8 and spans 0.15
        // to 0.25 down. The airborne ray is 0.2 down there and hits; the level ray passes above.
        low.transform.position = ep.position + ep.forward * 0.8f - ep.up * 0.2f + ep.forward * 0.05f;
        low.transform.rotation = ep.rotation;
        low.AddComponent<BoxCollider>().size = new Vector3(2f, 0.1f, 0.1f);
        r.pin.speed = 80f;
        r.pin.grounded = true;
        r.f.host.Step(3);
        Assert.False(r.bike.crash);
        // Only ground contact changes between the two checks, so the crash must come from the
        // ray's dip.
        r.pin.grounded = false;
        r.f.host.Step(3);
        Assert.True(r.bike.crash);
    }

    [Fact]
    public void TheRestTimeCountsFromTheLastFrameTheRaySawTheWallAndASecondHitThrowsNothingNew()
    {
        using var r = new Rig();
        var wall = r.Wall(0.5f);
        r.pin.speed = 80f;
        r.f.host.Step(4);
        Assert.True(r.bike.crash);
        // The rider is thrown once; keep the ray on the wall for a second.
        Vector3 thrownAt = r.ba.RagdollObj!.transform.Find("Hips")!.position;
        r.f.Seconds(1f);
        // crashFrames goes on rising while the rider is down, for each frame in which the ray
        // still finds the wall.
        int seen = r.ba.crashFrames;
        Assert.True(seen > 50);
        wall.SetActive(false);
        float lastSeen = Time.timeSinceLevelLoad;
        r.f.Seconds(2f);
        // A second hit two seconds on: no second throw, and the rest starts again from it, not on top.
        Vector3 lying = r.ba.RagdollObj.transform.Find("Hips")!.position;
        wall.SetActive(true);
        // Exactly one frame with the wall back, so the count may rise by one and no more.
        r.f.host.Step();
        Assert.Equal(seen + 1, r.ba.crashFrames);
        wall.SetActive(false);
        lastSeen = Time.timeSinceLevelLoad;
        // The new sighting sets the timer to RestTime. Adding it to what was left after two
        // seconds would give almost twice as much.
        Assert.Equal(r.ba.RestTime, r.ba.timer, 3);
        Assert.Null(r.ba.player!.parent);
        // The two distances belong together: the first throw moved the hips by more than 0.3,
        // while the second hit leaves them almost where they lay.
        Assert.True(Vector3.Distance(lying, r.ba.RagdollObj.transform.Find("Hips")!.position) < 0.5f, "the ragdoll was thrown again");
        Assert.True(Vector3.Distance(thrownAt, lying) > 0.3f, "the ragdoll never left the bike");
        // The crash sound and the death cue, once each.
        Assert.Equal(2, AudioMixer.Starts.Of(Sounds.playerDeath).Count);

        while (r.bike.crash && Time.timeSinceLevelLoad < lastSeen + 10f) r.f.host.Step();
        // The wait above gives up ten seconds after the last sighting, so a rider who stays down
        // fails the range check instead of hanging the test.
        float lasted = Time.timeSinceLevelLoad - lastSeen;
        Assert.InRange(lasted, r.ba.RestTime - 0.02f, r.ba.RestTime + 0.02f);
        Assert.Equal(r.bike.bikeSetting.MainBody, r.ba.player.parent);
        Assert.False(r.ba.RagdollObj.activeSelf);
    }

    [Fact]
    public void AfterACrashAtRestTheHurryCueComesAtOnceAndEveryTenSecondsUntilSpeed15()
    {
        using var r = new Rig();
        r.Wall(0.5f).SetActive(true);
        r.pin.speed = 80f;
        r.f.host.Step(4);
        Assert.True(r.bike.crash);
        // The wall is still there, but at speed 0 the ray no longer counts it as a crash, so the
        // rest time runs out and the loop below ends.
        r.pin.speed = 0f;
        while (r.bike.crash) r.f.host.Step();
        // At once, in the frame the rider is back.
        Assert.Single(AudioMixer.Starts.Of(Sounds.hurrySound));
        // Cues fall at 0, 10 and 20 s, which makes three. Speed 15 is set at 25 s, and the 12 s
        // that follow cover the moment when a fourth would have come at 30 s.
        r.f.Seconds(25f);
        r.pin.speed = 15f;
        r.f.Seconds(12f);
        // Each cue sounds twice, a second apart (the audio service's own echo).
        var firsts = AudioMixer.Starts.Of(Sounds.hurrySound).Select(s => s.time).Where((t, i) => i % 2 == 0).ToList();
        Assert.Equal(3, firsts.Count);
        Assert.Equal(10f, firsts[1] - firsts[0], 1);
        Assert.Equal(10f, firsts[2] - firsts[1], 1);
    }

    [Fact]
    public void ANewCrashWhileRemindersRunReplacesTheChain()
    {
        using var r = new Rig();
        var wall = r.Wall(0.5f);
        r.pin.speed = 80f;
        r.f.host.Step(4);
        wall.SetActive(false);
        r.pin.speed = 0f;
        while (r.bike.crash) r.f.host.Step();
        // The second crash comes 4 s after the first cue, while the old chain is still waiting for
        // its next one.
        r.f.Seconds(4f);
        wall.SetActive(true);
        r.pin.speed = 80f;
        r.f.host.Step(4);
        wall.SetActive(false);
        r.pin.speed = 0f;
        while (r.bike.crash) r.f.host.Step();
        int before = AudioMixer.Starts.Of(Sounds.hurrySound).Count;
        // One chain: in the next 10 s one cue (two starts), not the old chain's too.
        r.f.Seconds(10.5f);
        // The count before already holds the new chain's first start, made as the rider came back.
        // The 10.5 s add its echo at 1 s and the next cue at 10 s; that cue's echo at 11 s falls
        // outside. An old chain still running would add more.
        Assert.Equal(before + 2, AudioMixer.Starts.Of(Sounds.hurrySound).Count);
    }

    [Theory]
    // speed, steer in, grounded, reverse -> "speed", "right" after a quarter second
    [InlineData(60f, 0.6f, true, false, 60f, 0.6f)]
    [InlineData(40f, 0.6f, true, false, 40f, 0f)]
    [InlineData(60f, 0.6f, false, false, 60f, 0f)]
    [InlineData(2f, 0f, true, true, -2f, 0f)]
    public void TheAnimatorGetsSpeedSteerAndGround(float speed, float steer, bool grounded, bool reverse, float wantSpeed, float wantRight)
    {
        using var r = new Rig();
        r.pin.speed = speed;
        r.pin.steer = steer;
        r.pin.pinSteer = true;
        r.pin.grounded = grounded;
        r.pin.gear = reverse ? 0 : 1;
        // Longer than the 0.2 s ground grace and than the steer's decay, which takes 0.06 s from
        // 0.6 at ten per second, so the values have settled.
        r.f.Seconds(0.4f);
        Assert.Equal(wantSpeed, r.animator.GetFloat(RiderBody.Speed), 3);
        // Steer reaches the animator only with ground contact and above the speed limit; the rows
        // at 40 and in the air both end at 0.
        Assert.Equal(wantRight, r.animator.GetFloat(RiderBody.Right), 3);
        // The riding pose is kept for 0.2 s after the wheels leave the ground.
        Assert.Equal(grounded, r.animator.GetBool(RiderBody.Grounded));
    }

    [Fact]
    public void BelowSpeed50TheSteerDecaysAtTenPerSecond()
    {
        using var r = new Rig();
        r.pin.speed = 60f;
        r.pin.steer = 1f;
        r.pin.pinSteer = true;
        r.f.Seconds(0.2f);
        Assert.Equal(1f, r.animator.GetFloat(RiderBody.Right), 3);
        // The pin still feeds a steer of 1, so the fall measured below comes from the speed alone.
        r.pin.speed = 40f;
        r.f.host.Step(3);
        Assert.Equal(1f - 3f * 10f * RaceSceneFixture.Frame, r.animator.GetFloat(RiderBody.Right), 3);
        r.pin.grounded = false;
        r.f.host.Step(1);
        // Still "grounded" for the grace time.
        Assert.True(r.animator.GetBool(RiderBody.Grounded));
        // Added to the one frame before it, 0.25 s is past the 0.2 s grace.
        r.f.Seconds(0.25f);
        Assert.False(r.animator.GetBool(RiderBody.Grounded));
        // There is a next state only during a transition, so the check accepts a rider still
        // blending into the air pose or already in it.
        Assert.Equal(RiderBody.AirState, r.animator.GetNextStateName(0) ?? r.animator.GetCurrentStateName(0));
    }

    [Theory]
    // speed, gear -> pinned: left hand, right hand, right foot, left foot
    [InlineData(80f, 1, true, true, true, true)]
    [InlineData(30f, 1, true, true, true, false)]
    [InlineData(2f, 0, true, false, false, false)]
    public void TheIKPassPinsHandsAndFeetByTheSpeedRules(float speed, int gear, bool lh, bool rh, bool rf, bool lf)
    {
        // At 80 all four limbs are pinned, at 30 the left foot is free, and in slow reverse only
        // the left hand holds on.
        using var r = new Rig();
        r.pin.speed = speed;
        r.pin.gear = gear;
        r.f.Seconds(0.3f);
        var a = r.animator;
        var ik = r.ba.IKPoints;
        var rider = r.ba.player!;
        (AvatarIKGoal goal, bool pinned, Transform target, string bone)[] goals =
        [
            (AvatarIKGoal.LeftHand, lh, ik.leftHand!, "LeftHand"), (AvatarIKGoal.RightHand, rh, ik.rightHand!, "RightHand"),
            (AvatarIKGoal.RightFoot, rf, ik.rightFoot!, "RightFoot"), (AvatarIKGoal.LeftFoot, lf, ik.leftFoot!, "LeftFoot"),
        ];
        foreach (var (goal, pinned, target, bone) in goals)
        {
            // Weights must be exactly 1 or 0. The distance is checked only for pinned limbs,
            // because a free one follows its clip.
            Assert.Equal(pinned ? 1f : 0f, a.GetIKPositionWeight(goal));
            float off = Vector3.Distance(rider.FindDeep(bone)!.position, target.position);
            // On the goal, or as near as the limb reaches from the pose the clips give.
            if (pinned) Assert.True(off < 0.03f, $"{bone} is {off} off its goal");
        }
    }

    [Fact]
    public void TheThrownRiderComesToRestOnTheRoadAndIsBackOnTheBikeAfterTheRest()
    {
        using var r = new Rig();
        var main = r.bike.bikeSetting.MainBody!;
        // Inactive objects are included because the ragdoll is still hidden at this point.
        var parts = r.ba.RagdollObj!.GetComponentsInChildren<Rigidbody>(true);
        // Places are kept relative to the main body, so they can be compared later wherever the
        // bike stands.
        var seated = parts.Select(p => main.InverseTransformPoint(p.transform.position)).ToArray();
        r.Wall(0.5f).SetActive(true);
        r.pin.speed = 80f;
        r.f.host.Step(4);
        Assert.True(r.bike.crash);
        // With the wall left in place, only a speed under the limit lets the rest time run.
        r.pin.speed = 0f;
        Assert.Equal(RiderModel.Skeleton.Count, parts.Length);
        // While the rider is down, physics moves every part; back on the bike they are kinematic
        // again.
        Assert.All(parts, p => Assert.False(p.isKinematic));
        r.f.Seconds(4.5f);
        Assert.True(r.bike.crash);
        // The bike is held where it stood on the road.
        float road = r.bike.transform.position.Y - MotoCircuit.Game.scenes.RaceBikeSetup.Default.RideHeight;
        foreach (var p in parts)
        {
            Assert.True(p.velocity.Length() < 0.5f, $"{p.name} still moving at {p.velocity.Length()}");
            Assert.True(p.transform.position.Y > road - 0.3f && p.transform.position.Y < road + 0.6f, $"{p.name} at {p.transform.position.Y}, road {road}");
        }
        while (r.bike.crash) r.f.host.Step();
        Assert.Equal(main, r.ba.RagdollObj.transform.parent);
        Assert.All(parts, p => Assert.True(p.isKinematic));
        // Colliders left on would let the hidden ragdoll touch the bike it rides on.
        Assert.All(r.ba.RagdollObj.GetComponentsInChildren<Collider>(true), c => Assert.False(c.enabled));
        // Every part back in its place on the seat, where it sat before the crash.
        for (int i = 0; i < parts.Length; i++)
            Assert.True(Vector3.Distance(main.InverseTransformPoint(parts[i].transform.position), seated[i]) < 0.01f, $"{parts[i].name} is not back on the bike");
    }

    [Fact]
    public void TheLyingRiderAheadNeverKeepsTheCrashGoing()
    {
        using var r = new Rig();
        var wall = r.Wall(0.5f);
        r.pin.speed = 80f;
        r.f.host.Step(4);
        wall.SetActive(false);
        r.f.Seconds(2f);
        // Turn the bike onto the lying rider, still fast: the ray must look through him.
        var hips = r.ba.RagdollObj!.transform.Find("Hips")!;
        var ep = r.ba.eventPoint!;
        var rb = r.bike.myRigidbody!;
        Vector3 flat = hips.position - ep.position;
        // Height is dropped so the bike only turns about the vertical axis and stays level.
        flat.Y = 0f;
        // Heading 0 looks along +Z, hence X before Z: a rider lying straight along +X gives 90
        // degrees.
        float yaw = MathF.Atan2(flat.X, flat.Z) * Mathf.Rad2Deg;
        r.bike.transform.rotation = Quaternion.Euler(0f, yaw, 0f);
        // Moves the bike toward the rider but stops about 0.6 short: from 3 away it moves 2.4.
        // That brings him within the ray's reach.
        r.bike.transform.position += flat - Vector3.Normalize(flat) * 0.6f;
        rb.isKinematic = true;
        int seen = r.ba.crashFrames;
        r.f.Seconds(3.5f);
        // Speed is still 80, so a single sighting of the rider would raise the count and start the
        // rest time again.
        Assert.Equal(seen, r.ba.crashFrames);
        Assert.False(r.bike.crash);
    }

    [Fact]
    public void ACrashThatCarriesTheBikeOverTheLineStillEndsTheRace()
    {
        using var r = new Rig();
        var tracker = r.f.Get<MotoCircuit.Game.race.BikeAutoMove>();
        var gc = r.f.Get<MotoCircuit.Game.race.GameController>();
        var wps = tracker.waypoint_parent!.transform;
        int n = tracker.total_wps;
        // Riding the last lap, a few waypoints from the line.
        tracker.lapChecker = false;
        // Puts the tracker three short of the end of the list, so the waypoints left are the ones
        // the bike will pass while the rider is down.
        tracker.cur_wp = n - 3;
        var last = wps.GetChild(n - 1);
        var before = wps.GetChild(n - 3);
        Vector3 along = Vector3.Normalize(last.position - before.position);
        r.bike.transform.SetPositionAndRotation(before.position + Vector3.UnitY * 0.95f, Quaternion.LookRotation(along, Vector3.UnitY));
        r.f.host.Step(3);
        var wall = r.Wall(0.5f);
        r.pin.speed = 90f;
        r.f.host.Step(4);
        Assert.True(r.bike.crash);
        wall.SetActive(false);
        r.pin.speed = 0f;
        // The bike slides on over the line while the rider is down, past the last waypoint's reach:
        // no progress is taken then.
        Transform beyond = wps.GetChild(0);
        // Walks from the first waypoint onward until one lies more than Reach + 1 from the last,
        // trying at most eight; the assert after it catches a track where none does.
        for (int k = 0; k < 8 && Vector3.Distance(beyond.position, last.position) < MotoCircuit.Game.race.BikeAutoMove.Reach + 1f; k++) beyond = wps.GetChild(k);
        Assert.True(Vector3.Distance(beyond.position, last.position) > MotoCircuit.Game.race.BikeAutoMove.Reach);
        r.bike.transform.position = beyond.position + Vector3.UnitY * 0.95f;
        float downAt = Time.timeSinceLevelLoad;
        // Stops half a second before the rider is back. The 0.6 s after the checks then carry it
        // 0.1 s past that moment.
        r.f.Seconds(r.ba.RestTime - 0.5f);
        Assert.False(gc.isComplete);
        // The tracker takes no waypoints during a crash, even though the bike has been moved over
        // the line.
        Assert.Equal(n - 3, tracker.cur_wp);
        r.f.Seconds(0.6f);
        Assert.False(r.bike.crash);
        // Back on the bike, the rider rides on.
        r.bike.accelFwd = 1f;
        // The bike is held beyond the last waypoint's reach, so the race can end only if the
        // tracker catches up on what was passed, not by the bike riding back.
        r.pin.speed = 20f;
        r.f.Seconds(1f);
        Assert.True(gc.isComplete, $"the race did not end ({tracker.cur_wp} of {n}, lap {tracker.curr_laps} of {tracker.total_laps}, {Vector3.Distance(r.bike.transform.position, last.position)} from the last, lapChecker {tracker.lapChecker})");
        Assert.Equal(1, tracker.curr_laps);
    }

    [Fact]
    public void ARaceThatEndsWhileTheRiderIsDownLeavesNoRagdollBehind()
    {
        using var r = new Rig();
        var gc = r.f.Get<MotoCircuit.Game.race.GameController>();
        r.Wall(0.5f);
        r.pin.speed = 80f;
        r.f.host.Step(4);
        Assert.True(r.bike.crash);
        r.f.Seconds(1f);
        // The race's end puts the display copy in the player's place.
        gc.switchPlayerWithCopyPlayer();
        r.f.host.Step();
        // Ending the race has to undo the crash at once: ragdoll hidden, both bodies back under
        // the bike's main body, crash flag cleared, without waiting for the rest time.
        Assert.False(r.ba.RagdollObj!.activeSelf);
        Assert.Equal(r.bike.bikeSetting.MainBody, r.ba.RagdollObj.transform.parent);
        Assert.Equal(r.bike.bikeSetting.MainBody, r.ba.player!.parent);
        Assert.False(r.bike.crash);
        int cues = AudioMixer.Starts.Of(Sounds.hurrySound).Count;
        // 12 s is longer than the 10 s between reminders, so a chain started by the interrupted
        // crash would be heard.
        r.f.Seconds(12f);
        Assert.Equal(cues, AudioMixer.Starts.Of(Sounds.hurrySound).Count);
    }

    [Fact]
    public void RestartingTheRaceWithTheRiderDownLoadsCleanly()
    {
        using var r = new Rig();
        var lines = new List<string>();
        // The list is locked because a log line may arrive from another thread.
        void Keep(string l) { lock (lines) lines.Add(l); }
        Log.LineWritten += Keep;
        try
        {
            r.Wall(0.5f);
            r.pin.speed = 80f;
            r.f.host.Step(4);
            Assert.True(r.bike.crash);
            r.f.Seconds(0.5f);
            // Loading the active scene by its own index is a restart, here with the ragdoll still
            // detached from the bike.
            SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex);
            r.f.host.Step(3);
            var again = r.f.Get<BikeAnimation>();
            // Shows that the scene was rebuilt, so the checks below look at the new rider and not
            // at the old one.
            Assert.NotSame(r.ba, again);
            Assert.False(again.RagdollObj!.activeSelf);
            Assert.False(r.f.Get<BikeControl>().crash);
        }
        finally { Log.LineWritten -= Keep; }
        // Leaving out the first letter matches both "Exception" and "exception".
        Assert.DoesNotContain(lines, l => l.Contains("xception") || l.StartsWith("error", StringComparison.Ordinal));
    }
}
