using Tidewater;

namespace Skyfling.Tests.Game.Toolkit;

/// <summary>The frame-rate overlay: its sample and refresh, "Pause" off time scale 1, and where it draws.</summary>
public class TWFpsCounterTests
{
    [Fact]
    public void SteadyFiftyFps_ShowsFps50_RefreshedAboutEveryPointSixSeconds()
    {
        var host = new TestHost();
        var counter = host.Object("Fps").AddComponent<TWFpsCounter>();
        host.Frames(1, 0.02f);
        Assert.Equal("", counter.Label);

        host.Frames(6, 0.02f); // just past 0.1 s after start
        Assert.Equal("FPS :50", counter.Label);
        Assert.Equal(50f, counter.Count, 3);

        // At 40 fps the new rate shows with the next sample, about 0.6 s after the first one.
        float sampled = host.Time.Time;
        host.RunUntil(() => counter.Label != "FPS :50", "the counter to show a new rate", 80, 0.025f);
        Assert.Equal("FPS :40", counter.Label);
        Assert.InRange(host.Time.Time - sampled, 0.5f, 0.7f);

        ImmediateGui gui = host.Scene.GetSystem<ImmediateGui>();
        gui.RunPass();
        GuiLabel label = gui[0];
        Assert.Equal(new GuiRect(40, 40, 100, 25), label.Rect);
        Assert.Equal(20f, label.Style.FontSize);
        Assert.Equal(2, label.Depth);
        Assert.Equal("FPS :40", label.Text);
    }

    [Fact]
    public void TimeScaleOffOne_ShowsPause_AndZeroKeepsIt()
    {
        var host = new TestHost();
        var counter = host.Object("Fps").AddComponent<TWFpsCounter>();
        host.Time.TimeScale = 0.5f;
        host.Frames(2, 0.02f);
        Assert.Equal("Pause", counter.Label);

        host.Time.TimeScale = 0f;
        host.Frames(100, 0.02f);
        Assert.Equal("Pause", counter.Label);

        host.Time.TimeScale = 1f;
        host.Frames(80, 0.02f);
        Assert.Equal("FPS :50", counter.Label);
    }
}
