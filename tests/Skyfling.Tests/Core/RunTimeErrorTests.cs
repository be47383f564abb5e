/*
 * Checks that an exception from a callback, routine, delayed call or listener is logged once and
 * disables the component it came from, while the rest of the scene keeps running. Faulty throws at
 * the place its ThrowIn names, and Counter is the healthy neighbour whose tallies show that frames
 * and listeners went on. Each test announces the expected message through LoggedErrors.Expect
 * before anything throws, then reads LoggedErrors.SoFar at the end.
 */
using System.Collections;

namespace Skyfling.Tests.Core;

/// <summary>An exception at run time costs the component that threw, never the game.</summary>
public class RunTimeErrorTests
{
    private sealed class Faulty : Component
    {
        /// <summary>
        /// Must be set before the first frame, because OnStart already reads it. The same words end
        /// the exception's message, so the theory builds the text it expects from them.
        /// </summary>
        public string ThrowIn = "";
        public int Frames;

        protected override void OnStart()
        {
            if (ThrowIn == "start") throw new InvalidOperationException("boom in start");
            if (ThrowIn == "routine") StartRoutine(Broken(), "broken");
            // A zero delay still runs in a later frame, so this exception arises outside OnStart.
            if (ThrowIn == "delayed call") Later(BrokenLater).Schedule(0f);
        }

        protected override void OnPhysicsStep()
        {
            if (ThrowIn == "step") throw new InvalidOperationException("boom in step");
        }

        protected override void OnFrame()
        {
            Frames++;
            if (ThrowIn == "frame") throw new InvalidOperationException("boom in frame");
        }

        protected override void OnGui()
        {
            if (ThrowIn == "gui") throw new InvalidOperationException("boom in gui");
        }

        public void BrokenLater() => throw new InvalidOperationException("boom in delayed call");

        public void Listener() => throw new InvalidOperationException("boom in listener");

        private IEnumerator Broken()
        {
            // Without this yield the exception would be thrown inside StartRoutine, and so during
            // OnStart, instead of when the routine is resumed.
            yield return null;
            throw new InvalidOperationException("boom in routine");
        }
    }

    private sealed class Counter : Component
    {
        public int Frames;
        public int Heard;
        protected override void OnFrame() => Frames++;
        public void Hear() => Heard++;
    }

    [Theory]
    [InlineData("start")]
    [InlineData("step")]
    [InlineData("frame")]
    [InlineData("gui")]
    [InlineData("routine")]
    [InlineData("delayed call")]
    public void AThrowingComponent_IsLoggedOnceWithItsStack_AndDisabled_WhileTheSceneGoesOn(string where)
    {
        LoggedErrors.Expect("boom in " + where);
        var host = new TestHost();
        var faulty = host.Object("Faulty").AddComponent<Faulty>();
        faulty.ThrowIn = where;
        var bystander = host.Object("Bystander").AddComponent<Counter>();
        host.Frames(10);

        string[] errors = LoggedErrors.SoFar.ToArray();
        // Ten frames but one error: once disabled, the component is not called again.
        Assert.Single(errors);
        Assert.Contains("Faulty/Faulty", errors[0]);
        Assert.Contains(nameof(RunTimeErrorTests), errors[0]); // the stack
        Assert.False(faulty.Enabled);
        Assert.Equal(10, bystander.Frames);
    }

    [Fact]
    public void AThrowingListener_DisablesItsComponent_TheOtherListenersStillRun_AndDestroyedOwnersAreSkipped()
    {
        LoggedErrors.Expect("boom in listener");
        var host = new TestHost();
        var faulty = host.Object("Faulty").AddComponent<Faulty>();
        var before = host.Object("Before").AddComponent<Counter>();
        var gone = host.Object("Gone").AddComponent<Counter>();
        var after = host.Object("After").AddComponent<Counter>();
        var list = new EventList();
        list.AddListener(before.Hear);
        list.AddListener(faulty.Listener);
        list.AddListener(gone.Hear);
        // Added last, so its count proves that the list goes on past both a listener that throws
        // and one whose owner is gone.
        list.AddListener(after.Hear);
        // This frame starts the components, and the one after Destroy completes the destruction
        // before the list is invoked.
        host.Frames();
        host.Scene.Destroy(gone.SceneObject);
        host.Frames();

        list.Invoke();
        list.Invoke();

        Assert.False(faulty.Enabled);
        Assert.Equal((2, 0, 2), (before.Heard, gone.Heard, after.Heard));
        Assert.Single(LoggedErrors.SoFar); // logged once, though it threw twice
    }
}
