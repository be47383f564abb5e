/*
 * Checks the rules of Health by hitting it and letting game time pass: which hits count, which
 * events come in which order, and what happens at the start and end of a kill. Most tests take a
 * host from Host, pass a configured Health to Target, which attaches it and records its events,
 * then call TakeDamage and advance the host. The fields are set before attaching, so the component
 * starts with them. Waits of 1.05 s step just past the window that follows a counted hit.
 */
using Skyfling.Tests.Game;

namespace Skyfling.Tests.Game.Combat;

public class HealthTests
{
    /// <summary>A host past the first second of game time, so hits are not lost in the window that starts at 0.</summary>
    private static TestHost Host()
    {
        var host = new TestHost();
        host.Seconds(1.05f);
        return host;
    }

    /// <summary>
    /// Attaches the health to a new object and logs its events in the order they are raised, so a
    /// test can compare a whole sequence. Listeners are added after attaching, so nothing raised
    /// while attaching would be logged.
    /// </summary>
    private static (Health Health, List<string> Events) Target(TestHost host, Health health)
    {
        var events = new List<string>();
        health = host.Object("Target").Attach(health);
        health.OnDamageTaken.AddListener(() => events.Add("damage"));
        health.OnHealthChanged.AddListener(() => events.Add("changed"));
        health.OnKillStart.AddListener(() => events.Add("kill start"));
        health.OnKillEnd.AddListener(() => events.Add("kill end"));
        return (health, events);
    }

    [Fact]
    public void DefaultHealth_StartsDead_IgnoresDamage_AndNeverRaisesAKill()
    {
        TestHost host = Host();
        // With no maximum set, the component is dead from the start, so the hit is refused before
        // it can raise a damage or kill event.
        var (health, events) = Target(host, new Health());
        health.TakeDamage(1);
        host.Seconds(0.5f);
        Assert.True(health.IsDead());
        Assert.False(health.IsAlive());
        Assert.Empty(events);
    }

    [Fact]
    public void ThreeHitsApart_RaiseDamageTwice_ThenOnlyTheKill_AndTheKillEndAfterTheDelay()
    {
        TestHost host = Host();
        var (health, events) = Target(host, new Health().With("_maxHealth", 3).With("_delayDeath", 0.5f));
        health.TakeDamage(1);
        host.Seconds(1.05f);
        health.TakeDamage(1);
        host.Seconds(1.05f);
        health.TakeDamage(1);
        // Health goes 3, 2, 1, 0. The last hit raises only the kill start, so a listener that
        // needs to know about the fatal hit cannot rely on the damage or changed events.
        Assert.Equal(["damage", "changed", "damage", "changed", "kill start"], events);
        // The death delay is 0.5 s: at 0.45 s the end is still pending, and at 0.55 s it has come.
        host.Seconds(0.45f);
        Assert.DoesNotContain("kill end", events);
        host.Seconds(0.1f);
        Assert.Equal("kill end", events[^1]);
        Assert.Equal(0, health.CurrentHealth);
    }

    [Fact]
    public void AHitInsideTheWindow_IsIgnored_AndDoesNotRestartTheWindow()
    {
        TestHost host = Host();
        var (health, _) = Target(host, new Health().With("_maxHealth", 5));
        health.TakeDamage(1);
        host.Seconds(0.5f);
        health.TakeDamage(1); // ignored: the window still counts from the first hit
        host.Seconds(0.55f);
        // The hits fall at 0, 0.5 and 1.05 s. Had the ignored one restarted the window, this one
        // would come only 0.55 s later and be lost too, leaving 4 instead of 3.
        health.TakeDamage(1);
        Assert.Equal(3, health.CurrentHealth);
    }

    [Fact]
    public void HitsInTheFirstSecondOfTheGame_AndWhileInvulnerable_AreIgnoredWithoutStartingTheWindow()
    {
        // Uses a fresh host rather than Host, because the first hit has to land while the game
        // time is still at its start.
        var host = new TestHost();
        var (health, _) = Target(host, new Health().With("_maxHealth", 3));
        health.TakeDamage(1);
        Assert.Equal(3, health.CurrentHealth);
        host.Seconds(1.05f);
        health.SetInvulnerable(true);
        health.TakeDamage(1);
        health.SetInvulnerable(false);
        health.TakeDamage(1); // the invulnerable hit did not open a window
        Assert.Equal(2, health.CurrentHealth);
    }

    [Fact]
    public void AnOverkill_LeavesTheHealthNegative_AndKill_LeavesItUntouched()
    {
        TestHost host = Host();
        var (overkilled, _) = Target(host, new Health().With("_maxHealth", 3));
        overkilled.TakeDamage(5);
        // 3 minus 5 is kept as -2 and not clamped to 0, so code that shows or compares health must
        // cope with negative values.
        Assert.Equal(-2, overkilled.CurrentHealth);

        var (killed, events) = Target(host, new Health().With("_maxHealth", 3));
        killed.Kill();
        // The second call must do nothing: the event list below holds a single kill start. The
        // health stays at 3 although the object is dead, so a positive CurrentHealth alone does
        // not mean alive.
        killed.Kill();
        Assert.Equal(3, killed.CurrentHealth);
        Assert.True(killed.IsDead());
        Assert.Equal(["kill start"], events);
    }

    /// <summary>
    /// The template is never added to the scene, so finding an object called "Effect" there means
    /// that a copy was spawned.
    /// </summary>
    private static SceneObject EffectTemplate() => new("Effect");

    [Theory]
    [InlineData(true, 0f, true)]   // at kill start, at once
    [InlineData(true, 0.2f, true)] // at kill start, delayed: it still lands, the object lives on
    [InlineData(false, 0f, true)]  // at kill end, at once, before the object goes
    [InlineData(false, 0.2f, false)] // at kill end, delayed: the object is destroyed first, so no effect
    public void DeathEffect_IsSpawnedAtItsMoment_UnlessItsOwnerIsDestroyedFirst(bool atStart, float delayEffect, bool spawned)
    {
        // When the effect belongs to the kill start, the death is delayed by 1 s, beyond the 0.5 s
        // the test runs, so the owner is still there when a 0.2 s effect comes due. When it
        // belongs to the kill end there is no delay, and the owner is destroyed while a 0.2 s
        // effect is still waiting.
        TestHost host = Host();
        var (health, _) = Target(host, new Health()
            .With("_maxHealth", 1)
            .With("_toDestroyOnDeath", true)
            .With("_delayDeath", atStart ? 1f : 0f)
            .With("_toInstantiateEffectOnDeath", true)
            .With("_toInstantiateEffectOnDeathStart", atStart)
            .With("_delayEffect", delayEffect)
            .With("_prefabDeathEffect", EffectTemplate())
            .With("_offsetDeathEffect", new Vec3(0, 1, 0))
            .With("_rotationDeathEffect", Rotations.Euler(-90, 0, 0)));
        health.Transform.Position = new Vec3(2, 3, 0);
        health.TakeDamage(1);
        host.Seconds(0.5f);

        SceneObject? effect = host.Scene.Find("Effect");
        Assert.Equal(spawned, effect != null);
        if (effect == null) return;
        // The owner's position (2, 3, 0) plus the offset (0, 1, 0).
        Assert.Equal(new Vec3(2, 4, 0), effect.Transform.Position);
        Assert.True(Rotations.Angle(Rotations.Euler(-90, 0, 0), effect.Transform.Rotation) < 0.1f);
    }

    [Theory]
    [InlineData(true, true, true, false)]
    [InlineData(false, true, false, false)]
    [InlineData(false, false, false, true)]
    public void KillEnd_DestroysBeforeItDeactivates(bool destroy, bool disable, bool destroyed, bool active)
    {
        TestHost host = Host();
        var (health, _) = Target(host, new Health().With("_maxHealth", 1).With("_toDestroyOnDeath", destroy).With("_toDisableOnDeath", disable));
        health.TakeDamage(1);
        host.Frames(3);
        Assert.Equal(destroyed, health.SceneObject.IsDestroyed);
        // A destroyed object has no meaningful active state, so the first row's last value is not
        // checked. That row sets both flags to show that destroying wins.
        if (!destroyed) Assert.Equal(active, health.SceneObject.ActiveSelf);
    }

    [Fact]
    public void KillStart_FreesTheRagdoll_AndAsksTheCameraManagerForASlowMotionZoom()
    {
        TestHost host = Host();
        var zoomCamera = host.Object("Zoom camera").AddComponent<VirtualCamera>();
        var slowMotion = host.Object("Slow motion").AddComponent<FeedbackPlayer>();
        slowMotion.AddEffect(new FeedbackEffect { Kind = FeedbackKind.TimeScale, TimeScale = 0.25f, Duration = 1f });
        // The health is given no reference to this manager and has to reach it by itself, so the
        // manager must exist before the hit.
        host.Object("Camera manager").Attach(new CameraManager().With("_cameraZoom", zoomCamera).With("_feedbackTimescale", slowMotion));
        SceneObject rig = Skyfling.Tests.Animation.TestRig.Build(host.Scene);
        rig.AddComponent<Animator>().Controller = new AnimatorController { States = { new AnimatorState { Name = "Pose", Clip = Skyfling.Tests.Animation.TestRig.Pose("rest") } } };
        var figure = rig.AddComponent<RagdollAnimator>();
        var (health, _) = Target(host, new Health()
            .With("_maxHealth", 1)
            .With("_toEnableFreeFallRagdollOnDeath", true)
            .With("_ragdollAnimator", figure)
            .With("_toApplyZoomOnDeath", true));

        health.TakeDamage(1);

        Assert.True(figure.IsFreeFall);
        // The camera follows the object that carries the Health, not the ragdoll figure, which is
        // a separate object here.
        Assert.Same(health.Transform, zoomCamera.Follow);
        Assert.True(slowMotion.IsPlaying);
        // The player is already running after the hit, but the time scale is checked only after a
        // frame has given it a chance to be applied.
        host.Frames();
        Assert.Equal(0.25f, host.Time.TimeScale, 3);
    }
}
