/// <summary>
/// Keeps the ending alive: the star total counts up from nothing, the big star pulses and beats as
/// each star lands, and confetti pieces fall and sway over the panel, over and over. Everything runs
/// on real time, as the game clock stands still under the menus.
/// </summary>
public sealed class EndingShow : Component
{
    /// <summary>The total's text ("41 of 72 stars"). Default none.</summary>
    [Authored] private TextLabel? _txtStars = null;

    /// <summary>The big star, pulsing. Default none.</summary>
    [Authored] private Transform? _star = null;

    /// <summary>Seconds the count takes from 0 to the total. Default 2.</summary>
    [Authored] private float _countSeconds = 2f;

    /// <summary>Confetti pieces (UI rectangles under a full-screen parent), each falling and swaying on its own. Default none.</summary>
    [Authored] private UiRect[] _confetti = [];

    /// <summary>How far confetti falls, in reference pixels per second. Default 260.</summary>
    [Authored] private float _fallSpeed = 260f;

    /// <summary>Height of the band the confetti falls through, in reference pixels (it starts again at the top). Default 1300.</summary>
    [Authored] private float _fallHeight = 1300f;

    private float _time;
    private int _shown = -1;
    private int _total, _outOf;

    /// <summary>The total in words.</summary>
    public static string StarsText(int stars, int outOf) => $"{stars} of {outOf} stars";

    /// <summary>The number of stars the count shows now.</summary>
    public int ShownStars => _shown;

    protected override void OnEnable()
    {
        _time = 0f;
        _shown = -1;
        _total = Engine.Progress.TotalStars;
        _outOf = (LevelManager.Instance?.LevelCount ?? 0) * 3;
        Animate();
    }

    protected override void OnFrame()
    {
        _time += Time.UnscaledDeltaTime;
        Animate();
    }

    private void Animate()
    {
        float share = _countSeconds <= 0f ? 1f : Math.Clamp(_time / _countSeconds, 0f, 1f);
        // Quick at first, easing into the total.
        int stars = (int)MathF.Round(_total * (1f - (1f - share) * (1f - share)));
        if (stars != _shown)
        {
            _shown = stars;
            if (_txtStars != null) _txtStars.Text = StarsText(stars, _outOf);
        }
        if (_star != null)
        {
            float beat = share < 1f ? 0.12f * MathF.Abs(PortableMath.Sin(_time * 14f)) : 0.06f * PortableMath.Sin(_time * 3f);
            _star.LocalScale = new Vec3(1f + beat, 1f + beat, 1f);
        }
        for (int i = 0; i < _confetti.Length; i++)
        {
            UiRect piece = _confetti[i];
            if (piece == null) continue;
            // Each piece has its own column, phase and sway, from its index alone.
            float column = ((i * 37) % 100) / 100f - 0.5f;
            float phase = ((i * 53) % 100) / 100f;
            float y = (phase * _fallHeight + _time * _fallSpeed * (0.7f + 0.6f * ((i * 29) % 10) / 10f)) % _fallHeight;
            float x = column * 1040f + 40f * PortableMath.Sin(_time * 2.3f + i);
            piece.AnchoredPosition = new Vec2(x, _fallHeight * 0.5f - y);
            piece.Transform.LocalRotation = Rotations.Euler(0f, 0f, (_time * 180f + i * 40f) % 360f);
        }
    }
}
