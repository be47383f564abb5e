/*
 * Builds a small scene with a main camera, a zoom camera, two feedback lists and a target group,
 * then calls the camera manager directly and reads the results off those parts. A zoom request
 * sets the zoom camera's target and the brain's blend time, then plays the zoom list, which raises
 * that camera's priority; slow motion plays the second list as well. Each test makes its own Rig,
 * but the manager is also reachable through a static Instance, which the newest one takes over.
 */
using Skyfling.Tests.Camera;

namespace Skyfling.Tests.Game.Level;

/// <summary>The camera effects: zooms with and without slow motion, the shake, and the target group's extra member.</summary>
public class CameraManagerTests
{
    private sealed class Rig
    {
        public readonly TestHost Host = new();
        public readonly CameraRig Cameras;
        public readonly VirtualCamera Main, Zoom;
        public readonly CameraNoise Noise;
        public readonly FeedbackPlayer ZoomFeedback, TimescaleFeedback;
        public readonly CameraTargetGroup Group;
        public readonly Transform AimTarget;
        public readonly CameraManager Manager;

        public Rig(bool setLookAt = false)
        {
            // A default blend of 2 s matches neither value the manager writes (0.02 and 0.5), so
            // the asserts can tell that it was changed.
            Cameras = new CameraRig(Host, defaultBlend: 2f);
            Main = Cameras.Add("Main vcam", new Vec3(0, 0, -10), priority: 10);
            Noise = Main.SceneObject.AddComponent<CameraNoise>();
            // Priority 1 loses to the main camera's 10, so this camera goes live only while the
            // feedback raises it to 100.
            Zoom = Cameras.Add("Zoom vcam", new Vec3(0, 0, -5), priority: 1);
            ZoomFeedback = Host.Object("Zoom feedback").AddComponent<FeedbackPlayer>();
            ZoomFeedback.AddEffect(new FeedbackEffect { Kind = FeedbackKind.CameraPriority, Camera = Zoom, Priority = 100, Duration = 1f });
            TimescaleFeedback = Host.Object("Slow motion").AddComponent<FeedbackPlayer>();
            TimescaleFeedback.AddEffect(new FeedbackEffect { Kind = FeedbackKind.TimeScale, TimeScale = 0.2f, Duration = 0.5f });
            Group = Host.Object("Target group").AddComponent<CameraTargetGroup>();
            AimTarget = Host.Object("Aim camera target").Transform;
            // The private fields are filled before Attach, so the manager has its references when
            // it starts.
            Manager = Host.Object("Camera manager").Attach(new CameraManager()
                .With("_brain", Cameras.Brain)
                .With("_cameraZoom", Zoom)
                .With("_feedbackZoom", ZoomFeedback)
                .With("_feedbackTimescale", TimescaleFeedback)
                .With("_toSetLookAt", setLookAt)
                .With("_mainVcam", Main)
                .With("_shakeAmplitude", 2.5f)
                .With("_targetGroup", Group)
                .With("_Cameratarget", AimTarget)
                .With("_targetGroupWeight", 0.5f)
                .With("_targetGroupRadius", 3f));
            Host.Frames();
        }
    }

    [Fact]
    public void TwoSlowMotionZooms_FollowTheSecondTarget_AndPlayBothListsAgain()
    {
        var rig = new Rig();
        Transform first = rig.Host.Object("First enemy").Transform, second = rig.Host.Object("Second enemy").Transform;

        rig.Manager.ZoomCameraAt(first, toApplySlowmotion: true);
        Assert.Same(first, rig.Zoom.Follow);
        // A slow-motion zoom cuts over almost at once, with a 0.02 s blend instead of the 0.5 s of
        // a plain zoom.
        Assert.Equal(0.02f, rig.Cameras.Brain.DefaultBlendDuration);
        Assert.Equal(0.2f, rig.Host.Time.TimeScale);
        // The target and blend time change within the call, but the brain needs frames to pick the
        // camera with the highest priority.
        rig.Host.Frames(2);
        Assert.Same(rig.Zoom, rig.Cameras.Brain.LiveCamera);
        // The longer list lasts 1 s, so 1.2 s ends both. The second zoom then has to start them
        // again, which the IsPlaying asserts below rely on.
        rig.Host.Seconds(1.2f); // both lists have run their course
        Assert.False(rig.ZoomFeedback.IsPlaying);
        Assert.Equal(1f, rig.Host.Time.TimeScale);

        rig.Manager.ZoomCameraAt(second, toApplySlowmotion: true);
        Assert.Same(second, rig.Zoom.Follow);
        Assert.Null(rig.Zoom.LookAt); // look-at is left alone unless asked for
        Assert.True(rig.ZoomFeedback.IsPlaying);
        Assert.True(rig.TimescaleFeedback.IsPlaying);
    }

    [Fact]
    public void ZoomWithoutSlowMotion_AfterOneWithIt_BlendsNormally_AndLeavesTimeAlone()
    {
        var rig = new Rig(setLookAt: true);
        Transform target = rig.Host.Object("Target").Transform;
        // Runs the slow-motion zoom first because it leaves the blend at 0.02; the plain zoom has
        // to write 0.5 itself rather than count on an untouched value.
        rig.Manager.ZoomCameraAt(target, toApplySlowmotion: true);
        rig.Host.Seconds(1.2f);

        rig.Manager.ZoomCameraAt(target, toApplySlowmotion: false);
        Assert.Equal(0.5f, rig.Cameras.Brain.DefaultBlendDuration);
        Assert.Same(target, rig.Zoom.LookAt);
        Assert.False(rig.TimescaleFeedback.IsPlaying);
        Assert.True(rig.ZoomFeedback.IsPlaying);
        Assert.Equal(1f, rig.Host.Time.TimeScale);
    }

    [Fact]
    public void ShakeTwice_ThenStopOnce_LeavesTheCameraStill()
    {
        var rig = new Rig();
        rig.Manager.ShakeCamera();
        Assert.Equal(2.5f, rig.Noise.AmplitudeGain);
        rig.Manager.ShakeCamera();
        // Three seconds also pass after a second call, so the gain neither adds up to 5 nor fades.
        rig.Host.Seconds(3f); // a shake does not stop by itself
        Assert.Equal(2.5f, rig.Noise.AmplitudeGain);
        rig.Manager.StopShake();
        Assert.Equal(0f, rig.Noise.AmplitudeGain);
    }

    [Fact]
    public void TheAimTarget_JoinsAndLeavesTheFramedGroup()
    {
        var rig = new Rig();
        rig.Manager.AddLineToTargetGroup();
        // Adding twice must still leave one member, otherwise the single removal below would not
        // empty the group.
        rig.Manager.AddLineToTargetGroup();
        CameraTargetMember member = Assert.Single(rig.Group.Members);
        Assert.Same(rig.AimTarget, member.Target);
        Assert.Equal(0.5f, member.Weight);
        Assert.Equal(3f, member.Radius);

        rig.Manager.RemoveLineFromTargetGroup();
        Assert.Empty(rig.Group.Members);
    }

    [Fact]
    public void ApplyZoom_WithoutATarget_ZoomsOntoItsOwnObject()
    {
        var rig = new Rig();
        // No _zoomTarget is given, so the trigger falls back to its own transform.
        var trigger = rig.Host.Object("Zoom trigger").Attach(new ZoomAtTransform().With("_toApplySlowMotion", true));
        trigger.ApplyZoom();
        Assert.Same(trigger.Transform, rig.Zoom.Follow);
        Assert.True(rig.TimescaleFeedback.IsPlaying);

        Transform chosen = rig.Host.Object("Chosen").Transform;
        rig.Host.Object("Other trigger").Attach(new ZoomAtTransform().With("_zoomTarget", chosen)).ApplyZoom();
        Assert.Same(chosen, rig.Zoom.Follow);
        // _toApplySlowMotion is left unset on this trigger, so the zoom is a plain one and the
        // blend goes from 0.02 to 0.5.
        Assert.Equal(0.5f, rig.Cameras.Brain.DefaultBlendDuration);
    }

    [Fact]
    public void AManagerWithNothingAuthored_DoesNothing_AndTheLatestManagerIsTheInstance()
    {
        var host = new TestHost();
        var first = host.Object("First").AddComponent<CameraManager>();
        var bare = host.Object("Bare").AddComponent<CameraManager>();
        host.Frames();
        Assert.Same(bare, CameraManager.Instance);

        // Every call here runs with no camera, feedback or group assigned, so the test fails if
        // any of them throws on a missing reference.
        bare.ZoomCameraAt(host.Object("Target").Transform, toApplySlowmotion: true);
        bare.ShakeCamera();
        bare.StopShake();
        bare.AddLineToTargetGroup();
        bare.RemoveLineFromTargetGroup();
        Assert.Equal(1f, host.Time.TimeScale);
        // Taking over Instance replaces the reference only; the earlier manager lives on.
        Assert.False(first.IsDestroyed);
    }
}
