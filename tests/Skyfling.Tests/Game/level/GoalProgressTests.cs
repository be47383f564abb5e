namespace Skyfling.Tests.Game.Level;

/// <summary>A level's goal read against its counts: what wins, what is out of reach, what is left and how it reads.</summary>
public class GoalProgressTests
{
    [Theory]
    //          goal                      enemies killed hostages lost saved  met    outOfReach left counter
    [InlineData(LevelGoal.KillAllEnemies,    3, 2,   0, 0, 0, false, false, 1, "1 guard left")]
    [InlineData(LevelGoal.KillAllEnemies,    3, 3,   0, 0, 0, true,  false, 0, "0 guards left")]
    [InlineData(LevelGoal.KillAllEnemies,    0, 0,   2, 0, 2, false, false, 0, "0 guards left")] // nothing to kill: never met; rescues do not count
    [InlineData(LevelGoal.KillAllEnemies,    1, 0,   2, 1, 0, false, false, 1, "1 guard left")]  // one hostage lost: a kill-all level goes on
    [InlineData(LevelGoal.KillAllEnemies,    1, 0,   2, 2, 0, false, true,  1, "1 guard left")]  // every hostage lost, whatever the goal
    [InlineData(LevelGoal.RescueAllHostages, 2, 2,   2, 0, 1, false, false, 1, "Saved 1 of 2")]  // kills do not count
    [InlineData(LevelGoal.RescueAllHostages, 0, 0,   2, 0, 2, true,  false, 0, "Saved 2 of 2")]
    [InlineData(LevelGoal.RescueAllHostages, 0, 0,   2, 1, 1, false, true,  1, "Saved 1 of 2")]  // the dead one can never be saved
    [InlineData(LevelGoal.RescueAllHostages, 0, 0,   1, 0, 3, true,  false, 0, "Saved 1 of 1")]  // extra deliveries do not read past the total
    [InlineData(LevelGoal.ReachPoint,        2, 2,   1, 0, 1, false, false, 0, "Reach the flag")] // the flag wins by its own event
    public void Counts_AnswerWhatIsMet_WhatIsOutOfReach_AndWhatIsLeft(LevelGoal goal, int enemies, int killed, int hostages, int lost, int saved,
        bool met, bool outOfReach, int left, string counter)
    {
        var progress = new GoalProgress(goal, enemies, killed, hostages, lost, saved);
        Assert.Equal(met, progress.IsMet);
        Assert.Equal(outOfReach, progress.IsOutOfReach);
        Assert.Equal(left, progress.Left);
        Assert.Equal(counter, progress.CounterText("Reach the flag"));
    }

    [Theory]
    [InlineData(LevelGoal.KillAllEnemies, 1, 0, "Defeat the guard")]
    [InlineData(LevelGoal.KillAllEnemies, 2, 0, "Defeat both guards")]
    [InlineData(LevelGoal.KillAllEnemies, 4, 0, "Defeat all 4 guards")]
    [InlineData(LevelGoal.RescueAllHostages, 0, 1, "Rescue the hostage")]
    [InlineData(LevelGoal.RescueAllHostages, 0, 2, "Rescue both hostages")]
    [InlineData(LevelGoal.RescueAllHostages, 3, 3, "Rescue all 3 hostages")]
    [InlineData(LevelGoal.ReachPoint, 2, 1, "Reach the flag")]
    public void Banner_NamesTheGoalAndItsCount(LevelGoal goal, int enemies, int hostages, string text) =>
        Assert.Equal(text, new GoalProgress(goal, enemies, 0, hostages, 0, 0).BannerText("Reach the flag"));

    [Fact]
    public void ALevelWithoutLevelData_ReadsAndIsDecidedAsTheLevelDataDefault()
    {
        var data = new LevelData();
        Assert.Equal(data.LevelGoal, GoalProgress.GoalOf(null));

        // A scene with no level template: the HUD and the manager read the same goal, and it can be won.
        var engine = new Engine();
        engine.AddScene("arena", scene =>
        {
            Health hero = scene.CreateObject("Hero").Attach(new Health().With("_maxHealth", 3));
            var guard = scene.CreateObject("Guard");
            guard.Attach(new Health().With("_maxHealth", 1).With("_delayDeath", 0f));
            guard.AddComponent<ShootAtPlayer>();
            var ui = scene.CreateObject("UI");
            ui.AddComponent<Canvas>();
            TextLabel goal = scene.CreateObject("Goal").AddComponent<TextLabel>();
            TextLabel counter = scene.CreateObject("Counter").AddComponent<TextLabel>();
            scene.CreateObject("HUD").Attach(new LevelHud().With("_txtGoal", goal).With("_txtCounter", counter));
            scene.CreateObject("Level manager").Attach(new LevelManager().With("_player", hero));
        });
        engine.LoadScene("arena");
        engine.Frame(1f / 60f);
        Scene s = engine.ActiveScene;
        Assert.Equal("Defeat the guard", s.Find("Goal")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal("1 guard left", s.Find("Counter")!.GetComponent<TextLabel>()!.Text);

        s.Find("Guard")!.GetComponent<Health>()!.Kill();
        for (int i = 0; i < 5; i++) engine.Frame(1f / 60f);
        Assert.Equal("0 guards left", s.Find("Counter")!.GetComponent<TextLabel>()!.Text);
        Assert.True(LevelManager.Instance!.IsEnded);
    }
}
