/*
 * Checks contact damage from both ends: a hero flung into an enemy hurts it only in super flight,
 * and Health decides which hits count and when death completes. The first test needs the hero
 * fixture with a matching damage layer and a trigger on the damage object; the second drives
 * Health alone against the game clock.
 */
using Skyfling.Tests.Game;

namespace Skyfling.Tests.Game.Hero;

public class ContactDamageInFlightTests
{
    /// <summary>
    /// The enemy's layer and the damage mask both use this value; if they differed, no contact
    /// would count as a hit.
    /// </summary>
    private const int EnemyLayer = 11;

    [Theory]
    [InlineData(-450f, 2)] // super flight: the contact damage is on
    [InlineData(-300f, 3)] // normal flight: it is off
    public void FlyingIntoAnEnemy_DamagesItOnlyInSuperFlight(float fingerDx, int healthLeft)
    {
        var f = new HeroFixture();
        f.Damage.With("_damageLayers", LayerSet.Of(EnemyLayer));
        var reach = new SphereCollider { IsTrigger = true };
        f.Damage.SceneObject.AddComponent(reach);
        reach.Radius = 0.8f;
        var enemy = new SceneObject("Enemy") { Layer = EnemyLayer };
        enemy.Transform.Position = new Vec3(4, 0, 0);
        enemy.AddComponent<BoxCollider>();
        var health = enemy.Attach(new Health().With("_maxHealth", 3));
        f.Host.Scene.Add(enemy);
        f.Host.Frames();

        // A drag to the left launches to the right, towards the enemy at x = 4. The fixture has
        // already run 1.1 s, so Health's opening window is over.
        f.Fling(new Vec2(fingerDx, 0));
        f.Host.Seconds(1f);

        Assert.True(f.Hero.Transform.Position.X < 4f, "the hero met the enemy");
        Assert.Equal(healthLeft, health.CurrentHealth);
    }

    [Fact]
    public void Health_IgnoresHitsWhileInvulnerableAndInsideTheWindow_AndKillsInTwoStages()
    {
        var host = new TestHost();
        var health = host.Object("Target").Attach(new Health().With("_maxHealth", 2).With("_delayDeath", 0.5f));
        var events = new List<string>();
        health.OnDamageTaken.AddListener(() => events.Add("damage"));
        health.OnKillStart.AddListener(() => events.Add("kill start"));
        health.OnKillEnd.AddListener(() => events.Add("kill end"));
        health.TakeDamage(1); // the first second of the game is inside the window
        Assert.Equal(2, health.CurrentHealth);
        host.Seconds(1.1f);

        health.SetInvulnerable(true);
        // A hit refused for invulnerability opens no window of its own, which is why the next one
        // counts at once.
        health.TakeDamage(1);
        health.SetInvulnerable(false);
        health.TakeDamage(1);
        health.TakeDamage(1); // inside the window after the hit
        Assert.Equal(1, health.CurrentHealth);
        host.Seconds(1.1f);
        health.TakeDamage(5);
        Assert.True(health.IsDead());
        host.Seconds(0.4f);
        Assert.Equal(["damage", "kill start"], events);
        host.Seconds(0.2f);

        Assert.Equal(["damage", "kill start", "kill end"], events);
        // Health is not held at zero: 1 − 5 leaves −4. The fatal hit raised the kill events but no
        // further damage event.
        Assert.Equal(-4, health.CurrentHealth);
    }
}
