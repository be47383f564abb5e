using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Skyfling.Platform.Core;

namespace Skyfling.Platform.Physics;

/// <summary>
/// A ragdoll joint: a ball socket whose twist about <see cref="Axis"/> and whose swing away from it are
/// limited. The limits count from the pose the bodies had when the joint was built.
/// </summary>
public sealed class CharacterJoint : Joint
{
    /// <summary>Default (1, 0, 0). The twist axis in this object's local space (along the limb).</summary>
    [Authored] private Vec3 _axis = Vec3.UnitX;

    /// <summary>Default −20. Lowest twist about the axis, in degrees.</summary>
    [Authored] private float _lowTwistLimit = -20f;

    /// <summary>Default 70. Highest twist about the axis, in degrees.</summary>
    [Authored] private float _highTwistLimit = 70f;

    /// <summary>Default 40. Largest swing of the axis away from its start, in degrees (1 to 179).</summary>
    [Authored] private float _swingLimit = 40f;

    public Vec3 Axis { get => _axis; set { _axis = value; MarkChanged(); } }
    public float LowTwistLimit { get => _lowTwistLimit; set { _lowTwistLimit = value; MarkChanged(); } }
    public float HighTwistLimit { get => _highTwistLimit; set { _highTwistLimit = value; MarkChanged(); } }
    public float SwingLimit { get => _swingLimit; set { _swingLimit = value; MarkChanged(); } }

    internal override void Build(JointBuild build)
    {
        build.BallSocket();
        Vec3 axis = WorldAxis(Transform, _axis);
        JVector j = axis.ToJ();
        float low = MathF.Min(_lowTwistLimit, _highTwistLimit), high = MathF.Max(_lowTwistLimit, _highTwistLimit);
        build.Create<TwistAngle>().Initialize(j, j, AngularLimit.FromDegree(Math.Clamp(low, -179f, 179f), Math.Clamp(high, -179f, 179f)));
        // The cone limit refuses angles outside (0, 180): keep the swing inside.
        build.Create<ConeLimit>().Initialize(j, AngularLimit.FromDegree(0f, Math.Clamp(_swingLimit, 1f, 179f)));
    }

    internal static Vec3 WorldAxis(Transform t, Vec3 local)
    {
        Vec3 axis = t.TransformDirection(local);
        return axis.LengthSquared() > 1e-12f ? Vec3.Normalize(axis) : t.TransformDirection(Vec3.UnitX);
    }
}
