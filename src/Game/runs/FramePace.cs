/// <summary>
/// The host's clock for live play. The game always runs in whole frames of <see cref="RunFile.FrameTime"/>,
/// the unit runs are recorded in, so what a player does is recorded and replays exactly; the host
/// runs as many of them for each frame it shows as real time asks, times the game speed. A slower
/// game therefore runs the very same frames and physics steps, only fewer of them in a real second.
/// </summary>
public sealed class FramePace
{
    /// <summary>Most frames one shown frame may run; a longer stall is dropped rather than caught up.</summary>
    public const int MaxFramesPerShownFrame = 4;

    private double _owed;

    /// <summary>The frames due for a shown frame of <paramref name="shownSeconds"/> real seconds at <paramref name="speed"/> (1 full speed).</summary>
    public int FramesFor(double shownSeconds, float speed)
    {
        if (!(shownSeconds > 0) || !(speed > 0)) return 0;
        _owed += shownSeconds * Math.Min(speed, 1f);
        // Rounded, so shown frames that jitter about one game frame each run exactly one.
        int frames = (int)Math.Floor(_owed / RunFile.FrameTime + 0.5);
        if (frames > MaxFramesPerShownFrame)
        {
            _owed = 0;
            return MaxFramesPerShownFrame;
        }
        _owed -= frames * (double)RunFile.FrameTime;
        return frames;
    }

    /// <summary>
    /// Runs the frames due for one shown frame: each takes a replay's finger from <paramref name="driver"/>
    /// (when one plays), runs, and is counted and recorded. Returns how many ran.
    /// </summary>
    public int Run(Engine engine, RunDriver? driver, Vec2 screenSize, double shownSeconds)
    {
        int frames = FramesFor(shownSeconds, SpeedFor(engine, driver));
        for (int i = 0; i < frames; i++)
        {
            driver?.BeforeFrame(screenSize);
            engine.Frame(RunFile.FrameTime);
            driver?.AfterFrame();
            if (engine.QuitRequested) return i + 1;
        }
        return frames;
    }

    /// <summary>
    /// The speed play runs at now: a replay at the speed it was played at; a level being played at the
    /// player's game speed; the menus and anything else at full speed.
    /// </summary>
    public static float SpeedFor(Engine engine, RunDriver? driver)
    {
        if (driver is { Replay: not null, Frame: >= 0 }) return driver.ReplaySpeedPercent / 100f;
        GameShell? shell = engine.ActiveScene.GetService<GameShell>();
        bool playing = shell == null ? engine.ActiveScene.GetService<LevelManager>() != null : !shell.IsMenuShown;
        return playing ? AssistChoices.GameSpeed(engine.Progress) : 1f;
    }
}
