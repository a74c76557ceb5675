/*
 * Checks what knocks a rider down, how long he stays down and how he comes back. Hitter makes the
 * boxes that strike him, HitFromTheSide slides one through his body, and Roll reads how far the
 * model is tipped. Two tests let real collisions reach the rider's OppCollisionDetection, while
 * the last calls On_Death directly. Timing matters throughout: the fall, the get-up and the return
 * follow one another over about ten seconds of stepped time, so the step lengths are chosen around
 * those moments.
 */
using MotoCircuit.Game.opponents;
using MotoCircuit.Game.state;
using static MotoCircuit.Game.Tests.OpponentFixture;

namespace MotoCircuit.Game.Tests;

public class OpponentKnockDownTests
{
    static OpponentsBikeAI? rider;

    static HeadlessHost OneRider() => Host(() =>
    {
        Ground();
        rider = Rider("Medrin", WaypointRing(), StartAngle);
    });

    /// <summary>A free box with the tag of what hits the rider, sliding at <paramref name="velocity"/>.</summary>
    static GameObject Hitter(string tag, Vector3 at, Vector3 velocity, float length = 1f)
    {
        var go = new GameObject("hitter " + tag) { tag = tag };
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, length);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 200f;
        // Without gravity the box keeps the height it was aimed at.
        rb.useGravity = false;
        rb.velocity = velocity;
        return go;
    }

    /// <summary>Slides a box of that tag through the rider's body from its right.</summary>
    static void HitFromTheSide(HeadlessHost host, OpponentsBikeAI ai, string tag)
    {
        var body = ai.transform.GetChild(0);
        Vector3 centre = body.TransformPoint(new Vector3(0f, 0.8f, 0f));
        // Starting 3 units to the right at 10 units a second, an unhindered box covers 5 units in
        // the half second and ends 2 units past the centre.
        var h = Hitter(tag, centre + body.right * 3f, -body.right * 10f);
        host.StepSeconds(0.5f);
        GameObject.Destroy(h);
        host.Step();
    }

    static float Roll(OpponentsBikeAI ai)
    {
        float z = ai.Bike!.transform.Find("Rider")!.localEulerAngles.Z;
        // Euler angles can come back as 0 to 360, so 325 becomes -35 and the sign tells the side.
        return z > 180f ? z - 360f : z;
    }

    [Fact]
    public void APlayerHitKnocksTheRiderDownForTenPointTwoSecondsWithItsBodyOffMeanwhile()
    {
        using var host = OneRider();
        var ai = rider!;
        host.Step();
        // The player's bike stands across the road just ahead; the rider runs into it.
        var body = ai.transform.GetChild(0);
        // The box is 6 long on the world's z axis. The rider starts at a yaw of -0.2 + pi/2, about
        // 1.37 radians, which is mostly along +X, so that length lies across his path.
        var player = Hitter("Player", body.TransformPoint(new Vector3(0f, 0.8f, 6f)), Vector3.Zero, length: 6f);
        ai.playSlowRun();

        // Minus one marks a moment not seen yet, so each time is written once, on the first frame
        // that shows the change.
        float t = 0f, downAt = -1f, backAt = -1f, upAt = -1f;
        int covered = -1;
        Vector3 downPos = default;
        host.AfterFrame += () =>
        {
            t += host.FrameTime;
            if (downAt < 0f && ai.isDeath) { downAt = t; covered = ai.wps_covered; downPos = ai.transform.position; }
            if (downAt >= 0f && upAt < 0f)
            {
                if (backAt < 0f && ai.myAnim!.IsPlaying(OpponentsBikeAI.BackToBike)) backAt = t;
                if (!ai.isDeath)
                {
                    upAt = t;
                    // Back on: restart speed, a fresh top speed, body on again.
                    Assert.Equal(2f, ai.currSpeed);
                    Assert.InRange(ai.maxSpeed, 55f, 56f);
                    Assert.True(ai.transform.GetChild(0).GetComponent<BoxCollider>()!.enabled);
                    Assert.True(ai.myAnim!.IsPlaying(OpponentsBikeAI.SlowRun));
                    Assert.True(ai.leanLeft!.enabled && ai.leanRight!.enabled);
                }
                else
                {
                    Assert.Equal(covered, ai.wps_covered);
                    Assert.Equal(downPos, ai.transform.position);
                }
            }
        };
        host.StepSeconds(3f);
        Assert.True(downAt > 0f, "the rider never hit the player");
        GameObject.Destroy(player);
        host.Step();

        Assert.True(ai.isDeath);
        Assert.False(ai.transform.GetChild(0).GetComponent<BoxCollider>()!.enabled);
        Assert.Equal(0f, ai.maxSpeed);
        Assert.Equal(0f, ai.currSpeed);
        Assert.False(ai.leanLeft!.enabled);
        Assert.Equal(0f, ai.myEngineSound!.volume);
        Assert.True(Roll(ai) > 80f, $"rider still up at {Roll(ai)}");

        // A second hit while he is down goes through the switched-off body.
        HitFromTheSide(host, ai, "Player");
        // Long enough to outlast the rest of the fall and the get-up, with some riding after it.
        host.StepSeconds(11f);

        // The moments are sampled once a frame, so they are compared to one decimal only.
        Assert.Equal(OpponentsBikeAI.DownSeconds, backAt - downAt, 1);
        // The fixture's get-up clip has its last key at 1.2 s, so at speed 2 it takes 0.6 s.
        Assert.Equal(2f, ai.myAnim![OpponentsBikeAI.BackToBike]!.speed);
        Assert.Equal(OpponentsBikeAI.DownSeconds + OpponentsBikeAI.GetUpSeconds, upAt - downAt, 1);
        Assert.False(ai.isDeath);
        // Up again: only the lean into the bend tips him now.
        Assert.Equal(-35f * ai.leanRight!.normalizedTime, Roll(ai), 0);
        Assert.True(Vector3.Distance(downPos, ai.transform.position) > 10f, "the rider did not ride on");
    }

    [Theory]
    // Tags of the bodies that hit the rider in turn, and whether he is down after each.
    [InlineData("OpponentBike", "up")]
    [InlineData("OpponentBike OpponentBike", "up down")]
    [InlineData("Untagged OpponentBike street OpponentBike", "up up up down")]
    [InlineData("Player", "down")]
    [InlineData("OpponentBike Player", "up down")]
    public void RidersFallOnEverySecondContactWithAnotherRiderAndOnEveryPlayerHit(string hits, string states)
    {
        using var host = OneRider();
        var ai = rider!;
        host.Step();
        var detector = ai.transform.GetChild(0).GetComponent<OppCollisionDetection>()!;
        var tags = hits.Split(' ');
        var expect = states.Split(' ');
        int riderContacts = 0;
        for (int i = 0; i < tags.Length; i++)
        {
            HitFromTheSide(host, ai, tags[i]);
            if (tags[i] == "OpponentBike") riderContacts++;
            // In the cases above a fall comes only with the last hit, because a body that is
            // switched off would miss any hit after it.
            Assert.Equal(expect[i] == "down", ai.isDeath);
            // notFall is true after an odd number of rider contacts, and other hits leave it
            // alone: in "OpponentBike Player" it is still true after the fall.
            Assert.Equal(riderContacts % 2 == 1, detector.notFall);
        }
    }

    [Fact]
    public void AKnockDownWhileDownChangesNothing()
    {
        using var host = OneRider();
        var ai = rider!;
        host.Step();
        ai.playSlowRun();
        ai.On_Death();
        host.StepSeconds(1f);
        ai.On_Death();
        // This ends 10.3 s after the first knock-down, just past its come-back; one counted from
        // the second call would be due about a second later.
        host.StepSeconds(9.3f);
        Assert.False(ai.isDeath);
        // A second come-back would restart him from speed 2 a second after the first.
        host.StepSeconds(1.5f);
        Assert.True(ai.currSpeed > 10f, $"restarted again: {ai.currSpeed}");
        // Neither delayed call may still be pending, or it would act on a rider who is already
        // riding.
        Assert.False(ai.IsInvoking(ai.Alive_again));
        Assert.False(ai.IsInvoking(ai.comeBackAnim));
    }
}
