using Skyfling.Platform.Physics;
using Tidewater;

/// <summary>
/// Deals damage to the <see cref="Health"/> of whatever it touches, by solid contact or trigger
/// entry, when the touched object's layer is a damage layer and the flag <c>_isEnabled</c> is set.
/// The hero carries one on an object of its own that its state machine switches on only during a
/// super-speed flight. Feedback, self damage and the push-back come with the combat work.
/// </summary>
public sealed class DamageOnTouch : Component
{
    /// <summary>Damage is dealt only while set. Default off (the hero's state machine sets it).</summary>
    [Authored] internal bool _isEnabled = false;

    /// <summary>Damage per touch. Default 1.</summary>
    [Authored] private int _damage = 1;

    /// <summary>Layers whose objects can be damaged. Default none.</summary>
    [Authored] private LayerSet _damageLayers = LayerSet.None;

    /// <summary>React to solid contacts. Default on.</summary>
    [Authored] private bool _damageOnCollision = true;

    /// <summary>React to trigger entries. Default on.</summary>
    [Authored] private bool _damageOnTrigger = true;

    public bool IsEnabled => _isEnabled;

    public void SetEnabled(bool enabled) => _isEnabled = enabled;

    protected override void OnContactBegin(Contact contact)
    {
        if (!_damageOnCollision) return;
        SceneObject touched = contact.TouchedObject;
        if (!IsCollisionInLayerMask(touched)) return;
        HandleCollision(touched.GetComponent<Health>());
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!_damageOnTrigger) return;
        SceneObject touched = other.SceneObject;
        if (!IsCollisionInLayerMask(touched)) return;
        HandleCollision(touched.GetComponent<Health>());
    }

    private bool IsCollisionInLayerMask(SceneObject touched) => TWUtilities.IsLayerInLayerMask(touched.Layer, _damageLayers);

    private void HandleCollision(Health? colliderHealth)
    {
        if (colliderHealth == null || !_isEnabled) return;
        colliderHealth.TakeDamage(_damage);
    }
}
