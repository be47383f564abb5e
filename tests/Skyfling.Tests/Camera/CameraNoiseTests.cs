/*
 * Checks that a CameraNoise on a virtual camera's object moves only the shown picture: still at
 * zero gain, shaking within bounds at a gain of one, and exactly at rest one frame after the gain
 * returns to zero.
 */
namespace Skyfling.Tests.Camera;

public class CameraNoiseTests
{
    [Fact]
    public void NoiseGain_ZeroLeavesTheCameraStill_AShakeMovesIt_AndStoppingReturnsItToRest()
    {
        var host = new TestHost();
        var rig = new CameraRig(host);
        VirtualCamera vcam = rig.Add("main", new Vec3(1, 2, -10), priority: 10);
        CameraNoise noise = vcam.SceneObject.AddComponent<CameraNoise>();
        Assert.Same(noise, vcam.Noise);
        host.Frames();
        Vec3 rest = rig.Shown;
        Quat restRotation = rig.Brain.Transform.Rotation;

        for (int i = 0; i < 30; i++)
        {
            host.Frames();
            Assert.Equal(rest, rig.Shown);
            Assert.Equal(restRotation, rig.Brain.Transform.Rotation);
        }

        noise.AmplitudeGain = 1f;
        // Keeps the largest offset over thirty frames, because noise may pass close to zero in any
        // single one.
        float largest = 0f;
        for (int i = 0; i < 30; i++)
        {
            host.Frames();
            largest = MathF.Max(largest, Vec3.Distance(rest, rig.Shown));
        }
        Assert.InRange(largest, 0.02f, 0.5f);
        Assert.Equal(rest, vcam.Transform.Position); // the shake is shown, never written into the rig

        noise.AmplitudeGain = 0f;
        host.Frames();
        Assert.Equal(rest, rig.Shown);
        Assert.Equal(restRotation, rig.Brain.Transform.Rotation);
    }
}
