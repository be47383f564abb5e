using Skyfling.Platform.Content;

namespace Skyfling.Tests.Game.Level;

/// <summary>
/// A level's challenge is judged by its one rule at the win, shown on the finish screen and the level
/// select, and kept in the progress like the stars (a later miss never takes a met challenge away).
/// </summary>
public class LevelChallengeTests
{
    private static readonly string Root = ContentLibrary.FindRoot()!;

    [Theory]
    // level, challenge, limit, how it is played, met, what the finish screen says was done
    [InlineData(1, ChallengeKind.NoDamage, 0, "solution", true, "hit 0 times")]
    [InlineData(1, ChallengeKind.NoDamage, 0, "hit, then a kill", false, "hit once")]
    [InlineData(1, ChallengeKind.UnderSeconds, 2, "solution", true, "1.3 s")]
    [InlineData(1, ChallengeKind.UnderSeconds, 1, "solution", false, "1.3 s")]
    [InlineData(1, ChallengeKind.SupersAtMost, 0, "solution", false, "1 super")]
    [InlineData(10, ChallengeKind.SupersAtMost, 1, "solution", true, "1 super")] // the super pad's launch is not the player's
    [InlineData(15, ChallengeKind.NoHostageHurt, 0, "solution", true, "hostages hit 0 times")] // the hostage dies after its delivery: not a hurt
    public void TheRule_JudgesTheWin_ByWhatThePlayerDid(int level, ChallengeKind kind, int limit, string how, bool met, string did)
    {
        var play = new LevelPlay(new ContentLibrary(Root), level, how == "solution" ? RunFile.Load(SolutionCheck.PathOf(Root, level)).Drags : []);
        play.Manager.CurrentLevel!.GetComponent<LevelChallenge>()!.Set(kind, limit);
        if (how == "hit, then a kill")
        {
            play.Steps(70); // past the hit window a health starts in
            LevelManager.Instance!.Player!.SceneObject.GetComponent<Health>()!.TakeDamage(1);
            play.Steps(10);
            foreach (ShootAtPlayer enemy in play.Engine.ActiveScene.FindAll<ShootAtPlayer>()) enemy.GetComponent<Health>()!.Kill();
        }

        play.PlayOut();

        Assert.Equal(RunOutcome.Succeeded, play.Outcome);
        Assert.Equal((met, did), (play.Manager.Challenge.Met, play.Manager.Challenge.How));
        Assert.Equal(met, play.Engine.Progress.ChallengeMet(level - 1));
    }

    private static TestHost Load(ProgressStore progress, int level)
    {
        var host = new TestHost(new Engine { Progress = progress });
        new ContentLibrary(Root).Install(host.Engine);
        host.Engine.Settings.SetInt(StoredLevel.Key, level);
        host.Engine.LoadScene("game");
        host.Seconds(1.2f);
        return host;
    }

    private static void Win(TestHost host, bool hurt)
    {
        host.Scene.FindFirst<LevelData>()!.GetComponent<LevelChallenge>()!.Set(ChallengeKind.NoDamage, 0);
        if (hurt) LevelManager.Instance!.Player!.SceneObject.GetComponent<Health>()!.TakeDamage(1);
        foreach (ShootAtPlayer enemy in host.Scene.FindAll<ShootAtPlayer>()) enemy.GetComponent<Health>()!.Kill();
        host.RunUntil(() => host.Scene.FindFirst<TWLevelFinishScreen>()!.IsShown, "the finish screen", 900);
    }

    [Theory]
    [InlineData(1, false)] // no damage taken: nothing to time
    [InlineData(2, true)] // under 8 seconds
    public void ATimeChallenge_ShowsItsClockInTheHud(int level, bool clock)
    {
        TestHost host = Load(ProgressStore.InMemory(), level - 1);
        TextLabel text = host.Scene.Find("Challenge clock")!.Transform.Find("Time")!.SceneObject.GetComponent<TextLabel>()!;
        Assert.Equal(clock, text.SceneObject.ActiveInHierarchy);
        if (clock) Assert.Matches(@"^1\.\d / 8 s$", text.Text);
    }

    [Fact]
    public void TheFinishScreen_ShowsTheChallengeMetOrMissed_AndTheLevelSelect_MarksItKeptOnceMet()
    {
        var progress = ProgressStore.InMemory();
        TestHost host = Load(progress, 0);
        Win(host, hurt: false);
        ChallengeBadge badge = host.Scene.FindFirst<ChallengeBadge>()!;
        Assert.True(badge.SceneObject.ActiveInHierarchy);
        Assert.True(badge.ShowsMet);
        Assert.Equal("\u2714 No damage taken", host.Scene.Find("Challenge line")!.Transform.Find("Text")!.SceneObject.GetComponent<TextLabel>()!.Text);

        host.Scene.FindFirst<GameShell>()!.RetryAfterWin();
        host.Seconds(1.2f);
        Win(host, hurt: true);
        badge = host.Scene.FindFirst<ChallengeBadge>()!;
        Assert.False(badge.ShowsMet);
        Assert.Equal("\u2718 No damage taken \u2014 hit once", host.Scene.Find("Challenge line")!.Transform.Find("Text")!.SceneObject.GetComponent<TextLabel>()!.Text);
        Assert.True(progress.ChallengeMet(0)); // the miss takes nothing away

        host.Scene.FindFirst<GameShell>()!.OpenLevels();
        host.Frames(3);
        LevelSelectGrid grid = host.Scene.FindFirst<LevelSelectGrid>()!;
        Assert.Equal([ChallengeMark.Met, ChallengeMark.Open], grid.Buttons.Take(2).Select(b => b.Challenge));
        Assert.Contains("\u2714 1 / ", host.Scene.FindAll<TextLabel>().Single(t => t.Text.StartsWith('\u2605')).Text);
    }
}
