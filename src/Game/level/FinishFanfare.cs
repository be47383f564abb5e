/// <summary>
/// The win panel's fanfare, started when the panel shows (<see cref="Play"/>): the stars earned
/// pop in one after another, each a note higher; confetti bursts over the panel and falls; then
/// the coins of the reward fly from the reward line to the coin counter, which counts up as each
/// lands and jolts. Everything runs on real time; the panel's controls work all along. Drawing
/// and sound only: the reward was credited before the panel showed.
/// </summary>
public sealed class FinishFanfare : Component
{
    /// <summary>The star objects; the ones the win lit are active. Default none.</summary>
    [Authored] private SceneObject[] _stars = [];

    /// <summary>Played as each star lands, a fifth higher each time. Default none.</summary>
    [Authored] private AudioSource? _starSound = null;

    /// <summary>Seconds from the show to the first star, and between two stars. Default 0.3 and 0.28.</summary>
    [Authored] private float _firstStarDelay = 0.3f;
    [Authored] private float _starGap = 0.28f;

    /// <summary>Seconds a star takes to pop to its size (overshooting, then settling). Default 0.3.</summary>
    [Authored] private float _starPopSeconds = 0.3f;

    /// <summary>Confetti pieces (UI rectangles under the full-screen panel), burst from <c>_confettiFrom</c>. Default none.</summary>
    [Authored] private UiRect[] _confetti = [];

    /// <summary>Where the confetti bursts from. Default none (the screen's centre).</summary>
    [Authored] private UiRect? _confettiFrom = null;

    /// <summary>Coin pieces (UI images under the full-screen panel, hidden until they fly). Default none.</summary>
    [Authored] private UiRect[] _coins = [];

    /// <summary>Where the coins leave from (the reward line's coin) and land (the counter's coin). Default none (no coins fly).</summary>
    [Authored] private UiRect? _coinFrom = null;
    [Authored] private UiRect? _coinTo = null;

    /// <summary>Seconds a coin flies, and between two coins leaving. Default 0.55 and 0.1.</summary>
    [Authored] private float _coinSeconds = 0.55f;
    [Authored] private float _coinGap = 0.1f;

    /// <summary>Played as each coin lands. Default none.</summary>
    [Authored] private AudioSource? _coinSound = null;

    /// <summary>The counter's label (counts up as coins land) and the counter that jolts. Default none.</summary>
    [Authored] private TextLabel? _counter = null;
    [Authored] private Transform? _counterJolt = null;

    /// <summary>The coins shown on the counter at the end, and the finish screen that knows the reward. Default none.</summary>
    [Authored] private Tidewater.TWGameCurrency? _currency = null;
    [Authored] private TWLevelFinishScreen? _finish = null;

    private const float ConfettiSeconds = 2.6f, Gravity = -1500f, JoltSeconds = 0.18f;

    private float _time = -1f;
    private int _litStars, _coinsFlying, _landed, _reward, _before;
    private float _coinsStart, _lastLanding = -10f;

    /// <summary>Whether the fanfare is still going (a star, a coin or confetti still moving).</summary>
    public bool IsPlaying => _time >= 0f && _time < EndTime;

    /// <summary>Coins landed on the counter so far, and how many fly in all.</summary>
    public int CoinsLanded => _landed;
    public int CoinsFlying => _coinsFlying;

    private float EndTime => MathF.Max(_coinsStart + _coinsFlying * _coinGap + _coinSeconds + JoltSeconds, _confetti.Length > 0 ? 0.2f + ConfettiSeconds : 0f);

    protected override void OnStart() => Hide();

    /// <summary>Starts the fanfare over (the finish screen's show event calls it).</summary>
    public void Play()
    {
        _time = 0f;
        _litStars = 0;
        for (int i = 0; i < _stars.Length; i++)
            if (_stars[i] is { ActiveSelf: true } star)
            {
                _litStars++;
                star.Transform.LocalScale = new Vec3(0f, 0f, 1f);
            }
        _reward = _finish?.RewardAmount ?? 0;
        _coinsFlying = _coinFrom == null || _coinTo == null ? 0 : Math.Min(_coins.Length, (_reward + 9) / 10);
        _landed = 0;
        _lastLanding = -10f;
        _coinsStart = _firstStarDelay + _litStars * _starGap + 0.1f;
        int total = _currency?.CurrentAmount ?? 0;
        _before = Math.Max(0, total - _reward);
        if (_coinsFlying > 0 && _counter != null) _counter.Text = Tidewater.TWUtilities.SimplifyNumbers(_before);
        for (int i = 0; i < _confetti.Length; i++) _confetti[i]?.SceneObject.SetActive(true);
        Animate();
    }

    protected override void OnFrame()
    {
        if (_time < 0f) return;
        _time += Time.UnscaledDeltaTime;
        Animate();
        if (_time >= EndTime) Finish();
    }

    private void Animate()
    {
        AnimateStars();
        AnimateConfetti();
        AnimateCoins();
    }

    private void AnimateStars()
    {
        int k = 0;
        for (int i = 0; i < _stars.Length; i++)
        {
            if (_stars[i] is not { ActiveSelf: true } star) continue;
            float start = _firstStarDelay + k * _starGap;
            float t = _starPopSeconds <= 0f ? 1f : Math.Clamp((_time - start) / _starPopSeconds, 0f, 1f);
            float previous = _starPopSeconds <= 0f ? 1f : (_time - Time.UnscaledDeltaTime - start) / _starPopSeconds;
            if (t > 0f && previous <= 0f && _starSound != null)
            {
                _starSound.Pitch = k == 0 ? 1f : k == 1 ? 1.5f : 2.25f; // a fifth higher each time
                _starSound.Play();
            }
            float size = BackOut(t);
            star.Transform.LocalScale = new Vec3(size, size, 1f);
            k++;
        }
    }

    // Past 1 by a third and back: a pop.
    private static float BackOut(float t)
    {
        const float s = 2.2f;
        float u = t - 1f;
        return t <= 0f ? 0f : t >= 1f ? 1f : 1f + (s + 1f) * u * u * u + s * u * u;
    }

    private void AnimateConfetti()
    {
        if (_confetti.Length == 0) return;
        float t = _time - 0.2f;
        Vec2 from = _confettiFrom != null ? _confettiFrom.ScreenPivot : Input.ScreenSize * 0.5f;
        for (int i = 0; i < _confetti.Length; i++)
        {
            UiRect piece = _confetti[i];
            if (piece == null) continue;
            if (t < 0f)
            {
                piece.SetScreenPosition(new Vec2(-1000f, -1000f));
                continue;
            }
            // Each piece its own angle, speed and spin, from its index alone; pixels scale with the canvas.
            float scale = piece.Scale;
            float angle = MathF.PI * (0.15f + 0.7f * (((i * 37) % 100) / 100f));
            float speed = (900f + 700f * (((i * 53) % 100) / 100f)) * scale;
            float drag = 1f / (1f + 1.5f * t);
            var velocity = new Vec2(PortableMath.Cos(angle) * speed, PortableMath.Sin(angle) * speed);
            Vec2 at = from + velocity * (t * drag) + new Vec2(40f * scale * PortableMath.Sin(t * 5f + i), 0.5f * Gravity * scale * t * t * 0.35f);
            piece.SetScreenPosition(at);
            // Paper turning over as it falls: its width swings.
            float turn = PortableMath.Cos(t * (7f + (i % 5)) + i);
            piece.Transform.LocalScale = new Vec3(0.25f + 0.75f * MathF.Abs(turn), 1f, 1f);
        }
    }

    private void AnimateCoins()
    {
        if (_coinsFlying == 0) return;
        Vec2 from = _coinFrom!.ScreenPivot, to = _coinTo!.ScreenPivot;
        // The path bows out to the side, so the coins arc instead of sliding.
        Vec2 bend = (from + to) * 0.5f + new Vec2(-(to - from).Length() * 0.8f, 0f);
        int landed = 0;
        for (int i = 0; i < _coinsFlying; i++)
        {
            UiRect coin = _coins[i];
            if (coin == null) continue;
            float t = (_time - _coinsStart - i * _coinGap) / MathF.Max(_coinSeconds, 1e-3f);
            bool flying = t > 0f && t < 1f;
            if (coin.SceneObject.ActiveSelf != flying) coin.SceneObject.SetActive(flying);
            if (t >= 1f) landed++;
            if (!flying) continue;
            float e = t * t * (3f - 2f * t);
            Vec2 at = (1f - e) * (1f - e) * from + 2f * (1f - e) * e * bend + e * e * to;
            coin.SetScreenPosition(at);
            float size = 1f + 0.25f * PortableMath.Sin(t * MathF.PI);
            coin.Transform.LocalScale = new Vec3(size, size, 1f);
        }
        if (landed > _landed)
        {
            _landed = landed;
            _lastLanding = _time;
            _coinSound?.Play();
            if (_counter != null)
            {
                int shown = _landed >= _coinsFlying ? _currency?.CurrentAmount ?? _before + _reward : _before + _reward * _landed / _coinsFlying;
                _counter.Text = Tidewater.TWUtilities.SimplifyNumbers(shown);
            }
        }
        if (_counterJolt != null)
        {
            float j = (_time - _lastLanding) / JoltSeconds;
            float size = j >= 0f && j < 1f ? 1f + 0.22f * PortableMath.Sin(j * MathF.PI) : 1f;
            _counterJolt.LocalScale = new Vec3(size, size, 1f);
        }
    }

    private void Finish()
    {
        _time = -1f;
        for (int i = 0; i < _stars.Length; i++)
            if (_stars[i] is { } star) star.Transform.LocalScale = Vec3.One;
        if (_counterJolt != null) _counterJolt.LocalScale = Vec3.One;
        if (_coinsFlying > 0 && _counter != null && _currency != null) _counter.Text = _currency.GetSimplifyAmount();
        Hide();
    }

    private void Hide()
    {
        for (int i = 0; i < _confetti.Length; i++) _confetti[i]?.SceneObject.SetActive(false);
        for (int i = 0; i < _coins.Length; i++) _coins[i]?.SceneObject.SetActive(false);
    }
}
