/// <summary>
/// Turns one transform of the hero towards a yaw and pitch taken from the drag direction while the
/// player aims, and back to its rest rotation when the hero comes to rest. The turn approaches its
/// target exponentially: each frame it covers the fraction speed × frame time of the way.
/// </summary>
public class RotateByDrag : Component, IRotatable, IReturnToOriginRotation
{
    private const float SameRotationDot = 0.999999f;

    /// <summary>The transform to turn. Default: this component's own transform.</summary>
    [Authored] private Transform? _transformToRotate;

    /// <summary>When set, the turned transform is the ragdoll's physical counterpart of <c>_transformToRotate</c> (the transform itself when it has none). Default none.</summary>
    [Authored] private RagdollAnimator? _ragdollAnimator = null;

    /// <summary>Aiming turns the transform. Default on; <see cref="Enable"/> and <see cref="Disable"/> switch it.</summary>
    [Authored] private bool _toRotate = true;

    /// <summary>Interpolation rate while aiming, per second. Default 1.</summary>
    [Authored] private float _rotateSpeed = 1f;

    /// <summary>Whether <see cref="ReturnToOriginRotation"/> has any effect. Default on.</summary>
    [Authored] private bool _toReturnToOriginRotation = true;

    /// <summary>Interpolation rate while returning to rest, per second. Default 1.</summary>
    [Authored] private float _rotateTowardsOriginSpeed = 1f;

    /// <summary>The drag's horizontal component sets the yaw. Default on.</summary>
    [Authored] private bool _toRotateY = true;

    /// <summary>How far the yaw overshoots away from the middle of the pitch range. Default 1.</summary>
    [Authored] private float _intensityRotationY = 1f;

    /// <summary>Euler angles for a drag pointing fully right; only y is used. Default (0, 90, 0).</summary>
    [Authored] private Vec3 _rotationRightDirection = new(0f, 90f, 0f);

    /// <summary>Euler angles for a drag pointing fully left; only y is used. Default (0, 270, 0).</summary>
    [Authored] private Vec3 _rotationLeftDirection = new(0f, 270f, 0f);

    /// <summary>The drag's vertical component sets the pitch. Default on.</summary>
    [Authored] private bool _toRotateX = true;

    /// <summary>How far the pitch overshoots away from the middle of the yaw range. Default 1.</summary>
    [Authored] private float _intensityRotationX = 1f;

    /// <summary>Euler angles for a drag pointing fully up; only x is used. Default (30, 0, 0).</summary>
    [Authored] private Vec3 _rotationUpDirection = new(30f, 0f, 0f);

    /// <summary>Euler angles for a drag pointing fully down; only x is used. Default (−30, 0, 0).</summary>
    [Authored] private Vec3 _rotationDownDirection = new(-30f, 0f, 0f);

    private Vec3 _lastDirection;
    private Transform _transformRagdollToRotate = null!;
    private Quat _originRotation = Quat.Identity;
    private Quat? _targetRotation; // none before the first aim, enable or return
    private float _currentSpeed;

    /// <summary>The rotation the per-frame step moves towards, or null before the first aim, enable or return.</summary>
    public Quat? TargetRotation => _targetRotation;

    /// <summary>The transform actually turned (the ragdoll's counterpart when there is one).</summary>
    public Transform TurnedTransform => _transformRagdollToRotate;

    public bool IsRotating => _toRotate;

    protected override void OnCreate()
    {
        _transformToRotate ??= Transform;
        _transformRagdollToRotate = _transformToRotate;
        _originRotation = _transformToRotate.Rotation;
        _currentSpeed = _rotateSpeed;
    }

    protected override void OnStart() => CharacterDragManager.Instance?.SignAsRotatable(this);

    /// <summary>Maps <paramref name="value"/> in −1..1 onto <paramref name="min"/>..<paramref name="max"/> (clamped).</summary>
    public float GetLerpedValue(float value, float min, float max)
    {
        float t = Math.Clamp((value + 1f) / 2f, 0f, 1f);
        return min + (max - min) * t;
    }

    public void RotateTowardsDirection(Vec3 direction)
    {
        if (!_toRotate) return;
        _lastDirection = direction.Normalized;
        if (_ragdollAnimator != null) _transformRagdollToRotate = _ragdollAnimator.GetDummyBone(_transformToRotate) ?? _transformToRotate!;

        Vec3 euler = _transformRagdollToRotate.Rotation.EulerAngles;
        float yaw = euler.Y, pitch = euler.X;
        if (_toRotateY) yaw = GetLerpedValue(_lastDirection.X, _rotationLeftDirection.Y, _rotationRightDirection.Y);
        if (_toRotateX) pitch = GetLerpedValue(_lastDirection.Y, _rotationUpDirection.X, _rotationDownDirection.X);
        _currentSpeed = _rotateSpeed;

        // The offsets cross over: the pitch moves by half the yaw range, the yaw by half the pitch range.
        float x = pitch + _intensityRotationX * (pitch - (_rotationLeftDirection.Y - _rotationRightDirection.Y) / 2f);
        float y = yaw + _intensityRotationY * (yaw - (_rotationUpDirection.X - _rotationDownDirection.X) / 2f);
        SetTarget(Rotations.Euler(x, y, 0f));
    }

    public void ReturnToOriginRotation()
    {
        if (!_toReturnToOriginRotation) return;
        SetTarget(_originRotation);
        _currentSpeed = _rotateTowardsOriginSpeed;
    }

    /// <summary>Turns aiming on, enables the component and aims it back at the rest rotation.</summary>
    public void Enable()
    {
        _toRotate = true;
        Enabled = true;
        SetTarget(_originRotation);
    }

    /// <summary>Turns aiming off and stops the per-frame turn; the transform stays where it is.</summary>
    public void Disable()
    {
        _toRotate = false;
        Enabled = false;
    }

    protected override void OnFrame()
    {
        if (_targetRotation is not Quat target) return;
        Quat current = _transformRagdollToRotate.Rotation;
        // q and −q are the same rotation: compare the dot product's size, not its sign.
        if (MathF.Abs(Quat.Dot(current, target)) > SameRotationDot) return;
        _transformRagdollToRotate.Rotation = Rotations.Lerp(current, target, _currentSpeed * Time.DeltaTime);
    }

    private void SetTarget(Quat target) => _targetRotation = target;
}
