using Skyfling.Platform.Physics;
using Tidewater;

/// <summary>
/// Deals damage to the <see cref="Health"/> of whatever it touches, by solid contact or trigger
/// entry, when the touched object's layer is a damage layer and <c>_isEnabled</c> is set. Only the
/// touched object's own health counts, not a parent's or a child's. Every layer test plays
/// <c>_onApplyDamage</c>; trigger entries also play a feedback chosen by the touched layer (hostage,
/// enemy, item). After each dealt touch it may push its own body and take damage itself.
/// The hero carries one on an object of its own that its state machine switches on only during a
/// super-speed flight; shots carry their own.
/// </summary>
public sealed class DamageOnTouch : Component
{
    /// <summary>Damage is dealt only while set. Default off (the hero's state machine sets it).</summary>
    [Authored] internal bool _isEnabled = false;

    /// <summary>Damage per touch. Default 1.</summary>
    [Authored] private int _damage = 1;

    /// <summary>Once the level is decided (won or lost) it hurts no one: a shot still in the air at the win lands harmless. Default off.</summary>
    [Authored] private bool _harmlessAtOutcome = false;

    /// <summary>Layers whose objects can be damaged. Default none.</summary>
    [Authored] private LayerSet _damageLayers = LayerSet.None;

    /// <summary>React to solid contacts. Default on.</summary>
    [Authored] private bool _damageOnCollision = true;

    /// <summary>React to trigger entries. Default on.</summary>
    [Authored] private bool _damageOnTrigger = true;

    /// <summary>Whether the self-damage step may run. Default off.</summary>
    [Authored] private bool _toApplySelfDamageOnTouch = false;

    /// <summary>Self-damage amount; below 1 takes none. Default 0.</summary>
    [Authored] private int _selfDamageOnTouch = 0;

    /// <summary>Push <c>_rigidbody</c> after dealing damage. Default off.</summary>
    [Authored] private bool _toApplySelfForceOnDamage = false;

    /// <summary>Scale of that push: x and z scale the direction to the target, y is added as it is. Default zero.</summary>
    [Authored] private Vec3 _selfForceToAdd = Vec3.Zero;

    /// <summary>The body that is pushed and from whose position the direction is measured. Default none (no push).</summary>
    [Authored] private PhysicsBody? _rigidbody = null;

    /// <summary>Kept for authored data; no step reads it (the push is given whatever the touched layer). Default none.</summary>
#pragma warning disable CS0414 // authored, read by no step
    [Authored] private LayerSet _ignoreSelfForceWithLayers = LayerSet.None;
#pragma warning restore CS0414

    /// <summary>Layers that count as enemies for the trigger feedback. Default none.</summary>
    [Authored] private LayerSet _EnemiesLayer = LayerSet.None;

    /// <summary>Layers that count as hostages for the trigger feedback. Default none.</summary>
    [Authored] private LayerSet _HostagesLayer = LayerSet.None;

    /// <summary>Layers that count as items for the trigger feedback. Default none.</summary>
    [Authored] private LayerSet _ItemsLayer = LayerSet.None;

    /// <summary>Played at every layer test, damageable or not, enabled or not. Default none.</summary>
    [Authored] private FeedbackPlayer? _onApplyDamage = null;

    /// <summary>Played on a trigger entry of a hostage-layer object that passes the layer test. Default none.</summary>
    [Authored] private FeedbackPlayer? _HostagesLayerFeedbacks = null;

    /// <summary>Played on a trigger entry of an enemy-layer object that passes the layer test. Default none.</summary>
    [Authored] private FeedbackPlayer? _EnemiesLayerFeedbacks = null;

    /// <summary>Played on a trigger entry of an item-layer object that passes the layer test. Default none.</summary>
    [Authored] private FeedbackPlayer? _ItemsLayerFeedbacks = null;

    private Health? _selfHealth;

    public bool IsEnabled => _isEnabled;

    public void SetEnabled(bool enabled) => _isEnabled = enabled;

    protected override void OnCreate() => _selfHealth = GetComponent<Health>();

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
        PlayFeedback(other);
        HandleCollision(touched.GetComponent<Health>());
    }

    // The feedback plays before the answer is known, on every test.
    private bool IsCollisionInLayerMask(SceneObject touched)
    {
        _onApplyDamage?.Play();
        return TWUtilities.IsLayerInLayerMask(touched.Layer, _damageLayers);
    }

    private void PlayFeedback(Collider other)
    {
        int layer = other.SceneObject.Layer;
        if (TWUtilities.IsLayerInLayerMask(layer, _HostagesLayer)) _HostagesLayerFeedbacks?.Play();
        if (TWUtilities.IsLayerInLayerMask(layer, _EnemiesLayer)) _EnemiesLayerFeedbacks?.Play();
        if (TWUtilities.IsLayerInLayerMask(layer, _ItemsLayer)) _ItemsLayerFeedbacks?.Play();
    }

    private void HandleCollision(Health? colliderHealth)
    {
        if (colliderHealth == null || !_isEnabled) return;
        if (_harmlessAtOutcome && LevelManager.Instance is { IsEnded: true }) return;
        colliderHealth.TakeDamage(_damage, SceneObject);
        TakeSelfDamage(colliderHealth.SceneObject);
        // The target may have been moved by its own damage handling: read its position now.
        ApplySelfForce(colliderHealth.Transform.Position);
    }

    private void TakeSelfDamage(SceneObject collider)
    {
        if (!_toApplySelfDamageOnTouch || _selfDamageOnTouch < 1 || _selfHealth == null) return;
        if (IsCollisionInLayerMask(collider)) return;
        Log.Debug("Self damage, collider: " + collider.Name);
        _selfHealth.TakeDamage(_selfDamageOnTouch);
    }

    private void ApplySelfForce(Vec3 colliderPosition)
    {
        if (!_toApplySelfForceOnDamage || _rigidbody == null) return;
        _rigidbody.AddForce(GetDamageVector(colliderPosition), ForceMode.Impulse);
    }

    private Vec3 GetDamageVector(Vec3 colliderPosition)
    {
        Vec3 d = colliderPosition - _rigidbody!.Transform.Position;
        Vec3 n = d.Normalized;
        return new Vec3(n.X * _selfForceToAdd.X, _selfForceToAdd.Y, n.Z * _selfForceToAdd.Z);
    }
}
