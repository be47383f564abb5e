/// <summary>On start, moves the object one level up its hierarchy (or to the root), keeping its world pose.</summary>
public sealed class Deparent : Component
{
    /// <summary>Become a root object instead of moving up one level. Default false.</summary>
    [Authored] private bool _deparentCompletely = false;

    protected override void OnStart()
    {
        Transform? parent = Transform.Parent;
        if (parent == null) return;
        Transform.SetParent(_deparentCompletely ? null : parent.Parent, keepWorldPose: true);
    }
}
