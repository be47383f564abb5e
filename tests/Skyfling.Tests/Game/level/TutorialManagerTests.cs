namespace Skyfling.Tests.Game.Level;

/// <summary>The two hints of the first level, driven by the operations its authored listeners call.</summary>
public class TutorialManagerTests
{
    private static (LevelFixture Game, SceneObject Tutorial, SceneObject Drag, SceneObject Super) Load(int storedIndex)
    {
        var game = new LevelFixture([new(LevelGoal.KillAllEnemies), new(LevelGoal.KillAllEnemies)], storedIndex: storedIndex);
        game.Frames();
        return (game, game.Find("Tutorial"), game.Find("Drag hint"), game.Find("Super hint"));
    }

    // Steps: 'd' a drag starts, 's' the hero reaches super speed. Hints: tutorial shown, drag hint, super hint.
    [Theory]
    [InlineData("", true, true, false, 0)]
    [InlineData("d", true, false, true, 1)]
    [InlineData("ds", false, false, true, 1)]     // super speed on the first drag ends the tutorial
    [InlineData("s", true, true, false, 0)]       // super speed before any drag does nothing
    [InlineData("dds", true, false, true, 2)]     // a first drag without super speed: the hint stays for good
    [InlineData("dsd", false, false, true, 1)]    // once ended, later drags change nothing
    public void FirstLevel_HintsFollowTheFirstDrag(string steps, bool tutorialShown, bool dragHint, bool superHint, int index)
    {
        var (game, tutorial, drag, super) = Load(storedIndex: 0);
        foreach (char step in steps)
        {
            if (step == 'd') game.Tutorial.OnDragStart();
            else game.Tutorial.OnSuperSpeed();
        }
        Assert.Equal(tutorialShown, tutorial.ActiveSelf);
        Assert.Equal(dragHint, drag.ActiveSelf);
        Assert.Equal(superHint, super.ActiveSelf);
        Assert.Equal(index, game.Tutorial.TutorialIndex);
    }

    [Theory]
    [InlineData(1)] // the second level
    [InlineData(2)] // wrapped to the first after all were won: shown again
    public void OnlyTheFirstLevel_ShowsTheTutorial(int storedIndex)
    {
        var (game, tutorial, _, _) = Load(storedIndex);
        bool first = game.Manager.LevelIndex == 0;
        Assert.Equal(first, tutorial.ActiveSelf);
        Assert.Equal(first, game.Tutorial.IsActive);

        game.Tutorial.OnDragStart();
        game.Tutorial.OnSuperSpeed();
        Assert.Equal(first ? 1 : 0, game.Tutorial.TutorialIndex);
        Assert.False(tutorial.ActiveSelf);
    }
}
