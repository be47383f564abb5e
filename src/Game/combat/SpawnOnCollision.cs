using Skyfling.Platform.Physics;
using Tidewater;

/// <summary>
/// Copies an effect template into the scene where a solid contact of this object with one of
/// <c>_collisionLayers</c> begins (trigger entries never spawn), with any coordinate optionally pinned
/// to a fixed value. Every contact begin spawns one copy; the copies are never removed from here.
/// </summary>
public sealed class SpawnOnCollision : Component
{
    /// <summary>Layers whose contacts spawn the effect. Default none.</summary>
    [Authored] private LayerSet _collisionLayers = LayerSet.None;

    /// <summary>The effect template. Default none (nothing spawns).</summary>
    [Authored] private SceneObject? _prefabToSpawn = null;

    /// <summary>World rotation of each copy; author it. Default none (no turn).</summary>
    [Authored] private Quat _spawnRotation = default;

    /// <summary>Use <c>_spawnYLock</c> instead of the contact's y. Default off.</summary>
    [Authored] private bool _toLockY = false;

    /// <summary>The fixed y in metres. Default 0.</summary>
    [Authored] private float _spawnYLock = 0f;

    /// <summary>Use <c>_spawnXLock</c> instead of the contact's x. Default off.</summary>
    [Authored] private bool _toLockX = false;

    /// <summary>The fixed x in metres. Default 0.</summary>
    [Authored] private float _spawnXLock = 0f;

    /// <summary>Use <c>_spawnZLock</c> instead of the contact's z. Default off.</summary>
    [Authored] private bool _toLockZ = false;

    /// <summary>The fixed z in metres. Default 0.</summary>
    [Authored] private float _spawnZLock = 0f;

    protected override void OnContactBegin(Contact contact)
    {
        if (IsCollisionNotInLayerMask(contact.TouchedObject)) return;
        if (_prefabToSpawn == null) return;
        // An unauthored rotation is all zeros, which is no rotation at all: spawn unturned instead.
        Quat rotation = _spawnRotation.LengthSquared() > 1e-6f ? Quat.Normalize(_spawnRotation) : Quat.Identity;
        Spawn(_prefabToSpawn, GetSpawnPosition(contact), rotation);
    }

    private bool IsCollisionNotInLayerMask(SceneObject touched) => !TWUtilities.IsLayerInLayerMask(touched.Layer, _collisionLayers);

    private Vec3 GetSpawnPosition(Contact contact)
    {
        Vec3 p = contact.Point;
        return new Vec3(
            _toLockX ? _spawnXLock : p.X,
            _toLockY ? _spawnYLock : p.Y,
            _toLockZ ? _spawnZLock : p.Z);
    }
}
