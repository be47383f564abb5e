using Skyfling.Platform.Content;

namespace Skyfling.Tests.Game.Combat;

/// <summary>The arena as shipped, loaded from content: enemies watch, aim and shoot; flings knock them down or kill them.</summary>
public class ArenaTests
{
    private static TestHost Load()
    {
        var host = new TestHost();
        new ContentLibrary(ContentLibrary.FindRoot()!).Install(host.Engine);
        host.Engine.LoadScene("arena");
        host.Seconds(1.2f);
        return host;
    }

    [Fact]
    public void TheLowEnemy_SeesTheHeroOnTheFloor_AimsItsLineAndShootsIt()
    {
        TestHost host = Load();
        var hero = host.Scene.FindFirst<CharacterStateController>()!;
        var heroHealth = hero.GetComponent<Health>()!;
        ShootAtPlayer low = host.Scene.Find("Enemy 1")!.GetComponent<ShootAtPlayer>()!;
        var line = low.SceneObject.GetComponentInChildren<LineRenderer>()!;

        bool lineShown = false, shotsFlew = false;
        for (int i = 0; i < 240; i++)
        {
            host.Frames();
            lineShown |= line.Enabled && Vec3.Distance(line.GetPosition(1), hero.Transform.Position) < 0.5f;
            shotsFlew |= host.Scene.FindFirst<SimpleProjectileTowardsPosition>() != null;
        }

        Assert.True(low.SeesPlayer);
        Assert.True(lineShown, "the line ran to the hero");
        Assert.True(shotsFlew);
        Assert.True(heroHealth.CurrentHealth < heroHealth.InitialHealth, $"the shots hit the hero, health {heroHealth.CurrentHealth}");
    }

    [Theory]
    [InlineData(false)] // a normal flight knocks the enemy down; it stands up again
    [InlineData(true)]  // a super flight kills it: limp ragdoll, zoom, kill text, then it is gone
    public void FlyingIntoTheLowEnemy_KnocksItDownInNormalFlight_AndKillsItInSuperFlight(bool super)
    {
        TestHost host = Load();
        var hero = host.Scene.FindFirst<CharacterStateController>()!;
        var body = hero.GetComponent<PhysicsBody>()!;
        SceneObject enemy = host.Scene.Find("Enemy 1")!;
        var controller = enemy.GetComponent<EnemyController>()!;
        var health = enemy.GetComponent<Health>()!;
        var announcer = host.Scene.FindFirst<AnnotionsManager>()!;
        Vec3 heroStart = body.Transform.Position;

        if (super)
        {
            // A long pull down and to the left flings the hero up and to the right, at super speed.
            host.Drag(new Vec2(400, 600), new Vec2(400 - 330, 600 - 350), 10);
        }
        else
        {
            hero.OnCollisionWithTreadmill(false); // the launch state of a pad push, without the pad
            body.Transform.Position = enemy.Transform.Position + new Vec3(-1.5f, 1f, 0);
            body.Velocity = new Vec3(8, 1, 0);
        }
        host.Seconds(0.3f);

        Assert.True(controller.IsDown, "the hit knocked the enemy down");
        Assert.Equal(super, health.IsDead());
        Assert.Equal(super ? 1 : 0, announcer.KillCount);
        if (super)
        {
            Assert.True(enemy.GetComponentInChildren<RagdollAnimator>()!.IsFreeFall);
            Assert.NotNull(host.Scene.Find("Kill text 1"));
            host.Seconds(3f);
            Assert.True(enemy.IsDestroyed);
            return;
        }
        // Back to where it started, so no further touch knocks the enemy again while it gets up.
        body.Transform.Position = heroStart;
        body.Velocity = Vec3.Zero;
        host.RunUntil(() => !controller.IsDown, "the knocked enemy to get up", 8 * 60);
        host.Frames(2); // the stand-up itself is a delayed call of the next frame
        Assert.False(controller.IsDown);
        Assert.True(enemy.GetComponent<ShootAtPlayer>()!.Enabled);
        Assert.True(enemy.GetComponent<PhysicsBody>()!.IsKinematic);
    }

    /// <summary>Shots, dust, bursts and kill texts come and go for 10,000 frames of play; the scene does not grow.</summary>
    [Fact]
    public void TenThousandFramesOfPlay_KeepTheLiveObjectCountFlat()
    {
        TestHost host = Load();
        host.Input.ScreenSize = new Vec2(720, 1280);
        Vec2 start = new(360, 640);
        Vec2[] pulls = [new(-250, -250), new(300, -100), new(-120, -450), new(200, -300)];
        int early = 0;
        for (int block = 0; block < 20; block++)
        {
            host.Drag(start, start + pulls[block % pulls.Length], steps: 6);
            host.Frames(500 - 8);
            if (block == 1) early = CountObjects(host.Scene);
        }
        int late = CountObjects(host.Scene);
        Assert.True(host.Scene.GetSystem<PhysicsWorld>().StepCount > 8000, "the run played its frames");
        Assert.True(late <= early + 10, $"objects grew from {early} to {late}");
    }

    private static int CountObjects(Scene scene)
    {
        int count = 0;
        scene.ForEachObject(_ => count++);
        return count;
    }
}
