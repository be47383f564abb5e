/// <summary>
/// Spins the object every frame at a steady rate per axis (degrees per second). On a kinematic body
/// (a spinning bar) the spin is made at each physics step through the body instead, so the bar turns
/// with a real angular speed that swats what it meets, is drawn smoothly between steps, and turns the
/// same whatever the frame rate.
/// </summary>
public sealed class AutoRotate : Component
{
    /// <summary>Spin about the up axis, degrees per second. Default 390.</summary>
    [Authored] public float rotateYSpeed = 390f;

    /// <summary>Spin about the right axis, degrees per second. Default 0.</summary>
    [Authored] public float rotateXSpeed;

    /// <summary>Spin about the forward axis, degrees per second. Default 0.</summary>
    [Authored] public float rotateZSpeed;

    /// <summary>Spin about the world's axes or the object's own. Default world.</summary>
    [Authored] private RotationSpace _space = RotationSpace.World;

    private PhysicsBody? _body;
    private Quat _bodyRotation;

    protected override void OnStart()
    {
        _body = GetComponent<PhysicsBody>();
        _bodyRotation = Transform.Rotation;
    }

    protected override void OnFrame()
    {
        if (_body is { IsKinematic: true }) return;
        float dt = Time.DeltaTime;
        Quat step = Rotations.Euler(rotateXSpeed * dt, rotateYSpeed * dt, rotateZSpeed * dt);
        if (_space == RotationSpace.Local) Transform.LocalRotation = Quat.Normalize(PortableMath.Multiply(Transform.LocalRotation, step));
        else Transform.Rotation = Quat.Normalize(PortableMath.Multiply(step, Transform.Rotation));
    }

    protected override void OnPhysicsStep()
    {
        if (_body is not { IsKinematic: true }) return;
        float dt = Time.FixedDeltaTime;
        Quat step = Rotations.Euler(rotateXSpeed * dt, rotateYSpeed * dt, rotateZSpeed * dt);
        // The turn is counted here, not read back from the body, so it never drifts with the solver.
        _bodyRotation = Quat.Normalize(_space == RotationSpace.Local ? PortableMath.Multiply(_bodyRotation, step) : PortableMath.Multiply(step, _bodyRotation));
        _body.MoveRotation(_bodyRotation);
    }
}
