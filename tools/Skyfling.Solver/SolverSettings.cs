namespace Skyfling.Solver;

/// <summary>How hard the solver looks. Each setting's default suits the shipped levels on a few cores.</summary>
internal sealed record SolverSettings
{
    /// <summary>Seconds of wall time one level may take before it is given up as unsolved. Default 120.</summary>
    public double BudgetSeconds { get; init; } = 120;

    /// <summary>Threads, each with its own engine and scene. Default 8 (or fewer cores).</summary>
    public int Threads { get; init; } = Math.Min(8, Environment.ProcessorCount);

    /// <summary>Most drags a solution may have. Default 6.</summary>
    public int MaxDrags { get; init; } = 6;

    /// <summary>States kept after each drag. Raising it finds more but costs the same factor in time. Default 12.</summary>
    public int BeamWidth { get; init; } = 12;

    /// <summary>Directions of the coarse grid, evenly around the circle. Default 24 (every 15 degrees).</summary>
    public int Directions { get; init; } = 24;

    /// <summary>Drag lengths of the coarse grid in reference pixels: below 240 a normal launch, from 240 a super one (the game clamps at 300).</summary>
    public float[] Lengths { get; init; } = [120f, 200f, 264f, 300f];

    /// <summary>Degrees above the straight line to a target tried for aimed drags (towards up, whichever side the target is).</summary>
    public float[] AimOffsets { get; init; } = [-8f, 0f, 8f, 16f, 26f];

    /// <summary>Lengths of the aimed drags.</summary>
    public float[] AimLengths { get; init; } = [168f, 228f, 270f, 300f];

    /// <summary>Best grid drags of each state refined with nearby directions and lengths. Default 4.</summary>
    public int Refine { get; init; } = 4;

    /// <summary>Frames a flight is watched on after the next drag becomes possible: for a win without another drag, and for the rest state it comes to. Default 150.</summary>
    public int TailFrames { get; init; } = 150;

    /// <summary>Prints a line per drag count searched. Default off.</summary>
    public bool Verbose { get; init; }

    /// <summary>Frames the finger takes from press to release. Default 8.</summary>
    public int DragFrames { get; init; } = 8;
}
