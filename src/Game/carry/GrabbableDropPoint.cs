/// <summary>
/// A trigger volume where carried items are delivered: every grabbable item whose own collider enters
/// it lets go of the hero, turns ungrabbable and is put at the drop position, and a rescue is announced.
/// </summary>
public sealed class GrabbableDropPoint : Component
{
    /// <summary>Where delivered items are put. Default none (then the drop point's own position).</summary>
    [Authored] private Transform? _dropPosition = null;

    /// <summary>Raised once per delivery; it does not say which item was delivered.</summary>
    [Authored] public EventList OnDrop = new();

    protected override void OnTriggerEnter(Collider other)
    {
        IGrabbable? grabbable = other.SceneObject.GetComponent<IGrabbable>();
        if (grabbable == null) return;
        grabbable.DisableGrabbing((_dropPosition ?? Transform).Position);
        OnDrop.Invoke();
    }
}
