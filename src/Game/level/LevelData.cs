/// <summary>
/// On the root of each level template: the level's goal, its drop point for hostages, its flag for
/// a reach-the-point goal and its star
/// thresholds. The level manager reads them from the copy it puts in the scene.
/// </summary>
public sealed class LevelData : Component
{
    /// <summary>The level's goal. Default KillAllEnemies.</summary>
    [Authored] private LevelGoal _levelGoal = LevelGoal.KillAllEnemies;

    /// <summary>Where carried hostages are delivered; none: no rescue is ever counted. Default none.</summary>
    [Authored] private GrabbableDropPoint? _dropPoint = null;

    /// <summary>The flag a ReachPoint level is won at; none: nothing wins such a level. Default none.</summary>
    [Authored] private ReachPointGoal? _reachPoint = null;

    /// <summary>Drags that still earn three and two stars. Default 0 and 0 (only a level won without a drag earns three).</summary>
    [Authored] private DragCountGoal _dragCountGoal = default;

    /// <summary>Show the predicted flight while the player aims (when the player's setting allows it). Default off.</summary>
    [Authored] private bool _trajectoryGuide = false;

    public LevelGoal LevelGoal => _levelGoal;
    public bool TrajectoryGuide => _trajectoryGuide;
    public GrabbableDropPoint? DropPoint => _dropPoint;
    public ReachPointGoal? ReachPoint => _reachPoint;
    public DragCountGoal DragCountGoal => _dragCountGoal;
}
