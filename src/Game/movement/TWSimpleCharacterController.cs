/// <summary>
/// Moves an object left and right along world x from an on-screen joystick's horizontal axis: any
/// deflection counts as full deflection once the acceleration level has risen. The displacement is
/// computed each frame and applied at each physics step through the character capsule, then the world z
/// is held at its start value.
/// </summary>
public sealed class TWSimpleCharacterController : Component
{
    /// <summary>Input source (required). Default none.</summary>
    [Authored] public Joystick? joystick;

    /// <summary>Displacement per physics step at full input, metres. Default 0.15.</summary>
    [Authored] public float movementSpeed = 0.15f;

    /// <summary>Rate of turning of the computed facing, per second; the facing is not applied. Default 10.</summary>
    [Authored] public float rotationSpeed = 10f;

    /// <summary>Rate of the input acceleration, per second; 0 switches shaping off. Default 20.</summary>
    [Authored] public float accelerationSpeed = 20f;

    /// <summary>Hold the world z at its start value. Default true.</summary>
    [Authored] public bool LockZAxis = true;

    /// <summary>Kept for authored data; nothing reads it. Default false.</summary>
    [Authored] public bool lockRotation;

    private CharacterCapsule _characterController = null!;
    private float _movementSpeed;
    private Vec3 _movementVector;
    private Vec2 _currentInput;
    private Vec2 _normalizedInput;
    private Vec2 _lerpedInput;
    private float _acceleration;
    private float _horizontalMovement;
    private float _verticalMovement;
    private Quat tmpRotation = Quat.Identity;
    private Quat newMovementQuaternion = Quat.Identity;
    private float defaultZ;

    /// <summary>Whether the last frame's displacement was longer than 0.1.</summary>
    public bool isMoving;

    public float MovementSpeedMultiplier { get; set; } = 1f;

    /// <summary>Set true on start; this mover does not read it.</summary>
    public bool IsMovementAllowed { get; set; } = true;

    /// <summary>Neither read nor written by this mover.</summary>
    public bool IsGrounded { get; set; }

    /// <summary>The displacement applied at each physics step until the next frame.</summary>
    public Vec3 MovementVector => _movementVector;

    /// <summary>The facing of the walking direction, computed but not applied.</summary>
    public Quat Facing => newMovementQuaternion;

    protected override void OnStart()
    {
        _characterController = GetComponent<CharacterCapsule>()
            ?? throw new InvalidOperationException($"{this} needs a {nameof(CharacterCapsule)} on the same object.");
        IsMovementAllowed = true;
        newMovementQuaternion = Transform.Rotation;
        MovementSpeedMultiplier = 1f;
        defaultZ = Transform.Position.Z;
    }

    protected override void OnFrame()
    {
        if (joystick != null)
        {
            _horizontalMovement = joystick.Horizontal;
            _verticalMovement = joystick.Vertical;
        }
        float dt = Time.DeltaTime;
        CalcMovement(dt);
        CalcRotation(dt);
    }

    protected override void OnPhysicsStep()
    {
        // Start runs before the first frame's moments, but a physics step may come first on the very first frame.
        if (_characterController == null) return;
        // With z locked a slide round a post would be pulled straight back into it: stop at what is met instead.
        _characterController.Move(_movementVector, LockZAxis ? 0 : _characterController.maxSlides);
        Vec3 position = Transform.Position;
        if (LockZAxis && position.Z != defaultZ) Transform.Position = new Vec3(position.X, position.Y, defaultZ);
    }

    private void CalcMovement(float dt)
    {
        _movementVector = Vec3.Zero;
        _currentInput = new Vec2(_horizontalMovement, _verticalMovement);
        _normalizedInput = _currentInput.Normalized;
        if (accelerationSpeed == 0f) _lerpedInput = _normalizedInput;
        else
        {
            float t = Math.Clamp(accelerationSpeed * dt, 0f, 1f);
            if (_normalizedInput.LengthSquared() > 0f)
            {
                _acceleration += (1f - _acceleration) * t;
                _lerpedInput = CharacterMovement.ClampLength(_normalizedInput, _acceleration);
            }
            else
            {
                _acceleration += (0f - _acceleration) * t;
                _lerpedInput = PortableMath.Lerp(_lerpedInput, _lerpedInput * _acceleration, t);
            }
        }
        _movementSpeed = movementSpeed * MovementSpeedMultiplier;
        _movementVector = new Vec3(_lerpedInput.X * _movementSpeed, 0f, 0f);
        float moveLength = _movementVector.Length();
        if (moveLength > _movementSpeed && moveLength > 0f) _movementVector *= _movementSpeed / moveLength;
        isMoving = _movementVector.Length() > 0.1f;
    }

    private void CalcRotation(float dt)
    {
        if (_movementVector.LengthSquared() < 1e-10f) return;
        tmpRotation = Rotations.LookRotation(Vec3.Normalize(_movementVector), Vec3.UnitY);
        float t = dt * rotationSpeed * (_movementVector.Length() / 0.15f);
        newMovementQuaternion = PortableMath.Nlerp(newMovementQuaternion, tmpRotation, Math.Clamp(t, 0f, 1f));
    }
}
