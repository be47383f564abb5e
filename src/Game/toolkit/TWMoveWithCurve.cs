namespace Tidewater;

/// <summary>
/// Carries its object along a quadratic curve from an origin through a control point to a target,
/// optionally turning it towards the target's rotation, then raises <see cref="OnFinish"/>. The
/// three points are read afresh every frame, so the curve bends after a moving target. The curve
/// parameter grows by <c>speed</c> per second up to <c>duration</c> (1 ends on the target).
/// </summary>
public sealed class TWMoveWithCurve : Component
{
    /// <summary>End value of the curve parameter. Default 1; above 1 overshoots along the curve, below stops short.</summary>
    [Authored] private float duration = 1f;

    /// <summary>Growth of the curve parameter per second. Default 1.5 (a run of about 0.67 s).</summary>
    [Authored] private float speed = 1.5f;

    /// <summary>Largest turn in degrees per frame (not scaled by frame time). Default 0 (no turn).</summary>
    [Authored] private float speedRotation = 0f;

    /// <summary>Turn towards the target's rotation while moving. Default on.</summary>
    [Authored] private bool toRotate = true;

    /// <summary>Deactivate the object at the finish. Default on.</summary>
    [Authored] private bool toDisableOnFinish = true;

    /// <summary>Raised by <see cref="Init"/>.</summary>
    [Authored] public new EventList OnStart = new();

    /// <summary>Raised at the finish; listeners added by code are dropped after each finish.</summary>
    [Authored] public EventList OnFinish = new();

    private Transform? _transform;
    private Transform? _origin, _target, _curvePoint;
    private float _returnTime;

    /// <summary>A run is under way.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Starts a run (restarting one under way). The object takes the origin's rotation; its position is set from the next frame.</summary>
    public void Init(Transform origin, Transform target, Transform curvePoint)
    {
        ArgumentNullException.ThrowIfNull(origin);
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(curvePoint);
        _origin = origin;
        _target = target;
        _curvePoint = curvePoint;
        _transform ??= Transform;
        _transform.Rotation = origin.Rotation;
        _returnTime = 0f;
        IsInitialized = true;
        OnStart.Invoke();
    }

    protected override void OnFrame()
    {
        if (!IsInitialized) return;
        if (_returnTime >= duration)
        {
            Finish();
            return;
        }
        // A curve point removed during the run ends the run instead of failing every frame.
        if (IsGone(_origin) || IsGone(_target) || IsGone(_curvePoint))
        {
            Finish();
            return;
        }
        float t = _returnTime, u = 1f - t;
        Vec3 p0 = _origin!.Position, p1 = _curvePoint!.Position, p2 = _target!.Position;
        _transform!.Position = u * u * p0 + 2f * u * t * p1 + t * t * p2;
        if (toRotate) _transform.Rotation = TWRotationSteps.RotateTowards(_transform.Rotation, _target.Rotation, speedRotation);
        _returnTime += Time.DeltaTime * speed;
    }

    private void Finish()
    {
        OnFinish.Invoke();
        OnFinish.RemoveAllListeners();
        IsInitialized = false;
        if (toDisableOnFinish) SceneObject.SetActive(false);
    }

    private static bool IsGone(Transform? t) => t == null || t.SceneObject.IsDestroyed;
}
