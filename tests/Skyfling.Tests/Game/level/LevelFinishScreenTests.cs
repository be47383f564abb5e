/*
 * Drives the success screen of a game built by LevelFixture and reads the result from its group's
 * alpha, its pointer blocking, its labels and its events. Show takes effect about a second after
 * the call while Hide acts at once, so a test steps frames past the delay before it looks at a
 * shown screen. Some tests call Show directly; the last one gets there by winning a level, then
 * follows the stored index into the next scene load.
 */
namespace Skyfling.Tests.Game.Level;

/// <summary>The success screen: hidden until shown, then the level just won, the reward line and the show feedback.</summary>
public class LevelFinishScreenTests
{
    [Fact]
    public void Start_HidesTheScreen_WithoutTouchingInteractable()
    {
        var game = new LevelFixture([new(LevelGoal.KillAllEnemies)]);
        // False is set before the first frame, so a Start that switched the group back on would be
        // caught.
        game.FinishGroup.Interactable = false;
        game.Frames();

        Assert.False(game.FinishScreen.IsShown);
        Assert.Equal(0f, game.FinishGroup.Alpha);
        Assert.False(game.FinishGroup.BlocksPointer, "a hidden screen lets presses through to what is behind it");
        Assert.False(game.FinishGroup.Interactable);
    }

    [Fact]
    public void Show_AfterItsDelay_ShowsTheLevelNumber_PlaysTheFeedback_Once()
    {
        var game = new LevelFixture([new(LevelGoal.KillAllEnemies), new(LevelGoal.KillAllEnemies), new(LevelGoal.KillAllEnemies)], storedIndex: 2);
        TWLevelFinishScreen screen = game.FinishScreen;
        screen.GetComponent<FeedbackPlayer>()!.AddEffect(new FeedbackEffect { Kind = FeedbackKind.Fade, Target = screen.SceneObject, FromAlpha = 0f, ToAlpha = 1f, Duration = 0.5f });
        game.Frames();
        int shown = 0, hidden = 0;
        screen.OnShow.AddListener(() => shown++);
        screen.OnHide.AddListener(() => hidden++);

        screen.Show();
        // This is 57 frames and the next 0.1 s makes 63, so the one-second delay of 60 frames ends
        // between the two checks.
        game.Seconds(0.95f);
        Assert.False(screen.IsShown);
        game.Seconds(0.1f);
        Assert.True(screen.IsShown);
        Assert.Equal("3", game.FinishLevelText.Text);
        Assert.True(game.FinishGroup.BlocksPointer);
        Assert.True(screen.GetComponent<FeedbackPlayer>()!.IsPlaying, "the show feedback fades the screen in");
        Assert.Equal(1, shown);

        game.FinishLevelText.Text = "changed";
        screen.Show(); // while shown: the second ApplyShow does nothing
        game.Seconds(1.1f);
        Assert.Equal(1, shown);
        Assert.Equal("changed", game.FinishLevelText.Text);

        screen.Hide();
        Assert.False(screen.IsShown);
        Assert.Equal(0f, game.FinishGroup.Alpha);
        Assert.Equal(1, hidden);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RewardLine_IsShownWithZero_OrHidden(bool showReward)
    {
        var game = new LevelFixture([new(LevelGoal.KillAllEnemies)], showReward: showReward);
        game.Frames();
        game.FinishScreen.Show();
        game.Seconds(1.05f);

        SceneObject reward = game.Find("Reward");
        Assert.Equal(showReward, reward.ActiveSelf);
        // The fixture gives the label the text "?", so finding it unchanged shows that the amount
        // is not written when the reward is off.
        Assert.Equal(showReward ? "0" : "?", reward.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void WinningTheLastLevel_ShowsItsNumber_AndContinuePlaysTheFirst()
    {
        var game = new LevelFixture([new(LevelGoal.KillAllEnemies), new(LevelGoal.KillAllEnemies, Enemies: 1)], storedIndex: 1);
        game.Frames();
        game.Enemies()[0].Kill();
        // Dying takes 0.5 s, success 1 s more and the screen another 1 s: 2.5 s, with 0.1 s to
        // spare.
        game.Seconds(2.6f);
        Assert.Equal("2", game.FinishLevelText.Text);
        // 2 is one past the last index of two levels, which is why the next load falls back to
        // index 0.
        Assert.Equal(2, game.Stored);
        Assert.Equal(1f, game.FinishGroup.Alpha); // continue does not hide the screen first

        game.Continue();
        Assert.Equal(0, game.Manager.LevelIndex);
        Assert.Equal(0f, game.FinishGroup.Alpha);
    }
}
