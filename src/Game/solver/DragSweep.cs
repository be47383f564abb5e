using Skyfling.Platform.Content;

namespace Skyfling.Solver;

/// <summary>When a swept drag is pressed: on the first frame the game takes a drag, or once the hero has come to rest.</summary>
internal enum SweepStart { FirstFrame, AtRest }

/// <summary>One drag of the fixed sweep: its launch direction (0 = right, 90 = up), its length as a share of the super-launch length, and when it is pressed.</summary>
internal readonly record struct SweptDrag(SweepStart Start, float Degrees, float Share)
{
    public override string ToString() =>
        $"{Degrees:0}° {(Share >= 1f ? "super" : "normal")} x{Share:0.##} {(Start == SweepStart.FirstFrame ? "on the first frame" : "at rest")}";
}

/// <summary>What the sweep found: for each drag that won anything, the levels it won with three stars (in level order).</summary>
internal sealed record SweepResult(IReadOnlyDictionary<SweptDrag, IReadOnlyList<int>> Wins, int Trials, long SimulatedFrames)
{
    /// <summary>The drags that win more than one level with three stars.</summary>
    public IEnumerable<KeyValuePair<SweptDrag, IReadOnlyList<int>>> Offenders => Wins.Where(w => w.Value.Count > 1);

    /// <summary>The drags that win <paramref name="level"/> with three stars.</summary>
    public IEnumerable<SweptDrag> WinnersOf(int level) => Wins.Where(w => w.Value.Contains(level)).Select(w => w.Key);
}

/// <summary>
/// One fixed set of single drags played on every level from its start: which drag wins which level
/// with three stars. A drag that wins several levels means those levels share a shot and no idea.
/// Every level is loaded once per start and each drag plays from a copy of it; the result is the same
/// on any number of threads (no randomness, outcomes kept in the order of the drags).
/// </summary>
internal sealed class DragSweep(string contentRoot, SolverSettings settings)
{
    private readonly ThreadLocal<ContentLibrary> _library = new(() => new ContentLibrary(contentRoot));
    private long _frames;

    /// <summary>Lengths swept, as shares of the super-launch length: two normal launches, two super ones (the last the longest drag).</summary>
    public static readonly float[] DefaultShares = [0.55f, 0.85f, 1.1f, 1.25f];

    /// <summary>The fixed set: every <paramref name="degrees"/> degrees at each share, from each start.</summary>
    public static List<SweptDrag> Drags(float degrees, IReadOnlyList<float> shares, IReadOnlyList<SweepStart> starts)
    {
        var drags = new List<SweptDrag>();
        int directions = (int)MathF.Round(360f / degrees);
        foreach (SweepStart start in starts)
            for (int d = 0; d < directions; d++)
                foreach (float share in shares)
                    drags.Add(new SweptDrag(start, d * degrees, share));
        return drags;
    }

    public SweepResult Run(IReadOnlyList<int> levels, IReadOnlyList<SweptDrag> drags)
    {
        _frames = 0;
        var won = new bool[levels.Count, drags.Count];
        var options = new ParallelOptions { MaxDegreeOfParallelism = settings.Threads };
        for (int l = 0; l < levels.Count; l++)
        {
            int level = levels[l];
            foreach (SweepStart start in drags.Select(d => d.Start).Distinct())
            {
                LevelPlay? origin = StartState(level, start, out float superLength, out float longest);
                if (origin == null) continue;
                int[] indices = Enumerable.Range(0, drags.Count).Where(i => drags[i].Start == start).ToArray();
                int li = l;
                Parallel.For(0, indices.Length, options, k =>
                {
                    SweptDrag swept = drags[indices[k]];
                    LevelPlay play = origin.Fork(_library.Value);
                    int from = play.Frame;
                    try
                    {
                        RunDrag drag = LevelSolver.DragAt(from, swept.Degrees, MathF.Min(swept.Share * superLength, longest), settings.DragFrames);
                        won[li, indices[k]] = PlayOut(play, drag, settings.QuietFrames) == RunOutcome.Succeeded && play.Stars == 3;
                    }
                    catch (ArithmeticException)
                    {
                        // A run the engine cannot simulate wins nothing.
                    }
                    finally
                    {
                        Interlocked.Add(ref _frames, play.Frame - from);
                        play.Discard();
                    }
                });
                origin.Discard();
            }
        }
        var wins = new Dictionary<SweptDrag, IReadOnlyList<int>>();
        for (int i = 0; i < drags.Count; i++)
        {
            List<int> levelsWon = Enumerable.Range(0, levels.Count).Where(l => won[l, i]).Select(l => levels[l]).ToList();
            if (levelsWon.Count > 0) wins[drags[i]] = levelsWon;
        }
        return new SweepResult(wins, levels.Count * drags.Count, _frames);
    }

    /// <summary>The level at the start a swept drag is pressed from, or null when it never gets there.</summary>
    private LevelPlay? StartState(int level, SweepStart start, out float superLength, out float longest)
    {
        var play = new LevelPlay(_library.Value!, level, []);
        superLength = play.DragManager?.SuperSpeedMinDistance ?? 400f;
        longest = play.DragManager?.MaxDragDistance ?? 500f;
        try
        {
            int first = LevelSolver.RunUntilDragAccepted(play, 600);
            if (first < 0) return null;
            if (start == SweepStart.AtRest && LevelSolver.RunUntilHeroRests(play, first) < 0) return null;
            return play.Fork();
        }
        finally
        {
            Interlocked.Add(ref _frames, play.Frame);
        }
    }

    /// <summary>Frames the hero may lie still while something else moves on (a guard on a lift, a hostage on its rope) before a single drag counts as over.</summary>
    public const int HeroRestFrames = 60;

    /// <summary>
    /// Plays one drag from <paramref name="play"/>'s frame, then on until the level is decided, or until
    /// nothing that counts has moved for <paramref name="quietFrames"/> frames (or the hero alone for
    /// <see cref="HeroRestFrames"/>) once the game would take another drag: a single drag that has not
    /// won by then does not win.
    /// </summary>
    public static RunOutcome PlayOut(LevelPlay play, RunDrag drag, int quietFrames)
    {
        play.AddDrag(drag);
        play.Steps(drag.ReleaseFrame + 1 - play.Frame);
        List<Vec3> before = [], after = [];
        Progress.Places(play, before);
        for (int i = 0, quiet = 0, heroQuiet = 0; i < 600; i++)
        {
            if (play.Outcome != RunOutcome.Undecided) return play.Outcome;
            play.Step();
            Progress.Places(play, after);
            quiet = Progress.Still(before, after) ? quiet + 1 : 0;
            heroQuiet = play.Manager.Player != null && Progress.Still(before, after, 1) ? heroQuiet + 1 : 0;
            (before, after) = (after, before);
            if ((quiet >= quietFrames || heroQuiet >= HeroRestFrames) && play.DragManager is { AcceptsDrag: true } && !Progress.AllDone(play)) break;
        }
        return play.Outcome;
    }
}
