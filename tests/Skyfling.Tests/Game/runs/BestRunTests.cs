/*
 * Plays level 1 to a win, then checks through three tests how the best run of a level is kept,
 * replaced and shown back. Wins reach the store in two ways: a live play whose engine holds the
 * progress store, and direct offers to BestRuns. The tests then read the run files from the
 * temporary data folder to see what was kept. Writes have to be flushed, or the data folder quit
 * and reopened, before a file or a new store is compared. The last test walks the same path by
 * keyboard, from the watch switch to the replay.
 */
using Skyfling.Platform.Content;
using Skyfling.Tests.Storage;

namespace Skyfling.Tests.Game.Runs;

/// <summary>The best run of each level, kept in the data folder and shown back from the level select through the replay path.</summary>
public class BestRunTests : IDisposable
{
    private static readonly string Root = ContentLibrary.FindRoot()!;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each starts with its own data
    /// folder and sees no run kept by another.
    /// </summary>
    private readonly TempDataDir _data = new();

    public BestRunTests() => Log.ToStandardError = false;

    public void Dispose() => _data.Dispose();

    // The player's hand makes the drags: the mouse, frame by frame, as the window reports it.
    private static void PlayByHand(LevelPlay play, IReadOnlyList<RunDrag> drags, int frames)
    {
        InputState input = play.Engine.Input;
        for (int f = 0; f < frames; f++)
        {
            // The cast to a nullable drag makes FirstOrDefault give null between drags; without it
            // the default drag would come back and look like a real one at frame 0.
            RunDrag? now = drags.Cast<RunDrag?>().FirstOrDefault(d => play.Frame >= d!.Value.Frame && play.Frame <= d.Value.ReleaseFrame);
            if (now is RunDrag d) input.SetMousePosition(RunDriver.ToScreen(d.PointAt(play.Frame - d.Frame), play.ScreenSize));
            // The button is already up on the release frame while the mouse still moves to its
            // place there. A drag at frame 40 with release frame 47 holds the button on frames 40
            // to 46 and lifts it on 47.
            input.SetMouseButton(MouseButton.Left, now is RunDrag held && play.Frame < held.ReleaseFrame);
            play.Step();
        }
    }

    [Fact]
    public void AWin_KeepsItsRun_WhichTheLevelSelectShowsBack_ToAWin_KeepingNothing()
    {
        var library = new ContentLibrary(Root);
        ProgressStore progress = ProgressStore.Open(_data.Open());
        var play = new LevelPlay(library, 1) { Engine = { Progress = progress } };
        PlayByHand(play, RunFile.Load(SolutionCheck.PathOf(Root, 1)).Drags, 200);
        Assert.Equal(RunOutcome.Succeeded, play.Outcome);
        // The run file is read from disk next, so pending writes have to be finished first.
        progress.Folder!.Flush();

        RunFile kept = RunFile.Load(_data.FileOf(BestRuns.FileNameOf(1)));
        Assert.Equal((1, 1), (kept.Level, kept.DragCount));
        Assert.Equal(RunOutcome.Succeeded, LevelPlay.Play(library, kept).Outcome);

        // Watched from the level select: the same level plays the kept run and keeps nothing.
        play.Steps(120);
        // Coins and file text are noted only after 120 more frames, so what the win itself still
        // changes is not blamed on the watching.
        int coins = progress.GetInt("coins");
        string before = File.ReadAllText(_data.FileOf(ProgressStore.FileName));
        // The argument counts from zero: 0 is level 1, the one just won.
        play.Engine.ActiveScene.GetService<GameShell>()!.WatchLevel(0);
        play.Steps(2);
        Assert.True(RunWatch.IsShowing(play.Engine));
        Assert.True(play.Engine.ActiveScene.Find("Watch banner")!.ActiveInHierarchy);
        while (play.Outcome == RunOutcome.Undecided && play.Frame < 1200) play.Step();
        Assert.Equal(RunOutcome.Succeeded, play.Outcome);
        play.Steps(200);
        Assert.Equal(GameShell.ShellScreen.Levels, play.Engine.ActiveScene.GetService<GameShell>()!.Screen);
        Assert.False(RunWatch.IsShowing(play.Engine));
        progress.Folder.Flush();
        Assert.Equal((coins, before), (progress.GetInt("coins"), File.ReadAllText(_data.FileOf(ProgressStore.FileName))));
    }

    [Fact]
    public void OnlyARunWithFewerDrags_ReplacesTheKeptOne_AndAnUnusableFileIsSetAsideNotLost()
    {
        // The list holds one drag, but CountedDrags sets the count the run is judged by, so a run
        // of any count can be made in one line.
        static RunFile Won(int counted, int frame) => new(4, [new RunDrag(frame, new Vec2(1, 2), new Vec2(3, 4), 2)]) { CountedDrags = counted };
        File.WriteAllText(_data.FileOf(BestRuns.FileNameOf(4)), "{ not a run");
        var runs = new BestRuns(ProgressStore.Open(_data.Open()));

        Assert.True(runs.Has(4));
        Assert.Null(runs.Load(4));
        // An unreadable file is no run to beat, so the first offer is taken, and the old text is
        // moved to a .damaged- name.
        Assert.True(runs.Offer(Won(3, 10)));
        Assert.Single(Directory.GetFiles(_data.Path, BestRuns.FileNameOf(4) + ".damaged-*"));
        Assert.False(runs.Offer(Won(3, 20))); // as few drags, but later: the earlier stays
        Assert.False(runs.Offer(Won(4, 30)));
        // The drag count is compared before the frame: 2 beats 3 although the drag comes at frame
        // 40 and the kept one at 10.
        Assert.True(runs.Offer(Won(2, 40)));

        _data.Quit();
        RunFile kept = new BestRuns(ProgressStore.Open(_data.Open())).Load(4)!;
        Assert.Equal((2, 40), (kept.DragCount, kept.Drags[0].Frame));
    }

    [Fact]
    public void ByKeys_TheWatchSwitch_TakesTheFocusToALevelWithARun_WhichEnterShows()
    {
        var host = new TestHost();
        new ContentLibrary(Root).Install(host.Engine);
        BestRuns.Of(host.Engine).Offer(RunFile.Load(SolutionCheck.PathOf(Root, 1)) with { CountedDrags = 1 });
        host.Engine.Settings.SetInt(StoredLevel.Key, 1);
        // Has to be set before LoadScene, since it is the next load that reads it.
        host.Engine.OpenAtNextLoad = "levels";
        host.Engine.LoadScene("game");
        host.Frames(2);
        Scene scene = host.Engine.ActiveScene;
        UiFocus focus = scene.FindSystem<UiSystem>()!.Focus;
        SceneObject watch = scene.Find("Watch button")!;
        Assert.True(watch.ActiveInHierarchy);
        focus.Focus(watch.GetComponent<Button>()); // where the arrows leave it

        host.TapKey(Key.Enter);
        Assert.True(scene.FindFirst<LevelSelectGrid>()!.WatchMode);
        // The switch hands the focus to level 1, which is why the second Enter below presses the
        // level and not the switch again.
        Assert.Equal(scene.Find("Level 1")!.GetComponent<Button>(), focus.Focused);
        host.TapKey(Key.Enter);
        host.Frames(2);
        Assert.True(RunWatch.IsShowing(host.Engine));
        Assert.Equal(1, LevelManager.Instance!.GetCurrentLevel());
    }
}
