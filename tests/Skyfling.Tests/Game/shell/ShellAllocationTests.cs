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
        host.Engine.Progress.OpenAtNextLoad = open == "pause" ? null : open;
        host.Engine.LoadScene("game");
        host.Frames();
        if (open == "pause") host.Scene.FindFirst<GameShell>()!.Pause();
        host.Seconds(1.5f); // past the first frames' one-off costs; the guards hold their fire until 2 s

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(30);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
