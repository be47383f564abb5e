/*
 * Loads the installed "presentation" scene and asserts that replaying its feedback list allocates
 * nothing once a first run has warmed everything up.
 */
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

        // Repeats the warm-up exactly, so work that happens only the first time falls outside the
        // measurement.
        AllocationProbe.Run("a feedback run and 4 s of play", () =>
        {
            feedback.Play();
            host.Seconds(4f);
        }).AssertNone();
    }
}
