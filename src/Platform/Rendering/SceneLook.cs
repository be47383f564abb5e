using Skyfling.Platform.Core;
using Skyfling.Platform.Mathematics;

namespace Skyfling.Platform.Rendering;

/// <summary>The far scenery a backdrop paints behind the scene, each drawn with parallax.</summary>
public enum Scenery { None = 0, Hills = 1, City = 2, Peaks = 3, Stars = 4, Factory = 5, Spires = 6 }

/// <summary>
/// The small things a chapter puts on its ledges (drawn only; nothing to collide with): grass and
/// bushes, lit windows in the front, a snow cap with icicles, lamp posts, rivets and a pipe, stones
/// and a cairn.
/// </summary>
public enum LedgeProps { None = 0, Grass, Windows, Icicles, Lamps, Rivets, Stones }

/// <summary>
/// How the drawer dresses a scene beyond its meshes: the sky's gradient down to the horizon, the far
/// scenery behind everything, and the silhouette line drawn around characters so each reads on any
/// backdrop. A level's look fills it in; by default there is no outline and no scenery.
/// </summary>
public sealed class SceneLook
{
    /// <summary>The sky's colour at the bottom of the picture; a clear colour keeps the plain lightened sky.</summary>
    public ColorRGBA Horizon = ColorRGBA.Clear;

    public Scenery Scenery = Scenery.None;

    /// <summary>The colour of the far scenery's nearest layer (the farther ones fade into the sky).</summary>
    public ColorRGBA SceneryColor = new(0.3f, 0.4f, 0.5f);

    /// <summary>What the chapter puts on its ledges, and their main colour.</summary>
    public LedgeProps LedgeProps = LedgeProps.None;
    public ColorRGBA PropColor = new(0.3f, 0.6f, 0.3f);

    /// <summary>The silhouette line's colour; the aim lines get the same edge.</summary>
    public ColorRGBA OutlineColor = new(0.08f, 0.09f, 0.16f);

    /// <summary>Width of the silhouette line in metres (0 = none).</summary>
    public float OutlineWidth;

    /// <summary>Objects on these layers (the characters' limbs) get the silhouette line.</summary>
    public LayerSet OutlineLayers = LayerSet.None;

    /// <summary>How many layers of far scenery stand behind the scene.</summary>
    public const int SceneryLayers = 3;

    /// <summary>The sky's colour at the bottom of the picture, under a sky of <paramref name="top"/>.</summary>
    public ColorRGBA HorizonUnder(ColorRGBA top) => Horizon.A > 0f ? Horizon with { A = 1f } : ColorRGBA.Lerp(top, ColorRGBA.White, 0.55f) with { A = 1f };

    /// <summary>The colour of scenery layer <paramref name="layer"/> (0 = farthest): the far ones fade into the horizon.</summary>
    public ColorRGBA SceneryLayerColor(int layer, ColorRGBA top)
    {
        float depth = (layer + 1) / (float)SceneryLayers;
        return ColorRGBA.Lerp(HorizonUnder(top), SceneryColor, 0.35f + 0.65f * depth) with { A = 1f };
    }

    /// <summary>Whether a renderer on <paramref name="layer"/> is drawn with the silhouette line.</summary>
    public bool Outlines(int layer) => OutlineWidth > 0f && OutlineLayers.Contains(layer);

    public void Reset()
    {
        Horizon = ColorRGBA.Clear;
        Scenery = Scenery.None;
        SceneryColor = new(0.3f, 0.4f, 0.5f);
        LedgeProps = LedgeProps.None;
        PropColor = new(0.3f, 0.6f, 0.3f);
        OutlineColor = new(0.08f, 0.09f, 0.16f);
        OutlineWidth = 0f;
        OutlineLayers = LayerSet.None;
    }
}

/// <summary>How well two colours stand apart, as the ratio of their relative luminances (1 = same, 21 = black on white).</summary>
public static class ColorContrast
{
    public static float Ratio(ColorRGBA a, ColorRGBA b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>Relative luminance of an sRGB colour.</summary>
    public static float Luminance(ColorRGBA c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    private static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
}
