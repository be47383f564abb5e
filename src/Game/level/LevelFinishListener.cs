/// <summary>
/// Relays a won level to authored listeners: while enabled, every applied success of the level
/// manager raises <see cref="OnLevelFinished"/>. Failures are not relayed. Needs the manager to exist
/// when it is enabled, which holds for anything inside a level template.
/// </summary>
public sealed class LevelFinishListener : Component
{
    private LevelManager? _subscribed;
    private Action? _relay;

    /// <summary>Raised after each applied success of the level.</summary>
    [Authored] public EventList OnLevelFinished = new();

    protected override void OnEnable()
    {
        _relay ??= OnLevelFinished.Invoke;
        _subscribed = LevelManager.Instance;
        _subscribed?.OnLevelSucceed.AddListener(this, _relay);
    }

    protected override void OnDisable()
    {
        if (_subscribed != null && _relay != null) _subscribed.OnLevelSucceed.RemoveListener(_relay);
        _subscribed = null;
    }
}
