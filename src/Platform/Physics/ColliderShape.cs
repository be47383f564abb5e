using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Skyfling.Platform.Mathematics;

namespace Skyfling.Platform.Physics;

/// <summary>A collider's shape placed inside its body: remembers which collider it stands for, so callbacks and queries can name it.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider collider, RigidBodyShape inner, Vec3 localPosition, Quat localRotation, Vec3 scale)
        : base(inner, localPosition.ToJ(), JMatrix.CreateFromQuaternion(localRotation.ToJ()))
    {
        Collider = collider;
        LocalPosition = localPosition;
        LocalRotation = localRotation;
        Scale = scale;
    }

    public Collider Collider { get; }

    /// <summary>Pose of the shape in its body's space.</summary>
    public Vec3 LocalPosition { get; }

    public Quat LocalRotation { get; }

    /// <summary>The scale baked into the inner shape's size.</summary>
    public Vec3 Scale { get; }

    public void GetWorldPose(out Vec3 position, out Quat rotation)
    {
        var body = RigidBody;
        Quat bodyRotation = body.Orientation.ToQuat();
        position = body.Position.ToVec3() + PortableMath.Rotate(LocalPosition, bodyRotation);
        rotation = PortableMath.Multiply(bodyRotation, LocalRotation);
    }
}
