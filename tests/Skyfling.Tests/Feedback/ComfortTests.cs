/*
 * Checks the comfort settings at both ends: what they do to a screen flash and to camera noise,
 * and how the settings rows store them in the progress so that another engine can pick them up.
 * ComfortSettings belongs to an engine, while the stored choices belong to the progress object,
 * and ComfortChoices.Apply carries them from the second to the first.
 */
using Skyfling.Platform.Content;
using Skyfling.Tests.Camera;

namespace Skyfling.Tests.Feedback;

/// <summary>The comfort settings: softened flashes and a still camera, kept with the player's progress.</summary>
public class ComfortTests
{
    [Fact]
    public void ReducedFlashes_AreAFaintTint_AndAReducedShake_LeavesTheCameraStill()
    {
        var host = new TestHost();
        ComfortSettings comfort = ComfortSettings.Of(host.Engine);
        ScreenFlash flash = host.Scene.GetSystem<ScreenFlash>();
        flash.Flash(new ColorRGBA(1, 1, 1, 0.8f), 0.5f);
        Assert.Equal(0.8f, flash.Current.A);
        comfort.ReduceFlashes = true;
        // The same flash as before, so the lower alpha can come from nothing but the setting.
        flash.Flash(new ColorRGBA(1, 1, 1, 0.8f), 0.5f);
        Assert.Equal(ComfortSettings.SoftFlashAlpha, flash.Current.A);

        var rig = new CameraRig(host, defaultBlend: 0f);
        VirtualCamera main = rig.Add("Main", new Vec3(0, 0, -10), priority: 10);
        main.SceneObject.AddComponent<CameraNoise>().AmplitudeGain = 2f;
        // Gives the noise time to move the camera off its place, without which the stillness
        // checked afterwards would prove nothing.
        host.Seconds(0.3f);
        Assert.NotEqual(new Vec3(0, 0, -10), rig.Shown);
        comfort.ReduceShake = true;
        // One frame must be enough, and the position must be exact: the shake is gone at once and
        // does not fade out.
        host.Frames();
        Assert.Equal(new Vec3(0, 0, -10), rig.Shown);
    }

    [Fact]
    public void TheSettingsButtons_SaveTheChoices_AndAGameStartedLaterPlaysWithThem()
    {
        var progress = ProgressStore.InMemory();
        var engine = new Engine { Progress = progress };
        var host = new TestHost(engine);
        new ContentLibrary(ContentLibrary.FindRoot()!).Install(engine);
        // Has to be set before LoadScene, as it names the screen that the next load opens.
        engine.OpenAtNextLoad = "title";
        engine.LoadScene("game");
        host.Frames(2);
        ChoiceRow Row(string label) => SettingsCatalog.Rows.OfType<ChoiceRow>().Single(r => r.Label == label);
        // One step turns a row from off to on. The shake row is stepped twice and so comes back to
        // off, which shows that it wraps round and that going back is saved too, as 0.
        Row("Flashes").Step(engine);
        Row("Camera shake").Step(engine);
        Row("Camera shake").Step(engine);
        Assert.True(ComfortSettings.Of(engine).ReduceFlashes);
        Assert.False(ComfortSettings.Of(engine).ReduceShake);
        Assert.Equal((1, 0), (progress.GetInt(ComfortChoices.ReduceFlashesKey), progress.GetInt(ComfortChoices.ReduceShakeKey)));

        // This engine shares nothing with the first but the progress object, so the setting it
        // ends up with was read from there.
        var later = new Engine { Progress = progress };
        ComfortChoices.Apply(later);
        Assert.True(ComfortSettings.Of(later).ReduceFlashes);
    }
}
