/// <summary>Puts a copy of the hero where this object stands, upright, when the scene is created.</summary>
public sealed class PlayerSpawner : Component
{
    /// <summary>The hero's template. Default none (nothing is spawned).</summary>
    [Authored] private SceneObject? _playerPrefab = null;

    protected override void OnCreate()
    {
        if (_playerPrefab == null) return;
        Instantiate(_playerPrefab, Transform.Position, Quat.Identity);
    }
}
