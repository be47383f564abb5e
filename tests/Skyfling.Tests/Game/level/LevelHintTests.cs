using Skyfling.Platform.Content;

namespace Skyfling.Tests.Game.Level;

/// <summary>The hint: the next drag of the level's recorded solution, shown by a ghost hand.</summary>
public class LevelHintTests
{
    private static readonly string Root = ContentLibrary.FindRoot()!;

    private static LevelHint Hint(LevelPlay play) => play.Engine.ActiveScene.FindFirst<LevelHint>()!;

    private static void Fail(LevelPlay play)
    {
        play.Manager.Player!.SceneObject.GetComponent<Health>()!.Kill();
        for (int i = 0; i < 120 && play.Outcome != RunOutcome.Failed; i++) play.Step();
        Assert.Equal(RunOutcome.Failed, play.Outcome);
        play.Manager.ReloadCurrentLevel();
        play.Step();
    }

    [Fact]
    public void AfterTwoFailuresInARow_TheLevelOpensWithItsFirstSolutionDrag_UntilThePlayerDrags()
    {
        RunFile solution = RunFile.Load(SolutionCheck.PathOf(Root, 2));
        var play = new LevelPlay(new ContentLibrary(Root), 2);
        play.Step();
        Assert.False(Hint(play).IsShown);
        Fail(play);
        Assert.False(Hint(play).IsShown, "one failure is not enough");
        Fail(play);

        LevelHint hint = Hint(play);
        Assert.True(hint.IsShown);
        Assert.Equal(solution.Drags[0], hint.ShownDrag);
        Transform hand = play.Engine.ActiveScene.Find("Ghost hand")!.Transform;
        Assert.True(hand.SceneObject.ActiveInHierarchy);
        Vec3 before = hand.Position;
        play.Steps(30);
        Assert.NotEqual(before, hand.Position); // it moves from press to release

        // A level's first drag waits out the time between drags from its load, as the solution's does.
        RunDrag drag = solution.Drags[0] with { Frame = System.Math.Max(play.Frame + 1, solution.Drags[0].Frame) };
        play.AddDrag(drag);
        play.Steps(drag.Frame - play.Frame + 4);
        Assert.False(hint.IsShown);
        Assert.False(hand.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void PauseMenusHintButton_ShowsTheSolutionsNextDrag_AndGoesBackToPlay()
    {
        RunFile solution = RunFile.Load(SolutionCheck.PathOf(Root, 3));
        Assert.True(solution.Drags.Count >= 2);
        var play = new LevelPlay(new ContentLibrary(Root), 3, [solution.Drags[0]]);
        play.Steps(solution.Drags[0].ReleaseFrame + 2);
        play.Driver.Replay = null; // the player's own hand from here on

        var shell = play.Engine.ActiveScene.FindFirst<GameShell>()!;
        shell.Pause();
        play.Step();
        Vec2 button = play.Engine.ActiveScene.Find("Hint button")!.GetComponent<UiRect>()!.ScreenRect.Center;
        InputState input = play.Engine.Input;
        input.SetMousePosition(button);
        input.SetMouseButton(MouseButton.Left, true);
        play.Step();
        input.SetMouseButton(MouseButton.Left, false);
        play.Steps(2);

        Assert.Equal(GameShell.ShellScreen.Playing, shell.Screen);
        Assert.True(Hint(play).IsShown);
        Assert.Equal(solution.Drags[1], Hint(play).ShownDrag);
    }

    [Fact]
    public void AHintAskedForPastTheWholeSolution_PlaysTheLevelAgain_AndShowsItsFirstDrag()
    {
        RunFile solution = RunFile.Load(SolutionCheck.PathOf(Root, 1));
        var play = new LevelPlay(new ContentLibrary(Root), 1);
        play.Steps(60);
        // The player's own drags, as many as the whole solution has, that do not win.
        for (int i = 0; i < solution.Drags.Count; i++)
        {
            play.AddDrag(new RunDrag(play.Frame + 1, new Vec2(270, 500), new Vec2(300, 560), 6));
            play.Steps(60);
        }
        Assert.Equal(solution.Drags.Count, play.DragCount);
        Assert.Equal(RunOutcome.Undecided, play.Outcome);

        Hint(play).ShowNextDrag();
        play.Steps(2); // the reload lands at the end of the frame
        LevelHint hint = Hint(play);
        Assert.Equal(0, play.DragCount);
        Assert.True(hint.IsShown);
        Assert.Equal(solution.Drags[0], hint.ShownDrag);

        play.Manager.ReloadCurrentLevel(); // a restart of its own shows no hint: the request was used up
        play.Steps(2);
        Assert.False(Hint(play).IsShown);
    }
}
