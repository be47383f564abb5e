using System.Collections;

/// <summary>
/// Gives the hero its one grabbing point, one frame after the hero starts: a copy of the grabbing
/// point template placed under the ragdoll's physical counterpart of an animated bone, handed to the
/// hero's grabbable detector. With no such bone the hero has no point and grabs nothing.
/// </summary>
public sealed class RagdollGrabbingPointInitializer : Component
{
    /// <summary>The hero's ragdoll animator. Default none (no point is made).</summary>
    [Authored] private RagdollAnimator? _ragdollAnimator = null;

    /// <summary>The animated bone under whose physical counterpart the point is placed. Default none.</summary>
    [Authored] private Transform? _parentGrabbingPoint = null;

    /// <summary>Template of the grabbing point (an object with a joint and a <see cref="GrabbingPoint"/>). Default none.</summary>
    [Authored] private SceneObject? _prefabGrabbingPoint = null;

    /// <summary>
    /// The bone used when <see cref="_parentGrabbingPoint"/> is not authored: a content file cannot
    /// point at a bone inside a nested figure template. Default none.
    /// </summary>
    [Authored] private HumanBone? _parentGrabbingPointBone = null;

    private GrabbableDetector? _grabbableDetector;
    private GrabbingPoint? _createdPoint;

    /// <summary>The point made, once it exists.</summary>
    public GrabbingPoint? CreatedPoint => _createdPoint;

    protected override void OnCreate() => _grabbableDetector = GetComponent<GrabbableDetector>();

    protected override void OnStart() => StartRoutine(DelayedCreation());

    private IEnumerator DelayedCreation()
    {
        yield return Wait.NextFrame;
        if (_ragdollAnimator == null || _prefabGrabbingPoint == null) yield break;
        Transform? bone = _parentGrabbingPoint;
        if (bone == null && _parentGrabbingPointBone is HumanBone named) bone = _ragdollAnimator.Skeleton?[named];
        Transform? dummyBone = _ragdollAnimator.GetDummyBone(bone);
        if (dummyBone == null) yield break;
        SceneObject copy = Instantiate(_prefabGrabbingPoint, dummyBone);
        _createdPoint = copy.GetComponent<GrabbingPoint>();
        if (_createdPoint != null) _grabbableDetector?.SetGrabbingPoint(_createdPoint);
    }
}
