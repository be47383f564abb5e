using Skyfling.Platform.Content;
using Skyfling.Platform.Mathematics;

namespace Skyfling.Bench;

/// <summary>
/// The scenes the benchmarks run: every level of the game scene (by its stored level), the arena, and
/// a crowd (the arena with enemies added up to 20). Each is loaded fresh and settled for 300 physics steps.
/// </summary>
internal static class BenchScenes
{
    public const string Arena = "arena";
    public const string Crowd = "crowd-20";
    public const int CrowdSize = 20;

    /// <summary>One frame of exactly one physics step: our frame and the bare step cover the same simulated time.</summary>
    public const float StepFrame = 0.02f;

    public static IEnumerable<string> All()
    {
        int levels = LevelCount();
        for (int i = 0; i < levels; i++) yield return $"level-{i + 1:00}";
        yield return Arena;
        yield return Crowd;
    }

    public static Engine LoadSettled(string name)
    {
        Log.ToStandardError = false;
        var engine = new Engine();
        var library = new ContentLibrary(Root());
        library.Install(engine);
        if (name.StartsWith("level-"))
        {
            engine.Settings.SetInt(StoredLevel.Key, int.Parse(name["level-".Length..]) - 1);
            engine.LoadScene("game");
        }
        else
        {
            engine.LoadScene(Arena);
            if (name == Crowd) AddEnemies(engine, library);
        }
        for (int i = 0; i < 300; i++) engine.Frame(StepFrame);
        return engine;
    }

    /// <summary>Enemies standing on the arena floor in three rows, until the arena holds <see cref="CrowdSize"/>.</summary>
    private static void AddEnemies(Engine engine, ContentLibrary library)
    {
        SceneObject enemy = library.LoadTemplate("templates/enemy", engine.Layers);
        int have = engine.ActiveScene.FindAll<ShootAtPlayer>().Count;
        for (int i = 0; have + i < CrowdSize; i++)
        {
            float x = -4.4f + (i % 6) * 1.76f, z = -0.9f + (i / 6 % 3) * 0.9f;
            engine.ActiveScene.Instantiate(enemy, new Vec3(x, 0f, z), Quat.Identity);
        }
    }

    private static int LevelCount()
    {
        Log.ToStandardError = false;
        var engine = new Engine();
        new ContentLibrary(Root()).Install(engine);
        engine.LoadScene("game");
        return LevelManager.Instance?.LevelCount ?? 0;
    }

    public static string Root() => ContentLibrary.FindRoot() ?? throw new DirectoryNotFoundException("content folder not found");
}
