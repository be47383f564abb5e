using Tidewater;

/// <summary>
/// The hero's scanner for grabbable items: every item it finds is attached to the hero's grabbing
/// point. The hero's state machine enables it only in a normal flight; while disabled it does not
/// scan. It relays the point's attach and detach announcements.
/// </summary>
public sealed class GrabbableDetector : TWDetector3D
{
    private GrabbingPoint? _grabbingPointToAttach;

    /// <summary>
    /// The hero's point accepts items from the items' own scanners only while this scanner is on
    /// (a normal flight), so a super flight grabs nothing. Default off: an item's scanner attaches
    /// to the point whatever the hero does.
    /// </summary>
    [Authored] private bool _gateItemScanners = false;

    /// <summary>Relays the grabbing point's <c>OnAttached</c>.</summary>
    [Authored] public EventList OnAttach = new();

    /// <summary>Relays the grabbing point's <c>OnDeattached</c>.</summary>
    [Authored] public EventList OnDetach = new();

    public GrabbingPoint? GrabbingPointToAttach => _grabbingPointToAttach;

    /// <summary>Takes the hero's grabbing point (once; a second call would relay every event twice).</summary>
    public void SetGrabbingPoint(GrabbingPoint point)
    {
        _grabbingPointToAttach = point;
        if (_gateItemScanners) point.Owner = this;
        point.OnAttached.AddListener(this, OnAttach.Invoke);
        point.OnDeattached.AddListener(this, OnDetach.Invoke);
    }

    protected override void HandleCollision(Collider collider)
    {
        IGrabbable? grabbable = collider.SceneObject.GetComponent<IGrabbable>();
        if (grabbable == null || !grabbable.IsGrabbable() || _grabbingPointToAttach == null) return;
        if (grabbable.GetCurrentGrabbingPoint() == _grabbingPointToAttach) return; // already hangs from the hero
        _grabbingPointToAttach.AttachItem(grabbable);
    }
}
