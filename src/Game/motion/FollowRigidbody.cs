/// <summary>After each frame, copies the pose of another body's object onto this object.</summary>
public sealed class FollowRigidbody : Component
{
    /// <summary>The body whose object's pose is copied. Default none.</summary>
    [Authored] private PhysicsBody? _followBody = null;

    /// <summary>Replaces the body followed.</summary>
    public void SetFollowBody(PhysicsBody? body) => _followBody = body;

    protected override void OnAfterFrame()
    {
        if (_followBody == null || _followBody.IsDestroyed) return;
        Transform followed = _followBody.Transform;
        Transform.Rotation = followed.Rotation;
        Transform.Position = followed.Position;
    }
}
