using Skyfling.Platform.Core;
using Skyfling.Platform.Mathematics;

namespace Skyfling.Platform.Rendering;

/// <summary>The scene's sun: light along its object's +z, plus an ambient fill for the shadowed sides.</summary>
public sealed class DirectionalLight : Component
{
    [Authored] private ColorRGBA _color = new(1f, 0.97f, 0.9f);
    [Authored] private float _intensity = 1f;
    [Authored] private ColorRGBA _ambient = new(0.42f, 0.45f, 0.52f);

    public ColorRGBA Color { get => _color; set => _color = value; }
    public float Intensity { get => _intensity; set => _intensity = value; }
    public ColorRGBA Ambient { get => _ambient; set => _ambient = value; }

    /// <summary>Direction the light travels, in world space.</summary>
    public Vec3 Direction => Transform.Forward;
}
