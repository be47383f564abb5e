/*
 * Pins the order of moments in a frame by letting one component write a word to a journal from
 * each callback and comparing the whole sequence. The EveryMoment flags choose what else happens:
 * a routine that waits from inside a step, or a destruction requested in the after-frame moment.
 * Tests set the journal and flags after AddComponent and before the frame that uses them.
 */
using System.Collections;

namespace Skyfling.Tests.Core;

/// <summary>The one frame loop every host runs: the order of a frame's moments, and when routines resume.</summary>
public class FrameDriverTests
{
    private sealed class Journal : List<string>;

    private sealed class EveryMoment : Component
    {
        public Journal Journal = null!;
        public bool WaitFromInsideAStep;
        public bool DestroyAfterFrame;
        private int _steps;

        protected override void OnStart()
        {
            Later(Delayed).Schedule(0f);
            StartRoutine(FrameRoutine());
        }

        protected override void OnPhysicsStep()
        {
            _steps++;
            Journal.Add($"step {_steps}");
            // StartRoutine runs the routine up to its first yield at once, so its first entry
            // lands inside step 1.
            if (WaitFromInsideAStep && _steps == 1) StartRoutine(StepRoutine());
        }

        protected override void OnFrame() => Journal.Add("frame");
        protected override void OnAfterFrame()
        {
            Journal.Add("after-frame");
            if (DestroyAfterFrame) Destroy(SceneObject);
        }
        protected override void OnGui() => Journal.Add("gui");
        protected override void OnDrawSelected() => Journal.Add("debug");
        protected override void OnDestroy() => Journal.Add("destroy");

        public void Delayed() => Journal.Add("delayed");

        private IEnumerator FrameRoutine()
        {
            yield return null;
            Journal.Add("routine");
        }

        private IEnumerator StepRoutine()
        {
            Journal.Add("waits in step 1");
            yield return Wait.PhysicsStep;
            // Reads the counter on resuming, so the text itself shows which step released the
            // wait.
            Journal.Add($"resumed after step {_steps}");
        }
    }

    [Fact]
    public void OneFrame_RunsEveryMomentOnceInOrder_GuiAndDebugBeforeDestruction()
    {
        var host = new TestHost();
        host.Engine.DebugDrawing = true;
        var journal = new Journal();
        var c = host.Object("o").AddComponent<EveryMoment>();
        c.Journal = journal;
        host.Frames(1, 0.02f); // start; the zero delay and the frame wait fall in the next frame
        // Drops the first frame's entries, which is why the expected list opens with step 2.
        journal.Clear();

        c.DestroyAfterFrame = true;
        host.Frames(1, 0.02f);

        // Destroy is called during after-frame, yet gui and debug still come before the destroy
        // entry: the object lives until the frame's moments are done.
        Assert.Equal(["step 2", "frame", "delayed", "routine", "after-frame", "gui", "debug", "destroy"], journal);
    }

    [Fact]
    public void RoutineWaitingForAStep_FromInsideAStep_ResumesAfterTheNextStep()
    {
        var host = new TestHost();
        var journal = new Journal();
        var c = host.Object("o").AddComponent<EveryMoment>();
        c.Journal = journal;
        c.WaitFromInsideAStep = true;
        host.Frames(1, 0.06f); // three steps in one frame

        Assert.Equal(["step 1", "waits in step 1", "step 2", "resumed after step 2", "step 3"], journal.Where(j => j.Contains("step")));
    }
}
