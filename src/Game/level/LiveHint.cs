using Skyfling.Platform.Content;
using Skyfling.Solver;

/// <summary>
/// A hint looked for in the background from the level as the player has it now: the level is played
/// headless on other threads from its start with the player's drags up to this frame (runs repeat bit
/// for bit, so the copy stands where the live level stands; the live one is never touched), and a
/// <see cref="HintSearch"/> finds the drag to show from there. Asked on the game's thread, polled there
/// each frame without allocating, cancelled by <see cref="Cancel"/>.
/// </summary>
internal sealed class LiveHint
{
    /// <summary>Where the copy's hero may stand off the live one's and still count as the same state, in metres.</summary>
    public const float SameStateDistance = 0.25f;

    private readonly CancellationTokenSource _cancel = new();
    private readonly Task<HintAnswer?> _search;

    /// <summary>
    /// Starts the search for level <paramref name="level"/> as it stands at <paramref name="frame"/> after
    /// <paramref name="drags"/>, played in a window of <paramref name="screen"/>, its hero at <paramref name="hero"/>.
    /// </summary>
    public LiveHint(HintLibraries libraries, int level, RunDrag[] drags, int frame, Vec2 screen, Vec3 hero)
    {
        CancellationToken cancel = _cancel.Token;
        _search = Task.Run(() =>
        {
            var play = new LevelPlay(libraries.Threads.Value!, level, drags, screenSize: screen);
            while (play.Frame < frame && play.Outcome == RunOutcome.Undecided)
            {
                cancel.ThrowIfCancellationRequested();
                play.Step();
            }
            // A copy that came somewhere else (a drag made in another way than it replays) is no place to hint from.
            if (play.Manager.Player is not { } copied || Vec3.Distance(copied.Position, hero) > SameStateDistance) return null;
            return new HintSearch(libraries.Settings).Find(play, libraries.Threads, cancel);
        }, cancel);
    }

    public bool IsDone => _search.IsCompleted;

    /// <summary>The drag found, or null: none wins or gets further, the copy did not match, or the search was cancelled or failed.</summary>
    public HintAnswer? Answer => _search.IsCompletedSuccessfully ? _search.Result : null;

    /// <summary>Why there is no answer, when the search failed (a fault worth a log line).</summary>
    public Exception? Fault => _search.IsFaulted ? _search.Exception?.GetBaseException() : null;

    public void Cancel() => _cancel.Cancel();

    /// <summary>Waits for the search (tests; the game polls <see cref="IsDone"/>).</summary>
    public HintAnswer? Wait()
    {
        try { _search.Wait(); }
        catch (AggregateException) { }
        return Answer;
    }
}

/// <summary>The content libraries and settings of the engine's hint searches, one library per thread, kept for the whole session.</summary>
internal sealed class HintLibraries(string contentRoot)
{
    public ThreadLocal<ContentLibrary> Threads { get; } = new(() => new ContentLibrary(contentRoot));

    /// <summary>A couple of threads, leaving the game's own free.</summary>
    public SolverSettings Settings { get; } = new() { Threads = Math.Clamp(Environment.ProcessorCount - 2, 1, 3) };

    public static HintLibraries Of(Engine engine) => engine.Service(() => new HintLibraries(engine.ContentRoot!));
}
