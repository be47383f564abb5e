using Skyfling.Platform.Content;

namespace Skyfling.Solver;

/// <summary>How hard a level is, measured: the figures the level table shows.</summary>
/// <param name="ShotWin">Share of single drags sampled uniformly from the start (press point, direction, length) that win.</param>
/// <param name="ShotThreeStars">Share of the same drags that win with three stars.</param>
/// <param name="AimedWin">Share of straight pulls from the hero at each target (enemy, hostage, flag), at random lengths, that win.</param>
/// <param name="Tolerance">Share of the recorded route's perturbations (press and release moved 5, 10, 20 px; start 5, 10 frames earlier or later) that still earn three stars; null without a three-star route.</param>
internal sealed record Difficulty(int Level, int? FewestDrags, double ShotWin, double ShotThreeStars, double AimedWin, double? Tolerance, long SimulatedFrames)
{
    /// <summary>The cells of the level table: shot win / three stars, aimed win, three-star tolerance.</summary>
    public string[] Cells() =>
    [
        $"{Percent(ShotWin)} / {Percent(ShotThreeStars)}",
        Percent(AimedWin),
        Tolerance is double t ? Percent(t) : "—",
    ];

    private static string Percent(double share) => share <= 0 ? "0%" : share < 0.01 ? "<1%" : $"{share * 100:0}%";
}

/// <summary>
/// Measures a level's difficulty headless (see <see cref="Difficulty"/>), seeded by the level number so
/// the same level always gives the same figures. Every sampled drag starts from a copy of the level at
/// the first frame a drag is taken; every perturbed route from a copy taken just before the drag it varies.
/// </summary>
internal sealed class DifficultyMeter(string contentRoot, SolverSettings settings)
{
    /// <summary>Single drags sampled for the shot density. Default 300.</summary>
    public int Shots { get; init; } = 300;

    /// <summary>Straight pulls tried at each target. Default 20.</summary>
    public int PullsPerTarget { get; init; } = 20;

    private static readonly float[] Offsets = [5f, 10f, 20f];
    private static readonly int[] FrameShifts = [-10, -5, 5, 10];

    /// <summary>Each thread's content library; the searches of one run share theirs. Default one set per instance.</summary>
    public ThreadLocal<ContentLibrary> Libraries { get; init; } = new(() => new ContentLibrary(contentRoot));
    private long _frames;

    /// <summary>Opens the level measured with the drags to play; default the campaign's level of the number measured.</summary>
    public Func<ContentLibrary, IEnumerable<RunDrag>, LevelPlay>? Open { get; init; }

    /// <summary>Stops the measuring at once (it then throws <see cref="OperationCanceledException"/>).</summary>
    public CancellationToken Cancel { get; init; }

    private LevelPlay OpenLevel(int level, IEnumerable<RunDrag> drags) =>
        Open?.Invoke(Libraries.Value!, drags) ?? new LevelPlay(Libraries.Value!, level, drags);

    private ParallelOptions Threads() => new() { MaxDegreeOfParallelism = settings.Threads, CancellationToken = Cancel, TaskScheduler = settings.Scheduler ?? TaskScheduler.Default };

    public Difficulty Measure(int level, RunFile? route)
    {
        _frames = 0;
        LevelPlay start = OpenLevel(level, []);
        int first = LevelSolver.RunUntilDragAccepted(start, 600);
        Interlocked.Add(ref _frames, start.Frame);
        if (first < 0) return new Difficulty(level, route?.Drags.Count, 0, 0, 0, null, _frames);
        CharacterDragManager drags = start.DragManager!;
        float longest = drags.MaxDragDistance, super = drags.SuperSpeedMinDistance;
        LevelPlay origin = start.Fork();
        var random = new Random(7919 * level + 17);

        // Uniform single drags: a press anywhere on the screen, pulled any way by any length the drag takes.
        var shots = new List<RunDrag>();
        Vec2 screen = RunFile.ReferenceScreen;
        while (shots.Count < Shots)
        {
            Vec2 press = new((float)random.NextDouble() * screen.X, (float)random.NextDouble() * screen.Y);
            float angle = (float)(random.NextDouble() * Math.Tau);
            float length = 20f + (float)random.NextDouble() * (longest - 20f);
            Vec2 release = press - new Vec2(PortableMath.Cos(angle), -PortableMath.Sin(angle)) * length;
            if (release.X < 0 || release.Y < 0 || release.X > screen.X || release.Y > screen.Y) continue;
            shots.Add(new RunDrag(first, LevelSolver.Round(press), LevelSolver.Round(release), settings.DragFrames));
        }
        (bool Won, int Stars)[] shotResults = Play(origin, shots);

        // Straight pulls from the hero at each target, at random lengths: one in each of as many equal
        // slices of the lengths, so normal and super pulls come in their true shares even when few are tried.
        var pulls = new List<RunDrag>();
        float shortest = 0.3f * super;
        foreach (float aim in Progress.Aims(start))
            for (int i = 0; i < PullsPerTarget; i++)
            {
                float share = (i + (float)random.NextDouble()) / PullsPerTarget;
                pulls.Add(LevelSolver.DragAt(first, aim, shortest + share * (longest - shortest), settings.DragFrames));
            }
        (bool Won, int Stars)[] pullResults = Play(origin, pulls);

        double? tolerance = route == null ? null : Tolerance(level, route);
        origin.Discard();
        return new Difficulty(level, route?.Drags.Count,
            Share(shotResults, r => r.Won), Share(shotResults, r => r.Won && r.Stars == 3), Share(pullResults, r => r.Won), tolerance, _frames);
    }

    private static double Share((bool Won, int Stars)[] results, Func<(bool Won, int Stars), bool> counts) =>
        results.Length == 0 ? 0 : results.Count(counts) / (double)results.Length;

    /// <summary>Each single drag played from a copy of <paramref name="origin"/> to its end: whether it won, and with how many stars.</summary>
    private (bool Won, int Stars)[] Play(LevelPlay origin, List<RunDrag> drags)
    {
        var results = new (bool, int)[drags.Count];
        Parallel.For(0, drags.Count, Threads(), i =>
        {
            LevelPlay play = origin.Fork(Libraries.Value);
            int from = play.Frame;
            play.AddDrag(drags[i]);
            play.Steps(drags[i].ReleaseFrame + 1 - play.Frame);
            RunOutcome outcome = Settle(play);
            results[i] = (outcome == RunOutcome.Succeeded, play.Stars);
            Interlocked.Add(ref _frames, play.Frame - from);
            play.Discard();
        });
        return results;
    }

    /// <summary>Plays on until the level is decided, or until nothing that counts has moved for a while once the game would take another drag.</summary>
    private RunOutcome Settle(LevelPlay play)
    {
        List<Vec3> before = [], after = [];
        Progress.Places(play, before);
        for (int i = 0, quiet = 0; i < 600; i++)
        {
            if (play.Outcome != RunOutcome.Undecided) return play.Outcome;
            play.Step();
            Progress.Places(play, after);
            quiet = Progress.Still(before, after) ? quiet + 1 : 0;
            (before, after) = (after, before);
            if (quiet >= settings.QuietFrames && play.DragManager is { AcceptsDrag: true } && !Progress.AllDone(play)) break;
        }
        return play.Outcome;
    }

    /// <summary>
    /// The share of the route's perturbations that still earn three stars: each drag's press and release
    /// moved by 5, 10 and 20 px left, right, up and down, and its start 5 and 10 frames earlier and later
    /// (the drags after it moved along). Null when the route itself does not earn three stars.
    /// </summary>
    private double? Tolerance(int level, RunFile route)
    {
        if (route.Drags.Count == 0) return null;
        LevelPlay whole = OpenLevel(level, route.Drags);
        whole.PlayOut();
        Interlocked.Add(ref _frames, whole.Frame);
        if (whole.Outcome != RunOutcome.Succeeded || whole.Stars != 3) return null;

        int kept = 0, tried = 0;
        for (int d = 0; d < route.Drags.Count; d++)
        {
            RunDrag drag = route.Drags[d];
            var variants = new List<List<RunDrag>>();
            foreach (float offset in Offsets)
                foreach (Vec2 step in new[] { new Vec2(offset, 0), new Vec2(-offset, 0), new Vec2(0, offset), new Vec2(0, -offset) })
                {
                    variants.Add([drag with { Press = drag.Press + step }, .. route.Drags.Skip(d + 1)]);
                    variants.Add([drag with { Release = drag.Release + step }, .. route.Drags.Skip(d + 1)]);
                }
            int earliest = d == 0 ? 0 : route.Drags[d - 1].ReleaseFrame + 1;
            foreach (int shift in FrameShifts)
                if (drag.Frame + shift >= earliest)
                    variants.Add([.. route.Drags.Skip(d).Select(r => r with { Frame = r.Frame + shift })]);

            // A copy just before the earliest variant's press, the drags before this one as recorded.
            LevelPlay before = OpenLevel(level, route.Drags);
            before.Steps(Math.Max(earliest, drag.Frame + FrameShifts[0]) - 1);
            Interlocked.Add(ref _frames, before.Frame);
            LevelPlay saved = before.Fork();
            var results = new bool[variants.Count];
            int index = d;
            Parallel.For(0, variants.Count, Threads(), i =>
            {
                LevelPlay play = saved.Fork(Libraries.Value);
                int from = play.Frame;
                play.ReplaceDrags(index, variants[i]);
                play.PlayOut();
                results[i] = play.Outcome == RunOutcome.Succeeded && play.Stars == 3;
                Interlocked.Add(ref _frames, play.Frame - from);
                play.Discard();
            });
            saved.Discard();
            kept += results.Count(r => r);
            tried += results.Length;
        }
        return tried == 0 ? null : kept / (double)tried;
    }
}
