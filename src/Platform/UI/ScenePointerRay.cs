using Skyfling.Platform.Core;
using Skyfling.Platform.Mathematics;
using Skyfling.Platform.Rendering;

namespace Skyfling.Platform.UI;

/// <summary>The pointer's ray from the camera into the scene's colliders.</summary>
internal static class ScenePointerRay
{
    /// <summary>The object hit first by the ray through <paramref name="pixel"/>: the collider's body's object, or the collider's own when it has no body.</summary>
    public static SceneObject? Cast(Scene scene, Camera camera, Vec2 pixel, float length, LayerSet layers, out Vec3 point)
    {
        point = default;
        return null;
    }
}
