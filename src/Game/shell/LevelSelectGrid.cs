/// <summary>
/// Lays out one button per level of the game (as many as the level manager holds) in pages of a
/// grid, each showing its number, best stars and a lock past the furthest level reached. The
/// buttons are copies of an authored template, made once and refreshed each time the grid opens.
/// </summary>
public sealed class LevelSelectGrid : Component
{
    /// <summary>The cell template, with a <see cref="LevelSelectButton"/> on its root. Default none.</summary>
    [Authored] private SceneObject? _buttonTemplate = null;

    /// <summary>Cells per row. Default 4.</summary>
    [Authored] private int _columns = 4;

    /// <summary>Rows per page. Default 5.</summary>
    [Authored] private int _rows = 5;

    /// <summary>Distance between cell centres, in reference units. Default (230, 250).</summary>
    [Authored] private Vec2 _spacing = new(230f, 250f);

    /// <summary>Shows "Page 1 of 2" when there is more than one page. Default none.</summary>
    [Authored] private TextLabel? _txtPage = null;

    /// <summary>The page buttons, hidden when there is one page. Default none.</summary>
    [Authored] private SceneObject? _pageControls = null;

    /// <summary>Shows the total of stars earned. Default none.</summary>
    [Authored] private TextLabel? _txtTotal = null;

    /// <summary>The watch switch's label ("Watch", or "Play" while watching). Default none.</summary>
    [Authored] private TextLabel? _txtWatch = null;

    /// <summary>The watch switch, shown once some level has a best run. Default none.</summary>
    [Authored] private SceneObject? _watchButton = null;

    /// <summary>Whether a level pressed shows its best run (levels without one are shut) rather than playing.</summary>
    public bool WatchMode { get; private set; }

    private readonly List<LevelSelectButton> _buttons = new();
    private int _page;

    public IReadOnlyList<LevelSelectButton> Buttons => _buttons;
    public int Page => _page;
    public int PageCount => Math.Max(1, (LevelCount + PerPage - 1) / PerPage);

    private int PerPage => Math.Max(1, _columns * _rows);
    private static int LevelCount => LevelManager.Instance?.LevelCount ?? 0;

    /// <summary>Makes the buttons (first time) and shows every level's record; opens the page of the level to play next.</summary>
    public void Build()
    {
        if (_buttonTemplate == null) return;
        int count = LevelCount;
        while (_buttons.Count < count)
        {
            SceneObject copy = Instantiate(_buttonTemplate, Transform);
            copy.Name = $"Level {_buttons.Count + 1}";
            LevelSelectButton? button = copy.GetComponent<LevelSelectButton>();
            if (button == null)
            {
                Log.Error($"{Name}: the level button template '{_buttonTemplate.Name}' has no LevelSelectButton on its root.");
                Destroy(copy);
                return;
            }
            _buttons.Add(button);
        }
        WatchMode = false; // the level select opens to play
        int next = LevelManager.Instance?.LevelIndex ?? 0;
        _page = Math.Clamp(next / PerPage, 0, PageCount - 1);
        Refresh();
    }

    /// <summary>Switches between playing a level pressed and watching its best run.</summary>
    public void ToggleWatch()
    {
        WatchMode = !WatchMode;
        Refresh();
        // Played by keys, the focus goes on to the first level with a run (the level to play, back in play mode).
        if (Scene.FindSystem<UiSystem>()?.Focus is not { Visible: true } focus) return;
        foreach (LevelSelectButton button in _buttons)
            if (button.SceneObject.ActiveSelf && !button.IsLocked && (WatchMode || button.IsCurrent) && button.GetComponent<Button>() is { } target)
            {
                focus.Focus(target);
                return;
            }
    }

    public void NextPage()
    {
        _page = (_page + 1) % PageCount;
        Refresh();
    }

    public void PreviousPage()
    {
        _page = (_page + PageCount - 1) % PageCount;
        Refresh();
    }

    // The stars, and the challenges met beside them when the game has any.
    private static string TotalLine(ProgressStore progress)
    {
        int challenges = 0, met = 0;
        for (int i = 0; i < LevelCount; i++)
            if (LevelManager.Instance?.ChallengeOf(i) != null)
            {
                challenges++;
                if (progress.ChallengeMet(i)) met++;
            }
        string stars = $"\u2605 {progress.TotalStars} / {LevelCount * 3}";
        return challenges == 0 ? stars : $"{stars}    \u2714 {met} / {challenges}";
    }

    private void Refresh()
    {
        ProgressStore progress = Engine.Progress;
        BestRuns best = BestRuns.Of(Engine);
        int current = LevelManager.Instance?.LevelIndex ?? -1;
        int first = _page * PerPage;
        // The rows this page uses are centred, so a short last page or a small game sits in the middle.
        int onThisPage = Math.Clamp(_buttons.Count - first, 0, PerPage);
        int rowsUsed = Math.Max(1, (onThisPage + _columns - 1) / _columns);
        int columnsUsed = Math.Clamp(onThisPage, 1, _columns);
        for (int i = 0; i < _buttons.Count; i++)
        {
            LevelSelectButton button = _buttons[i];
            bool onPage = i >= first && i < first + PerPage;
            button.SceneObject.SetActive(onPage);
            if (!onPage) continue;
            int slot = i - first;
            int column = slot % _columns, row = slot / _columns;
            if (button.GetComponent<UiRect>() is { } rect)
                rect.AnchoredPosition = new Vec2((column - (columnsUsed - 1) * 0.5f) * _spacing.X, ((rowsUsed - 1) * 0.5f - row) * _spacing.Y);
            bool shut = WatchMode ? !best.Has(i + 1) : !progress.IsUnlocked(i);
            ChallengeMark challenge = LevelManager.Instance?.ChallengeOf(i) == null ? ChallengeMark.None
                : progress.ChallengeMet(i) ? ChallengeMark.Met : ChallengeMark.Open;
            button.Set(i, progress.BestStars(i), shut, i == current && !WatchMode, WatchMode ? ChallengeMark.None : challenge);
            button.Watches = WatchMode;
        }
        _pageControls?.SetActive(PageCount > 1);
        if (_txtPage != null) _txtPage.Text = $"Page {_page + 1} of {PageCount}";
        if (_txtTotal != null) _txtTotal.Text = WatchMode ? "Pick a best run to watch" : TotalLine(progress);
        if (_txtWatch != null) _txtWatch.Text = WatchMode ? "Play" : "Watch";
        bool anyRun = false;
        for (int i = 0; i < _buttons.Count && !anyRun; i++) anyRun = best.Has(i + 1);
        _watchButton?.SetActive(anyRun || WatchMode);
    }
}
