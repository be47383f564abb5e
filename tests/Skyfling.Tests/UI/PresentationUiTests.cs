/*
 * Drives UI from the shipped content folder with a simulated pointer, once as a lone template
 * instantiated in a test scene and once inside the complete presentation scene. Both tests run
 * frames after loading and take most press positions from the resulting screen rectangles, so they
 * keep working when a control is moved. Controls are found by object name, so renaming one in the
 * content breaks them.
 */
using Skyfling.Platform.Content;

namespace Skyfling.Tests.UI;

/// <summary>The shipped presentation screen, loaded from content and driven by the pointer.</summary>
public class PresentationUiTests
{
    /// <summary>
    /// The frames run here lay the screen out, so callers can read a ScreenRect straight away.
    /// </summary>
    private static SceneObject Load(TestHost host)
    {
        var library = new ContentLibrary(ContentLibrary.FindRoot()!);
        SceneObject template = library.LoadTemplate("templates/ui/presentation-ui", host.Engine.Layers);
        SceneObject screen = host.Scene.Instantiate(template);
        host.Frames();
        return screen;
    }

    private static Vec2 CentreOf(SceneObject screen, string name) => screen.Transform.Find(name)!.SceneObject.GetComponent<UiRect>()!.ScreenRect.Center;

    [Fact]
    public void ButtonTogglesTheHeart_SliderFadesThePanel_JoystickFloats()
    {
        TestHost host = UiFixture.Host();
        SceneObject screen = Load(host);
        SceneObject heart = screen.Transform.Find("Heart")!.SceneObject;
        UiGroup panel = screen.Transform.Find("Panel")!.SceneObject.GetComponent<UiGroup>()!;
        Joystick stick = screen.GetComponentInChildren<Joystick>()!;

        host.Press(CentreOf(screen, "Toggle button"));
        host.Release();
        Assert.False(heart.ActiveSelf);

        ScreenRect track = screen.Transform.Find("Fade slider")!.SceneObject.GetComponent<UiRect>()!.ScreenRect;
        // PointAt takes fractions of the track, so this press lands a quarter along it, and the
        // panel's alpha must come out as the same 0.25.
        host.Press(track.PointAt(new Vec2(0.25f, 0.5f)));
        host.Release();
        Assert.Equal(0.25f, panel.Alpha, 3);

        Assert.False(stick.Background!.SceneObject.ActiveSelf);
        host.Press(new Vec2(400, 100));
        // The 100 px pull to the right is enough for full deflection, hence exactly 1 on the
        // horizontal axis.
        host.MoveTo(new Vec2(500, 100));
        Assert.True(stick.Background.SceneObject.ActiveSelf);
        Assert.Equal(1f, stick.Horizontal, 3);
        host.Release();
        Assert.Equal(0f, stick.Horizontal);
    }

    [Fact]
    public void InThePresentationScene_TheSlowMotionButtonPlaysTheScenesFeedback()
    {
        TestHost host = UiFixture.Host();
        new ContentLibrary(ContentLibrary.FindRoot()!).Install(host.Engine);
        host.Engine.LoadScene("presentation");
        host.Frames();
        SceneObject screen = host.Scene.Find("UI")!;
        FeedbackPlayer slowMotion = host.Scene.Find("Slow motion feedback")!.GetComponent<FeedbackPlayer>()!;

        host.Press(CentreOf(screen, "Slow motion button"));
        Assert.False(slowMotion.IsPlaying); // a click needs the release too
        host.Release();

        Assert.True(slowMotion.IsPlaying);
    }
}
