/*
 * Checks the order of work inside one fixed step and what the frame profiler records for it. The
 * first test drops a box that journals its own callbacks, then compares the journal and the
 * reported height with the state after the step. The second runs the same host with and without
 * bodies while the profiler is on, and reads back time, bytes and step count per phase. The
 * journal and the profiler are static, so the tests clear them around their runs.
 */
using System.Collections;

namespace MotoCircuit.Engine.Tests;

/// <summary>The physics step's phases inside a fixed step, and the names the profiler gives them.</summary>
public class PhysicsStepTests
{
    /// <summary>
    /// PhysicsPrepare must stay first: the profile test checks it by itself and takes the rest with
    /// Skip(1), as the phases that run only when a world exists.
    /// </summary>
    static readonly FrameProfile.Phase[] PhysicsPhases =
    [
        FrameProfile.Phase.PhysicsPrepare, FrameProfile.Phase.Wheels, FrameProfile.Phase.PhysicsSolve,
        FrameProfile.Phase.PhysicsFinish, FrameProfile.Phase.KinematicContacts, FrameProfile.Phase.ContactReports,
    ];

    /// <summary>Journals a falling box's fixed step: its FixedUpdate, its landing report, then a fixed routine.</summary>
    public sealed class StepJournal : Behaviour
    {
        public static readonly List<string> Lines = new();
        public float reportedY = float.NaN;

        public override void FixedUpdate() => Lines.Add("fixed");

        public override void OnCollisionEnter(Collision c)
        {
            // Reads the transform during the callback, so a report sent before the pose is written
            // back would hold the previous step's height.
            reportedY = transform.position.Y;
            Lines.Add("hit");
            StartCoroutine(AfterStep());
        }

        IEnumerator AfterStep()
        {
            yield return new WaitForFixedUpdate();
            Lines.Add("routine");
        }
    }

    [Fact]
    public void ALandingIsReportedWithTheSteppedPoseBeforeTheStepsRoutines()
    {
        StepJournal.Lines.Clear();
        StepJournal? box = null;
        using var host = PhysicsScene.Host(() =>
        {
            PhysicsScene.Ground(PhysicsScene.Grid(10, 1f));
            box = PhysicsScene.Box("box", new Vector3(0.3f, 1.5f, 0.2f), Vector3.One).gameObject.AddComponent<StepJournal>();
        });
        // NaN means no report yet, so the loop ends right after the landing step and the transform
        // still holds that step's pose.
        for (int i = 0; i < 100 && float.IsNaN(box!.reportedY); i++) host.Step(1);
        Assert.False(float.IsNaN(box!.reportedY), "the box never landed");
        // The report came after the poses were written back: the box is where the report saw it.
        Assert.Equal(box.transform.position.Y, box.reportedY);
        Assert.InRange(box.reportedY, 0.3f, 0.6f);
        // One more step adds the closing "fixed", which shows that the routine resumed before the
        // next step began.
        host.Step(1);
        var lines = StepJournal.Lines;
        int hit = lines.IndexOf("hit");
        Assert.Equal(["fixed", "hit", "routine", "fixed"], lines.Skip(hit - 1).Take(4));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EveryPhysicsPhaseIsTimedUnderItsOwnNameAndAWorldlessSceneOnlyPrepares(bool bodies)
    {
        using var host = PhysicsScene.Host(() =>
        {
            new GameObject("idle").AddComponent<StepJournal>();
            if (!bodies) return;
            PhysicsScene.Ground(PhysicsScene.Grid(10, 1f));
            // Resting from the start: its first contact (a one-off allocation) comes before the profile.
            PhysicsScene.Box("box", new Vector3(0f, 0.5f, 0f), Vector3.One);
        });
        host.Step(10);
        try
        {
            FrameProfile.Clear();
            FrameProfile.enabled = true;
            host.Step(20);
            FrameProfile.enabled = false;
            var phases = FrameProfile.Phases().ToDictionary(p => p.phase);
            Assert.Equal(bodies, PhysicsWorld.HasWorld);
            Assert.True(phases[FrameProfile.Phase.PhysicsPrepare].seconds > 0, "PhysicsPrepare was not timed");
            foreach (var phase in PhysicsPhases.Skip(1))
                Assert.True(bodies == (phases[phase].seconds > 0), $"{phase}: {phases[phase].seconds} s");
            // Without a world the twenty host steps count as zero physics steps.
            Assert.Equal(bodies ? 20 : 0, FrameProfile.Steps);
            foreach (var phase in PhysicsPhases) Assert.True(phases[phase].bytes == 0, $"{phase}: {phases[phase].bytes} B");
        }
        finally
        {
            FrameProfile.enabled = false;
            FrameProfile.Clear();
        }
    }
}
