/*
 * Checks the small cues around riding: the turn signs with their whoosh, the acceleration glow,
 * the resume countdown and the display turntable. Each test builds only the objects it needs in a
 * one-scene HeadlessHost, triggers the cue and steps an exact number of frames, so at the default
 * frame time 60 steps make one second. TurnIndicators and accelGlow are reached through their
 * static instance, which is read after the scene has loaded and run a frame. The countdown tests
 * also change the global time scale and listener volume.
 */
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.bike;
using MotoCircuit.Game.content;
using MotoCircuit.Game.scenes;

namespace MotoCircuit.Game.Tests;

public class RidingCueTests
{
    /// <summary>
    /// The build callback runs as part of loading the scene, so it must be registered first. Tests
    /// then step one frame before they use the objects.
    /// </summary>
    static HeadlessHost Host(Action build, float frameTime = 1f / 60f)
    {
        var host = new HeadlessHost(frameTime);
        host.Scene("Cues", 0, build);
        host.LoadScene("Cues");
        return host;
    }

    /// <summary>The sign panel with its seven pictures and a hidden sign that whooshes when shown.</summary>
    static HeadlessHost SignHost(bool withAudio = true) => Host(() =>
    {
        if (withAudio) AudioServiceObject.Build();
        var canvas = UIFactory.CreateCanvas("HUD");
        var panel = canvas.gameObject.AddComponent<TurnIndicators>();
        var sign = UIFactory.CreateImage(canvas.transform, "turnGuider", new Vector2(0f, 200f), new Vector2(128f, 128f), Color.white);
        sign.gameObject.AddComponent<arrowSound>();
        // Hidden only after arrowSound is attached, so that the first show is a real change from
        // hidden to shown, which is what the whoosh follows.
        sign.gameObject.SetActive(false);
        panel.turnGuider = sign.gameObject;
        Texture2D Pic(string n) => new(4, 4, n);
        panel.left90 = Pic("left90");
        panel.right90 = Pic("right90");
        panel.left45 = Pic("left45");
        panel.right45 = Pic("right45");
        panel.zigzag = Pic("zigzag");
        panel.uturnRight = Pic("uturnRight");
        panel.uturnLeft = Pic("uturnLeft");
    });

    static GameObject Sign(HeadlessHost host) => host.Get("turnGuider");
    static string? Picture(HeadlessHost host) => Sign(host).GetComponent<Image>()!.sprite?.name;
    /// <summary>
    /// Calls the method by name so that one theory can cover all the signs. The name must match a
    /// public method exactly, or GetMethod returns null and the call throws.
    /// </summary>
    static void Show(string op) => typeof(TurnIndicators).GetMethod(op)!.Invoke(TurnIndicators.instance, null);

    [Theory]
    [InlineData("showleft90", "left90")]
    [InlineData("showRight90", "right90")]
    [InlineData("showleft45", "left45")]
    [InlineData("showRight45", "right45")]
    [InlineData("showzigzag", "zigzag")]
    [InlineData("showleftUturn", "uturnLeft")]
    [InlineData("showRightUturn", "uturnRight")]
    public void EachSignShowsItsOwnPictureForTwoSeconds(string op, string picture)
    {
        using var host = SignHost();
        host.Step();
        Show(op);
        Assert.True(Sign(host).activeSelf);
        Assert.Equal(picture, Picture(host));
        // Two seconds are 120 frames: the sign is still up after 119 and gone after one more.
        host.Step(119);
        Assert.True(Sign(host).activeSelf);
        host.Step();
        Assert.False(Sign(host).activeSelf);
    }

    [Theory]
    [InlineData(60)]  // a second sign 1 s after the first
    [InlineData(90)]  // 1.5 s after: it stays up only 0.5 s
    public void ASecondSignIsHiddenTwoSecondsAfterTheFirstAndTheSignStaysHiddenAfterward(int gapFrames)
    {
        using var host = SignHost();
        host.Step();
        TurnIndicators.instance!.showRight90();
        host.Step(gapFrames);
        TurnIndicators.instance.showleft45();
        Assert.Equal("left45", Picture(host));
        // Brings the total to frame 119 counted from the first sign. With a gap of 90 the second
        // sign has then been up for 29 frames, and the next frame hides it.
        host.Step(120 - gapFrames - 1);
        Assert.True(Sign(host).activeSelf);
        host.Step();
        Assert.False(Sign(host).activeSelf);
        // The second show's own hide runs later and finds it hidden already.
        host.Step(gapFrames + 30);
        Assert.False(Sign(host).activeSelf);
        // A sign shown after both hides have run gets its full two seconds.
        TurnIndicators.instance.showzigzag();
        host.Step(119);
        Assert.True(Sign(host).activeSelf);
    }

    [Fact]
    public void AMissingPictureShowsAnEmptySign()
    {
        using var host = SignHost();
        host.Step();
        TurnIndicators.instance!.zigzag = null;
        // Puts a real picture up first, so the null below shows that the old picture is cleared
        // and not left on the sign.
        TurnIndicators.instance.showRight45();
        TurnIndicators.instance.showzigzag();
        Assert.True(Sign(host).activeSelf);
        Assert.Null(Picture(host));
    }

    [Fact]
    public void AShownSignWhooshesAfterAMomentButNotWhenHiddenFirstOrAlreadyUp()
    {
        using var host = SignHost();
        host.Step();
        // Drops sounds recorded so far, so the counts below start from zero.
        AudioMixer.ClearRecord();
        int Wooshes() => AudioMixer.Starts.Of(Sounds.arrowWoosh).Count;

        TurnIndicators.instance!.showleft90();
        // The whoosh starts between 17 and 19 frames after the sign appears, roughly 0.3 s.
        host.Step(17);
        Assert.Equal(0, Wooshes());
        host.Step(2);
        Assert.Equal(1, Wooshes());
        // Already up: no new whoosh.
        TurnIndicators.instance.showRight90();
        host.Step(30);
        Assert.Equal(1, Wooshes());

        // This reaches frame 169, past the hides of both signs at 120 and 139, so the next show
        // starts from a hidden sign and no older hide can cut it short.
        host.Step(120);
        Assert.False(Sign(host).activeSelf);
        // Shown and hidden again within the delay: silent.
        TurnIndicators.instance.showzigzag();
        host.Step(5);
        Sign(host).SetActive(false);
        // Runs well past the whoosh delay, so a sound that was only late would be counted too.
        host.Step(30);
        Assert.Equal(1, Wooshes());
    }

    [Fact]
    public void WithoutTheAudioServiceASignStillShowsAndHides()
    {
        using var host = SignHost(withAudio: false);
        host.Step();
        TurnIndicators.instance!.showleftUturn();
        host.Step(30);
        Assert.True(Sign(host).activeSelf);
        host.Step(90);
        Assert.False(Sign(host).activeSelf);
    }

    static HeadlessHost GlowHost(float alpha, bool enabled, float frameTime = 1f / 60f) => Host(() =>
    {
        var canvas = UIFactory.CreateCanvas("HUD");
        var img = UIFactory.CreateImage(canvas.transform, "glow", Vector2.Zero, new Vector2(1280f, 720f), new Color(1f, 0.6f, 0.1f, alpha));
        img.enabled = enabled;
        canvas.gameObject.AddComponent<accelGlow>().accelGlowImg = img;
    }, frameTime);

    [Fact]
    public void GlowOffLowersTheAlphaBelowZeroThenSwitchesTheImageOff()
    {
        // One step of 0.05 takes 0.03 to -0.02. The alpha is not clamped at zero, and the image
        // goes off only in the frame after it has passed below.
        using var host = GlowHost(0.03f, enabled: true);
        host.Step();
        var glow = accelGlow.instance!;
        var img = glow.accelGlowImg!;
        glow.glowOff();
        // fadein marks the falling alpha and fadeout the rising one, so read these flags by their
        // effect and not by their names.
        Assert.True(glow.fadein);
        host.Step();
        Assert.Equal(-0.02f, img.color.a, 5);
        Assert.True(img.enabled);
        host.Step();
        Assert.False(img.enabled);
        Assert.False(glow.fadein || glow.fadeout);
        Assert.Equal(-0.02f, img.color.a, 5);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 20f)] // the steps are per frame, whatever the frame time
    public void GlowOnSwitchesTheImageOnAndRaisesTheAlphaAStepAFrameTo103(float frameTime)
    {
        using var host = GlowHost(-0.02f, enabled: false, frameTime);
        host.Step();
        var glow = accelGlow.instance!;
        var img = glow.accelGlowImg!;
        glow.glowOn();
        Assert.True(img.enabled);
        // Twenty steps of 0.05 from -0.02 give 0.98, still under 1, so one more step follows and
        // ends at 1.03. The frame after that only clears the flags.
        host.Step(20);
        Assert.Equal(0.98f, img.color.a, 4);
        host.Step();
        Assert.Equal(1.03f, img.color.a, 4);
        Assert.True(glow.fadeout);
        host.Step();
        Assert.False(glow.fadein || glow.fadeout);
        host.Step(5);
        Assert.Equal(1.03f, img.color.a, 4);
        // The colour stays, and the last one set is kept.
        Assert.Equal((1f, 0.6f, 0.1f), (img.color.r, img.color.g, img.color.b));
        Assert.Equal(img.color, glow.fadeColor);
    }

    [Fact]
    public void GlowOnDuringAFadeOutTurnsItAround()
    {
        using var host = GlowHost(1f, enabled: true);
        host.Step();
        var glow = accelGlow.instance!;
        glow.glowOff();
        host.Step(4);
        Assert.Equal(0.8f, glow.accelGlowImg!.color.a, 4);
        glow.glowOn();
        // Two steps up from 0.8 give 0.9. A fall still running alongside would cancel them and
        // leave 0.8.
        host.Step(2);
        Assert.Equal(0.9f, glow.accelGlowImg.color.a, 4);
    }

    /// <summary>The resume countdown: "3", "2", "1", "GO", each showing the next; only "3" is up at first.</summary>
    static HeadlessHost ChainHost(float stepTime = 0f) => Host(() =>
    {
        var canvas = UIFactory.CreateCanvas("HUD");
        GameObject? next = null;
        // Built from last to first, because each stage needs the object it will show next. "after"
        // gets no ForAnim and so ends the chain.
        foreach (var n in new[] { "after", "GO", "1", "2", "3" })
        {
            var stage = UIFactory.CreateText(canvas.transform, n, n, Vector2.Zero, new Vector2(200f, 200f)).gameObject;
            if (n == "after") { next = stage; stage.SetActive(false); continue; }
            var step = stage.AddComponent<ForAnim>();
            step.nextGo = next;
            // At 0 a stage waits for callOther; with a positive time it moves on by itself.
            step.stepTime = stepTime;
            stage.SetActive(n == "3");
            next = stage;
        }
    });

    static string Shown(HeadlessHost host)
    {
        // Looks in countdown order and returns the earliest active stage, so one that fails to
        // hide itself is reported in place of its successor. Returns an empty string when none is
        // up.
        foreach (var n in new[] { "3", "2", "1", "GO", "after" })
            if (host.Get(n).activeSelf) return n;
        return "";
    }

    [Fact]
    public void TheChainStepsOneStageAtATimeAndGoResumesTimeAndSound()
    {
        using var host = ChainHost();
        host.Step();
        Time.timeScale = 0f;
        AudioListener.volume = 0f;
        var seen = new List<string>();
        foreach (var n in new[] { "3", "2", "1" })
        {
            host.Get(n).GetComponent<ForAnim>()!.callOther();
            host.Step();
            seen.Add(Shown(host));
            Assert.Equal(0f, Time.timeScale);
            Assert.Equal(0f, AudioListener.volume);
        }
        Assert.Equal(new[] { "2", "1", "GO" }, seen);
        // Only the last stage restores time and sound, and it does so within the call: no frame is
        // stepped before the checks.
        host.Get("GO").GetComponent<ForAnim>()!.callOther();
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1f, AudioListener.volume);
        Assert.Equal("after", Shown(host));
    }

    [Fact]
    public void StagesWithAStepTimeRunThroughAPauseOnRealTime()
    {
        using var host = ChainHost(stepTime: 1f);
        host.Step();
        Time.timeScale = 0f;
        AudioListener.volume = 0f;
        // Each stage lasts 1 s even at time scale 0: "3" until 1 s, "2" until 2 s, "1" until 3 s
        // and "GO" until 4 s, so the readings at 2.5, 3.5 and 4.5 s fall mid-stage.
        host.StepSeconds(2.5f);
        Assert.Equal("1", Shown(host));
        Assert.Equal(0f, Time.timeScale);
        host.StepSeconds(1f);
        Assert.Equal("GO", Shown(host));
        host.StepSeconds(1f);
        Assert.Equal("after", Shown(host));
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1f, AudioListener.volume);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    public void TheTurntableTurnsTwoDegreesAFrameAboutItsOwnYAxis(float frameTime)
    {
        using var host = Host(() =>
        {
            var model = new GameObject("display");
            // The tilt tells the model's own Y axis apart from the world's; upright, both would
            // give the same result.
            model.transform.rotation = Quaternion.Euler(0f, 0f, 30f);
            model.AddComponent<rotateBike>();
        }, frameTime);
        host.Step(45);
        // 45 frames of 2 degrees make 90, in the negative direction. Multiplying on the right
        // turns about the tilted axis.
        var expected = Quaternion.Euler(0f, 0f, 30f) * Quaternion.Euler(0f, -90f, 0f);
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, host.Get("display").transform.rotation)) > 0.99999f);
    }
}
