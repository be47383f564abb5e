namespace Skyfling.Desktop;

/// <summary>
/// Where the game's picture sits in a window of another shape: the largest rectangle of the game's
/// shape that fits, centred, with bars on the two other sides. Full screen draws the game there and
/// reads the mouse through <see cref="ToGame"/>, so a click lands where it is seen.
/// </summary>
internal readonly record struct Letterbox(int X, int Y, int Width, int Height)
{
    /// <summary>The rectangle of <paramref name="gameWidth"/>:<paramref name="gameHeight"/> shape in a window of the given size.</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight, int gameWidth, int gameHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || gameWidth <= 0 || gameHeight <= 0) return new Letterbox(0, 0, Math.Max(0, windowWidth), Math.Max(0, windowHeight));
        // Compared as whole numbers, so a window of exactly the game's shape has no bars at all.
        if ((long)windowWidth * gameHeight >= (long)windowHeight * gameWidth)
        {
            int width = Math.Max(1, (int)((long)windowHeight * gameWidth / gameHeight));
            return new Letterbox((windowWidth - width) / 2, 0, width, windowHeight);
        }
        int height = Math.Max(1, (int)((long)windowWidth * gameHeight / gameWidth));
        return new Letterbox(0, (windowHeight - height) / 2, windowWidth, height);
    }

    /// <summary>
    /// A window pixel (origin top left, as the window reports the mouse) in the game's picture (origin
    /// bottom left, as the game reads it). A point on a bar lies outside 0..Width, 0..Height.
    /// </summary>
    public Vec2 ToGame(float windowX, float windowY) => new(windowX - X, Height - (windowY - Y));

    /// <summary>Whether the picture fills the whole window (no bars).</summary>
    public bool Fills(int windowWidth, int windowHeight) => X == 0 && Y == 0 && Width == windowWidth && Height == windowHeight;
}
