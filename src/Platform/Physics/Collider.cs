using Skyfling.Platform.Core;

namespace Skyfling.Platform.Physics;

/// <summary>Base of the box, sphere and capsule colliders.</summary>
public abstract class Collider : Component
{
    [Authored] private bool _isTrigger;
    [Authored] private Vec3 _center;

    public bool IsTrigger { get => _isTrigger; set => _isTrigger = value; }
    public Vec3 Center { get => _center; set => _center = value; }

    /// <summary>The nearest body on this object or above it; null for a static collider.</summary>
    public PhysicsBody? AttachedBody => GetComponentInParent<PhysicsBody>(includeInactive: true);
}
