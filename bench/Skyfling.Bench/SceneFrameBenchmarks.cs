using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Skyfling.Platform.Content;

namespace Skyfling.Bench;

/// <summary>
/// One frame of each shipped scene, after it has settled. Run with
/// <c>dotnet run -c Release --project bench/Skyfling.Bench</c>; the allocated column should read 0 B
/// for steady play.
/// </summary>
[MemoryDiagnoser]
public class SceneFrameBenchmarks
{
    private Engine _engine = null!;

    [ParamsSource(nameof(SceneNames))]
    public string Scene { get; set; } = "";

    public static IEnumerable<string> SceneNames() => new ContentLibrary(Root()).ReadSceneList();

    [GlobalSetup]
    public void Setup()
    {
        Log.ToStandardError = false;
        _engine = new Engine();
        new ContentLibrary(Root()).Install(_engine);
        _engine.LoadScene(Scene);
        for (int i = 0; i < 300; i++) _engine.Frame(1f / 60f);
    }

    [Benchmark]
    public void Frame() => _engine.Frame(1f / 60f);

    private static string Root() => ContentLibrary.FindRoot() ?? throw new DirectoryNotFoundException("content folder not found");

    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "moments")
        {
            MomentFrames.Run(args.Contains("--warm"));
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(SceneFrameBenchmarks).Assembly).Run(args);
    }
}
