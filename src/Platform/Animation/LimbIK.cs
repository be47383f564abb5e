using Skyfling.Platform.Core;
using Skyfling.Platform.Mathematics;

namespace Skyfling.Platform.Animation;

/// <summary>The solvers of the IK pass: an analytic two-bone limb and a head turn.</summary>
public static class LimbIK
{
    /// <summary>Largest turn of the head towards a look target, in degrees.</summary>
    public const float MaxHeadTurn = 80f;

    /// <summary>
    /// Bends a limb (upper → lower → end) so that its end lands on the point <paramref name="weight"/>
    /// of the way from where the pose put it to <paramref name="target"/>. The bend stays in the
    /// plane the pose bent it in; a straight limb bends towards <paramref name="bendHint"/>.
    /// A target out of reach gets the limb stretched straight at it.
    /// </summary>
    public static void SolveTwoBone(Transform upper, Transform lower, Transform end, Vec3 target, float weight, Vec3 bendHint)
    {
        weight = Math.Clamp(weight, 0f, 1f);
        if (weight <= 0f) return;
        Vec3 a = upper.Position, b = lower.Position, c = end.Position;
        Vec3 goal = PortableMath.Lerp(c, target, weight);

        float upperLength = Vec3.Distance(a, b);
        float lowerLength = Vec3.Distance(b, c);
        if (upperLength < 1e-5f || lowerLength < 1e-5f) return;

        Vec3 toGoal = goal - a;
        float reach = toGoal.Length();
        if (reach < 1e-5f) return;
        Vec3 direction = toGoal / reach;
        float distance = Math.Clamp(reach, MathF.Abs(upperLength - lowerLength) + 1e-4f, upperLength + lowerLength - 1e-4f);

        // Which way the elbow or knee points: the pose's own bend, or the hint when the limb is straight.
        Vec3 bend = (b - a) - direction * Vec3.Dot(b - a, direction);
        if (bend.LengthSquared() < 1e-8f) bend = bendHint - direction * Vec3.Dot(bendHint, direction);
        if (bend.LengthSquared() < 1e-8f) bend = Vec3.Cross(direction, MathF.Abs(direction.Y) < 0.9f ? Vec3.UnitY : Vec3.UnitX);
        bend = Vec3.Normalize(bend);

        // Law of cosines: how far along the reach the joint sits, and how far off it.
        float along = (upperLength * upperLength - lowerLength * lowerLength + distance * distance) / (2f * distance);
        float off = MathF.Sqrt(MathF.Max(0f, upperLength * upperLength - along * along));
        Vec3 joint = a + direction * along + bend * off;

        upper.Rotation = PortableMath.Multiply(Rotations.FromToRotation(b - a, joint - a), upper.Rotation);
        Vec3 jointNow = lower.Position, endNow = end.Position;
        lower.Rotation = PortableMath.Multiply(Rotations.FromToRotation(endNow - jointNow, goal - jointNow), lower.Rotation);
    }

    /// <summary>Turns <paramref name="head"/> so its forward (+z) points <paramref name="weight"/> of the way towards a point, at most <see cref="MaxHeadTurn"/> degrees.</summary>
    public static void LookAt(Transform head, Vec3 target, float weight)
    {
        Vec3 direction = target - head.Position;
        if (direction.LengthSquared() < 1e-8f) return;
        Quat turn = Rotations.FromToRotation(head.Forward, direction);
        float angle = Rotations.Angle(Quat.Identity, turn);
        float limit = angle > MaxHeadTurn ? MaxHeadTurn / angle : 1f;
        head.Rotation = PortableMath.Multiply(PortableMath.Slerp(Quat.Identity, turn, Math.Clamp(weight, 0f, 1f) * limit), head.Rotation);
    }
}
