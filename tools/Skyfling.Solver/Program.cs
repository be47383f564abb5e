/*
 * Parses the command line into solver settings and then takes one of four routes, tested in this
 * order: speed measurement, level list refresh, thresholds from recorded solutions, or the search
 * itself. The search runs the chosen levels one after another through a single LevelSolver, saves
 * each win as a run file and can tighten that level's thresholds from it. The exit code is 0 when
 * the chosen route finishes, 1 when no content folder is found, 2 for bad arguments and 3 when at
 * least one level stayed unsolved.
 */
using System.Diagnostics;
using System.Globalization;

namespace Skyfling.Solver;

/// <summary>
/// Finds the fewest drags that win each level and writes them as run files:
/// <c>dotnet run -c Release --project tools/Skyfling.Solver -- --all</c>.
/// </summary>
public static class Program
{
    /// <summary>
    /// Printed as it stands by --help and not generated from the switch in Main, so a new option
    /// has to be entered in both places.
    /// </summary>
    private const string Usage = """
        Skyfling solver — searches drag sequences headless and writes the shortest win found.

        Usage: Skyfling.Solver (--level N | --all) [options]

          --level N        solve level N (1-based); may be given more than once
          --all            solve every level of the game
          --budget S       seconds of wall time per level before giving up (default 120)
          --threads N      threads, one scene each (default 8, or fewer cores)
          --max-drags N    longest solution searched (default 6)
          --beam N         states kept after each drag (default 10)
          --content DIR    the game's content folder (default: found above the working folder)
          --out DIR        where level-NN.json files go (default: CONTENT/solutions)
          --speed N        measure one thread's simulation speed on level N (replaying its solution)
          --tighten        set each solved level's thresholds from its solution (three stars up to
                           its drags, two stars at least one more); alone, from the recorded ones
          --list           only bring the level list (content README) up to date from the files
          --verbose        print the search's progress after each drag count
          --help           show this text
        """;

    public static int Main(string[] args)
    {
        Log.ToStandardError = false;
        var levels = new List<int>();
        bool all = false;
        var settings = new SolverSettings();
        string? content = null, output = null;
        // Zero means the option was not given; Whole refuses 0, so a real level number cannot be
        // mistaken for it.
        int speedLevel = 0;
        bool tighten = false, listOnly = false;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string arg = args[i];
                // Moves the loop's own index on, so the value is not read again as an option: for
                // "--level 3" at i = 0 it returns args[1] and the loop goes on at 2. The next
                // argument is taken whatever it looks like, even if it starts with dashes.
                string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{arg} needs a value.");
                // Text, zero, negative numbers and numbers too large for an int all end in the
                // same error. Level numbers are therefore at least 1, which the files[level - 1]
                // lookups below rely on.
                int Whole() => int.TryParse(Value(), out int n) && n > 0 ? n : throw new ArgumentException($"{arg} needs a whole number above 0.");
                switch (arg)
                {
                    case "--level": levels.Add(Whole()); break;
                    case "--all": all = true; break;
                    case "--tighten": tighten = true; break;
                    case "--list": listOnly = true; break;
                    case "--verbose": settings = settings with { Verbose = true }; break;
                    case "--budget":
                        // The invariant culture makes "1.5" mean the same whatever the machine's
                        // regional settings are.
                        settings = settings with { BudgetSeconds = double.TryParse(Value(), CultureInfo.InvariantCulture, out double s) && s > 0 ? s : throw new ArgumentException("--budget needs seconds above 0.") };
                        break;
                    case "--threads": settings = settings with { Threads = Whole() }; break;
                    case "--max-drags": settings = settings with { MaxDrags = Whole() }; break;
                    case "--beam": settings = settings with { BeamWidth = Whole() }; break;
                    case "--content": content = Value(); break;
                    case "--out": output = Value(); break;
                    case "--speed": speedLevel = Whole(); break;
                    case "--help" or "-h": Console.WriteLine(Usage); return 0;
                    default: throw new ArgumentException($"Unknown option {arg}.");
                }
            }
            // Thrown inside the try so that a missing choice of levels ends like any other bad
            // argument, with a message and exit code 2.
            if (!all && levels.Count == 0 && speedLevel == 0 && !tighten && !listOnly) throw new ArgumentException("Say which levels: --level N or --all.");
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("Try --help.");
            return 2;
        }

        string? root = ContentLibrary.FindRoot(content);
        if (root == null)
        {
            Console.Error.WriteLine(content != null ? $"The content folder {content} does not exist." : "The game's content folder was not found above the working folder.");
            return 1;
        }
        // Has to wait until the root is known, because the default folder lies under it.
        output ??= Path.Combine(root, "solutions");
        if (speedLevel > 0)
        {
            SpeedCheck.Run(root, speedLevel, output);
            return 0;
        }
        if (listOnly)
        {
            Thresholds.WriteLevelList(root);
            return 0;
        }
        // With speed and list handled above and an empty choice refused during parsing, only
        // --tighten can lead here without levels.
        if (!all && levels.Count == 0)
        {
            // --tighten alone: thresholds from the solutions already recorded.
            List<string> files = Thresholds.LevelFiles(root);
            for (int level = 1; level <= files.Count; level++)
            {
                // Level n belongs to files[n - 1]. The solution is looked up under the content
                // root, not under --out, and a level without a recorded one keeps its thresholds.
                string path = SolutionCheck.PathOf(root, level);
                if (File.Exists(path) && Thresholds.Set(files[level - 1], RunFile.Load(path).Drags.Count) is string change) Console.WriteLine(change);
            }
            Thresholds.WriteLevelList(root);
            return 0;
        }
        // Replaces any levels named with --level, so giving both solves each level once.
        if (all) levels = Enumerable.Range(1, LevelPlay.CountLevels(new ContentLibrary(root))).ToList();

        // One solver serves all levels, so its per-thread content libraries are reused. Solve
        // resets the shared frame counter when it starts, so calls must follow one another and not
        // overlap.
        var solver = new LevelSolver(root, settings);
        Console.WriteLine($"Solving {levels.Count} level(s) on {settings.Threads} thread(s), {settings.BudgetSeconds:0} s each at most.");
        int unsolved = 0;
        var total = Stopwatch.StartNew();
        foreach (int level in levels)
        {
            SolveResult result = solver.Solve(level);
            // Simulated seconds per wall second, shared over the configured threads: 4800
            // simulated seconds in 60 s on 8 threads give 10.
            double perCore = result.SimulatedFrames * (double)RunFile.FrameTime / result.Time.TotalSeconds / settings.Threads;
            if (result.Solution is RunFile run)
            {
                string path = Path.Combine(output, $"level-{level:00}.json");
                run.Save(path);
                Console.WriteLine($"level {level,2}: solved, {run.Drags.Count} drag(s), {result.Time.TotalSeconds:0.0} s ({perCore:0.0} simulated s per wall s per thread) -> {path}");
                if (tighten && Thresholds.Set(Thresholds.LevelFiles(root)[level - 1], run.Drags.Count) is string change) Console.WriteLine($"          {change}");
            }
            else
            {
                // An unsolved level does not stop the run; nothing is written for it, so a file
                // from an earlier run stays as it was.
                unsolved++;
                Console.WriteLine($"level {level,2}: NOT solved ({result.Note}), {result.Time.TotalSeconds:0.0} s");
            }
        }
        Console.WriteLine($"{levels.Count - unsolved} of {levels.Count} solved in {total.Elapsed.TotalSeconds:0} s.");
        // The list is refreshed only when the runs went into the content's own solutions folder.
        // Full paths are compared so that a relative --out naming that folder still matches.
        if (Path.GetFullPath(output) == Path.GetFullPath(Path.Combine(root, SolutionCheck.Folder))) Thresholds.WriteLevelList(root);
        return unsolved == 0 ? 0 : 3;
    }
}
