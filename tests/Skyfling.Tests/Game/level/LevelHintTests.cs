/*
 * Plays shipped levels with their recorded solutions and checks which drag the ghost hand shows,
 * and when. Two sources of hints are covered: the next drag of the recorded solution, and a live
 * search that starts from where the player's own run stands. Tests for the search first play a
 * slightly shifted opening drag through OffTheRoute, then ask either LiveHint directly or the
 * level's LevelHint. The search runs beside the game, so tests call Wait on it and then step,
 * because the hint takes up the result in a step. A reload replaces the scene, so the hint is
 * looked up again after one.
 */
using Skyfling.Platform.Content;
using Skyfling.Solver;

namespace Skyfling.Tests.Game.Level;

/// <summary>The hint: the next drag of the level's recorded solution, shown by a ghost hand.</summary>
public class LevelHintTests
{
    private static readonly string Root = ContentLibrary.FindRoot()!;

    /// <summary>
    /// Looks in the active scene each time; a hint held from before a reload belongs to the scene
    /// that is gone.
    /// </summary>
    private static LevelHint Hint(LevelPlay play) => play.Engine.ActiveScene.FindFirst<LevelHint>()!;

    private static void Fail(LevelPlay play)
    {
        play.Manager.Player!.SceneObject.GetComponent<Health>()!.Kill();
        // Failure comes some frames after the kill, so this steps until it is decided, at most 120
        // times; the assert below catches a run that never fails.
        for (int i = 0; i < 120 && play.Outcome != RunOutcome.Failed; i++) play.Step();
        Assert.Equal(RunOutcome.Failed, play.Outcome);
        play.Manager.ReloadCurrentLevel();
        // The reload lands at the end of a frame, so without this step the caller would still see
        // the failed level.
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
        // Ends four frames after the drag's start: at frame 31 with a drag at 40 this is 9 + 4 =
        // 13 steps, up to frame 44. By then the finger has moved far enough to count as a drag.
        play.Steps(drag.Frame - play.Frame + 4);
        Assert.False(hint.IsShown);
        Assert.False(hand.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void PauseMenusHintButton_ShowsTheSolutionsNextDrag_AndGoesBackToPlay()
    {
        RunFile solution = RunFile.Load(SolutionCheck.PathOf(Root, 3));
        // The test expects the second drag as the hint, so a solution of one drag would leave it
        // nothing to show.
        Assert.True(solution.Drags.Count >= 2);
        var play = new LevelPlay(new ContentLibrary(Root), 3, [solution.Drags[0]]);
        // Two frames past the release the first drag has been counted, so the next one in the
        // solution is at index 1.
        play.Steps(solution.Drags[0].ReleaseFrame + 2);
        play.Driver.Replay = null; // the player's own hand from here on

        Hint(play).FollowsThePlayer = false; // the solution's own next drag
        var shell = play.Engine.ActiveScene.FindFirst<GameShell>()!;
        shell.Pause();
        play.Step();
        Vec2 button = play.Engine.ActiveScene.Find("Hint button")!.GetComponent<UiRect>()!.ScreenRect.Center;
        InputState input = play.Engine.Input;
        input.SetMousePosition(button);
        input.SetMouseButton(MouseButton.Left, true);
        // Press and release each need a stepped frame, or the button would never see the finger go
        // down.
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
            // A short pull that starts and ends at the same points each time; the 60 steps after
            // it let the drag finish before the next begins. The asserts below make sure that
            // every drag counted and none decided the level.
            play.AddDrag(new RunDrag(play.Frame + 1, new Vec2(270, 500), new Vec2(300, 560), 6));
            play.Steps(60);
        }
        Assert.Equal(solution.Drags.Count, play.DragCount);
        Assert.Equal(RunOutcome.Undecided, play.Outcome);

        // Set on the hint of the current scene, just before asking, so that the answer comes from
        // the recorded solution and not from a search.
        Hint(play).FollowsThePlayer = false;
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

    // The solution's first drag a few pixels off its route: where a player who followed the hint by hand stands.
    private static LevelPlay OffTheRoute(int level, out RunDrag first)
    {
        RunDrag drag = RunFile.Load(SolutionCheck.PathOf(Root, level)).Drags[0];
        // The two shifts differ, so the pull changes as well as its place: release minus press
        // moves by (-11, +11) pixels.
        first = drag with { Press = drag.Press + new Vec2(6, -4), Release = drag.Release + new Vec2(-5, 7) };
        var play = new LevelPlay(new ContentLibrary(Root), level, [first]);
        // The long wait after the release lets the flight play out, so the search starts from a
        // later moment of the level.
        play.Steps(first.ReleaseFrame + 150);
        play.Driver.Replay = null; // the player's own hand from here on
        return play;
    }

    private static HintAnswer? Ask(LevelPlay play) =>
        new LiveHint(new HintLibraries(Root), play.Driver.Level, [.. play.Driver.Recorded], play.Frame, play.ScreenSize, play.Manager.Player!.Position).Wait();

    [Theory]
    [InlineData(3)]
    [InlineData(14)]
    [InlineData(22)]
    public void FromMidLevel_TheLiveHintFindsADragThatWinsOrGetsFurther_AndTheSameEachTime(int level)
    {
        LevelPlay play = OffTheRoute(level, out RunDrag first);
        Assert.Equal(RunOutcome.Undecided, play.Outcome);
        HintAnswer answer = Assert.IsType<HintAnswer>(Ask(play));
        // Asking twice from the same state must give equal answers, so the search may not depend
        // on timing or on leftovers of the first one.
        Assert.Equal(answer, Ask(play));
        Assert.True(answer.Drag.Frame >= play.Frame, "the drag starts where the level is now, not at its start");

        // Played after the player's drag, as the ghost shows it.
        LevelPlay check = new(new ContentLibrary(Root), level, [first]);
        LevelSolver.RunUntilDragAccepted(check, 600);
        // Steps to the very frame the hinted drag starts on, so the score taken next holds nothing
        // of that drag's effect.
        check.Steps(answer.Drag.Frame - check.Frame);
        double before = Skyfling.Solver.Progress.Of(check).Score;
        check.AddDrag(answer.Drag);
        // Goes one frame past the release: with a release at frame 300 and the run at 280 this is
        // 21 steps.
        check.Steps(answer.Drag.ReleaseFrame + 1 - check.Frame);
        Skyfling.Solver.Progress.FlightOver(check, 12, 600);
        // A winning answer may show as a decided outcome or as all the goals done with the outcome
        // still to come; either is accepted. Any other answer has to raise the score above the one
        // taken before the drag.
        if (answer.Wins) Assert.True(check.Outcome == RunOutcome.Succeeded || Skyfling.Solver.Progress.AllDone(check), $"level {level}: the hinted drag wins");
        else Assert.True(Skyfling.Solver.Progress.Of(check).Score > before, $"level {level}: the hinted drag gets the level further");
    }

    [Fact]
    public void AskedMidLevel_TheGhostShowsTheFoundDrag_AndTheLiveRunStepsOnAsIfNoHintWasAsked()
    {
        // Two runs with the same input; only the first is asked for a hint, so a difference
        // between them at the end can only come from the hint.
        LevelPlay play = OffTheRoute(3, out _), alone = OffTheRoute(3, out _);
        HintAnswer? expected = Ask(play);
        LevelHint hint = Hint(play);
        hint.ShowNextDrag();
        Assert.True(hint.IsSearching);
        Assert.False(hint.IsShown);
        // Blocks without stepping the game. The result is picked up in the next step, and the
        // other run takes that step too, so their frame counts stay equal.
        hint.Search!.Wait();
        play.Step();
        alone.Step();
        Assert.False(hint.IsSearching);
        Assert.True(hint.IsShown);
        // Only the pull is compared, press minus release, because the ghost may show the same drag
        // at another place on the screen.
        Assert.Equal(expected!.Drag.Press - expected.Drag.Release, hint.ShownDrag.Press - hint.ShownDrag.Release);
        play.Steps(120);
        alone.Steps(120);
        Assert.Equal(alone.Frame, play.Frame);
        // Equal hashes after 120 more steps show that neither the search nor the ghost changed the
        // state of the live run.
        Assert.Equal(alone.Hash(), play.Hash());
    }

    [Fact]
    public void ADragOfThePlayersOwn_CancelsTheSearch()
    {
        LevelPlay play = OffTheRoute(3, out _);
        LevelHint hint = Hint(play);
        hint.ShowNextDrag();
        // Kept in a local, so its result can still be asked for after the hint has stopped
        // searching.
        LiveHint search = hint.Search!;
        play.AddDrag(new RunDrag(play.Frame + 1, new Vec2(270, 500), new Vec2(300, 560), 6));
        play.Steps(6); // the finger past the tap distance: a drag
        Assert.False(hint.IsSearching);
        // A cancelled search ends with null rather than with a drag found too late.
        Assert.Null(search.Wait());
        // The further steps would let a late result surface; the ghost has to stay hidden.
        play.Steps(30);
        Assert.False(hint.IsShown);
    }

    [Fact]
    public void ThePauseMenusHintButtonMidLevel_WaitsWithTheMenuUpUntilTheDragIsFound_ThenPlays()
    {
        LevelPlay play = OffTheRoute(3, out _);
        var shell = play.Engine.ActiveScene.FindFirst<GameShell>()!;
        shell.Pause();
        play.Step();
        SceneObject button = play.Engine.ActiveScene.Find("Hint button")!;
        InputState input = play.Engine.Input;
        input.SetMousePosition(button.GetComponent<UiRect>()!.ScreenRect.Center);
        input.SetMouseButton(MouseButton.Left, true);
        play.Step();
        input.SetMouseButton(MouseButton.Left, false);
        play.Step();
        // Taken after the click, so the count at the end covers only the two steps that follow the
        // search.
        int frame = play.Frame;

        LevelHint hint = Hint(play);
        TextLabel label = button.GetComponentInChildren<TextLabel>()!;
        Assert.True(hint.IsSearching);
        // The menu stays up while the search runs and closes once a drag is found, so the level
        // does not move on from the state being searched.
        Assert.Equal(GameShell.ShellScreen.Pause, shell.Screen);
        Assert.Equal("Finding a drag...", label.Text);
        hint.Search!.Wait();
        play.Steps(2);
        Assert.Equal(GameShell.ShellScreen.Playing, shell.Screen);
        Assert.True(hint.IsShown);
        Assert.Equal("Hint", label.Text);
        Assert.True(play.Frame <= frame + 2, "the level waited, paused, while the drag was looked for");
    }
}
