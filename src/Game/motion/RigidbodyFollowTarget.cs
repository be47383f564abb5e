/// <summary>
/// Drives this bone's configurable joint towards a given animated bone's local rotation and pulls the
/// body towards that bone's world position.
/// </summary>
public sealed class RigidbodyFollowTarget : Component
{
    private Quat originalRotation = Quat.Identity;

    /// <summary>The animated bone followed. Default none.</summary>
    [Authored] public Transform? followDummy;

    /// <summary>The physics body on this object, found on creation.</summary>
    public PhysicsBody? rigidbody;

    private ConfigurableJoint? joint;

    /// <summary>Gain of the pull: velocity added per second per metre of gap. Default 100.</summary>
    [Authored] public float speed = 100f;

    protected override void OnCreate()
    {
        joint = GetComponent<ConfigurableJoint>();
        if (followDummy != null) originalRotation = followDummy.LocalRotation;
        rigidbody = GetComponent<PhysicsBody>();
    }

    protected override void OnPhysicsStep()
    {
        if (followDummy == null || followDummy.SceneObject.IsDestroyed) return;
        if (joint != null) joint.TargetRotation = PortableMath.Multiply(Quat.Inverse(followDummy.LocalRotation), originalRotation);
        rigidbody?.AddForce((followDummy.Position - Transform.Position) * (speed * Time.FixedDeltaTime), ForceMode.VelocityChange);
    }
}
