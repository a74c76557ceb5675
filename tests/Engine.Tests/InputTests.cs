/*
 * Tests the polled input state against events fed between frames: key presses, the smoothed
 * keyboard axis, the mouse as a touch and the emulated tilt. Make builds a host with one Sampler,
 * whose Update records what a component sees, so each Step adds one sample. The key and axis tests
 * read those samples, while the touch and tilt tests read Input directly after a step.
 */
namespace MotoCircuit.Engine.Tests;

public class InputTests
{
    sealed class Sampler : Behaviour
    {
        public readonly List<(bool down, bool held, bool up)> space = new();
        public readonly List<float> horizontal = new();
        public override void Update()
        {
            space.Add((Input.GetKeyDown(KeyCode.Space), Input.GetKey(KeyCode.Space), Input.GetKeyUp(KeyCode.Space)));
            horizontal.Add(Input.GetAxis("Horizontal"));
        }
    }

    /// <summary>
    /// Loads the scene without stepping it, so the samples start empty and the first Step gives the
    /// first entry. The scene callback has set s by the time LoadScene returns. The caller owns the
    /// host and has to dispose it.
    /// </summary>
    static (HeadlessHost, Sampler) Make(float frame = 0.02f)
    {
        var host = new HeadlessHost(frame);
        Sampler? s = null;
        host.Scene("S", 0, () => s = new GameObject("s").AddComponent<Sampler>());
        host.LoadScene("S");
        return (host, s!);
    }

    [Fact]
    public void KeyDownAndUpAreTrueInExactlyOneFrameEach()
    {
        var (host, s) = Make();
        using (host)
        {
            host.KeyDown(KeyCode.Space);
            host.Step(3);
            host.KeyUp(KeyCode.Space);
            host.Step(2);
            // The frame of the press reads down and held together; in the frame of the release the
            // key is no longer held.
            Assert.Equal(new[] { (true, true, false), (false, true, false), (false, true, false), (false, false, true), (false, false, false) }, s.space);
            Assert.True(Input.GetButton("Jump") == false);

            // Pressed and released between two frames: still seen as a press and a release.
            s.space.Clear();
            host.KeyDown(KeyCode.Space);
            host.KeyUp(KeyCode.Space);
            host.Step();
            Assert.Equal((true, false, true), s.space[0]);
        }
    }

    [Fact]
    public void KeyboardAxesMoveAtThreeUnitsASecondAndSnapToZeroOnTheOppositeKey()
    {
        var (host, s) = Make(0.02f);
        using (host)
        {
            host.KeyDown(KeyCode.RightArrow);
            host.Step(10);
            // 10 frames of 0.02 s at 3 units a second: 0.6.
            Assert.Equal(0.6f, s.horizontal[^1], 4);
            // 20 more frames would add 1.2, but the axis stops at 1.
            host.Step(20);
            Assert.Equal(1f, s.horizontal[^1]);
            host.KeyUp(KeyCode.RightArrow);
            host.Step(5);
            // With no key held the axis falls back at the same rate: 1 - 5 * 0.06 = 0.7.
            Assert.Equal(0.7f, s.horizontal[^1], 4);
            host.KeyDown(KeyCode.A);
            host.Step();
            // Snap to 0 first, then one step the other way.
            Assert.Equal(-0.06f, s.horizontal[^1], 4);
            // The raw axis skips the smoothing and is at its end at once.
            Assert.Equal(-1f, Input.GetAxisRaw("Horizontal"));
        }
    }

    [Fact]
    public void TheMouseIsATouchWithBeganMovedEndedPhases()
    {
        var (host, _) = Make();
        using (host)
        {
            host.PointerDown(new Vector2(100, 50));
            host.Step();
            Assert.Equal(1, Input.touchCount);
            Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
            Input.Feed.PointerMove(0, new Vector2(110, 50));
            host.Step();
            Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).phase);
            // The delta is the movement since the frame before: 110 - 100 = 10.
            Assert.Equal(new Vector2(10, 0), Input.GetTouch(0).deltaPosition);
            host.Step();
            Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);
            host.PointerUp(new Vector2(110, 50));
            host.Step();
            Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
            // An ended touch stays listed for one frame, so that its Ended phase can be read, and
            // is then gone.
            host.Step();
            Assert.Equal(0, Input.touchCount);

            // A tap inside one frame shows Began, then Ended.
            host.PointerDown(new Vector2(5, 5));
            host.PointerUp(new Vector2(5, 5));
            host.Step();
            Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
            // A touch has one phase a frame, so the release waits for the next step.
            host.Step();
            Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        }
    }

    [Fact]
    public void TheEmulatedTiltLeansRightWithTheRightKeyAndReadsPositive()
    {
        var (host, _) = Make();
        using (host)
        {
            Assert.Equal(0f, Input.acceleration.X);
            Assert.Equal(-1f, Input.acceleration.Z);
            host.KeyDown(KeyCode.RightArrow);
            host.Step(50);
            Assert.Equal(Input.TiltLean, Input.acceleration.X, 4);
            host.KeyUp(KeyCode.RightArrow);
            host.KeyDown(KeyCode.LeftArrow);
            host.Step(100);
            Assert.Equal(-Input.TiltLean, Input.acceleration.X, 4);
            // A fed tilt takes over from the keys: LeftArrow is still down, yet the reading is
            // 0.25.
            Input.Feed.Tilt(0.25f);
            host.Step();
            Assert.Equal(0.25f, Input.acceleration.X, 4);
        }
    }
}
