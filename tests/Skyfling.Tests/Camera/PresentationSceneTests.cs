/*
 * Runs the shipped presentation scene on a test host and checks its cameras and keys. Load
 * installs the real content folder into the engine, opens the scene and runs frames before a test
 * looks at it. Each test then taps keys or lets time pass, and reads the live camera, time scale,
 * sound requests or shake.
 */
using Skyfling.Platform.Content;

namespace Skyfling.Tests.Camera;

/// <summary>The presentation scene as a player meets it: cameras take turns, keys start the effects.</summary>
public class PresentationSceneTests
{
    private static TestHost Load()
    {
        var host = new TestHost();
        new ContentLibrary(ContentLibrary.FindRoot()!).Install(host.Engine);
        host.Engine.LoadScene("presentation");
        host.Frames();
        return host;
    }


    [Fact]
    public void TheTwoCameras_TakeTurns_AndSpacePlaysSlowMotionWithAZoom()
    {
        TestHost host = Load();
        CameraBrain brain = host.Scene.FindFirst<CameraBrain>()!;
        Assert.Equal("Wide camera", brain.LiveCamera!.Name);
        host.Seconds(3.1f);
        Assert.Equal("Side camera", brain.LiveCamera!.Name);

        // Counted before the tap, because the scene may already have asked for sounds of its own.
        int requests = host.Scene.GetSystem<Skyfling.Platform.Audio.AudioPlayback>().TotalRequests;
        host.TapKey(Key.Space);
        Assert.Equal(0.2f, host.Time.TimeScale);
        Assert.Equal("Zoom camera", brain.LiveCamera!.Name);
        Assert.True(host.Scene.GetSystem<Skyfling.Platform.Audio.AudioPlayback>().TotalRequests > requests);
        host.Seconds(1.6f);
        Assert.Equal(1f, host.Time.TimeScale);
        // Either of the two turn-taking cameras may be live by now, so just the zoom camera is
        // ruled out.
        Assert.NotEqual("Zoom camera", brain.LiveCamera!.Name);
    }

    [Fact]
    public void S_TogglesTheShake()
    {
        TestHost host = Load();
        CameraNoise noise = host.Scene.FindFirst<CameraNoise>()!;
        host.TapKey(Key.S);
        Assert.True(noise.AmplitudeGain > 0f);
        host.TapKey(Key.S);
        Assert.Equal(0f, noise.AmplitudeGain);
    }
}
