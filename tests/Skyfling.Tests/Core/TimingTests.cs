/*
 * Drives scene time by hand through a `TestHost` and checks what runs when: delayed calls by
 * method name, named routines, and fixed physics steps. For the first two, a `Timed` component
 * gets its fields set before the first frame, its `OnStart` then schedules the work, and the test
 * steps frames and reads the `Log`. The fixed-step test needs no component and compares
 * `FixedTime` before and after a stretch of frames.
 */
using System.Collections;

namespace Skyfling.Tests.Core;

public class TimingTests
{
    /// <summary>
    /// `OnStart` reads the fields once, so a test must set them between `AddComponent` and the
    /// first `host.Frames()`.
    /// </summary>
    private sealed class Timed : Component
    {
        /// <summary>
        /// `At` is game time, which `TimeScale` stretches, not real time.
        /// </summary>
        public readonly List<(string What, float At)> Log = new();
        public Func<Timed, IEnumerator>? Routine;
        public string? InvokeOnStart;
        public float InvokeDelay;

        protected override void OnStart()
        {
            if (InvokeOnStart != null) Invoke(InvokeOnStart, InvokeDelay);
            // The name "main" is the handle a test passes to `StopRoutine`.
            if (Routine != null) StartRoutine(Routine(this), "main");
        }

        public void Ring() => Log.Add(("ring", Time.Time));
        public void Mark(string what) => Log.Add((what, Time.Time));
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]      // a second of game time at normal speed
    [InlineData(1f, 0.5f, 2f)]    // slow motion stretches it in real time
    [InlineData(0.5f, 1f, 0.5f)]
    public void DelayedCall_RunsAfterItsGameTime(float delay, float timeScale, float realSeconds)
    {
        var host = new TestHost();
        host.Time.TimeScale = timeScale;
        var t = host.Object("o").AddComponent<Timed>();
        t.InvokeOnStart = nameof(Timed.Ring);
        t.InvokeDelay = delay;
        host.Frames();
        // Read after the frame that ran `OnStart`, so the measured span begins once the call is
        // scheduled. A delay of 1 at scale 0.5 should then take 1 / 0.5 = 2 real seconds. The
        // loop's 10 second limit ends the test if the call never comes.
        float realStart = host.Time.UnscaledTime;

        while (t.Log.Count == 0 && host.Time.UnscaledTime < 10) host.Frames();

        // One decimal of precision absorbs the call landing on a frame slightly after its due
        // time.
        Assert.Equal(realSeconds, host.Time.UnscaledTime - realStart, 1);
    }

    [Fact]
    public void DelayedCallOfZero_RunsInALaterFrame_NotTheOneThatScheduledIt()
    {
        var host = new TestHost();
        var t = host.Object("o").AddComponent<Timed>();
        t.InvokeOnStart = nameof(Timed.Ring);
        host.Frames(); // start schedules it; nothing yet
        Assert.Empty(t.Log);
        host.Frames();
        Assert.Single(t.Log);
    }

    [Fact]
    public void DelayedCalls_OfADestroyedComponent_NeverRun_AndCancelStopsThemByName()
    {
        var host = new TestHost();
        var doomed = host.Object("doomed").AddComponent<Timed>();
        var keeper = host.Object("keeper").AddComponent<Timed>();
        host.Frames();
        doomed.Invoke(nameof(Timed.Ring), 0.1f);
        keeper.Invoke(nameof(Timed.Ring), 0.1f);
        // Shows the call was pending, so the empty log below is due to the cancel and not to a
        // call that was never registered.
        Assert.True(keeper.IsInvoking(nameof(Timed.Ring)));
        keeper.CancelInvoke(nameof(Timed.Ring));
        host.Scene.Destroy(doomed.SceneObject);
        host.Seconds(0.5f);

        Assert.Empty(doomed.Log);
        Assert.Empty(keeper.Log);
        // An unknown name fails at the `Invoke` call itself, not a second later when it would be
        // due.
        Assert.Throws<ArgumentException>(() => keeper.Invoke("NoSuchOperation", 1f));
    }

    private static IEnumerator WaitsOfEveryKind(Timed t)
    {
        t.Mark("first");               // runs inside the start call
        yield return null;
        t.Mark("frame");
        yield return Wait.PhysicsStep;
        t.Mark("step");
        yield return Wait.Seconds(0.5f);
        t.Mark("half-second");
    }

    [Fact]
    public void Routine_FirstStepRunsAtOnce_ThenWaitsFrameStepAndSeconds()
    {
        var host = new TestHost();
        var t = host.Object("o").AddComponent<Timed>();
        t.Routine = WaitsOfEveryKind;
        host.Frames();
        Assert.Equal(["first"], t.Log.Select(l => l.What));
        host.Frames();
        Assert.Equal(["first", "frame"], t.Log.Select(l => l.What));
        host.Seconds(1f);
        Assert.Equal(["first", "frame", "step", "half-second"], t.Log.Select(l => l.What));
        float step = t.Log[2].At, half = t.Log[3].At;
        // The wait can end only on a frame, so it may overrun by up to one 60 Hz frame: 0.5 to
        // about 0.517, plus 0.001 each way for rounding.
        Assert.InRange(half - step, 0.5f - 0.001f, 0.5f + 1f / 60f + 0.001f);
    }

    private static IEnumerator Forever(Timed t)
    {
        while (true)
        {
            t.Mark("tick");
            yield return null;
        }
    }

    [Fact]
    public void Routine_StopsByName_AndDiesWithItsOwner()
    {
        var host = new TestHost();
        var byName = host.Object("a").AddComponent<Timed>();
        byName.Routine = Forever;
        var byDeath = host.Object("b").AddComponent<Timed>();
        byDeath.Routine = Forever;
        host.Frames(3);
        byName.StopRoutine("main");
        host.Scene.Destroy(byDeath.SceneObject);
        // Counted after both were ended, so three more frames must add nothing.
        int a = byName.Log.Count, b = byDeath.Log.Count;
        host.Frames(3);

        Assert.Equal(a, byName.Log.Count);
        Assert.Equal(b, byDeath.Log.Count);
        Assert.Equal(0, host.Scene.Routines.RunningCount);
    }

    [Fact]
    public void FixedSteps_FollowScaledTime_AndAreCappedPerFrame()
    {
        var host = new TestHost();
        host.Seconds(1f);
        Assert.Equal(1f, host.Time.FixedTime, 2);

        host.Time.TimeScale = 0.25f;
        float before = host.Time.FixedTime;
        host.Seconds(1f);
        // Time short of a whole step stays unspent, so the total may lag 0.25 by up to one
        // `FixedDeltaTime`.
        Assert.InRange(host.Time.FixedTime - before, 0.25f - host.Time.FixedDeltaTime, 0.25f + 0.001f);

        // A long stall runs at most MaxStepsPerFrame steps, not a spiral of catch-up.
        host.Time.TimeScale = 1f;
        before = host.Time.FixedTime;
        host.Frames(1, frameTime: 5f);
        Assert.Equal(host.Time.MaxStepsPerFrame * host.Time.FixedDeltaTime, host.Time.FixedTime - before, 3);
    }
}
