using System.Diagnostics;
using Skyfling.Platform.Content;

namespace Skyfling.Solver;

/// <summary>What the search came to for one level.</summary>
internal sealed record SolveResult(int Level, RunFile? Solution, bool BudgetReached, TimeSpan Time, long SimulatedFrames, string Note)
{
    /// <summary>Stopped by <see cref="LevelSolver.Cancel"/> before it came to an answer.</summary>
    public bool Cancelled { get; init; }

    /// <summary>The furthest the search got without a win, in the player's words ("1 of 2 guards down"); null when it won or never started.</summary>
    public string? BestProgress { get; init; }
}

/// <summary>
/// Searches drag sequences for one level headless. From each rest state (the moment the game accepts
/// the next drag) it tries a grid of directions and lengths, normal and super launches, refines the
/// most promising, and keeps the best states by progress (kills, rescues, hostages carried, distance
/// to what is left) for the next drag: a beam search, level by level of drag count, so the first win
/// found has the fewest drags the search can find. Each state of the beam is kept as a copy of the
/// play (see <see cref="LevelPlay.Fork"/>) and every drag tried from it starts from a fresh copy, so
/// no drag is ever replayed. The budget is counted in simulated frames and checked between batches of
/// trials, and every batch's outcomes are kept in the order of its trials: the same level gives the
/// same result on any machine, under any load, on any number of threads.
/// </summary>
internal sealed class LevelSolver(string contentRoot, SolverSettings settings)
{
    /// <summary>Each thread's content library; the searches of one run share theirs. Default one set per instance.</summary>
    public ThreadLocal<ContentLibrary> Libraries { get; init; } = new(() => new ContentLibrary(contentRoot));
    private long _frames;
    private int _crashReported;
    private float _superLength = 400f, _longest = 500f;
    private Node? _best;

    /// <summary>Opens the level searched with the drags to play; default the campaign's level of the number solved.</summary>
    public Func<ContentLibrary, IEnumerable<RunDrag>, LevelPlay>? Open { get; init; }

    /// <summary>Stops the search at once (the answer is then only that it was cancelled).</summary>
    public CancellationToken Cancel { get; init; }

    /// <summary>What the search is doing now ("trying 2 drags"), for a progress line; read from any thread.</summary>
    public string Stage { get; private set; } = "starting";

    /// <summary>Simulated frames so far in this solve, read from any thread: against the budget, how far it has got.</summary>
    public long FramesSoFar => Interlocked.Read(ref _frames);

    // Trials of the sweep played between two looks for a win: enough to keep every thread busy.
    private const int SweepBlock = 360;

    /// <summary>A state of the search: the drags that led to it and the frame the next one starts on; a state in the beam holds a copy of its play there.</summary>
    private sealed class Node(Node? parent, RunDrag[] drags, int nextFrame, double score, string key, float[] aims)
    {
        public Node? Parent { get; } = parent;
        public RunDrag[] Drags { get; } = drags;
        public int NextFrame { get; } = nextFrame;
        public double Score { get; } = score;
        public string Key { get; } = key;
        public float[] Aims { get; } = aims;
        public LevelPlay? State { get; set; }
        public string? Described { get; init; }
    }

    private readonly record struct Trial(Node Parent, RunDrag Drag);

    private sealed record Outcome(Trial Trial, Node? Child, Node? Rested, bool Won, int WonAt);

    public SolveResult Solve(int level)
    {
        var clock = Stopwatch.StartNew();
        _frames = 0;
        _best = null;
        try
        {
            return Search(level, clock);
        }
        catch (OperationCanceledException) when (Cancel.IsCancellationRequested)
        {
            return Done(level, null, false, clock, "cancelled") with { Cancelled = true };
        }
    }

    private SolveResult Search(int level, Stopwatch clock)
    {
        Stage = "finding where the first drag starts";
        List<Node> beam = Roots(level);
        if (settings.Verbose)
            foreach (Node root in beam) Console.WriteLine($"  level {level}: first drag at frame {root.NextFrame}, aims {string.Join(", ", root.Aims.Select(a => a.ToString("0.0")))}");
        for (int depth = 1; depth <= settings.MaxDrags; depth++)
        {
            Stage = depth == 1 ? "trying single drags" : $"trying {depth} drags";
            List<Outcome> outcomes = Run(level, Grid(beam));
            if (FindWin(level, outcomes) is RunFile win1) return Done(level, win1, false, clock, $"solved with {depth} drag(s)");
            outcomes.AddRange(Run(level, Refined(outcomes)));
            if (FindWin(level, outcomes) is RunFile win2) return Done(level, win2, false, clock, $"solved with {depth} drag(s)");
            if (depth == 1 && settings.SweepDegrees > 0)
            {
                // Before any second drag: every single drag, finely, so one that wins alone is not missed.
                // In blocks of directions, each checked for a win before the next is played.
                Stage = "sweeping every single drag";
                foreach (List<Trial> block in Sweep(beam).Chunk(SweepBlock).Select(b => b.ToList()))
                    if (FindWin(level, Run(level, block, SweepTry)) is RunFile win3) return Done(level, win3, false, clock, "solved with 1 drag (found by the sweep of single drags)");
            }
            if (_frames > settings.BudgetFrames)
                return Done(level, null, true, clock, $"budget of {settings.BudgetFrames:N0} simulated frames reached while trying {depth} drag(s)");
            List<Node> next = NextBeam(outcomes, settings.BeamWidth);
            if (next.Count > 0 && (_best == null || next[0].Score > _best.Score)) _best = next[0];
            if (settings.Verbose)
                Console.WriteLine($"  level {level}, {depth} drag(s): {outcomes.Count} tried, {outcomes.Count(o => o.Child == null && !o.Won)} lost, {outcomes.Count(o => o.Won)} won but not confirmed, " +
                    $"best {(next.Count > 0 ? $"{next[0].Score:0.0} ({next[0].Key})" : "none")}, {_frames:N0} frames, {clock.Elapsed.TotalSeconds:0} s");
            if (next.Count == 0) return Done(level, null, false, clock, $"no drag sequence of {depth} drag(s) keeps the level going");
            if (depth == settings.MaxDrags) break; // no drag follows: the states need not be copied
            Rebuild(next);
            foreach (Node node in beam)
            {
                node.State?.Discard();
                node.State = null;
            }
            beam = next;
        }
        return Done(level, null, false, clock, $"no win within {settings.MaxDrags} drags");
    }

    private SolveResult Done(int level, RunFile? run, bool budget, Stopwatch clock, string note) =>
        new(level, run, budget, clock.Elapsed, Interlocked.Read(ref _frames), note) { BestProgress = run == null ? _best?.Described : null };

    private LevelPlay OpenLevel(int level, IEnumerable<RunDrag> drags) =>
        Open?.Invoke(Libraries.Value!, drags) ?? new LevelPlay(Libraries.Value!, level, drags);

    /// <summary>The first drag either as soon as the game takes one, or once the hero has come to rest.</summary>
    private List<Node> Roots(int level)
    {
        LevelPlay play = OpenLevel(level, []);
        try
        {
            if (play.DragManager is { } drags)
            {
                _superLength = drags.SuperSpeedMinDistance;
                _longest = drags.MaxDragDistance;
            }
            int soon = RunUntilDragAccepted(play, 600);
            if (soon < 0) return [];
            var roots = new List<Node> { NodeAt(play, null, [], soon) };
            Progress.UntilHeroRests(play, 240);
            if (play.Frame > soon + 10 && play.Outcome == RunOutcome.Undecided) roots.Add(NodeAt(play, null, [], play.Frame));
            return roots;
        }
        finally
        {
            Interlocked.Add(ref _frames, play.Frame);
        }
    }

    /// <summary>Runs every trial on the threads; the outcomes in the trials' order.</summary>
    private List<Outcome> Run(int level, List<Trial> trials, Func<int, Trial, Outcome>? attempt = null)
    {
        attempt ??= Try;
        var outcomes = new Outcome[trials.Count];
        Parallel.For(0, trials.Count, Threads(), i => outcomes[i] = attempt(level, trials[i]));
        return [.. outcomes];
    }

    // A drag of the sweep only asks whether it wins alone: played until the level is decided, or
    // until nothing that counts has moved for a while (no state is kept for a next drag).
    private Outcome SweepTry(int level, Trial trial)
    {
        LevelPlay play = trial.Parent.State!.Fork(Libraries.Value);
        int start = play.Frame;
        try
        {
            play.AddDrag(trial.Drag);
            play.Steps(trial.Drag.ReleaseFrame + 1 - play.Frame);
            Progress.FlightOver(play, settings.QuietFrames, 600);
            bool won = play.Outcome == RunOutcome.Succeeded || Progress.AllDone(play);
            return new Outcome(trial, null, null, won, won ? play.Frame : -1);
        }
        catch (ArithmeticException)
        {
            return new Outcome(trial, null, null, false, -1);
        }
        finally
        {
            Interlocked.Add(ref _frames, play.Frame - start);
            play.Discard();
        }
    }

    // A trial's drag leads to two states: the next drag at the first moment the game takes one
    // (cutting the flight short), or after the flight has been watched to its end (a rest state).
    private Outcome Try(int level, Trial trial)
    {
        RunDrag[] drags = [.. trial.Parent.Drags, trial.Drag];
        LevelPlay play = trial.Parent.State!.Fork(Libraries.Value);
        int start = play.Frame;
        try
        {
            play.AddDrag(trial.Drag);
            play.Steps(trial.Drag.ReleaseFrame + 1 - play.Frame);
            int next = RunUntilDragAccepted(play, 400);
            if (play.Outcome == RunOutcome.Failed || next < 0) return new Outcome(trial, null, null, false, -1);
            if (play.Outcome == RunOutcome.Succeeded || Progress.AllDone(play)) return new Outcome(trial, null, null, true, play.Frame);
            Node soon = NodeAt(play, trial.Parent, drags, next);

            // Watched on until it wins, fails or nothing that counts moves any more.
            Progress.FlightOver(play, settings.QuietFrames, settings.TailFrames);
            if (play.Outcome == RunOutcome.Succeeded || Progress.AllDone(play)) return new Outcome(trial, null, null, true, play.Frame);
            if (play.Outcome == RunOutcome.Failed) return new Outcome(trial, soon, null, false, -1);
            int rest = RunUntilDragAccepted(play, 200);
            return new Outcome(trial, soon, rest < 0 ? null : NodeAt(play, trial.Parent, drags, rest), false, -1);
        }
        catch (ArithmeticException e)
        {
            // A run the engine cannot simulate is a dead end for the search, and worth a bug report.
            if (Interlocked.Exchange(ref _crashReported, 1) == 0)
                Console.Error.WriteLine($"level {level}: the simulation failed ({e.Message}) on the run {new RunFile(level, drags).ToJson()}");
            return new Outcome(trial, null, null, false, -1);
        }
        finally
        {
            Interlocked.Add(ref _frames, play.Frame - start);
            play.Discard();
        }
    }

    /// <summary>The states of the next beam, each copied at its frame: from its parent's copy, its last drag played again (the same frames give the same state).</summary>
    private void Rebuild(List<Node> beam)
    {
        Parallel.ForEach(beam, Threads(), node =>
        {
            LevelPlay play = node.Parent!.State!.Fork(Libraries.Value);
            int start = play.Frame;
            play.AddDrag(node.Drags[^1]);
            play.Steps(node.NextFrame - play.Frame);
            Interlocked.Add(ref _frames, play.Frame - start);
            if (play.DragManager is not { AcceptsDrag: true } || play.Outcome != RunOutcome.Undecided)
                throw new InvalidOperationException($"A state of the search did not come out the same when played again (drags {new RunFile(0, node.Drags).ToJson()}).");
            node.State = play.Fork();
            play.Discard();
        });
    }

    private ParallelOptions Threads() => new() { MaxDegreeOfParallelism = settings.Threads, CancellationToken = Cancel, TaskScheduler = settings.Scheduler ?? TaskScheduler.Default };

    private static Node NodeAt(LevelPlay play, Node? parent, RunDrag[] drags, int frame)
    {
        (double score, string key) = Progress.Of(play);
        var node = new Node(parent, drags, frame, score, key, [.. Progress.Aims(play), .. Progress.SwitchAims(play)]) { Described = Progress.Describe(play) };
        if (parent == null) node.State = play.Fork(); // a root: its copy is taken here, once
        return node;
    }

    /// <summary>Steps until the drag manager would take a press; the frame of that press, or -1 if the level ends or it never does.</summary>
    internal static int RunUntilDragAccepted(LevelPlay play, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (play.Outcome != RunOutcome.Undecided) return play.Outcome == RunOutcome.Succeeded ? play.Frame : -1;
            if (play.DragManager is { AcceptsDrag: true } && play.Driver.ReplayDone) return play.Frame;
            play.Step();
        }
        return -1;
    }

    /// <summary>The shortest confirmed win among the outcomes: replayed in full from the level start, earliest win first.</summary>
    private RunFile? FindWin(int level, List<Outcome> outcomes)
    {
        foreach (Outcome o in outcomes.Where(o => o.Won).OrderBy(o => o.WonAt).Take(8))
        {
            var run = new RunFile(level, [.. o.Trial.Parent.Drags, o.Trial.Drag]);
            RunOutcome outcome = OpenLevel(level, run.Drags).PlayOut();
            if (outcome == RunOutcome.Succeeded) return run;
            if (settings.Verbose) Console.WriteLine($"  level {level}: a win at frame {o.WonAt} replays {outcome.ToString().ToLowerInvariant()}: {run.ToJson()}");
        }
        return null;
    }

    private List<Trial> Grid(List<Node> beam)
    {
        var trials = new List<Trial>();
        foreach (Node node in beam)
        {
            for (int d = 0; d < settings.Directions; d++)
                foreach (float share in settings.Lengths)
                    trials.Add(new Trial(node, DragAt(node.NextFrame, d * 360f / settings.Directions, Length(share))));
            // Straight at what is left, and a little above it for the fall on the way.
            foreach (float aim in node.Aims)
                foreach (float offset in settings.AimOffsets)
                    foreach (float share in settings.AimLengths)
                        trials.Add(new Trial(node, DragAt(node.NextFrame, aim + offset * MathF.Sign(PortableMath.Cos(aim * MathF.PI / 180f)), Length(share))));
        }
        return trials;
    }

    /// <summary>A drag length in pixels from its share of the super-launch length (no longer than the longest drag).</summary>
    private float Length(float share) => MathF.Min(share * _superLength, _longest);

    /// <summary>Every single drag from each state: every <see cref="SolverSettings.SweepDegrees"/> degrees at each sweep length, normal and super.</summary>
    private List<Trial> Sweep(List<Node> starts)
    {
        var trials = new List<Trial>();
        int directions = (int)MathF.Round(360f / settings.SweepDegrees);
        foreach (Node node in starts)
            for (int d = 0; d < directions; d++)
                foreach (float share in settings.SweepLengths)
                    trials.Add(new Trial(node, DragAt(node.NextFrame, d * settings.SweepDegrees, Length(share))));
        return trials;
    }

    /// <summary>Around the best grid drags of each state: directions a few degrees either side, lengths a little shorter and longer.</summary>
    private List<Trial> Refined(List<Outcome> outcomes)
    {
        var trials = new List<Trial>();
        float step = 360f / settings.Directions;
        foreach (var group in outcomes.Where(o => o.Child != null).GroupBy(o => o.Trial.Parent))
            foreach (Outcome best in group.OrderByDescending(o => Math.Max(o.Child!.Score, o.Rested?.Score ?? double.MinValue)).Take(settings.Refine))
            {
                (float angle, float length) = AngleAndLength(best.Trial.Drag);
                foreach (float da in new[] { -step / 3, step / 3 })
                    foreach (float dl in new[] { -40f, 0f, 40f })
                        trials.Add(new Trial(group.Key, DragAt(group.Key.NextFrame, angle + da, Math.Clamp(length + dl, 60f, _longest))));
            }
        return trials;
    }

    private static List<Node> NextBeam(List<Outcome> outcomes, int width)
    {
        // One state per coarse situation, so the beam does not fill with near-copies of one flight.
        var best = new Dictionary<string, Node>();
        foreach (Outcome o in outcomes)
            foreach (Node? child in new[] { o.Child, o.Rested })
            {
                if (child == null) continue;
                string key = child.Key + (child == o.Rested ? "/rest" : "");
                if (!best.TryGetValue(key, out Node? kept) || kept.Score < child.Score) best[key] = child;
            }
        // No one kind of progress may fill the beam: a state with fewer kills may be the one whose
        // flight sets up the rest (a kill now can leave the hero where nothing more can be done).
        var beam = new List<Node>();
        var perProgress = new Dictionary<string, int>();
        int share = Math.Max(1, (width + 1) / 2);
        foreach (Node node in best.Values.OrderByDescending(n => n.Score).ThenBy(n => n.NextFrame))
        {
            string progress = node.Key[..node.Key.LastIndexOf('/')];
            perProgress.TryGetValue(progress, out int taken);
            if (taken >= share) continue;
            perProgress[progress] = taken + 1;
            beam.Add(node);
            if (beam.Count == width) break;
        }
        return beam;
    }

    /// <summary>
    /// A drag whose launch points at <paramref name="degrees"/> (0 = right, 90 = up on screen), centred on
    /// the screen: the finger is pulled the other way, so the press lies ahead and the release behind.
    /// </summary>
    public RunDrag DragAt(int frame, float degrees, float length) => DragAt(frame, degrees, length, settings.DragFrames);

    public static RunDrag DragAt(int frame, float degrees, float length, int dragFrames)
    {
        float radians = degrees * MathF.PI / 180f;
        // Screen y grows downwards in run files.
        var launch = new Vec2(PortableMath.Cos(radians), -PortableMath.Sin(radians));
        Vec2 centre = RunFile.ReferenceScreen * 0.5f;
        Vec2 press = Round(centre + launch * (length * 0.5f));
        Vec2 release = Round(centre - launch * (length * 0.5f));
        return new RunDrag(frame, press, release, dragFrames);
    }

    private static (float Degrees, float Length) AngleAndLength(RunDrag drag)
    {
        Vec2 d = drag.Press - drag.Release;
        return (PortableMath.Atan2(-d.Y, d.X) * 180f / MathF.PI, d.Length());
    }

    internal static Vec2 Round(Vec2 v) => new(MathF.Round(v.X, 1), MathF.Round(v.Y, 1));
}
