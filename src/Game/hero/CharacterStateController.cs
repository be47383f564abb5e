using Skyfling.Platform.Animation;
using Skyfling.Platform.Physics;

/// <summary>
/// The hero's state machine, on its root beside the body and health. Drags, the hero's own speed,
/// treadmill pushes and its death decide one of five states; the state alone decides whether the
/// flying hero grabs (normal flight) or damages (super flight). It mirrors the state into the
/// animator, keeps the hero invulnerable while the speed state is super, turns its rotating parts
/// back to rest when it comes to rest, and announces every change.
/// </summary>
public sealed class CharacterStateController : Component
{
    /// <summary>The hero's contact damage, on an object of its own that is active only in super flight. Default none.</summary>
    [Authored] private DamageOnTouch? _damageOnTouch = null;

    /// <summary>The hero's animator. Default none (every animator step is skipped).</summary>
    [Authored] private Animator? _animator = null;

    /// <summary>Body speed in m/s below which a flying hero counts as stopped. Default 0, which never returns to idle: author it.</summary>
    [Authored] private float _velocityReturnToIdle = 0f;

    /// <summary>Shortest time in seconds of game time in a moving state before the hero may return to idle. Default 1.</summary>
    [Authored] private float _movementDuration = 1f;

    /// <summary>Animator trigger set when the hero starts moving. Default "MoveStart".</summary>
    [Authored] private string _animMoveStartParamName = "MoveStart";

    /// <summary>Animator trigger set when the hero returns to idle. Default "MoveEnd".</summary>
    [Authored] private string _animMoveEndParamName = "MoveEnd";

    /// <summary>Animator bool that mirrors the super-speed flag. Default "Super".</summary>
    [Authored] private string _animMoveSuperParamName = "Super";

    /// <summary>Run the animator in unscaled time from each drag start to the next return to idle (aiming in slow motion). Default off.</summary>
    [Authored] private bool _toUseUnscaledTime = false;

    private CharacterState _characterState;
    private bool _isSuperSpeed;
    private PhysicsBody? _rigidbody;
    private IReturnToOriginRotation[] _rotaters = [];
    private float _stateStartTime;
    private GrabbableDetector? _grabbableDetector;
    private Health? _health;

    /// <summary>Raised after every state change, the new state already in place.</summary>
    [Authored] public EventList OnStateChange = new();

    /// <summary>Raised when the speed state turns from super to normal.</summary>
    [Authored] public EventList OnNormalSpeed = new();

    /// <summary>Raised when the speed state turns from normal to super.</summary>
    [Authored] public EventList OnSuperSpeed = new();

    /// <summary>Raised at the end of the drag-start handling (also after death).</summary>
    [Authored] public EventList OnDragingStart = new();

    /// <summary>Raised at the end of the drag-end handling, after the launch state is set.</summary>
    [Authored] public EventList OnDragingRelease = new();

    /// <summary>Raised at the end of the return to idle, after the rotating parts were told to turn back.</summary>
    [Authored] public EventList OnReturnIdle = new();

    public CharacterState CurrentState => _characterState;

    public CharacterSpeedState GetSpeedState() => _isSuperSpeed ? CharacterSpeedState.SuperSpeed : CharacterSpeedState.NormalSpeed;

    protected override void OnCreate()
    {
        _rigidbody = GetComponent<PhysicsBody>();
        var rotaters = new List<IReturnToOriginRotation>();
        SceneObject.GetComponents(rotaters);
        _rotaters = rotaters.ToArray();
        _grabbableDetector = GetComponent<GrabbableDetector>();
        _health = GetComponent<Health>();
        SetState(CharacterState.Idle);
    }

    protected override void OnStart()
    {
        CharacterDragManager? manager = CharacterDragManager.Instance;
        if (manager != null)
        {
            manager.OnDragStart.AddListener(OnDragStart);
            manager.OnDragUpdate.AddListener(OnDragUpdate);
            manager.OnDragEnd.AddListener(OnDragEnd);
        }
        _health?.OnKillStart.AddListener(OnDeath);
    }

    /// <summary>A treadmill pushed the hero: take its speed state, then start moving.</summary>
    public void OnCollisionWithTreadmill(bool isSuperSpeed)
    {
        SetSuperSpeed(isSuperSpeed);
        OnStartMoving();
    }

    private void OnDragStart(Vec3 startPos)
    {
        SetState(CharacterState.Dragging);
        if (_toUseUnscaledTime && _animator != null) _animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        OnDragingStart.Invoke();
    }

    private void OnDragUpdate(Vec3 dir, bool isSuperSpeed) => SetSuperSpeed(isSuperSpeed);

    // A cancelled drag launched nothing: the hero goes back to idle instead of flying.
    private void OnDragEnd()
    {
        if (CharacterDragManager.Instance is { LastDragCancelled: true }) ReturnToIdleState();
        else OnStartMoving();
        OnDragingRelease.Invoke();
    }

    private void OnDeath() => SetState(CharacterState.Dead);

    protected override void OnPhysicsStep()
    {
        if (!IsMoving() || !IsMovingThresholdTimePassed() || !IsVelocityCloseToZero()) return;
        ReturnToIdleState();
    }

    private void SetState(CharacterState state)
    {
        if (_characterState == CharacterState.Dead) return;
        _characterState = state;
        _stateStartTime = Time.Time;
        EnableDamage(state == CharacterState.MovingSuper);
        EnableGrabbableDetector(state == CharacterState.Moving);
        OnStateChange.Invoke();
    }

    private void SetSuperSpeed(bool value)
    {
        if (value == _isSuperSpeed) return;
        _isSuperSpeed = value;
        UpdateAnimatorWithSuperSpeed();
        if (value)
        {
            _health?.SetInvulnerable(true);
            OnSuperSpeed.Invoke();
        }
        else
        {
            _health?.SetInvulnerable(false);
            OnNormalSpeed.Invoke();
        }
    }

    private void OnStartMoving()
    {
        SetState(_isSuperSpeed ? CharacterState.MovingSuper : CharacterState.Moving);
        UpdateAnimatorWithStartMovement();
    }

    private void EnableDamage(bool enabled)
    {
        if (_damageOnTouch == null) return;
        _damageOnTouch.SceneObject.SetActive(enabled);
        _damageOnTouch._isEnabled = enabled;
    }

    private void EnableGrabbableDetector(bool enabled)
    {
        if (_grabbableDetector != null) _grabbableDetector.Enabled = enabled;
    }

    private void UpdateAnimatorWithSuperSpeed()
    {
        if (_animator == null) return;
        ResetAllAnimatorsTriggers();
        _animator.SetBool(_animMoveSuperParamName, _isSuperSpeed);
    }

    private void ResetAllAnimatorsTriggers()
    {
        _animator!.ResetTrigger(_animMoveStartParamName);
        _animator.ResetTrigger(_animMoveEndParamName);
    }

    private void UpdateAnimatorWithStartMovement()
    {
        if (_animator == null) return;
        ResetAllAnimatorsTriggers();
        _animator.SetTrigger(_animMoveStartParamName);
    }

    private void UpdateAnimatorWithEndMovement()
    {
        if (_animator == null) return;
        ResetAllAnimatorsTriggers();
        _animator.SetTrigger(_animMoveEndParamName);
    }

    private void ReturnToIdleState()
    {
        SetState(CharacterState.Idle);
        UpdateAnimatorWithEndMovement();
        SetSuperSpeed(false);
        ReturnRotatersToOriginRotation();
        if (_toUseUnscaledTime && _animator != null) _animator.UpdateMode = AnimatorUpdateMode.Normal;
        OnReturnIdle.Invoke();
    }

    private void ReturnRotatersToOriginRotation()
    {
        for (int i = 0; i < _rotaters.Length; i++) _rotaters[i].ReturnToOriginRotation();
    }

    private bool IsMoving() => _characterState is CharacterState.Moving or CharacterState.MovingSuper;

    private bool IsMovingThresholdTimePassed() => Time.Time - _stateStartTime >= _movementDuration;

    // No body: never stopped.
    private bool IsVelocityCloseToZero() => _rigidbody != null && _rigidbody.Velocity.Length() < _velocityReturnToIdle;
}
