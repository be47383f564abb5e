/*
 * Supplies the box geometry the base collider asks for, taking each edge as the authored size
 * times the scale, made absolute so a mirrored (negative) scale still gives positive lengths.
 */
using Jitter2.Collision.Shapes;
using Skyfling.Platform.Core;

namespace Skyfling.Platform.Physics;

/// <summary>A box collider.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Default (1, 1, 1). Full edge lengths in the object's local space (scaled by the object's scale).</summary>
    [Authored] private Vec3 _size = Vec3.One;

    public Vec3 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreateShape(Vec3 scale, out Quat axisRotation)
    {
        axisRotation = Quat.Identity;
        Vec3 s = Vec3.Abs(_size * scale);
        // An edge of 0.0001 or less, or a non-finite one, becomes 0.0001 with a logged warning.
        return new BoxShape(Positive(s.X, "size x", this), Positive(s.Y, "size y", this), Positive(s.Z, "size z", this));
    }

    internal override float SmallestExtent(Vec3 scale)
    {
        Vec3 s = Vec3.Abs(_size * scale);
        return MathF.Min(s.X, MathF.Min(s.Y, s.Z));
    }

    internal override float LargestExtent(Vec3 scale)
    {
        Vec3 s = Vec3.Abs(_size * scale);
        return MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }

    internal override string ExtentField => nameof(_size);

    internal override bool OverlapsSphere(Vec3 localCenter, float radius, Vec3 scale)
    {
        Vec3 half = Vec3.Abs(_size * scale) * 0.5f;
        // Clamping gives the box point nearest the centre, or the centre itself when inside
        // (distance 0). With edges of 2, centre (3, 0, 0) clamps to (1, 0, 0), so radius 2 just
        // touches.
        Vec3 closest = Vec3.Clamp(localCenter, -half, half);
        return Vec3.DistanceSquared(closest, localCenter) <= radius * radius;
    }
}
