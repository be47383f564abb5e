/// <summary>Pushes the body on this object with a steady force at a point fixed to the object.</summary>
public sealed class AddForceAtPosition : Component
{
    /// <summary>The steady force, newtons in world axes. Default (0, 1, 0).</summary>
    [Authored] public Vec3 force = Vec3.UnitY;

    /// <summary>Where the force acts, in the object's local space. Default (0, 1, 0).</summary>
    [Authored] public Vec3 offset = Vec3.UnitY;

    private PhysicsBody? _rigidbody;

    protected override void OnStart() => _rigidbody = GetComponent<PhysicsBody>();

    protected override void OnPhysicsStep()
    {
        if (_rigidbody == null) return;
        _rigidbody.AddForceAtPosition(force * Time.FixedDeltaTime, Transform.TransformPoint(offset), ForceMode.Impulse);
    }
}
