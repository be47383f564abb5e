/*
 * Checks how the mover turns a released drag into a push on a physics body: its size, its delay,
 * the stop at drag start and the velocity it predicts. Rig joins a DragFixture, which supplies the
 * host and the drag manager, with a separate body that carries the mover. The tests move the
 * pointer through that host, or call the mover directly, and then run frames before they read the
 * velocity, because the push comes from a delayed call.
 */
using Skyfling.Tests.Game;

namespace Skyfling.Tests.Game.Drag;

public class MoveRigidbodyByDragTests
{
    private sealed class Rig
    {
        public readonly DragFixture Drag = new();
        public readonly PhysicsBody Body;
        public readonly MoveRigidbodyByDrag Mover;
        public readonly List<string> Events = new();
        /// <summary>
        /// Game time at which the entry of the same index in Events was raised.
        /// </summary>
        public readonly List<float> EventTimes = new();

        /// <summary>
        /// The mover's settings are changed before it is attached, so they are in place when it
        /// starts. The closing frame lets the new object start before a test presses.
        /// </summary>
        public Rig(Action<MoveRigidbodyByDrag>? configure = null)
        {
            var hero = new SceneObject("Flung");
            Body = hero.AddComponent<PhysicsBody>();
            // With 2 kg and no gravity, an impulse gives half its size in velocity and nothing
            // pulls the body down between frames.
            Body.Mass = 2f;
            Body.UseGravity = false;
            hero.AddComponent<SphereCollider>();
            Mover = new MoveRigidbodyByDrag();
            configure?.Invoke(Mover);
            hero.AddComponent(Mover);
            Mover.onNormalMove.AddListener(() => { Events.Add("normal"); EventTimes.Add(Drag.Host.Time.Time); });
            Mover.onSuperMove.AddListener(() => { Events.Add("super"); EventTimes.Add(Drag.Host.Time.Time); });
            Drag.Host.Scene.Add(hero);
            Drag.Host.Frames();
        }
    }

    [Theory]
    [InlineData(-300, 0, 15, 0)]    // normal: drag vector (15, 0, 0) × 2 = impulse 30 on 2 kg
    [InlineData(0, -400, 0, 50)]    // super: (0, 20, 0) × 5 = impulse 100 on 2 kg
    [InlineData(800, 0, -62.5f, 0)] // super, clamped: (−25, 0, 0) × 5 = impulse 125
    public void Release_PushesTheBodyByTheDragVectorTimesItsMultiplier(float dx, float dy, float vx, float vy)
    {
        var rig = new Rig();

        // A pixel counts for 0.05 units and the push points against the pull, so −300 pixels give
        // +15. By that scale 800 pixels would give 40, which is cut to 25.
        rig.Drag.DragAndLetGo(new Vec2(1000, 1000), new Vec2(1000 + dx, 1000 + dy));
        Assert.Equal(Vec3.Zero, rig.Body.Velocity); // the push is a delayed call: never in the release itself
        rig.Drag.Host.Frames(2);

        Assert.Equal(vx, rig.Body.Velocity.X, 2);
        Assert.Equal(vy, rig.Body.Velocity.Y, 2);
        Assert.Equal(0f, rig.Body.Velocity.Z, 4);
        Assert.Single(rig.Events);
    }

    [Fact]
    public void Delay_HoldsThePushAndTheEventForThatMuchGameTime()
    {
        var rig = new Rig(m => m.With("_delayStartMovementNormal", 0.5f));
        rig.Drag.DragAndLetGo(new Vec2(500, 500), new Vec2(400, 500), steps: 1);
        float released = rig.Drag.Host.Time.Time;

        rig.Drag.Host.Seconds(0.45f);
        Assert.Equal(Vec3.Zero, rig.Body.Velocity);
        Assert.Empty(rig.Events);
        rig.Drag.Host.Seconds(0.1f);

        // The 100-pixel pull gives a vector of 5, times 2 an impulse of 10, on 2 kg a velocity of
        // 5.
        Assert.Equal(5f, rig.Body.Velocity.X, 2);
        Assert.Equal("normal", rig.Events.Single());
        // The lower bound leaves room for float rounding, the upper one for the frame on which the
        // delay runs out.
        Assert.InRange(rig.EventTimes[0] - released, 0.4999f, 0.52f);
    }

    [Fact]
    public void SecondLaunchWithinTheDelay_OverwritesThePendingPush()
    {
        var rig = new Rig(m => m.With("_delayStartMovementSuper", 0.3f).With("_delayStartMovementNormal", 0.1f));

        // Both delayed calls still run, but they share one pending push, so the super call
        // delivers the later normal vector. Had it kept its own, it would add 10 × 5 / 2 = 25 and
        // the body would end at 26.
        rig.Mover.MoveToDirectionWithSuperSpeed(new Vec3(10, 0, 0));
        rig.Mover.MoveToDirection(new Vec3(1, 0, 0));
        rig.Drag.Host.Seconds(0.5f);

        Assert.Equal(2f, rig.Body.Velocity.X, 2); // two normal pushes of 2 on 2 kg
        Assert.Equal(2, rig.Events.Count);
        Assert.Equal(["normal", "normal"], rig.Events);
    }

    [Theory]
    [InlineData(true, 5f)]
    [InlineData(false, 8f)]
    public void DragStart_StopsTheBodyAndItsSpin_UnlessSwitchedOff(bool toStop, float expectedX)
    {
        var rig = new Rig(m => m.With("_toStopMovementOnDragStart", toStop));
        rig.Body.Velocity = new Vec3(3, 0, 0);
        rig.Body.AngularVelocity = new Vec3(0, 0, 4);

        rig.Drag.Host.Press(new Vec2(500, 500));
        Assert.Equal(toStop ? Vec3.Zero : new Vec3(3, 0, 0), rig.Body.Velocity);
        Assert.Equal(toStop ? 0f : 4f, rig.Body.AngularVelocity.Length(), 1);
        rig.Drag.Host.MoveTo(new Vec2(400, 500));
        rig.Drag.Host.Release();
        rig.Drag.Host.Frames(3);

        // The pull adds 5; a body that was not stopped keeps its 3 as well and ends at 8.
        Assert.Equal(expectedX, rig.Body.Velocity.X, 1);
    }

    // The aim guide predicts the launch from the mover's own rule: in every force mode the velocity it
    // predicts is the one the push then gives.
    [Theory]
    [InlineData(ForceMode.Impulse, false)]
    [InlineData(ForceMode.VelocityChange, false)]
    [InlineData(ForceMode.Force, true)]
    [InlineData(ForceMode.Acceleration, true)]
    public void PredictedLaunchVelocity_IsTheVelocityThePushGives(ForceMode mode, bool super)
    {
        var rig = new Rig(m => m.With(super ? "_forceSuperMode" : "_forceNormalMode", mode));
        Vec2 from = new(1000, 1000), to = super ? new Vec2(700, 700) : new Vec2(900, 1050);
        rig.Drag.Host.Press(from);
        rig.Drag.Host.MoveTo(to);
        CharacterDragManager manager = rig.Drag.Manager;
        Assert.Equal(super, manager.IsSuperDrag);
        Vec3 predicted = rig.Mover.LaunchVelocity(manager.Delta, super);
        rig.Drag.Host.Release();
        rig.Drag.Host.Frames(2);

        // Two zero velocities would also agree, so the prediction must first be a real launch.
        Assert.True(predicted.Length() > 0.1f);
        Assert.True(Vec3.Distance(predicted, rig.Body.Velocity) < 1e-4f, $"predicted {predicted}, flew {rig.Body.Velocity}");
    }
}
