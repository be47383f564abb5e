/*
 * Checks that frames allocate no managed memory once the game has settled. Busy components search
 * the scene, move, turn and schedule delayed calls while AllocationProbe measures 300 frames,
 * plain or profiled, after a warm-up. xUnit does not run tests of one collection in parallel with
 * each other, which keeps the others in this collection out of the measurement.
 */
namespace Skyfling.Tests.Core;

[Collection(AllocationChecks.Name)]
public class AllocationTests
{
    private sealed class Busy : Component
    {
        /// <summary>
        /// Kept between frames, so after the warm-up it has room for all the components found and
        /// need not grow.
        /// </summary>
        private readonly List<Busy> _found = new();
        public int Frames;
        private readonly DelayedCall _tick;

        /// <summary>
        /// The delegate is bound once here, since converting the method anew for each call would
        /// allocate each time.
        /// </summary>
        public Busy() => _tick = Later(Tick);

        protected override void OnFrame()
        {
            Frames++;
            _found.Clear();
            Scene.FindAll(_found);
            if (!_tick.IsPending) _tick.Schedule(0.05f);
        }

        protected override void OnPhysicsStep() => Transform.Position += new Vec3(0.001f, 0, 0);

        public void Tick() => Transform.Rotate(new Vec3(0, 1, 0));
    }

    [Fact]
    public void SteadyFrames_AllocateNothing()
    {
        var host = new TestHost();
        for (int i = 0; i < 20; i++)
        {
            SceneObject obj = host.Object($"busy {i}");
            obj.AddComponent<Busy>();
            host.Object("child", obj.Transform);
        }
        host.Frames(120); // warm up: lists reach their size, delegates are bound

        AllocationProbe.Run("300 frames", () => host.Frames(300)).AssertNone();
    }

    [Fact]
    public void AProfiledFrame_TimesEachStage_AndAllocatesNothing()
    {
        var host = new TestHost();
        for (int i = 0; i < 5; i++) host.Object($"busy {i}").AddComponent<Busy>();
        Skyfling.Tests.Physics.PhysicsFixtures.Ground(host);
        Skyfling.Tests.Physics.PhysicsFixtures.Ball(host, new Vec3(0f, 2f, 0f));
        host.Frames(120);

        FrameProfile profile = host.Engine.Profile;
        AllocationProbe.Run("300 profiled frames", () =>
        {
            profile.Start();
            host.Frames(300);
            profile.Enabled = false;
        }).AssertNone();

        Assert.Equal(300, profile.Frames);
        // Report builds text, which allocates, so it is called only after the probed run is over.
        Assert.True(profile[FrameStage.WorldStep] > TimeSpan.Zero && profile[FrameStage.FrameMoments] > TimeSpan.Zero, profile.Report());
        foreach (FrameStage stage in Enum.GetValues<FrameStage>()) Assert.Contains(stage.ToString(), profile.Report());
        host.Frames(10);
        Assert.Equal(300, profile.Frames); // switched off, it measures nothing more
    }
}
