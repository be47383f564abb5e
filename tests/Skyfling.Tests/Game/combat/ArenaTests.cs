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
}
