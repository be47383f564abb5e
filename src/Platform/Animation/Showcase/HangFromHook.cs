using Skyfling.Platform.Core;
using Skyfling.Platform.Physics;

namespace Skyfling.Platform.Animation;

/// <summary>
/// Shows a ragdoll hanging from a joint: on start it moves its own object to a bone of the dummy,
/// makes itself a fixed kinematic hook there and ties that bone's body to it with a loose
/// character joint, then frees the figure so it dangles under its muscles.
/// </summary>
public sealed class HangFromHook : Component
{
    /// <summary>The figure hung (required).</summary>
    [Authored] private RagdollAnimator? _ragdoll;

    /// <summary>The bone it hangs by (default the right hand, which rides on the lower right arm's body).</summary>
    [Authored] private HumanBone _bone = HumanBone.HandRight;

    /// <summary>Blend between animation and physics while hanging (default 0.6: the muscles keep some of the pose).</summary>
    [Authored] private float _blend = 0.6f;

    public RagdollAnimator? Ragdoll { get => _ragdoll; set => _ragdoll = value; }

    protected override void OnStart()
    {
        Transform? bone = _ragdoll?.GetDummyBone(_bone);
        PhysicsBody? hung = _ragdoll?.GetBody(_bone);
        if (_ragdoll == null || bone == null || hung == null)
        {
            Log.Warning($"{this}: nothing to hang (no ragdoll, or it has no {_bone}).");
            return;
        }
        Transform.Position = bone.Position;
        var hook = SceneObject.AddComponent<PhysicsBody>();
        hook.IsKinematic = true;
        var joint = SceneObject.AddComponent<CharacterJoint>();
        joint.Axis = Vec3.UnitY;
        joint.SwingLimit = 170f;
        joint.LowTwistLimit = -170f;
        joint.HighTwistLimit = 170f;
        joint.ConnectedBody = hung;
        _ragdoll.FreeRagdoll(_blend, 0.3f);
    }
}
