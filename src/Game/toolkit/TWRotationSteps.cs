namespace Tidewater;

/// <summary>Rotation steps shared by the toolkit's movers.</summary>
public static class TWRotationSteps
{
    /// <summary>
    /// Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegrees"/>,
    /// landing on <paramref name="to"/> when nearer. Rotations whose absolute dot product exceeds
    /// 0.999999 count as equal.
    /// </summary>
    public static Quat RotateTowards(Quat from, Quat to, float maxDegrees)
    {
        float dot = MathF.Min(MathF.Abs(Quat.Dot(from, to)), 1f);
        if (dot > 0.999999f) return to;
        float angle = 2f * PortableMath.Acos(dot) * (180f / MathF.PI);
        if (maxDegrees <= 0f) return from;
        float t = MathF.Min(1f, maxDegrees / angle);
        return PortableMath.Slerp(from, to, t);
    }
}
