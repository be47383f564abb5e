/*
 * Checks a mover that carries an object along a quadratic curve from an origin to a target, bent
 * by a control point. The rig places the three points and the mover, Init starts a run, and host
 * frames advance it. The tests compare the position with a curve computed here, the rotation with
 * those of the end points, and the finish with its time and its effect on listeners. When a run
 * ends, the mover deactivates its own object, so a second run needs it activated first.
 */
using Tidewater;

namespace Skyfling.Tests.Game.Toolkit;

/// <summary>The quadratic curve run: its length, where it rests, a moving target, the turn and the finish.</summary>
public class TWMoveWithCurveTests
{
    private sealed class Rig
    {
        public readonly TestHost Host = new();
        public readonly Transform Origin, Control, Target;
        public readonly TWMoveWithCurve Mover;

        public Rig(float speedRotation = 0f)
        {
            Origin = Host.Object("Origin").Transform;
            Control = Host.Object("Control").Transform;
            Target = Host.Object("Target").Transform;
            Control.Position = new Vec3(5, 5, 0);
            Target.Position = new Vec3(10, 0, 0);
            Mover = Host.Object("Coin").Attach(new TWMoveWithCurve().With("speedRotation", speedRotation));
            Host.Frames();
        }

        /// <summary>
        /// Computes the expected point independently of the mover. With the rig's points and t =
        /// 0.5 it gives 0.5 * (5, 5, 0) + 0.25 * (10, 0, 0) = (5, 2.5, 0).
        /// </summary>
        public static Vec3 Curve(Vec3 p0, Vec3 p1, Vec3 p2, float t) => (1 - t) * (1 - t) * p0 + 2 * (1 - t) * t * p1 + t * t * p2;
    }

    [Fact]
    public void Defaults_FinishAboutPointSixSevenSecondsAfterInit_RestingJustShortOfTarget()
    {
        var rig = new Rig();
        float finishedAt = -1f;
        rig.Mover.OnFinish.AddListener(() => finishedAt = rig.Host.Time.Time);
        float start = rig.Host.Time.Time;
        rig.Mover.Init(rig.Origin, rig.Target, rig.Control);
        Assert.True(rig.Mover.IsInitialized);

        rig.Host.Seconds(1f);

        // One frame places the start point; single-precision sums can take one frame more.
        Assert.InRange(finishedAt - start, 0.66f, 0.71f);
        Assert.False(rig.Mover.IsInitialized);
        Assert.False(rig.Mover.SceneObject.ActiveSelf);
        Vec3 rest = rig.Mover.Transform.Position;
        Assert.NotEqual(rig.Target.Position, rest);
        // Near its end this curve covers about 14 units per unit of t, so 0.6 allows the run to
        // stop about 0.04 short of t = 1.
        Assert.True(Vec3.Distance(rest, rig.Target.Position) < 0.6f, $"rests at {rest}");
    }

    [Fact]
    public void MovingTarget_BendsTheCurve()
    {
        var rig = new Rig();
        rig.Mover.Init(rig.Origin, rig.Target, rig.Control);
        rig.Host.Frames(10);
        rig.Target.Position = new Vec3(10, 10, 0);
        // Read before the frame, because the mover places the object with this value and advances
        // it afterwards.
        float t = rig.Mover.Read<float>("_returnTime");
        rig.Host.Frames();
        Vec3 expected = Rig.Curve(rig.Origin.Position, rig.Control.Position, rig.Target.Position, t);
        Assert.True(Vec3.Distance(expected, rig.Mover.Transform.Position) < 1e-4f);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(180f, true)]
    public void SpeedRotation_ZeroNeverTurns_HalfTurnTakesTargetRotationInFirstFrame(float speedRotation, bool reachesTarget)
    {
        var rig = new Rig(speedRotation);
        rig.Origin.Rotation = Rotations.Euler(0, 30, 0);
        rig.Target.Rotation = Rotations.Euler(0, 170, 0);
        rig.Mover.Init(rig.Origin, rig.Target, rig.Control);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared. Init alone must already set the origin's rotation.
        Assert.True(MathF.Abs(Quat.Dot(rig.Origin.Rotation, rig.Mover.Transform.Rotation)) > 0.9999f);

        rig.Host.Frames();
        Quat expected = reachesTarget ? rig.Target.Rotation : rig.Origin.Rotation;
        Assert.True(MathF.Abs(Quat.Dot(expected, rig.Mover.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void Finish_DropsCodeListenersButKeepsAuthoredWiring()
    {
        var rig = new Rig();
        int byCode = 0;
        rig.Mover.OnFinish.AddListener(() => byCode++);
        rig.Mover.Init(rig.Origin, rig.Target, rig.Control);
        rig.Host.Seconds(1f);
        Assert.Equal(1, byCode);
        // Finishing removes the listeners added in code, so the second run below leaves the
        // counter at 1.
        Assert.Equal(0, rig.Mover.OnFinish.CodeListenerCount);

        rig.Mover.SceneObject.SetActive(true);
        rig.Mover.Init(rig.Origin, rig.Target, rig.Control);
        rig.Host.Seconds(1f);
        Assert.Equal(1, byCode);
    }
}
