using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Dynamics;

namespace Skyfling.Bench;

/// <summary>
/// Side by side, per scene: our whole settled frame of one physics step (game, animation, camera,
/// GUI pass, the step and its callbacks) against the bare step of a plain Jitter2 world copied from
/// the same scene (<see cref="BareWorld"/>), with the copy's awake bodies kept awake as ours are, and
/// once more with them free to fall asleep: what letting ragdolls at rest sleep would gain. The
/// copy holds still where our animated ragdolls move, so a third copy is driven by the velocities our
/// scene gave its bodies before each step (<see cref="DrivenMotion"/>): the same motion, bare.
/// All four are timed over the same stretch of steps after settling (see <see cref="Steps"/>).
/// </summary>
[MemoryDiagnoser]
[InvocationCount(Steps)]
[WarmupCount(4)]
public class PhysicsSideBySideBenchmarks
{
    /// <summary>
    /// Every iteration times these steps (ten simulated seconds) from a freshly settled scene, on every
    /// side. Left running, a scene moves on: the guards shoot the idle hero until the level ends,
    /// bodies settle and fall asleep, and a side timed over more steps would be timed in a cheaper,
    /// different state than the others.
    /// </summary>
    private const int Steps = 500;

    private Engine _ours = null!;
    private World _bare = null!;
    private World _bareSleeping = null!;
    private World _bareDriven = null!;
    private RigidBody[] _drivenBodies = null!;
    private DrivenMotion _motion = null!;

    [ParamsSource(nameof(Scenes))]
    public string Scene { get; set; } = "";

    public static IEnumerable<string> Scenes() => BenchScenes.All();

    [GlobalSetup]
    public void Setup() => _motion = DrivenMotion.Record(BenchScenes.LoadSettled(Scene), steps: Steps);

    // Copies are made from scenes of their own: copying builds joints that the source then holds.
    [IterationSetup(Target = nameof(BareStep))]
    public void FreshBare() => _bare = BareWorld.CopyOf(BenchScenes.LoadSettled(Scene).ActiveScene, keepAwake: true);

    [IterationSetup(Target = nameof(OurFrame))]
    public void FreshOurs() => _ours = BenchScenes.LoadSettled(Scene);

    [IterationSetup(Target = nameof(BareStepDriven))]
    public void FreshDriven()
    {
        _bareDriven = BareWorld.CopyOf(BenchScenes.LoadSettled(Scene).ActiveScene, keepAwake: true, out _drivenBodies);
        _motion.Rewind();
    }

    [IterationSetup(Target = nameof(BareStepRestingAsleep))]
    public void FreshSleeping()
    {
        _bareSleeping = BareWorld.CopyOf(BenchScenes.LoadSettled(Scene).ActiveScene, keepAwake: false);
        for (int i = 0; i < 100; i++) _bareSleeping.Step(BenchScenes.StepFrame, multiThread: false); // past the second it takes to fall asleep
    }

    [Benchmark(Baseline = true)]
    public void BareStep() => _bare.Step(BenchScenes.StepFrame, multiThread: false);

    [Benchmark]
    public void OurFrame() => _ours.Frame(BenchScenes.StepFrame);

    [Benchmark]
    public void BareStepDriven()
    {
        _motion.Drive(_drivenBodies);
        _bareDriven.Step(BenchScenes.StepFrame, multiThread: false);
    }

    [Benchmark]
    public void BareStepRestingAsleep() => _bareSleeping.Step(BenchScenes.StepFrame, multiThread: false);
}
