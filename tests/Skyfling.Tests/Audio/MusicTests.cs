/*
 * Checks the music loops and the mixer that blends them. The theory renders each theme except None
 * to samples and checks its length, loudness and ends. The facts drive a fresh MusicMixer by hand,
 * passing Update the wanted theme, a slow-motion flag and a frame time, then read GainOf. The
 * mixer carries its fades from one call to the next, so the order of updates within a fact
 * matters.
 */
namespace Skyfling.Tests.Audio;

public class MusicTests
{
    public static TheoryData<MusicTheme> Themes() => new(Enum.GetValues<MusicTheme>().Where(t => t != MusicTheme.None));

    [Theory]
    [MemberData(nameof(Themes))]
    public void EveryLoop_IsHeard_StaysInRange_AndMeetsItselfAtTheSeam(MusicTheme theme)
    {
        SoundClip clip = MusicLoops.Compose(theme)!;
        float[] samples = SoundSynth.Render(clip, 8000);

        Assert.InRange(clip.Duration, 4f, SoundSynth.MaxDuration);
        Assert.All(samples, s => Assert.InRange(s, -1f, 1f));
        float peak = samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.1f, 0.8f); // quiet, never loud
        // Every note ends inside the loop: both ends are near silence, so the repeat does not click.
        Assert.True(MathF.Abs(samples[0]) < 0.02f && MathF.Abs(samples[^1]) < 0.02f, $"{theme}: {samples[0]} .. {samples[^1]}");
        Assert.Null(MusicLoops.Compose(MusicTheme.None));
    }

    [Fact]
    public void ChangingLoops_Crossfades_AndGoingBackMidFade_RisesFromWhereItWas()
    {
        var mixer = new MusicMixer();
        // A hundred steps of 0.05 s make 5 s, which lets the first fade finish so that the checks
        // below start from a gain of exactly 1.
        for (int i = 0; i < 100; i++) mixer.Update(MusicTheme.Menu, false, 0.05f);
        Assert.Equal(1f, mixer.GainOf(MusicTheme.Menu));

        float half = MusicMixer.FadeSeconds / 2;
        mixer.Update(MusicTheme.Dusk, false, half);
        Assert.Equal(0.5f, mixer.GainOf(MusicTheme.Dusk), 3);
        Assert.Equal(0.5f, mixer.GainOf(MusicTheme.Menu), 3);

        mixer.Update(MusicTheme.Menu, false, half / 2); // back before the fade ended: no jump
        // A quarter of the fade has passed since the turn, so Menu rises from 0.5 to 0.75 while
        // Dusk falls from 0.5 to 0.25.
        Assert.Equal(0.75f, mixer.GainOf(MusicTheme.Menu), 3);
        Assert.Equal(0.25f, mixer.GainOf(MusicTheme.Dusk), 3);

        mixer.Update(MusicTheme.Menu, false, MusicMixer.FadeSeconds);
        Assert.Equal((1f, 0f, MusicTheme.None), (mixer.GainOf(MusicTheme.Menu), mixer.GainOf(MusicTheme.Dusk), mixer.Previous));

        // A bad frame time changes nothing.
        mixer.Update(MusicTheme.Ice, false, float.NaN);
        Assert.Equal((0f, 1f), (mixer.GainOf(MusicTheme.Ice), mixer.GainOf(MusicTheme.Menu)));
    }

    [Fact]
    public void SlowMotion_DucksTheMusic_AndItComesBackAfter()
    {
        var mixer = new MusicMixer();
        for (int i = 0; i < 100; i++) mixer.Update(MusicTheme.Night, false, 0.05f);

        // Half the duck time must leave the gain between the ducked level and full, so a mixer
        // that jumped straight down would fail here.
        mixer.Update(MusicTheme.Night, true, MusicMixer.DuckSeconds / 2);
        Assert.InRange(mixer.GainOf(MusicTheme.Night), MusicMixer.DuckedLevel + 0.01f, 0.99f); // dips, not a cut
        mixer.Update(MusicTheme.Night, true, 1f);
        Assert.Equal(MusicMixer.DuckedLevel, mixer.GainOf(MusicTheme.Night), 4);

        mixer.Update(MusicTheme.Night, false, MusicMixer.DuckSeconds);
        Assert.Equal(1f, mixer.GainOf(MusicTheme.Night), 4);
    }
}
