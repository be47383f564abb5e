/// <summary>
/// The outcome half of the level manager: from its start on it counts kills, hostage deaths and
/// rescues against the level's goal. The first decision wins. A win waits, then lights the stars,
/// stores and saves the next index and shows the finish screen; a loss shows the failure screen
/// after its own delay and says why. Counters and their events keep running after the level is
/// decided, unless the manager is told to freeze them at the outcome.
/// </summary>
public sealed partial class LevelManager
{
    private Action? _onEnemyDeath;
    private Action[] _onHostageDeaths = [];
    private Action? _onPlayerDeath;
    private Action? _onHostageRescue;
    private Action? _onPointReached;

    public int EnemiesCount => _enemiesCount;

    /// <summary>The enemies found at the start (a knocked-down one stays listed while its shooting is switched off).</summary>
    public IReadOnlyList<ShootAtPlayer> Enemies => _enemies;

    /// <summary>The hostages found at the start.</summary>
    public IReadOnlyList<HostageController> Hostages => _hostages;
    public int HostagesCount => _hostagesCount;
    public int KilledEnemiesCount => _killedEnemiesCount;
    public int KilledHostagesCount => _killedHostagesCount;
    public int RescuedHostagesCount => _rescuedHostagesCount;

    protected override void OnStart()
    {
        _onEnemyDeath ??= OnEnemyDeath;
        _onPlayerDeath ??= OnPlayerDeath;
        _onHostageRescue ??= OnHostageRescue;
        _onPointReached ??= OnPointReached;

        InitHostages();
        InitEnemies();
        _player?.OnKillEnd.AddListener(_onPlayerDeath);
        GrabbableDropPoint? dropPoint = _currentLevel?.DropPoint;
        if (dropPoint != null) dropPoint.OnDrop.AddListener(_onHostageRescue);
        ReachPointGoal? reachPoint = _currentLevel?.ReachPoint;
        if (reachPoint != null) reachPoint.OnReached.AddListener(_onPointReached);
        _isEnded = false;
    }

    private void InitHostages()
    {
        _hostagesCount = 0;
        _killedHostagesCount = 0;
        _rescuedHostagesCount = 0;
        _hostages = Scene.FindAll<HostageController>().ToArray();
        _onHostageDeaths = new Action[_hostages.Length];
        for (int i = 0; i < _hostages.Length; i++)
        {
            HostageController hostage = _hostages[i];
            Health? health = hostage.GetComponent<Health>();
            if (health == null) continue; // a hostage that cannot die is not counted
            _onHostageDeaths[i] = () => OnHostageDeath(hostage);
            health.OnKillEnd.AddListener(this, _onHostageDeaths[i]);
            _hostagesCount++;
        }
    }

    private void InitEnemies()
    {
        _enemiesCount = 0;
        _killedEnemiesCount = 0;
        _enemies = Scene.FindAll<ShootAtPlayer>().ToArray();
        foreach (ShootAtPlayer enemy in _enemies)
        {
            Health? health = enemy.GetComponent<Health>();
            if (health == null) continue;
            health.OnKillEnd.AddListener(_onEnemyDeath!);
            _enemiesCount++;
        }
    }

    /// <summary>The level's goal against the counts so far.</summary>
    public GoalProgress Progress => new(GoalProgress.GoalOf(_currentLevel), _enemiesCount, _killedEnemiesCount,
        _hostagesCount, _killedHostagesCount, _rescuedHostagesCount);

    /// <summary>Why the level was lost; None while it is not.</summary>
    public LevelFailReason FailReason { get; private set; }

    // Frozen counters ignore what happens after the outcome.
    private bool IsFrozen => _freezeAtOutcome && _isEnded;

    private void OnEnemyDeath()
    {
        if (IsFrozen) return;
        _killedEnemiesCount++;
        OnEnemyKilled.Invoke();
        if (Progress.IsMet) LevelSucceed();
    }

    private void OnHostageDeath(HostageController hostage)
    {
        if (IsFrozen) return;
        if (_rescuedHostagesAreSafe && hostage.GetComponent<GrabbableItem>() is { IsDelivered: true }) return;
        _killedHostagesCount++;
        OnHostageKilled.Invoke();
        GoalProgress progress = Progress;
        if (progress.AllHostagesLost || (_failWhenUnwinnable && progress.IsOutOfReach)) FailLevel(LevelFailReason.HostageLost);
    }

    private void OnHostageRescue()
    {
        if (IsFrozen) return;
        _rescuedHostagesCount++;
        OnHostageRescued.Invoke();
        if (Progress.IsMet) LevelSucceed();
    }

    private void OnPointReached()
    {
        if (Progress.CountsFlag) LevelSucceed();
    }

    private void OnPlayerDeath() => FailLevel(_player == null ? LevelFailReason.None : LevelFailReasons.HeroDeath(_player, _namesBlasts));

    private void FailLevel(LevelFailReason reason)
    {
        if (_isEnded) return;
        FailReason = reason;
        if (!RunWatch.IsShowing(Engine)) LevelFailures.Count(Engine.Progress, _levelIndex);
        _levelFailedCall.Schedule(_delayLevelFailed);
        OnLevelFailed.Invoke();
        _isEnded = true;
    }

    private void ShowLevelFailedScreen()
    {
        if (_txtFailReason != null) _txtFailReason.Text = FailReason.Text();
        if (_screenLevelFailed != null && !_screenLevelFailed.IsDestroyed) _screenLevelFailed.SetActive(true);
    }

    private void LevelSucceed()
    {
        if (_isEnded) return;
        _isEnded = true;
        _decidedAt = Time.Time;
        _levelSucceedCall.Schedule(_delayEndLevel);
    }

    private void ApplyLevelSucceed()
    {
        if (RunWatch.IsShowing(Engine)) return; // a shown run earns nothing: the level select opens again

        UpdateDragCountGoal();
        Challenge = _currentLevel?.GetComponent<LevelChallenge>() is { IsSet: true } challenge ? challenge.Judge(_decidedAt) : default;
        if (_choice != null)
        {
            // Not a campaign level: the campaign's progress is left as it was; a player's own level keeps its stars apart.
            EarnedStars = StarsForDrags(CharacterDragManager.Instance?.GetDragCount() ?? 0, _currentLevel?.DragCountGoal ?? default);
            if (_choice.UserLevel is string name) Engine.Progress.RecordUserLevelWin(name, EarnedStars);
            if (_choice.Daily is string day) Engine.Progress.RecordDailyWin(day, EarnedStars);
            if (_screenLevelSucceed != null && !_screenLevelSucceed.IsDestroyed) _screenLevelSucceed.Show();
            OnLevelSucceed.Invoke();
            return;
        }
        UpdateLevelIndex();
        // Stars, the opened level and the reward the finish screen credits are one write of the progress.
        using (Engine.Progress.Change())
        {
            RecordProgress();
            LevelFailures.Forget(Engine.Progress);
            if (_screenLevelSucceed != null && !_screenLevelSucceed.IsDestroyed) _screenLevelSucceed.Show();
            OnLevelSucceed.Invoke();
        }
    }

    // Stored unwrapped: after the last level it equals the number of levels, and the next load wraps it.
    // A save that fails is logged by the store; the index stays in memory for this run.
    private void UpdateLevelIndex()
    {
        Engine.Settings.SetInt(StoredLevel.Key, _levelIndex + 1);
        Engine.Settings.Save();
    }

    private float _decidedAt;

    /// <summary>The level's challenge as the win just applied met it or not (none before a win, or when the level has none).</summary>
    public ChallengeResult Challenge { get; private set; }

    /// <summary>Stars earned by the win just applied (0 before a win).</summary>
    public int EarnedStars { get; private set; }

    /// <summary>Whether the win just applied is this level's first (it had never been won, whatever levels were open).</summary>
    public bool IsFirstWin { get; private set; }

    // The best stars per level and the furthest level reached live in the progress file beside the
    // settings; a worse replay keeps the better record.
    private void RecordProgress()
    {
        EarnedStars = StarsForDrags(CharacterDragManager.Instance?.GetDragCount() ?? 0, _currentLevel?.DragCountGoal ?? default);
        IsFirstWin = Engine.Progress.RecordWin(_levelIndex, EarnedStars);
        if (Challenge.Met) Engine.Progress.RecordChallenge(_levelIndex);
        Engine.Progress.Save();
    }

    private void UpdateDragCountGoal()
    {
        if (_starsParent == null || _starsParent.IsDestroyed) return;
        if (!_useDragCountGoal)
        {
            _starsParent.SetActive(false);
            return;
        }
        _starsParent.SetActive(true);
        int drags = CharacterDragManager.Instance?.GetDragCount() ?? 0;
        foreach (SceneObject? star in _starsDragCount) star?.SetActive(false);
        int stars = StarsForDrags(drags, _currentLevel?.DragCountGoal ?? default);
        // Fewer than three star objects light what there is rather than fail.
        for (int i = 0; i < stars && i < _starsDragCount.Length; i++) _starsDragCount[i]?.SetActive(true);
    }

    /// <summary>Stars earned: three up to <c>Perfect</c> drags, two up to <c>Good</c>, else one.</summary>
    public static int StarsForDrags(int drags, DragCountGoal goal)
    {
        if (drags <= goal.Perfect) return 3;
        if (drags <= goal.Good) return 2;
        return 1;
    }
}
