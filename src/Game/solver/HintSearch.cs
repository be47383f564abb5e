using Skyfling.Platform.Content;

namespace Skyfling.Solver;

/// <summary>What a hint search came to: the drag to show, and whether it wins the level or only gets it further.</summary>
internal sealed record HintAnswer(RunDrag Drag, bool Wins);

/// <summary>
/// Looks for the next drag to show a stuck player, from the level as it stands: single drags aimed at
/// what is left to do, then a coarse grid of directions and lengths, each played from a copy of the
/// state where the game next takes a drag and the hero has come to rest, until the flight is over. The first that wins is the answer;
/// else the one that gets the level furthest, if any gets it further than it is. Small enough to come
/// back within a second or two on a couple of threads, and the same answer every time it is asked.
/// </summary>
internal sealed class HintSearch(SolverSettings settings)
{
    /// <summary>Directions of the grid tried when no aimed drag wins. Default 24.</summary>
    public int Directions { get; init; } = 24;

    /// <summary>Lengths of the grid, as shares of the super-launch length. Default two normal, two super.</summary>
    public float[] Lengths { get; init; } = [0.5f, 0.82f, 1.1f, 1.25f];

    /// <summary>Frames a flight is watched at most. Default 300. It is over once the hero has come to rest: a hostage swinging on its rope or a guard on a lift never does.</summary>
    public int FlightFrames { get; init; } = 300;

    /// <summary>Simulated frames the search has taken so far, from any thread.</summary>
    public long FramesSoFar => Interlocked.Read(ref _frames);

    private long _frames;

    /// <summary>
    /// The drag to show from <paramref name="now"/> (a play of the level as the player has it, which is
    /// stepped on and used up), or null when no drag wins or gets the level further. Each thread opens
    /// its copies with its own library from <paramref name="libraries"/>.
    /// </summary>
    public HintAnswer? Find(LevelPlay now, ThreadLocal<ContentLibrary> libraries, CancellationToken cancel)
    {
        int frame = LevelSolver.RunUntilDragAccepted(now, 600);
        // From where the hero comes to rest: where a player watching the ghost makes the drag, not mid-flight.
        if (frame >= 0)
        {
            Progress.UntilHeroRests(now, 240);
            frame = now.Frame;
        }
        Interlocked.Add(ref _frames, now.Frame);
        if (frame < 0 || now.Outcome != RunOutcome.Undecided || now.DragManager is not { } drags) return null;
        float super = drags.SuperSpeedMinDistance, longest = drags.MaxDragDistance;
        float Length(float share) => MathF.Min(share * super, longest);
        double here = Progress.Of(now).Score;

        var aimed = new List<RunDrag>();
        foreach (float aim in Progress.Aims(now))
            foreach (float offset in settings.AimOffsets)
                foreach (float share in settings.AimLengths)
                    aimed.Add(LevelSolver.DragAt(frame, aim + offset * MathF.Sign(PortableMath.Cos(aim * MathF.PI / 180f)), Length(share), settings.DragFrames));
        var grid = new List<RunDrag>();
        for (int d = 0; d < Directions; d++)
            foreach (float share in Lengths)
                grid.Add(LevelSolver.DragAt(frame, d * 360f / Directions, Length(share), settings.DragFrames));

        RunDrag? best = null;
        double bestScore = here;
        foreach (List<RunDrag> batch in new[] { aimed, grid })
        {
            var results = new (bool Won, int At, double Score)[batch.Count];
            var options = new ParallelOptions { MaxDegreeOfParallelism = settings.Threads, CancellationToken = cancel };
            Parallel.For(0, batch.Count, options, i => results[i] = Play(now, batch[i], libraries.Value!));
            // The earliest win, the first of equals in the order tried; else the furthest state.
            int won = -1;
            for (int i = 0; i < results.Length; i++)
            {
                if (results[i].Won && (won < 0 || results[i].At < results[won].At)) won = i;
                if (!results[i].Won && results[i].Score > bestScore + 1e-6)
                {
                    bestScore = results[i].Score;
                    best = batch[i];
                }
            }
            if (won >= 0) return new HintAnswer(batch[won], true);
        }
        return best is RunDrag further ? new HintAnswer(further, false) : null;
    }

    private (bool Won, int At, double Score) Play(LevelPlay from, RunDrag drag, ContentLibrary library)
    {
        LevelPlay play = from.Fork(library);
        int start = play.Frame;
        try
        {
            play.AddDrag(drag);
            play.Steps(drag.ReleaseFrame + 1 - play.Frame);
            Progress.FlightOver(play, settings.QuietFrames, FlightFrames, heroOnly: true);
            if (play.Outcome == RunOutcome.Succeeded || Progress.AllDone(play)) return (true, play.Frame, double.MaxValue);
            return (false, -1, play.Outcome == RunOutcome.Failed ? double.MinValue : Progress.Of(play).Score);
        }
        catch (ArithmeticException)
        {
            return (false, -1, double.MinValue);
        }
        finally
        {
            Interlocked.Add(ref _frames, play.Frame - start);
            play.Discard();
        }
    }
}
