/*
 * Checks the clocks that component code waits on: delayed calls, routine waits and fixed physics
 * steps. Timed logs each event with its game time, and the tests advance the host by frames or
 * seconds and then read that log. Components create their DelayedCall in the constructor and
 * schedule it later. OnStart reads Timed's settings, so a test that uses them must assign them
 * between AddComponent and the first frame.
 */
using System.Collections;

namespace Skyfling.Tests.Core;

public class TimingTests
{
    private sealed class Timed : Component
    {
        public readonly List<(string What, float At)> Log = new();
        public Func<Timed, IEnumerator>? Routine;
        /// <summary>
        /// One reusable handle for each component: it can be scheduled again, asked whether it is
        /// pending, and cancelled.
        /// </summary>
        public readonly DelayedCall RingCall;
        public bool RingOnStart;
        public float RingDelay;

        public Timed() => RingCall = Later(Ring);

        /// <summary>A delayed call of any method, which only the component's own methods may be.</summary>
        public DelayedCall LaterOf(Action operation) => Later(operation);

        protected override void OnStart()
        {
            if (RingOnStart) RingCall.Schedule(RingDelay);
            // The name "main" is what StopRoutine later uses. Passing this component in lets the
            // static iterators below write to its log.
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
        t.RingOnStart = true;
        t.RingDelay = delay;
        host.Frames();
        // Read after the frame that ran OnStart, so the measurement begins where the call was
        // scheduled.
        float realStart = host.Time.UnscaledTime;

        host.RunUntil(() => t.Log.Count > 0, "the delayed call", 600);

        // Compared to one decimal, because the call can only run on a frame and so may come
        // slightly late. At half speed, 1 s of game time takes 2 s of real time.
        Assert.Equal(realSeconds, host.Time.UnscaledTime - realStart, 1);
    }

    [Fact]
    public void DelayedCallOfZero_RunsInALaterFrame_NotTheOneThatScheduledIt()
    {
        var host = new TestHost();
        var t = host.Object("o").AddComponent<Timed>();
        t.RingOnStart = true;
        host.Frames(); // start schedules it; nothing yet
        Assert.Empty(t.Log);
        host.Frames();
        Assert.Single(t.Log);
    }

    [Fact]
    public void DelayedCalls_OfADestroyedComponent_NeverRun_CancelStopsThem_AndOnlyOwnMethodsCanBeCalledLater()
    {
        var host = new TestHost();
        var doomed = host.Object("doomed").AddComponent<Timed>();
        var keeper = host.Object("keeper").AddComponent<Timed>();
        host.Frames();
        doomed.RingCall.Schedule(0.1f);
        keeper.RingCall.Schedule(0.1f);
        // Scheduled a second time while still pending; the single Cancel below must leave nothing
        // of either request.
        keeper.RingCall.Schedule(0.2f);
        Assert.True(keeper.RingCall.IsPending);
        keeper.RingCall.Cancel();
        Assert.False(keeper.RingCall.IsPending);
        host.Scene.Destroy(doomed.SceneObject);
        // Runs well past both 0.1 s and 0.2 s, so an empty log cannot mean that the calls were
        // merely not due yet.
        host.Seconds(0.5f);

        Assert.Empty(doomed.Log);
        Assert.Empty(keeper.Log);
        // Ring is a method of the right type but bound to another instance, which is refused as
        // well.
        var foreign = Assert.Throws<ArgumentException>(() => keeper.LaterOf(doomed.Ring));
        Assert.Contains("own methods", foreign.Message);
        // The lambda captures a local variable, so its delegate belongs to a closure object and
        // not to keeper, even though it calls keeper's method.
        Assert.Throws<ArgumentException>(() => keeper.LaterOf(() => keeper.Mark("closure")));
    }

    private sealed class Numbered : Component
    {
        public List<int> Heard = null!;
        public int Number;
        public readonly DelayedCall Say;

        public Numbered() => Say = Later(SayNumber);

        private void SayNumber() => Heard.Add(Number);
    }

    /// <summary>
    /// Ties must keep the order in which they were scheduled, which an unstable sort such as
    /// List.Sort would not promise.
    /// </summary>
    [Fact]
    public void DelayedCalls_RunInTheOrderTheyFallDue_AndThoseDueTogetherInTheOrderScheduled()
    {
        var host = new TestHost();
        var heard = new List<int>();
        var callers = new List<Numbered>();
        for (int i = 0; i < 34; i++)
        {
            var n = host.Object($"n{i}").AddComponent<Numbered>();
            n.Heard = heard;
            n.Number = i;
            callers.Add(n);
        }
        host.Frames();
        // 17 due at 0.1 s and 17 at 0.05 s, interleaved, all run in one frame.
        foreach (Numbered n in callers) n.Say.Schedule(n.Number % 2 == 0 ? 0.1f : 0.05f);
        // A frame of 0.2 s passes both due times at once, so the order heard comes from the due
        // times and not from separate frames: 1, 3 ... 33, then 0, 2 ... 32.
        host.Frames(1, 0.2f);

        int[] odd = Enumerable.Range(0, 17).Select(i => 2 * i + 1).ToArray();
        int[] even = Enumerable.Range(0, 17).Select(i => 2 * i).ToArray();
        Assert.Equal(odd.Concat(even), heard);
    }

    /// <summary>
    /// Each mark follows one kind of wait, so the log shows which waits have ended and when.
    /// </summary>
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
        // The wait ends on the first frame at or after half a second, so it may be up to 1/60 s
        // late. With 0.001 for rounding, the range is 0.499 to about 0.518.
        Assert.InRange(half - step, 0.5f - 0.001f, 0.5f + 1f / 60f + 0.001f);
    }

    private static IEnumerator Forever(Timed t)
    {
        // Has no end of its own, so only StopRoutine or the loss of its owner can finish it.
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
        // Counted before another frame runs, so a single extra tick from either routine would fail
        // the test.
        int a = byName.Log.Count, b = byDeath.Log.Count;
        host.Frames(3);

        Assert.Equal(a, byName.Log.Count);
        Assert.Equal(b, byDeath.Log.Count);
        // Shows that both routines were removed from the scene, not just silenced.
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
        // A second at quarter speed is 0.25 s of game time. Only whole steps run, so fixed time
        // may trail by up to one step but must not run ahead.
        Assert.InRange(host.Time.FixedTime - before, 0.25f - host.Time.FixedDeltaTime, 0.25f + 0.001f);

        // A long stall runs at most MaxStepsPerFrame steps, not a spiral of catch-up.
        host.Time.TimeScale = 1f;
        // Read again, because the slow-motion second has moved fixed time since the last reading.
        before = host.Time.FixedTime;
        host.Frames(1, frameTime: 5f);
        Assert.Equal(host.Time.MaxStepsPerFrame * host.Time.FixedDeltaTime, host.Time.FixedTime - before, 3);
    }
}
