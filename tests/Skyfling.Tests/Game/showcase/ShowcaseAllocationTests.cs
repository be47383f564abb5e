using Skyfling.Platform.Content;

namespace Skyfling.Tests.Game.Showcase;

/// <summary>The showcase in steady play allocates nothing per frame, with the joystick walking its characters into the walls.</summary>
[Collection(AllocationChecks.Name)]
public class ShowcaseAllocationTests
{
    [Theory]
    [InlineData(0)] // the yard, both walkers pushing into their obstacles
    [InlineData(1)] // the motion props
    [InlineData(2)] // the movers, restarted on their loop
    [InlineData(3)] // the followers and the sticky hand
    [InlineData(4)] // the widgets: the timer's countdown and the cursor followers
    public void SteadyFrames_AllocateNothing(int station)
    {
        var host = new TestHost();
        host.Input.ScreenSize = new Vec2(540, 960);
        new ContentLibrary(ContentLibrary.FindRoot()!).Install(host.Engine);
        host.Engine.LoadScene("showcase");
        host.Frames();
        host.Scene.FindFirst<ToolkitShowcase>()!.Show(station);
        if (station == 0)
        {
            host.Press(new Vec2(160, 100));
            for (int i = 1; i <= 5; i++) host.MoveTo(new Vec2(160 + 20 * i, 100));
        }
        host.Seconds(3.5f); // past the one-off costs, and past one loop of the movers

        // Each round is over three seconds: a restart of the looped movers falls inside.
        AllocationProbe.Run("200 frames of the showcase", () => host.Frames(200)).AssertNone();
    }
}
