using Skyfling.Platform.Content;

/// <summary>
/// Runs what a level start needs once, in a throwaway engine of its own, so the code is compiled
/// before the player's first level: a level's start, a normal and a super-speed launch, the win and
/// its screen, Continue and the next level's start. Headless and self-contained (its own engine,
/// content and in-memory progress): nothing it does is left where a level would read it. The
/// window starts it on a background thread while the title shows.
/// </summary>
public static class LevelWarmUp
{
    /// <summary>Plays the warm-up; returns false (and logs why) when the content has no level to play it on.</summary>
    public static bool Run(string contentRoot)
    {
        try
        {
            var library = new ContentLibrary(contentRoot);
            string solution = SolutionCheck.PathOf(contentRoot, 1);
            if (!File.Exists(solution)) return false;
            var win = new LevelPlay(library, 1, RunFile.Load(solution).Drags);
            win.PlayOut();
            win.Engine.ActiveScene.FindFirst<TWLevelFinishScreen>()?.OnContinueClick();
            win.Steps(10);

            // A super-speed pull and its flight, on a fresh start.
            var super = new LevelPlay(library, 1);
            float pull = super.DragManager?.SuperSpeedMinDistance * 1.5f ?? 600f;
            Vec2 press = RunFile.ReferenceScreen * 0.5f;
            super.AddDrag(new RunDrag(30, press, press + new Vec2(0f, MathF.Min(pull, RunFile.ReferenceScreen.Y * 0.45f)), 8));
            super.Steps(150);
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ContentException or UnauthorizedAccessException)
        {
            Log.Info($"Skipped warming up the level code: {e.Message}");
            return false;
        }
    }
}
