/// <summary>
/// The one place where recorded runs meet the engine: it counts frames from each level's load, feeds
/// a run's drags into the input as the left mouse button (the real input path, as the desktop host
/// reports it), records the drags the player makes, and passes the level's events to a report.
/// The host calls <see cref="BeforeFrame"/> after reporting its own input and <see cref="AfterFrame"/>
/// after the engine's frame; a run only repeats exactly at <see cref="RunFile.FrameTime"/> per frame.
/// </summary>
public sealed class RunDriver
{
    private readonly Engine _engine;
    private readonly List<RunDrag> _recorded = new();
    private readonly List<Vec2> _path = new();
    private bool _recordingDrag;
    private int _pressFrame;
    private Vec2 _pressPoint;
    private LevelManager? _manager;
    private bool _failed;
    private int _replayIndex;
    private int _decidedAt = -1;
    private bool _pausedFrame;
    private bool _watching;
    private IReadOnlyList<RunDrag>? _ownReplay;
    private int _ownReplaySpeed = 100;

    /// <summary>Frames after a win's decision until its finish screen is certainly up (the manager's delay is one second).</summary>
    public const int FramesToApplyWin = 90;

    public RunDriver(Engine engine, RunReport? report = null)
    {
        _engine = engine;
        Report = report;
        engine.SetService(this); // what the player's drags were, for whoever asks (a win recorded in test play proves a level)
        engine.SceneLoaded += OnSceneLoaded;
        if (engine.ActiveScene.GetService<LevelManager>() is { IsDestroyed: false } manager) BeginLevel(manager);
    }

    /// <summary>Drags to play as touches, read live (a search may append to it between frames); null leaves the input alone.</summary>
    public IReadOnlyList<RunDrag>? Replay { get; set; }

    /// <summary>The game speed <see cref="Replay"/> was played at, in per cent: the pace a window shows it at. Default 100.</summary>
    public int ReplaySpeedPercent { get; set; } = 100;

    /// <summary>The game speed the player plays at, in per cent, noted in <see cref="RecordedRun"/>. Default 100.</summary>
    public int SpeedPercent { get; set; } = 100;

    /// <summary>Receives the level's events; null writes none.</summary>
    public RunReport? Report { get; }

    /// <summary>Frames run since the current level loaded; -1 while no level is loaded.</summary>
    public int Frame { get; private set; } = -1;

    /// <summary>The level being played, from 1; 0 while none is.</summary>
    public int Level => _manager == null ? 0 : _manager.LevelIndex + 1;

    public LevelManager? Manager => _manager;

    /// <summary>The drags the player has made in the current level (replayed drags included).</summary>
    public IReadOnlyList<RunDrag> Recorded => _recorded;

    /// <summary>The run of the current level as recorded so far.</summary>
    public RunFile RecordedRun => new(Level, _recorded.ToArray(), SpeedPercent);

    /// <summary>Won once the win is decided (its finish screen follows a moment later), failed at the failure's decision.</summary>
    public RunOutcome Outcome => _manager == null ? RunOutcome.Undecided
        : _failed ? RunOutcome.Failed
        : _manager.IsEnded ? RunOutcome.Succeeded
        : RunOutcome.Undecided;

    /// <summary>Whether every drag of <see cref="Replay"/> has been released.</summary>
    public bool ReplayDone => Replay == null || Replay.Count == 0 || Frame > Replay[^1].ReleaseFrame;

    /// <summary>Bumped whenever a drag is recorded or a level starts, so a host knows when to save.</summary>
    public int RecordVersion { get; private set; }

    /// <summary>
    /// Whether a replay has come to its end: the level lost, or won and its finish screen up (drags
    /// still to come are never played), or every drag released and <paramref name="settleFrames"/>
    /// gone by since the last release without an outcome.
    /// </summary>
    public bool IsReplayOver(int settleFrames = 600)
    {
        if (Frame < 0) return false;
        if (Outcome == RunOutcome.Failed) return true;
        if (Outcome == RunOutcome.Succeeded) return Frame - _decidedAt > FramesToApplyWin;
        if (!ReplayDone) return false;
        int lastRelease = Replay == null || Replay.Count == 0 ? 0 : Replay[^1].ReleaseFrame;
        return Frame > lastRelease + settleFrames;
    }

    /// <summary>Sets the finger for the coming frame from <see cref="Replay"/>, scaled to <paramref name="screenSize"/>.</summary>
    public void BeforeFrame(Vec2 screenSize)
    {
        // A paused frame moves nothing, so it is not counted, and the player's own input reaches the pause menu.
        _pausedFrame = _engine.Time.Paused;
        if (Replay == null || Frame < 0 || _pausedFrame) return;
        InputState input = _engine.Input;
        input.WindowFocused = true; // a replay in a window that loses focus goes on rather than pausing
        while (_replayIndex < Replay.Count && Frame > Replay[_replayIndex].ReleaseFrame) _replayIndex++;
        if (_replayIndex >= Replay.Count || Frame < Replay[_replayIndex].Frame)
        {
            input.SetMouseButton(MouseButton.Left, false);
            return;
        }
        RunDrag drag = Replay[_replayIndex];
        input.SetMousePosition(ToScreen(drag.PointAt(Frame - drag.Frame), screenSize));
        input.SetMouseButton(MouseButton.Left, Frame < drag.ReleaseFrame);
    }

    /// <summary>Counts the frame just run and records the player's drag from this frame's touch.</summary>
    public void AfterFrame()
    {
        if (Frame < 0 || _manager == null || _pausedFrame) return;
        RecordTouch();
        if (_decidedAt < 0 && Outcome != RunOutcome.Undecided) _decidedAt = Frame;
        Frame++;
    }

    // A drag is recorded from the frame its finger went down (a drag may start a few frames later,
    // once the finger has moved past the tap distance) to the frame it lifted.
    private void RecordTouch()
    {
        InputState input = _engine.Input;
        CharacterDragManager? drags = _manager?.Scene.GetService<CharacterDragManager>();
        if (input.TouchCount == 0 || drags == null)
        {
            _recordingDrag = false;
            _pressFrame = -1;
            return;
        }
        Touch touch = input.GetTouch(0);
        Vec2 point = ToReference(touch.Position, input.ScreenSize);
        if (touch.Phase == TouchPhase.Began)
        {
            _pressFrame = Frame;
            _pressPoint = point;
            _path.Clear();
        }
        else if (touch.Phase is not (TouchPhase.Ended or TouchPhase.Canceled) && _pressFrame >= 0) _path.Add(point);
        if (!_recordingDrag && drags.IsDragging && _pressFrame >= 0) _recordingDrag = true;
        if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            if (_recordingDrag)
            {
                int frames = Frame - _pressFrame - 1;
                _recorded.Add(new RunDrag(_pressFrame, _pressPoint, point, frames, _path.Count == frames ? _path.ToArray() : null));
                RecordVersion++;
            }
            _recordingDrag = false;
            _pressFrame = -1;
        }
    }

    private void OnSceneLoaded(Scene scene)
    {
        _manager = null;
        Frame = -1;
        if (scene.GetService<LevelManager>() is { IsDestroyed: false } manager) BeginLevel(manager);
    }

    private void BeginLevel(LevelManager manager)
    {
        // A best run shown from the level select replaces the drags to play for its level only.
        RunFile? watched = _engine.FindService<RunWatch>()?.Showing;
        if (watched != null && !_watching) (_ownReplay, _ownReplaySpeed) = (Replay, ReplaySpeedPercent);
        if (watched != null) (Replay, ReplaySpeedPercent) = (watched.Drags, watched.SpeedPercent);
        else if (_watching) (Replay, ReplaySpeedPercent) = (_ownReplay, _ownReplaySpeed);
        _watching = watched != null;
        _manager = manager;
        _failed = false;
        _recorded.Clear();
        _recordingDrag = false;
        _replayIndex = 0;
        _decidedAt = -1;
        Frame = 0;
        RecordVersion++;
        manager.OnLevelFailed.AddListener(manager, () => _failed = true);
        manager.OnLevelSucceed.AddListener(manager, OfferBestRun);
        Report?.Attach(this, manager);
    }

    // A level the player won is offered as its best run; a replayed or shown run is not the player's play.
    private void OfferBestRun()
    {
        if (Replay != null || _manager == null) return;
        int counted = _manager.Scene.GetService<CharacterDragManager>()?.GetDragCount() ?? _recorded.Count;
        BestRuns.Of(_engine).Offer(RecordedRun with { CountedDrags = counted });
    }

    /// <summary>A reference-screen point (origin top left) as a window pixel (origin bottom left), mapped as drags are measured.</summary>
    public static Vec2 ToScreen(Vec2 reference, Vec2 screenSize)
    {
        Vec2 size = RunFile.ReferenceScreen;
        return ScreenMapping.ToWindow(new Vec2(reference.X, size.Y - reference.Y), screenSize, size);
    }

    public static Vec2 ToReference(Vec2 screen, Vec2 screenSize)
    {
        Vec2 size = RunFile.ReferenceScreen;
        Vec2 p = ScreenMapping.ToReference(screen, screenSize, size);
        return new Vec2(p.X, size.Y - p.Y);
    }
}
