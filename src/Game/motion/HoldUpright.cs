/// <summary>
/// Keeps a body upright with a couple of two opposite impulses at the ends of a local arm: a positive
/// <see cref="force"/> turns the arm <see cref="offset"/> towards <see cref="upwardDirection"/>, a
/// negative one turns it the other way. The couple has no net push.
/// </summary>
public sealed class HoldUpright : Component
{
    /// <summary>World direction the arm is turned towards. Default (0, 1, 0).</summary>
    [Authored] public Vec3 upwardDirection = Vec3.UnitY;

    private PhysicsBody? _rigidbody;

    /// <summary>Strength of the couple; negative turns the body the other way, 0 applies nothing. Default 10.</summary>
    [Authored] public float force = 10f;

    /// <summary>Arm of the couple in the object's local space. Default (0, 1, 0).</summary>
    [Authored] public Vec3 offset = Vec3.UnitY;

    protected override void OnStart()
    {
        _rigidbody = GetComponent<PhysicsBody>();
        if (_rigidbody != null) _rigidbody.MaxAngularVelocity = 100f;
    }

    protected override void OnPhysicsStep()
    {
        if (_rigidbody == null || force == 0f) return;
        Vec3 push = upwardDirection * (Time.FixedDeltaTime * force);
        _rigidbody.AddForceAtPosition(push, Transform.TransformPoint(offset), ForceMode.Impulse);
        _rigidbody.AddForceAtPosition(-push, Transform.TransformPoint(-offset), ForceMode.Impulse);
    }
}
