using Skyfling.Platform.Core;
using Skyfling.Platform.Mathematics;

namespace Skyfling.Platform.Rendering;

/// <summary>The camera the host draws the scene through: the first active one in the scene. It looks along its object's +z.</summary>
public sealed class Camera : Component
{
    [Authored] private float _fieldOfView = 60f;
    [Authored] private float _nearClip = 0.1f;
    [Authored] private float _farClip = 500f;
    [Authored] private ColorRGBA _background = new(0.55f, 0.78f, 0.95f);

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = Math.Clamp(value, 1f, 179f); }
    public float NearClip { get => _nearClip; set => _nearClip = value; }
    public float FarClip { get => _farClip; set => _farClip = value; }
    public ColorRGBA Background { get => _background; set => _background = value; }

    /// <summary>Width over height of the screen, set by the host.</summary>
    public float Aspect => Input.ScreenSize.Y <= 0 ? 9f / 16f : Input.ScreenSize.X / Input.ScreenSize.Y;

    /// <summary>Projects a world point to screen pixels (origin bottom left); z is the depth along the view, negative behind the camera.</summary>
    /// <remarks>Aim is read through this and the ray below, so both use the portable arithmetic.</remarks>
    public Vec3 WorldToScreenPoint(Vec3 world)
    {
        Vec3 local = PortableMath.Rotate(world - Transform.Position, Quat.Inverse(Transform.Rotation));
        Vec2 screen = Input.ScreenSize;
        float tanHalf = PortableMath.Tan(_fieldOfView * 0.5f * Angles.Deg2Rad);
        float depth = local.Z;
        if (MathF.Abs(depth) < 1e-6f) depth = 1e-6f;
        float ndcX = local.X / (depth * tanHalf * Aspect);
        float ndcY = local.Y / (depth * tanHalf);
        return new Vec3((ndcX * 0.5f + 0.5f) * screen.X, (ndcY * 0.5f + 0.5f) * screen.Y, local.Z);
    }

    /// <summary>The world ray through a screen pixel (origin bottom left): origin at the camera, unit direction.</summary>
    public (Vec3 Origin, Vec3 Direction) ScreenPointToRay(Vec2 pixel)
    {
        Vec2 screen = Input.ScreenSize;
        float tanHalf = PortableMath.Tan(_fieldOfView * 0.5f * Angles.Deg2Rad);
        float ndcX = pixel.X / MathF.Max(1, screen.X) * 2f - 1f;
        float ndcY = pixel.Y / MathF.Max(1, screen.Y) * 2f - 1f;
        var local = new Vec3(ndcX * tanHalf * Aspect, ndcY * tanHalf, 1f);
        return (Transform.Position, Vec3.Normalize(PortableMath.Rotate(local, Transform.Rotation)));
    }

    /// <summary>The world point at <paramref name="depth"/> metres in front of the camera under a screen pixel.</summary>
    public Vec3 ScreenToWorldPoint(Vec2 pixel, float depth)
    {
        (Vec3 origin, Vec3 direction) = ScreenPointToRay(pixel);
        Vec3 forward = Transform.Forward;
        float along = Vec3.Dot(direction, forward);
        return origin + direction * (depth / MathF.Max(along, 1e-6f));
    }

    /// <summary>The active camera of a scene (the first one in scene order), or null.</summary>
    public static Camera? Main(Scene scene) => scene.FindFirst<Camera>();
}
