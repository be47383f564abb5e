/*
 * Runs the level solver on levels written into a temporary copy of the content, once for a win and
 * once for a search that must give up. The copy is disposed when each test ends, so any replay has
 * to happen before that.
 */
using Skyfling.Solver;
using Skyfling.Tests.Game.Runs;

namespace Skyfling.Tests.Solver;

/// <summary>The solver on small fixture levels: one it must win in one drag, one nobody can win.</summary>
public class LevelSolverTests
{
    private const string Platform = """{ "template": "templates/pieces/platform", "position": [2.75, 2.4, 0] }""";

    [Fact]
    public void OneGuardLevel_IsSolvedWithOneDrag_AndTheSolutionReplaysToAWin()
    {
        using var content = new ContentCopy();
        content.WriteLevel(1, "KillAllEnemies", Platform, """{ "template": "templates/enemy", "name": "Guard", "position": [2.4, 2.6, 0] }""");
        var solver = new LevelSolver(content.Root, new SolverSettings { Threads = 4, MaxDrags = 1, BudgetSeconds = 120 });

        SolveResult result = solver.Solve(1);

        Assert.NotNull(result.Solution);
        Assert.Single(result.Solution.Drags);
        // The solution is played again outside the solver from the same content, so a win that
        // exists only in the solver's own search would fail here.
        var (outcome, _, stars, _) = LevelPlay.Play(new Skyfling.Platform.Content.ContentLibrary(content.Root), result.Solution);
        Assert.Equal(RunOutcome.Succeeded, outcome);
        Assert.Equal(3, stars);
    }

    [Fact]
    public void GuardSealedInABox_IsReportedUnsolved_WithinItsBudget()
    {
        using var content = new ContentCopy();
        // Taking the scales as full sizes, the walls fill x from 0.6 to 1.8 and from 3.0 to 4.2 up
        // to height 4, where the roof's underside begins. The guard at 2.4 stands in the closed
        // gap between them.
        content.WriteLevel(1, "KillAllEnemies",
            """{ "template": "templates/enemy", "name": "Guard", "position": [2.4, 0, 0] }""",
            """{ "template": "templates/pieces/wall", "name": "Cage left", "position": [1.2, 2, 0], "overrides": { "": { "scale": [1.2, 4, 2] } } }""",
            """{ "template": "templates/pieces/wall", "name": "Cage right", "position": [3.6, 2, 0], "overrides": { "": { "scale": [1.2, 4, 2] } } }""",
            """{ "template": "templates/pieces/platform", "name": "Cage roof", "position": [2.4, 4.4, 0], "overrides": { "": { "scale": [3.6, 0.8, 2] } } }""");
        const double budget = 10;
        var solver = new LevelSolver(content.Root, new SolverSettings { Threads = 4, BudgetSeconds = budget });

        SolveResult result = solver.Solve(1);

        Assert.Null(result.Solution);
        Assert.True(result.BudgetReached, result.Note);
        Assert.Contains("time budget", result.Note);
        // The 15 s on top allow for work outside the timed search, so the test fails only on a
        // clear overrun.
        Assert.True(result.Time.TotalSeconds < budget + 15, $"took {result.Time.TotalSeconds:0.0} s");
    }
}
