using System.Reflection;
using Skyfling.Platform.Content;

namespace Skyfling.Tests.Game.Combat;

/// <summary>
/// Steady combat allocates nothing: guards watch, aim and fire, their shots fly, hit the hero and go
/// back to the pool, and a kill text pops up and goes back too. The scenes are the arena and shipped
/// levels whose guards fire, and level 13, whose guard rides a moving lift.
/// </summary>
[Collection(AllocationChecks.Name)]
public class CombatAllocationTests
{
    private const float RoundSeconds = 3f;

    [Theory]
    [InlineData("arena", true)]
    [InlineData("level-11", true)]
    [InlineData("level-08", true)]
    [InlineData("level-13", false)] // the guard on the lift sees the hero only while it is low: not every round has a shot
    public void GuardsShootingTheHero_WithAKillText_AllocateNothing(string sceneName, bool shoots)
    {
        var host = new TestHost();
        host.Input.ScreenSize = new Vec2(540, 960);
        var library = new ContentLibrary(ContentLibrary.FindRoot()!);
        library.Install(host.Engine);
        Load(host, sceneName);
        // The hits land (with their hurt feedback), and the hero lives through them all.
        Health hero = host.Scene.FindFirst<CharacterStateController>()!.GetComponent<Health>()!;
        typeof(Health).GetField("_currentHealth", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(hero, 1000);
        SceneObject shot = library.LoadTemplate("templates/combat/projectile", host.Engine.Layers);
        SceneObject killText = library.LoadTemplate("templates/combat/kill-text-1", host.Engine.Layers);
        ObjectPool pool = host.Scene.GetSystem<ObjectPool>();

        var probe = new AllocationProbe($"{sceneName}: {RoundSeconds} s of guards shooting the hero, with a kill text");
        int frames = (int)(RoundSeconds / TestHost.FrameTime);
        while (!probe.Done)
        {
            int arrived = 0;
            probe.Measure(() =>
            {
                pool.Spawn(killText, new Vec3(0f, 2f, 0f), Quat.Identity); // as a kill brings one up
                for (int i = 0; i < frames; i++)
                {
                    int free = pool.FreeCount(shot);
                    host.Frames();
                    if (pool.FreeCount(shot) > free) arrived++;
                }
            });
            if (shoots) Assert.True(arrived > 0, $"{sceneName}: no shot arrived in a round");
            Assert.Equal(1, pool.FreeCount(killText)); // it played out and went back
        }
        if (shoots) Assert.True(hero.IsAlive() && hero.CurrentHealth < 1000, $"{sceneName}: the shots hit the hero (health {hero.CurrentHealth})");
        probe.AssertNone();
    }

    /// <summary>A scene as the game plays it, past its start and the guards' hold on fire.</summary>
    private static void Load(TestHost host, string sceneName)
    {
        if (sceneName.StartsWith("level-"))
        {
            host.Engine.Settings.SetInt(StoredLevel.Key, int.Parse(sceneName["level-".Length..]) - 1);
            host.Engine.LoadScene("game");
        }
        else host.Engine.LoadScene(sceneName);
        host.Seconds(3f);
    }
}
