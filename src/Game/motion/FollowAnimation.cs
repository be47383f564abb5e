/// <summary>
/// Drives this bone's configurable joint so the physical bone takes the local rotation of the bone of the
/// same name in an animated dummy skeleton.
/// </summary>
public sealed class FollowAnimation : Component
{
    private Quat originalRotation = Quat.Identity;

    /// <summary>Root of the animated dummy skeleton searched for this object's name. Default none.</summary>
    [Authored] public Transform? followDummy;

    private Transform? followJoint;

    /// <summary>The physics body on this object, found on creation.</summary>
    public PhysicsBody? rigidbody;

    private ConfigurableJoint? joint;

    /// <summary>The dummy bone followed (null before creation).</summary>
    public Transform? FollowJoint => followJoint;

    protected override void OnCreate()
    {
        if (followDummy == null) throw new InvalidOperationException($"{this}: followDummy is not set.");
        followJoint = FindDepthFirst(followDummy, Name)
            ?? throw new InvalidOperationException($"{this}: no bone named '{Name}' under '{followDummy.SceneObject.Name}'.");
        originalRotation = followJoint.LocalRotation;
        joint = GetComponent<ConfigurableJoint>();
        rigidbody = GetComponent<PhysicsBody>();
    }

    protected override void OnPhysicsStep()
    {
        if (joint == null || followJoint == null) return;
        joint.TargetRotation = PortableMath.Multiply(Quat.Inverse(followJoint.LocalRotation), originalRotation);
    }

    /// <summary>Each child in index order is tested before its own subtree; the first match wins.</summary>
    private static Transform? FindDepthFirst(Transform root, string name)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            Transform child = root.GetChild(i);
            if (child.SceneObject.Name == name) return child;
            Transform? inner = FindDepthFirst(child, name);
            if (inner != null) return inner;
        }
        return null;
    }
}
