using Skyfling.Platform.Rendering;

/// <summary>
/// A ring around the point where the finger went down, as wide as the tap distance: inside it a
/// release cancels the drag (or is a tap), so the player sees where to let go to take a pull back. A
/// press held through the wait after a release shows the ring in the waiting material until the
/// drag may begin. The ring is a closed line a set distance in front of the camera.
/// </summary>
public sealed class DragPressRing : Component
{
    /// <summary>The drag manager whose presses are ringed. Default none (no ring).</summary>
    [Authored] private CharacterDragManager? _dragManager = null;

    /// <summary>The closed line drawn as the ring. Default none (no ring).</summary>
    [Authored] private LineRenderer? _lineRenderer = null;

    /// <summary>Distance in metres from the camera at which the ring is drawn. Default 6.</summary>
    [Authored] private float _depth = 6f;

    /// <summary>Line segments of the ring. Default 32.</summary>
    [Authored] private int _segments = 32;

    /// <summary>The ring while the press may be released to cancel. Default none (the line's own material).</summary>
    [Authored] private Material? _materialZone = null;

    /// <summary>The ring while the press waits to be accepted. Default none (as the zone).</summary>
    [Authored] private Material? _materialWaiting = null;

    /// <summary>
    /// Rings the super-speed length instead of the tap distance, shown only while the pull is past it:
    /// the player sees the pull has crossed into super speed by more than the line's colour. Default off.
    /// </summary>
    [Authored] private bool _atSuperThreshold = false;

    private Vec3[] _points = [];

    public bool IsShown => _lineRenderer is { Enabled: true };

    /// <summary>Whether the ring shows a press that waits to be accepted.</summary>
    public bool IsWaitingShown => IsShown && _showsWaiting;

    private bool _showsWaiting;

    protected override void OnCreate()
    {
        _points = new Vec3[Math.Max(3, _segments) + 1];
        if (_lineRenderer == null) return;
        _lineRenderer.UseWorldSpace = true;
        _lineRenderer.PositionCount = _points.Length;
        _lineRenderer.Enabled = false;
    }

    protected override void OnAfterFrame()
    {
        if (_lineRenderer == null) return;
        CharacterDragManager? drags = _dragManager;
        Camera? camera = Camera.Main(Scene);
        bool waiting = !_atSuperThreshold && drags is { IsPressWaiting: true };
        bool zone = _atSuperThreshold
            ? drags is { IsDragging: true, IsSuperDrag: true }
            : drags is { CancelsNearPress: true } && (drags.IsPressHeld || drags.IsDragging);
        float radiusPixels = drags == null ? 0f : _atSuperThreshold ? drags.SuperSpeedDistancePixels : drags.TapDistancePixels;
        if (camera == null || drags == null || !(waiting || zone) || radiusPixels <= 0f)
        {
            if (_lineRenderer.Enabled) _lineRenderer.Enabled = false;
            return;
        }
        Vec2 press = drags.PressPixel;
        Vec3 centre = camera.ScreenToWorldPoint(press, _depth);
        float radius = Vec3.Distance(centre, camera.ScreenToWorldPoint(press + new Vec2(radiusPixels, 0f), _depth));
        Vec3 right = camera.Transform.Right, up = camera.Transform.Up;
        int n = _points.Length - 1;
        for (int i = 0; i <= n; i++)
        {
            float angle = MathF.Tau * i / n;
            _points[i] = centre + (right * PortableMath.Cos(angle) + up * PortableMath.Sin(angle)) * radius;
        }
        _lineRenderer.SetPositions(_points);
        _showsWaiting = waiting;
        Material? wanted = waiting ? _materialWaiting ?? _materialZone : _materialZone;
        if (wanted != null && _lineRenderer.Material != wanted) _lineRenderer.Material = wanted;
        if (!_lineRenderer.Enabled) _lineRenderer.Enabled = true;
    }
}
