using System.Collections;

/// <summary>
/// Something the flying hero can pick up: a ragdoll character. When a grabbing point starts grabbing
/// it, it goes limp and one physical bone is drawn towards the point, one step per frame, until it is
/// close enough; then the point's joint takes that bone and the item hangs from the hero. Delivered
/// at the drop point, it lets go, turns ungrabbable for good and is moved to the drop position.
/// </summary>
public sealed class GrabbableItem : Component, IGrabbable
{
    /// <summary>The item's own ragdoll animator (required). Default none.</summary>
    [Authored] private RagdollAnimator? _ragdoll = null;

    /// <summary>Blend between animation and physics given to the ragdoll on delivery. Default 0.1.</summary>
    [Authored] private float _ragdollBlendOnDeattach = 0.1f;

    /// <summary>The animated bone whose physical counterpart hangs on the point. Default none (nothing is hung).</summary>
    [Authored] private Transform? _transformAttachedToGrabbingPoint = null;

    /// <summary>The item's own scanner for grabbing points, switched off when grabbing starts (required). Default none.</summary>
    [Authored] private GrabbingPointDetector? _grabbingPointDetector = null;

    /// <summary>The pull ends when the bone is this many metres from the point, or closer. Default 0.1.</summary>
    [Authored] private float _minDistanceFromGrabbingPoint = 0.1f;

    /// <summary>Largest distance in metres the bone is moved in one step (one frame) of the pull. Default 0.5.</summary>
    [Authored] private float _moveSpeedTowardsGrabbingPoint = 0.5f;

    /// <summary>Grabbable at all; cleared for good on delivery. Default true.</summary>
    [Authored] private bool _isEnabled = true;

    /// <summary>
    /// The bone to hang by when <see cref="_transformAttachedToGrabbingPoint"/> is not authored: a
    /// content file cannot point at a bone inside a nested figure template. Default none.
    /// </summary>
    [Authored] private HumanBone? _boneAttachedToGrabbingPoint = null;

    /// <summary>
    /// An item let go of anywhere but a drop point (its carrier dropped it) looks for grabbing points
    /// again once it has settled, so it can be picked up again. Default off (its scanner stays off).
    /// </summary>
    [Authored] private bool _grabbableAgainAfterDrop = false;

    /// <summary>A dropped item has settled when its hung bone moves slower than this, in m/s. Default 0.5.</summary>
    [Authored] private float _settledSpeed = 0.5f;

    /// <summary>Seconds of game time the dropped item must stay settled before it looks again. Default 0.5.</summary>
    [Authored] private float _settledSeconds = 0.5f;

    private GrabbingPoint? _grabbingPoint;
    private GrabbingPoint? _targetGrabbingPoint;
    private PhysicsBody? _rigidBodyToAttach;
    private bool _isMovingTowardsGrabbingPoint;
    private float _distanceFromGrabbingPoint;
    private Vec3 _lastAttachPoint;
    private float _lastAttachTime;
    private int _pullSteps;
    private bool _isLettingGoForGood;

    /// <summary>Raised at the end of every accepted <see cref="StartGrabbing"/>.</summary>
    [Authored] public EventList OnStartGrabbing = new();

    /// <summary>Raised during <see cref="DisableGrabbing"/>, before the item is moved.</summary>
    [Authored] public EventList OnDisableGrabbing = new();

    public bool IsMovingTowardsGrabbingPoint => _isMovingTowardsGrabbingPoint;
    public GrabbingPoint? TargetGrabbingPoint => _targetGrabbingPoint;
    public PhysicsBody? RigidBodyToAttach => _rigidBodyToAttach;

    /// <summary>Whether it was delivered at a drop point.</summary>
    public bool IsDelivered { get; private set; }

    /// <summary>Held shut (a cage round the item): nothing may grab it until it is let out.</summary>
    public bool IsLocked { get; private set; }

    public bool IsGrabbable() => _isEnabled && !IsLocked;

    /// <summary>Shuts the item in or lets it out; shut in, its own scanner for grabbing points is off too.</summary>
    public void SetLocked(bool locked)
    {
        IsLocked = locked;
        if (_grabbingPointDetector != null && _grabbingPoint == null && _isEnabled) _grabbingPointDetector.Enabled = !locked;
    }

    public void StartGrabbing(GrabbingPoint point)
    {
        if (_isMovingTowardsGrabbingPoint) return;
        if (_grabbingPoint != null) _grabbingPoint.Release(this);
        _targetGrabbingPoint = point;
        if (_grabbingPointDetector != null) _grabbingPointDetector.Enabled = false;
        _ragdoll?.FreeRagdoll(1f, 0.2f);
        MoveTowardsGrabbingPoint();
        OnStartGrabbing.Invoke();
    }

    private void MoveTowardsGrabbingPoint()
    {
        _rigidBodyToAttach = GetGrabbedPointRigidbody();
        if (_rigidBodyToAttach == null) return;
        StartRoutine(MoveRigidbodyToJoint());
    }

    private PhysicsBody? GetGrabbedPointRigidbody()
    {
        if (_ragdoll == null) return null;
        Transform? bone = _transformAttachedToGrabbingPoint;
        if (bone == null && _boneAttachedToGrabbingPoint is HumanBone named) bone = _ragdoll.Skeleton?[named];
        if (bone == null) return null;
        Transform? dummyBone = _ragdoll.GetDummyBone(bone);
        return dummyBone?.SceneObject.GetComponent<PhysicsBody>();
    }

    private IEnumerator MoveRigidbodyToJoint()
    {
        _isMovingTowardsGrabbingPoint = true;
        _pullSteps = 0;
        while (IsTargetGrabbableFarFromGrabbingPoint())
        {
            MoveRigidbodyTowardsGrabbingPoint();
            yield return Wait.NextFrame;
        }
        _targetGrabbingPoint!.Hang(this, _rigidBodyToAttach);
        _isMovingTowardsGrabbingPoint = false;
        _grabbingPoint = _targetGrabbingPoint;
    }

    private bool IsTargetGrabbableFarFromGrabbingPoint()
    {
        _distanceFromGrabbingPoint = Vec3.Distance(_rigidBodyToAttach!.Position, _targetGrabbingPoint!.GetAttachPoint());
        return _distanceFromGrabbingPoint > _minDistanceFromGrabbingPoint;
    }

    // A fixed distance per step of the pull, not scaled by time; the point is read again every step.
    private void MoveRigidbodyTowardsGrabbingPoint()
    {
        Vec3 from = _rigidBodyToAttach!.Position;
        Vec3 target = _targetGrabbingPoint!.GetAttachPoint();
        Vec3 to = VectorMath.MoveTowards(from, target, _moveSpeedTowardsGrabbingPoint);
        _rigidBodyToAttach.MovePosition(to);
        CarryRestOfRagdoll(to - from, PointVelocity(target));
    }

    // How fast the point moved since the last step of the pull (its body may be kinematic and report none).
    private Vec3 PointVelocity(Vec3 target)
    {
        float now = Time.Time;
        Vec3 velocity = _pullSteps > 0 && now > _lastAttachTime ? (target - _lastAttachPoint) / (now - _lastAttachTime) : Vec3.Zero;
        _lastAttachPoint = target;
        _lastAttachTime = now;
        _pullSteps++;
        return velocity;
    }

    // The whole ragdoll takes the step and flies on with the point. Left behind, the other bodies'
    // joints would drag the bone back; keeping the speed it had, the bone would leave the point again in
    // the physics steps before the next frame. Either way, at 30 frames a second or fewer the pull
    // would not end while the carrier flew.
    private void CarryRestOfRagdoll(Vec3 step, Vec3 pointVelocity)
    {
        _rigidBodyToAttach!.Velocity = pointVelocity;
        if (_ragdoll == null) return;
        IReadOnlyList<PhysicsBody> bodies = _ragdoll.LimbBodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            PhysicsBody body = bodies[i];
            if (body == _rigidBodyToAttach || body.IsKinematic) continue;
            body.MovePosition(body.Position + step);
            body.Velocity = pointVelocity;
        }
    }

    public void EndGrabbing()
    {
        _grabbingPoint = null;
        _ragdoll?.SetFreeFall(false, 0f);
        if (_grabbableAgainAfterDrop && _isEnabled && !_isLettingGoForGood) StartRoutine(LookAgainOnceSettled());
    }

    // Dropped: wait until the item lies still, then let its scanner look for a carrier again.
    private IEnumerator LookAgainOnceSettled()
    {
        float still = 0f;
        while (still < _settledSeconds)
        {
            yield return Wait.NextFrame;
            if (!_isEnabled || _grabbingPoint != null || _isMovingTowardsGrabbingPoint) yield break; // delivered or grabbed again meanwhile
            float speed = _rigidBodyToAttach == null ? 0f : _rigidBodyToAttach.Velocity.Length();
            still = speed < _settledSpeed ? still + Time.DeltaTime : 0f;
        }
        if (_grabbingPointDetector != null) _grabbingPointDetector.Enabled = true;
    }

    public bool IsConnectedToGrabbingPoint() => _grabbingPoint != null && _grabbingPoint.IsHolding(this);

    /// <summary>Lets go of the current grabbing point, if any.</summary>
    public void DeAttach()
    {
        if (_grabbingPoint != null) _grabbingPoint.Release(this);
    }

    public GrabbingPoint? GetCurrentGrabbingPoint() => _grabbingPoint;

    public void DisableGrabbing(Vec3 dropPosition)
    {
        _isLettingGoForGood = true;
        DeAttach();
        if (_ragdoll != null) _ragdoll.RagdollBlend = _ragdollBlendOnDeattach;
        _isEnabled = false;
        IsDelivered = true;
        OnDisableGrabbing.Invoke();
        Transform.Position = dropPosition;
    }
}
