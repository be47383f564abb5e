/// <summary>For authored triggers: zooms the camera onto a chosen transform, or onto this object.</summary>
public sealed class ZoomAtTransform : Component
{
    /// <summary>Target of the zoom; none: this object. Default none.</summary>
    [Authored] private Transform? _zoomTarget = null;

    /// <summary>Zoom in slow motion. Default off.</summary>
    [Authored] private bool _toApplySlowMotion = false;

    public void ApplyZoom() => CameraManager.Instance?.ZoomCameraAt(_zoomTarget ?? Transform, _toApplySlowMotion);
}
