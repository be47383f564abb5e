/*
 * Attaches the toolkit's components to one scene, starts those that need a target or a press, and
 * runs the scene twice: 120 frames to warm up, then 300 inside an AllocationProbe. One-time costs
 * fall into the first run, so the probe sees only steady work. The order matters: components must
 * be started before the warm-up, or their start would be measured too.
 */
using Tidewater;

namespace Skyfling.Tests.Game.Toolkit;

/// <summary>The toolkit's per-frame and per-step work allocates nothing once warmed up.</summary>
[Collection(AllocationChecks.Name)]
public class TWSteadyPlayAllocationTests
{
    [Fact]
    public void RunningToolkitComponents_AllocateNothingPerFrame()
    {
        var host = new TestHost();
        host.Object("Main camera").AddComponent<Skyfling.Platform.Rendering.Camera>();
        Transform origin = host.Object("Origin").Transform;
        Transform target = host.Object("Target").Transform;
        target.Position = new Vec3(10, 0, 0);

        var button = host.Object("Button").AddComponent<TWHoldableButton>();
        button.OnHold.AddListener(() => { });
        // At 1000 the countdown stays far from its end, so the frames measured are ones in which
        // it is still running.
        var timer = host.Object("Timer").Attach(new TWTimer().With("time", 1000f));
        var keys = host.Object("Keys").AddComponent<TWKeyInputManager>();
        keys.keyboardBinds.Add(new TWKeyBind { keyCode = Key.Space });
        host.Object("Fps").AddComponent<TWFpsCounter>();
        var curve = host.Object("Curve mover").Attach(new TWMoveWithCurve().With("duration", 1e6f).With("speed", 0.001f).With("speedRotation", 1f));
        var mover = host.Object("Mover").Attach(new MoveTowardsTarget()
            .With("animationCurve", Curve.Linear(0, 0, 1, 1)).With("_keepUpdateAfterFinish", true));
        var steered = host.Object("Steered").Attach(new ParticleSystem().With("_maxParticles", 100));
        var pull = host.Object("Pull").Attach(new TWParticleToTarget()
            .With("parentParticlesSystem", steered).With("particlesSystem", steered).With("timeToDestroy", 1e6f));
        var pointer = host.Object("Pointer").Attach(new TWPointTowards { RotationSpeed = 5f });
        host.Object("Cursor").Attach(new TWFollowMouseCursor().With("speed", 3f));
        host.Object("Cursor 3D").Attach(new TWFollowMouseCursor3D().With("speed", 3f));
        host.Object("Label").AddComponent<TWRotateTowardsCameraOnUpdate>();
        // Gives every component a first frame in the scene before the start calls below.
        host.Frames();

        button.OnPointerDown();
        timer.ResetTimer();
        curve.Init(origin, target, target);
        mover.Init(origin, target, origin);
        pull.InitWithTarget(target);
        pointer.SetTarget(target);
        host.Input.SetKey(Key.Space, true);
        host.Input.SetMousePosition(new Vec2(500, 500));
        host.Frames(120); // warm up

        AllocationProbe probe = AllocationProbe.Run("300 frames of the toolkit's components", () =>
        {
            for (int i = 0; i < 300; i++)
            {
                // Moves Z from 0 to 2.99, so components that follow the target get a new position
                // each frame instead of resting.
                target.Position = new Vec3(10, 0, i * 0.01f);
                host.Frames();
            }
        });

        // Idle components would allocate nothing either, so the zero counts only if these four are
        // still at work.
        Assert.True(button.IsPressing && curve.IsInitialized && mover.IsInitialized && pull.IsInitialized);
        probe.AssertNone();
    }
}
