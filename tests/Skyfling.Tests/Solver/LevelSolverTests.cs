using Skyfling.Solver;
using Skyfling.Tests.Game.Runs;

namespace Skyfling.Tests.Solver;

/// <summary>The solver on small fixture levels: one it must win in one drag, one nobody can win, one only a fine sweep of single drags wins alone.</summary>
public class LevelSolverTests
{
    private const string Platform = """{ "template": "templates/pieces/platform", "position": [2.75, 2.4, 0] }""";
    private const string Guard = """{ "template": "templates/enemy", "name": "Guard", "position": [2.4, 2.6, 0] }""";

    [Fact]
    public void OneGuardLevel_IsSolvedWithOneDrag_TheSameOnAnyNumberOfThreads()
    {
        using var content = new ContentCopy();
        content.WriteLevel(1, "KillAllEnemies", Platform, Guard);
        var settings = new SolverSettings { Threads = 4, MaxDrags = 1 };

        SolveResult result = new LevelSolver(content.Root, settings).Solve(1);

        Assert.NotNull(result.Solution);
        Assert.Single(result.Solution.Drags);
        var (outcome, _, stars, _) = LevelPlay.Play(new Skyfling.Platform.Content.ContentLibrary(content.Root), result.Solution);
        Assert.Equal(RunOutcome.Succeeded, outcome);
        Assert.Equal(3, stars);
        // The search branches from copies of the play and counts frames, not seconds: on one thread it
        // comes to the same solution after the same simulated frames.
        SolveResult alone = new LevelSolver(content.Root, settings with { Threads = 1 }).Solve(1);
        Assert.Equal(result.Solution.ToJson(), alone.Solution?.ToJson());
        Assert.Equal(result.SimulatedFrames, alone.SimulatedFrames);
    }

    [Fact]
    public void GuardSealedInABox_IsReportedUnsolved_WithinItsBudgetOfFrames()
    {
        using var content = new ContentCopy();
        content.WriteLevel(1, "KillAllEnemies",
            """{ "template": "templates/enemy", "name": "Guard", "position": [2.4, 0, 0] }""",
            """{ "template": "templates/pieces/wall", "name": "Cage left", "position": [1.2, 2, 0], "overrides": { "": { "scale": [1.2, 4, 2] } } }""",
            """{ "template": "templates/pieces/wall", "name": "Cage right", "position": [3.6, 2, 0], "overrides": { "": { "scale": [1.2, 4, 2] } } }""",
            """{ "template": "templates/pieces/platform", "name": "Cage roof", "position": [2.4, 4.4, 0], "overrides": { "": { "scale": [3.6, 0.8, 2] } } }""");
        const long budget = 60_000;
        var solver = new LevelSolver(content.Root, new SolverSettings { Threads = 4, BudgetFrames = budget, SweepDegrees = 0 });

        SolveResult result = solver.Solve(1);

        Assert.Null(result.Solution);
        Assert.True(result.BudgetReached, result.Note);
        Assert.Contains("budget of 60,000 simulated frames", result.Note);
        Assert.InRange(result.SimulatedFrames, budget, 4 * budget); // checked between batches of trials
    }

    [Fact]
    public void AGuardOffTheCoarseGrid_IsFoundWithOneDrag_ByTheSweepOfSingleDrags()
    {
        using var content = new ContentCopy();
        content.WriteLevel(1, "KillAllEnemies", Platform, Guard);
        // A grid of four straight directions and no aimed drags does not reach the guard in one drag.
        var coarse = new SolverSettings { Threads = 4, MaxDrags = 1, Directions = 4, Lengths = [0.5f], AimOffsets = [], Refine = 0, SweepDegrees = 0 };
        Assert.Null(new LevelSolver(content.Root, coarse).Solve(1).Solution);

        SolveResult swept = new LevelSolver(content.Root, coarse with { MaxDrags = 2, SweepDegrees = 6, SweepLengths = [0.6f, 0.9f, 1.25f] }).Solve(1);

        Assert.NotNull(swept.Solution);
        Assert.Single(swept.Solution.Drags);
        Assert.Contains("sweep", swept.Note);
    }
}
