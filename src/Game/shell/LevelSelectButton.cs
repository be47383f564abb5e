/// <summary>A level's challenge on the level select: none authored, still to meet, or met.</summary>
public enum ChallengeMark { None = 0, Open, Met }

/// <summary>
/// One cell of the level select: the level's number, its best stars, and a lock while it is past
/// the furthest level reached. A click asks the shell to play the level.
/// </summary>
public sealed class LevelSelectButton : Component
{
    /// <summary>Shows the level number. Default none.</summary>
    [Authored] private TextLabel? _txtNumber = null;

    /// <summary>The three star images, first star first; lit ones take the lit colour. Default none.</summary>
    [Authored] private UiImage[] _stars = [];

    /// <summary>Shown while the level is locked. Default none.</summary>
    [Authored] private SceneObject? _lock = null;

    /// <summary>The cell's background, greyed while locked. Default none.</summary>
    [Authored] private UiImage? _background = null;

    /// <summary>The challenge's mark, shown on an open level that has a challenge. Default none.</summary>
    [Authored] private UiImage? _challengeMark = null;

    /// <summary>The tick on the challenge's mark. Default none.</summary>
    [Authored] private TextLabel? _challengeTick = null;

    /// <summary>The mark's colour once the challenge was met. Default the finish screen's green.</summary>
    [Authored] private ColorRGBA _challengeMetColor = new(0.49f, 0.88f, 0.51f, 1f);

    /// <summary>The tick's colour once met. Default a dark green.</summary>
    [Authored] private ColorRGBA _challengeMetTickColor = new(0.04f, 0.24f, 0.12f, 1f);

    /// <summary>The mark's colour while the challenge is still to meet. Default a dark slot.</summary>
    [Authored] private ColorRGBA _challengeOpenColor = new(0.04f, 0.07f, 0.17f, 0.8f);

    /// <summary>The tick's colour while still to meet. Default a dim grey blue.</summary>
    [Authored] private ColorRGBA _challengeOpenTickColor = new(0.36f, 0.42f, 0.55f, 1f);

    /// <summary>Colour of an earned star. Default gold.</summary>
    [Authored] private ColorRGBA _litStarColor = new(1f, 0.82f, 0.25f, 1f);

    /// <summary>Colour of a star not earned yet. Default a dark slot.</summary>
    [Authored] private ColorRGBA _unlitStarColor = new(0.04f, 0.07f, 0.17f, 0.8f);

    /// <summary>Background of an open level. Default orange.</summary>
    [Authored] private ColorRGBA _openColor = new(1f, 0.55f, 0.26f, 1f);

    /// <summary>Background of the level being played next. Default a bright blue.</summary>
    [Authored] private ColorRGBA _currentColor = new(0.23f, 0.53f, 1f, 1f);

    /// <summary>Background of a locked level. Default a grey blue.</summary>
    [Authored] private ColorRGBA _lockedColor = new(0.3f, 0.36f, 0.48f, 1f);

    private Action? _onClick;
    private Button? _button;

    public int LevelIndex { get; private set; }
    public bool IsLocked { get; private set; }
    public int Stars { get; private set; }

    /// <summary>The level's challenge as the cell shows it.</summary>
    public ChallengeMark Challenge { get; private set; }

    /// <summary>Whether this is the level to play next.</summary>
    public bool IsCurrent { get; private set; }

    /// <summary>Whether a click shows the level's best run rather than playing it (the level select's watch mode).</summary>
    public bool Watches { get; set; }

    protected override void OnCreate()
    {
        _button = GetComponent<Button>();
        _onClick = OnClick;
        _button?.OnClick.AddListener(_onClick);
    }

    /// <summary>Shows level <paramref name="levelIndex"/> with its record.</summary>
    public void Set(int levelIndex, int stars, bool locked, bool current, ChallengeMark challenge = ChallengeMark.None)
    {
        Challenge = challenge;
        if (_challengeMark != null)
        {
            _challengeMark.SceneObject.SetActive(!locked && challenge != ChallengeMark.None);
            _challengeMark.Color = challenge == ChallengeMark.Met ? _challengeMetColor : _challengeOpenColor;
        }
        if (_challengeTick != null) _challengeTick.Color = challenge == ChallengeMark.Met ? _challengeMetTickColor : _challengeOpenTickColor;
        LevelIndex = levelIndex;
        Stars = stars;
        IsLocked = locked;
        IsCurrent = current;
        if (_txtNumber != null)
        {
            _txtNumber.Text = (levelIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            _txtNumber.SceneObject.SetActive(!locked);
        }
        for (int i = 0; i < _stars.Length; i++)
        {
            if (_stars[i] == null) continue;
            _stars[i].Color = i < stars ? _litStarColor : _unlitStarColor;
            _stars[i].SceneObject.SetActive(!locked);
        }
        _lock?.SetActive(locked);
        if (_background != null) _background.Color = locked ? _lockedColor : current ? _currentColor : _openColor;
        if (_button != null)
        {
            _button.Interactable = !locked;
            _button.FocusFirst = current; // the keyboard and the pad start where play stands
        }
    }

    /// <summary>As a click does: plays the level unless it is locked.</summary>
    public void OnClick()
    {
        if (IsLocked) return;
        GameShell? shell = Scene.GetService<GameShell>();
        if (Watches) shell?.WatchLevel(LevelIndex);
        else shell?.PlayLevel(LevelIndex);
    }
}
