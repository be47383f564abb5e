/*
 * Checks how a drag direction becomes a target rotation and how a transform is turned towards it.
 * Build puts a rotator on the drag fixture's part; pressing and moving the finger then sets
 * TargetRotation, and running frames closes the gap to it. The aiming tests read the target alone,
 * while the turning tests compare the transform after a number of frames. ReturnToOriginRotation,
 * Disable and Enable are called directly on the rotator.
 */
using Skyfling.Tests.Game;

namespace Skyfling.Tests.Game.Drag;

public class RotateByDragTests
{
    private static (DragFixture Drag, RotateByDrag Rotator) Build(Action<RotateByDrag>? configure = null)
    {
        var drag = new DragFixture();
        var rotator = new RotateByDrag();
        configure?.Invoke(rotator);
        drag.Part.SceneObject.AddComponent(rotator);
        drag.Host.Frames();
        return (drag, rotator);
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value of the dot
    /// product. For unit quaternions the dot is the cosine of half the angle between them, so the
    /// default tolerance of 1e-4 lets through about 1.6 degrees and 1e-6 about 0.16.
    /// </summary>
    private static void AssertSameRotation(Quat expected, Quat actual, float tolerance = 1e-4f) =>
        Assert.True(1f - MathF.Abs(Quat.Dot(expected, actual)) < tolerance, $"expected {expected.EulerAngles}, got {actual.EulerAngles}");

    /// <summary>
    /// The rows fit x = 2 × pitch − 90 and y = 2 × yaw − 30. A drag vector of (1, 0, 0) has yaw 90
    /// and pitch 0, giving (−90, 150); (0, 1, 0) has yaw 180 and pitch −30, giving (−150, 330).
    /// </summary>
    public static TheoryData<float, float, float, float> WorkedTable => new()
    {
        // finger motion (dx, dy) → target Euler (x, y)
        { -100, 0, -90, 150 },   // drag vector (1, 0, 0)
        { 100, 0, -90, 150 },    // (−1, 0, 0): yaw 270 gives 510, the same as 150
        { 0, -100, -150, 330 },  // (0, 1, 0)
        { 0, 0, -90, 330 },      // a tap: yaw and pitch at the middles of their ranges (180, 0)
    };

    [Theory]
    [MemberData(nameof(WorkedTable))]
    public void Aim_SetsTheTargetFromTheDragDirection(float dx, float dy, float x, float y)
    {
        var (f, rotator) = Build();

        f.Host.Press(new Vec2(500, 500));
        f.Host.MoveTo(new Vec2(500 + dx, 500 + dy));

        AssertSameRotation(Rotations.Euler(x, y, 0), rotator.TargetRotation!.Value);
    }

    [Fact]
    public void Aim_WithZeroIntensities_TargetsThePlainYawAndPitch()
    {
        // Zero intensities leave the bare angles, so the drag vector (1, 0, 0) shows as yaw 90 and
        // pitch 0 without the doubling and offsets of the table.
        var (f, rotator) = Build(r => r.With("_intensityRotationX", 0f).With("_intensityRotationY", 0f));

        f.Host.Press(new Vec2(500, 500));
        f.Host.MoveTo(new Vec2(400, 500));

        AssertSameRotation(Rotations.Euler(0, 90, 0), rotator.TargetRotation!.Value);
    }

    [Fact]
    public void Aim_WithYawOff_KeepsTheTransformsCurrentYaw()
    {
        var (f, rotator) = Build(r => r.With("_toRotateY", false).With("_intensityRotationX", 0f).With("_intensityRotationY", 0f));
        // The yaw of 40 has to be on the transform before the drag, as the target takes it from
        // there. With zero intensities it comes through unchanged.
        f.Part.Transform.Rotation = Rotations.Euler(0, 40, 0);

        f.Host.Press(new Vec2(500, 500));
        f.Host.MoveTo(new Vec2(500, 400)); // drag vector up: the "down" pitch, −30

        AssertSameRotation(Rotations.Euler(-30, 40, 0), rotator.TargetRotation!.Value);
    }

    [Fact]
    public void EachFrame_CoversSpeedTimesFrameTimeOfTheWay_ThenStopsWriting()
    {
        var (f, rotator) = Build(r => r.With("_rotateSpeed", 6f));
        Transform t = f.Part.Transform;
        Assert.Null(rotator.TargetRotation);

        f.Host.Press(new Vec2(500, 500));
        f.Host.MoveTo(new Vec2(400, 500)); // the manager's frame step runs first: one step is taken at once
        Quat target = rotator.TargetRotation!.Value;
        AssertSameRotation(Rotations.Lerp(Quat.Identity, target, 6f * TestHost.FrameTime), t.Rotation, 1e-6f);

        f.Host.Frames(300);
        AssertSameRotation(target, t.Rotation, 1e-6f);
        // PoseVersion tells a write from a pose that merely looks the same: it must stand still
        // once the target is reached.
        int version = t.PoseVersion;
        f.Host.Frames(5);
        Assert.Equal(version, t.PoseVersion);

        // Turned away by something else, it is pulled back towards the target.
        t.Rotation = Quat.Identity;
        f.Host.Frames(300);
        AssertSameRotation(target, t.Rotation, 1e-5f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReturnToOrigin_CarriesTheTransformBack_UnlessSwitchedOff(bool toReturn)
    {
        var (f, rotator) = Build(r => r.With("_rotateSpeed", 20f).With("_rotateTowardsOriginSpeed", 20f).With("_toReturnToOriginRotation", toReturn));
        Quat rest = f.Part.Transform.Rotation;
        f.Host.Press(new Vec2(500, 500));
        f.Host.MoveTo(new Vec2(400, 500));
        // The turn has to be all but finished before its pose is taken as the reference. With
        // returning switched off the rotator keeps its old target, and a half-done turn would go
        // on and miss that reference.
        f.Host.Frames(120);
        f.Host.Release();
        f.Host.Frames();
        Quat aimed = f.Part.Transform.Rotation;

        rotator.ReturnToOriginRotation();
        f.Host.Frames(120);

        AssertSameRotation(toReturn ? rest : aimed, f.Part.Transform.Rotation);
    }

    [Fact]
    public void Disable_StopsTurningAndAiming_EnableAimsAtTheRestRotation()
    {
        var (f, rotator) = Build(r => r.With("_rotateSpeed", 20f).With("_rotateTowardsOriginSpeed", 20f));
        // Switched off before the press, the rotator never gets a target from the drag. Enable
        // then sets one at once, without a frame in between.
        rotator.Disable();

        f.Host.Press(new Vec2(500, 500));
        f.Host.MoveTo(new Vec2(400, 500));
        f.Host.Frames(30);
        Assert.Null(rotator.TargetRotation);
        Assert.Equal(Quat.Identity, f.Part.Transform.Rotation);

        rotator.Enable();
        Assert.True(rotator.Enabled);
        AssertSameRotation(Quat.Identity, rotator.TargetRotation!.Value);
    }

    [Fact]
    public void WithARagdoll_TurnsTheDummyCounterpartOfTheBone()
    {
        var f = new DragFixture();
        SceneObject figure = Skyfling.Tests.Animation.TestRig.Build(f.Host.Scene, "Figure");
        var ragdoll = figure.AddComponent<RagdollAnimator>();
        Transform chest = figure.GetComponent<Skeleton>()![HumanBone.Chest]!;
        var rotator = f.Part.SceneObject.Attach(new RotateByDrag().With("_transformToRotate", chest).With("_ragdollAnimator", ragdoll));
        f.Host.Frames();
        Assert.Same(chest, rotator.TurnedTransform);

        f.Host.Press(new Vec2(500, 500));
        f.Host.MoveTo(new Vec2(400, 500));

        // Two nulls would pass the check for sameness below, so the dummy bone must be shown to
        // exist first.
        Assert.NotNull(ragdoll.GetDummyBone(chest));
        Assert.Same(ragdoll.GetDummyBone(chest), rotator.TurnedTransform);
    }

    /// <summary>
    /// The value is mapped by (value + 1) / 2, so 0 lands halfway at 10 + 20 × 0.5 = 20. Values
    /// above 1 stop at the upper end: 3 gives 30, as 1 does.
    /// </summary>
    [Theory]
    [InlineData(-1f, 10f)]
    [InlineData(0f, 20f)]
    [InlineData(1f, 30f)]
    [InlineData(3f, 30f)]
    public void GetLerpedValue_MapsMinusOneToOneOntoTheRange(float value, float expected) =>
        Assert.Equal(expected, new RotateByDrag().GetLerpedValue(value, 10f, 30f), 4);
}
