namespace Skyfling.Solver;

/// <summary>How hard the solver looks. Each setting's default suits the shipped levels on a few cores.</summary>
internal sealed record SolverSettings
{
    /// <summary>
    /// Simulated frames one level may take before it is given up as unsolved (checked between batches of
    /// trials, so the answer never depends on the machine's speed or load). Default 6,000,000 (about 28
    /// minutes of game): twice what the heaviest shipped level, 23, needs.
    /// </summary>
    public long BudgetFrames { get; init; } = 6_000_000;

    /// <summary>Threads, each with its own engine and scene. Default 8 (or fewer cores).</summary>
    public int Threads { get; init; } = Math.Min(8, Environment.ProcessorCount);

    /// <summary>Most drags a solution may have. Default 6.</summary>
    public int MaxDrags { get; init; } = 6;

    /// <summary>States kept after each drag. Raising it finds more but costs the same factor in time. Default 12.</summary>
    public int BeamWidth { get; init; } = 12;

    /// <summary>Directions of the coarse grid, evenly around the circle. Default 24 (every 15 degrees).</summary>
    public int Directions { get; init; } = 24;

    /// <summary>Drag lengths of the coarse grid, as shares of the super-launch length: two normal launches, two super ones (the last the longest drag).</summary>
    public float[] Lengths { get; init; } = [0.5f, 0.82f, 1.1f, 1.25f];

    /// <summary>Degrees above the straight line to a target tried for aimed drags (towards up, whichever side the target is).</summary>
    public float[] AimOffsets { get; init; } = [-8f, 0f, 8f, 16f, 26f];

    /// <summary>Lengths of the aimed drags, as shares of the super-launch length.</summary>
    public float[] AimLengths { get; init; } = [0.7f, 0.95f, 1.12f, 1.25f];

    /// <summary>
    /// Before a second drag is searched, every single drag is tried from each start state: every this
    /// many degrees at <see cref="SweepLengths"/>, so a level that one drag wins is never listed as
    /// needing two. Default 1; 0 leaves the sweep out.
    /// </summary>
    public float SweepDegrees { get; init; } = 1f;

    /// <summary>Lengths of the single-drag sweep, as shares of the super-launch length: eight normal launches, four super ones.</summary>
    public float[] SweepLengths { get; init; } = [0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f, 0.9f, 1.0f, 1.08f, 1.16f, 1.25f];

    /// <summary>Frames in a row with nothing moving after which a flight counts as over (a win without another drag would have come). Default 12.</summary>
    public int QuietFrames { get; init; } = 12;

    /// <summary>Best grid drags of each state refined with nearby directions and lengths. Default 4.</summary>
    public int Refine { get; init; } = 4;

    /// <summary>Frames a flight is watched on after the next drag becomes possible: for a win without another drag, and for the rest state it comes to. Default 150.</summary>
    public int TailFrames { get; init; } = 150;

    /// <summary>Prints a line per drag count searched. Default off.</summary>
    public bool Verbose { get; init; }

    /// <summary>Frames the finger takes from press to release. Default 8.</summary>
    public int DragFrames { get; init; } = 8;

    /// <summary>Where the batches of trials run: threads shared with other searches (see <see cref="SharedThreads"/>). Default the thread pool's.</summary>
    public TaskScheduler? Scheduler { get; init; }
}
