/*
 * Builds a Jitter2 sphere from an authored radius and answers extent and overlap queries, all
 * starting from ScaledRadius so they follow the same scale rule.
 */
using Jitter2.Collision.Shapes;
using Skyfling.Platform.Core;

namespace Skyfling.Platform.Physics;

/// <summary>A sphere collider.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>Default 0.5. Radius in the object's local space (scaled by the largest axis of the object's scale).</summary>
    [Authored] private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// Absolute values let a mirrored axis count by its size: radius 0.5 at scale (1, -3, 2) gives
    /// 1.5.
    /// </summary>
    internal float ScaledRadius(Vec3 scale) => _radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));

    internal override RigidBodyShape CreateShape(Vec3 scale, out Quat axisRotation)
    {
        axisRotation = Quat.Identity;
        return new SphereShape(Positive(ScaledRadius(scale), "radius", this));
    }

    internal override float SmallestExtent(Vec3 scale) => 2f * ScaledRadius(scale);

    internal override float LargestExtent(Vec3 scale) => 2f * ScaledRadius(scale);

    internal override string ExtentField => nameof(_radius);

    internal override bool OverlapsSphere(Vec3 localCenter, float radius, Vec3 scale)
    {
        // localCenter must be relative to this sphere's centre but already in scaled units,
        // because reach is; exact touching counts as overlap.
        float reach = ScaledRadius(scale) + radius;
        return localCenter.LengthSquared() <= reach * reach;
    }
}
