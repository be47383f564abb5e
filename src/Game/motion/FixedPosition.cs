/// <summary>Holds the object at a fixed local position every frame, whatever moves its parent or itself.</summary>
public sealed class FixedPosition : Component
{
    /// <summary>The local position kept. Default zero.</summary>
    [Authored] private Vec3 _fixedLocalPosition = Vec3.Zero;

    private Transform? _transform;

    protected override void OnCreate() => _transform = Transform;

    protected override void OnFrame()
    {
        if (_transform != null) _transform.LocalPosition = _fixedLocalPosition;
    }
}
