/*
 * Checks the level of the day from its generation to its stars. The early tests call the generator
 * directly with a date and a candidate number; the middle ones run the whole make step, which
 * searches for a solution, moves on to the next candidate if none is proven, and stores the result
 * in a temporary data folder. Reopening that folder with a new DailyLevel shows what a later start
 * would find. The last test plays the level through the real game shell and compares daily with
 * campaign progress.
 */
using Skyfling.Platform.Content;
using Skyfling.Solver;
using Skyfling.Tests.Storage;

namespace Skyfling.Tests.Game.Daily;

/// <summary>
/// The daily level: the date alone decides it, it always passes the editor's checks, it is proven
/// within its budget before it is offered (the next candidate of the date when one is not), it is kept
/// so the next start that day reads it back, and it plays by the campaign's rules with its stars apart.
/// </summary>
public class DailyLevelTests : IDisposable
{
    private static readonly string Root = ContentLibrary.FindRoot()!;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so none of them can read a
    /// level kept by another.
    /// </summary>
    private readonly TempDataDir _data = new();

    public DailyLevelTests() => Log.ToStandardError = false;

    public void Dispose() => _data.Dispose();

    // Dates whose first candidate the search proves in one drag, one of each goal; and one whose first is not proven.
    private static readonly DateOnly KillDay = new(2027, 6, 5), ReachDay = new(2027, 5, 5), NextCandidateDay = new(2027, 7, 6);

    /// <summary>
    /// Levels are compared as saved text, so a difference in any saved detail counts. The second
    /// catalog is loaded separately to show that the result depends on date and candidate and not
    /// on one catalog's state.
    /// </summary>
    [Fact]
    public void TheSameDate_GivesTheSameLevel_AndEachDayAndEachCandidateItsOwn()
    {
        PieceCatalog catalog = PlayerLevel.Catalog(new ContentLibrary(Root));
        PieceCatalog another = PlayerLevel.Catalog(new ContentLibrary(Root));
        var seen = new HashSet<string>();
        for (int d = 0; d < 20; d++)
        {
            DateOnly date = new DateOnly(2027, 3, 1).AddDays(d);
            string level = DailyGenerator.Generate(date, 0, catalog).Save();
            Assert.Equal(level, DailyGenerator.Generate(date, 0, another).Save());
            Assert.NotEqual(level, DailyGenerator.Generate(date, 1, catalog).Save());
            seen.Add(level);
        }
        Assert.Equal(20, seen.Count);
    }

    /// <summary>
    /// Covers 730 levels, the first two candidates of each day. The full build is done only when
    /// the day number divides by 30, which is 13 days or 26 levels.
    /// </summary>
    [Fact]
    public void AYearOfLevels_PassTheEditorsChecks_AndTheGamesLoader()
    {
        var library = new ContentLibrary(Root);
        PieceCatalog catalog = PlayerLevel.Catalog(library);
        var goals = new HashSet<LevelGoal>();
        for (int d = 0; d < 365; d++)
            for (int candidate = 0; candidate < 2; candidate++)
            {
                DateOnly date = new DateOnly(2027, 1, 1).AddDays(d);
                LevelDocument level = DailyGenerator.Generate(date, candidate, catalog);
                List<LevelProblem> problems = LevelChecks.Problems(level, catalog);
                Assert.True(problems.Count == 0, $"{date} #{candidate}: {string.Join(" ", problems.Select(p => p.Message))}");
                Assert.True(level.Pieces.Count > 1, $"{date} #{candidate} fell back to the plain level"); // every draw broke a check
                goals.Add(level.Goal);
                if (d % 30 == 0) _ = PlayerLevel.Build(library, level.Save(), "daily.json"); // the strict loader takes it
            }
        Assert.Equal(3, goals.Count);
    }

    [Theory]
    [MemberData(nameof(ProvenDays))]
    public void ADatesLevel_IsProvenBeforeItIsOffered_WithItsThresholdsFromTheSolution_AndKeptForTheNextStart(DateOnly date, int candidate)
    {
        var library = new ContentLibrary(Root);
        DailyResult made = new DailyLevel(Root, _data.Open()).Make(date);

        Assert.Equal((DailyState.Ready, candidate, false), (made.State, made.Candidate, made.FromCache));
        // Rejected candidates count too: when candidate 1 is the one offered, the bound is two
        // candidates' worth, six times the budget.
        Assert.InRange(made.SimulatedFrames, 1, (candidate + 1) * DailyLevel.DefaultCandidateBudget * 3); // a budget looked at between drag counts
        int drags = made.Solution!.Drags.Count;
        // The level is generated afresh to get its untouched star thresholds, which are then
        // tightened by the number of drags in the found solution; the offered level must carry the
        // same result.
        Assert.Equal(Thresholds.Tightened(DailyGenerator.Generate(date, candidate, PlayerLevel.Catalog(library)).Stars, drags), made.Level!.Stars);
        // Replaying the solution on a newly built level must win with three stars, so the proof
        // holds for the text the player gets.
        Assert.Equal((RunOutcome.Succeeded, 3), Replay(library, made));
        Assert.True(File.Exists(_data.FileOf(DailyLevel.LevelFile(date))));

        // The next start that day: read back, not searched again.
        _data.Quit();
        // A new object has nothing in memory, so the level can only come from the folder; zero
        // simulated frames confirm that no search was run.
        DailyResult kept = new DailyLevel(Root, _data.Open()).Make(date);
        Assert.Equal((DailyState.Ready, true, 0L), (kept.State, kept.FromCache, kept.SimulatedFrames));
        Assert.Equal(made.Level.Save(), kept.Level!.Save());
    }

    /// <summary>
    /// The number is the candidate expected to be offered: 1 means that the date's first one was
    /// not proven within its budget.
    /// </summary>
    public static TheoryData<DateOnly, int> ProvenDays() => new() { { KillDay, 0 }, { NextCandidateDay, 1 } };

    private static (RunOutcome, int) Replay(ContentLibrary library, DailyResult result)
    {
        var (outcome, _, stars) = PlayerLevel.Replay(library, PlayerLevel.Build(library, result.Level!.Save(), "daily.json"), result.Solution!);
        return (outcome, stars);
    }

    /// <summary>
    /// The file is cut off in the middle of its JSON. It must be treated as not kept, and since the
    /// date decides the level, the one made again equals the first.
    /// </summary>
    [Fact]
    public void AKeptLevelThatIsDamaged_IsMadeAgain()
    {
        DailyResult made = new DailyLevel(Root, _data.Open()).Make(ReachDay);
        _data.Quit();
        File.WriteAllText(_data.FileOf(DailyLevel.LevelFile(ReachDay)), "{ \"version\": 1, \"object\": ");
        DailyResult again = new DailyLevel(Root, _data.Open()).Make(ReachDay);
        Assert.Equal((DailyState.Ready, false), (again.State, again.FromCache));
        Assert.Equal(made.Level!.Save(), again.Level!.Save());
        _data.Quit();
        Assert.True(new DailyLevel(Root, _data.Open()).Make(ReachDay).FromCache); // written over with the level made again

    }

    [Fact]
    public void FromTheLevelSelect_TheDailyLevel_PlaysByTheCampaignsRules_AndKeepsItsStarsApart()
    {
        var progress = ProgressStore.InMemory();
        // Pinning the day keeps the button, the stored key and the goal the same whenever the test
        // runs.
        var daily = new DailyLevel(Root, null) { Today = () => KillDay };
        var host = new TestHost(new Engine { Progress = progress });
        new ContentLibrary(Root).Install(host.Engine);
        host.Engine.SetService(daily);
        host.Engine.OpenAtNextLoad = "levels";
        host.Engine.LoadScene("game");
        host.Frames(2);
        DailyButton button = host.Scene.FindFirst<DailyButton>()!;
        Assert.True(button.SceneObject.ActiveInHierarchy);
        // The search has to finish before the button can offer the level; the frames after it let
        // the label catch up.
        daily.Wait(KillDay);
        host.Frames(2);
        Assert.Equal("Daily", host.Scene.Find("Daily button")!.Transform.Find("Label")!.SceneObject.GetComponent<TextLabel>()!.Text);

        host.Press(button.GetComponent<UiRect>()!.ScreenRect.Center);
        host.Release();
        host.Frames(3);
        Assert.Equal("2027-06-05", LevelManager.Instance!.Choice!.Daily);
        host.Seconds(1.2f);
        // This date's goal is to knock out the guards, so killing each shooter wins. No drag is
        // made, which is why three stars are expected.
        foreach (ShootAtPlayer enemy in host.Scene.FindAll<ShootAtPlayer>()) enemy.GetComponent<Health>()!.Kill();
        host.RunUntil(() => host.Scene.FindFirst<TWLevelFinishScreen>()!.IsShown, "the finish screen", 900);

        Assert.Equal(3, progress.DailyStars("2027-06-05"));
        // A daily win must leave stars, furthest level, wins and coins of the campaign at their
        // starting values.
        Assert.Equal((0, 0, false, 0), (progress.TotalStars, progress.FurthestLevel, progress.HasWon(0), progress.GetInt("coins")));
        host.Scene.FindFirst<GameShell>()!.ContinueAfterWin();
        host.Frames(3);
        Assert.Equal(GameShell.ShellScreen.Levels, host.Scene.FindFirst<GameShell>()!.Screen);
        // The choice must be cleared on the way back, or the next level would still be taken for
        // the daily one.
        Assert.Null(LevelChoice.Of(host.Engine));
        host.Frames(2);
        Assert.Equal("Daily \u2605\u2605\u2605", host.Scene.Find("Daily button")!.Transform.Find("Label")!.SceneObject.GetComponent<TextLabel>()!.Text);
    }
}
