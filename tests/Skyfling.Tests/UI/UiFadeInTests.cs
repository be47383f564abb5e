/*
 * Checks how a screen's opacity, its controls and a covering wipe behave when the screen is
 * activated while the game clock is paused. Both tests build their UI with UiFixture, step it
 * through TestHost and read the group, fade and wipe state between steps. Activating the screen
 * object starts the effects, so each test shows the screen twice to prove that the second showing
 * behaves like the first.
 */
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

        // By now the fade has run out, and both values must rest at exactly 1.
        host.Seconds(0.25f);
        Assert.Equal((1f, 1f), (group.Alpha, fade.Progress));

        // No frame runs between activation and the check, so the reset to 0 has to happen during
        // activation itself.
        screen.SetActive(false);
        screen.SetActive(true);
        Assert.Equal(0f, group.Alpha);
        host.Seconds(0.25f);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void AShownScreen_WipesTheOneBeforeAway_WithoutHoldingUpItsControls()
    {
        TestHost host = UiFixture.Host();
        SceneObject top = UiFixture.Canvas(host, sortOrder: 5);
        SceneObject band = UiFixture.Rect(top, "Band", Vec2.Zero, anchorMin: Vec2.Zero, anchorMax: Vec2.One);
        // The band covers the whole window on a canvas sorted above the screen's, so as a pointer
        // target it would take the press meant for the button.
        band.AddComponent<UiImage>().PointerTarget = false;
        ScreenWipe wipe = band.AddComponent<ScreenWipe>();
        band.SetActive(false);
        SceneObject screen = UiFixture.Rect(UiFixture.Canvas(host), "Screen", new Vec2(600, 600));
        // Kept inactive until Wipe is assigned, so the first activation in the loop already finds
        // it.
        screen.SetActive(false);
        screen.AddComponent<UiGroup>();
        screen.AddComponent<UiFadeIn>().Wipe = wipe;
        UiFixture.Button(screen, "Button", new Vec2(200, 200), null, out Func<int> clicks);
        host.Engine.Time.Paused = true;

        for (int shown = 0; shown < 2; shown++)
        {
            screen.SetActive(true);
            Assert.True(wipe.IsPlaying && band.ActiveSelf);
            Assert.Equal(0f, wipe.Offset); // the band covers the whole screen at the switch
            host.Frames();
            host.Press(UiFixture.Centre(host));
            host.Release();
            Assert.Equal(shown + 1, clicks());
            Assert.InRange(wipe.Offset, 0.001f, 0.5f);
            host.Seconds(0.35f);
            Assert.False(wipe.IsPlaying || band.ActiveSelf);
            screen.SetActive(false);
        }
    }
}
