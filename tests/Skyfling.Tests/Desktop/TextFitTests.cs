using Skyfling.Desktop;

namespace Skyfling.Tests.Desktop;

/// <summary>A kill announcement near the screen's edge is moved in, whole, not cut.</summary>
public class TextFitTests
{
    [Theory]
    [InlineData(270, 480, 270 - 100, 480 - 20)] // well inside: centred where it is
    [InlineData(30, 480, 10, 460)]              // past the left edge: moved in to the margin
    [InlineData(530, 480, 540 - 10 - 200, 460)] // past the right edge
    [InlineData(270, 5, 170, 10)]               // past the top
    [InlineData(270, 955, 170, 960 - 10 - 40)]  // past the bottom
    public void Inside_MovesATextTheLeastToKeepItWhole(float x, float y, float left, float top) =>
        Assert.Equal((left, top), TextFit.Inside(x, y, 200, 40, 540, 960, 10));

    [Fact]
    public void ATextWiderThanTheScreen_IsCentred() =>
        Assert.Equal((-30f, 460f), TextFit.Inside(500, 480, 600, 40, 540, 960, 10));
}
