/*
 * Drives an enemy built in code through being hit, lying down and getting up again. The nested rig
 * assembles level, floor, physics body, shooter, ragdoll and controller in its constructor and
 * steps one frame, so a test starts from a settled enemy. Each test then calls GetHit and moves
 * time on with Steps, where one frame is 0.02 s, so 50 steps are one second. The results are read
 * from the same rig: whether the controller is down, whether the shooter is enabled, the ragdoll
 * forces and the root's pose.
 */
using Skyfling.Platform.Physics;
using Skyfling.Tests.Animation;
using Skyfling.Tests.Game;

namespace Skyfling.Tests.Game.Combat;

/// <summary>An enemy in code as the enemy template builds it: a kinematic capsule root on a floor, a shooter, a ragdoll figure.</summary>
public class EnemyControllerTests
{
    /// <summary>
    /// The rig switches off collision between this pair, so the solid capsule of a downed enemy is
    /// not pushed about by its own ragdoll.
    /// </summary>
    private const int EnemyLayer = 11, RagdollLayer = 12;

    private sealed class Rig
    {
        public readonly TestHost Host = new();
        public readonly SceneObject Enemy;
        public readonly PhysicsBody Body;
        public readonly CapsuleCollider Capsule;
        public readonly ShootAtPlayer Shooter;
        public readonly RagdollAnimator Ragdoll;
        public readonly EnemyController Controller;

        /// <summary>
        /// A given kick replaces kickUp, which only sets an upward one. The build callback runs
        /// before the floor and the enemy exist, so it can add level geometry; configure runs on
        /// the attached controller before the first frame is stepped.
        /// </summary>
        public Rig(Vec3 at, float kickUp = 4f, float friction = 1f, Vec3? kick = null, Action<SceneObject>? build = null, Action<EnemyController>? configure = null)
        {
            build?.Invoke(Host.Object("Level"));
            SceneObject floor = Host.Object("Floor");
            // The box is 1 high and centred at -0.5, so its top lies at y 0, the height at which
            // the enemies on the floor start.
            floor.Transform.Position = new Vec3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vec3(40, 1, 4);

            // As in the shipped layer table: the enemy's capsule and its ragdoll do not collide.
            Host.Engine.Layers.SetCollides(EnemyLayer, RagdollLayer, false);
            Enemy = new SceneObject("Enemy") { Layer = EnemyLayer };
            Enemy.Transform.SetPositionAndRotation(at, Rotations.Euler(0, 90, 0));
            Body = Enemy.AddComponent<PhysicsBody>();
            Body.IsKinematic = true;
            Body.Mass = 3;
            Body.Friction = friction;
            // The body can move only in the X-Y plane and tip only about Z, so a knocked-down
            // enemy stays in the plane of play.
            Body.Constraints = BodyConstraints.FreezePositionZ | BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationY;
            Capsule = Enemy.Attach(new CapsuleCollider { IsTrigger = true });
            Capsule.Radius = 0.35f;
            Capsule.Height = 1.8f;
            // Half of the 1.8 height is 0.9, so the capsule's lowest point is at the root's origin
            // and a root at y 0 stands exactly on the floor.
            Capsule.Center = new Vec3(0, 0.9f, 0);
            Shooter = Enemy.AddComponent<ShootAtPlayer>();
            Host.Scene.Add(Enemy);
            SceneObject figure = TestRig.Build(Host.Scene);
            figure.Transform.SetParent(Enemy.Transform, keepWorldPose: false);
            SetLayer(figure.Transform, RagdollLayer);
            figure.AddComponent<Animator>().Controller = new AnimatorController { States = { new AnimatorState { Name = "Pose", Clip = TestRig.Pose("rest") } } };
            Ragdoll = figure.Attach(new RagdollAnimator().With("_headForce", 0.8f));
            Controller = Enemy.Attach(new EnemyController()
                .With("_transform", Enemy.Transform)
                .With("_rigidbody", Body)
                .With("_shootAtPlayer", Shooter)
                .With("_ragdoll", Ragdoll)
                .With("_collider", Capsule)
                .With("_direction", kick ?? new Vec3(0, kickUp, 0))
                .With("chestWiggleMulti", 0.05f));
            configure?.Invoke(Controller);
            Host.Frames(1, 0.02f);
        }

        /// <summary>
        /// Walks the whole hierarchy because collision is decided by each object's own layer;
        /// setting only the figure's root would leave the limbs on their old layer, colliding with
        /// the capsule.
        /// </summary>
        private static void SetLayer(Transform t, int layer)
        {
            t.SceneObject.Layer = layer;
            for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
        }

        public void Steps(int count) => Host.Frames(count, 0.02f);
    }

    /// <summary>
    /// Being at rest is not enough to get up: the enemy is still down at 2.88 s although it hardly
    /// moves, and is up by 2.92 s, which fits a timer of about 3 s that must fall below 0.1. A head
    /// force of 0.8 differs from the leg's 1, so the test can tell that each force returns to its
    /// own value.
    /// </summary>
    [Fact]
    public void AHit_KnocksTheEnemyDown_UntilItRestsPastTheTimer_ThenItStandsUpFacingTheCameraAtItsStart()
    {
        var rig = new Rig(new Vec3(2, 0, 0));
        rig.Controller.GetHit();

        Assert.True(rig.Controller.IsDown);
        Assert.False(rig.Capsule.IsTrigger);
        Assert.False(rig.Body.IsKinematic);
        Assert.False(rig.Shooter.Enabled);
        Assert.Equal(0f, rig.Ragdoll.HeadForce);
        Assert.Equal(0f, rig.Ragdoll.LeftLegForce);

        rig.Steps(144); // 2.88 s: the timer is not yet below 0.1
        Assert.True(rig.Controller.IsDown);
        Assert.True(rig.Body.Velocity.Length() < 0.3f, "it came to rest long ago");
        rig.Steps(2);
        Assert.False(rig.Controller.IsDown);
        Assert.True(rig.Shooter.Enabled);
        Assert.Equal(0.8f, rig.Ragdoll.HeadForce);
        Assert.Equal(1f, rig.Ragdoll.LeftLegForce);
        rig.Steps(2); // the stand-up is a delayed call of a later frame

        Assert.True(rig.Body.IsKinematic);
        Assert.False(rig.Capsule.IsTrigger, "the collider stays solid after the first hit");
        // The enemy was built at a yaw of 90 degrees, so 180 shows that standing up sets a new
        // facing and does not restore the old one.
        Assert.True(Rotations.Angle(Rotations.Euler(0, 180, 0), rig.Enemy.Transform.Rotation) < 0.5f);
        Assert.Equal(0f, rig.Enemy.Transform.Position.Y, 3);
        Assert.Equal(0f, rig.Enemy.Transform.Position.Z, 3);
    }

    /// <summary>
    /// The other half of the condition: 200 steps are 4 s, well past the timer, yet the enemy stays
    /// down because it moves at 0.5 m/s. It slides about 2 m from x -15, which keeps it on a floor
    /// that reaches from -20 to 20.
    /// </summary>
    [Fact]
    public void AnEnemyStillSliding_StaysDown()
    {
        var rig = new Rig(new Vec3(-15, 0, 0), kickUp: 0f, friction: 0f);
        rig.Controller.GetHit();
        for (int i = 0; i < 200; i++)
        {
            // Set again before each step so that nothing can slow the slide; the vertical part is
            // kept so gravity and floor contact work as usual.
            rig.Body.Velocity = new Vec3(0.5f, rig.Body.Velocity.Y, 0);
            rig.Steps(1);
        }
        Assert.True(rig.Controller.IsDown);
        Assert.False(rig.Shooter.Enabled);
    }

    /// <summary>
    /// The second hit comes at 2 s, so after 140 more steps 4.8 s have passed since the first one,
    /// whose timer would have run out by then. The second hit also finds the ragdoll forces already
    /// at zero; were they saved again at that point, the head force would come back as 0 and not
    /// 0.8.
    /// </summary>
    [Fact]
    public void ASecondHitWhileDown_RestartsTheTimer_AndTheSavedForcesComeBack()
    {
        var rig = new Rig(new Vec3(2, 0, 0));
        rig.Controller.GetHit();
        rig.Steps(100);
        rig.Controller.GetHit();
        rig.Steps(140); // 2.8 s after the second hit
        Assert.True(rig.Controller.IsDown);
        rig.Steps(20);
        Assert.False(rig.Controller.IsDown);
        Assert.Equal(0.8f, rig.Ragdoll.HeadForce);
    }

    private const int GroundLayer = 8;

    /// <summary>
    /// Tells whether the floor below the ledge belongs to the layers the controller accepts as
    /// ground.
    /// </summary>
    public enum Landing { Floor, NotGround }

    [Theory]
    [InlineData(false, Landing.Floor, 3f, false)]    // stands up at his post's height: in mid-air
    [InlineData(true, Landing.Floor, 0f, false)]     // on the floor under where he lies
    [InlineData(true, Landing.NotGround, 0f, true)]  // nothing to stand on: he stays down
    public void AGuardKnockedOffHisLedge_StandsOnTheGroundUnderHim_OrStaysDown(bool standWhereFallen, Landing landing, float standY, bool staysDown)
    {
        // The ledge's top is at y 3 and its edge at x 1, so a guard starting at x 0.7 needs little
        // sideways speed to go over. The kick of 6 to the right carries him clear, and he ends up
        // with only the floor beneath him.
        var rig = new Rig(new Vec3(0.7f, 3, 0), kick: new Vec3(6, 3, 0),
            build: level =>
            {
                var ledge = level.Scene!.CreateObject("Ledge");
                ledge.Layer = GroundLayer;
                ledge.Transform.Position = new Vec3(0, 2.5f, 0);
                ledge.AddComponent<BoxCollider>().Size = new Vec3(2, 1, 4);
            },
            configure: c => c.With("_standWhereFallen", standWhereFallen).With("_groundLayers", LayerSet.Of(GroundLayer)));
        // The ledge is on the ground layer in each case, so the floor's layer alone decides
        // whether there is ground under the place where he lies.
        if (landing == Landing.Floor) rig.Host.Scene.Find("Floor")!.Layer = GroundLayer;
        rig.Controller.GetHit();
        rig.Steps(250); // 5 s: off the ledge, down on the floor, at rest

        Assert.True(rig.Enemy.Transform.Position.X > 1.2f, "he left the ledge");
        Assert.Equal(staysDown, rig.Controller.IsDown);
        // Tells a guard who has given up standing from one whose timer or motion merely keeps him
        // down for now.
        Assert.Equal(staysDown, rig.Controller.IsDownForGood);
        Assert.Equal(!staysDown, rig.Shooter.Enabled);
        if (!staysDown) Assert.Equal(standY, rig.Enemy.Transform.Position.Y, 2);
    }
}
