/*
 * Plays each solution fresh and again after several numbers of warm-up frames, and gathers the
 * levels whose outcome or hash differs. Levels run in parallel, so failures go into a concurrent
 * bag and are asserted together at the end.
 */
using Skyfling.Platform.Content;

namespace Skyfling.Tests.Game.Runs;

/// <summary>A level plays the same whatever the engine ran before it loaded.</summary>
public class WarmUpTests
{
    private static readonly string Root = ContentLibrary.FindRoot()!;

    [Fact]
    public void EverySolution_WinsWithTheSameFinalState_AfterAnyWarmUp()
    {
        int[] warmUps = [1, 2, 3, 60, 601];
        int levels = LevelPlay.CountLevels(new ContentLibrary(Root));
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Each worker thread gets its own library on first use, so no two threads load through the
        // same one.
        using var library = new ThreadLocal<ContentLibrary>(() => new ContentLibrary(Root));
        // The upper bound of Parallel.For is exclusive, hence the + 1 to reach the last level.
        Parallel.For(1, levels + 1, new ParallelOptions { MaxDegreeOfParallelism = 8 }, level =>
        {
            RunFile run = RunFile.Load(SolutionCheck.PathOf(Root, level));
            var fresh = LevelPlay.Play(library.Value!, run);
            foreach (int warmUp in warmUps)
            {
                var after = LevelPlay.Play(library.Value!, run, warmUpFrames: warmUp);
                if (after.Outcome != fresh.Outcome || after.Hash != fresh.Hash)
                    failures.Add($"level {level} after {warmUp} frames: {after.Outcome} {after.Hash:x16}, fresh {fresh.Outcome} {fresh.Hash:x16}");
            }
        });
        // Sorted because the threads add their failures in no fixed order.
        Assert.True(failures.IsEmpty, string.Join("\n", failures.OrderBy(f => f)));
    }
}
