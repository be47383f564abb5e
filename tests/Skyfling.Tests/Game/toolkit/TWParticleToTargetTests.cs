/*
 * Checks a component that plays one particle system, pulls the particles of another towards a
 * target, and finishes after a set time. The rig keeps both systems from emitting by themselves,
 * so a test controls which particles exist. One test runs a single pull step by hand to check the
 * position, the other lets host time pass until the finish event and checks the state left behind.
 */
using Tidewater;

namespace Skyfling.Tests.Game.Toolkit;

/// <summary>The particle pull towards a target and the timed finish.</summary>
public class TWParticleToTargetTests
{
    private sealed class Rig
    {
        public readonly TestHost Host = new();
        public readonly ParticleSystem Burst, Steered;
        public readonly Transform Target;
        public readonly TWParticleToTarget Pull;

        public Rig(bool toDestroy = false)
        {
            Burst = Host.Object("Burst").Attach(new ParticleSystem().With("_playOnEnable", false).With("_rateOverTime", 0f));
            Steered = Host.Object("Steered").Attach(new ParticleSystem().With("_playOnEnable", false).With("_rateOverTime", 0f));
            Steered.Transform.Position = new Vec3(1, 2, 0);
            Target = Host.Object("Target").Transform;
            Pull = Host.Object("Pull").Attach(new TWParticleToTarget()
                .With("parentParticlesSystem", Burst)
                .With("particlesSystem", Steered)
                .With("toDestroy", toDestroy)
                .With("timeToDestroy", 1.5f));
            Host.Frames();
        }
    }

    [Fact]
    public void HalfLivedParticle_KeepsHalfItsOffsetFromTarget()
    {
        var rig = new Rig();
        // The target sits exactly on the steered system, so in that system's own space it is the
        // origin and the particle's offset is (4, 0, 0).
        rig.Target.Position = new Vec3(1, 2, 0);
        var particle = new Particle { Position = new Vec3(4, 0, 0), StartLifetime = 2f, RemainingLifetime = 1f };
        rig.Steered.SetParticles([particle]);
        rig.Pull.InitWithTarget(rig.Target);
        Assert.True(rig.Burst.IsPlaying);

        // Called directly instead of through a host frame, so the particle's remaining lifetime
        // stays at 1 of 2 s. The offset is scaled by that half, from (4, 0, 0) to (2, 0, 0).
        rig.Pull.RunOnFrame();

        Span<Particle> read = stackalloc Particle[1];
        Assert.Equal(1, rig.Steered.GetParticles(read));
        Assert.True(Vec3.Distance(new Vec3(2, 0, 0), read[0].Position) < 1e-5f, $"at {read[0].Position}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FinishesByTime_DestroyingOrDeactivating_IsActiveStaysSet(bool toDestroy)
    {
        var rig = new Rig(toDestroy);
        float finishedAt = -1f;
        rig.Pull.OnFinish.AddListener(() => finishedAt = rig.Host.Time.Time);
        float start = rig.Host.Time.Time;
        rig.Pull.InitWithTarget(rig.Target);
        rig.Host.Seconds(2f);

        // The time is checked once per frame, so the finish may come up to two frames after 1.5 s.
        Assert.InRange(finishedAt - start, 1.5f - 1e-4f, 1.5f + 2 * TestHost.FrameTime);
        Assert.False(rig.Pull.IsInitialized);
        Assert.True(rig.Pull.IsActive);
        Assert.Equal(toDestroy, rig.Pull.SceneObject.IsDestroyed);
        // Applies to the deactivating case; when the object is destroyed, its active state is not
        // checked.
        Assert.False(rig.Pull.SceneObject.ActiveSelf && !toDestroy);
        Assert.Equal(0, rig.Pull.OnFinish.CodeListenerCount);
    }
}
