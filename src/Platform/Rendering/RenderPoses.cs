using System.Numerics;
using Skyfling.Platform.Core;
using Skyfling.Platform.Physics;

namespace Skyfling.Platform.Rendering;

/// <summary>
/// Where to draw a transform this frame. Physics moves bodies in fixed steps; drawing them at their
/// last step would stutter, so a transform under a body is drawn from the body's pose blended
/// between its last two steps, by how far the frame is into the next step. Meshes, lines,
/// particles, labels and shadows all take their poses from here, so they move together.
/// </summary>
public static class RenderPoses
{
    public static Matrix4x4 WorldMatrix(Transform transform, float alpha)
    {
        Matrix4x4 chain = Matrix4x4.Identity;
        for (Transform? t = transform; t != null; t = t.Parent)
        {
            PhysicsBody? body = t.SceneObject.GetComponent<PhysicsBody>();
            if (body != null && body.IsActiveAndEnabled)
            {
                (Vec3 position, Quat rotation) = body.RenderPose(alpha);
                return chain * Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
            }
            chain *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        }
        return chain;
    }
}
