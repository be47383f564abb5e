using System.Collections.Concurrent;
using System.Diagnostics;

namespace Skyfling.Solver;

/// <summary>What the search came to for one level.</summary>
internal sealed record SolveResult(int Level, RunFile? Solution, bool BudgetReached, TimeSpan Time, long SimulatedFrames, string Note);

/// <summary>
/// Searches drag sequences for one level headless. From each rest state (the moment the game accepts
/// the next drag) it tries a grid of directions and lengths, normal and super launches, refines the
/// most promising, and keeps the best states by progress (kills, rescues, hostages carried, distance
/// to what is left) for the next drag: a beam search, level by level of drag count, so the first win
/// found has the fewest drags the search can find. A state is rebuilt by replaying its drags from the
/// level start: the simulation repeats exactly, and a fresh load costs less than the drags it replays.
/// </summary>
internal sealed class LevelSolver(string contentRoot, SolverSettings settings)
{
    private readonly ThreadLocal<ContentLibrary> _library = new(() => new ContentLibrary(contentRoot));
    private long _frames;
    private int _crashReported;

    private sealed record Node(RunDrag[] Drags, int NextFrame, double Score, string Key, float[] Aims);

    private readonly record struct Trial(Node Parent, RunDrag Drag);

    private sealed record Outcome(Trial Trial, Node? Child, Node? Rested, bool Won, int WonAt);

    public SolveResult Solve(int level)
    {
        var clock = Stopwatch.StartNew();
        _frames = 0;
        List<Node> beam = Roots(level);
        if (settings.Verbose)
            foreach (Node root in beam) Console.WriteLine($"  level {level}: first drag at frame {root.NextFrame}, aims {string.Join(", ", root.Aims.Select(a => a.ToString("0.0")))}");
        for (int depth = 1; depth <= settings.MaxDrags; depth++)
        {
            var outcomes = new ConcurrentBag<Outcome>();
            bool outOfTime = !Run(level, Grid(beam), outcomes, clock);
            if (!outOfTime && FindWin(level, outcomes) is RunFile win1) return Done(level, win1, false, clock, $"solved with {depth} drag(s)");
            if (!outOfTime)
            {
                outOfTime = !Run(level, Refined(outcomes), outcomes, clock);
                if (!outOfTime && FindWin(level, outcomes) is RunFile win2) return Done(level, win2, false, clock, $"solved with {depth} drag(s)");
            }
            if (outOfTime) return Done(level, null, true, clock, $"time budget of {settings.BudgetSeconds:0} s reached while trying {depth} drag(s)");
            beam = NextBeam(outcomes, settings.BeamWidth);
            if (settings.Verbose)
                Console.WriteLine($"  level {level}, {depth} drag(s): {outcomes.Count} tried, {outcomes.Count(o => o.Child == null && !o.Won)} lost, {outcomes.Count(o => o.Won)} won but not confirmed, " +
                    $"best {(beam.Count > 0 ? $"{beam[0].Score:0.0} ({beam[0].Key})" : "none")}, {clock.Elapsed.TotalSeconds:0} s");
            if (beam.Count == 0) return Done(level, null, false, clock, $"no drag sequence of {depth} drag(s) keeps the level going");
        }
        return Done(level, null, false, clock, $"no win within {settings.MaxDrags} drags");
    }

    private SolveResult Done(int level, RunFile? run, bool budget, Stopwatch clock, string note) =>
        new(level, run, budget, clock.Elapsed, Interlocked.Read(ref _frames), note);

    /// <summary>The first drag either as soon as the game takes one, or once the hero has come to rest.</summary>
    private List<Node> Roots(int level)
    {
        var play = new LevelPlay(_library.Value!, level);
        try
        {
            int soon = RunUntilDragAccepted(play, 600);
            if (soon < 0) return [];
            var roots = new List<Node> { NodeAt(play, [], soon) };
            PhysicsBody? hero = play.Manager.Player?.SceneObject.GetComponent<PhysicsBody>();
            for (int still = 0; still < 10 && play.Frame < soon + 240 && play.Outcome == RunOutcome.Undecided; play.Step())
                still = hero == null || hero.Velocity.Length() < 0.05f ? still + 1 : 0;
            if (play.Frame > soon + 10 && play.Outcome == RunOutcome.Undecided) roots.Add(NodeAt(play, [], play.Frame));
            return roots;
        }
        finally
        {
            Interlocked.Add(ref _frames, play.Frame);
        }
    }

    /// <summary>Runs every trial on the threads; false when the time budget ran out first.</summary>
    private bool Run(int level, List<Trial> trials, ConcurrentBag<Outcome> outcomes, Stopwatch clock)
    {
        using var cancel = new CancellationTokenSource();
        var options = new ParallelOptions { MaxDegreeOfParallelism = settings.Threads, CancellationToken = cancel.Token };
        try
        {
            Parallel.ForEach(trials, options, trial =>
            {
                if (clock.Elapsed.TotalSeconds > settings.BudgetSeconds) cancel.Cancel();
                outcomes.Add(Try(level, trial));
            });
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        return clock.Elapsed.TotalSeconds <= settings.BudgetSeconds;
    }

    // A trial's drag leads to two states: the next drag at the first moment the game takes one
    // (cutting the flight short), or after the flight has been watched to its end (a rest state).
    private Outcome Try(int level, Trial trial)
    {
        RunDrag[] drags = [.. trial.Parent.Drags, trial.Drag];
        var play = new LevelPlay(_library.Value!, level, drags);
        try
        {
            play.Steps(trial.Drag.ReleaseFrame + 1);
            int next = RunUntilDragAccepted(play, 400);
            if (play.Outcome == RunOutcome.Failed || next < 0) return new Outcome(trial, null, null, false, -1);
            if (play.Outcome == RunOutcome.Succeeded || Progress.AllDone(play)) return new Outcome(trial, null, null, true, play.Frame);
            Node soon = NodeAt(play, drags, next);

            for (int i = 0; i < settings.TailFrames && play.Outcome == RunOutcome.Undecided && !Progress.AllDone(play); i++) play.Step();
            if (play.Outcome == RunOutcome.Succeeded || Progress.AllDone(play)) return new Outcome(trial, null, null, true, play.Frame);
            if (play.Outcome == RunOutcome.Failed) return new Outcome(trial, soon, null, false, -1);
            int rest = RunUntilDragAccepted(play, 200);
            return new Outcome(trial, soon, rest < 0 ? null : NodeAt(play, drags, rest), false, -1);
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
            Interlocked.Add(ref _frames, play.Frame);
        }
    }

    private static Node NodeAt(LevelPlay play, RunDrag[] drags, int frame)
    {
        (double score, string key) = Progress.Of(play);
        return new Node(drags, frame, score, key, Progress.Aims(play));
    }

    /// <summary>Steps until the drag manager would take a press; the frame of that press, or -1 if the level ends or it never does.</summary>
    private static int RunUntilDragAccepted(LevelPlay play, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (play.Outcome != RunOutcome.Undecided) return play.Outcome == RunOutcome.Succeeded ? play.Frame : -1;
            if (play.DragManager is { AcceptsDrag: true } && play.Driver.ReplayDone) return play.Frame;
            play.Step();
        }
        return -1;
    }

    /// <summary>The shortest confirmed win among the outcomes: replayed in full to the finish, earliest win first.</summary>
    private RunFile? FindWin(int level, ConcurrentBag<Outcome> outcomes)
    {
        foreach (Outcome o in outcomes.Where(o => o.Won).OrderBy(o => o.WonAt).Take(8))
        {
            var run = new RunFile(level, [.. o.Trial.Parent.Drags, o.Trial.Drag]);
            var (outcome, _, _, _) = LevelPlay.Play(_library.Value!, run);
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
                foreach (float length in settings.Lengths)
                    trials.Add(new Trial(node, DragAt(node.NextFrame, d * 360f / settings.Directions, length)));
            // Straight at what is left, and a little above it for the fall on the way.
            foreach (float aim in node.Aims)
                foreach (float offset in settings.AimOffsets)
                    foreach (float length in settings.AimLengths)
                        trials.Add(new Trial(node, DragAt(node.NextFrame, aim + offset * MathF.Sign(MathF.Cos(aim * MathF.PI / 180f)), length)));
        }
        return trials;
    }

    /// <summary>Around the best grid drags of each state: directions a few degrees either side, lengths a little shorter and longer.</summary>
    private List<Trial> Refined(ConcurrentBag<Outcome> outcomes)
    {
        var trials = new List<Trial>();
        float step = 360f / settings.Directions;
        foreach (var group in outcomes.Where(o => o.Child != null).GroupBy(o => o.Trial.Parent))
            foreach (Outcome best in group.OrderByDescending(o => Math.Max(o.Child!.Score, o.Rested?.Score ?? double.MinValue)).Take(settings.Refine))
            {
                (float angle, float length) = AngleAndLength(best.Trial.Drag);
                foreach (float da in new[] { -step / 3, step / 3 })
                    foreach (float dl in new[] { -24f, 0f, 24f })
                        trials.Add(new Trial(group.Key, DragAt(group.Key.NextFrame, angle + da, Math.Clamp(length + dl, 40f, 300f))));
            }
        return trials;
    }

    private static List<Node> NextBeam(ConcurrentBag<Outcome> outcomes, int width)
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
    public RunDrag DragAt(int frame, float degrees, float length)
    {
        float radians = degrees * MathF.PI / 180f;
        // Screen y grows downwards in run files.
        var launch = new Vec2(MathF.Cos(radians), -MathF.Sin(radians));
        Vec2 centre = RunFile.ReferenceScreen * 0.5f;
        Vec2 press = Round(centre + launch * (length * 0.5f));
        Vec2 release = Round(centre - launch * (length * 0.5f));
        return new RunDrag(frame, press, release, settings.DragFrames);
    }

    private static (float Degrees, float Length) AngleAndLength(RunDrag drag)
    {
        Vec2 d = drag.Press - drag.Release;
        return (MathF.Atan2(-d.Y, d.X) * 180f / MathF.PI, d.Length());
    }

    private static Vec2 Round(Vec2 v) => new(MathF.Round(v.X, 1), MathF.Round(v.Y, 1));
}
