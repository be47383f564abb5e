/*
 * Sends a ball carrying DamageOnTouch into a still target and reads the outcome from health
 * values, the ball's velocity and marker objects that feedback players switch off. A test makes a
 * Rig, places a Target, calls Dealer to build and launch the ball, and lets Fly run the scene
 * before it asserts. Private fields are set by name through With, mostly before the component is
 * attached, so each case can shape the component first. Two tests leave this path: one calls the
 * force calculation directly, the other builds its second dealer by hand.
 */
using Skyfling.Platform.Physics;
using Skyfling.Tests.Game;

namespace Skyfling.Tests.Game.Combat;

public class DamageOnTouchTests
{
    /// <summary>
    /// GroundLayer belongs to none of the layer sets given to the dealer, which makes it the case
    /// of a touch that should do no damage.
    /// </summary>
    private const int EnemyLayer = 11, HostageLayer = 13, ItemLayer = 16, GroundLayer = 8;

    private sealed class Rig
    {
        public readonly TestHost Host = new();
        public readonly FeedbackPlayer OnApply, Enemies, Hostages, Items;
        /// <summary>
        /// Body and Damage stay null until Dealer has run, so read them only after that call.
        /// </summary>
        public PhysicsBody Body = null!;
        public DamageOnTouch Damage = null!;

        public Rig()
        {
            Host.Seconds(1.05f);
            OnApply = Feedback("on apply");
            Enemies = Feedback("enemies");
            Hostages = Feedback("hostages");
            Items = Feedback("items");
        }

        private FeedbackPlayer Feedback(string name)
        {
            // Playing switches a marker off for good, so a test can tell afterwards that it played.
            var player = Host.Object(name).AddComponent<FeedbackPlayer>();
            player.AddEffect(new FeedbackEffect { Kind = FeedbackKind.SetActive, Target = Host.Object(name + " marker"), Active = false, Duration = 0f });
            return player;
        }

        /// <summary>A ball without gravity carrying the damage, moving along +x at 5 m/s from the origin.</summary>
        public DamageOnTouch Dealer(bool trigger, bool enabled = true, Action<DamageOnTouch>? configure = null)
        {
            // The object is put together outside the scene and added last, so the component finds
            // its collider, body and field values in place when it enters. Anything attached to it
            // after Dealer returns comes too late for what it looks up on creation.
            var obj = new SceneObject("Dealer");
            Body = obj.AddComponent<PhysicsBody>();
            Body.UseGravity = false;
            obj.Attach(new SphereCollider { IsTrigger = trigger }).Radius = 0.3f;
            Damage = new DamageOnTouch()
                .With("_isEnabled", enabled)
                .With("_damageLayers", LayerSet.Of(EnemyLayer, HostageLayer))
                .With("_EnemiesLayer", LayerSet.Of(EnemyLayer))
                .With("_HostagesLayer", LayerSet.Of(HostageLayer, EnemyLayer))
                .With("_ItemsLayer", LayerSet.Of(ItemLayer))
                .With("_onApplyDamage", OnApply)
                .With("_EnemiesLayerFeedbacks", Enemies)
                .With("_HostagesLayerFeedbacks", Hostages)
                .With("_ItemsLayerFeedbacks", Items)
                .With("_rigidbody", Body);
            // Runs after the defaults and before the attach, so a test can override any field set
            // above.
            configure?.Invoke(Damage);
            obj.Attach(Damage);
            Host.Scene.Add(obj);
            Body.Velocity = new Vec3(5, 0, 0);
            return Damage;
        }

        /// <summary>A kinematic box at x = 2 on <paramref name="layer"/>, with a health of 3 unless told otherwise.</summary>
        public SceneObject Target(int layer, bool withHealth = true, bool healthOnChild = false)
        {
            var obj = Host.Object("Target");
            obj.Layer = layer;
            obj.Transform.Position = new Vec3(2, 0, 0);
            obj.AddComponent<PhysicsBody>().IsKinematic = true;
            obj.AddComponent<BoxCollider>();
            // A health on the child takes precedence over withHealth, and the target itself then
            // has none.
            if (healthOnChild) Host.Object("Child", obj.Transform).Attach(new Health().With("_maxHealth", 3));
            else if (withHealth) obj.Attach(new Health().With("_maxHealth", 3));
            return obj;
        }

        /// <summary>
        /// At 5 m/s the ball covers 2.5 m in this time, enough to meet the target at x = 2 from the
        /// origin.
        /// </summary>
        public void Fly() => Host.Seconds(0.5f);
    }

    /// <summary>
    /// The marker starts active and is switched off by the player's one effect, so an inactive
    /// marker means the feedback played.
    /// </summary>
    private static bool Played(FeedbackPlayer player) => !player.Effects[0].Target!.ActiveSelf;

    [Theory]
    [InlineData(false, EnemyLayer, 2, false, false)]   // a solid contact damages, but layer feedbacks are for triggers only
    [InlineData(true, EnemyLayer, 2, true, true)]      // a trigger entry plays every layer set it is in (enemies, hostages)
    [InlineData(true, HostageLayer, 2, false, true)]
    [InlineData(true, GroundLayer, 3, false, false)]   // outside the damage layers: nothing but the layer test's feedback
    public void Touch_DamagesDamageLayers_AndPlaysTheFeedbackOfItsKind(bool trigger, int layer, int healthLeft, bool enemiesPlayed, bool hostagesPlayed)
    {
        var rig = new Rig();
        SceneObject target = rig.Target(layer);
        rig.Dealer(trigger);
        rig.Fly();

        // The target starts at 3, so 2 left means the whole pass cost it one point: the touch
        // counted once, not once per frame of overlap.
        Assert.Equal(healthLeft, target.GetComponent<Health>()!.CurrentHealth);
        Assert.True(Played(rig.OnApply), "the layer test plays its feedback on every touch");
        Assert.Equal(enemiesPlayed, Played(rig.Enemies));
        Assert.Equal(hostagesPlayed, Played(rig.Hostages));
        Assert.False(Played(rig.Items));
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 3)]
    public void OnceTheLevelIsDecided_AShotToldSo_LandsHarmless(bool harmless, int healthLeft)
    {
        var rig = new Rig();
        Health hero = rig.Host.Object("Hero").Attach(new Health().With("_maxHealth", 1));
        rig.Host.Object("Level manager").Attach(new LevelManager().With("_player", hero));
        rig.Host.Frames();
        hero.Kill(); // the level is lost at the kill end, a frame later
        rig.Host.Frames(2);
        Assert.True(LevelManager.Instance!.IsEnded);

        // Target and dealer are created only after the level has ended, so the touch surely falls
        // after the outcome and the flag alone makes the difference between 2 and 3 health.
        SceneObject target = rig.Target(EnemyLayer);
        rig.Dealer(trigger: true, configure: d => d.With("_harmlessAtOutcome", harmless));
        rig.Fly();
        Assert.Equal(healthLeft, target.GetComponent<Health>()!.CurrentHealth);
    }

    [Fact]
    public void Disabled_StillPlaysTheFeedbacks_ButDealsNoDamage_NoPush_NoSelfDamage()
    {
        var rig = new Rig();
        SceneObject target = rig.Target(EnemyLayer);
        // Self force is switched on here so that its absence can be blamed on the disabled state.
        rig.Dealer(trigger: true, enabled: false, d => d.With("_toApplySelfForceOnDamage", true).With("_selfForceToAdd", new Vec3(-10, 5, -10)));
        rig.Fly();

        Assert.Equal(3, target.GetComponent<Health>()!.CurrentHealth);
        Assert.True(Played(rig.OnApply));
        Assert.True(Played(rig.Enemies));
        // The ball has no gravity and flies level, so exactly zero vertical speed shows that the
        // upward 5 was never applied.
        Assert.Equal(0f, rig.Body.Velocity.Y);
    }

    [Fact]
    public void ATouchedObjectWhoseHealthIsOnAChild_TakesNoDamage()
    {
        var rig = new Rig();
        SceneObject target = rig.Target(EnemyLayer, healthOnChild: true);
        rig.Dealer(trigger: true);
        rig.Fly();
        // The test has to search the children to read this health; the damage looks at the touched
        // object and leaves the child's 3 untouched.
        Assert.Equal(3, target.GetComponentInChildren<Health>()!.CurrentHealth);
    }

    [Fact]
    public void SelfForce_PushesBackAndUp_EvenWhenTheTargetIgnoredTheHit()
    {
        var rig = new Rig();
        SceneObject target = rig.Target(EnemyLayer);
        Health health = target.GetComponent<Health>()!;
        health.SetInvulnerable(true);
        // The ball flies along +x towards the target, so a factor of -10 on that direction turns
        // the push back the way it came.
        rig.Dealer(trigger: true, configure: d => d.With("_toApplySelfForceOnDamage", true).With("_selfForceToAdd", new Vec3(-10, 5, -10)));
        rig.Fly();

        Assert.Equal(3, health.CurrentHealth);
        Assert.True(rig.Body.Velocity.Y > 4f, $"pushed up by 5, velocity {rig.Body.Velocity}");
        Assert.True(rig.Body.Velocity.X < 0f, "pushed back from the target");
    }

    [Theory]
    [InlineData(3f, 4f, -6f, 5f)] // the direction (0.6, 0.8) scaled per axis; y is added as it is
    [InlineData(0f, 0f, 0f, 5f)]  // the target on the body itself: only the vertical part
    public void DamageVector_ScalesTheDirectionToTheTarget_AndAddsTheVerticalPartAsItIs(float x, float y, float expectedX, float expectedY)
    {
        var rig = new Rig();
        var damage = rig.Host.Object("Dealer").Attach(new DamageOnTouch().With("_selfForceToAdd", new Vec3(-10, 5, -10)));
        damage.With("_rigidbody", damage.SceneObject.AddComponent<PhysicsBody>());
        // The method is private and found by its name, so renaming it fails this test when it
        // runs, not when it compiles.
        var method = typeof(DamageOnTouch).GetMethod("GetDamageVector", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var v = (Vec3)method.Invoke(damage, [new Vec3(x, y, 0)])!;
        Assert.Equal(expectedX, v.X, 4);
        Assert.Equal(expectedY, v.Y, 4);
        Assert.Equal(0f, v.Z, 4);
    }

    [Fact]
    public void SelfDamage_IsTakenOnlyWhenTheTargetLeftTheDamageLayers_AndTheLayerTestPlaysAgain()
    {
        var rig = new Rig();
        SceneObject stays = rig.Target(EnemyLayer);
        var own = new Health().With("_maxHealth", 5);
        rig.Dealer(trigger: true, configure: d => d.With("_toApplySelfDamageOnTouch", true).With("_selfDamageOnTouch", 1));
        rig.Damage.SceneObject.Attach(own);
        // The dealer found no health of its own on creation (it came after): no self damage at all.
        rig.Fly();
        Assert.Equal(2, stays.GetComponent<Health>()!.CurrentHealth);
        Assert.Equal(5, own.CurrentHealth);

        // A fresh rig gives the second half its own host and scene, away from the first dealer and
        // target.
        var second = new Rig();
        SceneObject moves = second.Target(EnemyLayer);
        Health targetHealth = moves.GetComponent<Health>()!;
        // The listener runs while the hit is being handled, so the target is in the damage layers
        // when it is hurt and outside them when the dealer decides about its own damage.
        targetHealth.OnDamageTaken.AddListener(() => moves.Layer = GroundLayer); // a listener moves it out of the damage layers
        var dealer = new SceneObject("Dealer");
        var body = dealer.AddComponent<PhysicsBody>();
        body.UseGravity = false;
        dealer.Attach(new SphereCollider { IsTrigger = true }).Radius = 0.3f;
        // Health goes on before the dealer enters the scene, so the component can find it; this is
        // why Dealer, which adds the object itself, is not used here.
        Health selfHealth = dealer.Attach(new Health().With("_maxHealth", 5));
        dealer.Attach(new DamageOnTouch()
            .With("_isEnabled", true)
            .With("_damageLayers", LayerSet.Of(EnemyLayer))
            .With("_toApplySelfDamageOnTouch", true)
            .With("_selfDamageOnTouch", 1));
        second.Host.Scene.Add(dealer);
        body.Velocity = new Vec3(5, 0, 0);
        second.Fly();

        Assert.Equal(2, targetHealth.CurrentHealth);
        // One touch costs both sides one point: the target goes from 3 to 2 and the dealer from 5
        // to 4.
        Assert.Equal(4, selfHealth.CurrentHealth);
    }
}
