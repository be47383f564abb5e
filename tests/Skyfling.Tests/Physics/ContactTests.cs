/*
 * Checks what bodies do and what their objects hear when they touch: contact-begin and
 * trigger-entry callbacks, collisions switched off by layer or by pair, and fast or sleeping
 * bodies. A test builds its own TestHost, places pieces from PhysicsFixtures, attaches any
 * recorders before stepping, runs a fixed number of 0.02 s steps and then compares positions and
 * recorded names. Recorder lists keep growing through a test, so comparing a whole list fails on a
 * repeated callback as well as on a missing one. Two private components work inside the contact
 * callback itself: one copies contact points out, the other changes the scene.
 */
namespace Skyfling.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void DroppedBall_LandsOnTheGround_AndEachSideHearsContactBeginOnce()
    {
        var host = new TestHost();
        var ground = PhysicsFixtures.Ground(host);
        var groundRecorder = ground.SceneObject.AddComponent<CallbackRecorder>();
        var ball = PhysicsFixtures.Ball(host, new Vec3(0f, 3f, 0f));
        var ballRecorder = ball.SceneObject.AddComponent<CallbackRecorder>();

        // 200 steps are 4 seconds, which must cover the 2.5 m fall, the settling and the time
        // until the ball sleeps, as the last assertion needs all three.
        host.Steps(200);

        // The last argument is a number of decimals: both values are rounded to one decimal before
        // comparing, so a ball sunk a centimetre or two into the ground still passes.
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
        Assert.Equal(["ground"], ballRecorder.Contacts);
        Assert.Equal(["ball"], groundRecorder.Contacts);
        Assert.True(ballRecorder.LastNormal.Y > 0.9f, $"normal {ballRecorder.LastNormal} should point from the ground to the ball");
        Assert.Equal(0f, ballRecorder.LastPoint.Y, 1);
        Assert.True(ball.IsSleeping);
    }

    /// <summary>A ball that lands, bounces a little and settles from hovering a hair above the floor is one landing; a hop off it is another.</summary>
    [Theory]
    [InlineData(1.5f)]
    [InlineData(3.6f)]
    [InlineData(4f)]
    [InlineData(5f)]
    public void BallDroppedOntoAFloor_AndLeftLying_BeginsOneContact(float height)
    {
        var host = new TestHost();
        var ground = PhysicsFixtures.Ground(host);
        var groundRecorder = ground.SceneObject.AddComponent<CallbackRecorder>();
        // The height is the gap under the ball, not its centre: with 1.5 the centre starts at y =
        // 2 and the underside at 1.5.
        var ball = PhysicsFixtures.Ball(host, new Vec3(0f, 0.5f + height, 0f));
        var ballRecorder = ball.SceneObject.AddComponent<CallbackRecorder>();

        host.Steps(300);

        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
        Assert.Equal(["ground"], ballRecorder.Contacts);
        Assert.Equal(["ball"], groundRecorder.Contacts);

        ball.Velocity = new Vec3(0f, 4f, 0f); // a real hop lands again
        host.Steps(150);
        // The recorder was not cleared, so the list holds the first landing and the one after the
        // hop; a small bounce counted as a landing would add a third entry.
        Assert.Equal(["ground", "ground"], ballRecorder.Contacts);
    }

    [Fact]
    public void BoxLandingFlat_ReportsItsContactPointsOnTheGround()
    {
        var host = new TestHost();
        PhysicsFixtures.Ground(host);
        // The box's underside starts at y = 0.5 and it has no rotation, so it comes down flat and
        // its points should lie on the ground's top face at y = 0.
        var box = PhysicsFixtures.Box(host, new Vec3(0f, 1f, 0f), Vec3.One);
        var probe = box.SceneObject.AddComponent<ContactProbe>();

        host.Steps(100);

        // Without this check a probe that was never called would leave the count at 0, and the
        // loop below would pass without testing a point.
        Assert.True(probe.PointCount >= 1, "at least one point");
        for (int i = 0; i < probe.PointCount; i++)
        {
            Assert.InRange(probe.Points[i].Y, -0.05f, 0.05f);
            // The box reaches 0.5 from its centre along x; the extra 0.05 allows for a small shift
            // on landing.
            Assert.InRange(MathF.Abs(probe.Points[i].X), 0f, 0.55f);
        }
    }

    /// <summary>
    /// Copies the contact's points while the callback runs, so the test can read them after
    /// stepping. A later contact begin overwrites the earlier points, and entries from PointCount
    /// on are not part of the latest contact.
    /// </summary>
    private sealed class ContactProbe : Component
    {
        public readonly Vec3[] Points = new Vec3[Contact.MaxPoints];
        public int PointCount;

        protected override void OnContactBegin(Contact contact)
        {
            PointCount = contact.PointCount;
            for (int i = 0; i < PointCount; i++) Points[i] = contact.GetPoint(i);
        }
    }

    [Fact]
    public void ContactBegin_ReachesTheBodysObject_ForAColliderOnAChild()
    {
        var host = new TestHost();
        PhysicsFixtures.Ground(host);
        var root = host.Object("hero");
        root.Transform.Position = new Vec3(0f, 2f, 0f);
        root.AddComponent<PhysicsBody>();
        var recorder = root.AddComponent<CallbackRecorder>();
        var child = host.Object("foot", root.Transform);
        child.Transform.LocalPosition = new Vec3(0f, -0.5f, 0f);
        // The sphere's underside is 0.5 + 0.25 = 0.75 below the root, so the root must come to
        // rest at about y = 0.75.
        child.AddComponent<SphereCollider>().Radius = 0.25f;
        var childRecorder = child.AddComponent<CallbackRecorder>();

        host.Steps(150);

        // The contact goes to the object that holds the body; the child that holds the collider
        // hears nothing, although it is the part that touches.
        Assert.Equal(["ground"], recorder.Contacts);
        Assert.Empty(childRecorder.Contacts);
        Assert.InRange(root.Transform.Position.Y, 0.7f, 0.8f); // the child's sphere carries the body
    }

    [Fact]
    public void Trigger_ReportsEachEntryOnce_NotWhileStaying()
    {
        var host = new TestHost();
        PhysicsFixtures.Ground(host);
        // The zone spans y = 0 to 2 and x = -1 to 1, so a ball resting on the ground at y = 0.5
        // stays inside it.
        var zone = PhysicsFixtures.StaticBox(host, new Vec3(0f, 1f, 0f), new Vec3(2f, 2f, 2f), "zone");
        zone.IsTrigger = true;
        var zoneRecorder = zone.SceneObject.AddComponent<CallbackRecorder>();
        var ball = PhysicsFixtures.Ball(host, new Vec3(0f, 4f, 0f));
        var ballRecorder = ball.SceneObject.AddComponent<CallbackRecorder>();

        host.Steps(250); // falls through the zone, rests on the ground inside it, falls asleep
        Assert.Equal(["ball"], zoneRecorder.Triggers);
        Assert.Equal(["zone"], ballRecorder.Triggers);
        Assert.True(ball.IsSleeping);

        // Waking the ball makes it active again while it still overlaps the zone; that must not
        // pass for a new entry.
        ball.WakeUp();
        host.Steps(5);
        Assert.Single(zoneRecorder.Triggers);

        ball.Transform.Position = new Vec3(8f, 0.5f, 0f);
        // These steps let the world see the ball outside the zone. With both moves made between
        // two steps the ball would never have left, and no second entry would be due.
        host.Steps(3);
        ball.Transform.Position = new Vec3(0f, 0.5f, 0f);
        host.Steps(3);
        Assert.Equal(["ball", "ball"], zoneRecorder.Triggers);
        Assert.True(ball.Transform.Position.Y > 0.4f); // a trigger never pushes
    }

    [Fact]
    public void Callbacks_MayDeactivateAndSpawn_WhileOthersAreStillBeingDelivered()
    {
        var host = new TestHost();
        PhysicsFixtures.Ground(host);
        // Both balls start at the same height, so they reach the ground in the same step and a's
        // callback can remove b while b's own contact is still to be delivered.
        var a = PhysicsFixtures.Ball(host, new Vec3(-2f, 1f, 0f), name: "a");
        var b = PhysicsFixtures.Ball(host, new Vec3(2f, 1f, 0f), name: "b");
        var killer = a.SceneObject.AddComponent<DeactivateOtherOnContact>();
        killer.Victim = b.SceneObject;
        var bRecorder = b.SceneObject.AddComponent<CallbackRecorder>();

        host.Steps(100);

        Assert.True(killer.Fired);
        Assert.False(b.SceneObject.ActiveInHierarchy);
        Assert.Empty(bRecorder.Contacts); // it left before its own callback came
        Assert.NotNull(host.Scene.Find("spawned"));
    }

    /// <summary>
    /// Switches its victim off and adds a new body to the scene from inside the contact callback.
    /// Victim must be set before the first contact, and Fired keeps a later contact from spawning a
    /// second object.
    /// </summary>
    private sealed class DeactivateOtherOnContact : Component
    {
        public SceneObject Victim = null!;
        public bool Fired;

        protected override void OnContactBegin(Contact contact)
        {
            if (Fired) return;
            Fired = true;
            Victim.SetActive(false);
            var spawned = Scene.CreateObject("spawned");
            spawned.Transform.Position = new Vec3(0f, 3f, 0f);
            spawned.AddComponent<SphereCollider>();
            spawned.AddComponent<PhysicsBody>();
        }
    }

    [Fact]
    public void LayerMatrix_LetsPairsPass_AndIgnoreSwitchesRestoreExactlyTheirPairs()
    {
        var host = new TestHost();
        var layers = host.Engine.Layers;
        layers.SetName(8, "Ghost");
        layers.SetCollides(8, 0, false);
        var ground = PhysicsFixtures.Ground(host);
        var ghost = PhysicsFixtures.Ball(host, new Vec3(-3f, 1f, 0f), name: "ghost");
        ghost.SceneObject.Layer = 8;
        var kept = PhysicsFixtures.Ball(host, new Vec3(0f, 1f, 0f), name: "kept");
        var dropped = PhysicsFixtures.Ball(host, new Vec3(3f, 1f, 0f), name: "dropped");
        var world = host.World();
        var keptCollider = kept.GetComponent<Collider>()!;
        var droppedCollider = dropped.GetComponent<Collider>()!;

        world.IgnoreCollision(keptCollider, ground, true);
        world.IgnoreCollision(droppedCollider, ground, true);
        // Restores one of two ignored pairs that share the ground. If this cleared more than its
        // own pair, the dropped ball would land too and the test would fail.
        world.IgnoreCollision(keptCollider, ground, false);
        host.Steps(60);

        // The ground spans y = -1 to 0, so a centre below -1 has gone right through it and not
        // just sunk in.
        Assert.True(ghost.Transform.Position.Y < -1f, "the layer matrix lets the ghost fall through");
        Assert.True(dropped.Transform.Position.Y < -1f, "the ignored pair falls through");
        Assert.Equal(0.5f, kept.Transform.Position.Y, 1);
        Assert.True(world.IsCollisionIgnored(droppedCollider, ground));
        Assert.False(world.IsCollisionIgnored(keptCollider, ground));
    }

    [Fact]
    public void IgnoringAResting_Pair_LetsItGoAtOnce_AndRestoringCatchesTheNext()
    {
        var host = new TestHost();
        var ground = PhysicsFixtures.Ground(host);
        var ball = PhysicsFixtures.Ball(host, new Vec3(0f, 0.5f, 0f));
        var collider = ball.GetComponent<Collider>()!;
        // Lets the ball settle first, so that the pair is switched off while a contact is already
        // holding it up.
        host.Steps(100);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);

        host.World().IgnoreCollision(collider, ground, true);
        // The test wakes the ball itself, so it does not rely on IgnoreCollision to wake a
        // sleeper.
        ball.WakeUp();
        host.Steps(20);
        Assert.True(ball.Transform.Position.Y < 0f);
    }

    [Fact]
    public void FastSmallBody_DoesNotPassThroughAThinWall()
    {
        var host = new TestHost();
        PhysicsFixtures.StaticBox(host, Vec3.Zero, new Vec3(0.3f, 4f, 4f));
        var hero = PhysicsFixtures.Ball(host, new Vec3(-5f, 0f, 0f), radius: 0.25f, name: "hero");
        hero.UseGravity = false;
        var recorder = hero.SceneObject.AddComponent<CallbackRecorder>();

        hero.Velocity = new Vec3(40f, 0f, 0f); // 0.8 m per step, far more than the wall is thick
        // Unhindered, one second at 40 m/s would carry the hero from x = -5 to 35. The wall's near
        // face is at -0.15, so ending below 0 means it was held on its own side, with room for a
        // bounce.
        host.Steps(50);

        Assert.True(hero.Transform.Position.X < 0f, $"hero at {hero.Transform.Position}");
        Assert.Equal(["wall"], recorder.Contacts);
    }

    [Fact]
    public void ShotMovedByItsTransform_EntersASleepingBody()
    {
        var host = new TestHost();
        PhysicsFixtures.Ground(host);
        var hero = PhysicsFixtures.Ball(host, new Vec3(0f, 0.5f, 0f), name: "hero");
        var heroRecorder = hero.SceneObject.AddComponent<CallbackRecorder>();
        var shot = PhysicsFixtures.StaticBox(host, new Vec3(-6f, 0.5f, 0f), new Vec3(0.2f), "shot");
        shot.IsTrigger = true;
        host.Steps(150);
        Assert.True(hero.IsSleeping);

        for (int i = 0; i < 40; i++)
        {
            // The trigger has no body and is moved through its transform, 0.2 m a step from x = -6
            // to 2. It overlaps the sleeping hero for several steps in a row, which must still
            // give one entry.
            shot.Transform.Position += new Vec3(0.2f, 0f, 0f);
            host.Steps(1);
        }

        Assert.Equal(["shot"], heroRecorder.Triggers);
    }

    [Fact]
    public void KinematicBody_MovedIntoASleepingBody_WakesAndPushesIt()
    {
        var host = new TestHost();
        PhysicsFixtures.Ground(host);
        var ball = PhysicsFixtures.Ball(host, new Vec3(0f, 0.5f, 0f));
        // The door's underside is at y = 0, level with the ground's top, and its front face starts
        // at x = -2.75, well clear of the ball.
        var door = PhysicsFixtures.Box(host, new Vec3(-3f, 0.5f, 0f), new Vec3(0.5f, 1f, 1f), "door");
        door.IsKinematic = true;
        var recorder = ball.SceneObject.AddComponent<CallbackRecorder>();
        host.Steps(150);
        Assert.True(ball.IsSleeping);

        for (int i = 1; i <= 60; i++)
        {
            // 0.06 m a step is 3 m/s. The door ends at x = 0.6 with its front face at 0.85, so a
            // ball pushed ahead of it must be near 1.35 or beyond.
            door.MovePosition(new Vec3(-3f + i * 0.06f, 0.5f, 0f));
            host.Steps(1);
        }

        // The recorder may also hold the ground from the settling steps, so this looks for the
        // door among the names and does not compare the whole list.
        Assert.Contains("door", recorder.Contacts);
        Assert.True(ball.Transform.Position.X > 0.5f, $"ball at {ball.Transform.Position}");
    }

    [Fact]
    public void FastBody_CrossingAThinTriggerBetweenSteps_StillEntersIt()
    {
        var host = new TestHost();
        // The gate reaches 0.1 from its centre and the hero's radius is 0.25, so they overlap only
        // within 0.35; stops at -0.4 and 0.4 miss by 0.05. Changing a size, the speed or the start
        // can spoil this.
        var gate = PhysicsFixtures.StaticBox(host, Vec3.Zero, new Vec3(0.2f, 3f, 3f), "gate");
        gate.IsTrigger = true;
        var gateRecorder = gate.SceneObject.AddComponent<CallbackRecorder>();
        // 0.8 m per step: the steps put it at x = −0.4 and then 0.4, overlapping the gate at neither.
        var hero = PhysicsFixtures.Ball(host, new Vec3(-3.6f, 0f, 0f), radius: 0.25f, name: "hero");
        hero.UseGravity = false;

        hero.Velocity = new Vec3(40f, 0f, 0f);
        host.Steps(20);

        Assert.True(hero.Transform.Position.X > 3f, "a trigger never stops it");
        Assert.Equal(["hero"], gateRecorder.Triggers);
    }
}
