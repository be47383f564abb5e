using Skyfling.Platform.Content;
using Skyfling.Solver;

/// <summary>
/// What proving a level came to. A proven level carries its solution and the level as proven: its
/// star thresholds set from the solution (three stars up to its drags, two at least one more), so the
/// file saved with the solution is exactly the one the solution wins. Any edit makes another file,
/// and the proof no longer <see cref="Holds"/>.
/// </summary>
internal sealed record ProofResult(bool Proven, string Message)
{
    /// <summary>The level as proven (thresholds set from the solution); null unless proven.</summary>
    public LevelDocument? Level { get; init; }

    /// <summary>The winning run, of <see cref="PlayerLevel.RunLevel"/>; null unless proven.</summary>
    public RunFile? Solution { get; init; }

    /// <summary>How hard the level measures (the figures the campaign's level table shows); null when not measured.</summary>
    public Difficulty? Figures { get; init; }

    /// <summary>Why the level cannot be proven as it stands (pieces that overlap, a goal with nothing to aim at).</summary>
    public IReadOnlyList<LevelProblem> Problems { get; init; } = [];

    /// <summary>The furthest the search got without a win ("1 of 2 guards down").</summary>
    public string? BestProgress { get; init; }

    public bool Cancelled { get; init; }

    /// <summary>Who found the solution: "found by the solver", "recorded in test play".</summary>
    public string? How { get; init; }

    public long SimulatedFrames { get; init; }

    /// <summary>Whether this proof still stands for <paramref name="level"/>: it is the very level proven.</summary>
    public bool Holds(LevelDocument level) => Proven && Level != null && level.Save() == Level.Save();
}

/// <summary>
/// Proves a level solvable: checks it can be proven at all (see <see cref="LevelChecks"/>), then runs
/// the solver on it in the background, on all cores but one, within a budget of simulated frames (so
/// the answer is the same on any machine), with its progress and a line of what it is doing, until it
/// finds the fewest drags it can, runs out of budget, or is cancelled. A winning run the author
/// recorded counts as proof too; the search may then only find a shorter one.
/// </summary>
internal sealed class LevelProof(string contentRoot)
{
    /// <summary>Simulated frames a proof may take (about 9 hours of game; a two-drag level takes a fraction).</summary>
    public const long DefaultBudget = 2_000_000;

    /// <summary>How hard the search looks; default the solver's own settings on all cores but one and <see cref="DefaultBudget"/>.</summary>
    public SolverSettings Settings { get; init; } = new() { Threads = Math.Max(1, Environment.ProcessorCount - 1), BudgetFrames = DefaultBudget };

    /// <summary>Measure the proven level's difficulty as well. Default on.</summary>
    public bool Measures { get; init; } = true;

    private readonly ContentLibrary _library = new(contentRoot);
    private CancellationTokenSource? _cancel;
    private Task<ProofResult>? _task;
    private volatile LevelSolver? _solver;
    private volatile string? _stage;

    public bool IsRunning => _task is { IsCompleted: false };

    /// <summary>The answer of the last proof once it is done; null while it runs or before any.</summary>
    public ProofResult? Result => _task is { IsCompletedSuccessfully: true } ? _task.Result : null;

    /// <summary>How far the running proof has got, 0..1: the share of its budget the search has used, then the measuring.</summary>
    public double Progress => _task is { IsCompleted: true } ? 1
        : _stage != null ? 0.95
        : _solver is { } solver ? 0.95 * Math.Clamp(solver.FramesSoFar / (double)Settings.BudgetFrames, 0, 1) : 0;

    /// <summary>What the proof is doing, in a line.</summary>
    public string Line => _task is { IsCompleted: true } ? Result?.Message ?? "" : _stage ?? (_solver is { } solver
        ? $"{char.ToUpperInvariant(solver.Stage[0])}{solver.Stage[1..]}: {solver.FramesSoFar:N0} of {Settings.BudgetFrames:N0} simulated frames"
        : "Starting");

    /// <summary>
    /// Starts proving <paramref name="level"/> (a proof still running is cancelled first). A level that
    /// cannot be proven as it stands is answered at once, with the reasons. <paramref name="known"/>, a
    /// winning run the author recorded, is kept unless the search finds a shorter one.
    /// </summary>
    public void Start(LevelDocument level, RunFile? known = null)
    {
        Cancel();
        _solver = null;
        _stage = null;
        if (Refusal(level) is ProofResult refused)
        {
            _task = Task.FromResult(refused);
            return;
        }
        var cancel = new CancellationTokenSource();
        _cancel = cancel;
        _task = Task.Factory.StartNew(() => Run(level, known, cancel.Token), cancel.Token, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Stops the running proof; its answer is then "Cancelled".</summary>
    public void Cancel()
    {
        _cancel?.Cancel();
        try { _task?.Wait(); }
        catch (AggregateException) { }
        _cancel?.Dispose();
        _cancel = null;
    }

    /// <summary>
    /// Proves <paramref name="level"/> on the calling thread (a caller with a thread of its own, such as
    /// the daily level's); the answer is the one <see cref="Start"/> would give.
    /// </summary>
    public ProofResult Prove(LevelDocument level, CancellationToken cancel = default) => Refusal(level) ?? Run(level, null, cancel);

    /// <summary>Waits for the running proof's answer.</summary>
    public ProofResult Wait() => _task?.Result ?? throw new InvalidOperationException("No proof was started.");

    /// <summary>
    /// A winning run recorded in test play, taken as proof once it wins again replayed headless on the
    /// level as it stands (runs repeat bit for bit); the thresholds are set from its drags.
    /// </summary>
    public ProofResult FromRecordedRun(LevelDocument level, RunFile run)
    {
        if (Refusal(level) is ProofResult refused) return refused;
        ProofResult? proof = Confirm(_library, level, run with { Level = PlayerLevel.RunLevel }, "recorded in test play");
        return proof ?? new ProofResult(false, "The recorded run does not win when played again, so it proves nothing.");
    }

    // Checks that need no play: pieces, goal, and the loader's own.
    private ProofResult? Refusal(LevelDocument level)
    {
        List<LevelProblem> problems = LevelChecks.Problems(level, Catalog());
        if (problems.Count > 0)
            return new ProofResult(false, "Cannot be proven yet: " + string.Join(" ", problems.Select(p => p.Message).Distinct())) { Problems = problems };
        try
        {
            _ = PlayerLevel.Build(_library, level.Save(), LevelFile);
            return null;
        }
        catch (ContentException e)
        {
            return new ProofResult(false, "Cannot be proven: " + e.Message);
        }
    }

    private PieceCatalog? _catalog;

    private PieceCatalog Catalog() => _catalog ??= PlayerLevel.Catalog(_library);

    private const string LevelFile = "the level";

    // On the proof's own thread, with a content library of its own (content is loaded by one thread at a time).
    private ProofResult Run(LevelDocument level, RunFile? known, CancellationToken cancel)
    {
        var library = new ContentLibrary(contentRoot);
        SceneObject template = PlayerLevel.Build(library, level.Save(), LevelFile);
        var solver = new LevelSolver(contentRoot, Settings)
        {
            Open = (library, drags) => PlayerLevel.Open(library, template, level.Name, drags),
            Cancel = cancel,
        };
        _solver = solver;
        SolveResult found = solver.Solve(PlayerLevel.RunLevel);
        if (found.Cancelled) return new ProofResult(false, "Cancelled.") { Cancelled = true, SimulatedFrames = found.SimulatedFrames };

        // The author's own win stands unless the search found fewer drags.
        ProofResult? proof = null;
        if (found.Solution != null && (known == null || found.Solution.Drags.Count < known.Drags.Count)) proof = Confirm(library, level, found.Solution, "found by the solver");
        if (proof == null && known != null) proof = Confirm(library, level, known, "recorded in test play");
        if (proof == null)
            return new ProofResult(false, $"No solution found within the budget of {Settings.BudgetFrames:N0} simulated frames" +
                (found.BestProgress != null ? $"; the furthest it got: {found.BestProgress}." : "."))
            { BestProgress = found.BestProgress, SimulatedFrames = found.SimulatedFrames };
        proof = proof with { SimulatedFrames = found.SimulatedFrames };
        if (!Measures) return proof;

        _stage = "Measuring how hard it is";
        try
        {
            SceneObject proven = PlayerLevel.Build(library, proof.Level!.Save(), LevelFile);
            var meter = new DifficultyMeter(contentRoot, Settings)
            {
                Open = (library, drags) => PlayerLevel.Open(library, proven, level.Name, drags),
                Cancel = cancel,
            };
            return proof with { Figures = meter.Measure(PlayerLevel.RunLevel, proof.Solution) };
        }
        catch (OperationCanceledException)
        {
            return proof; // proven all the same; only the figures are missing
        }
    }

    // The run replayed on the level with the thresholds it sets: it must win there with three stars.
    private static ProofResult? Confirm(ContentLibrary library, LevelDocument level, RunFile run, string how)
    {
        SceneObject template = PlayerLevel.Build(library, level.Save(), LevelFile);
        var (outcome, drags, _) = PlayerLevel.Replay(library, template, run);
        if (outcome != RunOutcome.Succeeded) return null;
        LevelDocument proven = level with { Stars = Thresholds.Tightened(level.Stars, drags) };
        var (again, _, stars) = PlayerLevel.Replay(library, PlayerLevel.Build(library, proven.Save(), LevelFile), run);
        if (again != RunOutcome.Succeeded || stars < 3) return null;
        return new ProofResult(true, $"Solvable in {drags} drag{(drags == 1 ? "" : "s")} ({how}): three stars up to {drags}, two up to {proven.Stars.Good}.")
        {
            Level = proven,
            Solution = run,
            How = how,
        };
    }
}
