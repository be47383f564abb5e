using Skyfling.Platform.Physics;

/// <summary>
/// A level prop that swings to and fro for good: from where it starts it moves along
/// <c>_offset</c> and turns about the forward (z) axis by <c>_turn</c> degrees, both as a sine
/// of game time with one period of <c>_period</c> seconds. A kinematic body on the object is moved
/// through the physics (so what stands on it is carried); otherwise the object itself is moved.
/// It runs on the physics step, so the same run moves it the same way.
/// </summary>
public sealed class BackAndForth : Component
{
    /// <summary>The farthest move from the start, each way, in metres. Default zero.</summary>
    [Authored] private Vec3 _offset = Vec3.Zero;

    /// <summary>The largest turn about z from the start, each way, in degrees. Default 0.</summary>
    [Authored] private float _turn = 0f;

    /// <summary>Seconds of one swing there and back; at most 0.1. Default 4.</summary>
    [Authored] private float _period = 4f;

    /// <summary>Where in the swing it starts, as a share of the period (0 at the middle, moving out). Default 0.</summary>
    [Authored] private float _phase = 0f;

    private Vec3 _startPosition;
    private Quat _startRotation;
    private float _startTime;
    private PhysicsBody? _body;

    protected override void OnStart()
    {
        _startPosition = Transform.Position;
        _startRotation = Transform.Rotation;
        _startTime = Time.Time;
        _body = GetComponent<PhysicsBody>();
        if (_body != null && !_body.IsKinematic) _body = null; // a simulated body is the physics' to move
    }

    protected override void OnPhysicsStep()
    {
        float cycle = (Time.Time - _startTime) / MathF.Max(0.1f, _period) + _phase;
        float swing = PortableMath.Sin(cycle * 2f * MathF.PI);
        Vec3 position = _startPosition + _offset * swing;
        Quat rotation = _turn == 0f ? _startRotation : Quat.Normalize(PortableMath.Multiply(_startRotation, Rotations.Euler(0f, 0f, _turn * swing)));
        if (_body != null)
        {
            _body.MovePosition(position);
            if (_turn != 0f) _body.MoveRotation(rotation);
            return;
        }
        Transform.SetPositionAndRotation(position, rotation);
    }
}
