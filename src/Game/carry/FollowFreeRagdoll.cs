/// <summary>
/// Carries a character's root along with its ragdoll while the ragdoll flies free (carried, falling),
/// so the root's own collider, its mood bubble and whatever else rides on the root stay with the
/// figure. While the ragdoll is pinned to the animation the root keeps still and the figure follows it.
/// A root with a body is moved by its velocity (so triggers see it pass); one without is placed.
/// </summary>
public sealed class FollowFreeRagdoll : Component
{
    /// <summary>The ragdoll followed (required). Default none.</summary>
    [Authored] private RagdollAnimator? _ragdoll = null;

    /// <summary>The bone whose body the root keeps its start offset to. Default the pelvis.</summary>
    [Authored] private HumanBone _bone = HumanBone.Pelvis;

    private PhysicsBody? _body;
    private Vec3 _offset;
    private bool _hasOffset;

    protected override void OnStart()
    {
        _body = GetComponent<PhysicsBody>();
        Transform? bone = _ragdoll?.Skeleton?[_bone];
        if (bone == null) return;
        _offset = Transform.Position - bone.Position;
        _hasOffset = true;
    }

    protected override void OnPhysicsStep()
    {
        if (!_hasOffset) return;
        PhysicsBody? followed = _ragdoll!.GetBody(_bone);
        if (!_ragdoll.IsFreeFall || followed == null)
        {
            if (_body != null && _body.Velocity != Vec3.Zero) _body.Velocity = Vec3.Zero;
            return;
        }
        Vec3 target = followed.Position + _offset;
        if (_body == null) Transform.Position = target;
        else _body.Velocity = (target - _body.Position) / Time.FixedDeltaTime;
    }
}
