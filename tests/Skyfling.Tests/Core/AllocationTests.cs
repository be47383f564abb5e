/*
 * Fills a scene with twenty objects that search, schedule calls and move as they run, then
 * measures that frames allocate nothing once warm.
 */
namespace Skyfling.Tests.Core;

[Collection(AllocationChecks.Name)]
public class AllocationTests
{
    private sealed class Busy : Component
    {
        /// <summary>
        /// Kept between frames because Clear leaves the capacity in place, so refilling it with the
        /// same twenty components needs no new array.
        /// </summary>
        private readonly List<Busy> _found = new();
        public int Frames;

        protected override void OnFrame()
        {
            Frames++;
            _found.Clear();
            Scene.FindAll(_found);
            // Asking first keeps a single call pending rather than adding one more each frame.
            if (!IsInvoking(nameof(Tick))) Invoke(nameof(Tick), 0.05f);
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
}
