using Skyfling.Platform.Content;
using Skyfling.Solver;
using Skyfling.Tests.Game.Runs;

namespace Skyfling.Tests.Solver;

/// <summary>One fixed set of single drags over every shipped level: no drag may win two levels with three stars.</summary>
public class DragSweepTests
{
    // Every 6 degrees, the longest pull (a full super launch), pressed on the first frame a drag is
    // taken: the shot that won seven levels at once. About 30 s on four threads of a debug build
    // (every 2 degrees took two minutes); the solver's --drag-sweep plays the wider set (every 2
    // degrees at four lengths, also from the hero's rest) for a level designer to check a level.
    private static readonly List<SweptDrag> Fixed = DragSweep.Drags(6f, [1.25f], [SweepStart.FirstFrame]);

    // Pairs of levels that one drag of the set wins both of today, to be redesigned. A pair is listed
    // only while a drag still wins both: a level that is mended takes its pairs off this list.
    private static readonly (int, int)[] KnownShared =
    [
        (1, 8),
    ];

    [Fact]
    public void NoDragOfTheFixedSet_WinsTwoShippedLevels_BeyondTheKnownPairs()
    {
        string root = ContentLibrary.FindRoot()!;
        List<int> levels = Enumerable.Range(1, LevelPlay.CountLevels(new ContentLibrary(root))).ToList();
        SweepResult result = new DragSweep(root, new SolverSettings { Threads = 4 }).Run(levels, Fixed);

        var shared = new SortedDictionary<(int, int), SweptDrag>();
        foreach (var (drag, won) in result.Offenders)
            for (int a = 0; a < won.Count; a++)
                for (int b = a + 1; b < won.Count; b++)
                    shared.TryAdd((won[a], won[b]), drag);
        var problems = new List<string>();
        foreach (var ((a, b), drag) in shared)
            if (!KnownShared.Contains((a, b))) problems.Add($"levels {a} and {b} are both won by the one drag {drag}");
        foreach ((int a, int b) in KnownShared)
            if (!shared.ContainsKey((a, b))) problems.Add($"levels {a} and {b} no longer share a winning drag: take ({a}, {b}) off the known pairs");
        Assert.True(problems.Count == 0, string.Join("\n", problems) + $"\n({result.SimulatedFrames:N0} frames)");
    }

    [Fact]
    public void TwoCopiesOfALevel_ShareTheirWinningDrags_AndALevelNoDragWins_SharesNone()
    {
        using var content = new ContentCopy();
        const string guard = """{ "template": "templates/enemy", "name": "Guard", "position": [1.6, 0, 0] }""";
        content.WriteLevel(1, "KillAllEnemies", guard);
        content.WriteLevel(2, "KillAllEnemies", guard);
        content.WriteLevel(3, "KillAllEnemies",
            """{ "template": "templates/enemy", "name": "Guard", "position": [2.4, 0, 0] }""",
            """{ "template": "templates/pieces/wall", "name": "Cage left", "position": [1.2, 2, 0], "overrides": { "": { "scale": [1.2, 4, 2] } } }""",
            """{ "template": "templates/pieces/wall", "name": "Cage right", "position": [3.6, 2, 0], "overrides": { "": { "scale": [1.2, 4, 2] } } }""",
            """{ "template": "templates/pieces/platform", "name": "Cage roof", "position": [2.4, 4.4, 0], "overrides": { "": { "scale": [3.6, 0.8, 2] } } }""");
        List<SweptDrag> drags = DragSweep.Drags(15f, [0.55f, 1.25f], [SweepStart.FirstFrame, SweepStart.AtRest]);

        SweepResult result = new DragSweep(content.Root, new SolverSettings { Threads = 4 }).Run([1, 2, 3], drags);

        Assert.NotEmpty(result.Offenders);
        Assert.All(result.Offenders, o => Assert.Equal([1, 2], o.Value));
        Assert.Equal(result.WinnersOf(1), result.WinnersOf(2));
        Assert.Empty(result.WinnersOf(3));
    }
}
