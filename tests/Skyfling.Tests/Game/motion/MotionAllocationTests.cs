/*
 * Guards the per-frame path of the motion components against heap allocations. One scene holds
 * spinning props, a crate with forces and followers on it, and two joystick-driven characters, so
 * that a single measurement covers them together. The scene is built and warmed up first, and the
 * probe then counts what 200 further frames allocate.
 */
namespace Skyfling.Tests.Game.Motion;

/// <summary>
/// xUnit runs the tests of one collection one after another, so members of this collection do not
/// allocate during each other's measurements.
/// </summary>
[Collection(AllocationChecks.Name)]
public sealed class MotionAllocationTests
{
    [Fact]
    public void Props_followers_and_a_walking_character_allocate_nothing_per_frame()
    {
        var host = new TestHost();
        SceneObject ground = host.Object("Ground");
        // With a height of 1, the box has its top at y = 0, where both characters start.
        ground.Transform.Position = new Vec3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vec3(50, 1, 50);

        SceneObject prop = host.Object("Prop");
        prop.AddComponent<AutoRotate>();
        prop.AddComponent<SizeWobble>();
        prop.AddComponent<HelicopterJuice>();
        SceneObject target = host.Object("Target");
        target.Transform.Position = new Vec3(5, 2, 0);
        SceneObject crate = host.Object("Crate");
        crate.Transform.Position = new Vec3(-3, 1, 0);
        crate.AddComponent<PhysicsBody>().UseGravity = false;
        crate.AddComponent<SphereCollider>();
        crate.AddComponent<HoldUpright>();
        crate.Attach(new AddForceAtPosition { force = Vec3.Zero });
        crate.Attach(new FaceTarget { faceMainCamera = false, target = target.Transform });
        host.Object("Follower").Attach(new FollowTransform().With("_followTransform", crate.Transform));

        var stick = host.Object("Stick").AddComponent<Joystick>();
        // Reflection writes a steady tilt once, before the measurement, so its own allocations are
        // not counted.
        typeof(Joystick).GetProperty(nameof(Joystick.Horizontal))!.SetValue(stick, 0.7f);
        typeof(Joystick).GetProperty(nameof(Joystick.Vertical))!.SetValue(stick, 0.3f);
        SceneObject walker = host.Object("Walker");
        walker.Transform.Position = new Vec3(0, 0, 10);
        walker.AddComponent<CapsuleCollider>();
        walker.AddComponent<CharacterCapsule>();
        var animator = walker.AddComponent<Animator>();
        animator.Controller = new AnimatorController
        {
            Parameters = { new AnimatorParameter { Name = "Speed", Type = AnimatorParameterType.Float } },
            States = { new AnimatorState { Name = "Walk" } },
        };
        walker.Attach(new CharacterMovement { joystick = stick, animator = animator });
        SceneObject slider = host.Object("Slider");
        slider.Transform.Position = new Vec3(0, 0, 20);
        slider.AddComponent<CharacterCapsule>();
        slider.Attach(new TWSimpleCharacterController { joystick = stick });

        // First-frame work such as start-up calls and just-in-time compilation happens in these 30
        // frames, outside the measured ones.
        host.Frames(30, 0.02f);
        // Anything allocated per frame would reach 24 bytes (the smallest object) × 200.
        AllocationProbe.Run("200 frames", () => host.Frames(200, 0.02f)).AssertBelow(200 * 24);
    }
}
