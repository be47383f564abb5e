using System.Globalization;
using System.Text;
using Raylib_cs;
using Skyfling.Platform.Audio;

namespace Skyfling.Desktop;

/// <summary>
/// Turns the scene's queued play requests into raylib sounds. Each distinct clip is synthesised
/// once and kept with a few aliases so quick repeats overlap. With no audio device (headless,
/// Xvfb, CI, or no sound card) it stays silent and only empties the queue. The background music
/// plays beside them (<see cref="MusicPlayer"/>).
/// </summary>
internal sealed unsafe class AudioDevice : IDisposable
{
    private const int VoicesPerClip = 4;
    private const int SampleRate = SoundSynth.DefaultSampleRate;

    private sealed class Voices
    {
        public readonly Sound[] Sounds = new Sound[VoicesPerClip];
        public int Count;
        public int Next;
    }

    private readonly Dictionary<string, Voices> _bySignature = new(StringComparer.Ordinal);
    private readonly Dictionary<SoundClip, Voices> _byClip = new(ReferenceEqualityComparer.Instance);
    private readonly bool _opened;
    private readonly MusicPlayer _music = new();
    private Scene? _scene;

    private AudioDevice(bool opened) => _opened = opened;

    /// <summary>True when sounds are really played.</summary>
    public bool IsReady => _opened && Raylib.IsAudioDeviceReady();

    /// <summary>Opens the default device (after the window); <paramref name="enabled"/> false gives a silent device.</summary>
    public static AudioDevice Open(bool enabled)
    {
        if (!enabled) return new AudioDevice(false);
        Raylib.InitAudioDevice(); // only warns when there is no device; IsReady tells
        var device = new AudioDevice(true);
        if (!device.IsReady) Log.Info("No audio device: the game runs silent.");
        return device;
    }

    /// <summary>Starts the sounds the scene asked for this frame; call once after each engine frame.</summary>
    public void Update(Scene scene, ProgressStore settings)
    {
        bool ready = IsReady;
        // The switch mutes everything; the effects' and the music's volumes apply apart.
        if (ready) Raylib.SetMasterVolume(settings.SoundOn ? 1f : 0f);
        _music.Update(scene, settings, ready);
        AudioPlayback? playback = scene.FindSystem<AudioPlayback>();
        if (scene != _scene)
        {
            _byClip.Clear(); // clips of the old scene are gone; the sounds stay, keyed by what they sound like
            _scene = scene;
        }
        if (playback == null || playback.PendingCount == 0) return;
        if (ready)
        {
            float effects = settings.Volume;
            foreach (PlayRequest request in playback.Pending)
            {
                Voices? voices = VoicesOf(request.Clip);
                if (voices == null || voices.Count == 0) continue;
                Sound sound = voices.Sounds[voices.Next];
                voices.Next = (voices.Next + 1) % voices.Count;
                Raylib.SetSoundVolume(sound, Math.Clamp(request.Volume * effects, 0f, 1f));
                Raylib.SetSoundPitch(sound, request.Pitch);
                Raylib.PlaySound(sound);
            }
        }
        playback.Clear();
    }

    private Voices? VoicesOf(SoundClip clip)
    {
        if (_byClip.TryGetValue(clip, out Voices? known)) return known;
        string signature = Signature(clip);
        if (!_bySignature.TryGetValue(signature, out Voices? voices))
        {
            voices = Make(clip);
            _bySignature[signature] = voices;
        }
        _byClip[clip] = voices;
        return voices;
    }

    private static Voices Make(SoundClip clip)
    {
        var voices = new Voices();
        float[] samples = SoundSynth.Render(clip, SampleRate);
        if (samples.Length == 0) return voices;
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = SampleRate, SampleSize = 16, Channels = 1, Data = data };
            Sound main = Raylib.LoadSoundFromWave(wave); // copies the samples
            if (!Raylib.IsSoundValid(main)) return voices;
            voices.Sounds[0] = main;
            voices.Count = 1;
            for (int i = 1; i < VoicesPerClip; i++) voices.Sounds[voices.Count++] = Raylib.LoadSoundAlias(main);
        }
        return voices;
    }

    /// <summary>Everything that changes how a clip sounds, so copies of one authored clip share a sound.</summary>
    private static string Signature(SoundClip clip)
    {
        var b = new StringBuilder();
        b.Append(CultureInfo.InvariantCulture, $"{clip.Duration}|{clip.Volume}|{clip.Seed}");
        foreach (SoundVoice v in clip.Voices)
            b.Append(CultureInfo.InvariantCulture,
                $"|{v.Wave},{v.StartFrequency},{v.EndFrequency},{v.Volume},{v.Start},{v.Length},{v.Attack},{v.Decay},{v.Sustain},{v.Release}");
        return b.ToString();
    }

    public void Dispose()
    {
        _music.Dispose();
        foreach (Voices voices in _bySignature.Values)
        {
            for (int i = voices.Count - 1; i >= 1; i--) Raylib.UnloadSoundAlias(voices.Sounds[i]);
            if (voices.Count > 0) Raylib.UnloadSound(voices.Sounds[0]);
        }
        _bySignature.Clear();
        _byClip.Clear();
        if (IsReady) Raylib.CloseAudioDevice();
    }
}
