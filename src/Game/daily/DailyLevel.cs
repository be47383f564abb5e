using System.Globalization;
using System.Text;
using Skyfling.Platform.Content;
using Skyfling.Platform.Storage;
using Skyfling.Solver;

/// <summary>Where the day's level stands.</summary>
public enum DailyState { Idle = 0, Preparing, Ready, Failed }

/// <summary>The day's level once it is ready: the level as proven (its star thresholds set from its solution) and the solution.</summary>
public sealed record DailyResult(DateOnly Date, DailyState State, string Message)
{
    public LevelDocument? Level { get; init; }
    public RunFile? Solution { get; init; }

    /// <summary>Which candidate of the date it is (0 the first; a later one when those before could not be proven).</summary>
    public int Candidate { get; init; }

    /// <summary>Whether it was read back from the data folder rather than made now.</summary>
    public bool FromCache { get; init; }

    /// <summary>Simulated frames the proofs took (0 read from the cache).</summary>
    public long SimulatedFrames { get; init; }
}

/// <summary>
/// The daily level: made each day from the level pieces by <see cref="DailyGenerator"/> (seeded by the
/// UTC date), proven by the solver before it is offered, its thresholds set from the solution as
/// <c>--tighten</c> does, so it is the same level with the same stars for every player on that date.
/// Each candidate gets a budget of simulated frames; one not proven within it gives way to the next
/// candidate of the date. It is made on a thread of its own at a low priority, with one solver thread,
/// so the game does not stutter, and kept in the data folder (<c>daily/DATE.json</c> and its solution
/// beside it): a second start that day reads it back, checks its solution still wins, and offers it
/// at once. A kept file that is damaged, or whose solution no longer wins (another version of the
/// game), is made again and written over: it holds nothing the date does not make again. Attached to the engine by the game; absent (tests, runs from the command line), there
/// is no daily level.
/// </summary>
public sealed class DailyLevel(string contentRoot, DataFolder? folder)
{
    public const string FolderName = "daily";

    /// <summary>Simulated frames one candidate's search may take before the next candidate is tried (about 17 minutes of game).</summary>
    public const long DefaultCandidateBudget = 60_000;

    /// <summary>Candidates of a date tried before the day goes without a level.</summary>
    public const int DefaultCandidates = 6;

    public long CandidateBudget { get; init; } = DefaultCandidateBudget;
    public int Candidates { get; init; } = DefaultCandidates;

    /// <summary>
    /// How the day's level is searched: on one thread, for a win of one or two drags, with a narrow beam
    /// and no sweep of single drags (the budget is looked at between drag counts, so each drag count
    /// searched must cost a fraction of it). Every player's search is the same, so is its answer.
    /// </summary>
    internal SolverSettings Search => new() { Threads = 1, BudgetFrames = CandidateBudget, MaxDrags = 2, BeamWidth = 4, SweepDegrees = 0 };

    /// <summary>Run first on the thread that makes the level (the game lowers its priority there).</summary>
    public Action? OnThreadStart { get; init; }

    private readonly object _gate = new();
    private volatile DailyResult? _result;
    private volatile LevelProof? _proof;
    private Thread? _thread;
    private CancellationTokenSource? _cancel;

    /// <summary>The engine's, or null when the game offers no daily level.</summary>
    public static DailyLevel? Of(Engine engine) => engine.FindService<DailyLevel>();

    /// <summary>Today, as the daily level counts days: the UTC date (a test sets its own).</summary>
    public Func<DateOnly> Today { get; init; } = () => DateOnly.FromDateTime(DateTime.UtcNow);

    /// <summary>The key of <paramref name="date"/> in files and in the progress ("2026-12-31").</summary>
    public static string Key(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static string LevelFile(DateOnly date) => $"{FolderName}/{Key(date)}.json";
    public static string SolutionFile(DateOnly date) => $"{FolderName}/{Key(date)}.solution.json";

    /// <summary>The day's level as it stands: ready, failed, or still being made (or not asked for yet).</summary>
    public DailyResult? Result => _result;

    public DailyState StateFor(DateOnly date)
    {
        lock (_gate)
        {
            if (_result is { } r && r.Date == date) return r.State;
            return _thread != null && _preparing == date ? DailyState.Preparing : DailyState.Idle;
        }
    }

    private DateOnly _preparing;

    /// <summary>Starts making <paramref name="date"/>'s level in the background, unless it is ready or being made.</summary>
    public void Prepare(DateOnly date)
    {
        lock (_gate)
        {
            if (_result is { } r && r.Date == date) return;
            if (_thread != null && _preparing == date) return;
            _cancel?.Cancel();
            _cancel = new CancellationTokenSource();
            CancellationToken token = _cancel.Token;
            _preparing = date;
            _result = null;
            var thread = new Thread(() =>
            {
                OnThreadStart?.Invoke();
                DailyResult result;
                try { result = Make(date, token); }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    Log.Warning($"The daily level of {Key(date)} could not be made: {e.Message}");
                    result = new DailyResult(date, DailyState.Failed, "Today's level could not be made.");
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                lock (_gate)
                {
                    if (token.IsCancellationRequested) return;
                    _result = result;
                    _thread = null;
                }
            })
            {
                IsBackground = true,
                Priority = ThreadPriority.BelowNormal,
                Name = "Daily level",
            };
            _thread = thread;
            thread.Start();
        }
    }

    /// <summary>Waits for the level being made (tests).</summary>
    public DailyResult Wait(DateOnly date)
    {
        Prepare(date);
        Thread? thread;
        lock (_gate) thread = _thread;
        thread?.Join();
        return _result ?? throw new InvalidOperationException("The daily level was cancelled.");
    }

    /// <summary>Stops making the level (the game is closing).</summary>
    public void Cancel()
    {
        Thread? thread;
        lock (_gate)
        {
            _cancel?.Cancel();
            _proof?.Cancel();
            thread = _thread;
            _thread = null;
        }
        thread?.Join();
    }

    /// <summary>Reads the kept level of <paramref name="date"/>, or makes it: on the calling thread.</summary>
    public DailyResult Make(DateOnly date, CancellationToken cancel = default)
    {
        var library = new ContentLibrary(contentRoot);
        if (ReadKept(library, date) is { } kept) return kept;

        PieceCatalog catalog = PlayerLevel.Catalog(library);
        long frames = 0;
        for (int candidate = 0; candidate < Candidates; candidate++)
        {
            cancel.ThrowIfCancellationRequested();
            LevelDocument level = DailyGenerator.Generate(date, candidate, catalog);
            var proof = new LevelProof(contentRoot)
            {
                Settings = Search,
                Measures = false,
            };
            _proof = proof;
            ProofResult proven = proof.Prove(level, cancel);
            _proof = null;
            frames += proven.SimulatedFrames;
            if (proven.Cancelled) throw new OperationCanceledException();
            if (!proven.Proven) continue;
            Keep(date, proven.Level!, proven.Solution!);
            return new DailyResult(date, DailyState.Ready, $"Today's level, proven in {proven.Solution!.Drags.Count} drag{(proven.Solution.Drags.Count == 1 ? "" : "s")}")
            {
                Level = proven.Level, Solution = proven.Solution, Candidate = candidate, SimulatedFrames = frames,
            };
        }
        return new DailyResult(date, DailyState.Failed, "No level could be proven today.") { SimulatedFrames = frames };
    }

    // The kept files of the date: taken when they read and the solution still wins with three stars.
    private DailyResult? ReadKept(ContentLibrary library, DateOnly date)
    {
        if (folder == null) return null;
        if (folder.TryRead(LevelFile(date), out byte[] levelBytes, out _) != StoredFileState.Read) return null;
        if (folder.TryRead(SolutionFile(date), out byte[] runBytes, out _) != StoredFileState.Read) return null;
        try
        {
            LevelDocument level = LevelDocument.Load(Encoding.UTF8.GetString(levelBytes), folder.PathOf(LevelFile(date)));
            RunFile run = RunFile.Parse(Encoding.UTF8.GetString(runBytes), folder.PathOf(SolutionFile(date)));
            var (outcome, _, stars) = PlayerLevel.Replay(library, PlayerLevel.Build(library, level.Save(), LevelFile(date)), run);
            if (outcome == RunOutcome.Succeeded && stars == 3)
                return new DailyResult(date, DailyState.Ready, "Today's level") { Level = level, Solution = run, FromCache = true };
            Log.Warning($"The kept daily level {folder.PathOf(LevelFile(date))} is no longer won by its solution; it is made again.");
        }
        catch (Exception e) when (e is ContentException or FormatException or InvalidDataException or System.Text.Json.JsonException)
        {
            Log.Warning($"The kept daily level {folder.PathOf(LevelFile(date))} is damaged ({e.Message}); it is made again.");
        }
        return null; // made again and written over: the files only keep what the date makes anyway
    }

    // Written the safe way; the days before are let go. Nothing is lost when it cannot be written: the level is made again next time.
    private void Keep(DateOnly date, LevelDocument level, RunFile solution)
    {
        if (folder == null || folder.IsReadOnly) return;
        try
        {
            string dir = folder.PathOf(FolderName);
            Directory.CreateDirectory(dir);
            if (!folder.Write(LevelFile(date), Encoding.UTF8.GetBytes(level.Save()))) return;
            folder.Write(SolutionFile(date), Encoding.UTF8.GetBytes(solution.ToJson()));
            string today = Key(date);
            foreach (string file in Directory.GetFiles(dir, "????-??-??*.json"))
                if (!Path.GetFileName(file).StartsWith(today, StringComparison.Ordinal)) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The daily level could not be kept in {folder.PathOf(FolderName)} ({e.Message}); it is made again at the next start.");
        }
    }

    /// <summary>Plays the day's level in the game scene, by the campaign's rules; its stars are kept apart. False when it is not ready.</summary>
    public bool Play(Engine engine)
    {
        if (_result is not { State: DailyState.Ready, Level: { } level } result) return false;
        ContentLibrary library = engine.FindService<ContentLibrary>() ?? throw new InvalidOperationException("The daily level needs the game's content installed on the engine.");
        SceneObject template = PlayerLevel.Build(library, level.Save(), LevelFile(result.Date));
        engine.SetService(new LevelChoice(template, DailyGenerator.Title(result.Date)) { Daily = Key(result.Date) });
        engine.OpenAtNextLoad = null;
        engine.LoadScene(LevelPlay.GameScene);
        return true;
    }
}
