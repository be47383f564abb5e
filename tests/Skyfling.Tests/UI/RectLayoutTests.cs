namespace Skyfling.Tests.UI;

public class RectLayoutTests
{
    // Window sizes: the reference halved (scale 0.5), the reference itself (scale 1), and a square
    // window whose height limits the scale (1000/1920) while anchors follow its full width.
    [Theory]
    // centred, fixed size 200×100 at (0, 0): pivot in the middle of the screen
    [InlineData(540, 960, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100, 220, 455, 100, 50)]
    [InlineData(1080, 1920, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100, 440, 910, 200, 100)]
    // bottom left corner, pivot bottom left, 40 units in from both edges
    [InlineData(540, 960, 0, 0, 0, 0, 0, 0, 40, 40, 300, 120, 20, 20, 150, 60)]
    [InlineData(1080, 1920, 0, 0, 0, 0, 0, 0, 40, 40, 300, 120, 40, 40, 300, 120)]
    // top right corner, pivot top right, 40 units in: the rectangle hangs from the corner
    [InlineData(540, 960, 1, 1, 1, 1, 1, 1, -40, -40, 300, 120, 370, 880, 150, 60)]
    [InlineData(1000, 1000, 1, 1, 1, 1, 1, 1, -40, -40, 300, 120, 822.917f, 916.667f, 156.25f, 62.5f)]
    // stretched over the whole parent with a 20-unit margin (size delta −40)
    [InlineData(540, 960, 0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -40, -40, 10, 10, 520, 940)]
    [InlineData(1000, 1000, 0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -40, -40, 10.4167f, 10.4167f, 979.167f, 979.167f)]
    // a bar stretched along the bottom edge, 150 units high, pivot at its bottom
    [InlineData(540, 960, 0, 0, 1, 0, 0.5f, 0, 0, 0, 0, 150, 0, 0, 540, 75)]
    [InlineData(1000, 1000, 0, 0, 1, 0, 0.5f, 0, 0, 0, 0, 150, 0, 0, 1000, 78.125f)]
    public void Rect_FollowsAnchorsAndPivot_AtEachWindowSize(float screenW, float screenH,
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY,
        float sizeX, float sizeY, float x, float y, float w, float h)
    {
        TestHost host = UiFixture.Host(screenW, screenH);
        SceneObject canvas = UiFixture.Canvas(host);
        UiRect rect = UiFixture.Rect(canvas, "Box", new Vec2(sizeX, sizeY), new Vec2(posX, posY),
            new Vec2(minX, minY), new Vec2(maxX, maxY), new Vec2(pivotX, pivotY)).GetComponent<UiRect>()!;

        host.Frames();

        AssertRect(new ScreenRect(x, y, w, h), rect.ScreenRect);
    }

    [Fact]
    public void Child_IsLaidOutInsideItsParentRect_ThroughObjectsWithoutARect()
    {
        TestHost host = UiFixture.Host();
        SceneObject canvas = UiFixture.Canvas(host);
        // A 400×400 panel whose bottom left is 100 units right of the screen's centre.
        SceneObject panel = UiFixture.Rect(canvas, "Panel", new Vec2(400, 400), new Vec2(100, 0), pivot: Vec2.Zero);
        SceneObject plain = host.Object("Group", panel.Transform); // no rect: passes the panel's rect through
        UiRect child = UiFixture.Rect(plain, "Corner", new Vec2(50, 50), new Vec2(-10, -10), Vec2.One, Vec2.One, Vec2.One).GetComponent<UiRect>()!;

        host.Frames();

        // Panel: (270 + 50, 480) .. (320 + 200, 480 + 200). Child's top right sits 5 px in from the panel's.
        AssertRect(new ScreenRect(320, 480, 200, 200), panel.GetComponent<UiRect>()!.ScreenRect);
        AssertRect(new ScreenRect(520 - 5 - 25, 680 - 5 - 25, 25, 25), child.ScreenRect);
    }

    [Fact]
    public void LocalScale_ScalesTheRectAboutItsPivot_AndItsChildren()
    {
        TestHost host = UiFixture.Host();
        SceneObject canvas = UiFixture.Canvas(host);
        SceneObject panel = UiFixture.Rect(canvas, "Panel", new Vec2(400, 200));
        panel.Transform.LocalScale = new Vec3(0.5f, 2f, 1f);
        UiRect fill = UiFixture.Rect(panel, "Fill", Vec2.Zero, anchorMin: Vec2.Zero, anchorMax: Vec2.One).GetComponent<UiRect>()!;

        host.Frames();

        AssertRect(new ScreenRect(270 - 50, 480 - 100, 100, 200), panel.GetComponent<UiRect>()!.ScreenRect);
        AssertRect(panel.GetComponent<UiRect>()!.ScreenRect, fill.ScreenRect);
    }

    private static void AssertRect(ScreenRect expected, ScreenRect actual)
    {
        const int Digits = 2;
        Assert.True(
            MathF.Round(expected.X, Digits) == MathF.Round(actual.X, Digits) && MathF.Round(expected.Y, Digits) == MathF.Round(actual.Y, Digits) &&
            MathF.Round(expected.Width, Digits) == MathF.Round(actual.Width, Digits) && MathF.Round(expected.Height, Digits) == MathF.Round(actual.Height, Digits),
            $"expected {expected}, got {actual}");
    }
}
