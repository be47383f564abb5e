using BenchmarkDotNet.Attributes;

namespace Skyfling.Bench;

/// <summary>
/// Headless throughput: one simulated second (60 frames of 1/60 s, as the headless run steps) of each
/// settled scene on one thread. Simulated seconds per wall second = 1 s / the mean.
/// </summary>
[MemoryDiagnoser]
public class ThroughputBenchmarks
{
    private Engine _engine = null!;

    [ParamsSource(nameof(Scenes))]
    public string Scene { get; set; } = "";

    public static IEnumerable<string> Scenes() => BenchScenes.All();

    [GlobalSetup]
    public void Setup() => _engine = BenchScenes.LoadSettled(Scene);

    [Benchmark]
    public void SimulatedSecond()
    {
        for (int i = 0; i < 60; i++) _engine.Frame(1f / 60f);
    }
}
