using System.Collections;

/// <summary>
/// Gives a joystick-driven ragdoll a short jelly wobble each time it halts after moving: the hips' height
/// and the spine's muscle force follow authored curves for <see cref="tweenDuration"/> seconds, and the
/// chest can get one kick. A new wobble can be armed at most every two seconds. Only the ragdoll
/// animator's settings are touched; the character itself is never moved.
/// </summary>
public sealed class WiggleController : Component
{
    /// <summary>Seconds after a wobble is armed or starts before the next can be armed.</summary>
    private const float RearmDelay = 2f;

    /// <summary>The mover whose moving flag is watched. Default none (nothing happens).</summary>
    [Authored] public TWSimpleCharacterController? playerController;

    /// <summary>The character's ragdoll animator. Default none (nothing happens).</summary>
    [Authored] public RagdollAnimator? ragdollAnimator;

    /// <summary>Master switch; clear touches nothing at all. Default true.</summary>
    [Authored] public bool useWiggle = true;

    /// <summary>Length of one wobble, seconds. Default 2.</summary>
    [Authored] public float tweenDuration = 2f;

    /// <summary>Animate the hips' vertical offset. Default false.</summary>
    [Authored] public bool useWiggleOnOffset;

    /// <summary>Factor applied to the offset curve. Default -0.2.</summary>
    [Authored] public float wiggleOffsetMulti = -0.2f;

    /// <summary>Hip offset over the wobble's time, before the factor. Default none (offset 0).</summary>
    [Authored] public Curve? offsetAnimationCurvePin;

    /// <summary>Kick the chest at the start of each wobble. Default false.</summary>
    [Authored] public bool useChestWiggle;

    /// <summary>Scale of the chest kick: the impulse is (8 × this, 0, 0). Default 2.</summary>
    [Authored] public float chestWiggleMulti = 2f;

    /// <summary>Animate the spine muscle force. Default false.</summary>
    [Authored] public bool useWiggleOnLimbs;

    /// <summary>Spine muscle force over the wobble's time. Default none (force 0).</summary>
    [Authored] public Curve? limbForceAnimationCurve;

    /// <summary>A wobble is armed for the next stop.</summary>
    public bool toWiggle;

    /// <summary>Game time before which no new wobble is armed.</summary>
    public float wiggleTimer;

    private float limbCurrentForce;
    private float pointCurrentOffset;

    protected override void OnStart()
    {
        if (ragdollAnimator == null) return;
        limbCurrentForce = ragdollAnimator.SpineForce;
        pointCurrentOffset = ragdollAnimator.PelvisVerticalOffset;
    }

    protected override void OnPhysicsStep() => HandleWiggle();

    private void HandleWiggle()
    {
        if (!useWiggle || playerController == null || ragdollAnimator == null) return;
        float now = Time.Time;
        if (playerController.isMoving)
        {
            ragdollAnimator.PelvisVerticalOffset = 0f;
            if (now > wiggleTimer)
            {
                toWiggle = true;
                wiggleTimer = now + RearmDelay;
            }
        }
        else if (toWiggle)
        {
            wiggleTimer = now + RearmDelay;
            WiggleChar();
            if (useChestWiggle) WiggleLimb();
        }
    }

    private void WiggleChar()
    {
        StartRoutine(WiggleAnimation());
        toWiggle = false;
    }

    private void WiggleLimb()
    {
        IReadOnlyList<PhysicsBody> limbs = ragdollAnimator!.LimbBodies;
        if (limbs.Count < 2) return;
        limbs[1].AddForce(new Vec3(chestWiggleMulti * 8f, 0f, 0f), ForceMode.Impulse);
    }

    private IEnumerator WiggleAnimation()
    {
        RagdollAnimator ragdoll = ragdollAnimator!;
        float t = 0f;
        while (true)
        {
            if (t >= tweenDuration)
            {
                ragdoll.SpineForce = limbCurrentForce;
                ragdoll.PelvisVerticalOffset = pointCurrentOffset;
                yield break;
            }
            t += Time.FixedDeltaTime;
            if (useWiggleOnOffset) ragdoll.PelvisVerticalOffset = (offsetAnimationCurvePin?.Evaluate(t) ?? 0f) * wiggleOffsetMulti;
            if (useWiggleOnLimbs) ragdoll.SpineForce = limbForceAnimationCurve?.Evaluate(t) ?? 0f;
            yield return Wait.PhysicsStep;
        }
    }
}
