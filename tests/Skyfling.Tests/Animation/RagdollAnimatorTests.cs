/*
 * Tests RagdollAnimator, which keeps a physical dummy beside the animated figure and lets the
 * dummy be the one that is drawn. Setup creates a ground, a figure with a one-state Animator and
 * the ragdoll on top; the tests then run physics for a while and compare the dummy's bodies with
 * the animated bones. While pinned, the dummy follows the animation through its pelvis and
 * muscles; in free fall it drops. The time run before an assertion matters, since bodies need
 * steps to settle, whereas switches and flags are mostly checked at once.
 */
using Skyfling.Platform.Rendering;

namespace Skyfling.Tests.Animation;

public class RagdollAnimatorTests
{
    /// <summary>Left arm held straight out sideways, everything else at rest.</summary>
    private static readonly AnimationClip ArmOut = TestRig.Pose("arm-out", (HumanBone.UpperArmLeft, new Vec3(0, 0, -90)));

    /// <summary>
    /// Without a clip the figure plays the rest pose. The Animator gets its controller before the
    /// ragdoll is added, so there is a pose to follow from the start.
    /// </summary>
    private static (TestHost Host, SceneObject Figure, RagdollAnimator Ragdoll) Setup(AnimationClip? clip = null, Vec3? at = null)
    {
        var host = new TestHost();
        SceneObject ground = host.Object("Ground");
        ground.Transform.Position = new Vec3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vec3(20, 1, 20);
        SceneObject figure = TestRig.Build(host.Scene, position: at);
        var animator = figure.AddComponent<Animator>();
        animator.Controller = new AnimatorController { States = { new AnimatorState { Name = "Pose", Clip = clip ?? TestRig.Pose("rest") } } };
        var ragdoll = figure.AddComponent<RagdollAnimator>();
        return (host, figure, ragdoll);
    }

    private static Transform Animated(SceneObject figure, HumanBone bone) => figure.GetComponent<Skeleton>()![bone]!;

    [Fact]
    public void DummyBoneLookup_FindsACounterpartForEveryBone_AndNoneForAStranger()
    {
        var (host, figure, ragdoll) = Setup();
        foreach (HumanBone bone in Enum.GetValues<HumanBone>())
        {
            Transform? dummy = ragdoll.GetDummyBone(Animated(figure, bone));
            Assert.NotNull(dummy);
            Assert.Equal(HumanBones.NameOf(bone), dummy.SceneObject.Name);
            Assert.True(dummy.IsChildOf(ragdoll.Dummy!.Transform));
            // Hands and feet have no body of their own, so the search climbs from the bone to the
            // nearest parent that has one. GetBody must give that same body.
            Assert.Same(dummy.SceneObject.GetComponentInParent<PhysicsBody>(), ragdoll.GetBody(bone));
            Assert.Equal(bone, dummy.SceneObject.GetComponent<RagdollPart>()!.Bone);
            Assert.Same(figure, dummy.SceneObject.GetComponent<RagdollPart>()!.Character);
        }
        // The figure's root is part of the character but is no bone, so it has no counterpart
        // either. Null is accepted and gives null; the cast picks the Transform overload.
        Assert.Null(ragdoll.GetDummyBone(figure.Transform));
        Assert.Null(ragdoll.GetDummyBone(host.Object("Stranger").Transform));
        Assert.Null(ragdoll.GetDummyBone((Transform?)null));

        // The documented limb order, one body each; hands and feet ride on the lower limbs.
        Assert.Equal(RagdollAnimator.BodyBones.Length, ragdoll.LimbBodies.Count);
        for (int i = 0; i < RagdollAnimator.BodyBones.Length; i++)
            Assert.Same(ragdoll.GetBody(RagdollAnimator.BodyBones[i]), ragdoll.LimbBodies[i]);
        // Other tests here read LimbBodies by number, 0 for the pelvis and 2 for the head, so a
        // change of this order would break them.
        Assert.Equal(HumanBone.Chest, RagdollAnimator.BodyBones[1]);
        Assert.Same(ragdoll.GetBody(HumanBone.LowerArmRight), ragdoll.GetBody(HumanBone.HandRight));

        // What is drawn is the dummy: the animated bones' renderers are off, the dummy's on.
        Assert.All(figure.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.Enabled));
        Assert.Equal(HumanBones.Count, ragdoll.Dummy!.GetComponentsInChildren<MeshRenderer>().Count(r => r.Enabled));
    }

    /// <summary>A figure told not to sweep while pinned has its chest's continuous collision off until it is let go, and off again when pinned again.</summary>
    [Fact]
    public void SweepWhilePinnedOff_ChestSweepsOnlyInFreeFall()
    {
        var (host, _, ragdoll) = Setup();
        // A few steps must run first, so that the chest body has its rigid body when it is read
        // below.
        host.Seconds(0.1f);
        var chest = ragdoll.GetBody(HumanBone.Chest)!.Rigid!;
        Assert.True(chest.EnableCcd, "by default the chest sweeps while pinned");

        ragdoll.SweepWhilePinned = false;
        // No step runs between a switch and its check, so the setting has to reach the rigid body
        // at once.
        Assert.False(chest.EnableCcd);
        ragdoll.FreeRagdoll();
        Assert.True(chest.EnableCcd, "a figure in free fall sweeps");
        ragdoll.SetFreeFall(false);
        Assert.False(chest.EnableCcd);
    }

    [Fact]
    public void Pinned_FigureStandsWhereTheAnimationIs_AndFollowsItsRootWhenItFlies()
    {
        var (host, figure, ragdoll) = Setup();
        host.Seconds(1f);
        PhysicsBody pelvis = ragdoll.LimbBodies[0];
        Assert.True(Vec3.Distance(pelvis.Position, ragdoll.PinnedPelvisPosition) < 0.05f, $"pelvis at {pelvis.Position}");

        // The character's own body is flung, as the hero's is.
        var root = figure.AddComponent<PhysicsBody>();
        // Without gravity the root keeps its velocity, so the distance it covers can be worked
        // out.
        root.UseGravity = false;
        root.Velocity = new Vec3(20f, 6f, 0f);
        host.Seconds(0.5f);
        // Half a second at 20 units per second covers 10; the check leaves one unit of slack.
        Assert.True(figure.Transform.Position.X > 9f);
        // At this speed the root moves about a third of a unit in a sixtieth of a second, so a
        // pelvis trailing by one such frame would already miss the 0.1 limit.
        Assert.True(Vec3.Distance(pelvis.Position, ragdoll.PinnedPelvisPosition) < 0.1f, $"pelvis at {pelvis.Position}, pinned at {ragdoll.PinnedPelvisPosition}");
        Assert.True(Vec3.Distance(ragdoll.LimbBodies[2].Position, Animated(figure, HumanBone.Head).Position) < 0.3f, "the head keeps up too");
    }

    [Fact]
    public void FreeRagdoll_MakesAStandingFigureFall_AndPinningAgainStandsItBackUp()
    {
        var (host, _, ragdoll) = Setup();
        host.Seconds(1f);
        PhysicsBody pelvis = ragdoll.LimbBodies[0];
        // Fixes the standing height first, so that the drop below 0.4 later can only come from the
        // fall.
        Assert.True(pelvis.Position.Y > 0.85f, $"pinned pelvis at {pelvis.Position}");

        ragdoll.FreeRagdoll(1f, 0.2f);
        // FreeRagdoll starts the fall immediately. The blend is checked after the three seconds,
        // when it must have arrived at 1.
        Assert.True(ragdoll.IsFreeFall);
        host.Seconds(3f);
        Assert.Equal(1f, ragdoll.RagdollBlend);
        Assert.True(pelvis.Position.Y < 0.4f, $"a free figure lies down, pelvis at {pelvis.Position}");

        // Undoes both things the fall changed: the free-fall flag and the blend, which had risen
        // to 1. The two seconds then give the lying body time to be lifted back up.
        ragdoll.SetFreeFall(false);
        ragdoll.RagdollBlend = 0f;
        host.Seconds(2f);
        Assert.True(Vec3.Distance(pelvis.Position, ragdoll.PinnedPelvisPosition) < 0.1f, $"pelvis at {pelvis.Position}");
        // The pelvis could return while the rest still hangs from it, so the head's height shows
        // that the whole figure stands.
        Assert.True(ragdoll.LimbBodies[2].Position.Y > 1.4f, $"the head is back up, at {ragdoll.LimbBodies[2].Position}");
    }

    [Fact]
    public void FreeFall_WithADelay_WaitsForIt()
    {
        var (host, _, ragdoll) = Setup();
        host.Frames();
        ragdoll.SetFreeFall(true, 0.5f);
        // 0.3 seconds is short of the 0.5 delay, and the second 0.3 brings the total to 0.6, past
        // it.
        host.Seconds(0.3f);
        Assert.False(ragdoll.IsFreeFall);
        host.Seconds(0.3f);
        Assert.True(ragdoll.IsFreeFall);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(20f)]
    public void MuscleForce_ZeroLetsTheArmHang_AStrongOneHoldsThePose(float force)
    {
        var (host, figure, ragdoll) = Setup(ArmOut);
        // Changes one arm only; the other parts keep the default force of 1, which makes the right
        // arm the control in the last assertion.
        ragdoll.LeftArmForce = force;
        host.Seconds(2f);

        PhysicsBody upperArm = ragdoll.GetBody(HumanBone.UpperArmLeft)!;
        Vec3 along = Vec3.Transform(-Vec3.UnitY, upperArm.Rotation); // shoulder towards elbow
        float errorToPose = Rotations.Angle(upperArm.Rotation, Animated(figure, HumanBone.UpperArmLeft).Rotation);
        float fromDown = VectorMath.Angle(along, -Vec3.UnitY);
        // The pose holds the arm about 90 degrees away from straight down, so a limp arm and a
        // held one cannot pass each other's check. Force 1 and 20 share the same limit, so the
        // default must already hold the pose.
        if (force == 0f) Assert.True(fromDown < 25f, $"a limp arm hangs, {fromDown:F0}° from straight down");
        else Assert.True(errorToPose < 12f, $"the arm holds the pose within {errorToPose:F1}°");
        // The other arm keeps its muscles either way.
        Assert.True(Rotations.Angle(ragdoll.GetBody(HumanBone.UpperArmRight)!.Rotation, Animated(figure, HumanBone.UpperArmRight).Rotation) < 12f);
    }

    [Fact]
    public void PelvisVerticalOffset_MovesThePinnedPelvis()
    {
        var (host, figure, ragdoll) = Setup();
        host.Seconds(1f);
        float animatedY = Animated(figure, HumanBone.Pelvis).Position.Y;
        ragdoll.PelvisVerticalOffset = -0.3f;
        // The pinned target moves as soon as the offset is set, so it is compared to three
        // decimals before any step. The body follows through physics and is compared to one
        // decimal after a second.
        Assert.Equal(animatedY - 0.3f, ragdoll.PinnedPelvisPosition.Y, 3);
        host.Seconds(1f);
        Assert.Equal(animatedY - 0.3f, ragdoll.LimbBodies[0].Position.Y, 1);
    }

    [Fact]
    public void MuscleForces_ReadBackAsSet_AndNegativeCountsAsLimp()
    {
        var (_, _, ragdoll) = Setup();
        // With nothing set, the parts all start at a force of 1.
        foreach (BodyPart part in Enum.GetValues<BodyPart>()) Assert.Equal(1f, ragdoll.GetMuscleForce(part));
        ragdoll.SpineForce = 0.4f;
        ragdoll.SetMuscleForce(BodyPart.Head, -2f);
        Assert.Equal(0.4f, ragdoll.GetMuscleForce(BodyPart.Spine));
        // The head was set to -2 and reads back as 0. It is written through SetMuscleForce and
        // read through HeadForce, which shows that both use the same value.
        Assert.Equal(0f, ragdoll.HeadForce);
    }

    [Fact]
    public void SwitchedOff_ShowsThePlainAnimation_AndBackOn_TheDummyRejoinsWhereTheCharacterIs()
    {
        var (host, figure, ragdoll) = Setup(ArmOut);
        host.Seconds(0.5f);
        ragdoll.Enabled = false;
        // Disabling works without a frame: the dummy goes inactive and the figure's own renderers
        // come back on, so something is drawn throughout.
        Assert.False(ragdoll.Dummy!.ActiveSelf);
        Assert.All(figure.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.Enabled));

        // Moves the character while the dummy is off. A dummy that woke where it was left would be
        // four units away and would have to be dragged over.
        figure.Transform.Position = new Vec3(4f, 0f, 0f);
        host.Frames();
        ragdoll.Enabled = true;
        Assert.All(figure.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.Enabled));
        host.Seconds(1f);
        Assert.True(Vec3.Distance(ragdoll.LimbBodies[0].Position, ragdoll.PinnedPelvisPosition) < 0.05f);
        // The joints were rebuilt from the rest pose, so the arm still lifts into the animated pose.
        PhysicsBody arm = ragdoll.GetBody(HumanBone.UpperArmLeft)!;
        Assert.True(Rotations.Angle(arm.Rotation, Animated(figure, HumanBone.UpperArmLeft).Rotation) < 12f);
    }

    [Fact]
    public void DestroyingTheCharacter_TakesItsDummyAlong()
    {
        var (host, figure, ragdoll) = Setup();
        host.Frames();
        // Taken before the figure is destroyed, so the check needs nothing from a component that
        // is gone.
        SceneObject dummy = ragdoll.Dummy!;
        host.Scene.Destroy(figure);
        // Runs a frame so that the destruction is carried through to the dummy before it is
        // checked.
        host.Frames();
        Assert.True(dummy.IsDestroyed);
    }
}
