using Skyfling.Platform.Content;

namespace Skyfling.Solver;

/// <summary>
/// A found solution must win in every window, not only on the reference screen: drags are measured
/// the same at every size, but a window's mapping can move a pull by a hundred-thousandth of a pixel,
/// and a flight that only just wins can then lose. A solution that loses somewhere is nudged by
/// half-pixel steps of its releases until one wins everywhere.
/// </summary>
internal static class WindowProof
{
    /// <summary>The solution itself when it wins in every window, else the first nudge that does, else null.</summary>
    public static RunFile? Robust(ContentLibrary library, RunFile run)
    {
        if (WinsEverywhere(library, run)) return run;
        float[] steps = [0.5f, -0.5f, 1f, -1f, 1.5f, -1.5f];
        for (int d = 0; d < run.Drags.Count; d++)
            foreach (float dy in steps.Prepend(0f))
                foreach (float dx in steps.Prepend(0f))
                {
                    if (dx == 0f && dy == 0f) continue;
                    RunDrag[] drags = run.Drags.ToArray();
                    drags[d] = drags[d] with { Release = drags[d].Release + new Vec2(dx, dy) };
                    var nudged = new RunFile(run.Level, drags);
                    if (WinsEverywhere(library, nudged)) return nudged;
                }
        return null;
    }

    private static bool WinsEverywhere(ContentLibrary library, RunFile run)
    {
        foreach (Vec2 size in SolutionCheck.OtherWindows.Prepend(RunFile.ReferenceScreen))
        {
            var (outcome, _, stars, _) = LevelPlay.Play(library, run, screenSize: size);
            if (outcome != RunOutcome.Succeeded || stars < 3) return false;
        }
        return true;
    }
}
