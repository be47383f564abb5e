namespace Skyfling.Tests.UI;

public class UiFadeInTests
{
    [Fact]
    public void AShownScreen_FadesInOnRealTime_AndStartsOverWhenShownAgain()
    {
        TestHost host = UiFixture.Host();
        SceneObject canvas = UiFixture.Canvas(host);
        SceneObject screen = UiFixture.Rect(canvas, "Screen", new Vec2(600, 600));
        screen.AddComponent<UiImage>();
        UiGroup group = screen.AddComponent<UiGroup>();
        UiFadeIn fade = screen.AddComponent<UiFadeIn>();
        UiFixture.Button(screen, "Button", new Vec2(200, 200), null, out Func<int> clicks);
        host.Engine.Time.Paused = true; // menus show over a paused clock

        host.Frames();
        Assert.InRange(group.Alpha, 0.01f, 0.5f);
        // Controls react while it fades.
        host.Press(UiFixture.Centre(host));
        host.Release();
        Assert.Equal(1, clicks());

        host.Seconds(0.25f);
        Assert.Equal((1f, 1f), (group.Alpha, fade.Progress));

        screen.SetActive(false);
        screen.SetActive(true);
        Assert.Equal(0f, group.Alpha);
        host.Seconds(0.25f);
        Assert.Equal(1f, group.Alpha);
    }
}
