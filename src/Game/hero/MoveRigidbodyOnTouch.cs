using Skyfling.Platform.Physics;
using Tidewater;

/// <summary>
/// A treadmill pad: whatever suitable object touches it is launched along a fixed vector exactly as
/// if the player had released a drag of that vector. Its movable part gets the launch, its
/// rotatable parts turn towards the vector, and a hero's state machine takes the pad's speed state
/// and starts moving. A super pad gives super speed without a super drag.
/// </summary>
public sealed class MoveRigidbodyOnTouch : Component
{
    /// <summary>The launch vector, in drag-vector units (before the launch multipliers). Default zero.</summary>
    [Authored] private Vec3 _forceToAdd = Vec3.Zero;

    /// <summary>Launch as a super launch and give super speed. Default off.</summary>
    [Authored] private bool _isSuperSpeed = false;

    /// <summary>Layers of the objects that are launched. Default none.</summary>
    [Authored] private LayerSet _collisionLayers = LayerSet.None;

    private readonly List<IRotatable> _rotatables = new();

    protected override void OnContactBegin(Contact contact) => HandleCollision(contact.TouchedObject);

    protected override void OnTriggerEnter(Collider other) => HandleCollision(other.SceneObject);

    // Only the touched object itself is searched, not its parents or children.
    private void HandleCollision(SceneObject touched)
    {
        if (IsCollisionNotInLayerMask(touched)) return;
        MoveWithDirection(touched.GetComponent<IMovable>());
        touched.GetComponents(_rotatables);
        RotateTowardsDirection(_rotatables);
        _rotatables.Clear();
        InvokeTreadmillCollision(touched.GetComponent<CharacterStateController>());
    }

    private bool IsCollisionNotInLayerMask(SceneObject touched) => !TWUtilities.IsLayerInLayerMask(touched.Layer, _collisionLayers);

    private void MoveWithDirection(IMovable? movable)
    {
        if (movable == null) return;
        if (_isSuperSpeed) movable.MoveToDirectionWithSuperSpeed(_forceToAdd);
        else movable.MoveToDirection(_forceToAdd);
    }

    private void RotateTowardsDirection(List<IRotatable> rotatables)
    {
        for (int i = 0; i < rotatables.Count; i++) rotatables[i].RotateTowardsDirection(_forceToAdd);
    }

    private void InvokeTreadmillCollision(CharacterStateController? controller) => controller?.OnCollisionWithTreadmill(_isSuperSpeed);
}
