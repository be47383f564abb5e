/// <summary>
/// Runs one level per scene load. On creation it becomes <see cref="Instance"/>, reads the stored
/// level index, names the level on screen and copies that level's template into the scene, so the
/// level's enemies, hostages and drop point exist before anything starts. From its start on it keeps
/// the score of the level (see the outcome half of this class). Moving on and trying again are both
/// a reload of the scene: the stored index decides which level the reload plays.
/// </summary>
public sealed partial class LevelManager : Component, Skyfling.Platform.Content.IAuthoredCheck
{
    private readonly DelayedCall _levelFailedCall;
    private readonly DelayedCall _levelSucceedCall;

    public LevelManager()
    {
        _levelFailedCall = Later(ShowLevelFailedScreen);
        _levelSucceedCall = Later(ApplyLevelSucceed);
    }

    // Tests run in parallel, one engine per thread: a plain static would let one test see another's manager.

    /// <summary>The hero's health: its death fails the level, and enemies aim at its object. Default none.</summary>
    [Authored] private Health? _player = null;

    /// <summary>Seconds of game time from the success decision to storing progress and showing the finish screen. Default 1.</summary>
    [Authored] private float _delayEndLevel = 1f;

    /// <summary>The level templates in play order (each with a LevelData on its root); the stored index picks one. Default none.</summary>
    [Authored] private SceneObject[] _prefabsLevel = [];

    // Left out, a scene brings its own enemies (a test arena); written, the list plays the levels and must hold one.
    string? Skyfling.Platform.Content.IAuthoredCheck.AuthoredProblem(Func<string, bool> authored, out string field)
    {
        field = nameof(_prefabsLevel);
        return authored(field) && _prefabsLevel.Length == 0
            ? "expected at least one level template (leave the key out for a scene with no levels of its own)"
            : null;
    }

    /// <summary>Shows "Level N". Default none.</summary>
    [Authored] private TextLabel? _txtLevelName = null;

    /// <summary>The success screen. Default none.</summary>
    [Authored] private TWLevelFinishScreen? _screenLevelSucceed = null;

    /// <summary>Light stars by drags used when a level is won; off hides the star container. Default off.</summary>
    [Authored] private bool _useDragCountGoal = false;

    /// <summary>Holds the star objects; none skips the star rule. Default none.</summary>
    [Authored] private SceneObject? _starsParent = null;

    /// <summary>The star objects, first star first; three are lit at most. Default none.</summary>
    [Authored] private SceneObject[] _starsDragCount = [];

    /// <summary>The failure screen, inactive until the level fails. Default none.</summary>
    [Authored] private SceneObject? _screenLevelFailed = null;

    /// <summary>Seconds of game time from the failure decision to showing the failure screen. Default 1.</summary>
    [Authored] private float _delayLevelFailed = 1f;

    /// <summary>Fail a level as soon as it can no longer be won (a rescue level that lost a hostage), not only when every hostage is dead. Default off.</summary>
    [Authored] private bool _failWhenUnwinnable = false;

    /// <summary>
    /// Once the level is decided nothing more is counted or announced: kills, hostage deaths and
    /// rescues after the outcome leave the counters as they were. Default off (they keep counting).
    /// </summary>
    [Authored] private bool _freezeAtOutcome = false;

    /// <summary>A hostage delivered at the drop point is safe: its later death is not counted. Default off.</summary>
    [Authored] private bool _rescuedHostagesAreSafe = false;

    /// <summary>A barrel's blast that takes the hero's last heart is told as a blast, not as "hurt too often". Default off.</summary>
    [Authored] private bool _namesBlasts = false;

    /// <summary>Shows why the level was lost, on the failure screen. Default none.</summary>
    [Authored] private TextLabel? _txtFailReason = null;

    private HostageController[] _hostages = [];
    private ShootAtPlayer[] _enemies = [];
    private LevelData? _currentLevel;
    private int _enemiesCount;
    private int _hostagesCount;
    private int _killedHostagesCount;
    private int _killedEnemiesCount;
    private int _rescuedHostagesCount;
    private bool _isEnded;
    private int _levelIndex;

    /// <summary>Raised at each counted enemy death.</summary>
    [Authored] public EventList OnEnemyKilled = new();

    /// <summary>Raised at each counted hostage death.</summary>
    [Authored] public EventList OnHostageKilled = new();

    /// <summary>Raised at the moment the level is decided lost.</summary>
    [Authored] public EventList OnLevelFailed = new();

    /// <summary>Raised when a win is applied (after the delay, once progress is saved).</summary>
    [Authored] public EventList OnLevelSucceed = new();

    /// <summary>Raised at each delivery at the drop point.</summary>
    [Authored] public EventList OnHostageRescued = new();

    /// <summary>The most recently created manager of the running scene.</summary>
    public static LevelManager? Instance => Scene.RunningService<LevelManager>();

    /// <summary>The hero's transform (the object of its health), or null when no hero is set.</summary>
    public Transform? Player => _player == null || _player.IsDestroyed ? null : _player.Transform;

    /// <summary>Index, from 0, of the level being played.</summary>
    public int LevelIndex => _levelIndex;

    /// <summary>The copy of the level's template in the scene, or null when there is none.</summary>
    public LevelData? CurrentLevel => _currentLevel;

    public bool IsEnded => _isEnded;

    /// <summary>How many levels the game has, in play order.</summary>
    public int LevelCount => _prefabsLevel.Length;

    /// <summary>The challenge authored in level <paramref name="index"/>'s template (from 0), or null when it has none.</summary>
    public LevelChallenge? ChallengeOf(int index) =>
        index >= 0 && index < _prefabsLevel.Length && _prefabsLevel[index]?.GetComponent<LevelChallenge>() is { IsSet: true } c ? c : null;

    /// <summary>Whether the level being played is the last one.</summary>
    public bool IsLastLevel => _levelIndex >= _prefabsLevel.Length - 1;

    /// <summary>The level number shown to the player: the index plus one.</summary>
    public int GetCurrentLevel() => _levelIndex + 1;

    /// <summary>Loads the active scene again; the stored index decides which level it plays.</summary>
    public void ReloadCurrentLevel()
    {
        int buildIndex = Scene.BuildIndex;
        if (buildIndex < 0 || buildIndex >= Engine.SceneCount)
        {
            Log.Warning($"{Name}: the scene '{Scene.Name}' is not in the scene list, so it cannot be loaded again.");
            return;
        }
        Engine.LoadScene(buildIndex);
    }

    protected override void OnCreate()
    {
        Scene.SetService(this);
        LoadLevelIndex();
        LoadLevelPrefab();
    }

    protected override void OnDestroy()
    {
        SceneObject.Scene?.ClearService(this);
    }

    /// <summary>The level played in place of the campaign's, or null when a campaign level plays.</summary>
    public LevelChoice? Choice => _choice;

    private LevelChoice? _choice;

    private void LoadLevelIndex()
    {
        _levelIndex = 0;
        if (Engine.Settings.HasKey(StoredLevel.Key)) _levelIndex = Engine.Settings.GetInt(StoredLevel.Key);
        // A best run asked for from the level select shows its own level; the stored one is left as it is.
        if (RunWatch.Of(Engine).BeginLoad() is { } watched) _levelIndex = watched.Level - 1;
        // A finished run (index = number of levels) or removed levels start again at the first.
        if (_levelIndex < 0 || _levelIndex >= _prefabsLevel.Length) _levelIndex = 0;
        if (_txtLevelName != null) _txtLevelName.Text = "Level " + (_levelIndex + 1);
        _choice = LevelChoice.Of(Engine);
        if (_choice != null && _txtLevelName != null) _txtLevelName.Text = _choice.Title;
    }

    private void LoadLevelPrefab()
    {
        if (_prefabsLevel.Length == 0) return; // a scene that brings its own enemies (a test arena) has no level to copy
        SceneObject? template = _choice?.Template ?? _prefabsLevel[_levelIndex];
        if (template == null)
        {
            Log.Error($"{Name}: the level template at index {_levelIndex} is missing; the scene plays without a level.");
            return;
        }
        SceneObject copy = Instantiate(template, template.Transform.Position, template.Transform.Rotation);
        _currentLevel = copy.GetComponent<LevelData>();
        if (_currentLevel == null)
            Log.Error($"{Name}: the level template '{template.Name}' has no LevelData on its root; the level plays to the default goal ({GoalProgress.DefaultGoal}).");
    }
}
