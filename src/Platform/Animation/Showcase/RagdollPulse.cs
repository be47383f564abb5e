using Skyfling.Platform.Core;

namespace Skyfling.Platform.Animation;

/// <summary>Shows a ragdoll going limp and coming back: every few seconds it frees the figure, then pins it and brings the muscles back.</summary>
public sealed class RagdollPulse : Component
{
    /// <summary>The figure (required).</summary>
    [Authored] private RagdollAnimator? _ragdoll;

    /// <summary>Seconds between two switches (default 3).</summary>
    [Authored] private float _interval = 3f;

    /// <summary>Seconds the muscles take to come back (default 0.6).</summary>
    [Authored] private float _recoverDuration = 0.6f;

    private float _nextSwitch;
    private bool _limp;

    public RagdollAnimator? Ragdoll { get => _ragdoll; set => _ragdoll = value; }

    protected override void OnStart() => _nextSwitch = Time.Time + _interval;

    protected override void OnFrame()
    {
        if (_ragdoll == null || Time.Time < _nextSwitch) return;
        _nextSwitch = Time.Time + _interval;
        _limp = !_limp;
        if (_limp)
        {
            _ragdoll.FreeRagdoll(1f, 0.2f);
            return;
        }
        _ragdoll.SetFreeFall(false);
        _ragdoll.BlendTo(0f, _recoverDuration);
    }
}
