namespace Skyfling.Platform.Core;

/// <summary>
/// The engine's clocks. Game time runs at <see cref="TimeScale"/> times real time and keeps running
/// across scene loads unless <see cref="RestartsAtSceneLoad"/> is on; physics steps in fixed amounts
/// of game time taken from an accumulator.
/// Inside a fixed step, <see cref="DeltaTime"/> and <see cref="Time"/> report the step's values.
/// </summary>
public sealed class GameTime
{
    private float _timeScale = 1f;
    private double _frameTime;
    private double _fixedTime;
    private float _frameDelta;
    private double _accumulator;
    private bool _inFixedStep;

    /// <summary>Game seconds per fixed physics step. Default 0.02 (50 steps per game second).</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Most fixed steps one frame may run; the rest of a long stall is dropped so it cannot spiral. Default 5.</summary>
    public int MaxStepsPerFrame { get; set; } = 5;

    /// <summary>Longest real frame time taken into account, in seconds. Default 0.1.</summary>
    public float MaxFrameDelta { get; set; } = 0.1f;

    /// <summary>Multiplier from real to game time; 0 pauses game time. Never negative.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>
    /// Stops game time without touching <see cref="TimeScale"/> (a slow motion running at the pause
    /// goes on after it): no game time passes, no physics step runs. Real time goes on.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>
    /// Whether every scene load starts the clocks and the accumulator from zero, so what a scene does
    /// depends only on the scene and its inputs, never on how long the engine ran before it (float
    /// clocks lose precision as they grow, and the accumulator's phase decides which frames run a
    /// physics step). Default off: game time counts from the engine's start.
    /// </summary>
    public bool RestartsAtSceneLoad { get; set; }

    /// <summary>Game time in seconds since the engine started, or the scene loaded (see <see cref="RestartsAtSceneLoad"/>); the fixed step's time inside a step.</summary>
    public float Time => (float)(_inFixedStep ? _fixedTime : _frameTime);

    public double TimeAsDouble => _inFixedStep ? _fixedTime : _frameTime;

    /// <summary>Game seconds this frame took (the fixed step inside a physics step).</summary>
    public float DeltaTime => _inFixedStep ? FixedDeltaTime : _frameDelta;

    /// <summary>Real seconds since the engine started (or the scene loaded), ignoring the time scale.</summary>
    public float UnscaledTime { get; private set; }

    /// <summary>Real seconds this frame took.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Frames run since the engine started.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Fixed steps begun since the engine started (the running one included).</summary>
    public long FixedStepCount { get; private set; }

    /// <summary>Game time at the latest fixed step.</summary>
    public float FixedTime => (float)_fixedTime;

    /// <summary>How far drawing is between the last physics step and the next, 0..1.</summary>
    public float InterpolationAlpha => FixedDeltaTime <= 0 ? 1f : (float)Math.Clamp(_accumulator / FixedDeltaTime, 0, 1);

    public bool InFixedStep => _inFixedStep;

    /// <summary>Advances the clocks by one frame of <paramref name="unscaledDelta"/> real seconds and returns how many fixed steps to run.</summary>
    internal int BeginFrame(float unscaledDelta)
    {
        unscaledDelta = Math.Clamp(unscaledDelta, 0f, MaxFrameDelta);
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        _frameDelta = Paused ? 0f : unscaledDelta * _timeScale;
        _frameTime += _frameDelta;

        _accumulator += _frameDelta;
        int steps = 0;
        // Float noise must not lose a step: compare with a small slack.
        while (_accumulator + 1e-7 >= FixedDeltaTime && steps < MaxStepsPerFrame)
        {
            _accumulator -= FixedDeltaTime;
            steps++;
        }
        if (steps == MaxStepsPerFrame && _accumulator > FixedDeltaTime) _accumulator = FixedDeltaTime * 0.999;
        if (_accumulator < 0) _accumulator = 0;
        return steps;
    }

    /// <summary>A scene is being loaded: with <see cref="RestartsAtSceneLoad"/>, its clocks start from zero with an empty accumulator. Counts go on.</summary>
    internal void OnSceneLoad()
    {
        if (!RestartsAtSceneLoad) return;
        _frameTime = 0;
        _fixedTime = 0;
        _frameDelta = 0f;
        _accumulator = 0;
        UnscaledTime = 0f;
        UnscaledDeltaTime = 0f;
    }

    internal void BeginFixedStep()
    {
        _fixedTime += FixedDeltaTime;
        FixedStepCount++;
        _inFixedStep = true;
    }

    internal void EndFixedStep() => _inFixedStep = false;
}
