using Skyfling.Platform.Core;
using Skyfling.Platform.Mathematics;

namespace Skyfling.Platform.Animation;

/// <summary>
/// Shows the IK pass at work: moves its own object around a circle in the x-y plane and has a
/// character's right hand reach for it and its head follow it. The goals are set every frame
/// before the animation update; the animator keeps them until they change.
/// </summary>
public sealed class IKTargetSweep : Component
{
    /// <summary>The character whose hand and gaze follow this object (required).</summary>
    [Authored] private Animator? _animator;

    /// <summary>Radius of the circle around the start position, metres (default 0.3).</summary>
    [Authored] private float _radius = 0.3f;

    /// <summary>Turns per second (default 0.25).</summary>
    [Authored] private float _turnsPerSecond = 0.25f;

    /// <summary>How strongly the hand is pulled, 0..1 (default 1).</summary>
    [Authored] private float _handWeight = 1f;

    /// <summary>How strongly the head follows, 0..1 (default 0.8).</summary>
    [Authored] private float _lookWeight = 0.8f;

    private Vec3 _centre;
    private float _angle;

    public Animator? Animator { get => _animator; set => _animator = value; }

    protected override void OnStart() => _centre = Transform.Position;

    protected override void OnAfterFrame()
    {
        _angle += Time.DeltaTime * _turnsPerSecond * MathF.Tau;
        Transform.Position = _centre + new Vec3(PortableMath.Cos(_angle), PortableMath.Sin(_angle), 0f) * _radius;
        if (_animator == null) return;
        _animator.SetIKPosition(IKGoal.RightHand, Transform.Position);
        _animator.SetIKPositionWeight(IKGoal.RightHand, _handWeight);
        _animator.SetLookAtPosition(Transform.Position);
        _animator.SetLookAtWeight(_lookWeight);
    }
}
