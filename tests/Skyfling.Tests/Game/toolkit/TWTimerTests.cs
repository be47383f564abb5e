/*
 * Drives a TWTimer step by step and records the number of the step on which each end was raised.
 * Rig joins the two: Run counts in a field that the end listener reads. The last case runs whole
 * frames through the host instead, to cover a timer that was never reset.
 */
using Tidewater;

namespace Skyfling.Tests.Game.Toolkit;

/// <summary>The countdown on physics steps: its end after single-precision steps, a forced end, and a fresh timer.</summary>
public class TWTimerTests
{
    /// <summary>A timer whose ends are recorded by the number of the step (from the last <see cref="Run"/> start) that raised them.</summary>
    private sealed class Rig
    {
        public readonly TWTimer Timer;
        public readonly List<int> Ends = new();
        private int _step;

        public Rig(float time)
        {
            Timer = new TestHost().Object("Timer").Attach(new TWTimer().With("time", time));
            Timer.OnTimerEnd.AddListener(() => Ends.Add(_step));
        }

        public void Run(int steps, int firstNumber = 1)
        {
            // The loop counts in the field itself, so a listener called inside RunOnPhysicsStep
            // sees the current step.
            for (_step = firstNumber; _step < firstNumber + steps; _step++) Timer.RunOnPhysicsStep();
        }
    }

    [Fact]
    public void OneSecond_EndsOnceAtStep51_ThenRestsUntilReset()
    {
        var rig = new Rig(1f);
        int resets = 0;
        rig.Timer.OnTimerReset.AddListener(() => resets++);
        rig.Timer.ResetTimer();
        Assert.Equal(1, resets);

        rig.Run(50);
        Assert.Empty(rig.Ends);
        // Fifty steps of 0.02 s add up to 1 s, but rounding may leave a sliver above zero, so the
        // end comes at step 51.
        Assert.InRange(rig.Timer.RemainingTime, 0f, 1e-6f);
        rig.Run(70, firstNumber: 51);
        Assert.Equal(new[] { 51 }, rig.Ends);

        rig.Timer.ResetTimer();
        rig.Run(51);
        Assert.Equal(new[] { 51, 51 }, rig.Ends);
    }

    [Fact]
    public void ForceTimerEnd_EndsAtNextStepWithoutRaisingInsideTheCall()
    {
        var rig = new Rig(10f);
        rig.Timer.ResetTimer();
        rig.Run(5);

        rig.Timer.ForceTimerEnd();
        Assert.Empty(rig.Ends);
        rig.Run(3);
        Assert.Equal(new[] { 1 }, rig.Ends);
    }

    [Fact]
    public void FreshTimer_EndsAtItsFirstRealPhysicsStep()
    {
        var host = new TestHost();
        var timer = host.Object("Timer").Attach(new TWTimer().With("time", 1f));
        int count = 0;
        timer.OnTimerEnd.AddListener(() => count++);
        // Ten frames of 0.02 s make 0.2 s, well short of 1, yet the timer ends: nothing called
        // ResetTimer first.
        host.Frames(10, 0.02f);
        Assert.Equal(1, count);
    }
}
