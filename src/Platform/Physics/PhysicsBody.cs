using Skyfling.Platform.Core;

namespace Skyfling.Platform.Physics;

/// <summary>A simulated rigid body; colliders on its object and on children without their own body shape it.</summary>
public sealed class PhysicsBody : Component
{
    [Authored] private float _mass = 1f;

    public float Mass { get => _mass; set => _mass = value; }
}
