using Skyfling.Platform.Core;

namespace Skyfling.Platform.Physics;

/// <summary>
/// A spring that pulls a joint towards its target: <see cref="PositionSpring"/> (newtons per metre, or
/// newton-metres per radian for rotation) against the distance left, <see cref="PositionDamper"/> against
/// the speed, never harder than <see cref="MaximumForce"/>. A drive with no spring and no damper is off.
/// </summary>
[AuthoredData]
public struct JointDrive
{
    /// <summary>Default 0. Strength of the pull towards the target.</summary>
    [Authored] public float PositionSpring;

    /// <summary>Default 0. Resistance to motion towards (or away from) the target.</summary>
    [Authored] public float PositionDamper;

    /// <summary>Default unlimited. The largest force (or torque) the drive may use.</summary>
    [Authored] public float MaximumForce;

    public JointDrive(float positionSpring, float positionDamper, float maximumForce = float.PositiveInfinity)
    {
        PositionSpring = positionSpring;
        PositionDamper = positionDamper;
        MaximumForce = maximumForce;
    }

    public static JointDrive Off => new(0f, 0f);

    public readonly bool IsOn => PositionSpring > 0f || PositionDamper > 0f;

    /// <summary>The force limit as the solver takes it: zero or less, or not a number, means unlimited (an authored default of 0 must not switch the drive off).</summary>
    internal readonly float Limit => MaximumForce > 0f && !float.IsNaN(MaximumForce) ? MaximumForce : float.PositiveInfinity;

    /// <summary>
    /// The solver's softness and bias that behave like this spring and damper over substeps of
    /// <paramref name="substep"/> seconds (the usual error- and force-mixing form of a damped spring).
    /// </summary>
    internal readonly void ToSoftConstraint(float substep, out float softness, out float bias)
    {
        float k = MathF.Max(0f, PositionSpring) * substep;
        float c = MathF.Max(0f, PositionDamper);
        float sum = k + c;
        if (sum <= 0f)
        {
            softness = 0f;
            bias = 0f;
            return;
        }
        softness = 1f / sum;
        bias = MathF.Min(k / sum, MaxBias);
    }

    /// <summary>A very stiff spring would correct all of its error in one substep and overshoot: cap it.</summary>
    private const float MaxBias = 0.5f;
}
