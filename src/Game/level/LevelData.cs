/// <summary>
/// On the root of each level template: the level's goal, its drop point for hostages and its star
/// thresholds. The level manager reads them from the copy it puts in the scene.
/// </summary>
public sealed class LevelData : Component
{
    /// <summary>The level's goal. Default KillAllEnemies.</summary>
    [Authored] private LevelGoal _levelGoal = LevelGoal.KillAllEnemies;

    /// <summary>Where carried hostages are delivered; none: no rescue is ever counted. Default none.</summary>
    [Authored] private GrabbableDropPoint? _dropPoint = null;

    /// <summary>Drags that still earn three and two stars. Default 0 and 0 (only a level won without a drag earns three).</summary>
    [Authored] private DragCountGoal _dragCountGoal = default;

    public LevelGoal LevelGoal => _levelGoal;
    public GrabbableDropPoint? DropPoint => _dropPoint;
    public DragCountGoal DragCountGoal => _dragCountGoal;
}
