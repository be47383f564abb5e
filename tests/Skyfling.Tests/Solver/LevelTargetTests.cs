using Skyfling.Platform.Content;
using Skyfling.Solver;

namespace Skyfling.Tests.Solver;

/// <summary>
/// Every shipped level against its chapter's targets, as the level table's measured figures (the solver
/// writes them) show: a curve that rises, and three-star routes a hand can repeat.
/// </summary>
public class LevelTargetTests
{
    private const int LevelsPerChapter = 6;

    // Today's gaps, to be closed by redesigning the level. A gap is listed only while it is one: a level
    // that meets its target takes its line off this list.
    private static readonly string[] KnownGaps =
    [
        "level 12: tolerance",
    ];

    [Fact]
    public void EveryShippedLevel_MeetsItsChaptersTargets_BeyondTheKnownGaps()
    {
        string root = ContentLibrary.FindRoot()!;
        int count = LevelPlay.CountLevels(new ContentLibrary(root));
        Dictionary<int, LevelTableRow> rows = Thresholds.ReadLevelList(root).ToDictionary(r => r.Level);

        var gaps = new SortedDictionary<string, string>(StringComparer.Ordinal);
        for (int level = 1; level <= count; level++)
        {
            if (!rows.TryGetValue(level, out LevelTableRow? row))
            {
                gaps[$"level {level}: no row"] = "the level table has no row for it";
                continue;
            }
            int chapter = (level - 1) / LevelsPerChapter + 1;
            if (row.FewestDrags == null || !File.Exists(SolutionCheck.PathOf(root, level)))
                gaps[$"level {level}: no solution"] = "no recorded solution";
            if (!(row.Tolerance >= 0.5)) gaps[$"level {level}: tolerance"] = $"three-star tolerance {Shown(row.Tolerance)}, at least 50 % wanted";
            if (chapter >= 2 && !(row.AimedWin <= 0.10)) gaps[$"level {level}: aimed"] = $"aimed win {Shown(row.AimedWin)}, at most 10 % wanted";
            if (chapter >= 2 && !(row.ShotThreeStars < 0.01)) gaps[$"level {level}: shot three stars"] = $"shot three-star win {Shown(row.ShotThreeStars)}, under 1 % wanted";
        }
        // From the third chapter on, most levels need a plan of three drags or more (a chapter still being
        // built is judged by what its missing levels could still bring).
        for (int chapter = 3; (chapter - 1) * LevelsPerChapter < count; chapter++)
        {
            int first = (chapter - 1) * LevelsPerChapter + 1, last = System.Math.Min(count, chapter * LevelsPerChapter);
            int planned = Enumerable.Range(first, last - first + 1).Count(l => rows.TryGetValue(l, out LevelTableRow? r) && r.FewestDrags >= 3);
            if (planned + (LevelsPerChapter - (last - first + 1)) < 4)
                gaps[$"chapter {chapter}: 3+ drags"] = $"{planned} of levels {first}-{last} need 3 or more drags, at least 4 of {LevelsPerChapter} wanted";
        }

        var problems = gaps.Where(g => !KnownGaps.Contains(g.Key)).Select(g => $"{g.Key} ({g.Value})").ToList();
        problems.AddRange(KnownGaps.Where(k => !gaps.ContainsKey(k)).Select(k => $"\"{k}\" is met now: take it off the known gaps"));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static string Shown(double? share) => share is double s ? $"{s * 100:0.#} %" : "not measured";
}
