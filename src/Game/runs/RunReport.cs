using System.Globalization;

/// <summary>
/// Writes one JSON line per event of a level, for scripts to read: the level's start, each drag,
/// kill, rescue, hostage death and hit on the hero, and the outcome with the drags and stars. Every
/// line has the frame of the level it happened on.
/// </summary>
public sealed class RunReport(TextWriter output)
{
    private RunDriver? _driver;
    private LevelManager? _manager;
    private CharacterDragManager? _drags;

    public void Attach(RunDriver driver, LevelManager manager)
    {
        _driver = driver;
        _manager = manager;
        Write("levelStart", $"\"level\": {driver.Level}, \"goal\": \"{manager.CurrentLevel?.LevelGoal}\"");
        CharacterDragManager? drags = manager.Scene.GetService<CharacterDragManager>();
        _drags = drags;
        // A drag is reported as it launches (a cancelled one launched nothing).
        drags?.OnDragEnd.AddListener(manager, () =>
        {
            if (Current(manager) && !drags.LastDragCancelled) Write("drag", $"\"drag\": {drags.GetDragCount()}");
        });
        manager.OnEnemyKilled.AddListener(manager, () => Counted(manager, "kill", $"\"killed\": {manager.KilledEnemiesCount}, \"enemies\": {manager.EnemiesCount}"));
        manager.OnHostageRescued.AddListener(manager, () => Counted(manager, "rescue", $"\"rescued\": {manager.RescuedHostagesCount}, \"hostages\": {manager.HostagesCount}"));
        manager.OnHostageKilled.AddListener(manager, () => Counted(manager, "hostageKilled", $"\"killed\": {manager.KilledHostagesCount}, \"hostages\": {manager.HostagesCount}"));
        Health? hero = manager.Player?.SceneObject.GetComponent<Health>();
        hero?.OnDamageTaken.AddListener(manager, () => Counted(manager, "hit", $"\"health\": {hero.CurrentHealth}"));
        manager.OnLevelFailed.AddListener(manager, () => Counted(manager, "levelFailed", $"\"level\": {driver.Level}, \"drags\": {Drags()}"));
        manager.OnLevelSucceed.AddListener(manager, () => Counted(manager, "levelSucceeded",
            $"\"level\": {driver.Level}, \"drags\": {Drags()}, \"stars\": {LevelManager.StarsForDrags(Drags(), manager.CurrentLevel?.DragCountGoal ?? default)}"));
    }

    /// <summary>The closing line of a run: its outcome so far and the hash of the final state.</summary>
    public void WriteEnd(RunOutcome outcome, ulong stateHash) =>
        Write("runEnded", $"\"outcome\": \"{outcome.ToString().ToLowerInvariant()}\", \"drags\": {Drags()}, \"hash\": \"{stateHash:x16}\"");

    private int Drags() => _drags?.GetDragCount() ?? 0;

    private bool Current(LevelManager manager) => manager == _manager && !manager.IsDestroyed;

    private void Counted(LevelManager manager, string name, string fields)
    {
        if (Current(manager)) Write(name, fields);
    }

    private void Write(string name, string fields)
    {
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{{\"event\": \"{name}\", \"frame\": {_driver?.Frame ?? 0}, {fields}}}"));
        output.Flush();
    }
}
