/*
 * Holds the hand goals and look-at target that RunIKPass applies after the object's components
 * have had their IK moment, so values set in that moment shape the same frame's pose. The setters
 * only store; no bone moves until that pass.
 */
namespace Skyfling.Platform.Animation;

/// <summary>The goals of the IK pass: set them in <c>OnAnimatorIK</c>; they keep their values until changed.</summary>
public sealed partial class Animator
{
    public void SetIKPosition(IKGoal goal, Vec3 position) => _goals[(int)goal].Position = position;
    public void SetIKRotation(IKGoal goal, Quat rotation) => _goals[(int)goal].Rotation = rotation;
    /// <summary>
    /// Clamping keeps the weight a blend fraction: 1.5 is stored as 1 and -0.2 as 0, which makes
    /// ApplyGoal skip the position solve.
    /// </summary>
    public void SetIKPositionWeight(IKGoal goal, float weight) => _goals[(int)goal].PositionWeight = Math.Clamp(weight, 0f, 1f);
    public void SetIKRotationWeight(IKGoal goal, float weight) => _goals[(int)goal].RotationWeight = Math.Clamp(weight, 0f, 1f);
    public Vec3 GetIKPosition(IKGoal goal) => _goals[(int)goal].Position;
    public Quat GetIKRotation(IKGoal goal) => _goals[(int)goal].Rotation;
    public float GetIKPositionWeight(IKGoal goal) => _goals[(int)goal].PositionWeight;
    public float GetIKRotationWeight(IKGoal goal) => _goals[(int)goal].RotationWeight;
    public void SetLookAtPosition(Vec3 position) => _lookAtPosition = position;
    public void SetLookAtWeight(float weight) => _lookAtWeight = Math.Clamp(weight, 0f, 1f);
    public Vec3 LookAtPosition => _lookAtPosition;
    public float LookAtWeight => _lookAtWeight;
}
