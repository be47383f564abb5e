using Skyfling.Platform.Content;

namespace Skyfling.Tests.Game.Shell;

/// <summary>The shell in steady play allocates nothing per frame: the HUD, the pause and the menus behind it.</summary>
[Collection(AllocationChecks.Name)]
public class ShellAllocationTests
{
    [Theory]
    [InlineData(null)]     // playing, with the HUD up (before the guards may shoot)
    [InlineData("title")]  // the title menu over the frozen level
    [InlineData("pause")]
    public void SteadyFrames_AllocateNothing(string? open)
    {
        var host = new TestHost();
        host.Input.ScreenSize = new Vec2(540, 960);
        new ContentLibrary(ContentLibrary.FindRoot()!).Install(host.Engine);
        host.Engine.OpenAtNextLoad = open == "pause" ? null : open;
        host.Engine.LoadScene("game");
        host.Frames();
        if (open == "pause") host.Scene.FindFirst<GameShell>()!.Pause();
        // The guards hold their fire through every round, as they do for the first 2 s of a level.
        var guards = new List<ShootAtPlayer>();
        host.Scene.FindAll(guards);
        foreach (ShootAtPlayer guard in guards) guard.With("_holdFireAtStart", 60f);
        host.Seconds(1.5f); // past the first frames' one-off costs

        AllocationProbe.Run("30 frames", () => host.Frames(30)).AssertNone();
    }
}
