/*
 * Drives the 2D and 3D cursor followers with simulated mouse input and checks their position after
 * set numbers of frames. The 2D follower is also checked for its fade, which runs over time on a
 * UiGroup's alpha, and the 3D one for the animator state it picks on press and release.
 */
using Skyfling.Tests.Animation;
using Tidewater;

namespace Skyfling.Tests.Game.Toolkit;

/// <summary>The cursor followers' chase, the 2D one's fade, and the 3D one's click states.</summary>
public class TWFollowMouseCursorTests
{
    [Fact]
    public void Speed20_ReachesMouse100PixelsAwayInTheFifthFrame()
    {
        var host = new TestHost();
        var follower = host.Object("Cursor").Attach(new TWFollowMouseCursor().With("speed", 20f));
        // The speed counts per frame, not per second: 20 units a frame give 80 after four frames
        // and 100 after the fifth.
        host.Input.SetMousePosition(new Vec2(100, 0));
        host.Frames(4);
        Assert.Equal(80f, follower.Transform.Position.X, 3);
        host.Frames();
        Assert.Equal(new Vec3(100, 0, 0), follower.Transform.Position);
        host.Frames();
        // One more frame at the goal must not carry the follower past it.
        Assert.Equal(new Vec3(100, 0, 0), follower.Transform.Position);
    }

    [Fact]
    public void StartsFadedOut_ToggleFadesInOverTenSteps()
    {
        var host = new TestHost();
        var group = host.Object("Image").AddComponent<UiGroup>();
        var follower = host.Object("Cursor").Attach(new TWFollowMouseCursor().With("startEnabled", false).With("canvasImage", group));
        host.Frames();
        Assert.Equal(0f, group.Alpha);
        Assert.False(follower.IsFadedIn);

        follower.Toggle();
        host.Seconds(0.26f);
        // About half of the fade is done after 0.26 s, so the whole takes roughly half a second;
        // IsFadedIn stays false until the alpha is full.
        Assert.InRange(group.Alpha, 0.4f, 0.6f);
        Assert.False(follower.IsFadedIn);

        host.Seconds(0.3f);
        Assert.Equal(1f, group.Alpha);
        Assert.True(follower.IsFadedIn);

        // The same call now fades out, as Toggle reverses whichever state the follower is in.
        follower.Toggle();
        host.Seconds(0.6f);
        Assert.Equal(0f, group.Alpha);
        Assert.False(follower.IsFadedIn);
    }

    [Fact]
    public void Cursor3D_PlaysClickAndRelease_AndChasesThePixelAsAWorldPosition()
    {
        var host = new TestHost();
        // The three states share one still clip, because only the name of the current state
        // matters here.
        AnimationClip still = TestRig.Pose("still");
        SceneObject figure = TestRig.Build(host.Scene);
        var animator = figure.AddComponent<Animator>();
        animator.Controller = new AnimatorController
        {
            States =
            {
                new AnimatorState { Name = "Idle", Clip = still },
                new AnimatorState { Name = "Click", Clip = still },
                new AnimatorState { Name = "Release", Clip = still },
            },
            DefaultState = "Idle",
        };
        var cursor = host.Object("Hand").Attach(new TWFollowMouseCursor3D().With("speed", 1000f).With("mouseAnimator", animator));
        host.Frames();
        Assert.Equal("Idle", animator.CurrentStateName);

        host.Press(new Vec2(30, 40));
        Assert.Equal("Click", animator.CurrentStateName);
        // The mouse is 50 units from the start (30, 40), far less than the speed of 1000, so the
        // hand arrives at once. The pixel coordinates become x and y directly, with no camera
        // projection.
        Assert.Equal(new Vec3(30, 40, 0), cursor.Transform.Position);
        host.Release();
        Assert.Equal("Release", animator.CurrentStateName);
    }
}
