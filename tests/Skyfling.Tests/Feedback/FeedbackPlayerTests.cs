/*
 * Plays lists of feedback effects on a test host and checks when each one starts, how long it
 * lasts and what it leaves behind. Play starts the undelayed effects within the call, and the rest
 * follow as the host steps through real time, which slow motion does not stretch but a pause
 * holds. Effects that change something for a while, such as the time scale, a camera's priority or
 * an object's size, must give it back on ending, on Stop and on scene unload.
 */
using Skyfling.Tests.Camera;

namespace Skyfling.Tests.Feedback;

public class FeedbackPlayerTests
{
    /// <summary>
    /// Puts the effects in one player in the order given. Tests that need clocks running apart from
    /// each other make two players.
    /// </summary>
    private static FeedbackPlayer Player(TestHost host, params FeedbackEffect[] effects)
    {
        var player = host.Object("feedback").AddComponent<FeedbackPlayer>();
        foreach (FeedbackEffect e in effects) player.AddEffect(e);
        return player;
    }

    /// <summary>
    /// The tests switch the target off beforehand, so its ActiveSelf turning true marks the moment
    /// the effect started.
    /// </summary>
    private static FeedbackEffect Show(SceneObject target, float delay) =>
        new() { Kind = FeedbackKind.SetActive, Target = target, Active = true, Delay = delay, Duration = 0f };

    /// <summary>
    /// Duration and delay are real seconds, so a scale of 0.2 does not make the effect last five
    /// times as long.
    /// </summary>
    private static FeedbackEffect SlowMotion(float scale, float duration, float delay = 0f) =>
        new() { Kind = FeedbackKind.TimeScale, TimeScale = scale, Duration = duration, Delay = delay };

    [Fact]
    public void Delays_StartEachEffectOnTime_CountingRealSecondsThroughSlowMotion()
    {
        var host = new TestHost();
        SceneObject now = host.Object("now"), half = host.Object("half"), later = host.Object("later");
        foreach (SceneObject o in new[] { now, half, later }) o.SetActive(false);
        // The slow motion lasts through the whole test. At a scale of 0.1, delays counted in game
        // time would have reached just about 0.1 s by the end, and neither delayed object would
        // have appeared.
        FeedbackPlayer player = Player(host, SlowMotion(0.1f, 5f), Show(now, 0f), Show(half, 0.5f), Show(later, 1f));

        player.Play();
        Assert.True(now.ActiveSelf); // no delay: inside the play call
        Assert.Equal(0.1f, host.Time.TimeScale);

        // Checks sit about 0.05 s to either side of a due time (0.45 and 0.55 for a delay of 0.5),
        // so they do not hang on the exact frame.
        host.Seconds(0.45f);
        Assert.False(half.ActiveSelf);
        host.Seconds(0.1f);
        Assert.True(half.ActiveSelf);
        Assert.False(later.ActiveSelf);
        host.Seconds(0.5f);
        Assert.True(later.ActiveSelf);
        // Every delay has passed, but the slow motion has almost four seconds left, and the player
        // counts as playing until its last effect ends.
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void APause_StopsTheFeedbackClocks_SoSlowMotionAndDelaysGoOnAfterIt()
    {
        var host = new TestHost();
        SceneObject later = host.Object("later");
        later.SetActive(false);
        FeedbackPlayer player = Player(host, SlowMotion(0.2f, 1f), Show(later, 0.8f));

        player.Play();
        host.Seconds(0.5f);
        host.Time.Paused = true;
        // Far longer than both the delay and the duration, so either clock would have run out here
        // if it went on during a pause.
        host.Seconds(3f); // behind a pause menu
        Assert.Equal(0.2f, host.Time.TimeScale);
        Assert.False(later.ActiveSelf);

        host.Time.Paused = false;
        // Without the pause 0.9 s have now been played: past the delay of 0.8 but short of the
        // slow motion's 1 s. The next 0.2 s bring it to 1.1 and end it.
        host.Seconds(0.4f);
        Assert.True(later.ActiveSelf);
        Assert.Equal(0.2f, host.Time.TimeScale);
        host.Seconds(0.2f);
        Assert.Equal(1f, host.Time.TimeScale);
    }

    [Fact]
    public void TimeScale_IsRestoredAfterItsDurationInRealTime()
    {
        var host = new TestHost();
        FeedbackPlayer player = Player(host, SlowMotion(0.2f, 1f));
        bool finished = false;
        player.OnFinished.AddListener(() => finished = true);

        player.Play();
        host.Seconds(0.95f);
        Assert.Equal(0.2f, host.Time.TimeScale);
        // 0.95 real seconds at a scale of 0.2 are about 0.19 s of game time.
        Assert.True(host.Time.Time < 0.3f); // game time really did slow down

        host.Seconds(0.1f);
        Assert.Equal(1f, host.Time.TimeScale);
        Assert.False(player.IsPlaying);
        Assert.True(finished);
    }

    [Fact]
    public void OverlappingSlowMotions_EndInAnyOrder_AndLeaveTheScaleAsFound()
    {
        var host = new TestHost();
        FeedbackPlayer shortOne = Player(host, SlowMotion(0.2f, 0.5f));
        FeedbackPlayer longOne = Player(host, SlowMotion(0.5f, 1f));
        // The short one runs from 0 to 0.5 s and the long one from 0.2 to 1.2 s, and the later
        // start sets the scale while both run. The long one begins at a scale of 0.2, so if it
        // simply put back what it found, the game would stay slow after both had ended.
        shortOne.Play();
        host.Seconds(0.2f);
        longOne.Play();
        Assert.Equal(0.5f, host.Time.TimeScale);
        host.Seconds(0.5f);
        Assert.Equal(0.5f, host.Time.TimeScale); // the first ended; the second still holds
        host.Seconds(0.6f);
        Assert.Equal(1f, host.Time.TimeScale);
    }

    [Fact]
    public void SceneUnload_DuringSlowMotion_RestoresTheTimeScale()
    {
        var host = new TestHost();
        Player(host, SlowMotion(0.1f, 0f)).Play(); // held until stopped
        host.Frames();
        Assert.Equal(0.1f, host.Time.TimeScale);
        // The time scale is read from the host both before and after the change of scene, so it
        // outlives the scene; a change not undone on unload would slow down the next one.
        host.Engine.NewEmptyScene();
        Assert.Equal(1f, host.Time.TimeScale);
    }

    [Fact]
    public void Play_WhilePlaying_RestartsFromTheBeginning_WithoutStackingChanges()
    {
        var host = new TestHost();
        SceneObject box = host.Object("box");
        box.Transform.LocalScale = new Vec3(2, 2, 2);
        // The punch adds up to 1 to the rest scale of 2, so it peaks near 3 halfway through its
        // second.
        var punch = new FeedbackEffect { Kind = FeedbackKind.ScalePunch, Target = box, Punch = new Vec3(1, 1, 1), Duration = 1f };
        FeedbackPlayer player = Player(host, punch, SlowMotion(0.5f, 1f));

        player.Play();
        host.Seconds(0.5f);
        Assert.True(box.Transform.LocalScale.X > 2.9f);
        player.Play(); // mid-punch: starts over from the true rest scale
        host.Seconds(0.5f);
        // Half a second after the restart the punch is at its peak again. Had the restart taken
        // the punched scale of about 3 as the rest scale, this would read about 4.
        Assert.InRange(box.Transform.LocalScale.X, 2.9f, 3.01f);
        Assert.Equal(0.5f, host.Time.TimeScale);

        host.Seconds(0.6f);
        // Compared exactly: the end of a punch sets the rest scale itself, not a value close to
        // it.
        Assert.Equal(new Vec3(2, 2, 2), box.Transform.LocalScale);
        Assert.Equal(1f, host.Time.TimeScale);
    }

    [Fact]
    public void CameraPriority_MakesTheZoomCameraLiveForItsDuration_ThenGivesItBack()
    {
        var host = new TestHost();
        var rig = new CameraRig(host, defaultBlend: 0f);
        VirtualCamera main = rig.Add("main", new Vec3(0, 0, -10), priority: 10);
        VirtualCamera zoom = rig.Add("zoom", new Vec3(2, 1, -3), priority: 0);
        // Priority 50 lifts the zoom camera from 0 to above the main camera's 10. With a default
        // blend of 0 the brain switches without a transition, so one frame after Play is enough to
        // see it live.
        FeedbackPlayer player = Player(host, new FeedbackEffect { Kind = FeedbackKind.CameraPriority, Camera = zoom, Priority = 50, Duration = 1f });
        host.Frames();

        player.Play();
        host.Frames();
        Assert.Same(zoom, rig.Brain.LiveCamera);
        host.Seconds(1.05f);
        Assert.Same(main, rig.Brain.LiveCamera);
        Assert.Equal(0, zoom.Priority);
    }

    [Fact]
    public void Stop_RestoresWhatTheListChanged_AndPendingEffectsNeverStart()
    {
        var host = new TestHost();
        SceneObject marker = host.Object("marker");
        marker.SetActive(false);
        FeedbackPlayer player = Player(host, SlowMotion(0.3f, 2f), Show(marker, 0.5f));
        player.Play();
        host.Seconds(0.2f);
        player.Stop();
        // By now 1.2 s have passed since Play. The marker was due at 0.5 s and the slow motion
        // would have held until 2 s, so both results below are owed to Stop.
        host.Seconds(1f);
        Assert.Equal(1f, host.Time.TimeScale);
        Assert.False(marker.ActiveSelf);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void FlashSoundAndBurst_FireOnceAtTheirDelay()
    {
        var host = new TestHost();
        var source = host.Object("sound").AddComponent<AudioSource>();
        source.Clip = new SoundClip();
        var particles = host.Object("sparks").AddComponent<Skyfling.Platform.Rendering.ParticleSystem>();
        // Stops the system's own emission, so the particles counted later are those of the burst.
        particles.Stop();
        FeedbackPlayer player = Player(host,
            new FeedbackEffect { Kind = FeedbackKind.Flash, Color = new ColorRGBA(1, 0, 0, 1), Duration = 0.5f },
            new FeedbackEffect { Kind = FeedbackKind.Sound, Sound = source, Delay = 0.1f },
            new FeedbackEffect { Kind = FeedbackKind.ParticleBurst, Particles = particles, Count = 12, Delay = 0.1f });

        player.Play();
        ScreenFlash flash = host.Scene.GetSystem<ScreenFlash>();
        Assert.Equal(1f, flash.Current.A);
        Assert.Equal(0, source.PlayCount);
        host.Seconds(0.25f);
        Assert.Equal(1, source.PlayCount);
        Assert.Equal(12, particles.ParticleCount);
        // The flash fades from 1 over half a second, so at 0.25 s it is near 0.5.
        Assert.InRange(flash.Current.A, 0.3f, 0.7f);
        // Another half second shows that neither the sound nor the flash comes a second time.
        host.Seconds(0.5f);
        Assert.Equal(0f, flash.Current.A);
        Assert.Equal(1, source.PlayCount);
    }

    [Fact]
    public void Fade_RunsFromItsStartToItsEndOpacity_AndStoppingLandsOnTheEnd()
    {
        var host = new TestHost();
        SceneObject screen = host.Object("screen");
        var label = screen.AddComponent<Skyfling.Platform.Rendering.TextLabel3D>();
        FeedbackPlayer player = Player(host, new FeedbackEffect { Kind = FeedbackKind.Fade, Target = screen, FromAlpha = 0f, ToAlpha = 1f, Duration = 1f });

        player.Play();
        Assert.Equal(0f, label.Alpha);
        host.Seconds(0.5f);
        Assert.InRange(label.Alpha, 0.4f, 0.6f);
        // A stopped fade jumps to its end opacity, unlike a stopped slow motion, which gives back
        // the value from before. A screen fading in is therefore never left half visible.
        player.Stop();
        Assert.Equal(1f, label.Alpha);

        player.Play();
        host.Seconds(1.1f);
        Assert.Equal(1f, label.Alpha);
        Assert.False(player.IsPlaying);
    }
}
