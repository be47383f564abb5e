using Skyfling.Platform.Content;

namespace Skyfling.Tests.Physics;

/// <summary>
/// The same inputs give the same run, bit for bit: a scripted route through shipped content, played
/// several times from a fresh engine, ends in the same simulated state every time.
/// </summary>
public class RepeatabilityTests
{
    /// <summary>Loads a shipped scene (the game at a stored level, or another scene by name) on a fresh engine.</summary>
    private static TestHost Load(string scene, int? levelIndex = null)
    {
        var host = new TestHost();
        host.Input.ScreenSize = new Vec2(720, 1280);
        if (levelIndex is int index) host.Engine.Settings.SetInt("levelIndex", index);
        new ContentLibrary(ContentLibrary.FindRoot()!).Install(host.Engine);
        host.Engine.LoadScene(scene);
        host.Seconds(1.2f);
        return host;
    }

    /// <summary>Fixed drags (long and short, in several directions) with waits between them, then the state's hash.</summary>
    private static (ulong Hash, int Steps) PlayRoute(string scene, int? levelIndex)
    {
        TestHost host = Load(scene, levelIndex);
        Vec2 start = new(360, 640);
        Vec2[] pulls = [new(-330, -330), new(250, -120), new(0, -480), new(-120, -200), new(400, -250)];
        foreach (Vec2 pull in pulls)
        {
            host.Drag(start, start + pull, steps: 6);
            host.Seconds(1.5f);
        }
        PhysicsWorld world = host.Scene.GetSystem<PhysicsWorld>();
        return (world.StateHash(), world.StepCount);
    }

    [Theory]
    [InlineData("game", 2)]
    [InlineData("game", 3)]
    [InlineData("arena", null)]
    public void AScriptedRoute_PlayedFourTimes_EndsInTheSameStateEveryTime(string scene, int? levelIndex)
    {
        var first = PlayRoute(scene, levelIndex);
        File.AppendAllText("/tmp/physics-hash.txt", $"{scene}{levelIndex} {first}\n");
        Assert.True(first.Steps > 300, "the route ran its physics");
        for (int run = 1; run < 4; run++)
            Assert.Equal(first, PlayRoute(scene, levelIndex));
    }
}
