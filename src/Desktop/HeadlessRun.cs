namespace Skyfling.Desktop;

/// <summary>
/// The game loop without a window: fixed 60 Hz frames, no drawing, no sound. A replayed run plays
/// until it is over (exit code 0 for a win, 3 otherwise) unless --frames says how long.
/// </summary>
internal static class HeadlessRun
{
    public const float FrameTime = RunFile.FrameTime;

    public const int NotWon = 3;

    public static int Run(Engine engine, Options options, RunSetup runs)
    {
        RunDriver? driver = runs.Driver;
        engine.Input.ScreenSize = RunFile.ReferenceScreen;
        int frames = 0;
        bool replaying = runs.Replay != null && options.Frames == null;
        while (replaying ? !driver!.IsReplayOver() : frames < (options.Frames ?? 600))
        {
            driver?.BeforeFrame(RunFile.ReferenceScreen);
            engine.Frame(FrameTime);
            driver?.AfterFrame();
            runs.SaveRecording();
            frames++;
        }
        runs.Finish(engine);
        Log.Info($"Ran {frames} frames headless in scene '{engine.ActiveScene.Name}'.");
        if (runs.Replay == null) return 0;
        Log.Info($"The run of level {runs.Replay.Level} ended {driver!.Outcome.ToString().ToLowerInvariant()}.");
        return driver.Outcome == RunOutcome.Succeeded ? 0 : NotWon;
    }
}
