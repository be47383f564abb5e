/*
 * Runs PhysicsBody and its colliders through a TestHost scene and checks what the physics does to
 * velocities, poses and attachment. A test places objects, changes them through the component API,
 * advances the world with host.Steps and then reads the transform, the body or the underlying
 * Jitter Rigid. Pushes and moves are read back after a step, so the order of change, step and read
 * matters. The expected figures rest on a step of 0.02 s: a body at 1 m/s moves 0.02 per step.
 */
namespace Skyfling.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// Force and Acceleration act over one step, so 10 becomes 10 × 0.02 = 0.2, while Impulse and
    /// VelocityChange apply at once. Force and Impulse are also divided by mass: at mass 2 they
    /// give 0.1 and 5, and the other two modes stay the same.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 1f, 0.2f)]
    [InlineData(ForceMode.Force, 2f, 0.1f)]
    [InlineData(ForceMode.Acceleration, 1f, 0.2f)]
    [InlineData(ForceMode.Acceleration, 2f, 0.2f)]
    [InlineData(ForceMode.Impulse, 1f, 10f)]
    [InlineData(ForceMode.Impulse, 2f, 5f)]
    [InlineData(ForceMode.VelocityChange, 1f, 10f)]
    [InlineData(ForceMode.VelocityChange, 2f, 10f)]
    public void AddForce_ChangesVelocityByMode_AfterOneStep(ForceMode mode, float mass, float expectedSpeed)
    {
        var host = new TestHost();
        var body = PhysicsFixtures.Ball(host, Vec3.Zero, mass: mass);
        // Gravity would add downward speed during the step and spoil the check that Y stays at
        // zero.
        body.UseGravity = false;

        body.AddForce(new Vec3(10f, 0f, 0f), mode);
        host.Steps(1);

        Assert.Equal(expectedSpeed, body.Velocity.X, 3);
        Assert.Equal(0f, body.Velocity.Y, 4);
    }

    [Fact]
    public void PushGivenBeforeTheBodyJoinsTheWorld_IsKept()
    {
        var host = new TestHost();
        // Built directly rather than through host.Object, so the body has no world until Scene.Add
        // and the push has to be held until then.
        var obj = new SceneObject("thrown");
        obj.AddComponent<SphereCollider>();
        var body = obj.AddComponent<PhysicsBody>();
        body.Mass = 2f;
        body.UseGravity = false;
        body.AddForce(new Vec3(4f, 0f, 0f), ForceMode.Impulse); // still a template: not in the world yet

        host.Scene.Add(obj);
        host.Steps(1);

        // Impulse over mass: 4 / 2 = 2.
        Assert.Equal(2f, body.Velocity.X, 3);
    }

    [Fact]
    public void Inertia_ComesFromTheSolidColliders_NotFromTriggers()
    {
        var host = new TestHost();
        var plain = PhysicsFixtures.Box(host, new Vec3(-3f, 0f, 0f), new Vec3(1f, 2f, 0.5f), "plain", mass: 3f);
        var withSensor = PhysicsFixtures.Box(host, new Vec3(3f, 0f, 0f), new Vec3(1f, 2f, 0.5f), "sensor", mass: 3f);
        // The zone has no body of its own, so its collider falls under withSensor. Being 2 above
        // the box with radius 2, it would change the inertia plainly if triggers were counted.
        var sensor = host.Object("sensor zone", withSensor.Transform);
        sensor.Transform.LocalPosition = new Vec3(0f, 2f, 0f);
        var zone = sensor.AddComponent<SphereCollider>();
        zone.Radius = 2f;
        zone.IsTrigger = true;
        host.Steps(1);

        // A separate Jitter world works out the inertia of the same box and mass as an independent
        // reference. For sides 1, 2, 0.5 and mass 3, the inertia about X is 3/12 × (2² + 0.5²) =
        // 1.0625, so its inverse is about 0.941; about Z the inverse is 0.8.
        using var referenceWorld = new Jitter2.World();
        var reference = referenceWorld.CreateRigidBody();
        reference.AddShape(new Jitter2.Collision.Shapes.BoxShape(1f, 2f, 0.5f));
        reference.SetMassInertia(3f);

        Assert.Equal(reference.InverseInertia.M11, plain.Rigid!.InverseInertia.M11, 3);
        Assert.Equal(reference.InverseInertia.M33, plain.Rigid.InverseInertia.M33, 3);
        Assert.Equal(plain.Rigid.InverseInertia.M11, withSensor.Rigid!.InverseInertia.M11, 4);
        // The sensor must not add mass either.
        Assert.Equal(3f, withSensor.Rigid.Mass, 4);
    }

    [Fact]
    public void RestingChildBody_StaysPut_WhileItsParentBodyMovesAway()
    {
        var host = new TestHost();
        PhysicsFixtures.Ground(host);
        var parent = PhysicsFixtures.Ball(host, new Vec3(0f, 3f, 0f), name: "parent");
        parent.UseGravity = false;
        var child = host.Object("child", parent.Transform);
        // Position is the world pose, so it is set after parenting to put the child near the
        // ground whatever the parent's place.
        child.Transform.Position = new Vec3(2f, 0.5f, 0f);
        child.AddComponent<BoxCollider>();
        var childBody = child.AddComponent<PhysicsBody>();
        host.Steps(120);
        // Guards the premise: the case under test is a sleeping child, so the test must not go on
        // with one that is still moving.
        Assert.True(childBody.IsSleeping);

        parent.Velocity = new Vec3(0f, 0f, 0f);
        parent.AddForce(new Vec3(0f, 3f, 0f), ForceMode.VelocityChange);
        // 20 steps at 3 m/s lift the parent by about 1.2, from 3 to 4.2. A child that followed its
        // parent's transform would end near 1.7 instead of 0.5.
        host.Steps(20);

        Assert.True(parent.Transform.Position.Y > 4f);
        Assert.Equal(0.5f, child.Transform.Position.Y, 1);
        Assert.Equal(2f, child.Transform.Position.X, 2);
    }

    /// <summary>A guard standing on a lift: a kinematic body under a kinematic one moved through the physics rides along, body and transform.</summary>
    [Fact]
    public void KinematicChildBody_RidesItsMovingParent()
    {
        var host = new TestHost();
        var lift = PhysicsFixtures.Box(host, Vec3.Zero, new Vec3(2f, 0.4f, 2f), "lift");
        lift.IsKinematic = true;
        var guard = host.Object("guard", lift.Transform);
        guard.Transform.Position = new Vec3(0.5f, 1f, 0f);
        guard.AddComponent<CapsuleCollider>();
        var guardBody = guard.AddComponent<PhysicsBody>();
        guardBody.IsKinematic = true;

        for (int i = 1; i <= 10; i++)
        {
            // The target is worked out from i rather than from the current position, so small
            // errors cannot add up over the ten moves.
            lift.MovePosition(new Vec3(0f, i * 0.1f, 0f));
            host.Steps(1);
            // Transform and body are both checked after every step, so a guard lagging one step
            // behind the lift would fail at i = 1, reading 1 instead of 1.1.
            Assert.Equal(1f + i * 0.1f, guard.Transform.Position.Y, 3);
            Assert.Equal(1f + i * 0.1f, guardBody.Position.Y, 3);
        }
        Assert.Equal(0.5f, guardBody.Position.X, 3);
    }

    [Fact]
    public void KinematicMovePosition_ArrivesInOneStep_AndStopsThere()
    {
        var host = new TestHost();
        var body = PhysicsFixtures.Box(host, Vec3.Zero, Vec3.One);
        body.IsKinematic = true;

        body.MovePosition(new Vec3(1f, 2f, 0f));
        host.Steps(1);
        Assert.Equal(1f, body.Transform.Position.X, 3);
        Assert.Equal(2f, body.Transform.Position.Y, 3);

        // Covering 1 unit in one step amounts to 50 m/s; if that speed stayed on the body, five
        // more steps would carry it 5 units further.
        host.Steps(5); // no gravity on a kinematic body, and no drift after the move
        Assert.Equal(1f, body.Transform.Position.X, 3);
        Assert.Equal(2f, body.Transform.Position.Y, 3);
        Assert.Equal(Vec3.Zero, body.Velocity);
    }

    [Fact]
    public void KinematicBody_PushesADynamicBodyItMovesInto()
    {
        // The pusher's face starts at -0.7 and the ball's near side at -0.5, so they meet after
        // about five moves of 0.04.
        var host = new TestHost();
        var pusher = PhysicsFixtures.Box(host, new Vec3(-1.2f, 0f, 0f), Vec3.One, "pusher");
        pusher.IsKinematic = true;
        var ball = PhysicsFixtures.Ball(host, Vec3.Zero, 0.5f);
        ball.UseGravity = false;

        for (int i = 1; i <= 25; i++)
        {
            pusher.MovePosition(new Vec3(-1.2f + i * 0.04f, 0f, 0f));
            host.Steps(1);
        }

        // The pusher ends at -0.2 with its face at 0.3, which puts a ball of radius 0.5 at 0.8 or
        // beyond. The lower bound leaves room for some overlap in the contact.
        Assert.True(ball.Transform.Position.X > 0.5f, $"ball at {ball.Transform.Position}");
    }

    [Fact]
    public void FreezePositionZ_HoldsZ_WhileTheBodyMovesInThePlane()
    {
        var host = new TestHost();
        PhysicsFixtures.Ground(host);
        var body = PhysicsFixtures.Ball(host, new Vec3(0f, 2f, 0f));
        body.Constraints = BodyConstraints.PlayPlane;

        // Z is attacked in two ways, by a velocity set directly and by an impulse, and the
        // constraint has to hold against both.
        body.Velocity = new Vec3(1f, 3f, 5f);
        body.AddForce(new Vec3(0f, 0f, 50f), ForceMode.Impulse);
        host.Steps(100);

        Assert.Equal(0f, body.Transform.Position.Z, 4);
        Assert.True(body.Transform.Position.X > 0.5f);
    }

    /// <summary>
    /// A cap of 7 cuts the spin of 50 down to 7; a cap of 100 leaves it at 50, which shows that the
    /// limit does not act as a target.
    /// </summary>
    [Theory]
    [InlineData(7f, 7f)]
    [InlineData(100f, 50f)]
    public void MaxAngularVelocity_CapsASpin(float cap, float expected)
    {
        var host = new TestHost();
        var body = PhysicsFixtures.Ball(host, Vec3.Zero);
        body.UseGravity = false;
        // Drag would slow the spin during the step and blur the uncapped case.
        body.AngularDrag = 0f;
        body.MaxAngularVelocity = cap;

        body.AngularVelocity = new Vec3(0f, 0f, 50f);
        host.Steps(1);

        Assert.Equal(expected, body.AngularVelocity.Length(), 1);
    }

    /// <summary>
    /// The body can be moved by its own transform or by its parent's; either way its shape must be
    /// in the new place when the first step looks for contacts.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BodyMovedBeforeItsFirstStep_CollidesWhereItWasMoved(bool byItsParent)
    {
        var host = new TestHost();
        PhysicsFixtures.Ground(host);
        // Made far off the ground, then moved over it before any step runs.
        var body = PhysicsFixtures.Ball(host, new Vec3(40f, 3f, 0f));
        if (byItsParent)
        {
            var holder = host.Object("holder");
            // Keeping the world pose leaves the body at x = 40 under the holder, so shifting the
            // holder by -40 brings it over the ground at x = 0.
            body.Transform.SetParent(holder.Transform, keepWorldPose: true);
            holder.Transform.Position = new Vec3(-40f, 0f, 0f);
        }
        else body.Transform.Position = new Vec3(0f, 3f, 0f);
        host.Steps(150);

        Assert.Equal(0f, body.Transform.Position.X, 1);
        Assert.Equal(0.5f, body.Transform.Position.Y, 1); // resting on the ground, not fallen through it
    }

    [Fact]
    public void TransformSetByCode_MovesTheBody_AndRenderPoseDoesNotBlendAcrossIt()
    {
        var host = new TestHost();
        var body = PhysicsFixtures.Ball(host, Vec3.Zero);
        body.UseGravity = false;
        body.Velocity = new Vec3(1f, 0f, 0f);
        // Three steps bring the body to x = 0.06, a pose clearly apart from the jump's target. If
        // the jump were blended, RenderPose(0) would later return that old pose.
        host.Steps(3);

        body.Transform.Position = new Vec3(10f, 0f, 0f);
        Assert.Equal(new Vec3(10f, 0f, 0f), body.RenderPose(0.5f).Position); // the code's pose until the next step
        host.Steps(1);

        (Vec3 halfway, _) = body.RenderPose(0f);
        Assert.Equal(10f, halfway.X, 3); // the older end is the teleport target, not the pose before it
        // The newer end is one step past the jump: 10 + 1 × 0.02.
        Assert.Equal(10.02f, body.RenderPose(1f).Position.X, 3);
    }

    [Fact]
    public void RenderPose_InterpolatesBetweenTheLastTwoSteps()
    {
        var host = new TestHost();
        var body = PhysicsFixtures.Ball(host, Vec3.Zero);
        body.UseGravity = false;
        body.Velocity = new Vec3(1f, 0f, 0f);
        host.Steps(2);

        // The last two steps ended at 0.02 and 0.04, so halfway between them is 0.03.
        Assert.Equal(0.03f, body.RenderPose(0.5f).Position.X, 3);
    }

    [Fact]
    public void BadMass_IsRefusedWithAClearError_AndTheOldMassStays()
    {
        var host = new TestHost();
        var body = PhysicsFixtures.Ball(host, Vec3.Zero, mass: 3f);

        // The setter itself must throw, before it stores anything, so that the earlier mass of 3
        // can still be read afterwards.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0f);
        Assert.Contains("mass", error.Message);
        Assert.Equal(3f, body.Mass);
    }

    [Fact]
    public void ColliderMovedUnderAnotherBody_JoinsIt_AndAStaticColliderMovedByCodeMovesItsShape()
    {
        var host = new TestHost();
        var ground = PhysicsFixtures.Ground(host);
        var carrier = PhysicsFixtures.Box(host, new Vec3(0f, 2f, 0f), new Vec3(0.5f), "carrier");
        var loose = host.Object("loose");
        loose.Transform.Position = new Vec3(5f, 5f, 0f);
        var looseCollider = loose.AddComponent<SphereCollider>(); // static, out of the way
        host.Steps(2);
        // With no body on it or above it, the collider is static and attached to nothing.
        Assert.Null(looseCollider.AttachedBody);

        // The world pose is dropped because the local position set next decides where the ball
        // hangs. Reparenting alone must move the collider from static to the carrier's body.
        loose.Transform.SetParent(carrier.Transform, keepWorldPose: false);
        loose.Transform.LocalPosition = new Vec3(0f, -1f, 0f); // hangs a ball below the carrier
        host.Steps(150);

        Assert.Same(carrier, looseCollider.AttachedBody);
        // The 0.5 cube alone would settle with its centre at 0.25, so a height near 1.5 shows that
        // the ball below is holding it up.
        Assert.InRange(carrier.Transform.Position.Y, 1.3f, 1.6f); // rests on the ball it now carries

        ground.Transform.Position = new Vec3(0f, -10.5f, 0f); // the floor drops away
        // After 150 steps the carrier may be asleep, and a sleeping body is not stepped; waking it
        // lets the fall depend only on where the floor's shape now is.
        carrier.WakeUp();
        host.Steps(30);
        Assert.True(carrier.Transform.Position.Y < 1f);
    }

    /// <summary>
    /// Inertia goes with the squares of the sides: for the first box, the long axis gets only
    /// 0.001² + 0.001² = 2e-6, times mass / 12. Values this small can break the inversion of the
    /// inertia. The third number is not used for the capsule.
    /// </summary>
    [Theory]
    [InlineData("box", 0.001f, 0.001f, 5f)]
    [InlineData("box", 0.0001f, 0.0001f, 0.0001f)]
    [InlineData("capsule", 0.0001f, 2f, 0f)]
    public void ShapeTooThinForItsInertia_StillMakesABodyThatFalls(string kind, float a, float b, float c)
    {
        // Content refuses such sizes; a shape made in code must not take the physics down with it.
        var host = new TestHost();
        var obj = host.Object("thin");
        obj.Transform.Position = new Vec3(0f, 5f, 0f);
        if (kind == "box") obj.AddComponent<BoxCollider>().Size = new Vec3(a, b, c);
        else
        {
            var capsule = obj.AddComponent<CapsuleCollider>();
            capsule.Radius = a;
            capsule.Height = b;
        }
        var body = obj.AddComponent<PhysicsBody>();

        host.Steps(20);
        Assert.True(obj.Transform.Position.Y < 5f);
        // A body can lose height and still end up with an infinite speed, so the velocity is
        // checked as well.
        Assert.True(float.IsFinite(body.Velocity.Y));
    }

    /// <summary>
    /// Walks one body through two failures. The first is repaired quietly and only counted; the
    /// second raises BodyBroken and makes the body kinematic, so that the solver no longer drives
    /// it.
    /// </summary>
    [Fact]
    public void BodyThatStepsToNaN_IsPutBack_AndParkedWhenItDoesItAgain()
    {
        var host = new TestHost();
        PhysicsFixtures.Ground(host);
        var ball = PhysicsFixtures.Ball(host, new Vec3(0f, 3f, 0f));
        PhysicsWorld world = host.World();
        var broken = new List<PhysicsBody>();
        // Subscribed before any failure, so the list also proves that the first recovery raises no
        // event.
        world.BodyBroken += broken.Add;
        host.Steps(5);
        // Taken just before the failure, as the pose the body should be returned to.
        Vec3 before = ball.Position;

        // As when the solver blows an island up: the body's state in the physics is no longer a number.
        ball.Rigid!.Velocity = new Jitter2.LinearMath.JVector(float.NaN, 0f, 0f);
        host.Steps(1);
        // Put back where it was, at rest, and stepped on from there.
        Assert.True(Vec3.Distance(before, ball.Position) < 0.01f);
        // Not exactly zero, because gravity may already have acted on the restored body.
        Assert.True(ball.Velocity.Length() < 0.25f);
        Assert.Equal(1, world.RecoveredBodies);
        Assert.Empty(broken);
        // Healthy steps between the failures show that the body works again, and that the world
        // still remembers the first failure when the second comes.
        host.Steps(10);
        Assert.True(ball.Position.Y < before.Y); // it falls on as before

        // NaN goes into Y this time, where X was hit before, so a check of a single component
        // would not pass both halves.
        ball.Rigid!.Velocity = new Jitter2.LinearMath.JVector(0f, float.NaN, 0f);
        host.Steps(1);
        Assert.Equal([ball], broken);
        Assert.True(ball.IsKinematic);
        Assert.True(float.IsFinite(ball.Position.Y));
        host.Steps(10); // and nothing throws after
    }
}
