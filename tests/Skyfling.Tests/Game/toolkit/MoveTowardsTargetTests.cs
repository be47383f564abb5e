/*
 * Checks MoveTowardsTarget by moving an object between two transforms and reading its position,
 * state and finish time. The nested Rig builds the scene with a linear curve, a duration of 2 s
 * and a target 10 m away, so the default pace is 5 m/s and the expected numbers follow from that.
 * A test adjusts the mover through the Rig's setUp callback, calls one of the Init overloads to
 * start the movement, and then runs frames on the host.
 */
using Tidewater;

namespace Skyfling.Tests.Game.Toolkit;

/// <summary>The straight-line mover: pace and finish, arrival distance, height lock, snap, live and fixed ends, a missing curve.</summary>
public class MoveTowardsTargetTests
{
    private sealed class Rig
    {
        public readonly TestHost Host = new();
        public readonly Transform Origin, Target;
        public readonly MoveTowardsTarget Mover;
        /// <summary>
        /// Host time at which OnFinish last fired; it stays at -1 while the mover has not finished,
        /// which fails the range checks.
        /// </summary>
        public float FinishedAt = -1f;

        public Rig(Func<MoveTowardsTarget, MoveTowardsTarget>? setUp = null, Vec3? target = null)
        {
            Origin = Host.Object("Origin").Transform;
            Target = Host.Object("Target").Transform;
            Target.Position = target ?? new Vec3(10, 0, 0);
            var mover = new MoveTowardsTarget().With("animationCurve", Curve.Linear(0, 0, 1, 1)).With("duration", 2f);
            // setUp runs after the defaults and before the mover is attached, so a test can
            // replace any of them, even the curve with null.
            Mover = Host.Object("Mover").Attach(setUp?.Invoke(mover) ?? mover);
            Mover.OnFinish.AddListener(() => FinishedAt = Host.Time.Time);
            // One frame passes before the test calls Init, so the mover is already running in the
            // scene when it starts.
            Host.Frames();
        }
    }

    [Fact]
    public void LinearCurve_MovesFiveMetresASecond_FinishesAtDuration()
    {
        var rig = new Rig();
        float start = rig.Host.Time.Time;
        rig.Mover.Init(rig.Origin, rig.Target, rig.Origin);
        rig.Host.Seconds(1f);
        // One second at 5 m/s gives 5 m; the range leaves room for a frame more or less.
        Assert.InRange(rig.Mover.Transform.Position.X, 4.8f, 5.1f);
        Assert.True(rig.Mover.IsInitialized);

        rig.Host.Seconds(1.5f);
        // The movement may end up to two and a half frames after the 2 s, but not before them
        // beyond rounding.
        Assert.InRange(rig.FinishedAt - start, 2f - 1e-4f, 2f + 2.5f * TestHost.FrameTime);
        Assert.False(rig.Mover.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ArrivalDistance_FinishesEarly()
    {
        // Stopping 3 m short of a target 10 m away leaves 7 m to travel.
        var rig = new Rig(m => m.With("distanceFromTarget", 3f));
        float start = rig.Host.Time.Time;
        rig.Mover.Init(rig.Origin, rig.Target, rig.Origin);
        rig.Host.Seconds(2.5f);
        // 7 m at 5 m/s, then one frame for the arrival test.
        Assert.InRange(rig.FinishedAt - start, 1.4f, 1.45f);
        Assert.InRange(rig.Mover.Transform.Position.X, 7f, 7.1f);
    }

    [Fact]
    public void LockedHeight_KeepsOriginHeight_ClampOnFinishLandsExactlyOnTarget()
    {
        var target = new Vec3(10, 5, 3);
        var rig = new Rig(m => m.With("lockYAxis", true).With("clampOnFinish", true), target);
        // Set before Init, and at a height other than the target's 5, so a mover that ignored the
        // lock would leave height 1 during the flight.
        rig.Origin.Position = new Vec3(0, 1, 0);
        rig.Mover.Init(rig.Origin, rig.Target, rig.Origin);
        for (int i = 0; i < 120 && rig.Mover.IsInitialized; i++)
        {
            rig.Host.Frames();
            // The height is checked only while the mover is still under way, because the finishing
            // step snaps it to the target and so from height 1 to 5.
            if (rig.Mover.IsInitialized) Assert.Equal(1f, rig.Mover.Transform.Position.Y);
        }
        rig.Host.Frames(5);
        Assert.False(rig.Mover.IsInitialized);
        Assert.Equal(target, rig.Mover.Transform.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FirstInitialiserFixesTheTarget_ThirdFollowsIt(bool liveTarget)
    {
        // With this flag the mover stays initialised after its duration, so the live case can
        // still be on the target at the end.
        var rig = new Rig(m => m.With("_keepUpdateAfterFinish", true));
        if (liveTarget) rig.Mover.Init(Vec3.Zero, Quat.Identity, rig.Target, Vec3.Zero);
        else rig.Mover.Init(rig.Origin, rig.Target, rig.Origin);
        rig.Host.Frames(10);
        // The target moves while the mover is under way: the overload taking two transforms and an
        // origin must still end at (10, 0, 0), the one taking a start pose must end at (0, 10, 0).
        rig.Target.Position = new Vec3(0, 10, 0);
        rig.Host.Seconds(3f);

        Vec3 expected = liveTarget ? new Vec3(0, 10, 0) : new Vec3(10, 0, 0);
        Assert.True(Vec3.Distance(expected, rig.Mover.Transform.Position) < 1e-4f, $"at {rig.Mover.Transform.Position}");
        Assert.True(rig.Mover.IsInitialized);
    }

    [Fact]
    public void ThirdInitialiser_PlacesObjectAtOriginPose()
    {
        var rig = new Rig();
        Quat turn = Rotations.Euler(0, 90, 0);
        rig.Mover.Init(new Vec3(1, 2, 3), turn, rig.Target, Vec3.Zero);
        // No frame has run since Init, so the pose is applied inside the call itself.
        Assert.Equal(new Vec3(1, 2, 3), rig.Mover.Transform.Position);
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quat.Dot(turn, rig.Mover.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void MissingCurve_RefusesToStartWithAClearError()
    {
        var rig = new Rig(m => m.With("animationCurve", null));
        var error = Assert.Throws<InvalidOperationException>(() => rig.Mover.Init(rig.Origin, rig.Target, rig.Origin));
        Assert.Contains("animationCurve", error.Message);
        // The failed Init must leave the mover unstarted, not half set up.
        Assert.False(rig.Mover.IsInitialized);
    }

    [Fact]
    public void FacesTravel_OnlyWhenSomethingElseMovedIt()
    {
        // 10 m in 100 s is 0.1 m/s, so the mover is still far from finishing and its own steps are
        // tiny beside the 1 m push below.
        var rig = new Rig(m => m.With("duration", 100f));
        rig.Mover.Init(rig.Origin, rig.Target, rig.Origin);
        rig.Host.Frames(3);
        Quat steady = rig.Mover.Transform.Rotation;
        rig.Host.Frames(3);
        Assert.Equal(steady, rig.Mover.Transform.Rotation);

        // A push along +z between two steps turns the mover along the push.
        rig.Mover.Transform.Position += new Vec3(0, 0, 1);
        rig.Host.Frames();
        Assert.True(Vec3.Distance(Vec3.UnitZ, rig.Mover.Transform.Forward) < 1e-4f, $"forward {rig.Mover.Transform.Forward}");
    }
}
