/*
 * Drives the bike's chase camera in a headless host, using a rig from CameraRig.Load that holds
 * the bike, the camera, its view and a speed text. Tests usually step one frame, then change the
 * bike's state, press a key or call a handler, step again, and read back the camera's pose, its
 * kept distance, its timers or the bike's values. The optional extra callback adds what a case
 * needs, such as a wall, viewpoints or the audio service, or takes the target away. Easing and
 * timer figures assume 60 frames a second.
 */
using MotoCircuit.Game.bike;
using MotoCircuit.Game.content;
using MotoCircuit.Game.scenes;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

public class CameraViewTests
{
    /// <summary>
    /// Both the wall's layer and the mask bit, 1 &lt;&lt; 9 = 512, come from this number; if they
    /// differed, the wall would not block.
    /// </summary>
    const int WallLayer = 9;

    static float Yaw(Transform t) => t.eulerAngles.Y;

    [Fact]
    public void TheChaseViewSwingsBehindTheBikeAtItsPitchAndLooksAtThePointAboveIt()
    {
        var (host, rig) = CameraRig.Load(bikeYaw: 90f);
        using (host)
        {
            host.Step();
            // Damped: the first frame turns only part of the way.
            float first = Yaw(rig.cam.transform);
            Assert.InRange(first, 0.5f, 30f);
            host.StepSeconds(3f);
            var t = rig.cam.transform;
            // Three seconds let the damped yaw arrive. Spacing and aim are checked apart, because
            // a camera at the right distance could still look past the point.
            Assert.Equal(90f, Yaw(t), 1);
            Assert.Equal(20f, t.eulerAngles.X, 2);
            Assert.Equal(0f, Mathf.DeltaAngle(0f, t.eulerAngles.Z), 2);
            Vector3 toLook = rig.LookPoint - t.position;
            Assert.Equal(rig.cam.distance, toLook.Length(), 2);
            Assert.True(Vector3.Dot(Vector3.Normalize(toLook), t.forward) > 0.9999f);
            // Behind a bike heading +X means at smaller X.
            Assert.True(t.position.X < rig.bike.transform.position.X - 0.5f);
        }
    }

    [Fact]
    public void TheFollowDistanceEasesFromFiveTowardsATenthOfTheSpeedHeldToOneToFour()
    {
        var (host, rig) = CameraRig.Load();
        using (host)
        {
            host.Step();
            // At rest: towards 1 by half the frame time per frame.
            Assert.Equal(5f + (1f - 5f) * (0.5f / 60f), rig.cam.distance, 4);
            // tempSpeed is the speed held to 10 to 40, and the distance aimed for is a tenth of
            // it: speed 0 gives 10 and so 1, speed 250 gives 40 and so 4. Twenty seconds are 1200
            // easing steps, which leave less than 0.001 of the gap.
            Assert.Equal(10f, rig.cam.tempSpeed);
            host.StepSeconds(20f);
            Assert.Equal(1f, rig.cam.distance, 2);
            rig.bike.speed = 250f;
            host.StepSeconds(20f);
            Assert.Equal(40f, rig.cam.tempSpeed);
            Assert.Equal(4f, rig.cam.distance, 2);
        }
    }

    [Theory]
    [InlineData(true, false, true)]    // a wall on a blocking layer pulls the camera in
    [InlineData(false, false, false)]  // the default mask blocks nothing
    [InlineData(true, true, false)]    // trigger volumes never block the view
    public void ABlockingColliderPullsTheCameraInFrontOfItForThatFrameOnly(bool inMask, bool trigger, bool pulledIn)
    {
        var (host, rig) = CameraRig.Load(extra: r =>
        {
            // 2.5 units behind the bike, inside the starting distance of 5.
            CameraRig.Wall(new Vector3(0f, 1f, -2.5f), WallLayer, trigger);
            if (inMask) r.cam.lineOfSightMask = 1 << WallLayer;
        });
        using (host)
        {
            host.Step(2);
            var cam = rig.cam;
            float away = Vector3.Distance(cam.transform.position, rig.LookPoint);
            if (pulledIn)
            {
                // The wall's near face is 0.25 in front of its position, so the line of sight ends
                // at about 2.25. The camera is there within two frames, far sooner than the easing
                // would bring it.
                Assert.InRange(away, 2.2f, 2.5f);
                Assert.True(cam.transform.position.Z > -2.5f);
                // The kept distance is not shortened by the wall.
                Assert.Equal(5f, cam.distance);
            }
            else
            {
                Assert.Equal(cam.distance, away, 3);
                Assert.True(cam.distance < 5f);
            }
        }
    }

    [Fact]
    public void AdjustLineOfSightReturnsTheHitDistanceOrTheEasedDistance()
    {
        var (host, rig) = CameraRig.Load(extra: r =>
        {
            CameraRig.Wall(new Vector3(0f, 1f, -3f), WallLayer);
            r.cam.lineOfSightMask = 1 << WallLayer;
        });
        using (host)
        {
            host.Step();
            var cam = rig.cam;
            var origin = new Vector3(0f, 1f, 0f);
            // The wall is 0.25 thick: its face is at 2.75.
            Assert.Equal(2.75f, cam.AdjustLineOfSight(origin, -Vector3.UnitZ), 2);
            // A blocked call returns the hit and leaves the kept distance alone. A free call takes
            // one easing step, stores it in distance and returns it, so calling the method has a
            // side effect: an extra call in a frame eases once more.
            float kept = cam.distance;
            float free = cam.AdjustLineOfSight(origin, Vector3.UnitZ);
            Assert.True(free < kept);
            Assert.Equal(free, cam.distance);
        }
    }

    static void Viewpoints(CameraRig r, int count)
    {
        // The order of this list is the switching order. Each viewpoint gets its own X (1, 2, 3),
        // so a camera on the wrong one fails the position check.
        var views = r.bike.bikeSetting.cameraSwitchView;
        for (int i = 0; i < count; i++)
        {
            var p = new GameObject("view" + i);
            p.transform.SetParent(r.bike.transform, false);
            p.transform.localPosition = new Vector3(i + 1f, 2f, 3f);
            p.transform.localRotation = Quaternion.Euler(10f, 180f, 0f);
            views.Add(p.transform);
        }
    }

    [Fact]
    public void CameraSwitchCyclesThroughTheViewpointsThenBackToTheChaseViewWithAClick()
    {
        var (host, rig) = CameraRig.Load(extra: r => { AudioServiceObject.Build(); Viewpoints(r, 3); });
        using (host)
        {
            host.Step();
            // Drops whatever sounds the first frame started, so the four starts counted at the end
            // are the clicks alone.
            AudioMixer.ClearRecord();
            var cam = rig.cam;
            var seen = new List<int>();
            for (int i = 0; i < 4; i++)
            {
                cam.CameraSwitch();
                seen.Add(cam.Switch);
                host.StepSeconds(2f);
                if (cam.Switch > 0)
                {
                    // Switch 0 is the chase view, so viewpoint n is entry n - 1. With three
                    // viewpoints, four presses give 1, 2, 3 and 0, and the press back to 0 clicks
                    // as well.
                    var point = rig.bike.bikeSetting.cameraSwitchView[cam.Switch - 1];
                    Assert.Equal(point.position, cam.transform.position);
                    Assert.True(MathF.Abs(Quaternion.Dot(point.rotation, cam.transform.rotation)) > 0.9999f);
                }
                else
                {
                    Assert.Equal(cam.distance, Vector3.Distance(cam.transform.position, rig.LookPoint), 3);
                }
            }
            Assert.Equal(new[] { 1, 2, 3, 0 }, seen);
            Assert.Equal(4, AudioMixer.Starts.Of(Sounds.buttonClick1).Count);
        }
    }

    [Fact]
    public void TheCKeySwitchesTheViewAndWithoutViewpointsTheChaseViewStaysEvenWithoutTheAudioService()
    {
        var (host, rig) = CameraRig.Load();
        using (host)
        {
            host.Step();
            // With an empty list the switch can only land on 0 again. Neither rig here builds the
            // audio service, so both presses also show that switching without it does not throw.
            Assert.Empty(rig.cam.cameraSwitchView);
            host.Tap(KeyCode.C);
            Assert.Equal(0, rig.cam.Switch);
        }
        (host, rig) = CameraRig.Load(extra: r => Viewpoints(r, 2));
        using (host)
        {
            host.Step();
            host.Tap(KeyCode.C);
            Assert.Equal(1, rig.cam.Switch);
        }
    }

    [Fact]
    public void InACrashTheCameraStaysPutAndLooksAtTheRider()
    {
        var (host, rig) = CameraRig.Load();
        using (host)
        {
            host.Step(30);
            rig.bike.crash = true;
            var rider = rig.cam.BikerMan!;
            rider.position += new Vector3(3f, 0f, 2f);
            // Taken after the rider has moved but before the frame. The camera must keep this
            // position exactly, yet turn to the rider's new place within that one frame.
            Vector3 at = rig.cam.transform.position;
            host.Step();
            var t = rig.cam.transform;
            Assert.Equal(at, t.position);
            Assert.True(Vector3.Dot(Vector3.Normalize(rider.position - at), t.forward) > 0.9999f);
        }
    }

    [Fact]
    public void ThePraiseCueSoundsAboveSpeed110AtMostOnceIn30Seconds()
    {
        var (host, rig) = CameraRig.Load(extra: _ => AudioServiceObject.Build());
        using (host)
        {
            Prefs.SetFloat(PrefKeys.GameSounds, 1f);
            host.Step();
            AudioMixer.ClearRecord();
            // Counts any clip of the praise set, so the result does not depend on which one is
            // played.
            int Praises() => AudioMixer.Starts.Count(r => Sounds.completeSound.Contains(r.clip));

            // The threshold is strict: 110 stays silent and 111 sounds in the next frame.
            rig.bike.speed = 110f;
            host.Step(10);
            Assert.Equal(0, Praises());
            rig.bike.speed = 111f;
            host.Step();
            Assert.Equal(1, Praises());
            Assert.True(rig.cam.once);
            // The speed stays at 111, so only the pause holds the cue back. It is still silent at
            // 29.5 s, and by 30.5 s the pause has run out and the cue has sounded again.
            host.StepSeconds(29.5f);
            Assert.Equal(1, Praises());
            host.StepSeconds(1f);
            Assert.Equal(2, Praises());
        }
    }

    [Fact]
    public void ThePraiseIsSkippedWithoutTheAudioServiceButStillPauses()
    {
        var (host, rig) = CameraRig.Load();
        using (host)
        {
            rig.bike.speed = 150f;
            host.Step();
            Assert.True(rig.cam.once);
            // With the speed at 0 the flag is not raised again once it clears. It must be up at
            // 29.9 s and down at 30.1 s.
            rig.bike.speed = 0f;
            host.StepSeconds(29.9f);
            Assert.True(rig.cam.once);
            host.StepSeconds(0.2f);
            Assert.False(rig.cam.once);
        }
    }

    [Fact]
    public void ResetPushesATippedBikeUpUprightFacingTheSameWayOnceEveryTwoSeconds()
    {
        var (host, rig) = CameraRig.Load();
        using (host)
        {
            var body = rig.bike.GetComponent<Rigidbody>()!;
            // Lays the bike on its side with a heading of 30 degrees. The sixty frames let it come
            // to rest, so the upward speed read later comes from the push.
            body.rotation = Quaternion.Euler(0f, 30f, 90f);
            host.Step(60);
            Assert.True(MathF.Abs(body.velocity.Y) < 0.5f);

            host.Tap(KeyCode.G);
            // The cool-down starts at 2 s and has lost two frames' time when Tap returns.
            Assert.Equal(2f - 2f / 60f, rig.cam.restTime, 3);
            Vector3 e = body.rotation.eulerAngles;
            Assert.Equal(30f, e.Y, 1);
            Assert.Equal(0f, Mathf.DeltaAngle(0f, e.Z), 1);
            Assert.Equal(0f, Mathf.DeltaAngle(0f, e.X), 1);
            Assert.True(body.velocity.Y > 5f, $"vy {body.velocity.Y}");

            // A second press within the cool-down does nothing.
            host.StepSeconds(0.5f);
            float vy = body.velocity.Y;
            rig.cam.RestBike();
            host.Step();
            Assert.True(body.velocity.Y < vy);

            host.StepSeconds(2f);
            // The timer stops at exactly 0 instead of running negative, and the next call pushes
            // again.
            Assert.Equal(0f, rig.cam.restTime);
            vy = body.velocity.Y;
            rig.cam.RestBike();
            host.Step();
            Assert.True(body.velocity.Y > vy + 5f);
        }
    }

    [Fact]
    public void TheHandlersWriteTheBikesControlValuesAndRRestartsTheScene()
    {
        var (host, rig) = CameraRig.Load();
        using (host)
        {
            host.Step();
            var cam = rig.cam;
            // The handlers write straight to the bike, so the values are compared without stepping
            // a frame.
            cam.BikeAccelForward(1f);
            cam.BikeAccelBack(-1f);
            cam.BikeSteer(-1f);
            cam.BikeHandBrake(true);
            cam.BikeShift(true);
            var b = rig.bike;
            Assert.Equal((1f, -1f, -1f, true, true), (b.accelFwd, b.accelBack, b.steerAmount, b.brake, b.shift));

            var old = rig.cam;
            // The reload destroys the rig's objects, so the new camera has to be looked up in the
            // host; rig.cam still refers to the dead one.
            host.Tap(KeyCode.R);
            var now = host.FindComponent<BikeCamera>()!;
            Assert.NotSame(old, now);
            Assert.False(old.IsAlive);
            Assert.Equal(CameraRig.SceneName, SceneManager.GetActiveScene().name);
        }
    }

    [Fact]
    public void WithoutATargetTheCameraDoesNothing()
    {
        var (host, rig) = CameraRig.Load(extra: r => r.cam.target = null);
        using (host)
        {
            var at = rig.cam.transform.position;
            rig.bike.speed = 300f;
            host.Step(5);
            Assert.Equal(at, rig.cam.transform.position);
            Assert.Equal(60f, rig.view.fieldOfView);
            Assert.Equal("", rig.speedText.text);
            // The bike still exists, but without a target the handlers do nothing: RestBike must
            // not throw, and the forward value is dropped.
            rig.cam.RestBike();
            rig.cam.BikeAccelForward(1f);
            Assert.Equal(0f, rig.bike.accelFwd);
        }
    }
}
