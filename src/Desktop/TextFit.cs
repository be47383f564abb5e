namespace Skyfling.Desktop;

/// <summary>Keeps a text that floats over the scene (a kill announcement) whole on the screen.</summary>
internal static class TextFit
{
    /// <summary>
    /// The top-left corner for a text of <paramref name="size"/> centred at <paramref name="centre"/>
    /// (window pixels, y down), moved the least so it lies <paramref name="margin"/> pixels inside a
    /// screen of <paramref name="width"/> by <paramref name="height"/>; a text wider than the screen is centred.
    /// </summary>
    public static (float X, float Y) Inside(float centreX, float centreY, float sizeX, float sizeY, int width, int height, float margin)
    {
        return (Axis(centreX - sizeX * 0.5f, sizeX, width, margin), Axis(centreY - sizeY * 0.5f, sizeY, height, margin));
    }

    private static float Axis(float start, float size, int screen, float margin)
    {
        float room = screen - 2f * margin;
        if (size >= room) return (screen - size) * 0.5f;
        return Math.Clamp(start, margin, screen - margin - size);
    }
}
