/*
 * Checks how a scene load turns the stored index into a level, and what still works when the level
 * list, a template or the scene itself is not as expected. Most of the tests load through
 * LevelFixture, whose game scene can be loaded again; the spawner and the refused reload use a
 * plain TestHost, whose scene is not in the engine's list. Expected error texts are announced to
 * LoggedErrors before the step that logs them.
 */
namespace Skyfling.Tests.Game.Level;

/// <summary>Which level a scene load plays, what it shows, and how bad authoring is survived.</summary>
public class LevelLoadingTests
{
    /// <summary>
    /// Each level has one enemy more than its index, so the enemy count alone tells which template
    /// was copied.
    /// </summary>
    private static LevelPlan[] FiveLevels() =>
        [new(LevelGoal.KillAllEnemies, Enemies: 1), new(LevelGoal.KillAllEnemies, Enemies: 2), new(LevelGoal.KillAllEnemies, Enemies: 3),
         new(LevelGoal.KillAllEnemies, Enemies: 4), new(LevelGoal.KillAllEnemies, Enemies: 5)];

    [Theory]
    [InlineData(null, 0)]   // first run: no key stored
    [InlineData(2, 2)]
    [InlineData(4, 4)]      // the last level
    [InlineData(5, 0)]      // won through: starts again at the first
    [InlineData(17, 0)]     // levels were removed
    [InlineData(-1, 0)]
    public void StoredIndex_PicksTheLevel_AndOutOfRangeStartsTheFirst(int? stored, int expectedIndex)
    {
        // No frame is run before the checks: level, label and copy are already in place when the
        // load is done.
        var game = new LevelFixture(FiveLevels(), storedIndex: stored);

        Assert.Equal(expectedIndex, game.Manager.LevelIndex);
        Assert.Equal(expectedIndex + 1, game.Manager.GetCurrentLevel());
        Assert.Equal($"Level {expectedIndex + 1}", game.LevelLabel.Text);
        Assert.Equal($"Level {expectedIndex + 1}", game.Manager.CurrentLevel!.Name);
        Assert.Equal(expectedIndex + 1, game.Enemies().Count);
        Assert.Equal(stored, game.Stored); // reading never writes
    }

    [Fact]
    public void LevelCopy_IsCreatedBeforeAnyStart_SoItsEnemiesAreCounted()
    {
        var game = new LevelFixture(FiveLevels(), storedIndex: 2);
        game.Frames();

        Assert.Same(game.Manager, LevelManager.Instance);
        Assert.Same(game.Hero.Transform, game.Manager.Player);
        Assert.Equal(3, game.Manager.EnemiesCount);
        Assert.Single(game.Scene.FindAll<LevelData>()); // only the played level is copied
    }

    [Fact]
    public void LevelTemplate_IsCopiedAtItsOwnPose()
    {
        var game = new LevelFixture([new(LevelGoal.KillAllEnemies)], storedIndex: null);
        // The pose is set on the template, not on the level being played, so only a copy made by
        // the reload can carry it.
        game.Templates[0].Transform.SetPositionAndRotation(new Vec3(1, 2, 0), Rotations.Euler(0, 0, 30));
        game.Manager.ReloadCurrentLevel();

        Transform copy = game.Manager.CurrentLevel!.Transform;
        Assert.Equal(new Vec3(1, 2, 0), copy.Position);
        Assert.Equal(30f, copy.EulerAngles.Z, 3);
    }

    [Fact]
    public void NoLevels_OrALevelWithoutData_PlaysOnWithoutAGoal()
    {
        LoggedErrors.Expect("has no LevelData on its root");
        var empty = new LevelFixture([]);
        empty.Frames(3);
        Assert.Null(empty.Manager.CurrentLevel);
        // With no levels the index stays 0, and the label still shows index plus one.
        Assert.Equal("Level 1", empty.LevelLabel.Text);

        var game = new LevelFixture([new(LevelGoal.KillAllEnemies)]);
        // The scene builder reads this list again on reload, so the new manager receives the bare
        // template as well.
        game.Templates[0] = new SceneObject("Bare level"); // no LevelData on its root
        game.Manager.With("_prefabsLevel", game.Templates.ToArray()).ReloadCurrentLevel();
        game.Frames();
        Assert.NotNull(game.Scene.Find("Bare level"));
        // The bare level is copied into the scene, but without LevelData on its root the manager
        // has no current level to take a goal from.
        Assert.Null(game.Manager.CurrentLevel);

        game.Hero.Kill();
        // Dying takes 0.5 s and the failure screen comes 1 s later, so 2 s is enough.
        game.Seconds(2f);
        Assert.True(game.FailureScreen.ActiveSelf, "the failure paths still apply");
    }

    [Fact]
    public void PlayerSpawner_CopiesTheHeroAtItsPosition_Upright()
    {
        var host = new TestHost();
        var heroTemplate = new SceneObject("Spawned hero");
        heroTemplate.AddComponent<Health>();
        // Template and spawner are turned about different axes, so a hero that took over either
        // rotation would not end up at identity.
        heroTemplate.Transform.Rotation = Rotations.Euler(0, 90, 0);
        var spawner = new SceneObject("Spawner");
        spawner.Transform.SetPositionAndRotation(new Vec3(2, 3, 0), Rotations.Euler(0, 0, 45));
        spawner.Attach(new PlayerSpawner().With("_playerPrefab", heroTemplate));
        // The spawner is added only once its pose and prefab are set, since the hero is expected
        // right away, without a frame in between.
        host.Scene.Add(spawner);

        SceneObject hero = host.Scene.Find("Spawned hero")!;
        Assert.Equal(new Vec3(2, 3, 0), hero.Transform.Position);
        Assert.Equal(Quat.Identity, hero.Transform.Rotation);
        Assert.Null(hero.Parent);
    }

    [Fact]
    public void Reload_OfASceneOutsideTheSceneList_IsRefusedWithAWarning()
    {
        var host = new TestHost();
        var warnings = new List<string>();
        void Listen(LogLevel level, string line) { if (line.Contains("cannot be loaded again")) warnings.Add(line); }
        // The log event is static and outlives the test, so the listener is removed in the finally
        // block even when an assert fails.
        Log.LineWritten += Listen;
        try
        {
            var manager = host.Object("Level manager").AddComponent<LevelManager>();
            host.Frames();
            manager.ReloadCurrentLevel();
            host.Frames();
            Assert.Same(manager, LevelManager.Instance);
            Assert.False(manager.IsDestroyed);
            Assert.Contains(warnings, w => w.Contains("Level manager"));
        }
        finally
        {
            Log.LineWritten -= Listen;
        }
    }
}
