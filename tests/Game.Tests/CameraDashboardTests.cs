/*
 * Checks what the chase camera shows for a given bike state: field of view, speed text, tachometer
 * needle, nitro bar, gear letter and the reverse clips. Each test loads a fresh scene through
 * CameraRig.Load, writes values straight into the bike, steps the host and then reads the widgets
 * or the Animation. The bike is loaded disabled, so the written speed, gear and RPM stay put
 * between frames. Nothing on the dashboard is read before a Step, because the camera's per-frame
 * work carries bike state to the widgets.
 */
using MotoCircuit.Game.bike;

namespace MotoCircuit.Game.Tests;

public class CameraDashboardTests
{
    /// <summary>
    /// The view is 60 degrees plus a tenth of the speed, capped at 90: speed 400 would give 100.
    /// The text has no such cap and drops the fraction, so 1.3 gives 0.975 and shows 0, while 150
    /// gives 112.5 and shows 112.
    /// </summary>
    [Theory]
    [InlineData(0f, 60f, "0")]
    [InlineData(1.3f, 60.13f, "0")]
    [InlineData(100f, 70f, "75")]
    [InlineData(150f, 75f, "112")]
    [InlineData(400f, 90f, "300")]
    public void FieldOfViewWidensWithSpeedAndTheDashboardShowsThreeQuartersOfIt(float speed, float fov, string shown)
    {
        var (host, rig) = CameraRig.Load();
        using (host)
        {
            rig.bike.speed = speed;
            host.Step();
            Assert.Equal(fov, rig.view.fieldOfView, 3);
            Assert.Equal(shown, rig.speedText.text);
        }
    }

    /// <summary>
    /// The angle is RPM / 20 - 175, so 3500 gives 0 and 5300 gives 90. At 9000 the sum would be
    /// 275, which is held at 90.
    /// </summary>
    [Theory]
    [InlineData(0f, -175f)]
    [InlineData(700f, -140f)]
    [InlineData(3500f, 0f)]
    [InlineData(5300f, 90f)]
    [InlineData(9000f, 90f)]
    public void TheTachometerNeedleTurnsAgainstTheRpmAngle(float rpm, float angle)
    {
        var (host, rig) = CameraRig.Load();
        using (host)
        {
            rig.bike.motorRPM = rpm;
            host.Step();
            Assert.Equal(angle, rig.cam.thisAngle, 3);
            // The needle is turned by the negative of the angle: 700 RPM turns it by 140 degrees.
            var expected = Quaternion.Euler(0f, 0f, -angle);
            // A quaternion and its negative describe the same rotation, hence the absolute value.
            // The threshold allows about half a degree of difference.
            Assert.True(MathF.Abs(Quaternion.Dot(expected, rig.needle.transform.localRotation)) > 0.99999f,
                $"needle at {rig.needle.transform.localEulerAngles}, wanted Z {-angle}");
        }
    }

    [Theory]
    [InlineData(100f, 100f / 140f)]
    [InlineData(0f, 0f)]
    [InlineData(140f, 1f)]
    public void TheNitroBarScalesWithTheTankAndAFullTankFillsFiveSevenths(float tank, float scaleX)
    {
        var (host, rig) = CameraRig.Load();
        using (host)
        {
            rig.bike.powerShift = tank;
            host.Step();
            Assert.Equal(new Vector3(scaleX, 1f, 1f), rig.nitroBar.transform.localScale);
        }
    }

    /// <summary>
    /// An automatic gearbox shows N at low speed even with a gear selected, while a manual one
    /// shows its gear at standstill unless the neutral flag is set, which wins over gear 3.
    /// </summary>
    public static TheoryData<bool, int, bool, float, string, string> GearCases => new()
    {
        // automatic, gear, neutral flag, speed -> letter, colour
        { true, 1, false, 0f, "N", "white" },
        { true, 1, false, 1f, "N", "white" },
        { true, 1, false, 20f, "1", "green" },
        { true, 4, false, 120f, "4", "green" },
        { true, 0, false, 8f, "R", "red" },
        { true, 0, false, 0.5f, "N", "white" },
        { false, 3, true, 50f, "N", "white" },
        { false, 0, false, 0f, "R", "red" },
        { false, 2, false, 0f, "2", "green" },
    };

    [Theory]
    [MemberData(nameof(GearCases))]
    public void TheGearLetterFollowsTheGearboxAndTheSpeed(bool automatic, int gear, bool neutral, float speed, string letter, string colour)
    {
        var (host, rig) = CameraRig.Load();
        using (host)
        {
            rig.bike.bikeSetting.automaticGear = automatic;
            rig.bike.currentGear = gear;
            rig.bike.NeutralGear = neutral;
            rig.bike.speed = speed;
            host.Step();
            Assert.Equal(letter, rig.gearText.text);
            // Any colour name other than green or red is compared as white, so a misspelt row
            // would silently expect white.
            var want = colour switch { "green" => new Color(0f, 1f, 0f, 1f), "red" => new Color(1f, 0f, 0f, 1f), _ => new Color(1f, 1f, 1f, 1f) };
            Assert.Equal(want, rig.gearText.color);
            // The camera keeps the raw gear number even in the cases where the letter shown is N.
            Assert.Equal(gear, rig.cam.gearst);
        }
    }

    [Fact]
    public void BackingUpShowsRFirstThenStartsTheBackClipsAndTheSecondClipBlendsInAtHalfWeight()
    {
        var (host, rig) = CameraRig.Load();
        using (host)
        {
            var bike = rig.bike;
            bike.currentGear = 0;
            bike.speed = 6f;
            // Both flags start true so that their clearing on the second reverse frame can be
            // seen.
            bike.isStarted = bike.isStanded = true;
            host.Step();
            // The first reverse frame only shows the letter.
            Assert.Equal("R", rig.gearText.text);
            Assert.True(rig.cam.isBack);
            Assert.False(rig.clips.IsPlaying("Back_H"));
            Assert.True(bike.isStarted);

            host.Step();
            Assert.True(rig.clips.IsPlaying("Back_H"));
            Assert.Equal(1.5f, rig.clips["Back_H"]!.speed);
            Assert.False(bike.isStarted);
            Assert.False(bike.isStanded);
            Assert.False(rig.clips.IsPlaying("Back_H2"));

            // The second clip follows after the first one's length at one and a half times speed.
            host.StepSeconds(CameraRig.BackLength / 1.5f - 0.05f);
            // Back_H lasts 0.6 s and plays at 1.5 speed, so the second clip is due after 0.4 s.
            // This check falls at about 0.35 s, the next at about 0.45 s.
            Assert.False(rig.clips.IsPlaying("Back_H2"));
            host.StepSeconds(0.1f);
            var second = rig.clips["Back_H2"]!;
            Assert.True(second.enabled);
            Assert.Equal(1.5f, second.speed);
            host.StepSeconds(0.4f);
            Assert.Equal(0.5f, second.weight, 3);
            // Still backing up: nothing restarts while either clip plays.
            Assert.True(rig.clips.IsPlaying("Back_H"));
        }
    }

    [Fact]
    public void TheSecondBackClipWaitsOutTheRidingLoopAndRidingForwardCancelsIt()
    {
        var (host, rig) = CameraRig.Load();
        using (host)
        {
            var bike = rig.bike;
            bike.currentGear = 0;
            bike.speed = 6f;
            // Two frames are needed: the first only marks the bike as backing up, the second
            // starts the clip.
            host.Step(2);
            Assert.True(rig.clips.IsPlaying("Back_H"));
            // The riding loop sits on its own layer, so Back_H is not stopped by it and only the
            // start of Back_H2 is held back.
            rig.clips.Play("slow_run");
            host.StepSeconds(CameraRig.BackLength / 1.5f + 0.1f);
            Assert.False(rig.clips.IsPlaying("Back_H2"));

            // Again, but the bike rides off forwards before the second clip is due.
            rig.clips.Stop();
            host.Step();
            Assert.True(rig.clips.IsPlaying("Back_H"));
            bike.currentGear = 1;
            bike.speed = 10f;
            host.Step();
            Assert.Equal("1", rig.gearText.text);
            host.StepSeconds(CameraRig.BackLength / 1.5f + 0.1f);
            Assert.False(rig.clips.IsPlaying("Back_H2"));
        }
    }

    [Fact]
    public void AMissingWidgetOrClipPlayerIsSkipped()
    {
        // The extra callback runs at the end of the build, so it replaces the complete widget set
        // with one holding only the gear text.
        var (host, rig) = CameraRig.Load(extra: r => { r.cam.BikeUI = new BikeCamera.BikeUIClass { GearText = r.gearText }; GameObject.Destroy(r.clips); });
        using (host)
        {
            rig.bike.currentGear = 0;
            rig.bike.speed = 6f;
            host.Step(3);
            Assert.Equal("R", rig.gearText.text);
            // The text object still exists but is no longer wired to the camera, so it keeps the
            // empty string it was created with.
            Assert.Equal("", rig.speedText.text);
        }
    }

    [Fact]
    public void TheDashboardAndChaseViewAllocateNothingPerFrame()
    {
        var (host, rig) = CameraRig.Load();
        using (host)
        {
            var bike = rig.bike;
            host.Step(10);
            // Warm every number the loop will show.
            for (int i = 0; i < 200; i++) { bike.speed = i; bike.currentGear = 1 + i % 5; host.Step(); }
            // The counter covers this thread only. The measured loop repeats the warm-up's speeds
            // and gears, so text built on first use is not counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++)
            {
                bike.speed = i;
                bike.motorRPM = i * 30f;
                bike.currentGear = 1 + i % 5;
                host.Step();
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(bytes == 0, $"{bytes} B over 200 frames");
        }
    }
}
