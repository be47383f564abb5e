namespace Skyfling.Platform.Audio;

/// <summary>
/// How loud each background loop plays: the loop asked for fades in while the one before fades out,
/// and everything dips while slow motion runs so the moment's sounds stand out. Pure arithmetic,
/// advanced once a frame by real time; the audio device applies the gains.
/// </summary>
public sealed class MusicMixer
{
    /// <summary>Seconds of a crossfade between two loops.</summary>
    public const float FadeSeconds = 1.5f;

    /// <summary>Loudness kept while slow motion runs, as a fraction.</summary>
    public const float DuckedLevel = 0.35f;

    /// <summary>Seconds to dip fully into the duck (and to come back out).</summary>
    public const float DuckSeconds = 0.25f;

    public MusicTheme Current { get; private set; }
    public MusicTheme Previous { get; private set; }
    public float CurrentFade { get; private set; }
    public float PreviousFade { get; private set; }

    /// <summary>The slow-motion dip, 1 = none.</summary>
    public float Duck { get; private set; } = 1f;

    public void Update(MusicTheme wanted, bool slowMotion, float realDelta)
    {
        float dt = float.IsFinite(realDelta) ? MathF.Max(0f, realDelta) : 0f;
        if (wanted != Current)
        {
            if (wanted == Previous)
            {
                // Back to the loop that was fading out: it rises again from where it was.
                (Previous, Current) = (Current, Previous);
                (PreviousFade, CurrentFade) = (CurrentFade, PreviousFade);
            }
            else
            {
                // A third loop: the louder of the two fading keeps fading, the quieter is cut.
                if (CurrentFade >= PreviousFade || Previous == MusicTheme.None)
                {
                    Previous = Current;
                    PreviousFade = CurrentFade;
                }
                Current = wanted;
                CurrentFade = 0f;
            }
        }
        float step = dt / FadeSeconds;
        CurrentFade = Current == MusicTheme.None ? 0f : MathF.Min(1f, CurrentFade + step);
        PreviousFade = MathF.Max(0f, PreviousFade - step);
        if (PreviousFade == 0f) Previous = MusicTheme.None;

        float target = slowMotion ? DuckedLevel : 1f;
        float duckStep = (1f - DuckedLevel) * dt / DuckSeconds;
        Duck = Duck < target ? MathF.Min(target, Duck + duckStep) : MathF.Max(target, Duck - duckStep);
    }

    /// <summary>Loudness 0..1 of <paramref name="theme"/> now, before the music volume.</summary>
    public float GainOf(MusicTheme theme)
    {
        if (theme == MusicTheme.None) return 0f;
        if (theme == Current) return CurrentFade * Duck;
        if (theme == Previous) return PreviousFade * Duck;
        return 0f;
    }
}
