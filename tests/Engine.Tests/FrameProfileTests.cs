/*
 * Checks that the frame profiler charges time and allocated bytes to the behaviour type and step
 * that caused them. The scene holds one component that only allocates and one that only computes,
 * so the two kinds of cost can be told apart. The profiler's state is static, so the test clears
 * it before measuring, and switches it off and clears it again at the end even when an assertion
 * fails.
 */
namespace MotoCircuit.Engine.Tests;

public class FrameProfileTests
{
    public class Allocator : Behaviour
    {
        /// <summary>
        /// Storing the array in a field makes it escape the method, so it has to be a heap
        /// allocation.
        /// </summary>
        public object? kept;
        public override void FixedUpdate() => kept = new byte[100];
    }

    public class Spinner : Behaviour
    {
        public double sum;
        public override void Update()
        {
            for (int i = 0; i < 20000; i++) sum += Math.Sqrt(i);
        }
    }

    [Fact]
    public void TheProfileNamesWhoTakesTheTimeAndWhoAllocates()
    {
        var host = new HeadlessHost(0.02f);
        host.Scene("P", 0, () =>
        {
            new GameObject("a").AddComponent<Allocator>();
            new GameObject("s").AddComponent<Spinner>();
        });
        host.LoadScene("P");
        host.Step(2);
        try
        {
            FrameProfile.Clear();
            host.Step(5); // off: nothing is gathered
            Assert.Equal(0, FrameProfile.Frames);
            Assert.Empty(FrameProfile.Behaviours());

            FrameProfile.enabled = true;
            host.Step(10);
            FrameProfile.enabled = false;

            Assert.Equal(10, FrameProfile.Frames);
            var calls = FrameProfile.Behaviours().ToList();
            var alloc = calls.Single(c => c.type == nameof(Allocator));
            var spin = calls.Single(c => c.type == nameof(Spinner));
            Assert.Equal(("FixedUpdate", "Update"), (alloc.step, spin.step));
            // Ten steps of a 100-byte array each, and nothing from the spinner.
            Assert.InRange(alloc.bytes, 10 * 100, 10 * 160);
            Assert.Equal(0, spin.bytes);
            // The costliest type comes first: 20000 square roots a frame outweigh one small array.
            Assert.Equal(nameof(Spinner), calls[0].type);
            var phases = FrameProfile.Phases().ToDictionary(p => p.phase);
            Assert.True(phases[FrameProfile.Phase.Update].seconds >= spin.seconds);
            // Allocator has the scene's only FixedUpdate, so its bytes are the whole phase's.
            Assert.Equal(alloc.bytes, phases[FrameProfile.Phase.FixedBehaviours].bytes);
        }
        finally
        {
            FrameProfile.enabled = false;
            FrameProfile.Clear();
            host.Dispose();
        }
    }
}
