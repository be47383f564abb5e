/// <summary>
/// A trigger volume where carried items are delivered: every grabbable item whose own collider enters
/// it lets go of the hero, turns ungrabbable and is put at the drop position, and a rescue is announced.
/// </summary>
public sealed class GrabbableDropPoint : Component
{
    /// <summary>Where delivered items are put. Default none (then the drop point's own position).</summary>
    [Authored] private Transform? _dropPosition = null;

    /// <summary>
    /// An item is delivered once: it entering again (it is put at the drop position, inside the
    /// trigger) is no new rescue. Default off (every entry is a delivery).
    /// </summary>
    [Authored] private bool _deliverEachItemOnce = false;

    /// <summary>Raised once per delivery; it does not say which item was delivered.</summary>
    [Authored] public EventList OnDrop = new();

    private readonly List<IGrabbable> _delivered = new();

    protected override void OnTriggerEnter(Collider other)
    {
        IGrabbable? grabbable = other.SceneObject.GetComponent<IGrabbable>();
        if (grabbable == null) return;
        if (_deliverEachItemOnce)
        {
            if (_delivered.Contains(grabbable)) return;
            _delivered.Add(grabbable);
        }
        grabbable.DisableGrabbing((_dropPosition ?? Transform).Position);
        OnDrop.Invoke();
    }
}
