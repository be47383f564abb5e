/*
 * Checks that a pad launches what touches it, through a solid contact or a trigger entry, only
 * when the toucher's layer is in the pad's layer set. DropOnPad places a pad under a hero fixture,
 * throws the hero down and returns the fixture for the asserts; tests that need another setup
 * build their own pad. Contacts arise only while simulated time is stepped, so poses, layers and
 * velocities have to be set before Seconds runs. Each test builds its own host, so no state passes
 * from one to the next.
 */
using Skyfling.Tests.Game;

namespace Skyfling.Tests.Game.Hero;

public class MoveRigidbodyOnTouchTests
{
    private const int HeroLayer = 9;

    /// <summary>A static pad under the hero; the hero is dropped onto it.</summary>
    private static HeroFixture DropOnPad(bool superPad, int heroLayer = HeroLayer, bool asTrigger = false)
    {
        var f = new HeroFixture(velocityReturnToIdle: 0.1f);
        var pad = new SceneObject("Treadmill");
        pad.Transform.Position = new Vec3(0, -2, 0);
        var box = pad.AddComponent<BoxCollider>();
        box.Size = new Vec3(6, 0.5f, 2);
        box.IsTrigger = asTrigger;
        pad.Attach(new MoveRigidbodyOnTouch()
            .With("_forceToAdd", new Vec3(10, 0, 0))
            .With("_isSuperSpeed", superPad)
            .With("_collisionLayers", LayerSet.Of(HeroLayer)));
        f.Host.Scene.Add(pad);
        f.Hero.Layer = heroLayer;
        // Cleared just before the fall, so the log holds only what the touch itself raises.
        f.Events.Clear();
        // The pad's top face is at -2 + 0.25 = -1.75. At 8 units a second downwards the hero meets
        // it well within the half second below.
        f.Body.Velocity = new Vec3(0, -8, 0);
        f.Host.Seconds(0.5f);
        return f;
    }

    /// <summary>
    /// The pad's vector is 10 long in both cases, yet the expected impulse is 20 for a normal pad
    /// and 50 for a super one: the launch multiplies it by two or by five.
    /// </summary>
    [Theory]
    [InlineData(false, CharacterState.Moving, 20f)]
    [InlineData(true, CharacterState.MovingSuper, 50f)]
    public void Pad_LaunchesTheHeroAsADragWould_AndSetsItsMovingState(bool superPad, CharacterState state, float impulse)
    {
        HeroFixture f = DropOnPad(superPad);

        Assert.Equal(state, f.States.CurrentState);
        Assert.Equal(superPad, f.Health.IsInvulnerable);
        Assert.Equal(superPad, f.DamageOn);
        // An impulse changes velocity by impulse / mass, so a mass of 1 and an impulse of 20 would
        // accept 18 to 20.2. The band is wider below than above, which tolerates speed lost after
        // the launch but hardly any excess.
        Assert.InRange(f.Body.Velocity.X, impulse / f.Body.Mass * 0.9f, impulse / f.Body.Mass * 1.01f);
        Assert.NotNull(f.Rotator.TargetRotation); // the rotatables turned towards the pad's vector
        // The order counts: super speed is announced before the state change to MovingSuper.
        Assert.Equal(superPad ? ["super speed", "MovingSuper"] : ["Moving"], f.Events);
    }

    [Fact]
    public void TriggerPad_LaunchesOnEntryToo()
    {
        HeroFixture f = DropOnPad(superPad: false, asTrigger: true);

        Assert.Equal(CharacterState.Moving, f.States.CurrentState);
        Assert.True(f.Body.Velocity.X > 15f);
    }

    [Fact]
    public void HeroOutsideTheLayers_IsNotTouched()
    {
        // A super pad is used so that a wrongly accepted touch would show up in the state, the
        // velocity and the events alike.
        HeroFixture f = DropOnPad(superPad: true, heroLayer: 0);

        Assert.Equal(CharacterState.Idle, f.States.CurrentState);
        Assert.Equal(0f, f.Body.Velocity.X, 3);
        Assert.Null(f.Rotator.TargetRotation);
        Assert.Empty(f.Events);
    }

    [Fact]
    public void NormalPad_TakesASuperHeroBackToNormalSpeed()
    {
        var f = new HeroFixture(velocityReturnToIdle: 0.1f);
        // Puts the hero at super speed without a pad. The assert after it confirms the starting
        // point, since the final False checks would prove nothing if invulnerability had never
        // been on.
        f.States.OnCollisionWithTreadmill(true);
        Assert.True(f.Health.IsInvulnerable);
        var pad = new SceneObject("Treadmill");
        pad.Transform.Position = new Vec3(0, -2, 0);
        pad.AddComponent<BoxCollider>().Size = new Vec3(6, 0.5f, 2);
        pad.Attach(new MoveRigidbodyOnTouch().With("_forceToAdd", new Vec3(10, 0, 0)).With("_collisionLayers", LayerSet.Of(HeroLayer)));
        f.Host.Scene.Add(pad);
        f.Hero.Layer = HeroLayer;
        f.Body.Velocity = new Vec3(0, -8, 0);

        f.Host.Seconds(0.5f);

        Assert.Equal(CharacterState.Moving, f.States.CurrentState);
        Assert.False(f.Health.IsInvulnerable);
        Assert.False(f.DamageOn);
    }

    [Fact]
    public void BouncingTwice_LaunchesTwice_AndRestartsTheMovementTimerEachTime()
    {
        var f = new HeroFixture(velocityReturnToIdle: 0.1f);
        var pad = new SceneObject("Trampoline");
        pad.Transform.Position = new Vec3(0, -2, 0);
        pad.AddComponent<BoxCollider>().Size = new Vec3(6, 0.5f, 2);
        pad.Attach(new MoveRigidbodyOnTouch().With("_forceToAdd", new Vec3(0, 4, 0)).With("_collisionLayers", LayerSet.Of(HeroLayer)));
        f.Host.Scene.Add(pad);
        f.Hero.Layer = HeroLayer;
        var launches = new List<float>();
        f.Hero.GetComponent<MoveRigidbodyByDrag>()!.onNormalMove.AddListener(() => launches.Add(f.Host.Time.Time));
        f.Events.Clear();

        var starts = new List<float>();
        for (int bounce = 0; bounce < 2; bounce++)
        {
            // Overwrites the upward speed left by the previous launch, so the second pass comes
            // down on the pad again instead of flying on.
            f.Body.Velocity = new Vec3(0, -8, 0);
            f.Host.Seconds(0.4f); // down onto the pad and pushed up and away from it
            Assert.True(f.Body.Velocity.Y > 0f, $"bounce {bounce}: velocity {f.Body.Velocity}");
            starts.Add(f.States.Read<float>("_stateStartTime"));
        }

        Assert.Equal(2, launches.Count);
        Assert.Equal(["Moving", "Moving"], f.Events);
        // The passes are 0.4 s apart, so a restarted timer differs by about that much, while one
        // left running would give a difference of 0.
        Assert.True(starts[1] - starts[0] > 0.3f, $"the second touch restarts the timer: {starts[0]} then {starts[1]}");
    }

    [Fact]
    public void ChildColliderEnteringATriggerPad_SearchesTheChild_SoNothingHappens()
    {
        var f = new HeroFixture(velocityReturnToIdle: 0.1f);
        f.Hero.Layer = HeroLayer;
        var foot = new SceneObject("Foot") { Layer = HeroLayer };
        foot.Transform.SetParent(f.Hero.Transform, keepWorldPose: false);
        // Puts the foot at the pad's centre, three units below the hero, so the child's collider
        // overlaps the trigger while the hero's own stays above it.
        foot.Transform.LocalPosition = new Vec3(0, -3, 0);
        foot.AddComponent<SphereCollider>().Radius = 0.3f;
        var pad = new SceneObject("Treadmill");
        pad.Transform.Position = new Vec3(0, -3, 0);
        var box = pad.AddComponent<BoxCollider>();
        box.Size = new Vec3(2, 0.5f, 2);
        box.IsTrigger = true;
        var entered = new List<string>();
        // Logs entries on the same pad, because without proof that the trigger fired the "nothing
        // happens" asserts would also pass for a pad that was never touched.
        pad.Attach(new TriggerLog(entered));
        pad.Attach(new MoveRigidbodyOnTouch().With("_forceToAdd", new Vec3(10, 0, 0)).With("_collisionLayers", LayerSet.Of(HeroLayer)));
        f.Host.Scene.Add(pad);
        f.Events.Clear();

        f.Host.Seconds(0.3f);

        Assert.Equal(["Foot"], entered); // only the child's collider is inside the pad
        Assert.Equal(CharacterState.Idle, f.States.CurrentState);
        Assert.Equal(Vec3.Zero, f.Body.Velocity);
        Assert.Null(f.Rotator.TargetRotation);
        Assert.Empty(f.Events);
    }

    private sealed class TriggerLog(List<string> entered) : Component
    {
        protected override void OnTriggerEnter(Collider other) => entered.Add(other.SceneObject.Name);
    }

    [Fact]
    public void ObjectWithOnlyAMovablePart_IsLaunchedWithoutAnyStateChange()
    {
        var host = new TestHost();
        host.Object("Drag manager").AddComponent<CharacterDragManager>();
        var pad = new SceneObject("Treadmill");
        pad.AddComponent<BoxCollider>().Size = new Vec3(6, 0.5f, 2);
        pad.Attach(new MoveRigidbodyOnTouch().With("_forceToAdd", new Vec3(-10, 0, 0)).With("_collisionLayers", LayerSet.Of(HeroLayer)));
        host.Scene.Add(pad);
        var crate = new SceneObject("Crate") { Layer = HeroLayer };
        // No starting velocity is given: the crate has to fall onto the pad, whose top is at 0.25.
        crate.Transform.Position = new Vec3(0, 1.5f, 0);
        var body = crate.AddComponent<PhysicsBody>();
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<MoveRigidbodyByDrag>();
        host.Scene.Add(crate);

        host.Seconds(1f);

        // The pad's vector points to negative x here, so the launch must be negative too; this
        // also shows that the direction comes from the pad.
        Assert.True(body.Velocity.X < -5f, $"velocity {body.Velocity}");
    }
}
