using Skyfling.Platform.Core;

namespace Skyfling.Platform.Audio;

/// <summary>The shape of one synthesised voice.</summary>
public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>
/// One voice of a <see cref="SoundClip"/>: a waveform sweeping from one pitch to another under an
/// attack-decay-sustain-release envelope, starting <see cref="Start"/> seconds into the clip.
/// </summary>
[AuthoredData]
public sealed class SoundVoice
{
    public Waveform Wave = Waveform.Sine;

    /// <summary>Pitch at the voice's start and end, in hertz (the sweep is exponential). Defaults 440 and 440.</summary>
    public float StartFrequency = 440f;
    public float EndFrequency = 440f;

    /// <summary>Loudness 0..1. Default 0.5.</summary>
    public float Volume = 0.5f;

    /// <summary>Seconds into the clip at which the voice begins. Default 0.</summary>
    public float Start;

    /// <summary>Seconds the voice sounds, release included; 0 or less: to the clip's end. Default 0.</summary>
    public float Length;

    /// <summary>Seconds to rise to full loudness, then to fall to <see cref="Sustain"/>. Defaults 0.005 and 0.08.</summary>
    public float Attack = 0.005f;
    public float Decay = 0.08f;

    /// <summary>Loudness held after the decay, as a fraction 0..1. Default 0.6.</summary>
    public float Sustain = 0.6f;

    /// <summary>Seconds of fade at the voice's end. Default 0.1.</summary>
    public float Release = 0.1f;
}

/// <summary>
/// A sound described by a few numbers instead of a recording: voices mixed together. The desktop
/// host renders it once with <see cref="SoundSynth"/> and plays the result; headless runs never do.
/// Authored inline or as a shared file (<c>sounds/NAME</c>).
/// </summary>
[AuthoredData(Shared = true)]
public sealed class SoundClip
{
    public string Name = "Sound";

    /// <summary>Seconds of the whole clip. Default 0.3.</summary>
    public float Duration = 0.3f;

    /// <summary>Overall loudness 0..1. Default 0.8.</summary>
    public float Volume = 0.8f;

    /// <summary>Seed of the noise voices, so a clip always sounds the same. Default 1.</summary>
    public int Seed = 1;

    public List<SoundVoice> Voices = new();

    public override string ToString() => Name;
}
