using Skyfling.Platform.Core;
using Skyfling.Platform.Mathematics;

namespace Skyfling.Platform.UI;

/// <summary>
/// Something drawn on a canvas inside its object's <see cref="UiRect"/> (one is added if the object
/// has none). Graphics draw in scene order, later ones on top; a graphic that is a pointer target
/// catches presses inside its rectangle unless a UI group above lets them through.
/// </summary>
public abstract class UiGraphic : Component
{
    internal override bool IsReadByLayout => true;

    /// <summary>Colour of the graphic; its alpha multiplies with the UI groups' alpha. Default white.</summary>
    [Authored] private ColorRGBA _color = ColorRGBA.White;

    /// <summary>Whether presses inside the rectangle hit this graphic. Default true (false for text labels).</summary>
    [Authored] private bool _pointerTarget = true;

    private UiRect? _rect;

    protected UiGraphic(bool pointerTarget = true) => _pointerTarget = pointerTarget;

    public ColorRGBA Color { get => _color; set => _color = value; }
    public bool PointerTarget { get => _pointerTarget; set => _pointerTarget = value; }

    /// <summary>Run-time tint multiplied into the colour (a button's pressed or disabled look). Default white.</summary>
    public ColorRGBA Tint { get; set; } = ColorRGBA.White;

    public UiRect Rect => _rect ??= GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();

    /// <summary>The colour as drawn at the last layout: colour × tint, alpha × the groups' alpha.</summary>
    public ColorRGBA DrawColor
    {
        get
        {
            ColorRGBA c = _color * Tint;
            return c with { A = c.A * Rect.GroupAlpha };
        }
    }

    protected override void OnCreate() => _ = Rect;
}
