using Skyfling.Platform.Content;

namespace Skyfling.Tests.Game.Runs;

/// <summary>
/// A play copied mid-run steps on exactly as the original: in every shipped level, from the start and
/// after one and two drags (mid-flight, contacts and all), frame by frame, bit for bit.
/// </summary>
public class ForkTests
{
    private static readonly string Root = ContentLibrary.FindRoot()!;

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        int count = Thresholds().Count;
        for (int level = 1; level <= count; level++) data.Add(level);
        return data;
    }

    private static List<string> Thresholds() => Skyfling.Solver.Thresholds.LevelFiles(Root);

    [Theory]
    [MemberData(nameof(Levels))]
    public void AForkedPlay_StepsLikeTheOriginal_AfterNoneOneAndTwoDrags(int level)
    {
        var library = new ContentLibrary(Root);
        var other = new ContentLibrary(Root); // another thread's content
        List<RunDrag> drags = [.. RunFile.Load(SolutionCheck.PathOf(Root, level)).Drags];
        if (drags.Count < 2) drags.Add(new RunDrag(drags[^1].ReleaseFrame + 45, new Vec2(700, 900), new Vec2(380, 1300), 8));
        int[] forkAt = [drags[0].Frame - 1, drags[0].ReleaseFrame + 12, drags[1].ReleaseFrame + 12];

        var play = new LevelPlay(library, level, drags);
        foreach (int frame in forkAt)
        {
            play.Steps(frame - play.Frame);
            LevelPlay kept = play.Fork();          // a saved state, never stepped itself
            LevelPlay restored = kept.Fork(other); // branched from it, elsewhere
            LevelPlay direct = play.Fork();
            for (int i = 0; i < 150; i++)
            {
                play.Step();
                restored.Step();
                direct.Step();
                Assert.True(play.Hash() == restored.Hash() && play.Hash() == direct.Hash(), $"level {level}: a fork at frame {frame} parted from the original {i + 1} frame(s) later");
            }
            Assert.Equal(play.Outcome, restored.Outcome);
            Assert.Equal(play.Frame, restored.Frame);
            // The saved state still stands where it was taken: a second branch from it runs the same.
            LevelPlay again = kept.Fork();
            again.Steps(150);
            Assert.Equal(play.Hash(), again.Hash());
        }
    }

    [Fact]
    public void ACopyOfACopy_MadeWithAnotherThreadsContent_SharesTheContentToo()
    {
        // The search copies states across threads, each with its own content: content is only read,
        // so however many hands a state has passed through, a copy takes its scene and never the templates.
        var play = new LevelPlay(new ContentLibrary(Root), 3);
        play.Steps(40);
        LevelPlay first = play.Fork(new ContentLibrary(Root));
        LevelPlay second = first.Fork(new ContentLibrary(Root));
        LevelPlay third = second.Fork(new ContentLibrary(Root));
        Assert.InRange(second.CopiedObjects, first.CopiedObjects - 50, first.CopiedObjects + 50);
        Assert.InRange(third.CopiedObjects, first.CopiedObjects - 50, first.CopiedObjects + 50);
        third.Steps(60);
        play.Steps(60);
        Assert.Equal(play.Hash(), third.Hash());
    }
}
