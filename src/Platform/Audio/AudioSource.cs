using Skyfling.Platform.Core;

namespace Skyfling.Platform.Audio;

/// <summary>
/// Plays a synthesised <see cref="SoundClip"/>. <see cref="Play"/> queues a request that the host's
/// audio device turns into sound; with no device (headless, no sound card) nothing is heard and
/// nothing fails.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>The sound played; none: playing does nothing.</summary>
    [Authored] private SoundClip? _clip;

    /// <summary>Loudness 0..1, times the clip's own. Default 1.</summary>
    [Authored] private float _volume = 1f;

    /// <summary>Playback speed and pitch; 1 = as authored. Default 1.</summary>
    [Authored] private float _pitch = 1f;

    /// <summary>Each play varies the pitch by up to this fraction either way, so repeats sound alive. Default 0.</summary>
    [Authored] private float _pitchVariation = 0f;

    /// <summary>Play whenever the component becomes active. Default false.</summary>
    [Authored] private bool _playOnEnable = false;

    private float _playedAt = float.NegativeInfinity;
    private float _playedLength;
    private uint _random = 0x9E3779B9u;

    public SoundClip? Clip { get => _clip; set => _clip = value; }
    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }
    public float Pitch { get => _pitch; set => _pitch = Math.Clamp(value, 0.05f, 20f); }

    /// <summary>How many times this source has been played.</summary>
    public int PlayCount { get; private set; }

    /// <summary>True while the latest play would still be sounding (by real time).</summary>
    public bool IsPlaying => _clip != null && Time.UnscaledTime < _playedAt + _playedLength;

    public void Play()
    {
        if (_clip == null) return;
        float pitch = _pitch;
        if (_pitchVariation > 0f)
        {
            _random ^= _random << 13; _random ^= _random >> 17; _random ^= _random << 5;
            pitch *= 1f + (_random / (float)uint.MaxValue * 2f - 1f) * _pitchVariation;
        }
        pitch = Math.Clamp(pitch, 0.05f, 20f);
        PlayCount++;
        _playedAt = Time.UnscaledTime;
        _playedLength = _clip.Duration / pitch;
        Scene.GetSystem<AudioPlayback>().Enqueue(new PlayRequest(_clip, _volume, pitch));
    }

    protected override void OnEnable()
    {
        if (_playOnEnable) Play();
    }
}
