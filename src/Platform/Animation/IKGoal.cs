namespace Skyfling.Platform.Animation;

/// <summary>The hand goals of the IK pass.</summary>
public enum IKGoal { LeftHand, RightHand }
