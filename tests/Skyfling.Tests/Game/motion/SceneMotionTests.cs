/*
 * Checks the small components that move, scale, hide, reparent or push scene objects. Each test
 * builds a scene in a fresh TestHost, attaches a component, steps frames and compares the
 * resulting transform or body with a value worked out by hand; the scale factor test calls its
 * method directly, without a scene. Fields are mostly set before Attach, so that the component has
 * them from its first frame. Several tests change the scene between two runs of frames, so the
 * order of their steps matters.
 */
namespace Skyfling.Tests.Game.Motion;

public sealed class SceneMotionTests
{
    /// <summary>
    /// Unsigned angle in degrees, from 0 to 180. The clamp keeps rounding from taking the dot
    /// product outside the range in which Acos is defined.
    /// </summary>
    private static float AngleBetween(Vec3 a, Vec3 b) =>
        MathF.Acos(System.Math.Clamp(Vec3.Dot(Vec3.Normalize(a), Vec3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;

    [Theory]
    [InlineData("Local")]
    [InlineData("World")]
    public void AutoRotate_spins_about_the_own_or_the_world_up_axis(string space)
    {
        var host = new TestHost();
        SceneObject prop = host.Object("Prop");
        prop.Transform.Rotation = Rotations.Euler(0, 0, 40);
        Vec3 tiltedUp = prop.Transform.Up;
        // With names the field in a string, so renaming that field is not caught by the compiler
        // and shows up when the test runs.
        prop.Attach(new AutoRotate().With("_space", Enum.Parse<RotationSpace>(space)));

        host.Frames(30);

        Vec3 up = prop.Transform.Up;
        if (space == "Local")
            Assert.True(AngleBetween(up, tiltedUp) < 0.5f, $"own up axis moved to {up}");
        else
        {
            // About the world's up: the tilt from vertical stays, the up axis sweeps round it.
            Assert.Equal(40f, AngleBetween(up, Vec3.UnitY), 0.5f);
            // Proves that the prop did turn. With a 40 degree tilt, the up axis moves 10 degrees
            // once the prop has turned about 16, since sin(5°) = sin(40°) × sin(turn / 2).
            Assert.True(AngleBetween(up, tiltedUp) > 10f);
        }
    }

    /// <summary>
    /// The parent is itself a root, so moving up one level and moving to the root must give the
    /// same result.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Deparent_under_a_root_parent_becomes_a_root_keeping_its_world_pose(bool completely)
    {
        var host = new TestHost();
        SceneObject parent = host.Object("Parent");
        parent.Transform.Position = new Vec3(1, 2, 3);
        parent.Transform.Rotation = Rotations.Euler(0, 90, 0);
        SceneObject child = host.Object("Child", parent.Transform);
        child.Transform.LocalPosition = new Vec3(0, 0, 1);
        // Taken before Deparent is attached. The parent is both moved and rotated, so keeping the
        // local position instead of the world one would show as a jump.
        Vec3 world = child.Transform.Position;
        child.Attach(new Deparent().With("_deparentCompletely", completely));

        host.Frames(2);

        Assert.Null(child.Transform.Parent);
        Assert.True(Vec3.Distance(world, child.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void Deparent_moves_up_one_level_or_to_the_root()
    {
        var host = new TestHost();
        SceneObject top = host.Object("Top");
        SceneObject middle = host.Object("Middle", top.Transform);
        SceneObject one = host.Object("One", middle.Transform);
        SceneObject all = host.Object("All", middle.Transform);
        one.AddComponent<Deparent>();
        all.Attach(new Deparent().With("_deparentCompletely", true));

        host.Frames(2);

        Assert.Same(top.Transform, one.Transform.Parent);
        Assert.Null(all.Transform.Parent);
    }

    /// <summary>
    /// With w = (sin(phase) + 1) / 2, the plain factor is 0.1 + 0.9 × w, which gives 0.55 at phase
    /// 0. The exponential rows fit w squared: 0.1 + 0.9 × 0.25 = 0.325. Both forms stay between 0.1
    /// and 1.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0.55f)]
    [InlineData(true, 0f, 0.325f)]
    [InlineData(false, MathF.PI / 2, 1f)]
    [InlineData(true, -MathF.PI / 2, 0.1f)]
    public void SizeWobble_pulses_between_the_scale_factors(bool exponential, float timePlusOffset, float factor)
    {
        var wobble = new SizeWobble { exponential = exponential };
        // ScaleFactor adds the offset to the time it is given, so subtracting it here makes the
        // phase exactly the value in the row.
        Assert.Equal(factor, wobble.ScaleFactor(timePlusOffset - wobble.offset), 4);
    }

    [Fact]
    public void SizeWobble_scales_the_start_scale()
    {
        var host = new TestHost();
        SceneObject prop = host.Object("Prop");
        prop.Transform.LocalScale = new Vec3(2, 4, 6);
        var wobble = prop.AddComponent<SizeWobble>();

        host.Frames(10);

        // Uses the clock of the last frame, the same time the component scaled with. The factor
        // applies to the scale found at the start, not to the previous frame's, or it would
        // compound.
        float s = wobble.ScaleFactor(host.Time.Time);
        Assert.True(Vec3.Distance(new Vec3(2, 4, 6) * s, prop.Transform.LocalScale) < 1e-4f);
    }

    [Fact]
    public void RagdollerIgnore_hides_the_objects_then_shows_those_that_still_exist()
    {
        var host = new TestHost();
        SceneObject kept = host.Object("Kept");
        SceneObject gone = host.Object("Gone");
        // The destroyed object and the null entry come before the kept one, so stopping at either
        // would leave the kept object hidden.
        host.Object("Holder").Attach(new RagdollerIgnore().With("_ignoreObjects", new SceneObject?[] { gone, null, kept }));

        host.Frames(2);
        Assert.False(kept.ActiveSelf);
        Assert.False(gone.ActiveSelf);
        host.Scene.Destroy(gone);

        host.Seconds(0.3f);

        Assert.True(kept.ActiveSelf);
    }

    [Fact]
    public void FollowTransform_without_rotation_keeps_its_own_rotation()
    {
        var host = new TestHost();
        SceneObject leader = host.Object("Leader");
        SceneObject follower = host.Object("Follower");
        follower.Transform.Rotation = Rotations.Euler(0, 30, 0);
        Quat own = follower.Transform.Rotation;
        // The offset is added along the world axes: with the leader at (5, 0, 0) and turned 90
        // degrees about z, the follower belongs at (5, 1, 0). An offset that turned with the
        // leader would end up beside it at y = 0.
        follower.Attach(new FollowTransform().With("_followTransform", leader.Transform).With("_offset", new Vec3(0, 1, 0)));

        leader.Transform.Position = new Vec3(5, 0, 0);
        leader.Transform.Rotation = Rotations.Euler(0, 0, 90);
        host.Frames(3);

        Assert.True(Vec3.Distance(new Vec3(5, 1, 0), follower.Transform.Position) < 1e-4f);
        Assert.True(MathF.Abs(Quat.Dot(own, follower.Transform.Rotation)) > 0.9999f);
    }

    /// <summary>
    /// The travel equals the frame rate in number: 60 units at 60 frames per second, 30 at 30. This
    /// is what a sine step added once per frame gives when it is not scaled by the frame time, so
    /// scaling it would change both rows.
    /// </summary>
    [Theory]
    [InlineData(60, 60f)]
    [InlineData(30, 30f)]
    public void HelicopterJuice_bob_grows_with_the_frame_rate(int framesPerSecond, float range)
    {
        var host = new TestHost();
        SceneObject heli = host.Object("Heli");
        heli.AddComponent<HelicopterJuice>();
        float low = float.MaxValue, high = float.MinValue;
        // Runs for 2π seconds, one full period of a sine at one radian per second, so both the
        // lowest and the highest point are met: 376 frames at 60 per second, 188 at 30.
        for (int i = 0; i < (int)(2 * MathF.PI * framesPerSecond); i++)
        {
            host.Frames(1, 1f / framesPerSecond);
            low = MathF.Min(low, heli.Transform.Position.Y);
            high = MathF.Max(high, heli.Transform.Position.Y);
        }

        Assert.Equal(range, high - low, range * 0.05f);
    }

    /// <summary>
    /// Closing a fifth leaves 0.8 of the angle after each step, so the initial 90 degrees drop
    /// below 1 after 21 steps. Two seconds leave ample room for that.
    /// </summary>
    [Fact]
    public void FaceTarget_closes_a_fifth_of_the_turn_each_step_and_ends_facing_the_target()
    {
        var host = new TestHost();
        SceneObject target = host.Object("Target");
        target.Transform.Position = new Vec3(10, 0, 0);
        SceneObject prop = host.Object("Prop");
        prop.Attach(new FaceTarget { faceMainCamera = false, target = target.Transform });

        host.Seconds(2f);

        Assert.True(AngleBetween(prop.Transform.Forward, Vec3.UnitX) < 1f, $"forward {prop.Transform.Forward}");
    }

    [Fact]
    public void Pushes_at_spawn_and_at_a_point_and_kinematic_switch()
    {
        var host = new TestHost();
        SceneObject crate = host.Object("Crate");
        var body = crate.AddComponent<PhysicsBody>();
        body.UseGravity = false;
        crate.AddComponent<SphereCollider>();
        crate.Attach(new AddForceAtSpawn().With("_rb", body).With("_direction", Vec3.UnitX).With("_rotation", Vec3.UnitY));
        var switcher = host.Object("Switch").Attach(new ModifyKinematicObjects()
            .With("_rigidbodies", new PhysicsBody?[] { body, null }).With("_kinematicValue", true));

        host.Frames(2);

        Assert.True(body.Velocity.X > 1f, $"velocity {body.Velocity}");
        Assert.True(body.AngularVelocity.Y > 0.1f, $"spin {body.AngularVelocity}");
        // The push and the spin are read before this call, since the body must still be dynamic to
        // be moved by forces. The null in the list must be skipped.
        switcher.SetKinematic();
        Assert.True(body.IsKinematic);
    }

    [Fact]
    public void AddForceAtPosition_is_a_steady_force()
    {
        var host = new TestHost();
        SceneObject crate = host.Object("Crate");
        var body = crate.AddComponent<PhysicsBody>();
        body.UseGravity = false;
        // A mass other than 1 tells a force from a plain acceleration, which would reach 4 m/s
        // here.
        body.Mass = 2f;
        crate.AddComponent<SphereCollider>();
        crate.Attach(new AddForceAtPosition { force = new Vec3(4, 0, 0), offset = Vec3.Zero });

        host.Seconds(1f);

        // 4 N on 2 kg for about a second: about 2 m/s.
        Assert.Equal(2f, body.Velocity.X, 0.15f);
    }

    [Fact]
    public void FixedPosition_restores_the_local_position_each_frame()
    {
        var host = new TestHost();
        SceneObject prop = host.Object("Prop");
        prop.Attach(new FixedPosition().With("_fixedLocalPosition", new Vec3(1, 2, 3)));
        host.Frames(1);
        // Stands for any other code that moves the prop between frames; the next frame has to put
        // it back.
        prop.Transform.LocalPosition = new Vec3(9, 9, 9);
        host.Frames(1);
        Assert.Equal(new Vec3(1, 2, 3), prop.Transform.LocalPosition);
    }

    [Fact]
    public void AutoRotate_turns_a_kinematic_bar_by_the_physics_step_whatever_the_frame_rate_and_the_bar_swats_a_ball()
    {
        Quat TurnAfterOneSecond(float frameTime, out Vec3 ballMoved)
        {
            var host = new TestHost();
            SceneObject bar = host.Object("Bar");
            bar.Transform.Position = new Vec3(0, 2, 0);
            bar.AddComponent<PhysicsBody>().IsKinematic = true;
            bar.AddComponent<BoxCollider>().Size = new Vec3(4, 0.3f, 1);
            // A positive turn about z raises the bar's right half towards the ball. Their surfaces
            // meet after roughly 13 degrees, about 0.14 s into the turn.
            bar.Attach(new AutoRotate { rotateYSpeed = 0f, rotateZSpeed = 90f });
            SceneObject ball = host.Object("Ball");
            ball.Transform.Position = new Vec3(1.5f, 2.8f, 0);
            var body = ball.AddComponent<PhysicsBody>();
            body.UseGravity = false;
            ball.AddComponent<SphereCollider>().Radius = 0.3f;
            // One frame of a single physics step lets the components start before the timed
            // second; it adds up to 1.8 degrees to the turn.
            host.Frames(1, 0.02f);
            host.Seconds(1f, frameTime);
            ballMoved = ball.Transform.Position - new Vec3(1.5f, 2.8f, 0);
            return bar.Transform.Rotation;
        }

        Quat smooth = TurnAfterOneSecond(1f / 60f, out Vec3 moved);
        // A frame of 1/25 s spans two physics steps of 0.02 s, while one of 1/60 s is shorter than
        // a step, so some smooth frames hold none. Turning once per frame by a fixed amount would
        // make the two results differ.
        Quat choppy = TurnAfterOneSecond(1f / 25f, out _);
        // W is the cosine of half the turn, so 90 degrees gives about 0.707. The 3 degree
        // tolerance covers the extra starting frame.
        Assert.Equal(90f, MathF.Acos(System.Math.Clamp(MathF.Abs(smooth.W), 0f, 1f)) * 2f * 180f / MathF.PI, 3f);
        Assert.True(MathF.Abs(Quat.Dot(smooth, choppy)) > 0.999f, $"{smooth} / {choppy}");
        // The bar has to move through the physics world to push the ball; setting its pose alone
        // could carry it past without a hit.
        Assert.True(moved.Length() > 0.5f, $"the bar passed through the ball: {moved}");
    }
}
