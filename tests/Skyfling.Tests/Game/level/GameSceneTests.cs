using Skyfling.Platform.Content;

namespace Skyfling.Tests.Game.Level;

/// <summary>The shipped game scene, played from content with scripted drags and presses on its buttons.</summary>
public class GameSceneTests
{
    private static TestHost Load(int? storedIndex = null)
    {
        var host = new TestHost();
        host.Input.ScreenSize = new Vec2(720, 1280);
        if (storedIndex is int stored) host.Engine.Settings.SetInt("levelIndex", stored);
        new ContentLibrary(ContentLibrary.FindRoot()!).Install(host.Engine);
        host.Engine.LoadScene("game");
        host.Seconds(1.2f); // the hero settles and the first wait between drags passes
        return host;
    }

    private static void Click(TestHost host, string buttonName)
    {
        SceneObject button = host.Scene.Find(buttonName)!;
        Vec2 center = button.GetComponent<UiRect>()!.ScreenRect.Center;
        host.Press(center);
        host.Release();
        host.Frames(2); // the reload lands at the end of the frame
    }

    private static string Label(TestHost host, string name) => host.Scene.Find(name)!.GetComponent<TextLabel>()!.Text;

    [Fact]
    public void FirstLevel_ASuperFlingKillsTheEnemy_ThreeStarsShow_AndContinuePlaysLevelTwo()
    {
        TestHost host = Load();
        Assert.Equal("Level 1", Label(host, "Level label"));
        SceneObject tutorial = host.Scene.Find("Tutorial")!;
        Assert.True(host.Scene.Find("Drag hint")!.ActiveInHierarchy);

        // Pull down and to the left, past the super-speed distance: the hero flies up and right into the enemy.
        host.Drag(new Vec2(560, 760), new Vec2(100, 540));
        Assert.False(tutorial.ActiveSelf, "super speed on the first drag ends the tutorial");
        host.Seconds(0.5f);
        Assert.True(host.Time.TimeScale < 1f, "the kill starts in slow motion");
        for (int i = 0; i < 600 && LevelManager.Instance!.KilledEnemiesCount == 0; i++) host.Frames(); // the enemy's death runs its course
        Assert.Equal(1, LevelManager.Instance!.KilledEnemiesCount);

        host.Seconds(2.1f);
        var screen = host.Scene.FindFirst<TWLevelFinishScreen>()!;
        Assert.True(screen.IsShown);
        Assert.Equal("1", Label(host, "Finish level"));
        Assert.Equal(3, CountActive(host.Scene.Find("Stars")!));
        Assert.Equal(1, host.Engine.Settings.GetInt("levelIndex"));

        Click(host, "Continue button");
        Assert.Equal("Level 2", Label(host, "Level label"));
        Assert.False(host.Scene.Find("Tutorial")!.ActiveSelf);
        Assert.Equal(2, LevelManager.Instance!.EnemiesCount);
        Assert.False(host.Scene.FindFirst<TWLevelFinishScreen>()!.IsShown);
    }

    [Fact]
    public void HeroDeath_ShowsTheFailureScreen_AndTryAgainPlaysTheSameLevel()
    {
        TestHost host = Load(storedIndex: 2);
        Assert.Equal("Level 3", Label(host, "Level label"));
        host.Scene.Find("Hero")!.GetComponent<Health>()!.Kill();
        host.Seconds(1.2f);
        Assert.True(host.Scene.Find("Failure screen")!.ActiveSelf);

        Click(host, "Retry button");
        Assert.Equal("Level 3", Label(host, "Level label"));
        Assert.False(host.Scene.Find("Failure screen")!.ActiveSelf);
        Assert.Equal(2, host.Engine.Settings.GetInt("levelIndex"));
    }

    private static int CountActive(SceneObject parent)
    {
        int active = 0;
        foreach (Transform child in parent.Transform.Children) if (child.SceneObject.ActiveSelf) active++;
        return active;
    }
}
