/*
 * Checks the floating tag that shows a rider's place, name and flag, and the object layout it
 * hangs in. OneRider builds a scene with one rider and leaves the rider and its flags in static
 * fields; Tag then finds the showHeadInfo component under the rider's body. The tests step the
 * headless host by whole frames, call showInfoFtn and hideInfoFtn, and read the canvas and the
 * tag's rotation. Each new host replaces the fields, so a test must read them after its own
 * OneRider call.
 */
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.opponents;
using static MotoCircuit.Game.Tests.OpponentFixture;

namespace MotoCircuit.Game.Tests;

public class NameTagTests
{
    static OpponentsBikeAI? rider;
    static Texture2D?[] flags = [];

    static HeadlessHost OneRider(string name, bool camera = true) => Host(() =>
    {
        Ground();
        flags = Flags();
        rider = Rider(name, WaypointRing(), StartAngle, flags: flags);
        if (camera)
        {
            var cam = new GameObject("Race Camera") { tag = "MainCamera" };
            cam.transform.position = rider.transform.position + new Vector3(-12f, 4f, -6f);
        }
    });

    /// <summary>
    /// The tag sits under the rider's body, which is child 0, and is found there by
    /// RiderObject.TagName. Changing the child order or the name breaks this lookup.
    /// </summary>
    static showHeadInfo Tag(OpponentsBikeAI ai) => ai.transform.GetChild(0).Find(RiderObject.TagName)!.GetComponent<showHeadInfo>()!;

    [Theory]
    [InlineData("Corvane", 0)]
    [InlineData("Jun-tai", 2)]
    [InlineData("Ryomaki", 8)]
    [InlineData("Ambrec", 10)]
    [InlineData("Quezara", 11)]
    [InlineData("Brannoc", 12)]
    [InlineData("Guest", 12)]
    [InlineData("corvane", 12)]
    public void TheTagShowsPlaceNameAndTheFlagOfTheRidersName(string name, int flag)
    {
        using var host = OneRider(name);
        host.Step();
        var tag = Tag(rider!);
        Assert.False(tag.myCanvas!.activeSelf);
        Assert.Equal(name, tag.myNameIs);

        tag.showInfoFtn(3);
        Assert.True(tag.isShowinfo);
        Assert.True(tag.myCanvas.activeInHierarchy);
        Assert.Equal("3", tag.myPos!.text);
        Assert.Equal(3, tag.myPosIs);
        Assert.Equal(name, tag.myName!.text);
        // Sprites are compared by reference with the scene's own array. Names without a match,
        // such as Guest or the lower-case corvane, get index 12, the last of the 13 flags.
        Assert.Same(flags[flag], tag.myflag!.sprite);
        Assert.Equal(CanvasRenderMode.WorldSpace, tag.myCanvas.GetComponent<Canvas>()!.renderMode);

        // A second call with no hide in between must replace the place.
        tag.showInfoFtn(11);
        Assert.Equal("11", tag.myPos.text);
        tag.hideInfoFtn();
        Assert.False(tag.isShowinfo);
        Assert.False(tag.myCanvas.activeInHierarchy);
    }

    [Fact]
    public void AShownTagTurnsToTheMainCameraAndAHiddenOneStaysPut()
    {
        using var host = OneRider("Idrel");
        host.Step();
        var ai = rider!;
        var tag = Tag(ai);
        var cam = GameObject.FindWithTag("MainCamera")!.transform;
        Quaternion before = tag.transform.rotation;
        // The rider has not been let go, so its own riding cannot turn the tag during these five
        // frames.
        host.Step(5);
        Assert.Equal(before, tag.transform.rotation);

        tag.showInfoFtn(1);
        ai.playSlowRun();
        // Riding on, with the camera moving: the tag keeps facing it.
        for (int i = 0; i < 90; i++)
        {
            // The z offset runs from -8 to 0.9 over the 90 frames, so the direction to follow
            // keeps changing.
            cam.position = ai.transform.position + new Vector3(-12f, 5f, -8f + i * 0.1f);
            host.Step();
            Vector3 toCam = Vector3.Normalize(cam.position - tag.transform.position);
            // A dot product above 0.999 allows an error of about 2.6 degrees.
            Assert.True(Vector3.Dot(tag.transform.forward, toCam) > 0.999f, $"frame {i}: faces {tag.transform.forward}, camera at {toCam}");
        }

        tag.hideInfoFtn();
        before = tag.transform.rotation;
        // The jump takes the camera well off the old line of sight; a tag still following it would
        // bring the dot product below back to nearly 1.
        cam.position += new Vector3(30f, 0f, 30f);
        host.Step(3);
        // Hidden, it turns only with the rider it hangs from.
        Assert.True(Vector3.Dot(tag.transform.forward, Vector3.Normalize(cam.position - tag.transform.position)) < 0.99f);
    }

    [Fact]
    public void WithoutAMainCameraAShownTagKeepsItsLastOrientation()
    {
        using var host = OneRider("Varesh", camera: false);
        host.Step();
        var tag = Tag(rider!);
        tag.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        tag.showInfoFtn(2);
        host.Step(10);
        // A quaternion and its negative stand for the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f), tag.transform.rotation)) > 0.99999f);
    }

    [Fact]
    public void TheRiderObjectHasTheLayoutTheRaceReliesOn()
    {
        using var host = OneRider("Pellari");
        host.Step();
        var ai = rider!;
        Assert.Equal("Pellari", ai.gameObject.name);
        Assert.NotNull(ai.GetComponent<NavMeshAgent>());
        var body = ai.transform.GetChild(0).gameObject;
        Assert.Equal("OpponentBike", body.tag);
        Assert.NotNull(body.GetComponent<BoxCollider>());
        Assert.NotNull(body.GetComponent<OppCollisionDetection>());
        Assert.True(body.GetComponent<Rigidbody>()!.isKinematic);
        Assert.Equal(body.transform, Tag(ai).transform.parent);
        Assert.Same(ai.Bike, ai.transform.GetChild(1).gameObject);
        foreach (var clip in new[] { "slow_run", "death", "back_to_bike", "Left_H_DownT", "Right_H_DownT" }) Assert.NotNull(ai.myAnim![clip]);
        // The lean clips as the rider sets them up.
        Assert.Equal(15, ai.leanLeft!.layer);
        Assert.Equal(AnimationBlendMode.Additive, ai.leanRight!.blendMode);
        Assert.Equal(WrapMode.ClampForever, ai.leanRight.wrapMode);
        Assert.Equal(0f, ai.leanRight.speed);
        Assert.Equal(Waypoints, ai.level_wps);
        Assert.Equal(0f, ai.navigator!.speed);
        Assert.False(ai.navigator.autoBraking);
    }
}
