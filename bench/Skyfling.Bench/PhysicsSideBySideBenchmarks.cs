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
/// </summary>
[MemoryDiagnoser]
public class PhysicsSideBySideBenchmarks
{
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
    public void Setup()
    {
        _ours = BenchScenes.LoadSettled(Scene);
        // Copies are made from scenes of their own: copying builds joints that the source then holds.
        _bare = BareWorld.CopyOf(BenchScenes.LoadSettled(Scene).ActiveScene, keepAwake: true);
        _bareSleeping = BareWorld.CopyOf(BenchScenes.LoadSettled(Scene).ActiveScene, keepAwake: false);
        for (int i = 0; i < 100; i++) _bareSleeping.Step(BenchScenes.StepFrame, multiThread: false); // past the second it takes to fall asleep
        _bareDriven = BareWorld.CopyOf(BenchScenes.LoadSettled(Scene).ActiveScene, keepAwake: true, out _drivenBodies);
        _motion = DrivenMotion.Record(BenchScenes.LoadSettled(Scene), steps: 250);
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
