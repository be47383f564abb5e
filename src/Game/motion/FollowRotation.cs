/// <summary>After each frame, copies another object's world rotation onto this object.</summary>
public sealed class FollowRotation : Component
{
    /// <summary>The object whose world rotation is copied. Default none.</summary>
    [Authored] private Transform? _followTransform = null;

    public Transform? GetFollowTransform() => _followTransform;

    protected override void OnAfterFrame()
    {
        if (_followTransform == null || _followTransform.SceneObject.IsDestroyed) return;
        Transform.Rotation = _followTransform.Rotation;
    }
}
