/*
 * Update runs once a frame: it advances the mixer from the scene's choice of theme, has Load
 * prepare the current theme on first need, then sets the volume of the loaded streams and refills
 * the audible ones. Load renders a composed clip to samples, WriteWav lays them out as a WAV
 * image, and raylib streams from those bytes. The three arrays share the theme's number as index,
 * and a non-zero _wav entry means that a stream exists. Dispose unloads a stream before freeing
 * the bytes it reads.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Skyfling.Platform.Audio;

namespace Skyfling.Desktop;

/// <summary>
/// Plays the background loops. Each loop is synthesised once, the first time it is wanted, into a
/// WAV image in native memory that raylib streams from (and loops) until the game ends; a frame only
/// sets volumes and refills the streams. With no audio device nothing is rendered or loaded.
/// </summary>
internal sealed unsafe class MusicPlayer : IDisposable
{
    private const int SampleRate = SoundSynth.DefaultSampleRate;

    private readonly MusicMixer _mixer = new();
    private readonly MusicChoice.Follower _follower = new();
    private readonly Music[] _music = new Music[MusicLoops.ThemeCount];
    private readonly nint[] _wav = new nint[MusicLoops.ThemeCount];
    /// <summary>
    /// Set before the load is attempted, so a theme with no clip or a failed load is not rendered
    /// again every frame.
    /// </summary>
    private readonly bool[] _tried = new bool[MusicLoops.ThemeCount];

    public MusicMixer Mixer => _mixer;

    public void Update(Scene scene, ProgressStore settings, bool deviceReady)
    {
        GameTime time = scene.Engine.Time;
        // Comes before the device check, so the mix keeps moving, and Mixer stays current, with no
        // device.
        _mixer.Update(_follower.For(scene), MusicChoice.IsSlowMotion(time), time.UnscaledDeltaTime);
        if (!deviceReady) return;
        if (!_tried[(int)_mixer.Current]) Load(_mixer.Current);
        float volume = settings.MusicVolume;
        for (int i = 1; i < _music.Length; i++)
        {
            if (_wav[i] == 0) continue;
            float gain = _mixer.GainOf((MusicTheme)i) * volume;
            bool playing = Raylib.IsMusicStreamPlaying(_music[i]);
            if (gain <= 0f)
            {
                if (playing) Raylib.PauseMusicStream(_music[i]);
                continue;
            }
            Raylib.SetMusicVolume(_music[i], gain);
            if (!playing) Raylib.ResumeMusicStream(_music[i]);
            // A playing stream has only short buffers; without this refill each frame it would run
            // dry.
            Raylib.UpdateMusicStream(_music[i]);
        }
    }

    private void Load(MusicTheme theme)
    {
        _tried[(int)theme] = true;
        SoundClip? clip = MusicLoops.Compose(theme);
        if (clip == null) return;
        float[] samples = SoundSynth.Render(clip, SampleRate);
        // Two bytes per 16-bit sample after a 44-byte header: 1000 samples make 2000 data bytes
        // and a 2044-byte image.
        int dataBytes = samples.Length * 2;
        int size = 44 + dataBytes;
        byte* wav = (byte*)NativeMemory.Alloc((nuint)size);
        WriteWav(new Span<byte>(wav, size), samples);
        Music music;
        fixed (byte* type = ".wav\0"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, wav, size);
        if (!Raylib.IsMusicValid(music))
        {
            NativeMemory.Free(wav);
            Log.Info($"The {theme} music could not be loaded: it stays silent.");
            return;
        }
        music.Looping = true;
        _music[(int)theme] = music;
        _wav[(int)theme] = (nint)wav;
        Raylib.SetMusicVolume(music, 0f);
        Raylib.PlayMusicStream(music);
        // Resuming only works on a stream already started, so it is started at volume 0 and paused
        // at once; Update resumes it when its gain rises above 0.
        Raylib.PauseMusicStream(music);
    }

    private static void WriteWav(Span<byte> wav, float[] samples)
    {
        int dataBytes = samples.Length * 2;
        "RIFF"u8.CopyTo(wav);
        // The RIFF size leaves out its own first 8 bytes, hence 44 - 8 = 36 plus the data.
        BitConverter.TryWriteBytes(wav[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(wav[8..]);
        BitConverter.TryWriteBytes(wav[16..], 16);
        BitConverter.TryWriteBytes(wav[20..], (short)1); // PCM
        BitConverter.TryWriteBytes(wav[22..], (short)1); // mono
        BitConverter.TryWriteBytes(wav[24..], SampleRate);
        BitConverter.TryWriteBytes(wav[28..], SampleRate * 2);
        BitConverter.TryWriteBytes(wav[32..], (short)2);
        BitConverter.TryWriteBytes(wav[34..], (short)16);
        "data"u8.CopyTo(wav[36..]);
        BitConverter.TryWriteBytes(wav[40..], dataBytes);
        Span<short> pcm = MemoryMarshal.Cast<byte, short>(wav[44..]);
        // Clamped before the cast, which could not hold a louder sample: 1.5 becomes 32767 and -1
        // becomes -32767.
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
    }

    public void Dispose()
    {
        for (int i = 0; i < _music.Length; i++)
        {
            if (_wav[i] == 0) continue;
            Raylib.UnloadMusicStream(_music[i]);
            NativeMemory.Free((void*)_wav[i]);
            // Zero marks the slot as empty, so a second Dispose does not free it twice.
            _wav[i] = 0;
        }
    }
}
