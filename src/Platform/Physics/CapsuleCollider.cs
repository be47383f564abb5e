using Jitter2.Collision.Shapes;
using Skyfling.Platform.Core;
using Skyfling.Platform.Mathematics;

namespace Skyfling.Platform.Physics;

/// <summary>Which local axis a capsule's length runs along.</summary>
public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

/// <summary>A capsule collider: a cylinder with a half sphere at each end.</summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>Default 0.5. Radius of the rounded ends and the middle, in local space.</summary>
    [Authored] private float _radius = 0.5f;

    /// <summary>Default 2. Full length including both rounded ends, in local space; never shorter than two radii.</summary>
    [Authored] private float _height = 2f;

    /// <summary>Default Y. The local axis the length runs along.</summary>
    [Authored] private CapsuleDirection _direction = CapsuleDirection.Y;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            ShapeChanged();
        }
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            ShapeChanged();
        }
    }

    private void Measure(Vec3 scale, out float radius, out float halfSegment)
    {
        Vec3 s = Vec3.Abs(scale);
        (float along, float across) = _direction switch
        {
            CapsuleDirection.X => (s.X, MathF.Max(s.Y, s.Z)),
            CapsuleDirection.Z => (s.Z, MathF.Max(s.X, s.Y)),
            _ => (s.Y, MathF.Max(s.X, s.Z)),
        };
        radius = _radius * across;
        halfSegment = MathF.Max(0f, _height * along * 0.5f - radius);
    }

    internal override RigidBodyShape CreateShape(Vec3 scale, out Quat axisRotation)
    {
        // The physics capsule runs along its local y: turn it onto the chosen axis.
        axisRotation = _direction switch
        {
            CapsuleDirection.X => PortableMath.AxisAngle(Vec3.UnitZ, MathF.PI / 2f),
            CapsuleDirection.Z => PortableMath.AxisAngle(Vec3.UnitX, MathF.PI / 2f),
            _ => Quat.Identity,
        };
        Measure(scale, out float radius, out float halfSegment);
        return new CapsuleShape(Positive(radius, "radius", this), halfSegment * 2f);
    }

    internal override float SmallestExtent(Vec3 scale)
    {
        Measure(scale, out float radius, out _);
        return 2f * radius; // the length is never shorter than the width
    }

    internal override float LargestExtent(Vec3 scale)
    {
        Measure(scale, out float radius, out float halfSegment);
        return 2f * (radius + halfSegment);
    }

    internal override string ExtentField => nameof(_radius);

    internal override bool OverlapsSphere(Vec3 localCenter, float radius, Vec3 scale)
    {
        // localCenter is in the turned shape's axes, where the segment runs along y.
        Measure(scale, out float ownRadius, out float halfSegment);
        var onSegment = new Vec3(0f, Math.Clamp(localCenter.Y, -halfSegment, halfSegment), 0f);
        float reach = ownRadius + radius;
        return Vec3.DistanceSquared(onSegment, localCenter) <= reach * reach;
    }
}
