/// <summary>
/// Drives the presentation scene: blends back and forth between two virtual cameras, swings two
/// balls that the target group frames, stretches a line between them, and answers keys — S toggles
/// the shake, Space plays the slow-motion feedback, B bursts particles, D plays a sound.
/// </summary>
public sealed class PresentationShowcase : Component
{
    /// <summary>The two cameras that take turns; each turn raises one above the other.</summary>
    [Authored] private VirtualCamera? _cameraA = null;
    [Authored] private VirtualCamera? _cameraB = null;

    /// <summary>Seconds each camera stays live before the other takes over. Default 3.</summary>
    [Authored] private float _switchInterval = 3f;

    /// <summary>Seconds of each blend between the two. Default 1.2.</summary>
    [Authored] private float _blendDuration = 1.2f;

    [Authored] private CameraBrain? _brain = null;

    /// <summary>The noise channel the shake key switches, and the gain of a shake. Default gain 1.</summary>
    [Authored] private CameraNoise? _noise = null;
    [Authored] private float _shakeGain = 1f;

    [Authored] private FeedbackPlayer? _feedback = null;
    [Authored] private ParticleSystem? _particles = null;
    [Authored] private AudioSource? _sound = null;

    /// <summary>Two objects swung side to side (the target group's members) and the line drawn between them.</summary>
    [Authored] private Transform? _left = null;
    [Authored] private Transform? _right = null;
    [Authored] private LineRenderer? _line = null;

    /// <summary>How far, in metres, the two objects swing. Default 2.</summary>
    [Authored] private float _swing = 2f;

    [Authored] private Key _shakeKey = Key.S;
    [Authored] private Key _feedbackKey = Key.Space;
    [Authored] private Key _burstKey = Key.B;
    [Authored] private Key _soundKey = Key.D;

    private float _untilSwitch;
    private bool _aIsLive = true;
    private Vec3 _leftRest, _rightRest;

    protected override void OnStart()
    {
        _untilSwitch = _switchInterval;
        if (_left != null) _leftRest = _left.Position;
        if (_right != null) _rightRest = _right.Position;
        ShowCamera(a: true);
    }

    protected override void OnFrame()
    {
        _untilSwitch -= Time.UnscaledDeltaTime;
        if (_untilSwitch <= 0f)
        {
            _untilSwitch = _switchInterval;
            ShowCamera(!_aIsLive);
        }

        if (Input.GetKeyDown(_shakeKey) && _noise != null) _noise.AmplitudeGain = _noise.AmplitudeGain > 0f ? 0f : _shakeGain;
        if (Input.GetKeyDown(_feedbackKey)) _feedback?.Play();
        if (Input.GetKeyDown(_burstKey)) _particles?.Emit(40);
        if (Input.GetKeyDown(_soundKey)) _sound?.Play();

        float sway = PortableMath.Sin(Time.Time * 1.3f) * _swing;
        if (_left != null) _left.Position = _leftRest + new Vec3(-MathF.Abs(sway), PortableMath.Cos(Time.Time * 2f) * 0.5f, 0f);
        if (_right != null) _right.Position = _rightRest + new Vec3(MathF.Abs(sway), PortableMath.Sin(Time.Time * 1.7f) * 0.5f, 0f);
        if (_line != null && _left != null && _right != null && _line.PositionCount >= 2)
        {
            _line.SetPosition(0, _left.Position);
            _line.SetPosition(_line.PositionCount - 1, _right.Position);
        }
    }

    private void ShowCamera(bool a)
    {
        _aIsLive = a;
        if (_brain != null) _brain.DefaultBlendDuration = _blendDuration;
        if (_cameraA != null) _cameraA.Priority = a ? 20 : 10;
        if (_cameraB != null) _cameraB.Priority = a ? 10 : 20;
    }
}
