using System.Diagnostics;

namespace Skyfling.Solver;

/// <summary>
/// Measures on one thread what the search is made of: loading a level, copying a state mid-run (the
/// price of branching from it) and playing its frames, as simulated seconds per wall second.
/// </summary>
internal static class SpeedCheck
{
    public static void Run(string contentRoot, int level, string solutions)
    {
        var library = new ContentLibrary(contentRoot);
        string path = Path.Combine(solutions, $"level-{level:00}.json");
        RunFile run = File.Exists(path) ? RunFile.Load(path) : new RunFile(level, []);
        _ = LevelPlay.Play(library, run); // warm up: templates cached, code compiled

        const int loads = 20;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < loads; i++) _ = new LevelPlay(library, level);
        double loadMs = clock.Elapsed.TotalMilliseconds / loads;

        // A state mid-run (after the first drag, or a second into the level), copied as the search branches from it.
        var midway = new LevelPlay(library, level, run.Drags);
        midway.Steps(run.Drags.Count > 0 ? run.Drags[0].ReleaseFrame + 20 : 60);
        _ = midway.Fork();
        clock.Restart();
        for (int i = 0; i < loads; i++) midway.Fork().Discard();
        double forkMs = clock.Elapsed.TotalMilliseconds / loads;

        clock.Restart();
        int frames = 0, plays = 0;
        double gameSeconds = 0;
        while (clock.Elapsed.TotalSeconds < 10 || plays == 0)
        {
            var play = new LevelPlay(library, level, run.Drags);
            play.PlayOut();
            frames += play.Frame;
            gameSeconds += play.Engine.Time.Time;
            plays++;
        }
        double wall = clock.Elapsed.TotalSeconds;
        Console.WriteLine($"level {level}: a load takes {loadMs:0.0} ms, a copy of a state mid-run {forkMs:0.0} ms; {plays} play(s) of {frames / plays} frames " +
            $"({(run.Drags.Count == 0 ? "no drags" : path)}): {frames * (double)RunFile.FrameTime / wall:0.0} s of frames " +
            $"and {gameSeconds / wall:0.0} s of game time per wall second on one core ({frames / wall:0} frames/s)");
    }
}
