using Skyfling.Platform.Rendering;

/// <summary>
/// Draws the aim line while the player drags: two points starting a gap away from the centre (the
/// hero) and stretching with the drag vector, in one material for a normal drag and another past the
/// super-speed threshold. It can carry an effects object along the line's start, turned to the
/// line's direction, and move a camera target to the line's end. Driven by the drag events alone.
/// </summary>
public sealed class DragLineController : Component
{
    /// <summary>The two-point line. Required.</summary>
    [Authored] private LineRenderer? _lineRenderer = null;

    /// <summary>The drag manager whose events drive the line (this one, not the static instance). Required.</summary>
    [Authored] private CharacterDragManager? _characterDragManager = null;

    /// <summary>World z of both line points. Default 0.</summary>
    [Authored] private float _cameraZ = 0f;

    /// <summary>The centre the line starts from, normally the hero. Required.</summary>
    [Authored] private Transform? _centerPos = null;

    /// <summary>Draw the line on the other side of the centre, the way the hero will fly. Default off (a pulled band).</summary>
    [Authored] private bool _toInvert = false;

    /// <summary>Factor from drag vector to line length in world units. Default 1.</summary>
    [Authored] private float _dragMultiplier = 1f;

    /// <summary>Gap between the centre and the line's start, in world units. Default 0.</summary>
    [Authored] private float _distanceFromCenter = 0f;

    /// <summary>Line material for a normal drag.</summary>
    [Authored] private Material? _materialNormal = null;

    /// <summary>Line material for a super-speed drag.</summary>
    [Authored] private Material? _materialSuper = null;

    /// <summary>Line material while a release would cancel the drag (back near its press). Default none (the normal material).</summary>
    [Authored] private Material? _materialCancel = null;

    /// <summary>Width of the line past the super-speed threshold, as a share of its own: a cue that is not colour alone. Default 1 (as wide).</summary>
    [Authored] private float _superWidthScale = 1f;

    /// <summary>Optional effects object placed at the line's start and turned along it. Default none.</summary>
    [Authored] private SceneObject? _lineEffectsHolder = null;

    /// <summary>Place the effects object at z = <c>_effectsHolderOffset</c> instead of the line's z. Default on.</summary>
    [Authored] private bool _toIgnoreZOffset = true;

    /// <summary>World z of the effects object when <c>_toIgnoreZOffset</c> is on. Default 0.</summary>
    [Authored] private float _effectsHolderOffset = 0f;

    /// <summary>Optional object moved to the line's end (moved only when an effects object is set). Default none.</summary>
    [Authored] private SceneObject? _lineCameraTarget = null;

    private Vec3 _lineStartPosition;
    private Vec3 _lineEndPosition;
    private float _startWidth, _endWidth;
    private bool _widened;

    /// <summary>Whether the line is drawn at its super-speed width.</summary>
    public bool IsWidened => _widened;

    public Vec3 LineStartPosition => _lineStartPosition;
    public Vec3 LineEndPosition => _lineEndPosition;

    protected override void OnStart()
    {
        if (_lineRenderer != null) (_startWidth, _endWidth) = (_lineRenderer.StartWidth, _lineRenderer.EndWidth);
        if (_characterDragManager == null) return;
        _characterDragManager.OnDragStart.AddListener(OnDragStart);
        _characterDragManager.OnDragUpdate.AddListener(OnDragUpdate);
        _characterDragManager.OnDragEnd.AddListener(OnDragEnd);
    }

    private void OnDragStart(Vec3 dragStartPosition)
    {
        ResetPositions();
        UpdateLinePositions();
        UpdateLineColor(false);
        if (_lineRenderer != null) _lineRenderer.Enabled = true;
    }

    private void OnDragUpdate(Vec3 dragDelta, bool isSuperSpeed)
    {
        CalculatePositions(dragDelta);
        UpdateLinePositions();
        UpdateLineColor(isSuperSpeed);
        if (_lineEffectsHolder == null) return;
        UpdateEffectsHolderPosition();
        CalculateEffectsHolderRotation();
    }

    // The points stay where they were until the next drag start resets them.
    private void OnDragEnd()
    {
        if (_lineRenderer != null) _lineRenderer.Enabled = false;
    }

    private void ResetPositions()
    {
        _lineStartPosition = Vec3.Zero;
        _lineEndPosition = Vec3.Zero;
    }

    private void UpdateLinePositions()
    {
        if (_lineRenderer == null) return;
        if (_lineRenderer.PositionCount < 2) _lineRenderer.PositionCount = 2;
        _lineRenderer.SetPosition(0, _lineStartPosition);
        _lineRenderer.SetPosition(1, _lineEndPosition);
    }

    private void UpdateLineColor(bool isSuper)
    {
        if (_lineRenderer == null) return;
        Material? wanted = isSuper ? _materialSuper : _materialNormal;
        if (_materialCancel != null && _characterDragManager is { IsInCancelZone: true }) wanted = _materialCancel;
        if (_lineRenderer.Material != wanted) _lineRenderer.Material = wanted;
        bool widen = isSuper && _superWidthScale != 1f;
        if (widen == _widened) return;
        _widened = widen;
        float scale = widen ? _superWidthScale : 1f;
        _lineRenderer.StartWidth = _startWidth * scale;
        _lineRenderer.EndWidth = _endWidth * scale;
    }

    private void CalculatePositions(Vec3 dragDelta)
    {
        Vec3 d = dragDelta * _dragMultiplier;
        Vec3 n = d.Normalized;
        var o = new Vec2(n.X, n.Y) * _distanceFromCenter;
        Vec3 c = _centerPos?.Position ?? Vec3.Zero;
        Vec2 start, end;
        if (_toInvert)
        {
            start = new Vec2(c.X, c.Y) + o;
            end = start + new Vec2(d.X, d.Y);
        }
        else
        {
            start = new Vec2(c.X, c.Y) - o;
            end = start - new Vec2(d.X, d.Y);
        }
        _lineStartPosition = new Vec3(start, _cameraZ);
        _lineEndPosition = new Vec3(end, _cameraZ);
    }

    private void UpdateEffectsHolderPosition()
    {
        float z = _toIgnoreZOffset ? _effectsHolderOffset : _lineStartPosition.Z;
        _lineEffectsHolder!.Transform.Position = new Vec3(_lineStartPosition.X, _lineStartPosition.Y, z);
        if (_lineCameraTarget != null) _lineCameraTarget.Transform.Position = _lineEndPosition;
    }

    private void CalculateEffectsHolderRotation()
    {
        float angle = PortableMath.Atan2(_lineEndPosition.Y - _lineStartPosition.Y, _lineEndPosition.X - _lineStartPosition.X) * Angles.Rad2Deg;
        _lineEffectsHolder!.Transform.Rotation = Rotations.AngleAxis(angle, Vec3.UnitZ);
    }
}
