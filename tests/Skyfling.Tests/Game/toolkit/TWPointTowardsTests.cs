/*
 * Checks a pointer that turns towards a target and shows an arrow model depending on distance and
 * on whether it is enabled. The rig starts with the arrow hidden and the target one unit away, and
 * its Step method runs the pointer's physics step directly, so a test decides when the pointer
 * reacts. Assigning the Target property just stores the target until the next step, while
 * SetTarget on an enabled pointer shows the arrow at once.
 */
using Tidewater;

namespace Skyfling.Tests.Game.Toolkit;

/// <summary>The pointer: hiding distance in effect, disabled pointer, and the turn rate.</summary>
public class TWPointTowardsTests
{
    private sealed class Rig
    {
        public readonly TestHost Host = new();
        public readonly TWPointTowards Pointer;
        public readonly SceneObject Model;
        public readonly Transform Target;

        public Rig(float rotationSpeed = 10f)
        {
            SceneObject pointer = Host.Object("Pointer");
            Model = Host.Object("Arrow", pointer.Transform);
            Model.SetActive(false);
            Target = Host.Object("Target").Transform;
            Target.Position = new Vec3(1, 0, 0);
            Pointer = pointer.Attach(new TWPointTowards { RotationSpeed = rotationSpeed }.With("model", Model));
            Host.Frames();
        }

        public void Step() => Pointer.RunOnPhysicsStep();
    }

    [Fact]
    public void Fresh_ShowsAndTurnsAtOneMetre_AfterEnableHidesWithinMinDistance()
    {
        var rig = new Rig();
        rig.Pointer.Target = rig.Target;
        // The target is one unit away, yet a fresh pointer shows the arrow; the hiding distance
        // takes effect after Enable.
        rig.Step();
        Assert.True(rig.Model.ActiveSelf);
        Assert.NotEqual(Quat.Identity, rig.Pointer.Transform.Rotation);

        rig.Pointer.Enable();
        rig.Step();
        Assert.False(rig.Model.ActiveSelf);
        Assert.False(rig.Pointer.IsVisible);

        // The hiding distance lies between 1 and 6 units, so moving the target out to 6 brings the
        // arrow back.
        rig.Target.Position = new Vec3(6, 0, 0);
        rig.Step();
        Assert.True(rig.Model.ActiveSelf);
        Assert.True(rig.Pointer.IsVisible);
    }

    [Fact]
    public void Disabled_ShowAndSetTargetShowNothing_StepWaitsForEnable()
    {
        var rig = new Rig();
        rig.Pointer.Disable();
        rig.Pointer.Show();
        rig.Pointer.SetTarget(rig.Target);
        rig.Step();
        // A disabled pointer still remembers the target, which is why Enable and a step are enough
        // to show it below.
        Assert.Same(rig.Target, rig.Pointer.Target);
        Assert.False(rig.Model.ActiveSelf);
        Assert.False(rig.Pointer.IsVisible);
        Assert.Equal(Quat.Identity, rig.Pointer.Transform.Rotation);

        rig.Pointer.Enable();
        rig.Target.Position = new Vec3(8, 0, 0);
        rig.Step();
        Assert.True(rig.Model.ActiveSelf);
        Assert.NotEqual(Quat.Identity, rig.Pointer.Transform.Rotation);
    }

    [Fact]
    public void ResetTarget_HidesAndForgetsTheTarget()
    {
        var rig = new Rig();
        rig.Pointer.SetTarget(rig.Target);
        // No step has run, so SetTarget itself showed the arrow.
        Assert.True(rig.Model.ActiveSelf);
        rig.Pointer.ResetTarget();
        Assert.Null(rig.Pointer.Target);
        Assert.False(rig.Model.ActiveSelf);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(50f, true)] // 50 × 0.02 s = 1: the whole turn in one step
    public void RotationSpeed_ZeroNeverTurns_FullFactorTurnsInOneStep(float rotationSpeed, bool turnsFully)
    {
        var rig = new Rig(rotationSpeed);
        rig.Pointer.Target = rig.Target;
        rig.Target.Position = new Vec3(3, 0, 3);
        rig.Step();
        rig.Step();

        Quat aimed = Rotations.LookRotation(Vec3.Normalize(new Vec3(3, 0, 3)), Vec3.UnitY);
        Quat expected = turnsFully ? aimed : Quat.Identity;
        // The absolute value accepts either sign of the quaternion, as both describe the same
        // rotation.
        Assert.True(MathF.Abs(Quat.Dot(expected, rig.Pointer.Transform.Rotation)) > 0.9999f, $"rotation {rig.Pointer.Transform.Rotation}");
    }
}
