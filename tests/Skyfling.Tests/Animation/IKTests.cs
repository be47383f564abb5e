/*
 * Tests the Animator's IK pass: hand goals, elbow direction and gaze. IKProbe is a component whose
 * fields hold the goals; the tests write those fields, run host frames, and the probe hands them
 * to the Animator when OnAnimatorIK is called. Bone positions and rotations are then compared with
 * the animated pose or with plain geometry. All weights start at zero, so a frame run before they
 * are raised shows the animation alone.
 */
namespace Skyfling.Tests.Animation;

/// <summary>Sets IK goals in the IK pass the way a character's hand and gaze controller does.</summary>
internal sealed class IKProbe : Component
{
    public Vec3 RightTarget;
    public Quat RightRotation = Quat.Identity;
    public float PositionWeight;
    public float RotationWeight;
    public Vec3 LookTarget;
    public float LookWeight;
    /// <summary>
    /// Counts the calls of OnAnimatorIK, so a test can tell how many IK passes a frame makes.
    /// </summary>
    public int Passes;

    /// <summary>
    /// Hands over all goals and weights on each pass, so a field changed between frames takes
    /// effect in the next one and a zero weight is passed on too.
    /// </summary>
    protected override void OnAnimatorIK()
    {
        Passes++;
        var animator = GetComponent<Animator>()!;
        animator.SetIKPosition(IKGoal.RightHand, RightTarget);
        animator.SetIKPositionWeight(IKGoal.RightHand, PositionWeight);
        animator.SetIKRotation(IKGoal.RightHand, RightRotation);
        animator.SetIKRotationWeight(IKGoal.RightHand, RotationWeight);
        animator.SetLookAtPosition(LookTarget);
        animator.SetLookAtWeight(LookWeight);
    }
}

public class IKTests
{
    /// <summary>
    /// The elbow is already bent by 40 degrees, so the arm starts from a pose with a clear bending
    /// direction. The straight arm has a test of its own.
    /// </summary>
    private static readonly AnimationClip Bent = TestRig.Pose("bent",
        (HumanBone.UpperArmRight, new Vec3(0, 0, 30)), (HumanBone.LowerArmRight, new Vec3(-40, 0, 0)));

    private static (TestHost Host, SceneObject Figure, IKProbe Probe) Setup()
    {
        var host = new TestHost();
        SceneObject figure = TestRig.Build(host.Scene);
        var animator = figure.AddComponent<Animator>();
        animator.Controller = new AnimatorController { States = { new AnimatorState { Name = "Bent", Clip = Bent } } };
        var probe = figure.AddComponent<IKProbe>();
        return (host, figure, probe);
    }

    private static Transform Bone(SceneObject figure, HumanBone bone) => figure.GetComponent<Skeleton>()![bone]!;

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void HandGoal_LandsTheWeightsFractionOfTheWayFromThePoseToTheTarget(float weight)
    {
        var (host, figure, probe) = Setup();
        // This frame runs with zero weights, so the positions read next are those of the pose
        // before IK. The expected result is blended from them.
        host.Frames();
        Vec3 animated = Bone(figure, HumanBone.HandRight).Position;
        Vec3 shoulder = Bone(figure, HumanBone.UpperArmRight).Position;
        probe.RightTarget = shoulder + new Vec3(0.25f, 0.1f, 0.3f); // well inside the arm's 0.54 m reach
        probe.PositionWeight = weight;
        host.Frames();

        // Weight 0 keeps the animated position, 1 reaches the target, and 0.5 must land midway on
        // the straight line between them.
        Vec3 expected = Vec3.Lerp(animated, probe.RightTarget, weight);
        Assert.True(Vec3.Distance(expected, Bone(figure, HumanBone.HandRight).Position) < 0.002f,
            $"hand at {Bone(figure, HumanBone.HandRight).Position}, expected {expected}");
        // The limb keeps its lengths: IK only turns bones.
        Assert.Equal(0.28f, Vec3.Distance(shoulder, Bone(figure, HumanBone.LowerArmRight).Position), 3);
        // The first frame made one pass with zero weights. Taking it off leaves exactly one for
        // the second frame.
        Assert.Equal(1, probe.Passes - 1);
    }

    [Fact]
    public void HandGoal_OutOfReach_StretchesTheArmTowardsIt_AndRotationWeightTurnsTheHand()
    {
        var (host, figure, probe) = Setup();
        host.Frames();
        Vec3 shoulder = Bone(figure, HumanBone.UpperArmRight).Position;
        // Three units is far beyond the 0.54 reach, so the solver cannot land on the target and
        // has to stop at full stretch.
        probe.RightTarget = shoulder + new Vec3(3f, 0f, 0f);
        probe.PositionWeight = 1f;
        probe.RightRotation = Rotations.Euler(0, 0, 90);
        probe.RotationWeight = 1f;
        host.Frames();

        Vec3 hand = Bone(figure, HumanBone.HandRight).Position;
        // The stretched hand must lie on the line to the target, one arm's length from the
        // shoulder.
        Assert.True(Vec3.Distance(hand, shoulder + new Vec3(0.54f, 0, 0)) < 0.01f, $"hand at {hand}");
        Assert.True(Rotations.Angle(probe.RightRotation, Bone(figure, HumanBone.HandRight).Rotation) < 0.5f);
    }

    [Fact]
    public void HandGoal_AStraightArmBendsItsElbowBackwards()
    {
        var host = new TestHost();
        SceneObject figure = TestRig.Build(host.Scene);
        figure.AddComponent<Animator>(); // no controller: the rig holds its rest pose, arms straight down
        var probe = figure.AddComponent<IKProbe>();
        Vec3 shoulder = Bone(figure, HumanBone.UpperArmRight).Position;
        // The target is about 0.36 from the shoulder, well under the arm's length, so the elbow
        // has to bend. A straight arm gives no hint which way.
        probe.RightTarget = shoulder + new Vec3(0f, -0.1f, 0.35f);
        probe.PositionWeight = 1f;
        host.Frames(3);

        Vec3 elbow = Bone(figure, HumanBone.LowerArmRight).Position;
        Vec3 line = Vec3.Normalize(probe.RightTarget - shoulder);
        // Removes the part of the elbow's offset that runs along the shoulder-hand line; what
        // remains is the sideways bend. The figure faces positive Z, so a negative Z here means
        // the elbow points backwards.
        Vec3 offset = (elbow - shoulder) - line * Vec3.Dot(elbow - shoulder, line);
        Assert.True(offset.Z < -0.05f, $"the elbow sticks out {offset} from the shoulder-hand line");
        Assert.True(Vec3.Distance(Bone(figure, HumanBone.HandRight).Position, probe.RightTarget) < 0.002f);
    }

    [Fact]
    public void LookAt_TurnsTheHeadTowardsTheTarget_WeightZeroLeavesTheAnimation()
    {
        var (host, figure, probe) = Setup();
        Transform head = Bone(figure, HumanBone.Head);
        // Equal steps along X and Z put the target 45 degrees to the side of a head that faces Z.
        // The look weight is still zero in the first frame, so the head must not move.
        probe.LookTarget = head.Position + new Vec3(2f, 0f, 2f);
        host.Frames();
        Assert.True(Rotations.Angle(Quat.Identity, head.Rotation) < 0.01f);

        probe.LookWeight = 1f;
        host.Frames();
        Assert.True(VectorMath.Angle(head.Forward, probe.LookTarget - head.Position) < 0.5f);

        probe.LookWeight = 0.5f;
        host.Frames();
        // Half the weight should turn the head half of the 45 degrees, about 22.5.
        Assert.InRange(VectorMath.Angle(Vec3.UnitZ, head.Forward), 21f, 24f);
    }
}
