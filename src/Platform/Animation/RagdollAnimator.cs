using Skyfling.Platform.Core;

namespace Skyfling.Platform.Animation;

/// <summary>Placeholder until the physical copy is built.</summary>
public sealed class RagdollAnimator : Component
{
    internal void Animate(float deltaTime) { }
    internal void PhysicsStep(float fixedDeltaTime) { }
}
