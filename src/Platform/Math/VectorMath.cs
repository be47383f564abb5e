namespace Skyfling.Platform.Mathematics;

/// <summary>
/// Helpers on <see cref="Vec2"/> and <see cref="Vec3"/> that the game's components lean on.
/// World units are metres; the play plane is the world's x–y plane, seen by a camera looking along +z.
/// Axes: +x right, +y up, +z forward (into the screen).
/// </summary>
public static class VectorMath
{
    /// <summary>Lengths at or below this count as zero when a vector is made unit length.</summary>
    public const float UnitEpsilon = 0.00001f;

    extension(Vec3 v)
    {
        /// <summary>The vector divided by its length when that length is above 0.00001, else zero.</summary>
        public Vec3 Normalized
        {
            get
            {
                float length = v.Length();
                return length > UnitEpsilon ? v / length : Vec3.Zero;
            }
        }

        public float Magnitude => v.Length();
        public float SqrMagnitude => v.LengthSquared();
        public Vec2 XY => new(v.X, v.Y);
        public Vec3 WithX(float x) => new(x, v.Y, v.Z);
        public Vec3 WithY(float y) => new(v.X, y, v.Z);
        public Vec3 WithZ(float z) => new(v.X, v.Y, z);

        public static Vec3 Up => Vec3.UnitY;
        public static Vec3 Down => -Vec3.UnitY;
        public static Vec3 Right => Vec3.UnitX;
        public static Vec3 Left => -Vec3.UnitX;
        public static Vec3 Forward => Vec3.UnitZ;
        public static Vec3 Back => -Vec3.UnitZ;
    }

    extension(Vec2 v)
    {
        public Vec2 Normalized
        {
            get
            {
                float length = v.Length();
                return length > UnitEpsilon ? v / length : Vec2.Zero;
            }
        }

        public float Magnitude => v.Length();
        public Vec3 ToVec3(float z = 0f) => new(v.X, v.Y, z);
    }

    /// <summary>Moves <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxDistance"/>.</summary>
    public static Vec3 MoveTowards(Vec3 current, Vec3 target, float maxDistance)
    {
        Vec3 toTarget = target - current;
        float distance = toTarget.Length();
        if (distance <= maxDistance || distance < UnitEpsilon) return target;
        return current + toTarget / distance * maxDistance;
    }

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    /// <summary>Unsigned angle between two vectors in degrees, 0..180; 0 when either is (nearly) zero.</summary>
    public static float Angle(Vec3 from, Vec3 to)
    {
        float denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        float dot = Math.Clamp(Vec3.Dot(from, to) / denominator, -1f, 1f);
        return PortableMath.Acos(dot) * Angles.Rad2Deg;
    }

    /// <summary>Angle in degrees from <paramref name="from"/> to <paramref name="to"/>, negative when the turn is clockwise about <paramref name="axis"/>.</summary>
    public static float SignedAngle(Vec3 from, Vec3 to, Vec3 axis)
    {
        float angle = Angle(from, to);
        float sign = MathF.Sign(Vec3.Dot(axis, Vec3.Cross(from, to)));
        return sign < 0 ? -angle : angle;
    }

    /// <summary>Signed angle in degrees of a 2D turn from <paramref name="from"/> to <paramref name="to"/> (counter-clockwise positive).</summary>
    public static float SignedAngle(Vec2 from, Vec2 to)
    {
        float angle = Angle(new Vec3(from, 0), new Vec3(to, 0));
        float cross = from.X * to.Y - from.Y * to.X;
        return cross < 0 ? -angle : angle;
    }

    public static Vec3 ClampMagnitude(Vec3 v, float maxLength)
    {
        float sq = v.LengthSquared();
        if (sq <= maxLength * maxLength) return v;
        return v / MathF.Sqrt(sq) * maxLength;
    }

    public static Vec3 Lerp(Vec3 a, Vec3 b, float t) => PortableMath.Lerp(a, b, Math.Clamp(t, 0f, 1f));
    public static Vec3 LerpUnclamped(Vec3 a, Vec3 b, float t) => PortableMath.Lerp(a, b, t);


    /// <summary>The part of <paramref name="v"/> along <paramref name="onNormal"/>.</summary>
    public static Vec3 Project(Vec3 v, Vec3 onNormal)
    {
        float sq = onNormal.LengthSquared();
        return sq < 1e-15f ? Vec3.Zero : onNormal * (Vec3.Dot(v, onNormal) / sq);
    }

    public static Vec3 ProjectOnPlane(Vec3 v, Vec3 planeNormal) => v - Project(v, planeNormal);

    /// <summary>Critically damped spring towards a target, as used for smooth camera and UI motion.</summary>
    public static Vec3 SmoothDamp(Vec3 current, Vec3 target, ref Vec3 velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        Vec3 change = current - target;
        Vec3 temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }
}
