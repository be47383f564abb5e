/*
 * Plays small levels built by LevelFixture and checks how each one ends. A test describes its
 * levels, kills enemies, hostages or the hero, or invokes the drop point's event, then moves game
 * time on and reads the manager's counters, the recorded events, the screens and the stored index.
 * Time matters throughout: a kill counts after LevelFixture.DeathDelay, a win is applied a second
 * after it is decided, and the end screen follows a second after the "succeeded" or "failed"
 * event. Waits are therefore chosen to fall just before or just after those moments.
 */
using Skyfling.Platform.Storage;

namespace Skyfling.Tests.Game.Level;

/// <summary>Success and failure of a level: what decides them, their delays, stars and stored progress.</summary>
public class LevelOutcomeTests
{
    [Fact]
    public void KillAll_LastKillEnd_SucceedsOneSecondLater_AndTheFinishScreenFollowsOneSecondAfterThat()
    {
        var game = new LevelFixture([new(LevelGoal.KillAllEnemies, Enemies: 3)]);
        game.Frames();
        List<Health> enemies = game.Enemies();
        enemies[0].Kill();
        enemies[1].Kill();
        // Longer than DeathDelay, so both kills have landed; two of three is not yet a win.
        game.Seconds(0.6f);
        Assert.Equal(["enemy killed", "enemy killed"], game.Events);

        enemies[2].Kill();
        // Stops 0.05 s short of the kill end; the 0.1 s step below then crosses it.
        game.Seconds(LevelFixture.DeathDelay - 0.05f);
        Assert.Equal(2, game.Manager.KilledEnemiesCount); // counted only at the kill end
        game.Seconds(0.1f);
        Assert.Equal(["enemy killed", "enemy killed", "enemy killed"], game.Events);
        Assert.True(game.Manager.IsEnded);

        // The hero's own death delay runs out inside the wait below, so a failure that could still
        // override the pending win would show up in the events.
        game.Hero.Kill(); // dying while the win is pending changes nothing
        // About 0.9 s after the last kill end, so nothing is stored yet; the next 0.1 s completes
        // the second.
        game.Seconds(0.85f);
        Assert.Null(game.Stored);
        game.Seconds(0.1f);
        Assert.Equal(["enemy killed", "enemy killed", "enemy killed", "succeeded"], game.Events);
        Assert.Equal(1, game.Stored); // stored when success is applied, before the screen shows
        Assert.False(game.FinishScreen.IsShown);

        game.Seconds(1f);
        Assert.True(game.FinishScreen.IsShown);
        Assert.Equal(1f, game.FinishGroup.Alpha);
        Assert.Equal("1", game.FinishLevelText.Text);
        // Leaves ample time for a late failure from the hero's death to appear.
        game.Seconds(2f);
        Assert.False(game.FailureScreen.ActiveSelf);
        Assert.DoesNotContain("failed", game.Events);
    }

    [Fact]
    public void HeroDeath_FailsAtOnce_ShowsTheFailureScreenASecondLater_AndKeepsTheStoredIndex()
    {
        // The stored index 1 starts play on the second level, the one with an enemy to kill after
        // the loss.
        var game = new LevelFixture([new(LevelGoal.KillAllEnemies), new(LevelGoal.KillAllEnemies, Enemies: 1)], storedIndex: 1);
        game.Frames();

        game.Hero.Kill();
        game.Seconds(LevelFixture.DeathDelay);
        Assert.Equal(["failed"], game.Events);
        Assert.False(game.FailureScreen.ActiveSelf);
        // Together with the 0.1 s below this brackets the one-second delay: hidden at 0.95 s,
        // shown at 1.05 s.
        game.Seconds(0.95f);
        Assert.False(game.FailureScreen.ActiveSelf);
        game.Seconds(0.1f);
        Assert.True(game.FailureScreen.ActiveSelf);

        game.Enemies()[0].Kill(); // a kill after the loss is counted but wins nothing
        game.Seconds(3f);
        Assert.Equal(["failed", "enemy killed"], game.Events);
        Assert.Equal(1, game.Stored);
        Assert.False(game.FinishScreen.IsShown);
    }

    public enum Outcome { Playing, Failed, Succeeded }

    /// <summary>
    /// Each row gives hostages in the level, hostages killed, drops made and the result. The
    /// failure rule compares kills with the hostage count and the rescue rule compares drops with
    /// it, so one killed and one dropped out of two meets neither.
    /// </summary>
    [Theory]
    [InlineData(LevelGoal.KillAllEnemies, 2, 1, 0, Outcome.Playing)]
    [InlineData(LevelGoal.KillAllEnemies, 2, 2, 0, Outcome.Failed)]    // every hostage dead fails, whatever the goal
    [InlineData(LevelGoal.RescueAllHostages, 2, 2, 0, Outcome.Failed)]
    [InlineData(LevelGoal.RescueAllHostages, 2, 1, 1, Outcome.Playing)] // neither count reaches 2
    [InlineData(LevelGoal.RescueAllHostages, 2, 0, 2, Outcome.Succeeded)]
    [InlineData(LevelGoal.KillAllEnemies, 2, 0, 2, Outcome.Playing)]   // rescues do not win a kill-all level
    [InlineData(LevelGoal.ReachPoint, 1, 0, 3, Outcome.Playing)]        // nothing wins this goal
    public void Hostages_DeathsAndDrops_DecideByTheGoal(LevelGoal goal, int hostages, int killed, int dropped, Outcome expected)
    {
        var game = new LevelFixture([new(goal, Enemies: 1, Hostages: hostages, DropPoint: true)]);
        game.Frames();
        List<Health> all = game.Hostages();
        for (int i = 0; i < killed; i++) all[i].Kill();
        // The event carries no hostage, so each call adds one rescue; the ReachPoint row makes
        // three with a single hostage in the level.
        for (int i = 0; i < dropped; i++) game.DropPoint.OnDrop.Invoke();
        // Outlasts the death delay, the second before a win is applied and the second before a
        // screen shows.
        game.Seconds(3f);

        Assert.Equal(killed, game.Manager.KilledHostagesCount);
        Assert.Equal(dropped, game.Manager.RescuedHostagesCount);
        // Failure is looked at first, so a level showing both screens would read as Failed.
        Outcome outcome = game.FailureScreen.ActiveSelf ? Outcome.Failed : game.FinishScreen.IsShown ? Outcome.Succeeded : Outcome.Playing;
        Assert.Equal(expected, outcome);
        Assert.Equal(expected != Outcome.Playing, game.Manager.IsEnded);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AfterTheWin_FrozenCountersCountNothingMore(bool freeze)
    {
        var game = new LevelFixture([new(LevelGoal.RescueAllHostages, Enemies: 1, Hostages: 2, DropPoint: true)], managerFields: ("_freezeAtOutcome", freeze));
        game.Frames();
        game.DropPoint.OnDrop.Invoke();
        game.DropPoint.OnDrop.Invoke();
        // The second drop ends the level at once, before any time passes, although "succeeded" is
        // raised a second later. The calls below fall into that gap.
        Assert.True(game.Manager.IsEnded);

        game.DropPoint.OnDrop.Invoke(); // the same hostage seen again, a hostage and a guard dying after the win
        game.Hostages()[0].Kill();
        game.Enemies()[0].Kill();
        game.Seconds(1.5f);
        Assert.Equal(freeze ? 2 : 3, game.Manager.RescuedHostagesCount);
        Assert.Equal(freeze ? 0 : 1, game.Manager.KilledHostagesCount);
        Assert.Equal(freeze ? 0 : 1, game.Manager.KilledEnemiesCount);
        // Without freezing, the two deaths come before "succeeded" because the death delay is
        // shorter than the win's second.
        Assert.Equal(freeze ? ["hostage rescued", "hostage rescued", "succeeded"] : ["hostage rescued", "hostage rescued", "hostage rescued", "hostage killed", "enemy killed", "succeeded"], game.Events);
    }

    /// <summary>
    /// With two hostages, one delivered and then killed leaves one rescue and one death when
    /// deliveries are not safe, so two rescues are out of reach and the level fails. When they are
    /// safe the death is not counted and the level goes on.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADeliveredHostage_IsSafe_WhenTheLevelSaysSo(bool safe)
    {
        var game = new LevelFixture([new(LevelGoal.RescueAllHostages, Hostages: 2, DropPoint: true)],
            managerFields: [("_rescuedHostagesAreSafe", safe), ("_failWhenUnwinnable", true)]);
        game.Frames();
        Health first = game.Hostages()[0];
        // The drop event does not say which hostage was delivered, so this marks the first one as
        // handed over before the drop is counted.
        first.SceneObject.AddComponent<GrabbableItem>().DisableGrabbing(Vec3.Zero);
        game.DropPoint.OnDrop.Invoke();
        first.Kill(); // it falls off the drop point later
        game.Seconds(2f);
        Assert.Equal(safe ? 0 : 1, game.Manager.KilledHostagesCount);
        Assert.Equal(!safe, game.FailureScreen.ActiveSelf);

        // Only the safe case is still being played here; in the other the failure screen is
        // already up and must stay, with the same reason.
        game.Hostages()[1].Kill(); // the one still waiting is lost: the level cannot be won
        game.Seconds(2f);
        Assert.True(game.FailureScreen.ActiveSelf);
        Assert.Equal(LevelFailReason.HostageLost, game.Manager.FailReason);
        Assert.Equal("A hostage was lost", game.FailureReason.Text);
    }

    /// <summary>
    /// What hurts the hero. Spikes gives a source object without a telling component and Nothing
    /// gives no source at all; both end in the general HeroHurt reason.
    /// </summary>
    public enum Cause { Nothing, Bounds, Shot, Spikes, Blast }

    [Theory]
    [InlineData(Cause.Bounds, true, LevelFailReason.HeroFell, "The hero fell off the level")]
    [InlineData(Cause.Shot, true, LevelFailReason.HeroShot, "The hero was shot down")]
    [InlineData(Cause.Spikes, true, LevelFailReason.HeroHurt, "The hero was hurt too often")]
    [InlineData(Cause.Nothing, true, LevelFailReason.HeroHurt, "The hero was hurt too often")]
    [InlineData(Cause.Blast, true, LevelFailReason.HeroBlasted, "The hero was caught in a blast")]
    [InlineData(Cause.Blast, false, LevelFailReason.HeroHurt, "The hero was hurt too often")]
    public void TheFailureScreen_SaysWhyTheHeroWasLost(Cause cause, bool namesBlasts, LevelFailReason reason, string text)
    {
        var game = new LevelFixture([new(LevelGoal.KillAllEnemies, Enemies: 1)], managerFields: [("_namesBlasts", namesBlasts)]);
        game.Frames();
        // The object's name is only a label; the component added below is what sets one cause
        // apart from another.
        SceneObject? source = cause == Cause.Nothing ? null : game.Scene.CreateObject(cause.ToString());
        if (cause == Cause.Bounds) source!.AddComponent<LevelBounds>();
        if (cause == Cause.Shot) source!.AddComponent<SimpleProjectileTowardsPosition>();
        if (cause == Cause.Blast) source!.AddComponent<ExplosiveBarrel>();
        // Falling out of bounds kills outright. The other causes deal three single hits 1.1 s
        // apart, and the last source must still be known when the hero dies.
        if (cause == Cause.Bounds) game.Hero.Kill(source);
        else for (int i = 0; i < 3; i++) { game.Seconds(1.1f); game.Hero.TakeDamage(1, source); }
        game.Seconds(2f);
        Assert.True(game.FailureScreen.ActiveSelf);
        Assert.Equal(reason, game.Manager.FailReason);
        Assert.Equal(text, game.FailureReason.Text);
    }

    /// <summary>
    /// Rescues are counted per drop event and not per distinct hostage, so two drops reach the
    /// target of two.
    /// </summary>
    [Fact]
    public void OneHostageDroppedTwice_CountsTwoRescues()
    {
        var game = new LevelFixture([new(LevelGoal.RescueAllHostages, Hostages: 2, DropPoint: true)]);
        game.Frames();
        game.DropPoint.OnDrop.Invoke();
        game.DropPoint.OnDrop.Invoke();
        game.Seconds(1.05f);
        Assert.Equal(["hostage rescued", "hostage rescued", "succeeded"], game.Events);
    }

    /// <summary>
    /// Zero kills of zero enemies is not taken as a win, and zero deaths of zero hostages is not
    /// taken as a loss. The level stays open until the hero dies.
    /// </summary>
    [Fact]
    public void KillAll_WithNoEnemies_EndsOnlyByFailure_AndAHostageWithoutHealthIsNotCounted()
    {
        var game = new LevelFixture([new(LevelGoal.KillAllEnemies, BareHostages: 1)]);
        game.Frames();
        Assert.Equal(0, game.Manager.EnemiesCount);
        Assert.Equal(0, game.Manager.HostagesCount);
        game.Seconds(5f);
        Assert.False(game.Manager.IsEnded);

        game.Hero.Kill();
        game.Seconds(2f);
        Assert.True(game.FailureScreen.ActiveSelf);
    }

    /// <summary>
    /// With Perfect 2 and Good 4, up to 2 drags earn three stars, 3 or 4 earn two, and 5 earn one.
    /// Both limits are inclusive.
    /// </summary>
    [Theory]
    [InlineData(0, 3)] // a win without a drag earns three stars
    [InlineData(2, 3)]
    [InlineData(3, 2)]
    [InlineData(4, 2)]
    [InlineData(5, 1)]
    public void Stars_ByDragsUsed(int drags, int expectedStars)
    {
        var game = new LevelFixture([new(LevelGoal.KillAllEnemies, Enemies: 1, Perfect: 2, Good: 4)]);
        game.Frames();
        for (int i = 0; i < drags; i++) game.Drag();
        // Confirms that each simulated drag was counted once, or the star rows would test the
        // wrong number.
        Assert.Equal(drags, CharacterDragManager.Instance!.GetDragCount());

        game.Enemies()[0].Kill();
        // Covers the death delay and the win's second; the stars are set by then, without waiting
        // for the finish screen.
        game.Seconds(1.6f);
        Assert.True(game.Stars.ActiveSelf);
        Assert.Equal(expectedStars, game.LitStars);
        for (int i = 0; i < expectedStars; i++) Assert.True(game.Stars.Transform.Children[i].SceneObject.ActiveSelf, "the first stars are lit");
    }

    /// <summary>
    /// Turning the drag goal off hides the stars only; the win still stores the next index.
    /// </summary>
    [Fact]
    public void Stars_Off_HideTheStarContainer()
    {
        var game = new LevelFixture([new(LevelGoal.KillAllEnemies, Enemies: 1)], useDragCountGoal: false);
        game.Frames();
        game.Enemies()[0].Kill();
        game.Seconds(1.6f);
        Assert.False(game.Stars.ActiveSelf);
        Assert.Equal(1, game.Stored);
    }

    [Fact]
    public void Winning_EveryLevel_StoresTheNextIndex_AndTheReloadPlaysIt_ThenWrapsToTheFirst()
    {
        var game = new LevelFixture([new(LevelGoal.KillAllEnemies, Enemies: 1), new(LevelGoal.RescueAllHostages, Hostages: 1, DropPoint: true), new(LevelGoal.KillAllEnemies, Enemies: 2)]);
        // The stored index is not wrapped when saved: winning the third level stores 3, and the
        // wrap to 0 happens on loading.
        int[] storedAfterWin = [1, 2, 3];
        for (int level = 0; level < 3; level++)
        {
            Assert.Equal(level, game.Manager.LevelIndex);
            Assert.Equal($"Level {level + 1}", game.LevelLabel.Text);
            // The rescue level has no enemies, so this loop does nothing there and the drop below
            // wins it.
            foreach (Health enemy in game.Enemies()) enemy.Kill();
            if (game.Manager.CurrentLevel!.LevelGoal == LevelGoal.RescueAllHostages) game.DropPoint.OnDrop.Invoke();
            // Death delay, one second to the win and one more to the finish screen.
            game.Seconds(2.6f);
            Assert.True(game.FinishScreen.IsShown);
            Assert.Equal($"{level + 1}", game.FinishLevelText.Text); // the level just won, though the stored index moved on
            Assert.Equal(storedAfterWin[level], game.Stored);
            game.Continue();
        }
        Assert.Equal(0, game.Manager.LevelIndex); // stored 3 with three levels: play starts again
        Assert.Equal("Level 1", game.LevelLabel.Text);
        Assert.True(game.Tutorial.IsActive, "the first level shows the tutorial again");
        Assert.False(game.FinishScreen.IsShown);
        Assert.Equal(0, game.Manager.KilledEnemiesCount);
    }

    /// <summary>
    /// Starts on the second level, so a reload that fell back to the first would be noticed.
    /// </summary>
    [Fact]
    public void TryingAgain_AfterAFailure_PlaysTheSameLevel()
    {
        var game = new LevelFixture([new(LevelGoal.KillAllEnemies, Enemies: 1), new(LevelGoal.KillAllEnemies, Enemies: 1)], storedIndex: 1);
        game.Hero.Kill();
        game.Seconds(2f);
        game.Manager.ReloadCurrentLevel();
        game.Frames();
        Assert.Equal(1, game.Manager.LevelIndex);
        Assert.False(game.Manager.IsEnded);
        Assert.False(game.FailureScreen.ActiveSelf);
    }

    [Theory]
    [InlineData("no folder")] // the data folder cannot be made
    [InlineData("full disk")] // the disk fills up while the new file is written
    public void ASaveThatFails_DoesNotStopTheWin_AndTheNextLoadStillMovesOn(string fault)
    {
        string dir = Directory.CreateTempSubdirectory("skyfling-level-").FullName;
        try
        {
            DataFolder folder;
            if (fault == "no folder")
            {
                // The expected error is announced before the step that logs it.
                LoggedErrors.Expect("progress will not be saved");
                // A plain file stands where a parent folder is needed, so creating "data" beneath
                // it must fail.
                File.WriteAllText(Path.Combine(dir, "blocker"), "a file where the settings folder should be");
                folder = DataFolder.Open(Path.Combine(dir, "blocker", "data"));
            }
            else
            {
                LoggedErrors.Expect("No space left on device");
                // A valid older save, kept to prove at the end that a failed write leaves it
                // untouched.
                File.WriteAllText(Path.Combine(dir, StoredSettings.FileName), """{ "levelIndex": 0 }""");
                folder = DataFolder.Open(dir);
                // The temporary file runs out of room after 3, too little for the new settings, so
                // the write breaks off partway.
                folder.OpenTemporary = Storage.FullDiskStream.Opener(room: 3);
            }
            using (folder)
            {
                var game = new LevelFixture([new(LevelGoal.KillAllEnemies, Enemies: 1), new(LevelGoal.KillAllEnemies)], StoredSettings.Open(folder));
                game.Frames();
                game.Enemies()[0].Kill();
                game.Seconds(2.6f);
                Assert.True(game.FinishScreen.IsShown);
                Assert.Equal(1, game.Stored); // kept in memory
                Assert.Equal(1, folder.ReportCount); // said once, for the screen and the log
                game.Continue();
                Assert.Equal(1, game.Manager.LevelIndex);
            }
            // The old save is still whole and no half-written temporary file is left behind.
            if (fault == "full disk")
            {
                Assert.Equal("""{ "levelIndex": 0 }""", File.ReadAllText(Path.Combine(dir, StoredSettings.FileName)));
                Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Checks three cases with one shared counter: a win raises it to 1, a win event while the
    /// listener is disabled leaves it, and a lost level leaves it too.
    /// </summary>
    [Fact]
    public void LevelFinishListener_RelaysWinsWhileEnabled_AndNeverFailures()
    {
        // Inside the level template: it is enabled while the manager's creation copies the level in.
        var won = new LevelFixture([new(LevelGoal.KillAllEnemies, Enemies: 1, Relay: true)]);
        var relay = won.Find("Relay").GetComponent<LevelFinishListener>()!;
        int relayed = 0;
        relay.OnLevelFinished.AddListener(() => relayed++);
        won.Enemies()[0].Kill();
        won.Seconds(1.6f);
        Assert.Equal(1, relayed);

        relay.Enabled = false;
        // Raises the manager's event directly, so no second win has to be played.
        won.Manager.OnLevelSucceed.Invoke();
        Assert.Equal(1, relayed);

        var lost = new LevelFixture([new(LevelGoal.KillAllEnemies, Enemies: 1, Relay: true)]);
        var quiet = lost.Find("Relay").GetComponent<LevelFinishListener>()!;
        quiet.OnLevelFinished.AddListener(() => relayed++);
        lost.Hero.Kill();
        lost.Seconds(2f);
        Assert.Equal(1, relayed);
    }
}
