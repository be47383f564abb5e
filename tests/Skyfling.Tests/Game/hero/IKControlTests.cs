/*
 * Checks that hand and head targets bend an animated figure and that the animation returns once
 * they are switched off. The Rig builds a skeleton with a one-state animator, records where the
 * animation alone puts the hands, and only then places the targets. Tests call Enable or Disable
 * and run the host, since bones change during its frames. The last test covers IKAccess, a
 * registry reached through a static Instance.
 */
using Skyfling.Platform.Animation;
using Skyfling.Tests.Animation;

namespace Skyfling.Tests.Game.Hero;

public class IKControlTests
{
    private sealed class Rig
    {
        public readonly TestHost Host = new();
        public readonly SceneObject Figure;
        public readonly IKControl IK;
        public readonly SceneObject RightTarget;
        public readonly SceneObject LookTarget;
        public readonly Vec3 AnimatedRight, AnimatedLeft;

        public Rig(float rightWeight = 1f)
        {
            Figure = TestRig.Build(Host.Scene);
            var animator = Figure.AddComponent<Animator>();
            animator.Controller = new AnimatorController
            {
                States = { new AnimatorState { Name = "Bent", Clip = TestRig.Pose("bent", (HumanBone.LowerArmRight, new Vec3(-40, 0, 0))) } },
            };
            RightTarget = Host.Object("Right target");
            LookTarget = Host.Object("Look target");
            IK = Figure.AddComponent<IKControl>();
            IK.rightHandObj = RightTarget.Transform;
            IK.rightHandPositionWeight = rightWeight;
            // This must run before a test calls Enable, so that the recorded hand positions hold
            // the animation alone. They are the baseline for blending and for restoring.
            Host.Frames();
            AnimatedRight = Bone(HumanBone.HandRight).Position;
            AnimatedLeft = Bone(HumanBone.HandLeft).Position;
            // Measured from the shoulder end of the arm, the target is about 0.4 away, which the
            // arm can reach. Beyond its reach the hand could not meet the test's 0.005 tolerance.
            RightTarget.Transform.Position = Bone(HumanBone.UpperArmRight).Position + new Vec3(0.25f, 0.1f, 0.3f);
            LookTarget.Transform.Position = Bone(HumanBone.Head).Position + new Vec3(2f, 0f, 2f);
        }

        public Transform Bone(HumanBone bone) => Figure.GetComponent<Skeleton>()![bone]!;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void Active_PullsOnlyTheHandWithATarget_ByItsWeight(float weight)
    {
        var rig = new Rig(weight);
        rig.IK.Enable();
        rig.Host.Frames();

        // At weight 0.5 the hand should stop midway between its animated place and the target; at
        // 1 it should reach the target.
        Vec3 expected = Vec3.Lerp(rig.AnimatedRight, rig.RightTarget.Transform.Position, weight);
        Assert.True(Vec3.Distance(expected, rig.Bone(HumanBone.HandRight).Position) < 0.005f);
        Assert.True(Vec3.Distance(rig.AnimatedLeft, rig.Bone(HumanBone.HandLeft).Position) < 1e-4f);
        // The look target exists in the scene but is not assigned here, so the head must stay
        // unturned.
        Assert.True(Rotations.Angle(Quat.Identity, rig.Bone(HumanBone.Head).Rotation) < 0.01f);
    }

    [Fact]
    public void LookTarget_TurnsTheHead_AndSwitchingOffRestoresTheAnimationAtTheNextPass()
    {
        var rig = new Rig();
        rig.IK.lookObj = rig.LookTarget.Transform;
        rig.IK.Enable();
        rig.Host.Frames();
        Transform head = rig.Bone(HumanBone.Head);
        Assert.True(VectorMath.Angle(head.Forward, rig.LookTarget.Transform.Position - head.Position) < 0.5f);

        rig.IK.Disable();
        // A frame has to pass before the check, because it is the next animation pass that puts
        // the bones back.
        rig.Host.Frames();

        Assert.True(Vec3.Distance(rig.AnimatedRight, rig.Bone(HumanBone.HandRight).Position) < 1e-4f);
        Assert.True(Rotations.Angle(Quat.Identity, head.Rotation) < 0.01f);
    }

    [Fact]
    public void IKAccess_HandsOutItsTransforms_AndTheLatestRegistryWins()
    {
        var host = new TestHost();
        SceneObject hand = host.Object("Hand");
        // Added first so that the second registry has an earlier one to replace as Instance.
        host.Object("Old").AddComponent<IKAccess>();
        var access = host.Object("Registry").AddComponent(new IKAccess().With("_rightHandTransform", hand.Transform));

        Assert.Same(access, IKAccess.Instance);
        Assert.Same(hand.Transform, IKAccess.Instance!.GetRightHandTransform());
        // A hand that was not set comes back as null, so callers have to allow for it.
        Assert.Null(IKAccess.Instance.GetLeftHandTransform());
    }
}
