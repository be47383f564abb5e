/*
 * Checks PortableMath against System.Numerics and the system maths library, using fixed tables of
 * turns and vectors that the tests cross with one another. Rotations, products and blends are
 * compared within small tolerances through the AssertNear overloads, while the ends of Lerp must
 * match exactly. The trigonometric functions are swept against double-precision results, then
 * compared with the MathF answers at zeros, ones, infinities and NaN.
 */
namespace Skyfling.Tests.Math;

/// <summary>
/// The portable helpers must mean what System.Numerics means (only the rounding may differ), or the
/// simulation would turn things the wrong way round; whether they give the same bits on every CPU is
/// what CI's replay without AVX2/FMA shows.
/// </summary>
public class PortableMathTests
{
    /// <summary>
    /// Crossed with itself, this table gives both orders of a product and pairs whose dot product
    /// is negative. The last turn against Identity has a dot of about -0.5, so a blend has to flip
    /// one side to take the shorter arc.
    /// </summary>
    private static readonly Quat[] Turns =
    [
        Quat.Identity,
        Rotations.Euler(0, 90, 0),
        Rotations.Euler(30, -70, 145),
        Rotations.Euler(179, 5, -2),
        Quat.Normalize(new Quat(-0.3f, 0.8f, 0.1f, -0.5f)),   // negative w: the other cover of the same turn
    ];

    private static readonly Vec3[] Vectors = [Vec3.UnitX, new(0.5f, -2f, 3f), new(-40f, 7.25f, 0.001f)];

    [Fact]
    public void RotateAndMultiply_AgreeWithSystemNumerics()
    {
        foreach (Quat a in Turns)
        {
            // The tolerance grows with the vector because float rounding does: the last vector is
            // about 40.7 long, which allows roughly 4e-4.
            foreach (Vec3 v in Vectors)
                AssertNear(Vec3.Transform(v, a), PortableMath.Rotate(v, a), 1e-5f * (1f + v.Length()));
            // Products of turns do not commute, so a helper that swapped its arguments would fail
            // here on the mixed Euler turns.
            foreach (Quat b in Turns)
                AssertNear(a * b, PortableMath.Multiply(a, b), 1e-6f);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Blends_AgreeWithSystemNumerics_TakingTheShorterArc(float t)
    {
        foreach (Quat a in Turns)
            foreach (Quat b in Turns)
            {
                // Compared component by component, so the result must carry the same sign as
                // System.Numerics gives, not merely describe the same turn.
                AssertNear(Quat.Slerp(a, b, t), PortableMath.Slerp(a, b, t), 1e-5f);
                AssertNear(Quat.Lerp(a, b, t), PortableMath.Nlerp(a, b, t), 1e-5f);
                // Blending towards -b is blending towards the same turn.
                Assert.True(Rotations.Angle(PortableMath.Slerp(a, b, t), PortableMath.Slerp(a, -b, t)) < 0.01f);
            }
        foreach (Vec3 a in Vectors)
            foreach (Vec3 b in Vectors)
                Assert.True(Vec3.Distance(Vec3.Lerp(a, b, t), PortableMath.Lerp(a, b, t)) <= 1e-5f * (1f + a.Length() + b.Length()));
    }

    [Fact]
    public void Lerp_LandsExactlyOnItsEnds()
    {
        // A drag's last pointer sample and a camera's snap rely on the blend reaching its end exactly.
        Vec3 a = new(0.1f, -3.3f, 7.7f), b = new(1e-3f, 123.456f, -0.7f);
        // Equality is exact here: a blend written as a + (b - a) * t can miss b by a rounding
        // error at t = 1.
        Assert.Equal(a, PortableMath.Lerp(a, b, 0f));
        Assert.Equal(b, PortableMath.Lerp(a, b, 1f));
        Vec2 p = new(0.3f, 0.7f), r = new(0.9f, 0.1f);
        Assert.Equal(p, PortableMath.Lerp(p, r, 0f));
        Assert.Equal(r, PortableMath.Lerp(p, r, 1f));
    }

    public static TheoryData<string, float, float> TrigSweeps => new()
    {
        // function, from, to: 20,001 evenly spaced arguments each.
        { "sin", -2000f, 2000f }, { "cos", -10f, 10f }, { "tan", -1.5f, 1.5f }, { "atan", -50f, 50f },
        { "asin", -1f, 1f }, { "acos", -1f, 1f }, { "acos", 0.999f, 1f }, { "exp", -103f, 88f },
    };

    [Theory]
    [MemberData(nameof(TrigSweeps))]
    public void Trigonometry_IsWithinOneUlpOfTheDoublePrecisionResult(string function, float from, float to)
    {
        (Func<float, float> mine, Func<double, double> reference) = function switch
        {
            "sin" => ((Func<float, float>)PortableMath.Sin, (Func<double, double>)System.Math.Sin),
            "cos" => (PortableMath.Cos, System.Math.Cos),
            "tan" => (PortableMath.Tan, System.Math.Tan),
            "atan" => (PortableMath.Atan, System.Math.Atan),
            "asin" => (PortableMath.Asin, System.Math.Asin),
            "acos" => (PortableMath.Acos, System.Math.Acos),
            _ => (PortableMath.Exp, System.Math.Exp),
        };
        // The bound is inclusive, so i / 20000f runs from 0 to exactly 1 and both ends of the
        // range are tested.
        for (int i = 0; i <= 20000; i++)
        {
            float x = from + (to - from) * (i / 20000f);
            float want = (float)reference(x), got = mine(x);
            // Neighbouring floats of one sign have consecutive bit patterns, so a difference of 1
            // is one representable step at any magnitude.
            Assert.True(System.Math.Abs(BitConverter.SingleToInt32Bits(want) - BitConverter.SingleToInt32Bits(got)) <= 1,
                $"{function}({x:R}) = {got:R}, wanted {want:R}");
        }
    }

    [Fact]
    public void Trigonometry_GivesTheLibraryAnswersAtItsEdges()
    {
        float[] edges = [0f, -0f, 1f, -1f, float.PositiveInfinity, float.NegativeInfinity, float.NaN];
        // Assert.Equal treats NaN as equal to NaN, so arguments outside a function's domain can be
        // compared like the rest. Atan2 gets all 49 pairs.
        foreach (float y in edges)
        {
            foreach (float x in edges)
                Assert.Equal(MathF.Atan2(y, x), PortableMath.Atan2(y, x));
            Assert.Equal(MathF.Acos(y), PortableMath.Acos(y));   // NaN past ±1, π at -1, 0 at 1
            Assert.Equal(MathF.Asin(y), PortableMath.Asin(y));
            Assert.Equal(MathF.Atan(y), PortableMath.Atan(y));
            Assert.Equal(MathF.Sin(y), PortableMath.Sin(y));     // -0 stays -0; NaN at infinities
            Assert.Equal(MathF.Cos(y), PortableMath.Cos(y));
            Assert.Equal(MathF.Exp(y), PortableMath.Exp(y));
        }
        AssertNear(Quat.CreateFromAxisAngle(Vec3.Normalize(new Vec3(1, 2, 3)), 1.3f),
            PortableMath.AxisAngle(Vec3.Normalize(new Vec3(1, 2, 3)), 1.3f), 1e-6f);
    }

    private static void AssertNear(Vec3 want, Vec3 got, float tolerance) =>
        Assert.True(Vec3.Distance(want, got) <= tolerance, $"wanted {want}, got {got}");

    /// <summary>
    /// Sums the four component differences, so q and -q count as different although they turn
    /// alike: Identity against its negative gives 2. A NaN component fails too, since its
    /// comparison is false.
    /// </summary>
    private static void AssertNear(Quat want, Quat got, float tolerance) =>
        Assert.True(MathF.Abs(want.X - got.X) + MathF.Abs(want.Y - got.Y) + MathF.Abs(want.Z - got.Z) + MathF.Abs(want.W - got.W) <= tolerance,
            $"wanted {want}, got {got}");
}
