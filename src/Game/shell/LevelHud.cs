using System.Globalization;

/// <summary>
/// The in-level HUD: a goal banner for the first seconds of a level ("Defeat all 3 guards"), a live
/// counter (guards left, hostages saved), the drags used with how many more still give three stars,
/// and the hero's health as hearts that jolt when the hero is hit. It reads everything from the
/// level manager, the drag manager and the hero's health, so it follows whatever level is loaded.
/// Texts change only when their numbers do.
/// </summary>
public sealed class LevelHud : Component
{
    /// <summary>The banner's object, shown for the first seconds of play. Default none.</summary>
    [Authored] private SceneObject? _goalBanner = null;

    /// <summary>The banner's text. Default none.</summary>
    [Authored] private TextLabel? _txtGoal = null;

    /// <summary>Seconds of game time the banner stays up. Default 3.</summary>
    [Authored] private float _bannerSeconds = 3f;

    /// <summary>Seconds at the end of the banner's time over which it fades out (through its UI group). Default 0.5.</summary>
    [Authored] private float _bannerFade = 0.5f;

    /// <summary>What a level without enemies or hostages to count asks (a reach-the-point level). Default "Reach the flag".</summary>
    [Authored] private string _reachPointText = "Reach the flag";

    /// <summary>The level's challenge under the banner ("Challenge: No damage taken"); its parent shows only when the level has one. Default none.</summary>
    [Authored] private TextLabel? _txtChallenge = null;

    /// <summary>The clock of a level whose challenge is a time ("4.2 / 8 s"); its parent shows only for such a level. Default none.</summary>
    [Authored] private TextLabel? _txtChallengeClock = null;

    /// <summary>The clock's colour while the time is not up. Default the challenge's green.</summary>
    [Authored] private ColorRGBA _clockColor = new(0.49f, 0.88f, 0.51f, 1f);

    /// <summary>The clock's colour once the time is up. Default a muted red.</summary>
    [Authored] private ColorRGBA _clockLateColor = new(1f, 0.45f, 0.45f, 1f);

    /// <summary>Guards left or hostages saved. Default none.</summary>
    [Authored] private TextLabel? _txtCounter = null;

    /// <summary>The drags used so far. Default none.</summary>
    [Authored] private TextLabel? _txtDrags = null;

    /// <summary>How many more drags still give three (or two) stars. Default none.</summary>
    [Authored] private TextLabel? _txtStarHint = null;

    /// <summary>Heart images, first heart first; the hero's health fills them in proportion. Default none.</summary>
    [Authored] private UiImage[] _hearts = [];

    /// <summary>Colour of a full heart. Default red.</summary>
    [Authored] private ColorRGBA _heartColor = new(1f, 0.3f, 0.38f, 1f);

    /// <summary>Colour of a lost heart. Default a dark slot.</summary>
    [Authored] private ColorRGBA _lostHeartColor = new(0.1f, 0.12f, 0.2f, 0.6f);

    /// <summary>Played when the hero is hit (a jolt of the hearts). Default none.</summary>
    [Authored] private FeedbackPlayer? _feedbackHit = null;

    private Health? _hero;
    private UiGroup? _bannerGroup;
    private Action? _onHit;
    private float _playedTime;
    private GoalProgress _shownProgress;
    private bool _counterShown;
    private int _shownDrags = -1, _shownHealth = -1;
    private bool _goalWritten;
    private LevelChallenge? _timed;
    private int _shownTenths = -1;

    // The clock's texts, made once per limit: none is made while the level plays.
    private static readonly Dictionary<int, string[]> ClockTexts = new();
    private string[] _clockTexts = [];

    protected override void OnStart()
    {
        _hero = LevelManager.Instance?.Player?.SceneObject.GetComponent<Health>();
        if (_hero != null)
        {
            _onHit ??= OnHeroHit;
            _hero.OnDamageTaken.AddListener(_onHit);
        }
        _playedTime = 0f;
        _goalBanner?.SetActive(true);
        _bannerGroup = _goalBanner?.GetComponent<UiGroup>();
    }

    protected override void OnFrame()
    {
        LevelManager? manager = LevelManager.Instance;
        if (manager == null) return;
        if (!_goalWritten) WriteGoal(manager);
        _playedTime += Time.DeltaTime;
        if (_goalBanner != null && _goalBanner.ActiveSelf)
        {
            if (_playedTime >= _bannerSeconds) _goalBanner.SetActive(false);
            else if (_bannerGroup != null && _bannerFade > 0f) _bannerGroup.Alpha = Math.Clamp((_bannerSeconds - _playedTime) / _bannerFade, 0f, 1f);
        }
        UpdateCounter(manager);
        UpdateDrags(manager);
        UpdateClock(manager);
        UpdateHearts();
    }

    /// <summary>How many more drags keep three stars (or two), in words.</summary>
    public static string StarHint(int drags, DragCountGoal goal)
    {
        int forThree = goal.Perfect - drags, forTwo = goal.Good - drags;
        if (forThree >= 0) return $"\u2605\u2605\u2605 {MoreDrags(forThree)}";
        if (forTwo >= 0) return $"\u2605\u2605 {MoreDrags(forTwo)}";
        return "\u2605";
    }

    private static string MoreDrags(int left) => left switch
    {
        0 => "no more drags",
        1 => "1 more drag",
        _ => $"{left} more drags",
    };

    private void WriteGoal(LevelManager manager)
    {
        if (_txtGoal != null) _txtGoal.Text = manager.Progress.BannerText(_reachPointText);
        if (_txtChallenge != null)
        {
            LevelChallenge? challenge = manager.CurrentLevel?.GetComponent<LevelChallenge>();
            bool shown = challenge is { IsSet: true };
            _txtChallenge.Text = shown ? "Challenge: " + challenge!.Text : "";
            _txtChallenge.Transform.Parent?.SceneObject.SetActive(shown);
        }
        if (_txtChallengeClock != null)
        {
            LevelChallenge? challenge = manager.CurrentLevel?.GetComponent<LevelChallenge>();
            _timed = challenge is { Kind: ChallengeKind.UnderSeconds, Limit: > 0 } ? challenge : null;
            _txtChallengeClock.Transform.Parent?.SceneObject.SetActive(_timed != null);
            if (_timed != null) _clockTexts = ClockTextsFor(_timed.Limit);
        }
        _goalWritten = true;
    }

    private void UpdateCounter(LevelManager manager)
    {
        if (_txtCounter == null) return;
        GoalProgress progress = manager.Progress;
        if (_counterShown && progress == _shownProgress) return;
        _shownProgress = progress;
        _counterShown = true;
        _txtCounter.Text = progress.CounterText(_reachPointText);
    }

    private void UpdateDrags(LevelManager manager)
    {
        int drags = CharacterDragManager.Instance?.GetDragCount() ?? 0;
        if (drags == _shownDrags) return;
        _shownDrags = drags;
        if (_txtDrags != null) _txtDrags.Text = "Drags: " + drags.ToString(CultureInfo.InvariantCulture);
        if (_txtStarHint != null) _txtStarHint.Text = StarHint(drags, manager.CurrentLevel?.DragCountGoal ?? default);
    }

    // Tenths of a second up to the limit and a little past it; the clock stops when the level is decided.
    private void UpdateClock(LevelManager manager)
    {
        if (_timed == null || _txtChallengeClock == null || manager.IsEnded) return;
        int tenths = Math.Min((int)(_timed.Elapsed * 10f), _clockTexts.Length - 1);
        if (tenths == _shownTenths) return;
        _shownTenths = tenths;
        _txtChallengeClock.Text = _clockTexts[tenths];
        _txtChallengeClock.Color = tenths >= _timed.Limit * 10 ? _clockLateColor : _clockColor;
    }

    private static string[] ClockTextsFor(int limit)
    {
        lock (ClockTexts)
        {
            if (ClockTexts.TryGetValue(limit, out string[]? texts)) return texts;
            int count = Math.Min(limit * 20, 9999) + 1;
            texts = new string[count];
            for (int i = 0; i < count; i++)
                texts[i] = (i / 10f).ToString("0.0", CultureInfo.InvariantCulture) + " / " + limit.ToString(CultureInfo.InvariantCulture) + " s";
            ClockTexts[limit] = texts;
            return texts;
        }
    }

    private void UpdateHearts()
    {
        if (_hero == null || _hearts.Length == 0) return;
        int health = _hero.IsDestroyed ? 0 : Math.Max(0, _hero.CurrentHealth);
        if (health == _shownHealth) return;
        _shownHealth = health;
        int max = Math.Max(1, _hero.InitialHealth);
        // Each heart stands for an equal share of the health; a part-filled share still shows.
        int full = (int)MathF.Ceiling(health * _hearts.Length / (float)max - 1e-4f);
        for (int i = 0; i < _hearts.Length; i++)
            if (_hearts[i] != null) _hearts[i].Color = i < full ? _heartColor : _lostHeartColor;
    }

    private void OnHeroHit() => _feedbackHit?.Play();
}
