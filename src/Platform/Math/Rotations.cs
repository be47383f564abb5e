namespace Skyfling.Platform.Mathematics;

/// <summary>
/// Rotation helpers on <see cref="Quat"/>. Euler angles are degrees and compose Z first, then X,
/// then Y (roll, pitch, yaw); angles read back from a rotation lie in 0..360.
/// </summary>
public static class Rotations
{
    extension(Quat q)
    {
        /// <summary>Euler angles in degrees, each in 0..360, such that <c>Rotations.Euler(result)</c> gives <paramref name="q"/> back.</summary>
        public Vec3 EulerAngles => ToEuler(q);

        public Vec3 Forward => PortableMath.Rotate(Vec3.UnitZ, q);
        public Vec3 Up => PortableMath.Rotate(Vec3.UnitY, q);
        public Vec3 Right => PortableMath.Rotate(Vec3.UnitX, q);

        /// <summary>Rotates a vector by this rotation.</summary>
        public Vec3 Rotate(Vec3 v) => PortableMath.Rotate(v, q);
    }

    /// <summary>A rotation from Euler angles in degrees: about Z, then about X, then about Y.</summary>
    public static Quat Euler(float x, float y, float z)
    {
        Quat qx = PortableMath.AxisAngle(Vec3.UnitX, x * Angles.Deg2Rad);
        Quat qy = PortableMath.AxisAngle(Vec3.UnitY, y * Angles.Deg2Rad);
        Quat qz = PortableMath.AxisAngle(Vec3.UnitZ, z * Angles.Deg2Rad);
        return Quat.Normalize(PortableMath.Multiply(PortableMath.Multiply(qy, qx), qz));
    }

    public static Quat Euler(Vec3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler angles in degrees (0..360 each) of a rotation; the inverse of <see cref="Euler(float, float, float)"/>.</summary>
    public static Vec3 ToEuler(Quat q)
    {
        q = Quat.Normalize(q);
        Vec3 forward = PortableMath.Rotate(Vec3.UnitZ, q);
        Vec3 up = PortableMath.Rotate(Vec3.UnitY, q);
        Vec3 right = PortableMath.Rotate(Vec3.UnitX, q);

        float sinX = Math.Clamp(-forward.Y, -1f, 1f);
        float x = PortableMath.Asin(sinX);
        float y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            y = PortableMath.Atan2(forward.X, forward.Z);
            z = PortableMath.Atan2(right.Y, up.Y);
        }
        else
        {
            // Looking straight up or down: yaw and roll turn about the same axis, so all of it goes to yaw.
            z = 0f;
            y = PortableMath.Atan2(-right.Z, right.X);
        }

        return new Vec3(
            Angles.Wrap360(x * Angles.Rad2Deg),
            Angles.Wrap360(y * Angles.Rad2Deg),
            Angles.Wrap360(z * Angles.Rad2Deg));
    }

    public static Quat AngleAxis(float degrees, Vec3 axis) =>
        PortableMath.AxisAngle(axis.Normalized, degrees * Angles.Deg2Rad);

    /// <summary>
    /// The rotation whose forward (+z) points along <paramref name="forward"/> and whose up is as close to
    /// <paramref name="up"/> as it can be. A zero forward gives the identity.
    /// </summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        Vec3 f = forward.Normalized;
        if (f == Vec3.Zero) return Quat.Identity;
        Vec3 r = Vec3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // Up is parallel to forward: pick any perpendicular right.
            r = Vec3.Cross(MathF.Abs(f.Y) < 0.9f ? Vec3.UnitY : Vec3.UnitX, f);
        }
        r = Vec3.Normalize(r);
        Vec3 u = Vec3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quat.Normalize(Quat.CreateFromRotationMatrix(m));
    }

    public static Quat LookRotation(Vec3 forward) => LookRotation(forward, Vec3.UnitY);

    /// <summary>Spherical interpolation with <paramref name="t"/> clamped to 0..1, along the shorter arc.</summary>
    public static Quat Slerp(Quat a, Quat b, float t) => PortableMath.Slerp(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>Normalised linear interpolation with <paramref name="t"/> clamped to 0..1, along the shorter arc.</summary>
    public static Quat Lerp(Quat a, Quat b, float t) => PortableMath.Nlerp(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>Angle in degrees between two rotations, 0..180.</summary>
    public static float Angle(Quat a, Quat b)
    {
        float dot = MathF.Min(MathF.Abs(Quat.Dot(Quat.Normalize(a), Quat.Normalize(b))), 1f);
        return dot > 0.999999f ? 0f : 2f * PortableMath.Acos(dot) * Angles.Rad2Deg;
    }

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Quat RotateTowards(Quat from, Quat to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle <= 0f) return to;
        return PortableMath.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quat FromToRotation(Vec3 from, Vec3 to)
    {
        Vec3 a = from.Normalized, b = to.Normalized;
        if (a == Vec3.Zero || b == Vec3.Zero) return Quat.Identity;
        float dot = Vec3.Dot(a, b);
        if (dot > 0.999999f) return Quat.Identity;
        if (dot < -0.999999f)
        {
            Vec3 axis = Vec3.Cross(Vec3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vec3.Cross(Vec3.UnitY, a);
            return PortableMath.AxisAngle(Vec3.Normalize(axis), MathF.PI);
        }
        Vec3 c = Vec3.Cross(a, b);
        return Quat.Normalize(new Quat(c.X, c.Y, c.Z, 1f + dot));
    }
}
