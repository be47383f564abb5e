using Skyfling.Platform.Content;

namespace Skyfling.Tests.Feedback;

[Collection(AllocationChecks.Name)]
public class PresentationAllocationTests
{
    [Fact]
    public void CamerasFeedbackParticlesAndSound_AllocateNothingInSteadyPlay()
    {
        var host = new TestHost();
        new ContentLibrary(ContentLibrary.FindRoot()!).Install(host.Engine);
        host.Engine.LoadScene("presentation");
        host.Frames();
        FeedbackPlayer feedback = host.Scene.FindFirst<FeedbackPlayer>()!;
        host.Scene.FindFirst<CameraNoise>()!.AmplitudeGain = 1f;
        feedback.Play();
        host.Seconds(4f); // warm up: one full run of the list, buffers reach their size, a camera switch

        long before = GC.GetAllocatedBytesForCurrentThread();
        feedback.Play();
        host.Seconds(4f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
