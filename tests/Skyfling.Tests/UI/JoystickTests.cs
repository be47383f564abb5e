namespace Skyfling.Tests.UI;

public class JoystickTests
{
    /// <summary>
    /// A joystick area over the bottom half of the screen with a 400-unit background centred in it:
    /// on the 540×960 window the background's radius is 100 px, and its centre is at (270, 240).
    /// </summary>
    internal static Joystick MakeJoystick(SceneObject canvas, JoystickMode mode)
    {
        SceneObject area = UiFixture.Rect(canvas, "Stick area", Vec2.Zero, anchorMin: Vec2.Zero, anchorMax: new Vec2(1, 0.5f));
        area.AddComponent<UiImage>().Color = ColorRGBA.Clear;
        SceneObject background = UiFixture.Rect(area, "Background", new Vec2(400, 400));
        background.AddComponent<UiImage>().Shape = ImageShape.Circle;
        SceneObject handle = UiFixture.Rect(background, "Handle", new Vec2(160, 160));
        handle.AddComponent<UiImage>().Shape = ImageShape.Circle;
        Joystick stick = area.AddComponent<Joystick>();
        stick.Background = background.GetComponent<UiRect>();
        stick.Handle = handle.GetComponent<UiRect>();
        stick.Mode = mode;
        return stick;
    }

    private static readonly Vec2 StickCentre = new(270, 240);

    [Theory]
    // offset from the centre in px (radius 100) → axes; dead zone; snapping x, y
    [InlineData(50, 0, 0f, false, false, 0.5f, 0f)]
    [InlineData(0, -100, 0f, false, false, 0f, -1f)]
    [InlineData(300, 400, 0f, false, false, 0.6f, 0.8f)]         // beyond the rim: length capped at 1
    [InlineData(10, 10, 0.2f, false, false, 0f, 0f)]             // inside the dead zone
    [InlineData(30, 0, 0.2f, false, false, 0.3f, 0f)]            // past it: not rescaled
    [InlineData(30, 10, 0f, true, true, 1f, 0f)]                 // 18° above the x axis snaps to pure right
    [InlineData(-30, 30, 0f, true, true, -1f, 1f)]               // the diagonal keeps both
    [InlineData(10, -40, 0f, true, false, 0f, -0.4f)]            // only x snaps: near vertical, x reads 0
    [InlineData(10, 10, 0.2f, true, true, 0f, 0f)]               // the dead zone wins over snapping
    public void Axes_FollowTheFinger_WithDeadZoneAndSnapping(float dx, float dy, float deadZone, bool snapX, bool snapY, float h, float v)
    {
        TestHost host = UiFixture.Host();
        Joystick stick = MakeJoystick(UiFixture.Canvas(host), JoystickMode.Fixed);
        stick.DeadZone = deadZone;
        stick.SnapX = snapX;
        stick.SnapY = snapY;

        host.Press(StickCentre + new Vec2(5, 5));
        host.MoveTo(StickCentre + new Vec2(dx, dy));

        Assert.Equal(h, stick.Horizontal, 3);
        Assert.Equal(v, stick.Vertical, 3);

        host.Release();
        Assert.Equal(Vec2.Zero, stick.Direction);
        Assert.Equal(Vec2.Zero, stick.Handle!.AnchoredPosition);
    }

    [Fact]
    public void SingleAxisJoystick_ReportsOnlyThatAxis_AndHandleStaysOnIt()
    {
        TestHost host = UiFixture.Host();
        Joystick stick = MakeJoystick(UiFixture.Canvas(host), JoystickMode.Fixed);
        stick.Axes = JoystickAxes.Horizontal;

        host.Press(StickCentre + new Vec2(-40, 90));

        Assert.Equal((-0.4f, 0f), (stick.Horizontal, stick.Vertical));
        Assert.Equal(new Vec2(-80, 0), stick.Handle!.AnchoredPosition); // 40 px at scale 0.5
    }

    [Fact]
    public void FloatingJoystick_AppearsWhereTheFingerGoesDown_AndHidesOnRelease()
    {
        TestHost host = UiFixture.Host();
        Joystick stick = MakeJoystick(UiFixture.Canvas(host), JoystickMode.Floating);
        SceneObject background = stick.Background!.SceneObject;
        host.Frames();
        Assert.False(background.ActiveSelf);

        var press = new Vec2(100, 150);
        host.Press(press);
        Assert.True(background.ActiveSelf);
        Assert.Equal(0f, stick.Horizontal);
        host.MoveTo(press + new Vec2(0, 60));
        Assert.Equal((0f, 0.6f), (stick.Horizontal, stick.Vertical), new ToleranceComparer());
        Assert.Equal(press, stick.Background.ScreenPivot);

        host.Release();
        Assert.False(background.ActiveSelf);
        Assert.Equal(Vec2.Zero, stick.Direction);

        // A press outside the area (the top half) does nothing.
        host.Press(new Vec2(270, 800));
        Assert.False(background.ActiveSelf);
        host.Release();
    }

    private sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-3f && MathF.Abs(a.Item2 - b.Item2) < 1e-3f;
        public int GetHashCode((float, float) obj) => 0;
    }
}
