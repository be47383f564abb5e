using BenchmarkDotNet.Attributes;

namespace Skyfling.Bench;

/// <summary>
/// What a frame allocates in steady play: each scene settled, then played on for half a minute
/// first, so pools have filled and Jitter2's own lists have reached their peak sizes (the side-by-side
/// and throughput figures start every iteration from a fresh scene, so they include that warm-up).
/// Read the Allocated column; the time is of a scene that has moved on and is no comparison.
/// </summary>
[MemoryDiagnoser]
public class SteadyAllocationBenchmarks
{
    private Engine _engine = null!;

    [ParamsSource(nameof(Scenes))]
    public string Scene { get; set; } = "";

    public static IEnumerable<string> Scenes() => BenchScenes.All();

    [GlobalSetup]
    public void Setup()
    {
        _engine = BenchScenes.LoadSettled(Scene);
        for (int i = 0; i < 1500; i++) _engine.Frame(BenchScenes.StepFrame);
    }

    [Benchmark]
    public void SteadyFrame() => _engine.Frame(BenchScenes.StepFrame);
}
