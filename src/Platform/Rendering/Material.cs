using Skyfling.Platform.Core;
using Skyfling.Platform.Mathematics;

namespace Skyfling.Platform.Rendering;

/// <summary>How a surface is drawn: a colour, lit (flat shaded by the scene's light) or unlit.</summary>
[AuthoredData(Shared = true)]
public sealed class Material
{
    public string Name = "Material";
    public ColorRGBA Color = ColorRGBA.White;

    /// <summary>Unlit surfaces show their colour as it is (lines, effects, UI-like props).</summary>
    public bool Unlit;

    /// <summary>Light the surface gives off on its own, added to the lit colour (0 = none).</summary>
    public float Emission;

    /// <summary>Diagonal warning stripes of <see cref="StripeColor"/> across the surface (moving decks, hazards).</summary>
    public bool Stripes;
    public ColorRGBA StripeColor = new(0.1f, 0.1f, 0.12f);

    /// <summary>How much the emission swells and fades, about twice a second (0 = steady): a hazard's throb.</summary>
    public float Pulse;

    public Material() { }

    public Material(string name, ColorRGBA color, bool unlit = false)
    {
        Name = name;
        Color = color;
        Unlit = unlit;
    }

    public override string ToString() => Name;
}
