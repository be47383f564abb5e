using Skyfling.Platform.Physics;

/// <summary>
/// A platform a switch moves: it rests where it starts until <see cref="Toggle"/> is called, then
/// glides to its start plus <c>_offset</c> over <c>_duration</c> seconds (easing in and out) and
/// rests there; the next toggle takes it back. A kinematic body on the object is moved through the
/// physics (what stands on it rides along); otherwise the object itself is moved. It runs on the
/// physics step, so the same run moves it the same way.
/// </summary>
public sealed class SwitchedMover : Component
{
    /// <summary>Where it goes, from its start, in metres. Default 3 up.</summary>
    [Authored] private Vec3 _offset = new(0f, 3f, 0f);

    /// <summary>Seconds the move takes; at least one physics step. Default 1.5.</summary>
    [Authored] private float _duration = 1.5f;

    private Vec3 _start;
    private PhysicsBody? _body;
    private float _progress;
    private bool _out;

    /// <summary>How far along the way out it is, 0 at its start and 1 at the far end.</summary>
    public float Progress => _progress;

    public bool IsMovingOrOut => _out || _progress > 0f;

    protected override void OnStart()
    {
        _start = Transform.Position;
        _body = GetComponent<PhysicsBody>();
        if (_body != null && !_body.IsKinematic) _body = null; // a simulated body is the physics' to move
    }

    /// <summary>Sends it to the far end, or back when it is there or on its way.</summary>
    public void Toggle() => _out = !_out;

    protected override void OnPhysicsStep()
    {
        float target = _out ? 1f : 0f;
        if (_progress == target) return;
        float step = Time.FixedDeltaTime / MathF.Max(Time.FixedDeltaTime, _duration);
        _progress = _out ? MathF.Min(1f, _progress + step) : MathF.Max(0f, _progress - step);
        float eased = _progress * _progress * (3f - 2f * _progress);
        var position = new Vec3(_start.X + _offset.X * eased, _start.Y + _offset.Y * eased, _start.Z + _offset.Z * eased);
        if (_body != null) _body.MovePosition(position);
        else Transform.Position = position;
    }
}
