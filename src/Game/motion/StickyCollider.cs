/// <summary>
/// Marks a surface a hero's hand can stick to, and builds the spring joint that holds the hand there.
/// </summary>
public sealed class StickyCollider : Component
{
    /// <summary>Authored mark for a left-hand hold. Default false.</summary>
    [Authored] public bool leftHandhold;

    /// <summary>Authored mark for a right-hand hold. Default false.</summary>
    [Authored] public bool rightHandhold;

    /// <summary>Whether heroes may stick here. Default true.</summary>
    [Authored] private bool _herosCanStick = true;

    private PhysicsBody? _rigidbody;

    public bool HeroesCanStick => _herosCanStick;

    /// <summary>The nearest body on this object or above it, found on start.</summary>
    public PhysicsBody? Rigidbody => _rigidbody;

    protected override void OnStart() => _rigidbody = GetComponentInParent<PhysicsBody>(includeInactive: true);

    /// <summary>
    /// Adds a spring joint on the hand's object holding the hand's point (0, 0.4, 0) to the sticky object's
    /// position on the grabbed body. Spring = <paramref name="jointDrive"/>, damper = min(drive / 100, 1),
    /// maximum force = drive × 4, on all three linear axes.
    /// </summary>
    public static ConfigurableJoint CreateJoint(PhysicsBody hand, PhysicsBody grabbedBody, StickyCollider sticky, float jointDrive)
    {
        ArgumentNullException.ThrowIfNull(hand);
        ArgumentNullException.ThrowIfNull(grabbedBody);
        ArgumentNullException.ThrowIfNull(sticky);
        ConfigurableJoint joint = hand.SceneObject.AddComponent<ConfigurableJoint>();
        joint.AutoConfigureConnectedAnchor = false;
        joint.ConnectedBody = grabbedBody;
        joint.Anchor = new Vec3(0f, 0.4f, 0f);
        joint.ConnectedAnchor = grabbedBody.Transform.InverseTransformPoint(sticky.Transform.Position);
        JointDrive drive = joint.XDrive;
        drive.PositionSpring = jointDrive;
        drive.PositionDamper = MathF.Min(jointDrive / 100f, 1f);
        drive.MaximumForce = jointDrive * 4f;
        joint.ZDrive = drive;
        joint.YDrive = drive;
        joint.XDrive = drive;
        return joint;
    }
}
