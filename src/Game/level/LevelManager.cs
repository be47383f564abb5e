/// <summary>
/// The scene's level manager, reached through <see cref="Instance"/> (the most recently created one
/// wins). So far it only publishes the hero: <see cref="Player"/> is the transform of the hero's
/// health, which the enemies aim at. Level loading, counting and the outcome come with the level flow.
/// </summary>
public sealed class LevelManager : Component
{
    // One instance per thread: tests run scenes in parallel, one test per thread.
    [ThreadStatic] private static LevelManager? _instance;

    /// <summary>The hero's health. Default none (<see cref="Player"/> is then null and enemies do nothing).</summary>
    [Authored] private Health? _player = null;

    public static LevelManager? Instance => _instance;

    /// <summary>The transform of the hero's health object; null without a hero or once it is destroyed.</summary>
    public Transform? Player => _player == null || _player.IsDestroyed ? null : _player.Transform;

    protected override void OnCreate() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
