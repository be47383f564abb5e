/*
 * Holds a playing figure to zero allocations across blending, inverse kinematics and the ragdoll
 * step. The test builds a scene with a blend-space animator, an IKProbe and a ragdoll, runs it
 * through the host, then calls the three stages by hand inside AllocationProbe. A warm-up comes
 * before the measurement.
 */
namespace Skyfling.Tests.Animation;

[Collection(AllocationChecks.Name)]
public class AnimationAllocationTests
{
    [Fact]
    public void SteadyPlay_AnimatorsIKAndRagdoll_AllocateNothing()
    {
        var host = new TestHost();
        SceneObject ground = host.Object("Ground");
        ground.Transform.Position = new Vec3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vec3(20, 1, 20);
        SceneObject figure = TestRig.Build(host.Scene);
        var animator = figure.AddComponent<Animator>();
        animator.Controller = new AnimatorController
        {
            Parameters = { new AnimatorParameter { Name = "DirectionX", Type = AnimatorParameterType.Float }, new AnimatorParameter { Name = "DirectionY", Type = AnimatorParameterType.Float } },
            States =
            {
                new AnimatorState
                {
                    Name = "Aim", BlendX = "DirectionX", BlendY = "DirectionY",
                    Blend =
                    {
                        new BlendMotion { Clip = TestRig.Swing(HumanBone.Chest, 20f), Position = Vec2.Zero },
                        new BlendMotion { Clip = TestRig.Swing(HumanBone.UpperArmLeft, -60f), Position = new Vec2(1, 0) },
                    },
                },
            },
        };
        var probe = figure.AddComponent<IKProbe>();
        probe.PositionWeight = 1f;
        probe.LookWeight = 1f;
        figure.AddComponent<RagdollAnimator>();
        int directionX = Animator.StringToHash("DirectionX");

        // Two seconds of full host frames build the ragdoll and let it settle before the stages
        // are called by hand.
        host.Frames(120);
        var ragdoll = figure.GetComponent<RagdollAnimator>()!;
        // Runs pose, then IK, then the ragdoll step, since each builds on the result before it.
        // The sines change the blend point and hand target from call to call, so the measured work
        // is not that of a figure standing still.
        void Frame(int i)
        {
            animator.SetFloat(directionX, MathF.Sin(i * 0.1f));
            probe.RightTarget = new Vec3(0.5f, 1.3f + 0.1f * MathF.Sin(i * 0.2f), 0.3f);
            probe.LookTarget = probe.RightTarget;
            animator.Evaluate(TestHost.FrameTime);
            animator.RunIKPass();
            ragdoll.RunOnPhysicsStep();
        }

        for (int i = 0; i < 200; i++) Frame(i); // past the runtime's own first-call work
        AllocationProbe.Run("100 frames of animation, IK and ragdoll", () =>
        {
            for (int i = 0; i < 100; i++) Frame(i);
        }).AssertNone();
    }
}
