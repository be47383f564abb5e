/*
 * Renders short synthesised clips and checks their length, range and repeatability, then odd input
 * and the queue behind AudioSource. The first two tests call SoundSynth directly. The last one
 * plays through a scene, where requests collect in AudioPlayback until the test calls Clear.
 */
namespace Skyfling.Tests.Audio;

public class SoundSynthTests
{
    private static SoundClip Clip(Waveform wave, float duration = 0.25f, float volume = 1f) => new()
    {
        Duration = duration,
        Volume = volume,
        Voices = { new SoundVoice { Wave = wave, StartFrequency = 880, EndFrequency = 220, Volume = 1f } },
    };

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Noise)]
    public void Render_MakesTheClipsLength_WithinRange_SilentAtBothEnds_AndTheSameEveryTime(Waveform wave)
    {
        SoundClip clip = Clip(wave);
        float[] samples = SoundSynth.Render(clip, 8000);

        // 0.25 seconds at 8000 samples per second makes 2000 samples.
        Assert.Equal(2000, samples.Length);
        Assert.All(samples, s => Assert.InRange(s, -1f, 1f));
        Assert.Equal(0f, samples[0], 3);
        Assert.Equal(0f, samples[^1], 2);
        Assert.True(samples.Max(MathF.Abs) > 0.3f, "the voice should be heard");
        // Matters most for noise: a random source that differed between calls would fail here.
        Assert.Equal(samples, SoundSynth.Render(clip, 8000));
    }

    [Fact]
    public void BadDescriptions_RenderSafely()
    {
        Assert.Empty(SoundSynth.Render(Clip(Waveform.Sine, duration: -1f)));
        Assert.Empty(SoundSynth.Render(Clip(Waveform.Sine, duration: float.NaN)));
        // The length is capped at MaxDuration; the low rate of 100 keeps the rendered array small.
        Assert.Equal(SoundSynth.MaxDuration * 100, SoundSynth.Render(Clip(Waveform.Sine, duration: 1e9f), 100).Length);
        Assert.All(SoundSynth.Render(Clip(Waveform.Saw, volume: 0f)), s => Assert.Equal(0f, s));
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundSynth.Render(Clip(Waveform.Sine), 0));
    }

    [Fact]
    public void AudioSource_QueuesItsPlays_AndAHeadlessQueueStaysBounded()
    {
        var host = new TestHost();
        var source = host.Object("ding").AddComponent<AudioSource>();
        source.Play(); // no clip: nothing
        source.Clip = Clip(Waveform.Sine);
        source.Pitch = 2f;
        source.Play();
        AudioPlayback playback = host.Scene.GetSystem<AudioPlayback>();
        Assert.Equal(1, playback.PendingCount);
        Assert.Equal(2f, playback.Pending[0].Pitch);
        Assert.True(source.IsPlaying);
        host.Seconds(0.2f); // a 0.25 s clip at double speed is over
        Assert.False(source.IsPlaying);

        for (int i = 0; i < 200; i++) source.Play();
        Assert.Equal(AudioPlayback.Capacity, playback.PendingCount);
        // The 200 plays of the loop plus the earlier one. The play without a clip is not counted,
        // while requests that find the queue full are.
        Assert.Equal(201, playback.TotalRequests);
        playback.Clear();
        Assert.Equal(0, playback.PendingCount);
    }
}
