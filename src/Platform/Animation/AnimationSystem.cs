using Skyfling.Platform.Core;

namespace Skyfling.Platform.Animation;

/// <summary>
/// Runs the scene's characters once per frame, after the after-frame moments: every enabled
/// animator poses its skeleton, then each animator's IK pass runs. Ragdoll animators read the
/// final pose in their physics-step moment, before the physics world steps.
/// </summary>
public sealed class AnimationSystem : SceneSystem
{
    public override int Order => SystemOrder.Animation;

    private readonly List<Animator> _animators = new();
    private Animator[] _pass = [];
    private int _passCount = -1;

    public IReadOnlyList<Animator> Animators => _animators;

    internal void Add(Animator animator)
    {
        if (_animators.Contains(animator)) return;
        _animators.Add(animator);
        _passCount = -1;
    }

    internal void Remove(Animator animator)
    {
        if (_animators.Remove(animator)) _passCount = -1;
    }

    public override void OnAnimate(float deltaTime)
    {
        // A snapshot: a moment of the pass may enable or disable characters while we walk.
        if (_passCount < 0)
        {
            if (_pass.Length < _animators.Count) _pass = new Animator[_animators.Count * 2];
            _animators.CopyTo(_pass);
            _passCount = _animators.Count;
        }
        int count = _passCount;
        for (int i = 0; i < count; i++)
            if (_pass[i].IsActiveAndEnabled) _pass[i].Evaluate(deltaTime);
        for (int i = 0; i < count; i++)
            if (_pass[i].IsActiveAndEnabled) _pass[i].RunIKPass();
    }

    public override void OnComponentDestroyed(Component component)
    {
        if (component is Animator animator) Remove(animator);
    }
}
