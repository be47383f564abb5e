/*
 * Runs CharacterMovement, the simple mover and CharacterCapsule in a TestHost and checks step
 * length, glide, facing, height and collisions. Most tests build a Walker, run one frame at rest,
 * set the stick through Deflect, run further frames and read MovementVector or the body's
 * transform. A Walker's frames last 0.02 s each, and the expected numbers are steps per such
 * frame, not speeds per second. The capsule tests leave out stick and mover and call Move directly
 * against box colliders, so their distances are plain sums of the moves asked for.
 */
using System.Reflection;

namespace Skyfling.Tests.Game.Movement;

public sealed class CharacterMovementTests
{
    private const float Step = 0.02f;

    /// <summary>Holds the stick as a finger would leave it; the joystick's own pointer handling is tested with the UI.</summary>
    private static void Deflect(Joystick stick, float horizontal, float vertical)
    {
        // SetValue goes through the property's setter whatever its visibility, and nameof makes a
        // rename fail at compile time instead of at run time. The tests count on the value holding
        // over the following frames, so a stick is let go only by a second call with zeros.
        typeof(Joystick).GetProperty(nameof(Joystick.Horizontal))!.SetValue(stick, horizontal);
        typeof(Joystick).GetProperty(nameof(Joystick.Vertical))!.SetValue(stick, vertical);
    }

    private sealed class Walker
    {
        public readonly TestHost Host = new();
        public readonly Joystick Stick;
        public readonly SceneObject Body;
        public readonly CharacterMovement Movement;
        public readonly Animator Animator;

        /// <summary>
        /// The capsule and the animator are on the body before the movement is attached, and
        /// configure runs on the movement while it is still loose. Settings such as
        /// accelerationSpeed are thus in place before its first frame. Without a start position the
        /// body stands at the origin.
        /// </summary>
        public Walker(Action<CharacterMovement>? configure = null, Vec3? at = null)
        {
            Stick = Host.Object("Stick").AddComponent<Joystick>();
            Body = Host.Object("Walker");
            Body.Transform.Position = at ?? Vec3.Zero;
            Body.AddComponent<CharacterCapsule>();
            Animator = Body.AddComponent<Animator>();
            var movement = new CharacterMovement { joystick = Stick, animator = Animator };
            configure?.Invoke(movement);
            Movement = Body.Attach(movement);
        }

        /// <summary>
        /// Keeps every walker test on the same step; with another step the expected accelerations
        /// and distances per frame would change.
        /// </summary>
        public void Frames(int n) => Host.Frames(n, Step);
    }

    [Fact]
    public void Full_right_from_rest_accelerates_from_0_06_towards_0_15()
    {
        var walker = new Walker();
        // One frame with the stick at rest, so that the next frame is the first one with input and
        // its values can be checked exactly.
        walker.Frames(1);
        Deflect(walker.Stick, 1, 0);

        walker.Frames(1);
        // The first step is the full step times the acceleration: 0.15 × 0.4 = 0.06.
        Assert.Equal(0.4f, walker.Movement.Acceleration, 4);
        Assert.Equal(0.06f, walker.Movement.MovementVector.X, 4);
        Assert.Equal(0f, walker.Movement.MovementVector.Z);

        walker.Frames(20);
        Assert.Equal(0.15f, walker.Movement.MovementVector.X, 3);
        // Twenty full steps would cover 20 × 0.15 = 3, so a bound of 1 leaves ample room for the
        // slower start.
        Assert.True(walker.Body.Transform.Position.X > 1f);
    }

    /// <summary>
    /// The full step is 0.15, so half deflection gives 0.5 × 0.15 = 0.075 for CharacterMovement,
    /// while the simple mover ignores how far the stick is pushed. The two rows show that this
    /// holds both with smoothing (20) and without it (0).
    /// </summary>
    [Theory]
    [InlineData(20f, 0.075f, 0.15f)]
    [InlineData(0f, 0.075f, 0.15f)]
    public void Half_deflection_walks_at_half_speed_but_the_simple_mover_at_full(float acceleration, float walk, float slide)
    {
        var walker = new Walker(m => m.accelerationSpeed = acceleration);
        SceneObject slider = walker.Host.Object("Slider");
        slider.AddComponent<CharacterCapsule>();
        // Both movers read the same stick in the same host, so any difference between them comes
        // from the movers and not from the input.
        var simple = slider.Attach(new TWSimpleCharacterController { joystick = walker.Stick, accelerationSpeed = acceleration });
        walker.Frames(1);
        Deflect(walker.Stick, 0.5f, 0);

        // Without smoothing the step must have its final length after a single frame; with it, 30
        // frames let it settle to three decimals.
        walker.Frames(acceleration == 0f ? 1 : 30);

        Assert.Equal(walk, walker.Movement.MovementVector.X, 3);
        Assert.Equal(slide, simple.MovementVector.X, 3);
        Assert.True(simple.isMoving);
    }

    [Fact]
    public void Without_shaping_the_stick_stops_the_character_at_once_with_shaping_it_glides()
    {
        var direct = new Walker(m => m.accelerationSpeed = 0f);
        var shaped = new Walker();
        // Each walker has its own host, so the two run the same script without touching each
        // other. The last single frame is the one that matters: it is the first with the stick
        // released.
        foreach (var w in new[] { direct, shaped })
        {
            w.Frames(1);
            Deflect(w.Stick, 1, 0);
            w.Frames(30);
            Deflect(w.Stick, 0, 0);
            w.Frames(1);
        }

        Assert.Equal(Vec3.Zero, direct.Movement.MovementVector);
        Assert.True(shaped.Movement.MovementVector.X > 0.01f, $"no glide: {shaped.Movement.MovementVector}");
    }

    [Fact]
    public void Speed_multiplier_doubles_the_step_and_the_animator_playback()
    {
        var walker = new Walker();
        walker.Frames(1);
        // Set after the first frame, so the test also shows that the multiplier can change while
        // the character is running.
        walker.Movement.MovementSpeedMultiplier = 2f;
        Deflect(walker.Stick, 0, 1);
        walker.Frames(30);

        // The plain step of 0.15 doubles to 0.3. The length is compared, so the result does not
        // depend on the axis the stick's vertical maps to.
        Assert.Equal(0.3f, walker.Movement.MovementVector.Length(), 3);
        Assert.Equal(2f, walker.Animator.Speed);
    }

    [Fact]
    public void Released_stick_leaves_the_character_facing_its_last_walking_direction()
    {
        var walker = new Walker();
        walker.Frames(1);
        Deflect(walker.Stick, 1, 0);
        walker.Frames(60);
        Deflect(walker.Stick, 0, 0);
        walker.Frames(60);

        Vec3 forward = walker.Body.Transform.Forward;
        // A dot product above 0.99 means the body faces within about 8 degrees of +x, the way it
        // last walked.
        Assert.True(Vec3.Dot(forward, Vec3.UnitX) > 0.99f, $"forward {forward}");
    }

    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 1f)]
    public void Slow_walker_turns_slower_unless_rotation_is_analog(bool analog, float ratio)
    {
        // Returns the yaw in radians, measured from +z towards +x. Each call builds a fresh
        // walker, so both deflections start from the same facing; no smoothing and a rotationSpeed
        // of 1 keep the turn proportional and small.
        float TurnAfterAFewFrames(float deflection)
        {
            var walker = new Walker(m => { m.isAnalogRotation = analog; m.accelerationSpeed = 0f; m.rotationSpeed = 1f; });
            walker.Frames(1);
            Deflect(walker.Stick, deflection, 0);
            // A few frames, so physics steps apply the turn; each turn is small, so the angles add up.
            walker.Frames(3);
            Vec3 forward = walker.Body.Transform.Forward;
            return MathF.Atan2(forward.X, forward.Z);
        }

        // Without analog rotation, half deflection turns half as far in the same frames (0.5);
        // with it, both deflections turn equally far (1).
        Assert.Equal(ratio, TurnAfterAFewFrames(0.5f) / TurnAfterAFewFrames(1f), 2);
    }

    [Fact]
    public void Locked_height_puts_the_character_down_and_stopped_movement_zeroes_the_step()
    {
        var walker = new Walker(at: new Vec3(0, 3, 0));
        walker.Frames(1);
        // The body starts at y = 3 and is at exactly 0 after one frame, with no gradual fall.
        Assert.Equal(0f, walker.Body.Transform.Position.Y);

        Deflect(walker.Stick, 1, 0);
        walker.Movement.IsMovementAllowed = false;
        walker.Frames(5);
        Assert.Equal(Vec3.Zero, walker.Movement.MovementVector);
        Assert.Equal(0f, walker.Body.Transform.Position.X);
    }

    [Fact]
    public void SetPosition_places_the_character_exactly_with_its_collider_back_on()
    {
        var host = new TestHost();
        SceneObject body = host.Object("Walker");
        var own = body.AddComponent<CapsuleCollider>();
        body.AddComponent<CharacterCapsule>();
        // The height lock is off here, otherwise the y of 5 asked for below could not be kept.
        var movement = body.Attach(new CharacterMovement { joystick = host.Object("Stick").AddComponent<Joystick>(), LockYAxis = false });
        host.Frames(1);

        movement.SetPosition(new Vec3(4, 5, 6));

        Assert.Equal(new Vec3(4, 5, 6), body.Transform.Position);
        Assert.True(own.Enabled);
        // The capsule must adopt the collider already on the body; a second one would leave two
        // shapes on the character.
        Assert.Same(own, body.GetComponent<CharacterCapsule>()!.Collider);
    }

    [Fact]
    public void Capsule_stops_short_of_a_wall()
    {
        var host = new TestHost();
        SceneObject wall = host.Object("Wall");
        wall.Transform.Position = new Vec3(2, 1, 0);
        wall.AddComponent<BoxCollider>().Size = new Vec3(1, 4, 4);
        SceneObject body = host.Object("Walker");
        body.AddComponent<CapsuleCollider>();
        var capsule = body.AddComponent<CharacterCapsule>();
        host.Frames(1);

        // Asks for 20 × 0.2 = 4 in all, which would carry the body past the far face at x = 2.5 if
        // the wall did not hold it.
        for (int i = 0; i < 20; i++) capsule.Move(new Vec3(0.2f, 0, 0));

        // Wall face at x = 1.5, capsule radius 0.5.
        Assert.InRange(body.Transform.Position.X, 0.9f, 1.0f);
    }

    /// <summary>Walks a bare capsule (radius 0.5, standing on the floor) along +x at 0.1 m per move past an obstacle at x = 2.</summary>
    [Theory]
    [InlineData("low wall", 0.5f, 0.25f, 4f, 0f, 0)]
    [InlineData("low wall", 0.5f, 0.25f, 4f, 0f, 2)]
    [InlineData("post beside the centre line", 2f, 1f, 0.3f, 0.4f, 0)]
    [InlineData("post beside the centre line", 2f, 1f, 0.3f, 0.4f, 2)]
    public void Capsule_never_overlaps_a_knee_high_wall_or_a_post_beside_its_centre_line(string obstacle, float tall, float y, float depth, float z, int slides)
    {
        var host = new TestHost();
        SceneObject floor = host.Object("Floor");
        // The floor box is 1 high and centred at -0.5, so its top lies at y = 0, where the capsule
        // stands.
        floor.Transform.Position = new Vec3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vec3(20, 1, 20);
        SceneObject block = host.Object(obstacle);
        // The y of each row is half the obstacle's height, so it rests on the floor. The post
        // covers z from 0.25 to 0.55: it misses the centre line at z = 0 but lies within the
        // capsule's radius of 0.5.
        block.Transform.Position = new Vec3(2, y, z);
        block.AddComponent<BoxCollider>().Size = new Vec3(0.3f, tall, depth);
        var capsule = host.Object("Walker").AddComponent<CharacterCapsule>();
        host.Frames(1);

        float halfDepth = depth / 2f;
        bool blocked = false;
        for (int i = 0; i < 60; i++)
        {
            capsule.Move(new Vec3(0.1f, 0, 0), slides);
            blocked |= capsule.WasBlocked;
            Vec3 p = capsule.Transform.Position;
            // Distance in plan from the capsule's axis to the obstacle's footprint, 0 on an axis
            // that is inside it; 0.15 is half the obstacle's width along x.
            float dx = MathF.Max(MathF.Abs(p.X - 2f) - 0.15f, 0f), dz = MathF.Max(MathF.Abs(p.Z - z) - halfDepth, 0f);
            // A clear capsule keeps its radius of 0.5 from the footprint; 0.47 allows 0.03 of
            // contact tolerance.
            Assert.True(MathF.Sqrt(dx * dx + dz * dz) > 0.47f, $"{obstacle}: the capsule overlaps it at {p}");
            // The height must stay exactly 0, so climbing onto the low wall fails as well.
            Assert.Equal(0f, p.Y);
        }
        // The flag is gathered over all moves, because a walker that has slid round the post is no
        // longer blocked at the end. Contact with the wall comes at x = 1.85 - 0.5 = 1.35, and
        // with the post's corner at about 1.85 - 0.43 = 1.42, so both lie below the 1.45 used
        // next.
        Assert.True(blocked);
        // Without slides the move stops at the obstacle; a head-on wall stops it either way.
        if (slides == 0 || depth > 1f) Assert.InRange(capsule.Transform.Position.X, 1f, 1.45f);
        else Assert.True(capsule.Transform.Position.X > 3f, $"the walker should slide round the post: {capsule.Transform.Position}");
    }
}
