using Skyfling.Platform.Core;

namespace Skyfling.Platform.Physics;

/// <summary>What a ray cast hit first.</summary>
public struct RaycastHit
{
    /// <summary>The collider the ray struck.</summary>
    public Collider Collider;

    /// <summary>World point where the ray met the collider's surface.</summary>
    public Vec3 Point;

    /// <summary>Surface normal at <see cref="Point"/>, in world space, facing back along the ray.</summary>
    public Vec3 Normal;

    /// <summary>Distance from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance;

    /// <summary>The body the collider belongs to; null for a static collider.</summary>
    public readonly PhysicsBody? Body => Collider?.Owner;

    /// <summary>The collider's own object.</summary>
    public readonly Transform? Transform => Collider?.Transform;
}
