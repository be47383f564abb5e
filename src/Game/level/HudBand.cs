/// <summary>
/// The strip along the top of the screen that the in-level HUD owns: pause and restart, the level's
/// name, the hearts, the coins, the goal counter and the drags (the goal banner shows there too).
/// Level content is laid out below it, as a level's start view shows it, so nothing of the level
/// hides under the HUD; a test holds every shipped level to it. The one place its size is set.
/// </summary>
public static class HudBand
{
    /// <summary>Height of the band from the top edge, in pixels of the 540x960 reference screen.</summary>
    public const float ReferenceHeight = 220f;

    /// <summary>The reference screen the height is measured on.</summary>
    public static readonly Vec2 ReferenceScreen = new(540f, 960f);

    /// <summary>The band's height on a screen of <paramref name="screen"/> pixels (the UI scales by the smaller ratio, as it is drawn).</summary>
    public static float Height(Vec2 screen) => ReferenceHeight * MathF.Min(screen.X / ReferenceScreen.X, screen.Y / ReferenceScreen.Y);

    /// <summary>Whether a screen point at <paramref name="screenY"/> pixels from the bottom (as the camera projects) lies in the band.</summary>
    public static bool Covers(Vec2 screen, float screenY) => screenY > screen.Y - Height(screen);
}
