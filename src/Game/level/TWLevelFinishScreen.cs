/// <summary>
/// The success screen of a level. <see cref="Show"/> waits <c>_delayShow</c> seconds, then makes
/// the screen opaque and catching input at once, writes the number of the level just won (and the
/// reward line when asked), and plays the show feedback. Its continue control reloads the scene,
/// which plays the next level because the win has already stored the next index.
/// </summary>
public sealed class TWLevelFinishScreen : Component
{
    private readonly DelayedCall _showCall;

    public TWLevelFinishScreen() => _showCall = Later(ApplyShow);

    /// <summary>Seconds of game time from <see cref="Show"/> to the screen appearing. Default 1.</summary>
    [Authored] private float _delayShow = 1f;

    /// <summary>The screen's UI group: alpha and pointer blocking switch, interactable is never touched. Default none.</summary>
    [Authored] private UiGroup? _canvasGroup = null;

    /// <summary>Played when the screen appears (a fade-in, a sound). Default none.</summary>
    [Authored] private FeedbackPlayer? _feedbackShowScreen = null;

    /// <summary>Shows the level number, digits only. Default none.</summary>
    [Authored] private TextLabel? _txtLevel = null;

    /// <summary>Show the reward line. Default off.</summary>
    [Authored] private bool _toShowReward = false;

    /// <summary>Shows the reward amount. Default none.</summary>
    [Authored] private TextLabel? _txtReward = null;

    /// <summary>The reward line's object, shown or hidden as a whole. Default none.</summary>
    [Authored] private SceneObject? _rewardParent = null;

    /// <summary>The reward rule; none pays nothing and the reward line reads 0. Default none.</summary>
    [Authored] private CoinReward? _rewardRule = null;

    /// <summary>Shown on the reward line when the rule paid a first-win bonus ("First win x2"). Default none.</summary>
    [Authored] private SceneObject? _firstWinBadge = null;

    /// <summary>Where the reward is credited (through its queued additions). Default none.</summary>
    [Authored] private Tidewater.TWGameCurrency? _rewardCurrency = null;

    /// <summary>
    /// Hold the screen back while the kill's moment plays: slow motion still on, or a timed text (the
    /// kill announcement) not yet fading. Default off (the screen comes after its delay, whatever plays).
    /// </summary>
    [Authored] private bool _waitForKillMoment = false;

    /// <summary>Seconds of game time between two looks at whether the kill's moment is over. Default 0.1.</summary>
    [Authored] private float _waitStep = 0.1f;

    private readonly List<TextLabel3D> _texts = new();

    // A name's letters are about 0.6 of the size wide: this many units of size share the panel's width.
    private const float NameWidth = 1250f;
    private float _levelFontSize;
    private bool _isShown;
    private bool _rewardCredited;
    private int _currentLevel;
    private int _rewardAmount;

    /// <summary>Raised when the screen has been shown.</summary>
    [Authored] public EventList OnShow = new();

    /// <summary>Raised when the screen has been hidden.</summary>
    [Authored] public EventList OnHide = new();

    public bool IsShown => _isShown;

    /// <summary>
    /// Shows the screen after <c>_delayShow</c> seconds (again while shown: nothing changes). The reward
    /// is credited here, once per screen, so a game closed during the delay keeps it.
    /// </summary>
    public void Show()
    {
        CreditReward();
        _showCall.Schedule(_delayShow);
    }

    /// <summary>The reward of the win being shown (0 without a rule).</summary>
    public int RewardAmount => GetReward();

    /// <summary>Hides the screen at once.</summary>
    public void Hide()
    {
        HideCanvasGroup();
        _isShown = false;
        OnHide.Invoke();
    }

    /// <summary>For the continue control: play on. The screen stays up; the reload replaces the scene.</summary>
    public void OnContinueClick() => LevelManager.Instance?.ReloadCurrentLevel();

    protected override void OnStart() => Hide();

    private void ApplyShow()
    {
        if (_isShown) return;
        if (_waitForKillMoment && KillMomentPlays())
        {
            _showCall.Schedule(MathF.Max(0.02f, _waitStep));
            return;
        }
        _currentLevel = GetCurrentLevel();
        UpdateLevelUI();
        UpdateReward();
        ShowCanvasGroup();
        PlayShowFeedback();
        _isShown = true;
        OnShow.Invoke();
    }

    // Slow motion, or a text with a life of its own (an announcement) before its fade.
    private bool KillMomentPlays()
    {
        if (Time.TimeScale < 0.999f) return true;
        Scene.FindAll(_texts);
        foreach (TextLabel3D text in _texts)
            if (text.IsActiveAndEnabled && text.Lifetime > 0f && text.Age < text.Lifetime - text.FadeOut) return true;
        return false;
    }

    private void HideCanvasGroup()
    {
        if (_canvasGroup == null) return;
        _canvasGroup.Alpha = 0f;
        _canvasGroup.BlocksPointer = false;
    }

    private void ShowCanvasGroup()
    {
        if (_canvasGroup == null) return;
        _canvasGroup.Alpha = 1f;
        _canvasGroup.BlocksPointer = true;
    }

    // The manager's index in memory is still the level just won; only the stored one has moved on.
    private int GetCurrentLevel() => LevelManager.Instance?.GetCurrentLevel() ?? 0;

    private void UpdateLevelUI()
    {
        if (_txtLevel == null) return;
        // A level that is not the campaign's has no number: its name stands there, as large as fits the panel.
        if (_levelFontSize == 0f) _levelFontSize = _txtLevel.FontSize;
        LevelChoice? choice = LevelManager.Instance?.Choice;
        _txtLevel.Text = choice != null ? choice.Title : _currentLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _txtLevel.FontSize = choice != null ? MathF.Min(_levelFontSize, NameWidth / Math.Max(1, choice.Title.Length)) : _levelFontSize;
    }

    private void UpdateReward()
    {
        if (!_toShowReward || LevelManager.Instance?.Choice != null)
        {
            HideReward();
            return;
        }
        ShowReward();
        _rewardAmount = GetReward();
        UpdateRewardUI();
        _firstWinBadge?.SetActive(_rewardRule != null && _rewardRule.FirstWinMultiplier > 1 && LevelManager.Instance?.IsFirstWin == true);
    }

    private void ShowReward() => _rewardParent?.SetActive(true);

    private void HideReward() => _rewardParent?.SetActive(false);

    // Without a rule a shown reward line reads 0 and nothing is credited; a level that is not the
    // campaign's (the player's own, a test play) pays nothing, or any level made easy would mint coins.
    private int GetReward()
    {
        LevelManager? level = LevelManager.Instance;
        if (_rewardRule == null || level == null || level.Choice != null) return 0;
        return _rewardRule.For(level.EarnedStars, level.IsFirstWin);
    }

    private void CreditReward()
    {
        if (_rewardCredited || _rewardCurrency == null) return;
        _rewardCredited = true;
        int coins = GetReward();
        if (coins > 0) _rewardCurrency.AddToCurrency(coins, isInstant: false);
    }

    private void UpdateRewardUI()
    {
        if (_txtReward != null) _txtReward.Text = _rewardAmount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void PlayShowFeedback()
    {
        if (_feedbackShowScreen != null && !_feedbackShowScreen.IsDestroyed) _feedbackShowScreen.Play();
    }
}
