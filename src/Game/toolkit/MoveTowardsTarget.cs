/// <summary>
/// Carries its object along the straight segment from an origin to a target, the progress shaped by
/// <c>animationCurve</c> over <c>duration</c> seconds, then raises <see cref="OnFinish"/>. It can stop
/// within an arrival distance, keep the origin's height, snap onto the target at the end, face its
/// direction of travel, or keep following for good. Three initialisers choose which end is live.
/// </summary>
public sealed class MoveTowardsTarget : Component
{
    private const float MinTravelSquared = 9.99999944e-11f;

    /// <summary>Arrival distance in metres; the run ends once the object is this near. Default 0 (exact hit only).</summary>
    [Authored] private float distanceFromTarget = 0f;

    /// <summary>Seconds in which the progress curve is run through. Default 1.</summary>
    [Authored] private float duration = 1f;

    /// <summary>Face the direction of travel. Default on.</summary>
    [Authored] private bool toRotate = true;

    /// <summary>Deactivate the object at the finish. Default on.</summary>
    [Authored] private bool toDisableOnFinish = true;

    /// <summary>Maps the elapsed fraction (0..1) to progress (0..1). Required; there is no default.</summary>
    [Authored] private Curve? animationCurve = null;

    /// <summary>Keep the origin's height throughout. Default off.</summary>
    [Authored] private bool lockYAxis = false;

    /// <summary>Put the object exactly on the target at the finish. Default off.</summary>
    [Authored] private bool clampOnFinish = false;

    /// <summary>Never finish: keep following the target at the curve's end value. Default off.</summary>
    [Authored] private bool _keepUpdateAfterFinish = false;

    /// <summary>Raised by each initialiser.</summary>
    [Authored] public new EventList OnStart = new();

    /// <summary>Raised at the finish; keeps all its listeners.</summary>
    [Authored] public EventList OnFinish = new();

    private Transform? _transform;
    private Transform? _origin;
    private Transform? _target;
    private Vec3 _originPos;
    private Vec3 _targetPos;
    private float _returnTime;
    private bool isVector3;
    private bool isTargetVector3;
    private Vec3 _lastPos;
    private Vec3 _targetPosition;
    private Quat _targetRotation;
    private Vec3 originPos, targetPos;

    /// <summary>A run is under way.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Starts a run from a live origin to the target's position as it is now. The curve point plays no part.</summary>
    public void Init(Transform origin, Transform target, Transform curvePoint)
    {
        ArgumentNullException.ThrowIfNull(target);
        Init(origin, target.Position, curvePoint);
    }

    /// <summary>Starts a run from a live origin to a fixed position. The curve point plays no part.</summary>
    public void Init(Transform origin, Vec3 target, Transform curvePoint)
    {
        ArgumentNullException.ThrowIfNull(origin);
        RequireCurve();
        _transform ??= Transform;
        _origin = origin;
        _targetPos = target;
        isVector3 = false;
        isTargetVector3 = true;
        _transform.Rotation = origin.Rotation;
        Begin();
    }

    /// <summary>Starts a run from a fixed pose, where the object is placed at once, to a live target. The curve point plays no part.</summary>
    public void Init(Vec3 originPos, Quat originRotation, Transform target, Vec3 curvePoint)
    {
        ArgumentNullException.ThrowIfNull(target);
        RequireCurve();
        _transform ??= Transform;
        _originPos = originPos;
        _target = target;
        isVector3 = true;
        isTargetVector3 = false;
        _transform.SetPositionAndRotation(originPos, originRotation);
        Begin();
    }

    /// <summary>Ends the run at once.</summary>
    public void Finish()
    {
        if (clampOnFinish && _transform != null && HasTarget()) _transform.Position = TargetPosition();
        IsInitialized = false;
        OnFinish.Invoke();
        if (toDisableOnFinish) SceneObject.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (!IsInitialized) return;
        // A live end removed during the run ends it rather than failing every frame.
        if (!HasTarget() || (!isVector3 && (_origin == null || _origin.SceneObject.IsDestroyed)))
        {
            Finish();
            return;
        }
        Transform own = _transform!;
        if (!_keepUpdateAfterFinish &&
            (_returnTime >= duration || Vec3.Distance(own.Position, TargetPosition()) <= distanceFromTarget))
        {
            Finish();
            return;
        }

        targetPos = TargetPosition();
        originPos = isVector3 ? _originPos : _origin!.Position;
        if (lockYAxis) targetPos.Y = originPos.Y;
        float fraction = duration > 0f ? _returnTime / duration : 1f;
        float s = Math.Clamp(animationCurve!.Evaluate(fraction), 0f, 1f);
        _targetPosition = originPos + (targetPos - originPos) * s;

        // The travel is measured from where the last step left the object, so it turns only when
        // something else moved it in between, and in the first step of a run.
        Vec3 travel = own.Position - _lastPos;
        _targetRotation = toRotate && travel.LengthSquared() >= MinTravelSquared
            ? Rotations.LookRotation(travel, Vec3.UnitY)
            : own.Rotation;

        own.SetPositionAndRotation(_targetPosition, _targetRotation);
        _returnTime += Time.DeltaTime;
        _lastPos = own.Position;
    }

    protected override void OnDrawSelected() => DebugDraw.WireSphere(Transform.Position, distanceFromTarget, ColorRGBA.Yellow);

    private void Begin()
    {
        _returnTime = 0f;
        IsInitialized = true;
        OnStart.Invoke();
    }

    private void RequireCurve()
    {
        if (animationCurve == null || animationCurve.Length == 0)
            throw new InvalidOperationException($"'{Name}': MoveTowardsTarget needs an authored animationCurve before it can start.");
    }

    private bool HasTarget() => isTargetVector3 || (_target != null && !_target.SceneObject.IsDestroyed);

    private Vec3 TargetPosition() => isTargetVector3 ? _targetPos : _target!.Position;
}
