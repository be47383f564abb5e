/*
 * Compares a level's result played alone, after a warm-up and while a warm-up runs on another
 * thread. Equal outcomes and hashes show that no state leaks from the warm-up into the level.
 */
using Skyfling.Platform.Content;

namespace Skyfling.Tests.Game.Runs;

public class LevelWarmUpTests
{
    private static readonly string Root = ContentLibrary.FindRoot()!;

    [Fact]
    public void AWarmUp_BeforeOrBesideALevel_LeavesNothingTheLevelReads()
    {
        RunFile run = RunFile.Load(SolutionCheck.PathOf(Root, 3));
        var fresh = LevelPlay.Play(new ContentLibrary(Root), run);

        Assert.True(LevelWarmUp.Run(Root));
        var after = LevelPlay.Play(new ContentLibrary(Root), run);

        bool warmed = false;
        var beside = new Thread(() => warmed = LevelWarmUp.Run(Root));
        beside.Start();
        // Plays on this thread while the other warms up; Join comes before the flag is read, so
        // its value is final.
        var during = LevelPlay.Play(new ContentLibrary(Root), run);
        beside.Join();

        Assert.Equal(RunOutcome.Succeeded, fresh.Outcome);
        Assert.True(warmed);
        Assert.Equal((fresh.Outcome, fresh.Hash), (after.Outcome, after.Hash));
        Assert.Equal((fresh.Outcome, fresh.Hash), (during.Outcome, during.Hash));
    }

    [Fact]
    public void WithoutARecordedRunOfTheFirstLevel_TheWarmUpIsSkipped()
    {
        using var content = new ContentCopy();
        // Deleted from a throw-away copy, so the shipped solution stays for the other tests.
        File.Delete(SolutionCheck.PathOf(content.Root, 1));
        Assert.False(LevelWarmUp.Run(content.Root));
    }
}
