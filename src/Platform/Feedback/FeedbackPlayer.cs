using Skyfling.Platform.Core;
using Skyfling.Platform.Mathematics;

namespace Skyfling.Platform.Feedback;

/// <summary>
/// Plays an authored list of effects (time-scale changes, camera switches, sounds, flashes, scale
/// punches, particle bursts, object switches), each after its own delay. <see cref="Play"/> while
/// playing restarts the list: what the earlier run changed and had yet to restore is restored first.
/// Delays and durations count real (unscaled) time unless <see cref="_useUnscaledTime"/> is off;
/// a time-scale effect's duration always counts real time, so slow motion cannot stretch itself.
/// A list plays whether or not the player's own object is active.
/// </summary>
public sealed class FeedbackPlayer : Component
{
    /// <summary>The effects, in the order they are started when their delays are equal.</summary>
    [Authored] private List<FeedbackEffect> _effects = new();

    /// <summary>Count delays and durations in real seconds (true) or game seconds (false). Default true.</summary>
    [Authored] private bool _useUnscaledTime = true;

    /// <summary>Raised when every effect of a run has started and ended.</summary>
    [Authored] private EventList _onFinished = new();

    private enum Phase : byte { Waiting, Running, Holding, Done }

    private Phase[] _phases = [];
    private float[] _startedAt = [];
    private float[] _savedFloat = [];
    private int[] _savedInt = [];
    private Vec3[] _savedVector = [];
    private float _clock;
    private float _realClock;
    private bool _playing;

    public IReadOnlyList<FeedbackEffect> Effects => _effects;

    /// <summary>True from <see cref="Play"/> until every effect has started and ended (held changes do not count).</summary>
    public bool IsPlaying => _playing;

    public EventList OnFinished => _onFinished;

    /// <summary>Seconds from play to the end of the last effect (held effects count their delay only).</summary>
    public float TotalDuration
    {
        get
        {
            float total = 0f;
            foreach (FeedbackEffect e in _effects) total = MathF.Max(total, e.Delay + MathF.Max(0f, e.Duration));
            return total;
        }
    }

    /// <summary>Adds an effect to the end of the list (for lists built in code).</summary>
    public void AddEffect(FeedbackEffect effect)
    {
        ArgumentNullException.ThrowIfNull(effect);
        Stop();
        _effects.Add(effect);
    }

    /// <summary>Starts the list from the beginning; effects without delay begin inside this call.</summary>
    public void Play()
    {
        if (IsDestroyed) return;
        Stop();
        EnsureState();
        _clock = 0f;
        _realClock = 0f;
        _playing = true;
        Array.Fill(_phases, Phase.Waiting);
        Scene.GetSystem<FeedbackSystem>().Add(this);
        Advance(0f, 0f);
    }

    /// <summary>Stops the list and restores what its running and held effects changed.</summary>
    public void Stop()
    {
        for (int i = 0; i < _phases.Length && i < _effects.Count; i++)
            if (_phases[i] is Phase.Running or Phase.Holding) End(i, restore: true);
        if (_phases.Length > 0) Array.Fill(_phases, Phase.Done);
        _playing = false;
        if (SceneObject.Scene != null) Scene.FindSystem<FeedbackSystem>()?.Remove(this);
    }

    protected override void OnDestroy() => Stop();

    internal void Advance(float realDelta, float gameDelta)
    {
        if (!_playing) return;
        _realClock += realDelta;
        _clock += _useUnscaledTime ? realDelta : gameDelta;
        bool busy = false;
        for (int i = 0; i < _effects.Count && _playing; i++)
        {
            FeedbackEffect e = _effects[i];
            if (_phases[i] == Phase.Waiting)
            {
                if (_clock + 1e-6f < e.Delay) { busy = true; continue; }
                Begin(i);
            }
            if (_phases[i] == Phase.Running)
            {
                float now = e.Kind == FeedbackKind.TimeScale ? _realClock : _clock;
                float t = now - _startedAt[i];
                if (t + 1e-6f >= e.Duration) End(i, restore: true);
                else { Update(i, t); busy = true; }
            }
        }
        if (busy || !_playing) return;
        _playing = false;
        Scene.GetSystem<FeedbackSystem>().Remove(this);
        _onFinished.Invoke();
    }

    private void Begin(int i)
    {
        FeedbackEffect e = _effects[i];
        _startedAt[i] = e.Kind == FeedbackKind.TimeScale ? _realClock : _clock;
        bool lasting = e.Duration > 0f;
        Phase next = lasting ? Phase.Running : Phase.Done;
        switch (e.Kind)
        {
            case FeedbackKind.TimeScale:
                // An authored scale below 0 (or not a number) would stop the request outright: keep it playable.
                Scene.GetSystem<TimeScaleRequests>().Request(e, float.IsFinite(e.TimeScale) ? MathF.Max(0f, e.TimeScale) : 1f);
                if (!lasting) next = Phase.Holding;
                break;
            case FeedbackKind.CameraPriority:
                if (e.Camera == null || e.Camera.IsDestroyed) { next = Phase.Done; break; }
                _savedInt[i] = e.Camera.Priority;
                e.Camera.Priority = e.Priority;
                if (!lasting) next = Phase.Holding;
                break;
            case FeedbackKind.Sound:
                e.Sound?.Play();
                next = Phase.Done;
                break;
            case FeedbackKind.Flash:
                Scene.GetSystem<ScreenFlash>().Flash(e.Color, e.Duration);
                next = Phase.Done;
                break;
            case FeedbackKind.ScalePunch:
                if (e.Target == null || e.Target.IsDestroyed || !lasting) { next = Phase.Done; break; }
                _savedVector[i] = e.Target.Transform.LocalScale;
                break;
            case FeedbackKind.ParticleBurst:
                if (e.Particles != null && !e.Particles.IsDestroyed)
                {
                    if (e.Count > 0) e.Particles.Emit(e.Count);
                    else e.Particles.Play();
                }
                next = Phase.Done;
                break;
            case FeedbackKind.SetActive:
                if (e.Target == null || e.Target.IsDestroyed) { next = Phase.Done; break; }
                _savedFloat[i] = e.Target.ActiveSelf ? 1f : 0f;
                e.Target.SetActive(e.Active);
                break;
            case FeedbackKind.Fade:
                IFadeable? fadeable = FadeableOf(e);
                if (fadeable == null) { next = Phase.Done; break; }
                fadeable.Alpha = lasting ? e.FromAlpha : e.ToAlpha;
                break;
        }
        _phases[i] = next;
    }

    private void Update(int i, float t)
    {
        FeedbackEffect e = _effects[i];
        float u = Math.Clamp(t / e.Duration, 0f, 1f);
        if (e.Kind == FeedbackKind.ScalePunch && e.Target != null && !e.Target.IsDestroyed)
            e.Target.Transform.LocalScale = _savedVector[i] + e.Punch * PortableMath.Sin(MathF.PI * u);
        else if (e.Kind == FeedbackKind.Fade && FadeableOf(e) is { } fadeable)
            fadeable.Alpha = e.FromAlpha + (e.ToAlpha - e.FromAlpha) * u;
    }

    private static IFadeable? FadeableOf(FeedbackEffect e) =>
        e.Target == null || e.Target.IsDestroyed ? null : e.Target.GetComponent<IFadeable>();

    private void End(int i, bool restore)
    {
        FeedbackEffect e = _effects[i];
        _phases[i] = Phase.Done;
        if (!restore) return;
        switch (e.Kind)
        {
            case FeedbackKind.TimeScale:
                if (SceneObject.Scene != null) Scene.GetSystem<TimeScaleRequests>().Release(e);
                break;
            case FeedbackKind.CameraPriority:
                if (e.Camera != null && !e.Camera.IsDestroyed) e.Camera.Priority = _savedInt[i];
                break;
            case FeedbackKind.ScalePunch:
                if (e.Target != null && !e.Target.IsDestroyed) e.Target.Transform.LocalScale = _savedVector[i];
                break;
            case FeedbackKind.SetActive:
                if (e.Target != null && !e.Target.IsDestroyed) e.Target.SetActive(_savedFloat[i] > 0.5f);
                break;
            case FeedbackKind.Fade:
                if (FadeableOf(e) is { } fadeable) fadeable.Alpha = e.ToAlpha; // a fade is not undone: it lands on its end
                break;
        }
    }

    private void EnsureState()
    {
        int n = _effects.Count;
        if (_phases.Length == n) return;
        _phases = new Phase[n];
        _startedAt = new float[n];
        _savedFloat = new float[n];
        _savedInt = new int[n];
        _savedVector = new Vec3[n];
        Array.Fill(_phases, Phase.Done);
    }
}
