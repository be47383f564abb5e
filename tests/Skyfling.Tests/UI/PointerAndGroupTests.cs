/*
 * Tests how pointer presses find their target in the UI and how groups, canvases and button looks
 * shape the result. Each test builds a scene with UiFixture and drives it through TestHost, whose
 * Press, MoveTo and Release each set the input and then run one frame. Results are read from click
 * counters, which add up over a test, and from the UiSystem. Positions are in window pixels while
 * sizes are in reference units, at two units to a pixel. The last test counts allocated memory
 * instead.
 */
namespace Skyfling.Tests.UI;

/// <summary>
/// The attribute covers the whole class, so the pointer tests also run outside the parallel phase
/// for the sake of the one that counts allocations.
/// </summary>
[Collection(AllocationChecks.Name)]
public class PointerAndGroupTests
{
    [Fact]
    public void GroupAlphaAndFlags_AreInheritedByChildren()
    {
        TestHost host = UiFixture.Host();
        SceneObject canvas = UiFixture.Canvas(host);
        SceneObject outer = UiFixture.Rect(canvas, "Outer", new Vec2(600, 600));
        UiGroup outerGroup = outer.AddComponent<UiGroup>();
        outerGroup.Alpha = 0.5f;
        SceneObject inner = UiFixture.Rect(outer, "Inner", new Vec2(400, 400));
        inner.AddComponent<UiGroup>().Alpha = 0.5f;
        Button button = UiFixture.Button(inner, "Button", new Vec2(200, 200), null, out Func<int> clicks);
        var image = button.GetComponent<UiImage>()!;
        image.Color = new ColorRGBA(1, 1, 1, 0.8f);

        host.Frames();
        // Alphas multiply down the branch: 0.5 × 0.5 from the two groups × 0.8 of the image's own
        // colour = 0.2.
        Assert.Equal(0.2f, image.DrawColor.A, 4);
        Assert.True(host.Scene.GetSystem<UiSystem>().IsOverBlockingUi(UiFixture.Centre(host)));

        // Interactable off far above: the button neither clicks nor takes the pressed look.
        outerGroup.Interactable = false;
        host.Press(UiFixture.Centre(host));
        Assert.False(button.IsPressed);
        host.Release();
        Assert.Equal(0, clicks());
        Assert.False(button.IsInteractable);

        // Blocking off far above: the whole branch lets the pointer through.
        outerGroup.Interactable = true;
        // Interactable is switched back on first, so the missing click below can only come from
        // BlocksPointer.
        outerGroup.BlocksPointer = false;
        host.Frames();
        Assert.False(host.Scene.GetSystem<UiSystem>().IsOverBlockingUi(UiFixture.Centre(host)));
        host.Press(UiFixture.Centre(host));
        host.Release();
        Assert.Equal(0, clicks());
    }

    [Fact]
    public void ClickOnNonBlockingGroup_ReachesTheButtonBehind()
    {
        TestHost host = UiFixture.Host();
        SceneObject canvas = UiFixture.Canvas(host);
        UiFixture.Button(canvas, "Behind", new Vec2(300, 300), null, out Func<int> behindClicks);
        // Drawn later, so on top; a hidden screen that must not catch the press.
        Button front = UiFixture.Button(canvas, "Front", new Vec2(300, 300), null, out Func<int> frontClicks);
        UiGroup screen = front.SceneObject.AddComponent<UiGroup>();

        host.Press(UiFixture.Centre(host));
        host.Release();
        // A group with its default settings changes nothing: the front button takes the click.
        Assert.Equal((1, 0), (frontClicks(), behindClicks()));

        // The counters run on, so (1, 1) below means the front button got nothing new and the one
        // behind got its first click.
        screen.Alpha = 0;
        screen.BlocksPointer = false;
        host.Press(UiFixture.Centre(host));
        host.Release();
        Assert.Equal((1, 1), (frontClicks(), behindClicks()));
    }

    [Fact]
    public void Click_NeedsPressAndReleaseOnTheSameElement_UpGoesToThePressedOne()
    {
        TestHost host = UiFixture.Host();
        SceneObject canvas = UiFixture.Canvas(host);
        Button left = UiFixture.Button(canvas, "Left", new Vec2(200, 200), new Vec2(-300, 0), out Func<int> leftClicks);
        var relay = left.SceneObject.AddComponent<PointerEvents>();
        int downs = 0, ups = 0;
        relay.PointerDown.AddListener(() => downs++);
        relay.PointerUp.AddListener(() => ups++);
        UiFixture.Button(canvas, "Right", new Vec2(200, 200), new Vec2(300, 0), out Func<int> rightClicks);
        // 300 units are 150 px here and each button is 100 px wide, so they cover 100 to 200 px on
        // either side of the centre. The centre itself lies in the gap between them.
        Vec2 leftAt = UiFixture.Centre(host) + new Vec2(-150, 0), rightAt = UiFixture.Centre(host) + new Vec2(150, 0);

        host.Press(leftAt);
        Assert.True(left.IsPressed);
        Assert.True(host.Scene.GetSystem<UiSystem>().IsPressOnUi);
        host.MoveTo(rightAt);
        host.Release();

        // The relay sits on the left button, yet it hears the release made over the right one: the
        // element that took the press also gets the up.
        Assert.Equal((1, 1), (downs, ups));
        Assert.False(left.IsPressed);
        Assert.Equal((0, 0), (leftClicks(), rightClicks()));

        // A press that starts off the UI and ends on a button clicks nothing either.
        host.Press(UiFixture.Centre(host));
        Assert.False(host.Scene.GetSystem<UiSystem>().IsPressOnUi);
        host.MoveTo(rightAt);
        host.Release();
        Assert.Equal((0, 0), (leftClicks(), rightClicks()));
    }

    [Fact]
    public void HigherSortOrderCanvas_TakesThePressFirst_AndReceiversAreFoundOnParents()
    {
        TestHost host = UiFixture.Host();
        // The canvas with the higher order is made first, so creation order alone would put the
        // bottom one in front and fail the test.
        SceneObject top = UiFixture.Canvas(host, sortOrder: 5);
        SceneObject bottom = UiFixture.Canvas(host, sortOrder: 0);
        UiFixture.Button(bottom, "Bottom", new Vec2(300, 300), null, out Func<int> bottomClicks);
        Button topButton = UiFixture.Button(top, "Top", new Vec2(300, 300), null, out Func<int> topClicks);
        // A picture on the button catches the press; the button above it takes the click.
        SceneObject icon = UiFixture.Rect(topButton.SceneObject, "Icon", new Vec2(100, 100));
        icon.AddComponent<UiImage>().Shape = ImageShape.Star;

        host.Press(UiFixture.Centre(host));
        host.Release();

        Assert.Equal((1, 0), (topClicks(), bottomClicks()));
        UiSystem ui = host.Scene.GetSystem<UiSystem>();
        // The hit test returns the graphic actually touched, the icon. The click went to the
        // button because the search for a receiver climbs from there to the parents.
        Assert.Equal(icon, ui.HitTestUi(UiFixture.Centre(host))!.SceneObject);
        // Graphics is in drawing order, so its last entry is the topmost: a child comes after its
        // parent, and the higher canvas after the lower.
        Assert.Same(icon.GetComponent<UiImage>(), ui.Graphics[^1]);
    }

    [Fact]
    public void ButtonLooks_FollowPressAndInteractable()
    {
        TestHost host = UiFixture.Host();
        SceneObject canvas = UiFixture.Canvas(host);
        UiGroup group = canvas.AddComponent<UiGroup>();
        Button button = UiFixture.Button(canvas, "Button", new Vec2(200, 200), null, out Func<int> clicks);
        UiImage image = button.GetComponent<UiImage>()!;
        UiRect rect = button.GetComponent<UiRect>()!;

        host.Press(UiFixture.Centre(host));
        host.Frames();
        Assert.Equal(new ColorRGBA(0.78f, 0.78f, 0.78f), image.Tint);
        Assert.Equal(94f, rect.ScreenRect.Width, 3); // 200 units at scale 0.5, shrunk to 94 %

        // Released just inside the button's edge, outside its shrunk look: still a click.
        host.MoveTo(UiFixture.Centre(host) + new Vec2(49, 0));
        host.Release();
        Assert.Equal(1, clicks());
        host.Frames();
        Assert.Equal(ColorRGBA.White, image.Tint);
        // It springs back: past its full size for a moment, then home and still.
        float widest = 0f;
        // 60 frames are one second, time enough for the spring to overshoot by 1 to 4 % and
        // settle.
        for (int i = 0; i < 60; i++)
        {
            host.Frames();
            widest = MathF.Max(widest, rect.ScreenRect.Width);
        }
        Assert.InRange(widest, 101f, 104f);
        Assert.Equal(100f, rect.ScreenRect.Width, 3);
        // Compared without tolerance: the spring must end at exactly 1, not merely close to it.
        Assert.Equal(1f, button.LookSize);

        group.Interactable = false;
        host.Frames();
        Assert.Equal(0.5f, image.Tint.A);
    }

    [Fact]
    public void DeactivatedPressTarget_GetsNoRelease_AndNoClick()
    {
        TestHost host = UiFixture.Host();
        SceneObject canvas = UiFixture.Canvas(host);
        Button button = UiFixture.Button(canvas, "Button", new Vec2(300, 300), null, out Func<int> clicks);
        var relay = button.SceneObject.AddComponent<PointerEvents>();
        int ups = 0;
        relay.PointerUp.AddListener(() => ups++);

        host.Press(UiFixture.Centre(host));
        // Switched off between press and release, so the release finds its target gone: neither
        // the up nor the click arrives, and the pressed state is cleared.
        button.SceneObject.SetActive(false);
        host.Release();

        Assert.Equal((0, 0), (ups, clicks()));
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void SteadyFramesWithUi_AllocateNothing()
    {
        TestHost host = UiFixture.Host();
        SceneObject canvas = UiFixture.Canvas(host);
        UiFixture.Button(canvas, "Button", new Vec2(300, 300), null, out _);
        SceneObject label = UiFixture.Rect(canvas, "Label", new Vec2(400, 80), new Vec2(0, 300));
        TextLabel text = label.AddComponent<TextLabel>();
        text.Text = "Level 3";
        Joystick stick = JoystickTests.MakeJoystick(canvas, JoystickMode.Floating);

        Vec2 at = UiFixture.Centre(host);
        host.Press(at);
        // A warm-up: moving the pointer and reading the text once lets one-time allocations happen
        // before the counting starts.
        for (int i = 0; i < 10; i++) host.MoveTo(at + new Vec2(i, i));
        _ = text.Utf8;

        AllocationProbe.Run("200 frames with a held joystick", () =>
        {
            for (int i = 0; i < 200; i++)
            {
                // The pointer moves on each frame but stays within 6 px across and 4 px up. The
                // label's text does not change, so reading Utf8 again must not allocate either.
                host.MoveTo(at + new Vec2(i % 7, i % 5));
                _ = text.Utf8;
            }
        }).AssertNone();
        Assert.NotNull(stick);
    }
}
