using Skyfling.Platform.Content;

/// <summary>
/// The proof that every level can be won as its thresholds promise: each level's recorded solution
/// (<c>solutions/level-NN.json</c> in the content folder) is replayed headless and must win with
/// three stars. Levels are replayed side by side, one engine per thread.
/// </summary>
public static class SolutionCheck
{
    public const string Folder = "solutions";

    /// <summary>Window sizes besides the reference screen in which every recorded solution must win as well.</summary>
    public static readonly Vec2[] OtherWindows = [new(1080, 960), new(405, 720), new(1366, 768)];

    public static string PathOf(string contentRoot, int level) => System.IO.Path.Combine(contentRoot, Folder, $"level-{level:00}.json");

    /// <summary>One message per level that fails, naming it; empty when every level is proven (in a window of <paramref name="screenSize"/>, default the reference screen).</summary>
    public static List<string> Failures(string contentRoot, int threads = 8, Vec2? screenSize = null)
    {
        int levels = LevelPlay.CountLevels(new ContentLibrary(contentRoot));
        var failures = new string?[levels];
        using var library = new ThreadLocal<ContentLibrary>(() => new ContentLibrary(contentRoot));
        Parallel.For(1, levels + 1, new ParallelOptions { MaxDegreeOfParallelism = threads },
            level => failures[level - 1] = Check(library.Value!, contentRoot, level, screenSize));
        var list = new List<string>();
        foreach (string? failure in failures) if (failure != null) list.Add(failure);
        return list;
    }

    /// <summary>Why the level's solution does not prove it, or null when it does.</summary>
    public static string? Check(ContentLibrary library, string contentRoot, int level, Vec2? screenSize = null)
    {
        string path = PathOf(contentRoot, level);
        if (!File.Exists(path))
            return $"level {level}: no recorded solution ({path}); find one with: dotnet run -c Release --project tools/Skyfling.Solver -- --level {level}";
        try
        {
            RunFile run = RunFile.Load(path, contentRoot);
            if (run.Level != level) return $"level {level}: {path} is a run of level {run.Level}";
            var (outcome, drags, stars, _) = LevelPlay.Play(library, run, screenSize: screenSize);
            if (outcome != RunOutcome.Succeeded) return $"level {level}: its solution ({run.Drags.Count} drags) is not won ({outcome.ToString().ToLowerInvariant()})";
            if (stars < 3) return $"level {level}: its solution wins with {drags} drags, {stars} star(s) instead of the three its thresholds promise";
            return null;
        }
        catch (Exception e) when (e is InvalidDataException or ArithmeticException)
        {
            return $"level {level}: {e.Message}";
        }
    }
}
