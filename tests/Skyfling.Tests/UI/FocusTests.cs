namespace Skyfling.Tests.UI;

/// <summary>Keyboard and gamepad focus over the buttons on screen.</summary>
public class FocusTests
{
    // A 2×2 grid of buttons around the centre, 300 reference units apart (150 px on the test window).
    private static (TestHost Host, Button[] Buttons, Func<int>[] Clicks) Grid()
    {
        TestHost host = UiFixture.Host();
        SceneObject canvas = UiFixture.Canvas(host);
        var buttons = new Button[4];
        var clicks = new Func<int>[4];
        Vec2[] at = { new(-150, 150), new(150, 150), new(-150, -150), new(150, -150) }; // top left, top right, bottom left, bottom right
        for (int i = 0; i < 4; i++) buttons[i] = UiFixture.Button(canvas, $"B{i}", new Vec2(200, 120), at[i], out clicks[i]);
        host.Frames();
        return (host, buttons, clicks);
    }

    private static UiFocus Focus(TestHost host) => host.Scene.GetSystem<UiSystem>().Focus;



    [Fact]
    public void Keys_ShowTheFocusFirst_ThenMoveItAndPressTheFocusedButton()
    {
        var (host, b, clicks) = Grid();
        b[1].FocusFirst = true;
        UiFocus focus = Focus(host);

        host.TapKey(Key.Enter); // nothing shown yet: Enter stays with the game's own shortcuts
        Assert.False(focus.Visible);
        Assert.All(clicks, c => Assert.Equal(0, c()));

        host.TapKey(Key.Down); // the first key only shows the focus, where the screen wants it
        Assert.True(focus.Visible);
        Assert.Same(b[1], focus.Focused);

        host.TapKey(Key.Down);
        Assert.Same(b[3], focus.Focused);
        host.TapKey(Key.Left);
        Assert.Same(b[2], focus.Focused);
        host.TapKey(Key.Left); // nothing further that way: the focus stays
        Assert.Same(b[2], focus.Focused);
        host.TapKey(Key.Up);
        Assert.Same(b[0], focus.Focused);

        host.TapKey(Key.Space);
        Assert.Equal(new[] { 1, 0, 0, 0 }, clicks.Select(c => c()));

        // A pointer press hides the focus; the next key shows it again where it was.
        host.Press(new Vec2(10, 10));
        host.Release();
        Assert.False(focus.Visible);
        host.TapKey(Key.Right);
        Assert.Same(b[0], focus.Focused);
    }

    [Fact]
    public void Tab_WalksTheButtonsInReadingOrder_AndWraps()
    {
        var (host, b, _) = Grid();
        UiFocus focus = Focus(host);
        focus.Focus(b[0]);
        var seen = new List<Button>();
        for (int i = 0; i < 4; i++) { host.TapKey(Key.Tab); seen.Add(focus.Focused!); }
        Assert.Equal(new[] { b[1], b[2], b[3], b[0] }, seen);

        host.Input.SetKey(Key.LeftShift, true);
        host.TapKey(Key.Tab);
        Assert.Same(b[3], focus.Focused);
    }

    [Fact]
    public void AButtonUnderAPanel_OrNotInteractable_NeverTakesTheFocus()
    {
        var (host, b, _) = Grid();
        // A blocking panel over the left column with a button of its own.
        SceneObject panel = UiFixture.Rect(host.Scene.Find("Canvas")!, "Panel", new Vec2(400, 800), new Vec2(-150, 0));
        panel.AddComponent<UiImage>();
        Button onPanel = UiFixture.Button(panel, "On panel", new Vec2(200, 120), new Vec2(0, -300), out _);
        b[1].Interactable = false;
        host.Frames();
        UiFocus focus = Focus(host);
        focus.Focus(b[3]);

        var seen = new HashSet<Button>();
        for (int i = 0; i < 6; i++) { host.TapKey(Key.Tab); seen.Add(focus.Focused!); }
        Assert.Equal(new HashSet<Button> { b[3], onPanel }, seen);
    }

    [Fact]
    public void Gamepad_DpadAndStickMoveTheFocus_SouthPresses_AndANoPadReadsNothing()
    {
        var (host, b, clicks) = Grid();
        UiFocus focus = Focus(host);
        GamepadState pad = host.Input.Gamepad;
        pad.SetConnected(true);
        focus.Focus(b[0]);

        host.TapPad(GamepadButton.DpadRight);
        Assert.Same(b[1], focus.Focused);

        // The stick counts once as it crosses its press point, not every frame it is held.
        pad.SetAxis(GamepadAxis.LeftY, -0.9f);
        host.Frames(5);
        Assert.Same(b[3], focus.Focused);
        pad.SetAxis(GamepadAxis.LeftY, 0f);
        host.Frames();

        host.TapPad(GamepadButton.South);
        Assert.Equal(1, clicks[3]());

        pad.SetConnected(false);
        pad.SetButton(GamepadButton.South, true); // a stale report from a pad that went away
        host.Frames(2);
        Assert.Equal(1, clicks[3]());
        Assert.False(pad.GetButton(GamepadButton.South));
    }
}
