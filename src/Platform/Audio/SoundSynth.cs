/*
 * Rendering is additive: Render sizes one buffer through SampleCount, AddVoice sums each voice
 * into it, and the finished mix is limited and scaled at the end. AddVoice asks Envelope for the
 * loudness of each sample it writes. No state survives a call, and noise is seeded from the clip,
 * so the same clip and rate give the same samples.
 */
namespace Skyfling.Platform.Audio;

/// <summary>Turns a <see cref="SoundClip"/> into mono samples in -1..1.</summary>
public static class SoundSynth
{
    public const int DefaultSampleRate = 22050;

    /// <summary>Longest clip rendered, in seconds; longer descriptions are cut there.</summary>
    public const float MaxDuration = 10f;

    /// <summary>Number of samples <see cref="Render"/> makes for <paramref name="clip"/>.</summary>
    public static int SampleCount(SoundClip clip, int sampleRate = DefaultSampleRate)
    {
        // Clamp lets NaN through, hence the finite test; an infinite duration also gives 0
        // samples, not MaxDuration.
        float seconds = float.IsFinite(clip.Duration) ? Math.Clamp(clip.Duration, 0f, MaxDuration) : 0f;
        return (int)MathF.Ceiling(seconds * sampleRate);
    }

    /// <summary>Renders the clip; the mix is soft-limited so overlapping voices never clip.</summary>
    public static float[] Render(SoundClip clip, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be above 0.");
        var samples = new float[SampleCount(clip, sampleRate)];
        float clipSeconds = samples.Length / (float)sampleRate;
        foreach (SoundVoice voice in clip.Voices) AddVoice(samples, voice, clipSeconds, sampleRate, (uint)clip.Seed);
        float volume = Math.Clamp(clip.Volume, 0f, 1f);
        // Limiting acts on the sum: two voices peaking together at 2 come out near 0.96, while a
        // lone peak of 1 becomes about 0.76.
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Tanh(samples[i]) * volume;
        return samples;
    }

    private static void AddVoice(float[] samples, SoundVoice v, float clipSeconds, int sampleRate, uint seed)
    {
        float start = MathF.Max(0f, v.Start);
        // A length of 0 or less means "until the clip ends"; a start beyond that end leaves
        // nothing to play.
        float length = v.Length > 0f ? v.Length : clipSeconds - start;
        if (length <= 0f) return;
        // The 1 Hz floor keeps the ratio f1 / f0 finite and above 0 for the glide.
        float f0 = Math.Clamp(v.StartFrequency, 1f, sampleRate * 0.5f);
        float f1 = Math.Clamp(v.EndFrequency, 1f, sampleRate * 0.5f);
        float volume = Math.Clamp(v.Volume, 0f, 1f);
        uint noise = seed * 2654435761u + 12345u;
        float held = 0f;
        double phase = 0;
        int first = (int)(start * sampleRate);
        // The envelope still uses the full length, so a voice outlasting the clip is cut before
        // its release finishes.
        int last = Math.Min(samples.Length, (int)((start + length) * sampleRate));
        for (int i = first; i < last; i++)
        {
            float t = (i - first) / (float)sampleRate;
            float u = t / length;
            // Glides by equal ratios: 200 to 800 Hz passes 400 halfway.
            float frequency = f0 * MathF.Pow(f1 / f0, u);
            // Accumulating phase keeps the wave continuous while the frequency changes.
            phase += frequency / sampleRate;
            phase -= Math.Floor(phase);
            float p = (float)phase;
            float wave;
            switch (v.Wave)
            {
                case Waveform.Square: wave = p < 0.5f ? 1f : -1f; break;
                case Waveform.Triangle: wave = 4f * MathF.Abs(p - 0.5f) - 1f; break;
                case Waveform.Saw: wave = 2f * p - 1f; break;
                case Waveform.Noise:
                    // A new random value each cycle: the pitch colours the noise.
                    if (p < frequency / sampleRate || i == first)
                    {
                        noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
                        held = noise / (float)uint.MaxValue * 2f - 1f;
                    }
                    wave = held;
                    break;
                default: wave = MathF.Sin(p * MathF.Tau); break;
            }
            samples[i] += wave * volume * Envelope(v, t, length);
        }
    }

    /// <summary>Attack, decay to sustain, hold, release at the end; 0 at both ends.</summary>
    public static float Envelope(SoundVoice v, float t, float length)
    {
        float attack = MathF.Max(0f, v.Attack), decay = MathF.Max(0f, v.Decay), release = MathF.Max(0f, v.Release);
        float sustain = Math.Clamp(v.Sustain, 0f, 1f);
        float level;
        // Strict comparisons skip a zero attack or decay, so neither divides by 0.
        if (t < attack) level = t / attack;
        else if (t < attack + decay) level = 1f - (1f - sustain) * ((t - attack) / decay);
        else level = sustain;
        float untilEnd = length - t;
        // Scales whatever level was reached, so a release overlapping the attack or decay still
        // fades to 0.
        if (release > 0f && untilEnd < release) level *= MathF.Max(0f, untilEnd / release);
        return level;
    }
}
