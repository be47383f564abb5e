using Skyfling.Tests.Animation;
using Skyfling.Tests.Physics;

namespace Skyfling.Tests.Core;

/// <summary>Every callback follows one rule of who receives it: started, enabled, on an active object.</summary>
public class MomentDispatchTests
{
    private sealed class Journal : Component
    {
        public readonly List<string> Heard = new();
        public long CallbackStep;
        protected override void OnStart() => Heard.Add("start");
        protected override void OnContactBegin(Contact contact) => Called("contact");
        protected override void OnTriggerEnter(Collider other) => Called("trigger");

        private void Called(string what)
        {
            Heard.Add(what);
            if (CallbackStep == 0) CallbackStep = Time.FixedStepCount;
        }

        protected override void OnAnimatorIK() => Heard.Add("ik");
        protected override void OnFrame() => Heard.Add("frame");
    }

    /// <summary>Adds a new journal to its object in every physics step (or one in its first frame moment).</summary>
    private sealed class AddsAJournal : Component
    {
        public Journal? Added;
        public readonly List<Journal> PerStep = new();
        public bool InStep = true;
        public long FirstStep;

        protected override void OnPhysicsStep()
        {
            if (!InStep || PerStep.Count >= 40) return;
            if (PerStep.Count == 0) FirstStep = Time.FixedStepCount;
            PerStep.Add(SceneObject.AddComponent<Journal>());
        }

        protected override void OnFrame()
        {
            if (!InStep && Added == null) Added = SceneObject.AddComponent<Journal>();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AComponentMadeInsideAStep_StartsBeforeItsFirstContactOrTrigger(bool trigger)
    {
        var host = new TestHost();
        var ground = PhysicsFixtures.Ground(host);
        ground.IsTrigger = trigger;
        var ball = PhysicsFixtures.Ball(host, new Vec3(0f, 0.7f, 0f));
        var firstHeard = ball.SceneObject.AddComponent<Journal>();
        var adder = ball.SceneObject.AddComponent<AddsAJournal>();

        host.Frames(30, PhysicsFixtures.Step);

        // Every journal added up to the step of the first touch (that step's own included) hears it,
        // and each starts before it hears anything.
        string callback = trigger ? "trigger" : "contact";
        Assert.Equal(["start", callback], firstHeard.Heard.Where(h => h != "frame"));
        int touchedAt = (int)(firstHeard.CallbackStep - adder.FirstStep);
        Assert.InRange(touchedAt, 1, 20);
        for (int i = 0; i <= touchedAt; i++)
            Assert.Equal(["start", callback], adder.PerStep[i].Heard.Where(h => h != "frame"));
    }

    [Fact]
    public void TheIKMoment_WaitsForTheComponentsStart_AndSkipsItWhileDisabled()
    {
        var host = new TestHost();
        SceneObject figure = TestRig.Build(host.Scene);
        figure.AddComponent<Animator>().Controller = new AnimatorController { States = { new AnimatorState { Name = "Still", Clip = TestRig.Pose("still") } } };
        var adder = figure.AddComponent<AddsAJournal>();
        adder.InStep = false;

        host.Frames(); // added in a frame moment: its start comes next frame, and its IK moment after that
        Journal journal = adder.Added!;
        Assert.Empty(journal.Heard);
        host.Frames();
        Assert.Equal(["start", "frame", "ik"], journal.Heard);
        journal.Enabled = false;
        host.Frames();
        Assert.Equal(3, journal.Heard.Count);
    }
}
