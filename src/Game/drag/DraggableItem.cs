/// <summary>
/// An item the player flicks by dragging on it: nothing moves while it is held, and after the release it
/// travels by the offset the pointer made in the world (or the opposite one), leaning about the world z axis
/// towards where it goes; once it has arrived it turns back to its rest rotation.
/// </summary>
public sealed class DraggableItem : Component, IPointerDownReceiver, IPointerUpReceiver
{
    /// <summary>Travel by the opposite of the pointer's offset. Default false.</summary>
    [Authored] private bool _toInvert = false;

    /// <summary>
    /// Share of the remaining offset travelled per second (times the physics step, at most all of it).
    /// Default 5: a tenth of the way per 0.02-second step, so the item eases in and arrives.
    /// </summary>
    [Authored] private float _moveSpeed = 5f;

    /// <summary>Lean towards the direction of travel. Default true.</summary>
    [Authored] private bool _toRotate = true;

    /// <summary>Interpolation factor of the lean from the rest rotation per physics step, clamped to 0..1. Default 5 (in full at once).</summary>
    [Authored] private float _rotateSpeed = 5f;

    /// <summary>Turn back to the rest rotation when idle. Default true.</summary>
    [Authored] private bool _toReturnToOriginRotation = true;

    /// <summary>Interpolation factor of the turn back per physics step, clamped to 0..1. Default 8 (one step).</summary>
    [Authored] private float _rotateTowardsOriginSpeed = 8f;

    private Camera? _mainCamera;
    private bool _isDragging;
    private Vec3 _dragStartPosition;
    private bool _isReachingTarget;
    private Vec3 _dragRemainingDelta;
    private Quat _originRotation = Quat.Identity;

    public bool IsDragging => _isDragging;
    public bool IsReachingTarget => _isReachingTarget;

    /// <summary>Offset still to travel, world metres.</summary>
    public Vec3 RemainingDelta => _dragRemainingDelta;

    protected override void OnCreate()
    {
        // Presses on scene objects are delivered by the UI system, which a scene without a canvas must start.
        Scene.GetSystem<UiSystem>();
        _mainCamera = Camera.Main(Scene);
        _isDragging = false;
        _isReachingTarget = false;
        _originRotation = Transform.Rotation;
    }

    public void OnPointerDown(PointerEvent pointer)
    {
        _dragStartPosition = GetCurrentCurserPosition();
        _isDragging = true;
    }

    public void OnPointerUp(PointerEvent pointer)
    {
        CalcDragDestination();
        _isDragging = false;
        _isReachingTarget = true;
    }

    protected override void OnPhysicsStep()
    {
        HandleTargetReaching();
        if (IsIdle()) RotateTowardsOriginRotation();
    }

    /// <summary>
    /// The pointer's world point at the item's depth in front of the camera, so a pointer offset becomes the
    /// same offset in the item's plane.
    /// </summary>
    private Vec3 GetCurrentCurserPosition()
    {
        _mainCamera ??= Camera.Main(Scene);
        if (_mainCamera == null) return Transform.Position;
        Transform cameraTransform = _mainCamera.Transform;
        float depth = Vec3.Dot(Transform.Position - cameraTransform.Position, cameraTransform.Forward);
        if (depth <= 0f) depth = MathF.Max(MathF.Abs(cameraTransform.Position.Z), _mainCamera.NearClip);
        return _mainCamera.ScreenToWorldPoint(Input.MousePosition, depth);
    }

    private void CalcDragDestination()
    {
        _dragRemainingDelta = GetCurrentCurserPosition() - _dragStartPosition;
        if (_toInvert) _dragRemainingDelta = -_dragRemainingDelta;
    }

    private void HandleTargetReaching()
    {
        if (!_isReachingTarget) return;
        if (IsReachedTarget())
        {
            _isReachingTarget = false;
            return;
        }
        MoveTowardsTarget();
        RotateTowrdsTarget();
    }

    private bool IsReachedTarget() => _dragRemainingDelta.Length() <= 0.01f;

    private bool IsIdle() => !_isDragging && !_isReachingTarget;

    private void MoveTowardsTarget()
    {
        Vec3 step = _dragRemainingDelta * Math.Clamp(_moveSpeed * Time.FixedDeltaTime, 0f, 1f);
        Transform.Position += step;
        _dragRemainingDelta -= step;
    }

    private void RotateTowrdsTarget()
    {
        if (!_toRotate) return;
        float angle = SignedAngleAboutZ(Transform.Up, _dragRemainingDelta);
        Transform.Rotation = PortableMath.Slerp(_originRotation, Rotations.Euler(0f, 0f, angle), Math.Clamp(_rotateSpeed, 0f, 1f));
    }

    private void RotateTowardsOriginRotation()
    {
        if (!_toReturnToOriginRotation) return;
        Transform.Rotation = PortableMath.Slerp(Transform.Rotation, _originRotation, Math.Clamp(_rotateTowardsOriginSpeed, 0f, 1f));
    }

    /// <summary>Signed angle in degrees from one vector to another about the world z axis; a zero z of their cross product counts as positive.</summary>
    private static float SignedAngleAboutZ(Vec3 from, Vec3 to)
    {
        float angle = VectorMath.Angle(from, to);
        return Vec3.Cross(from, to).Z < 0f ? -angle : angle;
    }
}
