using System.Diagnostics;
using System.Globalization;
using Skyfling.Platform.Content;

namespace Skyfling.Bench;

/// <summary>
/// The worst frame of each moment that compiles code the first time it runs, in a fresh process:
/// a level's start, the first super-speed launch, the win and its screen, Continue. Game time only
/// (the window's drawing comes on top). Run once cold and once after the title's warm-up:
/// <c>dotnet run -c Release --project bench/Skyfling.Bench -- moments</c> (add <c>--warm</c>).
/// Each run must be its own process: a second run in the same one would find everything compiled.
/// </summary>
internal static class MomentFrames
{
    private const double BudgetMs = 1000.0 / 60.0;

    public static void Run(bool warm)
    {
        Log.ToStandardError = false;
        string root = ContentLibrary.FindRoot() ?? throw new DirectoryNotFoundException("content folder not found");
        var rows = new List<(string Moment, double WorstMs, int Frames)>();
        // As in the game: the content is installed and the title shown before any level starts.
        var library = new ContentLibrary(root);
        var title = new Engine();
        library.Install(title);
        title.LoadScene(0);
        for (int i = 0; i < 30; i++) title.Frame(RunFile.FrameTime);
        if (warm)
        {
            long began = Stopwatch.GetTimestamp();
            LevelWarmUp.Run(root);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"warm-up (while the title shows, on a background thread): {Stopwatch.GetElapsedTime(began).TotalMilliseconds:0} ms"));
        }

        RunFile run = RunFile.Load(SolutionCheck.PathOf(root, 1));
        long start = Stopwatch.GetTimestamp();
        var play = new LevelPlay(library, 1, run.Drags);
        double load = Stopwatch.GetElapsedTime(start).TotalMilliseconds;

        int superAt = -1, wonAt = -1;
        play.Engine.ActiveScene.FindFirst<CharacterStateController>()!.OnSuperSpeed.AddListener(() => { if (superAt < 0) superAt = play.Frame; });
        play.Manager.OnLevelSucceed.AddListener(() => wonAt = play.Frame);
        var frames = new List<double>();
        TWLevelFinishScreen? screen = play.Engine.ActiveScene.FindFirst<TWLevelFinishScreen>();
        int shownAt = -1;
        while (shownAt < 0 && frames.Count < 3000)
        {
            frames.Add(Timed(play.Step));
            if (screen?.IsShown == true) shownAt = frames.Count - 1;
        }
        rows.Add(("level start (load and first 5 frames)", Math.Max(load, Worst(frames, 0, 5)), 6));
        if (superAt >= 0) rows.Add(("first super launch (release to 30 frames on)", Worst(frames, superAt - 10, 40), 40));
        if (wonAt >= 0 && shownAt >= 0) rows.Add(("win to its screen shown", Worst(frames, wonAt - 1, shownAt - wonAt + 3), shownAt - wonAt + 3));

        screen?.OnContinueClick();
        var next = new List<double>();
        for (int i = 0; i < 6; i++) next.Add(Timed(play.Step));
        rows.Add(("Continue (the next level's load and first 5 frames)", Worst(next, 0, 6), 6));

        Console.WriteLine(warm ? "after the warm-up:" : "cold (no warm-up):");
        foreach ((string moment, double worst, int count) in rows)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {moment,-52} worst of {count,3} frames {worst,7:0.0} ms  {(worst <= BudgetMs ? "within" : "OVER")} the {BudgetMs:0.0} ms budget"));
    }

    private static double Timed(Action step)
    {
        long start = Stopwatch.GetTimestamp();
        step();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static double Worst(List<double> frames, int from, int count)
    {
        double worst = 0;
        for (int i = Math.Max(0, from); i < Math.Min(frames.Count, from + count); i++) worst = Math.Max(worst, frames[i]);
        return worst;
    }
}
