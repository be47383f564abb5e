using Skyfling.Platform.Physics;

/// <summary>
/// The hero's movable part, on the object with its physics body: it stops the body when the player
/// aims and, on release, pushes it with the drag vector times a normal or a super multiplier. The
/// push is always a delayed call (even with no delay), so it lands after the drag manager has
/// finished its release; the launch events follow with the same delay.
/// </summary>
public sealed class MoveRigidbodyByDrag : Component, IMovable
{
    private readonly DelayedCall _applyMovementCall;
    private readonly DelayedCall _useEventCall;

    public MoveRigidbodyByDrag()
    {
        _applyMovementCall = Later(ApplyMovement);
        _useEventCall = Later(UseEvent);
    }

    /// <summary>Whether <see cref="StopMovement"/> zeroes the body's motion at every drag start. Default on.</summary>
    [Authored] private bool _toStopMovementOnDragStart = true;

    /// <summary>Factor from drag vector to force for a normal launch. Default 2.</summary>
    [Authored] private float _forceNormalMultiplier = 2f;

    /// <summary>How the normal force is applied. Default impulse.</summary>
    [Authored] private ForceMode _forceNormalMode = ForceMode.Impulse;

    /// <summary>Seconds of game time from a normal launch call to the push. Default 0 (the next frame).</summary>
    [Authored] private float _delayStartMovementNormal = 0f;

    /// <summary>Factor from drag vector to force for a super launch. Default 5.</summary>
    [Authored] private float _forceSuperMultiplier = 5f;

    /// <summary>How the super force is applied. Default impulse.</summary>
    [Authored] private ForceMode _forceSuperMode = ForceMode.Impulse;

    /// <summary>Seconds of game time from a super launch call to the push. Default 0 (the next frame).</summary>
    [Authored] private float _delayStartMovementSuper = 0f;

    private PhysicsBody? _rigidbody;
    private Vec3 _forceToAdd;
    private ForceMode _forceModeToApply = ForceMode.Force;
    private bool _isSuperSpeed;

    /// <summary>Raised when a normal launch's delay has passed.</summary>
    [Authored] public EventList onNormalMove = new();

    /// <summary>Raised when a super launch's delay has passed.</summary>
    [Authored] public EventList onSuperMove = new();

    protected override void OnCreate() => _rigidbody = GetComponent<PhysicsBody>();

    protected override void OnStart() => CharacterDragManager.Instance?.SignAsMovable(this);

    /// <summary>
    /// The launch rule: the force and mode with which a release of <paramref name="delta"/> (the drag
    /// manager's vector) pushes the body. The push and the aim guide both read it from here.
    /// </summary>
    public (Vec3 Force, ForceMode Mode) LaunchPush(Vec3 delta, bool super) => super
        ? (delta * _forceSuperMultiplier, _forceSuperMode)
        : (delta * _forceNormalMultiplier, _forceNormalMode);

    /// <summary>The velocity a release of <paramref name="delta"/> gives the body at rest.</summary>
    public Vec3 LaunchVelocity(Vec3 delta, bool super)
    {
        (Vec3 force, ForceMode mode) = LaunchPush(delta, super);
        return _rigidbody?.VelocityChange(force, mode) ?? force;
    }

    public void StopMovement()
    {
        if (!_toStopMovementOnDragStart || _rigidbody == null) return;
        _rigidbody.Velocity = Vec3.Zero;
        _rigidbody.AngularVelocity = Vec3.Zero;
    }

    public void MoveToDirection(Vec3 deltaMovement) => Launch(deltaMovement, _delayStartMovementNormal, super: false);

    public void MoveToDirectionWithSuperSpeed(Vec3 deltaMovement) => Launch(deltaMovement, _delayStartMovementSuper, super: true);

    /// <summary>Adds the pending force; runs as the delayed call "ApplyMovement".</summary>
    public void ApplyMovement() => _rigidbody?.AddForce(_forceToAdd, _forceModeToApply);

    /// <summary>Raises the launch event of the latest launch call; runs as the delayed call "UseEvent".</summary>
    public void UseEvent()
    {
        if (_isSuperSpeed) onSuperMove.Invoke();
        else onNormalMove.Invoke();
    }

    public void ApplyMovementWithDelay(float delay) => _applyMovementCall.Schedule(delay);

    // The pending push lives in fields, not in the calls: a second launch before the first one's
    // delay has run overwrites it, and both calls then push with the second force.
    private void Launch(Vec3 delta, float delay, bool super)
    {
        (_forceToAdd, _forceModeToApply) = LaunchPush(delta, super);
        ApplyMovementWithDelay(delay);
        _isSuperSpeed = super;
        _useEventCall.Schedule(delay);
    }
}
