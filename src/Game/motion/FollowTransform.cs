/// <summary>Each physics step, puts the object at another object's position plus a world offset, optionally with its rotation.</summary>
public sealed class FollowTransform : Component
{
    /// <summary>The object followed. Default none (the object stays).</summary>
    [Authored] private Transform? _followTransform = null;

    /// <summary>World-space offset from the followed position; it does not turn with the followed object. Default zero.</summary>
    [Authored] private Vec3 _offset = Vec3.Zero;

    /// <summary>Copy the followed object's world rotation too. Default false.</summary>
    [Authored] private bool _followRotation = false;

    protected override void OnPhysicsStep()
    {
        if (_followTransform == null || _followTransform.SceneObject.IsDestroyed) return;
        Transform.Position = _followTransform.Position + _offset;
        if (_followRotation) Transform.Rotation = _followTransform.Rotation;
    }
}
