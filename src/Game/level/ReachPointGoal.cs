using Skyfling.Platform.Physics;

/// <summary>
/// The flag of a reach-the-point level: a trigger that announces the hero's entry, flying or on
/// foot. Only the hero counts (its own body, not a carried hostage or a stray part), and only the
/// first entry of a living hero is raised. The level manager listens to the goal its level names.
/// </summary>
public sealed class ReachPointGoal : Component
{
    private bool _reached;

    /// <summary>Raised once, at the hero's first entry.</summary>
    [Authored] public EventList OnReached = new();

    public bool IsReached => _reached;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_reached) return;
        Transform? hero = LevelManager.Instance?.Player;
        if (hero == null || other.SceneObject != hero.SceneObject) return;
        if (hero.SceneObject.GetComponent<Health>() is { } health && !health.IsAlive()) return; // a falling body is not a visit
        _reached = true;
        OnReached.Invoke();
    }
}
