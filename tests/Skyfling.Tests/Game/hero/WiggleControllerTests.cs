/*
 * Checks how a wiggle controller reacts when a character starts and stops moving: a move arms it,
 * and the stop that follows fires one wobble over the ragdoll's hips, limbs or chest. Figure
 * builds the ground, an animated ragdoll and a mover, and Run sets the mover's flag and steps the
 * host. Calls to Run build on each other within a test, because the arming and the two-second
 * wobble carry over from one to the next.
 */
using Skyfling.Tests.Animation;

namespace Skyfling.Tests.Game.Hero;

public sealed class WiggleControllerTests
{
    private const float Step = 0.02f;

    private sealed class Figure
    {
        public readonly TestHost Host = new();
        public readonly RagdollAnimator Ragdoll;
        public readonly TWSimpleCharacterController Mover;
        public readonly WiggleController Wiggle;

        public Figure(Action<WiggleController> configure)
        {
            SceneObject ground = Host.Object("Ground");
            ground.Transform.Position = new Vec3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vec3(20, 1, 20);
            SceneObject figure = TestRig.Build(Host.Scene);
            var animator = figure.AddComponent<Animator>();
            animator.Controller = new AnimatorController { States = { new AnimatorState { Name = "Pose", Clip = TestRig.Pose("rest") } } };
            Ragdoll = figure.AddComponent<RagdollAnimator>();
            // These two are the values the controller has to save and put back, so the asserts on
            // 0.7 and 0.3 depend on them.
            Ragdoll.SpineForce = 0.7f;
            Ragdoll.PelvisVerticalOffset = 0.3f;
            // The mover stays switched off: the test sets its moving flag as its frame step would.
            Mover = Host.Object("Mover").AddComponent<TWSimpleCharacterController>();
            Mover.Enabled = false;
            var wiggle = new WiggleController { playerController = Mover, ragdollAnimator = Ragdoll };
            // The options are set before Attach, so they are already in place when the component
            // starts.
            configure(wiggle);
            Wiggle = figure.Attach(wiggle);
            Host.Frames(1, Step);
        }

        public void Run(bool moving, float seconds)
        {
            Mover.isMoving = moving;
            Host.Seconds(seconds, Step);
        }
    }

    [Fact]
    public void A_short_move_then_a_stop_wobbles_once_and_restores_the_saved_values()
    {
        var f = new Figure(w =>
        {
            w.useWiggleOnOffset = true;
            w.offsetAnimationCurvePin = Curve.Constant(1f);
            w.useWiggleOnLimbs = true;
            w.limbForceAnimationCurve = Curve.Constant(0.25f);
        });

        f.Run(moving: true, Step);
        Assert.True(f.Wiggle.toWiggle);
        Assert.Equal(0f, f.Ragdoll.PelvisVerticalOffset);

        f.Run(moving: false, Step);
        Assert.False(f.Wiggle.toWiggle);
        // Hips and limbs use their curves differently: the constant 1 puts the hips at -0.2, while
        // the constant 0.25 becomes the spine force as it is.
        Assert.Equal(-0.2f, f.Ragdoll.PelvisVerticalOffset, 4);
        Assert.Equal(0.25f, f.Ragdoll.SpineForce, 4);

        // Moving again inside the two seconds arms nothing (the running wobble keeps writing the hips).
        f.Run(moving: true, 0.5f);
        Assert.False(f.Wiggle.toWiggle);
        // With the 0.5 s of moving before it, this reaches 2.5 s after the stop, past the end of
        // the wobble, so the saved values must be back.
        f.Run(moving: false, 2f);
        Assert.Equal(0.3f, f.Ragdoll.PelvisVerticalOffset, 4);
        Assert.Equal(0.7f, f.Ragdoll.SpineForce, 4);

        // Past the two seconds a move arms again.
        f.Run(moving: true, Step);
        Assert.True(f.Wiggle.toWiggle);
    }

    [Fact]
    public void Options_off_only_arm_and_hold_the_hips_and_a_clear_master_switch_touches_nothing()
    {
        var plain = new Figure(_ => { });
        plain.Run(moving: true, 0.1f);
        // Even with no option on, moving takes the hips from 0.3 to 0; only the master switch,
        // tested below, prevents it.
        Assert.Equal(0f, plain.Ragdoll.PelvisVerticalOffset);
        plain.Run(moving: false, 0.1f);
        Assert.False(plain.Wiggle.toWiggle);
        Assert.Equal(0.7f, plain.Ragdoll.SpineForce);

        var off = new Figure(w => { w.useWiggle = false; w.useWiggleOnOffset = true; w.offsetAnimationCurvePin = Curve.Constant(1f); });
        off.Run(moving: true, 0.1f);
        off.Run(moving: false, 0.1f);
        Assert.False(off.Wiggle.toWiggle);
        Assert.Equal(0.3f, off.Ragdoll.PelvisVerticalOffset);
    }

    [Fact]
    public void Chest_kick_swings_the_second_limb_body_towards_x()
    {
        // Builds a fresh figure for each call, so the two runs differ only in the kick, and
        // measures the x travel in the 0.1 s after the stop.
        float ChestSwingAfterStop(bool kick)
        {
            var f = new Figure(w => w.useChestWiggle = kick);
            f.Run(moving: true, 1f);
            Vec3 start = f.Ragdoll.LimbBodies[1].Position;
            f.Run(moving: false, 0.1f);
            return f.Ragdoll.LimbBodies[1].Position.X - start.X;
        }

        float still = ChestSwingAfterStop(kick: false);
        // The kicked swing is compared with the unkicked one, so drift that happens anyway cannot
        // pass for a kick: it must be over a hundred times larger and not just rounding noise.
        float kicked = ChestSwingAfterStop(kick: true);
        // The animated ragdoll's muscles hold the chest close to its pose, so the swing is small but plain.
        Assert.True(kicked > 1e-5f && kicked > 100f * MathF.Abs(still), $"kicked {kicked}, still {still}");
    }
}
