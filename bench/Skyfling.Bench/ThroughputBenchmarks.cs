using BenchmarkDotNet.Attributes;

namespace Skyfling.Bench;

/// <summary>
/// Headless throughput: one simulated second (60 frames of 1/60 s, as the headless run steps) of each
/// settled scene on one thread. Simulated seconds per wall second = 1 s / the mean. Each iteration
/// runs ten such seconds from a freshly settled scene, so a level left to itself is timed while it is
/// still being played, not after its guards have shot the idle hero and everything has gone to sleep.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(10)]
[WarmupCount(4)]
public class ThroughputBenchmarks
{
    private Engine _engine = null!;

    [ParamsSource(nameof(Scenes))]
    public string Scene { get; set; } = "";

    public static IEnumerable<string> Scenes() => BenchScenes.All();

    [IterationSetup]
    public void FreshScene() => _engine = BenchScenes.LoadSettled(Scene);

    [Benchmark]
    public void SimulatedSecond()
    {
        for (int i = 0; i < 60; i++) _engine.Frame(1f / 60f);
    }
}
