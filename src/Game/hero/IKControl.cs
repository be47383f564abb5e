using Skyfling.Platform.Animation;

/// <summary>
/// Pulls a character's hands and gaze towards target objects in the animator's IK pass, each with
/// its own weight, while <see cref="ikActive"/> is set; switched off, the pose is pure animation.
/// An enemy's shooter sets the flag every physics step to whether it sees the hero.
/// </summary>
public sealed class IKControl : Component
{
    /// <summary>IK on or off. Default off.</summary>
    [Authored] public bool ikActive = false;

    /// <summary>Target of the right hand. Default none (the right hand's goal is left as it was).</summary>
    [Authored] public Transform? rightHandObj = null;

    /// <summary>Target of the left hand. Default none.</summary>
    [Authored] public Transform? leftHandObj = null;

    /// <summary>Look target. Default none.</summary>
    [Authored] public Transform? lookObj = null;

    /// <summary>0..1, how far the right hand goes to its target's position. Default 1.</summary>
    [Authored] public float rightHandPositionWeight = 1f;

    /// <summary>0..1, how far the right hand takes its target's rotation. Default 1.</summary>
    [Authored] public float rightHandRotationWeight = 1f;

    /// <summary>0..1. Default 1.</summary>
    [Authored] public float leftHandPositionWeight = 1f;

    /// <summary>0..1. Default 1.</summary>
    [Authored] public float leftHandRotationWeight = 1f;

    /// <summary>0..1, how far the head turns to the look target. Default 1.</summary>
    [Authored] public float lookWeight = 1f;

    private Animator? animator;

    public void Enable() => ikActive = true;

    public void Disable() => ikActive = false;

    protected override void OnStart() => animator = GetComponent<Animator>();

    protected override void OnAnimatorIK()
    {
        if (animator == null) return;
        if (!ikActive)
        {
            SetHandWeights(IKGoal.RightHand, 0f, 0f);
            SetHandWeights(IKGoal.LeftHand, 0f, 0f);
            animator.SetLookAtWeight(0f);
            return;
        }
        if (lookObj != null)
        {
            animator.SetLookAtWeight(lookWeight);
            animator.SetLookAtPosition(lookObj.Position);
        }
        if (rightHandObj != null) PullHand(IKGoal.RightHand, rightHandObj, rightHandPositionWeight, rightHandRotationWeight);
        if (leftHandObj != null) PullHand(IKGoal.LeftHand, leftHandObj, leftHandPositionWeight, leftHandRotationWeight);
    }

    private void PullHand(IKGoal goal, Transform target, float positionWeight, float rotationWeight)
    {
        SetHandWeights(goal, positionWeight, rotationWeight);
        animator!.SetIKPosition(goal, target.Position);
        animator.SetIKRotation(goal, target.Rotation);
    }

    private void SetHandWeights(IKGoal goal, float positionWeight, float rotationWeight)
    {
        animator!.SetIKPositionWeight(goal, positionWeight);
        animator.SetIKRotationWeight(goal, rotationWeight);
    }
}
