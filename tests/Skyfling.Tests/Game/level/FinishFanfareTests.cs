/*
 * Plays level 1's recorded solution until the finish screen shows, then follows the fanfare frame
 * by frame to its end. Along the way it notes the stars' scales and the texts of the panel's
 * counter and the HUD's, which must agree. Afterwards it checks that the coins have landed, the
 * totals are right and the flying pieces are hidden.
 */
using Skyfling.Platform.Content;

namespace Skyfling.Tests.Game.Level;

/// <summary>The win panel's fanfare: stars one after another, coins that land on the counter as it counts up, then everything at rest.</summary>
public class FinishFanfareTests
{
    private static readonly string Root = ContentLibrary.FindRoot()!;

    private static SceneObject ById(Scene scene, string id) => scene.FindAll<UiRect>().First(r => r.SceneObject.Id == id).SceneObject;

    [Fact]
    public void AWin_PopsTheStarsInTurn_AndTheCoinsCountUpOnTheCounter()
    {
        RunFile run = RunFile.Load(SolutionCheck.PathOf(Root, 1));
        var play = new LevelPlay(new ContentLibrary(Root), 1, run.Drags);
        Scene scene = play.Engine.ActiveScene;
        TWLevelFinishScreen finish = scene.FindFirst<TWLevelFinishScreen>()!;
        FinishFanfare fanfare = scene.FindFirst<FinishFanfare>()!;
        // The limit of 1200 steps keeps a run that is never won from looping forever; the assert
        // after it then fails.
        for (int i = 0; i < 1200 && !finish.IsShown; i++) play.Step();
        Assert.True(finish.IsShown);
        Assert.True(fanfare.IsPlaying);

        var coins = scene.FindFirst<Tidewater.TWGameCurrency>()!;
        TextLabel counter = ById(scene, "finishcoins").GetComponent<TextLabel>()!;
        TextLabel hud = scene.FindAll<LabelEcho>().Single().SceneObject.GetComponent<TextLabel>()!;
        int reward = finish.RewardAmount;
        Assert.True(reward > 0);
        // The reward is already in the balance while the counter still shows the sum before it: a
        // balance of 150 with a reward of 50 reads 100.
        Assert.Equal((coins.CurrentAmount - reward).ToString(System.Globalization.CultureInfo.InvariantCulture), counter.Text);

        Transform first = ById(scene, "star1").Transform, last = ById(scene, "star3").Transform;
        // The value -1 means the last star has not started yet, so the first star's scale is
        // captured once, on the frame the last one first has any size.
        float firstWhenLastStarted = -1f;
        var shownCounts = new HashSet<string>();
        for (int i = 0; i < 240 && fanfare.IsPlaying; i++)
        {
            play.Step();
            if (firstWhenLastStarted < 0f && last.LocalScale.X > 0f) firstWhenLastStarted = first.LocalScale.X;
            shownCounts.Add(counter.Text);
            if (i > 0) Assert.Equal(counter.Text, hud.Text); // the HUD's counter under the panel counts along
        }
        Assert.InRange(firstWhenLastStarted, 0.95f, 1.4f); // the first star had popped before the last began
        // Tells a fanfare that finished from a loop that merely ran out of its 240 steps.
        Assert.False(fanfare.IsPlaying);
        Assert.Equal(fanfare.CoinsFlying, fanfare.CoinsLanded);
        Assert.True(shownCounts.Count >= 3, "the counter counts up in steps");
        Assert.Equal(coins.GetSimplifyAmount(), counter.Text);
        play.Step();
        Assert.Equal(coins.GetSimplifyAmount(), hud.Text);
        Assert.Equal(Vec3.One, last.LocalScale);
        // The pieces are switched off rather than required to be gone, so they are found by name
        // and checked for being inactive.
        Assert.All(scene.FindAll<UiRect>().Where(r => r.SceneObject.Name.StartsWith("Flying coin") || r.SceneObject.Name.StartsWith("Win confetti ")),
            piece => Assert.False(piece.SceneObject.ActiveSelf));
    }
}
