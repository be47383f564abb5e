/*
 * Plays one fixed list of single drags on the given levels and prints which of them win each
 * level, then which win more than one level with three stars. DragSweep does the playing; the code
 * here chooses the drags, prints the result and turns it into an exit code, 0 when there is no
 * such repeat winner and 4 otherwise.
 */
using System.Diagnostics;

namespace Skyfling.Solver;

/// <summary>The --drag-sweep report: which drags of the fixed sweep win which levels with three stars.</summary>
internal static class SweepReport
{
    public static int Run(string root, List<int> levels, SolverSettings settings)
    {
        // An empty list means every level.
        if (levels.Count == 0) levels = Enumerable.Range(1, LevelPlay.CountLevels(new ContentLibrary(root))).ToList();
        // The drags do not depend on the settings, so reports from different runs cover the same
        // list.
        List<SweptDrag> drags = DragSweep.Drags(2f, DragSweep.DefaultShares, [SweepStart.FirstFrame, SweepStart.AtRest]);
        Console.WriteLine($"Sweeping {drags.Count} single drags on {levels.Count} level(s) on {settings.Threads} thread(s).");
        var clock = Stopwatch.StartNew();
        SweepResult result = new DragSweep(root, settings).Run(levels, drags);
        foreach (int level in levels)
        {
            // The count covers all winners but at most 12 are listed: 15 winners print as 12 drags
            // and an ellipsis.
            List<SweptDrag> winners = result.WinnersOf(level).ToList();
            Console.WriteLine($"level {level,2}: {(winners.Count == 0 ? "no single drag of the sweep wins it" : $"{winners.Count} drag(s) win it: {string.Join(", ", winners.Take(12))}{(winners.Count > 12 ? ", ..." : "")}")}");
        }
        var offenders = result.Offenders.ToList();
        Console.WriteLine(offenders.Count == 0
            ? "No drag wins more than one level with three stars."
            : $"{offenders.Count} drag(s) win more than one level with three stars:");
        foreach (var (drag, won) in offenders) Console.WriteLine($"  {drag}: levels {string.Join(", ", won)}");
        Console.WriteLine($"{result.Trials:N0} drags played in {clock.Elapsed.TotalSeconds:0} s ({result.SimulatedFrames:N0} simulated frames).");
        return offenders.Count == 0 ? 0 : 4;
    }
}
