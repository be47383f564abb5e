/*
 * Checks two components that copy the main camera's viewing direction, one when it starts and one
 * in every frame. Both share a host with a single camera, which they must find themselves because
 * none is assigned.
 */
using Tidewater;

namespace Skyfling.Tests.Game.Toolkit;

/// <summary>Facing the camera's way, once on start or every frame.</summary>
public class TWRotateTowardsCameraTests
{
    [Fact]
    public void OnUpdate_WithoutAuthoredCamera_FollowsTheMainCameraEveryFrame()
    {
        var host = new TestHost();
        var camera = host.Object("Main camera").AddComponent<Skyfling.Platform.Rendering.Camera>();
        camera.Transform.Rotation = Rotations.Euler(20, 10, 0);
        var once = host.Object("Sign").AddComponent<TWRotateTowardsCameraOnStart>();
        var always = host.Object("Label").AddComponent<TWRotateTowardsCameraOnUpdate>();
        host.Frames();
        Vec3 first = camera.Transform.Forward;
        Assert.True(Vec3.Distance(first, once.Transform.Forward) < 1e-4f);

        for (int i = 1; i <= 3; i++)
        {
            // The camera turns to a new pitch and yaw each round, (10, 40) up to (30, 120)
            // degrees, so a label lagging one frame behind would fail.
            camera.Transform.Rotation = Rotations.Euler(10 * i, 40 * i, 0);
            host.Frames();
            Assert.True(Vec3.Distance(camera.Transform.Forward, always.Transform.Forward) < 1e-4f);
        }
        // The sign still has the first direction after three camera turns.
        Assert.True(Vec3.Distance(first, once.Transform.Forward) < 1e-4f);
    }
}
