/*
 * Reads the command line into settings, then takes the first mode that applies: speed check, level
 * list, thresholds from recorded solutions, measuring, or solving. Measuring and solving both go
 * through InLevelOrder, which runs levels side by side, so their work collects text lines instead
 * of printing and shares only the scheduler, the per-thread content libraries and thread-safe
 * totals. When solving, each level's search result competes with the solution already recorded,
 * and the one with fewer drags stays on disk. The exit code is 0 for success, 1 for missing
 * content, 2 for a bad command line and 3 when a level is left without a solution.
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
    private const string Usage = """
        Skyfling solver — searches drag sequences headless and writes the shortest win found.

        Usage: Skyfling.Solver (--level N | --all) [options]

          --level N        solve level N (1-based); may be given more than once
          --all            solve every level of the game
          --budget N       simulated frames per level before giving up (default 6000000; the
                           answer is the same on any machine)
          --threads N      threads, one scene each (default 8, or fewer cores)
          --max-drags N    longest solution searched (default 6)
          --sweep D        before a second drag is searched, every single drag is tried: every D
                           degrees at 12 lengths, normal and super (default 1; 0 leaves it out)
          --beam N         states kept after each drag (default 10)
          --content DIR    the game's content folder (default: found above the working folder)
          --out DIR        where level-NN.json files go (default: CONTENT/solutions)
          --speed N        measure one thread's simulation speed on level N (replaying its solution)
          --tighten        set each solved level's thresholds from its solution (three stars up to
                           its drags, two stars at least one more) and measure it (as --measure);
                           alone, thresholds from the recorded solutions
          --measure        measure each level's difficulty from its recorded solution: shot density
                           (uniform single drags that win, and win with three stars), aimed density
                           (straight pulls at each target that win), and the three-star route's
                           tolerance (its drags moved 5-20 px or 5-10 frames); written to the level table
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
        int speedLevel = 0;
        bool tighten = false, listOnly = false, measure = false;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string arg = args[i];
                // Moves the loop's own index on, so the loop continues after the value: for
                // "--level 3" at index 0, i becomes 1 here and the loop goes on at 2. The next
                // argument is taken as it stands, whatever it looks like.
                string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{arg} needs a value.");
                // Text, zero, negative numbers and numbers too large for an int all end in the
                // same message, because TryParse returns false on overflow instead of throwing.
                int Whole() => int.TryParse(Value(), out int n) && n > 0 ? n : throw new ArgumentException($"{arg} needs a whole number above 0.");
                switch (arg)
                {
                    case "--level": levels.Add(Whole()); break;
                    case "--all": all = true; break;
                    case "--tighten": tighten = true; break;
                    case "--list": listOnly = true; break;
                    case "--measure": measure = true; break;
                    case "--verbose": settings = settings with { Verbose = true }; break;
                    case "--budget":
                        // The style allows only digits and thousands separators, so "6,000,000"
                        // and "6000000" both parse, while a sign, a space or a decimal point is
                        // refused.
                        settings = settings with { BudgetFrames = long.TryParse(Value(), NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out long f) && f > 0 ? f : throw new ArgumentException("--budget needs a number of frames above 0.") };
                        break;
                    case "--threads": settings = settings with { Threads = Whole() }; break;
                    case "--max-drags": settings = settings with { MaxDrags = Whole() }; break;
                    case "--beam": settings = settings with { BeamWidth = Whole() }; break;
                    case "--sweep":
                        // Zero is valid here, unlike in Whole, because it leaves the sweep out.
                        // NaN parses as a float but fails both comparisons, so it is refused too.
                        settings = settings with { SweepDegrees = float.TryParse(Value(), CultureInfo.InvariantCulture, out float d) && d >= 0 && d <= 90 ? d : throw new ArgumentException("--sweep needs degrees from 0 to 90.") };
                        break;
                    case "--content": content = Value(); break;
                    case "--out": output = Value(); break;
                    case "--speed": speedLevel = Whole(); break;
                    // Returns in the middle of parsing, so arguments after it are not checked,
                    // while a bad one before it has already been reported.
                    case "--help" or "-h": Console.WriteLine(Usage); return 0;
                    default: throw new ArgumentException($"Unknown option {arg}.");
                }
            }
            // The options --speed, --tighten and --list can stand alone; --measure needs --level
            // or --all beside it.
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
        // Filled in only now because the default folder lies inside the content root, which has
        // just been found.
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
        // The check after parsing and the two returns above leave --tighten as the one way to get
        // here without levels. Nothing is searched or simulated.
        if (!all && levels.Count == 0)
        {
            // --tighten alone: thresholds from the solutions already recorded.
            List<string> files = Thresholds.LevelFiles(root);
            // Level numbers start at 1 and the file list at 0, so level 1 is files[0]. Levels
            // without a recorded solution are passed over and keep their thresholds.
            for (int level = 1; level <= files.Count; level++)
            {
                string path = SolutionCheck.PathOf(root, level);
                if (File.Exists(path) && Thresholds.Set(files[level - 1], RunFile.Load(path).Drags.Count) is string change) Console.WriteLine(change);
            }
            Thresholds.WriteLevelList(root);
            return 0;
        }
        // Replaces any levels named with --level, so giving both solves each level once.
        if (all) levels = Enumerable.Range(1, LevelPlay.CountLevels(new ContentLibrary(root))).ToList();
        // True only when results go to the content's own solutions folder, so a run sent elsewhere
        // with --out leaves the level table alone. Full paths are compared so that a relative and
        // an absolute spelling of the same folder match.
        bool writesTable = Path.GetFullPath(output) == Path.GetFullPath(Path.Combine(root, SolutionCheck.Folder));
        // Levels are solved side by side on one set of threads (a level's search waits on its own
        // batches; the threads meanwhile work on the others'), and reported in level order.
        using var threads = new SharedThreads(settings.Threads);
        settings = settings with { Scheduler = threads };
        // Each thread builds its library on first use and keeps it. Every level's solver and meter
        // is handed this same object, so a worker that serves several levels does not build a
        // library for each.
        var libraries = new ThreadLocal<ContentLibrary>(() => new ContentLibrary(root));
        var measured = new System.Collections.Concurrent.ConcurrentDictionary<int, Difficulty>();
        // Runs on several level threads at once, hence the concurrent dictionary and the caller's
        // own list of lines. The route is null for a level with no recorded solution.
        void MeasureLevel(int level, RunFile? route, List<string> lines)
        {
            var clock = Stopwatch.StartNew();
            Difficulty d = new DifficultyMeter(root, settings) { Libraries = libraries }.Measure(level, route);
            measured[level] = d;
            string[] cells = d.Cells();
            lines.Add($"level {level,2}: fewest drags {d.FewestDrags?.ToString() ?? "?"}, shot win / three stars {cells[0]}, aimed win {cells[1]}, " +
                $"three-star tolerance {cells[2]} ({d.SimulatedFrames:N0} frames, {clock.Elapsed.TotalSeconds:0.0} s)");
        }
        // With --tighten as well, this branch is skipped and each level is measured in the solving
        // pass, once its thresholds are set.
        if (measure && !tighten)
        {
            Console.WriteLine($"Measuring {levels.Count} level(s) on {settings.Threads} thread(s).");
            var clock = Stopwatch.StartNew();
            InLevelOrder(levels, settings.Threads, level =>
            {
                var lines = new List<string>();
                string path = Path.Combine(output, $"level-{level:00}.json");
                MeasureLevel(level, File.Exists(path) ? RunFile.Load(path) : null, lines);
                return (lines, true);
            });
            Console.WriteLine($"{levels.Count} level(s) measured in {clock.Elapsed.TotalSeconds:0} s.");
            if (writesTable) Thresholds.WriteLevelList(root, new Dictionary<int, Difficulty>(measured));
            return 0;
        }

        Console.WriteLine($"Solving {levels.Count} level(s) on {settings.Threads} thread(s), at most {settings.BudgetFrames:N0} simulated frames each.");
        var total = Stopwatch.StartNew();
        // Level threads add to this through Interlocked. The plain read at the end is sound
        // because InLevelOrder has by then waited for every task.
        long frames = 0;
        int solved = InLevelOrder(levels, settings.Threads, level =>
        {
            var lines = new List<string>();
            var library = new ContentLibrary(root);
            SolveResult result = new LevelSolver(root, settings) { Libraries = libraries }.Solve(level);
            Interlocked.Add(ref frames, result.SimulatedFrames);
            string cost = $"{result.SimulatedFrames:N0} frames, {result.Time.TotalSeconds:0.0} s";
            string path = Path.Combine(output, $"level-{level:00}.json");
            // A recorded solution that still wins in no more drags (a scripted route, an earlier search) is kept.
            RunFile? kept = StillWins(library, path, level);
            // A different object from Robust means the drags were changed and the file must be
            // rewritten. The same object or null leaves the recorded solution and its file as they
            // are.
            if (kept != null && WindowProof.Robust(library, kept) is RunFile sturdy && !ReferenceEquals(sturdy, kept))
            {
                sturdy.Save(path);
                lines.Add($"level {level,2}: the recorded solution nudged so that it wins in every window -> {path}");
                kept = sturdy;
            }
            RunFile? found = result.Solution == null ? null : WindowProof.Robust(library, result.Solution);
            if (result.Solution != null && found == null)
                lines.Add($"level {level,2}: the solution found wins on the reference screen but not in every window; kept as found");
            found ??= result.Solution;
            // A tie goes to the recorded solution: with 2 drags on each side it is kept, while a
            // find of 1 drag replaces it. Without a recorded win this is whatever was found,
            // possibly null.
            RunFile? best = kept != null && (found == null || kept.Drags.Count <= found.Drags.Count) ? kept : found;
            if (best == null)
            {
                lines.Add($"level {level,2}: NOT solved ({result.Note}), {cost}");
                return (lines, false);
            }
            // Only a new find needs saving; a kept solution is already on disk, with any nudge
            // saved above.
            if (best == found)
            {
                best.Save(path);
                lines.Add($"level {level,2}: solved, {best.Drags.Count} drag(s), {cost} -> {path}");
            }
            else
            {
                // The text may say the search did not solve the level, yet it counts as solved
                // below because the recorded win stands.
                lines.Add($"level {level,2}: {(found == null ? $"NOT solved ({result.Note})" : $"solved with {found.Drags.Count} drag(s)")}, " +
                    $"{cost}; kept the recorded solution of {best.Drags.Count} drag(s), which still wins");
            }
            if (tighten && Thresholds.Set(Thresholds.LevelFiles(root)[level - 1], best.Drags.Count) is string change) lines.Add($"          {change}");
            if (tighten) MeasureLevel(level, best, lines);
            return (lines, true);
        });
        int unsolved = levels.Count - solved;
        Console.WriteLine($"{solved} of {levels.Count} solved in {total.Elapsed.TotalSeconds:0} s ({frames:N0} simulated frames on {settings.Threads} thread(s)).");
        // The dictionary is empty here unless --tighten was given, since only then does the
        // solving pass measure.
        if (writesTable) Thresholds.WriteLevelList(root, new Dictionary<int, Difficulty>(measured));
        return unsolved == 0 ? 0 : 3;
    }

    /// <summary>
    /// Works on up to <paramref name="atOnce"/> levels at a time, each on a thread of its own, and prints
    /// each level's lines in level order as soon as it and the levels before it are done; how many succeeded.
    /// </summary>
    private static int InLevelOrder(List<int> levels, int atOnce, Func<int, (List<string> Lines, bool Ok)> work)
    {
        // Every level gets its task straight away; the gate is what holds the number at work to
        // atOnce.
        using var gate = new SemaphoreSlim(Math.Max(1, atOnce));
        // ToList starts all the tasks now. Left lazy, the query would start each one only when the
        // loop below reached it, and levels would run one after another. LongRunning asks for a
        // dedicated thread, so levels waiting at the gate do not tie up the thread pool.
        var tasks = levels.Select(level => Task.Factory.StartNew(() =>
        {
            gate.Wait();
            // The slot is given back even when the work throws, or the levels still waiting could
            // block for good.
            try { return work(level); }
            finally { gate.Release(); }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)).ToList();
        int ok = 0;
        // Reading Result blocks until that level is done, so a level that finishes early has its
        // lines held back. An exception from the work surfaces here, wrapped in an
        // AggregateException.
        foreach (var task in tasks)
        {
            (List<string> lines, bool done) = task.Result;
            foreach (string line in lines) Console.WriteLine(line);
            if (done) ok++;
        }
        return ok;
    }

    /// <summary>
    /// Returns the recorded run only if it is for this level and a full replay still wins, so a
    /// file saved under the wrong number or outdated by a level change does not count.
    /// </summary>
    private static RunFile? StillWins(ContentLibrary library, string path, int level)
    {
        if (!File.Exists(path)) return null;
        try
        {
            RunFile run = RunFile.Load(path);
            return run.Level == level && LevelPlay.Play(library, run).Outcome == RunOutcome.Succeeded ? run : null;
        }
        catch (Exception e) when (e is InvalidDataException or ArithmeticException)
        {
            // Unreadable content or a run that cannot be simulated is treated as no recording,
            // which lets a new find overwrite the file. Other errors, such as a denied read, are
            // passed on.
            return null;
        }
    }
}
