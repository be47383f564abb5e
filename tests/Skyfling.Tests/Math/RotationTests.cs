/*
 * Fixes the conventions of the rotation and vector helpers: the order and sign of Euler angles,
 * the range they read back in, and how interpolation and moves stop at their ends. Expected values
 * are worked out by hand and compared through Near, which allows a small distance. Degenerate
 * input such as a zero direction must still give a usable result.
 */
namespace Skyfling.Tests.Math;

public class RotationTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(0, 0, 45)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 10)]
    [InlineData(80, 300, 170)]
    public void Euler_ReadsBackTheSameAngles_In0To360(float x, float y, float z)
    {
        Vec3 back = Rotations.ToEuler(Rotations.Euler(x, y, z));
        Assert.InRange(back.X, 0f, 360f);
        Assert.InRange(back.Y, 0f, 360f);
        Assert.InRange(back.Z, 0f, 360f);
        // Same rotation, whatever representation the read-back picked.
        Assert.True(Rotations.Angle(Rotations.Euler(x, y, z), Rotations.Euler(back)) < 0.05f, $"{back}");
        // For x between 90 and 270 another triple gives the same rotation, for example (100, 0, 0)
        // and (80, 180, 180), so there the angles need not match.
        if (x < 90 || x > 270) Assert.Equal(new Vec3(x, y, z), back, new Near(0.05f));
    }

    /// <summary>
    /// The fourth row tells the orders apart: pitch takes forward to -y and yaw leaves it there,
    /// whereas yaw first would end at +x.
    /// </summary>
    public static TheoryData<Vec3, Vec3, Vec3> EulerDirections => new()
    {
        // Euler angles, a local direction, where it points in the world.
        { new Vec3(0, 90, 0), Vec3.UnitZ, Vec3.UnitX },      // yaw turns forward towards +x
        { new Vec3(90, 0, 0), Vec3.UnitZ, -Vec3.UnitY },     // pitch down
        { new Vec3(0, 0, 90), Vec3.UnitX, Vec3.UnitY },      // roll turns right towards up
        { new Vec3(90, 90, 0), Vec3.UnitZ, -Vec3.UnitY },    // z first, then x, then y
        { new Vec3(0, 90, 90), Vec3.UnitX, Vec3.UnitY },
    };

    [Theory]
    [MemberData(nameof(EulerDirections))]
    public void Euler_ComposesZThenXThenY(Vec3 euler, Vec3 local, Vec3 world) =>
        Assert.Equal(world, Vec3.Transform(local, Rotations.Euler(euler)), new Near(1e-4f));

    [Fact]
    public void LookRotation_PointsForwardAlongTheDirection_KeepingUpUp()
    {
        Quat q = Rotations.LookRotation(new Vec3(1, 0, 1), Vec3.UnitY);
        Assert.Equal(Vec3.Normalize(new Vec3(1, 0, 1)), q.Forward, new Near(1e-5f));
        Assert.Equal(Vec3.UnitY, q.Up, new Near(1e-5f));
        // A zero direction has nothing to look at and gives the identity rather than NaN.
        Assert.Equal(Quat.Identity, Rotations.LookRotation(Vec3.Zero, Vec3.UnitY));
        // Forward parallel to up still gives a valid rotation.
        Assert.Equal(Vec3.UnitY, Rotations.LookRotation(Vec3.UnitY, Vec3.UnitY).Forward, new Near(1e-5f));
    }

    [Theory]
    [InlineData(1, 0, 0, 1, 90)]
    [InlineData(1, 0, 0, -1, -90)]
    [InlineData(1, 0, -1, 0, 180)]
    [InlineData(1, 0, 1, 0, 0)]
    public void SignedAngle_IsPositiveCounterClockwiseAboutZ(float fx, float fy, float tx, float ty, float expected)
    {
        float angle = VectorMath.SignedAngle(new Vec3(fx, fy, 0), new Vec3(tx, ty, 0), Vec3.UnitZ);
        Assert.Equal(System.Math.Abs(expected), System.Math.Abs(angle), 3);
        // At 180 degrees both signs describe the same turn, so only the size is checked, above.
        if (expected != 180) Assert.Equal(expected, angle, 3);
    }

    [Theory]
    [InlineData(3, 4, 0, 0.6f, 0.8f)]
    [InlineData(0.00001f, 0, 0, 0, 0)]   // at the threshold: zero
    [InlineData(0.00002f, 0, 0, 1, 0)]   // just above it: unit
    [InlineData(0, 0, 0, 0, 0)]
    public void Normalized_IsZeroAtOrBelowTheThreshold(float x, float y, float z, float ex, float ey) =>
        Assert.Equal(new Vec3(ex, ey, 0), new Vec3(x, y, z).Normalized, new Near(1e-5f));

    [Fact]
    public void SlerpAndMoveTowards_StopAtTheirEnds()
    {
        Quat a = Quat.Identity, b = Rotations.Euler(0, 90, 0);
        Assert.Equal(45f, Rotations.Angle(a, Rotations.Slerp(a, b, 0.5f)), 2);
        // A factor of 2 is held at 1, so the result is b and not 90 degrees beyond it.
        Assert.Equal(0f, Rotations.Angle(b, Rotations.Slerp(a, b, 2f)), 2);
        Assert.Equal(new Vec3(1, 0, 0), VectorMath.MoveTowards(Vec3.Zero, new Vec3(10, 0, 0), 1), new Near(1e-6f));
        // Only 0.5 is left and the step is 1, so the move lands exactly on the target; no
        // tolerance is needed.
        Assert.Equal(new Vec3(10, 0, 0), VectorMath.MoveTowards(new Vec3(9.5f, 0, 0), new Vec3(10, 0, 0), 1));
    }

    /// <summary>
    /// Of takes layer numbers, not a ready mask: here layers 0 and 5 are in the set.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(5, true)]
    [InlineData(37, true)]    // layers wrap: 37 & 31 == 5
    [InlineData(6, false)]
    public void LayerSet_Contains_TheLayersBit(int layer, bool expected) =>
        Assert.Equal(expected, LayerSet.Of(0, 5).Contains(layer));

    /// <summary>
    /// Treats two vectors as equal when the distance between them, not each component, is within
    /// the tolerance.
    /// </summary>
    internal sealed class Near(float tolerance) : IEqualityComparer<Vec3>
    {
        public bool Equals(Vec3 a, Vec3 b) => Vec3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and with a tolerance only a constant
        /// ensures that.
        /// </summary>
        public int GetHashCode(Vec3 v) => 0;
    }
}
