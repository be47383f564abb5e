using BenchmarkDotNet.Attributes;
using Jitter2;

namespace Skyfling.Bench;

/// <summary>
/// Side by side, per scene: our whole settled frame of one physics step (game, animation, camera,
/// GUI pass, the step and its callbacks) against the bare step of a plain Jitter2 world copied from
/// the same scene (<see cref="BareWorld"/>), with the copy's awake bodies kept awake as ours are, and
/// once more with them free to fall asleep: what letting ragdolls at rest sleep would gain.
/// </summary>
[MemoryDiagnoser]
public class PhysicsSideBySideBenchmarks
{
    private Engine _ours = null!;
    private World _bare = null!;
    private World _bareSleeping = null!;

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
    }

    [Benchmark(Baseline = true)]
    public void BareStep() => _bare.Step(BenchScenes.StepFrame, multiThread: false);

    [Benchmark]
    public void OurFrame() => _ours.Frame(BenchScenes.StepFrame);

    [Benchmark]
    public void BareStepRestingAsleep() => _bareSleeping.Step(BenchScenes.StepFrame, multiThread: false);
}
