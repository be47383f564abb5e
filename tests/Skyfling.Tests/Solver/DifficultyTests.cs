/*
 * Compares two single-guard levels run through the same steps, asserting which one measures easier
 * instead of pinning exact figures. Measure writes the level into a disposable content copy, lets
 * LevelSolver look for a route, then hands that route to a DifficultyMeter with the same settings.
 */
using Skyfling.Solver;
using Skyfling.Tests.Game.Runs;

namespace Skyfling.Tests.Solver;

/// <summary>The difficulty report on two fixture levels whose difficulty is known: a guard next to the hero, and one far up on a small ledge.</summary>
public class DifficultyTests
{
    [Fact]
    public void ATrivialLevel_MeasuresEasierThanANeedle_AndTheSameEveryTime()
    {
        var settings = new SolverSettings { Threads = 4, MaxDrags = 1, SweepDegrees = 0 };
        Difficulty trivial = Measure(settings, """{ "template": "templates/enemy", "name": "Guard", "position": [-0.5, 0, 0] }""", again: true);
        Difficulty needle = Measure(settings,
            """{ "template": "templates/pieces/platform", "name": "Ledge", "position": [4.5, 15.4, 0] }""",
            """{ "template": "templates/enemy", "name": "Guard", "position": [4.5, 15.6, 0] }""");

        Assert.True(trivial.ShotWin > needle.ShotWin, $"shot win: trivial {trivial.ShotWin:P0}, needle {needle.ShotWin:P0}");
        Assert.True(trivial.ShotThreeStars > needle.ShotThreeStars);
        // A tie passes here, unlike the strict shot comparisons above, so both levels may measure
        // the same aimed share.
        Assert.True(trivial.AimedWin >= needle.AimedWin, $"aimed win: trivial {trivial.AimedWin:P0}, needle {needle.AimedWin:P0}");
        Assert.Equal(1, trivial.FewestDrags);
        Assert.NotNull(trivial.Tolerance);
        // Tolerance is nullable and a > comparison against null is false, so a needle without a
        // figure has to be let through explicitly.
        Assert.True(needle.Tolerance == null || trivial.Tolerance > needle.Tolerance, $"tolerance: trivial {trivial.Tolerance:P0}, needle {needle.Tolerance:P0}");
    }

    private static Difficulty Measure(SolverSettings settings, string first, string? second = null, bool again = false)
    {
        using var content = new ContentCopy();
        content.WriteLevel(1, "KillAllEnemies", second == null ? [first] : [first, second]);
        // Solution is null when the solver finds no route within the settings; the meter is still
        // run with that null.
        RunFile? route = new LevelSolver(content.Root, settings).Solve(1).Solution;
        var meter = new DifficultyMeter(content.Root, settings) { Shots = 60, PullsPerTarget = 20 };
        Difficulty measured = meter.Measure(1, route);
        // Seeded: measuring again gives the same figures, frame for frame.
        if (again) Assert.Equal(measured, meter.Measure(1, route));
        return measured;
    }
}
