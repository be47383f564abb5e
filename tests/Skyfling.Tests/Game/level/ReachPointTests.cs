namespace Skyfling.Tests.Game.Level;

/// <summary>A reach-the-point level is won by the hero entering its own flag, through the usual success path.</summary>
public class ReachPointTests
{
    [Fact]
    public void HeroEntersTheLevelsFlag_SucceedsOnceASecondLater_WithStarsStoredIndexAndFinishScreen()
    {
        var game = new LevelFixture([new(LevelGoal.ReachPoint, Flags: true, Perfect: 1, Good: 2), new(LevelGoal.KillAllEnemies, Enemies: 1)]);
        game.Frames();
        game.FlyHero(new Vec3(-6f, 0f, 0f), 1f); // through another flag of the level: nothing
        game.Seconds(1.5f);
        Assert.False(game.Manager.IsEnded);

        game.FlyHero(new Vec3(6f, 0f, 0f), 1.8f); // from x = -6 into the level's flag at x = 5
        Assert.True(game.Manager.IsEnded);
        game.FlyHero(new Vec3(-6f, 0f, 0f), 0.25f);
        game.FlyHero(new Vec3(6f, 0f, 0f), 0.25f); // a second visit is not a second win
        Assert.Null(game.Stored); // the win waits its second
        game.Seconds(0.6f);
        Assert.Equal(["succeeded"], game.Events);
        Assert.Equal(1, game.Stored);
        Assert.Equal(3, game.LitStars);
        game.Seconds(1.1f);
        Assert.True(game.FinishScreen.IsShown);
        Assert.Equal(["succeeded"], game.Events);
    }

    [Theory]
    [InlineData(LevelGoal.KillAllEnemies)]
    [InlineData(LevelGoal.RescueAllHostages)]
    public void AFlagInALevelOfAnotherGoal_WinsNothing(LevelGoal goal)
    {
        var game = new LevelFixture([new(goal, Enemies: 1, Hostages: 1, Flags: true)]);
        game.Frames();
        game.FlyHero(new Vec3(6f, 0f, 0f), 1f);
        game.Seconds(2f);
        Assert.False(game.Manager.IsEnded);
        Assert.Empty(game.Events);
    }

    [Fact]
    public void ADeadHeroFallingIntoTheFlag_WinsNothing()
    {
        var game = new LevelFixture([new(LevelGoal.ReachPoint, Flags: true)]);
        game.Frames();
        game.Hero.Kill();
        game.FlyHero(new Vec3(6f, 0f, 0f), 1f);
        game.Seconds(2f);
        Assert.Equal(["failed"], game.Events);
    }
}
