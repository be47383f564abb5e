using Skyfling.Desktop;
using Skyfling.Tests.UI;

namespace Skyfling.Tests.Desktop;

/// <summary>
/// A menu's full-screen dimming is drawn into the scene's colours instead of over them: only a plain
/// rectangle that covers the whole screen with nothing drawn under it may be taken, and the colours
/// seen through it must be the ones the rectangle's blend gave.
/// </summary>
public class SceneVeilTests
{
    private static readonly ColorRGBA Dim = new(0.1f, 0.12f, 0.2f, 0.7f);

    public static TheoryData<string, bool> Screens() => new()
    {
        { "a plain rectangle over the whole screen", true },
        { "the same behind a graphic that draws nothing", true },
        { "a rounded rectangle", false },
        { "a rectangle a little short of the screen", false },
        { "a bar half filled", false },
        { "a panel drawn before it", false },
        { "an empty UI", false },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void OnlyAWholeScreenRectangleFirst_IsTakenIntoTheScene(string screen, bool taken)
    {
        TestHost host = UiFixture.Host();
        SceneObject canvas = UiFixture.Canvas(host);
        if (screen == "a panel drawn before it") UiFixture.Rect(canvas, "Panel", new Vec2(200, 200)).AddComponent<UiImage>();
        if (screen == "the same behind a graphic that draws nothing")
            UiFixture.Rect(canvas, "Clear", new Vec2(200, 200)).AddComponent<UiImage>().Color = ColorRGBA.Clear;
        UiImage? dim = null;
        if (screen != "an empty UI")
        {
            SceneObject whole = screen == "a rectangle a little short of the screen"
                ? UiFixture.Rect(canvas, "Dim", new Vec2(1070, 1920))
                : UiFixture.Rect(canvas, "Dim", Vec2.Zero, anchorMin: Vec2.Zero, anchorMax: Vec2.One);
            dim = whole.AddComponent<UiImage>();
            dim.Color = Dim;
            if (screen == "a rounded rectangle") dim.Shape = ImageShape.RoundedRectangle;
            if (screen == "a bar half filled") dim.FillAmount = 0.5f;
        }
        UiFixture.Rect(canvas, "Button", new Vec2(300, 90)).AddComponent<UiImage>();
        host.Frames(2);

        SceneVeil veil = SceneVeil.Find(host.Scene.GetSystem<UiSystem>().Graphics, 540, 960, out UiImage? folded);

        Assert.Equal(taken, veil.IsOn);
        Assert.Same(taken ? dim : null, folded);
        if (taken) Assert.Equal(Dim, veil.Color);
    }

    [Fact]
    public void ColoursSeenThroughTheVeil_AreTheRectanglesBlend_AlsoUnderSeeThroughOnes()
    {
        var veil = new SceneVeil(Dim);
        ColorRGBA sky = new(0.5f, 0.8f, 1f), glass = new(1f, 0.9f, 0.2f, 0.4f);
        // The rectangle blended over the finished scene, and over a see-through colour blended first.
        static ColorRGBA Blend(ColorRGBA under, ColorRGBA over) => ColorRGBA.Lerp(under, over with { A = 1f }, over.A) with { A = 1f };
        AssertNear(Blend(sky, Dim), veil.Over(sky));
        AssertNear(Blend(Blend(sky, glass), Dim), Blend(veil.Over(sky), veil.Over(glass)));
        Assert.Equal(glass.A, veil.Over(glass).A);
        Assert.Equal(sky, SceneVeil.None.Over(sky));
    }

    private static void AssertNear(ColorRGBA expected, ColorRGBA actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
    }
}
