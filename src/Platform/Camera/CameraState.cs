using Skyfling.Platform.Mathematics;

namespace Skyfling.Platform.Cameras;

/// <summary>What a camera shows: a world pose and a vertical field of view in degrees.</summary>
public readonly record struct CameraState(Vec3 Position, Quat Rotation, float FieldOfView)
{
    /// <summary>Position and field of view blended linearly, rotation along the shortest arc.</summary>
    public static CameraState Lerp(in CameraState from, in CameraState to, float t) => new(
        PortableMath.Lerp(from.Position, to.Position, t),
        Quat.Normalize(PortableMath.Slerp(from.Rotation, to.Rotation, t)),
        from.FieldOfView + (to.FieldOfView - from.FieldOfView) * t);
}
