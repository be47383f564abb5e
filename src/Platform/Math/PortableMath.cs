namespace Skyfling.Platform.Mathematics;

/// <summary>
/// The rotation and blend arithmetic the simulation runs on, written as plain float multiplies and
/// adds so a run gives the same bits on every CPU. System.Numerics computes several of these
/// (Vector2/Vector3/Quaternion.Lerp, matrix products) with a fused multiply-add where the hardware
/// has one and with a separate multiply and add where it does not, so the same recorded run drifted
/// apart between machines; the JIT never fuses a plain <c>a * b + c</c>. Everything that runs in the
/// fixed step or feeds the state (physics glue, movement, animation, camera aim) uses these; drawing
/// may keep System.Numerics. Element-wise operators, Dot, Cross, Length and Normalize stay with
/// System.Numerics: each is one rounding per operation in a fixed order on every instruction set.
/// The trigonometry here is computed the same way: in double, with fixed series, rounded once to
/// float. <c>MathF.Sin</c> and its kin call the system's maths library, whose last bit differs between
/// systems (and between a library's FMA and plain builds).
/// </summary>
public static class PortableMath
{
    /// <summary><paramref name="v"/> turned by the unit rotation <paramref name="q"/>.</summary>
    public static Vec3 Rotate(Vec3 v, Quat q)
    {
        // v + 2w(u × v) + 2u × (u × v), with u the rotation's vector part.
        float tx = 2f * (q.Y * v.Z - q.Z * v.Y);
        float ty = 2f * (q.Z * v.X - q.X * v.Z);
        float tz = 2f * (q.X * v.Y - q.Y * v.X);
        return new Vec3(
            v.X + q.W * tx + (q.Y * tz - q.Z * ty),
            v.Y + q.W * ty + (q.Z * tx - q.X * tz),
            v.Z + q.W * tz + (q.X * ty - q.Y * tx));
    }

    /// <summary>The rotation <paramref name="b"/> followed by <paramref name="a"/> (as <c>a * b</c>).</summary>
    public static Quat Multiply(Quat a, Quat b) => new(
        a.W * b.X + a.X * b.W + (a.Y * b.Z - a.Z * b.Y),
        a.W * b.Y + a.Y * b.W + (a.Z * b.X - a.X * b.Z),
        a.W * b.Z + a.Z * b.W + (a.X * b.Y - a.Y * b.X),
        a.W * b.W - (a.X * b.X + a.Y * b.Y + a.Z * b.Z));

    /// <summary>The blend a(1 - t) + bt, which lands on <paramref name="a"/> and <paramref name="b"/> exactly at t = 0 and 1.</summary>
    public static Vec3 Lerp(Vec3 a, Vec3 b, float t)
    {
        float s = 1f - t;
        return new Vec3(a.X * s + b.X * t, a.Y * s + b.Y * t, a.Z * s + b.Z * t);
    }

    public static Vec2 Lerp(Vec2 a, Vec2 b, float t)
    {
        float s = 1f - t;
        return new Vec2(a.X * s + b.X * t, a.Y * s + b.Y * t);
    }

    public static float Dot(Quat a, Quat b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;

    /// <summary>Normalised linear blend along the shorter arc (the shape of <c>Quaternion.Lerp</c>).</summary>
    public static Quat Nlerp(Quat a, Quat b, float t)
    {
        float s = 1f - t;
        float u = Dot(a, b) >= 0f ? t : -t;
        var q = new Quat(s * a.X + u * b.X, s * a.Y + u * b.Y, s * a.Z + u * b.Z, s * a.W + u * b.W);
        return Normalize(q);
    }

    /// <summary>Spherical blend along the shorter arc; nearly equal rotations blend linearly.</summary>
    public static Quat Slerp(Quat a, Quat b, float t)
    {
        float cos = Dot(a, b);
        bool flip = cos < 0f;
        if (flip) cos = -cos;
        float s, u;
        if (cos > 1f - 1e-6f)
        {
            s = 1f - t;
            u = t;
        }
        else
        {
            float omega = Acos(cos);
            float invSin = 1f / Sin(omega);
            s = Sin((1f - t) * omega) * invSin;
            u = Sin(t * omega) * invSin;
        }
        if (flip) u = -u;
        return new Quat(s * a.X + u * b.X, s * a.Y + u * b.Y, s * a.Z + u * b.Z, s * a.W + u * b.W);
    }

    public static Quat Normalize(Quat q)
    {
        float length = MathF.Sqrt(Dot(q, q));
        return new Quat(q.X / length, q.Y / length, q.Z / length, q.W / length);
    }

    /// <summary>The rotation of <paramref name="radians"/> about the unit <paramref name="axis"/> (as <c>Quaternion.CreateFromAxisAngle</c>).</summary>
    public static Quat AxisAngle(Vec3 axis, float radians)
    {
        SinCos(0.5 * radians, out double sin, out double cos);
        float s = (float)sin;
        return new Quat(axis.X * s, axis.Y * s, axis.Z * s, (float)cos);
    }

    public static float Sin(float x)
    {
        SinCos(x, out double sin, out _);
        return (float)sin;
    }

    public static float Cos(float x)
    {
        SinCos(x, out _, out double cos);
        return (float)cos;
    }

    public static float Tan(float x)
    {
        SinCos(x, out double sin, out double cos);
        return (float)(sin / cos);
    }

    public static float Atan(float x) => (float)Atan((double)x);

    /// <summary>The angle of the point (x, y) from +x, in -π..π, with the C library's answers at zeros and infinities.</summary>
    public static float Atan2(float y, float x) => (float)Atan2((double)y, x);

    public static float Asin(float x) => (float)Atan2(x, Math.Sqrt((1.0 - x) * (1.0 + x)));

    public static float Acos(float x) => (float)Atan2(Math.Sqrt((1.0 - x) * (1.0 + x)), x);

    public static float Exp(float x)
    {
        if (float.IsNaN(x)) return x;
        if (x > 89f) return float.PositiveInfinity;
        if (x < -104f) return 0f;
        // x = k ln 2 + r with |r| <= ln 2 / 2, ln 2 split so k times its high part is exact.
        double k = Math.Round(x * 1.4426950408889634);
        double r = x - k * Ln2High - k * Ln2Low;
        double sum = 1.0;
        for (int n = 13; n >= 1; n--) sum = 1.0 + sum * r / n;
        return (float)Math.ScaleB(sum, (int)k);
    }

    // π/2 in three parts of 33 bits, so k times each part is exact for any k a float angle gives.
    private const double HalfPi1 = 1.57079632673412561417e+00, HalfPi2 = 6.07710050630396597660e-11, HalfPi3 = 2.02226624871116645580e-21;
    private const double HalfPi = 1.5707963267948966, Pi = 3.141592653589793;
    private const double Ln2High = 6.93147180369123816490e-01, Ln2Low = 1.90821492927058770002e-10;

    /// <summary>Sine and cosine in double: reduced to within an eighth of a turn, then their series to the 17th power.</summary>
    private static void SinCos(double x, out double sin, out double cos)
    {
        if (!double.IsFinite(x) || x == 0)
        {
            sin = x == 0 ? x : double.NaN;   // keeps the sign of a zero
            cos = x == 0 ? 1.0 : double.NaN;
            return;
        }
        double k = Math.Round(x / HalfPi);
        double r = x - k * HalfPi1 - k * HalfPi2 - k * HalfPi3;
        double r2 = r * r;
        double s = 0.0, c = 0.0;
        for (int n = 18; n >= 2; n -= 2)
        {
            s = 1.0 - s * r2 / ((n + 1) * n);
            c = 1.0 - c * r2 / (n * (n - 1));
        }
        s *= r;
        switch ((long)k & 3)
        {
            case 0: sin = s; cos = c; break;
            case 1: sin = c; cos = -s; break;
            case 2: sin = -s; cos = -c; break;
            default: sin = -c; cos = s; break;
        }
    }

    /// <summary>Arctangent in double: folded into 0..1, the angle halved twice, then its series.</summary>
    private static double Atan(double x)
    {
        if (double.IsNaN(x)) return x;
        double a = Math.Abs(x);
        bool folded = a > 1.0;
        if (folded) a = 1.0 / a;
        a /= 1.0 + Math.Sqrt(1.0 + a * a);
        a /= 1.0 + Math.Sqrt(1.0 + a * a);
        double a2 = a * a, sum = 0.0;
        for (int n = 12; n >= 0; n--) sum = 1.0 / (2 * n + 1) - a2 * sum;
        double angle = 4.0 * a * sum;
        if (folded) angle = HalfPi - angle;
        return double.CopySign(angle, x);
    }

    private static double Atan2(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y)) return double.NaN;
        bool left = x < 0 || x == 0 && double.IsNegative(x);
        double angle;
        if (y == 0) angle = left ? Pi : 0.0;
        else if (double.IsInfinity(x) && double.IsInfinity(y)) angle = left ? 0.75 * Pi : 0.25 * Pi;
        else
        {
            angle = Atan(Math.Abs(y) / Math.Abs(x));
            if (left) angle = Pi - angle;
        }
        return double.CopySign(angle, y);
    }
}
