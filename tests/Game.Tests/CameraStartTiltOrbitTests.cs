/*
 * Checks three camera components in a headless host: the countdown camera switcher, the camera
 * that rolls and slides with the tilt, and the orbit camera driven by drag, scroll and pinch. Host
 * turns a callback into a loaded scene; TiltRig and OrbitRig build on it and hand the running host
 * back, and the caller must dispose it. A test then feeds input, steps frames and reads the
 * component or its transform. The per-frame figures hold only at the default frame time of 1/60 s.
 */
using MotoCircuit.Game.bike;
using MotoCircuit.Game.scenes;

namespace MotoCircuit.Game.Tests;

public class CameraStartTiltOrbitTests
{
    /// <summary>
    /// The callback has run by the time this returns, which is why the rigs can hand out objects
    /// they captured in it. No frame has been stepped yet.
    /// </summary>
    static HeadlessHost Host(Action build, float frameTime = 1f / 60f)
    {
        var host = new HeadlessHost(frameTime);
        host.Scene("Cams", 0, build);
        host.LoadScene("Cams");
        return host;
    }

    [Theory]
    [InlineData("ActiveCam1", "cam1")]
    [InlineData("ActiveCam2", "cam2")]
    [InlineData("ActiveCam3", "cam3")]
    [InlineData("ActivePlayerCam", "playerCam")]
    public void EachCountdownStepShowsOneCameraAndHidesTheOtherFour(string step, string shown)
    {
        using var host = Host(() =>
        {
            var s = new GameObject("StartCams").AddComponent<startCamSetting>();
            GameObject Cam(string n) { var g = new GameObject(n); g.AddComponent<Camera>(); return g; }
            s.cam0 = Cam("cam0");
            s.cam1 = Cam("cam1");
            s.cam2 = Cam("cam2");
            s.cam3 = Cam("cam3");
            s.playerCam = Cam("playerCam");
        });
        host.Step();
        var cams = startCamSetting.instance!;
        Assert.True(cams.IsAlive);
        // From any earlier step, including the one before the count when every camera may be up.
        cams.ActiveCam3();
        // Calling the step by name lets one body serve all four rows; a renamed or non-public
        // method gives null here and fails the row. In the ActiveCam3 row the step runs twice in a
        // row and must change nothing.
        typeof(startCamSetting).GetMethod(step)!.Invoke(cams, null);
        foreach (var name in new[] { "cam0", "cam1", "cam2", "cam3", "playerCam" })
            Assert.Equal(name == shown, host.Get(name).activeSelf);
    }

    [Fact]
    public void StartCamerasSkipAMissingCamera()
    {
        using var host = Host(() =>
        {
            // cam0, cam2 and cam3 stay unset. ActiveCam2 then has no camera to show but must still
            // hide cam1, and ActivePlayerCam must pass over the gaps.
            var s = new GameObject("StartCams").AddComponent<startCamSetting>();
            s.cam1 = new GameObject("cam1");
            s.playerCam = new GameObject("playerCam");
        });
        host.Step();
        startCamSetting.instance!.ActiveCam2();
        Assert.False(host.Get("cam1").activeSelf);
        startCamSetting.instance.ActivePlayerCam();
        Assert.True(host.Get("playerCam").activeSelf);
    }

    /// <summary>A stopped-clock bike as the instance and a tilt camera on a child of a carrier.</summary>
    static (HeadlessHost host, BikeControl bike, Transform cam) TiltRig(float speed, float tilt, Vector3 startLocal, float startRoll = 0f)
    {
        BikeControl? bike = null;
        Transform? cam = null;
        var host = Host(() =>
        {
            bike = RaceBike.Build(RaceBikeSetup.Default, Vector3.Zero, 0f);
            // Disabled, the bike does not run its own updates, so the speed given below stays put.
            bike.enabled = false;
            var carrier = new GameObject("carrier");
            carrier.transform.position = new Vector3(0f, 3f, -5f);
            var c = new GameObject("TiltCam");
            c.transform.SetParent(carrier.transform, false);
            c.transform.localPosition = startLocal;
            // The 12 degrees of pitch are there to be preserved: the camera may change the roll
            // only.
            c.transform.localEulerAngles = new Vector3(12f, 0f, startRoll);
            c.AddComponent<CamMovements>();
            cam = c.transform;
        });
        BikeControl.instance = bike;
        bike!.speed = speed;
        Input.Feed.Tilt(tilt);
        return (host, bike, cam!);
    }

    [Fact]
    public void StandingStillTheCameraRollsAgainstTheTiltAndDoesNotSlide()
    {
        var (host, _, cam) = TiltRig(speed: 0f, tilt: 0.5f, startLocal: new Vector3(0.3f, 0f, 0f));
        using (host)
        {
            host.Step();
            // Towards -35 degrees by three times the frame time.
            Assert.Equal(-35f * 0.05f, Mathf.DeltaAngle(0f, cam.localEulerAngles.Z), 3);
            // The first frame closed 0.05 of the gap, giving -1.75 degrees. After 300 more the
            // rest is 35 * 0.95^300, far below the tolerance, while pitch and slide must still be
            // where they started.
            host.StepSeconds(5f);
            Assert.Equal(-35f, Mathf.DeltaAngle(0f, cam.localEulerAngles.Z), 1);
            Assert.Equal(12f, cam.localEulerAngles.X, 2);
            Assert.Equal(0.3f, cam.localPosition.X, 5);
            var tilt = cam.GetComponent<CamMovements>()!;
            Assert.Equal(0.5f, tilt.distance);
        }
    }

    [Theory]
    [InlineData(50f, 0.5f, 0f, 0.5f)]   // fast and tilted: slides out with the tilt
    [InlineData(50f, 0f, 0.4f, 0f)]     // fast, level: back to the middle
    [InlineData(10f, 0.5f, 0.4f, 0f)]   // slow: back to the middle whatever the tilt
    public void RidingTheRollComesBackAndTheCameraSlidesWithTheTiltOnlyWhenFast(float speed, float tilt, float startX, float endX)
    {
        var (host, _, cam) = TiltRig(speed, tilt, new Vector3(startX, 0f, 0f), startRoll: 20f);
        using (host)
        {
            host.Step();
            // First row: 0 + 0.5 * 2 / 60 = 0.0167, sliding out at rate 2. The other two return to
            // the middle at the quicker rate 3: 0.4 - 0.4 * 3 / 60 = 0.38. Both the speed and the
            // tilt must pass their thresholds for the slide.
            float rate = MathF.Abs(tilt) > 0.01f && speed > 30f ? 2f : 3f;
            float target = speed > 30f && MathF.Abs(tilt) > 0.01f ? tilt : 0f;
            Assert.Equal(startX + (target - startX) * rate / 60f, cam.localPosition.X, 4);
            Assert.Equal(20f - 20f * 0.05f, cam.localEulerAngles.Z, 3);
            host.StepSeconds(8f);
            Assert.Equal(endX, cam.localPosition.X, 2);
            Assert.Equal(0f, Mathf.DeltaAngle(0f, cam.localEulerAngles.Z), 1);
        }
    }

    [Fact]
    public void WithoutTheBikeTheTiltCameraStaysPut()
    {
        using var host = Host(() =>
        {
            var c = new GameObject("TiltCam");
            c.transform.localPosition = new Vector3(0.4f, 0f, 0f);
            c.AddComponent<CamMovements>();
        });
        // The instance is static, so it is cleared before the first frame in case a bike is still
        // set. Even a large tilt must then leave the pose exactly as it was.
        BikeControl.instance = null;
        Input.Feed.Tilt(0.8f);
        host.Step(10);
        var t = host.Get("TiltCam").transform;
        Assert.Equal(new Vector3(0.4f, 0f, 0f), t.localPosition);
        Assert.Equal(Quaternion.Identity, t.localRotation);
    }

    static (HeadlessHost host, touchCamera orbit) OrbitRig(float pitch = 10f)
    {
        touchCamera? orbit = null;
        var host = Host(() =>
        {
            var model = new GameObject("displayBike");
            model.transform.position = new Vector3(2f, 0f, 3f);
            var c = new GameObject("copyCam");
            // The orbit starts from these angles: y takes the pitch and x the yaw of 40.
            c.transform.eulerAngles = new Vector3(pitch, 40f, 0f);
            c.AddComponent<Camera>();
            orbit = c.AddComponent<touchCamera>();
            orbit.target = model.transform;
        });
        return (host, orbit!);
    }

    [Fact]
    public void WithNoTouchTheOrbitDriftsLeftAQuarterDegreePerFrameAtItsStartingZoom()
    {
        var (host, orbit) = OrbitRig();
        using (host)
        {
            host.Step();
            Assert.Equal(40f - 0.25f, orbit.x, 3);
            host.Step(39);
            Assert.Equal(30f, orbit.x, 3);
            Assert.Equal(12.5f, orbit.distanceCurrent);
            var t = orbit.transform;
            var rotation = Quaternion.Euler(10f + touchCamera.PitchOffset, 30f, 0f);
            Assert.True(MathF.Abs(Quaternion.Dot(rotation, t.rotation)) > 0.99999f);
            // The camera stands 12.5 units behind the target along its own view direction.
            // PitchOffset goes into the rotation only; orbit.y keeps the pitch without it.
            Vector3 expected = new Vector3(2f, 0f, 3f) + Vector3.Transform(new Vector3(0f, 0f, -12.5f), rotation);
            Assert.True(Vector3.Distance(expected, t.position) < 1e-3f);
        }
    }

    [Fact]
    public void ADragTurnsByItsLengthFromWhereItBeganAndSetsTheDriftDirection()
    {
        var (host, orbit) = OrbitRig();
        using (host)
        {
            host.Step();
            float x0 = orbit.x, y0 = orbit.y;
            host.PointerDown(new Vector2(600f, 300f));
            host.Step();
            // The start point stays put: each moved frame adds the whole drag so far.
            Input.Feed.PointerMove(0, new Vector2(690f, 300f));
            host.Step();
            Input.Feed.PointerMove(0, new Vector2(780f, 255f));
            host.Step();
            Assert.True(orbit.right);
            // In order: one frame of left drift while the finger rests, two of right drift, then
            // 90 px / 90 = 1 degree and 180 px / 90 = 2 degrees. Vertically only the last frame
            // counts, 45 px / 90 = 0.5.
            Assert.Equal(x0 - 0.25f + 0.25f * 2f + 1f + 2f, orbit.x, 3);
            Assert.Equal(y0 + 0.5f, orbit.y, 3);
            host.PointerUp(new Vector2(780f, 255f));
            host.Step(2);
            float after = orbit.x;
            host.Step(4);
            Assert.Equal(after + 1f, orbit.x, 3);

            // A drag to the left turns the drift around.
            host.PointerDown(new Vector2(600f, 300f));
            host.Step();
            Input.Feed.PointerMove(0, new Vector2(590f, 300f));
            host.Step();
            Assert.False(orbit.right);
        }
    }

    [Fact]
    public void ScrollAndPinchZoomWithinTheLimits()
    {
        var (host, orbit) = OrbitRig();
        using (host)
        {
            host.Step();
            // Scrolling up moves the camera in, 12.5 - 1.5 = 11. The next scroll would reach 6 and
            // is held at the near limit of 10.
            Input.Feed.Scroll(new Vector2(0f, 1.5f));
            host.Step();
            Assert.Equal(11f, orbit.distanceCurrent, 4);
            Input.Feed.Scroll(new Vector2(0f, 5f));
            host.Step();
            Assert.Equal(10f, orbit.distanceCurrent, 4);

            // Pinching the fingers together by 200 pixels zooms out by 2.
            host.PointerDown(new Vector2(400f, 300f), 0);
            host.PointerDown(new Vector2(800f, 300f), 1);
            host.Step();
            Input.Feed.PointerMove(0, new Vector2(500f, 300f));
            Input.Feed.PointerMove(1, new Vector2(700f, 300f));
            host.Step();
            Assert.Equal(12f, orbit.distanceCurrent, 3);
            // Unlike a drag, a pinch is measured from the previous frame: the gap shrinks from 200
            // to 20 px, so 180 / 100 = 1.8 is added to 12.
            Input.Feed.PointerMove(0, new Vector2(590f, 300f));
            Input.Feed.PointerMove(1, new Vector2(610f, 300f));
            host.Step();
            Assert.Equal(13.8f, orbit.distanceCurrent, 3);
            Input.Feed.PointerMove(0, new Vector2(599f, 300f));
            Input.Feed.PointerMove(1, new Vector2(601f, 300f));
            // Pinch and scroll count in the same frame; 13.8 + 0.18 + 9 is past the far limit, so
            // the distance stops at 15.
            Input.Feed.Scroll(new Vector2(0f, -9f));
            host.Step();
            Assert.Equal(15f, orbit.distanceCurrent);
        }
    }

    [Fact]
    public void APitchDraggedPastTheLimitsIsHeldThereAndAnUpwardStartingPitchIsNotFlipped()
    {
        var (host, orbit) = OrbitRig(pitch: -10f);
        using (host)
        {
            // A pitch of -10 can read back as 350, which ClampAngle would fold to 170 and clamp to
            // 80. The orbit has to make it a signed angle first.
            host.Step();
            Assert.Equal(-10f, orbit.y, 3);
            host.PointerDown(new Vector2(600f, 600f));
            host.Step();
            // About 500 px down, moved a pixel each frame so every frame counts: +5.5 degrees a frame.
            for (int i = 0; i < 40; i++)
            {
                Input.Feed.PointerMove(0, new Vector2(600f, 100f + i % 2));
                host.Step();
            }
            // The limit is 90 degrees from the start and is reached on the 17th frame; the
            // remaining ones must hold it exactly.
            Assert.Equal(80f, orbit.y);
        }
    }

    [Theory]
    [InlineData(200f, 20f)]
    [InlineData(-200f, -20f)]
    [InlineData(100f, 80f)]
    [InlineData(-50f, -40f)]
    [InlineData(30f, 30f)]
    [InlineData(350f, 80f)]
    public void ClampAngleFoldsByHalfATurnThenClamps(float angle, float expected)
    {
        // 200 - 180 = 20 and -200 + 180 = -20, while 100 and -50 are within half a turn and are
        // only clamped. 350 folds to 170 and is then clamped to 80. Clamping first would turn 200
        // into 80.
        Assert.Equal(expected, touchCamera.ClampAngle(angle, -40f, 80f));
    }
}
