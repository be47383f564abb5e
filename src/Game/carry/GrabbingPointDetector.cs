using Tidewater;

/// <summary>
/// An item's scanner for grabbing points: a point it finds attaches the item one frame later. The
/// item switches this scanner off as soon as its grabbing starts.
/// </summary>
public sealed class GrabbingPointDetector : TWDetector3D
{
    private IGrabbable? _grabbable;

    protected override void OnCreate()
    {
        base.OnCreate();
        _grabbable = GetComponent<IGrabbable>();
    }

    protected override void HandleCollision(Collider collider)
    {
        GrabbingPoint? point = collider.SceneObject.GetComponent<GrabbingPoint>();
        point?.AttachItemWithDelay(_grabbable);
    }
}
