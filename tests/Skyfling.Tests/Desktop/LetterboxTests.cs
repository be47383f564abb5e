using Skyfling.Desktop;

namespace Skyfling.Tests.Desktop;

/// <summary>Full screen: the game's picture in a window of another shape, and the mouse read through it.</summary>
public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]        // the game's own shape: no bars
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(1280, 2000, 77, 0, 1125, 2000)]   // wider than the game: bars left and right
    [InlineData(1920, 1080, 656, 0, 607, 1080)]   // a landscape desktop
    [InlineData(1080, 2400, 0, 240, 1080, 1920)]  // taller than the game: bars above and below
    public void Fit_IsTheLargestCentredRectangleOfTheGamesShape(int windowWidth, int windowHeight, int x, int y, int width, int height)
    {
        Letterbox box = Letterbox.Fit(windowWidth, windowHeight, 540, 960);
        Assert.Equal(new Letterbox(x, y, width, height), box);
        Assert.Equal(x == 0 && y == 0, box.Fills(windowWidth, windowHeight));
    }

    [Theory]
    [InlineData(77, 2000, 0, 0)]            // the picture's bottom left corner
    [InlineData(1202, 0, 1125, 2000)]       // its top right corner
    [InlineData(639.5f, 1000, 562.5f, 1000)] // the window's centre is the picture's
    [InlineData(10, 500, -67, 1500)]        // on the left bar: outside the picture
    public void ToGame_MapsAWindowPixelIntoThePicture_YUp(float windowX, float windowY, float gameX, float gameY)
    {
        Letterbox box = Letterbox.Fit(1280, 2000, 540, 960);
        Assert.Equal(new Vec2(gameX, gameY), box.ToGame(windowX, windowY));
    }

    [Fact]
    public void Fit_OfAnEmptyWindow_IsEmptyNotAFault() =>
        Assert.Equal(new Letterbox(0, 0, 0, 0), Letterbox.Fit(0, 0, 540, 960));
}
