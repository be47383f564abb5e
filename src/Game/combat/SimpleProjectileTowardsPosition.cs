/// <summary>
/// An enemy's shot: once given a target position it moves straight there a fixed distance per
/// physics step, turning its nose towards the target, and on arrival raises
/// <see cref="OnReachedTarget"/> and deactivates itself (or, with <see cref="_despawnOnArrival"/>, goes back
/// to the scene's pool, so shots do not pile up). It deals no damage of
/// its own: the shot's template carries a contact damage and colliders for that. Open for other
/// shot kinds: the tuning is protected and every step can be overridden.
/// </summary>
public class SimpleProjectileTowardsPosition : Component
{
    /// <summary>Arrival distance in metres. Default 0.1.</summary>
    [Authored] protected float _distanceFromTarget = 0.1f;

    /// <summary>Largest move per physics step in metres (0.2 is 10 m/s at 50 steps a second). Default 0.2.</summary>
    [Authored] protected float _maxDistancePerStep = 0.2f;

    /// <summary>Whether the shot turns towards its target. Default on.</summary>
    [Authored] protected bool _toRotateTowardsTarget = true;

    /// <summary>Fraction of the remaining turn made per physics step, 0..1. Default 0.1.</summary>
    [Authored] protected float _speedRotation = 0.1f;

    /// <summary>On arrival the shot returns to the pool it was spawned from (destroyed if none) instead of lying inactive. Default off.</summary>
    [Authored] protected bool _despawnOnArrival = false;

    /// <summary>Raised on arrival, before the shot deactivates.</summary>
    [Authored] public EventList OnReachedTarget = new();

    protected Transform _transform = null!;
    private Vec3 _targetPosition;
    protected bool _isInitialized;
    protected bool _isFinished;
    protected Vec3 _rotateDirection;
    protected Quat _lookRotation;

    public Vec3 TargetPosition => _targetPosition;
    public bool IsFinished => _isFinished;

    /// <summary>Sends the shot towards <paramref name="targetPosition"/>, from its next physics step on.</summary>
    public void Init(Vec3 targetPosition)
    {
        _targetPosition = targetPosition;
        _isInitialized = true;
        _isFinished = false;
    }

    protected override void OnCreate() => _transform = Transform;

    // A shot enabled again waits for a new target.
    protected override void OnEnable() => _isInitialized = false;

    protected override void OnPhysicsStep() => HandleProjectile();

    protected virtual void HandleProjectile()
    {
        if (!_isInitialized || _isFinished) return;
        // Tested before the move: the shot arrives one step after the move that brought it within reach.
        if (IsReachedTargetPos())
        {
            OnReachedTarget.Invoke();
            Disable();
            return;
        }
        RotateTowardsTarget();
        MoveToTarget();
    }

    protected virtual bool IsReachedTargetPos() => Vec3.Distance(_transform.Position, _targetPosition) <= _distanceFromTarget;

    protected virtual void MoveToTarget() => _transform.Position = VectorMath.MoveTowards(_transform.Position, _targetPosition, _maxDistancePerStep);

    protected virtual void RotateTowardsTarget()
    {
        if (!_toRotateTowardsTarget) return;
        Vec3 delta = _targetPosition - _transform.Position;
        _rotateDirection = delta.Normalized;
        _lookRotation = Rotations.LookRotation(_rotateDirection, Vec3.UnitY);
        _transform.Rotation = Rotations.Slerp(_transform.Rotation, _lookRotation, _speedRotation);
    }

    protected virtual void Disable()
    {
        _isFinished = true;
        if (_despawnOnArrival) Despawn(SceneObject);
        else SceneObject.SetActive(false);
    }
}
