namespace Skyfling.Platform.Audio;

/// <summary>The background loops: one for the menus and one for each chapter's mood. None: silence.</summary>
public enum MusicTheme { None = 0, Menu, Meadow, Dusk, Ice, Night, Factory, Summit }

/// <summary>
/// Writes each background loop as a <see cref="SoundClip"/> of notes: a soft chord pad, a low root
/// and a slow arpeggio over four bars. Every note ends inside the loop, so it repeats without a seam.
/// </summary>
public static class MusicLoops
{
    public const int Bars = 4;
    public const int ThemeCount = (int)MusicTheme.Summit + 1;

    private sealed record Style(float BarSeconds, int[][] Chords, Waveform Pad, Waveform Arp, int StepsPerBar, int[] Pattern, int Seed);

    // Chords as MIDI notes (60 = middle C); the pattern picks chord notes (3 = the root an octave up).
    private static Style? StyleOf(MusicTheme theme) => theme switch
    {
        MusicTheme.Menu => new(2.0f, [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]], Waveform.Sine, Waveform.Triangle, 4, [0, 1, 2, 1], 11),
        MusicTheme.Meadow => new(1.8f, [[55, 59, 62], [50, 54, 57], [52, 55, 59], [48, 52, 55]], Waveform.Triangle, Waveform.Triangle, 8, [0, 1, 2, 3, 2, 1, 2, 1], 12),
        MusicTheme.Dusk => new(2.2f, [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]], Waveform.Sine, Waveform.Sine, 4, [0, 2, 1, 2], 13),
        MusicTheme.Ice => new(2.4f, [[64, 67, 71], [60, 64, 71], [67, 71, 74], [62, 66, 69]], Waveform.Sine, Waveform.Sine, 6, [3, 2, 1, 2, 0, 2], 14),
        MusicTheme.Night => new(2.4f, [[50, 53, 57], [46, 50, 53], [53, 57, 60], [45, 49, 52]], Waveform.Sine, Waveform.Triangle, 3, [0, 2, 1], 15),
        MusicTheme.Factory => new(1.6f, [[52, 55, 59], [48, 52, 55], [50, 53, 57], [47, 50, 54]], Waveform.Triangle, Waveform.Square, 8, [0, 0, 2, 0, 1, 0, 2, 3], 16),
        MusicTheme.Summit => new(2.4f, [[53, 57, 60, 64], [55, 59, 62, 66], [50, 53, 57, 60], [48, 52, 55, 59]], Waveform.Sine, Waveform.Triangle, 6, [0, 1, 2, 3, 2, 1], 17),
        _ => null,
    };

    /// <summary>The loop of <paramref name="theme"/>; null for <see cref="MusicTheme.None"/>.</summary>
    public static SoundClip? Compose(MusicTheme theme)
    {
        if (StyleOf(theme) is not { } style) return null;
        float loop = style.BarSeconds * Bars;
        var clip = new SoundClip { Name = "Music " + theme, Duration = loop, Volume = 0.7f, Seed = style.Seed };
        float step = style.BarSeconds / style.StepsPerBar;
        for (int bar = 0; bar < Bars; bar++)
        {
            int[] chord = style.Chords[bar];
            float start = bar * style.BarSeconds;
            foreach (int note in chord)
                clip.Voices.Add(Note(style.Pad, note, 0.07f, start, style.BarSeconds, attack: 0.5f, release: 0.6f));
            clip.Voices.Add(Note(Waveform.Sine, chord[0] - 12, 0.12f, start, style.BarSeconds, attack: 0.08f, release: 0.5f));
            for (int s = 0; s < style.StepsPerBar; s++)
            {
                int pick = style.Pattern[s % style.Pattern.Length];
                int note = pick < chord.Length ? chord[pick] + 12 : chord[0] + 24;
                float at = start + s * step;
                clip.Voices.Add(Note(style.Arp, note, 0.05f, at, MathF.Min(step * 1.6f, loop - at), attack: 0.01f, release: step * 0.8f));
            }
        }
        return clip;
    }

    private static SoundVoice Note(Waveform wave, int midi, float volume, float start, float length, float attack, float release)
    {
        float hz = 440f * MathF.Pow(2f, (midi - 69) / 12f);
        return new SoundVoice
        {
            Wave = wave, StartFrequency = hz, EndFrequency = hz, Volume = volume, Start = start, Length = length,
            Attack = attack, Decay = length * 0.4f, Sustain = 0.7f, Release = MathF.Min(release, length * 0.5f),
        };
    }
}
