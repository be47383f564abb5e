/// <summary>
/// The finish screen's challenge line: the level's challenge, lit with a tick when the win met it, and
/// dimmed with a cross and what the player did when not ("Under 12 seconds — 14.2 s"). Hidden when the level has no
/// challenge. <see cref="Refresh"/> is wired to the finish screen's show.
/// </summary>
public sealed class ChallengeBadge : Component
{
    /// <summary>The line's background. Default none.</summary>
    [Authored] private UiImage? _background = null;

    /// <summary>The challenge's words. Default none.</summary>
    [Authored] private TextLabel? _txtChallenge = null;

    /// <summary>Background when met. Default the first-win green.</summary>
    [Authored] private ColorRGBA _metColor = new(0.49f, 0.88f, 0.51f, 1f);

    /// <summary>Words when met. Default a dark green.</summary>
    [Authored] private ColorRGBA _metTextColor = new(0.04f, 0.24f, 0.12f, 1f);

    /// <summary>Background when missed. Default a dark slot.</summary>
    [Authored] private ColorRGBA _missedColor = new(0.04f, 0.07f, 0.17f, 0.8f);

    /// <summary>Words when missed. Default a pale grey blue.</summary>
    [Authored] private ColorRGBA _missedTextColor = new(0.7f, 0.76f, 0.88f, 1f);

    /// <summary>Whether the line shows a met challenge (false when missed or hidden).</summary>
    public bool ShowsMet { get; private set; }

    /// <summary>Shows the challenge of the win just applied; hides the line when the level has none.</summary>
    public void Refresh()
    {
        ChallengeResult result = LevelManager.Instance?.Challenge ?? default;
        SceneObject.SetActive(result.IsSet);
        ShowsMet = result.Met;
        if (!result.IsSet) return;
        if (_background != null) _background.Color = result.Met ? _metColor : _missedColor;
        if (_txtChallenge != null)
        {
            // The mark leads the words: a tick when met, a cross with what was done when not.
            _txtChallenge.Text = result.Met ? $"\u2714 {result.Text}" : $"\u2718 {result.Text} \u2014 {result.How}";
            _txtChallenge.Color = result.Met ? _metTextColor : _missedTextColor;
        }
    }
}
