using Skyfling.Platform.Core;

namespace Skyfling.Platform.Animation;

/// <summary>
/// Marks an object of a ragdoll's dummy (a body, or a hand or foot riding on one): which bone it is
/// and whose dummy it belongs to, so what touches a limb can find the character.
/// </summary>
public sealed class RagdollPart : Component
{
    /// <summary>The ragdoll animator that built this part; null on a part nobody built.</summary>
    public RagdollAnimator? Ragdoll { get; internal set; }
    public HumanBone Bone { get; internal set; }

    /// <summary>The character the dummy mirrors (the ragdoll animator's object).</summary>
    public SceneObject? Character => Ragdoll?.SceneObject;
}
