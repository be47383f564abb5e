/*
 * Plays the shipped game scene mostly as a player would: drags fling the hero, taps press buttons,
 * and the checks read labels, screens, the level manager and the stored level index. Each test
 * starts with Load, which prepares the host, may store a level index, installs the content and
 * lets the scene settle. Between them the tests cover winning by kills and by rescues, losing, and
 * the buttons that lead on from either. A reload replaces the scene's objects, so they are looked
 * up again by name after it.
 */
using Skyfling.Platform.Content;

namespace Skyfling.Tests.Game.Level;

/// <summary>The shipped game scene, played from content with scripted drags and presses on its buttons.</summary>
public class GameSceneTests
{
    /// <summary>
    /// The index counts from zero, so 2 opens "Level 3"; null leaves the setting unwritten and
    /// "Level 1" opens. It is stored before LoadScene so that the loading scene finds it.
    /// </summary>
    private static TestHost Load(int? storedIndex = null)
    {
        var host = new TestHost();
        host.Input.ScreenSize = new Vec2(540, 960); // the reference screen: drag lengths are its pixels
        if (storedIndex is int stored) host.Engine.Settings.SetInt(StoredLevel.Key, stored);
        new ContentLibrary(ContentLibrary.FindRoot()!).Install(host.Engine);
        host.Engine.LoadScene("game");
        host.Seconds(1.2f); // the hero settles and the first wait between drags passes
        return host;
    }

    /// <summary>
    /// Taps the middle of the button's screen rectangle instead of calling the button, so a hidden
    /// or covered button behaves as it would under a finger.
    /// </summary>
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
        // The finger moved by (-460, -220), about 510 pixels.
        Assert.False(tutorial.ActiveSelf, "super speed on the first drag ends the tutorial");
        host.Seconds(0.5f);
        Assert.True(host.Time.TimeScale < 1f, "the kill starts in slow motion");
        // Waits for the count rather than a fixed time, since the death plays out partly in slow
        // motion.
        host.RunUntil(() => LevelManager.Instance!.KilledEnemiesCount > 0, "the enemy's death to run its course");
        Assert.Equal(1, LevelManager.Instance!.KilledEnemiesCount);

        host.Seconds(2.1f);
        var screen = host.Scene.FindFirst<TWLevelFinishScreen>()!;
        Assert.True(screen.IsShown);
        Assert.Equal("1", Label(host, "Finish level"));
        Assert.Equal(3, CountActive(host.Scene.Find("Stars")!));
        // The win alone stores the next level's index, before Continue is tapped: index 1 is
        // "Level 2".
        Assert.Equal(1, host.Engine.Settings.GetInt(StoredLevel.Key));

        Click(host, "Continue button");
        Assert.Equal("Level 2", Label(host, "Level label"));
        Assert.False(host.Scene.Find("Tutorial")!.ActiveSelf);
        Assert.Equal(2, LevelManager.Instance!.EnemiesCount);
        Assert.False(host.Scene.FindFirst<TWLevelFinishScreen>()!.IsShown);
    }

    [Fact]
    public void HiddenFinishScreen_LetsATapOnItsContinueButtonThrough()
    {
        TestHost host = Load();
        LevelManager manager = LevelManager.Instance!;
        Click(host, "Continue button");
        Assert.Same(manager, LevelManager.Instance); // no reload: the hidden screen caught nothing
        // Load was given no index here, so a key could only come from the game having stored
        // progress.
        Assert.False(host.Engine.Settings.HasKey(StoredLevel.Key));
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
        // Losing leaves the stored index as it was, which is why the retry opens the same level.
        Assert.Equal(2, host.Engine.Settings.GetInt(StoredLevel.Key));
    }

    [Fact]
    public void HeroShotDownByTheGuards_GoesLimp_AndTheFailureScreenFollows()
    {
        TestHost host = Load(storedIndex: 10); // a guard beside the start
        SceneObject hero = host.Scene.Find("Hero")!;
        var health = hero.GetComponent<Health>()!;
        var ragdoll = hero.GetComponentInChildren<RagdollAnimator>()!;
        PhysicsBody pelvis = ragdoll.GetBody(HumanBone.Pelvis)!;
        // Taken before any shot lands, as the height the collapse is measured against.
        float standing = pelvis.Position.Y;

        host.RunUntil(() => !health.IsAlive(), "the guards to shoot the idle hero dead", 60 * 20); // the hero waits where it stands
        Assert.True(health.IsDead(), "the guards' shots killed the idle hero");
        Assert.Equal(CharacterState.Dead, hero.GetComponent<CharacterStateController>()!.CurrentState);
        Assert.True(ragdoll.IsFreeFall);

        host.Seconds(1.2f);
        // A blend of 1 and a pelvis that is not kinematic show that physics, not the animation,
        // moves the figure now.
        Assert.Equal(1f, ragdoll.RagdollBlend);
        Assert.False(pelvis.IsKinematic);
        Assert.True(pelvis.Position.Y < standing - 0.4f, $"the figure collapsed: its pelvis at {pelvis.Position.Y}, {standing} standing");
        Assert.True(host.Scene.Find("Failure screen")!.ActiveSelf);
    }

    /// <summary>The first level can be won by a super fling aimed at its guard (later levels are puzzles that aimed pulls do not win).</summary>
    [Theory]
    [InlineData(0)]
    public void KillAllLevel_IsWonByAimedSuperFlings(int levelIndex)
    {
        TestHost host = Load(levelIndex);
        LevelManager manager = LevelManager.Instance!;
        Assert.Equal(LevelGoal.KillAllEnemies, manager.CurrentLevel!.LevelGoal);
        SceneObject hero = host.Scene.Find("Hero")!;
        var states = hero.GetComponent<CharacterStateController>()!;

        // Six flings at most, each at an enemy still alive, so a miss can be made good by the next
        // one.
        for (int fling = 0; fling < 6 && !manager.IsEnded; fling++)
        {
            ShootAtPlayer? target = null;
            foreach (ShootAtPlayer enemy in host.Scene.FindAll<ShootAtPlayer>())
                if (enemy.GetComponent<Health>()!.IsAlive()) { target = enemy; break; }
            if (target == null) break;
            // Aims one unit above the target's origin, which is nearer the body than its feet.
            Vec3 aim = target.Transform.Position + new Vec3(0f, 1f, 0f) - hero.Transform.Position;
            // Only X and Y count, as the drag lies in the screen plane. Normalizing makes each
            // pull 470 pixels long whatever the distance: an aim of (3, 4) becomes (0.6, 0.8), and
            // the finger ends at (360 - 282, 640 - 376) = (78, 264).
            Vec2 towards = Vec2.Normalize(new Vec2(aim.X, aim.Y));
            Vec2 start = new(360, 640);
            host.Drag(start, start - towards * 470f, steps: 6); // pulled against the flight, past the super-speed distance
            // Both conditions matter: the hero may be idle while a kill's slow motion still runs,
            // and the next drag should start at normal speed.
            host.RunUntil(() => states.CurrentState == CharacterState.Idle && host.Time.TimeScale >= 1f, "the hero to rest at normal speed", 400);
            host.Seconds(0.7f);
        }
        // Leaves time for the last death to be counted and the finish screen to come up.
        host.Seconds(6f);

        Assert.Equal(manager.EnemiesCount, manager.KilledEnemiesCount);
        Assert.True(host.Scene.FindFirst<TWLevelFinishScreen>()!.IsShown);
        Assert.False(host.Scene.Find("Failure screen")!.ActiveSelf);
        Assert.Equal(levelIndex + 1, host.Engine.Settings.GetInt(StoredLevel.Key));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)] // the same with a guard on the right platform
    public void RescueLevel_IsWonByCarryingBothHostagesToTheDropPoint(int levelIndex)
    {
        TestHost host = Load(levelIndex);
        LevelManager manager = LevelManager.Instance!;
        Assert.Equal(LevelGoal.RescueAllHostages, manager.CurrentLevel!.LevelGoal);
        Assert.Equal(2, manager.HostagesCount);
        // Records the count at each rescue, so the list [1, 2] proves two separate rescues in
        // turn, where the final count alone would not.
        var rescued = new List<int>();
        manager.OnHostageRescued.AddListener(() => rescued.Add(manager.RescuedHostagesCount));

        // Through the low hostage and back over the drop point, then up through the high one and back.
        foreach (Vec2 finger in new[] { new Vec2(-150, -150), new Vec2(198, -150), new Vec2(-60, -240), new Vec2(120, -150) })
        {
            // Each offset is the finger's motion and the hero flies the other way: (-150, -150)
            // sends it up and right, (198, -150) up and left. The order matters, as each fling
            // starts where the one before ended.
            host.Drag(new Vec2(270, 600), new Vec2(270, 600) + finger, 10);
            host.Frames(240);
        }
        Assert.Equal([1, 2], rescued);
        host.Seconds(2.1f);
        Assert.True(host.Scene.FindFirst<TWLevelFinishScreen>()!.IsShown);
        Assert.Equal(levelIndex + 1, host.Engine.Settings.GetInt(StoredLevel.Key));
    }

    /// <summary>
    /// Counts direct children by their own switch, so a hidden parent does not lower the number and
    /// deeper objects are not counted.
    /// </summary>
    private static int CountActive(SceneObject parent)
    {
        int active = 0;
        foreach (Transform child in parent.Transform.Children) if (child.SceneObject.ActiveSelf) active++;
        return active;
    }
}
