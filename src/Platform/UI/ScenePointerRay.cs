using Skyfling.Platform.Core;
using Skyfling.Platform.Mathematics;
using Skyfling.Platform.Physics;
using Skyfling.Platform.Rendering;

namespace Skyfling.Platform.UI;

/// <summary>The pointer's ray from the camera into the scene's colliders.</summary>
internal static class ScenePointerRay
{
    /// <summary>
    /// The object of the first solid collider on the ray through <paramref name="pixel"/> (triggers
    /// are passed over: they are detection zones, not things to touch). The receiver lookup walks up
    /// from there, so a receiver on a body's object also hears presses on its child colliders.
    /// </summary>
    public static SceneObject? Cast(Scene scene, Camera camera, Vec2 pixel, float length, LayerSet layers, out Vec3 point)
    {
        point = default;
        PhysicsWorld? world = scene.FindSystem<PhysicsWorld>();
        if (world == null) return null;
        (Vec3 origin, Vec3 direction) = camera.ScreenPointToRay(pixel);
        if (!world.Raycast(origin, direction, length, layers, out RaycastHit hit, includeTriggers: false)) return null;
        point = hit.Point;
        return hit.Collider.SceneObject;
    }
}
