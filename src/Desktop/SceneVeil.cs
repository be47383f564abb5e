using Skyfling.Platform.Mathematics;
using Skyfling.Platform.UI;
using RColor = Raylib_cs.Color;

namespace Skyfling.Desktop;

/// <summary>
/// A menu's dimming: a plain rectangle over the whole screen, first of the UI, that makes the scene
/// behind it darker. Blended over the finished scene it costs a whole screen of fill (in software GL
/// as much as the sky), so it is mixed into the scene's own colours as they are drawn instead: the
/// sky, the scenery, the shader's output and the effects. Mixing towards a colour is linear, so a
/// blend of two veiled colours is the veiled blend, and the picture is the one the rectangle gave.
/// </summary>
internal readonly record struct SceneVeil(ColorRGBA Color)
{
    public static readonly SceneVeil None = new(ColorRGBA.Clear);

    /// <summary>How much of the veil's colour covers the scene, 0 to 1.</summary>
    public float Amount => Color.A;

    public bool IsOn => Color.A > 0.002f;

    /// <summary>A scene colour as seen through the veil (its alpha is kept).</summary>
    public ColorRGBA Over(ColorRGBA c) => IsOn ? ColorRGBA.Lerp(c, Color with { A = c.A }, Color.A) : c;

    public RColor OverRaylib(ColorRGBA c) => RaylibConvert.ToRaylib(Over(c));

    /// <summary>
    /// The veil of a UI whose first visible graphic is a plain rectangle covering the whole
    /// <paramref name="width"/> × <paramref name="height"/> screen, and that rectangle (to be left
    /// out when the UI is drawn); otherwise <see cref="None"/> and null.
    /// </summary>
    public static SceneVeil Find(IReadOnlyList<UiGraphic> graphics, int width, int height, out UiImage? folded)
    {
        folded = null;
        for (int i = 0; i < graphics.Count; i++)
        {
            UiGraphic graphic = graphics[i];
            ColorRGBA colour = graphic.DrawColor;
            if (colour.A <= 0.002f) continue; // not drawn: what lies under it is the scene still
            if (graphic is not UiImage { Shape: ImageShape.Rectangle } image) return None;
            ScreenRect r = image.FilledRect;
            if (r.X > 0f || r.Y > 0f || r.X + r.Width < width || r.Y + r.Height < height) return None;
            folded = image;
            return new SceneVeil(colour with { A = Math.Min(1f, colour.A) });
        }
        return None;
    }
}
