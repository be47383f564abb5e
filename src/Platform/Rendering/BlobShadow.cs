using Skyfling.Platform.Core;
using Skyfling.Platform.Mathematics;

namespace Skyfling.Platform.Rendering;

/// <summary>
/// A soft round shadow on the first surface below the object. It tells the player where a flying
/// character will come down; it shrinks and fades with height.
/// </summary>
public sealed class BlobShadow : Component
{
    [Authored] private float _radius = 0.45f;
    [Authored] private float _maxDistance = 12f;
    [Authored] private float _opacity = 0.35f;
    [Authored] private LayerSet _surfaceLayers = LayerSet.All;
    [Authored] private Vec3 _offset;

    /// <summary>Radius in metres when the object stands on the surface. Default 0.45.</summary>
    public float Radius { get => _radius; set => _radius = MathF.Max(0f, value); }

    /// <summary>How far below the object a surface still gets a shadow, in metres. Default 12.</summary>
    public float MaxDistance { get => _maxDistance; set => _maxDistance = MathF.Max(0.01f, value); }

    /// <summary>Darkness right under the object, 0..1. Default 0.35.</summary>
    public float Opacity { get => _opacity; set => _opacity = Math.Clamp(value, 0f, 1f); }

    /// <summary>Layers the shadow falls on (the ground, platforms). Default all.</summary>
    public LayerSet SurfaceLayers { get => _surfaceLayers; set => _surfaceLayers = value; }

    /// <summary>Where the ray starts, relative to the object's position in world axes.</summary>
    public Vec3 Offset { get => _offset; set => _offset = value; }

    protected override void OnEnable() => Scene.GetSystem<RenderList>().Add(this);
    protected override void OnDisable() => Scene.GetSystem<RenderList>().Remove(this);

    /// <summary>Radius and opacity for a surface <paramref name="distance"/> metres below: smaller and fainter the higher the object.</summary>
    public (float Radius, float Opacity) AtDistance(float distance)
    {
        float t = Math.Clamp(distance / _maxDistance, 0f, 1f);
        return (_radius * (1f - 0.5f * t), _opacity * (1f - t));
    }
}
