/// <summary>
/// Walks a character over the ground plane from an on-screen joystick: the horizontal axis drives world x,
/// the vertical axis world z. Input is shaped by an acceleration level that rises while the stick is held
/// and glides out after release. The displacement and facing are computed each frame and applied at each
/// physics step through the character capsule, together with the animator's speed parameter.
/// </summary>
public sealed class CharacterMovement : Component
{
    /// <summary>Animator driven by the mover (required). Default none.</summary>
    [Authored] public Animator? animator;

    /// <summary>Input source (required). Default none.</summary>
    [Authored] public Joystick? joystick;

    /// <summary>Displacement per physics step at full input, metres. Default 0.15.</summary>
    [Authored] public float movementSpeed = 0.15f;

    /// <summary>Rate of the input acceleration, per second; 0 switches shaping off. Default 20.</summary>
    [Authored] public float accelerationSpeed = 20f;

    /// <summary>Animator float parameter receiving the speed. Default "Speed".</summary>
    [Authored] public string animParamSpeed = "Speed";

    /// <summary>Hold the world height at <see cref="defaultY"/>. Default true.</summary>
    [Authored] public bool LockYAxis = true;

    /// <summary>Height held while <see cref="LockYAxis"/> is on, metres. Default 0.</summary>
    [Authored] public float defaultY;

    /// <summary>Rate of turning towards the walking direction, per second. Default 10.</summary>
    [Authored] public float rotationSpeed = 10f;

    /// <summary>Turn at the same rate whatever the speed. Default false (a slow walker turns slowly).</summary>
    [Authored] public bool isAnalogRotation;

    /// <summary>Name of a stored-settings key for a speed level; kept for authored data, nothing reads it. Default none.</summary>
    [Authored] private string? _keySavingMoveSpeedLevel = null;

    private Transform _transform = null!;
    private CharacterCapsule _characterController = null!;
    private float _movementSpeed;
    private Vec3 _movementVector;
    private Vec2 _currentInput;
    private Vec2 _normalizedInput;
    private Vec2 _lerpedInput;
    private float _acceleration;
    private float _horizontalMovement;
    private float _verticalMovement;
    private float _lerpedTime;
    private Quat tmpRotation = Quat.Identity;
    private Quat newMovementQuaternion = Quat.Identity;
    private int _animParamSpeedHash;

    public Joystick? Joystick => joystick;

    /// <summary>Scales the speed and the animator's playback. 1 from creation.</summary>
    public float MovementSpeedMultiplier { get; set; } = 1f;

    /// <summary>When false the character stands still. True from creation.</summary>
    public bool IsMovementAllowed { get; set; } = true;

    public float MovementSpeed { get => movementSpeed; set => movementSpeed = value; }
    public float RotationSpeed { get => rotationSpeed; set => rotationSpeed = value; }
    public float AccelerationSpeed { get => accelerationSpeed; set => accelerationSpeed = value; }

    /// <summary>The displacement applied at each physics step until the next frame.</summary>
    public Vec3 MovementVector => _movementVector;

    /// <summary>The current acceleration level, 0..1.</summary>
    public float Acceleration => _acceleration;

    /// <summary>Name of the stored-settings key authored for a speed level.</summary>
    public string? KeySavingMoveSpeedLevel => _keySavingMoveSpeedLevel;

    protected override void OnCreate()
    {
        _transform = Transform;
        _characterController = GetComponent<CharacterCapsule>()
            ?? throw new InvalidOperationException($"{this} needs a {nameof(CharacterCapsule)} on the same object.");
        IsMovementAllowed = true;
        newMovementQuaternion = _transform.Rotation;
        MovementSpeedMultiplier = 1f;
        _animParamSpeedHash = Animator.StringToHash(animParamSpeed);
    }

    protected override void OnFrame()
    {
        if (joystick != null)
        {
            _horizontalMovement = joystick.Horizontal;
            _verticalMovement = joystick.Vertical;
        }
        CalcMovement(Time.DeltaTime);
        CalcRotation(Time.DeltaTime);
    }

    protected override void OnPhysicsStep()
    {
        _characterController.Move(_movementVector);
        Vec3 position = _transform.Position;
        if (LockYAxis && position.Y != defaultY) _transform.Position = new Vec3(position.X, defaultY, position.Z);
        _transform.Rotation = newMovementQuaternion;
        if (animator != null)
        {
            animator.SetFloat(_animParamSpeedHash, _movementVector.Length());
            animator.Speed = MovementSpeedMultiplier;
        }
    }

    /// <summary>Places the character, with the capsule's collider off for the moment of the move.</summary>
    public void SetPosition(Vec3 position)
    {
        Collider? collider = _characterController.Collider;
        if (collider != null) collider.Enabled = false;
        _transform.Position = position;
        if (collider != null) collider.Enabled = true;
    }

    private void CalcMovement(float dt)
    {
        _movementVector = Vec3.Zero;
        if (!IsMovementAllowed) return;
        _currentInput = new Vec2(_horizontalMovement, _verticalMovement);
        _normalizedInput = _currentInput.Normalized;
        if (accelerationSpeed == 0f) _lerpedInput = _currentInput;
        else
        {
            float t = Math.Clamp(accelerationSpeed * dt, 0f, 1f);
            if (_normalizedInput.LengthSquared() > 0f)
            {
                _acceleration += (1f - _acceleration) * t;
                _lerpedInput = ClampLength(_currentInput, _acceleration);
            }
            else
            {
                _acceleration += (0f - _acceleration) * t;
                _lerpedInput = PortableMath.Lerp(_lerpedInput, _lerpedInput * _acceleration, t);
            }
        }
        _movementSpeed = movementSpeed * MovementSpeedMultiplier;
        _movementVector = new Vec3(_lerpedInput.X * _movementSpeed, 0f, _lerpedInput.Y * _movementSpeed);
        float moveLength = _movementVector.Length();
        if (moveLength > _movementSpeed && moveLength > 0f) _movementVector *= _movementSpeed / moveLength;
    }

    private void CalcRotation(float dt)
    {
        if (_movementVector.LengthSquared() < 1e-10f) return;
        tmpRotation = Rotations.LookRotation(_movementVector.Normalized, Vec3.UnitY);
        _lerpedTime = dt * rotationSpeed;
        if (!isAnalogRotation) _lerpedTime *= _movementVector.Length() / 0.15f;
        newMovementQuaternion = PortableMath.Nlerp(_transform.Rotation, tmpRotation, Math.Clamp(_lerpedTime, 0f, 1f));
    }

    internal static Vec2 ClampLength(Vec2 v, float max)
    {
        float length = v.Length();
        return length > max && length > 0f ? v * (max / length) : v;
    }
}
