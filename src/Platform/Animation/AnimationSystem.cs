using Skyfling.Platform.Core;

namespace Skyfling.Platform.Animation;

/// <summary>
/// Runs the scene's characters once per frame, after the after-frame moments: every enabled
/// animator poses its skeleton, then each animator's IK pass runs, then the ragdoll animators read
/// the final pose. The ragdolls' muscles act in the physics steps.
/// </summary>
public sealed class AnimationSystem : SceneSystem
{
    private readonly List<Animator> _animators = new();
    private readonly List<RagdollAnimator> _ragdolls = new();
    private Animator[] _animatorPass = [];
    private RagdollAnimator[] _ragdollPass = [];
    private int _animatorCount = -1;
    private int _ragdollCount = -1;

    /// <summary>Before physics (order 0) in each pass, so muscles push before the world steps.</summary>
    public override int Order => -10;

    public IReadOnlyList<Animator> Animators => _animators;
    public IReadOnlyList<RagdollAnimator> Ragdolls => _ragdolls;

    internal void Add(Animator animator)
    {
        if (!_animators.Contains(animator)) { _animators.Add(animator); _animatorCount = -1; }
    }

    internal void Remove(Animator animator)
    {
        if (_animators.Remove(animator)) _animatorCount = -1;
    }

    internal void Add(RagdollAnimator ragdoll)
    {
        if (!_ragdolls.Contains(ragdoll)) { _ragdolls.Add(ragdoll); _ragdollCount = -1; }
    }

    internal void Remove(RagdollAnimator ragdoll)
    {
        if (_ragdolls.Remove(ragdoll)) _ragdollCount = -1;
    }

    public override void OnAnimate(float deltaTime)
    {
        // Snapshots: a moment of the pass may enable or disable characters while we walk.
        int animators = SnapshotAnimators();
        for (int i = 0; i < animators; i++)
            if (_animatorPass[i].IsActiveAndEnabled) _animatorPass[i].Evaluate(deltaTime);
        for (int i = 0; i < animators; i++)
            if (_animatorPass[i].IsActiveAndEnabled) _animatorPass[i].RunIKPass();
        int ragdolls = SnapshotRagdolls();
        for (int i = 0; i < ragdolls; i++)
            if (_ragdollPass[i].IsActiveAndEnabled) _ragdollPass[i].Animate(deltaTime);
    }

    public override void OnPhysicsStep(float fixedDeltaTime)
    {
        int ragdolls = SnapshotRagdolls();
        for (int i = 0; i < ragdolls; i++)
            if (_ragdollPass[i].IsActiveAndEnabled) _ragdollPass[i].PhysicsStep(fixedDeltaTime);
    }

    public override void OnComponentDestroyed(Component component)
    {
        if (component is Animator a) Remove(a);
        else if (component is RagdollAnimator r) Remove(r);
    }

    private int SnapshotAnimators()
    {
        if (_animatorCount < 0)
        {
            if (_animatorPass.Length < _animators.Count) _animatorPass = new Animator[_animators.Count * 2];
            _animators.CopyTo(_animatorPass);
            _animatorCount = _animators.Count;
        }
        return _animatorCount;
    }

    private int SnapshotRagdolls()
    {
        if (_ragdollCount < 0)
        {
            if (_ragdollPass.Length < _ragdolls.Count) _ragdollPass = new RagdollAnimator[_ragdolls.Count * 2];
            _ragdolls.CopyTo(_ragdollPass);
            _ragdollCount = _ragdolls.Count;
        }
        return _ragdollCount;
    }
}
