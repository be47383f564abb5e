/*
 * Plays the shipped game scene through its buttons to check the offer to skip a level. Load starts
 * the first level with a given progress store, Fail loses the current attempt, and Press clicks a
 * button; the test repeats fail and retry, then reads what the skip left in that same store. The
 * store is created by the test so that choices can be set before loading and results read
 * afterwards.
 */
using Skyfling.Platform.Content;

namespace Skyfling.Tests.Game.Level;

/// <summary>A level failed three times in a row may be skipped when the player asks for it: it opens the next level and earns no stars.</summary>
public class LevelSkipTests
{
    private static TestHost Load(ProgressStore progress)
    {
        var host = new TestHost(new Engine { Progress = progress });
        new ContentLibrary(ContentLibrary.FindRoot()!).Install(host.Engine);
        // Must come before the scene loads, since the stored index decides which level opens.
        host.Engine.Settings.SetInt(StoredLevel.Key, 0);
        host.Engine.LoadScene("game");
        host.Seconds(1.2f);
        return host;
    }

    private static void Fail(TestHost host)
    {
        LevelManager.Instance!.Player!.Position = new Vec3(0f, -12f, 0f); // under the floor: the hero dies
        // Long enough for the death and the delayed failure screen.
        host.Seconds(3f);
        Assert.True(host.Scene.Find("Failure screen")!.ActiveSelf);
    }

    private static void Press(TestHost host, SceneObject button)
    {
        host.Press(button.GetComponent<UiRect>()!.ScreenRect.Center);
        host.Release();
        host.Frames(2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the setting off: the game as it always was
    public void ThreeFailuresInARow_OfferTheSkip_WhichOpensTheNextLevelWithoutStars_AndALaterWinStillEarnsThem(bool asked)
    {
        var progress = ProgressStore.InMemory();
        if (asked) progress.SetInt(AssistChoices.SkipAfterFailuresKey, 1);
        TestHost host = Load(progress);
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            Fail(host);
            // The offer appears on the third failure only, and only when the setting is on.
            Assert.Equal(asked && attempt == 3, host.Scene.Find("Skip button")!.ActiveInHierarchy);
            if (attempt < 3)
            {
                Press(host, host.Scene.Find("Retry button")!);
                host.Seconds(1.2f);
            }
        }
        if (!asked)
        {
            host.Scene.FindFirst<GameShell>()!.SkipLevel(); // no offer, no skip
            host.Frames(2);
            Assert.Equal((0, false), (LevelManager.Instance!.LevelIndex, progress.IsUnlocked(1)));
            return;
        }

        Press(host, host.Scene.Find("Skip button")!);
        Assert.Equal(1, LevelManager.Instance!.LevelIndex);
        Assert.True(progress.IsUnlocked(1));
        // A skip unlocks the next level but records no stars and no win, and clears the failure
        // count.
        Assert.Equal((0, false, 0), (progress.BestStars(0), progress.HasWon(0), LevelFailures.On(progress, 0)));

        host.Seconds(1.2f);
        host.Scene.FindFirst<GameShell>()!.PlayLevel(0);
        host.Frames(2);
        host.Seconds(1.2f);
        // No drag is made, so this win earns three stars and shows that the skip did not block
        // them.
        foreach (ShootAtPlayer enemy in host.Scene.FindAll<ShootAtPlayer>()) enemy.GetComponent<Health>()!.Kill();
        host.Seconds(3f);
        Assert.Equal(3, progress.BestStars(0));
    }
}
