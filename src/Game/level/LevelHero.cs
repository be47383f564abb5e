using Skyfling.Platform.Physics;

/// <summary>
/// The level's hero as a level piece sees it: its body and state machine, found through the level
/// manager's player the first time a piece asks and kept while the hero lives. A piece holds one
/// of these as a field; asking costs nothing once found.
/// </summary>
public struct LevelHero
{
    private PhysicsBody? _body;
    private CharacterStateController? _states;

    /// <summary>The hero's body and state machine, when the level has a hero.</summary>
    public bool Find(out PhysicsBody body, out CharacterStateController states)
    {
        if (_body == null || _body.IsDestroyed || _states == null)
        {
            _body = null;
            _states = null;
            Transform? player = LevelManager.Instance?.Player;
            if (player != null)
            {
                _body = player.SceneObject.GetComponent<PhysicsBody>();
                _states = player.SceneObject.GetComponent<CharacterStateController>();
            }
        }
        body = _body!;
        states = _states!;
        return _body != null && _states != null;
    }

    /// <summary>True while the hero flies, normal or super.</summary>
    public static bool IsFlying(CharacterStateController states) =>
        states.CurrentState is CharacterState.Moving or CharacterState.MovingSuper;
}
