/*
 * Steps a CameraBrain through frames and checks which virtual camera it makes live, how it blends
 * to a new one, and how following and aiming move the picture. Each test builds a TestHost and a
 * CameraRig, changes priorities, targets or activity, and runs at least one frame before reading
 * the result, since the brain acts on a change during a frame. Tests that use a default blend of
 * zero get a cut, so they can compare positions exactly.
 */
namespace Skyfling.Tests.Camera;

public class CameraBrainTests
{
    [Fact]
    public void Brain_ShowsTheHighestPriorityActiveCamera_TiesGoToTheLatestActivated()
    {
        var host = new TestHost();
        var rig = new CameraRig(host, defaultBlend: 0f);
        VirtualCamera low = rig.Add("low", new Vec3(-5, 0, -10), priority: 5);
        VirtualCamera high = rig.Add("high", new Vec3(5, 0, -10), priority: 20);
        host.Frames();
        Assert.Same(high, rig.Brain.LiveCamera);
        Assert.Equal(high.Transform.Position, rig.Shown);

        high.SceneObject.SetActive(false);
        host.Frames();
        Assert.Same(low, rig.Brain.LiveCamera);

        // Has the same priority as "low" while "high" is still inactive, so only the order of
        // activation can decide.
        VirtualCamera equal = rig.Add("equal", new Vec3(0, 3, -10), priority: 5);
        host.Frames();
        Assert.Same(equal, rig.Brain.LiveCamera);
        Assert.Equal(equal.Transform.Position, rig.Shown);
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.1f)] // slow motion does not stretch a blend: it runs on real time
    public void Blend_MovesBetweenCameras_AndEndsWithinItsDuration(float duration, float timeScale)
    {
        var host = new TestHost();
        var rig = new CameraRig(host, duration);
        VirtualCamera from = rig.Add("from", new Vec3(0, 0, -10), priority: 10, fieldOfView: 60);
        VirtualCamera to = rig.Add("to", new Vec3(10, 0, -10), priority: 5, fieldOfView: 30);
        host.Frames();
        Assert.Equal(from.Transform.Position, rig.Shown);

        host.Time.TimeScale = timeScale;
        to.Priority = 50;
        // This frame lets the brain notice the new priority and start the blend; before it there
        // is nothing to measure.
        host.Frames();
        Assert.True(rig.Brain.IsBlending);
        Assert.Equal(duration, rig.Brain.ActiveBlendDuration);

        host.Seconds(duration * 0.5f);
        // Halfway between x 0 and 10 and between 60 and 30 degrees. The ranges are wide so that
        // the shape of the easing does not matter, only that both values are on their way.
        Assert.InRange(rig.Shown.X, 1f, 9f);
        Assert.InRange(rig.Drawing.FieldOfView, 31f, 59f);

        // The extra frame absorbs the rounding of a duration to whole frames, so the blend is
        // surely over.
        host.Seconds(duration * 0.5f + TestHost.FrameTime);
        Assert.False(rig.Brain.IsBlending);
        Assert.Equal(to.Transform.Position, rig.Shown);
        Assert.Equal(30f, rig.Drawing.FieldOfView);
    }

    [Fact]
    public void BlendDuration_SetBeforeAChange_IsTheOneThatChangeUses()
    {
        var host = new TestHost();
        var rig = new CameraRig(host, defaultBlend: 2f);
        VirtualCamera main = rig.Add("main", new Vec3(0, 0, -10), priority: 10);
        VirtualCamera zoom = rig.Add("zoom", new Vec3(4, 0, -4), priority: 0);
        host.Frames();

        rig.Brain.DefaultBlendDuration = 0.02f; // a near-cut, as a zoom into slow motion asks
        zoom.Priority = 100;
        host.Frames();
        rig.Brain.DefaultBlendDuration = 3f; // changed once the blend is under way: only the next blend sees it
        // A blend that had picked up the 3 seconds would still be running after these frames.
        host.Frames(2);
        Assert.False(rig.Brain.IsBlending);
        Assert.Equal(zoom.Transform.Position, rig.Shown);

        zoom.Priority = 0;
        host.Frames();
        Assert.Equal(3f, rig.Brain.ActiveBlendDuration);
        // One second into a three second blend, so the picture must still be short of "main".
        host.Seconds(1f);
        Assert.True(rig.Brain.IsBlending);
        Assert.NotEqual(main.Transform.Position, rig.Shown);
    }

    [Fact]
    public void InterruptedBlend_GoesOnFromWhatWasShown_WithoutAJump()
    {
        var host = new TestHost();
        var rig = new CameraRig(host, defaultBlend: 1f);
        rig.Add("a", new Vec3(0, 0, -10), priority: 10);
        VirtualCamera b = rig.Add("b", new Vec3(10, 0, -10), priority: 0);
        VirtualCamera c = rig.Add("c", new Vec3(0, 10, -10), priority: 0);
        host.Frames();
        b.Priority = 20;
        // The blend from a to b is about half done here, so the picture is well away from both
        // cameras.
        host.Seconds(0.5f);
        Vec3 before = rig.Shown;

        c.Priority = 30;
        host.Frames();
        // Starting the new blend from b's own place, x = 10, would jump by several units; one
        // frame of a one second blend moves far less than 0.2.
        Assert.True(Vec3.Distance(before, rig.Shown) < 0.2f, $"jumped from {before} to {rig.Shown}");
        host.Seconds(1.1f);
        Assert.Equal(c.Transform.Position, rig.Shown);
    }

    [Fact]
    public void Follow_KeepsTheOffset_TheLiveCameraLagsByItsDamping_AndAWaitingOneStartsOnItsTarget()
    {
        var host = new TestHost();
        var rig = new CameraRig(host, defaultBlend: 0f);
        SceneObject target = host.Object("target");
        VirtualCamera live = rig.Add("live", Vec3.Zero, priority: 10);
        VirtualCamera waiting = rig.Add("waiting", Vec3.Zero, priority: 0);
        foreach (VirtualCamera vcam in new[] { live, waiting })
        {
            vcam.Follow = target.Transform;
            vcam.FollowOffset = new Vec3(0, 2, -8);
            vcam.FollowDamping = 0.3f;
        }
        // On its first frame a camera is put straight at target plus offset; damping applies only
        // to later moves.
        host.Frames();
        Assert.Equal(new Vec3(0, 2, -8), rig.Shown);

        target.Transform.Position = new Vec3(5, 0, 0);
        host.Frames();
        // After one frame the live camera has covered only part of the 5 units, while the waiting
        // one already stands at its full offset.
        Assert.InRange(rig.Shown.X, 0.01f, 1f);
        Assert.Equal(new Vec3(5, 2, -8), waiting.Transform.Position);

        // Ten times the damping of 0.3, enough for the remaining lag to fall below 0.01.
        host.Seconds(3f);
        Assert.Equal(5f, rig.Shown.X, 0.01f);

        target.Transform.Position = new Vec3(-5, 0, 0); // a zoom retargets the waiting camera and raises it
        waiting.Priority = 50;
        // The target moves and the priority rises before the same frame, so a waiting camera that
        // lagged would show up as a wrong x here.
        host.Frames();
        Assert.Equal(new Vec3(-5, 2, -8), rig.Shown);
    }

    [Fact]
    public void LookAt_TurnsTheCameraToFaceItsTarget()
    {
        var host = new TestHost();
        var rig = new CameraRig(host);
        SceneObject target = host.Object("target");
        target.Transform.Position = new Vec3(3, 0, 0);
        VirtualCamera vcam = rig.Add("vcam", new Vec3(0, 0, -10), priority: 10);
        vcam.LookAt = target.Transform;
        host.Frames();

        // From the camera at (0, 0, -10) to the target at (3, 0, 0) is (3, 0, 10).
        Vec3 expected = Vec3.Normalize(new Vec3(3, 0, 10));
        Assert.True(Vec3.Distance(expected, rig.Brain.Transform.Forward) < 1e-4f);
    }
}
