/// <summary>What part of the hero a look changes; the hero wears one look of each kind.</summary>
public enum LookKind { Shirt = 0, Headband = 1, Hat = 2, Trail = 3 }

/// <summary>
/// One look of the shop: a shirt or headband colour, or a hat or trail made from a template. A look
/// with price 0 is owned from the start; the first look of each kind is what the hero wears until
/// the player picks another.
/// </summary>
[AuthoredData]
public sealed class HeroLookItem
{
    /// <summary>Stable name kept in the progress file ("shirt-blue").</summary>
    public string Id = "";

    /// <summary>Shown in the shop and the unlock pop-up.</summary>
    public string Name = "";

    public LookKind Kind;

    /// <summary>The colour of a shirt or headband; the swatch colour in the shop for the others.</summary>
    public ColorRGBA Color = ColorRGBA.White;

    /// <summary>Coins to buy it; 0 is owned from the start.</summary>
    public int Price;

    /// <summary>A hat (put on the head) or a trail (put on the hips); none wears nothing there.</summary>
    public SceneObject? Template;

    /// <summary>The picture shown for it in the shop and the pop-up.</summary>
    public ImageShape Icon = ImageShape.Circle;
}
