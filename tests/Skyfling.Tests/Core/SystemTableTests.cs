/*
 * Checks that a scene's systems run in the order their Order gives, whatever was created first,
 * and that creating systems in the middle of a pass does not disturb that pass. The nested types
 * create systems at awkward moments: SparkOnContact inside a physics step, Maker inside the
 * animate pass. GetSystem makes a system when it is first asked for, so the tests control creation
 * simply by the sequence of their calls.
 */
using Skyfling.Tests.Physics;

namespace Skyfling.Tests.Core;

/// <summary>The scene's systems: one fixed order for every pass, and a table no pass can change mid-walk.</summary>
public class SystemTableTests
{
    /// <summary>On its first contact, starts the scene's first particle system and asks for the other systems that run before the world.</summary>
    private sealed class SparkOnContact : Component
    {
        /// <summary>
        /// Limits the creation to the first contact, and lets the test confirm that a contact
        /// happened, without which the step count would prove nothing.
        /// </summary>
        public bool Sparked;

        protected override void OnContactBegin(Contact contact)
        {
            if (Sparked) return;
            Sparked = true;
            var sparks = Scene.CreateObject("sparks");
            sparks.AddComponent<ParticleSystem>().Play();
            Scene.GetSystem<FeedbackSystem>();
            Scene.GetSystem<ObjectPool>();
            Scene.GetSystem<ScreenFlash>();
            Scene.GetSystem<TimeScaleRequests>();
            Scene.GetSystem<AnimationSystem>();
        }
    }

    [Theory]
    [InlineData(1)] // one fixed step a frame
    [InlineData(3)] // several fixed steps in one frame
    public void TheWorldStepsOncePerFixedStep_WhenSystemsAreMadeInsideTheStep(int stepsPerFrame)
    {
        var host = new TestHost();
        PhysicsFixtures.Ground(host);
        var ball = PhysicsFixtures.Ball(host, new Vec3(0f, 0.6f, 0f));
        var spark = ball.SceneObject.AddComponent<SparkOnContact>();
        PhysicsWorld world = host.World();
        long stepsBefore = host.Time.FixedStepCount;

        // Rounds the frame count up to cover at least 40 steps: 40 frames of one step, or 40 / 3 =
        // 13 plus 1 = 14 frames of three, which is 42 steps.
        host.Frames(40 / stepsPerFrame + (40 % stepsPerFrame == 0 ? 0 : 1), PhysicsFixtures.Step * stepsPerFrame);

        Assert.True(spark.Sparked, "the ball should have touched the ground");
        Assert.NotNull(host.Scene.FindSystem<ParticleSimulation>());
        // If systems inserted ahead of the world shifted the table during the walk, the world
        // could be stepped twice and its count would run ahead.
        Assert.Equal(host.Time.FixedStepCount - stepsBefore, world.StepCount);
    }

    private sealed class Probe : SceneSystem
    {
        /// <summary>
        /// Comes after Maker's 40, so a walk over the live table would reach a new Probe in the
        /// very pass that made it.
        /// </summary>
        public override int Order => 50;
        public int Animated;
        public override void OnAnimate(float deltaTime) => Animated++;
    }

    private sealed class Maker : SceneSystem
    {
        public override int Order => 40;
        /// <summary>
        /// Asks in every animate pass, but only the first request makes a Probe; later ones get the
        /// same one.
        /// </summary>
        public override void OnAnimate(float deltaTime) => Scene.GetSystem<Probe>();
    }

    /// <summary>
    /// Claims the place PhysicsWorld already holds, so that creating it must fail.
    /// </summary>
    private sealed class Squatter : SceneSystem
    {
        public override int Order => SystemOrder.Physics;
    }

    [Fact]
    public void ASystemMadeDuringAPass_JoinsFromTheNextPass()
    {
        var host = new TestHost();
        host.Scene.GetSystem<Maker>();

        host.Frames();
        Probe probe = host.Scene.FindSystem<Probe>()!;
        Assert.Equal(0, probe.Animated); // made inside this frame's animate pass, after its own place
        host.Frames(2);
        Assert.Equal(2, probe.Animated);
    }

    [Fact]
    public void TheOrderIsTheTables_WhateverMadeTheSystemsFirst_AndTwoSystemsCannotShareAPlace()
    {
        var first = new TestHost();
        first.Scene.GetSystem<ParticleSimulation>();
        first.Scene.GetSystem<CameraDirector>();
        first.Scene.GetSystem<FeedbackSystem>();
        first.Scene.GetSystem<PhysicsWorld>();
        first.Scene.GetSystem<AnimationSystem>();
        var second = new TestHost();
        // The exact reverse of the first host's creation sequence, so equal results can only come
        // from the ordering.
        second.Scene.GetSystem<AnimationSystem>();
        second.Scene.GetSystem<PhysicsWorld>();
        second.Scene.GetSystem<FeedbackSystem>();
        second.Scene.GetSystem<CameraDirector>();
        second.Scene.GetSystem<ParticleSimulation>();

        Type[] expected = [typeof(PhysicsWorld), typeof(AnimationSystem), typeof(FeedbackSystem), typeof(ParticleSimulation), typeof(CameraDirector)];
        Assert.Equal(expected, first.Scene.Systems.Select(s => s.GetType()));
        Assert.Equal(expected, second.Scene.Systems.Select(s => s.GetType()));

        // The clash surfaces from GetSystem itself, and its message names the system that holds
        // the place.
        var clash = Assert.Throws<InvalidOperationException>(() => first.Scene.GetSystem<Squatter>());
        Assert.Contains("PhysicsWorld", clash.Message);
    }
}
